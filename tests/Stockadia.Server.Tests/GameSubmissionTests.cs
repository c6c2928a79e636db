using Microsoft.AspNetCore.TestHost;
using Stockadia.Game.Core;
using Stockadia.Game.Online;
using Stockadia.Game.Persistence;
using Stockadia.Game.Replays;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;

namespace Stockadia.Server.Tests;

/// <summary>The game itself against the server: its run starts there, and its end is submitted with the replay unasked.</summary>
public sealed class GameSubmissionTests
{
    [Fact]
    public async Task A_run_the_server_started_is_submitted_at_the_fall_verified_and_ranked()
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite));
        string runId = AsGame(server, (rt, _) =>
        {
            ServerRuns.FetchFirst(rt, TimeSpan.FromSeconds(10));
            Assert.NotNull(RunTicket.Offered);
            rt.Scenes.Load(GameScenes.ReleaseMAP02);
            var host = new HeadlessHost(rt) { RecordTimings = false };
            Assert.True(host.RunUntil(() => RunStats.GameOver == true, 60 * 300), "the idle hero should fall");
            string id = RunScore.ServerRunId!;
            Assert.Equal(RunTicket.Active!.RunId, id);
            host.RunFrames(2);
            Assert.Equal(id, ServerRuns.SubmittedRunId);
            ServerRuns.FinishPending(rt, TimeSpan.FromSeconds(10));
            Assert.True(ServerRuns.SubmittedOk);
            // The next run's ticket was asked for as this one began.
            host.RunUntil(() => RunTicket.Offered != null, 600);
            Assert.NotNull(RunTicket.Offered);
            Assert.NotEqual(id, RunTicket.Offered!.RunId);
            return id;
        });
        var client = new GameClient(server.Client);
        Assert.Equal(("verified", (string?)null), await client.Settled(runId));
        var top = await client.Json(await client.Send(HttpMethod.Get, "/api/boards/leaderboard_stockadia/top"), System.Net.HttpStatusCode.OK);
        var row = Assert.Single(top.GetProperty("rows").EnumerateArray());
        Assert.Equal("Tester", row.GetProperty("name").GetString());
        Assert.Equal(100000, row.GetProperty("score").GetInt64());
    }

    [Fact]
    public async Task The_first_run_opened_straight_into_the_map_waits_for_its_ticket_and_is_verified_and_ranked()
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite));
        string runId = AsGame(server, (rt, log) =>
        {
            // As the launcher starts a run at once: ask, build the map meanwhile, then wait (bounded) for the answer.
            ServerRuns.StartFetching(rt);
            rt.Scenes.Load(GameScenes.ReleaseMAP02);
            ServerRuns.AwaitFirst(rt, ServerRuns.FirstTicketWait);
            Assert.NotNull(RunTicket.Offered);
            var host = new HeadlessHost(rt) { RecordTimings = false };
            host.RunFrames(1);
            Assert.NotNull(RunTicket.Active);
            Assert.Equal(RunTicket.Active!.RunId, RunScore.ServerRunId);
            Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("Leaderboard: this run began before", StringComparison.Ordinal));
            Assert.True(host.RunUntil(() => RunStats.GameOver == true, 60 * 300), "the idle hero should fall");
            host.RunFrames(2);
            ServerRuns.FinishPending(rt, TimeSpan.FromSeconds(10));
            Assert.True(ServerRuns.SubmittedOk);
            return RunScore.ServerRunId!;
        });
        var client = new GameClient(server.Client);
        Assert.Equal(("verified", (string?)null), await client.Settled(runId));
        var top = await client.Json(await client.Send(HttpMethod.Get, "/api/boards/leaderboard_stockadia/top"), System.Net.HttpStatusCode.OK);
        Assert.Single(top.GetProperty("rows").EnumerateArray());
    }

    [Fact]
    public async Task A_run_begun_before_the_servers_answer_stays_local_and_the_late_ticket_goes_to_the_next_run()
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite));
        AsGame(server, (rt, log) =>
        {
            // The start asks and goes on at once: the map's run begins in its first frame, before any answer.
            ServerRuns.StartFetching(rt);
            rt.Scenes.Load(GameScenes.ReleaseMAP02);
            var host = new HeadlessHost(rt) { RecordTimings = false };
            host.RunFrames(1);
            Assert.Null(RunTicket.Active);
            Assert.Null(RunScore.ServerRunId);
            Assert.Contains(log.Entries, e => e.Message.StartsWith("Leaderboard: this run began before the server's run was ready", StringComparison.Ordinal));
            // The answer arrives during play and waits for the next run.
            Assert.True(host.RunUntil(() => RunTicket.Offered != null, 600), "the ticket should arrive");
            Assert.Null(RunTicket.Active);
            return 0;
        });
    }

    [Fact]
    public async Task The_days_first_daily_attempt_goes_to_the_servers_daily_board_verified()
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite));
        var day = DailyChallenge.Today;
        string board = DailyChallenge.Board(day);
        using var history = new RunHistory(null, null);
        long score = AsGame(server, (rt, log) =>
        {
            RunHistory.Current = history;
            RunPlan.NextDaily = day;
            rt.Scenes.Load(GameScenes.ReleaseMAP02);
            var host = new HeadlessHost(rt) { RecordTimings = false };
            Assert.True(host.RunUntil(() => RunStats.GameOver == true, 60 * 300), "the idle hero should fall");
            Assert.Equal(DailyChallenge.SeedFor(day), RunPlan.Seed);
            Assert.True(host.RunUntil(() => RunHistoryRecorder.LastEntry != null, 60), "the run should go in the history");
            var entry = RunHistoryRecorder.LastEntry!;
            Assert.True(entry.Counted);
            // The score is on its way: the game's log says when the server has taken it.
            Assert.True(host.RunUntil(() => log.Entries.Any(e => e.Message.StartsWith("Daily challenge: the", StringComparison.Ordinal)), 60 * 20),
                "the server should answer the daily score");
            Assert.Contains(log.Entries, e => e.Message.StartsWith("Daily challenge: the score went to", StringComparison.Ordinal));
            return entry.Score;
        });
        var client = new GameClient(server.Client);
        // The server ranks it once its replay is verified.
        System.Text.Json.JsonElement top = default;
        for (var until = Environment.TickCount64 + 120_000; Environment.TickCount64 < until; await Task.Delay(100))
        {
            top = await client.Json(await client.Send(HttpMethod.Get, "/api/boards/" + board + "/top"), System.Net.HttpStatusCode.OK);
            if (top.GetProperty("rows").GetArrayLength() > 0) break;
        }
        var row = Assert.Single(top.GetProperty("rows").EnumerateArray());
        Assert.Equal("Tester", row.GetProperty("name").GetString());
        Assert.Equal(score, row.GetProperty("score").GetInt64());
        // The free board stays empty: a daily run is not a free run.
        var free = await client.Json(await client.Send(HttpMethod.Get, "/api/boards/leaderboard_stockadia/top"), System.Net.HttpStatusCode.OK);
        Assert.Empty(free.GetProperty("rows").EnumerateArray());
    }

    /// <summary>
    /// The game's side of a test: a fresh runtime whose online services talk to the test server as
    /// player "Tester", a replay session on the play map, and a data folder of its own, removed after.
    /// </summary>
    internal static T AsGame<T>(TestServerHost server, Func<Runtime, Log, T> play)
    {
        var testServer = (TestServer)server.Services.GetService(typeof(Microsoft.AspNetCore.Hosting.Server.IServer))!;
        string data = Path.Combine(Path.GetTempPath(), "stockadia-game-submit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var log = new Log { Echo = null };
            using var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), log);
            var games = new ServerGamesService(new Uri("http://localhost/"), data, log, "Tester", testServer.CreateHandler());
            using var online = new OnlineServices(InstallSettings.Default, null, log, games);
            OnlineServices.Current = online;
            ReplaySession.Start(rt, GameScenes.ReleaseMAP02);
            return play(rt, log);
        }
        finally { Directory.Delete(data, true); }
    }
}
