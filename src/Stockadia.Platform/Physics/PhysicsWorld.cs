using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stockadia.Platform.Physics;

/// <summary>
/// The collision world of one runtime. Solid still colliders and simulated bodies live in a Jitter
/// world, stepped on the game thread at the fixed step. Movers that the game drives itself (zombies,
/// the hero's controller) and trigger volumes live in our own spatial hash instead: thousands of them
/// move every step, and refitting Jitter's tree for each would cost several milliseconds.
/// Only what moved is synced: an entity with colliders at or below it tells the world when it moves.
/// Trigger volumes compare each step's overlaps with the last: a volume switched on reports what is
/// already inside as entering; switching either side off or destroying it reports no exit. A pair of
/// two colliders that have never moved (a slot volume resting on the floor) is not reported, nor is a
/// pair where neither side hears trigger events (two zombies' aim volumes): those are never looked at.
/// Simulated bodies are not pushed by movers, but a touch still raises OnCollisionEnter on both.
/// </summary>
internal sealed class PhysicsWorld : IDisposable
{
    private readonly World _world = new();
    private readonly Runtime _rt;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly Dictionary<RigidBodyShape, Collider> _byShape = new(ReferenceEqualityComparer.Instance);
    internal readonly ProxyGrid Grid = new(2f);
    private int _nextId = 1;
    private int _stamp;

    // Reused scratch (no allocation per step or per query).
    private readonly List<IDynamicTreeProxy> _treeHits = new();
    private readonly List<Collider> _gridHits = new();
    private readonly List<(Collider self, Collider other, bool enter, bool collision)> _events = new();
    private readonly List<(RigidBody a, RigidBody b, Vector3 point, Vector3 normal)> _begins = new();
    private readonly List<(Collider other, int gen)> _scratchInside = new();
    private int _rayMask;
    private readonly DynamicTree.RayCastFilterPost _rayPostNearest;
    private Collider? _rayIgnore;
    private List<RaycastHit>? _rayAll;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPostAll;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly Action<Arbiter> _onBegin;

    internal PhysicsWorld(Runtime rt)
    {
        _rt = rt;
        Grid.Split = rt.RunSplit;
        _world.SubstepCount = 2;
        _rayPre = p => p is RigidBodyShape s && _byShape.TryGetValue(s, out var c) && ((1 << c.Entity.Layer) & _rayMask) != 0;
        // A ray that starts inside a collider does not hit it (the shooter's own body, for one).
        _rayPostNearest = r => r.Normal.LengthSquared() > 0f;
        _rayPostAll = r =>
        {
            if (r.Normal.LengthSquared() > 0f && r.Entity is RigidBodyShape s && _byShape.TryGetValue(s, out var c)) _rayAll!.Add(MakeHit(c, r.Lambda, r.Normal));
            return false;
        };
        // The controller walks into solid world geometry only: not bodies, not UI-layer hit boxes.
        _sweepPre = p => p is RigidBodyShape s && _byShape.TryGetValue(s, out var c) && c != _rayIgnore && c.Attached == null
                         && c.Entity.Layer != Layers.UI;
        _onBegin = arb =>
        {
            var n = (Vector3)arb.Handle.Data.Contact0.Normal;
            var pt = (Vector3)(arb.Body1.Position + arb.Handle.Data.Contact0.RelativePosition1);
            _begins.Add((arb.Body1, arb.Body2, pt, n));
        };
    }

    internal static PhysicsWorld? Of(Runtime? rt) => rt?.PhysicsWorld;

    internal Vector3 Gravity { get => _world.Gravity; set => _world.Gravity = value; }
    internal int ColliderCount => _colliders.Count;
    internal World Jitter => _world;

    /// <summary>Raised when a solid still collider joins or leaves (navigation rebakes from these).</summary>
    internal int StaticVersion;

    internal IEnumerable<Collider> StaticSolids()
    {
        foreach (var c in _colliders) if (c.Mode == ColliderMode.Static) yield return c;
    }

    // ------------------------------------------------------------------ membership

    internal void Add(Collider c)
    {
        if (c.World != null) return;
        c.World = this;
        c.CellX0 = 0; c.CellX1 = -1;
        c.TriggerIndex = -1;
        c.Id = _nextId++;
        c.Generation++;
        c.ShapeDirty = true;
        c.ListIndex = _colliders.Count;
        _colliders.Add(c);
        TakeKept(c);
        if (_dirty.Length * 64 < _colliders.Count) Array.Resize(ref _dirty, _dirty.Length * 2);
        Watch(c, 1);
        Classify(c);
        Flag(c);
        NoteJoined(c);
    }

    internal void Remove(Collider c)
    {
        if (c.World != this) return;
        NoteLeaving(c);
        Detach(c);
        // Swap-remove: thousands of zombie colliders leave at the end of a wave.
        int i = c.ListIndex, last = _colliders.Count - 1;
        if (i >= 0 && i <= last && _colliders[i] == c)
        {
            // The last one's place in the list moves, and its flag with it.
            bool lastDirty = IsFlagged(last);
            Unflag(last);
            _colliders[i] = _colliders[last];
            _colliders[i].ListIndex = i;
            _colliders.RemoveAt(last);
            if (i < last) { if (lastDirty) SetFlag(i); else Unflag(i); }
        }
        else
        {
            _colliders.Remove(c);
            // Out of step (never expected): renumber and flag everything once.
            for (int k = 0; k < _colliders.Count; k++) { _colliders[k].ListIndex = k; SetFlag(k); }
        }
        Watch(c, -1);
        c.ListIndex = -1;
        c.World = null;
        c.Generation++;
        // Its lists are left with its entity: a pooled copy coming back has its fields put back as
        // fresh, and finds them there, grown to what it held before.
        c.Inside?.Clear();
        if (c.Inside != null || c.Slots != null || c.SpareShape != null)
        {
            (c.Entity.PhysicsNode ??= new PhysicsNode()).Kept.Add((c, c.Inside, c.Slots, c.SpareShape));
            c.Inside = null; c.Slots = null; c.SpareShape = null;
        }
    }

    /// <summary>Grows a volume's lists (and the scan's shared ones) to the room it reserved.</summary>
    internal void ApplyReserve(Collider c)
    {
        if (c.ReservedContacts <= 0) return;
        c.Inside?.EnsureCapacity(ReserveRoom(c));
    }

    /// <summary>
    /// The world's share of a volume's reservation (its grid hits, its scan, its events), and the room
    /// its own contact list keeps: what it reserved, with some over for what else stands in its cells
    /// (itself, other volumes, walls).
    /// </summary>
    private int ReserveRoom(Collider c)
    {
        int n = c.ReservedContacts + c.ReservedContacts / 8 + 16;
        if (c.ArenaRoom != n)
        {
            _arenaRoom += n - c.ArenaRoom;
            c.ArenaRoom = n;
        }
        _hitsArena.EnsureCapacity(_arenaRoom + _crowdArenaRoom);
        ReserveEvents(_arenaRoom + _crowdArenaRoom);
        if (_scanFound.Length < n) _scanFound = new bool[n];
        _scratchInside.EnsureCapacity(n);
        _gridHits.EnsureCapacity(n);
        return n;
    }

    /// <summary>
    /// A reservation made while the volume is switched off (a weapon's range not in hand): its contact
    /// list, grown to the room, and its shape wait with its entity for the time it is switched on, and
    /// the world's shared lists get their room now.
    /// </summary>
    internal void ReserveAhead(Collider c)
    {
        if (c.ReservedContacts <= 0 || c.World != null) return;
        int n = ReserveRoom(c);
        var node = c.Entity.PhysicsNode ??= new PhysicsNode();
        // Its place in the grid's cells too (a range volume spans hundreds), turned any way it may be.
        var shape = c.BuildShape(c.Entity.LossyScale);
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        float span = MathF.Max(box.Max.X - box.Min.X, box.Max.Z - box.Min.Z) * 1.42f;
        int slots = Grid.SlotRoom(span, span);
        for (int i = 0; i < node.Kept.Count; i++)
        {
            var k = node.Kept[i];
            if (k.c != c) continue;
            var inside = k.inside ?? new(n);
            inside.EnsureCapacity(n);
            node.Kept[i] = (c, inside, k.slots != null && k.slots.Length >= slots ? k.slots : new int[slots], k.shape ?? shape);
            return;
        }
        node.Kept.Add((c, new(n), new int[slots], shape));
    }

