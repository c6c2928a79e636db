using Stockadia.Game.Data;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;

namespace Stockadia.Cli;

/// <summary>Starts the game the way the command line asked: headless or in the window.</summary>
public static class Launcher
{
    /// <summary>Exit codes: 0 clean run, 1 fatal error, 2 bad options.</summary>
    public const int Ok = 0, Fatal = 1, BadOptions = 2;

    public static int Run(LaunchOptions o) => Run(o, Console.Out, Console.Error);

    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        var log = new Log { Echo = stderr, EchoLevel = LogLevel.Warning };
        string scene = o.Scene ?? (o.Daily != null ? GameScenes.ReleaseMAP02 : GameScenes.MainScene);
        if (!GameScenes.Knows(scene))
        {
            stderr.WriteLine($"Unknown scene \"{scene}\". Known scenes: {string.Join(", ", GameScenes.Names)}.");
            return BadOptions;
        }
        if (o.Report is { } rp && rp != "-" && Directory.Exists(rp))
        {
            stderr.WriteLine($"--report: \"{rp}\" is a folder; give a file name or '-'.");
            return BadOptions;
        }

        string dataDir = DataFolder.Resolve(o.DataDir);
        // Every tunables file is read and checked before anything starts; all problems are listed at once.
        GameContent.UseDataFolder(dataDir);
        var contentErrors = ContentFiles.CheckAll();
        if (contentErrors.Count > 0)
        {
            foreach (var e in contentErrors) stderr.WriteLine(e);
            stderr.WriteLine($"{contentErrors.Count} problem(s) in the tunables; the game cannot start.");
            return Fatal;
        }
        if (o.Leaderboard) return LeaderboardCommand.Run(dataDir, log, stdout, stderr);
        IPreferenceStore prefs = SqlitePreferenceStore.Open(Path.Combine(dataDir, DataFolder.PreferencesFile), log);
        if (o.ExportRuns != null)
        {
            try { return RunsExport.Run(o.ExportRuns, dataDir, prefs.IsPersistent, log, stdout, stderr); }
            finally { (prefs as IDisposable)?.Dispose(); }
        }
        foreach (var note in LaterFeatures.Notes(o)) stderr.WriteLine(note);

        Runtime? rt = null;
        Stockadia.Game.Online.OnlineServices? online = null;
        Stockadia.Game.Persistence.RunHistory? history = null;
        try
        {
            rt = GameScenes.CreateRuntime(o.Seed, prefs, log, windowed: !o.Headless);
            // After the runtime's start, whose reset of the game's static state would forget them.
            online = Stockadia.Game.Online.OnlineServices.ForDataFolder(dataDir, log, prefs.IsPersistent);
            Stockadia.Game.Online.OnlineServices.Current = online;
            history = new Stockadia.Game.Persistence.RunHistory(
                prefs.IsPersistent ? Path.Combine(dataDir, DataFolder.PreferencesFile) : null, log);
            Stockadia.Game.Persistence.RunHistory.Current = history;
            Stockadia.Game.Core.RunPlan.NextDaily = o.Daily;
            rt.Scenes.Load(scene);
            int code;
            IReadOnlyList<double> timings;
            var bot = o.Bot ? new Stockadia.Game.Flow.AutoPlayer(o.Seed) { Build = !o.BotNoBuild } : null;
            if (o.Headless)
            {
                var host = new HeadlessHost(rt);
                if (bot != null) rt.InputSource = bot;
                if (o.Frames is { } f) host.RunFrames(f);
                else host.RunSeconds(o.Seconds ?? LaunchOptions.DefaultHeadlessSeconds);
                timings = host.FrameMs;
                code = Ok;
            }
            else
            {
                code = WindowEntry.Run(o, rt, dataDir, bot, stderr, out timings);
            }
            if (o.Report != null) WriteReport(o.Report, RunReport.Collect(rt, timings), stdout, stderr);
            return code;
        }
        catch (Exception ex)
        {
            stderr.WriteLine($"Stockadia stopped on a fatal error: {ex.GetType().Name}: {ex.Message}");
            stderr.WriteLine(ex.StackTrace);
            return Fatal;
        }
        finally
        {
            rt?.Dispose();
            online?.Dispose();
            history?.Dispose();
            (prefs as IDisposable)?.Dispose();
        }
    }

    private static void WriteReport(string target, string json, TextWriter stdout, TextWriter stderr)
    {
        if (target == "-") { stdout.WriteLine(json); return; }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(target, json + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"--report: cannot write \"{target}\" ({ex.Message}); the report follows on standard output.");
            stdout.WriteLine(json);
        }
    }
}

/// <summary>Options accepted now whose features arrive with later work; each says so when used.</summary>
public static class LaterFeatures
{
    public static IEnumerable<string> Notes(LaunchOptions o)
    {
        if (o.Continue) yield return "--continue: continuing a saved run is not built yet; a new run starts.";
    }
}
