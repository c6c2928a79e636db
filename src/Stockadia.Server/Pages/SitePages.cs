/*
 * Maps the addresses of the web pages to handlers that check the address, read the stores, have
 * Views build the HTML and answer with shared headers. Map is called once at startup and resolves
 * the services its handlers capture. The front page and the boards go through Cached, which shares
 * renders through PageCache and answers revalidation by tag; runs, the operator page and error
 * messages are built for each request and go straight to Write. Write sets the headers at once,
 * but the body is sent only when the PageResult it returns is executed.
 */
using System.Security.Cryptography;
using System.Text;
using Stockadia.Game.Core;
using Stockadia.Server.Store;

namespace Stockadia.Server.Pages;

/// <summary>
/// The server's web pages: the boards, the daily boards, verified runs and the operator's page. Each
/// answer carries the same safety headers (a policy that allows no inline script) and a cache rule.
/// </summary>
public static class SitePages
{
    /// <summary>Scripts and sheets only from this server, no inline script, no plug-ins, no framing.</summary>
    public const string Policy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>Board pages: a short life, then revalidated with their tag.</summary>
    public const string BoardCache = "public, max-age=10";
    /// <summary>A verified run never changes.</summary>
    public const string RunCache = "public, max-age=3600";
    /// <summary>
    /// For answers that are private or may soon differ: the operator page, a run still waiting, a
    /// refused page number.
    /// </summary>
    public const string NoStore = "no-store";

    public const int OperatorDays = 30;

    /// <summary>Pages answer HEAD as GET, without the body (link checkers, caches).</summary>
    private static readonly string[] GetOrHead = { HttpMethods.Get, HttpMethods.Head };
    /// <summary>
    /// A shorter token turns the operator page off instead of guarding it weakly; see OperatorHash.
    /// </summary>
    public const int MinOperatorTokenChars = 16;

