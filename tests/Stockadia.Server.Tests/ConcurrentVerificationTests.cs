using System.Net;
using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Game.Replays;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Input;
using Stockadia.Platform.Replays;
using Stockadia.Platform.Storage;
using Stockadia.Server.Store;
using Stockadia.Server.Verification;

namespace Stockadia.Server.Tests;

/// <summary>Replays re-simulated side by side, on threads of their own, end exactly as they do one at a time.</summary>
public sealed class ConcurrentVerificationTests
{
    /// <summary>The bot plays for <paramref name="botSeconds"/>, then the hero stands (the next wave called every 2 s) until it falls.</summary>
    private sealed class BotThenStand(int seed, float botSeconds) : IInputSource
    {
        private readonly AutoPlayer _bot = new(seed);

        public void Fill(InputState s, Runtime rt)
        {
            if (rt.Clock.Time < botSeconds) { _bot.Fill(s, rt); return; }
            s.Pressed.Clear(); s.Held.Clear(); s.Axes.Clear(); s.Touches.Clear();
            if (rt.Clock.FrameCount % 120 == 0) s.Pressed.Add(RunFlow.StartWaveAction);
        }
    }

    /// <summary>A run seeded <paramref name="runSeed"/>, played by the bot and then to the hero's fall: its replay.</summary>
    private static Replay RecordBotRun(int runSeed)
    {
        using var rt = GameScenes.CreateRuntime(runSeed, new MemoryPreferenceStore(), new Log { Echo = null });
        ReplaySession.Start(rt, GameScenes.ReleaseMAP02);
        RunTicket.Offered = new RunTicket("test", runSeed);
        rt.InputSource = new BotThenStand(runSeed, 60);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        var host = new HeadlessHost(rt) { RecordTimings = false };
        for (int i = 0; i < 60 * 900 && RunStats.GameOver != true; i++) host.Step();
        Assert.True(RunStats.GameOver == true, $"the run seeded {runSeed} did not end");
        return ReplaySession.Build(rt);
    }

    private static RunRow RowOf(Replay replay, int seed)
    {
        var o = Runs.OutcomeOf(replay);
        return new RunRow("run-" + seed, "install-" + seed, "leaderboard_stockadia", seed, "queued", null, o.Waves, o.RoundedCoins, o.Score);
    }

    private static string Describe(Verdict v) =>
        $"{v.Verified} {v.Reason} {v.InputHash} {v.Figures?.Kills} {v.Figures?.PlaySeconds:R} {v.Figures?.Stats.ToJson()}";

    private static string Describe(ReplayCheck c) =>
        $"{c.Outcome} {string.Join(";", c.Mismatches)} {string.Join(",", c.Report)} {Convert.ToHexString(c.RunInputHash ?? [])} {c.SeedsTaken} {c.SecondsAfterEnd:R} {c.Stopped}";

    /// <summary>Runs <paramref name="work"/> for every index at once, each on a thread of its own, all released together.</summary>
    private static T[] SideBySide<T>(int count, Func<int, T> work)
    {
        var results = new T[count];
        var errors = new Exception?[count];
        using var start = new Barrier(count);
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            try { results[i] = work(i); }
            catch (Exception ex) { errors[i] = ex; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (errors.FirstOrDefault(e => e != null) is { } error) throw new InvalidOperationException("a thread failed", error);
        return results;
    }

    [Fact]
    public void Bot_replays_verified_side_by_side_get_the_verdicts_and_reports_they_get_one_by_one()
    {
        int[] seeds = { 101, 202, 303, 404 };
        // Recorded side by side too: a recording is a run of its own as much as a playback is.
        var replays = SideBySide(seeds.Length, i => RecordBotRun(seeds[i]));
        // A budget no busy machine runs out of: the verdicts here must not depend on the machine's load.
        var verifier = new Verifier(new ServerOptions { VerifyWorkers = seeds.Length, VerifyBudgetSeconds = 600 });
        var log = new Log { Echo = null };

        var alone = seeds.Select((s, i) => (Verdict: Describe(verifier.Check(RowOf(replays[i], s), replays[i].ToBytes())),
                                            Report: Describe(ReplaySession.Play(replays[i], log)))).ToArray();
        Assert.All(alone, a => Assert.StartsWith("True", a.Verdict, StringComparison.Ordinal));
        Assert.Equal(seeds.Length, alone.Select(a => a.Verdict).Distinct().Count()); // four different runs

        long fallbacks = NoRuntime.Reads;
        var verdicts = SideBySide(seeds.Length, i => Describe(verifier.Check(RowOf(replays[i], seeds[i]), replays[i].ToBytes())));
        var reports = SideBySide(seeds.Length, i => Describe(ReplaySession.Play(replays[i], new Log { Echo = null }, workerThreads: 0)));
        Assert.Equal(0, NoRuntime.Reads - fallbacks); // no play read the process's default random source, clock or preferences
        Assert.Equal(alone.Select(a => a.Verdict), verdicts);
        Assert.Equal(alone.Select(a => a.Report), reports);
        Assert.Null(Runtime.Current);
    }

    [Theory]
    [MemberData(nameof(TestDb.Engines), MemberType = typeof(TestDb))]
    public async Task Several_workers_have_jobs_in_flight_at_once_and_settle_each_job_once(Engine engine)
    {
        const int workers = 3, runs = 7;
        await using var server = new TestServerHost(TestDb.Fresh(engine), "--verify", workers.ToString(System.Globalization.CultureInfo.InvariantCulture),
                                                "--VerifyBudgetSeconds", "600");
        var players = new List<(GameClient Client, string Run, int Seed)>();
        for (int i = 0; i < runs; i++)
        {
            var client = new GameClient(server.Client);
            await client.Register("Player " + i);
            var (run, seed) = await client.StartRun();
            players.Add((client, run, seed));
        }
        // The idle runs of the seeds the server handed out, played side by side, then submitted together.
        var replays = await Task.WhenAll(players.Select(p => Task.Run(() => Runs.Play(p.Seed))));
        await Task.WhenAll(players.Select(async (p, i) => await p.Client.Json(await p.Client.Submit(p.Run, replays[i]), HttpStatusCode.Accepted)));

        var settled = await Task.WhenAll(players.Select(p => p.Client.Settled(p.Run)));
        Assert.All(settled, s => Assert.Equal(("verified", (string?)null), s));
        Assert.Equal(workers, server.Stats.MostRunning);
        await Task.Delay(300); // a second settle of any job would have been counted by now
        Assert.Equal(((long)runs, 0L), (server.Stats.Verified, server.Stats.Rejected));
        Assert.Equal(0, server.Stats.Running);
        Assert.Equal(((long)runs, (long)runs, 0L), await server.Store.JobStatsAsync());
        var top = await players[0].Client.Json(await players[0].Client.Send(HttpMethod.Get, "/api/boards/leaderboard_stockadia/top"), HttpStatusCode.OK);
        Assert.Equal(runs, top.GetProperty("rows").GetArrayLength());
    }
}
