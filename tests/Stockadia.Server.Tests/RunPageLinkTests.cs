/*
 * Plays whole runs of the game without a display and checks the link to a run's page where the
 * player meets it: on the end panel, in the history and in the server's store. Two tests run
 * inside GameSubmissionTests.AsGame, whose callback drives the game and returns plain values that
 * are compared with the server's data afterwards; the third uses a runtime with no server.
 * RunHistory.Current, RunStats, RunScore and RunHistoryRecorder are reached through static
 * members, so each test installs its own history before it loads the scene and reads the results
 * once the run is over.
 */
using Microsoft.Extensions.DependencyInjection;
using Stockadia.Game.Core;
using Stockadia.Game.Online;
using Stockadia.Game.Persistence;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.UI;

namespace Stockadia.Server.Tests;

/// <summary>The game's ways to a run's page: the end panel's button and the history's row.</summary>
public sealed class RunPageLinkTests
{
    /// <summary>
    /// Stands in for the browser: it records each address, so a test can count the clicks that got
    /// through and compare where they led.
    /// </summary>
    private sealed class Opener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public void Open(string url) => Opened.Add(url);
    }

    [Fact]
    public async Task A_run_the_server_started_opens_its_page_from_the_end_panel_and_from_its_history_row()
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite));
        using var history = new RunHistory(null, null);
        var (runId, endUrl, rowUrl, opened, seconds) = GameSubmissionTests.AsGame(server, (rt, log) =>
        {
            RunHistory.Current = history;
            var opener = new Opener();
            rt.Display.UrlOpener = opener;
            // Comes before the scene is loaded, so that the run the scene starts can be one the
            // server has handed out.
            Stockadia.Game.Online.ServerRuns.FetchFirst(rt, TimeSpan.FromSeconds(10));
            rt.Scenes.Load(GameScenes.ReleaseMAP02);
            var host = new HeadlessHost(rt) { RecordTimings = false };
            Assert.True(host.RunUntil(() => RunStats.GameOver == true, 60 * 300), "the idle hero should fall");
            // The entry and the link may arrive on different frames, so both are awaited. The
            // condition stays false while the button is missing as well as while it has no
            // address.
            Assert.True(host.RunUntil(() => RunHistoryRecorder.LastEntry != null && rt.Scenes.Active!.FindFirst<RunPageButton>()?.Url != null, 600),
                "the end panel should show the run's page button");
            string id = RunScore.ServerRunId!;
            var button = rt.Scenes.Active!.Find("RunPageButton")!;
            Assert.True(button.ActiveInHierarchy);
            rt.UI.Click(button);
            // Single fails if the click opened nothing or opened twice. It must be read before the
            // history row is clicked, which adds a second address.
            string end = opener.Opened.Single();
            Assert.Equal("OPENING...", rt.Scenes.Active.FindFirst<RunPageButton>()!.ButtonLB!.Text);

            // The history keeps the page beside the run; its row opens it.
            string? row = history.RunPageUrl(RunHistoryRecorder.LastEntry!.Id);
            var canvas = rt.Scenes.Active.FindFirst<UIRoot>()!.Entity;
            var list = HistoryScreen.Open(canvas, history);
            // Searches below the history list only, because the end panel in the same scene has an
            // entity with this name too.
            var web = list.SelfAndDescendants().Single(e => e.Name == "RunPageButton");
            rt.UI.Click(web);
            return (id, end, row, opener.Opened.ToList(), RunHistoryRecorder.LastEntry!.Seconds);
        });
        string expected = "http://localhost/runs/" + runId;
        Assert.Equal(expected, endUrl);
        Assert.Equal(expected, rowUrl);
        // One address per click, in order: the end panel's and then the row's, both leading to the
        // same page.
        Assert.Equal(new[] { expected, expected }, opened);

        // The page's play time, counted by the server's re-simulation, is the one the player's history shows.
        Assert.Equal(("verified", (string?)null), await new GameClient(server.Client).Settled(runId));
        var page = await server.Services.GetRequiredService<Stockadia.Server.Store.PageStore>().RunAsync(runId);
        // Dividing by 1000.0 keeps the fraction: 61234 ms becomes 61.234 s, which passes if the
        // history shows between 61.184 and 61.284. PlayMs is read only after the run has settled,
        // since verification supplies it.
        Assert.InRange(page!.PlayMs!.Value / 1000.0, seconds - 0.05, seconds + 0.05);
    }

    [Fact]
    public async Task A_daily_run_sent_to_the_server_has_its_page_in_the_history()
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite));
        using var history = new RunHistory(null, null);
        var (entryId, url) = GameSubmissionTests.AsGame(server, (rt, log) =>
        {
            RunHistory.Current = history;
            // Set before the load, so that the run this scene starts is the daily one.
            RunPlan.NextDaily = DailyChallenge.Today;
            rt.Scenes.Load(GameScenes.ReleaseMAP02);
            var host = new HeadlessHost(rt) { RecordTimings = false };
            Assert.True(host.RunUntil(() => RunStats.GameOver == true, 60 * 300), "the idle hero should fall");
            // The end of the run is not enough here: the score is sent afterwards, so the test
            // waits for the log line that reports it before it asks for the page address.
            Assert.True(host.RunUntil(() => log.Entries.Any(e => e.Message.StartsWith("Daily challenge: the score went to", StringComparison.Ordinal)), 60 * 20),
                "the server should take the daily score");
            var entry = RunHistoryRecorder.LastEntry!;
            return (entry.Id, history.RunPageUrl(entry.Id));
        });
        Assert.NotNull(url);
        Assert.StartsWith("http://localhost/runs/", url);
        var run = await server.Services.GetRequiredService<Stockadia.Server.Store.PageStore>().RunAsync(url![22..]);
        Assert.Equal(DailyChallenge.Board(DailyChallenge.Today), run!.Board);
        Assert.True(entryId > 0);
    }

    [Fact]
    public void A_run_without_a_server_has_no_page_button_and_no_page_in_its_history()
    {
        using var history = new RunHistory(null, null);
        using var rt = GameScenes.CreateRuntime(1, new Stockadia.Platform.Storage.MemoryPreferenceStore(), new Log { Echo = null });
        RunHistory.Current = history;
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        var host = new HeadlessHost(rt) { RecordTimings = false };
        Assert.True(host.RunUntil(() => RunHistoryRecorder.LastEntry != null, 60 * 300), "the idle hero should fall");
        // The history entry may exist before the end panel has caught up; a few more frames give a
        // button the chance to appear, so that its absence means something.
        host.RunFrames(5);
        var link = rt.Scenes.Active!.FindFirst<RunPageButton>();
        Assert.NotNull(link);
        Assert.Null(link!.Url);
        // The entity is there but switched off itself. ActiveInHierarchy would also be false if
        // only a parent were hidden.
        Assert.False(rt.Scenes.Active.Find("RunPageButton")!.ActiveSelf);
        Assert.Null(history.RunPageUrl(RunHistoryRecorder.LastEntry!.Id));
        // The base address keeps its own path, /lb/, and the slash in the id becomes %2F, so "a/b"
        // stays a single path segment.
        Assert.Equal("http://h:1/lb/runs/a%2Fb", RunPages.Url(new Uri("http://h:1/lb/"), "a/b"));
    }
}
