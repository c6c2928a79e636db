using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Stockadia.Game.Core;
using Stockadia.Game.Replays;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Replays;
using Stockadia.Platform.Storage;
using Stockadia.Server;
using Stockadia.Server.Store;
using Stockadia.Server.Verification;

// A few tests at a time: many start a server whose verification workers (one a core by default) and
// the replays made here keep cores busy, and `dotnet test` runs the four test assemblies side by side.
[assembly: CollectionBehavior(MaxParallelThreads = 3)]

namespace Stockadia.Server.Tests;

public enum Engine { Sqlite, Postgres }

/// <summary>Where a test's database lives: a fresh SQLite file, or a fresh schema on the test PostgreSQL.</summary>
public static class TestDb
{
    /// <summary>
    /// A variable that is set but empty counts as not set, so callers need to test for null alone.
    /// </summary>
    public static string? PgConnection => Environment.GetEnvironmentVariable("STOCKADIA_TEST_PG") is { Length: > 0 } s ? s : null;

    /// <summary>A connection text for a new, empty database of that engine (skips when PostgreSQL is not set up).</summary>
    public static string Fresh(Engine engine)
    {
        if (engine == Engine.Sqlite)
        {
            var dir = Path.Combine(Path.GetTempPath(), "stockadia-server-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            // Just the folder is made here; the database file does not exist until something opens
            // it.
            return Path.Combine(dir, "leaderboard.db");
        }
        var cs = PgConnection;
        if (cs == null)
        {
            // With STOCKADIA_REQUIRE_PG=1 a missing connection fails the test instead of skipping
            // it, so a build that must cover PostgreSQL cannot pass without it. Both calls end the
            // test by throwing, so cs is set from here on.
            if (Environment.GetEnvironmentVariable("STOCKADIA_REQUIRE_PG") == "1")
                Assert.Fail("STOCKADIA_REQUIRE_PG=1 but STOCKADIA_TEST_PG is not set: the PostgreSQL tests must run here.");
            Assert.Skip("PostgreSQL tests skipped: set STOCKADIA_TEST_PG to a connection string (as .ci/run does) to run them.");
        }
        // The letter in front keeps the name valid without quotes even when the GUID starts with a
        // digit. It is all lower case, so PostgreSQL's folding of unquoted names leaves it equal
        // to the SearchPath below.
        string schema = "t_" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new NpgsqlConnection(cs))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE SCHEMA {schema}"; // a name we made, not input
            cmd.ExecuteNonQuery();
        }
        // The search path makes unqualified table names land in the new schema, so tests sharing
        // one PostgreSQL database do not see each other's rows.
        return new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ConnectionString;
    }

    /// <summary>
    /// PostgreSQL is listed even when it is not set up; Fresh then skips that case, which keeps it
    /// visible in the results.
    /// </summary>
    public static IEnumerable<TheoryDataRow<Engine>> Engines => new[] { new TheoryDataRow<Engine>(Engine.Sqlite), new TheoryDataRow<Engine>(Engine.Postgres) };
}

/// <summary>Replays made by really playing the game headless, as the desktop game records them.</summary>
public static class Runs
{
    // Each run is played once per process, by whoever asks first; runs of other seeds play at the same time.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, bool, bool), Lazy<Replay>> Cache = new();

    /// <summary>
    /// Plays a run seeded with <paramref name="runSeed"/> until the hero falls: idle (zombies reach the
    /// standing hero within a minute or two) or played by the bot. The replay ends on the end panel.
    /// </summary>
    /// <remarks>
    /// With <paramref name="dev"/> the session is a developer one and the developer hit key is pressed
    /// every sixth frame of the first minute (the zombies it kills raise the score), the next wave
    /// started every two seconds.
    /// </remarks>
    public static Replay Play(int runSeed, bool bot = false, float maxSeconds = 900, bool dev = false) =>
        Cache.GetOrAdd((runSeed, bot, dev), key => new Lazy<Replay>(() => Record(key.Item1, key.Item2, maxSeconds, key.Item3))).Value;

    private static Replay Record(int runSeed, bool bot, float maxSeconds, bool dev)
    {
        var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null });
        try
        {
            rt.DevMode = dev;
            ReplaySession.Start(rt, GameScenes.ReleaseMAP02);
            RunTicket.Offered = new RunTicket("test", runSeed);
            if (bot) rt.InputSource = new Stockadia.Game.Flow.AutoPlayer(1);
            else if (dev) rt.InputSource = new DevHits();
            rt.Scenes.Load(GameScenes.ReleaseMAP02);
            var host = new HeadlessHost(rt) { RecordTimings = false };
            int frames = (int)(maxSeconds * 60);
            for (int i = 0; i < frames && RunStats.GameOver != true; i++) host.Step();
            Assert.True(RunStats.GameOver == true, $"the run seeded {runSeed} did not end within {maxSeconds} s");
            return ReplaySession.Build(rt);
        }
        finally { rt.Dispose(); }
    }

    private sealed class DevHits : Stockadia.Platform.Input.IInputSource
    {
        public void Fill(Stockadia.Platform.Input.InputState state, Runtime runtime)
        {
            state.Pressed.Clear();
            long f = runtime.Clock.FrameCount;
            if (f < 3600 && f % 6 == 0) state.Pressed.Add(Stockadia.Game.Flow.HelpOverlay.DebugDamageAction);
            // The next wave every two seconds, so the standing hero still falls once the key stops.
            if (f % 120 == 60) state.Pressed.Add(Stockadia.Game.Flow.RunFlow.StartWaveAction);
        }
    }

    /// <summary>The replay with frames appended: <paramref name="seconds"/> of nothing pressed, at 60 frames a second.</summary>
    public static Replay WithIdleTail(Replay r, double seconds)
    {
        var copy = Replay.Read(r.ToBytes());
        var w = new FrameWriter();
        var reader = new FrameReader(copy.FrameData, copy.FrameCount);
        var s = new Stockadia.Platform.Input.InputState();
        for (int f = 0; f < copy.FrameCount; f++) w.Write(reader.Next(s), s);
        s.Pressed.Clear(); s.Held.Clear(); s.Axes.Clear(); s.Touches.Clear();
        int extra = (int)(seconds * 60);
        for (int f = 0; f < extra; f++) w.Write(1f / 60f, s);
        copy.FrameData = w.ToArray();
        copy.FrameCount += extra;
        return copy;
    }

    /// <summary>
    /// Reads the outcome from the report recorded in the replay, without playing it again. A report
    /// that lacks one of these keys makes this throw.
    /// </summary>
    public static RunOutcome OutcomeOf(Replay r) => new(
        int.Parse(r.ReportValue("runWaves")!), float.Parse(r.ReportValue("runCoins")!, System.Globalization.CultureInfo.InvariantCulture),
        int.Parse(r.ReportValue("kills")!), true, 0, r.FrameCount);
}

