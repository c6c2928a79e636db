using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Stockadia.Game.Core;
using Stockadia.Platform;

namespace Stockadia.Game.Persistence;

/// <summary>One finished run as the history keeps it.</summary>
public sealed record RunHistoryEntry
{
    public long Id { get; init; }
    public DateTimeOffset Played { get; init; }
    public int Seed { get; init; }
    /// <summary>The daily challenge's date ("YYYY-MM-DD"), or null for a free run.</summary>
    public string? Daily { get; init; }
    /// <summary>For a daily run: true when it was the day's first finished attempt, the one its board took.</summary>
    public bool Counted { get; init; }
    public int Waves { get; init; }
    public int Kills { get; init; }
    public int Coins { get; init; }
    public double Seconds { get; init; }
    public long Score { get; init; }
    public string StatsJson { get; init; } = "{}";
    /// <summary>The replay file's name in the data folder, where the run was recorded.</summary>
    public string? Replay { get; init; }

    public string Mode => Daily != null ? "daily" : "free";
    public RunStatsData? Stats => RunStatsData.FromJson(StatsJson);
}

/// <summary>The best figures over every finished run.</summary>
public sealed record PersonalBests(int Runs, long BestScore, int MostWaves, int MostKills, int MostCoins, double LongestSeconds);

/// <summary>
/// The run history: every finished run in the table "run_history" of the data folder's SQLite file
/// (the preferences file). When the file cannot be used it says so once and keeps the runs of this
/// session in memory.
/// </summary>
public sealed partial class RunHistory : IDisposable
{
    public const int MenuRows = 50;
    public static readonly string[] CsvColumns =
        { "id", "date", "seed", "mode", "daily", "counted", "waves", "kills", "coins", "seconds", "score", "replay", "statistics" };

    // Each run has its own; one made on demand closes with its session, an installed one is its host's.
    private static readonly SessionSlot<RunHistory?> s_current = new(initial: null, end: h => { if (h is { _madeOnDemand: true }) h.Dispose(); });
    private readonly object _gate = new();
    private readonly Log? _log;
    private SqliteConnection _db;

    /// <summary>The history of the running game; an in-memory one until the host installs the data folder's.</summary>
    public static RunHistory Current
    {
        get => s_current.Value ??= new RunHistory(null, Runtime.Current?.Log) { _madeOnDemand = true };
        set => s_current.Value = value;
    }

    private bool _madeOnDemand;

    public bool IsPersistent { get; }

    public RunHistory(string? path, Log? log)
    {
        _log = log;
        SqliteConnection? db = null;
        if (path != null)
        {
            try { db = Open(path); IsPersistent = true; }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
            {
                log?.Error($"Run history: cannot use \"{path}\" ({ex.Message}); this session's runs are kept in memory only.");
            }
        }
        _db = db ?? Open(null);
    }

    private static SqliteConnection Open(string? path) => Stockadia.Platform.Storage.SqliteTables.Open(path,
        "CREATE TABLE IF NOT EXISTS run_history (id INTEGER PRIMARY KEY AUTOINCREMENT, played TEXT NOT NULL, seed INTEGER NOT NULL, " +
        "mode TEXT NOT NULL, daily TEXT, counted INTEGER NOT NULL DEFAULT 0, waves INTEGER NOT NULL, kills INTEGER NOT NULL, " +
        "coins INTEGER NOT NULL, seconds REAL NOT NULL, score INTEGER NOT NULL, stats TEXT NOT NULL, replay TEXT);",
        // One counted attempt per day, whatever happens between two writers.
        "CREATE UNIQUE INDEX IF NOT EXISTS run_history_daily ON run_history(daily) WHERE counted = 1;");

