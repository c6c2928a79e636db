/*
 * Follows one run from its end to the menu of a later start. EndedRun lets a bot play, kills the
 * hero, opens the statistics from the end panel and disposes its runtime and history. The test
 * then searches that picture for gold bars and starts a second runtime on the same data folder,
 * where scripted clicks walk through the menu's screens. The preferences file is the only link
 * between the two starts, so both must be given the same folder. Frame numbers in the callbacks
 * act as the script, and their order matters.
 */
using Raylib_cs;
using Stockadia.Desktop;
using Stockadia.Game.Flow;
using Stockadia.Game.Online;
using Stockadia.Game.Persistence;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;

namespace Stockadia.Tests.Desktop;

/// <summary>
/// A bot run in the window that ends, its statistics screen from the end panel at 1280 × 720 and at
/// 1024 × 600, and after a restart the menu's history listing the run.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public class StatsWindowTests
{
    /// <summary>
    /// Its SkipReason decides whether the test runs at all, since both starts need a real window.
    /// </summary>
    private readonly DisplayFixture _display;

    public StatsWindowTests(ProcessDisplayFixture display) => _display = display;

    /// <summary>
    /// The pictures stay in this folder after the test; only the data folder made inside it is
    /// deleted.
    /// </summary>
    private static string Dir()
    {
        return TestShots.Folder;
    }

    /// <summary>Plays the map with the bot for 38 s, lets the hero fall, opens STATISTICS and takes a picture.</summary>
    private static void EndedRun(string dataDir, int width, int height, string shot)
    {
        var log = new Log { Echo = null };
        using var rt = GameScenes.CreateRuntime(2, null, log, windowed: true);
        // Disposed when the method returns, before the caller opens a second history on the same
        // file.
        using var history = new RunHistory(Path.Combine(dataDir, DataFolder.PreferencesFile), log);
        // Current is static, here and on the next line, so each start must replace what the
        // previous one left, and do so before its scene loads.
        RunHistory.Current = history;
        OnlineServices.Current = new OnlineServices(InstallSettings.Default, null, log);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        int frame = 0;
        Entity? screen = null;
        // With a fixed frame time of 1/60 s, 2400 frames are 40 s of game time, however fast they
        // are really drawn.
        int code = DesktopHost.Run(new DesktopOptions
        {
            Width = width,
            Height = height,
            Frames = 2400,
            FixedFrameTime = 1f / 60f,
            TargetFps = 1000,
            ExtraInput = new AutoPlayer(2) { StockWeapon = Vantor.WEAPONS.GUN }, // the pistol row below is non-zero
        }, rt, r =>
        {
            frame++;
            // Frame 2300 is about 38.3 s in. The steps after it leave gaps: 40 frames for the end
            // panel to appear, 5 for the screen to open and 45 more before the picture.
            if (frame == 2300) Stockadia.Game.Hero.HeroPower.API!.Entity.SendMessage("OnDamageItem", 1000f);
            // The end panel's own STATISTICS button, clicked.
            if (frame == 2340) r.UI.Click(r.Scenes.Active!.FindFirst<Stockadia.Game.UI.XGUIEndPanel>()!.Entity.Find("EndCard/StatisticsButton")!);
            // It opens on the end card's own canvas, over the end card.
            if (frame == 2345) screen = r.Scenes.Active!.Find(StatsScreen.NodeName);
            if (frame == 2390) r.Display.CaptureScreenshot(shot);
        });
        Assert.Equal(0, code);
        Assert.NotNull(screen);
        Assert.True(File.Exists(shot));
        // The weapon table and both charts are on the screen, and the pistol fired.
        Assert.NotNull(screen!.FindChild("WeaponTable"));
        // These lookups need the live scene, so they stand here, before the using declarations
        // dispose the runtime.
        Assert.NotNull(screen.FindChild("CoinsChart")?.FindChild("Bar0"));
        Assert.NotNull(screen.FindChild("KillsChart")?.FindChild("Bar0"));
        Assert.NotEqual("0", screen.FindChild("WeaponTable")!.FindChild("R0C1")!.GetComponent<UILabel>()!.Text);
    }

    [Fact]
    public void The_statistics_of_a_fallen_run_are_drawn_at_both_sizes_and_the_history_keeps_it_across_a_restart()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped statistics window test: {_display.SkipReason}"); return; }
        string dir = Dir();
        // A fresh name for each test run gives an empty history, which the single-row check at the
        // end relies on.
        string data = Path.Combine(dir, "stats-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string big = Path.Combine(dir, "stats-1280.png"), small = Path.Combine(dir, "stats-1024.png"), list = Path.Combine(dir, "stats-history.png");
        EndedRun(data, 1280, 720, big);

        // Gold bars of the coins chart in the upper right quarter of the big picture.
        var img = Raylib.LoadImage(big);
        try
        {
            bool gold = false;
            // At 1280 x 720 this scans x from 640 to 1279 and y from 180 to 359, each second
            // pixel. Both loops stop at the first hit.
            for (int x = img.Width / 2; x < img.Width && !gold; x += 2)
                for (int y = img.Height / 4; y < img.Height / 2 && !gold; y += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    // Low blue separates gold from white: (255, 200, 50) passes, (255, 255, 255)
                    // does not.
                    gold = c.R > 200 && c.G > 150 && c.B < 110;
                }
            Assert.True(gold, "no bar of the coins chart found");
        }
        finally { Raylib.UnloadImage(img); }

        // A new start at 1024 x 600: the menu's STATISTICS shows the run from the history, and HISTORY lists it.
        var log = new Log { Echo = null };
        using var rt = GameScenes.CreateRuntime(1, null, log, windowed: true);
        // Reads the file that EndedRun's history wrote, which stands in for a restart of the game.
        using var history = new RunHistory(Path.Combine(data, DataFolder.PreferencesFile), log);
        RunHistory.Current = history;
        OnlineServices.Current = new OnlineServices(InstallSettings.Default, null, log);
        rt.Scenes.Load(GameScenes.MainScene);
        int frame = 0;
        // The callback fills these locals and the checks after the run read them, so a screen that
        // did not open shows up as null there.
        Entity? screen = null;
        Entity? stats = null;
        string? title = null;
        bool bars = false;
        string daily = Path.Combine(dir, "stats-daily.png"), longShot = Path.Combine(dir, "stats-100-waves.png");
        string? dailyTitle = null;
        Entity? longScreen = null;
        // A long run's charts: a hundred waves, the wave labels thinned out.
        var hundred = new Stockadia.Game.Core.RunStatsData
        {
            Waves = Enumerable.Range(1, 100).Select(i => new Stockadia.Game.Core.WaveStatsRow(i, 60f, i % 17, i * 0.8f, i % 5 * 10f, 0, 0, 0, 0)).ToArray(),
        };
        // Each screen is closed by its BackButton before the next is opened, with some frames
        // between a click and the lookup that depends on it. Moving one step means keeping that
        // order and those gaps.
        DesktopHost.Run(new DesktopOptions { Width = 1024, Height = 600, Frames = 170, FixedFrameTime = 1f / 60f, TargetFps = 1000 }, rt, r =>
        {
            frame++;
            var ui = r.Scenes.Active!.Find("UI Root")!;
            if (frame == 20) r.UI.Click(ui.Find("RunButtons/StatisticsButton")!);
            if (frame == 40)
            {
                stats = ui.FindChild(StatsScreen.NodeName);
                // Title and bars are read while the screen is open; the click on BackButton at
                // frame 45 destroys it.
                title = stats?.FindChild("Title")?.GetComponent<UILabel>()?.Text;
                bars = stats?.FindChild("KillsChart")?.FindChild("Bar0") != null;
                r.Display.CaptureScreenshot(small);
            }
            if (frame == 45) r.UI.Click(stats!.FindChild("BackButton")!);
            if (frame == 60) r.UI.Click(ui.Find("RunButtons/HistoryButton")!);
            if (frame == 90) { screen = ui.FindChild(HistoryScreen.NodeName); r.Display.CaptureScreenshot(list); }
            if (frame == 95) r.UI.Click(screen!.FindChild("BackButton")!);
            if (frame == 110) r.UI.Click(ui.Find("RunButtons/DailyButton")!);
            if (frame == 130)
            {
                dailyTitle = ui.FindChild(DailyCard.NodeName)?.FindChild("Title")?.GetComponent<UILabel>()?.Text;
                r.Display.CaptureScreenshot(daily);
            }
            if (frame == 135) r.UI.Click(ui.FindChild(DailyCard.NodeName)!.FindChild("BackButton")!);
            // Opened directly with made-up data, because no run in this test is long enough to
            // crowd the charts.
            if (frame == 140) longScreen = StatsScreen.Open(ui, hundred, null, "A HUNDRED WAVES");
            if (frame == 165) r.Display.CaptureScreenshot(longShot);
        });
        Assert.Equal("DAILY CHALLENGE " + Stockadia.Game.Core.DailyChallenge.Text(Stockadia.Game.Core.DailyChallenge.Today), dailyTitle);
        // Bars count from 0, so the hundredth wave is Bar99. Each wave keeps its bar, but labels
        // are thinned: Wave5 has none while Wave10 does.
        Assert.NotNull(longScreen!.FindChild("CoinsChart")!.FindChild("Bar99"));
        Assert.Null(longScreen.FindChild("CoinsChart")!.FindChild("Wave5"));
        Assert.NotNull(longScreen.FindChild("CoinsChart")!.FindChild("Wave10"));
        Assert.NotNull(stats);
        Assert.Equal("YOUR LAST RUN", title);
        Assert.True(bars);
        // The reference outlives the entity, so IsAlive can show that BackButton really removed
        // the screen.
        Assert.False(stats!.IsAlive);
        Assert.NotNull(screen);
        var rows = screen!.FindChild("Rows")!.Children;
        // One run ended in this data folder, so exactly one row proves it was stored, and stored
        // once.
        Assert.Single(rows);
        Assert.True(File.Exists(small));
        // The second history is not yet disposed here, so the folder may still be in use; a failed
        // clean-up must not fail the test.
        try { Directory.Delete(data, true); } catch (IOException) { }
        Assert.True(File.Exists(list));
    }
}
