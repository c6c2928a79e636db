using System.Globalization;
using Microsoft.Data.Sqlite;
using Stockadia.Platform;

namespace Stockadia.Game.Online;

/// <summary>
/// The embedded games service, the default: a profile and the leaderboards kept in the data folder's
/// SQLite file (the preferences file, in tables of their own). Works with no network. Every finished
/// run is kept; the board lists them best first, equal scores in the order they were made and sharing
/// one rank. When the file cannot be used it says so once and keeps everything in memory.
/// </summary>
public sealed class LocalGamesService : GamesServiceBase
{
    private readonly object _gate = new();
    private SqliteConnection? _db;
    private readonly string? _preferredName;

    /// <summary>Opens the board in the SQLite file at <paramref name="path"/> (null: in memory only).</summary>
    public LocalGamesService(string? path, Log? log, string? playerName = null) : base(log)
    {
        _preferredName = playerName;
        if (path != null)
        {
            try { _db = Open(path); }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
            {
                log?.Error($"Local leaderboard: cannot use \"{path}\" ({ex.Message}); scores are kept in memory for this session only.");
                _db = null;
            }
        }
        _db ??= Open(null);
    }

    public override string Source => "local";

    /// <summary>True when the board lives in a file (false: memory only).</summary>
    public bool IsPersistent { get; private set; }

    private SqliteConnection Open(string? path)
    {
        var db = Stockadia.Platform.Storage.SqliteTables.Open(path,
            "CREATE TABLE IF NOT EXISTS games_profile (id TEXT PRIMARY KEY NOT NULL, name TEXT NOT NULL, created TEXT NOT NULL);",
            "CREATE TABLE IF NOT EXISTS games_scores (seq INTEGER PRIMARY KEY AUTOINCREMENT, board TEXT NOT NULL, player TEXT NOT NULL, " +
            "name TEXT NOT NULL, score INTEGER NOT NULL, run TEXT, made TEXT NOT NULL);",
            "CREATE UNIQUE INDEX IF NOT EXISTS games_scores_run ON games_scores(board, run) WHERE run IS NOT NULL;",
            "CREATE INDEX IF NOT EXISTS games_scores_rank ON games_scores(board, score DESC, seq);");
        IsPersistent = path != null;
        return db;
    }

    /// <summary>The stored profile, made at the first sign-in with a name of its own.</summary>
    private (string Id, string Name) Profile()
    {
        lock (_gate)
        {
            using (var q = _db!.CreateCommand())
            {
                q.CommandText = "SELECT id, name FROM games_profile ORDER BY created LIMIT 1;";
                using var r = q.ExecuteReader();
                if (r.Read())
                {
                    var (id, name) = (r.GetString(0), r.GetString(1));
                    r.Close();
                    if (_preferredName != null && _preferredName != name)
                    {
                        using var u = _db.CreateCommand();
                        u.CommandText = "UPDATE games_profile SET name = $n WHERE id = $id;";
                        u.Parameters.AddWithValue("$n", _preferredName);
                        u.Parameters.AddWithValue("$id", id);
                        u.ExecuteNonQuery();
                        name = _preferredName;
                    }
                    return (id, name);
                }
            }
            string newId = Guid.NewGuid().ToString("D");
            string newName = _preferredName ?? "Survivor " + newId[..4].ToUpperInvariant();
            using var ins = _db.CreateCommand();
            ins.CommandText = "INSERT INTO games_profile(id, name, created) VALUES ($id, $n, $t);";
            ins.Parameters.AddWithValue("$id", newId);
            ins.Parameters.AddWithValue("$n", newName);
            ins.Parameters.AddWithValue("$t", DateTimeOffset.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            ins.ExecuteNonQuery();
            return (newId, newName);
        }
    }

    /// <summary>Signs in to the local profile at once (making it the first time); false when the file fails.</summary>
    public bool SignInNow() => SignInAsync(CancellationToken.None).Result;

    protected override Task<bool> SignInAsync(CancellationToken ct)
    {
        try
        {
            var (id, name) = Profile();
            PlayerId = id; PlayerName = name; IsSignedIn = true;
            return Task.FromResult(true);
        }
        catch (SqliteException ex)
        {
            Log?.Error($"Local leaderboard: sign-in failed ({ex.Message}).");
            return Task.FromResult(false);
        }
    }

    public override Task<IReadOnlyList<ScoreEntry>?> LoadTopAsync(string board, int count, CancellationToken ct = default)
    {
        try { return Task.FromResult<IReadOnlyList<ScoreEntry>?>(Top(board, count)); }
        catch (SqliteException ex)
        {
            Log?.Error($"Local leaderboard: reading \"{board}\" failed ({ex.Message}).");
            return Task.FromResult<IReadOnlyList<ScoreEntry>?>(null);
        }
    }

    /// <summary>The best <paramref name="count"/> scores; equal scores keep the order they were made in and share a rank.</summary>
    public IReadOnlyList<ScoreEntry> Top(string board, int count)
    {
        var rows = new List<ScoreEntry>();
        lock (_gate)
        {
            using var q = _db!.CreateCommand();
            q.CommandText = "SELECT player, name, score, made FROM games_scores WHERE board = $b ORDER BY score DESC, seq ASC LIMIT $n;";
            q.Parameters.AddWithValue("$b", board);
            q.Parameters.AddWithValue("$n", Math.Max(0, count));
            using var r = q.ExecuteReader();
            long prev = long.MinValue;
            int rank = 0;
            while (r.Read())
            {
                long score = r.GetInt64(2);
                if (rows.Count == 0 || score != prev) rank = rows.Count + 1;
                prev = score;
                DateTimeOffset.TryParse(r.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var made);
                rows.Add(new ScoreEntry(r.GetString(0), r.GetString(1), score, rank, made));
            }
        }
        return rows;
    }

    /// <summary>
    /// Records a run's score for the signed-in profile (signing in first). A run id already on the board
    /// is not taken twice; that still counts as recorded.
    /// </summary>
    public bool Record(string board, ScoreSubmission s)
    {
        try
        {
            var (id, name) = IsSignedIn ? (PlayerId, PlayerName) : Profile();
            lock (_gate)
            {
                using var ins = _db!.CreateCommand();
                ins.CommandText = "INSERT OR IGNORE INTO games_scores(board, player, name, score, run, made) VALUES ($b, $p, $n, $s, $r, $t);";
                ins.Parameters.AddWithValue("$b", board);
                ins.Parameters.AddWithValue("$p", id);
                ins.Parameters.AddWithValue("$n", name);
                ins.Parameters.AddWithValue("$s", s.Score);
                ins.Parameters.AddWithValue("$r", (object?)s.RunId ?? DBNull.Value);
                ins.Parameters.AddWithValue("$t", DateTimeOffset.UtcNow.ToString("o", CultureInfo.InvariantCulture));
                ins.ExecuteNonQuery();
            }
            return true;
        }
        catch (SqliteException ex)
        {
            Log?.Error($"Local leaderboard: recording a score failed ({ex.Message}).");
            return false;
        }
    }

    protected override Task<bool> SubmitAsync(string board, ScoreSubmission score, CancellationToken ct) =>
        Task.FromResult(Record(board, score));

    public override void Dispose()
    {
        lock (_gate)
        {
            try { _db?.Dispose(); } catch (SqliteException) { }
            _db = null;
        }
        base.Dispose();
    }
}
