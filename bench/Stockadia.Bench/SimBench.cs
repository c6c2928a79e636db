using System.Diagnostics;
using System.Globalization;
using System.Text;
using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;

/// <summary>
/// The whole game headless on the real play map: the bot plays while a crowd of zombies chases its
/// hero. For each crowd size, 60 s of game time are measured after a warm-up in which the crowd has
/// emerged and started walking; reported are the mean and p99 frame time, bytes allocated per frame
/// (by every thread) and gen-0 collections during the measured window. Each run also prints a digest of where every
/// entity stands at its end: runs of one size must all print the same one, whatever the number of
/// helper threads.
/// With STOCKADIA_PROFILE=allocs the measured frames are profiled and what allocated in them is listed.
/// With STOCKADIA_PROFILE=1 a separate profiled stretch of 300 frames comes first and prints where
/// the time goes, a row per component type and hook (STOCKADIA_PROFILE=hooks: a row per hook, which
/// leaves out the cost of timing thousands of calls), what allocates, and which rows make the
/// slowest frames slow, against the frames around the median.
/// </summary>
internal static class SimBench
{
    private const float WarmUpSeconds = 6f;

    // The command line: `sim [SIZES] [--rounds N] [--seconds S] [--workers N]`.
    private static readonly System.CommandLine.Argument<BenchArgs.NumberList> Sizes = BenchArgs.List("SIZES", "Crowd sizes, separated by commas.", [200, 2000, 10000, 20000], min: 0);
    private static readonly System.CommandLine.Option<int> Rounds = BenchArgs.Int("--rounds", "N", "Runs of each size, interleaved with the other sizes; the run with the lowest p99 is kept.", 3, min: 1);
    private static readonly System.CommandLine.Option<float> Seconds = BenchArgs.Seconds("--seconds", "Measured game time per run, after the warm-up.", 60f);
    private static readonly System.CommandLine.Option<int?> Workers = BenchArgs.OptionalInt("--workers", "N", "Helper threads (0: everything on the frame thread; default: the game's own choice for the machine).", 0, 256);

    public static System.CommandLine.Command Command() => BenchArgs.Command("sim",
        "The play map headless with the bot and a crowd chasing its hero: frame times, allocation, memory, end-state digests.",
        [Sizes, Rounds, Seconds, Workers], r => Run(r.GetValue(Sizes)!.Values, r.GetValue(Rounds), r.GetValue(Seconds), r.GetValue(Workers)));

    /// <summary>
    /// The machine is shared and noisy: each size is run <paramref name="rounds"/> times, interleaved
    /// with the other sizes, and the run with the lowest p99 is reported.
    /// </summary>
    public static int Run(int[] sizes, int rounds, float seconds, int? workers)
    {
        var results = Measure(sizes, rounds, seconds, workers);
        Console.WriteLine(Json(sizes, results));
        return 0;
    }

    internal static Result[] Measure(int[] sizes, int rounds, float seconds, int? workers = null)
    {
        var best = new Result?[sizes.Length];
        for (int r = 0; r < rounds; r++)
            for (int i = 0; i < sizes.Length; i++)
            {
                var m = MeasureApart(sizes[i], seconds, workers);
                Console.WriteLine($"sim: round {r + 1}, {sizes[i]} zombies: mean {m.Mean:F3} ms, p99 {m.P99:F3} ms, {m.Bytes:F1} B/frame ({m.AllocatingFrames} frames allocated, {m.FrameThreadBytes} B on the frame thread), gen0 {m.Gen0}, alive at end {m.Alive}, end state {m.Digest:X16}, peak working set {m.PeakMB:F0} MB, load {Machine.Load()}");
                if (best[i] is not { } b || m.P99 < b.P99) best[i] = m;
            }
        return best.Select(b => b!.Value).ToArray();
    }

    /// <summary>The command a measured run takes in a process of its own.</summary>
    public const string ChildCommand = "sim-run";
    private static readonly System.CommandLine.Argument<int> ChildZombies = BenchArgs.Positional("ZOMBIES", "Crowd size.", "a whole number", s => BenchArgs.ParseInt(s, 0, int.MaxValue), 0, required: true);
    private static readonly System.CommandLine.Argument<float> ChildSeconds = BenchArgs.Positional("SECONDS", "Measured game time.", "a number of seconds", BenchArgs.ParseFloat, 0f, required: true);
    private static readonly System.CommandLine.Argument<int> ChildWorkers = BenchArgs.Positional("WORKERS", "Helper threads, -1 for the game's choice.", "a whole number", s => BenchArgs.ParseInt(s, -1, 256), -1, required: true);

    public static System.CommandLine.Command ChildCommandLine() => BenchArgs.Command(ChildCommand, "One measured run of the sim bench (its child process).",
        [ChildZombies, ChildSeconds, ChildWorkers], r => Child(r.GetValue(ChildZombies), r.GetValue(ChildSeconds), r.GetValue(ChildWorkers)), hidden: true);
    private const string ResultPrefix = "sim-run result: ";

