namespace Stockadia.Server;

/// <summary>The server's settings (configuration keys in brackets: command line, environment STOCKADIA_*, or appsettings).</summary>
public sealed class ServerOptions
{
    /// <summary>[db] A SQLite file path, or a PostgreSQL connection string ("Host=...;Database=...").</summary>
    public string Db { get; set; } = "";
    /// <summary>[data-dir] Where the default SQLite file lives.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>[boards] Boards that take scores, comma-separated.</summary>
    public string[] Boards { get; set; } = { "leaderboard_stockadia" };

    /// <summary>
    /// [verify] How many replays this instance re-simulates at once, each on a thread of its own (by
    /// default the machine's cores); 0 turns this instance's verification off (a read-only instance).
    /// </summary>
    public int VerifyWorkers { get; set; } = Environment.ProcessorCount;
    /// <summary>The nice value of the verification threads on Linux (10: requests go first; 0: as requests).</summary>
    public int VerifyNice { get; set; } = 10;
    public int PollMs { get; set; } = 250;
    /// <summary>
    /// A job is leased to its worker for this long and the worker renews the lease while it works (every
    /// third of it): the job of an instance that died is offered again once its lease ran out.
    /// </summary>
    public long LeaseMs { get; set; } = 30 * 1000;
    /// <summary>A job taken this often without being settled (its worker died each time) is rejected.</summary>
    public int MaxTakes { get; set; } = 3;
    /// <summary>Runs of one install waiting for verification at most; more submissions get 429 until one is settled.</summary>
    public int MaxPendingPerInstall { get; set; } = 3;
    /// <summary>How long the replay of a rejected run is kept (for a look at why) before it is dropped.</summary>
    public long RejectedReplayKeepMs { get; set; } = 10 * 60 * 1000;
    /// <summary>A run started and never submitted is dropped after this long.</summary>
    public long StartedRunKeepMs { get; set; } = 12L * 60 * 60 * 1000;
    /// <summary>How often the storage sweep runs.</summary>
    public long SweepEveryMs { get; set; } = 60 * 1000;
    /// <summary>Score bodies (replays of up to 8 MiB) read at once; more wait, and get 503 after a while.</summary>
    public int MaxConcurrentLargeBodies { get; set; } = 4;
    /// <summary>Longest replay re-simulated (frames; two hours at 60 frames a second).</summary>
    public int MaxVerifyFrames { get; set; } = 2 * 60 * 60 * 60;
    /// <summary>No wave can be won faster than this (spawning and the pause after the last death).</summary>
    public double MinSecondsPerWave { get; set; } = 3;
    /// <summary>Wall-clock seconds every re-simulation may take, plus this many per second of play it holds.</summary>
    public double VerifyBudgetSeconds { get; set; } = 5;
    public double VerifyBudgetPerPlaySecond { get; set; } = 0.02;
    /// <summary>Game seconds a replay may go on after its run ended (the end panel); longer ones are refused unfinished.</summary>
    public double MaxSecondsAfterEnd { get; set; } = 600;
    /// <summary>The most coins one kill can bring through pickups.</summary>
    public int MaxCoinsPerKill { get; set; } = 100;

    /// <summary>Largest body of a score submission (the base64 replay inside it).</summary>
    public int MaxScoreBodyBytes { get; set; } = 12 * 1024 * 1024;
    public int MaxSmallBodyBytes { get; set; } = 4 * 1024;
    public int MaxCollectBodyBytes { get; set; } = 8 * 1024;

    // Rate limits: fixed windows, per client address and per install token.
    public int AddressPermits { get; set; } = 3000;
    public int AddressWindowSeconds { get; set; } = 10;
    public int RegisterPermits { get; set; } = 30;
    public int RegisterWindowSeconds { get; set; } = 3600;
    public int InstallPermits { get; set; } = 60;
    public int InstallWindowSeconds { get; set; } = 60;

    /// <summary>[request-log] The lowest level of the framework's own lines (a line per request from Information); ours are at Information.</summary>
    public LogLevel RequestLogLevel { get; set; } = LogLevel.Warning;

    /// <summary>How long a board's top list is served from memory before it is read again.</summary>
    public int TopCacheMs { get; set; } = 1000;

    /// <summary>How long a rendered board page is served before it is rendered again (a board changed by another instance shows within this).</summary>
    public int PageCacheMs { get; set; } = 5000;

    /// <summary>
    /// [operator-token] The secret that opens /operator (at least 16 characters; empty turns the page off).
    /// Give it through the environment (STOCKADIA_OPERATOR_TOKEN) or a settings file rather than the command line.
    /// </summary>
    public string OperatorToken { get; set; } = "";

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "stockadia-server");
    }
}
