using System.CommandLine;
using System.CommandLine.Parsing;
using Stockadia.Platform;

namespace Stockadia.Cli;

/// <summary>The command line: every option, its help text and its checks.</summary>
/// <remarks>
/// Each option that takes a value is made by one of the <see cref="Opt"/> helpers, which parse the value
/// themselves and, when it is missing or wrong, give one line naming the option and what it expects.
/// Adding an option is one line here, its name in the list of <see cref="Build"/>, one line in the
/// mapping to <see cref="LaunchOptions"/>, and, for an option with a value, one row of bad values in the
/// command-line table test (which insists on it). A check that reads other options' values must
/// expect the read to throw when one of them failed to parse (see the combination check below).
/// </remarks>
public static class CommandLine
{
    private static readonly Option<bool> Headless = Opt.Flag("--headless", "Run without a window, as fast as the machine allows (fixed 1/60 s frames).");
    private static readonly Option<string?> Scene = Opt.Choice("--scene", "NAME", "Start in this scene instead of the main menu.", Stockadia.Game.Scenes.GameScenes.Names);
    private static readonly Option<bool> Continue = Opt.Flag("--continue", "Continue the saved run.");
    private static readonly Option<bool> Bot = Opt.Flag("--bot", "Let the autoplayer play through the real input layer.");
    private static readonly Option<bool> BotNoBuild = Opt.Flag("--bot-no-build", "The autoplayer only fights: it builds nothing and buys nothing between waves.");
    private static readonly Option<int?> Seed = Opt.Int("--seed", "N", "Seed of the random source (runs with the same seed repeat; default 1).", int.MinValue, int.MaxValue);
    private static readonly Option<float?> Seconds = Opt.Float("--seconds", "S", "Stop after this many seconds of unscaled time (frames x 1/60 s headless, real time in the window); a pause does not hold it back.", min: 0f, minExclusive: true, unit: "seconds");
    private static readonly Option<int?> Frames = Opt.Int("--frames", "N", "Stop after this many frames.", 1, int.MaxValue, unit: "frames");
    private static readonly Option<string?> DataDir = Opt.Folder("--data-dir", "DIR", "Folder for preferences and saved runs (default $XDG_DATA_HOME/stockadia or ~/.local/share/stockadia).");
    private static readonly Option<string?> Screenshot = Opt.File("--screenshot", "FILE", "Write a PNG screenshot of the window to this file.");
    private static readonly Option<float?> ScreenshotAt = Opt.Float("--screenshot-at", "S", "Second of unscaled time at which the screenshot is taken, paused or not (default: just before the run ends).", min: 0f, minExclusive: false, unit: "seconds");
    private static readonly Option<string?> AudioOut = Opt.File("--audio-out", "FILE", "Headless only: render the run's sound (effects and music, as mixed) to this 16-bit WAV file.");
    private static readonly Option<int?> Width = Opt.Int("--width", "W", "Window width in pixels (default 1280).", 320, 16384, unit: "pixels");
    private static readonly Option<int?> Height = Opt.Int("--height", "H", "Window height in pixels (default 720).", 240, 16384, unit: "pixels");
    private static readonly Option<bool> Fullscreen = Opt.Flag("--fullscreen", "Start in full screen.");
    private static readonly Option<bool> Leaderboard = Opt.Flag("--leaderboard", "Print the leaderboard in use (local, or the server of settings.json) as one JSON object and exit.");
    private static readonly Option<string?> Report = Opt.File("--report", "FILE", "At exit write one JSON object with the run's figures to FILE, or '-' for standard output.", allowDash: true);
    private static readonly Option<string?> Replay = Opt.File("--replay", "FILE", "Play a recorded session back (headless or in the window) and check that it ends as recorded.");
    private static readonly Option<string?> SaveReplay = Opt.File("--save-replay", "FILE", "At exit write this session's replay to FILE.");
    private static readonly Option<int?> RunSeed = Opt.Int("--run-seed", "N", "Seed the new run with N, as a leaderboard server's run does (noted in the replay).", int.MinValue, int.MaxValue);
    private static readonly Option<bool> UntilOver = Opt.Flag("--until-over", "Headless: stop as soon as the run is over (the end panel shows), within --seconds/--frames.");
    private static readonly Option<DateOnly?> Daily = Opt.Value<DateOnly>("--daily", "DATE", "Play the daily challenge of this date (UTC) on the play map: the day's seed, its own board.",
        "a date written YYYY-MM-DD", s => Stockadia.Game.Core.DailyChallenge.TryParse(s, out var d) ? d : null);
    private static readonly Option<bool> ShowVersion = Opt.Flag("--version", "Print the game's version and exit.");
    private static readonly Option<bool> Dev = Opt.Flag("--dev", "Developer session: the developer keys act (F3 frame read-out, F4 town overview, K hits the nearest zombie); noted in the replay, and a leaderboard server refuses its runs.");
    private static readonly Option<string?> ExportRuns = Opt.File("--export-runs", "FILE", "Write the run history of the data folder as CSV to FILE and exit.");

