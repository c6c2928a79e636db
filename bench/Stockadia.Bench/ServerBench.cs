/*
 * Measures how the leaderboard server holds up under mixed traffic, with the server as a child
 * process and the clients as tasks in this one. The order matters: the database is chosen and
 * filled, the server is started and polled until healthy, runs are registered and played locally,
 * and only then does the timed window open. Clients share the submission index and the counters
 * through Interlocked, while each keeps its latencies in lists of its own that are merged once all
 * tasks have ended. The totals then become a summary on standard error, one JSON line on standard
 * output and the exit code.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Npgsql;
using Stockadia.Game.Core;
using Stockadia.Game.Replays;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;
using Stockadia.Server.Store;

/// <summary>
/// Load on the leaderboard server over loopback: a bounded crowd of clients reading the top 100 and
/// the web pages (the front page, pages deep in the board), posting analytics hits and submitting
/// real replays for a fixed time, while the instance verifies. The board holds --board-rows rows.
/// Each client pauses 0.5 to 1.5 times the think time between requests, as a game does; 0 saturates the server.
/// </summary>
internal static class ServerBench
{
    // The command line: `server [--db PATH-OR-CONNECTION-STRING] [--clients N] [--seconds S] [--runs N] [--think-ms MS] [--board-rows N]`.
    private static readonly System.CommandLine.Option<string?> Db = BenchArgs.Text("--db", "PATH-OR-CONNECTION-STRING", "A SQLite file, or a PostgreSQL connection string (a schema of its own, dropped afterwards) (default: a fresh SQLite file).");
    private static readonly System.CommandLine.Option<int> Clients = BenchArgs.Int("--clients", "N", "Clients reading and submitting at once.", 200, min: 1);
    /// <summary>
    /// Zero is excluded, so the client loop has a positive time to run.
    /// </summary>
    private static readonly System.CommandLine.Option<double> Seconds = BenchArgs.Number("--seconds", "S", "How long the clients run.", 20, 0, minExclusive: true, "seconds");
    private static readonly System.CommandLine.Option<int> Runs = BenchArgs.Int("--runs", "N", "Short runs played with seeds from the server and submitted with their replays.", 40, min: 1);
    private static readonly System.CommandLine.Option<int> ThinkMs = BenchArgs.Int("--think-ms", "MS", "Each client's pause between requests, 0.5 to 1.5 times this (0 saturates the server).", 50, min: 0);
    /// <summary>
    /// Values below 100 are accepted but raised to 100 wherever the row count is used.
    /// </summary>
    private static readonly System.CommandLine.Option<int> BoardRows = BenchArgs.Int("--board-rows", "N", "Rows the board is filled with first.", 10000, min: 0);

    /// <summary>
    /// The command's action is synchronous, so it blocks on the task; GetResult rethrows the
    /// original exception instead of an AggregateException.
    /// </summary>
    public static System.CommandLine.Command Command() => BenchArgs.Command("server",
        "Load on the leaderboard server over loopback: the top 100, the web pages, analytics and submissions while it verifies.",
        [Db, Clients, Seconds, Runs, ThinkMs, BoardRows],
        r => RunAsync(r.GetValue(Db), r.GetValue(Clients), r.GetValue(Seconds), r.GetValue(Runs), r.GetValue(ThinkMs), r.GetValue(BoardRows)).GetAwaiter().GetResult());

    private static async Task<int> RunAsync(string? dbArg, int clients, double seconds, int runCount, int thinkMs, int boardRows)
    {
        // Stays null for SQLite, and so doubles as the flag for whether there is a schema to drop
        // at the end.
        string? dropSchema = null;
        string db;
        string kind;
        if (dbArg != null && Database.IsPostgres(dbArg))
        {
            // A schema of its own, dropped at the end: the bench never touches existing tables.
            dropSchema = "bench_" + Guid.NewGuid().ToString("N")[..10];
            // The name is "bench_" plus ten hex digits, so it is a valid identifier without
            // quoting. That matters because an identifier cannot be sent as a query parameter and
            // is written into the SQL text.
            await using (var c = new NpgsqlConnection(dbArg)) { await c.OpenAsync(); await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {dropSchema}", c); await cmd.ExecuteNonQueryAsync(); }
            // The search path travels inside the connection string, so the seeding connection here
            // and the server process both resolve unqualified table names to the new schema.
            db = new NpgsqlConnectionStringBuilder(dbArg) { SearchPath = dropSchema }.ConnectionString;
            kind = "postgresql";
        }
        else
        {
            // The GUID in the folder name gives each default run a database path of its own.
            db = dbArg ?? Path.Combine(Path.GetTempPath(), "stockadia-bench-" + Guid.NewGuid().ToString("N"), "leaderboard.db");
            kind = "sqlite";
        }

        // The server runs as its own process, as deployed (its own GC settings and thread pool).
        using var dbForSeeding = Database.Open(db);
        var store = new LeaderboardStore(dbForSeeding);
        // At least 100 rows, so the top-100 read has a full list to return: --board-rows 0 still
        // seeds 100. Seeding finishes before the server starts and so stays outside the
        // measurement.
        await SeedBoard(dbForSeeding, Math.Max(100, boardRows));
        // The port is picked here because both the server's --urls and the client's base address
        // need it in advance.
        int port = FreePort();
        string baseUrl = $"http://127.0.0.1:{port}";
        string serverDll = Path.Combine(AppContext.BaseDirectory, "Stockadia.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as a separate argument, so a path or connection string
        // containing spaces needs no quoting. The permit values are far above what a run sends, as
        // all clients share one loopback address.
        foreach (var a in new[] { serverDll, "--urls", baseUrl, "--db", db, "--AddressPermits", "1000000000", "--InstallPermits", "1000000000",
                     "--RegisterPermits", "1000000", "--PollMs", "20", "--Logging:LogLevel:Default", "Warning" })
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        // Output is read and thrown away: a redirected pipe that nobody reads fills up and would
        // then block the server on its next write.
        server.OutputDataReceived += (_, e) => { };
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        // Each client has one request in flight at a time, so a limit above the client count (216
        // for 200 clients) keeps requests from queueing for a connection, which would show up as
        // server latency.
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients + 16, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(30) };
        try
        {
            await WaitHealthy(http, server);
            Console.Error.WriteLine($"bench server: {kind}, {clients} clients, {seconds} s, think time {thinkMs} ms, {runCount} runs to verify, a board of {Math.Max(100, boardRows)} rows, at {baseUrl}");
            // Playing the runs is heavy local work, so it is done before the clock starts; during
            // the window clients only send finished bodies.
            var submissions = await PrepareRuns(http, runCount);
            Console.Error.WriteLine($"bench server: board seeded, {submissions.Count} runs played and ready to submit");

            // One slot per client, filled by that client's task alone, so the lists need no lock.
            var topMs = new List<double>[clients];
            var frontMs = new List<double>[clients];
            var boardMs = new List<double>[clients];
            // The highest page number clients ask for: 10000 rows give 200, and the minimum of 100
            // rows gives 2.
            int boardPages = Math.Max(100, boardRows) / 50;
            // Changed only through Interlocked while the clients run, and read plainly once all of
            // them have finished.
            long requests = 0, errors5xx = 0, failures = 0;
            // Starts at -1 so that the first increment yields index 0.
            int nextSubmission = -1;
            long windowStart = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var sw = Stopwatch.StartNew();
            var until = TimeSpan.FromSeconds(seconds);
            // ToArray is what starts the clients: Select is lazy, and without it no task would
            // exist until something enumerated the sequence.
            var tasks = Enumerable.Range(0, clients).Select(k => Task.Run(async () =>
            {
                var mine = topMs[k] = new List<double>();
                var front = frontMs[k] = new List<double>();
                var deep = boardMs[k] = new List<double>();
                // Seeded with the client's number, so a client draws the same sequence of random
                // numbers in each bench run; how far it gets depends on response times.
                var rng = new Random(k);
                string cid = Guid.NewGuid().ToString();
                // Checked only between requests, so one begun just before the deadline still
                // completes. The real duration can therefore exceed the requested seconds, and the
                // rates divide by the measured time.
                while (sw.Elapsed < until)
                {
                    // The roll sets the traffic mix: 0-39 top 100, 40-79 front page, 80-84 a board
                    // page, 85-96 analytics, 97-99 a submission, which is 40, 40, 5, 12 and 3
                    // percent.
                    int roll = rng.Next(100);
                    HttpResponseMessage? resp = null;
                    long t0 = Stopwatch.GetTimestamp();
                    try
                    {
                        if (roll < 40)
                        {
                            // GetAsync buffers the body by default before it returns, so the
                            // recorded time covers the whole response. Error statuses are timed
                            // too; a request that throws adds no sample.
                            resp = await http.GetAsync("/api/boards/leaderboard_stockadia/top?n=100");
                            await resp.Content.ReadAsByteArrayAsync();
                            mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        }
                        else if (roll < 80)
                        {
                            resp = await http.GetAsync("/");
                            await resp.Content.ReadAsByteArrayAsync();
                            front.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        }
                        else if (roll < 85)
                        {
                            // The upper bound of Next is exclusive, hence the + 1 to include the
                            // last page.
                            resp = await http.GetAsync("/boards/leaderboard_stockadia?page=" + rng.Next(1, boardPages + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                            await resp.Content.ReadAsByteArrayAsync();
                            deep.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        }
                        else if (roll < 97)
                        {
                            // Rolls 85 to 96 hold six even and six odd numbers, so screen views
                            // and events are equally likely.
                            string body = roll % 2 == 0
                                ? $"v=1&tid=UA-1-1&cid={cid}&t=screenview&an=Stockadia&av=1.0&cd=ReleaseMAP02"
                                : $"v=1&tid=UA-1-1&cid={cid}&t=event&ec=SCORE&ea=3 / 00030&ni=1";
                            resp = await http.PostAsync("/collect", new ByteArrayContent(Encoding.UTF8.GetBytes(body)));
                        }
                        else
                        {
                            // The atomic increment gives each index to one client, so a prepared
                            // run is sent at most once.
                            int i = Interlocked.Increment(ref nextSubmission);
                            if (i >= submissions.Count)
                            {
                                // Once the prepared runs are used up the roll still costs a
                                // request: with 40 runs, index 40 and later land here.
                                resp = await http.GetAsync("/health");
                            }
                            else
                            {
                                var s = submissions[i];
                                var req = new HttpRequestMessage(HttpMethod.Post, $"/api/runs/{s.RunId}/score") { Content = new StringContent(s.Body, Encoding.UTF8, "application/json") };
                                // The token belongs to the install that opened this run, so the
                                // two must stay paired.
                                req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", s.Token);
                                resp = await http.SendAsync(req);
                            }
                        }
                        // Reached only when a response arrived. Exceptions, timeouts included,
                        // count as failures instead, and a 4xx status counts as a request but not
                        // as an error.
                        Interlocked.Increment(ref requests);
                        if ((int)resp.StatusCode >= 500) Interlocked.Increment(ref errors5xx);
                    }
                    catch (Exception) { Interlocked.Increment(ref failures); }
                    finally { resp?.Dispose(); }
                    // A player's game asks now and then; 0 makes every client ask back to back (saturation).
                    if (thinkMs > 0) await Task.Delay(rng.Next(thinkMs / 2, thinkMs * 3 / 2 + 1));
                }
            })).ToArray();
            await Task.WhenAll(tasks);
            double elapsed = sw.Elapsed.TotalSeconds;
            // Asked of the database directly, through the bench's own store. The window opened
            // after seeding, so the seeded rows carry earlier verification times.
            long verified = await store.SettledBetweenAsync(windowStart, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            var all = topMs.SelectMany(l => l).ToList();
            double p99 = Timings.Percentile(all, 99);
            double p50 = Timings.Percentile(all, 50);
            var fronts = frontMs.SelectMany(l => l).ToList();
            var deeps = boardMs.SelectMany(l => l).ToList();
            double frontP99 = Timings.Percentile(fronts, 99), frontP50 = Timings.Percentile(fronts, 50), boardP99 = Timings.Percentile(deeps, 99);
            // The index keeps rising after the list is exhausted, so it is capped: 40 runs and a
            // last index of 55 give 40, a last index of 11 gives 12, and no submission at all
            // gives 0.
            int submitted = Math.Min(submissions.Count, nextSubmission + 1);

            // The server has to be gone before the schema is dropped, as it works on those tables.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            if (dropSchema != null)
            {
                // Connects with the connection string as given, without the search path that
                // points at the schema being removed.
                await using var c = new NpgsqlConnection(dbArg);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"DROP SCHEMA {dropSchema} CASCADE", c);
                await cmd.ExecuteNonQueryAsync();
            }
            Console.Error.WriteLine($"bench server: {kind}: top-100 reads {all.Count} (p50 {p50:0.00} ms, p99 {p99:0.00} ms), front pages {fronts.Count} (p50 {frontP50:0.00} ms, p99 {frontP99:0.00} ms), board pages {deeps.Count} (p99 {boardP99:0.00} ms), {submitted} submitted, {verified} settled, {failures} transport failures");
            var line = new Dictionary<string, object>
            {
                ["bench"] = "server",
                ["requests"] = requests,
                ["rps"] = Math.Round(requests / elapsed, 1),
                ["p99Ms"] = Math.Round(p99, 2),
                ["frontPageP99Ms"] = Math.Round(frontP99, 2),
                ["boardPageP99Ms"] = Math.Round(boardP99, 2),
                ["boardRows"] = Math.Max(100, boardRows),
                ["errors5xx"] = errors5xx,
                ["verifyPerMin"] = Math.Round(verified / (elapsed / 60.0), 1),
            };
            // Standard output gets only this line; progress and the readable summary go to
            // standard error.
            Console.WriteLine(JsonSerializer.Serialize(line));
            // A single 5xx answer or failed request makes the bench exit with 1.
            return errors5xx == 0 && failures == 0 ? 0 : 1;
        }
        finally
        {
            // On the normal path the server has already exited; this ends it when an exception cut
            // the run short.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }

    /// <summary>A loopback port nothing listens on now (for a server process of the benches).</summary>
    internal static int FreePort()
    {
        // Port 0 lets the operating system choose a free port, which can be read back only after
        // Start.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        // Released so that the server process can bind it.
        l.Stop();
        return port;
    }

    /// <summary>Waits up to 30 s for a server process to answer /health.</summary>
    internal static async Task WaitHealthy(HttpClient http, Process server)
    {
        // 300 tries with a pause of 100 ms make up the 30 seconds.
        for (int i = 0; i < 300; i++)
        {
            // A server that died at startup is reported with its exit code at once instead of
            // using up the wait.
            if (server.HasExited) throw new InvalidOperationException($"the server exited with code {server.ExitCode}");
            // A refused connection is expected while the server is still starting, so it leads to
            // another try, as does a non-success status.
            try { if ((await http.GetAsync("/health")).IsSuccessStatusCode) return; }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server did not answer /health within 30 s");
    }

    /// <summary>
    /// Fills the board with verified rows straight in the tables, in one transaction (their runs were
    /// never played, so they have no replay and are marked as settled by "seed").
    /// </summary>
    private static async Task SeedBoard(Database db, int rows)
    {
        // The fixed seed repeats the same waves, coins and ages in each bench run; only the ids
        // and the current time differ.
        var rng = new Random(7);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using var c = await db.OpenAsync();
        // A single commit covers three inserts per row, 30000 for the default board, and an
        // exception before it leaves none of them behind.
        await using var tx = await c.BeginTransactionAsync();
        for (int i = 0; i < rows; i++)
        {
            string install = Guid.NewGuid().ToString(), run = Guid.NewGuid().ToString();
            // Yields 1 to 29 waves, since the upper bound is exclusive.
            int waves = rng.Next(1, 30);
            // The score is packed by the game's own function, so it agrees with the waves and
            // coins stored beside it. The time lies up to 30 days of 86,400,000 ms back.
            long coins = rng.Next(0, 5000), score = RunOutcome.PackScore(waves, coins), at = now - rng.NextInt64(0, 30L * 86_400_000);
            // The order is install, run, score, because each later row refers to ids from the
            // earlier ones.
            foreach (var (sql, args) in new (string, (string, object?)[])[]
            {
                ("INSERT INTO installs (id, name, token_hash, created_ms) VALUES (@i, @n, @h, @t)", new (string, object?)[] { ("@i", install), ("@n", "Seed " + i), ("@h", "seed-hash-" + install), ("@t", at) }),
                ("INSERT INTO runs (id, install_id, board, seed, status, waves, coins, score, created_ms, submitted_ms, verified_ms, verified_by) VALUES (@r, @i, 'leaderboard_stockadia', @s, 'verified', @w, @c, @sc, @t, @t, @t, 'seed')",
                    new (string, object?)[] { ("@r", run), ("@i", install), ("@s", i), ("@w", waves), ("@c", coins), ("@sc", score), ("@t", at) }),
                ("INSERT INTO scores (board, install_id, run_id, score, waves, coins, achieved_ms) VALUES ('leaderboard_stockadia', @i, @r, @sc, @w, @c, @t)",
                    new (string, object?)[] { ("@i", install), ("@r", run), ("@sc", score), ("@w", waves), ("@c", coins), ("@t", at) }),
            })
            {
                await using var cmd = Sql.Command(c, sql, tx, args);
                await cmd.ExecuteNonQueryAsync();
            }
        }
        await tx.CommitAsync();
    }

    /// <summary>
    /// Body is the finished JSON text, replay included, so sending it costs a client no encoding
    /// work.
    /// </summary>
    private sealed record Submission(string RunId, string Token, string Body);

    /// <summary>Registers players, starts runs and plays each to its end with the server's seed (idle hero: a short run).</summary>
    private static async Task<List<Submission>> PrepareRuns(HttpClient http, int count)
    {
        var list = new List<Submission>();
        for (int i = 0; i < count; i++)
        {
            // Registers a new install for each run, so no two submissions share a player.
            var reg = await Json(await http.PostAsync("/api/installs", Body(new { name = "Bench " + i })));
            string token = reg.GetProperty("token").GetString()!;
            var req = new HttpRequestMessage(HttpMethod.Post, "/api/runs") { Content = Body(new { board = "leaderboard_stockadia" }) };
            req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            var run = await Json(await http.SendAsync(req));
            string runId = run.GetProperty("runId").GetString()!;
            // The run must be played with this seed, which the server issued for this run id.
            int seed = run.GetProperty("seed").GetInt32();
            var (file, outcome) = PlayIdle(seed);
            // Waves, coins and score come from the same playthrough as the replay, so the claimed
            // result and the recording belong together.
            string body = JsonSerializer.Serialize(new { waves = outcome.Waves, coins = outcome.RoundedCoins, score = outcome.Score, replay = Convert.ToBase64String(file) });
            list.Add(new Submission(runId, token, body));
        }
        return list;
    }

    /// <summary>An idle run on the play map with the server's seed, to its end: its replay and outcome.</summary>
    internal static (byte[], RunOutcome) PlayIdle(int seed)
    {
        // An empty in-memory preference store keeps saved settings and earlier runs out of the
        // playthrough.
        using var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null });
        ReplaySession.Start(rt, GameScenes.ReleaseMAP02);
        // Session and ticket are both set before the map is loaded. The ticket is static state, so
        // runs are played one after another, as PrepareRuns does.
        RunTicket.Offered = new RunTicket("bench", seed);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        var host = new HeadlessHost(rt) { RecordTimings = false };
        // Stops at game over or after 36,000 steps, whichever comes first; replay and outcome are
        // then taken from the state reached.
        for (int f = 0; f < 60 * 600 && RunStats.GameOver != true; f++) host.Step();
        return (ReplaySession.Build(rt).ToBytes(), ReplaySession.Outcome(rt));
    }

    internal static StringContent Body(object o) => new(JsonSerializer.Serialize(o), Encoding.UTF8, "application/json");

    /// <summary>
    /// Turns a non-success status into an exception, so callers can read the expected properties
    /// straight away.
    /// </summary>
    internal static async Task<JsonElement> Json(HttpResponseMessage r)
    {
        // Read before the status check so that the exception can carry the server's own error
        // text.
        var text = await r.Content.ReadAsStringAsync();
        if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"{(int)r.StatusCode}: {text}");
        // Clone detaches the element from its JsonDocument, so it does not depend on that
        // document's lifetime.
        return JsonDocument.Parse(text).RootElement.Clone();
    }
}
