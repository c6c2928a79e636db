/*
 * Measures how the play map performs for each crowd size in turn. Run takes the sizes in order and
 * calls Measure for each, which builds a fresh runtime and hands DesktopHost.Run two callbacks:
 * one sees each frame, the other decides when to stop. The callbacks and Measure share captured
 * locals, so the baselines taken after the warm-up are subtracted once the window has closed.
 * Frame totals and stage times come from the static DesktopHost.LastRun and RenderStats, so the
 * crowds must run one after another. Run prints a readable line per crowd and ends with one JSON
 * line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Stockadia.Desktop;
using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;

/// <summary>
/// The play map in a real 1280×720 window (run it under xvfb-run where there is no desktop) with the
/// bot playing and 0, 100, 300, 500 and 1,000 zombies around the hero, in view of the camera. Zombies and hero
/// cannot die, so the crowd stays the size asked. After a warm-up, the time between drawn frames is
/// measured for a fixed time (real time); reported are the median frame rate, the p99 frame time and the
/// draw calls of a frame. With `--fixed 1` every frame steps 1/60 s of game time and the picture is taken 2 s into the game,
/// so two builds show the same moment.
/// </summary>
internal static class WindowBench
{
    // The command line: `window [SIZES] [--seconds S] [--msaa 0|1] [--shots DIR] [--fixed 0|1]`.
    private static readonly System.CommandLine.Argument<BenchArgs.NumberList> Sizes = BenchArgs.List("SIZES", "Crowd sizes, separated by commas.", [0, 100, 300, 500, 1000], min: 0);
    private static readonly System.CommandLine.Option<float> Seconds = BenchArgs.Seconds("--seconds", "Measured real time per crowd, after the warm-up.", 10f);
    private static readonly System.CommandLine.Option<int?> Msaa = BenchArgs.OptionalInt("--msaa", "0|1", "Multisampling off (0) or on (1) (default: the game's own choice, off until a graphics card has been seen).", 0, 1);
    private static readonly System.CommandLine.Option<string?> Shots = BenchArgs.Path("--shots", "DIR", "Save a picture of each crowd half way through its measured time, DIR/window-N.png.");
    private static readonly System.CommandLine.Option<int> Fixed = BenchArgs.Int("--fixed", "0|1", "Step 1/60 s of game time each frame and take the picture 2 s into the game (1), so two builds show the same moment.", 0, 0, 1);

    /// <summary>
    /// The multisampling option keeps three states: left out it stays null and the host decides, 0
    /// becomes false and 1 becomes true.
    /// </summary>
    public static System.CommandLine.Command Command() => BenchArgs.Command("window",
        "The play map in a real 1280×720 window with the bot and crowds around the hero: frame rate, p99, draw calls, CPU (run under xvfb-run -a).",
        [Sizes, Seconds, Msaa, Shots, Fixed], r => Run(r.GetValue(Sizes)!.Values, r.GetValue(Seconds), r.GetValue(Msaa) is { } m ? m != 0 : null, r.GetValue(Shots), r.GetValue(Fixed) != 0));

    /// <summary>
    /// Returns 0 after the last crowd, or 1 at the first one whose window can't open, in which case
    /// the closing JSON line is not printed.
    /// </summary>
    public static int Run(int[] sizes, float seconds, bool? msaa, string? shots, bool fixedStep)
    {
        // These lists grow together, one entry per crowd, so entry i of each belongs to sizes[i]
        // in the JSON arrays.
        var fps = new List<double>(); var p99 = new List<double>(); var calls = new List<int>(); var inst = new List<int>(); var bytes = new List<double>();
        var tris = new List<int>(); var mainCpu = new List<double>(); var allCpu = new List<double>();
        string renderer = "?"; bool msaaUsed = false;
        foreach (int n in sizes)
        {
            var r = Measure(n, seconds, msaa, fixedStep, shots == null ? null : Path.Combine(shots, $"window-{n}.png"));
            if (r == null) { Console.Error.WriteLine("window: no window could be opened (no display? run under xvfb-run -a)"); return 1; }
            var (medianMs, p99Ms, dc, instances, ren, ms, b, triangles, cpuMain, cpuAll) = r.Value;
            tris.Add(triangles); mainCpu.Add(cpuMain); allCpu.Add(cpuAll);
            bytes.Add(b);
            // Overwritten by each crowd, so the JSON line carries the values of the last one.
            renderer = ren ?? "?"; msaaUsed = ms;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window: {n} zombies: {1000 / medianMs:F1} fps median, p99 {p99Ms:F1} ms, {dc} draw calls, {instances} parts, {triangles} triangles, CPU {cpuMain:F1} ms/frame on the frame thread and {cpuAll:F1} in all, {b:F0} B/frame on the frame thread, load {Machine.Load()}"));
            // A median gap in milliseconds turns into a rate: 20 ms gives 50 fps.
            fps.Add(1000 / medianMs); p99.Add(p99Ms); calls.Add(dc); inst.Add(instances);
        }
        // The invariant culture keeps a point as the decimal mark, since a comma would split one
        // number into two JSON elements. "D" accepts integers only, so the lists of doubles need
        // an "F" format.
        static string Arr<T>(IEnumerable<T> v, string fmt) where T : IFormattable =>
            "[" + string.Join(",", v.Select(x => x.ToString(fmt, CultureInfo.InvariantCulture))) + "]";
        Console.WriteLine("{\"bench\":\"window\",\"zombies\":" + Arr(sizes, "D") + ",\"fpsMedian\":" + Arr(fps, "F1")
                          + ",\"frameMsP99\":" + Arr(p99, "F1") + ",\"drawCalls\":" + Arr(calls, "D")
                          + ",\"parts\":" + Arr(inst, "D") + ",\"triangles\":" + Arr(tris, "D") + ",\"bytesPerFrame\":" + Arr(bytes, "F0")
                          + ",\"cpuMsFrameThread\":" + Arr(mainCpu, "F1") + ",\"cpuMsAllThreads\":" + Arr(allCpu, "F1") + ",\"msaa\":" + (msaaUsed ? "true" : "false")
                          + ",\"renderer\":\"" + renderer.Replace("\"", "'") + "\"}");
        return 0;
    }

    /// <summary>
    /// Gives null only when the host returns 1. CPU figures are milliseconds per measured frame,
    /// and the "all" figure covers every thread of the process, so it can exceed the frame time.
    /// </summary>
    private static (double MedianMs, double P99Ms, int DrawCalls, int Parts, string? Renderer, bool Msaa, double Bytes, int Triangles, double CpuMain, double CpuAll)? Measure(int zombies, float seconds, bool? msaa, bool fixedStep, string? shot)
    {
        // WarmUp counts real seconds, while FixedShotAt is compared with the game clock.
        const float WarmUp = 4f, FixedShotAt = 2f;
        using var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null });
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        // Room for every measured frame, so that the bench's own list adds nothing to the bytes a frame.
        var gaps = new List<double>(1 << 14);
        // A measureFrom of 0 means the warm-up is still running; both callbacks test it.
        long last = 0, measureFrom = 0, bytesFrom = 0, bytesTo = 0;
        double threadCpuFrom = 0, threadCpuTo = 0; TimeSpan cpuFrom = default, cpuTo = default;
        long[] split0 = new long[3];
        var profile = new FrameProfile();
        int frame = 0;
        var watch = Stopwatch.StartNew();
        int code = DesktopHost.Run(new DesktopOptions
        {
            Width = 1280,
            Height = 720,
            Seconds = 0,
            ExtraInput = new AutoPlayer(1),
            Msaa = msaa,
            FixedFrameTime = fixedStep ? 1f / 60f : 0f,
            ScreenshotPath = shot,
            ScreenshotAt = fixedStep ? FixedShotAt : WarmUp + seconds / 2,
            StopWhen = _ =>
            {
                if (measureFrom == 0 || Stopwatch.GetElapsedTime(measureFrom).TotalSeconds < seconds) return false;
                // With fixed steps, slow drawing makes game time lag behind real time. At 5 fps,
                // 14 real seconds are 70 frames, only about 1.17 s of game time, so the run goes
                // on until the picture's moment has passed.
                if (fixedStep && shot != null && rt.Clock.UnscaledTime < FixedShotAt + 0.1f) return false;
                // Read before the host returns, so closing the window adds nothing to the CPU
                // figures.
                threadCpuTo = ThreadCpuMs(); cpuTo = Process.GetCurrentProcess().TotalProcessorTime;
                return true;
            },
        }, rt, r =>
        {
            frame++;
            // Spawn uses the game manager, hero and creator without null checks, so the scene must
            // have set them up first. The equality test makes the crowd appear once.
            if (frame == 3) Spawn(zombies);
            long now = Stopwatch.GetTimestamp();
            if (measureFrom == 0 && watch.Elapsed.TotalSeconds >= WarmUp)
            {
                // This frame only sets the starting points and records no gap. The host's byte
                // counters include the warm-up, hence the copy to subtract later.
                measureFrom = now; bytesFrom = GC.GetAllocatedBytesForCurrentThread(); var st = DesktopHost.LastRun; split0 = new[] { st.FrameBytes, st.WorldBytes, st.UiBytes };
                threadCpuFrom = ThreadCpuMs(); cpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
                RenderStats.ResetStages();
                if (Environment.GetEnvironmentVariable("STOCKADIA_PROFILE") == "1") r.Profile = profile;
            }
            else if (measureFrom != 0) { gaps.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds); bytesTo = GC.GetAllocatedBytesForCurrentThread(); }
            // Updated during the warm-up too, so the first recorded gap runs from the baseline
            // frame to the next one.
            last = now;
        });
        if (code == 1) return null;
        var stats = DesktopHost.LastRun;
        // A window closed before any gap was recorded still yields a value for the percentiles.
        if (gaps.Count == 0) gaps.Add(0);
        // With no recorded gap bytesTo stays 0, and the result is 0 instead of a negative number.
        double bytes = gaps.Count > 0 && bytesTo > bytesFrom ? (bytesTo - bytesFrom) / (double)gaps.Count : 0;
        int nf = Math.Max(1, gaps.Count);
        if (Environment.GetEnvironmentVariable("STOCKADIA_PROFILE") == "1")
            foreach (var row in profile.Top(nf).OrderByDescending(x => x.BytesPerFrame).Take(12))
                Console.WriteLine($"  {row.Name,-36} {row.MsPerFrame,8:F3} ms/frame {row.BytesPerFrame,9:F0} B/frame");
        if (Environment.GetEnvironmentVariable("STOCKADIA_PROFILE") == "1")
        {
            // Averages only the last nf entries, leaving out the warm-up: of 900 entries with 600
            // gaps, the first 300 are skipped.
            double sim = stats.FrameMs.Count > 0 ? stats.FrameMs.Skip(Math.Max(0, stats.FrameMs.Count - nf)).Average() : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  world drawing by stage (ms/frame), simulation {sim:F2}:"));
            for (int i = 0; i < RenderStats.StageNames.Length; i++)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {RenderStats.StageNames[i],-24} {RenderStats.StageMs[i] / Math.Max(1, RenderStats.StageFrames),8:F2}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window: {zombies} zombies: bytes per frame: simulation {(stats.FrameBytes - split0[0]) / nf}, world drawing {(stats.WorldBytes - split0[1]) / nf}, overlay {(stats.UiBytes - split0[2]) / nf}"));
        return (Timings.Percentile(gaps, 50), Timings.Percentile(gaps, 99), stats.LastDrawCalls, stats.LastInstances, stats.Renderer, stats.Msaa, bytes, stats.LastTriangles,
                (threadCpuTo - threadCpuFrom) / nf, (cpuTo - cpuFrom).TotalMilliseconds / nf);
    }

    /// <summary>CPU milliseconds the calling thread has run (the kernel's scheduler figure; 0 where there is none).</summary>
    private static double ThreadCpuMs()
    {
        // The first field is nanoseconds on the CPU, so 2,500,000 becomes 2.5 ms.
        try { return long.Parse(File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[0], CultureInfo.InvariantCulture) / 1e6; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException) { return 0; }
    }

    private static void Spawn(int zombies)
    {
        var gm = GameManager.API!;
        var hero = Stockadia.Game.Zombies.HeroLocator.Find()!;
        var hp = Stockadia.Game.Hero.HeroPower.API!;
        // Huge hero power, together with zombies that deal no damage and have the same huge power,
        // keeps the crowd size constant while measuring.
        hp.MAXPOWER = hp.POWER = 1e9f;
        var creator = gm.ZombieCreatorTool!;
        var wave = new Wave { ZombiePower = 1e9f, ZombieDamage = 0f, ZombieSpeed = 1f };
        // The fixed seed repeats the same offsets, so a crowd of 300 begins with the 100 places of
        // the smaller crowd.
        var rand = new Random(1);
        for (int i = 0; i < zombies; i++)
        {
            // A disc around the hero that the camera sees, relative to the spawner.
            double a = rand.NextDouble() * Math.PI * 2, d = 3 + rand.NextDouble() * 7;
            // The distance lies from 3 up to 10 at the hero's height; angle 0 and distance 5 give
            // a point 5 units along X.
            var world = hero.Position + new Vector3((float)(Math.Cos(a) * d), 0, (float)(Math.Sin(a) * d));
            creator.CreateSampleZombie(creator.Entity.InverseTransformPoint(world), wave);
        }
        // The crowd took the copies the wave had ready: the wave's own spawns get theirs again.
        gm.PrepareWave(gm.CurWave);
    }
}