    /// <summary>Builds the root command; <paramref name="run"/> receives the parsed options and returns the exit code.</summary>
    public static RootCommand Build(Func<LaunchOptions, int> run)
    {
        var root = new RootCommand("Stockadia: hold out against endless waves of zombies, build your stockade between waves.");
        // Our own --version (the game's name and version, the same as on the title screen) instead of the library's.
        foreach (var builtIn in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(builtIn);
        foreach (var o in new Option[] { Headless, Scene, Continue, Bot, BotNoBuild, Seed, Seconds, Frames, DataDir, Screenshot, ScreenshotAt, Width, Height, Fullscreen, Report, Leaderboard, Replay, SaveReplay, RunSeed, UntilOver, AudioOut, Daily, ExportRuns, ShowVersion, Dev })
            root.Options.Add(o);

        root.Validators.Add(r =>
        {
            // Combinations are checked only when each value parsed: reading a bad value throws, and the bad
            // value has its own line already.
            try
            {
                if (r.GetValue(Headless) && r.GetValue(Screenshot) != null) r.AddError("--screenshot needs the window; it cannot be combined with --headless.");
                if (r.GetValue(ScreenshotAt) != null && r.GetValue(Screenshot) == null) r.AddError("--screenshot-at needs --screenshot FILE.");
                // A shot that cannot be written or taken is said now, not found missing after the run.
                if (r.GetValue(Screenshot) is { } shot && Opt.ValidPath(shot) && Path.GetDirectoryName(Path.GetFullPath(shot)) is { } shotDir && !Directory.Exists(shotDir))
                    r.AddError($"--screenshot: the folder {Opt.Quote(shotDir)} does not exist; give a file in an existing folder.");
                if (r.GetValue(ScreenshotAt) is { } at && r.GetValue(Seconds) is { } secs && at > secs)
                    r.AddError($"--screenshot-at {NumberFormat.General(at)} is after the end of the run (--seconds {NumberFormat.General(secs)}); give a second up to {NumberFormat.General(secs)}.");
                if (r.GetValue(AudioOut) != null && !r.GetValue(Headless)) r.AddError("--audio-out renders a headless run; add --headless.");
                if (r.GetValue(UntilOver) && !r.GetValue(Headless)) r.AddError("--until-over works with --headless.");
                if (r.GetValue(Daily) != null && r.GetValue(Continue)) r.AddError("--daily starts a new run; it cannot be combined with --continue.");
                if (r.GetValue(Daily) != null && r.GetValue(Scene) is { } sc && sc != "ReleaseMAP02") r.AddError("--daily plays on the play map; leave out --scene or give ReleaseMAP02.");
                if (r.GetValue(Daily) != null && r.GetValue(Replay) != null) r.AddError("--replay plays the recorded session as it was; it cannot be combined with --daily.");
                if (r.GetValue(Replay) != null)
                {
                    foreach (var o in new Option[] { Scene, Continue, Bot, BotNoBuild, Seed, Seconds, Frames, SaveReplay, RunSeed, UntilOver, Leaderboard, Dev })
                        if (r.GetResult(o) is { Implicit: false }) r.AddError($"--replay plays the recorded session as it was; it cannot be combined with {o.Name}.");
                }
            }
            catch (InvalidOperationException) { }
        });

        root.SetAction(pr => run(new LaunchOptions
        {
            Headless = pr.GetValue(Headless),
            Scene = pr.GetValue(Scene),
            Continue = pr.GetValue(Continue),
            Bot = pr.GetValue(Bot),
            BotNoBuild = pr.GetValue(BotNoBuild),
            Seed = pr.GetValue(Seed) ?? 1,
            Seconds = pr.GetValue(Seconds),
            Frames = pr.GetValue(Frames),
            DataDir = pr.GetValue(DataDir),
            Screenshot = pr.GetValue(Screenshot),
            ScreenshotAt = pr.GetValue(ScreenshotAt),
            Width = pr.GetValue(Width) ?? 1280,
            Height = pr.GetValue(Height) ?? 720,
            Fullscreen = pr.GetValue(Fullscreen),
            Report = pr.GetValue(Report),
            Leaderboard = pr.GetValue(Leaderboard),
            AudioOut = pr.GetValue(AudioOut),
            // Without a size on the command line the window opens at the size it was last closed at.
            SizeGiven = pr.GetValue(Width) != null || pr.GetValue(Height) != null,
            Replay = pr.GetValue(Replay),
            SaveReplay = pr.GetValue(SaveReplay),
            RunSeed = pr.GetValue(RunSeed),
            UntilOver = pr.GetValue(UntilOver),
            Daily = pr.GetValue(Daily),
            ExportRuns = pr.GetValue(ExportRuns),
            Version = pr.GetValue(ShowVersion),
            Dev = pr.GetValue(Dev),
        }));
        return root;
    }

    /// <summary>The error lines of a parse, each prefixed with the program's name; empty when it parsed.</summary>
    public static IReadOnlyList<string> ErrorLines(ParseResult parsed)
    {
        var lines = new List<string>();
        foreach (var e in parsed.Errors)
        {
            string msg = e.Message;
            // An option at the very end has no value at all; say what it expects, as for a missing value elsewhere.
            if (e.SymbolResult is OptionResult or && or.Tokens.Count == 0 && Opt.Expects.TryGetValue(or.Option.Name, out var expects))
                msg = $"{or.Option.Name} needs a value: {expects}.";
            // The library's own messages (unknown options, stray words) quote what was typed: keep it printable.
            else if (e.SymbolResult is not OptionResult) msg = Opt.Printable(msg, 200);
            if (lines.Contains($"stockadia: {msg}")) continue;
            lines.Add($"stockadia: {msg}");
        }
        return lines;
    }
}

/// <summary>
/// Options that check their own value. A missing or bad value gives exactly one error naming the option
/// and what it expects; the value typed is quoted in printable form and cut short, never echoed raw.
/// </summary>
public static class Opt
{
    /// <summary>What each value-taking option expects, by option name (for messages and tests).</summary>
    public static Dictionary<string, string> Expects { get; } = new(StringComparer.Ordinal);

