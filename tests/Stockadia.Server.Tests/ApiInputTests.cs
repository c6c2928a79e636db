/*
 * Sends the server wrong, excessive and odd requests over HTTP and checks the status, the problem
 * body and what is left in the database. Each test starts its own server on a fresh SQLite file,
 * so rate limits, runs and hits do not leak from one test into another. A GameClient registers an
 * install, keeps the token it gets and sends it with later calls unless a call passes another. The
 * bad requests come from a table, and after each of them the open run and the board are read again
 * to show that nothing changed.
 */
using System.Net;
using System.Text;

namespace Stockadia.Server.Tests;

/// <summary>What the API answers to missing credentials, bad bodies, floods and analytics hits: 4xx problems, never a 5xx.</summary>
public sealed class ApiInputTests
{
    [Fact]
    public async Task Calls_without_a_known_token_get_401_problems_and_tokens_are_stored_only_hashed()
    {
        string db = TestDb.Fresh(Engine.Sqlite);
        string token, runId;
        await using (var server = new TestServerHost(db, "--verify", "0"))
        {
            var c = new GameClient(server.Client);
            await c.Register("Alice");
            token = c.Token!;
            // The token is URL-safe base64 without padding, so the two replaced characters and one
            // "=" are put back before decoding. 32 bytes give 43 characters, and the "=" makes the
            // 44 that the decoder needs.
            Assert.True(Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/') + "=").Length >= 32);
            (runId, _) = await c.StartRun();
            foreach (var bad in new[] { null, "", "Bearer", "not-a-token", token + "x" })
            {
                var anon = new GameClient(server.Client);
                // The run id belongs to a real run and the bodies are well formed, so the
                // credentials are what is left to refuse. Reading one's own rank needs a token
                // just as the two writes do.
                foreach (var (method, path, body) in new (HttpMethod, string, object?)[]
                {
                    (HttpMethod.Post, "/api/runs", new { board = "leaderboard_stockadia" }),
                    (HttpMethod.Post, $"/api/runs/{runId}/score", new { waves = 1, coins = 0, score = 100000, replay = "AAAA" }),
                    (HttpMethod.Get, "/api/boards/leaderboard_stockadia/rank", null),
                })
                {
                    var r = await anon.Send(method, path, body, token: bad ?? "");
                    Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
                    Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
                }
            }
        }
        // Only the hash is kept: the database file never holds the token itself.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var bytes = await File.ReadAllBytesAsync(db);
        // SQLite in write-ahead mode can leave recent rows in the -wal file, so that file is
        // searched too when it exists. The server is already disposed and the pools are cleared at
        // this point, so pooled connections no longer hold the files open.
        foreach (var side in new[] { db + "-wal" }.Where(File.Exists)) bytes = bytes.Concat(await File.ReadAllBytesAsync(side)).ToArray();
        Assert.DoesNotContain(token, Encoding.ASCII.GetString(bytes));
        // Finding the hash proves that text stored by the server is visible to this kind of
        // search. Without it, the missing token above could just mean that the wrong bytes were
        // read.
        Assert.Contains(Stockadia.Server.Api.Endpoints.HashToken(token), Encoding.ASCII.GetString(bytes));
    }

    [Fact]
    public async Task Todays_daily_board_hands_every_install_the_days_seed_and_past_days_can_still_be_read()
    {
        string db = TestDb.Fresh(Engine.Sqlite);
        await using var server = new TestServerHost(db, "--verify", "0");
        // The day is taken in UTC and read once, so the board name and the expected seed belong to
        // the same date.
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        string board = Stockadia.Game.Core.DailyChallenge.Board(today);
        var seeds = new List<int>();
        foreach (var name in new[] { "Alice", "Bob" })
        {
            var c = new GameClient(server.Client);
            await c.Register(name);
            var j = await c.Json(await c.Send(HttpMethod.Post, "/api/runs", new { board }), HttpStatusCode.Created);
            seeds.Add(j.GetProperty("seed").GetInt32());
        }
        Assert.All(seeds, s => Assert.Equal(Stockadia.Game.Core.DailyChallenge.SeedFor(today), s));
        // This client does not register, so reading the top of a board has to work without a
        // token. The database is new, which is why a board of 30 days ago answers 200 with no
        // rows.
        var reader = new GameClient(server.Client);
        var past = Stockadia.Game.Core.DailyChallenge.Board(today.AddDays(-30));
        var top = await reader.Json(await reader.Send(HttpMethod.Get, $"/api/boards/{past}/top?n=10"), HttpStatusCode.OK);
        Assert.Equal(0, top.GetProperty("rows").GetArrayLength());
    }

    /// <summary>
    /// Each row holds method, path, raw body and expected status; {run} stands for the id of a run
    /// the test has just opened. Malformed or out-of-range values give 400, unknown boards, runs
    /// and paths 404, and oversized bodies 413: a name of 33 characters is refused as a name, one
    /// of 5000 as a body. The score of twenty nines is beyond a 64-bit integer. A repeated key or
    /// parameter is refused rather than resolved to one of its values, and so is text after the end
    /// of the JSON.
    /// </summary>
    public static IEnumerable<TheoryDataRow<string, string, string?, int>> BadRequests => new TheoryDataRow<string, string, string?, int>[]
    {
        new("POST", "/api/installs", "{", 400),
        new("POST", "/api/installs", "[1,2]", 400),
        new("POST", "/api/installs", "{\"name\":5}", 400),
        new("POST", "/api/installs", "{\"name\":\"   \"}", 400),
        new("POST", "/api/installs", "{\"name\":\"" + new string('x', 33) + "\"}", 400),
        new("POST", "/api/installs", "{\"name\":\"bad\\u0007bell\"}", 400),
        new("POST", "/api/installs", "{\"name\":\"" + new string('x', 5000) + "\"}", 413),
        // Escapes that spell no Unicode text: a lone surrogate, high or low.
        new("POST", "/api/installs", "{\"name\":\"a\\ud800b\"}", 400),
        new("POST", "/api/runs", "{\"board\":\"\\udfff\"}", 400),
        new("POST", "/api/runs/{run}/score", "{\"waves\":1,\"coins\":0,\"score\":100000,\"replay\":\"AA\\ud83dAA\"}", 400),
        new("POST", "/api/runs", "{}", 400),
        new("POST", "/api/runs", "{\"board\":\"other_board\"}", 404),
        new("POST", "/api/runs", "{\"board\":\"x'; DROP TABLE runs; --\"}", 404),
        new("POST", "/api/runs", "{\"board\":\"daily-2001-01-01\"}", 404),   // a daily long gone takes no new runs
        new("POST", "/api/runs", "{\"board\":\"" + Stockadia.Game.Core.DailyChallenge.Board(DateOnly.FromDateTime(DateTime.UtcNow).AddDays(1)) + "\"}", 404), // nor tomorrow's
        new("POST", "/api/runs", "{\"board\":\"daily-2026-13-40\"}", 404),
        new("POST", "/api/runs", "{\"board\":\"daily- 2026-12-24\"}", 404),
        new("POST", "/api/runs/not-a-guid/score", "{\"waves\":1,\"coins\":0,\"score\":100000,\"replay\":\"AAAA\"}", 404),
        new("POST", "/api/runs/{run}/score", "{\"coins\":0,\"score\":100000,\"replay\":\"AAAA\"}", 400),
        new("POST", "/api/runs/{run}/score", "{\"waves\":\"1\",\"coins\":0,\"score\":100000,\"replay\":\"AAAA\"}", 400),
        new("POST", "/api/runs/{run}/score", "{\"waves\":1.5,\"coins\":0,\"score\":100000,\"replay\":\"AAAA\"}", 400),
        new("POST", "/api/runs/{run}/score", "{\"waves\":0,\"coins\":0,\"score\":0,\"replay\":\"AAAA\"}", 400),
        new("POST", "/api/runs/{run}/score", "{\"waves\":1,\"coins\":-1,\"score\":100000,\"replay\":\"AAAA\"}", 400),
        new("POST", "/api/runs/{run}/score", "{\"waves\":1,\"coins\":0,\"score\":99999999999999999999,\"replay\":\"AAAA\"}", 400),
        new("POST", "/api/runs/{run}/score", "{\"waves\":1,\"coins\":0,\"score\":100000,\"replay\":\"***\"}", 400),
        new("POST", "/api/runs/{run}/score", "{\"waves\":1,\"coins\":0,\"score\":100000,\"replay\":\"\"}", 400),
        new("POST", "/api/runs/{run}/score", "{\"waves\":1,\"waves\":9,\"coins\":0,\"score\":100000,\"replay\":\"AAAA\"}", 400),
        new("POST", "/api/runs/{run}/score", "{\"waves\":1,\"coins\":0,\"score\":100000,\"replay\":\"AAAA\"} []", 400),
        new("GET", "/api/runs/not-a-guid", null, 404),
        new("GET", "/api/runs/" + Guid.Empty, null, 404),
        new("GET", "/api/boards/leaderboard_stockadia/top?n=0", null, 400),
        new("GET", "/api/boards/leaderboard_stockadia/top?n=-3", null, 400),
        new("GET", "/api/boards/leaderboard_stockadia/top?n=ten", null, 400),
        new("GET", "/api/boards/leaderboard_stockadia/top?n=1&n=2", null, 400),
        new("GET", "/api/analytics/daily?days=1&days=2", null, 400),
        new("GET", "/api/analytics/daily?days=0", null, 400),
        new("GET", "/api/boards/nope/top", null, 404),
        new("GET", "/api/nowhere", null, 404),
        new("POST", "/collect", "", 400),
        new("POST", "/collect", "v=2&tid=UA-1-1&cid=abc&t=screenview&cd=MainScene", 400),
        new("POST", "/collect", "v=1&tid=nope&cid=abc&t=screenview&cd=MainScene", 400),
        new("POST", "/collect", "v=1&tid=UA-1-1&cid=abc&t=screenview", 400),
        new("POST", "/collect", "v=1&tid=UA-1-1&cid=abc&t=event&ec=SCORE", 400),
        new("POST", "/collect", "v=1&tid=UA-1-1&cid=abc&t=pageview&dp=/", 400),
        new("POST", "/collect", "v=1&v=1&tid=UA-1-1&cid=abc&t=screenview&cd=x", 400),
        new("POST", "/collect", "garbage", 400),
        new("POST", "/collect", "v=1&tid=UA-1-1&cid=abc&t=screenview&cd=" + new string('x', 9000), 413),
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_input_gets_a_4xx_problem_and_changes_nothing(string method, string path, string? body, int status)
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--verify", "0");
        var c = new GameClient(server.Client);
        // Without a registered install, the rows that post runs and scores would stop at 401 and
        // not reach the check they are meant for.
        await c.Register("Alice");
        var (run, _) = await c.StartRun();
        // The body goes out as the raw text of the row, since serialising an object could not
        // produce broken JSON, repeated keys or trailing text.
        var r = await c.Send(new HttpMethod(method), path.Replace("{run}", run), raw: body);
        Assert.Equal(status, (int)r.StatusCode);
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        var problem = await c.Json(r, (HttpStatusCode)status);
        // The status is repeated inside the problem body and has to agree with the one on the
        // response.
        Assert.Equal(status, problem.GetProperty("status").GetInt32());
        // The run is still open and the tables are whole.
        var state = await c.Json(await c.Send(HttpMethod.Get, $"/api/runs/{run}"), HttpStatusCode.OK);
        // A score row that was partly accepted would have moved the run out of "started", even if
        // the answer was a 4xx.
        Assert.Equal("started", state.GetProperty("status").GetString());
        await c.Json(await c.Send(HttpMethod.Get, "/api/boards/leaderboard_stockadia/top"), HttpStatusCode.OK);
    }

    [Fact]
    public async Task Bodies_that_are_not_UTF_8_get_a_400_problem()
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--verify", "0");
        var c = new GameClient(server.Client);
        await c.Register("Alice");
        // The first name contains 0xFF and 0xFE, which do not occur in UTF-8 at all. The second
        // contains a surrogate, U+D800, written as three bytes; the pattern looks regular but
        // UTF-8 forbids it. Both are built as bytes because encoding a C# string would replace the
        // bad part with valid text.
        foreach (var bytes in new[] { "{\"name\":\"a"u8.ToArray().Concat(new byte[] { 0xff, 0xfe }).Concat("\"}"u8.ToArray()).ToArray(),
                                       "{\"name\":\""u8.ToArray().Concat(new byte[] { 0xed, 0xa0, 0x80 }).Concat("\"}"u8.ToArray()).ToArray() })
        {
            var req = new HttpRequestMessage(HttpMethod.Post, "/api/installs") { Content = new ByteArrayContent(bytes) };
            // ByteArrayContent sets no content type of its own, so it is declared as JSON here to
            // let the encoding be the fault that is tested.
            req.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            var r = await c.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
            Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        }
    }

