using System.Numerics;

namespace Stockadia.Platform.Routes;

/// <summary>
/// Moves a target point along a route ahead of the entity it is attached to, so the entity can chase
/// the target and follow the route. The entity's progress is the route distance of the route point
/// nearest to it, searched only a stretch ahead of the progress so far; it never goes back. The target
/// sits <see cref="LookAhead"/> metres (plus <see cref="LookAheadPerSpeed"/> per metre a second of the
/// entity's speed) beyond the progress, facing along the route; at the end of an open route it rests
/// on the last point. <see cref="ResetProgress"/> takes the progress back to the start of the route.
/// </summary>
public sealed class RouteProgressTracker : Component
{
    public WaypointRoute? Route;
    /// <summary>The point moved along the route.</summary>
    public Entity? Target;
    /// <summary>Metres between the progress point and the target.</summary>
    public float LookAhead = 4f;
    /// <summary>Extra metres of look-ahead per metre a second of the entity's speed.</summary>
    public float LookAheadPerSpeed;
    /// <summary>How far beyond the progress so far the entity's nearest route point is looked for.</summary>
    public float SearchAhead = 12f;

    [NotCopied] private float _progress;
    [NotCopied] private Vector3 _lastPos;
    [NotCopied] private bool _hasLast;
    [NotCopied] private float _speed;

    /// <summary>The entity's progress in metres along the route (on a loop it counts on past each lap).</summary>
    public float Progress => _progress;

    /// <summary>The route distance where the target stands now.</summary>
    public float TargetDistance => Route == null ? 0f : Route.Normalize(_progress + Ahead);

    /// <summary>The progress is back at the start of the route and the target at the start plus the look-ahead.</summary>
    public void ResetProgress()
    {
        _progress = 0f;
        _speed = 0f;
        _hasLast = false;
        PlaceTarget();
    }

    protected override void Start() => PlaceTarget();

    protected override void Update()
    {
        if (Route == null) return;
        var pos = Entity.Position;
        float dt = Time.DeltaTime;
        if (_hasLast && dt > 0f) _speed = Vector3.Distance(pos, _lastPos) / dt;
        _lastPos = pos; _hasLast = true;
        float found = Route.NearestDistance(pos, _progress, SearchAhead);
        if (found > _progress) _progress = found;
        PlaceTarget();
    }

    private float Ahead => Math.Max(0f, LookAhead + LookAheadPerSpeed * _speed);

    private void PlaceTarget()
    {
        if (Route == null || Target == null) return;
        float s = _progress + Ahead;
        Target.Position = Route.PointAt(s);
        var dir = Route.DirectionAt(s);
        if (new Vector2(dir.X, dir.Z).LengthSquared() > 1e-8f) Target.Rotation = Rotations.LookRotation(dir, Vector3.UnitY);
    }
}
