using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stockadia.Tests.Desktop;

/// <summary>
/// A display for window tests: the one in $DISPLAY, else a private Xvfb started here. When neither is
/// possible <see cref="SkipReason"/> says why and the window tests pass without opening anything.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private Process? _xvfb;

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>A display's lock counts while the server that wrote it lives; Xvfb replaces stale ones itself.</summary>
    private static bool LockHeld(string path)
    {
        if (!File.Exists(path)) return false;
        try { return !int.TryParse(File.ReadAllText(path).Trim(), out var pid) || pid <= 0 || kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() == 1; }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    /// <summary>$DISPLAY before this fixture pointed it at its own Xvfb (restored on dispose, so the next
    /// fixture does not find a dead server there).</summary>
    private string? _previousDisplay;

    public DisplayFixture()
    {
        if (!OperatingSystem.IsLinux()) { _skip = "window tests run on Linux only"; return; }
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current) && Usable(current)) return;
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) { _skip = "no $DISPLAY and no Xvfb installed"; return; }
        for (int n = 90 + Environment.ProcessId % 50, tries = 0; tries < 10; n++, tries++)
        {
            if (LockHeld($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(xvfb, $":{n} -screen 0 1600x1000x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            var p = Process.Start(psi);
            if (p == null) continue;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine(); p.BeginOutputReadLine();
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited; i++) Thread.Sleep(100);
            if (p.HasExited) { p.Dispose(); continue; }
            _xvfb = p;
            _previousDisplay = current;
            // Native code reads the C environment, which Environment.SetEnvironmentVariable does not touch.
            _ = setenv("DISPLAY", $":{n}", 1);
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            return;
        }
        _skip = "Xvfb would not start";
    }

    private string? _skip;

    /// <summary>Why window tests cannot run here, or null. Where CI requires them it fails instead.</summary>
    public string? SkipReason
    {
        get
        {
            if (_skip != null && Environment.GetEnvironmentVariable("STOCKADIA_REQUIRE_WINDOW") == "1")
                throw new InvalidOperationException($"Window tests are required here (STOCKADIA_REQUIRE_WINDOW=1) but cannot run: {_skip}");
            return _skip;
        }
    }

    /// <summary>A local display ":n" needs its socket; remote ones are taken on trust.</summary>
    private static bool Usable(string display)
    {
        if (!display.StartsWith(':')) return true;
        var num = display[1..].Split('.')[0];
        return File.Exists($"/tmp/.X11-unix/X{num}") || Directory.Exists($"/tmp/.X11-unix/X{num}");
    }

    public void Dispose()
    {
        // SIGTERM lets the server remove its lock and socket; a hard kill only if it hangs.
        if (_xvfb is { HasExited: false } p && (kill(p.Id, 15) != 0 || !p.WaitForExit(2000))) { p.Kill(); p.WaitForExit(2000); }
        if (_xvfb != null)
        {
            _ = string.IsNullOrEmpty(_previousDisplay) ? unsetenv("DISPLAY") : setenv("DISPLAY", _previousDisplay, 1);
            Environment.SetEnvironmentVariable("DISPLAY", string.IsNullOrEmpty(_previousDisplay) ? null : _previousDisplay);
        }
        _xvfb?.Dispose();
    }
}
