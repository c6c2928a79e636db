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
/// and gen-0 collections during the measured window.
/// </summary>
internal static class SimBench
{
    private const float WarmUpSeconds = 6f;
    private const float MeasureSeconds = 60f;

    public static int Run(string[] args)
    {
        int[] sizes = args.Length > 1
            ? args[1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray()
            : new[] { 200, 2000 };
        var mean = new List<double>(); var p99 = new List<double>(); var bytes = new List<double>(); var gen0 = new List<int>();
        foreach (int n in sizes)
        {
            var r = Measure(n);
            Console.WriteLine($"sim: {n} zombies: mean {r.Mean:F3} ms, p99 {r.P99:F3} ms, {r.Bytes:F0} B/frame, gen0 {r.Gen0}, alive at end {r.Alive}");
            mean.Add(r.Mean); p99.Add(r.P99); bytes.Add(r.Bytes); gen0.Add(r.Gen0);
        }
        static string Arr<T>(IEnumerable<T> v, string fmt) where T : IFormattable =>
            "[" + string.Join(",", v.Select(x => x.ToString(fmt, CultureInfo.InvariantCulture))) + "]";
        var sb = new StringBuilder();
        sb.Append("{\"bench\":\"sim\",\"zombies\":").Append(Arr(sizes, "D"))
          .Append(",\"frameMsMean\":").Append(Arr(mean, "F4"))
          .Append(",\"frameMsP99\":").Append(Arr(p99, "F4"))
          .Append(",\"bytesPerFrame\":").Append(Arr(bytes, "F1"))
          .Append(",\"gen0\":").Append(Arr(gen0, "D")).Append('}');
        Console.WriteLine(sb.ToString());
        return 0;
    }

    private readonly record struct Result(double Mean, double P99, double Bytes, int Gen0, int Alive);

    private static Result Measure(int zombies)
    {
        var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null });
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        using var host = new HeadlessHost(rt) { RecordTimings = false };
        rt.InputSource = new AutoPlayer(1);
        host.RunFrames(2);

        // The crowd arrives at once at the spawn points, with the first wave's figures; the hero is
        // kept standing so that the crowd keeps chasing a moving target for the whole run.
        var gm = GameManager.API!;
        for (int i = 0; i < zombies; i++)
            gm.ZombieCreatorTool!.CreateSampleZombie(gm.CpointsTool!.GetRandomCP(), gm.CurWave);
        var hero = Stockadia.Game.Hero.HeroPower.API!;
        hero.MAXPOWER = hero.POWER = 1e9f;

        host.RunSeconds(WarmUpSeconds);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();

        int frames = (int)(MeasureSeconds / HeadlessHost.FrameTime);
        if (Environment.GetEnvironmentVariable("STOCKADIA_PROFILE") == "1")
        {
            // Where the time goes: a separate profiled stretch, so the measured figures stay clean.
            var profile = new FrameProfile();
            rt.Profile = profile;
            host.RunFrames(300);
            rt.Profile = null;
            foreach (var row in profile.Top(300).Take(18))
                Console.WriteLine($"  {row.Name,-36} {row.MsPerFrame,8:F3} ms/frame {row.BytesPerFrame,9:F0} B/frame  longest {row.MaxMs,7:F3} ms");
        }
        var ms = new double[frames];
        long allocated = 0;
        int g0 = GC.CollectionCount(0);
        for (int f = 0; f < frames; f++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            ms[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        int gen0 = GC.CollectionCount(0) - g0;
        int alive = RunStats.ZombiesAlive ?? 0;
        return new Result(ms.Average(), Timings.Percentile(ms, 99), allocated / (double)frames, gen0, alive);
    }
}
