/*
 * Checks the leaderboard through the launcher, with a local board and with small servers on
 * loopback ports, and the way a web address is handed to the system's opener. A test with a server
 * writes settings.json into its data folder before calling Run, which is how the launcher learns
 * the address. Run blocks the calling thread, so the servers that answer or accept do so from
 * tasks started before it. Each test has its own data folder.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Stockadia.Cli;
using Stockadia.Desktop;
using Stockadia.Game.Online;

namespace Stockadia.Tests.Cli;

public class OnlineCliTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stockadia-online-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist before a test writes settings.json or opens the local board in it.
    /// </summary>
    public OnlineCliTests() => Directory.CreateDirectory(_data);

    /// <summary>
    /// Pooled SQLite connections keep the database file open after they are disposed, and on
    /// Windows an open file cannot be deleted; clearing the pools comes first for that reason.
    /// </summary>
    public void Dispose() { Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); try { Directory.Delete(_data, true); } catch (IOException) { } }

    /// <summary>
    /// Parse errors show only in the code here; their text is not added to Err.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter(); var stderr = new StringWriter();
        var parsed = CommandLine.Build(o => Launcher.Run(o, stdout, stderr)).Parse(args);
        int code = parsed.Errors.Count > 0 ? Launcher.BadOptions : parsed.Invoke();
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void The_local_board_prints_as_one_json_object_and_the_report_carries_the_score()
    {
        var (code, output, _) = Run("--leaderboard", "--data-dir", _data);
        Assert.Equal(0, code);
        Assert.Equal("{\"board\":\"leaderboard_stockadia\",\"source\":\"local\",\"rows\":[]}", output.Trim());

        // No run ended: the report's score is null.
        var (_, report, _) = Run("--headless", "--scene", "ReleaseMAP02", "--frames", "3", "--report", "-", "--data-dir", _data);
        using (var doc = JsonDocument.Parse(report))
            Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("score").ValueKind);

        using (var board = new LocalGamesService(Path.Combine(_data, "preferences.db"), null, "Ada & Bo"))
        {
            // The lower score is recorded first, so the order printed below has to come from
            // ranking and not from insertion. The scores fit waves * 100000 + coins: 3 waves and
            // 30 coins give 300030.
            board.Record("leaderboard_stockadia", new ScoreSubmission(300030, 3, 30));
            board.Record("leaderboard_stockadia", new ScoreSubmission(1000500, 10, 500));
        }
        (code, output, _) = Run("--leaderboard", "--data-dir", _data);
        Assert.Equal(0, code);
        // The rows are compared after parsing, so it does not matter how the "&" in the name is
        // escaped in the JSON.
        using var json = JsonDocument.Parse(output);
        var rows = json.RootElement.GetProperty("rows").EnumerateArray().Select(r =>
            (r.GetProperty("rank").GetInt32(), r.GetProperty("name").GetString()!, r.GetProperty("waves").GetInt32(),
             r.GetProperty("coins").GetInt32(), r.GetProperty("score").GetInt64())).ToArray();
        Assert.Equal(new[] { (1, "Ada & Bo", 10, 500, 1000500L), (2, "Ada & Bo", 3, 30, 300030L) }, rows);
    }

    [Fact]
    public void A_configured_server_board_is_printed_and_a_dead_one_exits_non_zero()
    {
        int port;
        // Port 0 lets the system pick a free port. The probe then lets go of it, so the first run
        // below finds nobody listening there.
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; probe.Stop(); }
        File.WriteAllText(Path.Combine(_data, "settings.json"),
            $"{{\"leaderboard\":{{\"server\":\"http://127.0.0.1:{port}\",\"board\":\"weekly\"}}}}");
        // A server that cannot be reached is a failure that names the board; the command does not
        // quietly print the local one.
        var (dead, _, err) = Run("--leaderboard", "--data-dir", _data);
        Assert.Equal(Launcher.Fatal, dead);
        Assert.Contains("\"weekly\"", err);

        // The same port now gets a server, so the unchanged settings.json leads the second run to
        // a live board.
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        string? asked = null;
        var serve = Task.Run(async () =>
        {
            // One request is answered, then the task ends.
            var ctx = await listener.GetContextAsync();
            // Stored before the reply is sent, so it is set by the time Run has returned with the
            // rows.
            asked = ctx.Request.Url!.PathAndQuery;
            var bytes = Encoding.UTF8.GetBytes("{\"board\":\"weekly\",\"rows\":[{\"rank\":1,\"name\":\"Ada\",\"waves\":7,\"coins\":2,\"score\":700002}]}");
            ctx.Response.ContentType = "application/json";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });
        var (code, output, _) = Run("--leaderboard", "--data-dir", _data);
        Assert.Equal(0, code);
        Assert.Equal("/api/boards/weekly/top?n=100", asked);
        // The source is printed with a closing slash, though the settings give the address without
        // one.
        Assert.Equal($"{{\"board\":\"weekly\",\"source\":\"http://127.0.0.1:{port}/\",\"rows\":[{{\"rank\":1,\"name\":\"Ada\",\"waves\":7,\"coins\":2,\"score\":700002}}]}}", output.Trim());
    }

    [Fact]
    public async Task A_silent_server_holds_a_headless_start_back_for_the_bounded_wait_only_said_once()
    {
        // Accepts the connection and never answers.
        var hole = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        hole.Start();
        // Holding the sockets keeps the connections open and unanswered, and the count shows that
        // the server was contacted at all.
        var held = new List<System.Net.Sockets.Socket>();
        // The loop ends when Stop makes the pending accept throw. The catch lets the task finish
        // normally, so waiting for it below does not throw that error again.
        var accepting = Task.Run(async () => { try { while (true) held.Add(await hole.AcceptSocketAsync()); } catch (Exception) { } });
        try
        {
            int port = ((IPEndPoint)hole.LocalEndpoint).Port;
            File.WriteAllText(Path.Combine(_data, "settings.json"), $"{{\"leaderboard\":{{\"server\":\"http://127.0.0.1:{port}\"}}}}");
            var (code, report, err) = Run("--headless", "--scene", "ReleaseMAP02", "--frames", "30", "--report", "-", "--data-dir", _data);
            Assert.Equal(0, code);
            // The wait for the first run's ticket is bounded (5 s), then the run goes on on the local board;
            // said once, by the wait or by the request's own 5 s time-out, whichever comes first.
            var said = err.Split('\n').Where(l => l.Contains("Leaderboard server:", StringComparison.Ordinal)).ToList();
            Assert.True(said.Count == 1, err);
            Assert.Contains("local board", said[0]);
            Assert.True(held.Count >= 1, "the first run's ticket was never asked for");
            using var doc = JsonDocument.Parse(report);
            Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());
            Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
        }
        finally
        {
            // The order matters: Stop ends the accept loop, and waiting for that task ensures that
            // no socket is added while the list is being disposed.
            hole.Stop();
            await accepting.WaitAsync(TimeSpan.FromSeconds(2));
            foreach (var s in held) s.Dispose();
        }
    }

    [Fact]
    public async Task The_first_run_of_a_headless_session_waits_for_the_servers_ticket_and_plays_its_seed()
    {
        // A leaderboard server that takes its time over the first run's ticket (the map is built long before).
        int port = OnlinePort();
        using var http = new HttpListener();
        http.Prefixes.Add($"http://127.0.0.1:{port}/");
        http.Start();
        // Filled by the serving task and read by the test, hence the lock around both uses.
        var paths = new List<string>();
        var serving = Task.Run(async () =>
        {
            try
            {
                while (http.IsListening)
                {
                    // Closing the listener makes this call throw, which ends the loop through the
                    // catch below.
                    var ctx = await http.GetContextAsync();
                    string path = ctx.Request.HttpMethod + " " + ctx.Request.Url!.AbsolutePath;
                    lock (paths) paths.Add(path);
                    // Requests other than the two known ones get an empty object. The ticket's
                    // answer is held back 1.5 seconds, well inside the 5 seconds a start waits, so
                    // the run must still get it.
                    string body = "{}";
                    if (path == "POST /api/installs") body = "{\"installId\":\"i-1\",\"token\":\"t-1\"}";
                    else if (path == "POST /api/runs") { await Task.Delay(1500); body = "{\"runId\":\"run-1\",\"seed\":4242}"; }
                    var bytes = Encoding.UTF8.GetBytes(body);
                    ctx.Response.ContentType = "application/json";
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                }
            }
            catch (Exception) { }
        });
        File.WriteAllText(Path.Combine(_data, "settings.json"), $"{{\"leaderboard\":{{\"server\":\"http://127.0.0.1:{port}\"}}}}");
        var (code, report, err) = Run("--headless", "--scene", "ReleaseMAP02", "--frames", "30", "--report", "-", "--data-dir", _data);
        http.Close();   // a Close after a Stop would bind the port once more to let go of it
        await serving.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(report);
        // The run plays the seed the server handed out with its ticket.
        Assert.Equal(4242, doc.RootElement.GetProperty("seed").GetInt32());
        // A slow answer within the wait must not be reported as trouble.
        Assert.Equal(0, doc.RootElement.GetProperty("warnings").GetInt32());
        lock (paths) Assert.Contains("POST /api/runs", paths);
    }

    /// <summary>
    /// Has the system choose a free port and releases it again, so that the caller can bind its own
    /// listener to it.
    /// </summary>
    private static int OnlinePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Web addresses are opened; other schemes and a plain word like --help give null. The first
    /// row is full of shell characters, which must arrive as part of the address and not be run.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/p?id=1&x=$(rm -rf ~);`id`", true)]
    [InlineData("http://127.0.0.1:5080/api/boards/b/top?n=100", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("market://details?id=stockadia", false)]
    [InlineData("--help", false)]
    [InlineData("javascript:alert(1)", false)]
    public void The_opener_gets_the_address_as_its_one_argument_without_a_shell(string url, bool opened)
    {
        // This builds the start information only; the test launches nothing.
        var psi = XdgUrlOpener.StartInfo(url);
        if (!opened) { Assert.Null(psi); return; }
        Assert.NotNull(psi);
        Assert.False(psi!.UseShellExecute);
        // The program name is pinned on Linux only.
        Assert.Equal(OperatingSystem.IsLinux() ? "xdg-open" : psi.FileName, psi.FileName);
        var arg = Assert.Single(psi.ArgumentList);
        // The argument is the address in its escaped form, so the spaces in the first row arrive
        // as %20.
        Assert.Equal(new Uri(url).AbsoluteUri, arg);
        Assert.Equal("", psi.Arguments);
    }
}
