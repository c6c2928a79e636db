using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Stockadia.Server.Store;

/// <summary>
/// Store code branches on this where the engines need different SQL, as in the job query of
/// TakeJobAsync.
/// </summary>
public enum Dialect { Sqlite, Postgres }

/// <summary>
/// The one database of the server: a SQLite file (one machine, no setup) or PostgreSQL (many server
/// instances). Both run the same schema, built by the same numbered migrations; every value reaches
/// SQL through parameters.
/// </summary>
public sealed class Database : IDisposable
{
    /// <summary>
    /// Just one of these two fields is set, and the other methods test _pg for null to tell the
    /// engines apart.
    /// </summary>
    private readonly NpgsqlDataSource? _pg;
    private readonly string? _sqlite;

    /// <summary>
    /// Private so that instances come from Open, which also migrates; a Database built directly
    /// would have SchemaVersion 0.
    /// </summary>
    private Database(Dialect dialect, string? sqlite, NpgsqlDataSource? pg)
    {
        Dialect = dialect;
        _sqlite = sqlite;
        _pg = pg;
    }

    public Dialect Dialect { get; }

    /// <summary>Where the data lives, without any password (for the start-up line).</summary>
    public string Describe()
    {
        if (_pg == null) return "SQLite " + new SqliteConnectionStringBuilder(_sqlite).DataSource;
        var b = new NpgsqlConnectionStringBuilder(_pg.ConnectionString);
        return $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
    }

    /// <summary>True when the text reads as a PostgreSQL connection string rather than a file path.</summary>
    public static bool IsPostgres(string db) =>
        db.Contains('=') && (db.Contains("host=", StringComparison.OrdinalIgnoreCase) || db.Contains("server=", StringComparison.OrdinalIgnoreCase));

