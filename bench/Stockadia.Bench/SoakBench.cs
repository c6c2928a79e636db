using System.Diagnostics;
using System.Globalization;
using System.Text;
using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Game.Map;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Input;
using Stockadia.Platform.Storage;

/// <summary>
/// Long play, headless: seeded bot runs back to back on the real play map for a fixed amount of game
/// time. Every 10 s of game time it samples the live entity count and the managed heap after a full
/// collection; per wave it keeps the frame times. The last line gives the growth of entities and heap
/// from the first to the last tenth of the run and each wave's frame p99 against wave 10's.
/// With --keep-alive (test only: the runs are unranked) the hero cannot fall and the bot also uses the
/// developer key that hits the nearest zombie, so one run climbs to the high waves; at every wave the
/// wave label's format ("WAVE 07", "WAVE 100") and the targets' 500 limit are checked.
/// </summary>
internal static class SoakBench
{
    private const float SampleEvery = 10f;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec ts);

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Timespec { public long Sec; public long Nsec; }

    /// <summary>Processor time of the calling thread in milliseconds (Linux); 0 elsewhere.</summary>
    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var ts) == 0 ? ts.Sec * 1000.0 + ts.Nsec / 1e6 : 0;
    }
    private const int MaxWaves = 400;

    /// <summary>Frame times of one wave in log-spaced buckets (1 % apart, 1 µs to 10 s): percentiles without keeping every frame.</summary>
    private sealed class FrameHistogram
    {
        private const double Lo = 0.001, Step = 1.01;
        private readonly int[] _n = new int[1620];
        public int Count { get; private set; }

        public void Add(double ms)
        {
            int i = ms <= Lo ? 0 : (int)Math.Min(_n.Length - 1, Math.Log(ms / Lo) / Math.Log(Step));
            _n[i]++;
            Count++;
        }

        public double Percentile(double p)
        {
            long want = (long)Math.Ceiling(Count * p / 100.0), seen = 0;
            for (int i = 0; i < _n.Length; i++)
                if ((seen += _n[i]) >= want) return Lo * Math.Pow(Step, i + 1);
            return double.NaN;
        }
    }

    /// <summary>A wave that has lasted 20 minutes of game time: where its zombies are and what they do.</summary>
    private static void ReportStuck(Runtime rt, int wave)
    {
        var zs = rt.Scenes.Active?.FindAll<ZombiePlayData>().Where(z => !z.IsDead && z.Entity.ActiveInHierarchy).ToList() ?? new();
        var hero = Stockadia.Game.Hero.Hero.API?.Entity.Position ?? default;
        Console.WriteLine($"soak: wave {wave} has lasted 20 min of game time: {zs.Count} zombies alive (counted {RunStats.ZombiesAlive}), hero at {hero:F1}");
        foreach (var z in zs.Take(6))
        {
            var agent = z.Entity.GetComponent<ZombieV1>()?.NMeshAgent;
            Console.WriteLine($"soak:   zombie at {z.Entity.Position:F1}, {Vector3Dist(z.Entity.Position, hero):F1} from the hero, power {z.Power:F2}/{z.MaxPower:F2}, agent {(agent == null ? "none" : agent.ToString())}");
        }
    }

    private static float Vector3Dist(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);

    // The command line: `soak [HOURS] [--keep-alive] [--until-wave N] [--reloads N]`.
    private static readonly System.CommandLine.Argument<float> Hours = BenchArgs.Positional("HOURS", "Hours of game time.", "a number of hours greater than 0",
        s => BenchArgs.ParseFloat(s) is > 0f and var h ? h : null, 3f);
    private static readonly System.CommandLine.Option<bool> KeepAlive = BenchArgs.Flag("--keep-alive", "Tests only: the hero cannot fall and the bot also hits the nearest zombie with the developer key, so one run climbs past wave 100 (unranked).");
    private static readonly System.CommandLine.Option<int> UntilWave = BenchArgs.Int("--until-wave", "N", "Stop once wave N is reached (0: play the hours out).", 0, min: 0);
    private static readonly System.CommandLine.Option<int?> ReloadCount = BenchArgs.OptionalInt("--reloads", "N", "Instead: load the play map N times and print the heap after each load.", 1);

    public static System.CommandLine.Command Command() => BenchArgs.Command("soak",
        "Seeded bot runs back to back for hours of game time: growth of entities and heap, each wave's frame p99, the errors logged.",
        [Hours, KeepAlive, UntilWave, ReloadCount], r => r.GetValue(ReloadCount) is { } n ? Reloads(n) : Run(r.GetValue(Hours), r.GetValue(KeepAlive), r.GetValue(UntilWave)));

    public static int Run(float hours, bool keepAlive, int stopAtWave)
    {
        var log = new Log { Echo = null };
        var prefs = new MemoryPreferenceStore();
        var rt = GameScenes.CreateRuntime(1, prefs, log);
        // Keep-alive uses the developer hit key: a developer session, as `--dev` starts one.
        rt.DevMode = keepAlive;
        TestSwitches.KeepHeroAlive = keepAlive;
        var bot = new SoakInput(new AutoPlayer(1), keepAlive);
        rt.InputSource = bot;
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        using var host = new HeadlessHost(rt) { RecordTimings = false };

        // Everything the bench keeps is allocated here, up front, so its own memory does not grow with the run.
        var samples = new List<(double t, int entities, long heap, int wave)>((int)(hours * 3600 / SampleEvery) + 16);
        var waveMs = new FrameHistogram[MaxWaves + 1];
        for (int i = 0; i <= MaxWaves; i++) waveMs[i] = new FrameHistogram();
        // The frame's own processor time as well: the wall clock also counts the time other programs on
        // a busy machine take from the game's thread.
        var waveCpu = new FrameHistogram[MaxWaves + 1];
        for (int i = 0; i <= MaxWaves; i++) waveCpu[i] = new FrameHistogram();
        var stuckReported = new HashSet<int>();
        var lastHero = new Queue<System.Numerics.Vector3>(9);
        bool fellReported = false;
        double waveSince = 0;
        var formatProblems = new List<string>();
        int runs = 1, maxWave = 0, lastWave = -1, lastCheckedWave = -1;
        bool wasOver = false;
        double end = hours * 3600.0, nextSample = 0, start = rt.Clock.Time;
        var wall = Stopwatch.StartNew();
        while (rt.Clock.Time - start < end)
        {
            long t0 = Stopwatch.GetTimestamp();
            double c0 = ThreadCpuMs();
            host.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double cpu = ThreadCpuMs() - c0;
            int wave = RunStats.Wave ?? 0;
            bool over = RunStats.GameOver ?? false;
            if (over && !wasOver) runs++;
            wasOver = over;
            if (wave > 0)
            {
                waveMs[Math.Min(wave, MaxWaves)].Add(ms);
                waveCpu[Math.Min(wave, MaxWaves)].Add(cpu);
                maxWave = Math.Max(maxWave, wave);
            }
            if (wave != lastWave) waveSince = rt.Clock.Time;
            // A second into the wave the label has been set, whichever way the map was loaded.
            if (wave > 0 && wave != lastCheckedWave && ModeSwicher.CurrentMode == GameModes.ATTACK && rt.Clock.Time - waveSince >= 1.0)
            {
                lastCheckedWave = wave;
                CheckFormats(rt, wave, formatProblems);
            }
            if (Stockadia.Game.Hero.Hero.API is { IsAlive: true } heroNow)
            {
                var hp = heroNow.Entity.Position;
                if (hp.Y < -0.6f && !fellReported)
                {
                    fellReported = true;
                    Console.WriteLine($"soak: the hero fell through the ground at {rt.Clock.Time - start:F1} s (wave {wave}, run {runs}): now at {hp:F2}, {lastHero.Count} positions before: {string.Join(" ", lastHero.Select(p => p.ToString("F2", CultureInfo.InvariantCulture)))}");
                }
                lastHero.Enqueue(hp);
                if (lastHero.Count > 40) lastHero.Dequeue();
            }
            if (wave > 0 && rt.Clock.Time - waveSince > 1200 && stuckReported.Add(runs * 100000 + wave)) ReportStuck(rt, wave);
            lastWave = wave;
            double t = rt.Clock.Time - start;
            if (t >= nextSample)
            {
                nextSample += SampleEvery;
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                int entities = rt.Scenes.Active?.AllEntities().Count() ?? 0;
                samples.Add((t, entities, heap, wave));
            }
            if (stopAtWave > 0 && wave >= stopAtWave) break;
        }
        double played = rt.Clock.Time - start;

        // Growth from the first tenth of the samples to the last tenth (means), in per cent.
        int tenth = Math.Max(1, samples.Count / 10);
        static double Growth(IEnumerable<double> first, IEnumerable<double> last) { double a = first.Average(); return a == 0 ? 0 : (last.Average() - a) / a * 100.0; }
        // The first tenth starts after the map has settled (skip the very first sample, taken at load).
        var firstPart = samples.Skip(1).Take(tenth).ToList();
        var lastPart = samples.Skip(samples.Count - tenth).ToList();
        double entGrowth = Growth(firstPart.Select(s => (double)s.entities), lastPart.Select(s => (double)s.entities));
        double heapGrowth = Growth(firstPart.Select(s => (double)s.heap), lastPart.Select(s => (double)s.heap));
        // The first tenth holds the warm-up (the early waves are smaller than a full crowd); from the
        // second tenth on the figures show what a long run does.
        var secondPart = samples.Skip(1 + tenth).Take(tenth).ToList();
        double steadyGrowth = secondPart.Count == 0 ? 0 : Growth(secondPart.Select(s => (double)s.entities), lastPart.Select(s => (double)s.entities));
        double steadyHeap = secondPart.Count == 0 ? 0 : Growth(secondPart.Select(s => (double)s.heap), lastPart.Select(s => (double)s.heap));

        var p99 = Enumerable.Range(1, MaxWaves).Where(w => waveMs[w].Count >= 60).ToDictionary(w => w, w => waveMs[w].Percentile(99));
        double p99Ref = p99.TryGetValue(10, out var r10) ? r10 : double.NaN;
        var worst = p99.OrderByDescending(kv => kv.Value).FirstOrDefault();
        var cpu99 = Enumerable.Range(1, MaxWaves).Where(w => waveCpu[w].Count >= 60).ToDictionary(w => w, w => waveCpu[w].Percentile(99));
        double cpuRef = cpu99.TryGetValue(10, out var c10) ? c10 : double.NaN;
        var cpuWorst = cpu99.Where(kv => kv.Key > 10).OrderByDescending(kv => kv.Value).FirstOrDefault();
        int cpuOverTwice = double.IsNaN(cpuRef) ? -1 : cpu99.Count(kv => kv.Key > 10 && kv.Value > 2 * cpuRef);
        int overTwice = double.IsNaN(p99Ref) ? -1 : p99.Count(kv => kv.Key > 10 && kv.Value > 2 * p99Ref);
        foreach (var (w, v) in p99.Where(kv => kv.Key % 10 == 0 || kv.Key == maxWave))
            Console.WriteLine($"soak: wave {w,3}: frame p99 {v:F3} ms (processor {cpu99.GetValueOrDefault(w):F3} ms) over {waveMs[w].Count} frames");
        Console.WriteLine($"soak: {samples.Count} samples; first tenth {firstPart.Average(x => x.entities):F0} entities, {firstPart.Average(x => x.heap) / 1048576.0:F2} MiB; last tenth {lastPart.Average(x => x.entities):F0} entities, {lastPart.Average(x => x.heap) / 1048576.0:F2} MiB");
        foreach (var s in samples.Where((_, i) => i % Math.Max(1, samples.Count / 12) == 0))
            Console.WriteLine($"soak: {s.t / 3600.0:F2} h, wave {s.wave,3}: {s.entities} entities, heap {s.heap / 1048576.0:F1} MiB");
        foreach (var p in formatProblems.Take(10)) Console.WriteLine("soak: format: " + p);
        Console.WriteLine($"soak: {played / 3600.0:F2} h of game time in {wall.Elapsed.TotalMinutes:F1} min, {runs} run(s), highest wave {maxWave}, {log.Errors} errors, {log.Warnings} warnings");
        foreach (var e in log.Entries.Where(e => e.Level >= LogLevel.Error).Take(5)) Console.WriteLine("soak: error: " + e.Message);

        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\"bench\":\"soak\",\"keepAlive\":").Append(keepAlive ? "true" : "false")
          .Append(",\"gameHours\":").Append((played / 3600.0).ToString("F2", inv))
          .Append(",\"runs\":").Append(runs)
          .Append(",\"highestWave\":").Append(maxWave)
          .Append(",\"errors\":").Append(log.Errors)
          .Append(",\"entityGrowthPct\":").Append(entGrowth.ToString("F1", inv))
          .Append(",\"entityGrowthFromSecondTenthPct\":").Append(steadyGrowth.ToString("F1", inv))
          .Append(",\"heapGrowthFromSecondTenthPct\":").Append(steadyHeap.ToString("F1", inv))
          .Append(",\"heapGrowthPct\":").Append(heapGrowth.ToString("F1", inv))
          .Append(",\"p99Wave10Ms\":").Append(double.IsNaN(p99Ref) ? "null" : p99Ref.ToString("F3", inv))
          .Append(",\"p99WorstMs\":").Append(worst.Value.ToString("F3", inv))
          .Append(",\"p99WorstWave\":").Append(worst.Key)
          .Append(",\"wavesOverTwiceWave10\":").Append(overTwice < 0 ? "null" : overTwice.ToString(inv))
          .Append(",\"cpuP99Wave10Ms\":").Append(double.IsNaN(cpuRef) ? "null" : cpuRef.ToString("F3", inv))
          .Append(",\"cpuP99WorstAfterWave10Ms\":").Append(cpuWorst.Value.ToString("F3", inv))
          .Append(",\"cpuP99WorstWave\":").Append(cpuWorst.Key)
          .Append(",\"wavesOverTwiceWave10Cpu\":").Append(cpuOverTwice < 0 ? "null" : cpuOverTwice.ToString(inv))
          .Append(",\"formatProblems\":").Append(formatProblems.Count)
          .Append('}');
        Console.WriteLine(sb.ToString());
        TestSwitches.KeepHeroAlive = false;
        rt.Dispose();
        return 0;
    }

    /// <summary>The heap after each of N loads of the play map (a leak per load shows as a steady climb).</summary>
    private static int Reloads(int n)
    {
        var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null });
        using var host = new HeadlessHost(rt) { RecordTimings = false };
        rt.InputSource = new AutoPlayer(1);
        var heaps = new List<long>();
        for (int i = 0; i < n; i++)
        {
            rt.Scenes.Load(GameScenes.ReleaseMAP02);
            host.RunSeconds(20);
            rt.Scenes.Load(GameScenes.MainScene);
            host.RunFrames(10);
            long heap = GC.GetTotalMemory(true);
            heaps.Add(heap);
            Console.WriteLine($"soak: load {i + 1}: heap {heap / 1048576.0:F2} MiB, {rt.Scenes.Active?.AllEntities().Count()} entities");
        }
        Console.WriteLine($"{{\"bench\":\"soak-reloads\",\"loads\":{n},\"firstMiB\":{heaps[0] / 1048576.0:F2},\"lastMiB\":{heaps[^1] / 1048576.0:F2}}}");
        return 0;
    }

    /// <summary>The wave label shows "WAVE " and at least two digits; the targets' range stays 500 whatever the wave.</summary>
    private static void CheckFormats(Runtime rt, int wave, List<string> problems)
    {
        string want = "WAVE " + (wave < 10 ? "0" : "") + wave.ToString(CultureInfo.InvariantCulture);
        string shown = PGUI.API?.WaveCountLB?.Text ?? "(no label)";
        if (shown != want) problems.Add($"wave {wave}: the label shows \"{shown}\", not \"{want}\"");
        if (TargetManager.API is not { } tm || rt.Scenes.Active is not { } scene) return;
        var probe = scene.CreateEntity("SoakTargetProbe");
        var before = tm.DesignItemSource;
        try
        {
            tm.DesignItemSource = () => new[] { probe };
            tm.InitDesignList();
            var at = new System.Numerics.Vector3(1000f, 0f, 1000f);
            probe.Position = at;
            var near = tm.GetBestTarget(at + new System.Numerics.Vector3(499.9f, 0, 0));
            var far = tm.GetBestTarget(at + new System.Numerics.Vector3(500f, 0, 0));
            if (near != probe) problems.Add($"wave {wave}: an item 499.9 away is not taken");
            if (far == probe) problems.Add($"wave {wave}: an item 500 away is taken");
        }
        finally
        {
            tm.DesignItemSource = before;
            tm.InitDesignList();
            Entity.Destroy(probe);
        }
    }

    /// <summary>The bot, plus what a soak needs around it: a new run after the last stand and, with keep-alive, the developer hit key.</summary>
    private sealed class SoakInput(AutoPlayer bot, bool keepAlive) : IInputSource
    {
        private double _overSince = -1, _lastArrival;
        private int _alive;

        public void Fill(InputState s, Runtime rt)
        {
            bot.Fill(s, rt);
            if (RunStats.GameOver == true)
            {
                if (_overSince < 0) _overSince = rt.Clock.Time;
                if (rt.Clock.Time - _overSince > 3) { s.Pressed.Add(RunFlow.StartWaveAction); _overSince = -1; }
            }
            else _overSince = -1;
            if (!keepAlive) return;
            // The developer key keeps a crowd of about eight and, once no zombie has come for longer than
            // a spawn tick, clears the rest; a wave still lasts all its spawn ticks (it ends 2 s after the
            // last zombie falls, so clearing each one at once would end it early).
            int alive = RunStats.ZombiesAlive ?? 0;
            if (alive > _alive) _lastArrival = rt.Clock.Time;
            _alive = alive;
            bool spawningDone = rt.Clock.Time - _lastArrival > 4.0;
            if (alive > 0 && (alive >= 8 || spawningDone) && rt.Clock.FrameCount % 6 == 0) s.Pressed.Add(HelpOverlay.DebugDamageAction);
            if (MapDebug.API is { } d) d.DebugDamage = 1e6f;
        }
    }
}
