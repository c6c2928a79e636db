using Microsoft.Data.Sqlite;

namespace Stockadia.Platform.Storage;

/// <summary>
/// Opens a connection for tables the game keeps beside its preferences (the local leaderboard, the run
/// history): a file in WAL mode, or an in-memory database when <c>path</c> is null, with a short lock wait
/// so a busy file never holds a frame for long. The schema statements run at once; on any failure the
/// connection is closed and the exception goes to the caller, which falls back to memory.
/// </summary>
public static class SqliteTables
{
    public static SqliteConnection Open(string? path, params string[] schema)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path ?? ":memory:",
            Mode = path == null ? SqliteOpenMode.Memory : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString();
        var db = new SqliteConnection(cs);
        try
        {
            db.Open();
            Exec(db, "PRAGMA busy_timeout=500;");
            if (path != null) Exec(db, "PRAGMA journal_mode=WAL;");
            foreach (var sql in schema) Exec(db, sql);
        }
        catch { db.Dispose(); throw; }
        return db;
    }

    public static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
