using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Game.Replays;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Input;
using Stockadia.Platform.Replays;
using Stockadia.Platform.Storage;
using Stockadia.Server;
using Stockadia.Server.Store;
using Stockadia.Server.Verification;

/// <summary>
/// Replays verified side by side: records a fixed set of seeded bot runs once (the bot plays a few
/// minutes, then the hero stands until it falls), then, for each number of workers, queues the whole
/// set in a fresh SQLite store and lets the server's verification workers (<see cref="VerifyWorker"/>,
/// in this process) verify it, timing the first take to the last settle.
/// Usage: verify [--workers 1,2,4,8] [--replays N] [--play SECONDS] [--nice N]. Last line:
/// {"bench":"verify","workers":[..],"replaysPerMin":[..]}.
/// </summary>
internal static class VerifyBench
{
    // The command line: `verify [--workers 1,2,4,8] [--replays N] [--play S] [--nice N] [--workstation-gc]`.
    private static readonly System.CommandLine.Option<BenchArgs.NumberList> Workers = BenchArgs.ListOption("--workers", "1,2,4,..",
        "Worker counts to measure, separated by commas (default 1, 2, 4, ... and the core count).", DefaultWorkers(Environment.ProcessorCount), min: 1);
    private static readonly System.CommandLine.Option<int> Replays = BenchArgs.Int("--replays", "N", "Replays in the set (0: four for each of the most workers).", 0, 0);
    private static readonly System.CommandLine.Option<float> Play = BenchArgs.Seconds("--play", "Seconds of bot play in each recorded run, before the hero stands until it falls.", 150f);
    private static readonly System.CommandLine.Option<int> Nice = BenchArgs.Int("--nice", "N", "The nice value of the verification threads (as the server's VerifyNice).", new ServerOptions().VerifyNice, -20, 19);
    private static readonly System.CommandLine.Option<bool> WorkstationGc = BenchArgs.Flag("--workstation-gc", "Measure with the workstation garbage collector instead of the server's.");

    public static System.CommandLine.Command Command() => BenchArgs.Command("verify",
        "Replays verified side by side by the server's verification workers: replays a minute for each number of workers.",
        [Workers, Replays, Play, Nice, WorkstationGc],
        r => Run(r.GetValue(Workers)!.Values, r.GetValue(Replays), r.GetValue(Play), r.GetValue(Nice), r.GetValue(WorkstationGc)));

