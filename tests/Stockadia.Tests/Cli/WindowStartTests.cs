using System.Text.Json;
using Stockadia.Cli;
using Stockadia.Tests.Desktop;

namespace Stockadia.Tests.Cli;

/// <summary>
/// A start in the window: the window opens on the drawing thread while the session (runtime, online
/// services, run history, first scene) is made on a thread of its own, and the first frame follows.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public class WindowStartTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stockadia-start-" + Guid.NewGuid().ToString("N"));

    public WindowStartTests(ProcessDisplayFixture display) => _display = display;

    public void Dispose() { try { Directory.Delete(_data, true); } catch (IOException) { } }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter(); var stderr = new StringWriter();
        var parsed = CommandLine.Build(o => Launcher.Run(o, stdout, stderr)).Parse(args);
        Assert.Empty(parsed.Errors);
        int code = parsed.Invoke();
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("MainScene")]
    [InlineData("ReleaseMAP02")]
    public void The_session_made_beside_the_opening_window_plays_there_and_the_first_frame_is_timed(string scene)
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        double before = ProcessClock.MsSinceStart(DateTime.UtcNow);
        var (code, output, err) = Run("--scene", scene, "--frames", "30", "--report", "-", "--data-dir", _data);
        double after = ProcessClock.MsSinceStart(DateTime.UtcNow);
        Assert.True(code == Launcher.Ok, err);
        using var doc = JsonDocument.Parse(output);
        var r = doc.RootElement;
        Assert.Equal(scene, r.GetProperty("scene").GetString());
        Assert.Equal(30, r.GetProperty("frames").GetInt32());
        // What the worker set up (the session, its online services and run history) is in place on the
        // drawing thread: nothing went wrong in thirty frames of it.
        Assert.True(r.GetProperty("errors").GetInt32() == 0, err);
        // The first frame is timed from the process's start: here, somewhere within this run.
        Assert.InRange(r.GetProperty("startMs").GetDouble(), before, after);
    }

    [Theory]
    // waits the session takes to be done (the first is the window's short grace) -> pictures shown meanwhile
    [InlineData(1, 0)]   // done within the grace: nothing is drawn before the game's own first frame
    [InlineData(4, 3)]   // still at it: the waiting picture, until it is done
    public void The_window_shows_its_waiting_picture_only_while_the_session_is_still_being_made(int waits, int pictures)
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        using var window = Stockadia.Desktop.DesktopWindow.Open(new Stockadia.Desktop.DesktopOptions { Width = 640, Height = 360, Hidden = true }, msaa: false, fullscreen: false);
        Assert.True(window.Ready);
        int asked = 0;
        window.ShowWhileWaiting(_ => ++asked >= waits);
        Assert.Equal(waits, asked);
        Assert.Equal(pictures, window.WaitingFrames);
        Assert.Equal(pictures > 0, window.FirstWaitingFrameAt != null);
    }
}
