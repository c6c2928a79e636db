using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stockadia.Platform.Physics;

/// <summary>The physics world's sync of a crowd in pieces, classification and simulated bodies.</summary>
internal sealed partial class PhysicsWorld
{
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
            // A box that moved within its cells was brought up to date in its piece: nothing is left
            // to do, and the collider is not fetched (a crowd on the march is almost all of these).
            if (s == SyncSame || s == SyncMoved) continue;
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
}