    public static Option<bool> Flag(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>A whole number in [min, max].</summary>
    public static Option<int?> Int(string name, string helpName, string description, int min, int max, string? unit = null)
    {
        string expects = (min, max) switch
        {
            (int.MinValue, int.MaxValue) => "a whole number",
            (_, int.MaxValue) => $"a whole number of {unit ?? "units"}, {min} or more",
            _ => $"a whole number of {unit ?? "units"} from {min} to {max}",
        };
        return Value<int>(name, helpName, description, expects, s =>
            long.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= min && v <= max ? (int)v : null);
    }

    /// <summary>A finite decimal number (point as separator) above or from <paramref name="min"/>.</summary>
    public static Option<float?> Float(string name, string helpName, string description, float min, bool minExclusive, string unit)
    {
        string expects = minExclusive ? $"a number of {unit} greater than {min}" : $"a number of {unit}, {min} or more";
        return Value<float>(name, helpName, description, expects, s =>
            float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)
            && float.IsFinite(v) && (minExclusive ? v > min : v >= min) ? v : null);
    }

    /// <summary>One of a fixed set of names (exact case).</summary>
    public static Option<string?> Choice(string name, string helpName, string description, IReadOnlyList<string> choices)
    {
        var o = Text(name, helpName, $"{description} One of: {string.Join(", ", choices)}.", $"one of {string.Join(", ", choices)}",
            s => choices.Contains(s, StringComparer.Ordinal) ? s : null);
        return o;
    }

