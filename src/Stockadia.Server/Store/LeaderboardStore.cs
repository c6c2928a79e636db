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

/// <summary>A verification job taken from the queue (Takes: how often it was taken, this time included).</summary>
public sealed record VerifyJob(long Id, string RunId, int Takes = 1);

public enum SubmitResult { Queued, NoSuchRun, AlreadySubmitted, TooManyPending }

/// <summary>Every query of the server, for both engines (parameterised; the SQL text is fixed).</summary>
public sealed class LeaderboardStore(Database db)
{
    public Database Database => db;

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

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
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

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

    private static async Task<RunRow?> GetRunAsync(DbConnection c, DbTransaction? tx, string id, CancellationToken ct)
    {
        await using var cmd = Sql.Command(c, "SELECT id, install_id, board, seed, status, reason, waves, coins, score FROM runs WHERE id = @id", tx, ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new RunRow(r.GetString(0), r.GetString(1), r.GetString(2), Convert.ToInt32(r.GetValue(3)), r.GetString(4),
            r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : Convert.ToInt32(r.GetValue(6)),
            r.IsDBNull(7) ? null : Convert.ToInt64(r.GetValue(7)), r.IsDBNull(8) ? null : Convert.ToInt64(r.GetValue(8)));
    }

    /// <summary>
    /// Records the claimed score and its replay and queues the run, once: only a run still in
    /// "started" of this install moves to "queued", so a second submit finds nothing to move.
    /// </summary>
    public async Task<SubmitResult> SubmitAsync(string runId, string installId, int waves, long coins, long score, byte[] replay, int maxPending = int.MaxValue, long playMs = 0, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // An install has a few runs waiting for verification at most: a flood of its own waits at the door.
        await using (var pending = Sql.Command(c, "SELECT COUNT(*) FROM runs WHERE install_id = @i AND status = 'queued'", tx, ("@i", installId)))
        {
            if (Convert.ToInt64(await pending.ExecuteScalarAsync(ct)) >= maxPending)
            {
                var run = await GetRunAsync(c, tx, runId, ct);
                await tx.RollbackAsync(ct);
                if (run == null || run.InstallId != installId) return SubmitResult.NoSuchRun;
                return run.Status == "started" ? SubmitResult.TooManyPending : SubmitResult.AlreadySubmitted;
            }
        }
        int moved;
        await using (var cmd = Sql.Command(c,
            "UPDATE runs SET status = 'queued', waves = @w, coins = @c, score = @s, submitted_ms = @t WHERE id = @id AND install_id = @i AND status = 'started'", tx,
            ("@w", waves), ("@c", coins), ("@s", score), ("@t", Now), ("@id", runId), ("@i", installId)))
            moved = await cmd.ExecuteNonQueryAsync(ct);
        if (moved == 0)
        {
            var run = await GetRunAsync(c, tx, runId, ct);
            await tx.RollbackAsync(ct);
            return run == null || run.InstallId != installId ? SubmitResult.NoSuchRun : SubmitResult.AlreadySubmitted;
        }
        await using (var cmd = Sql.Command(c, "INSERT INTO replays (run_id, data) VALUES (@id, @d)", tx, ("@id", runId), ("@d", replay)))
            await cmd.ExecuteNonQueryAsync(ct);
        await using (var cmd = Sql.Command(c, "INSERT INTO verify_jobs (run_id, state, play_ms) VALUES (@id, 'queued', @p)", tx, ("@id", runId), ("@p", playMs)))
            await cmd.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return SubmitResult.Queued;
    }

    /// <summary>
    /// Takes a job for this worker, serving installs in turn: a job of the install served least
    /// recently (never served first); among those, the one that holds the least play (the cheapest to
    /// re-simulate, whose budget is the smallest), then the oldest. The job is leased for
    /// <paramref name="leaseMs"/>; its worker renews the lease while it works (<see cref="RenewLeaseAsync"/>),
    /// and a job whose lease ran out (its worker died) is offered again. On PostgreSQL the row is locked
    /// with FOR UPDATE SKIP LOCKED, so workers of many instances never take the same job; SQLite has a
    /// single writer, so its update is already exclusive.
    /// </summary>
    public async Task<VerifyJob?> TakeJobAsync(string worker, long leaseMs, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        long now = Now;
        string pick = """
            SELECT j.id, j.run_id, r.install_id, j.takes FROM verify_jobs j JOIN runs r ON r.id = j.run_id
            LEFT JOIN verify_turns t ON t.install_id = r.install_id
            WHERE j.state = 'queued' OR (j.state = 'running' AND COALESCE(j.lease_ms, 0) < @now)
            ORDER BY COALESCE(t.served_ms, 0), COALESCE(j.play_ms, 0), j.id LIMIT 1
            """ + (db.Dialect == Dialect.Postgres ? " FOR UPDATE OF j SKIP LOCKED" : "");
        VerifyJob? job = null;
        string install = "";
        await using (var cmd = Sql.Command(c, pick, tx, ("@now", now)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            if (await r.ReadAsync(ct))
            {
                job = new VerifyJob(Convert.ToInt64(r.GetValue(0)), r.GetString(1), Convert.ToInt32(r.GetValue(3)) + 1);
                install = r.GetString(2);
            }
        if (job == null) { await tx.RollbackAsync(ct); return null; }
        await using (var cmd = Sql.Command(c, "UPDATE verify_jobs SET state = 'running', taken_by = @w, taken_ms = @t, lease_ms = @l, takes = takes + 1 WHERE id = @id", tx,
            ("@w", worker), ("@t", now), ("@l", now + leaseMs), ("@id", job.Id)))
            await cmd.ExecuteNonQueryAsync(ct);
        await using (var cmd = Sql.Command(c, """
            INSERT INTO verify_turns (install_id, served_ms) VALUES (@i, @t)
            ON CONFLICT (install_id) DO UPDATE SET served_ms = excluded.served_ms
            """, tx, ("@i", install), ("@t", now)))
            await cmd.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return job;
    }

    /// <summary>Extends the lease of a job this worker holds; false when it is no longer its own.</summary>
    public async Task<bool> RenewLeaseAsync(VerifyJob job, string worker, long leaseMs, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "UPDATE verify_jobs SET lease_ms = @l WHERE id = @id AND taken_by = @w AND state = 'running'", null,
            ("@l", Now + leaseMs), ("@id", job.Id), ("@w", worker));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    public async Task<byte[]?> GetReplayAsync(string runId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "SELECT data FROM replays WHERE run_id = @id", null, ("@id", runId));
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>
    /// Closes a job: the run is verified (and ranked if it beats the install's best) or rejected with a
    /// reason. A verified run's input digest is kept; when another install holds the same digest (the
    /// same input on the same seed, ranked first), the run is rejected as a copy. Returns the reason the
    /// run was rejected for here (null when it was verified, or settled before).
    /// </summary>
    public async Task<string?> FinishAsync(VerifyJob job, string worker, bool verified, string? reason, string? inputHash = null, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        long now = Now;
        var run = await GetRunAsync(c, tx, job.RunId, ct);
        if (verified && inputHash != null && run is { Status: "queued" })
        {
            await using (var add = Sql.Command(c, "INSERT INTO input_hashes (hash, run_id, install_id, created_ms) VALUES (@h, @r, @i, @t) ON CONFLICT (hash) DO NOTHING", tx,
                ("@h", inputHash), ("@r", run.Id), ("@i", run.InstallId), ("@t", now)))
                await add.ExecuteNonQueryAsync(ct);
            await using var owner = Sql.Command(c, "SELECT install_id FROM input_hashes WHERE hash = @h", tx, ("@h", inputHash));
            if (await owner.ExecuteScalarAsync(ct) is string holder && holder != run.InstallId)
            {
                verified = false;
                reason = "a copy: another install already ranked a replay with the same input on the same seed";
            }
        }
        int moved;
        await using (var cmd = Sql.Command(c, "UPDATE runs SET status = @st, reason = @r, verified_ms = @t, verified_by = @w WHERE id = @id AND status = 'queued'", tx,
            ("@st", verified ? "verified" : "rejected"), ("@r", verified ? null : reason), ("@t", now), ("@w", worker), ("@id", job.RunId)))
            moved = await cmd.ExecuteNonQueryAsync(ct);
        if (moved == 1 && verified)
        {
            await using var up = Sql.Command(c, """
                INSERT INTO scores (board, install_id, run_id, score, waves, coins, achieved_ms) VALUES (@b, @i, @r, @s, @w, @c, @t)
                ON CONFLICT (board, install_id) DO UPDATE SET run_id = excluded.run_id, score = excluded.score, waves = excluded.waves,
                    coins = excluded.coins, achieved_ms = excluded.achieved_ms
                WHERE excluded.score > scores.score
                """, tx, ("@b", run!.Board), ("@i", run.InstallId), ("@r", run.Id), ("@s", run.Score), ("@w", run.Waves), ("@c", run.Coins), ("@t", now));
            await up.ExecuteNonQueryAsync(ct);
        }
        await using (var cmd = Sql.Command(c, "UPDATE verify_jobs SET state = 'done' WHERE id = @id", tx, ("@id", job.Id)))
            await cmd.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return moved == 1 && !verified ? reason : null;
    }

    /// <summary>
    /// Keeps storage bounded: the replay of a rejected run is dropped once it has been settled for
    /// <paramref name="rejectedKeepMs"/>, that of a verified run as soon as no board row stands on it,
    /// and a run started but never submitted is dropped after <paramref name="startedKeepMs"/>.
    /// Returns (replays dropped, runs dropped).
    /// </summary>
    public async Task<(int Replays, int Runs)> SweepAsync(long rejectedKeepMs, long startedKeepMs, CancellationToken ct = default)
    {
        long now = Now;
        await using var c = await db.OpenAsync(ct);
        int replays, runs;
        await using (var cmd = Sql.Command(c, """
            DELETE FROM replays WHERE run_id IN (
                SELECT r.id FROM runs r WHERE (r.status = 'rejected' AND r.verified_ms < @cut)
                   OR (r.status = 'verified' AND NOT EXISTS (SELECT 1 FROM scores s WHERE s.run_id = r.id)))
            """, null, ("@cut", now - rejectedKeepMs)))
            replays = await cmd.ExecuteNonQueryAsync(ct);
        await using (var cmd = Sql.Command(c, "DELETE FROM runs WHERE status = 'started' AND created_ms < @cut", null, ("@cut", now - startedKeepMs)))
            runs = await cmd.ExecuteNonQueryAsync(ct);
        return (replays, runs);
    }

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
            if (!await r.ReadAsync(ct)) return (null, null);
            score = Convert.ToInt64(r.GetValue(0));
            at = Convert.ToInt64(r.GetValue(1));
        }
        await using var count = Sql.Command(c, """
            SELECT COUNT(*) FROM scores WHERE board = @b AND (score > @s OR (score = @s AND (achieved_ms < @t OR (achieved_ms = @t AND install_id < @i))))
            """, null, ("@b", board), ("@s", score), ("@t", at), ("@i", installId));
        long ahead = Convert.ToInt64(await count.ExecuteScalarAsync(ct));
        return ((int)ahead + 1, score);
    }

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
        string from = DateTime.UtcNow.Date.AddDays(1 - days).ToString("yyyy-MM-dd");
        await using var c = await db.OpenAsync(ct);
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
        await using var cmd = Sql.Command(c, "SELECT COUNT(*) FROM runs WHERE verified_ms >= @a AND verified_ms < @b AND verified_by <> 'seed'", null, ("@a", fromMs), ("@b", toMs));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    /// <summary>Job figures for tests and the benchmark: (done, takes over all jobs, jobs taken more than once).</summary>
    public async Task<(long Done, long Takes, long Retaken)> JobStatsAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "SELECT COUNT(*), COALESCE(SUM(takes), 0), COALESCE(SUM(CASE WHEN takes > 1 THEN 1 ELSE 0 END), 0) FROM verify_jobs WHERE state = 'done'");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        return (Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)));
    }
}
