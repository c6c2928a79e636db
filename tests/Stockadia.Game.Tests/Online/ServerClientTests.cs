/*
 * Tests the leaderboard client against a server that lives in memory as an HttpMessageHandler, so
 * no socket is opened. FakeBoardServer records each request, then answers from Override or from
 * its own small set of routes, handing out tokens and checking them. The clients of one test share
 * a folder and a log, so a token saved by one is found by the next. Wait turns the client's
 * callbacks into blocking calls, and the tests then compare the recorded requests with the exact
 * paths and bodies expected.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Stockadia.Game.Online;
using Stockadia.Platform;

namespace Stockadia.Game.Tests.Online;

/// <summary>The leaderboard server's API in memory: what the client sends, and canned answers.</summary>
public sealed class FakeBoardServer : HttpMessageHandler
{
    public readonly List<(string Method, string Path, string? Auth, string Body)> Requests = new();
    /// <summary>
    /// Only the start of a token: the install count is appended, so the first installation gets
    /// this text followed by 1.
    /// </summary>
    public string Token = "tok_" + new string('x', 43);
    /// <summary>
    /// Clearing this set makes the server forget its installations, and tokens already handed out
    /// are then refused.
    /// </summary>
    public HashSet<string> ValidTokens = new();
    /// <summary>
    /// Returning null passes the request on to the normal routes, so a test can replace a single
    /// answer.
    /// </summary>
    public Func<HttpRequestMessage, HttpResponseMessage?>? Override;
    public int Installs;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage req, CancellationToken ct)
    {
        string body = req.Content == null ? "" : await req.Content.ReadAsStringAsync(ct);
        string path = req.RequestUri!.PathAndQuery;
        string? auth = req.Headers.Authorization?.ToString();
        // Recorded before Override runs, so requests that are refused or made to throw are listed
        // too.
        lock (Requests) Requests.Add((req.Method.Method, path, auth, body));
        if (Override?.Invoke(req) is { } canned) return canned;
        // The slice drops the scheme and its space, leaving the bare token to look up.
        bool authed = auth != null && ValidTokens.Contains(auth["Bearer ".Length..]);
        if (req.Method == HttpMethod.Post && path == "/api/installs")
        {
            Installs++;
            var t = Token + Installs;
            ValidTokens.Add(t);
            return Json(HttpStatusCode.Created, $"{{\"installId\":\"11111111-2222-4333-8444-55555555555{Installs}\",\"token\":\"{t}\"}}");
        }
        // Lets a client test its token: 200 with null values if it is valid, 401 if not.
        if (path.EndsWith("/rank", StringComparison.Ordinal))
            return authed ? Json(HttpStatusCode.OK, "{\"rank\":null,\"score\":null}") : Problem(HttpStatusCode.Unauthorized);
        if (req.Method == HttpMethod.Post && path == "/api/runs")
            return authed ? Json(HttpStatusCode.Created, "{\"runId\":\"run-9\",\"seed\":1234}") : Problem(HttpStatusCode.Unauthorized);
        // The trailing slash keeps this apart from the route above, which starts a run; this one
        // takes the score of any run id.
        if (req.Method == HttpMethod.Post && path.StartsWith("/api/runs/", StringComparison.Ordinal))
            return authed ? Json(HttpStatusCode.Accepted, "{\"status\":\"queued\"}") : Problem(HttpStatusCode.Unauthorized);
        // Answers without a token. The second name carries an escaped control character, so the
        // client has something to clean.
        if (path.StartsWith("/api/boards/leaderboard_stockadia/top", StringComparison.Ordinal))
            return Json(HttpStatusCode.OK, "{\"board\":\"leaderboard_stockadia\",\"rows\":[{\"rank\":1,\"name\":\"Ada\",\"waves\":10,\"coins\":500,\"score\":1000500}," +
                                           "{\"rank\":2,\"name\":\"Bo\\u0007b\",\"waves\":3,\"coins\":30,\"score\":300030}]}");
        return Problem(HttpStatusCode.NotFound);
    }

    public static HttpResponseMessage Json(HttpStatusCode code, string json) =>
        new(code) { Content = new StringContent(json, Encoding.UTF8, "application/json") };

    public static HttpResponseMessage Problem(HttpStatusCode code) =>
        new(code) { Content = new StringContent("{\"title\":\"" + code + "\"}", Encoding.UTF8, "application/problem+json") };
}

public class ServerClientTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stockadia-server-client-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new() { Echo = null };

    public ServerClientTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private ServerGamesService Client(FakeBoardServer server) =>
        new(new Uri("http://127.0.0.1:5080"), _dir, _log, "Survivor AB12", server);

    /// <summary>
    /// Blocks for up to five seconds and fails the test if no answer comes. TrySetResult ignores a
    /// second callback where SetResult would throw, so Wait does not detect double answers.
    /// </summary>
    private static T Wait<T>(Action<Action<T>> start)
    {
        var done = new TaskCompletionSource<T>();
        start(v => done.TrySetResult(v));
        Assert.True(done.Task.Wait(5000));
        return done.Task.Result;
    }

    [Fact]
    public void Registers_once_keeps_the_token_private_and_reuses_it()
    {
        var server = new FakeBoardServer();
        using (var client = Client(server))
        {
            Assert.True(Wait<bool>(client.SignIn));
            Assert.Equal("Survivor AB12", client.PlayerName);
            // Registration must be the first request and carries no token, since none exists yet.
            Assert.Equal("{\"name\":\"Survivor AB12\"}", server.Requests[0].Body);
            Assert.Null(server.Requests[0].Auth);
        }
        string file = Path.Combine(_dir, InstallTokenFile.FileName);
        // The token file may be read and written by its owner alone. Windows has no Unix file
        // modes, so the check is left out there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        using (var again = Client(server))
        {
            Assert.True(Wait<bool>(again.SignIn));
            // Still one installation, so the second client took its token from the file.
            Assert.Equal(1, server.Installs);
            Assert.Equal("Bearer " + server.Token + "1", server.Requests[^1].Auth);
        }

        // The server forgot us: the token is refused and the game registers anew.
        server.ValidTokens.Clear();
        using (var third = Client(server))
        {
            Assert.True(Wait<bool>(third.SignIn));
            Assert.Equal(2, server.Installs);
        }
        // Both tokens begin with this text, so one search covers the first and the second
        // registration.
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(server.Token, StringComparison.Ordinal));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void A_score_goes_to_its_run_with_the_replay_and_a_missing_run_is_started_first()
    {
        var server = new FakeBoardServer();
        using var client = Client(server);
        // The panel's sign-in and the report's own sign-in at once register one installation.
        bool? signedIn = null;
        // Not awaited on purpose: the report below starts while this sign-in may still be running,
        // and the two must share one registration.
        client.SignIn(ok => signedIn = ok);
        Assert.True(Wait<bool>(done => client.ReportScore("leaderboard_stockadia", new ScoreSubmission(1200347, 12, 347), done)));
        // Waits up to five seconds (500 times 10 ms) for the first callback.
        for (int i = 0; i < 500 && signedIn == null; i++) Thread.Sleep(10);
        Assert.True(signedIn);
        Assert.Equal(1, server.Installs);
        var paths = server.Requests.Select(r => r.Method + " " + r.Path).ToArray();
        // The submission has no run id, so a run is started first and the id in the server's
        // answer, run-9, goes into the score's path.
        Assert.Equal(new[] { "POST /api/installs", "POST /api/runs", "POST /api/runs/run-9/score" }, paths);
        Assert.Equal("{\"board\":\"leaderboard_stockadia\"}", server.Requests[1].Body);
        Assert.Equal("{\"waves\":12,\"coins\":347,\"score\":1200347,\"replay\":\"\"}", server.Requests[2].Body);

        // Cleared so that Assert.Single proves a signed-in client with a run id sends the score
        // and nothing else.
        server.Requests.Clear();
        var sub = new ScoreSubmission(300030, 3, 30) { RunId = "run/x 1", Replay = new byte[] { 1, 2, 250 } };
        Assert.True(Wait<bool>(done => client.ReportScore("leaderboard_stockadia", sub, done)));
        var (_, path, auth, body) = Assert.Single(server.Requests);
        // The id is escaped, slash and space included, so it stays one segment of the path.
        Assert.Equal("/api/runs/run%2Fx%201/score", path);
        Assert.StartsWith("Bearer ", auth);
        Assert.Equal(new byte[] { 1, 2, 250 }, Convert.FromBase64String(JsonNode.Parse(body)!["replay"]!.GetValue<string>()));
    }

    [Fact]
    public async Task The_board_lists_ranks_names_and_scores_with_clean_names()
    {
        var server = new FakeBoardServer();
        using var client = Client(server);
        // No sign-in comes first, so reading the board must work without a token.
        var rows = (await client.LoadTopAsync("leaderboard_stockadia", 100))!;
        Assert.Equal("/api/boards/leaderboard_stockadia/top?n=100", server.Requests[0].Path);
        Assert.Equal(new[] { (1, "Ada", 1000500L), (2, "Bob", 300030L) }, rows.Select(r => (r.Rank, r.PlayerName, r.Value)));
    }

    [Fact]
    public async Task An_unreachable_or_refusing_server_fails_with_a_log_line()
    {
        var down = new FakeBoardServer { Override = _ => throw new HttpRequestException("Connection refused") };
        using (var client = Client(down))
        {
            Assert.False(Wait<bool>(client.SignIn));
            Assert.False(client.IsSignedIn);
            // A failed load gives null, which callers can tell from an empty board.
            Assert.Null(await client.LoadTopAsync("leaderboard_stockadia", 10));
        }
        // The second argument prints the whole log on failure, which shows how the wording
        // differs.
        Assert.True(_log.Entries.Any(e => e.Message == "Leaderboard server: POST /api/installs failed (Connection refused); the game goes on with the local board."), string.Join("\n", _log.Entries.Select(e => e.Message)));

        var busy = new FakeBoardServer { Override = _ => FakeBoardServer.Problem(HttpStatusCode.TooManyRequests) };
        using (var client = Client(busy)) Assert.False(Wait<bool>(client.SignIn));
        Assert.Contains(_log.Entries, e => e.Message.Contains("429, too many requests", StringComparison.Ordinal));

        // Only the board's answer is broken; null sends other requests to the normal routes. Text
        // that is not JSON must give null, not an exception, even with status 200.
        var garbled = new FakeBoardServer { Override = r => r.RequestUri!.AbsolutePath.EndsWith("/top") ? FakeBoardServer.Json(HttpStatusCode.OK, "<html>") : null };
        using (var client = Client(garbled)) Assert.Null(await client.LoadTopAsync("leaderboard_stockadia", 10));
    }
}
