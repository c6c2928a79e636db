using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;

namespace Stockadia.Game.Map;

/// <summary>Small builders for map geometry made of primitives.</summary>
public static class MapKit
{

    public static MeshRenderer Part(Entity e, PrimitiveShape shape, Vector3 size, Color color, Vector3 offset = default, float emission = 0f)
    {
        return e.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = shape;
            r.Size = size;
            r.Offset = offset;
            r.Material = new Material(color) { Emission = emission };
        });
    }

    /// <summary>
    /// A solid block standing on the ground at (x, z): drawn, and a static collider, which the
    /// navigation bakes out of the walkable grid.
    /// </summary>
    public static Entity Block(Entity parent, string name, float x, float z, Vector3 size, Color color, float yaw = 0f, float baseY = 0f)
    {
        var e = parent.CreateChild(name, new Vector3(x, baseY + size.Y / 2f, z));
        e.LocalRotation = Rotations.Yaw(yaw);
        Part(e, PrimitiveShape.Cube, size, color);
        Obstacle(e, size);
        return e;
    }

    /// <summary>
    /// Makes an entity a static obstacle of this size. Map geometry never moves, so it is baked into
    /// the walkable grid from its collider; carving obstacles are for the items the player places.
    /// </summary>
    public static void Obstacle(Entity e, Vector3 size, Vector3 center = default) =>
        e.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = center; });
}
