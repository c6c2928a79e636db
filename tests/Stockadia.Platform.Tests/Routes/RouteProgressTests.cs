/*
 * Checks how a waypoint route turns distances into points and directions, and how a tracker on a
 * moving entity turns its position into progress along such a route. The route is first measured
 * by itself, straight and smoothed. The later tests run a feedback loop: the tracker reads the
 * mover's position, advances its progress and sets the target further along the route, and a
 * Chaser then pulls the mover towards that target. The scene builders assign the captured tracker
 * and entities, so a test has to load its scene before it touches them.
 */
using System.Numerics;
using Stockadia.Platform.Routes;

namespace Stockadia.Platform.Tests.Routes;

public class RouteProgressTests
{
    /// <summary>Chases its target by a fixed fraction of the gap per second, as a drone does.</summary>
    private sealed class Chaser : Component
    {
        public Entity? Target;
        public float Rate = 2f;
        protected override void Update()
        {
            // The step is a share of the remaining gap: at Rate 2 a frame of 0.1 s covers 20 % of
            // it. The mover so trails a moving target and closes in on a resting one ever more
            // slowly. Without a target it stays put.
            if (Target != null) Entity.Position = Mathx.Lerp(Entity.Position, Target.Position, Time.DeltaTime * Rate);
        }
    }

    private static WaypointRoute Route(Scene scene, bool loop, bool smooth, params Vector3[] points)
    {
        var e = scene.CreateEntity("Route");
        var route = e.AddComponent<WaypointRoute>(r => { r.Loop = loop; r.Smooth = smooth; });
        foreach (var p in points)
        {
            var w = scene.CreateEntity("WP");
            w.Position = p;
            route.Waypoints.Add(w);
        }
        return route;
    }

