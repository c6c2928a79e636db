/*
 * Drives the game's way from scene to scene without a window: menu, loader, tutorial and play map,
 * with new, continued and restarted runs. FlowRig runs the real scenes; tests call the click
 * methods and then step frames until the wanted scene is active. PageRig and the frame rate tests
 * instead register a tiny scene holding just the component under test. Results are read from the
 * preference store, the log and static members such as LoaderPage.LOAD_PAGE and SaveWave.API,
 * which follow the running game, so they are read after the step that changes them.
 */
using Stockadia.Game.Persistence;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Tests.UI;

/// <summary>The game's own scenes on a headless runtime, starting in the main menu.</summary>
internal sealed class FlowRig : IDisposable
{
    /// <summary>
    /// The first scene is loaded and stepped once in here, so preferences that decide what it
    /// shows, such as a saved run, must be stored before the rig is made. Those read at a click can
    /// still be set afterwards.
    /// </summary>
    public FlowRig(IPreferenceStore? prefs = null, string first = GameScenes.MainScene)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        Runtime = GameScenes.CreateRuntime(3, Prefs, new Log { Echo = null });
        Host = new HeadlessHost(Runtime);
        Runtime.Scenes.Load(first);
        Host.Step();
    }

    public IPreferenceStore Prefs { get; }
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public string Active => Runtime.Scenes.ActiveName;
    /// <summary>
    /// Looked up at each use, because coming back to the menu builds a new scene; it works only
    /// while the menu is the active scene.
    /// </summary>
    public XGUIMain Menu => Runtime.Scenes.Active!.FindFirst<XGUIMain>()!;

    /// <summary>Steps until the named scene is active; returns the game seconds it took.</summary>
    public double RunUntilScene(string name, float maxSeconds = 20f)
    {
        // The limit is counted in frames, 60 to a second: the default 20 seconds allow 1200. The
        // returned time includes the extra step taken after the scene opened.
        double t0 = Runtime.Clock.Time;
        Assert.True(Host.RunUntil(() => Active == name, (int)(maxSeconds * 60)), $"\"{name}\" never opened (at \"{Active}\")");
        Host.Step();   // the new scene's start steps
        return Runtime.Clock.Time - t0;
    }

    public void Dispose() => Host.Dispose();
}

public class SceneFlowTests
{
    /// <summary>
    /// The totals count the waves already cleared, one fewer than the wave being played: a save at
    /// wave 4 holds a total of 3.
    /// </summary>
    private static string ValidSave(int wave = 4, float coins = 77f) =>
        SavedRunCodec.Encode(new SaveData.ListSave_SceneDesign { WAVE = wave, MyCase = coins, _WaveTotals = new Stockadia.Game.Core.WaveTotals { TotalWaveCount = wave - 1 } });

    [Theory]
    [InlineData(null, false, false)]
    [InlineData("", false, false)]
    [InlineData("valid", true, false)]
    [InlineData("AAEAAAD/////AQAAAAAAAAAL", false, true)]   // a stream with no record: set aside
    public void The_menu_offers_continue_only_while_a_usable_saved_run_exists(string? stored, bool shown, bool told)
    {
        var prefs = new MemoryPreferenceStore();
        // A null leaves the key unwritten, while "" writes an empty value; both must give no
        // button and no message.
        if (stored != null) prefs.SetString(CloudKeys.KEY_SAVEDWAVE, stored == "valid" ? ValidSave() : stored);
        using var rig = new FlowRig(prefs);
        Assert.Equal(shown, rig.Menu.ContinueShown);
        var notice = rig.Menu.NoticeLabel!.Text;
        Assert.Equal(told, notice.Length > 0);
        if (told)
        {
            // The rejected save is emptied under its own key but kept word for word under
            // RejectedKey, with one error logged. The default "x" would show up if the key had
            // been removed instead of emptied.
            Assert.Equal("", prefs.GetString(CloudKeys.KEY_SAVEDWAVE, "x"));
            Assert.Equal(stored, prefs.GetString(SaveWave.RejectedKey, ""));
            Assert.Equal(1, rig.Runtime.Log.Errors);
        }
        // The shown buttons stand in one column without a gap.
        var list = rig.Runtime.Scenes.Active!.Find(MainMenuScene.MenuList)!;
        rig.Host.Step();
        var ys = list.Children.Where(c => c.ActiveSelf).Select(c => c.LocalPosition.Y).ToArray();
        // Y falls from one button to the next, so n shown buttons must give n - 1 differences of
        // ButtonStep. A hidden button that still took up its place would make one difference twice
        // as large, and the count would fall short.
        Assert.Equal(ys.Length - 1, ys.Zip(ys.Skip(1), (a, b) => a - b).Count(d => Math.Abs(d - MainMenuScene.ButtonStep) < 0.01f));
    }

