using Microsoft.Data.Sqlite;

namespace Stockadia.Game.Persistence;

/// <summary>
/// The web pages of kept runs: a run the leaderboard server started has its page there, noted beside
/// the history (table "run_pages", made when first needed) so the history's row can open it later.
/// </summary>
public sealed partial class RunHistory
{
    private bool _pagesReady;

    private void EnsurePages()
    {
        if (_pagesReady) return;
        Stockadia.Platform.Storage.SqliteTables.Exec(_db, "CREATE TABLE IF NOT EXISTS run_pages (history_id INTEGER PRIMARY KEY, url TEXT NOT NULL);");
        _pagesReady = true;
    }

    /// <summary>Notes the web page of a kept run; false (logged) when the file refused it.</summary>
    public bool LinkRunPage(long id, string url)
    {
        try
        {
            lock (_gate)
            {
                EnsurePages();
                using var up = _db.CreateCommand();
                up.CommandText = "INSERT INTO run_pages (history_id, url) VALUES ($id, $u) ON CONFLICT (history_id) DO UPDATE SET url = excluded.url;";
                up.Parameters.AddWithValue("$id", id);
                up.Parameters.AddWithValue("$u", url);
                return up.ExecuteNonQuery() == 1;
            }
        }
        catch (SqliteException ex)
        {
            _log?.Error($"Run history: noting the run's page failed ({ex.Message}).");
            return false;
        }
    }

    /// <summary>The web page of a kept run, or null when it has none.</summary>
    public string? RunPageUrl(long id)
    {
        try
        {
            lock (_gate)
            {
                EnsurePages();
                using var q = _db.CreateCommand();
                q.CommandText = "SELECT url FROM run_pages WHERE history_id = $id;";
                q.Parameters.AddWithValue("$id", id);
                return q.ExecuteScalar() as string;
            }
        }
        catch (SqliteException ex)
        {
            _log?.Error($"Run history: reading the run's page failed ({ex.Message}).");
            return null;
        }
    }
}
