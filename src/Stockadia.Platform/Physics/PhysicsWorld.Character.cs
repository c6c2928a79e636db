using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stockadia.Platform.Physics;

/// <summary>The physics world's character movement (collide and slide).</summary>
internal sealed partial class PhysicsWorld
{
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
}