    [Fact]
    public void The_first_start_ever_opens_the_tutorial_and_later_starts_open_the_map_each_through_the_loader()
    {
        using var rig = new FlowRig();
        rig.Menu.ClickTutorial();
        rig.RunUntilScene(GameScenes.Tutorial);
        Assert.Equal(0, rig.Prefs.GetInt(XGUIMain.TutorialKey, 0));   // TUTORIAL does not count as the first run

        SceneLoader.API!.MainMenu();
        rig.RunUntilScene(GameScenes.MainScene);
        rig.Menu.ClickStartGame();
        // The key is written at the click itself, before the loader opens, so the next START goes
        // to the map even though the tutorial has not been played through.
        Assert.Equal(1, rig.Prefs.GetInt(XGUIMain.TutorialKey, 0));
        Assert.Equal(GameScenes.Tutorial, LoaderPage.LOAD_PAGE);
        rig.RunUntilScene(GameScenes.Loader);
        rig.RunUntilScene(GameScenes.Tutorial);

        SceneLoader.API!.MainMenu();
        rig.RunUntilScene(GameScenes.MainScene);
        SaveWave.SaveLoadStatus = true;   // a stale flag must not turn START into a continue
        rig.Menu.ClickStartGame();
        rig.RunUntilScene(GameScenes.ReleaseMAP02);
        Assert.False(SaveWave.SaveLoadStatus);
        Assert.False(SaveWave.API!.Continued);
        Assert.Equal(1, Stockadia.Game.Core.GameManager.API!.WaveNumber);
    }

    [Fact]
    public void The_loader_waits_two_seconds_follows_the_load_to_a_full_bar_and_switches_a_second_later()
    {
        using var rig = new FlowRig();
        // Marks the tutorial as seen, so that START picks the map. It can be set after the rig is
        // made because the menu reads it at the click.
        rig.Prefs.SetInt(XGUIMain.TutorialKey, 1);
        rig.Menu.ClickStartGame();
        rig.RunUntilScene(GameScenes.Loader);
        var page = rig.Runtime.Scenes.Active!.FindFirst<LoaderPage>()!;
        Assert.Equal(GameScenes.ReleaseMAP02, LoaderPage.LOAD_PAGE);
        Assert.Equal(0.1f, page.loadingBar!.Value, 3);
        double start = rig.Runtime.Clock.Time;
        rig.Host.RunUntil(() => page.lOp != null);
        // A frame lasts about 0.017 s, so the range allows about three frames either side of two
        // seconds.
        Assert.InRange(rig.Runtime.Clock.Time - start, 1.95, 2.05);
        // The load is held back from switching by itself; that is why its progress stops at 0.9
        // and the page adds the last 0.1.
        Assert.False(page.lOp!.AllowSceneActivation);
        rig.Host.RunUntil(() => !page.Following);
        Assert.Equal(1f, page.loadingBar.Value, 3);                  // 0.9 for a held load, plus 0.1
        double full = rig.Runtime.Clock.Time;
        rig.RunUntilScene(GameScenes.ReleaseMAP02);
        // The upper bound is looser because RunUntilScene takes one more step once the map is
        // active.
        Assert.InRange(rig.Runtime.Clock.Time - full, 0.95, 1.1);
        Assert.True(rig.Runtime.Clock.Time - start >= 3.0);
    }

