using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stockadia.Tests.Desktop;

/// <summary>
/// A display of a test class's own for the games it starts as child processes (handed to each in its
/// DISPLAY, see <see cref="Apply"/>): a private Xvfb where one is installed, so that classes running side
/// by side never click or type into each other's windows. Without Xvfb the fixtures take turns on the
/// one in $DISPLAY (each holds it for its whole life). When neither is possible <see cref="SkipReason"/> says why and the window tests pass
/// without opening anything. The test process's own environment is never touched here.
/// </summary>
public class DisplayFixture : IDisposable
{
    /// <summary>The one display in $DISPLAY, when there is no Xvfb: one fixture at a time has it.</summary>
    private static readonly SemaphoreSlim SharedDisplay = new(1, 1);

    private Process? _xvfb;
    private bool _holdsShared;
    private string? _skip;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public DisplayFixture() : this(preferDisplayVariable: false) { }

    /// <param name="preferDisplayVariable">Take a usable $DISPLAY before starting an Xvfb (the window of
    /// this very process, which runs one window at a time anyway).</param>
    protected DisplayFixture(bool preferDisplayVariable)
    {
        if (!OperatingSystem.IsLinux()) { _skip = "window tests run on Linux only"; return; }
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        bool currentUsable = !string.IsNullOrEmpty(current) && Usable(current);
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (!(preferDisplayVariable && currentUsable) && xvfb != null && StartXvfb(xvfb) is { } own) { Display = own; return; }
        if (currentUsable)
        {
            SharedDisplay.Wait();
            _holdsShared = true;
            Display = current;
            return;
        }
        _skip = xvfb == null ? "no $DISPLAY and no Xvfb installed" : "Xvfb would not start";
    }

    /// <summary>The display (":N"), or null when window tests cannot run here.</summary>
    public string? Display { get; }

    /// <summary>
    /// Starts a private server and returns its display. The server picks a free display number itself
    /// and says which (-displayfd): two servers started at once never take the same one.
    /// </summary>
    private string? StartXvfb(string xvfb)
    {
        for (int tries = 0; tries < 3; tries++)
        {
            var psi = new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1600x1000x24 -nolisten tcp")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var p = Process.Start(psi);
            if (p == null) continue;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(line.Result?.Trim(), out int n) && !p.HasExited)
            {
                _xvfb = p;
                _ = p.StandardOutput.ReadToEndAsync();   // whatever else it writes there
                return $":{n}";
            }
            Stop(p);
        }
        return null;
    }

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

    /// <summary>Points a child process at this display.</summary>
    public void Apply(ProcessStartInfo psi)
    {
        if (Display != null) psi.Environment["DISPLAY"] = Display;
    }

    /// <summary>A local display ":n" needs its socket; remote ones are taken on trust.</summary>
    private static bool Usable(string display)
    {
        if (!display.StartsWith(':')) return true;
        var num = display[1..].Split('.')[0];
        return File.Exists($"/tmp/.X11-unix/X{num}") || Directory.Exists($"/tmp/.X11-unix/X{num}");
    }

    /// <summary>SIGTERM lets the server remove its lock and socket; a hard kill only if it hangs.</summary>
    private static void Stop(Process p)
    {
        if (!p.HasExited && (kill(p.Id, 15) != 0 || !p.WaitForExit(2000))) { p.Kill(); p.WaitForExit(2000); }
        p.Dispose();
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        if (_xvfb != null) { Stop(_xvfb); _xvfb = null; }
        if (_holdsShared) { _holdsShared = false; SharedDisplay.Release(); }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// The display for windows opened inside the test process (raylib's, in the collection
/// <see cref="RaylibWindowCollection"/>): native code reads DISPLAY from the C environment, so this
/// sets it there, once, to a usable $DISPLAY or a private Xvfb. Child processes never inherit it (their
/// environment is .NET's copy, which this leaves alone); they are given their own display instead.
/// </summary>
public sealed class ProcessDisplayFixture : DisplayFixture
{
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    public ProcessDisplayFixture() : base(preferDisplayVariable: true)
    {
        // Left set when the fixture goes: a later one sets its own, and no native code of another test
        // reads it meanwhile (taking it out again could race a reader on another thread).
        if (Display != null && Display != Environment.GetEnvironmentVariable("DISPLAY")) _ = setenv("DISPLAY", Display, 1);
    }
}

/// <summary>
/// Raylib keeps one window, one GL context and its own state per process (and so do the renderer's
/// figures that the tests read, <c>DesktopHost.LastRun</c>, <c>RenderStats</c>,
/// <c>SceneRenderer.WorkerThreads</c>): every test that opens a window in the test process, or calls
/// raylib itself, is in this collection, one at a time, on one display. The collection runs beside the
/// others.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RaylibWindowCollection : ICollectionFixture<ProcessDisplayFixture>
{
    public const string Name = "Raylib window in the test process";
}
