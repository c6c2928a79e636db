using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stockadia.Platform.Physics;

/// <summary>The physics world's step: syncing, the Jitter step and its contacts.</summary>
internal sealed partial class PhysicsWorld
{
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
}