    [Fact]
    public void A_loader_opened_without_a_target_goes_to_the_menu()
    {
        // Starting straight in the loader means that no menu click has set a target; the page must
        // then warn and fall back to the menu.
        using var rig = new FlowRig(first: GameScenes.Loader);
        rig.RunUntilScene(GameScenes.MainScene);
        Assert.Contains(rig.Runtime.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Loader: no scene to load"));
    }

    [Fact]
    public void Continue_restores_the_saved_run_once_and_a_restart_then_starts_a_new_run()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(CloudKeys.KEY_SAVEDWAVE, ValidSave(wave: 6, coins: 123f));
        using var rig = new FlowRig(prefs);
        Assert.True(rig.Menu.ContinueShown);
        rig.Menu.ClickContinue();
        rig.RunUntilScene(GameScenes.ReleaseMAP02);
        Assert.True(SaveWave.API!.Continued);
        // Wave and coins come from the save, and the run resumes in the attack, not in the
        // building mode between waves.
        Assert.Equal(6, Stockadia.Game.Core.GameManager.API!.WaveNumber);
        Assert.Equal(123f, Stockadia.Game.Core.CaseSystem.API!.GetCoin());
        Assert.Equal(GameModes.ATTACK, Stockadia.Game.Core.ModeSwicher.CurrentMode);

        SceneLoader.API!.RestartScene();
        Assert.Equal(GameScenes.ReleaseMAP02, LoaderPage.LOAD_PAGE);
        // Waiting for the loader first matters: the map is already the active scene, so a wait for
        // its name alone would be met by the old run.
        rig.RunUntilScene(GameScenes.Loader);
        rig.RunUntilScene(GameScenes.ReleaseMAP02);
        Assert.False(SaveWave.API!.Continued);
        Assert.Equal(1, Stockadia.Game.Core.GameManager.API!.WaveNumber);
        Assert.Equal(0f, Stockadia.Game.Core.CaseSystem.API!.GetCoin());
    }

    [Fact]
    public void Quit_asks_the_host_to_close()
    {
        // Quitting only leaves a request on the display for the host to act on, so the test can
        // read it without closing anything.
        using var rig = new FlowRig();
        Assert.False(rig.Runtime.Display.QuitRequested);
        rig.Menu.ClickQuit();
        Assert.True(rig.Runtime.Display.QuitRequested);
    }
}

public class TutorialPageTests
{
    private sealed class PageRig : IDisposable
    {
        /// <summary>
        /// The scene's builder fills Left, Right, Start and Tm, so they are null until Load has run
        /// it. The pages are empty entities, since only which of them is active matters here.
        /// </summary>
        public PageRig(int pages)
        {
            Runtime = new Runtime(new RuntimeOptions { Log = new Log { Echo = null } });
            Runtime.Scenes.Register("T", scene =>
            {
                Left = scene.CreateEntity("Left"); Right = scene.CreateEntity("Right"); Start = scene.CreateEntity("Start");
                var list = Enumerable.Range(0, pages).Select(i => scene.CreateEntity($"Page{i}")).ToList();
                Tm = scene.CreateEntity("TM").AddComponent<TutorialManager>(t => { t.Pages = list; t.LeftButton = Left; t.RightButton = Right; t.StartGameButton = Start; });
            });
            Runtime.Scenes.Load("T");
            Host = new HeadlessHost(Runtime);
            Host.Step();
        }

        public Runtime Runtime { get; }
        public HeadlessHost Host { get; }
        public TutorialManager Tm { get; private set; } = null!;
        public Entity Left { get; private set; } = null!;
        public Entity Right { get; private set; } = null!;
        public Entity Start { get; private set; } = null!;

        /// <summary>(page shown, left, right, start) as the player sees them.</summary>
        public (int, bool, bool, bool) Seen() =>
            (Tm.Pages.FindIndex(p => p.ActiveSelf), Left.ActiveSelf, Right.ActiveSelf, Start.ActiveSelf);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Three_pages_browse_forward_and_back_and_the_start_button_stays_once_shown()
    {
        using var rig = new PageRig(3);
        Assert.Equal((0, false, true, false), rig.Seen());
        // Seen() reports the first active page only; this makes sure that no second one is showing
        // behind it.
        Assert.Single(rig.Tm.Pages, p => p.ActiveSelf);
        rig.Tm.RightClick();
        Assert.Equal((1, true, true, false), rig.Seen());
        rig.Tm.RightClick();
        Assert.Equal((2, true, false, true), rig.Seen());
        rig.Tm.RightClick();                                  // past the end: the last page stays
        Assert.Equal((2, true, false, true), rig.Seen());
        rig.Tm.LeftClick();
        // Going back from the last page brings the right button back but does not take the start
        // button away.
        Assert.Equal((1, true, true, true), rig.Seen());
        rig.Tm.LeftClick();
        // The first click goes from page 1 to page 0; the second has nowhere to go and must change
        // nothing.
        rig.Tm.LeftClick();
        Assert.Equal((0, false, true, true), rig.Seen());
    }

