using Stockadia.Platform;

namespace Stockadia.Game.Online;

/// <summary>One loaded leaderboard score.</summary>
public sealed record ScoreEntry(string PlayerId, string PlayerName, long Value, int Rank, DateTimeOffset Date)
{
    public string FormattedValue => ScoreFormat.Text(Value);
}

/// <summary>A player as the games service knows them.</summary>
public sealed record PlayerProfile(string Id, string DisplayName, bool IsFriend);

/// <summary>
/// A run's result for a leaderboard. <see cref="RunId"/> names the run: the one-time id our server
/// issued when the run started (a server then checks <see cref="Replay"/>), or a local key that lets
/// the local board take the same run once only.
/// </summary>
public sealed record ScoreSubmission(long Score, int Waves, int Coins)
{
    public string? RunId { get; init; }
    public byte[]? Replay { get; init; }

    public static ScoreSubmission ForRun(int waves, float coins) =>
        new(ScoreFormat.Pack(waves, coins), Math.Max(0, waves), ScoreFormat.RoundCoins(coins));
}

/// <summary>
/// The games service the game signs in to and keeps its leaderboard on. Every callback runs once, on
/// the frame thread, in a later frame pump (never inside the call that started it).
/// </summary>
public interface IGamesService : IDisposable
{
    /// <summary>"local", or the address of the leaderboard server.</summary>
    string Source { get; }
    bool IsSignedIn { get; }
    /// <summary>The signed-in player's display name ("" before sign-in).</summary>
    string PlayerName { get; }
    /// <summary>The signed-in player's id ("" before sign-in); the game draws the picture from it.</summary>
    string PlayerId { get; }

    void SignIn(Action<bool> done);
    /// <summary>The board's all-time global top scores, best first; false on failure.</summary>
    void LoadScores(string board, Action<bool, IReadOnlyList<ScoreEntry>> done);
    /// <summary>One profile per id, in the order asked; null where a player is unknown.</summary>
    void LoadPlayers(IReadOnlyList<string> ids, Action<IReadOnlyList<PlayerProfile?>> done);
    /// <summary>Reports a score; true once it is recorded (a server: accepted for checking).</summary>
    void ReportScore(string board, ScoreSubmission score, Action<bool> done);

    /// <summary>The same load without a frame thread (tools, the command line).</summary>
    Task<IReadOnlyList<ScoreEntry>?> LoadTopAsync(string board, int count, CancellationToken ct = default);
}

/// <summary>
/// The callback half of a games service over its asynchronous operations: results are handed to the
/// frame thread of the runtime that asked, through its frame pump.
/// </summary>
public abstract class GamesServiceBase : IGamesService
{
    /// <summary>How many scores one query returns.</summary>
    public const int TopCount = 100;

    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
    protected readonly Log? Log;

    protected GamesServiceBase(Log? log) => Log = log;

    public abstract string Source { get; }
    public bool IsSignedIn { get; protected set; }
    public string PlayerName { get; protected set; } = "";
    public string PlayerId { get; protected set; } = "";

    protected abstract Task<bool> SignInAsync(CancellationToken ct);
    public abstract Task<IReadOnlyList<ScoreEntry>?> LoadTopAsync(string board, int count, CancellationToken ct = default);
    protected abstract Task<bool> SubmitAsync(string board, ScoreSubmission score, CancellationToken ct);

    public void SignIn(Action<bool> done) => Deliver(SignInAsync(CancellationToken.None), false, "sign-in", done);

    public void LoadScores(string board, Action<bool, IReadOnlyList<ScoreEntry>> done) =>
        Deliver(LoadTopAsync(board, TopCount), null, "leaderboard load", rows =>
        {
            if (rows == null) { done(false, Array.Empty<ScoreEntry>()); return; }
            lock (_names) foreach (var r in rows) if (r.PlayerName.Length > 0) _names[r.PlayerId] = r.PlayerName;
            done(true, rows);
        });

    public void LoadPlayers(IReadOnlyList<string> ids, Action<IReadOnlyList<PlayerProfile?>> done)
    {
        var result = new PlayerProfile?[ids.Count];
        lock (_names)
            for (int i = 0; i < ids.Count; i++)
                if (_names.TryGetValue(ids[i], out var n)) result[i] = new PlayerProfile(ids[i], n, false);
        Deliver(Task.FromResult<IReadOnlyList<PlayerProfile?>>(result), Array.Empty<PlayerProfile?>(), "player load", done);
    }

    public void ReportScore(string board, ScoreSubmission score, Action<bool> done)
    {
        // A run played with a test switch on (a soak that keeps the hero alive) is on no leaderboard.
        if (!Stockadia.Game.Core.TestSwitches.Ranked)
        {
            Log?.Info("Games service: this run is unranked (a test switch is on); its score is not reported.");
            Deliver(Task.FromResult(false), false, "score report", done);
            return;
        }
        Deliver(SubmitAsync(board, score, CancellationToken.None), false, "score report", done);
    }

    /// <summary>
    /// Runs <paramref name="done"/> on the asking runtime's frame thread once the task ends (posted at once
    /// when it has ended already, so a local answer arrives at the next frame pump).
    /// </summary>
    private void Deliver<T>(Task<T> task, T onFault, string what, Action<T> done)
    {
        var rt = Runtime.Current;
        task.ContinueWith(t =>
        {
            T value = onFault;
            if (t.IsCompletedSuccessfully) value = t.Result;
            else Log?.Warning($"Games service: {what} failed ({t.Exception?.GetBaseException().Message ?? "cancelled"}).");
            if (rt != null) rt.Post(() => done(value));
            else done(value);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
