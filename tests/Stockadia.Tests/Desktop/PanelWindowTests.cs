/*
 * Runs the game inside the test process, through DesktopHost.Run or the command-line launcher, and
 * checks what the window left behind: screenshots, run statistics and saved preferences. Where a
 * test must act during a run, a per-frame callback counts frames and opens panels, switches modes
 * or asks for captures at fixed counts; the assertions on them follow once Run has returned.
 * Captured panels go through Ocr, which reads each picture twice by way of RunOcr, while the size
 * tests load the picture and compare its dimensions. Each test returns early when the fixture
 * reports a reason to skip.
 */
using System.Diagnostics;
using Stockadia.Desktop;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Storage;

namespace Stockadia.Tests.Desktop;

/// <summary>
/// The play map's panels in a real window at a wide and a small size: each screen is captured and read
/// back with OCR, so its title must be readable text, not only colour.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public class PanelWindowTests
{
    private readonly DisplayFixture _display;

    public PanelWindowTests(ProcessDisplayFixture display) => _display = display;

    private static string Shot(string name) => TestShots.PathOf("panel-" + name);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 600)]
    public void Pause_settings_end_and_preview_screens_show_their_titles(int width, int height)
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        // An empty string stands for "not installed" and leads to the skip below. With
        // STOCKADIA_REQUIRE_WINDOW set to 1 a missing tesseract throws instead, so a machine that
        // must run this test cannot pass by skipping it.
        string tesseract = new[] { "/usr/bin/tesseract", "/usr/local/bin/tesseract" }.FirstOrDefault(File.Exists)
            ?? (Environment.GetEnvironmentVariable("STOCKADIA_REQUIRE_WINDOW") == "1"
                ? throw new InvalidOperationException("tesseract is required for the panel window test (apt-get install tesseract-ocr)")
                : "");
        if (tesseract == "") { Console.WriteLine("Skipped panel OCR test: tesseract is not installed"); return; }

        // The keys are used again in the table of expected words, so a screen added here needs an
        // entry there too. The size in each name keeps the two theory cases from overwriting each
        // other's pictures.
        var shots = new Dictionary<string, string>
        {
            ["pause"] = Shot($"pause-{width}x{height}.png"),
            ["settings"] = Shot($"settings-{width}x{height}.png"),
            ["edit"] = Shot($"edit-{width}x{height}.png"),
            ["end"] = Shot($"end-{width}x{height}.png"),
        };
        // A picture left by an earlier run would satisfy the File.Exists check even if this run
        // captured nothing.
        foreach (var p in shots.Values) if (File.Exists(p)) File.Delete(p);

        var log = new Log { Echo = null };
        using var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), log, windowed: true);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        int frame = 0;
        // The script of the run, called by the host with the count starting at 1. Each capture
        // comes some frames after the action that brings its screen up, for example PAUSE at 40
        // and its picture at 44. The steps build on each other: settings is opened from the pause
        // panel, and both are closed before the wave is ended.
        void Step(Runtime r)
        {
            frame++;
            switch (frame)
            {
                case 40: PGUI.API!.XGUITypeButtonClickEvent(XGUITypes.StdGameButtons.PAUSE, XGUITypes.OpenCloseType.OPEN); break;
                case 44: r.Display.CaptureScreenshot(shots["pause"]); break;
                // Calls the button's handlers directly, so no pointer position or window focus is
                // involved.
                case 46: r.Scenes.Active!.Find("SettingsButton")!.GetComponent<Stockadia.Platform.UI.UIButton>()!.OnClick.ForEach(a => a()); break;
                case 50: r.Display.CaptureScreenshot(shots["settings"]); break;
                case 52:
                    r.Scenes.Active!.FindFirst<SettingsScreen>()!.Close();
                    r.Scenes.Active!.FindFirst<PausePanel>()!.ClickContinue();
                    // Time is set running explicitly, so the frames up to the capture at 60 do not
                    // depend on the scale the pause left behind.
                    Time.TimeScale = 1f;
                    // Clear the wave at once: the build phase begins with the preview.
                    GameManager.API!.EndWave();
                    break;
                case 60: r.Display.CaptureScreenshot(shots["edit"]); break;
                // Damage of 1000 is meant to finish the hero in one blow; the picture eight frames
                // later must then read FALLEN.
                case 62: HeroPower.API!.Entity.SendMessage("OnDamageItem", 1000f); break;
                case 70: r.Display.CaptureScreenshot(shots["end"]); break;
            }
        }

        // 74 frames leave a few after the last capture at 70. The fixed frame time keeps the
        // game's steps the same on a slow machine.
        int code = DesktopHost.Run(new DesktopOptions
        {
            Width = width,
            Height = height,
            Frames = 74,
            FixedFrameTime = 1f / 60f,
            TargetFps = 240,
        }, rt, Step);
        Assert.Equal(0, code);
        // Warnings are allowed; entries at error level or above fail the test.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);

        var expected = new Dictionary<string, string[]>
        {
            ["pause"] = new[] { "PAUSED", "RESTART", "SETTINGS" },
            ["settings"] = new[] { "SETTINGS", "Music", "scale" },
            ["edit"] = new[] { "NEXT WAVE", "Zombies" },
            ["end"] = new[] { "FALLEN", "Score" },
        };
        foreach (var (screen, path) in shots)
        {
            Assert.True(File.Exists(path), $"no {screen} screenshot");
            string text = Ocr(tesseract, path);
            foreach (var word in expected[screen])
                Assert.True(text.Contains(word, StringComparison.OrdinalIgnoreCase), $"{screen} at {width}x{height}: \"{word}\" not read in:\n{text}");
        }
    }

    /// <summary>Reads the picture as it is and as an inverted grey image (light text on dark panels reads better dark on light).</summary>
    [Fact]
    public void A_window_run_paused_early_still_ends_on_time_and_takes_its_picture()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        var shot = Shot("paused-run.png");
        if (File.Exists(shot)) File.Delete(shot);
        var log = new Log { Echo = null };
        using var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), log, windowed: true);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        int frame = 0;
        // The pause comes at frame 5, about 0.08 s in, well before the picture is due at 0.5 s.
        // Both the picture and the end at 1 s therefore have to arrive while game time stands
        // still.
        int code = DesktopHost.Run(new DesktopOptions
        {
            Width = 640,
            Height = 360,
            Seconds = 1f,
            ScreenshotPath = shot,
            ScreenshotAt = 0.5f,
            FixedFrameTime = 1f / 60f,
            TargetFps = 240,
        }, rt, r =>
        {
            if (++frame == 5) PGUI.API!.XGUITypeButtonClickEvent(XGUITypes.StdGameButtons.PAUSE, XGUITypes.OpenCloseType.OPEN);
        });
        Assert.Equal(0, code);
        // Proves that the pause held to the end, without which the frame count below would say
        // nothing about a paused run.
        Assert.Equal(0f, rt.Clock.TimeScale);
        // One second in steps of a sixtieth is 60 frames; the range allows for rounding at either
        // end.
        Assert.InRange(DesktopHost.LastRun.Frames, 59, 62);
        Assert.True(DesktopHost.LastRun.ScreenshotSaved);
        Assert.True(File.Exists(shot));
    }

    [Fact]
    public void The_window_opens_at_the_size_it_had_when_the_game_was_last_closed()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        var dir = Path.Combine(Path.GetTempPath(), "stockadia-size-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var db = Path.Combine(dir, DataFolder.PreferencesFile);
            // The store is closed before the launcher opens the same database. The launch below
            // gives no size, so 1024x600 can only come from these two keys.
            using (var p = SqlitePreferenceStore.Open(db, null)) { p.SetInt(GameSettings.WindowWidthKey, 1024); p.SetInt(GameSettings.WindowHeightKey, 600); }
            var shot = Path.Combine(dir, "size.png");
            var err = new StringWriter();
            int code = Stockadia.Cli.Launcher.Run(new Stockadia.Cli.LaunchOptions
            {
                Scene = GameScenes.MainScene,
                Seconds = 0.5f,
                Screenshot = shot,
                ScreenshotAt = 0.3f,
                DataDir = dir,
            }, new StringWriter(), err);
            Assert.True(code == 0, err.ToString());
            // The picture's own dimensions show the size really drawn. Raylib keeps image data in
            // unmanaged memory, so it is unloaded even when the assertion throws.
            var img = Raylib_cs.Raylib.LoadImage(shot);
            try { Assert.Equal((1024, 600), (img.Width, img.Height)); }
            finally { Raylib_cs.Raylib.UnloadImage(img); }
            using (var again = SqlitePreferenceStore.Open(db, null)) Assert.Equal(1024, again.GetInt(GameSettings.WindowWidthKey, 0));

            // A size given on the command line is used for that run only.
            code = Stockadia.Cli.Launcher.Run(new Stockadia.Cli.LaunchOptions
            {
                Scene = GameScenes.MainScene,
                Seconds = 0.3f,
                DataDir = dir,
                Width = 800,
                Height = 500,
                SizeGiven = true,
            }, new StringWriter(), err);
            Assert.Equal(0, code);
            // Still 1024x600 after a run at 800x500: the size given for one run did not replace
            // the saved one.
            using (var after = SqlitePreferenceStore.Open(db, null)) Assert.Equal((1024, 600), (after.GetInt(GameSettings.WindowWidthKey, 0), after.GetInt(GameSettings.WindowHeightKey, 0)));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_full_screen_switch_fills_the_monitor_and_gives_the_window_back_at_its_size()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        var full = Shot("fullscreen.png");
        var back = Shot("windowed-again.png");
        foreach (var p in new[] { full, back }) if (File.Exists(p)) File.Delete(p);
        var log = new Log { Echo = null };
        using var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), log, windowed: true);
        rt.Scenes.Load(GameScenes.MainScene);
        // The monitor size is noted during the run, while the window is open, and kept for the
        // comparison after it has closed.
        int frame = 0, monitorW = 0, monitorH = 0;
        int code = DesktopHost.Run(new DesktopOptions { Width = 640, Height = 360, Frames = 70, FixedFrameTime = 1f / 60f, TargetFps = 240 }, rt, r =>
        {
            frame++;
            // Twenty frames pass between each switch and its capture, 10 to 30 and 40 to 60, which
            // gives the window time to take its new size.
            if (frame == 10) GameSettings.Fullscreen = true;
            if (frame == 30)
            {
                int m = Raylib_cs.Raylib.GetCurrentMonitor();
                (monitorW, monitorH) = (Raylib_cs.Raylib.GetMonitorWidth(m), Raylib_cs.Raylib.GetMonitorHeight(m));
                r.Display.CaptureScreenshot(full);
            }
            if (frame == 40) GameSettings.Fullscreen = false;
            if (frame == 60) r.Display.CaptureScreenshot(back);
        });
        Assert.Equal(0, code);
        // The first picture must match the monitor and the second the 640x360 the window was
        // opened with.
        foreach (var (path, size) in new[] { (full, (monitorW, monitorH)), (back, (640, 360)) })
        {
            var img = Raylib_cs.Raylib.LoadImage(path);
            try { Assert.Equal(size, (img.Width, img.Height)); }
            finally { Raylib_cs.Raylib.UnloadImage(img); }
        }
        // The runtime's own record of the window size must agree with the picture.
        Assert.Equal((640, 360), (rt.Display.WindowWidth, rt.Display.WindowHeight));
    }

    /// <summary>
    /// Returns both readings joined by a line break, so a word counts as found when either version
    /// of the picture yields it.
    /// </summary>
    private static string Ocr(string tesseract, string png)
    {
        // The copy gets its own name beside the picture, "end.png" giving "end.inv.png", so the
        // capture itself stays unchanged for the first reading.
        var inverted = Path.ChangeExtension(png, ".inv.png");
        var img = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            Raylib_cs.Raylib.ImageColorGrayscale(ref img);
            Raylib_cs.Raylib.ImageColorInvert(ref img);
            Raylib_cs.Raylib.ExportImage(img, inverted);
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
        return RunOcr(tesseract, png) + "\n" + RunOcr(tesseract, inverted);
    }

    private static string RunOcr(string tesseract, string png)
    {
        // Redirecting the streams requires UseShellExecute to be off. The "-" argument sends the
        // text to standard output, and page segmentation mode 11 looks for sparse text, which
        // suits words scattered over a game screen.
        var psi = new ProcessStartInfo(tesseract) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(png);
        psi.ArgumentList.Add("-");
        psi.ArgumentList.Add("--psm");
        psi.ArgumentList.Add("11");
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background and thrown away. If nobody read it, a full
        // pipe could block tesseract while ReadToEnd waits for its output, and neither would go
        // on.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(60000);
        return text;
    }
}
