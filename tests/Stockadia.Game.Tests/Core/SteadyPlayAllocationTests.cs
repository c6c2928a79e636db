using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Tests.Core;

/// <summary>
/// Once a wave has been prepared, a fight allocates nothing on the frame thread: zombies are taken
/// from their pools and switched on, shot, killed and cleared away, pickups drop, read-outs change.
/// </summary>
[Collection(CountedAllocationsCollection.Name)]
public class SteadyPlayAllocationTests
{
    // The play map with the bot playing and a crowd chasing its (unkillable) hero, as the sim bench
    // has it: the crowd is made, the wave prepared for it, and the fight runs a while first.
    private static (Runtime Rt, HeadlessHost Host) Fight(int crowd)
    {
        var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null }, workerThreads: 0);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        var host = new HeadlessHost(rt) { RecordTimings = false };
        rt.InputSource = new AutoPlayer(1);
        host.RunFrames(2);
        var gm = GameManager.API!;
        for (int i = 0; i < crowd; i++) gm.ZombieCreatorTool!.CreateSampleZombie(gm.CpointsTool!.GetRandomCP(), gm.CurWave);
        gm.PrepareWave(gm.CurWave);
        var hero = Stockadia.Game.Hero.HeroPower.API!;
        hero.MAXPOWER = hero.POWER = 1e9f;
        host.RunSeconds(6f);
        // The map's music is made on worker threads and handed to its sources when made: once per map,
        // not part of a fight, and later on a busy machine. It is in place before anything is measured.
        Assert.True(Stockadia.Game.Content.Sounds.Prepare().Wait(TimeSpan.FromMinutes(2)), "the sounds were not made");
        for (int f = 0; f < 36_000 && rt.Scenes.Active!.FindAll<Stockadia.Game.Content.MusicWhenReady>().Any(m => m.Enabled); f++) host.Step();
        Assert.DoesNotContain(rt.Scenes.Active!.FindAll<Stockadia.Game.Content.MusicWhenReady>(), m => m.Enabled);
        return (rt, host);
    }

    [Fact]
    public void A_fight_with_a_crowd_allocates_nothing_frame_after_frame()
    {
        var (rt, host) = Fight(200);
        using var _ = rt;
        int kills = RunStats.Kills ?? 0, allocating = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 600; f++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            if (GC.GetAllocatedBytesForCurrentThread() != a) allocating++;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The stretch is a fight, not a pause: zombies fell in it.
        Assert.True((RunStats.Kills ?? 0) > kills, "no zombie was killed in the measured stretch");
        Assert.True(bytes == 0, $"{bytes} B allocated in {allocating} of 600 frames");
    }

    // Each drone's first flight of the run, called in the middle of a fight: the flight, the drop of
    // its box and the way back make nothing (the box was copied ahead when the drone started).
    [Fact]
    public void A_drones_first_drop_in_a_fight_allocates_nothing()
    {
        var (rt, host) = Fight(200);
        using var _ = rt;
        var hand = rt.Scenes.Active!.CreateEntity("Hand").AddComponent<InFrame>();
        foreach (var drone in new Stockadia.Game.Bonuses.SupplyDrone[] { Stockadia.Game.Bonuses.DroneAmmo.API!, Stockadia.Game.Bonuses.DroneHeart.API! })
        {
            Action call = drone.ResetDrone;
            long before = GC.GetAllocatedBytesForCurrentThread();
            hand.Next = call;
            host.Step();
            bool dropped = false;
            for (int f = 0; f < 60 * 30 && !drone.FlyingAway; f++) { host.Step(); dropped |= drone.DropScheduled; }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(dropped && drone.FlyingAway, $"{drone.GetType().Name} never dropped its box");
            Assert.True(bytes == 0, $"{drone.GetType().Name}: {bytes} B for its first flight and drop");
        }
    }

    /// <summary>Does what it is handed in its next update: the test's moves happen inside frames, as play's do.</summary>
    private sealed class InFrame : Component
    {
        public Action? Next;
        protected override void Update()
        {
            var next = Next;
            Next = null;
            next?.Invoke();
        }
    }

    // Zombies brought in, killed, left to sink and cleared away, twice: the first time each copy is
    // in the world for the first time (made ahead with the wave), the second time the copies come
    // back from their pools.
    [Fact]
    public void Zombies_brought_in_killed_and_cleared_away_allocate_nothing_in_a_first_life_or_a_later_one()
    {
        // What the process does once, the first time a crowd fights in it, is not what a fight costs: a
        // fight is had first, on a runtime of its own, with the same zombies brought in, killed and
        // cleared away (the physics library also keeps scratch room per thread, grown the first time a
        // thread clears that many; a game's frame thread has long before, and test threads are shared).
        var (warm, warmHost) = Fight(200);
        using (warm) BringKillAndClear(warm, warmHost);
        var (rt, host) = Fight(0);
        using var _ = rt;
        var (bytes, reused) = BringKillAndClear(rt, host);
        for (int round = 0; round < bytes.Length; round++)
            Assert.True(bytes[round] == 0, $"round {round + 1}: {bytes[round]} B for 12 zombies brought in, killed and cleared away");
        Assert.True(reused >= 24);
    }

    /// <summary>Twelve zombies brought in, killed and cleared away, twice: the bytes each round allocated, and the copies taken back from their pools.</summary>
    private static (long[] Bytes, long Reused) BringKillAndClear(Runtime rt, HeadlessHost host)
    {
        var gm = GameManager.API!;
        var creator = gm.ZombieCreatorTool!;
        var at = gm.CpointsTool!.GetRandomCP();
        // The twelve (and the keeper below) are prepared for as a wave of that many more would be.
        var more = gm.GetSimulationWave(gm.CurWave.WaveCount);
        more.ZombieCount = gm.CurWave.ZombieCount + 13;
        gm.PrepareWave(more);
        // One the bot cannot kill keeps the wave going (its end would prepare the next one).
        var keeper = creator.CreateSampleZombie(at, gm.CurWave)!.GetComponent<Stockadia.Game.Zombies.ZombiePlayData>()!;
        keeper.MaxPower = keeper.Power = 1e12f;
        var hand = rt.Scenes.Active!.CreateEntity("Hand").AddComponent<InFrame>();
        var crowd = new List<Stockadia.Game.Zombies.ZombiePlayData>(12);
        Action bringOne = () => crowd.Add(creator.CreateSampleZombie(at, gm.CurWave)!.GetComponent<Stockadia.Game.Zombies.ZombiePlayData>()!);
        Action killAll = () => { foreach (var z in crowd) z.OnHitBullet(1e9f); };
        host.RunSeconds(1f);
        long reused = rt.PooledCopiesReused;
        var bytes = new long[2];
        for (int round = 0; round < 2; round++)
        {
            crowd.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 12; i++) { hand.Next = bringOne; host.Step(); }
            host.RunSeconds(2f);
            hand.Next = killAll;
            host.RunSeconds(15f);
            bytes[round] = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(crowd, z => Assert.False(z.Entity.IsAlive && z.Entity.ActiveInHierarchy));
        }
        return (bytes, rt.PooledCopiesReused - reused);
    }
}

/// <summary>
/// Tests that count the bytes a frame allocates and have been seen to count a few hundred more when other
/// tests run beside them on a loaded machine (a wait that blocks for the first time, a scratch buffer met
/// first); they run alone, after the others, so what they count is the game's own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CountedAllocationsCollection
{
    public const string Name = "Counted allocations";
}
