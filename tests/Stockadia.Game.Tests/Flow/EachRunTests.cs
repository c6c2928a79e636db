/*
 * Checks that a run's figures, saved state and replay do not leak into another run. Sessions are
 * played headlessly: the hero is killed to bring up the end panel, and its buttons are then
 * clicked or inspected. GameManager.API, HeroPower.API, SaveWave and ReplaySession hold static
 * state, so flags and folders have to be set before the scene that reads them is loaded. A saved
 * run passes from one session to the next through a shared preference store.
 */
using System.Net;
using Stockadia.Game.Core;
using Stockadia.Game.Online;
using Stockadia.Game.Persistence;
using Stockadia.Game.Replays;
using Stockadia.Game.Scenes;
using Stockadia.Game.Tests.Online;
using Stockadia.Game.UI;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Tests.Flow;

/// <summary>Each run is its own: a new one counts from zero, a continued one stays off a server that cannot check it.</summary>
public class EachRunTests
{
    /// <summary>
    /// Takes the report as it stands at this moment, keyed by field name, so two runs can be
    /// compared later.
    /// </summary>
    private static Dictionary<string, object?> Report() => ReportFields.Collect().ToDictionary(f => f.Name, f => f.Value);

    [Fact]
    public void A_new_run_from_the_end_panel_reports_its_own_figures_not_the_first_runs()
    {
        var rt = PlayMap.Open(out var host, seed: 7, frames: 1, input: new Stockadia.Game.Flow.AutoPlayer(7));
        using (rt)
        {
            // The autoplayer fights and builds through two waves' worth of play.
            host.RunSeconds(150);
            var first = Report();
            // Guards the test itself: if the first run had left these at zero, finding zero in the
            // second would prove nothing.
            foreach (var name in new[] { "shotsFired", "coinsSpent", "itemsPlaced" })
                Assert.True(Convert.ToDouble(first[name]) > 0, $"the first run should have {name} (report: {string.Join(", ", first)})");

            // The autoplayer is removed first, so that nobody shoots or builds in the new run
            // before it is measured.
            rt.InputSource = null;
            Stockadia.Game.Hero.HeroPower.API!.OnDamageItem(10000f);
            host.RunFrames(2);
            // The old manager is remembered because the wait below would otherwise be satisfied at
            // once by the run that has just ended.
            var oldMap = GameManager.API;
            rt.Scenes.Active!.FindFirst<XGUIEndPanel>()!.ClickRestart();
            Assert.True(host.RunUntil(() => GameManager.API is { IsAlive: true } gm && gm != oldMap && gm.CurrentWave != null, 60 * 30), "the new run should start");
            host.RunFrames(1);

            var next = Report();
            foreach (var name in new[] { "shotsFired", "itemsPlaced", "itemsLost", "coinsSpent", "itemKills", "pickupsCollected", "dronesCalled", "kills" })
                Assert.True(Convert.ToDouble(next[name]) == 0, $"{name} {next[name]} in a new run (the first run had {first[name]})");
            // Less than a metre and not exactly zero, since the hero may shift a little in the
            // first frames. Distance carried over from the first run would show here.
            Assert.True((float)next["heroDistance"]! < 1f, $"the new run's hero walked {next["heroDistance"]} m (the first's {first["heroDistance"]})");
            Assert.Equal(false, next["continued"]);
            Assert.True((double)next["playSeconds"]! < 1.0);
            // The new run has begun one wave, so a second entry would be left over from the first
            // run.
            Assert.Single(RunStatistics.Waves.ToArray());
        }
    }

