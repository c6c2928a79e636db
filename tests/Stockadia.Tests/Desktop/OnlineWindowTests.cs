using Stockadia.Game.Online;
using Stockadia.Platform.Storage;

namespace Stockadia.Tests.Desktop;

/// <summary>
/// The title screen in its real window with a local board holding one run: the sign-in card signs in by
/// itself, the list shows the run, and F12 pressed through X leaves a PNG in the data folder's screenshots.
/// </summary>
public class OnlineWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public OnlineWindowTests(DisplayFixture display) => _display = display;

    [Fact]
    public void F12_saves_the_title_screen_with_the_best_runs_into_the_data_folder()
    {
        if (GameProcess.XdotoolOrSkip(_display, "online window test") is not { } xdo) return;
        string dir = GameProcess.NewDataDir("stockadia-f12-");
        string db = Path.Combine(dir, DataFolder.PreferencesFile);
        using (var prefs = SqlitePreferenceStore.Open(db, null)) prefs.SetInt(GLogin.AutoLoginKey, 1);
        using (var board = new LocalGamesService(db, null, "Window Tester"))
            board.Record(InstallSettings.DefaultBoard, new ScoreSubmission(1200347, 12, 347));
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        using var game = GameProcess.Start(_display, dir, "--scene", "MainScene", "--seconds", "9", "--width", "1280", "--height", "720");
        XdoWindow.WaitAndFocus(xdo, game, GameProcess.StartLimit);
        // Signed in by itself (the name on the profile card), then the list loaded (the name on its row).
        game.WaitForText("Window Tester", occurrences: 2);
        XdoWindow.Press(xdo, "F12", 150);
        Assert.True(game.WaitForExit(60_000), "the game did not stop after --seconds");

        string shot = Path.Combine(dir, "screenshots", "screen1.png");
        Assert.True(File.Exists(shot), "no capture in the data folder's screenshots");
        var bytes = File.ReadAllBytes(shot);
        Assert.True(bytes.Length > 10_000, $"capture of {bytes.Length} bytes");
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        var tesseract = new[] { "/usr/bin/tesseract", "/usr/local/bin/tesseract" }.FirstOrDefault(File.Exists);
        if (tesseract != null)
        {
            var (_, text) = XdoWindow.Run(tesseract, shot, "stdout");
            Assert.Contains("BEST RUNS", text);
            Assert.Contains("Window Tester", text);
        }
    }
}
