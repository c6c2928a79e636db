using System.Numerics;

namespace Stockadia.Platform.Navigation;

// API placeholder: the navigation grid and agents fill these in. Game code may rely on the public members.

public enum NavPathStatus { Complete, Partial, Invalid }

/// <summary>Moves its entity over the walkable grid towards a destination.</summary>
public sealed class NavAgent : Component
{
    public float Speed { get; set; } = 3.5f;
    public float Radius { get; set; } = 0.4f;
    public bool IsStopped { get; set; }
    public Vector3 Destination { get; private set; }

    /// <summary>Cheap: may be called every frame.</summary>
    public void SetDestination(Vector3 target) => Destination = target;

    /// <summary>Computes a path to the position and reports whether it reaches it.</summary>
    public NavPathStatus CalculatePath(Vector3 target) => NavPathStatus.Complete;
}

/// <summary>Carves the walkable grid while its entity is active (placed barriers, doors, turrets).</summary>
public sealed class NavObstacle : Component
{
    public Vector3 Size { get; set; } = Vector3.One;
}