    /// <summary>
    /// Keeps a finished run and returns it with its id and, for a daily run, whether it counts (the day's
    /// first finished attempt). Null when the file refused the write (logged).
    /// </summary>
    public RunHistoryEntry? Record(RunHistoryEntry run)
    {
        try
        {
            lock (_gate)
            {
                using var tx = _db.BeginTransaction();
                bool counted = false;
                if (run.Daily != null)
                {
                    using var q = _db.CreateCommand();
                    q.Transaction = tx;
                    q.CommandText = "SELECT COUNT(*) FROM run_history WHERE daily = $d AND counted = 1;";
                    q.Parameters.AddWithValue("$d", run.Daily);
                    counted = Convert.ToInt64(q.ExecuteScalar(), CultureInfo.InvariantCulture) == 0;
                }
                using var ins = _db.CreateCommand();
                ins.Transaction = tx;
                ins.CommandText = "INSERT INTO run_history(played, seed, mode, daily, counted, waves, kills, coins, seconds, score, stats, replay) " +
                                  "VALUES ($p, $seed, $m, $d, $c, $w, $k, $coins, $s, $score, $stats, $r); SELECT last_insert_rowid();";
                ins.Parameters.AddWithValue("$p", run.Played.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture));
                ins.Parameters.AddWithValue("$seed", run.Seed);
                ins.Parameters.AddWithValue("$m", run.Mode);
                ins.Parameters.AddWithValue("$d", (object?)run.Daily ?? DBNull.Value);
                ins.Parameters.AddWithValue("$c", counted ? 1 : 0);
                ins.Parameters.AddWithValue("$w", run.Waves);
                ins.Parameters.AddWithValue("$k", run.Kills);
                ins.Parameters.AddWithValue("$coins", run.Coins);
                ins.Parameters.AddWithValue("$s", run.Seconds);
                ins.Parameters.AddWithValue("$score", run.Score);
                ins.Parameters.AddWithValue("$stats", run.StatsJson);
                ins.Parameters.AddWithValue("$r", (object?)run.Replay ?? DBNull.Value);
                long id = Convert.ToInt64(ins.ExecuteScalar(), CultureInfo.InvariantCulture);
                tx.Commit();
                return run with { Id = id, Counted = counted };
            }
        }
        catch (SqliteException ex)
        {
            _log?.Error($"Run history: keeping the run failed ({ex.Message}).");
            return null;
        }
    }

    /// <summary>Names the saved replay of a kept run (the end panel's SAVE REPLAY comes after the run was kept).</summary>
    public bool AttachReplay(long id, string fileName)
    {
        try
        {
            lock (_gate)
            {
                using var up = _db.CreateCommand();
                up.CommandText = "UPDATE run_history SET replay = $r WHERE id = $id;";
                up.Parameters.AddWithValue("$r", fileName);
                up.Parameters.AddWithValue("$id", id);
                return up.ExecuteNonQuery() == 1;
            }
        }
        catch (SqliteException ex)
        {
            _log?.Error($"Run history: naming the replay failed ({ex.Message}).");
            return false;
        }
    }

    private const string Columns = "id, played, seed, daily, counted, waves, kills, coins, seconds, score, stats, replay";

    private static RunHistoryEntry Read(SqliteDataReader r)
    {
        DateTimeOffset.TryParse(r.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var played);
        return new RunHistoryEntry
        {
            Id = r.GetInt64(0),
            Played = played,
            Seed = r.GetInt32(2),
            Daily = r.IsDBNull(3) ? null : r.GetString(3),
            Counted = r.GetInt64(4) != 0,
            Waves = r.GetInt32(5),
            Kills = r.GetInt32(6),
            Coins = r.GetInt32(7),
            Seconds = r.GetDouble(8),
            Score = r.GetInt64(9),
            StatsJson = r.GetString(10),
            Replay = r.IsDBNull(11) ? null : r.GetString(11),
        };
    }

    private IReadOnlyList<RunHistoryEntry> Query(string where, string order, int limit, params (string, object)[] args)
    {
        var rows = new List<RunHistoryEntry>();
        try
        {
            lock (_gate)
            {
                using var q = _db.CreateCommand();
                q.CommandText = $"SELECT {Columns} FROM run_history {where} ORDER BY {order} LIMIT $n;";
                q.Parameters.AddWithValue("$n", limit);
                foreach (var (k, v) in args) q.Parameters.AddWithValue(k, v);
                using var r = q.ExecuteReader();
                while (r.Read()) rows.Add(Read(r));
            }
        }
        catch (SqliteException ex) { _log?.Error($"Run history: reading failed ({ex.Message})."); }
        return rows;
    }

    /// <summary>The most recent runs, newest first.</summary>
    public IReadOnlyList<RunHistoryEntry> Last(int count = MenuRows) => Query("", "id DESC", Math.Max(0, count));

    public RunHistoryEntry? Get(long id) => Query("WHERE id = $id", "id", 1, ("$id", id)).FirstOrDefault();

    /// <summary>The day's counted attempt (the one on its board), or null while the day has none.</summary>
    public RunHistoryEntry? DailyAttempt(DateOnly date) =>
        Query("WHERE daily = $d AND counted = 1", "id", 1, ("$d", DailyChallenge.Text(date))).FirstOrDefault();

    /// <summary>The best run of that day's challenge, practice included.</summary>
    public RunHistoryEntry? DailyBest(DateOnly date) =>
        Query("WHERE daily = $d", "score DESC, id", 1, ("$d", DailyChallenge.Text(date))).FirstOrDefault();

    public PersonalBests Bests()
    {
        try
        {
            lock (_gate)
            {
                using var q = _db.CreateCommand();
                q.CommandText = "SELECT COUNT(*), IFNULL(MAX(score),0), IFNULL(MAX(waves),0), IFNULL(MAX(kills),0), IFNULL(MAX(coins),0), IFNULL(MAX(seconds),0) FROM run_history;";
                using var r = q.ExecuteReader();
                r.Read();
                return new PersonalBests(r.GetInt32(0), r.GetInt64(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetDouble(5));
            }
        }
        catch (SqliteException ex)
        {
            _log?.Error($"Run history: reading the bests failed ({ex.Message}).");
            return new PersonalBests(0, 0, 0, 0, 0, 0);
        }
    }

    /// <summary>Writes the whole table as CSV (RFC 4180: CRLF line ends, fields with commas, quotes or line breaks quoted), oldest first.</summary>
    public int ExportCsv(TextWriter w)
    {
        var rows = Query("", "id ASC", int.MaxValue);
        w.Write(string.Join(",", CsvColumns));
        w.Write("\r\n");
        foreach (var r in rows)
        {
            string[] cells =
            {
                r.Id.ToString(CultureInfo.InvariantCulture), r.Played.ToString("o", CultureInfo.InvariantCulture),
                r.Seed.ToString(CultureInfo.InvariantCulture), r.Mode, r.Daily ?? "", r.Counted ? "1" : "0",
                r.Waves.ToString(CultureInfo.InvariantCulture), r.Kills.ToString(CultureInfo.InvariantCulture),
                r.Coins.ToString(CultureInfo.InvariantCulture), r.Seconds.ToString("0.###", CultureInfo.InvariantCulture),
                r.Score.ToString(CultureInfo.InvariantCulture), r.Replay ?? "", r.StatsJson,
            };
            w.Write(string.Join(",", cells.Select(CsvField)));
            w.Write("\r\n");
        }
        return rows.Count;
    }

    /// <summary>One CSV field: quoted (inner quotes doubled) when it holds a comma, a quote or a line break.</summary>
    public static string CsvField(string value)
    {
        if (value.IndexOfAny(new[] { ',', '"', '\r', '\n' }) < 0) return value;
        var sb = new StringBuilder(value.Length + 2).Append('"');
        foreach (char c in value) sb.Append(c == '"' ? "\"\"" : c.ToString());
        return sb.Append('"').ToString();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _db.Dispose(); } catch (SqliteException) { }
        }
        if (s_current.TryGet(out var current) && ReferenceEquals(current, this)) s_current.Value = null;
    }
}
