/*
 * Requests the site's pages from an in-process server and compares exact pieces of their HTML, so
 * a change of markup in the pages needs a change here too. Data gets in by two ways:
 * VerifiedHostileRun plays a run and lets the server's own workers verify it, while Seed and
 * several tests write through the store and settle the jobs by hand. The second way needs a server
 * started with "--verify 0", or a worker could take a job before the test does. Each test that
 * needs a server builds its own on a fresh database, so no rows are shared between tests.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Stockadia.Game.Core;
using Stockadia.Game.Scenes;
using Stockadia.Server.Pages;
using Stockadia.Server.Store;

namespace Stockadia.Server.Tests;

/// <summary>The web pages: what they show of verified runs, how they treat hostile text, their headers, misses and the operator's door.</summary>
public sealed class PageTests
{
    /// <summary>
    /// Holds angle brackets, an ampersand and double quotes, characters that would change the page
    /// if written raw into text or an attribute. The browser test passes the same name to its
    /// script.
    /// </summary>
    public const string Hostile = "<b>Ada</b> & \"Co\"";
    /// <summary>
    /// Given to the server as its setting and sent back by the tests. It has to be long enough to
    /// count as a token, since the setting "short" turns the operator page off.
    /// </summary>
    private const string OperatorToken = "op-token-0123456789abcdef";

    /// <summary>A run really played, submitted through the API under the hostile name and verified by the server.</summary>
    public static async Task<(string RunId, Stockadia.Game.Scenes.RunOutcome Outcome, byte[] Replay)> VerifiedHostileRun(GameClient client)
    {
        // Register stores the new token in the client, and the calls after it send that token, so
        // it has to come first.
        await client.Register(Hostile);
        var (runId, seed) = await client.StartRun();
        // The run has to be played from the seed the server handed out. Runs.Play keeps one replay
        // per seed, so asking again for the same seed costs nothing.
        var replay = Runs.Play(seed);
        var r = await client.Submit(runId, replay);
        // Accepted means the replay has been taken in, not that it is verified; Settled polls for
        // that and gives a null reason on success.
        Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
        Assert.Equal(("verified", (string?)null), await client.Settled(runId));
        return (runId, Runs.OutcomeOf(replay), replay.ToBytes());
    }

    /// <summary>
    /// Error statuses come back like any other response, because SendAsync does not throw on them;
    /// the tests of misses depend on that. The body is read here so a caller can drop either half
    /// of the result.
    /// </summary>
    private static async Task<(HttpResponseMessage Response, string Body)> Get(HttpClient http, string path, AuthenticationHeaderValue? auth = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, path);
        if (auth != null) req.Headers.Authorization = auth;
        var res = await http.SendAsync(req);
        return (res, await res.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The rules shared by found pages, misses, HEAD answers and the operator page. GetValues
    /// throws when a header is absent, so a missing header fails the test as a wrong one does. The
    /// path serves the failure message.
    /// </summary>
    private static void AssertPageHeaders(HttpResponseMessage r, string path)
    {
        string csp = string.Join(";", r.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("script-src 'self'", csp);
        Assert.DoesNotContain("unsafe-inline", csp);
        Assert.True(r.Headers.CacheControl != null, $"{path} has no cache rule");
        Assert.Equal("nosniff", Assert.Single(r.Headers.GetValues("X-Content-Type-Options")));
    }

    /// <summary>
    /// Compares three accounts of one run: the outcome in the replay's own report, the figures on
    /// the page and the row in the database. It runs on both engines because the figures pass
    /// through each one's storage.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDb.Engines), MemberType = typeof(TestDb))]
    public async Task A_verified_run_shows_on_the_front_page_and_its_own_page_with_the_figures_the_verifier_counted(Engine engine)
    {
        // No "--verify 0" here: the workers have to run, or the submitted run would wait in the
        // queue until Settled times out.
        await using var server = new TestServerHost(TestDb.Fresh(engine));
        var client = new GameClient(server.Client);
        var (runId, outcome, replayBytes) = await VerifiedHostileRun(client);

        var (front, html) = await Get(server.Client, "/");
        Assert.Equal(HttpStatusCode.OK, front.StatusCode);
        AssertPageHeaders(front, "/");
        Assert.Contains("text/html", front.Content.Headers.ContentType!.ToString());
        // The name is text: escaped, never markup.
        Assert.Contains("&lt;b&gt;Ada&lt;/b&gt; &amp; &quot;Co&quot;", html);
        Assert.DoesNotContain("<b>Ada", html);
        Assert.Contains($"<a href=\"/runs/{runId}\">", html);
        // Looks for the bare tag, as inline script would use; a script tag with a src attribute
        // does not match.
        Assert.DoesNotContain("<script>", html);

        var (runRes, run) = await Get(server.Client, "/runs/" + runId);
        Assert.Equal(HttpStatusCode.OK, runRes.StatusCode);
        AssertPageHeaders(runRes, "/runs");
        Assert.Contains("&lt;b&gt;Ada&lt;/b&gt;", run);
        Assert.DoesNotContain("<b>Ada", run);
        // Writes numbers with group separators as the page does, so 1234 is looked for as "1,234".
        string N(long n) => n.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"<dt>Waves</dt><dd>{N(outcome.Waves)}</dd>", run);
        Assert.Contains($"<dt>Kills</dt><dd>{N(outcome.Kills)}</dd>", run);
        Assert.Contains($"<dt>Coins</dt><dd>{N(outcome.RoundedCoins)}</dd>", run);

        // The figures are the verifier's own: the stored statistics of the re-simulation.
        var stored = await server.Services.GetRequiredService<PageStore>().RunAsync(runId);
        Assert.NotNull(stored!.Stats);
        // The kill count is stored twice, in a column of its own and inside the statistics, and
        // both have to agree with the replay.
        Assert.Equal(outcome.Kills, stored.Kills);
        Assert.Equal(outcome.Kills, stored.Stats!.TotalKills);
        Assert.True(stored.PlayMs > 0);
        // Weapons without a shot are left out, so the test takes no stand on whether the page
        // lists them.
        var fired = stored.Stats.Weapons.Where(w => w.Shots > 0).ToList();
        foreach (var w in fired) Assert.Contains($"<td>{Views.WeaponName(w.Kind)}</td><td class=\"n\">{N(w.Shots)}</td>", run);
        // One bar per wave in each of the chart's two panels.
        Assert.Contains("<svg role=\"img\"", run);
        // A run of 5 waves has to give 10 bars. The pattern includes the class, so other
        // rectangles in the chart are not counted.
        Assert.Equal(2 * stored.Stats.Waves.Length, Regex.Count(run, "<rect class=\"bar\""));

        // The replay offered is the one submitted, with the command that plays it back.
        Assert.Contains($"href=\"/runs/{runId}/replay\"", run);
        // The command and the download's header below both have to use the name from
        // ReplayFileName, or the command would not find the saved file.
        Assert.Contains($"--replay {Views.ReplayFileName(runId)}", run);
        var file = await server.Client.GetAsync($"/runs/{runId}/replay");
        Assert.Equal(HttpStatusCode.OK, file.StatusCode);
        // Compared byte for byte, so a replay that was read and written again with any difference
        // would fail.
        Assert.Equal(replayBytes, await file.Content.ReadAsByteArrayAsync());
        Assert.Contains(Views.ReplayFileName(runId), file.Content.Headers.ContentDisposition!.ToString());
    }

    [Fact]
    public async Task Escaping_covers_markup_quotes_and_control_characters()
    {
        // The added 'x' brings in single quotes, which the hostile name lacks; they become &#39;.
        Assert.Equal("&lt;b&gt;Ada&lt;/b&gt; &amp; &quot;Co&quot; &#39;x&#39;", Html.Escape(Hostile + " 'x'"));
        // The control character is replaced by U+FFFD and not dropped, so the text keeps its three
        // characters.
        Assert.Equal("a\uFFFDb", Html.Escape("a\u0007b"));
        // A missing text renders as nothing instead of throwing.
        Assert.Equal("", Html.Escape(null));
        // The site's own link text and addresses pass through the same escaping.
        var h = new Html().Link("/runs/" + Html.Segment("a\"b"), "<i>");
        // Two encodings meet here: the quote in the address becomes %22 and cannot end the href
        // attribute, while the link text gets HTML entities.
        Assert.Equal("<a href=\"/runs/a%22b\">&lt;i&gt;</a>", h.ToString());
        await Task.CompletedTask;
    }

    /// <summary>
    /// The status tells two kinds of miss apart: 404 for something that does not exist, 400 for a
    /// page number that is not valid. On an empty board page=0 and page=abc give 400, but page=2 is
    /// a proper number past the end and gives 404. The days cover a month 13, a date without dashes
    /// and a day still to come; the random ids are well formed but unknown.
    /// </summary>
    public static IEnumerable<TheoryDataRow<string, int>> Misses => new TheoryDataRow<string, int>[]
    {
        new("/runs/not-a-run", 404),
        new("/runs/" + Guid.NewGuid(), 404),
        new("/runs/" + Guid.NewGuid() + "/replay", 404),
        new("/boards/no_such_board", 404),
        new("/boards/" + Uri.EscapeDataString("<script>alert(1)</script>"), 404),
        new("/daily/2027-13-01", 404),
        new("/daily/20270101", 404),
        new("/daily/" + DailyChallenge.Text(DateOnly.FromDateTime(DateTime.UtcNow).AddDays(30)), 404),
        new("/no/such/page", 404),
        new("/boards/leaderboard_stockadia?page=0", 400),
        new("/boards/leaderboard_stockadia?page=abc", 400),
        new("/boards/leaderboard_stockadia?page=2", 404),
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public async Task Unknown_runs_boards_days_and_pages_get_a_page_saying_so(string path, int status)
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--verify", "0");
        var (r, html) = await Get(server.Client, path);
        Assert.Equal(status, (int)r.StatusCode);
        AssertPageHeaders(r, path);
        Assert.StartsWith("<!doctype html>", html);
        // One of the paths carries a script tag, which must not come back as markup if the page
        // repeats what was asked for.
        Assert.DoesNotContain("<script>", html);
    }

    [Fact]
    public async Task A_head_request_gets_the_pages_headers_without_its_body()
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--verify", "0");
        // A found page and a missing one are both asked for, since a miss has to keep to the same
        // header rules.
        foreach (var (path, status) in new[] { ("/", HttpStatusCode.OK), ("/runs/" + Guid.NewGuid(), HttpStatusCode.NotFound) })
        {
            var r = await server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
            Assert.Equal(status, r.StatusCode);
            AssertPageHeaders(r, path);
            Assert.Empty(await r.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task The_apis_own_misses_keep_their_problem_answers()
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--verify", "0");
        // Unknown addresses under /api are read by programs, so they must not get the site's HTML
        // page. An answer without a content type passes too, hence the empty string below.
        var r = await server.Client.GetAsync("/api/no-such-endpoint");
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        Assert.DoesNotContain("text/html", r.Content.Headers.ContentType?.ToString() ?? "");
        // A POST to an unknown address also has to end as 404.
        var post = await server.Client.PostAsync("/no-such-page", new StringContent("x"));
        Assert.Equal(HttpStatusCode.NotFound, post.StatusCode);
    }

    /// <summary>Fills a board straight through the store with verified rows (no replays needed).</summary>
    private static async Task<List<string>> Seed(LeaderboardStore store, string board, int rows, string namePrefix = "Seed ")
    {
        // Filled best run first, so an index in this list is the rank less one: runs[0] is rank 1
        // and runs[50] is rank 51.
        var runs = new List<string>();
        for (int i = 0; i < rows; i++)
        {
            string install = Guid.NewGuid().ToString(), run = Guid.NewGuid().ToString();
            // Three digits keep one name from being the start of another: "Today 1" would also be
            // found inside "Today 10", but "Today 001" is not inside "Today 010". The install id
            // makes each hash different.
            await store.AddInstallAsync(install, namePrefix + i.ToString("000"), "hash-" + install);
            await store.AddRunAsync(run, install, board, i);
            // Waves fall by one a row, which fixes the rank order without ties inside one call.
            // Keep rows at 1000 or fewer, or the count reaches zero and below.
            int waves = 1000 - i;
            await store.SubmitAsync(run, install, waves, 0, RunOutcome(waves), new byte[] { 0 });
            // Each job is taken right after its submit and finished under the same worker name, so
            // the job in hand is this row's as long as nothing else waits in the queue.
            var job = await store.TakeJobAsync("seed", 60_000);
            await store.FinishAsync(job!, "seed", true, null);
            runs.Add(run);
        }
        return runs;
    }

    /// <summary>
    /// The score has to be packed from the same waves and zero coins that the callers submit. The
    /// type is written in full because this method has the same name.
    /// </summary>
    private static long RunOutcome(int waves) => Stockadia.Game.Scenes.RunOutcome.PackScore(waves, 0);

    [Fact]
    public async Task A_board_pages_by_fifty_in_rank_order_and_the_front_page_lists_the_top_hundred()
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--verify", "0");
        // 120 rows make pages of 50, 50 and 20, so page 4 is the first one past the end.
        var runs = await Seed(server.Store, "leaderboard_stockadia", 120);
        // Counts a row by its opening tag and first number cell, with or without the podium class,
        // so heading rows are not counted.
        int Rows(string html) => Regex.Count(html, "<tr( class=\"podium\")?><td class=\"n\">");

        var (_, front) = await Get(server.Client, "/");
        Assert.Equal(100, Rows(front));
        Assert.Contains("The top 100 of 120", front);
        // Index 99 is rank 100, the last one listed; index 100 is rank 101 and has to be absent.
        Assert.Contains($"/runs/{runs[99]}", front);
        Assert.DoesNotContain($"/runs/{runs[100]}", front);

        var (_, p2) = await Get(server.Client, "/boards/leaderboard_stockadia?page=2");
        Assert.Equal(50, Rows(p2));
        // Rank 51 is the first row of page 2. Names count from zero, so it is "Seed 050".
        Assert.Contains("<tr><td class=\"n\">51</td><td class=\"name\"><a href=\"/runs/" + runs[50] + "\">Seed 050</a>", p2);
        // Only the board's first three ranks stand out, not a page's first three rows.
        Assert.Equal(3, Regex.Count(front, "<tr class=\"podium\">"));
        Assert.DoesNotContain("podium", p2);
        // The link back to the first page has no page number, which keeps one address for that
        // page.
        Assert.Contains("rel=\"prev\" href=\"/boards/leaderboard_stockadia\"", p2);
        Assert.Contains("rel=\"next\" href=\"/boards/leaderboard_stockadia?page=3\"", p2);
        var (_, p3) = await Get(server.Client, "/boards/leaderboard_stockadia?page=3");
        Assert.Equal(20, Rows(p3));
        Assert.DoesNotContain("rel=\"next\"", p3);
        var (last, _) = await Get(server.Client, "/boards/leaderboard_stockadia?page=4");
        Assert.Equal(HttpStatusCode.NotFound, last.StatusCode);
    }

    [Fact]
    public async Task Daily_boards_show_today_on_the_front_page_and_past_days_as_links()
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--verify", "0");
        // Days are counted in UTC here, and the front page is expected to call the same day today.
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        // The names run from 000 to 011, so a list of ten ends at "Today 009".
        await Seed(server.Store, DailyChallenge.Board(today), 12, "Today ");
        await Seed(server.Store, DailyChallenge.Board(today.AddDays(-3)), 2, "Past ");

        var (_, front) = await Get(server.Client, "/");
        Assert.Contains("Daily challenge " + DailyChallenge.Text(today), front);
        Assert.Contains("Today 009", front);
        Assert.DoesNotContain("Today 010", front); // ten of today's rows on the front page
        Assert.Contains($"<a href=\"/daily/{DailyChallenge.Text(today.AddDays(-3))}\">", front);

        var (day, html) = await Get(server.Client, "/daily/" + DailyChallenge.Text(today.AddDays(-3)));
        Assert.Equal(HttpStatusCode.OK, day.StatusCode);
        // The past board has two rows, 000 and 001. The check after it shows that one day's rows
        // do not leak into another's.
        Assert.Contains("Past 001", html);
        Assert.DoesNotContain("Today 0", html);
        // A past day nobody played is an empty board, not a miss.
        var (empty, emptyHtml) = await Get(server.Client, "/daily/" + DailyChallenge.Text(today.AddDays(-40)));
        Assert.Equal(HttpStatusCode.OK, empty.StatusCode);
        Assert.Contains("Nobody has finished this day", emptyHtml);
    }

    [Fact]
    public async Task Rendered_board_pages_are_kept_until_the_board_changes()
    {
        // 600000 ms is ten minutes, long enough that no page expires by age during the test; what
        // changes the page below is the invalidation.
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--verify", "0", "--PageCacheMs", "600000");
        var cache = server.Services.GetRequiredService<PageCache>();
        await Seed(server.Store, "leaderboard_stockadia", 3);
        var (first, a) = await Get(server.Client, "/");
        // Read after the first request, which may render, so the five repeats have to add nothing
        // to it.
        long renders = cache.Renders;
        for (int i = 0; i < 5; i++) Assert.Equal(a, (await Get(server.Client, "/")).Body);
        Assert.Equal(renders, cache.Renders);

        // A revalidation with the page's tag costs nothing.
        var req = new HttpRequestMessage(HttpMethod.Get, "/");
        req.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        Assert.Equal(HttpStatusCode.NotModified, (await server.Client.SendAsync(req)).StatusCode);

        // A new verified row reaches the store; once the board cache moves on (as the verifier does), the page is new.
        await Seed(server.Store, "leaderboard_stockadia", 1, "Newcomer ");
        // Writing straight to the store does not tell the cache, so the old page is still expected
        // at this point.
        Assert.DoesNotContain("Newcomer", (await Get(server.Client, "/")).Body);
        server.Services.GetRequiredService<Stockadia.Server.Api.TopCache>().Invalidate();
        var (after, b) = await Get(server.Client, "/");
        Assert.Contains("Newcomer 000", b);
        // The tag has to change with the content, or a browser holding the old page would be told
        // it is still current.
        Assert.NotEqual(first.Headers.ETag!.Tag, after.Headers.ETag!.Tag);
    }

    [Fact]
    public async Task A_run_still_in_the_queue_says_so_and_a_rejected_one_has_no_page()
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--verify", "0");
        var store = server.Store;
        await store.AddInstallAsync("i", Hostile, "hash-i");
        string queued = Guid.NewGuid().ToString(), rejected = Guid.NewGuid().ToString();
        // The order matters: this run is submitted, taken and rejected before the other is
        // submitted, so the job taken can be no other. The second run's job is left untaken and
        // stays in the queue.
        await store.AddRunAsync(rejected, "i", "leaderboard_stockadia", 1);
        await store.SubmitAsync(rejected, "i", 9, 0, RunOutcome(9), new byte[] { 0 });
        await store.FinishAsync((await store.TakeJobAsync("w", 60_000))!, "w", false, "implausible: 9 waves in 1 s of play (at most 1)");
        await store.AddRunAsync(queued, "i", "leaderboard_stockadia", 2);
        await store.SubmitAsync(queued, "i", 1, 0, RunOutcome(1), new byte[] { 0 });

        var (q, qHtml) = await Get(server.Client, "/runs/" + queued);
        Assert.Equal(HttpStatusCode.OK, q.StatusCode);
        Assert.Contains("being verified", qHtml);
        Assert.Contains("&lt;b&gt;Ada", qHtml);
        // A waiting run's page changes once the run is settled, so no copy of it may be stored.
        Assert.True(q.Headers.CacheControl!.NoStore);
        var (rej, _) = await Get(server.Client, "/runs/" + rejected);
        // A rejected run answers like an unknown one. The replays of both runs are refused too: a
        // replay is not offered while its run waits.
        Assert.Equal(HttpStatusCode.NotFound, rej.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync($"/runs/{rejected}/replay")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync($"/runs/{queued}/replay")).StatusCode);
    }

    /// <summary>
    /// The form HTTP Basic uses: "user:password" as UTF-8 bytes in base64.
    /// </summary>
    private static AuthenticationHeaderValue Basic(string user, string password) =>
        new("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(user + ":" + password)));

    /// <summary>
    /// The names are keys for the switch in the test below. A name the switch does not know sends
    /// no header, just as "none" does, so a new case needs an arm there as well.
    /// </summary>
    public static IEnumerable<TheoryDataRow<string, int>> OperatorDoors => new TheoryDataRow<string, int>[]
    {
        new("none", 401),
        new("basic-wrong", 401),
        new("basic-prefix", 401),
        new("bearer-wrong", 401),
        new("garbage", 401),
        new("basic", 200),
        new("bearer", 200),
    };

    [Theory]
    [MemberData(nameof(OperatorDoors))]
    public async Task The_operator_page_opens_only_with_its_token(string how, int status)
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--verify", "0", "--OperatorToken", OperatorToken);
        // The near misses are the token less its last character and the token with one more, so
        // comparing just a common start would not pass. The text that is not base64 has to end as
        // 401 and not as a server error. The user name does not count: "anyone" gets in with the
        // right token.
        AuthenticationHeaderValue? auth = how switch
        {
            "basic-wrong" => Basic("op", "not-the-token-at-all"),
            "basic-prefix" => Basic("op", OperatorToken[..^1]),
            "bearer-wrong" => new("Bearer", OperatorToken + "x"),
            "garbage" => new("Basic", "%%%not-base64%%%"),
            "basic" => Basic("anyone", OperatorToken),
            "bearer" => new("Bearer", OperatorToken),
            _ => null,
        };
        var (r, html) = await Get(server.Client, "/operator", auth);
        Assert.Equal(status, (int)r.StatusCode);
        AssertPageHeaders(r, "/operator");
        Assert.True(r.Headers.CacheControl!.NoStore);
        Assert.DoesNotContain(OperatorToken, html);
        // The Basic challenge is what makes a browser ask for the token.
        if (status == 401) Assert.StartsWith("Basic", r.Headers.WwwAuthenticate.ToString());
        else Assert.Contains("Verification queue", html);
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    public async Task Without_a_proper_token_the_operator_page_is_off(string token)
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--verify", "0", "--OperatorToken", token);
        // Sends the very token that was configured, so the refusal comes from the page being off
        // and not from a mismatch. For the empty setting "x" stands in, to have something to send.
        // The status is 403 and not 401, since no login would help.
        var (r, _) = await Get(server.Client, "/operator", new AuthenticationHeaderValue("Bearer", token.Length == 0 ? "x" : token));
        Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode);
    }

    [Theory]
    [MemberData(nameof(TestDb.Engines), MemberType = typeof(TestDb))]
    public async Task The_operator_page_counts_the_queue_rejections_by_reason_and_hits_a_day(Engine engine)
    {
        await using var server = new TestServerHost(TestDb.Fresh(engine), "--verify", "0", "--OperatorToken", OperatorToken);
        var store = server.Store;
        await store.AddInstallAsync("i", "P", "hash-i");
        // Null stands for a verified run, as the call to FinishAsync turns it into true. The four
        // jobs become 4 done, 1 verified and 3 rejected. Two of the reasons share the text before
        // their colon and have to be counted as one kind.
        foreach (var reason in new[] { "implausible: 9 waves in 1 s", "implausible: 30 coins from 0 kills", "damaged replay: <bad>", null })
        {
            string run = Guid.NewGuid().ToString();
            await store.AddRunAsync(run, "i", "leaderboard_stockadia", 1);
            await store.SubmitAsync(run, "i", 1, 0, RunOutcome(1), new byte[] { 0 });
            await store.FinishAsync((await store.TakeJobAsync("w", 60_000))!, "w", reason == null, reason);
        }
        // Submitted after the first four are finished, so the takes above could not pick these up
        // by mistake.
        for (int i = 0; i < 2; i++)
        {
            string run = Guid.NewGuid().ToString();
            await store.AddRunAsync(run, "i", "leaderboard_stockadia", 1);
            await store.SubmitAsync(run, "i", 1, 0, RunOutcome(1), new byte[] { 0 });
        }
        await store.TakeJobAsync("w", 60_000); // one of the two is running, the other waits
        // One event dated today in UTC, which the page has to show as 1 hit with 0 screen views
        // and 1 event.
        await store.AddHitAsync(new AnalyticsHit(DateTime.UtcNow.ToString("yyyy-MM-dd"), "event", "UA-1-1", "c", null, "SCORE", "1 / 00000"));

        var (_, html) = await Get(server.Client, "/operator", new AuthenticationHeaderValue("Bearer", OperatorToken));
        Assert.Contains("<dt>Waiting</dt><dd>1</dd>", html);
        Assert.Contains("<dt>Running</dt><dd>1</dd>", html);
        Assert.Contains("<dt>Done</dt><dd>4</dd>", html);
        Assert.Contains("<dt>Verified</dt><dd>1</dd>", html);
        Assert.Contains("<dt>Rejected</dt><dd>3</dd>", html);
        Assert.Contains("<tr><td>implausible</td><td class=\"n\">2</td></tr>", html);
        Assert.Contains("<tr><td>damaged replay</td><td class=\"n\">1</td></tr>", html);
        Assert.Contains("id=\"hits\"", html);
        Assert.Contains(": 1 hits (0 screen views, 1 events)", html);
        Assert.Contains(": 3 rejected", html);
    }

    /// <summary>
    /// Details are cut off so that rejections differing just in their figures count together: the
    /// cases end at a colon, at an opening parenthesis and before a number, with the space before
    /// it trimmed. Null and empty text share one group.
    /// </summary>
    [Theory]
    [InlineData("implausible: 9 waves in 1 s of play (at most 1)", "implausible")]
    [InlineData("the replay was made with other game content (content-1, the server runs content-2)", "the replay was made with other game content")]
    [InlineData("the score 5 does not pack 1 waves and 0 coins", "the score")]
    [InlineData("", "(no reason)")]
    [InlineData(null, "(no reason)")]
    public void A_rejection_is_grouped_by_the_kind_of_its_reason(string? reason, string kind) =>
        Assert.Equal(kind, PageStore.ReasonKind(reason));

    [Theory]
    [MemberData(nameof(TestDb.Engines), MemberType = typeof(TestDb))]
    public async Task The_run_statistics_table_comes_to_a_database_of_the_version_before(Engine engine)
    {
        {
            string cs = TestDb.Fresh(engine);
            // The first open brings the schema up to date, which gives the statements below
            // something to drop.
            using (var db = Database.Open(cs))
            {
                // Back to the version before the run statistics (the verifier's tables stay).
                await using var c = await db.OpenAsync();
                // Deleting the rows above version 2 matters as much as the drops: with them in
                // place, the next open would take those migrations as done and not create the
                // table again.
                foreach (var sql in new[] { "DROP INDEX runs_status_verified", "DROP TABLE run_stats", "DELETE FROM schema_migrations WHERE version > 2" })
                {
                    await using var cmd = Sql.Command(c, sql);
                    await cmd.ExecuteNonQueryAsync();
                }
            }
            // Opening again has to bring back the dropped table; the saves below fail without it.
            using var again = Database.Open(cs);
            var pages = new PageStore(again);
            var store = new LeaderboardStore(again);
            await store.AddInstallAsync("i", "P", "h");
            await store.AddRunAsync("r", "i", "b", 1);
            var stats = new RunStatsData { Waves = new[] { new WaveStatsRow(1, 10, 4, 4, 0, 0, 12.5f, 0, 0) } };
            await pages.SaveFiguresAsync("r", new RunFigures(4, 10.25, stats));
            await pages.SaveFiguresAsync("r", new RunFigures(5, 11, stats)); // verified again: replaced
            var run = await pages.RunAsync("r");
            // The second save wins: 5 kills and not 4, and 11 seconds kept as 11000 ms.
            Assert.Equal((5, 11000L), (run!.Kills!.Value, run.PlayMs!.Value));
            // 12.5 has an exact binary form, so it can be compared without a tolerance after being
            // stored and read back.
            Assert.Equal(12.5f, Assert.Single(run.Stats!.Waves).HeroDamage);
        }
    }
}
