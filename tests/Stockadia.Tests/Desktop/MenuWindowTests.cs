/*
 * Seeds a data folder's preferences database, starts the game on it as a separate process, clicks
 * one menu button through xdotool and then judges the run from outside. The evidence is the exit
 * code, the JSON report written under the data folder and, for QUIT, the database opened again.
 * Both tests follow the same order: the seeding store is disposed before the process starts, and
 * the report is read only after the process has exited. Without xdotool they return early.
 */
using Stockadia.Game.Core;
using Stockadia.Game.Persistence;
using Stockadia.Platform;
using Stockadia.Platform.Storage;

namespace Stockadia.Tests.Desktop;

/// <summary>
/// The main menu in its real window, clicked with real X events: CONTINUE goes through the loading
/// screen to the saved wave with the saved coins, and QUIT closes the game cleanly.
/// </summary>
public class MenuWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public MenuWindowTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// The invariant culture keeps a decimal point in the --seconds argument: 0.5 would become
    /// "0,5" under a culture that writes a comma.
    /// </summary>
    private GameProcess StartGame(string dir, float seconds, string report) =>
        GameProcess.Start(_display, dir, "--scene", "MainScene", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                          "--width", "960", "--height", "540", "--report", report);

    [Fact]
    public void Continue_in_the_window_opens_the_saved_wave_with_the_saved_coins()
    {
        if (GameProcess.XdotoolOrSkip(_display, "menu window test") is not { } xdo) return;
        string dir = GameProcess.NewDataDir("stockadia-menu-");
        using (var store = SqlitePreferenceStore.Open(Path.Combine(dir, DataFolder.PreferencesFile), new Log { Echo = null }))
        {
            store.SetInt("TUTORIAL", 1);
            // Wave 3 and 42 coins come back in the report below, so neither can pass by being a
            // fresh run's zero.
            store.SetString(CloudKeys.KEY_SAVEDWAVE, SavedRunCodec.Encode(new SaveData.ListSave_SceneDesign
            {
                WAVE = 3,
                MyCase = 42f,
                _WaveTotals = new WaveTotals { TotalWaveCount = 2, TotalDeadZombie = 9 },
            }));
        }
        string report = GameProcess.ReportIn(dir);
        using var game = StartGame(dir, 9f, report);
        var window = XdoWindow.WaitAndFocus(xdo, game, GameProcess.StartLimit);
        XdoWindow.Click(xdo, window, game, game.WaitForButton("ContinueButton"));
        // The limit is far above the 9 s asked for, which leaves room for a slow start.
        Assert.True(game.WaitForExit(60_000), "the game did not stop after --seconds");
        Assert.Equal(0, game.Process.ExitCode);
        using var doc = game.ReadReport(report);
        var r = doc.RootElement;
        Assert.Equal("ReleaseMAP02", r.GetProperty("scene").GetString());
        Assert.True(r.GetProperty("continued").GetBoolean(), r.ToString());
        Assert.Equal(3, r.GetProperty("wave").GetInt32());
        Assert.Equal(42.0, r.GetProperty("coins").GetDouble(), 3);
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void Quit_in_the_window_closes_the_game_cleanly_and_keeps_the_lifetime_kills()
    {
        if (GameProcess.XdotoolOrSkip(_display, "menu window test") is not { } xdo) return;
        string dir = GameProcess.NewDataDir("stockadia-menu-");
        using (var store = SqlitePreferenceStore.Open(Path.Combine(dir, DataFolder.PreferencesFile), new Log { Echo = null }))
            store.SetInt(CloudKeys.KEY_KILLCOUNT, 17);
        string report = GameProcess.ReportIn(dir);
        // A run of 120 s cannot end by itself within the 30 s wait below, so only the click can
        // satisfy it.
        using var game = StartGame(dir, 120f, report);
        var window = XdoWindow.WaitAndFocus(xdo, game, GameProcess.StartLimit);
        XdoWindow.Click(xdo, window, game, game.WaitForButton("QuitButton"));
        Assert.True(game.WaitForExit(30_000), "QUIT did not close the game");
        Assert.Equal(0, game.Process.ExitCode);
        using (var doc = game.ReadReport(report))
        {
            // It was QUIT that ended the run, long before its 120 s.
            double played = doc.RootElement.GetProperty("gameSeconds").GetDouble();
            Assert.True(played < 60, $"the run went on for {played} s");
        }
        // The default of 0 makes a lost key fail the comparison with 17.
        using (var store = SqlitePreferenceStore.Open(Path.Combine(dir, DataFolder.PreferencesFile), new Log { Echo = null }))
            Assert.Equal(17, store.GetInt(CloudKeys.KEY_KILLCOUNT, 0));
    }
}
