using Stockadia.Game.Data;
using Stockadia.Game.Online;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;
using Stockadia.Platform.Replays;
using Stockadia.Game.Replays;
using Stockadia.Desktop;

namespace Stockadia.Cli;

/// <summary>Starts the game the way the command line asked: headless or in the window.</summary>
public static class Launcher
{
    /// <summary>Exit codes: 0 clean run, 1 fatal error, 2 bad options.</summary>
    public const int Ok = 0, Fatal = 1, BadOptions = 2;

    public static int Run(LaunchOptions o) => Run(o, Console.Out, Console.Error);

    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        if (o.Version)
        {
            stdout.WriteLine($"Stockadia {Stockadia.Game.GameVersion.Text}");
            return Ok;
        }
        var log = new Log { Echo = stderr, EchoLevel = LogLevel.Warning };
        Replay? replay = null;
        if (o.Replay != null)
        {
            try { replay = Replay.Load(o.Replay); }
            catch (ReplayFormatException ex)
            {
                stderr.WriteLine($"--replay: {ex.Message}");
                return BadOptions;
            }
        }
        // Continuing, a daily run and the autoplayer (which plays the map, not the menus) go straight to
        // the play map unless another scene is asked for.
        string scene = replay?.StartScene ?? o.Scene ?? (o.Continue || o.Daily != null || o.Bot ? GameScenes.ReleaseMAP02 : GameScenes.MainScene);
        if (!GameScenes.Knows(scene))
        {
            stderr.WriteLine($"--scene expects one of {string.Join(", ", GameScenes.Names)} (got {Opt.Quote(scene)}).");
            return BadOptions;
        }
        foreach (var (opt, path) in new[] { ("--report", o.Report), ("--save-replay", o.SaveReplay) })
        {
            if (path is { } rp && rp != "-" && Directory.Exists(rp))
            {
                stderr.WriteLine($"{opt}: \"{rp}\" is a folder; give a file name{(opt == "--report" ? " or '-'" : "")}.");
                return BadOptions;
            }
        }

        string dataDir = DataFolder.Resolve(o.DataDir);
        // A command of its own (the leaderboard, an export) plays nothing and opens no window.
        bool command = o.Leaderboard || o.ExportRuns != null;
        if (!command)
        {
            // The title screen's music takes a while to make: it is made meanwhile, for the menu to start it.
            if (!o.Headless && scene == GameScenes.MainScene) _ = Stockadia.Game.Content.Sounds.Bank.GetAsync("music_build");
            // A start straight into the play map: its sounds (the music above all, a quarter of a second of
            // work) are made on workers while the session is made (and the window opens), not by its build.
            else if (scene == GameScenes.ReleaseMAP02) _ = Stockadia.Game.Content.Sounds.Prepare();
        }
        // Every tunables file is read and checked before the session starts; all problems are listed at
        // once. The check runs on a worker while the preferences, the runtime and the online services are made.
        // The UI's glyphs are rasterised meanwhile too, for the window that opens once the preferences are read.
        var fonts = o.Headless || command ? null : DesktopWindow.BeginFonts();
        GameContent.UseDataFolder(dataDir);
        var checking = Task.Run(ContentFiles.CheckAll);
        bool ContentSound()
        {
            var contentErrors = checking.GetAwaiter().GetResult();
            if (contentErrors.Count == 0) return true;
            foreach (var e in contentErrors) stderr.WriteLine(e);
            stderr.WriteLine($"{contentErrors.Count} problem(s) in the tunables; the game cannot start.");
            return false;
        }
        if (command && !ContentSound()) return Fatal;
        if (o.Leaderboard) return LeaderboardCommand.Run(dataDir, log, stdout, stderr);
        if (replay != null && replay.ContentVersion != ReplaySession.ContentVersion)
            stderr.WriteLine($"--replay: the recording was made with other game content ({replay.ContentVersion}, this game has {ReplaySession.ContentVersion}); it may not repeat.");
        // A replay plays on the preferences it recorded, in memory: the player's own file is not touched.
        IPreferenceStore prefs = replay != null ? new MemoryPreferenceStore() : SqlitePreferenceStore.Open(Path.Combine(dataDir, DataFolder.PreferencesFile), log);
        if (o.ExportRuns != null)
        {
            try { return RunsExport.Run(o.ExportRuns, dataDir, prefs.IsPersistent, log, stdout, stderr); }
            finally { (prefs as IDisposable)?.Dispose(); }
        }

