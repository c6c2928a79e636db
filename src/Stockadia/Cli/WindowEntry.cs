using Stockadia.Desktop;
using Stockadia.Platform;
using Stockadia.Platform.Storage;

namespace Stockadia.Cli;

/// <summary>Runs the game in the desktop window.</summary>
internal static class WindowEntry
{
    /// <summary>What the window opens with: its size, multisampling and full screen, from the options and the preferences.</summary>
    public readonly record struct Look(int Width, int Height, bool Msaa, bool Fullscreen);

    /// <summary>
    /// Reads the window's look from the preferences. Read before the session is made on a worker: the
    /// session writes to the same store (a replay puts its recorded preferences there).
    /// </summary>
    public static Look LookOf(LaunchOptions o, IPreferenceStore prefs)
    {
        var (w, h) = Size(o, prefs);
        return new Look(w, h, GraphicsChoice.WantsMsaa(prefs), o.Fullscreen || Stockadia.Game.UI.GameSettings.FullscreenIn(prefs));
    }

    /// <summary>
    /// Opens the run's window on this thread before the runtime exists, so the session can be made on a
    /// worker meanwhile; <see cref="Run"/> then runs in it.
    /// </summary>
    public static DesktopWindow Open(Look look, DesktopWindow.FontWork fonts) =>
        DesktopWindow.Open(new DesktopOptions { Width = look.Width, Height = look.Height }, look.Msaa, look.Fullscreen, fonts);

    /// <summary>Without --width/--height the window opens at the size it had when the game was last closed.</summary>
    private static (int Width, int Height) Size(LaunchOptions o, IPreferenceStore prefs)
    {
        var kept = o.SizeGiven ? null : Stockadia.Game.UI.GameSettings.WindowSizeIn(prefs);
        return (kept?.Width ?? o.Width, kept?.Height ?? o.Height);
    }

    public static int Run(LaunchOptions o, Runtime rt, string dataDir, Stockadia.Platform.Input.IInputSource? bot, Stockadia.Platform.Replays.ReplayPlayer? replay, TextWriter stderr, out IReadOnlyList<double> frameMs, DesktopWindow? window = null)
    {
        var bindings = GameBindings.Load(dataDir, rt.Log, out bool own);
        // The tutorial draws the player's own keys.
        Stockadia.Game.UI.TutorialKeys.Keys = GameBindings.TutorialCaps(bindings);
        // The help card lists the player's own table when they have written one that reads well.
        if (own) Stockadia.Game.Flow.HelpOverlay.ControlLines = GameBindings.Describe(bindings);
        float? shotAt = o.ScreenshotAt;
        // Without --screenshot-at the picture is taken just before the run ends.
        if (o.Screenshot != null && shotAt == null) shotAt = o.Seconds is { } s ? Math.Max(0f, s - 0.05f) : 0f;
        rt.Display.KeyBindings = new DesktopKeyBindings(bindings, dataDir, rt.Log);
        var (width, height) = Size(o, rt.Preferences);
        var options = new DesktopOptions
        {
            Width = width,
            Height = height,
            Fullscreen = o.Fullscreen,
            Seconds = o.Seconds ?? 0f,
            Frames = o.Frames ?? 0,
            ScreenshotPath = o.Screenshot == null ? null : Path.GetFullPath(o.Screenshot),
            ScreenshotAt = shotAt ?? 0f,
            Bindings = bindings,
            ExtraInput = bot,
            IsQuietScreen = static r => r.Scenes.Active?.Name == Stockadia.Game.Scenes.GameScenes.MainScene,
            Replay = replay,
        };
        int code = DesktopHost.Run(options, rt, null, window);
        if (code != 1 && rt.Display.WindowWidth > 0 && !o.SizeGiven)
            Stockadia.Game.UI.GameSettings.SaveWindowSize(rt.Display.WindowWidth, rt.Display.WindowHeight);
        frameMs = DesktopHost.LastRun?.FrameMs ?? (IReadOnlyList<double>)Array.Empty<double>();
        if (code == 1) stderr.WriteLine("Stockadia could not open a window (is there an X display? try --headless).");
        return code == 0 ? Launcher.Ok : Launcher.Fatal;
    }
}
