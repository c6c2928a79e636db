/*
 * Starts the built game as a process of its own, sends it real key and mouse events with xdotool,
 * and judges it by the files it leaves: report.json or bindings.txt. A test makes a fresh data
 * folder, starts the game with a run length in seconds, waits for the window, focuses it, sends
 * its input and waits for the game to stop by itself before reading anything. The input therefore
 * has to fit into that run length. Without a display the tests return early; without xdotool they
 * do so too, unless STOCKADIA_REQUIRE_WINDOW is 1, which makes them fail.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Stockadia.Tests.Desktop;

/// <summary>
/// The game in its real window, driven by real X events: xdotool holds W to walk, presses T to switch
/// auto-shoot off and clicks on the right half of the screen to fire. The run report must show it.
/// </summary>
public class RealInputTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public RealInputTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// Gives null when neither path exists; the caller then decides between failing and skipping.
    /// </summary>
    private static string? Xdotool() => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    [Fact]
    public void Keys_and_clicks_walk_and_fire_the_hero()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped real-input test: {_display.SkipReason}"); return; }
        var xdo = Xdotool();
        if (xdo == null)
        {
            if (Environment.GetEnvironmentVariable("STOCKADIA_REQUIRE_WINDOW") == "1") Assert.Fail("xdotool is required here but not installed");
            Console.WriteLine("Skipped real-input test: xdotool is not installed");
            return;
        }
        // A new folder for each run, used as data folder and working directory, so key bindings or
        // settings saved by another run cannot change what the keys do.
        string dir = Path.Combine(Path.GetTempPath(), "stockadia-xdo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string report = Path.Combine(dir, "report.json");
        // The game's executable is expected next to the test assembly.
        string exe = Path.Combine(AppContext.BaseDirectory, "Stockadia");
        var psi = new ProcessStartInfo(exe)
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            WorkingDirectory = dir,
        };
        // The pauses below add up to about 6.7 s (1.5 + 0.12 + 0.3 + 2 + 3 x 0.92); the rest of
        // the 14 s covers the start and the xdotool calls. Longer pauses need a larger value here.
        foreach (var a in new[] { "--scene", "ReleaseMAP02", "--seconds", "14", "--width", "960", "--height", "540", "--data-dir", dir, "--report", report })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var err = new System.Text.StringBuilder();
        // The handler runs on a pool thread, so the builder is locked while a line is added. The
        // text goes into the message when no report was written.
        game.ErrorDataReceived += (_, e) => { lock (err) err.AppendLine(e.Data); };
        game.BeginErrorReadLine();
        // Nobody reads this output, but it has to be drained: a full pipe would block the game.
        game.BeginOutputReadLine();
        try
        {
            string window = WaitForWindow(xdo, TimeSpan.FromSeconds(30));
            // Xvfb has no window manager: focus the window directly; the events then go through XTEST.
            Focus(xdo, window);
            Thread.Sleep(1500);                      // the scene is up and the weapon armed
            // Auto-shoot off, so a click is one shot; keys are held a few frames, as the game polls once a frame.
            Xdo(xdo, "keydown", "t");
            Thread.Sleep(120);
            Xdo(xdo, "keyup", "t");
            Thread.Sleep(300);
            Xdo(xdo, "keydown", "w");
            // Two seconds of walking have to bring heroDistance above 1.0 in the report.
            Thread.Sleep(2000);
            Xdo(xdo, "keyup", "w");
            for (int i = 0; i < 3; i++)
            {
                // The position is relative to the window: 760 of 960 lies in the right half, where
                // a click fires.
                Xdo(xdo, "mousemove", "--window", window, "760", "200");
                Thread.Sleep(200);                    // a frame sees the pointer there before the press
                // Press and release a few frames apart: the game polls the button once a frame.
                Xdo(xdo, "mousedown", "1");
                Thread.Sleep(120);
                Xdo(xdo, "mouseup", "1");
                Thread.Sleep(600);
            }
            // The game has to end by itself. It is given far longer than its 14 s, so only a hung
            // run fails here.
            Assert.True(game.WaitForExit(60_000), "the game did not stop after --seconds");
        }
        finally
        {
            // Reached with the game still running only when a step above threw; the process and
            // its children must not outlive the test.
            if (!game.HasExited) game.Kill(true);
        }
        Assert.True(File.Exists(report), "no report: " + err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        Assert.True(r.GetProperty("heroDistance").GetDouble() > 1.0, "the hero did not walk: " + r);
        // Three clicks are sent but one shot is enough, so a click that falls while the weapon is
        // not ready does no harm.
        Assert.True(r.GetProperty("shotsFired").GetInt32() >= 1, "the hero did not fire: " + r);
        // Comes after the assertions, so a failed run leaves its folder behind to look into.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Taps with no delay at all (each down and up again well within one frame, twenty in a row): every
    /// one reaches the game once. The run report counts the presses per action and the touches begun.
    /// </summary>
    [Fact]
    public void Twenty_quick_taps_of_enter_clicks_and_f1_are_each_seen_once()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped quick-tap test: {_display.SkipReason}"); return; }
        var xdo = Xdotool();
        if (xdo == null)
        {
            if (Environment.GetEnvironmentVariable("STOCKADIA_REQUIRE_WINDOW") == "1") Assert.Fail("xdotool is required here but not installed");
            Console.WriteLine("Skipped quick-tap test: xdotool is not installed");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "stockadia-tap-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string report = Path.Combine(dir, "report.json");
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Stockadia"))
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir,
        };
        foreach (var a in new[] { "--scene", "ReleaseMAP02", "--seconds", "12", "--width", "960", "--height", "540", "--data-dir", dir, "--report", report })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var err = new System.Text.StringBuilder();
        game.ErrorDataReceived += (_, e) => { lock (err) err.AppendLine(e.Data); };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            string window = WaitForWindow(xdo, TimeSpan.FromSeconds(30));
            Focus(xdo, window);
            Thread.Sleep(2500);
            Xdo(xdo, "key", "--delay", "0", "t");                     // auto-shoot off: a click is a shot
            // All twenty keys go into one xdotool call (key --delay 0 Return Return ...). A call
            // for each tap would put a process start between them, and the taps would no longer
            // fall within a frame.
            Xdo(xdo, new[] { "key", "--delay", "0" }.Concat(Enumerable.Repeat("Return", 20)).ToArray());
            Xdo(xdo, "mousemove", "--window", window, "760", "200");
            // The pointer must have arrived before the clicks, which follow one another too fast
            // for the game to catch up in between.
            Thread.Sleep(200);
            Xdo(xdo, "click", "--repeat", "20", "--delay", "0", "1");
            Xdo(xdo, new[] { "key", "--delay", "0" }.Concat(Enumerable.Repeat("F1", 20)).ToArray());
            Assert.True(game.WaitForExit(60_000), "the game did not stop after --seconds");
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
        Assert.True(File.Exists(report), "no report: " + err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        var input = r.GetProperty("input");
        // An action missing from the report counts as 0, so a tap that was never seen shows up in
        // the comparison below instead of as a missing property.
        int Count(string name) => input.TryGetProperty(name, out var v) ? v.GetInt32() : 0;
        // The counts must match exactly: 19 would be a lost tap, 21 a doubled one. Return is
        // counted as StartWave, F1 as Help, the clicks as touches, and the single T as AutoShoot.
        Assert.True(Count("StartWave") == 20 && Count("Help") == 20 && Count("touches") == 20 && Count("AutoShoot") == 1, "taps lost or doubled: " + input);
        Assert.True(r.GetProperty("shotsFired").GetInt32() >= 1, "quick clicks fired nothing: " + r);
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_settings_screen_rebinds_a_key_from_real_clicks_and_a_real_key_press()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped real-input test: {_display.SkipReason}"); return; }
        var xdo = Xdotool();
        if (xdo == null)
        {
            if (Environment.GetEnvironmentVariable("STOCKADIA_REQUIRE_WINDOW") == "1") Assert.Fail("xdotool is required here but not installed");
            Console.WriteLine("Skipped real-input test: xdotool is not installed");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "stockadia-xdo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string exe = Path.Combine(AppContext.BaseDirectory, "Stockadia");
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir };
        // No report is asked for here; the result is the bindings.txt that the game writes into
        // the data folder.
        foreach (var a in new[] { "--scene", "MainScene", "--seconds", "12", "--width", "1280", "--height", "720", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        game.ErrorDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            string window = WaitForWindow(xdo, TimeSpan.FromSeconds(30));
            Focus(xdo, window);
            Thread.Sleep(1500);
            // At 1280 x 720 (two thirds of the 1920 x 1080 layout): the menu's SETTINGS (third in its list), then KEY BINDINGS,
            // then the CHANGE button of the second action of the table (Reload).
            foreach (var (x, y) in new[] { (1013, 404), (427, 633), (993, 138) })
            {
                // The points are window pixels, so they hold for 1280 x 720 only: (1013, 404) is
                // about (1520, 606) in the 1920 x 1080 layout. If the menu or the table moves,
                // these numbers must move too.
                Xdo(xdo, "mousemove", "--window", window, x.ToString(), y.ToString());
                Thread.Sleep(200);
                Xdo(xdo, "mousedown", "1");
                Thread.Sleep(120);
                Xdo(xdo, "mouseup", "1");
                // A click opens the screen that the next one aims at, so that screen needs time to
                // appear first.
                Thread.Sleep(700);
            }
            // The last click left the Reload row waiting for a key, so this F is taken as its new
            // binding.
            Xdo(xdo, "keydown", "f");
            Thread.Sleep(120);
            Xdo(xdo, "keyup", "f");
            Assert.True(game.WaitForExit(60_000), "the game did not stop after --seconds");
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
        string file = Path.Combine(dir, "bindings.txt");
        Assert.True(File.Exists(file), "the settings screen wrote no bindings.txt");
        // Accepts F alone or F followed by a comma and further keys. The comma and the exact match
        // keep a line such as "Reload = F1" from passing.
        Assert.Contains(File.ReadAllLines(file), l => l.StartsWith("Reload = F,", StringComparison.Ordinal) || l == "Reload = F");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Asks xdotool every 200 ms until the limit passes. The anchored pattern matches only a window
    /// titled exactly Stockadia; if there are several, the first id is taken.
    /// </summary>
    private static string WaitForWindow(string xdo, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < limit)
        {
            // Only a mapped window can take the focus.
            var (code, output) = Run(xdo, "search", "--onlyvisible", "--name", "^Stockadia$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id != null) return id.Trim();
            Thread.Sleep(200);
        }
        throw new TimeoutException("the Stockadia window did not appear");
    }

    /// <summary>
    /// A freshly mapped window may refuse the focus at first, so failures are retried 200 ms apart.
    /// The 52nd failure in a row ends the test, after a little over 10 s of waiting.
    /// </summary>
    private static void Focus(string xdo, string window)
    {
        for (int i = 0; ; i++)
        {
            var (code, output) = Run(xdo, "windowfocus", "--sync", window);
            if (code == 0) return;
            if (i > 50) Assert.Fail("could not focus the window: " + output);
            Thread.Sleep(200);
        }
    }

    /// <summary>
    /// Fails the test at the very step that went wrong; an event lost silently would only show
    /// later as a puzzling report.
    /// </summary>
    private static void Xdo(string xdo, params string[] args)
    {
        var (code, output) = Run(xdo, args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed: {output}");
    }

    /// <summary>
    /// Returns the exit code with both output streams joined, so a failure message carries
    /// xdotool's own error text. Arguments are passed one by one and need no quoting.
    /// </summary>
    private static (int, string) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, o);
    }
}
