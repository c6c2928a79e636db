/*
 * Holds the server's queries and moves a run through its states. AddRunAsync stores it as
 * "started", SubmitAsync moves it to "queued" and adds its replay and job, TakeJobAsync gives the
 * job to a worker, and FinishAsync settles the run as "verified" or "rejected" and updates the
 * ranking. The methods open their own connection, and steps that belong together share one
 * transaction. State lives in the database rather than in this object, and the conditions in the
 * UPDATE statements keep a run from being submitted or settled twice.
 */
using System.Data.Common;

namespace Stockadia.Server.Store;

/// <summary>
/// Waves, Coins and Score are the player's claim and stay null until SubmitAsync fills them; Reason
/// is null unless the run was rejected with one.
/// </summary>
public sealed record RunRow(string Id, string InstallId, string Board, int Seed, string Status, string? Reason, int? Waves, long? Coins, long? Score);

/// <summary>
/// Rank is not stored; TopAsync numbers the rows as it reads them, starting at 1.
/// </summary>
public sealed record BoardRow(int Rank, string Name, int Waves, long Coins, long Score);

/// <summary>
/// Hits counts rows of any type, so it can be larger than ScreenViews and Events together.
/// </summary>
public sealed record DailyCount(string Day, long Hits, long ScreenViews, long Events);

public sealed record AnalyticsHit(string Day, string HitType, string TrackingId, string ClientId, string? Screen, string? Category, string? Action);

/// <summary>A verification job taken from the queue.</summary>
public sealed record VerifyJob(long Id, string RunId);

/// <summary>
/// NoSuchRun also covers a run that belongs to another install, so the caller cannot tell the two
/// cases apart.
/// </summary>
public enum SubmitResult { Queued, NoSuchRun, AlreadySubmitted }

/// <summary>Every query of the server, for both engines (parameterised; the SQL text is fixed).</summary>
public sealed class LeaderboardStore(Database db)
{
    public Database Database => db;

