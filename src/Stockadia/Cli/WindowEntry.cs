using Stockadia.Desktop;
using Stockadia.Platform;

namespace Stockadia.Cli;

/// <summary>Runs the game in the desktop window.</summary>
internal static class WindowEntry
{
    public static int Run(LaunchOptions o, Runtime rt, string dataDir, Stockadia.Platform.Input.IInputSource? bot, Stockadia.Platform.Replays.ReplayPlayer? replay, TextWriter stderr, out IReadOnlyList<double> frameMs)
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
        // Without --width/--height the window opens at the size it had when the game was last closed.
        var kept = o.SizeGiven ? null : Stockadia.Game.UI.GameSettings.WindowSize;
        var options = new DesktopOptions
        {
            Width = kept?.Width ?? o.Width,
            Height = kept?.Height ?? o.Height,
            Fullscreen = o.Fullscreen,
            Seconds = o.Seconds ?? 0f,
            Frames = o.Frames ?? 0,
            ScreenshotPath = o.Screenshot == null ? null : Path.GetFullPath(o.Screenshot),
            ScreenshotAt = shotAt ?? 0f,
            Bindings = bindings,
            ExtraInput = bot,
            Replay = replay,
        };
        int code = DesktopHost.Run(options, rt);
        if (code != 1 && rt.Display.WindowWidth > 0 && !o.SizeGiven)
            Stockadia.Game.UI.GameSettings.SaveWindowSize(rt.Display.WindowWidth, rt.Display.WindowHeight);
        frameMs = DesktopHost.LastRun?.FrameMs ?? (IReadOnlyList<double>)Array.Empty<double>();
        if (code == 1) stderr.WriteLine("Stockadia could not open a window (is there an X display? try --headless).");
        return code == 0 ? Launcher.Ok : Launcher.Fatal;
    }
}
