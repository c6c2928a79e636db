using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Stockadia.Desktop;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Storage;

/// <summary>
/// What an idle game costs, in a real 1280×720 window (run it under xvfb-run -a): the process's CPU time
/// over a stretch of real time on the title screen, in a paused run on the play map, and on the play map
/// with the window in the background; the way from the title screen through the loading screen to the
/// play map's first frame, against the loading screen's own hold; then start-up of the built game in fresh processes, from the
/// process's start to its first presented frame (the window) and to the exit after one frame (headless),
/// and the game's own headless 600 s bot run in a fresh process, start-up included.
/// </summary>
internal static class IdleBench
{
    private const float WarmUp = 3f;

    // The command line: `idle [--seconds S] [--starts N]`.
    private static readonly System.CommandLine.Option<float> Seconds = BenchArgs.Seconds("--seconds", "The measured stretch of real time on each screen.", 10f);
    private static readonly System.CommandLine.Option<int> Starts = BenchArgs.Int("--starts", "N", "Fresh processes per start-up figure.", 5, min: 1);

    public static System.CommandLine.Command Command() => BenchArgs.Command("idle",
        "What an idle game costs in a real window (title screen, paused, in the background) and start-up to the first frame (run under xvfb-run -a).",
        [Seconds, Starts], r => Run(r.GetValue(Seconds), r.GetValue(Starts)));

