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

/// <summary>Questions about the walkable grid of the running world, for previews and placement rules.</summary>
public static class Navigation
{
    /// <summary>Makes room for this many agents walking at once (a wave's whole crowd), kept for later waves.</summary>
    public static void ReserveAgents(int count) => NavWorld.Of(Runtime.Current)?.ReserveAgents(count);

    /// <summary>Whether an agent at <paramref name="from"/> could walk all the way to <paramref name="to"/>.</summary>
    public static NavPathStatus PathStatus(Vector3 from, Vector3 to) =>
        NavWorld.Of(Runtime.Current)?.PathStatus(from, to) ?? NavPathStatus.Invalid;

    /// <summary>
    /// Appends the route an agent at <paramref name="from"/> would follow towards <paramref name="to"/>
    /// (points about <paramref name="spacing"/> metres apart) and returns its status; a partial route
    /// ends where the agent would get nearest.
    /// </summary>
    public static NavPathStatus TracePath(Vector3 from, Vector3 to, List<Vector3> points, float spacing = 1f, int maxPoints = 400)
    {
        var w = NavWorld.Of(Runtime.Current);
        return w == null ? NavPathStatus.Invalid : w.TracePath(from, to, points, spacing, maxPoints);
    }

    /// <summary>
    /// What an obstacle box of full extents <paramref name="size"/> at that pose would wall off: the
    /// walkable ground (square metres) that agents starting at any of <paramref name="sources"/> reach now
    /// and would reach no more, and in <paramref name="lostOne"/> whether any point of
    /// <paramref name="mustReach"/> would be cut off from every source. Changes nothing.
    /// </summary>
    public static float CutOffArea(IReadOnlyList<Vector3> sources, Vector3 center, Quaternion rotation, Vector3 size,
                                   IReadOnlyList<Vector3>? mustReach, out bool lostOne)
    {
        lostOne = false;
        var w = NavWorld.Of(Runtime.Current);
        return w == null ? 0f : w.CutOffArea(sources, center, rotation, size, mustReach, out lostOne);
    }

    /// <summary>Bumped whenever walkability changes (an obstacle carved, moved or removed).</summary>
    public static int Version => NavWorld.Of(Runtime.Current)?.Version ?? 0;
}
