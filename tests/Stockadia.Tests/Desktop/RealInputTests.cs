namespace Stockadia.Tests.Desktop;

/// <summary>
/// The game in its real window, driven by real X events: xdotool holds W to walk, presses T to switch
/// auto-shoot off and clicks on the right half of the screen (the swipe area) to fire. The run report
/// must show it.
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
        using var game = GameProcess.Start(_display, dir, "--scene", "ReleaseMAP02", "--seconds", "14", "--width", "960", "--height", "540", "--report", report);
        string window = XdoWindow.WaitAndFocus(xdo, game, GameProcess.StartLimit);
        var swipe = game.WaitForButton("SwipeArea");      // the play map is up with its combat controls
        // Auto-shoot off, so a click is one shot.
        XdoWindow.Press(xdo, "t");
        AutoShootOff(game);
        XdoWindow.Press(xdo, "w", 2000);
        // The click's shot shows on the magazine's read-out.
        int rounds = Rounds(game, _ => true);
        XdoWindow.Click(xdo, window, game, swipe);
        Rounds(game, r => r < rounds);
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
        using var game = GameProcess.Start(_display, dir, "--scene", "ReleaseMAP02", "--seconds", "12", "--width", "960", "--height", "540", "--report", report);
        string window = XdoWindow.WaitAndFocus(xdo, game, GameProcess.StartLimit);
        var swipe = game.WaitForButton("SwipeArea");
        XdoWindow.Do(xdo, "key", "--delay", "0", "t");                     // auto-shoot off: a click is a shot
        AutoShootOff(game);
        XdoWindow.Do(xdo, new[] { "key", "--delay", "0" }.Concat(Enumerable.Repeat("Return", 20)).ToArray());
        XdoWindow.MoveTo(xdo, window, game, swipe.CenterX, swipe.CenterY);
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
        using var game = GameProcess.Start(_display, dir, "--scene", "MainScene", "--seconds", "12", "--width", "1280", "--height", "720");
        string window = XdoWindow.WaitAndFocus(xdo, game, GameProcess.StartLimit);
        // The menu's SETTINGS, then KEY BINDINGS, then the CHANGE button on the row of the Reload action.
        XdoWindow.Click(xdo, window, game, game.WaitForButton("SettingsButton"));
        XdoWindow.Click(xdo, window, game, game.WaitForButton("KeysButton"));
        XdoWindow.Click(xdo, window, game, game.WaitForButton(b => b.Text == "CHANGE" && b.Context.StartsWith("Reload", StringComparison.Ordinal), "Reload's CHANGE"));
        game.WaitForButton(b => b.Text == "..." && b.Context.StartsWith("Reload", StringComparison.Ordinal), "Reload waiting for its key");
        XdoWindow.Press(xdo, "f");
        Assert.True(game.WaitForExit(60_000), "the game did not stop after --seconds");
        string file = Path.Combine(dir, "bindings.txt");
        Assert.True(File.Exists(file), "the settings screen wrote no bindings.txt");
        Assert.Contains(File.ReadAllLines(file), l => l.StartsWith("Reload = F,", StringComparison.Ordinal) || l == "Reload = F");
    }

    /// <summary>
    /// A click that arrives in the same instant as the pointer's move onto a button (one xdotool call,
    /// as a touch screen's tap does) is taken: each of these clicks, made from somewhere else on the
    /// screen, must land, or no binding is written.
    /// </summary>
    [Fact]
    public void A_click_arriving_with_its_pointer_move_presses_the_button_it_lands_on()
    {
        if (GameProcess.XdotoolOrSkip(_display, "real-input test") is not { } xdo) return;
        string dir = GameProcess.NewDataDir("stockadia-xdo-");
        using var game = GameProcess.Start(_display, dir, "--scene", "MainScene", "--seconds", "12", "--width", "1280", "--height", "720");
        string window = XdoWindow.WaitAndFocus(xdo, game, GameProcess.StartLimit);
        var steps = new Func<GameProcess.ScreenButton>[]
        {
            () => game.WaitForButton("SettingsButton"),
            () => game.WaitForButton("KeysButton"),
            () => game.WaitForButton(b => b.Text == "CHANGE" && b.Context.StartsWith("Reload", StringComparison.Ordinal), "Reload's CHANGE"),
        };
        foreach (var next in steps)
        {
            var button = next();
            XdoWindow.MoveTo(xdo, window, game, 40, 700);   // a frame sees the pointer away from the button
            XdoWindow.Do(xdo, "mousemove", "--window", window, button.CenterX.ToString(), button.CenterY.ToString(), "click", "1");
        }
        game.WaitForButton(b => b.Text == "..." && b.Context.StartsWith("Reload", StringComparison.Ordinal), "Reload waiting for its key");
        XdoWindow.Press(xdo, "f");
        Assert.True(game.WaitForExit(60_000), "the game did not stop after --seconds");
        string file = Path.Combine(dir, "bindings.txt");
        Assert.True(File.Exists(file), "a click that came with its pointer move was missed (no bindings.txt)");
        Assert.Contains(File.ReadAllLines(file), l => l.StartsWith("Reload = F,", StringComparison.Ordinal) || l == "Reload = F");
    }

    /// <summary>Waits until the AUTO switch reads OFF.</summary>
    private static void AutoShootOff(GameProcess game) => game.WaitForLabel("AutoShoot/Body/Status", t => t == "OFF", "auto-shoot switched off");

    /// <summary>Waits until the magazine's read-out shows a count <paramref name="pick"/> takes, and returns it.</summary>
    private static int Rounds(GameProcess game, Func<int, bool> pick) =>
        int.Parse(game.WaitForLabel("Magazine/BulletLB", t => int.TryParse(t, out int n) && pick(n), "the magazine's read-out"), System.Globalization.CultureInfo.InvariantCulture);
}
