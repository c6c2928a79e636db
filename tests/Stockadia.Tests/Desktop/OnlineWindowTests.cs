/*
 * Runs the built game on a temporary data folder whose database already holds the automatic
 * sign-in setting and one recorded run. The test finds and focuses the window through xdotool,
 * waits for the list, presses F12 and lets the game stop by itself. It then checks the saved PNG
 * and, where tesseract is installed, reads the text in the picture. WaitForWindow and Run serve
 * these steps, and Run starts both tools.
 */
using System.Diagnostics;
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
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped online window test: {_display.SkipReason}"); return; }
        var xdo = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        // Without xdotool the test passes with a note on the console, unless
        // STOCKADIA_REQUIRE_WINDOW is 1, which makes it fail.
        if (xdo == null)
        {
            if (Environment.GetEnvironmentVariable("STOCKADIA_REQUIRE_WINDOW") == "1") Assert.Fail("xdotool is required here but not installed");
            Console.WriteLine("Skipped online window test: xdotool is not installed");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "stockadia-f12-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string db = Path.Combine(dir, DataFolder.PreferencesFile);
        // The preferences and the board share one database file, so the game finds both through
        // --data-dir alone.
        using (var prefs = SqlitePreferenceStore.Open(db, null)) prefs.SetInt(GLogin.KEY_AUTOLOGIN, 1);
        using (var board = new LocalGamesService(db, null, "Window Tester"))
            board.Record(InstallSettings.DefaultBoard, new ScoreSubmission(1200347, 12, 347));
        // Pooled SQLite connections can hold the file open after Dispose. Clearing the pools
        // releases it before the game opens it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Stockadia"))
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir,
        };
        // The nine seconds must outlast the 4.5 s wait and the key press below, or the game would
        // be gone before F12.
        foreach (var a in new[] { "--scene", "MainScene", "--seconds", "9", "--width", "1280", "--height", "720", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        game.ErrorDataReceived += (_, _) => { };
        // Draining both streams keeps the game from blocking on a full pipe.
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            string window = WaitForWindow(xdo);
            // The focus command is the loop's condition, so it runs again after each failure. It
            // has to succeed first, because the key events below name no window and go to the one
            // with the focus.
            for (int i = 0; Run(xdo, "windowfocus", "--sync", window).Code != 0; i++)
            {
                if (i > 50) Assert.Fail("could not focus the window");
                Thread.Sleep(200);
            }
            Thread.Sleep(4500);                          // signed in and the list loaded two seconds later
            Run(xdo, "keydown", "F12");
            // Holding the key for 150 ms lets the press last over several frames.
            Thread.Sleep(150);
            Run(xdo, "keyup", "F12");
            Assert.True(game.WaitForExit(60_000), "the game did not stop after --seconds");
        }
        finally { if (!game.HasExited) game.Kill(true); }

        // The data folder is new, so the first capture is expected under number 1.
        string shot = Path.Combine(dir, "screenshots", "screen1.png");
        Assert.True(File.Exists(shot), "no capture in the data folder's screenshots");
        var bytes = File.ReadAllBytes(shot);
        Assert.True(bytes.Length > 10_000, $"capture of {bytes.Length} bytes");
        // These are the first four bytes of the PNG signature.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // Reading the text is an extra: without tesseract the test rests on the file's presence,
        // size and signature.
        var tesseract = new[] { "/usr/bin/tesseract", "/usr/local/bin/tesseract" }.FirstOrDefault(File.Exists);
        if (tesseract != null)
        {
            // The argument "stdout" makes tesseract print the text instead of writing a file, so
            // Run can return it.
            var (_, text) = Run(tesseract, shot, "stdout");
            Assert.Contains("BEST RUNS", text);
            Assert.Contains("Window Tester", text);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Polls every 200 ms for up to 30 s and returns the first matching window id. A failed search
    /// only means another try.
    /// </summary>
    private static string WaitForWindow(string xdo)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            var (code, output) = Run(xdo, "search", "--onlyvisible", "--name", "^Stockadia$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id != null) return id.Trim();
            Thread.Sleep(200);
        }
        throw new TimeoutException("the Stockadia window did not appear");
    }

    /// <summary>
    /// Returns standard output followed by standard error, so a caller gets error text too. Both
    /// are read before the wait, because a child stuck on a full pipe would not exit.
    /// </summary>
    private static (int Code, string Output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, o);
    }
}
