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
internal sealed partial class PhysicsWorld : IDisposable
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
        if (_scanFound.Length < n) { _scanFound = new bool[n]; _scanGen = new int[n]; }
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
