namespace Stockadia.Tests.Desktop;

/// <summary>
/// The game in its real window, driven by real X events: xdotool holds W to walk, presses T to switch
/// auto-shoot off and clicks on the right half of the screen to fire. The run report must show it.
/// </summary>
public class RealInputTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public RealInputTests(DisplayFixture display) => _display = display;

    [Fact]
    public void Keys_and_clicks_walk_and_fire_the_hero()
    {
        if (GameProcess.XdotoolOrSkip(_display, "real-input test") is not { } xdo) return;
        string dir = GameProcess.NewDataDir("stockadia-xdo-");
        string report = GameProcess.ReportIn(dir);
        using var game = GameProcess.Start(dir, "--scene", "ReleaseMAP02", "--seconds", "14", "--width", "960", "--height", "540", "--report", report);
        string window = XdoWindow.WaitAndFocus(xdo, TimeSpan.FromSeconds(30));
        Thread.Sleep(1500);                      // the scene is up and the weapon armed
        // Auto-shoot off, so a click is one shot; keys are held a few frames, as the game polls once a frame.
        XdoWindow.Press(xdo, "t");
        Thread.Sleep(300);
        XdoWindow.Press(xdo, "w", 2000);
        for (int i = 0; i < 3; i++)
        {
            XdoWindow.Click(xdo, window, 760, 200);
            Thread.Sleep(600);
        }
        Assert.True(game.WaitForExit(60_000), "the game did not stop after --seconds");
        using var doc = game.ReadReport(report);
        var r = doc.RootElement;
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        Assert.True(r.GetProperty("heroDistance").GetDouble() > 1.0, "the hero did not walk: " + r);
        Assert.True(r.GetProperty("shotsFired").GetInt32() >= 1, "the hero did not fire: " + r);
    }

    /// <summary>
    /// Taps with no delay at all (each down and up again well within one frame, twenty in a row): every
    /// one reaches the game once. The run report counts the presses per action and the touches begun.
    /// </summary>
    [Fact]
    public void Twenty_quick_taps_of_enter_clicks_and_f1_are_each_seen_once()
    {
        if (GameProcess.XdotoolOrSkip(_display, "quick-tap test") is not { } xdo) return;
        string dir = GameProcess.NewDataDir("stockadia-tap-");
        string report = GameProcess.ReportIn(dir);
        using var game = GameProcess.Start(dir, "--scene", "ReleaseMAP02", "--seconds", "12", "--width", "960", "--height", "540", "--report", report);
        string window = XdoWindow.WaitAndFocus(xdo, TimeSpan.FromSeconds(30));
        Thread.Sleep(2500);
        XdoWindow.Do(xdo, "key", "--delay", "0", "t");                     // auto-shoot off: a click is a shot
        XdoWindow.Do(xdo, new[] { "key", "--delay", "0" }.Concat(Enumerable.Repeat("Return", 20)).ToArray());
        XdoWindow.Do(xdo, "mousemove", "--window", window, "760", "200");
        Thread.Sleep(200);
        XdoWindow.Do(xdo, "click", "--repeat", "20", "--delay", "0", "1");
        XdoWindow.Do(xdo, new[] { "key", "--delay", "0" }.Concat(Enumerable.Repeat("F1", 20)).ToArray());
        Assert.True(game.WaitForExit(60_000), "the game did not stop after --seconds");
        using var doc = game.ReadReport(report);
        var r = doc.RootElement;
        var input = r.GetProperty("input");
        int Count(string name) => input.TryGetProperty(name, out var v) ? v.GetInt32() : 0;
        Assert.True(Count("StartWave") == 20 && Count("Help") == 20 && Count("touches") == 20 && Count("AutoShoot") == 1, "taps lost or doubled: " + input);
        Assert.True(r.GetProperty("shotsFired").GetInt32() >= 1, "quick clicks fired nothing: " + r);
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void The_settings_screen_rebinds_a_key_from_real_clicks_and_a_real_key_press()
    {
        if (GameProcess.XdotoolOrSkip(_display, "real-input test") is not { } xdo) return;
        string dir = GameProcess.NewDataDir("stockadia-xdo-");
        using var game = GameProcess.Start(dir, "--scene", "MainScene", "--seconds", "12", "--width", "1280", "--height", "720");
        string window = XdoWindow.WaitAndFocus(xdo, TimeSpan.FromSeconds(30));
        Thread.Sleep(1500);
        // At 1280 x 720 (two thirds of the 1920 x 1080 layout): the menu's SETTINGS (third in its list), then KEY BINDINGS,
        // then the CHANGE button of Reload (the eighth row of the left column, after walking, turning and Fire).
        // F is the key of building from stock, which acts only between waves: Reload takes it without a question.
        foreach (var (x, y) in new[] { (1013, 404), (427, 633), (603, 287) })
        {
            XdoWindow.Click(xdo, window, x, y);
            Thread.Sleep(700);
        }
        XdoWindow.Press(xdo, "f");
        Assert.True(game.WaitForExit(60_000), "the game did not stop after --seconds");
        string file = Path.Combine(dir, "bindings.txt");
        Assert.True(File.Exists(file), "the settings screen wrote no bindings.txt");
        Assert.Contains(File.ReadAllLines(file), l => l.StartsWith("Reload = F,", StringComparison.Ordinal) || l == "Reload = F");
    }
}