        Runtime? rt = null;
        Stockadia.Game.Online.OnlineServices? online = null;
        Stockadia.Game.Persistence.RunHistory? history = null;
        DesktopWindow? window = null;
        try
        {
            ReplayPlayer? player = null;
            // The session up to its first scene; false when the tunables are not sound.
            bool MakeSession()
            {
                online = Stockadia.Game.Online.OnlineServices.ForDataFolder(dataDir, log, prefs.IsPersistent);
                // A replay keeps its run out of the player's history, like its preferences.
                history = new Stockadia.Game.Persistence.RunHistory(
                    prefs.IsPersistent && replay == null ? Path.Combine(dataDir, DataFolder.PreferencesFile) : null, log);
                // The session starts with its services and the command line's start flags.
                var start = new SessionStart
                {
                    Online = online,
                    History = history,
                    Daily = o.Daily,
                    // The play map reads the flag once; a menu started instead shows CONTINUE as usual.
                    ContinueSavedRun = o.Continue && scene == GameScenes.ReleaseMAP02,
                    Ticket = o.RunSeed is { } runSeed ? new RunTicket("", runSeed) : null,
                    ReplayFolder = dataDir,
                };
                rt = GameScenes.CreateRuntime(replay?.Seed ?? o.Seed, prefs, log, windowed: !o.Headless, dataFolder: dataDir, start: start);
                // A replay says itself whether it was a developer session (its player sets it).
                rt.DevMode = o.Dev;
                // Recording starts after everything that sets the session up (preferences, start flags).
                // The recording names the content it plays on: the files must have been found sound first.
                if (!ContentSound()) return false;
                if (replay != null) { player = new ReplayPlayer(replay); player.Attach(rt); }
                else ReplaySession.Start(rt, scene);
                if (o.RunSeed == null && player == null) ServerRuns.StartFetching(rt);
                rt.Scenes.Load(scene);
                // The map is built while the server's answer comes. A run that begins with the first frame
                // (headless, nothing waits on a frame; or the play map opened straight, in the window while
                // it shows it is loading) waits for its ticket, bounded; from the title screen the ticket
                // comes while the player is in the menu. A continued run takes no ticket.
                bool runAtOnce = o.Headless || scene == GameScenes.ReleaseMAP02;
                if (player == null && o.RunSeed == null && runAtOnce && !o.Continue) ServerRuns.AwaitFirst(rt, ServerRuns.FirstTicketWait);
                return true;
            }
            bool made;
            if (o.Headless) made = MakeSession();
            else if (replay != null)
            {
                // A replay's window opens with the preferences it recorded, which the session puts in place.
                made = MakeSession();
                if (made) window = WindowEntry.Open(WindowEntry.LookOf(o, prefs), fonts!);
            }
            else
            {
                // The window needs only the preferences, read here before the worker starts: it opens on
                // this thread (the one that draws) while the session is made on a worker, shows a plain
                // picture while the worker is still at it (the play map takes a while to build), and the
                // first frame follows as soon as both are.
                var look = WindowEntry.LookOf(o, prefs);
                made = Alongside(MakeSession, done =>
                {
                    window = WindowEntry.Open(look, fonts!);
                    window.ShowWhileWaiting(done);
                });
                rt!.MakeCurrent();
            }
            if (!made || rt == null) return Fatal;
            int code;
            IReadOnlyList<double> timings;
            var bot = o.Bot ? new Stockadia.Game.Flow.AutoPlayer(o.Seed) { Build = !o.BotNoBuild } : null;
            if (o.Headless)
            {
                var host = new HeadlessHost(rt);
                var recording = o.AudioOut != null ? new Stockadia.Platform.Audio.RecordingAudioBackend() : null;
                if (recording != null) rt.Audio.Backend = recording;
                if (player != null)
                {
                    while (!player.Finished) { rt.Frame(player.NextDelta); host.RecordFrame(); }
                }
                else
                {
                    if (bot != null) rt.InputSource = bot;
                    // One frame more after the fall, so the end of the run is taken in (score, local board, submission).
                    int framesOver = 0;
                    Func<bool>? over = o.UntilOver ? () => Stockadia.Game.Core.RunStats.GameOver == true && framesOver++ >= 1 : null;
                    if (o.Frames is { } f) RunFrames(host, f, over);
                    else RunSeconds(host, o.Seconds ?? LaunchOptions.DefaultHeadlessSeconds, over);
                }
                timings = host.FrameMs;
                code = Ok;
                if (recording != null && !WriteAudio(o.AudioOut!, recording, rt, stderr)) code = Fatal;
            }
            else
            {
                code = WindowEntry.Run(o, rt, dataDir, bot, player, stderr, out timings, window);
                window = null; // the run closed it
            }
            ServerRuns.FinishPending(rt, TimeSpan.FromSeconds(10));
            var input = o.Headless ? null : Stockadia.Desktop.DesktopHost.LastRun.InputCounts();
            double? startMs = !o.Headless && Stockadia.Desktop.DesktopHost.LastRun.FirstFrameAt is { } first ? ProcessClock.MsSinceStart(first) : null;
            if (o.Report != null) WriteReport(o.Report, RunReport.Collect(rt, timings, input, startMs), stdout, stderr);
            if (replay != null && player != null && code == Ok) code = CheckReplay(replay, player, rt, stderr);
            if (o.SaveReplay != null && code == Ok) code = SaveReplay(o.SaveReplay, rt, stderr);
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
            window?.Dispose();
            rt?.Dispose();
            online?.Dispose();
            history?.Dispose();
            (prefs as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a thread of its own while this thread does <paramref name="meanwhile"/>,
    /// which is handed a wait for the work (true once it is done; it waits up to the milliseconds given).
    /// A failure of the work is thrown here.
    /// </summary>
    private static T Alongside<T>(Func<T> work, Action<Func<int, bool>> meanwhile)
    {
        T result = default!;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        // A thread of its own, not the pool's: the runtime it makes marks its thread as the runtime's, and the mark goes with the thread.
        var worker = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception ex) { failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex); }
        }, 16 << 20)
        { Name = "Session setup", IsBackground = true };
        worker.Start();
        try { meanwhile(ms => worker.Join(ms)); }
        finally { worker.Join(); }
        failure?.Throw();
        return result;
    }

    /// <summary>Renders what the run played into a WAV file.</summary>
    private static bool WriteAudio(string path, Stockadia.Platform.Audio.RecordingAudioBackend rec, Runtime rt, TextWriter stderr)
    {
        try
        {
            var mix = Stockadia.Platform.Audio.AudioMixdown.Render(rec.Events, rt.Clock.UnscaledTime);
            Stockadia.Platform.Audio.AudioMixdown.WriteWav(path, mix);
            rt.Log.Info($"Audio: {rec.Plays.Count()} sounds rendered to {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"--audio-out: cannot write \"{path}\" ({ex.Message}).");
            return false;
        }
    }

    private static void RunFrames(HeadlessHost host, int frames, Func<bool>? stop)
    {
        if (stop == null) { host.RunFrames(frames); return; }
        for (int i = 0; i < frames && !stop(); i++) host.Step();
    }

    private static void RunSeconds(HeadlessHost host, float seconds, Func<bool>? stop)
    {
        if (stop == null) { host.RunSeconds(seconds); return; }
        // Seconds count unscaled time (frames x 1/60 s), as everywhere on the command line.
        double end = host.Runtime.Clock.UnscaledTime + seconds - 1e-6;
        while (host.Runtime.Clock.UnscaledTime < end && !host.Runtime.Display.QuitRequested && !stop()) host.Step();
    }

    /// <summary>A replay must end where the recording ended: any difference is an error.</summary>
    private static int CheckReplay(Replay replay, ReplayPlayer player, Runtime rt, TextWriter stderr)
    {
        if (!player.Finished)
        {
            stderr.WriteLine($"Replay stopped early: {player.FramesPlayed} of {replay.FrameCount} frames were played.");
            return Fatal;
        }
        var diffs = ReplaySession.Compare(replay.Report, ReplaySession.Report(rt));
        if (diffs.Count == 0)
        {
            stderr.WriteLine($"Replay matches the recording ({replay.FrameCount} frames).");
            return Ok;
        }
        stderr.WriteLine($"Replay mismatch: the session did not end as recorded ({string.Join("; ", diffs)}).");
        return Fatal;
    }

    private static int SaveReplay(string path, Runtime rt, TextWriter stderr)
    {
        try
        {
            ReplaySession.Build(rt).Save(path);
            return Ok;
        }
        catch (Exception ex) when (ex is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"--save-replay: cannot write \"{path}\" ({ex.Message}).");
            return Fatal;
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
