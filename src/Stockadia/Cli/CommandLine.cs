using System.CommandLine;
using System.CommandLine.Parsing;

namespace Stockadia.Cli;

/// <summary>The command line: every option, its help text and its checks.</summary>
public static class CommandLine
{
    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window, as fast as the machine allows (fixed 1/60 s frames)." };
    private static readonly Option<string?> Scene = new("--scene") { Description = "Start in this scene instead of the main menu (MainScene, loader, ReleaseMAP02, Tutorial, Gallery).", HelpName = "NAME" };
    private static readonly Option<bool> Continue = new("--continue") { Description = "Continue the saved run." };
    private static readonly Option<bool> Bot = new("--bot") { Description = "Let the autoplayer play through the real input layer." };
    private static readonly Option<bool> BotNoBuild = new("--bot-no-build") { Description = "The autoplayer only fights: it builds nothing and buys nothing between waves." };
    private static readonly Option<int> Seed = new("--seed") { Description = "Seed of the random source (runs with the same seed repeat).", DefaultValueFactory = _ => 1, HelpName = "N" };
    private static readonly Option<float?> Seconds = new("--seconds") { Description = "Stop after this much game time.", HelpName = "S" };
    private static readonly Option<int?> Frames = new("--frames") { Description = "Stop after this many frames.", HelpName = "N" };
    private static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for preferences and saved runs (default $XDG_DATA_HOME/stockadia or ~/.local/share/stockadia).", HelpName = "DIR" };
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write a PNG screenshot of the window to this file.", HelpName = "FILE" };
    private static readonly Option<float?> ScreenshotAt = new("--screenshot-at") { Description = "Game second at which the screenshot is taken (default: just before the run ends).", HelpName = "S" };
    private static readonly Option<int> Width = new("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280, HelpName = "W" };
    private static readonly Option<int> Height = new("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720, HelpName = "H" };
    private static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in full screen." };
    private static readonly Option<bool> Leaderboard = new("--leaderboard") { Description = "Print the leaderboard in use (local, or the server of settings.json) as one JSON object and exit." };
    private static readonly Option<string?> Daily = new("--daily") { Description = "Play the daily challenge of this date (YYYY-MM-DD, UTC): the day's seed on the play map, its own board.", HelpName = "DATE" };
    private static readonly Option<string?> ExportRuns = new("--export-runs") { Description = "Write the run history of the data folder as CSV to FILE and exit.", HelpName = "FILE" };
    private static readonly Option<string?> Report = new("--report") { Description = "At exit write one JSON object with the run's figures to FILE, or '-' for standard output.", HelpName = "FILE" };

    /// <summary>Builds the root command; <paramref name="run"/> receives the parsed options and returns the exit code.</summary>
    public static RootCommand Build(Func<LaunchOptions, int> run)
    {
        var root = new RootCommand("Stockadia: hold out against endless waves of zombies, build your stockade between waves.");
        foreach (var o in new Option[] { Headless, Scene, Continue, Bot, BotNoBuild, Seed, Seconds, Frames, DataDir, Screenshot, ScreenshotAt, Width, Height, Fullscreen, Report, Leaderboard, Daily, ExportRuns })
            root.Options.Add(o);

        Seconds.Validators.Add(r => { if (r.GetValueOrDefault<float?>() is { } s && (!float.IsFinite(s) || s <= 0)) r.AddError("--seconds must be a positive number of seconds."); });
        Frames.Validators.Add(r => { if (r.GetValueOrDefault<int?>() is { } f && f <= 0) r.AddError("--frames must be a positive number of frames."); });
        ScreenshotAt.Validators.Add(r => { if (r.GetValueOrDefault<float?>() is { } s && (!float.IsFinite(s) || s < 0)) r.AddError("--screenshot-at must be zero or more seconds."); });
        Width.Validators.Add(r => { var w = r.GetValueOrDefault<int>(); if (w < 320 || w > 16384) r.AddError("--width must be between 320 and 16384 pixels."); });
        Height.Validators.Add(r => { var h = r.GetValueOrDefault<int>(); if (h < 240 || h > 16384) r.AddError("--height must be between 240 and 16384 pixels."); });
        Daily.Validators.Add(r => { if (r.GetValueOrDefault<string?>() is { } d && !Stockadia.Game.Core.DailyChallenge.TryParse(d, out _)) r.AddError($"--daily must be a date written YYYY-MM-DD, not \"{d}\"."); });
        ExportRuns.Validators.Add(r => { if (r.GetValueOrDefault<string?>() is { } f && (f.Trim().Length == 0 || Directory.Exists(f))) r.AddError("--export-runs needs a file name."); });
        root.Validators.Add(r =>
        {
            if (r.GetValue(Daily) != null && r.GetValue(Continue)) r.AddError("--daily starts a new run; it cannot be combined with --continue.");
            if (r.GetValue(Daily) != null && r.GetValue(Scene) is { } sc && sc != "ReleaseMAP02") r.AddError("--daily plays on the play map; leave out --scene or give ReleaseMAP02.");
            if (r.GetValue(Headless) && r.GetValue(Screenshot) != null) r.AddError("--screenshot needs the window; it cannot be combined with --headless.");
            if (r.GetValue(ScreenshotAt) != null && r.GetValue(Screenshot) == null) r.AddError("--screenshot-at needs --screenshot FILE.");
        });

        root.SetAction(pr => run(new LaunchOptions
        {
            Headless = pr.GetValue(Headless),
            Scene = pr.GetValue(Scene),
            Continue = pr.GetValue(Continue),
            Bot = pr.GetValue(Bot),
            BotNoBuild = pr.GetValue(BotNoBuild),
            Seed = pr.GetValue(Seed),
            Seconds = pr.GetValue(Seconds),
            Frames = pr.GetValue(Frames),
            DataDir = pr.GetValue(DataDir),
            Screenshot = pr.GetValue(Screenshot),
            ScreenshotAt = pr.GetValue(ScreenshotAt),
            Width = pr.GetValue(Width),
            Height = pr.GetValue(Height),
            Fullscreen = pr.GetValue(Fullscreen),
            Report = pr.GetValue(Report),
            Leaderboard = pr.GetValue(Leaderboard),
            Daily = Stockadia.Game.Core.DailyChallenge.TryParse(pr.GetValue(Daily), out var day) ? day : null,
            ExportRuns = pr.GetValue(ExportRuns),
        }));
        return root;
    }
}
