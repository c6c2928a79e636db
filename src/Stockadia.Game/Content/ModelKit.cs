/*
 * Builds models out of primitive mesh parts and measures them. The shape helpers all pass through
 * Part, which adds one MeshRenderer to the given entity, so an entity may hold many parts. Bounds
 * walks a finished tree, uses IsShown to leave out hidden branches, and returns the extent in the
 * root's own space.
 */
using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;

namespace Stockadia.Game.Content;

/// <summary>Small helpers that keep the model factories readable: nodes and primitive parts.</summary>
public static class ModelKit
{

    /// <summary>Adds one primitive part to an entity.</summary>
    public static MeshRenderer Part(Entity e, PrimitiveShape shape, Vector3 size, Vector3 offset, Color color,
                                    Vector3? eulerDeg = null, float emission = 0f, bool shadows = true)
    {
        var r = e.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Offset = offset;
        r.LocalRotation = eulerDeg.HasValue ? Rotations.FromEuler(eulerDeg.Value) : Quaternion.Identity;
        // A new material per part, so recolouring one part later leaves the others alone.
        r.Material = new Material(color) { Emission = emission };
        // A glowing part casts no shadow even when shadows is true; the coin's emission of 0.15 is
        // enough to switch it off.
        r.CastShadows = shadows && emission <= 0f;
        return r;
    }

    public static MeshRenderer Box(Entity e, Vector3 size, Vector3 offset, Color c, Vector3? euler = null, float emission = 0f) =>
        Part(e, PrimitiveShape.Cube, size, offset, c, euler, emission);

    public static MeshRenderer Box(Entity e, float sx, float sy, float sz, float ox, float oy, float oz, Color c,
                                   Vector3? euler = null, float emission = 0f) =>
        Part(e, PrimitiveShape.Cube, new(sx, sy, sz), new(ox, oy, oz), c, euler, emission);

    /// <summary>
    /// One diameter serves for the three axes, and no rotation is offered.
    /// </summary>
    public static MeshRenderer Ball(Entity e, float d, float ox, float oy, float oz, Color c, float emission = 0f) =>
        Part(e, PrimitiveShape.Sphere, new(d, d, d), new(ox, oy, oz), c, null, emission);

    /// <summary>A cylinder along the local Y axis (diameter, height).</summary>
    public static MeshRenderer Cyl(Entity e, float d, float h, Vector3 offset, Color c, Vector3? euler = null, float emission = 0f) =>
        Part(e, PrimitiveShape.Cylinder, new(d, h, d), offset, c, euler, emission);

    /// <summary>A cylinder lying along the local Z axis (barrels, tubes).</summary>
    public static MeshRenderer Tube(Entity e, float d, float length, Vector3 offset, Color c, float emission = 0f) =>
        Part(e, PrimitiveShape.Cylinder, new(d, length, d), offset, c, new Vector3(90, 0, 0), emission);

    public static MeshRenderer Capsule(Entity e, float d, float h, Vector3 offset, Color c, Vector3? euler = null) =>
        Part(e, PrimitiveShape.Capsule, new(d, h, d), offset, c, euler);

    /// <summary>Axis-aligned bounds of a whole model in the root's own space (the corners of every part).</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(Entity root)
    {
        // Vectors multiply from the left here, so PartMatrix * inv applies the part's placement
        // first and then goes from world to root space.
        Matrix4x4.Invert(root.WorldMatrix, out var inv);
        // Starts inside out, so the first corner replaces both extremes.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var e in root.SelfAndDescendants())
        {
            // Leaves out switched-off branches, such as a turret's reload ring.
            if (!IsShown(e, root)) continue;
            foreach (var c in e.Components)
            {
                if (c is not MeshRenderer r) continue;
                var m = r.PartMatrix * inv;
                // The three bits of i choose the sign on x, y and z: i = 5 gives (+0.5, -0.5,
                // +0.5). Round shapes are measured by their box too, so a turned ball yields
                // somewhat loose bounds.
                for (int i = 0; i < 8; i++)
                {
                    var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                    // A plane has no thickness, so its corners are kept at height 0.
                    if (r.Shape == PrimitiveShape.Plane) corner.Y = 0;
                    var p = Vector3.Transform(corner, m);
                    min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                    any = true;
                }
            }
        }
        // With no visible part the result is zero, not the inside-out start values.
        return any ? (min, max) : (Vector3.Zero, Vector3.Zero);
    }

    /// <summary>True when the entity and every ancestor up to the root are switched on.</summary>
    public static bool IsShown(Entity e, Entity root)
    {
        // The root's own switch counts, but nothing above it does. If root is not an ancestor of
        // e, the walk continues to the top of the tree.
        for (var x = e; x != null; x = x.Parent)
        {
            if (!x.ActiveSelf) return false;
            if (x == root) break;
        }
        return true;
    }

    public static float Deg(float rad) => rad * Rotations.Rad2Deg;
}
