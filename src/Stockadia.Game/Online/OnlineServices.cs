using Stockadia.Platform;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Online;

/// <summary>
/// The outside services one run of the game uses, chosen from the installation's settings: the games
/// service (the local board, or our leaderboard server when one is configured), the local board itself
/// (every finished run is kept there), the rewarded-video client, the analytics sender (only when
/// analytics are configured) and the data folder for screenshots. The host installs one after the
/// runtime starts (each run has its own); without one, an in-memory set that needs no network or folder is made on first use.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    // Each run has its own; a set made on demand closes with its session, an installed one is its host's to close.
    private static readonly SessionSlot<OnlineServices?> s_current = new(initial: null, end: s => { if (s is { _madeOnDemand: true }) s.Dispose(); });
    private bool _madeOnDemand;
    private AnalyticsSender? _analytics;
    private readonly Func<Uri, AnalyticsSender>? _makeSender;
    private readonly Log? _log;

    public OnlineServices(InstallSettings settings, string? dataDir, Log? log,
                          IGamesService? games = null, IRewardedVideo? ads = null, Func<Uri, AnalyticsSender>? analytics = null,
                          bool preferencesFileUsable = true)
    {
        Settings = settings;
        DataDir = dataDir;
        _log = log;
        // A preferences file already reported unusable is not opened (and reported) a second time.
        if (dataDir != null && !preferencesFileUsable) log?.Info("Local leaderboard: kept in memory for this session, like the preferences.");
        string? dbPath = dataDir == null || !preferencesFileUsable ? null : Path.Combine(dataDir, DataFolder.PreferencesFile);
        Local = new LocalGamesService(dbPath, log, settings.PlayerName);
        Games = games ?? (settings.LeaderboardServer is { } server
            ? new ServerGamesService(server, dataDir, log, settings.PlayerName ?? LocalName(), board: settings.Board)
            : Local);
        Ads = ads ?? new HouseAdService();
        _makeSender = analytics;
    }

    /// <summary>The services installed or made so far, without making any (null before the first use).</summary>
    public static OnlineServices? Installed => s_current.Value;

    /// <summary>The services of the running game.</summary>
    public static OnlineServices Current
    {
        get => s_current.Value ??= new OnlineServices(InstallSettings.Default, null, Runtime.Current?.Log) { _madeOnDemand = true };
        set => s_current.Value = value;
    }

    /// <summary>Reads "settings.json" of the data folder and makes the services it names.</summary>
    public static OnlineServices ForDataFolder(string dataDir, Log? log, bool preferencesFileUsable = true) =>
        new(InstallSettings.Load(dataDir, log), dataDir, log, preferencesFileUsable: preferencesFileUsable);

    public InstallSettings Settings { get; }
    public string? DataDir { get; }
    public IGamesService Games { get; }
    public LocalGamesService Local { get; }
    public IRewardedVideo Ads { get; }
    public string Board => Settings.Board;

    /// <summary>The sender for the configured endpoint, made on first use; null while analytics are not configured.</summary>
    public AnalyticsSender? Analytics
    {
        get
        {
            if (!Settings.AnalyticsConfigured) return null;
            return _analytics ??= _makeSender != null ? _makeSender(Settings.AnalyticsEndpoint!) : new AnalyticsSender(Settings.AnalyticsEndpoint!, _log);
        }
    }

    private string LocalName()
    {
        // The server shows the same name the local board uses, so one player is one name everywhere.
        Local.SignInNow();
        return Local.PlayerName.Length > 0 ? Local.PlayerName : "Survivor";
    }

    public void Dispose()
    {
        if (_analytics != null)
        {
            // Give the last hits (the run's score event) a moment to go out; never more than two seconds.
            _analytics.Flush(TimeSpan.FromSeconds(2));
            _analytics.Dispose();
        }
        if (!ReferenceEquals(Games, Local)) Games.Dispose();
        Local.Dispose();
        if (s_current.TryGet(out var current) && ReferenceEquals(current, this)) s_current.Value = null;
    }
}