    // An L: 10 m along +X, then 10 m along +Z.
    private static readonly Vector3[] L = { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10) };

    [Theory]
    [InlineData(false, 0, -3f, 0f, 0f, 0f)]   // before the start: the start
    [InlineData(false, 0, 5f, 5f, 0f, 0f)]
    [InlineData(false, 0, 15f, 10f, 0f, 5f)]
    [InlineData(false, 0, 99f, 10f, 0f, 10f)] // past the end: the end
    [InlineData(true, 1, 15f, 10f, 0f, 5f)]   // a loop wraps forward ...
    [InlineData(true, -1, 5f, 5f, 0f, 0f)]    // ... and backward
    public void Straight_routes_answer_points_by_distance_and_clamp_or_wrap_at_the_ends(bool loop, int laps, float s, float x, float y, float z)
    {
        using var w = new TestWorld();
        var route = Route(w.Scene, loop, smooth: false, L);
        // A loop adds the closing side from (10, 0, 10) back to the origin, √200 or about 14.14 m.
        // With laps = 1 and s = 15 the query is about 49.14 m, which must wrap to 15 m: 10 m along
        // +X, then 5 m along +Z.
        float len = loop ? 20f + MathF.Sqrt(200f) : 20f;
        Assert.Equal(len, route.Length, 3);
        Assert.Equal(new Vector3(x, y, z), route.PointAt(s + laps * len), new VecEq(1e-3f));
    }

    [Fact]
    public void A_smoothed_route_passes_through_every_waypoint_and_heads_along_its_ends()
    {
        using var w = new TestWorld();
        var route = Route(w.Scene, loop: false, smooth: true, L);
        // The ends lie √200, about 14.14 m, apart in a straight line and the two legs add up to 20
        // m, so the curve may exceed the legs by half a metre.
        Assert.True(route.Length > 14.1f && route.Length < 20.5f, $"length {route.Length}");
        foreach (var wp in L)
        {
            float s = route.NearestDistance(wp, 0f, route.Length);
            Assert.True(Vector3.Distance(route.PointAt(s), wp) < 0.02f, $"{wp} missed by {Vector3.Distance(route.PointAt(s), wp)}");
        }
        Assert.True(Vector3.Dot(route.DirectionAt(0f), Vector3.UnitX) > 0.95f);
        Assert.True(Vector3.Dot(route.DirectionAt(route.Length), Vector3.UnitZ) > 0.95f);
    }

    [Fact]
    public void A_chasing_entity_follows_the_route_to_its_end_and_the_progress_never_goes_back()
    {
        using var w = new TestWorld();
        RouteProgressTracker tracker = null!;
        Entity mover = null!, target = null!;
        w.Runtime.Scenes.Register("Flight", scene =>
        {
            var route = Route(scene, false, true, L);
            target = scene.CreateEntity("Target");
            mover = scene.CreateEntity("Mover");
            tracker = mover.AddComponent<RouteProgressTracker>(t => { t.Route = route; t.Target = target; t.LookAhead = 3f; });
            mover.AddComponent<Chaser>(c => c.Target = target);
        });
        w.Runtime.Scenes.Load("Flight");
        w.Frames(2);
        Assert.Equal(tracker.Progress + 3f, tracker.TargetDistance, 3);

        float last = 0f, worstOff = 0f;
        for (int i = 0; i < 60 * 20; i++)
        {
            w.Frames(1);
            Assert.True(tracker.Progress >= last, "progress went back");
            last = tracker.Progress;
            // The chaser stays near the route: it cuts the corner a little, never the whole L.
            var route = tracker.Route!;
            float s = route.NearestDistance(mover.Position, 0f, route.Length);
            worstOff = MathF.Max(worstOff, Vector3.Distance(route.PointAt(s), mover.Position));
        }
        Assert.True(worstOff < 1.5f, $"strayed {worstOff} m from the route");
        // Near the end, progress plus the 3 m look-ahead runs past the route and is held at the
        // last waypoint, which lets the mover settle there.
        Assert.Equal(L[^1], target.Position, new VecEq(1e-3f));
        Assert.True(Vector3.Distance(mover.Position, L[^1]) < 0.05f);
        // The target faces along the route (+Z at the end of the L).
        Assert.True(Vector3.Dot(target.Forward, Vector3.UnitZ) > 0.95f);

        tracker.ResetProgress();
        Assert.Equal(0f, tracker.Progress);
        // No frame runs between the reset and this check, so ResetProgress itself must have moved
        // the target back to the 3 m look-ahead.
        Assert.Equal(tracker.Route!.PointAt(3f), target.Position, new VecEq(1e-4f));
    }

    [Fact]
    public void Progress_is_searched_only_a_stretch_ahead_so_a_route_that_comes_back_is_not_cut_short()
    {
        using var w = new TestWorld();
        // A hairpin: out 20 m along +X, 2 m over, back 20 m. The end lies 2 m from the start.
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(20, 0, 0), new Vector3(20, 0, 2), new Vector3(0, 0, 2) };
        RouteProgressTracker tracker = null!;
        Entity mover = null!;
        w.Runtime.Scenes.Register("Hairpin", scene =>
        {
            var route = Route(scene, false, false, pts);
            var target = scene.CreateEntity("Target");
            mover = scene.CreateEntity("Mover");
            mover.Position = new Vector3(0, 0, 1.2f); // nearer the end than the start
            // The mover is 1.2 m from the outward leg but 0.8 m from the return leg, so a search
            // over the whole 42 m would pick the end. The return leg starts at 22 m, out of reach
            // of an 8 m search from 0.
            tracker = mover.AddComponent<RouteProgressTracker>(t => { t.Route = route; t.Target = target; t.SearchAhead = 8f; });
        });
        w.Runtime.Scenes.Load("Hairpin");
        w.Frames(3);
        Assert.True(tracker.Progress < 1f, $"jumped to {tracker.Progress}");
    }

    [Fact]
    public void On_a_loop_the_progress_counts_on_past_a_lap_and_the_target_wraps()
    {
        using var w = new TestWorld();
        var square = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) };
        RouteProgressTracker tracker = null!;
        Entity target = null!;
        w.Runtime.Scenes.Register("Loop", scene =>
        {
            var route = Route(scene, true, false, square);
            target = scene.CreateEntity("Target");
            var mover = scene.CreateEntity("Mover");
            tracker = mover.AddComponent<RouteProgressTracker>(t => { t.Route = route; t.Target = target; t.LookAhead = 2f; });
            mover.AddComponent<Chaser>(c => { c.Target = target; c.Rate = 4f; });
        });
        w.Runtime.Scenes.Load("Loop");
        // A lap is 40 m, so 45 m is reached only if progress keeps counting past it. The target
        // distance wraps instead: progress 45.5 plus 2 gives 47.5, which becomes 7.5.
        w.Host.RunUntil(() => tracker.Progress > 45f, 60 * 60);
        Assert.True(tracker.Progress > 45f);
        Assert.InRange(tracker.TargetDistance, 0f, 40f);
        Assert.Equal(tracker.Route!.PointAt(tracker.Progress + 2f), target.Position, new VecEq(1e-3f));
    }

    private sealed class VecEq(float tol) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
        /// <summary>
        /// Vectors that differ slightly may still be equal here, so a hash of the coordinates could
        /// separate equal ones; one shared value cannot.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
