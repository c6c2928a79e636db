using System.Diagnostics;

namespace Stockadia.Tests.Desktop;

/// <summary>Finding, focusing and clicking the game's window with xdotool.</summary>
internal static class XdoWindow
{
    /// <summary>The installed xdotool, or null.</summary>
    public static string? Find() => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    public static string Wait(string xdo, TimeSpan limit)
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

    public static void Focus(string xdo, string window)
    {
        for (int i = 0; ; i++)
        {
            var (code, output) = Run(xdo, "windowfocus", "--sync", window);
            if (code == 0) return;
            if (i > 50) Assert.Fail("could not focus the window: " + output);
            Thread.Sleep(200);
        }
    }

    /// <summary>Waits for the window and focuses it (Xvfb has no window manager; events then go through XTEST).</summary>
    public static string WaitAndFocus(string xdo, TimeSpan limit)
    {
        var window = Wait(xdo, limit);
        Focus(xdo, window);
        return window;
    }

    /// <summary>Moves there, lets a frame see the pointer, then presses and releases a few frames apart.</summary>
    public static void Click(string xdo, string window, int x, int y)
    {
        Do(xdo, "mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(200);
        Do(xdo, "mousedown", "1");
        Thread.Sleep(120);
        Do(xdo, "mouseup", "1");
    }

    /// <summary>Clicks the middle of a button the window reported.</summary>
    public static void Click(string xdo, string window, GameProcess.ScreenButton button) =>
        Click(xdo, window, button.CenterX, button.CenterY);

    /// <summary>Holds a key down for a few frames: the game polls the keyboard once a frame.</summary>
    public static void Press(string xdo, string key, int holdMs = 120)
    {
        Do(xdo, "keydown", key);
        Thread.Sleep(holdMs);
        Do(xdo, "keyup", key);
    }

    /// <summary>One xdotool call that must succeed.</summary>
    public static void Do(string xdo, params string[] args)
    {
        var (code, output) = Run(xdo, args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed: {output}");
    }

    /// <summary>Runs a tool to its end: its exit code and its output and errors together.</summary>
    public static (int Code, string Output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, o);
    }
}
