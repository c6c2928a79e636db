using System.Numerics;

namespace Stockadia.Platform.Navigation;

public enum NavPathStatus { Complete, Partial, Invalid }

/// <summary>
/// Moves its entity over the walkable grid towards a destination, facing where it goes, and keeps
/// clear of other agents. Agents chasing the same spot share one distance field.
/// </summary>
public sealed class NavAgent : Component
{
    public float Speed { get; set; } = 3.5f;
    public float Radius { get; set; } = 0.4f;
    /// <summary>Stopped agents keep their destination and stand still until resumed.</summary>
    public bool IsStopped { get; set; }
    public Vector3 Destination { get; private set; }
    /// <summary>True once a destination has been given.</summary>
    public bool HasDestination { get; private set; }

    [NotCopied] internal NavWorld? World;
    internal int Index = -1;
    [NotCopied] internal NavField? Field;
    internal int WantedKey = int.MinValue;
    internal Vector3 Heading;

    /// <summary>Cheap: may be called every frame.</summary>
    public void SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z)) return;
        Destination = target;
        HasDestination = true;
    }

    /// <summary>Whether a path from the agent to the position exists: Complete, Partial (it would get as near as it can) or Invalid (the agent is off the grid).</summary>
    public NavPathStatus CalculatePath(Vector3 target)
    {
        var w = World ?? NavWorld.Of(Runtime.Current);
        return w == null ? NavPathStatus.Invalid : w.PathStatus(Entity.Position, target);
    }

    protected override void OnEnable() => NavWorld.Of(Runtime.Current)?.AddAgent(this);
    protected override void OnDisable() => World?.RemoveAgent(this);
}

/// <summary>Carves the walkable grid while its entity is active (placed barriers, doors, turrets).</summary>
public sealed class NavObstacle : Component
{
    private Vector3 _size = Vector3.One;
    /// <summary>Full extents in local space, centred on the entity.</summary>
    public Vector3 Size { get => _size; set { _size = value; SeenVersion = int.MinValue; } }

    [NotCopied] internal NavWorld? World;
    internal int SeenVersion = int.MinValue;
    internal int X0, Z0, X1 = -1, Z1 = -1;

    protected override void OnEnable() => NavWorld.Of(Runtime.Current)?.AddObstacle(this);
    protected override void OnDisable() => World?.RemoveObstacle(this);
}