    /// <summary>Answers every request with 200 and an empty object, and notes its path.</summary>
    private sealed class NotingHandler : HttpMessageHandler
    {
        /// <summary>
        /// Requests may be sent from other threads, so both the handler and the test lock this list
        /// while using it.
        /// </summary>
        public readonly List<string> Paths = new();
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            lock (Paths) Paths.Add(request.Method + " " + request.RequestUri!.AbsolutePath);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{}") });
        }
    }

    [Fact]
    public void A_continued_run_says_on_the_end_panel_that_it_stays_on_this_devices_board_and_sends_nothing()
    {
        // The one store given to both sessions; it carries the saved wave from the first to the
        // second.
        var prefs = new MemoryPreferenceStore();
        // The first session: wave 1 cleared and saved, then the game is closed.
        using (var first = PlayMap.Open(out var h1, prefs: prefs, frames: 1))
        {
            // The condition also does the work: each time it is evaluated it shoots the living,
            // active zombies with far more damage than they have health, until the wave's end
            // switches to edit mode.
            Assert.True(h1.RunUntil(() =>
            {
                foreach (var z in first.Scenes.Active!.FindAll<ZombiePlayData>())
                    if (!z.IsDead && z.Entity.ActiveInHierarchy) z.OnHitBullet(1000f);
                return ModeSwicher.CurrentMode == GameModes.EDIT;
            }, 60 * 240), "wave 1 should end");
        }

        var handler = new NotingHandler();
        var log = new Log { Echo = null };
        var dir = Directory.CreateTempSubdirectory("stockadia-continued-server-").FullName;
        // The handler takes the place of the network, so every request is answered in the process
        // and its path noted.
        var games = new ServerGamesService(new Uri("http://127.0.0.1:9/"), dir, log, "Tester", handler);
        using var rig = new OnlineRig(prefs: prefs, games: games);
        // Has to be set before the map loads, as the map's start decides then whether to continue
        // the saved run.
        SaveWave.SaveLoadStatus = true;
        rig.Load(GameScenes.ReleaseMAP02);
        Assert.True(SaveWave.API!.Continued);
        Stockadia.Game.Hero.HeroPower.API!.OnDamageItem(10000f);
        rig.Host.RunFrames(3);

        var card = rig.Rt.Scenes.Active!.Find("SendScoreButton")!;
        var send = card.GetComponent<SendScoreButton>()!;
        Assert.Equal(ContinuedRuns.Caption, send.ButtonLB!.Text);
        Assert.False(card.GetComponent<UIButton>()!.IsEnabled);
        Assert.Equal(ContinuedRuns.PanelNote, card.Parent!.Children.First(c => c.Name == "Subtitle").GetComponent<UILabel>()!.Text);
        send.ClickSendButton();                         // a tap (or a key) does nothing more
        // A request could still be under way in the background. The frames, the short real wait
        // and the posted callbacks give it time to show up before its absence is checked.
        rig.Host.RunFrames(30);
        Thread.Sleep(200);
        rig.Rt.RunPosted();
        lock (handler.Paths) Assert.DoesNotContain(handler.Paths, p => p.EndsWith("/score", StringComparison.Ordinal));
        Assert.Equal(ContinuedRuns.Caption, send.ButtonLB.Text);
        // Kept on the local board, once.
        Assert.Single(rig.Services.Local.Top(rig.Services.Board, 10));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_replay_played_back_repeats_its_save_tap_without_a_warning_or_a_file()
    {
        using var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null });
        // The recorder is attached before the scene loads, so the recording starts with the very
        // first frame.
        var recorded = new Stockadia.Platform.Replays.ReplayRecorder(rt, ReplaySession.ContentVersion, GameScenes.ReleaseMAP02);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        var host = new HeadlessHost(rt) { RecordTimings = false };
        host.RunFrames(5);
        var replay = recorded.Build(ReplaySession.Report(rt));

        // Played back: nothing records (the session is the replay), as under --replay.
        using var playing = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null });
        var player = new Stockadia.Platform.Replays.ReplayPlayer(replay);
        // The player too is attached before loading. Each frame then uses the recorded time step,
        // so playback passes through the same steps as the recording.
        player.Attach(playing);
        string data = Directory.CreateTempSubdirectory("stockadia-replay-back-").FullName;
        // Set to a fresh folder so that a replay file written by mistake would be found there.
        ReplaySession.DataFolder = data;
        playing.Scenes.Load(GameScenes.ReleaseMAP02);
        while (!player.Finished) playing.Frame(player.NextDelta);
        var button = playing.Scenes.Active!.Find("SaveReplayButton")!.GetComponent<SaveReplayButton>()!;

        button.ClickSave();

        // The button reacts as it did for the player, with its caption changed and itself
        // disabled, yet no path is set and no folder is created. The skipped save is logged as
        // plain information and not as a warning.
        Assert.Equal("REPLAY SAVED", button.ButtonLB!.Text);
        Assert.False(button.GetComponent<UIButton>()!.IsEnabled);
        Assert.Null(button.SavedPath);
        Assert.False(Directory.Exists(Path.Combine(data, ReplaySession.FolderName)));
        Assert.Equal(0, playing.Log.Warnings + playing.Log.Errors);
        Assert.Contains(playing.Log.Entries, e => e.Message.StartsWith("Replay: the recorded tap on SAVE REPLAY is played back", StringComparison.Ordinal));
        Directory.Delete(data, true);
    }
}