    public static int Run(float seconds, int starts)
    {
        // First, while the play map has not been built in this process yet, as at a player's first run.
        var loader = Loader();
        if (loader is { } l)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle: from the title screen to the play map: the loading screen held {l.Held:F2} s (its own hold is {LoaderHold:F0} s), the map's first frame was drawn {l.Drawn * 1000:F0} ms after it became active, the slowest frame meanwhile took {l.Slowest * 1000:F0} ms"));
        var cpu = new Dictionary<string, double>();
        foreach (var what in new[] { "menu", "paused", "background" })
        {
            var r = Measure(what, seconds);
            if (r == null) { Console.Error.WriteLine("idle: no window could be opened (no display? run under xvfb-run -a)"); return 1; }
            cpu[what] = r.Value.Cpu;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle: {what}: {r.Value.Cpu:F2} s of process CPU over {seconds:0} s, {r.Value.Frames} frames ({string.Join("/", DesktopHost.LastRun.QuietSteps)} drawn in full/overlay only/kept), simulation {DesktopHost.LastRun.FrameMs.Skip(DesktopHost.LastRun.FrameMs.Count / 2).Average():F2} ms per frame, load {Machine.Load()}"));
        }
        var (window, headless, map) = StartUp(starts);
        double? bot = BotProcess();
        if (bot is { } b) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle: a headless 600 s bot run, start-up included, took {b:F1} s in a fresh process ({600 / b:F0}x real time)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"idle: start-up, best of {starts}: first presented frame {Fmt(window)} ms after the process's start (straight into the play map: {Fmt(map)} ms); headless, one frame and exit: {Fmt(headless)} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"idle\",\"seconds\":{seconds:0},\"menuCpu\":{cpu["menu"]:F2},\"pausedCpu\":{cpu["paused"]:F2},\"backgroundCpu\":{cpu["background"]:F2},\"firstFrameMs\":{Fmt(window)},\"mapFirstFrameMs\":{Fmt(map)},\"loaderHeldSeconds\":{(loader is { } lh ? lh.Held.ToString("F2", CultureInfo.InvariantCulture) : "null")},\"headlessOneFrameMs\":{Fmt(headless)},\"botProcessSeconds\":{(bot is { } bs ? bs.ToString("F2", CultureInfo.InvariantCulture) : "null")}}}"));
        return 0;
    }

    private static string Fmt(double? v) => v is { } x ? x.ToString("F0", CultureInfo.InvariantCulture) : "null";

    /// <summary>Process CPU time over <paramref name="seconds"/> of real time after a warm-up, and the frames presented then.</summary>
    private static (double Cpu, int Frames)? Measure(string what, float seconds)
    {
        using var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null });
        rt.Scenes.Load(what == "menu" ? GameScenes.MainScene : GameScenes.ReleaseMAP02);
        using var self = Process.GetCurrentProcess();
        var watch = Stopwatch.StartNew();
        TimeSpan cpuFrom = default; double measuredFrom = -1; int framesFrom = 0; double cpu = 0; int frames = 0;
        bool done = false;
        int code = DesktopHost.Run(new DesktopOptions
        {
            Width = 1280,
            Height = 720,
            IsQuietScreen = static r => r.Scenes.Active?.Name == GameScenes.MainScene,
            InBackground = _ => what == "background" && measuredFrom >= 0,
            StopWhen = _ => done,
        }, rt, r =>
        {
            double now = watch.Elapsed.TotalSeconds;
            if (measuredFrom < 0 && now >= WarmUp)
            {
                // The paused run: the pause button, as the player presses it.
                if (what == "paused") PGUI.API?.XGUITypeButtonClickEvent(XGUITypes.StdGameButtons.PAUSE, XGUITypes.OpenCloseType.OPEN);
                self.Refresh();
                cpuFrom = self.TotalProcessorTime; measuredFrom = now; framesFrom = DesktopHost.LastRun.Frames;
            }
            else if (measuredFrom >= 0 && now - measuredFrom >= seconds)
            {
                self.Refresh();
                cpu = (self.TotalProcessorTime - cpuFrom).TotalSeconds;
                frames = DesktopHost.LastRun.Frames - framesFrom;
                done = true;
            }
        });
        if (code == 1) return null;
        return (cpu, frames);
    }

    /// <summary>The loading screen's own hold: two seconds before it starts the load, one after the load is complete.</summary>
    private const double LoaderHold = 3.0;

    /// <summary>
    /// The title screen's way to the play map in the window, in real time: how long the loading screen
    /// was shown (from its first frame to the play map's), how long after that the map's first frame was
    /// on the screen, and the slowest frame on the way (the map is built during the loading screen).
    /// </summary>
    private static (double Held, double Drawn, double Slowest)? Loader()
    {
        using var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null });
        rt.Scenes.Load(GameScenes.MainScene);
        var watch = Stopwatch.StartNew();
        double asked = -1, loaderAt = -1, mapAt = -1, drawnAt = -1, last = 0, slowest = 0;
        int presentedAtMap = 0;
        int code = DesktopHost.Run(new DesktopOptions
        {
            Width = 1280,
            Height = 720,
            IsQuietScreen = static r => r.Scenes.Active?.Name == GameScenes.MainScene,
            StopWhen = _ => drawnAt >= 0 || watch.Elapsed.TotalSeconds > 30,
        }, rt, r =>
        {
            double now = watch.Elapsed.TotalSeconds;
            if (asked >= 0) slowest = Math.Max(slowest, now - last);
            last = now;
            if (asked < 0 && now >= 1.0) { SceneLoader.API!.OpenMap01(); asked = now; }
            else if (loaderAt < 0 && r.Scenes.ActiveName == GameScenes.Loader) loaderAt = now;
            else if (mapAt < 0 && r.Scenes.ActiveName == GameScenes.ReleaseMAP02) { mapAt = now; presentedAtMap = DesktopHost.LastRun.Presented; }
            // The frame after the map's first: the map's first picture is on the screen by then.
            else if (mapAt >= 0 && DesktopHost.LastRun.Presented > presentedAtMap) drawnAt = now;
        });
        if (code == 1 || loaderAt < 0 || drawnAt < 0) return null;
        return (mapAt - loaderAt, drawnAt - mapAt, slowest);
    }

    /// <summary>
    /// The built game (Release) in fresh processes: the best of <paramref name="n"/> starts, in the window
    /// to the title screen and straight into the play map, and headless.
    /// </summary>
    private static (double? Window, double? Headless, double? Map) StartUp(int n)
    {
        string game = Path.Combine(DocBench.RepoRoot(), "src", "Stockadia", "bin", "Release", "net10.0", "Stockadia");
        if (!File.Exists(game)) return (null, null, null);
        double? window = null, headless = null, map = null;
        for (int i = 0; i < n; i++)
        {
            string data = Path.Combine(Path.GetTempPath(), $"stockadia-idle-{Environment.ProcessId}-{i}");
            Directory.CreateDirectory(data);
            try
            {
                string report = Path.Combine(data, "report.json");
                double? FirstFrame(params string[] extra)
                {
                    if (File.Exists(report)) File.Delete(report);
                    if (!Start(game, data, [.. extra, "--frames", "1", "--report", report]) || !File.Exists(report)) return null;
                    using var doc = JsonDocument.Parse(File.ReadAllText(report));
                    return doc.RootElement.TryGetProperty("startMs", out var ms) && ms.ValueKind == JsonValueKind.Number ? ms.GetDouble() : null;
                }
                if (FirstFrame() is { } title) window = Math.Min(window ?? double.MaxValue, title);
                if (FirstFrame("--scene", GameScenes.ReleaseMAP02) is { } direct) map = Math.Min(map ?? double.MaxValue, direct);
                var sw = Stopwatch.StartNew();
                if (Start(game, data, "--headless", "--frames", "1")) headless = Math.Min(headless ?? double.MaxValue, sw.Elapsed.TotalMilliseconds);
            }
            finally { try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
        }
        return (window, headless, map);
    }

    /// <summary>The built game's own 600 s headless bot run, as the command line starts it: its wall time, process start to exit.</summary>
    private static double? BotProcess()
    {
        string game = Path.Combine(DocBench.RepoRoot(), "src", "Stockadia", "bin", "Release", "net10.0", "Stockadia");
        if (!File.Exists(game)) return null;
        string data = Path.Combine(Path.GetTempPath(), $"stockadia-idle-bot-{Environment.ProcessId}");
        Directory.CreateDirectory(data);
        try
        {
            var sw = Stopwatch.StartNew();
            bool ok = Start(game, data, "--headless", "--bot", "--seed", "1", "--scene", GameScenes.ReleaseMAP02, "--seconds", "600");
            return ok ? sw.Elapsed.TotalSeconds : null;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    private static bool Start(string game, string data, params string[] args)
    {
        var psi = new ProcessStartInfo(game) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        return p.ExitCode == 0;
    }
}