    /// <summary>
    /// Gives a copy made ahead (waiting in its pool, never in the world) the lists and the shape its
    /// first time in the world would make, so that switching it on in the middle of a fight makes none.
    /// </summary>
    internal static void MakeRoom(Collider c)
    {
        var node = c.Entity.PhysicsNode ??= new PhysicsNode();
        foreach (var k in node.Kept) if (k.c == c) return;
        node.Kept.Add((c, c.IsTrigger ? new(VolumeRoom) : null, new int[4], c.BuildShape(c.Entity.LossyScale)));
    }

    /// <summary>Gives a collider back the lists and the shape it left with its entity, if any.</summary>
    private static void TakeKept(Collider c)
    {
        var kept = c.Entity.PhysicsNode?.Kept;
        if (kept == null) return;
        for (int i = 0; i < kept.Count; i++)
        {
            if (kept[i].c != c) continue;
            c.Inside ??= kept[i].inside; c.Slots ??= kept[i].slots; c.SpareShape ??= kept[i].shape;
            kept[i] = kept[^1];
            kept.RemoveAt(kept.Count - 1);
            return;
        }
    }

    // ------------------------------------------------------------------ what moved

    // One bit per collider (by its place in the list): its entity or an ancestor moved, or its shape
    // changed, since the last sync. Syncing walks the set bits in list order.
    private ulong[] _dirty = new ulong[16];
    private int _moveRound = 1;

    private bool IsFlagged(int i) => (_dirty[i >> 6] & (1UL << (i & 63))) != 0;
    private void SetFlag(int i) => _dirty[i >> 6] |= 1UL << (i & 63);
    private void Unflag(int i) => _dirty[i >> 6] &= ~(1UL << (i & 63));

    internal void Flag(Collider c)
    {
        if (c.World == this && c.ListIndex >= 0) SetFlag(c.ListIndex);
    }

    /// <summary>Counts a collider on the entity and on each ancestor, so a move anywhere above it is heard.</summary>
    private void Watch(Collider c, int delta)
    {
        var e = c.Entity;
        var own = (e.PhysicsNode ??= new PhysicsNode()).Own;
        if (delta > 0) own.Add(c); else own.Remove(c);
        Adjust(e, delta, this);
    }

    /// <summary>Re-parenting: takes an entity's watched count off its ancestors (negative) or puts it on the new ones.</summary>
    internal static void Lift(Entity e, int delta)
    {
        var p = e.Parent;
        if (p == null) return;
        var children = (p.PhysicsNode ??= new PhysicsNode()).Children;
        if (delta > 0) children.Add(e); else children.Remove(e);
        Adjust(p, delta, e.PhysicsOwner);
    }

    // Adds to the count of an entity and its ancestors; one whose count comes to or leaves zero joins
    // or leaves its parent's list of children with colliders below.
    private static void Adjust(Entity e, int delta, PhysicsWorld? w)
    {
        for (var a = e; a != null; a = a.Parent)
        {
            int before = a.PhysicsBelow;
            a.PhysicsBelow += delta;
            if (delta > 0) a.PhysicsOwner = w;
            var p = a.Parent;
            if (p == null) continue;
            if (before == 0 && a.PhysicsBelow != 0) (p.PhysicsNode ??= new PhysicsNode()).Children.Add(a);
            else if (before != 0 && a.PhysicsBelow == 0) p.PhysicsNode?.Children.Remove(a);
        }
    }

    // Entities with colliders below them that moved since the last sync (each once).
    private readonly List<Entity> _movedEntities = new();

    /// <summary>An entity with colliders at or below it moved: noted once between syncs, walked at the sync.</summary>
    internal void EntityMoved(Entity e)
    {
        if (e.PhysicsMoveRound == _moveRound) return;
        e.PhysicsMoveRound = _moveRound;
        _movedEntities.Add(e);
    }

    private void FlagBelow(Entity e)
    {
        var node = e.PhysicsNode;
        if (node == null) return;
        var own = node.Own;
        for (int i = 0; i < own.Count; i++)
        {
            var c = own[i];
            if (c.World == this && c.ListIndex >= 0) SetFlag(c.ListIndex);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (ch.PhysicsMoveRound == _moveRound) continue;
            ch.PhysicsMoveRound = _moveRound;
            FlagBelow(ch);
        }
    }

