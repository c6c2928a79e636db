using System.Numerics;

namespace Stockadia.Platform.Routes;

/// <summary>
/// An authored route through ordered waypoints (entities, read at their world positions), open or
/// closed, straight between the points or smoothed through them. It answers points and directions by
/// distance along the route and the nearest route distance to a position within a stretch of it.
/// The shape is built on first use; call <see cref="Rebuild"/> after moving the waypoints.
/// </summary>
public sealed class WaypointRoute : Component
{
    /// <summary>Samples per stretch between two waypoints when the route is smoothed.</summary>
    public const int SmoothSamples = 12;

    public List<Entity> Waypoints = new();
    /// <summary>The route runs back from the last waypoint to the first and round again.</summary>
    public bool Loop;
    /// <summary>A curve through the waypoints (centripetal spline) instead of straight stretches.</summary>
    public bool Smooth = true;

    [NotCopied] private Vector3[]? _points;
    [NotCopied] private float[]? _dist;

    /// <summary>Length of the route in metres (once round for a loop); 0 without two waypoints.</summary>
    public float Length { get { Build(); return _dist!.Length == 0 ? 0f : _dist[^1]; } }

    /// <summary>Forgets the built shape; the next question builds it from the waypoints' current positions.</summary>
    public void Rebuild() { _points = null; _dist = null; }

    /// <summary>A distance brought onto the route: wrapped round a loop, clamped to the ends of an open route.</summary>
    public float Normalize(float distance)
    {
        float len = Length;
        if (len <= 0f || !float.IsFinite(distance)) return 0f;
        if (Loop) { distance %= len; return distance < 0f ? distance + len : distance; }
        return Math.Clamp(distance, 0f, len);
    }

    /// <summary>The point at that distance along the route.</summary>
    public Vector3 PointAt(float distance)
    {
        Build();
        var p = _points!;
        if (p.Length == 0) return Vector3.Zero;
        if (p.Length == 1) return p[0];
        int i = Segment(Normalize(distance), out float t);
        return Vector3.Lerp(p[i], p[i + 1], t);
    }

    /// <summary>The unit direction of travel at that distance (forward when the route has no length).</summary>
    public Vector3 DirectionAt(float distance)
    {
        Build();
        var p = _points!;
        if (p.Length < 2) return Vector3.UnitZ;
        int i = Segment(Normalize(distance), out _);
        var d = p[i + 1] - p[i];
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>
    /// The route distance, between <paramref name="from"/> and <paramref name="from"/> + <paramref name="span"/>,
    /// of the route point nearest to <paramref name="position"/>. On a loop the answer may exceed
    /// <see cref="Length"/> (it counts on from <paramref name="from"/>); on an open route it stays within it.
    /// </summary>
    public float NearestDistance(Vector3 position, float from, float span)
    {
        Build();
        var p = _points!; var d = _dist!;
        if (p.Length < 2 || span <= 0f) return from;
        float len = d[^1];
        if (!Loop) { from = Math.Clamp(from, 0f, len); span = Math.Min(span, len - from); if (span <= 0f) return from; }
        float bestDist = float.MaxValue, best = from;
        // Walk the stretch in route order, lap by lap on a loop.
        float lapStart = Loop ? MathF.Floor(from / len) * len : 0f;
        float end = from + span;
        while (lapStart < end)
        {
            for (int i = 0; i + 1 < p.Length; i++)
            {
                float s0 = lapStart + d[i], s1 = lapStart + d[i + 1];
                if (s1 < from || s0 > end || s1 <= s0) continue;
                var a = p[i]; var ab = p[i + 1] - a;
                float t = Math.Clamp(Vector3.Dot(position - a, ab) / ab.LengthSquared(), 0f, 1f);
                float s = Math.Clamp(s0 + t * (s1 - s0), from, end);
                float dd = Vector3.DistanceSquared(position, PointAtRaw(s - lapStart));
                if (dd < bestDist) { bestDist = dd; best = s; }
            }
            if (!Loop || len <= 0f) break;
            lapStart += len;
        }
        return best;
    }

    private Vector3 PointAtRaw(float s)
    {
        int i = Segment(Math.Clamp(s, 0f, _dist![^1]), out float t);
        return Vector3.Lerp(_points![i], _points[i + 1], t);
    }

    private int Segment(float s, out float t)
    {
        var d = _dist!;
        int lo = 0, hi = d.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (d[mid] <= s) lo = mid; else hi = mid;
        }
        float span = d[hi] - d[lo];
        t = span > 1e-9f ? Math.Clamp((s - d[lo]) / span, 0f, 1f) : 0f;
        return lo;
    }

    private void Build()
    {
        if (_points != null) return;
        var wp = new List<Vector3>();
        // A waypoint on top of the one before adds nothing but a kink.
        foreach (var e in Waypoints)
            if (e != null && (wp.Count == 0 || Vector3.DistanceSquared(wp[^1], e.Position) > 1e-6f)) wp.Add(e.Position);
        if (Loop && wp.Count > 2 && Vector3.DistanceSquared(wp[0], wp[^1]) <= 1e-6f) wp.RemoveAt(wp.Count - 1);
        var pts = new List<Vector3>();
        if (wp.Count >= 2)
        {
            int stretches = Loop ? wp.Count : wp.Count - 1;
            // An open route's ends get a phantom point beyond them, so the curve leaves and arrives straight.
            Vector3 At(int i)
            {
                int n = wp.Count;
                if (Loop) return wp[((i % n) + n) % n];
                if (i < 0) return 2f * wp[0] - wp[1];
                if (i >= n) return 2f * wp[n - 1] - wp[n - 2];
                return wp[i];
            }
            for (int s = 0; s < stretches; s++)
            {
                if (!Smooth) { pts.Add(At(s)); continue; }
                for (int k = 0; k < SmoothSamples; k++)
                    pts.Add(CatmullRom(At(s - 1), At(s), At(s + 1), At(s + 2), k / (float)SmoothSamples));
            }
            pts.Add(Loop ? wp[0] : wp[^1]);
        }
        else if (wp.Count == 1) pts.Add(wp[0]);
        _points = pts.ToArray();
        _dist = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) _dist[i] = _dist[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        if (_points.Length == 1) _dist = Array.Empty<float>();
    }

    // Centripetal Catmull-Rom: passes through every waypoint without loops or overshoot at sharp turns.
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        static float Knot(float t, Vector3 a, Vector3 b) => t + MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);
        float t0 = 0f, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float t = t1 + (t2 - t1) * u;
        var a1 = (t1 - t) / (t1 - t0) * p0 + (t - t0) / (t1 - t0) * p1;
        var a2 = (t2 - t) / (t2 - t1) * p1 + (t - t1) / (t2 - t1) * p2;
        var a3 = (t3 - t) / (t3 - t2) * p2 + (t - t2) / (t3 - t2) * p3;
        var b1 = (t2 - t) / (t2 - t0) * a1 + (t - t0) / (t2 - t0) * a2;
        var b2 = (t3 - t) / (t3 - t1) * a2 + (t - t1) / (t3 - t1) * a3;
        return (t2 - t) / (t2 - t1) * b1 + (t - t1) / (t2 - t1) * b2;
    }
}
