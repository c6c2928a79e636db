using System.Numerics;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Physics;

namespace Stockadia.Game.Tests.Zombies;

public class AgentPerformanceTests
{
    private readonly ITestOutputHelper _out;
    public AgentPerformanceTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Two_thousand_zombies_chasing_and_attacking_add_no_allocation_per_frame()
    {
        using var w = new AgentWorld(seed: 42, slots: 8);
        // A few barriers so target checks also pick and measure items.
        for (int i = 0; i < 8; i++) w.Place(i, new Vector3(-20 + i * 5, 0, 12));
        w.Manager.InitDesignList();
        w.Hero.Position = new Vector3(0, 0, 0);
        // What the rest of the engine allocates per frame without zombies, to tell the zombies' share apart.
        const int frames = 600;
        w.Frames(frames);
        w.Host.ClearTimings();
        long baseStart = GC.GetAllocatedBytesForCurrentThread();
        w.Frames(frames);
        long baseline = GC.GetAllocatedBytesForCurrentThread() - baseStart;
        var zombies = new List<ZombieV1>(2000);
        for (int i = 0; i < 2000; i++)
        {
            float a = i * 2.39996f, r = 6f + (i % 23);  // a disc around the hero, some already in reach
            zombies.Add(w.Spawn(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), speed: 1f + (i % 5) * 0.1f, boss: i % 50 == 0));
        }
        // A few zombies start right beside the hero so attacks land during the measurement.
        for (int i = 0; i < 12; i++) zombies.Add(w.Spawn(new Vector3(MathF.Cos(i) * 1.2f, 0, MathF.Sin(i) * 1.2f)));

        // Warm up past emergence, the first target checks and every delayed call's first use (the
        // timing list grows to its size here too).
        w.Seconds(20);
        int hitsBefore = w.HeroHits.Hits.Count;
        w.HeroHits.Hits.Capacity = Math.Max(w.HeroHits.Hits.Capacity, hitsBefore + 4000);

        w.Host.ClearTimings();
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Frames(frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double p50 = Timings.Percentile(w.Host.FrameMs, 50), p99 = Timings.Percentile(w.Host.FrameMs, 99);
        int hits = w.HeroHits.Hits.Count - hitsBefore;
        _out.WriteLine($"2012 zombies, {frames} frames: p50 {p50:0.000} ms, p99 {p99:0.000} ms, {allocated} bytes allocated (engine alone: {baseline}), {hits} hits landed");

        // The same crowd with the zombies' hit boxes off: what the agents, their navigation and their
        // animators allocate, apart from the collision world's contacts.
        foreach (var z in zombies) z.GetComponent<BoxCollider>()!.Enabled = false;
        w.Seconds(2);
        w.Host.ClearTimings();
        hitsBefore = w.HeroHits.Hits.Count;
        before = GC.GetAllocatedBytesForCurrentThread();
        w.Frames(frames);
        long agentsAllocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int hits2 = w.HeroHits.Hits.Count - hitsBefore;
        _out.WriteLine($"without hit boxes: p50 {Timings.Percentile(w.Host.FrameMs, 50):0.000} ms, p99 {Timings.Percentile(w.Host.FrameMs, 99):0.000} ms, {agentsAllocated} bytes allocated, {hits2} hits landed");

        Assert.True(hits > 0 && hits2 > 0, "attacks landed during the measurements");
        Assert.True(zombies.Count(z => z.target != null) > 1900);
        // Nothing per frame; at most the delayed-call pool still growing to a new peak of pending
        // swings (one entry of 80 bytes each time a peak is passed).
        Assert.True(agentsAllocated - baseline <= 4096, $"zombies allocated {agentsAllocated - baseline} bytes in {frames} frames");
        // Frame times are only printed here; their budget is checked by the sim benchmark in bench/.
    }
}
