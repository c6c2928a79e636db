using System.Numerics;

namespace Stockadia.Platform.Physics;

// API placeholder: the collision world fills these in. Game code may rely on the public members.

/// <summary>Layer numbers and masks (32 layers).</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Objects that ray casts ignore unless asked for explicitly.</summary>
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    /// <summary>Every layer but IgnoreRaycast.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
    public const int All = ~0;
    public static int Mask(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
}

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Entity Entity => Collider.Entity;
    public string Tag => Collider.Entity.Tag;
}

/// <summary>Base of the collider shapes; box, sphere and capsule derive from it.</summary>
public abstract class Collider : Component
{
    /// <summary>Centre of the shape in the entity's local space.</summary>
    public Vector3 Center { get; set; }
    /// <summary>A trigger reports overlaps and never blocks.</summary>
    public bool IsTrigger { get; set; }
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents in local space.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule along the local Y axis; Height is the total height.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}

/// <summary>Static queries against the running collision world.</summary>
public static class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
    {
        hit = default;
        return false;
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) => Array.Empty<RaycastHit>();
}
