using System.Security.Cryptography;
using System.Text;
using Stockadia.Platform.Replays;
using Stockadia.Server.Store;

namespace Stockadia.Server.Api;

/// <summary>The HTTP API: installs, runs, scores with replays, boards, the analytics sink and health.</summary>
public static class Endpoints
{
    public const int NameMaxChars = 32;

    public static void Map(WebApplication app)
    {
        var o = app.Services.GetRequiredService<ServerOptions>();
        var store = app.Services.GetRequiredService<LeaderboardStore>();
        var top = app.Services.GetRequiredService<TopCache>();
        // Score bodies carry replays of up to 8 MiB: only a few are read at once, so memory stays bounded.
        var largeBodies = new SemaphoreSlim(Math.Max(1, o.MaxConcurrentLargeBodies));

        app.MapGet("/health", async (CancellationToken ct) =>
        {
            await using var c = await store.Database.OpenAsync(ct);
            return Results.Json(new { status = "ok" });
        });

        app.MapPost("/api/installs", async (HttpContext ctx) =>
        {
            var body = Problems.ParseObject(await Problems.ReadBodyAsync(ctx, o.MaxSmallBodyBytes));
            string name = CleanName(Problems.OptionalString(body, "name") ?? "Player");
            var token = Base64Url(RandomNumberGenerator.GetBytes(32));
            var id = Guid.NewGuid().ToString();
            await store.AddInstallAsync(id, name, HashToken(token), ctx.RequestAborted);
            return Results.Json(new { installId = id, token }, statusCode: 201);
        }).RequireRateLimiting(RateLimits.Register);

        app.MapPost("/api/runs", async (HttpContext ctx) =>
        {
            string install = await Authenticate(ctx, store);
            var body = Problems.ParseObject(await Problems.ReadBodyAsync(ctx, o.MaxSmallBodyBytes));
            string board = Board(o, Problems.RequiredString(body, "board"), newRun: true);
            var id = Guid.NewGuid().ToString();
            // A daily challenge is played on the day's seed, the same for everyone; other runs get a fresh one.
            int seed = DailyDay(board) is { } day ? Stockadia.Game.Core.DailyChallenge.SeedFor(day) : RandomNumberGenerator.GetInt32(1, int.MaxValue);
            await store.AddRunAsync(id, install, board, seed, ctx.RequestAborted);
            return Results.Json(new { runId = id, seed }, statusCode: 201);
        }).RequireRateLimiting(RateLimits.Install);

        app.MapPost("/api/runs/{runId}/score", async (HttpContext ctx, string runId) =>
        {
            string install = await Authenticate(ctx, store);
            string id = RunId(runId);
            if (!await largeBodies.WaitAsync(TimeSpan.FromSeconds(10), ctx.RequestAborted))
            {
                ctx.Response.Headers.RetryAfter = "5";
                return Results.Problem(statusCode: 503, title: "Service unavailable", detail: "The server is reading many scores at once; try again in a few seconds.");
            }
            SubmitResult result;
            // The gate is held until the replay is stored: at most a few bodies and replays are in memory at once.
            try
            {
                // Read without a document: a pooled buffer the size of the body would stay in the pool after.
                var (waves, coins, score, replay) = Problems.ParseScore(await Problems.ReadBodyAsync(ctx, o.MaxScoreBodyBytes));
                if (replay.Length > Replay.MaxFileBytes) throw Problems.TooLarge($"The replay has {replay.Length} bytes; at most {Replay.MaxFileBytes} are accepted.");
                if (replay.Length == 0) throw Problems.BadRequest("\"replay\" is empty.");
                // How much play the file holds sets its place in the queue.
                long playMs = (long)(Stockadia.Server.Verification.Verifier.ClaimedPlaySeconds(replay) * 1000);
                result = await store.SubmitAsync(id, install, waves, coins, score, replay, o.MaxPendingPerInstall, playMs, ctx.RequestAborted);
            }
            finally { largeBodies.Release(); }
            if (result == SubmitResult.TooManyPending) ctx.Response.Headers.RetryAfter = "30";
            return result switch
            {
                SubmitResult.Queued => Results.Json(new { status = "queued" }, statusCode: 202),
                SubmitResult.AlreadySubmitted => throw Problems.Conflict("A score was already submitted for this run."),
                SubmitResult.TooManyPending => throw Problems.TooMany($"This install has {o.MaxPendingPerInstall} runs waiting for verification; submit this one once one of them is settled."),
                _ => throw Problems.NotFound("No such run for this install."),
            };
        }).RequireRateLimiting(RateLimits.Install);

        app.MapGet("/api/runs/{runId}", async (HttpContext ctx, string runId) =>
        {
            var run = await store.GetRunAsync(RunId(runId), ctx.RequestAborted) ?? throw Problems.NotFound("No such run.");
            return Results.Json(new { status = run.Status, reason = run.Reason });
        });

        app.MapGet("/api/boards/{board}/top", async (HttpContext ctx, string board) =>
        {
            string b = Board(o, board);
            int n = 100;
            if (ctx.Request.Query.TryGetValue("n", out var nq))
            {
                if (nq.Count != 1 || !int.TryParse(nq[0], System.Globalization.NumberStyles.None, null, out n) || n < 1)
                    throw Problems.BadRequest("n must be a whole number from 1 (at most 100 rows are listed).");
                n = Math.Min(n, 100);
            }
            return Results.Bytes(await top.GetAsync(b, n, ctx.RequestAborted), "application/json");
        });

        app.MapGet("/api/boards/{board}/rank", async (HttpContext ctx, string board) =>
        {
            string install = await Authenticate(ctx, store);
            var (rank, score) = await store.RankAsync(Board(o, board), install, ctx.RequestAborted);
            return Results.Json(new { rank, score });
        }).RequireRateLimiting(RateLimits.Install);

        app.MapPost("/collect", async (HttpContext ctx) =>
        {
            var hit = Collect.Parse(await Problems.ReadBodyAsync(ctx, o.MaxCollectBodyBytes), DateTime.UtcNow);
            await store.AddHitAsync(hit, ctx.RequestAborted);
            return Results.Json(new { stored = true });
        });

        app.MapGet("/api/analytics/daily", async (HttpContext ctx) =>
        {
            int days = 30;
            if (ctx.Request.Query.TryGetValue("days", out var dq) && (dq.Count != 1 || !int.TryParse(dq[0], System.Globalization.NumberStyles.None, null, out days) || days < 1 || days > 366))
                throw Problems.BadRequest("days must be a whole number from 1 to 366.");
            var list = await store.DailyAsync(days, ctx.RequestAborted);
            return Results.Json(new { days = list.Select(d => new { day = d.Day, hits = d.Hits, screenviews = d.ScreenViews, events = d.Events }) });
        });
    }