    /// <summary>Opens a file path as SQLite or a connection string as PostgreSQL, and migrates it.</summary>
    public static Database Open(string db)
    {
        Database d;
        if (IsPostgres(db))
        {
            var b = new NpgsqlConnectionStringBuilder(db);
            // Raises the pool limit to at least 200: a string asking for 50 gets 200, one asking
            // for 300 keeps 300.
            if (b.MaxPoolSize < 200) b.MaxPoolSize = 200;
            d = new Database(Dialect.Postgres, null, NpgsqlDataSource.Create(b.ConnectionString));
        }
        else
        {
            // Made absolute so that later connections reach the same file even if the working
            // directory changes.
            var full = Path.GetFullPath(db);
            var dir = Path.GetDirectoryName(full);
            // SQLite creates a missing file but not a missing folder, so a first start would fail
            // without this.
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var cs = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Cache = SqliteCacheMode.Private, Pooling = true, DefaultTimeout = 30 }.ToString();
            d = new Database(Dialect.Sqlite, cs, null);
            using var c = new SqliteConnection(cs);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL;";
            cmd.ExecuteNonQuery();
        }
        // Migrate opens its own connection through OpenSync, so the folder, and on SQLite the
        // journal mode, must be ready by now.
        d.Migrate();
        return d;
    }

    /// <summary>
    /// Gives an open connection from the engine's pool; the caller must dispose it, which returns
    /// it there.
    /// </summary>
    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_pg != null) return await _pg.OpenConnectionAsync(ct);
        var c = new SqliteConnection(_sqlite);
        await c.OpenAsync(ct);
        using var cmd = c.CreateCommand();
        // Writers wait for one another instead of failing; foreign keys are on per connection in SQLite.
        cmd.CommandText = "PRAGMA busy_timeout=10000; PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    /// <summary>
    /// The blocking counterpart of OpenAsync, used by Migrate because Open is synchronous.
    /// </summary>
    public DbConnection OpenSync()
    {
        if (_pg != null) return _pg.OpenConnection();
        var c = new SqliteConnection(_sqlite);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout=10000; PRAGMA foreign_keys=ON;";
        cmd.ExecuteNonQuery();
        return c;
    }

    // ------------------------------------------------------------------ schema

    /// <summary>
    /// The schema's history. A migration is one list of statements for both engines; "{id}" is the
    /// engine's auto-numbered key and "{blob}" its byte type. Never edit one that has shipped: add one.
    /// </summary>
    public static readonly (int Version, string Name, string[] Sql)[] Migrations =
    {
        (1, "installs, runs, replays, verification queue, scores, analytics", new[]
        {
            """
            CREATE TABLE installs (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                token_hash TEXT NOT NULL UNIQUE,
                created_ms BIGINT NOT NULL)
            """,
            """
            CREATE TABLE runs (
                id TEXT PRIMARY KEY,
                install_id TEXT NOT NULL REFERENCES installs(id),
                board TEXT NOT NULL,
                seed INTEGER NOT NULL,
                status TEXT NOT NULL,
                reason TEXT NULL,
                waves INTEGER NULL,
                coins BIGINT NULL,
                score BIGINT NULL,
                created_ms BIGINT NOT NULL,
                submitted_ms BIGINT NULL,
                verified_ms BIGINT NULL,
                verified_by TEXT NULL)
            """,
            "CREATE INDEX runs_install ON runs(install_id, created_ms)",
            """
            CREATE TABLE replays (
                run_id TEXT PRIMARY KEY REFERENCES runs(id),
                data {blob} NOT NULL)
            """,
            """
            CREATE TABLE verify_jobs (
                id {id},
                run_id TEXT NOT NULL UNIQUE REFERENCES runs(id),
                state TEXT NOT NULL,
                taken_by TEXT NULL,
                taken_ms BIGINT NULL,
                takes INTEGER NOT NULL DEFAULT 0)
            """,
            "CREATE INDEX verify_jobs_state ON verify_jobs(state, id)",
            """
            CREATE TABLE scores (
                board TEXT NOT NULL,
                install_id TEXT NOT NULL REFERENCES installs(id),
                run_id TEXT NOT NULL REFERENCES runs(id),
                score BIGINT NOT NULL,
                waves INTEGER NOT NULL,
                coins BIGINT NOT NULL,
                achieved_ms BIGINT NOT NULL,
                PRIMARY KEY (board, install_id))
            """,
            "CREATE INDEX scores_rank ON scores(board, score DESC, achieved_ms)",
            """
            CREATE TABLE analytics_hits (
                id {id},
                day TEXT NOT NULL,
                hit_type TEXT NOT NULL,
                tracking_id TEXT NOT NULL,
                client_id TEXT NOT NULL,
                screen TEXT NULL,
                category TEXT NULL,
                action TEXT NULL,
                received_ms BIGINT NOT NULL)
            """,
            "CREATE INDEX analytics_day ON analytics_hits(day, hit_type)",
        }),
        (2, "verification leases and turns per install, input digests of ranked runs, run expiry", new[]
        {
            // The moment a running job's lease runs out unless its worker renews it.
            "ALTER TABLE verify_jobs ADD COLUMN lease_ms BIGINT NULL",
            // The play the replay holds (the sum of its frame times): shorter claims are verified first.
            "ALTER TABLE verify_jobs ADD COLUMN play_ms BIGINT NULL",
            // When each install last had a job taken: the queue serves installs in turn.
            """
            CREATE TABLE verify_turns (
                install_id TEXT PRIMARY KEY REFERENCES installs(id),
                served_ms BIGINT NOT NULL)
            """,
            // The digest of a verified run's input and seed, owned by the install that ranked it first.
            """
            CREATE TABLE input_hashes (
                hash TEXT PRIMARY KEY,
                run_id TEXT NOT NULL REFERENCES runs(id),
                install_id TEXT NOT NULL REFERENCES installs(id),
                created_ms BIGINT NOT NULL)
            """,
            "CREATE INDEX runs_status ON runs(status, created_ms)",
            "CREATE INDEX scores_run ON scores(run_id)",
        }),
        (3, "run statistics worked out while verifying, for the run pages", new[]
        {
            """
            CREATE TABLE run_stats (
                run_id TEXT PRIMARY KEY REFERENCES runs(id),
                kills INTEGER NOT NULL,
                play_ms BIGINT NOT NULL,
                stats TEXT NOT NULL)
            """,
            "CREATE INDEX runs_status_verified ON runs(status, verified_ms)",
        }),
    };

    /// <summary>
    /// Stays 0 until Migrate commits, then holds the highest version in Migrations, which is this
    /// program's version and is not read back from the table.
    /// </summary>
    public int SchemaVersion { get; private set; }

    /// <summary>
    /// Turns one migration text into the engine's own: "id {id}" becomes "id INTEGER PRIMARY KEY
    /// AUTOINCREMENT" on SQLite. Text without placeholders passes unchanged.
    /// </summary>
    private string Expand(string sql) => sql
        .Replace("{id}", Dialect == Dialect.Postgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT")
        .Replace("{blob}", Dialect == Dialect.Postgres ? "BYTEA" : "BLOB");

    /// <summary>Brings the schema up to date; instances starting together take turns (a lock on PostgreSQL, a write transaction on SQLite).</summary>
    private void Migrate()
    {
        using var c = OpenSync();
        // One transaction covers the whole upgrade. Both engines can roll back CREATE TABLE, so a
        // failing statement leaves the schema as it was. On SQLite this already takes the write
        // lock, because the library begins with BEGIN IMMEDIATE by default.
        using var tx = c.BeginTransaction();
        // The advisory lock is released when the transaction ends. Other instances must use the
        // same number, or they would not wait for each other.
        Exec(c, tx, Dialect == Dialect.Postgres
            ? "SELECT pg_advisory_xact_lock(4242015)"
            : "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_ms BIGINT NOT NULL)");
        // Created only after the lock is held, since two PostgreSQL sessions running CREATE TABLE
        // IF NOT EXISTS at once can still collide.
        if (Dialect == Dialect.Postgres)
            Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_ms BIGINT NOT NULL)");
        // Read under the lock, so an instance that had to wait sees the versions the first one
        // committed and skips them.
        var applied = new HashSet<int>();
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT version FROM schema_migrations";
            using var r = cmd.ExecuteReader();
            while (r.Read()) applied.Add(r.GetInt32(0));
        }
        foreach (var (version, name, sql) in Migrations)
        {
            if (applied.Contains(version)) continue;
            // Statements run in array order, so a table must come before the indexes and foreign
            // keys that refer to it.
            foreach (var s in sql) Exec(c, tx, Expand(s));
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            // Recorded in the same transaction as the statements, so a version is listed only if
            // its changes were committed too.
            cmd.CommandText = "INSERT INTO schema_migrations (version, name, applied_ms) VALUES (@v, @n, @t)";
            Sql.Add(cmd, "@v", version);
            Sql.Add(cmd, "@n", name);
            Sql.Add(cmd, "@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
        SchemaVersion = Migrations.Max(m => m.Version);
    }

    private static void Exec(DbConnection c, DbTransaction tx, string sql)
    {
        using var cmd = c.CreateCommand();
        // A command must carry the connection's open transaction; Microsoft.Data.Sqlite throws if
        // it is missing.
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Looks at a failure of a query: true when it is the storage's (read-only, full, unreachable)
    /// rather than the request's. A SQLite file that was read-only when a pooled connection opened it
    /// keeps that connection read-only for good, so the pool is emptied: once the file is writable
    /// again, the next connection writes.
    /// </summary>
    public bool NoteFailure(Exception ex)
    {
        switch (ex)
        {
            case SqliteException s:
                // SQLITE_READONLY, SQLITE_CANTOPEN, SQLITE_IOERR, SQLITE_FULL, SQLITE_BUSY, SQLITE_LOCKED.
                if (s.SqliteErrorCode is 8 or 14 or 10 or 13 or 5 or 6)
                {
                    if (s.SqliteErrorCode is 8 or 14 or 10) SqliteConnection.ClearAllPools();
                    return true;
                }
                return false;
            case NpgsqlException p:
                // A lost connection or a server that refuses writes (disk full, read-only standby).
                return p is not PostgresException pe || pe.SqlState is "53100" or "25006" or "57P01" or "57P03" or "53300";
            case IOException or TimeoutException:
                return true;
            default:
                return ex.InnerException != null && NoteFailure(ex.InnerException);
        }
    }

    /// <summary>
    /// Closes the PostgreSQL data source and its pool; on SQLite there is no such object to
    /// dispose.
    /// </summary>
    public void Dispose() => _pg?.Dispose();
}

/// <summary>Parameter helpers: values go in as parameters, never into the SQL text.</summary>
public static class Sql
{
    public static void Add(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        // ADO.NET represents SQL NULL as DBNull.Value, so optional values such as a missing reason
        // can be passed as plain null.
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }

    /// <summary>
    /// The caller disposes the command. Inside a transaction tx must be passed, since the command
    /// does not pick it up from the connection.
    /// </summary>
    public static DbCommand Command(DbConnection c, string sql, DbTransaction? tx = null, params (string, object?)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (n, v) in args) Add(cmd, n, v);
        return cmd;
    }
}