    /// <summary>
    /// UTC milliseconds since the Unix epoch, from this machine's clock. Instances compare these
    /// times with each other's, for example to find stale jobs.
    /// </summary>
    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// The token is stored only as the hash given here. A repeated id or hash breaks a key of the
    /// table and throws.
    /// </summary>
    public async Task AddInstallAsync(string id, string name, string tokenHash, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "INSERT INTO installs (id, name, token_hash, created_ms) VALUES (@id, @n, @h, @t)", null,
            ("@id", id), ("@n", name), ("@h", tokenHash), ("@t", Now));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The install holding this token hash, or null.</summary>
    public async Task<string?> FindInstallAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "SELECT id FROM installs WHERE token_hash = @h", null, ("@h", tokenHash));
        // The hash column is unique, so one row at most can match; with no row the scalar is null
        // and so is the result.
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// Stores the run as "started", the only state from which SubmitAsync accepts it. The install
    /// must exist already, because of the foreign key.
    /// </summary>
    public async Task AddRunAsync(string id, string installId, string board, int seed, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "INSERT INTO runs (id, install_id, board, seed, status, created_ms) VALUES (@id, @i, @b, @s, 'started', @t)", null,
            ("@id", id), ("@i", installId), ("@b", board), ("@s", seed), ("@t", Now));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<RunRow?> GetRunAsync(string id, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await GetRunAsync(c, null, id, ct);
    }

    /// <summary>
    /// Takes an open connection and transaction so that SubmitAsync and FinishAsync read the row as
    /// their own transaction sees it.
    /// </summary>
    private static async Task<RunRow?> GetRunAsync(DbConnection c, DbTransaction? tx, string id, CancellationToken ct)
    {
        await using var cmd = Sql.Command(c, "SELECT id, install_id, board, seed, status, reason, waves, coins, score FROM runs WHERE id = @id", tx, ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        // SQLite returns integers as long while PostgreSQL returns int for an INTEGER column, so
        // Convert is used where a direct cast would fail on one of them.
        return new RunRow(r.GetString(0), r.GetString(1), r.GetString(2), Convert.ToInt32(r.GetValue(3)), r.GetString(4),
            r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : Convert.ToInt32(r.GetValue(6)),
            r.IsDBNull(7) ? null : Convert.ToInt64(r.GetValue(7)), r.IsDBNull(8) ? null : Convert.ToInt64(r.GetValue(8)));
    }

    /// <summary>
    /// Records the claimed score and its replay and queues the run, once: only a run still in
    /// "started" of this install moves to "queued", so a second submit finds nothing to move.
    /// </summary>
    public async Task<SubmitResult> SubmitAsync(string runId, string installId, int waves, long coins, long score, byte[] replay, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        // The state change, the replay and the job are committed together, so a run is not left
        // queued without a job to settle it.
        await using var tx = await c.BeginTransactionAsync(ct);
        int moved;
        await using (var cmd = Sql.Command(c,
            "UPDATE runs SET status = 'queued', waves = @w, coins = @c, score = @s, submitted_ms = @t WHERE id = @id AND install_id = @i AND status = 'started'", tx,
            ("@w", waves), ("@c", coins), ("@s", score), ("@t", Now), ("@id", runId), ("@i", installId)))
            moved = await cmd.ExecuteNonQueryAsync(ct);
        // Nothing moved, so the row is read once more to tell why: missing or owned by another
        // install gives NoSuchRun, any state after "started" gives AlreadySubmitted.
        if (moved == 0)
        {
            var run = await GetRunAsync(c, tx, runId, ct);
            await tx.RollbackAsync(ct);
            return run == null || run.InstallId != installId ? SubmitResult.NoSuchRun : SubmitResult.AlreadySubmitted;
        }
        // Keyed by run id, so a run has one replay at most; GetReplayAsync reads it back for
        // verification.
        await using (var cmd = Sql.Command(c, "INSERT INTO replays (run_id, data) VALUES (@id, @d)", tx, ("@id", runId), ("@d", replay)))
            await cmd.ExecuteNonQueryAsync(ct);
        await using (var cmd = Sql.Command(c, "INSERT INTO verify_jobs (run_id, state) VALUES (@id, 'queued')", tx, ("@id", runId)))
            await cmd.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return SubmitResult.Queued;
    }

    /// <summary>
    /// Takes the oldest queued job for this worker. On PostgreSQL the row is locked with
    /// FOR UPDATE SKIP LOCKED, so workers of many instances never take the same job; SQLite has a
    /// single writer, so its conditional update is already exclusive. A job taken longer ago than
    /// <paramref name="staleAfterMs"/> (its worker died) is offered again.
    /// </summary>
    public async Task<VerifyJob?> TakeJobAsync(string worker, long staleAfterMs, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        // On SQLite this begins with the write lock by default, so no other worker can pick the
        // same job between the SELECT and the UPDATE.
        await using var tx = await c.BeginTransactionAsync(ct);
        // One reading serves both the stale limit and the new taken_ms. With now at 10,000,000 and
        // staleAfterMs at 1,800,000, a running job is offered again if it was taken before
        // 8,200,000.
        long now = Now;
        // Ids grow with each insert, so ordering by id gives the oldest job. A job in state "done"
        // matches neither condition and is not offered again.
        string pick = db.Dialect == Dialect.Postgres
            ? "SELECT id, run_id FROM verify_jobs WHERE state = 'queued' OR (state = 'running' AND taken_ms < @stale) ORDER BY id LIMIT 1 FOR UPDATE SKIP LOCKED"
            : "SELECT id, run_id FROM verify_jobs WHERE state = 'queued' OR (state = 'running' AND taken_ms < @stale) ORDER BY id LIMIT 1";
        VerifyJob? job = null;
        await using (var cmd = Sql.Command(c, pick, tx, ("@stale", now - staleAfterMs)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            if (await r.ReadAsync(ct)) job = new VerifyJob(Convert.ToInt64(r.GetValue(0)), r.GetString(1));
        // An empty queue is a normal result: null tells the worker that there is nothing to do
        // now.
        if (job == null) { await tx.RollbackAsync(ct); return null; }
        // Setting taken_ms restarts the stale period, and takes counts how often the job was
        // handed out, which JobStatsAsync reports.
        await using (var cmd = Sql.Command(c, "UPDATE verify_jobs SET state = 'running', taken_by = @w, taken_ms = @t, takes = takes + 1 WHERE id = @id", tx,
            ("@w", worker), ("@t", now), ("@id", job.Id)))
            await cmd.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return job;
    }

    /// <summary>
    /// Returns the stored bytes, or null when the run has no replay.
    /// </summary>
    public async Task<byte[]?> GetReplayAsync(string runId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "SELECT data FROM replays WHERE run_id = @id", null, ("@id", runId));
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>Closes a job: the run is verified (and ranked if it beats the install's best) or rejected with a reason.</summary>
    public async Task FinishAsync(VerifyJob job, string worker, bool verified, string? reason, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        long now = Now;
        int moved;
        // Only a run still "queued" is settled. If a stale job was given to a second worker and
        // both finish, the first verdict stands and the later call moves no row.
        await using (var cmd = Sql.Command(c, "UPDATE runs SET status = @st, reason = @r, verified_ms = @t, verified_by = @w WHERE id = @id AND status = 'queued'", tx,
            ("@st", verified ? "verified" : "rejected"), ("@r", reason), ("@t", now), ("@w", worker), ("@id", job.RunId)))
            moved = await cmd.ExecuteNonQueryAsync(ct);
        if (moved == 1 && verified)
        {
            // The values to rank come from the run's own row, where SubmitAsync stored them, which
            // is why the job needs to carry only the run id.
            var run = (await GetRunAsync(c, tx, job.RunId, ct))!;
            // Keeps one row per board and install, the best one. With 500 stored, a new 500
            // changes nothing and keeps its earlier achieved_ms, while 501 replaces the whole row.
            // The time is that of the verdict, not of the submission.
            await using var up = Sql.Command(c, """
                INSERT INTO scores (board, install_id, run_id, score, waves, coins, achieved_ms) VALUES (@b, @i, @r, @s, @w, @c, @t)
                ON CONFLICT (board, install_id) DO UPDATE SET run_id = excluded.run_id, score = excluded.score, waves = excluded.waves,
                    coins = excluded.coins, achieved_ms = excluded.achieved_ms
                WHERE excluded.score > scores.score
                """, tx, ("@b", run.Board), ("@i", run.InstallId), ("@r", run.Id), ("@s", run.Score), ("@w", run.Waves), ("@c", run.Coins), ("@t", now));
            await up.ExecuteNonQueryAsync(ct);
        }
        // Runs even when the run was already settled, so the job leaves the queue either way.
        await using (var cmd = Sql.Command(c, "UPDATE verify_jobs SET state = 'done' WHERE id = @id", tx, ("@id", job.Id)))
            await cmd.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Higher scores come first, then the earlier time, then the install id, so the order is the
    /// same on each read. Equal scores still get different ranks. RankAsync repeats this order in
    /// its condition, so change both together.
    /// </summary>
    public async Task<List<BoardRow>> TopAsync(string board, int n, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, """
            SELECT i.name, s.waves, s.coins, s.score FROM scores s JOIN installs i ON i.id = s.install_id
            WHERE s.board = @b ORDER BY s.score DESC, s.achieved_ms, s.install_id LIMIT @n
            """, null, ("@b", board), ("@n", n));
        var rows = new List<BoardRow>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            rows.Add(new BoardRow(rows.Count + 1, r.GetString(0), Convert.ToInt32(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)), Convert.ToInt64(r.GetValue(3))));
        return rows;
    }

    /// <summary>The install's rank and best score on the board (nulls when it has none), counted as the top list orders.</summary>
    public async Task<(int? Rank, long? Score)> RankAsync(string board, string installId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        long score, at;
        await using (var cmd = Sql.Command(c, "SELECT score, achieved_ms FROM scores WHERE board = @b AND install_id = @i", null, ("@b", board), ("@i", installId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            // No row on this board means the install has no verified score here yet, and both
            // values are null.
            if (!await r.ReadAsync(ct)) return (null, null);
            score = Convert.ToInt64(r.GetValue(0));
            at = Convert.ToInt64(r.GetValue(1));
        }
        // Counts the rows that sort before this one. With a score of 500, rows of 700, of 500
        // reached earlier, and of 500 at the same time with a smaller install id make three ahead,
        // so the rank is 4.
        await using var count = Sql.Command(c, """
            SELECT COUNT(*) FROM scores WHERE board = @b AND (score > @s OR (score = @s AND (achieved_ms < @t OR (achieved_ms = @t AND install_id < @i))))
            """, null, ("@b", board), ("@s", score), ("@t", at), ("@i", installId));
        long ahead = Convert.ToInt64(await count.ExecuteScalarAsync(ct));
        return ((int)ahead + 1, score);
    }

    /// <summary>
    /// Screen, Category and Action may be null and are then stored as NULL; the day is stored as
    /// the caller gives it, while received_ms is set here.
    /// </summary>
    public async Task AddHitAsync(AnalyticsHit h, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, """
            INSERT INTO analytics_hits (day, hit_type, tracking_id, client_id, screen, category, action, received_ms)
            VALUES (@d, @h, @tid, @cid, @cd, @ec, @ea, @t)
            """, null, ("@d", h.Day), ("@h", h.HitType), ("@tid", h.TrackingId), ("@cid", h.ClientId), ("@cd", h.Screen), ("@ec", h.Category), ("@ea", h.Action), ("@t", Now));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<List<DailyCount>> DailyAsync(int days, CancellationToken ct = default)
    {
        // The span includes today in UTC: 1 starts today and 7 starts six days ago. Comparing as
        // text works because yyyy-MM-dd sorts in date order, so stored days must have that form.
        string from = DateTime.UtcNow.Date.AddDays(1 - days).ToString("yyyy-MM-dd");
        await using var c = await db.OpenAsync(ct);
        // Grouping yields rows only for days that have hits, so the list can be shorter than the
        // number of days asked for.
        await using var cmd = Sql.Command(c, """
            SELECT day, COUNT(*), SUM(CASE WHEN hit_type = 'screenview' THEN 1 ELSE 0 END), SUM(CASE WHEN hit_type = 'event' THEN 1 ELSE 0 END)
            FROM analytics_hits WHERE day >= @from GROUP BY day ORDER BY day
            """, null, ("@from", from));
        var list = new List<DailyCount>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new DailyCount(r.GetString(0), Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)), Convert.ToInt64(r.GetValue(3))));
        return list;
    }

    /// <summary>Runs settled (verified or rejected) by any instance in a span of wall time (the benchmark's rate).</summary>
    public async Task<long> SettledBetweenAsync(long fromMs, long toMs, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        // The start is included and the end is not, so adjoining spans do not count a run twice.
        // Runs with "seed" in verified_by are left out, as are unsettled ones, whose verified_ms
        // is NULL.
        await using var cmd = Sql.Command(c, "SELECT COUNT(*) FROM runs WHERE verified_ms >= @a AND verified_ms < @b AND verified_by <> 'seed'", null, ("@a", fromMs), ("@b", toMs));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    /// <summary>Job figures for tests and the benchmark: (done, takes over all jobs, jobs taken more than once).</summary>
    public async Task<(long Done, long Takes, long Retaken)> JobStatsAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        // SUM over no rows gives NULL, so COALESCE turns it into 0 while no job is done. If three
        // jobs were taken 1, 1 and 3 times, the result is 3 done, 5 takes and 1 retaken.
        await using var cmd = Sql.Command(c, "SELECT COUNT(*), COALESCE(SUM(takes), 0), COALESCE(SUM(CASE WHEN takes > 1 THEN 1 ELSE 0 END), 0) FROM verify_jobs WHERE state = 'done'");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // An aggregate without GROUP BY returns exactly one row, even on an empty table, so the
        // result of the read needs no check.
        await r.ReadAsync(ct);
        return (Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)));
    }
}