/// <summary>One server instance in-process (ASP.NET Core's test host) on a test database.</summary>
public sealed class TestServerHost : IAsyncDisposable
{
    private readonly Microsoft.AspNetCore.Builder.WebApplication _app;

    public TestServerHost(string db, params string[] settings)
    {
        var args = new List<string> { "--db", db, "--PollMs", "20" };
        args.AddRange(settings);
        // The test server takes requests in memory, so no port is opened.
        _app = ServerApp.Build(args.ToArray(), b =>
        {
            b.WebHost.UseTestServer();
            b.Logging.ClearProviders();
        });
        // A constructor cannot await, so it blocks until the server has started; Client is ready
        // for use once it returns.
        _app.StartAsync().GetAwaiter().GetResult();
        Client = _app.GetTestClient();
    }

    public HttpClient Client { get; }
    public IServiceProvider Services => _app.Services;
    public LeaderboardStore Store => Services.GetRequiredService<LeaderboardStore>();
    public VerifyStats Stats => Services.GetRequiredService<VerifyStats>();

    /// <summary>
    /// Stops the server but leaves the database, which a test may still read afterwards.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>The game's side of the conversation, as plain HTTP calls.</summary>
public sealed class GameClient(HttpClient http)
{
    public string? Token { get; set; }
    public HttpClient Http => http;

    /// <summary>
    /// A non-null raw is sent as it stands and wins over body, which is serialized. A null token
    /// means the client's own Token, so a call that must not use it has to pass another string.
    /// </summary>
    public async Task<HttpResponseMessage> Send(HttpMethod method, string path, object? body = null, string? token = null, string? raw = null)
    {
        var req = new HttpRequestMessage(method, path);
        if (raw != null) req.Content = new StringContent(raw, Encoding.UTF8, "application/json");
        else if (body != null) req.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        string? t = token ?? Token;
        if (t != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t);
        return await http.SendAsync(req);
    }

    /// <summary>
    /// Checks the status before parsing, so a failure shows the server's own text. Clone frees the
    /// element from its JsonDocument. An answer without a JSON body throws even when the status is
    /// right.
    /// </summary>
    public async Task<JsonElement> Json(HttpResponseMessage r, HttpStatusCode expect)
    {
        var text = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == expect, $"expected {(int)expect}, got {(int)r.StatusCode}: {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// Does not send an earlier token, and replaces it with the new one, so a second call turns
    /// this client into another install.
    /// </summary>
    public async Task<string> Register(string name = "Player")
    {
        var j = await Json(await Send(HttpMethod.Post, "/api/installs", new { name }, token: ""), HttpStatusCode.Created);
        Token = j.GetProperty("token").GetString();
        return j.GetProperty("installId").GetString()!;
    }

    /// <summary>
    /// The returned seed is the one to play: a replay of another seed is rejected as not of this
    /// run.
    /// </summary>
    public async Task<(string RunId, int Seed)> StartRun()
    {
        var j = await Json(await Send(HttpMethod.Post, "/api/runs", new { board = "leaderboard_stockadia" }), HttpStatusCode.Created);
        return (j.GetProperty("runId").GetString()!, j.GetProperty("seed").GetInt32());
    }

    public Task<HttpResponseMessage> Submit(string runId, int waves, long coins, long score, byte[] replay) =>
        Send(HttpMethod.Post, $"/api/runs/{runId}/score", new { waves, coins, score, replay = Convert.ToBase64String(replay) });

    /// <summary>
    /// Makes the honest claim, with waves, coins and score taken from the replay's own report.
    /// </summary>
    public Task<HttpResponseMessage> Submit(string runId, Replay replay)
    {
        var o = Runs.OutcomeOf(replay);
        return Submit(runId, o.Waves, o.RoundedCoins, o.Score, replay.ToBytes());
    }

    /// <summary>Waits until the run is settled; returns (status, reason).</summary>
    public async Task<(string Status, string? Reason)> Settled(string runId, int timeoutMs = 120_000)
    {
        // Polls every 50 ms. When time runs out it returns the last status seen with "timed out"
        // instead of throwing, so the caller's assertion shows where the run was stuck.
        var until = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            var j = await Json(await Send(HttpMethod.Get, $"/api/runs/{runId}"), HttpStatusCode.OK);
            string status = j.GetProperty("status").GetString()!;
            if (status is "verified" or "rejected") return (status, j.GetProperty("reason").GetString());
            if (Environment.TickCount64 > until) return (status, "timed out");
            await Task.Delay(50);
        }
    }
}