    public static void Map(WebApplication app)
    {
        var o = app.Services.GetRequiredService<ServerOptions>();
        var pages = app.Services.GetRequiredService<PageStore>();
        var store = app.Services.GetRequiredService<LeaderboardStore>();
        var cache = app.Services.GetRequiredService<PageCache>();
        // The first configured board is the main one, shown on the front page; the fixed name
        // stands in when none is configured.
        string main = o.Boards.Length > 0 ? o.Boards[0] : "leaderboard_stockadia";
        // Worked out once here, so a token changed later takes effect only when Map runs again,
        // and a warning about a short one is logged once instead of on each request.
        byte[]? operatorHash = OperatorHash(o, app.Logger);

        app.MapMethods("/", GetOrHead, (Func<HttpContext, Task<IResult>>)(ctx =>
        {
            // The day is read once and used for both the key and the content, so a render that
            // crosses midnight UTC cannot put one day's page under another day's key. A new day
            // starts a new cache entry.
            var today = DateOnly.FromDateTime(DateTime.UtcNow);
            return Cached(ctx, cache, "/|" + DailyChallenge.Text(today), async ct =>
            {
                var (top, total) = await pages.BoardAsync(main, 0, Views.FrontRows, ct);
                var (daily, dailyTotal) = await pages.BoardAsync(DailyChallenge.Board(today), 0, Views.DailyRows, ct);
                var past = await pages.DailyBoardsAsync(Views.PastDays + 2, ct);
                return (200, Views.Front(main, top, total, today, daily, dailyTotal, past));
            });
        }));

        // An unknown name is answered before the cache and the store are touched, so made-up names
        // cost no query and take no cache entry.
        app.MapMethods("/boards/{board}", GetOrHead, (HttpContext ctx, string board) =>
            KnownBoard(o, board) ? BoardPage(ctx, cache, pages, board, main) : NotFound(ctx, "No such board", "There is no board of that name."));

        // The date must also come out the same when written back, so a day has a single accepted
        // spelling and a single address. KnownBoard then refuses days too far ahead.
        app.MapMethods("/daily/{date}", GetOrHead, (HttpContext ctx, string date) =>
            DailyChallenge.TryParse(date, out var d) && DailyChallenge.Text(d) == date && KnownBoard(o, DailyChallenge.Board(d))
                ? BoardPage(ctx, cache, pages, DailyChallenge.Board(d), main)
                : NotFound(ctx, "No such day", "Daily boards are named by their day, like /daily/" + DailyChallenge.Text(DateOnly.FromDateTime(DateTime.UtcNow)) + "."));

        app.MapMethods("/runs/{runId}", GetOrHead, async (HttpContext ctx, string runId) =>
        {
            // Only the hyphenated form of an id is accepted. Writing the parsed id back gives
            // lower case, so an address typed in capitals finds the same run.
            if (!Guid.TryParseExact(runId, "D", out var g)) return await NotFound(ctx, "No such run", "There is no run with that id.");
            var run = await pages.RunAsync(g.ToString(), ctx.RequestAborted);
            if (run == null) return await NotFound(ctx, "No such run", "There is no run with that id.");
            // A waiting run will change, so its page must not be stored: under RunCache a browser
            // could go on showing it for an hour after the verdict.
            if (run.Status is "started" or "queued")
                return await Write(ctx, 200, NoStore, Views.Waiting(run));
            if (!run.Verified) return await NotFound(ctx, "No such run", "This run was not verified, so it has no page.");
            return await Write(ctx, 200, RunCache, Views.Run(run, main));
        });

        app.MapMethods("/runs/{runId}/replay", GetOrHead, async (HttpContext ctx, string runId) =>
        {
            if (!Guid.TryParseExact(runId, "D", out var g)) return await NotFound(ctx, "No such run", "There is no run with that id.");
            string id = g.ToString();
            var run = await pages.RunAsync(id, ctx.RequestAborted);
            // The file is fetched only once the run is known to be verified; an unknown run, an
            // unverified one and a missing file share one answer.
            var file = run is { Verified: true } ? await store.GetReplayAsync(id, ctx.RequestAborted) : null;
            if (file == null) return await NotFound(ctx, "No such replay", "Replays are offered for verified runs only.");
            // Set by hand because Results.Bytes does not pass through Write.
            Headers(ctx, RunCache);
            ctx.Response.Headers.ContentDisposition = $"attachment; filename=\"{Views.ReplayFileName(id)}\"";
            return Results.Bytes(file, "application/octet-stream");
        });

        foreach (var f in new[] { SiteFiles.Css, SiteFiles.Script })
            app.MapMethods(f.Path, GetOrHead, (Func<HttpContext, IResult>)(ctx =>
            {
                // A year is possible because the path holds a digest of the bytes: changed content
                // gets a new address.
                Headers(ctx, "public, max-age=31536000, immutable");
                return Results.Bytes(f.Bytes, f.ContentType);
            }));

        app.MapMethods("/operator", GetOrHead, (Func<HttpContext, Task<IResult>>)(async ctx =>
        {
            // No password prompt is sent here, since no token could be accepted.
            if (operatorHash == null)
                return await Write(ctx, 403, NoStore, Views.Message("Operator page off", "This server has no operator token set, so its operator page is off."));
            if (!Authorized(ctx, operatorHash))
            {
                // This header is what makes a browser ask for a password; it must be set before
                // the result is executed.
                ctx.Response.Headers.WWWAuthenticate = "Basic realm=\"Stockadia operator\", charset=\"UTF-8\"";
                return await Write(ctx, 401, NoStore, Views.Message("Operator page", "This page needs the operator token (any user name, the token as the password)."));
            }
            var hits = await store.DailyAsync(OperatorDays, ctx.RequestAborted);
            var queue = await pages.QueueAsync(ctx.RequestAborted);
            var rejections = await pages.RejectionsByDayAsync(OperatorDays, ctx.RequestAborted);
            return await Write(ctx, 200, NoStore, Views.Operator(hits, queue, rejections, OperatorDays));
        }));

        // Any other address a browser asks for gets a page too; the API's own misses keep their answers.
        app.MapFallback(async (HttpContext ctx) =>
        {
            var path = ctx.Request.Path;
            // Prefixes match whole segments: /api/x gets the bare 404, while /apiary gets a page.
            bool page = (HttpMethods.IsGet(ctx.Request.Method) || HttpMethods.IsHead(ctx.Request.Method))
                && !path.StartsWithSegments("/api") && !path.StartsWithSegments("/collect") && !path.StartsWithSegments("/health");
            // This handler returns no result to the framework, so the page has to be executed here
            // or nothing would be sent.
            if (page) { await (await NotFound(ctx, "Not found", "There is no page at this address.")).ExecuteAsync(ctx); return; }
            ctx.Response.StatusCode = 404;
        });
    }

    private static bool KnownBoard(ServerOptions o, string board)
    {
        if (Array.IndexOf(o.Boards, board) >= 0) return true;
        // Daily boards: any past day, today, and tomorrow (a day ahead of UTC for some players).
        return Views.DailyDay(board) is { } d && d <= DateOnly.FromDateTime(DateTime.UtcNow).AddDays(1);
    }

    private static async Task<IResult> BoardPage(HttpContext ctx, PageCache cache, PageStore pages, string board, string main)
    {
        // Stays 1 when the query has no page.
        int page = 1;
        // NumberStyles.None takes digits only, so "+2", "-1" and " 2" are refused, as is a page
        // given twice. The upper bound also limits the row offset computed below.
        if (ctx.Request.Query.TryGetValue("page", out var pq)
            && (pq.Count != 1 || !int.TryParse(pq[0], System.Globalization.NumberStyles.None, Html.C, out page) || page < 1 || page > 1_000_000))
            return await Write(ctx, 400, NoStore, Views.Message("No such page", "The page of a board is a whole number from 1."));
        // The key uses the parsed number, so no page, page=1 and page=01 share one entry.
        return await Cached(ctx, cache, board + "|" + page.ToString(Html.C), async ct =>
        {
            var (rows, total) = await pages.BoardAsync(board, (page - 1) * Views.PageRows, Views.PageRows, ct);
            // Division rounded up, with at least one page so an empty board still shows. If
            // PageRows were 50, 101 rows would give 150 / 50 = 3 pages, and 0 rows would give 49 /
            // 50 = 0, raised to 1.
            int pagesCount = (int)Math.Max(1, (total + Views.PageRows - 1) / Views.PageRows);
            // The row count is known only after the query, so a page past the end is found here;
            // PageCache does not keep a 404.
            if (page > pagesCount)
                return (404, Views.Message("No such page", $"This board has {pagesCount} page(s)."));
            return (200, Views.Board(board, main, rows, total, page, pagesCount));
        });
    }