    [Fact]
    public async Task Floods_get_429_per_address_per_install_and_for_registering()
    {
        // The limits are small enough to hit in a few calls and are staggered, 3 registrations, 4
        // calls per install and 40 per address, so that each can be reached before the next wider
        // one.
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--verify", "0",
            "--RegisterPermits", "3", "--InstallPermits", "4", "--AddressPermits", "40", "--AddressWindowSeconds", "60");
        var codes = new List<HttpStatusCode>();
        var a = new GameClient(server.Client);
        await a.Register("First");
        // "First" has used one of the three permits, so N0 and N1 are created and N2 and N3 are
        // refused. The empty token keeps these calls from counting as the install's own.
        for (int i = 0; i < 4; i++) codes.Add((await a.Send(HttpMethod.Post, "/api/installs", new { name = "N" + i }, token: "")).StatusCode);
        Assert.Equal(new[] { HttpStatusCode.Created, HttpStatusCode.Created, (HttpStatusCode)429, (HttpStatusCode)429 }, codes);
        var refused = await a.Send(HttpMethod.Post, "/api/installs", new { name = "late" }, token: "");
        Assert.Equal("application/problem+json", refused.Content.Headers.ContentType?.MediaType);
        // Retry-After is the time left of the hour's window: a little later, a little less.
        var first = refused.Headers.RetryAfter!.Delta!.Value;
        // The window began with the first registration, so a few seconds may be gone already; ten
        // are allowed for.
        Assert.InRange(first.TotalSeconds, 3590, 3600);
        // The header carries whole seconds. Waiting 2.1 s guarantees a drop of at least 2 however
        // the value is rounded, while a server that sent a constant would pass the range check
        // above and fail the next one.
        await Task.Delay(2100);
        var later = (await a.Send(HttpMethod.Post, "/api/installs", new { name = "later" }, token: "")).Headers.RetryAfter!.Delta!.Value;
        Assert.True(later <= first - TimeSpan.FromSeconds(2), $"Retry-After {later.TotalSeconds} s after {first.TotalSeconds} s");

