using Stockadia.Game.Core;

namespace Stockadia.Server.Store;

/// <summary>What re-simulating a verified run counted: its kills, its game time and its statistics.</summary>
public sealed record RunFigures(int Kills, double PlaySeconds, RunStatsData Stats);

/// <summary>One ranked row of a board page, with the run it links to.</summary>
public sealed record PageRow(int Rank, string Name, int Waves, long Coins, long Score, long AchievedMs, string RunId);

/// <summary>A run as its page shows it; the figures are there once the run was verified.</summary>
public sealed record RunPage(string Id, string Board, string Status, string Name, int Waves, long Coins, long Score, long? VerifiedMs,
    int? Kills, long? PlayMs, RunStatsData? Stats)
{
    public bool Verified => Status == "verified";
}

/// <summary>The verification queue as the operator sees it.</summary>
public sealed record QueueFigures(long Waiting, long Running, long Verified, long Rejected, IReadOnlyList<(string Reason, long Runs)> ByReason);

/// <summary>The queries of the web pages (parameterised; the SQL text is fixed).</summary>
public sealed class PageStore(Database db)
{
    public Database Database => db;

    /// <summary>Keeps what the verifier counted for a run (again, if it is verified twice).</summary>
    public async Task SaveFiguresAsync(string runId, RunFigures f, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, """
            INSERT INTO run_stats (run_id, kills, play_ms, stats) VALUES (@r, @k, @p, @s)
            ON CONFLICT (run_id) DO UPDATE SET kills = excluded.kills, play_ms = excluded.play_ms, stats = excluded.stats
            """, null, ("@r", runId), ("@k", f.Kills), ("@p", (long)Math.Round(Math.Max(0, f.PlaySeconds) * 1000)), ("@s", f.Stats.ToJson()));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>A slice of a board in rank order, and how many rows the board has.</summary>
    public async Task<(List<PageRow> Rows, long Total)> BoardAsync(string board, int offset, int limit, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = new List<PageRow>();
        await using (var cmd = Sql.Command(c, """
            SELECT i.name, s.waves, s.coins, s.score, s.achieved_ms, s.run_id FROM scores s JOIN installs i ON i.id = s.install_id
            WHERE s.board = @b ORDER BY s.score DESC, s.achieved_ms, s.install_id LIMIT @n OFFSET @o
            """, null, ("@b", board), ("@n", limit), ("@o", offset)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
                rows.Add(new PageRow(offset + rows.Count + 1, r.GetString(0), Convert.ToInt32(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)),
                    Convert.ToInt64(r.GetValue(3)), Convert.ToInt64(r.GetValue(4)), r.GetString(5)));
        }
        await using var count = Sql.Command(c, "SELECT COUNT(*) FROM scores WHERE board = @b", null, ("@b", board));
        return (rows, Convert.ToInt64(await count.ExecuteScalarAsync(ct)));
    }

    /// <summary>The daily boards that have rows, newest day first, with their row counts.</summary>
    public async Task<List<(string Board, long Rows)>> DailyBoardsAsync(int limit, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, """
            SELECT board, COUNT(*) FROM scores WHERE board LIKE 'daily-%' GROUP BY board ORDER BY board DESC LIMIT @n
            """, null, ("@n", limit));
        var list = new List<(string, long)>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add((r.GetString(0), Convert.ToInt64(r.GetValue(1))));
        return list;
    }

    public async Task<RunPage?> RunAsync(string runId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, """
            SELECT r.id, r.board, r.status, i.name, r.waves, r.coins, r.score, r.verified_ms, st.kills, st.play_ms, st.stats
            FROM runs r JOIN installs i ON i.id = r.install_id LEFT JOIN run_stats st ON st.run_id = r.id WHERE r.id = @id
            """, null, ("@id", runId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new RunPage(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3),
            r.IsDBNull(4) ? 0 : Convert.ToInt32(r.GetValue(4)), r.IsDBNull(5) ? 0 : Convert.ToInt64(r.GetValue(5)),
            r.IsDBNull(6) ? 0 : Convert.ToInt64(r.GetValue(6)), r.IsDBNull(7) ? null : Convert.ToInt64(r.GetValue(7)),
            r.IsDBNull(8) ? null : Convert.ToInt32(r.GetValue(8)), r.IsDBNull(9) ? null : Convert.ToInt64(r.GetValue(9)),
            r.IsDBNull(10) ? null : RunStatsData.FromJson(r.GetString(10)));
    }

    /// <summary>
    /// The queue: jobs waiting and running, runs verified and rejected, and the rejections grouped by
    /// the kind of reason (the text before its first colon: "implausible", "damaged replay", ...).
    /// </summary>
    public async Task<QueueFigures> QueueAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        long waiting = 0, running = 0, verified = 0, rejected = 0;
        await using (var cmd = Sql.Command(c, "SELECT state, COUNT(*) FROM verify_jobs WHERE state IN ('queued', 'running') GROUP BY state"))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
            {
                if (r.GetString(0) == "queued") waiting = Convert.ToInt64(r.GetValue(1));
                else running = Convert.ToInt64(r.GetValue(1));
            }
        var byReason = new Dictionary<string, long>(StringComparer.Ordinal);
        await using (var cmd = Sql.Command(c, "SELECT status, reason, COUNT(*) FROM runs WHERE status IN ('verified', 'rejected') GROUP BY status, reason"))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
            {
                long n = Convert.ToInt64(r.GetValue(2));
                if (r.GetString(0) == "verified") { verified += n; continue; }
                rejected += n;
                string kind = ReasonKind(r.IsDBNull(1) ? null : r.GetString(1));
                byReason[kind] = byReason.GetValueOrDefault(kind) + n;
            }
        var reasons = byReason.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (kv.Key, kv.Value)).ToList();
        return new QueueFigures(waiting, running, verified, rejected, reasons);
    }

    /// <summary>The kind of a rejection: the reason's words before its details.</summary>
    public static string ReasonKind(string? reason)
    {
        if (string.IsNullOrWhiteSpace(reason)) return "(no reason)";
        int colon = reason.IndexOf(':');
        string kind = (colon > 0 ? reason[..colon] : reason).Trim();
        // Reasons without a colon carry their figures inline; keep the words, not the numbers.
        if (colon <= 0)
        {
            var words = kind.Split(' ', StringSplitOptions.RemoveEmptyEntries).TakeWhile(w => !w.Any(char.IsDigit) && !w.StartsWith('(')).Take(8);
            kind = string.Join(' ', words);
        }
        return kind.Length > 80 ? kind[..80] : kind.Length == 0 ? "(no reason)" : kind;
    }

    /// <summary>Runs rejected per UTC day over the last <paramref name="days"/> days (days without any are left out).</summary>
    public async Task<List<(string Day, long Runs)>> RejectionsByDayAsync(int days, CancellationToken ct = default)
    {
        long from = new DateTimeOffset(DateTime.UtcNow.Date.AddDays(1 - days), TimeSpan.Zero).ToUnixTimeMilliseconds();
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, """
            SELECT verified_ms / 86400000, COUNT(*) FROM runs WHERE status = 'rejected' AND verified_ms >= @from
            GROUP BY verified_ms / 86400000 ORDER BY 1
            """, null, ("@from", from));
        var list = new List<(string, long)>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            var day = DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(0)) * 86400000L).UtcDateTime;
            list.Add((day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(1))));
        }
        return list;
    }
}
