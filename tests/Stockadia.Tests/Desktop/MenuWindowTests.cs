/*
 * Starts the built Stockadia program as a separate process on a temporary data folder and works
 * its menu through xdotool. Each test first writes the preferences database, then starts the game,
 * waits for the window, focuses it and clicks a fixed position. The outcome is read from outside,
 * through the exit code, the JSON report and, for QUIT, the database opened again. The click
 * positions hold only for the 960 × 540 size that StartGame passes.
 */
using System.Diagnostics;
using System.Text.Json;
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

    // The menu's buttons at 960 × 540: the column stands right of the middle, 54 px apart. CONTINUE is
    // second when shown; without a saved run QUIT (after TUTORIAL and SETTINGS) moves up to fourth place.
    private static readonly (int X, int Y) ContinueAt = (760, 249), QuitWithoutSaveAt = (760, 357);

    /// <summary>
    /// Looks in these two places only, not along PATH, and gives null when neither file exists.
    /// </summary>
    private static string? Xdotool() => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// True means the caller must return at once; xdo is a usable path only when the result is
    /// false. Setting STOCKADIA_REQUIRE_WINDOW to 1 turns a missing xdotool from a skip into a
    /// failure.
    /// </summary>
    private bool Skip(out string xdo)
    {
        xdo = Xdotool() ?? "";
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped menu window test: {_display.SkipReason}"); return true; }
        if (xdo.Length > 0) return false;
        if (Environment.GetEnvironmentVariable("STOCKADIA_REQUIRE_WINDOW") == "1") Assert.Fail("xdotool is required here but not installed");
        Console.WriteLine("Skipped menu window test: xdotool is not installed");
        return true;
    }

    private static Process StartGame(string dir, float seconds, string report)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Stockadia"))
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir,
        };
        // The invariant culture keeps the decimal point: 1.5 would become "1,5" under some system
        // languages.
        foreach (var a in new[] { "--scene", "MainScene", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                                  "--width", "960", "--height", "540", "--data-dir", dir, "--report", report })
            psi.ArgumentList.Add(a);
        var game = Process.Start(psi)!;
        // Both redirected streams must be drained. A full pipe would block the game on its next
        // write, and the wait for its exit would time out.
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        return game;
    }

    [Fact]
    public void Continue_in_the_window_opens_the_saved_wave_with_the_saved_coins()
    {
        if (Skip(out var xdo)) return;
        string dir = Directory.CreateTempSubdirectory("stockadia-menu-").FullName;
        // The using block closes the store before the game starts, so the saved run is written
        // before the other process opens the same file.
        using (var store = SqlitePreferenceStore.Open(Path.Combine(dir, DataFolder.PreferencesFile), new Log { Echo = null }))
        {
            store.SetInt("TUTORIAL", 1);
            store.SetString(CloudKeys.KEY_SAVEDWAVE, SavedRunCodec.Encode(new SaveData.ListSave_SceneDesign
            {
                WAVE = 3, MyCase = 42f, _WaveTotals = new WaveTotals { TotalWaveCount = 2, TotalDeadZombie = 9 },
            }));
        }
        string report = Path.Combine(dir, "report.json");
        // The nine seconds have to cover start-up, the click and the loading of the map, because
        // the report is read only after the game has stopped by itself.
        using var game = StartGame(dir, 9f, report);
        try
        {
            var window = XdoWindow.Wait(xdo, TimeSpan.FromSeconds(30));
            XdoWindow.Focus(xdo, window);
            // Gives the menu time to be up and taking input, since a visible window alone does not
            // show that.
            Thread.Sleep(1200);
            XdoWindow.Click(xdo, window, ContinueAt.X, ContinueAt.Y);
            Assert.True(game.WaitForExit(60_000), "the game did not stop after --seconds");
        }
        finally { if (!game.HasExited) game.Kill(true); }
        Assert.Equal(0, game.ExitCode);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal("ReleaseMAP02", r.GetProperty("scene").GetString());
        // The whole report goes into the failure message, which shows where the run ended up
        // instead.
        Assert.True(r.GetProperty("continued").GetBoolean(), r.ToString());
        Assert.Equal(3, r.GetProperty("wave").GetInt32());
        Assert.Equal(42.0, r.GetProperty("coins").GetDouble(), 3);
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        // Reached only when every check has passed, so a failed test leaves its database and
        // report behind for a look.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Quit_in_the_window_closes_the_game_cleanly_and_keeps_the_lifetime_kills()
    {
        if (Skip(out var xdo)) return;
        string dir = Directory.CreateTempSubdirectory("stockadia-menu-").FullName;
        // No saved wave is stored, so CONTINUE is missing and QUIT is in fourth place: two steps
        // below the second, 249 + 2 × 54 = 357.
        using (var store = SqlitePreferenceStore.Open(Path.Combine(dir, DataFolder.PreferencesFile), new Log { Echo = null }))
            store.SetInt(CloudKeys.KEY_KILLCOUNT, 17);
        string report = Path.Combine(dir, "report.json");
        var sw = Stopwatch.StartNew();
        // The 120 s limit is far beyond both the 30 s wait and the 60 s check below, so an exit in
        // time comes from the click and not from the timer.
        using var game = StartGame(dir, 120f, report);
        try
        {
            var window = XdoWindow.Wait(xdo, TimeSpan.FromSeconds(30));
            XdoWindow.Focus(xdo, window);
            Thread.Sleep(1200);
            XdoWindow.Click(xdo, window, QuitWithoutSaveAt.X, QuitWithoutSaveAt.Y);
            Assert.True(game.WaitForExit(30_000), "QUIT did not close the game");
        }
        finally { if (!game.HasExited) game.Kill(true); }
        Assert.Equal(0, game.ExitCode);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(60));
        Assert.True(File.Exists(report), "no report after QUIT");
        // Opened only after the game has exited. The default of 0 makes a lost key fail just as a
        // changed count does.
        using (var store = SqlitePreferenceStore.Open(Path.Combine(dir, DataFolder.PreferencesFile), new Log { Echo = null }))
            Assert.Equal(17, store.GetInt(CloudKeys.KEY_KILLCOUNT, 0));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>Finding, focusing and clicking the game's window with xdotool.</summary>
internal static class XdoWindow
{
    /// <summary>
    /// Asks again every 200 ms until the limit, as xdotool finds nothing while the game is
    /// starting. The pattern matches the exact title, and the first id is taken if several windows
    /// fit.
    /// </summary>
    public static string Wait(string xdo, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < limit)
        {
            var (code, output) = Run(xdo, "search", "--onlyvisible", "--name", "^Stockadia$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id != null) return id.Trim();
            Thread.Sleep(200);
        }
        throw new TimeoutException("the Stockadia window did not appear");
    }

    public static void Focus(string xdo, string window)
    {
        // A window may refuse focus just after it appears, so a failure is retried after 200 ms.
        // The 52nd failed attempt (i = 51) fails the test.
        for (int i = 0; ; i++)
        {
            var (code, output) = Run(xdo, "windowfocus", "--sync", window);
            if (code == 0) return;
            if (i > 50) Assert.Fail("could not focus the window: " + output);
            Thread.Sleep(200);
        }
    }

    /// <summary>Moves there, lets a frame see the pointer, then presses and releases a few frames apart.</summary>
    public static void Click(string xdo, string window, int x, int y)
    {
        // With --window the position counts from the window's own corner, so it does not matter
        // where the window stands on the screen.
        Do(xdo, "mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(200);
        Do(xdo, "mousedown", "1");
        Thread.Sleep(120);
        Do(xdo, "mouseup", "1");
    }

    /// <summary>
    /// For steps that are not retried: a failing xdotool command fails the test at once, with its
    /// output.
    /// </summary>
    private static void Do(string xdo, params string[] args)
    {
        var (code, output) = Run(xdo, args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed: {output}");
    }

    private static (int, string) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The output is read before the wait, because a child stuck on a full pipe would not exit.
        string o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, o);
    }
}