    public static int Run(int[] workers, int replays, float play, int nice, bool workstation)
    {
        // The server runs with the server garbage collector (the web SDK's default): so do the measured workers.
        if (!workstation && !System.Runtime.GCSettings.IsServerGC) return InServerGC();
        int cores = Environment.ProcessorCount;
        // Enough replays that the most workers each verify four: the queue serves the shortest first,
        // so the last round, of the longest, keeps every worker busy for about as long.
        if (replays <= 0) replays = 4 * workers.Max();

        string dir = Path.Combine(Path.GetTempPath(), "stockadia-bench-verify-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { return RunAsync(dir, workers, replays, play, cores, nice).GetAwaiter().GetResult(); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>This bench again, with the same command line, in a process of its own with the server garbage collector; its exit code.</summary>
    private static int InServerGC()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        psi.ArgumentList.Add(typeof(VerifyBench).Assembly.Location);
        foreach (var a in Environment.GetCommandLineArgs().Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_gcServer"] = "1";
        using var child = Process.Start(psi)!;
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>1, 2, 4, ... up to the core count, and the core count itself.</summary>
    internal static int[] DefaultWorkers(int cores)
    {
        var list = new List<int>();
        for (int n = 1; n < cores; n *= 2) list.Add(n);
        list.Add(Math.Max(1, cores));
        return list.ToArray();
    }

    private sealed record Recorded(int Seed, byte[] File, RunOutcome Outcome);

    private static async Task<int> RunAsync(string dir, int[] workers, int replays, float play, int cores, int nice)
    {
        Console.WriteLine($"verify: {cores} cores, {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC, workers at nice {nice}, load {Machine.Load()}; recording {replays} bot runs ({play:0} s of bot play each, then the hero stands until it falls)");
        var clock = Stopwatch.StartNew();
        var recorded = Record(replays, play, Path.Combine(dir, "replays"), cores);
        double playSeconds = recorded.Sum(r => r.Outcome.GameSeconds);
        Console.WriteLine($"verify: recorded in {clock.Elapsed.TotalSeconds:F1} s: {playSeconds / 60:F1} min of play, {recorded.Min(r => r.Outcome.GameSeconds):F0} to {recorded.Max(r => r.Outcome.GameSeconds):F0} s a run, waves {recorded.Min(r => r.Outcome.Waves)} to {recorded.Max(r => r.Outcome.Waves)}");

        var perMin = new List<double>();
        int failed = 0;
        foreach (int n in workers)
        {
            double free = CoresFor(n);
            GC.Collect();
            long allocated = GC.GetTotalAllocatedBytes(), gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
            var paused = GC.GetTotalPauseDuration();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            long contended = Monitor.LockContentionCount;
            var (seconds, workingSet, rejected) = await VerifyAll(Path.Combine(dir, $"leaderboard-{n}.db"), recorded, n, nice);
            double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
            string gc = $"CPU {cpuSeconds / recorded.Count:F2} s a replay ({cpuSeconds / seconds:F1} cores busy); GC: {(GC.GetTotalAllocatedBytes() - allocated) / recorded.Count / 1e6:F0} MB allocated a replay, {GC.CollectionCount(0) - gen0} gen0 and " +
                        $"{GC.CollectionCount(2) - gen2} gen2 collections, paused {(GC.GetTotalPauseDuration() - paused).TotalSeconds / seconds * 100:F1} % of the time; " +
                        $"{(Monitor.LockContentionCount - contended) / (double)recorded.Count:F0} contended locks a replay; working set up to {workingSet / 1e6:F0} MB";
            double rate = recorded.Count / seconds * 60;
            perMin.Add(rate);
            string scale = perMin.Count > 1 ? $", {rate / perMin[0]:F2} × one worker (goal {0.5 * Math.Min(n, cores):F1})" : "";
            Console.WriteLine($"verify: {n} workers: {recorded.Count} replays in {seconds:F1} s, {rate:F1} replays/min{scale}, {playSeconds / seconds:F0} s of play a second; {gc}; {n} threads doing nothing but counting got {free:F1} cores just before; load {Machine.Load()}");
            foreach (var r in rejected) Console.WriteLine("verify:   rejected: " + r);
            failed += rejected.Count;
        }
        Console.WriteLine("{\"bench\":\"verify\",\"workers\":[" + string.Join(",", workers.Select(w => w.ToString(CultureInfo.InvariantCulture))) +
                          "],\"replaysPerMin\":[" + string.Join(",", perMin.Select(r => r.ToString("F1", CultureInfo.InvariantCulture))) + "]}");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The cores <paramref name="threads"/> busy threads get from the machine now (a shared machine gives fewer than it has).</summary>
    private static double CoresFor(int threads)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var spinners = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            long n = 0;
            while (clock.ElapsedMilliseconds < 1500) n++;
            GC.KeepAlive(n);
        })).ToList();
        foreach (var t in spinners) t.Start();
        foreach (var t in spinners) t.Join();
        return (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds / clock.Elapsed.TotalSeconds;
    }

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

    /// <summary>Seeds 1..count, recorded side by side (each run on a thread and runtime of its own) and saved in the folder.</summary>
    private static List<Recorded> Record(int count, float play, string folder, int cores)
    {
        Directory.CreateDirectory(folder);
        var result = new Recorded[count];
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = cores }, i =>
        {
            int seed = i + 1;
            using var rt = GameScenes.CreateRuntime(seed, new MemoryPreferenceStore(), new Log { Echo = null }, workerThreads: 0);
            ReplaySession.Start(rt, GameScenes.ReleaseMAP02);
            RunTicket.Offered = new RunTicket("bench-" + seed, seed);
            rt.InputSource = new BotThenStand(seed, play);
            rt.Scenes.Load(GameScenes.ReleaseMAP02);
            var host = new HeadlessHost(rt) { RecordTimings = false };
            for (int f = 0; f < 60 * 3600 && RunStats.GameOver != true; f++) host.Step();
            var replay = ReplaySession.Build(rt);
            replay.Save(Path.Combine(folder, $"seed{seed}{Replay.Extension}"));
            result[i] = new Recorded(seed, replay.ToBytes(), ReplaySession.Outcome(rt));
        });
        return result.ToList();
    }

    /// <summary>Queues every replay in a fresh store, then times <paramref name="workers"/> workers from start to the last settle.</summary>
    private static async Task<(double Seconds, long WorkingSet, List<string> Rejected)> VerifyAll(string dbPath, List<Recorded> set, int workers, int nice)
    {
        using var db = Database.Open(dbPath);
        var store = new LeaderboardStore(db);
        var runIds = new List<string>();
        foreach (var r in set)
        {
            string install = "bench-install-" + r.Seed, run = "bench-run-" + r.Seed;
            await store.AddInstallAsync(install, "Bench " + r.Seed, "hash-" + r.Seed);
            await store.AddRunAsync(run, install, "leaderboard_stockadia", r.Seed);
            var queued = await store.SubmitAsync(run, install, r.Outcome.Waves, r.Outcome.RoundedCoins, r.Outcome.Score, r.File,
                                                 playMs: (long)(Verifier.ClaimedPlaySeconds(r.File) * 1000));
            if (queued != SubmitResult.Queued) throw new InvalidOperationException($"the run of seed {r.Seed} was not queued: {queued}");
            runIds.Add(run);
        }
        var options = new ServerOptions { Db = dbPath, VerifyWorkers = workers, VerifyNice = nice, PollMs = 20 };
        var stats = new VerifyStats();
        using var worker = new VerifyWorker(store, new Verifier(options), options, stats, new Stockadia.Server.Api.TopCache(store, options),
                                            NullLogger<VerifyWorker>.Instance, new PageStore(db));
        var clock = Stopwatch.StartNew();
        await worker.StartAsync(CancellationToken.None);
        long mostBytes = 0;
        using var self = Process.GetCurrentProcess();
        while (stats.Total < set.Count)
        {
            self.Refresh();
            mostBytes = Math.Max(mostBytes, self.WorkingSet64);
            await Task.Delay(20);
        }
        double seconds = clock.Elapsed.TotalSeconds;
        await worker.StopAsync(CancellationToken.None);
        var rejected = new List<string>();
        foreach (var id in runIds)
            if (await store.GetRunAsync(id) is { Status: not "verified" } row) rejected.Add($"{id}: {row.Status} ({row.Reason})");
        return (seconds, mostBytes, rejected);
    }
}