        // The install's own window: the fifth run start within the minute is refused.
        var runCodes = new List<int>();
        // These calls carry the token of "First". Four starts succeed, which also shows that the
        // refused registrations took nothing from the install's permits.
        for (int i = 0; i < 5; i++) runCodes.Add((int)(await a.Send(HttpMethod.Post, "/api/runs", new { board = "leaderboard_stockadia" })).StatusCode);
        Assert.Equal(new[] { 201, 201, 201, 201, 429 }, runCodes);

        // And the address as a whole: reads run out too.
        int tooMany = 0;
        // The 3 registrations and 4 run starts that were let through already count against the 40
        // of the address, so 40 more reads exceed it. The exact number refused is left open, as it
        // depends on whether refused calls count too.
        for (int i = 0; i < 40; i++)
            if ((int)(await a.Send(HttpMethod.Get, "/api/boards/leaderboard_stockadia/top")).StatusCode == 429) tooMany++;
        Assert.True(tooMany > 0);
    }

    [Fact]
    public async Task The_analytics_sink_stores_the_games_hits_and_counts_them_by_day()
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--verify", "0");
        var http = server.Client;
        string cid = Guid.NewGuid().ToString();
        // Exactly what the game sends: plain concatenation, the score text with its spaces and slash.
        string[] hits =
        {
            $"v=1&tid=UA-1-1&cid={cid}&t=screenview&an=Stockadia&av=1.0&cd=MainScene",
            $"v=1&tid=UA-1-1&cid={cid}&t=screenview&an=Stockadia&av=1.0&cd=ReleaseMAP02",
            $"v=1&tid=UA-1-1&cid={cid}&t=event&ec=SCORE&ea=12 / 00347&ni=1",
            $"v=1&tid=UA-1-1&cid={cid}&t=event&ec=SCORE&ea=12%20%2F%2000347&ni=1",
        };
        foreach (var h in hits)
        {
            // The hits are posted as bytes, without a token or a content type, so spaces and the
            // slash reach the server unescaped. The last two hits carry the same score text, once
            // plain and once percent-encoded, and both must be accepted.
            var r = await http.PostAsync("/collect", new ByteArrayContent(Encoding.UTF8.GetBytes(h)));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        var c = new GameClient(http);
        var daily = await c.Json(await c.Send(HttpMethod.Get, "/api/analytics/daily?days=7"), HttpStatusCode.OK);
        // Seven days are asked for but one entry comes back, so days without hits are left out and
        // not listed with zeros.
        var today = Assert.Single(daily.GetProperty("days").EnumerateArray());
        Assert.Equal(DateTime.UtcNow.ToString("yyyy-MM-dd"), today.GetProperty("day").GetString());
        // The four hits split into two screen views and two events; the second event counts
        // although its decoded text equals the first.
        Assert.Equal(4, today.GetProperty("hits").GetInt64());
        Assert.Equal(2, today.GetProperty("screenviews").GetInt64());
        Assert.Equal(2, today.GetProperty("events").GetInt64());

        var health = await c.Json(await c.Send(HttpMethod.Get, "/health"), HttpStatusCode.OK);
        Assert.Equal("ok", health.GetProperty("status").GetString());
    }
}