    /// <summary>
    /// One measured run in a fresh process of its own, so that its peak working set is its own (a
    /// bigger crowd measured before it leaves nothing behind) and no run inherits another's warm code
    /// or heap. The child's own lines (profiles) are passed on.
    /// </summary>
    private static Result MeasureApart(int zombies, float seconds, int? workers)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add(typeof(SimBench).Assembly.Location);
        psi.ArgumentList.Add(ChildCommand);
        psi.ArgumentList.Add(zombies.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add((workers ?? -1).ToString(CultureInfo.InvariantCulture));
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("the sim bench could not start its run");
        string? result = null;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(ResultPrefix, StringComparison.Ordinal)) result = line[ResultPrefix.Length..];
            else Console.WriteLine(line);
        }
        child.WaitForExit();
        if (child.ExitCode != 0 || result == null) throw new InvalidOperationException($"the sim bench's run of {zombies} zombies failed (exit code {child.ExitCode})");
        var f = result.Split(' ');
        double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
        return new Result(D(0), D(1), D(2), (int)D(3), (int)D(4), ulong.Parse(f[5], NumberStyles.HexNumber, CultureInfo.InvariantCulture), (int)D(6), (long)D(7), D(8));
    }

    /// <summary>The child's side: one run, its figures on the last line.</summary>
    public static int Child(int zombies, float seconds, int workers)
    {
        var m = Measure(zombies, seconds, workers >= 0 ? workers : null);
        Console.WriteLine(ResultPrefix + string.Join(' ', new[]
        {
            m.Mean.ToString("R", CultureInfo.InvariantCulture), m.P99.ToString("R", CultureInfo.InvariantCulture),
            m.Bytes.ToString("R", CultureInfo.InvariantCulture), m.Gen0.ToString(CultureInfo.InvariantCulture),
            m.Alive.ToString(CultureInfo.InvariantCulture), m.Digest.ToString("X16", CultureInfo.InvariantCulture),
            m.AllocatingFrames.ToString(CultureInfo.InvariantCulture), m.FrameThreadBytes.ToString(CultureInfo.InvariantCulture),
            m.PeakMB.ToString("R", CultureInfo.InvariantCulture),
        }));
        return 0;
    }

    /// <summary>The most memory this process has held resident so far, in MB (Linux: VmHWM; elsewhere the runtime's figure).</summary>
    internal static double PeakWorkingSetMB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    internal static string Json(int[] sizes, Result[] results)
    {
        static string Arr<T>(IEnumerable<T> v, string fmt) where T : IFormattable =>
            "[" + string.Join(",", v.Select(x => x.ToString(fmt, CultureInfo.InvariantCulture))) + "]";
        var sb = new StringBuilder();
        sb.Append("{\"bench\":\"sim\",\"zombies\":").Append(Arr(sizes, "D"))
          .Append(",\"frameMsMean\":").Append(Arr(results.Select(r => r.Mean), "F4"))
          .Append(",\"frameMsP99\":").Append(Arr(results.Select(r => r.P99), "F4"))
          .Append(",\"bytesPerFrame\":").Append(Arr(results.Select(r => r.Bytes), "F1"))
          .Append(",\"gen0\":").Append(Arr(results.Select(r => r.Gen0), "D"))
          .Append(",\"peakWorkingSetMB\":").Append(Arr(results.Select(r => r.PeakMB), "F0")).Append('}');
        return sb.ToString();
    }

    internal readonly record struct Result(double Mean, double P99, double Bytes, int Gen0, int Alive, ulong Digest, int AllocatingFrames, long FrameThreadBytes, double PeakMB);

    private static Result Measure(int zombies, float measureSeconds, int? workers)
    {
        var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null }, workerThreads: workers);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        using var host = new HeadlessHost(rt) { RecordTimings = false };
        rt.InputSource = new AutoPlayer(1);
        host.RunFrames(2);

        // The crowd arrives at once at the spawn points, with the first wave's figures; the hero is
        // kept standing so that the crowd keeps chasing a moving target for the whole run.
        var gm = GameManager.API!;
        for (int i = 0; i < zombies; i++)
            gm.ZombieCreatorTool!.CreateSampleZombie(gm.CpointsTool!.GetRandomCP(), gm.CurWave);
        // The crowd took the copies the wave had ready; the wave's own spawns get theirs again, as at
        // the start of any wave, so that the measured frames make no zombie from scratch.
        gm.PrepareWave(gm.CurWave);
        var hero = Stockadia.Game.Hero.HeroPower.API!;
        hero.MAXPOWER = hero.POWER = 1e9f;

        host.RunSeconds(WarmUpSeconds);
        // (The runtime's own clean-up after a full collection runs on the finaliser thread: it is waited
        // for, so that what is counted below is the game's.)
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); GC.WaitForPendingFinalizers();

        int frames = (int)(measureSeconds / HeadlessHost.FrameTime);
        if (Environment.GetEnvironmentVariable("STOCKADIA_PROFILE") is "1" or "hooks") Profile(rt, host);
        var ms = new double[frames];
        // Bytes are counted on every thread of the process (the frame's helpers too); the frames that
        // allocated on the frame thread are counted apart, to tell a steady cost from a few events.
        int allocatingFrames = 0;
        long frameThread = 0;
        // STOCKADIA_PROFILE=allocs: the measured frames themselves are profiled (slower, the bytes as
        // they are), and whatever allocated in them is listed, row by row, with the bytes in all.
        var allocs = Environment.GetEnvironmentVariable("STOCKADIA_PROFILE") == "allocs" ? new FrameProfile() : null;
        rt.Profile = allocs;
        using var types = allocs != null ? new AllocTypes() : null;
        types?.Start();
        int g0 = GC.CollectionCount(0);
        long all0 = GC.GetTotalAllocatedBytes(precise: true);
        for (int f = 0; f < frames; f++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            ms[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            if (a1 != a0) { allocatingFrames++; frameThread += a1 - a0; }
            if (types != null && a1 - a0 > 1024) Console.WriteLine($"  frame {f}: {a1 - a0} B on the frame thread");
        }
        types?.Stop();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - all0;
        rt.Profile = null;
        if (allocs != null)
            foreach (var row in allocs.Top(1).Where(r => r.BytesPerFrame > 0).OrderByDescending(r => r.BytesPerFrame))
                Console.WriteLine($"  allocated: {row.Name,-36} {row.BytesPerFrame,9:F0} B in {frames} frames, {row.Calls} calls");
        if (types != null)
            foreach (var (type, bytes, samples) in types.Rows())
                Console.WriteLine($"  allocated type: {type,-60} about {bytes,9} B ({samples} samples)");
        int gen0 = GC.CollectionCount(0) - g0;
        int alive = RunStats.ZombiesAlive ?? 0;
        return new Result(ms.Average(), Timings.Percentile(ms, 99), allocated / (double)frames, gen0, alive, Digest(rt), allocatingFrames, frameThread, PeakWorkingSetMB());
    }

    /// <summary>Where every entity of the scenes stands (local place and turn, bit for bit), and the kills so far.</summary>
    private static ulong Digest(Runtime rt)
    {
        ulong h = 14695981039346656037UL;
        void Mix(uint v) => h = (h ^ v) * 1099511628211UL;
        void MixF(float f) => Mix((uint)BitConverter.SingleToInt32Bits(f));
        foreach (var scene in new[] { rt.Scenes.Active, rt.Scenes.Kept })
        {
            if (scene == null) continue;
            foreach (var e in scene.AllEntities())
            {
                var p = e.LocalPosition; var q = e.LocalRotation;
                MixF(p.X); MixF(p.Y); MixF(p.Z); MixF(q.X); MixF(q.Y); MixF(q.Z); MixF(q.W);
            }
        }
        Mix((uint)(RunStats.Kills ?? -1));
        return h;
    }

    /// <summary>300 profiled frames: the rows that take the most time, what allocates, and what makes the slowest frames slow.</summary>
    private static void Profile(Runtime rt, HeadlessHost host)
    {
        const int frames = 300;
        var profile = new FrameProfile { Callbacks = Environment.GetEnvironmentVariable("STOCKADIA_PROFILE") != "hooks" };
        rt.Profile = profile;
        var perFrame = new List<(double Ms, Dictionary<string, double> Rows)>(frames);
        var before = new Dictionary<string, double>();
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double total = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Each row's time in this frame: its running total now less before.
            var now = profile.Top(1).ToDictionary(r => r.Name, r => r.MsPerFrame);
            perFrame.Add((total, now.ToDictionary(kv => kv.Key, kv => kv.Value - before.GetValueOrDefault(kv.Key))));
            before = now;
        }
        rt.Profile = null;
        foreach (var row in profile.Top(frames).Take(24))
            Console.WriteLine($"  {row.Name,-36} {row.MsPerFrame,8:F3} ms/frame {row.BytesPerFrame,9:F0} B/frame  longest {row.MaxMs,7:F3} ms");
        // What allocates, by bytes (stages that are quick but allocate do not make the list above).
        foreach (var row in profile.Top(frames).Where(r => r.BytesPerFrame >= 1).OrderByDescending(r => r.BytesPerFrame).Take(12))
            Console.WriteLine($"  allocates: {row.Name,-36} {row.BytesPerFrame,9:F0} B/frame over {row.Calls} calls");
        // The slowest 2 % of the frames against the middle fifth, row by row.
        var sorted = perFrame.OrderByDescending(x => x.Ms).ToList();
        var slow = sorted.Take(frames / 50).ToList();
        var middle = sorted.Skip(frames * 2 / 5).Take(frames / 5).ToList();
        Console.WriteLine($"  slowest frames {string.Join(", ", slow.Select(x => x.Ms.ToString("F2", CultureInfo.InvariantCulture)))} ms; middle {middle.Average(x => x.Ms):F2} ms");
        foreach (var name in perFrame.SelectMany(x => x.Rows.Keys).Distinct())
        {
            double s = slow.Average(x => x.Rows.GetValueOrDefault(name)), m = middle.Average(x => x.Rows.GetValueOrDefault(name));
            if (s > 0.05) Console.WriteLine($"  slow: {name,-36} {s,7:F3} vs {m,7:F3} ms");
        }
    }
}
