using System.Numerics;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;
using NavQuery = Stockadia.Platform.Navigation.Navigation;

namespace Stockadia.Platform.Tests.Navigation;

public class NavigationTests
{
    // A 20×20 m floor with a wall across x = 0 that has a 2 m gap at z in [8, 10].
    private static void Map(Scene s, bool gap = true)
    {
        var floor = s.CreateEntity("floor");
        // The box is 1 m thick, so its centre at -0.5 puts the walking surface at y = 0.
        floor.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(20, 1, 20));
        // Builds a wall from z0 to z1, centred between them: Wall(-10, 8) sits at z = -1 and is 18
        // m long.
        void Wall(float z0, float z1)
        {
            var w = s.CreateEntity("wall");
            w.Position = new Vector3(0, 1, (z0 + z1) / 2);
            w.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 2, z1 - z0));
        }
        if (gap) { Wall(-10, 8); Wall(10, 10); } else Wall(-10, 10);
    }

    [Fact]
    public void Path_status_is_complete_partial_or_invalid()
    {
        NavAgent agent = null!;
        using var w = new TestWorld(s =>
        {
            Map(s, gap: false);
            var e = s.CreateEntity("z");
            e.Position = new Vector3(-5, 0, 0);
            agent = e.AddComponent<NavAgent>();
        });
        w.Frames(1);
        Assert.Equal(NavPathStatus.Complete, agent.CalculatePath(new Vector3(-5, 0, 6)));
        // With no gap the target cannot be reached, but a nearer spot can, which makes the path
        // partial rather than invalid.
        Assert.Equal(NavPathStatus.Partial, agent.CalculatePath(new Vector3(5, 0, 0)));   // walled off
        // The floor ends at 10 m from the middle, so an agent at 50 has nowhere to start from.
        agent.Entity.Position = new Vector3(50, 0, 0);                                       // off the grid
        Assert.Equal(NavPathStatus.Invalid, agent.CalculatePath(new Vector3(-5, 0, 6)));
    }

    [Fact]
    public void Agent_walks_round_the_wall_through_the_gap_and_faces_its_motion()
    {
        NavAgent agent = null!;
        using var w = new TestWorld(s =>
        {
            Map(s);
            var e = s.CreateEntity("z");
            e.Position = new Vector3(-5, 0, 0);
            agent = e.AddComponent<NavAgent>(a => a.Speed = 4f);
        });
        var goal = new Vector3(5, 0, 0);
        bool crossedInGap = false;
        // At most 720 frames, which is 12 s at 60 frames a second. The way through the gap is
        // about 20.6 m, a little over 5 s at speed 4, so there is time to spare.
        for (int i = 0; i < 60 * 12; i++)
        {
            // Set again each frame, as a chaser would do. Repeating the same goal must not keep
            // the agent from getting on.
            agent.SetDestination(goal);
            var before = agent.Entity.Position;
            w.Frames(1);
            var after = agent.Entity.Position;
            // Catches the one step in which X changes sign and checks Z there. The lower limit is
            // 0.5 m below the start of the gap, for an agent cutting the corner.
            if (before.X < 0 && after.X >= 0) crossedInGap = after.Z > 7.5f && after.Z < 10f;
            if (Vector3.Distance(after, goal) < 0.3f) break;
        }
        Assert.True(crossedInGap);
        Assert.True(Vector3.Distance(agent.Entity.Position, goal) < 0.3f);
    }

    [Fact]
    public void Stopped_agent_stays_and_walled_off_agent_gets_as_near_as_it_can()
    {
        NavAgent agent = null!;
        using var w = new TestWorld(s =>
        {
            Map(s, gap: false);
            var e = s.CreateEntity("z");
            e.Position = new Vector3(-5, 0, 0);
            agent = e.AddComponent<NavAgent>(a => a.Speed = 4f);
        });
        agent.IsStopped = true;
        agent.SetDestination(new Vector3(5, 0, 0));
        w.Seconds(1);
        // Compared without a tolerance: a stopped agent may not drift at all, although it has a
        // destination.
        Assert.Equal(new Vector3(-5, 0, 0), agent.Entity.Position);
        agent.IsStopped = false;
        for (int i = 0; i < 300; i++) { agent.SetDestination(new Vector3(5, 0, 0)); w.Frames(1); }
        // The near face of the wall is at x = -0.25, so the agent has to end between 0.25 and 0.95
        // m from it, level with the target in Z.
        Assert.InRange(agent.Entity.Position.X, -1.2f, -0.5f);   // against the wall, nearest the target
        Assert.InRange(agent.Entity.Position.Z, -0.6f, 0.6f);
    }

    [Fact]
    public void Obstacle_closes_the_gap_and_opens_it_again_when_destroyed()
    {
        NavAgent agent = null!;
        Entity door = null!;
        using var w = new TestWorld(s =>
        {
            Map(s);
            var e = s.CreateEntity("z");
            e.Position = new Vector3(-5, 0, 0);
            agent = e.AddComponent<NavAgent>();
            door = s.CreateEntity("door");
            door.Position = new Vector3(0, 1, 9);
            // Centred on z = 9, a depth of 2.2 covers 7.9 to 10.1 and so the whole gap.
            door.AddComponent<NavObstacle>(o => o.Size = new Vector3(0.5f, 2, 2.2f));
        });
        w.Frames(1);
        Assert.Equal(NavPathStatus.Partial, agent.CalculatePath(new Vector3(5, 0, 0)));
        Entity.Destroy(door);
        // Destroy takes effect at the end of the frame, so the path is asked for only after one
        // has run. That single frame must also be enough to free the cells.
        w.Frames(1);
        Assert.Equal(NavPathStatus.Complete, agent.CalculatePath(new Vector3(5, 0, 0)));

        // A barrier placed during play closes it again; moving it aside reopens it.
        var barrier = w.Scene.CreateEntity("barrier");
        barrier.Position = new Vector3(0, 1, 9);
        barrier.AddComponent<NavObstacle>(o => o.Size = new Vector3(0.5f, 2, 2.2f));
        w.Frames(1);
        Assert.Equal(NavPathStatus.Partial, agent.CalculatePath(new Vector3(5, 0, 0)));
        // Only the position changes, so the obstacle must be followed as it moves and not just
        // when it is added or removed.
        barrier.Position = new Vector3(-6, 1, -6);
        w.Frames(1);
        Assert.Equal(NavPathStatus.Complete, agent.CalculatePath(new Vector3(5, 0, 0)));
    }

    [Fact]
    public void Placed_item_that_carves_its_own_cells_is_reachable_and_agents_stop_beside_it()
    {
        NavAgent agent = null!;
        using var w = new TestWorld(s =>
        {
            Map(s, gap: false);
            var e = s.CreateEntity("z");
            e.Position = new Vector3(-8, 0, -8);
            agent = e.AddComponent<NavAgent>(a => a.Speed = 4f);
            var turret = s.CreateEntity("turret");
            turret.Position = new Vector3(-4, 0, 4);
            turret.AddComponent<NavObstacle>(o => o.Size = new Vector3(1, 1, 1));
        });
        w.Frames(1);
        var turretPos = new Vector3(-4, 0, 4);
        // The target lies inside cells that its own obstacle has closed, yet it must count as
        // reachable.
        Assert.Equal(NavPathStatus.Complete, agent.CalculatePath(turretPos));
        for (int i = 0; i < 300; i++) { agent.SetDestination(turretPos); w.Frames(1); }
        // The item reaches 0.5 m from its centre, so the agent has to stop outside it but within
        // arm's length.
        Assert.InRange(Vector3.Distance(agent.Entity.Position, turretPos), 0.5f, 1.5f);
    }

    [Fact]
    public void Agents_chasing_one_spot_keep_apart()
    {
        var agents = new List<NavAgent>();
        using var w = new TestWorld(s =>
        {
            Map(s, gap: false);
            for (int i = 0; i < 6; i++)
            {
                var e = s.CreateEntity("z" + i);
                // Starting 0.1 m apart with a radius of 0.4, the agents overlap from the first
                // frame and have to be pushed apart.
                e.Position = new Vector3(-8 + i * 0.1f, 0, -5);
                agents.Add(e.AddComponent<NavAgent>(a => a.Radius = 0.4f));
            }
        });
        for (int f = 0; f < 600; f++) { foreach (var a in agents) a.SetDestination(new Vector3(-5, 0, 0)); w.Frames(1); }
        // Every pair is compared once. Two such agents touch at 0.8 m, so the limit of 0.4 allows
        // some squeezing but no standing on one spot.
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                Assert.True(Vector3.Distance(agents[i].Entity.Position, agents[j].Entity.Position) > 0.4f);
    }

    [Fact]
    public void A_traced_route_goes_through_the_gap_and_a_trial_box_over_it_reports_what_it_would_wall_off_and_changes_nothing()
    {
        using var w = new TestWorld(s => Map(s));
        w.Frames(1);
        var from = new Vector3(-5, 0, 0);
        var to = new Vector3(5, 0, 0);
        var route = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, NavQuery.TracePath(from, to, route, 0.5f));
        // The route starts at the agent, crosses the wall only through the gap, and ends at the target.
        Assert.True(Vector3.Distance(route[0], from) < 0.5f);
        Assert.True(Vector3.Distance(route[^1], to) < 0.5f);
        // Points within 0.5 m of the wall's plane must lie at the gap; a route that cut through
        // the wall would have a smaller Z there.
        Assert.All(route.Where(p => MathF.Abs(p.X) < 0.5f), p => Assert.InRange(p.Z, 7.5f, 10f));

        // Noted before the trial queries, to show afterwards that they left the walkable cells
        // untouched.
        int version = NavQuery.Version;
        var gapBox = new Vector3(1f, 2f, 2.2f);
        // Closing the gap walls the far half off from a source on the near side, target included.
        float area = NavQuery.CutOffArea(new[] { from }, new Vector3(0, 1, 9), Quaternion.Identity, gapBox, new[] { to }, out bool lost);
        // The target at x = 5 is on the side that closing the gap would cut off.
        Assert.True(lost);
        // Beyond the wall's far face at x = 0.25 there are 9.75 × 20 = 195 square metres. The
        // lower limit leaves slack for cells lost along the edges.
        Assert.InRange(area, 170f, 200f);                 // the far half of the 20 × 20 floor, less the wall
        // A box elsewhere walls nothing off.
        area = NavQuery.CutOffArea(new[] { from }, new Vector3(-5, 1, -5), Quaternion.Identity, gapBox, new[] { to }, out lost);
        Assert.False(lost);
        Assert.Equal(0f, area);
        // Asking changed nothing: same walkability version, same route.
        Assert.Equal(version, NavQuery.Version);
        var again = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, NavQuery.TracePath(from, to, again, 0.5f));
        // Compared point by point without a tolerance, so the second trace must repeat the first
        // exactly.
        Assert.Equal(route, again);

        // With the gap really closed the route is partial and ends as near as the agent gets.
        var plug = w.Scene.CreateEntity("plug");
        plug.Position = new Vector3(0, 1, 9);
        // No frame runs between this and the next query, so a new obstacle has to count at once.
        plug.AddComponent<NavObstacle>(o => o.Size = gapBox);
        var partial = new List<Vector3>();
        Assert.Equal(NavPathStatus.Partial, NavQuery.TracePath(from, to, partial, 0.5f));
        Assert.True(partial[^1].X < 0f);
    }
}