    /// <summary>The install of the bearer token, or a 401.</summary>
    public static async Task<string> Authenticate(HttpContext ctx, LeaderboardStore store)
    {
        string? token = BearerToken(ctx);
        if (token == null) throw Problems.Unauthorized("An \"Authorization: Bearer <token>\" header is needed.");
        // Registration stored the result of this same HashToken, so changing that method would
        // turn away the tokens already issued.
        return await store.FindInstallAsync(HashToken(token), ctx.RequestAborted) ?? throw Problems.Unauthorized("The token is not known.");
    }

    /// <summary>
    /// Null stands for a missing header, another scheme, an empty token or one over 200 characters.
    /// The rate limiter also calls this to choose a partition, so it answers null instead of
    /// throwing.
    /// </summary>
    public static string? BearerToken(HttpContext ctx)
    {
        string? h = ctx.Request.Headers.Authorization;
        if (h == null || !h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        string t = h[7..].Trim();
        return t.Length is > 0 and <= 200 ? t : null;
    }

    /// <summary>Tokens are 256 random bits, so a plain SHA-256 keeps them safe at rest; only the hash is stored.</summary>
    public static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Returns the lower-case hyphenated form, the one Guid.ToString gave when the run was stored,
    /// so an id sent in upper case still matches. A malformed id gets the same 404 as an unknown
    /// one.
    /// </summary>
    private static string RunId(string raw) =>
        Guid.TryParseExact(raw, "D", out var g) ? g.ToString() : throw Problems.NotFound("No such run.");

    private static string Board(ServerOptions o, string board, bool newRun = false)
    {
        if (Array.IndexOf(o.Boards, board) >= 0) return board;
        // Daily boards ("daily-YYYY-MM-DD", UTC): any past day can be read; runs start only on today's
        // or yesterday's (a run begun before midnight still finishes on its day), never on tomorrow's.
        if (DailyDay(board) is { } day)
        {
            var today = DateOnly.FromDateTime(DateTime.UtcNow);
            // Reading tomorrow's (empty) board is harmless for a clock a little ahead; runs start on no future day.
            if (newRun ? day >= today.AddDays(-1) && day <= today : day <= today.AddDays(1)) return board;
        }
        throw Problems.NotFound($"No board \"{(board.Length > 60 ? board[..60] : board)}\".");
    }

    /// <summary>
    /// The date is parsed, then turned back into a board name that must equal the input. Each day
    /// so has one accepted spelling and cannot split into two boards. Null means the name is not a
    /// daily board.
    /// </summary>
    private static DateOnly? DailyDay(string board) =>
        board.StartsWith("daily-", StringComparison.Ordinal) && Stockadia.Game.Core.DailyChallenge.TryParse(board[6..], out var d)
        && board == Stockadia.Game.Core.DailyChallenge.Board(d) ? d : null;

    /// <summary>A display name: trimmed, 1 to 32 characters, no control or format characters.</summary>
    public static string CleanName(string raw)
    {
        // Trimming comes first, so a name of blanks counts as empty and outer spaces do not use up
        // the limit.
        string n = raw.Trim();
        if (n.Length == 0) throw Problems.BadRequest("\"name\" is empty.");
        // Length counts UTF-16 units, so an emoji made of a surrogate pair uses two of the 32.
        if (n.Length > NameMaxChars) throw Problems.BadRequest($"\"name\" is longer than {NameMaxChars} characters.");
        foreach (var ch in n)
        {
            // char.IsControl misses invisible characters such as zero-width joiners and direction
            // marks, so the Format category is tested as well.
            var cat = char.GetUnicodeCategory(ch);
            if (char.IsControl(ch) || cat == System.Globalization.UnicodeCategory.Format)
                throw Problems.BadRequest("\"name\" holds control characters.");
        }
        return n;
    }
}

/// <summary>
/// Each board's top 100 kept in memory for a moment, with its answer already serialized for every n:
/// the read every client makes costs almost nothing, and the database sees one query a second.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "One per server, alive as long as the process; its gate is never waited on through a handle.")]
public sealed class TopCache(LeaderboardStore store, ServerOptions options)
{
    private sealed record Entry(long At, byte[][] ByN);

    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _gate = new(1, 1);