    [Fact]
    public void The_tutorial_scene_has_pages_with_drawn_key_caps_and_play_starts_a_new_run()
    {
        using var rig = new FlowRig(first: GameScenes.Tutorial);
        var tm = rig.Runtime.Scenes.Active!.FindFirst<TutorialManager>()!;
        Assert.True(tm.MaxPage >= 3);
        foreach (var page in tm.Pages)
            Assert.Contains(page.SelfAndDescendants(), e => e.Name.StartsWith("Cap_") || e.Name == "Mouse");
        // Cutting four characters removes the "Cap_" prefix, so "Cap_W" gives "W".
        var caps = tm.Pages[0].SelfAndDescendants().Where(e => e.Name.StartsWith("Cap_")).Select(e => e.Name[4..]).ToList();
        Assert.Contains("W", caps);
        // The flag is set as if a continue were pending; starting from the tutorial must clear it,
        // or the map would try to restore a save.
        SaveWave.SaveLoadStatus = true;
        tm.ClickStart();
        rig.RunUntilScene(GameScenes.ReleaseMAP02);
        Assert.False(SaveWave.API!.Continued);
    }

    [Fact]
    public void The_tutorial_draws_the_players_own_keys()
    {
        using var rig = new FlowRig();
        // Changed before the tutorial opens, because the caps are made with the scene. The new key
        // must replace W, not stand beside it.
        TutorialKeys.Keys["MoveY+"] = new[] { "Z" };
        SceneLoader.API!.GoTutorial();
        rig.RunUntilScene(GameScenes.Tutorial);
        var tm = rig.Runtime.Scenes.Active!.FindFirst<TutorialManager>()!;
        var caps = tm.Pages[0].SelfAndDescendants().Where(e => e.Name.StartsWith("Cap_")).Select(e => e.Name[4..]).ToList();
        Assert.Contains("Z", caps);
        Assert.DoesNotContain("W", caps);
    }
}

/// <summary>
/// These tests call Frame on a bare runtime with no host, so they choose the length of each frame
/// themselves.
/// </summary>
public class FrameRateTests
{
    /// <summary>
    /// Preference 0 turns sync off and takes the component's own rate of 45; 1 gives a sync count
    /// of 2 and no target rate (-1); 2 is neither, so the count of 5 set below stays.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 45)]
    [InlineData(1, 2, -1)]
    [InlineData(2, 5, -1)]
    public void The_vsync_preference_sets_sync_or_the_target_rate(int vsync, int syncCount, int targetRate)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(FixedFPS.VsyncKey, vsync);
        using var rt = new Runtime(new RuntimeOptions { Preferences = prefs, Log = new Log { Echo = null } });
        rt.Display.VSyncCount = 5;   // what the host had before; "any other value changes nothing"
        rt.Scenes.Register("F", s => s.CreateEntity("FPS").AddComponent<FixedFPS>(f => f.FPS = 45));
        rt.Scenes.Load("F");
        rt.Frame(1f / 60f);
        Assert.Equal((syncCount, targetRate), (rt.Display.VSyncCount, rt.Display.TargetFrameRate));
    }

    [Theory]
    [InlineData(7.4f, 1f, "07Fps")]
    [InlineData(59.6f, 1f, "60Fps")]
    [InlineData(120f, 1f, "120Fps")]
    [InlineData(30f, 0f, "30Fps")]    // paused: still the real frame rate
    public void The_read_out_shows_the_mean_rate_with_two_digits_at_least(float fps, float timeScale, string shown)
    {
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = null } });
        UILabel? label = null;
        rt.Scenes.Register("F", s =>
        {
            var e = s.CreateEntity("Fps");
            label = e.AddComponent<UILabel>();
            e.AddComponent<FpsRead>(f => f.fpsLabel = label);
        });
        rt.Scenes.Load("F");
        // At scale 0 game time stands still, so a rate worked out from game time could not give
        // the expected 30.
        rt.Clock.TimeScale = timeScale;
        // Both frames have the same length, so their mean is the given rate: 59.6 is shown rounded
        // as "60Fps", and 7.4 becomes 7 with a leading zero, "07Fps".
        rt.Frame(1f / fps);
        rt.Frame(1f / fps);
        Assert.Equal(shown, label!.Text);
    }
}
