namespace Stockadia.Cli;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public string? Scene { get; init; }
    public bool Continue { get; init; }
    public bool Bot { get; init; }
    /// <summary>The autoplayer builds and buys nothing between waves.</summary>
    public bool BotNoBuild { get; init; }
    public int Seed { get; init; } = 1;
    public float? Seconds { get; init; }
    public int? Frames { get; init; }
    public string? DataDir { get; init; }
    public string? Screenshot { get; init; }
    public float? ScreenshotAt { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string? Report { get; init; }
    /// <summary>Print the leaderboard in use as one JSON object and exit.</summary>
    public bool Leaderboard { get; init; }
    /// <summary>Render the headless run's sound to this WAV file.</summary>
    public string? AudioOut { get; init; }
    /// <summary>True when --width or --height was given (else the window keeps the size of the last run).</summary>
    public bool SizeGiven { get; init; }
    public string? Replay { get; init; }
    public string? SaveReplay { get; init; }
    public int? RunSeed { get; init; }
    public bool UntilOver { get; init; }
    /// <summary>Play the daily challenge of this date ("YYYY-MM-DD", UTC).</summary>
    public DateOnly? Daily { get; init; }
    /// <summary>A developer session: the developer keys act (recorded in the replay; a leaderboard refuses it).</summary>
    public bool Dev { get; init; }
    /// <summary>Write the run history as CSV to this file and exit.</summary>
    public string? ExportRuns { get; init; }
    /// <summary>Print the game's name and version and exit.</summary>
    public bool Version { get; init; }

    /// <summary>Seconds (frames × 1/60 s) a headless run lasts when neither --seconds nor --frames is given.</summary>
    public const float DefaultHeadlessSeconds = 60f;
}
