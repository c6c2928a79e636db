/*
 * Casts rays against two stores: the Jitter tree, which holds the solid and simulated shapes, and
 * the grid, which holds movers and triggers. Both casts check the ray, sync moved colliders, query
 * the tree and then the grid. They share the mask, list and stamp fields, so one cast must finish
 * before another starts.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stockadia.Platform.Physics;

/// <summary>The physics world's ray casts.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Point stays zero here; RaycastAll works it out from the distance afterwards.
    /// </summary>
    private static RaycastHit MakeHit(Collider c, float lambda, JVector normal) => new(c, Vector3.Zero, normal, lambda);

    /// <summary>
    /// Normalises the direction in place so that lambda is a distance: (0, 0, 5) becomes (0, 0, 1),
    /// while max keeps its value. An infinite max passes.
    /// </summary>
    private static bool ValidRay(ref Vector3 origin, ref Vector3 dir, ref float max)
    {
        // One NaN or infinite component makes the whole sum non-finite.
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
        // Searching only as far as best means a grid hit may replace the tree's.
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
        // Entries the caller already had in the list keep their points.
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
}