    /// <summary>The JSON answer for the first n rows (1..100).</summary>
    public async Task<byte[]> GetAsync(string board, int n, CancellationToken ct)
    {
        if (Fresh(board) is { } e) return e.ByN[n];
        await _gate.WaitAsync(ct);
        try
        {
            if (Fresh(board) is { } again) return again.ByN[n];
            var rows = await store.TopAsync(board, 100, ct);
            var byN = new byte[101][];
            for (int k = 1; k <= 100; k++)
                byN[k] = k > rows.Count && k > 1 ? byN[k - 1] : System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new
                {
                    board,
                    rows = rows.Take(k).Select(r => new { rank = r.Rank, name = r.Name, waves = r.Waves, coins = r.Coins, score = r.Score }),
                });
            lock (_cache)
            {
                // Many boards can be read (every past day has one): the cache keeps a bounded number of them.
                if (_cache.Count >= MaxBoards && !_cache.ContainsKey(board)) Evict();
                _cache[board] = new Entry(Environment.TickCount64, byN);
            }
            return byN[n];
        }
        finally { _gate.Release(); }
    }

    private Entry? Fresh(string board)
    {
        lock (_cache) return _cache.TryGetValue(board, out var e) && Environment.TickCount64 - e.At < options.TopCacheMs ? e : null;
    }

    public void Invalidate()
    {
        lock (_cache) _cache.Clear();
        Interlocked.Increment(ref _generation);
    }

    private long _generation;
    /// <summary>Moves on each time a board changed here (the web pages' cache follows it).</summary>
    public long Generation => Interlocked.Read(ref _generation);

    /// <summary>Boards held in memory at most.</summary>
    public const int MaxBoards = 256;

    public int Count { get { lock (_cache) return _cache.Count; } }

    /// <summary>Drops the stale entries, or the oldest one when none is stale (under the lock).</summary>
    private void Evict()
    {
        long now = Environment.TickCount64;
        string? oldest = null;
        long oldestAt = long.MaxValue;
        foreach (var (k, e) in _cache.ToArray())
        {
            if (now - e.At >= options.TopCacheMs) _cache.Remove(k);
            else if (e.At < oldestAt) { oldest = k; oldestAt = e.At; }
        }
        if (_cache.Count >= MaxBoards && oldest != null) _cache.Remove(oldest);
    }
}