/// <summary>A crowd big enough for the helper threads moves exactly as it does on the frame thread alone.</summary>
public class CrowdMoveTests
{
    // riders: every 300th agent rides the one before it (the moves are then set on the frame thread).
    private static (List<(Vector3 Pos, Quaternion Rot)> Agents, List<string> Heard) Run(int workers, bool riders = false)
    {
        var agents = new List<NavAgent>();
        Stockadia.Platform.Tests.Physics.ContactProbe? probe = null;
        using var w = new TestWorld(s =>
        {
            var floor = s.CreateEntity("floor");
            floor.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(30, 1, 30));
            var wall = s.CreateEntity("wall");
            wall.Position = new Vector3(0, 1, -3);
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 2, 24));
            // Agents under a moved holder, as the spawner holds the zombies, packed tight enough to push.
            var holder = s.CreateEntity("holder");
            holder.Position = new Vector3(0.5f, 0, -0.25f);
            for (int i = 0; i < 1500; i++)
            {
                var parent = riders && i % 300 == 7 ? agents[i - 1].Entity : holder;
                var e = parent.CreateChild("z" + i, new Vector3(-13 + (i % 50) * 0.5f, 0, -12 + (i / 50) * 0.5f));
                agents.Add(e.AddComponent<NavAgent>(a => { a.Speed = 2f + (i % 7) * 0.3f; a.Radius = 0.3f + (i % 3) * 0.05f; }));
                // An aim volume a level down, as a zombie carries one: it follows its agent's moves.
                if (i % 3 == 0)
                    e.CreateChild("aim", new Vector3(0, 1, 0)).CreateChild("z" + i + "aim", Vector3.Zero)
                     .AddComponent<SphereCollider>(c => { c.Radius = 0.3f; c.IsTrigger = true; });
            }
            // A listening volume in the crowd's way hears the aim volumes come and go.
            var gate = s.CreateEntity("gate");
            gate.Position = new Vector3(4, 1, 0);
            gate.AddComponent<BoxCollider>(b => { b.Size = new Vector3(3, 2, 3); b.IsTrigger = true; });
            probe = gate.AddComponent<Stockadia.Platform.Tests.Physics.ContactProbe>();
        }, workers: workers);
        for (int f = 0; f < 150; f++)
        {
            // A destination that moves around the wall; a few agents stop, resume or drop out.
            var goal = new Vector3(8 * MathF.Cos(f * 0.03f), 0, 8 * MathF.Sin(f * 0.03f));
            for (int i = 0; i < agents.Count; i++)
            {
                var a = agents[i];
                if (i % 5 == 0) a.SetDestination(new Vector3(-goal.X, 0, goal.Z));
                else a.SetDestination(goal);
                if (i % 97 == f % 97) a.IsStopped = !a.IsStopped;
                if (f == 60 && i % 113 == 0) a.Enabled = false;
            }
            w.Frames(1);
        }
        return (agents.Select(a => (a.Entity.Position, a.Entity.Rotation)).ToList(), probe!.Journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Helpers_give_the_same_moves_and_trigger_events_bit_for_bit(bool riders)
    {
        var (serial, serialHeard) = Run(workers: 0, riders);
        var (helped, helpedHeard) = Run(workers: 3, riders);
        Assert.Equal(serial.Count, helped.Count);
        int moved = 0;
        for (int i = 0; i < serial.Count; i++)
        {
            Assert.True(serial[i] == helped[i], $"agent {i}: {serial[i]} alone, {helped[i]} with helpers");
            if (serial[i].Pos.Z > -11) moved++;
        }
        Assert.True(moved > 1000); // the crowd really walked
        Assert.True(serialHeard.Count > 20, $"the gate heard {serialHeard.Count} events"); // the aim volumes crossed it
        Assert.Equal(serialHeard, helpedHeard);
    }

    [Fact]
    public void Every_chunk_is_worked_once_in_every_run()
    {
        using var gang = new WorkGang(3);
        var hits = new int[1000];
        // The increment is not atomic. It counts correctly only if the chunks of a run never
        // overlap, and a chunk lost or worked twice shows up in the totals.
        Action<int, int> work = (from, to) => { for (int i = from; i < to; i++) hits[i]++; };
        for (int run = 1; run <= 2000; run++)
        {
            // Helpers found watching (woken for a frame, or lingering after the last run) and found
            // asleep (rested, and given time to give up lingering) alike take their share.
            if (run % 3 == 0) gang.Wake();
            if (run % 7 == 0) gang.Rest();
            if (run % 250 == 0) Thread.Sleep(2);
            // The length varies from 996 to 1000, so in chunks of 7 the last one holds only 2 to 6
            // items.
            gang.Run(hits.Length - run % 5, 7, work);
            // Checked straight after the call, since Run must not return before its chunks are
            // done.
            Assert.Equal(run, hits[0]);
        }
        gang.Rest();
        // The last four items are left out because the shorter runs do not reach them.
        for (int i = 0; i < hits.Length - 4; i++) Assert.Equal(2000, hits[i]);
        // Chunks of 10 give one that starts at 50. Throws wants the exact type, so Run must report
        // the chunk's failure as its own InvalidOperationException.
        Assert.Throws<InvalidOperationException>(() => gang.Run(100, 10, (from, _) => { if (from == 50) throw new FormatException(); }));
        gang.Run(10, 3, work); // still usable after a failure
        Assert.Equal(2001, hits[0]);

        // Two threads asking at once each get their whole run; a chunk asking for a run works it itself.
        var a = new int[300]; var b = new int[300];
        Action<int, int> workA = (from, to) => { for (int i = from; i < to; i++) a[i]++; };
        // The chunk holding index 0 starts a run from within a run. Waiting there for the outer
        // run to finish would never end, as the outer run is waiting for this chunk.
        Action<int, int> workB = (from, to) => { for (int i = from; i < to; i++) { b[i]++; if (i == 0) gang.Run(20, 2, (_, _) => { }); } };
        var other = new Thread(() => { for (int r = 0; r < 500; r++) gang.Run(a.Length, 5, workA); });
        other.Start();
        for (int r = 0; r < 500; r++) gang.Run(b.Length, 5, workB);
        // The time limit turns a hang of the other thread into a failed test. Once joined, its
        // counts are final and can be read here.
        Assert.True(other.Join(TimeSpan.FromSeconds(60)), "the other thread's runs never ended");
        // Each item is counted once in each of the 500 runs, so neither thread's work was dropped
        // or mixed with the other's.
        Assert.All(a, n => Assert.Equal(500, n));
        Assert.All(b, n => Assert.Equal(500, n));
    }
}
