using Microsoft.Data.Sqlite;

namespace Stockadia.Platform.Storage;

/// <summary>
/// The preference store in a SQLite file: one table of typed values, WAL journal, each set written at
/// once in its own transaction. Reads come from a memory copy loaded when the file is opened. When the
/// file cannot be opened (damaged, locked, read-only) one clear log line is written and the game goes
/// on with the memory copy. When a write fails later (a full disk, another program taking the lock)
/// one line says so, the change stays in memory, and every later write retries the changes still
/// unsaved along with its own, so they reach the file as soon as it can take them; nothing crashes.
/// </summary>
public sealed class SqlitePreferenceStore : MemoryPreferenceStore, IDisposable
{
    private SqliteConnection? _db;
    private readonly Log? _log;
    private readonly Dictionary<string, PrefValue?> _unsaved = new(StringComparer.Ordinal);
    private bool _failing;

    /// <summary>Changes that the file has not taken yet (they live in memory meanwhile).</summary>
    public int UnsavedCount => _unsaved.Count;

    /// <summary>How long a write waits for another process's lock on the file (SQLite's busy timeout), or null without a file.</summary>
    internal int? LockWaitMs
    {
        get
        {
            if (_db == null) return null;
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "PRAGMA busy_timeout;";
            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private SqlitePreferenceStore(string path, Log? log) { Path = path; _log = log; }

    public string Path { get; }

    public override bool IsPersistent => _db != null;

    private string? _cause;

    /// <summary>Why progress is not being kept now, for the screen (null while writes go through).</summary>
    public override string? Problem => _db == null || _failing ? _cause : null;

    /// <summary>The player's words for a storage failure.</summary>
    private static string Cause(Exception ex) => ex switch
    {
        SqliteException { SqliteErrorCode: 13 } => "the disk of the data folder is full",
        SqliteException { SqliteErrorCode: 8 or 14 } or UnauthorizedAccessException => "the data folder cannot be written",
        SqliteException { SqliteErrorCode: 5 or 6 } => "another program holds the data file",
        InvalidDataException or InvalidCastException => "the data file is damaged",
        IOException io when io.Message.Contains("space", StringComparison.OrdinalIgnoreCase) => "the disk of the data folder is full",
        _ => "the data file cannot be used",
    };

    /// <summary>
    /// Opens (creating if needed) the store file; falls back to memory with one log line. A SQLite file
    /// that is not ours (it holds tables but not our preference table) is left exactly as it is. A file
    /// that can be read but not written (a read-only folder, a full disk) still gives its settings; on a
    /// full disk the store tries the file again at later writes and saves the changes once it can.
    /// </summary>
    /// <param name="maxPageCount">A cap on the file's size in pages (SQLite's max_page_count), which makes a full disk on demand.</param>
    public static SqlitePreferenceStore Open(string path, Log? log, long? maxPageCount = null)
    {
        var store = new SqlitePreferenceStore(path, log);
        SqliteConnection? db = null;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 1 }.ToString();
            db = new SqliteConnection(cs);
            db.Open();
            Exec(db, "PRAGMA busy_timeout=500;");
            // Before anything is changed (the journal mode, our tables): is the file ours at all?
            if (ForeignReason(db) is { } foreign)
            {
                db.Dispose();
                log?.Error($"Preferences: \"{path}\" is not this game's preference file ({foreign}); it is left untouched and settings are kept in memory for this session only.");
                store._cause = "Progress is not being kept: the data folder holds another program's file of that name.";
                return store;
            }
            store.OpenForWrites(db, maxPageCount);
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") throw new InvalidDataException($"integrity check says: {result}");
            }
            store.Load(db);
            // Probe that we can write (a read-only file or folder shows here, not at the first set).
            Exec(db, "BEGIN IMMEDIATE; COMMIT;");
            store._db = db;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException or InvalidCastException)
        {
            try { db?.Dispose(); } catch (SqliteException) { }
            store.Values.Clear();
            bool storage = IsStorageFault(ex);
            // A file we cannot write may still be read: its settings and saved run hold for the session.
            if (storage && store.LoadReadOnly())
            {
                store._reopen = IsFull(ex);
                log?.Error($"Preferences: cannot write \"{path}\" ({Describe(ex)}); its settings are read, and changes are kept in memory"
                           + (store._reopen ? " and saved there once it takes writes again." : " for this session only."));
            }
            else
            {
                store._reopen = storage && IsFull(ex);
                log?.Error($"Preferences: cannot use \"{path}\" ({Describe(ex)}); settings are kept in memory"
                           + (store._reopen ? " and saved there once it takes writes again." : " for this session only."));
            }
            store._cause = "Progress is not being kept: " + Cause(ex) + ".";
        }
        return store;
    }

    /// <summary>The tables the game keeps in its preference file (the preferences, the local board, the run history).</summary>
    public static readonly IReadOnlySet<string> OurTables = new HashSet<string>(StringComparer.Ordinal) { "prefs", "games_profile", "games_scores", "run_history" };

    /// <summary>Why a SQLite file is not ours, or null: it is ours when it is empty, holds our preference table, or only tables of ours.</summary>
    private static string? ForeignReason(SqliteConnection db)
    {
        var tables = new List<string>();
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%';";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        if (tables.Count == 0) return null;
        if (!tables.Contains("prefs"))
        {
            // The file may hold only our other tables so far (the run history, the local board).
            var other = tables.Where(t => !OurTables.Contains(t)).ToList();
            return other.Count == 0 ? null : $"it holds {other.Count} table(s) of its own and no table \"prefs\"";
        }
        var columns = new List<string>();
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info('prefs');";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        return new[] { "key", "kind", "ival", "fval", "sval" }.All(columns.Contains) ? null : "its table \"prefs\" has other columns";
    }

    /// <summary>Readies an open connection for writing: the journal mode and our table.</summary>
    private void OpenForWrites(SqliteConnection db, long? maxPageCount)
    {
        Exec(db, "PRAGMA journal_mode=WAL;");
        // Each set is still one transaction, whole or absent after a crash or a kill; NORMAL only
        // skips the flush to disk at every commit, which cost a frame several milliseconds.
        Exec(db, "PRAGMA synchronous=NORMAL;");
        if (maxPageCount is { } pages) Exec(db, $"PRAGMA max_page_count={Math.Max(1, pages)};");
        Exec(db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT);");
    }

    private void Load(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, ival, fval, sval FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var kind = (PrefKind)r.GetInt32(1);
            Values[r.GetString(0)] = kind switch
            {
                PrefKind.Int => new PrefValue(kind, r.IsDBNull(2) ? 0 : r.GetInt64(2), 0, null),
                PrefKind.Float => new PrefValue(kind, 0, r.IsDBNull(3) ? 0 : r.GetDouble(3), null),
                _ => new PrefValue(PrefKind.String, 0, 0, r.IsDBNull(4) ? "" : r.GetString(4)),
            };
        }
    }

    /// <summary>Reads the file's settings without writing anything (no journal, no side files); false when it cannot be read.</summary>
    private bool LoadReadOnly()
    {
        if (!File.Exists(Path)) return false;
        try
        {
            string uri = new Uri(System.IO.Path.GetFullPath(Path)).AbsoluteUri + "?immutable=1";
            var cs = new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1 }.ToString();
            using var db = new SqliteConnection(cs);
            db.Open();
            if (ForeignReason(db) != null) return false;
            bool any;
            using (var cmd = db.CreateCommand())
            {
                cmd.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE name = 'prefs';";
                any = Convert.ToInt64(cmd.ExecuteScalar()) > 0;
            }
            if (any) Load(db);
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException or UriFormatException)
        {
            Values.Clear();
            return false;
        }
    }

    private static bool IsStorageFault(Exception ex) =>
        ex is IOException or UnauthorizedAccessException
        || ex is SqliteException { SqliteErrorCode: 3 or 8 or 10 or 13 or 14 or 23 };

    private static bool IsFull(Exception ex) =>
        ex is SqliteException { SqliteErrorCode: 13 } || (ex is IOException io && (io.HResult & 0xFFFF) == 28);

    /// <summary>A store that began on a full disk tries the file again, at most this often.</summary>
    private const long ReopenEveryMs = 1000;
    private bool _reopen;
    private long _nextReopen;

    /// <summary>After a full disk at start: opens the file for writing again; true when it takes writes now.</summary>
    private bool TryReopen()
    {
        long now = Environment.TickCount64;
        if (now < _nextReopen) return false;
        _nextReopen = now + ReopenEveryMs;
        SqliteConnection? db = null;
        try
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 1 }.ToString();
            db = new SqliteConnection(cs);
            db.Open();
            Exec(db, "PRAGMA busy_timeout=500;");
            if (ForeignReason(db) != null) { db.Dispose(); _reopen = false; return false; }
            OpenForWrites(db, null);
            Exec(db, "BEGIN IMMEDIATE; COMMIT;");
            _db = db;
            _reopen = false;
            // Everything set since the start goes to the file with the next write.
            foreach (var (k, v) in Values) _unsaved.TryAdd(k, v);
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            try { db?.Dispose(); } catch (SqliteException) { }
            return false;
        }
    }

    protected override void Refused(string key, float value) =>
        _log?.Warning($"Preferences: \"{key}\" was given {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}, which is not a number to keep; its stored value stays.");

    protected override void Persist(string key, PrefValue? value)
    {
        if (_db == null)
        {
            if (!_reopen) return;
            _unsaved[key] = value;
            if (!TryReopen()) return;
            _failing = true; // so the write below says that the file takes writes again
        }
        if (_db == null) return;
        _unsaved[key] = value;
        // While failing, a write first asks, without waiting, whether the file would take it: the
        // library's own retries on a lock would hold the frame for a second at every write.
        if (_failing && !WouldTakeWrite()) return;
        try
        {
            using var tx = _db.BeginTransaction();
            foreach (var (k, v) in _unsaved) Write(tx, k, v);
            tx.Commit();
            _unsaved.Clear();
            if (_failing)
            {
                _failing = false;
                _log?.Info($"Preferences: \"{Path}\" takes writes again; the changes kept in memory are saved.");
            }
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            if (_failing) return;
            _failing = true;
            _cause = "Progress is not being kept: " + Cause(ex) + " (the game keeps trying).";
            _log?.Error($"Preferences: writing \"{Path}\" failed ({Describe(ex)}); the game goes on with the changes in memory and saves them when the file takes writes again.");
            // Retries come with every later write; they must not wait for a lock each time.
            try { Exec(_db, "PRAGMA busy_timeout=0;"); } catch (SqliteException) { }
        }
    }

    private bool WouldTakeWrite()
    {
        var h = _db!.Handle;
        if (h == null) return false;
        if (SQLitePCL.raw.sqlite3_exec(h, "BEGIN IMMEDIATE;") != SQLitePCL.raw.SQLITE_OK) return false;
        SQLitePCL.raw.sqlite3_exec(h, "ROLLBACK;");
        return true;
    }

    private void Write(SqliteTransaction tx, string key, PrefValue? value)
    {
        using var cmd = _db!.CreateCommand();
        cmd.Transaction = tx;
        if (value is not { } v)
        {
            cmd.CommandText = "DELETE FROM prefs WHERE key = $k;";
            cmd.Parameters.AddWithValue("$k", key);
        }
        else
        {
            cmd.CommandText = "INSERT INTO prefs(key, kind, ival, fval, sval) VALUES ($k, $t, $i, $f, $s) " +
                              "ON CONFLICT(key) DO UPDATE SET kind=$t, ival=$i, fval=$f, sval=$s;";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.Parameters.AddWithValue("$t", (int)v.Kind);
            cmd.Parameters.AddWithValue("$i", v.Kind == PrefKind.Int ? v.Int : DBNull.Value);
            cmd.Parameters.AddWithValue("$f", v.Kind == PrefKind.Float ? v.Float : DBNull.Value);
            cmd.Parameters.AddWithValue("$s", v.Kind == PrefKind.String ? v.Text ?? "" : DBNull.Value);
        }
        cmd.ExecuteNonQuery();
    }

    private static string Describe(Exception ex) => ex is SqliteException se ? $"SQLite error {se.SqliteErrorCode}: {se.Message}" : ex.Message;

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void CloseDb()
    {
        try { _db?.Dispose(); } catch (SqliteException) { }
        _db = null;
    }

    public void Dispose()
    {
        // A last try for changes the file did not take; a failure here has been reported already.
        if (_unsaved.Count > 0 && _db != null)
        {
            var (k, v) = _unsaved.First();
            Persist(k, v);
        }
        CloseDb();
    }
}