    /// <summary>Brings every flagged collider up to date, in list order.</summary>
    private void SyncFlagged()
    {
        int words = (_colliders.Count + 63) >> 6;
        if (_movedEntities.Count * 4 >= _colliders.Count && _colliders.Count > 64)
        {
            // Most of the world moved (a crowd on the march): checking every collider in list order
            // costs less than walking what moved, and comes to the same.
            _movedEntities.Clear();
            _moveRound++;
            Array.Clear(_dirty, 0, words);
            if (_colliders.Count >= SplitFrom) SyncSplit();
            else for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i]);
            return;
        }
        for (int i = 0; i < _movedEntities.Count; i++) FlagBelow(_movedEntities[i]);
        _movedEntities.Clear();
        _moveRound++;
        for (int w = 0; w < words; w++)
        {
            ulong bits = _dirty[w];
            if (bits == 0) continue;
            _dirty[w] = 0;
            while (bits != 0)
            {
                int i = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                if (i < _colliders.Count) SyncCollider(_colliders[i]);
            }
        }
    }

    // ------------------------------------------------------------------ syncing a crowd in pieces

    /// <summary>
    /// From this many colliders a sweep of the whole list is worked in pieces on the helper threads
    /// (below it, handing out the pieces costs about what it saves).
    /// </summary>
    internal int SplitFrom = 6000;
    /// <summary>Colliders per piece of a split sweep.</summary>
    internal int SplitChunk = 256;
    private const byte SyncSame = 0, SyncMoved = 1, SyncCells = 2, SyncSerial = 3;
    private byte[] _syncState = new byte[64];
    // Per piece: the ground-plane bounds of every grid box in it, and of the boxes that moved.
    private float[] _pieceAll = new float[16], _pieceMoved = new float[16];
    private Action<int, int>? _syncPiece;

    // Bumped whenever a grid box, or a collider's part in the grid, may have changed outside a sweep;
    // while it stands still the bounds of the last sweep are those of the grid.
    private int _boxEpoch, _sweptEpoch = -1;
    // Counts classifications (a collider taking its part in the world anew).
    private int _classRound;
    private float _sweptMinX, _sweptMinZ, _sweptMaxX, _sweptMaxZ;

    /// <summary>
    /// The sweep of a crowd on the march: every collider is looked at on the helper threads, in fixed
    /// pieces, each writing only its own collider's pose, box and state; what the grid must learn
    /// (cells crossed, bounds) and whatever needs the frame thread (new shapes, solids, bodies) is then
    /// applied here in list order, as the one-by-one sweep does it, so the outcome is the same.
    /// </summary>
    private void SyncSplit()
    {
        int n = _colliders.Count;
        if (_syncState.Length < n) _syncState = new byte[Math.Max(n, _syncState.Length * 2)];
        int chunk = Math.Max(1, SplitChunk);
        int pieces = (n + chunk - 1) / chunk;
        if (_pieceAll.Length < pieces * 4) { _pieceAll = new float[pieces * 8]; _pieceMoved = new float[pieces * 8]; }
        _splitChunk = chunk;
        _rt.RunSplit(n, chunk, _syncPiece ??= SyncPiece);
        float movedMinX = float.MaxValue, movedMinZ = float.MaxValue, movedMaxX = float.MinValue, movedMaxZ = float.MinValue;
        float allMinX = float.MaxValue, allMinZ = float.MaxValue, allMaxX = float.MinValue, allMaxZ = float.MinValue;
        for (int k = 0; k < pieces; k++)
        {
            int o = k * 4;
            movedMinX = MathF.Min(movedMinX, _pieceMoved[o]); movedMinZ = MathF.Min(movedMinZ, _pieceMoved[o + 1]);
            movedMaxX = MathF.Max(movedMaxX, _pieceMoved[o + 2]); movedMaxZ = MathF.Max(movedMaxZ, _pieceMoved[o + 3]);
            allMinX = MathF.Min(allMinX, _pieceAll[o]); allMinZ = MathF.Min(allMinZ, _pieceAll[o + 1]);
            allMaxX = MathF.Max(allMaxX, _pieceAll[o + 2]); allMaxZ = MathF.Max(allMaxZ, _pieceAll[o + 3]);
        }
        // Boxes that moved within their cells only widen the bounds, as a move in place does.
        Grid.Widen(movedMinX, movedMinZ, movedMaxX, movedMaxZ);
        int epoch = _boxEpoch, round = _classRound;
        var state = _syncState;
        for (int i = 0; i < n; i++)
        {
            byte s = state[i];
            if (s == SyncSame) continue;
            var c = _colliders[i];
            // Classified anew by an earlier one's turn (a body taking its colliders): the one-by-one
            // sweep would find it up to date, and so it is.
            if (s != SyncSerial && c.ClassRound > round) continue;
            if (s == SyncCells) Grid.Move(c);
            else if (s == SyncSerial) SyncCollider(c);
        }
        if (_boxEpoch == epoch)
        {
            _sweptEpoch = epoch;
            _sweptMinX = allMinX; _sweptMinZ = allMinZ; _sweptMaxX = allMaxX; _sweptMaxZ = allMaxZ;
        }
    }

    private int _splitChunk = 1;

    // A piece as the helpers hand it out; without helpers the whole list comes as one, and each chunk
    // of it still fills its own slot of the bounds (the others would hold an earlier sweep's).
    private void SyncPiece(int from, int to)
    {
        for (int p = from; p < to; p += _splitChunk) SyncChunk(p, Math.Min(p + _splitChunk, to));
    }

    private void SyncChunk(int from, int to)
    {
        var list = _colliders;
        var state = _syncState;
        float allMinX = float.MaxValue, allMinZ = float.MaxValue, allMaxX = float.MinValue, allMaxZ = float.MinValue;
        float movedMinX = float.MaxValue, movedMinZ = float.MaxValue, movedMaxX = float.MinValue, movedMaxZ = float.MinValue;
        for (int i = from; i < to; i++)
        {
            var c = list[i];
            byte s = Peek(c);
            state[i] = s;
            if (c.Mode != ColliderMode.Proxy && c.Mode != ColliderMode.Trigger) continue;
            ref var b = ref c.Box;
            allMinX = MathF.Min(allMinX, b.Min.X); allMinZ = MathF.Min(allMinZ, b.Min.Z); allMaxX = MathF.Max(allMaxX, b.Max.X); allMaxZ = MathF.Max(allMaxZ, b.Max.Z);
            if (s == SyncMoved) { movedMinX = MathF.Min(movedMinX, b.Min.X); movedMinZ = MathF.Min(movedMinZ, b.Min.Z); movedMaxX = MathF.Max(movedMaxX, b.Max.X); movedMaxZ = MathF.Max(movedMaxZ, b.Max.Z); }
        }
        int o = from / _splitChunk * 4;
        _pieceAll[o] = allMinX; _pieceAll[o + 1] = allMinZ; _pieceAll[o + 2] = allMaxX; _pieceAll[o + 3] = allMaxZ;
        _pieceMoved[o] = movedMinX; _pieceMoved[o + 1] = movedMinZ; _pieceMoved[o + 2] = movedMaxX; _pieceMoved[o + 3] = movedMaxZ;
    }

    /// <summary>
    /// What <see cref="SyncCollider"/> would do for one collider, worked out from its entity without
    /// touching anything shared: a mover or volume that moved takes its new pose and box here; what
    /// needs more (new cells, a new shape, a solid or a body) is left to the frame thread.
    /// </summary>
    private byte Peek(Collider c)
    {
        var e = c.Entity;
        var world = e.PeekWorld(out bool stale);
        int version = e.CachedTransformVersion;
        if (!stale && c.SeenVersion == version && !c.ShapeDirty) return SyncSame;
        if ((c.Mode != ColliderMode.Proxy && c.Mode != ColliderMode.Trigger) || c.ShapeDirty || e.LossyScale != c.SeenScale) return SyncSerial;
        // Left stale, the entity's cached matrix is not brought up to date here (other pieces may be
        // reading it): the collider is marked unseen, so whoever looks next takes the pose again.
        c.SeenVersion = stale ? int.MinValue : version;
        c.WPos = world.Translation;
        c.WRot = e.Rotation;
        c.Moving = true;
        c.Shape!.CalculateBoundingBox(c.WRot, c.WPos, out c.Box);
        return Grid.SameCells(c) ? SyncMoved : SyncCells;
    }

    internal void Reclassify(Collider c)
    {
        if (c.World != this) return;
        NoteLeaving(c);
        Detach(c);
        c.Generation++;
        c.ShapeDirty = true;
        Classify(c);
        Flag(c);
        NoteJoined(c);
    }

    private void Classify(Collider c)
    {
        _boxEpoch++;
        c.ClassRound = ++_classRound;
        var e = c.Entity;
        ReadPose(c);
        c.SeenVersion = e.TransformVersion;
        c.SeenScale = e.LossyScale;
        c.ShapeDirty = false;
        // A volume's or a mover's shape is its own and may be the one it had before; a shape going
        // into a body is always a new one.
        var spare = c.SpareShape;
        c.SpareShape = null;
        // A body takes the colliders of its own entity and of children that have no body of their own.
        var rb = c.IsTrigger ? null : e.GetComponentInParent<Rigidbody>();
        if (c.IsTrigger)
        {
            c.Shape = c.ReshapeOwn(spare, c.SeenScale);
            c.Mode = ColliderMode.Trigger;
            c.Moving = IsMover(c);
            c.Inside ??= new(4);
            c.Inside.Clear();
            c.HasInside = false;
            ApplyReserve(c);
            c.TriggerIndex = _triggers.Count;
            _triggers.Add(c);
            UpdateBox(c);
            Grid.Insert(c);
        }
        else if (rb != null && rb.Body != null && !rb.IsKinematic)
        {
            c.Shape = c.BuildShape(c.SeenScale);
            c.Mode = ColliderMode.Dynamic;
            c.Moving = true;
            c.Attached = rb;
            if (e != rb.Entity) c.Shape = ShapeInBody(c, rb);
            rb.Colliders.Add(c);
            RebuildBody(rb);
        }
        else if (IsMover(c) || rb != null)
        {
            c.Shape = c.ReshapeOwn(spare, c.SeenScale);
            c.Mode = ColliderMode.Proxy;
            c.Moving = true;
            UpdateBox(c);
            Grid.Insert(c);
        }
        else
        {
            c.Shape = c.BuildShape(c.SeenScale);
            c.Mode = ColliderMode.Static;
            var b = _world.CreateRigidBody();
            b.AddShape(c.Shape);
            b.MotionType = MotionType.Static;
            b.Position = c.WPos;
            b.Orientation = c.WRot;
            b.Tag = c;
            c.Body = b;
            _byShape[c.Shape] = c;
            StaticVersion++;
        }
    }

    /// <summary>A child collider's shape placed in its body's frame.</summary>
    private static TransformedShape ShapeInBody(Collider c, Rigidbody rb)
    {
        var e = c.Entity;
        var core = c.BuildBaseShape(e.LossyScale);
        var inv = Quaternion.Inverse(rb.Entity.Rotation);
        var rel = Quaternion.Normalize(inv * e.Rotation);
        var offset = Vector3.Transform(e.TransformPoint(c.Center) - rb.Entity.Position, inv);
        return new TransformedShape(core, (JVector)offset, JMatrix.CreateFromQuaternion(rel));
    }

    // Zombies (moved by their agents) and the hero's controller are proxies; so is anything under them.
    private static bool IsMover(Collider c) =>
        c is CharacterController || c.Entity.GetComponentInParent<Navigation.NavAgent>() != null
        || c.Entity.GetComponentInParent<CharacterController>() != null;

    private void Detach(Collider c)
    {
        _boxEpoch++;
        switch (c.Mode)
        {
            case ColliderMode.Static:
                if (c.Body != null) { _byShape.Remove(c.Shape!); _world.Remove(c.Body); c.Body = null; StaticVersion++; }
                break;
            case ColliderMode.Dynamic:
                if (c.Attached != null)
                {
                    var rb = c.Attached;
                    rb.Colliders.Remove(c);
                    c.Attached = null;
                    if (rb.Body != null && c.Shape != null)
                    {
                        _byShape.Remove(c.Shape);
                        if (rb.Body.Shapes.Contains(c.Shape)) rb.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                    }
                }
                break;
            case ColliderMode.Trigger:
                int i = c.TriggerIndex;
                if (i >= 0)
                {
                    int last = _triggers.Count - 1;
                    _triggers[i] = _triggers[last];
                    _triggers[i].TriggerIndex = i;
                    _triggers.RemoveAt(last);
                }
                c.TriggerIndex = -1;
                c.Inside?.Clear();
                c.HasInside = false;
                Grid.Remove(c);
                c.SpareShape = c.Shape;
                break;
            case ColliderMode.Proxy:
                Grid.Remove(c);
                c.SpareShape = c.Shape;
                break;
        }
        c.Mode = ColliderMode.None;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.World != null) return;
        rb.World = this;
        rb.Colliders.Clear(); // a copy of a live body brings its original's list along
        _bodies.Add(rb);
        var b = _world.CreateRigidBody();
        b.Tag = rb;
        b.Position = rb.Entity.Position;
        b.Orientation = rb.Entity.Rotation;
        b.AffectedByGravity = rb.UseGravity;
        b.BeginCollide += _onBegin;
        rb.Body = b;
        rb.SyncedVersion = rb.Entity.TransformVersion;
        // Colliders already on the entity (and its body-less children) become the body's shapes.
        foreach (var c in rb.Entity.GetComponentsInChildren<Collider>())
            if (c.World == this && !c.IsTrigger && c.Entity.GetComponentInParent<Rigidbody>() == rb) Reclassify(c);
        RebuildBody(rb);
        rb.ApplyPending();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.World != this) return;
        _bodies.Remove(rb);
        var cols = rb.Colliders.ToArray();
        foreach (var c in cols) { Detach(c); }
        rb.Colliders.Clear();
        if (rb.Body != null) { _world.Remove(rb.Body); rb.Body = null; }
        rb.World = null;
        // Its colliders stay in the world, now as proxies that follow the entity.
        foreach (var c in cols) if (c.World == this) { c.Generation++; Classify(c); }
    }

    internal void RebuildBody(Rigidbody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        if (rb.IsKinematic)
        {
            // A kinematic body is carried by the game: its colliders become proxies.
            foreach (var c in rb.Colliders.ToArray()) if (c.World == this) Reclassify(c);
            if (b.Shapes.Count > 0) b.ClearShapes(MassInertiaUpdateMode.Preserve);
            b.MotionType = MotionType.Static;
            return;
        }
        if (b.MotionType != MotionType.Dynamic)
        {
            foreach (var c in rb.Entity.GetComponentsInChildren<Collider>())
                if (c.World == this && !c.IsTrigger && c.Mode != ColliderMode.Dynamic && c.Entity.GetComponentInParent<Rigidbody>() == rb) Reclassify(c);
        }
        foreach (var c in rb.Colliders)
            if (c.Shape != null && !b.Shapes.Contains(c.Shape)) { b.AddShape(c.Shape, MassInertiaUpdateMode.Preserve); _byShape[c.Shape] = c; }
        if (b.Shapes.Count > 0) b.SetMassInertia(rb.Mass);
        b.MotionType = b.Shapes.Count > 0 ? MotionType.Dynamic : MotionType.Static;
        b.SetActivationState(true);
        rb.ApplyPending();
    }

    // ------------------------------------------------------------------ stepping

    private static void ReadPose(Collider c)
    {
        c.WPos = c.Entity.Position;
        c.WRot = c.Entity.Rotation;
    }

    private void UpdateBox(Collider c)
    {
        _boxEpoch++;
        c.Shape!.CalculateBoundingBox(c.WRot, c.WPos, out c.Box);
    }

    /// <summary>Brings one collider up to date with its entity.</summary>
    private void SyncCollider(Collider c)
    {
        var e = c.Entity;
        int version = e.TransformVersion;
        if (c.SeenVersion == version && !c.ShapeDirty) return;
        c.SeenVersion = version;
        if (c.Mode == ColliderMode.Dynamic) return;
        var scale = e.LossyScale;
        if (c.ShapeDirty || scale != c.SeenScale)
        {
            c.SeenScale = scale;
            if (c.Mode == ColliderMode.Static) { Reclassify(c); c.Moving = true; return; }
            c.Shape = c.ReshapeOwn(c.Shape, scale);
            c.ShapeDirty = false;
        }
        ReadPose(c);
        switch (c.Mode)
        {
            case ColliderMode.Static:
                c.Moving = true;
                c.Body!.Position = c.WPos;
                c.Body.Orientation = c.WRot;
                break;
            case ColliderMode.Proxy:
            case ColliderMode.Trigger:
                c.Moving = true;
                UpdateBox(c);
                Grid.Move(c);
                break;
        }
    }

    internal void SyncAll()
    {
        SyncFlagged();
        foreach (var rb in _bodies) TeleportIfMoved(rb);
    }

    private static void TeleportIfMoved(Rigidbody rb)
    {
        var b = rb.Body;
        if (b == null || rb.SyncedVersion == rb.Entity.TransformVersion) return;
        b.Position = rb.Entity.Position;
        b.Orientation = rb.Entity.Rotation;
        rb.SyncedVersion = rb.Entity.TransformVersion;
        if (b.MotionType == MotionType.Dynamic) b.SetActivationState(true);
    }

    // The physics library keeps its exact-test solver and its tree-walking stack per thread, made on
    // a thread's first use: the thread that steps the world makes them at its first step, not when the
    // crowd first presses the hero in the middle of a fight.
    [ThreadStatic] private static bool _threadReady;
    [ThreadStatic] private static bool _frameReady;

    private void ReadyThread()
    {
        ReadyExactTests();
        // A ray and a sweep the hero's size walk the tree (its stack).
        _world.DynamicTree.RayCast(JVector.Zero, JVector.UnitX, null, null, out _, out _, out _);
        _world.DynamicTree.SweepCastCapsule(0.35f, 0.55f, JQuaternion.Identity, JVector.Zero, JVector.UnitX, 1f, null, null, out _, out _, out _, out _, out _);
    }

    /// <summary>
    /// Makes this thread's exact-test solver now: the frame thread at its first step, and each helper
    /// thread when it starts (a range volume's tests over a big crowd are worked on the helpers, the
    /// first time perhaps a minute into a fight).
    /// </summary>
    internal static void ReadyExactTests()
    {
        if (_threadReady) return;
        _threadReady = true;
        // A capsule deep in a box (the hero in a zombie's body) takes the exact test the whole way
        // through, and makes its solver's room; an overlap test takes the other path.
        RigidBodyShape box = new BoxShape(1f);
        var capsule = SupportPrimitives.CreateCapsule(0.4f, 0.5f);
        NarrowPhase.MprEpa(capsule, box, JQuaternion.Identity, JQuaternion.Identity,
                           new JVector(0f, 0.1f, 0f), JVector.Zero, out _, out _, out _, out _, 1e-4f);
        RigidBodyShape sphere = new SphereShape(0.5f);
        NarrowPhase.Overlap(sphere, box, JQuaternion.Identity, JQuaternion.Identity, new JVector(0f, 0.1f, 0f), JVector.Zero);
    }

    // With the runtime's profile on, each part of the step gets a row of its own.
    private void Lap(string name, ref FrameProfile.Marker since)
    {
        var p = _rt.Profile;
        if (p == null) return;
        p.Add(name, since);
        since = FrameProfile.Mark();
    }

    internal void Step(float dt)
    {
        if (!_frameReady) { _frameReady = true; ReadyThread(); }
        var lap = _rt.Profile != null ? FrameProfile.Mark() : default;
        SyncAll();
        Lap("(physics) sync", ref lap);
        _begins.Clear();
        if (dt > 0 && float.IsFinite(dt)) _world.Step(dt, false);
        Lap("(physics) solver", ref lap);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body;
            if (b == null || b.MotionType != MotionType.Dynamic) continue;
            rb.Entity.Position = b.Position;
            rb.Entity.Rotation = b.Orientation;
            rb.SyncedVersion = rb.Entity.TransformVersion;
        }
        // Child colliders of moved bodies follow at once, so triggers see this step's poses.
        SyncFlagged();
        // Shrinks the ray-clipping bounds to the grid's boxes; unchanged since the sweep, they are known.
        if (_sweptEpoch == _boxEpoch) Grid.SetBounds(_sweptMinX, _sweptMinZ, _sweptMaxX, _sweptMaxZ);
        else Grid.RecomputeBounds(_colliders);
        Lap("(physics) follow bodies", ref lap);
        CollectContacts();
        Lap("(physics) body contacts", ref lap);
        CountListeners();
        CollectTriggers();
        Lap("(physics) triggers", ref lap);
        Dispatch();
        Lap("(physics) callbacks", ref lap);
    }

    private Collider? ColliderOf(RigidBody b, RigidBody other)
    {
        if (b.Tag is Collider c) return c;
        if (b.Tag is Rigidbody rb && rb.Colliders.Count > 0) return rb.Colliders[0];
        return null;
    }

    private void CollectContacts()
    {
        for (int i = 0; i < _begins.Count; i++)
        {
            var (a, b, _, _) = _begins[i];
            // Two simulated bodies each raise the same contact: take it once.
            bool seen = false;
            for (int j = 0; j < i && !seen; j++)
                seen = (_begins[j].a == a && _begins[j].b == b) || (_begins[j].a == b && _begins[j].b == a);
            if (seen) continue;
            var ca = ColliderOf(a, b); var cb = ColliderOf(b, a);
            if (ca == null || cb == null) continue;
            // Both sides hear of it, as with a body touching a mover.
            _events.Add((ca, cb, true, true));
            _events.Add((cb, ca, true, true));
        }
        // Simulated bodies touching game-driven movers (a rocket meeting a zombie): no push, but a contact.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body == null || rb.Body.MotionType != MotionType.Dynamic) continue;
            foreach (var c in rb.Colliders)
            {
                c.Inside ??= new();
                _scratchInside.Clear();
                var box = c.Shape!.WorldBoundingBox;
                Grid.Query(box, _gridHits, ++_stamp);
                foreach (var o in _gridHits)
                {
                    if (o.Mode != ColliderMode.Proxy || o.Entity == c.Entity) continue;
                    var sa = c.Shape; var sb = o.Shape!;
                    var ra = rb.Body.Orientation; var pa = rb.Body.Position;
                    if (!NarrowPhase.Overlap(sa, sb, ra, o.WRot, pa, o.WPos)) continue;
                    _scratchInside.Add((o, o.Generation));
                    if (!Contains(c.Inside, o)) { _events.Add((c, o, true, true)); _events.Add((o, c, true, true)); }
                }
                c.Inside.Clear();
                c.Inside.AddRange(_scratchInside);
            }
        }
    }

    private static bool Contains(List<(Collider other, int gen)> list, Collider o)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].other == o && list[i].gen == o.Generation) return true;
        return false;
    }

    // Silent volumes that a listener overlaps this step, with the listeners (see CollectTriggers).
    private int _candStamp;
    private readonly List<Collider> _listenOthers = new();
    private long[] _candKeys = new long[8];

    /// <summary>
    /// Trigger overlaps. Only a pair where one side listens can be heard, so the scan starts from the
    /// listeners (a few volumes and bodies) instead of from every volume: a crowd of silent aim volumes
    /// never looks at its own neighbours. A listening volume scans its box as always; a listening volume,
    /// mover or solid also hands itself to each silent volume it overlaps that owns the pair, and such a
    /// volume then tests only what it was handed, in the order its own scan would have met them, so
    /// events come out exactly as a scan of every volume would give them.
    /// </summary>
    private void CollectTriggers()
    {
        // Room for a whole crowd at once, so volumes filling up as it arrives allocate nothing more.
        if (_scratchInside.Capacity < _colliders.Count) _scratchInside.EnsureCapacity(_colliders.Count);
        _candStamp++;
        _handedCount = 0;
        _hitsArena.Clear();
        int visitWords = (_triggers.Count + 63) >> 6;
        if (_visit.Length < visitWords) Array.Resize(ref _visit, Math.Max(visitWords, _visit.Length * 2));
        // Listening movers and solids offer themselves to the silent volumes around them.
        for (int i = 0; i < _listenOthers.Count; i++)
        {
            var n = _listenOthers[i];
            var box = n.Mode == ColliderMode.Proxy ? n.Box : n.Shape!.WorldBoundingBox;
            Grid.Query(box, _gridHits, ++_stamp);
            for (int k = 0; k < _gridHits.Count; k++)
            {
                var t = _gridHits[k];
                if (t.Mode == ColliderMode.Trigger && t.TriggerContacts && !t.Listens) Offer(t, n);
            }
        }
        // Listening volumes find what is in their box once; older silent volumes there own the pair.
        for (int i = 0; i < _listenTriggers.Count; i++)
        {
            var l = _listenTriggers[i];
            QueryHits(l);
            var hits = _gridHits;
            for (int k = 0; k < hits.Count; k++)
            {
                var t = hits[k];
                if (t.Mode == ColliderMode.Trigger && t.Id < l.Id && t.TriggerContacts && !t.Listens) Offer(t, l);
            }
        }

        // Only volumes that can have news are looked at, in list order: listening ones, silent ones
        // handed a listener, and those that held something last step (they may see it leave).
        for (int i = 0; i < _holding.Count; i++) Visit(_holding[i]);
        for (int i = 0; i < _listenTriggers.Count; i++) Visit(_listenTriggers[i]);
        int words = Math.Min((_triggers.Count + 63) >> 6, _visit.Length);
        for (int w = 0; w < words; w++)
        {
            ulong bits = _visit[w];
            if (bits == 0) continue;
            _visit[w] = 0;
            while (bits != 0)
            {
                int t = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                CollectTrigger(_triggers[t]);
            }
        }
        _holding.Clear();
        (_holding, _holdingNext) = (_holdingNext, _holding);
        Array.Clear(_handedTo, 0, _handedCount);
        _handed.Clear();
    }

    // One bit per volume (by its place in the list of volumes) to look at this step.
    private ulong[] _visit = new ulong[16];
    // Volumes that held something after the last step, and after this one.
    private List<Collider> _holding = new(), _holdingNext = new();

    private void Visit(Collider t)
    {
        int i = t.TriggerIndex;
        if (t.World == this && t.Mode == ColliderMode.Trigger && i >= 0 && i < _triggers.Count) _visit[i >> 6] |= 1UL << (i & 63);
    }

    /// <summary>One volume's overlaps of this step against its last ones: enter and exit events.</summary>
    private void CollectTrigger(Collider trg)
    {
        var inside = trg.Inside!;
        _scratchInside.Clear();
        _mark++;
        if (!trg.TriggerContacts) { inside.Clear(); return; }
        bool heard = trg.Listens;
        if (heard)
        {
            if (trg.HitsStamp != _candStamp) QueryHits(trg);
            Scan(trg, true, _hitsArena, trg.HitsStart, trg.HitsCount);
        }
        else
        {
            // A volume nobody listens to (a zombie's aim collider) hears only of the listeners it was handed.
            bool handed = trg.CandStamp == _candStamp;
            if (!handed && !trg.HasInside) return;
            if (handed && NeedsScan(trg))
            {
                if (_gridListenProxies || _newestListeningTrigger > trg.Id) Grid.Query(trg.Box, _gridHits, ++_stamp);
                else _gridHits.Clear();
                Scan(trg, false, _gridHits, 0, _gridHits.Count);
            }
            else if (handed) TestHanded(trg);
        }
        // Enter: inside now and not before. Exit: inside before, still in the world, and not now.
        // Marks instead of searching the lists: a range volume can hold a whole crowd.
        int mark = _mark;
        for (int i = 0; i < inside.Count; i++)
        {
            var (o, gen) = inside[i];
            if (o.Generation == gen) o.InsideMark = mark;
        }
        for (int i = 0; i < _scratchInside.Count; i++)
        {
            var o = _scratchInside[i].other;
            if (o.InsideMark != mark) _events.Add((trg, o, true, false));
        }
        for (int i = 0; i < inside.Count; i++)
        {
            var (o, gen) = inside[i];
            if (o.World != this || o.Generation != gen) continue; // switched off or destroyed: no exit
            if (o.ScratchMark != mark) _events.Add((trg, o, false, false));
        }
        inside.Clear();
        int need = _scratchInside.Count;
        if (inside.Capacity < need) trg.Inside = inside = Roomier(inside, need);
        else if (inside.Capacity >= ShrinkFrom && need <= inside.Capacity >> 3 && trg.ReservedContacts == 0
                 && TryShelved(inside.Capacity >> 2, out var smaller))
        {
            Shelve(inside);
            trg.Inside = inside = smaller;
        }
        inside.AddRange(_scratchInside);
        trg.HasInside = inside.Count > 0;
        if (trg.HasInside) _holdingNext.Add(trg);
    }

    // The grid hits of every listening volume of this step, one volume after another: one list for
    // all of them, so that a volume meeting more than it ever did grows nothing of its own (the hero's
    // aim ranges and a crowd's reservation keep room in it).
    private readonly List<Collider> _hitsArena = new();
    private int _arenaRoom, _crowdArenaRoom;

    /// <summary>The room in the listening volumes' hits list (tests).</summary>
    internal int ListenerHitsRoom => _hitsArena.Capacity;

    /// <summary>A listening volume's grid query of this step, kept in the list of them (and left in the shared hits).</summary>
    private void QueryHits(Collider l)
    {
        Grid.Query(l.Box, _gridHits, ++_stamp);
        l.HitsStart = _hitsArena.Count;
        l.HitsCount = _gridHits.Count;
        _hitsArena.AddRange(_gridHits);
        l.HitsStamp = _candStamp;
    }

    /// <summary>Room for this many more colliders in the world at once (a crowd, a wave's drops), volumes or not.</summary>
    internal void ReserveColliders(int more, bool listening)
    {
        int n = _colliders.Count + more;
        _colliders.EnsureCapacity(n);
        _scratchInside.EnsureCapacity(n);
        _movedEntities.EnsureCapacity(n);
        // A wide query (a range volume over the whole crowd) may meet every one of them.
        _gridHits.EnsureCapacity(n);
        if (_dirty.Length * 64 < n) Array.Resize(ref _dirty, (n + 63) / 64 * 2);
        if (_syncState.Length < n) _syncState = new byte[n * 2];
        _triggers.EnsureCapacity(_triggers.Count + more);
        if (listening) _listenTriggers.EnsureCapacity(_listenTriggers.Count + more);
        int words = (_triggers.Count + more + 63) >> 6;
        if (_visit.Length < words) Array.Resize(ref _visit, words * 2);
    }

    /// <summary>Room for a crowd of movers with this many colliders: the grid's, and the listening volumes' hits.</summary>
    internal void ReserveCrowd(int colliders)
    {
        ReserveColliders(colliders, listening: false);
        Grid.ReserveForCrowd(colliders * 2);
        _crowdArenaRoom = Math.Max(_crowdArenaRoom, colliders * 2);
        _hitsArena.EnsureCapacity(_arenaRoom + _crowdArenaRoom);
        ReserveEvents(_arenaRoom + _crowdArenaRoom);
        // Every one of them could be a volume holding something, or a listener offered around.
        _holding.EnsureCapacity(colliders); _holdingNext.EnsureCapacity(colliders);
        _handed.EnsureCapacity(colliders);
        if (_candKeys.Length < _handed.Capacity) _candKeys = new long[_handed.Capacity];
        if (_handedTo.Length < colliders) { Array.Resize(ref _handedTo, colliders); Array.Resize(ref _handedNext, colliders); }
        StockInsideShelf(colliders);
    }

    // Spare contact lists by room (powers of two). A volume meeting more than its list holds takes a
    // roomier one and leaves its own here; one holding far less than its room (a zombie that walked
    // off a pile of pickups) swaps it for a smaller one if there is one. Roomy lists go round the
    // volumes that need them now, so a crowd allocates only while it reaches a crowding it never had.
    private readonly RoomShelf<List<(Collider other, int gen)>> _insideShelf = new();
    private static readonly Func<int, List<(Collider other, int gen)>> NewInside = n => new List<(Collider other, int gen)>(n);
    private const int ShrinkFrom = 64;
    // What a volume made ahead holds without a roomier list (a zombie among a few pickups).
    private const int VolumeRoom = 16;

    private List<(Collider other, int gen)> Roomier(List<(Collider other, int gen)> old, int need)
    {
        int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(need, 8));
        var list = TryShelved(size, out var spare) ? spare : new List<(Collider other, int gen)>(size);
        Shelve(old);
        return list;
    }

    private bool TryShelved(int size, out List<(Collider other, int gen)> list) => _insideShelf.TryTake(size, out list);

    private void Shelve(List<(Collider other, int gen)> list)
    {
        if (list.Capacity < 8) return;
        list.Clear();
        _insideShelf.Put(list.Capacity, list);
    }

    // A crowd's volumes may crowd in at once: spare lists of each size for a share of them.
    private void StockInsideShelf(int volumes)
    {
        for (int size = 8; size <= 256; size *= 2) _insideShelf.Stock(size, Math.Max(8, volumes / size), NewInside);
    }

    // Listeners handed to silent volumes this step: chains through these arrays, one per volume.
    private Collider[] _handedTo = new Collider[64];
    private int[] _handedNext = new int[64];
    private int _handedCount;
    private readonly List<Collider> _handed = new();

    private void Offer(Collider t, Collider by)
    {
        if (t == by || t.Entity == by.Entity) return;
        if (t.CandStamp != _candStamp) { t.CandStamp = _candStamp; t.CandHead = -1; Visit(t); }
        if (_handedCount == _handedTo.Length)
        {
            Array.Resize(ref _handedTo, _handedCount * 2);
            Array.Resize(ref _handedNext, _handedCount * 2);
        }
        _handedTo[_handedCount] = by;
        _handedNext[_handedCount] = t.CandHead;
        t.CandHead = _handedCount++;
    }

    // A silent volume handed a solid (whose order comes from Jitter's tree) or spanning many cells is scanned in full.
    private bool NeedsScan(Collider trg)
    {
        _handed.Clear();
        for (int k = trg.CandHead; k >= 0; k = _handedNext[k]) _handed.Add(_handedTo[k]);
        for (int i = 0; i < _handed.Count; i++)
            if (_handed[i].Mode != ColliderMode.Proxy && _handed[i].Mode != ColliderMode.Trigger) return true;
        return _handed.Count > 1 && !Grid.Orderable(trg.Box);
    }

    /// <summary>The scan of one volume: solids in Jitter's tree, then movers and volumes in our hash (already queried).</summary>
    private void Scan(Collider trg, bool heard, List<Collider> gridHits, int start, int count)
    {
        var box = trg.Box;
        _treeHits.Clear();
        if (heard || _treeListeners) _world.DynamicTree.Query(_treeHits, box);
        foreach (var p in _treeHits)
        {
            if (p is not RigidBodyShape s || !_byShape.TryGetValue(s, out var o)) continue;
            if (!trg.Moving && !o.Moving) continue;
            if (o.Entity == trg.Entity || !o.TriggerContacts || !Collider.Meet(trg, o)) continue;
            if (!heard && !o.Listens) continue;
            var body = s.RigidBody;
            if (!NarrowPhase.Overlap(trg.Shape!, s, trg.WRot, body.Orientation, trg.WPos, body.Position)) continue;
            if (o.ScratchMark != _mark) { o.ScratchMark = _mark; _scratchInside.Add((o, o.Generation)); }
        }
        if (count >= SplitScanFrom)
        {
            // A range volume holding a crowd: the exact tests are worked in pieces on the helper
            // threads, and what they found is taken in the order of the hits.
            int n = count;
            if (_scanFound.Length < n) _scanFound = new bool[Math.Max(n, _scanFound.Length * 2)];
            _scanTrg = trg; _scanHeard = heard; _scanHits = gridHits; _scanStart = start;
            _rt.RunSplit(n, Math.Max(1, ScanChunk), _scanPiece ??= ScanPiece);
            _scanTrg = null; _scanHits = null;
            var found = _scanFound;
            for (int i = 0; i < n; i++)
            {
                if (!found[i]) continue;
                var o = gridHits[start + i];
                o.ScratchMark = _mark;
                _scratchInside.Add((o, o.Generation));
            }
            return;
        }
        for (int i = start; i < start + count; i++) TestGrid(trg, heard, gridHits[i]);
    }

    /// <summary>From this many grid hits a volume's exact tests are worked in pieces on the helper threads.</summary>
    internal int SplitScanFrom = 4096;
    /// <summary>Hits per piece of a split scan.</summary>
    internal int ScanChunk = 128;
    private bool[] _scanFound = new bool[64];
    private Collider? _scanTrg;
    private bool _scanHeard;
    private List<Collider>? _scanHits;
    private int _scanStart;
    private Action<int, int>? _scanPiece;

    private void ScanPiece(int from, int to)
    {
        var trg = _scanTrg!; var hits = _scanHits!; var found = _scanFound; bool heard = _scanHeard; int start = _scanStart;
        for (int i = from; i < to; i++) found[i] = Meets(trg, heard, hits[start + i]);
    }

    private void TestGrid(Collider trg, bool heard, Collider o)
    {
        if (!Meets(trg, heard, o)) return;
        o.ScratchMark = _mark;
        _scratchInside.Add((o, o.Generation));
    }

    /// <summary>Whether a volume holds a mover or volume from the grid this step (reads only: helper threads may ask).</summary>
    private static bool Meets(Collider trg, bool heard, Collider o)
    {
        if (o == trg || o.Entity == trg.Entity || !o.TriggerContacts || !Collider.Meet(trg, o)) return false;
        if (o.Mode == ColliderMode.Trigger && o.Id < trg.Id) return false; // the pair belongs to the older one
        if (!trg.Moving && !o.Moving) return false;
        if (!heard && !o.Listens) return false;
        return NarrowPhase.Overlap(trg.Shape!, o.Shape!, trg.WRot, o.WRot, trg.WPos, o.WPos);
    }

    /// <summary>A silent volume tests the movers and volumes handed to it, sorted as a query of its box meets them.</summary>
    private void TestHanded(Collider trg)
    {
        var list = _handed; // filled by NeedsScan
        int n = list.Count;
        if (n > 1)
        {
            if (_candKeys.Length < n) _candKeys = new long[Math.Max(n, _candKeys.Length * 2)];
            for (int i = 0; i < n; i++) _candKeys[i] = Grid.VisitOrder(trg.Box, list[i]);
            for (int i = 1; i < n; i++)
            {
                var c = list[i]; long k = _candKeys[i]; int j = i - 1;
                for (; j >= 0 && _candKeys[j] > k; j--) { list[j + 1] = list[j]; _candKeys[j + 1] = _candKeys[j]; }
                list[j + 1] = c; _candKeys[j + 1] = k;
            }
        }
        for (int i = 0; i < n; i++) TestGrid(trg, false, list[i]);
    }

    // Component types that override a trigger callback; a pair where neither entity has one is never looked at.
    private static bool TypeListens(Type t) => HookTable.For(t)[HookTable.Triggers];

    /// <summary>Whether any component on the collider's entity (enabled or not) hears trigger events.</summary>
    private static bool Listens(Collider c)
    {
        var comps = c.Entity.Components;
        int n = comps.Count;
        var last = n > 0 ? comps[n - 1] : null;
        if (n == c.ListenCount && ReferenceEquals(last, c.ListenLast)) return c.Listens;
        bool any = false;
        for (int i = 0; i < n && !any; i++) any = TypeListens(comps[i].GetType());
        c.ListenCount = n; c.ListenLast = last; c.Listens = any;
        return any;
    }

    /// <summary>Who could hear of a pair with a silent volume: listening solids, proxies, and the newest listening volume.</summary>
    private void CountListeners()
    {
        if (!_listenersStale) return;
        _listenersStale = false;
        _treeListeners = false; _gridListenProxies = false; _newestListeningTrigger = 0;
        _listenOthers.Clear();
        _listenTriggers.Clear();
        for (int i = 0; i < _colliders.Count; i++) NoteJoined(_colliders[i]);
    }

    // Whether a component came or went on an entity with colliders, or a collider's part changed,
    // since the listeners were counted: counting again walks every collider, so it waits for that.
    private bool _listenersStale = true;
    private readonly List<Collider> _listenTriggers = new();

    internal void ListenersChanged() => _listenersStale = true;

    private void NoteJoined(Collider c)
    {
        if (_listenersStale || !c.TriggerContacts || !Listens(c)) return;
        switch (c.Mode)
        {
            case ColliderMode.Static: case ColliderMode.Dynamic: _treeListeners = true; _listenOthers.Add(c); break;
            case ColliderMode.Proxy: _gridListenProxies = true; _listenOthers.Add(c); break;
            case ColliderMode.Trigger: _newestListeningTrigger = Math.Max(_newestListeningTrigger, c.Id); _listenTriggers.Add(c); break;
        }
    }

    // A listener leaving means counting again (one never counted as a listener is in no list).
    private void NoteLeaving(Collider c)
    {
        if (c.TriggerContacts && c.Listens) _listenersStale = true;
    }

    private bool _treeListeners, _gridListenProxies;
    private int _newestListeningTrigger;

    // Stamped on colliders while one volume's overlaps are compared with its last ones.
    private int _mark;

    private void Dispatch()
    {
        // Copy out first: handlers may add, remove or destroy colliders.
        int n = _events.Count;
        if (n == 0) return;
        if (_batch.Length < n) _batch = new (Collider, Collider, bool, bool)[Math.Max(n, _events.Capacity)];
        var batch = _batch;
        _batch = NoBatch; // a dispatch from within a handler takes its own
        for (int i = 0; i < n; i++) batch[i] = _events[i];
        _events.Clear();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var (self, other, enter, collision) = batch[i];
                if (collision)
                {
                    Send(self.Entity, new ContactInfo(other, other.Entity.Position, Vector3.Zero), 2);
                    continue;
                }
                // Both the volume's entity and the entity that came in are told.
                Send(self.Entity, new ContactInfo(other, other.Entity.Position), enter ? 0 : 1);
                if (other.Entity != null && other.Entity.IsAlive && self.Entity != null && self.Entity.IsAlive)
                    Send(other.Entity, new ContactInfo(self, self.Entity.Position), enter ? 0 : 1);
            }
        }
        finally
        {
            Array.Clear(batch, 0, n);
            if (batch.Length >= _batch.Length) _batch = batch;
        }
    }

    // The events of a step as they are told (the handlers may raise more, or step nothing but queries).
    private (Collider, Collider, bool, bool)[] _batch = new (Collider, Collider, bool, bool)[64];
    private static readonly (Collider, Collider, bool, bool)[] NoBatch = Array.Empty<(Collider, Collider, bool, bool)>();

    /// <summary>Room for this many events of one step (a range volume switched on over a crowd reports each one).</summary>
    private void ReserveEvents(int n)
    {
        _events.EnsureCapacity(n);
        if (_batch.Length < n) _batch = new (Collider, Collider, bool, bool)[n];
    }

    private void Send(Entity e, ContactInfo info, int kind)
    {
        if (e == null || !e.IsAlive) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.EnabledNow) continue;
            try
            {
                c.RunContact(kind, info);
            }
            catch (Exception ex) { _rt.Log.Exception(ex, $"{c.GetType().Name}.{(kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerExit" : "OnCollisionEnter")}"); }
            if (i >= comps.Count) break;
        }
    }

    // ------------------------------------------------------------------ ray casts

    private static RaycastHit MakeHit(Collider c, float lambda, JVector normal) => new(c, Vector3.Zero, normal, lambda);

    private static bool ValidRay(ref Vector3 origin, ref Vector3 dir, ref float max)
    {
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(dir.X + dir.Y + dir.Z)) return false;
        float len = dir.Length();
        if (len < 1e-9f || float.IsNaN(max) || max <= 0) return false;
        dir /= len;
        return true;
    }

    internal bool Raycast(Vector3 origin, Vector3 dir, float max, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        if (!ValidRay(ref origin, ref dir, ref max)) return false;
        SyncAll();
        _rayMask = mask;
        bool found = false;
        float best = max;
        JVector o = origin, d = dir;
        bool treeHit = float.IsPositiveInfinity(max)
            ? _world.DynamicTree.RayCast(o, d, _rayPre, _rayPostNearest, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(o, d, max, _rayPre, _rayPostNearest, out proxy, out normal, out lambda);
        if (treeHit && proxy is RigidBodyShape s && _byShape.TryGetValue(s, out var c) && lambda <= best)
        {
            best = lambda; found = true;
            hit = new RaycastHit(c, origin + dir * lambda, normal, lambda);
        }
        _rayAll = null;
        if (Grid.RayNearest(origin, dir, best, mask, triggers, ++_stamp, out var pc, out var pl, out var pn))
        {
            found = true;
            hit = new RaycastHit(pc!, origin + dir * pl, pn, pl);
        }
        return found;
    }

    internal void RaycastAll(Vector3 origin, Vector3 dir, float max, int mask, bool triggers, List<RaycastHit> results)
    {
        if (!ValidRay(ref origin, ref dir, ref max)) return;
        SyncAll();
        _rayMask = mask;
        _rayAll = results;
        int first = results.Count;
        JVector o = origin, d = dir;
        if (float.IsPositiveInfinity(max)) _world.DynamicTree.RayCast(o, d, _rayPre, _rayPostAll, out _, out _, out _);
        else _world.DynamicTree.RayCast(o, d, max, _rayPre, _rayPostAll, out _, out _, out _);
        _rayAll = null;
        for (int i = first; i < results.Count; i++)
        {
            var h = results[i];
            results[i] = h with { Point = origin + dir * h.Distance };
        }
        Grid.RayAll(origin, dir, max, mask, triggers, ++_stamp, results);
    }

    // ------------------------------------------------------------------ character movement

    /// <summary>Collide-and-slide of a controller's capsule; returns whether it ends on ground.</summary>
    internal bool MoveCharacter(CharacterController cc, Vector3 displacement)
    {
        SyncCollider(cc);
        var e = cc.Entity;
        var scale = e.LossyScale;
        float r = MathF.Max(cc.Radius * Collider.MaxAbs(scale.X, scale.Z), 1e-3f);
        float half = MathF.Max(cc.Height * MathF.Abs(scale.Y) * 0.5f - r, 0f);
        float skin = MathF.Max(cc.SkinWidth, 1e-3f);
        float groundCos = MathF.Cos(cc.SlopeLimit * MathF.PI / 180f);
        var rot = e.Rotation;
        var centerOff = Vector3.Transform(cc.Center * scale, rot);
        var pos = e.Position + centerOff;
        bool grounded = false;
        _rayIgnore = cc;
        var remaining = displacement;
        JQuaternion up = JQuaternion.Identity;
        bool stepped = false;
        for (int iter = 0; iter < 4 && remaining.LengthSquared() > 1e-12f; iter++)
        {
            float len = remaining.Length();
            var dir = remaining / len;
            JVector p = pos, d = dir;
            if (!_world.DynamicTree.SweepCastCapsule(r, half, up, p, d, len + skin, _sweepPre, null, out _, out _, out _, out var n, out var lambda))
            {
                pos += remaining;
                break;
            }
            var normal = (Vector3)n;
            float back = 0f;
            if (normal.LengthSquared() < 1e-6f)
            {
                // Touching already: sweep again from a little way back to learn the surface.
                back = skin * 4f;
                JVector pb = pos - dir * back;
                if (!_world.DynamicTree.SweepCastCapsule(r, half, up, pb, d, len + skin + back, _sweepPre, null, out _, out _, out _, out n, out lambda)
                    || ((Vector3)n).LengthSquared() < 1e-6f)
                {
                    // Truly inside (pressed into a wall by a crowd): let it out sideways or up, never down,
                    // or gravity would carry it through the floor and out of the world.
                    pos += new Vector3(remaining.X, MathF.Max(remaining.Y, 0f), remaining.Z);
                    break;
                }
                normal = n;
            }
            normal = Vector3.Normalize(normal);
            if (Vector3.Dot(normal, dir) > 0) normal = -normal;
            float travel = MathF.Max(lambda - back - skin, -skin);
            pos += dir * travel;
            if (normal.Y >= groundCos) grounded = true;
            var left = remaining - dir * travel;
            var horiz = new Vector3(left.X, 0, left.Z);
            if (!stepped && normal.Y < groundCos && cc.StepOffset > 0 && horiz.LengthSquared() > 1e-8f
                && TryStepUp(pos, horiz, r, half, cc.StepOffset, skin, groundCos, out var raised))
            {
                // A ledge no higher than the step offset: climb it and carry on.
                stepped = true;
                grounded = true;
                pos = raised;
                remaining = new Vector3(0, MathF.Max(left.Y, 0), 0);
                continue;
            }
            remaining = left - normal * Vector3.Dot(left, normal);
        }
        if (!grounded)
        {
            // A short probe below keeps a controller that is standing still grounded.
            JVector p = pos, down = -JVector.UnitY;
            if (_world.DynamicTree.SweepCastCapsule(r, half, up, p, down, skin * 3f + 0.02f, _sweepPre, null, out _, out _, out _, out var n, out _)
                && MathF.Abs(((Vector3)n).Y) >= groundCos)
                grounded = true;
        }
        pos = PushOutOfMovers(cc, pos, r, half, skin);
        _rayIgnore = null;
        e.Position = pos - centerOff;
        SyncCollider(cc);
        return grounded;
    }

    /// <summary>Up by the step offset, across, and down onto ground; false when any leg is blocked.</summary>
    private bool TryStepUp(Vector3 pos, Vector3 horiz, float r, float half, float stepOffset, float skin, float groundCos, out Vector3 result)
    {
        result = pos;
        JQuaternion q = JQuaternion.Identity;
        JVector p = pos + Vector3.UnitY * skin, upDir = JVector.UnitY;
        float rise = stepOffset;
        if (_world.DynamicTree.SweepCastCapsule(r, half, q, p, upDir, stepOffset + skin, _sweepPre, null, out _, out _, out _, out _, out var l1))
            rise = MathF.Max(l1 - skin, 0f);
        if (rise < skin) return false;
        var top = pos + Vector3.UnitY * (rise + skin);
        float hl = horiz.Length();
        var hd = horiz / hl;
        JVector pt = top, hdir = hd;
        if (_world.DynamicTree.SweepCastCapsule(r, half, q, pt, hdir, hl + skin, _sweepPre, null, out _, out _, out _, out _, out var l2) && l2 < hl * 0.5f)
            return false;
        var across = top + hd * (hl - skin);
        JVector pa = across, down = -JVector.UnitY;
        if (!_world.DynamicTree.SweepCastCapsule(r, half, q, pa, down, rise + skin * 3f, _sweepPre, null, out _, out _, out _, out var n3, out var l3))
            return false;
        var gn = (Vector3)n3;
        if (gn.LengthSquared() < 1e-6f || MathF.Abs(Vector3.Normalize(gn).Y) < groundCos) return false;
        result = across - Vector3.UnitY * MathF.Max(l3 - skin, 0f);
        return true;
    }

    /// <summary>
    /// Zombies and other game-driven movers block the controller sideways: it is pushed out of them, but
    /// only as far as the solid world lets it go, so a crowd cannot press it into or through a wall.
    /// </summary>
    private Vector3 PushOutOfMovers(CharacterController cc, Vector3 pos, float r, float half, float skin)
    {
        var capsule = SupportPrimitives.CreateCapsule(r, half);
        var ext = new Vector3(r, half + r, r);
        var box = new JBoundingBox(pos - ext, pos + ext);
        Grid.Query(box, _gridHits, ++_stamp);
        JQuaternion up = JQuaternion.Identity;
        for (int i = 0; i < _gridHits.Count; i++)
        {
            var o = _gridHits[i];
            if (o.Mode != ColliderMode.Proxy || o == cc || o.Entity == cc.Entity || o.Entity.Layer == Layers.UI) continue;
            JVector p = pos;
            if (!NarrowPhase.MprEpa(capsule, o.Shape!, up, o.WRot, p, o.WPos, out _, out _, out var n, out float depth, 1e-4f)) continue;
            if (depth <= 0 || !float.IsFinite(depth)) continue;
            var away = new Vector3(pos.X - o.WPos.X, 0, pos.Z - o.WPos.Z);
            var nn = new Vector3(n.X, 0, n.Z);
            if (nn.LengthSquared() > 1e-8f) { if (Vector3.Dot(nn, away) < 0) nn = -nn; away = Vector3.Normalize(nn); }
            else if (away.LengthSquared() > 1e-8f) away = Vector3.Normalize(away);
            else away = Vector3.UnitX;
            float push = MathF.Min(depth, r);
            JVector from = pos, dir = away;
            if (_world.DynamicTree.SweepCastCapsule(r, half, up, from, dir, push + skin, _sweepPre, null, out _, out _, out _, out var wn, out var wl)
                && ((Vector3)wn).LengthSquared() > 1e-6f)
                push = MathF.Max(0f, MathF.Min(push, wl - skin));
            pos += away * push;
        }
        return pos;
    }

    public void Dispose()
    {
        _world.Dispose();
        _colliders.Clear();
        _triggers.Clear();
        _bodies.Clear();
        _byShape.Clear();
    }
}

/// <summary>What the physics world keeps on an entity: its own colliders in the world and the children with colliders below.</summary>
internal sealed class PhysicsNode
{
    internal readonly List<Collider> Own = new(1);
    internal readonly List<Entity> Children = new(1);
    // Lists of its colliders that left the world, for when they come back (a pooled copy's next life).
    internal readonly List<(Collider c, List<(Collider other, int gen)>? inside, int[]? slots, RigidBodyShape? shape)> Kept = new(1);
}