    private static async Task<IResult> Cached(HttpContext ctx, PageCache cache, string key, Func<CancellationToken, Task<(int, byte[])>> render)
    {
        // The abort token ends only this request's wait; the render itself goes on for other
        // readers.
        var p = await cache.GetAsync(key, render, ctx.RequestAborted);
        if (p.Status != 200) return await Write(ctx, p.Status, NoStore, p.Body);
        ctx.Response.Headers.ETag = p.ETag;
        // The header may list several tags, separated by commas. Only an exact match counts, so a
        // weak tag (W/ in front) or * gets the full page.
        if (ctx.Request.Headers.IfNoneMatch.Any(v => v != null && v.Split(',').Any(t => t.Trim() == p.ETag)))
        {
            // The 304 repeats the cache rule, which starts the browser's short life for the page
            // again; the tag is already set.
            Headers(ctx, BoardCache);
            return Results.StatusCode(304);
        }
        return await Write(ctx, 200, BoardCache, p.Body);
    }

    /// <summary>
    /// With no-cache a stored copy must be revalidated before use, so a page that comes to exist
    /// later is not hidden by an old 404.
    /// </summary>
    private static Task<IResult> NotFound(HttpContext ctx, string title, string text) =>
        Write(ctx, 404, "no-cache", Views.Message(title, text));

    private static Task<IResult> Write(HttpContext ctx, int status, string cacheRule, byte[] body)
    {
        Headers(ctx, cacheRule);
        return Task.FromResult<IResult>(new PageResult(status, body));
    }

    private sealed class PageResult(int status, byte[] body) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/html; charset=utf-8";
            // Set before the HEAD check, so HEAD reports the length GET would send.
            ctx.Response.ContentLength = body.Length;
            return HttpMethods.IsHead(ctx.Request.Method) ? Task.CompletedTask : ctx.Response.Body.WriteAsync(body).AsTask();
        }
    }

    /// <summary>The headers every page carries.</summary>
    public static void Headers(HttpContext ctx, string cacheRule)
    {
        // Call this before the body starts, as headers can't change after that. Each assignment
        // replaces an earlier value.
        var h = ctx.Response.Headers;
        h.ContentSecurityPolicy = Policy;
        h.CacheControl = cacheRule;
        h.XContentTypeOptions = "nosniff";
        h["Referrer-Policy"] = "same-origin";
    }

    // ------------------------------------------------------------------ the operator's token

    /// <summary>The digest the operator's token is compared through, or null when the page is off (no token, or one too short to be a secret).</summary>
    private static byte[]? OperatorHash(ServerOptions o, ILogger log)
    {
        string t = o.OperatorToken ?? "";
        // An unset token is a normal choice and passes silently; one that is too short is logged,
        // since somebody meant to turn the page on.
        if (t.Length == 0) return null;
        if (t.Length < MinOperatorTokenChars)
        {
            log.LogWarning("The operator page is off: its token is shorter than {Min} characters.", MinOperatorTokenChars);
            return null;
        }
        return SHA256.HashData(Encoding.UTF8.GetBytes(t));
    }

    /// <summary>
    /// True when the request carries the operator's token, as the password of Basic authentication (what
    /// a browser asks for) or as a bearer token. Both sides are compared as digests in constant time, so
    /// neither the token's characters nor its length show in the time of an answer.
    /// </summary>
    public static bool Authorized(HttpContext ctx, byte[] expected)
    {
        string? h = ctx.Request.Headers.Authorization;
        // The length cap bounds the decoding and hashing a request can cause before it is
        // authorized.
        if (string.IsNullOrEmpty(h) || h.Length > 1024) return false;
        string? given = null;
        if (h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) given = h[7..].Trim();
        else if (h.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                string pair = Encoding.UTF8.GetString(Convert.FromBase64String(h[6..].Trim()));
                // Only the first colon splits name from password, so "any:ab:cd" gives "ab:cd".
                // Without a colon nothing is given and the request is refused.
                int colon = pair.IndexOf(':');
                if (colon >= 0) given = pair[(colon + 1)..];
            }
            catch (FormatException) { return false; }
        }
        if (given == null) return false;
        // Both sides are 32-byte digests, so expected must be the SHA-256 that OperatorHash makes,
        // not the token's own bytes.
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), expected);
    }
}