    /// <summary>A path to a file that is written; an existing folder there is an error.</summary>
    public static Option<string?> File(string name, string helpName, string description, bool allowDash = false) =>
        Text(name, helpName, description, allowDash ? "a file name or '-' for standard output" : "a file name", s =>
            allowDash && s == "-" ? s : ValidPath(s) && !Directory.Exists(s) ? s : null,
            s => ValidPath(s) && Directory.Exists(s) ? $"{name}: {Quote(s)} is a folder; give a file name{(allowDash ? " or '-'" : "")}." : null);

    /// <summary>A path to a folder; an existing file there is an error.</summary>
    public static Option<string?> Folder(string name, string helpName, string description) =>
        Text(name, helpName, description, "a folder name", s => ValidPath(s) && !System.IO.File.Exists(s) ? s : null,
            s => ValidPath(s) && System.IO.File.Exists(s) ? $"{name}: {Quote(s)} is a file; give a folder." : null);

    /// <summary>A value of type <typeparamref name="T"/> read by <paramref name="parse"/> (null = not acceptable).</summary>
    public static Option<T?> Value<T>(string name, string helpName, string description, string expects, Func<string, T?> parse) where T : struct =>
        Register(name, expects, new Option<T?>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = r => Read(r, name, expects, parse, null),
        });

    /// <summary>A text value checked by <paramref name="check"/> (null = not acceptable); <paramref name="explain"/> may give a more precise line.</summary>
    public static Option<string?> Text(string name, string helpName, string description, string expects, Func<string, string?> check, Func<string, string?>? explain = null) =>
        Register(name, expects, new Option<string?>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = r => Read(r, name, expects, check, explain),
        });

    private static TOption Register<TOption>(string name, string expects, TOption option)
    {
        Expects[name] = expects;
        return option;
    }

    private static TOut Read<TOut>(ArgumentResult r, string name, string expects, Func<string, TOut> parse, Func<string, string?>? explain)
    {
        if (r.Tokens.Count == 0 || LooksLikeOption(r.Tokens[0].Value))
        {
            r.AddError($"{name} needs a value: {expects}.");
            return default!;
        }
        string raw = r.Tokens[0].Value;
        var v = parse(raw);
        if (v is null)
            r.AddError(explain?.Invoke(raw) ?? $"{name} expects {expects} (got {Quote(raw)}).");
        return v;
    }

    // "--seconds --headless": the next word is another option, so --seconds has no value. A lone "-" and
    // negative numbers are values.
    private static bool LooksLikeOption(string token) =>
        token.StartsWith("--", StringComparison.Ordinal) || (token.Length > 1 && token[0] == '-' && !char.IsDigit(token[1]) && token[1] != '.');

    internal static bool ValidPath(string s)
    {
        if (s.Length == 0 || s.Contains('\0') || s.Any(char.IsControl)) return false;
        try { _ = Path.GetFullPath(s); return true; }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }

    /// <summary>A typed value in quotes, in printable form and at most 60 characters.</summary>
    public static string Quote(string s) => Stockadia.Platform.SafeText.Quote(s);

    public static string Printable(string s, int max) => Stockadia.Platform.SafeText.Printable(s, max);
}
