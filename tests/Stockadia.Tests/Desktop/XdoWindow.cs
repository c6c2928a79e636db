using System.Diagnostics;

namespace Stockadia.Tests.Desktop;

/// <summary>The installed xdotool and the display it drives (the test class's own).</summary>
internal sealed record Xdo(string Tool, string Display);

/// <summary>Finding, focusing and clicking the game's window with xdotool.</summary>
internal static class XdoWindow
{
    /// <summary>The installed xdotool, or null.</summary>
    public static string? Find() => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    /// <summary>Waits for the game's window to be mapped; fails with what the game said when it stops first or takes too long.</summary>
    public static string Wait(Xdo xdo, GameProcess game, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < limit && !game.Process.HasExited)
        {
            // Only a mapped window can take the focus.
            var (code, output) = Run(xdo, "search", "--onlyvisible", "--name", "^Stockadia$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id != null) return id.Trim();
            Thread.Sleep(200);
        }
        throw new TimeoutException((game.Process.HasExited ? $"the game stopped ({game.Process.ExitCode}) before its window appeared" : $"the Stockadia window did not appear within {limit.TotalSeconds} s") + "\n" + game.Errors);
    }

    public static void Focus(Xdo xdo, string window)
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
    public static string WaitAndFocus(Xdo xdo, GameProcess game, TimeSpan limit)
    {
        var window = Wait(xdo, game, limit);
        Focus(xdo, window);
        return window;
    }

    /// <summary>Moves the pointer there and waits until a frame of the game has seen it there.</summary>
    public static void MoveTo(Xdo xdo, string window, GameProcess game, int x, int y)
    {
        Do(xdo, "mousemove", "--window", window, x.ToString(), y.ToString());
        game.WaitForPointer(x, y);
    }

    /// <summary>Clicks the middle of a button the window reported, once the game has seen the pointer on it.</summary>
    public static void Click(Xdo xdo, string window, GameProcess game, GameProcess.ScreenButton button)
    {
        MoveTo(xdo, window, game, button.CenterX, button.CenterY);
        Do(xdo, "click", "1");
    }

    /// <summary>Holds a key down for a while (a key held to walk; a tap is seen by the game however short).</summary>
    public static void Press(Xdo xdo, string key, int holdMs = 120)
    {
        Do(xdo, "keydown", key);
        Thread.Sleep(holdMs);
        Do(xdo, "keyup", key);
    }

    /// <summary>One xdotool call that must succeed.</summary>
    public static void Do(Xdo xdo, params string[] args)
    {
        var (code, output) = Run(xdo, args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed: {output}");
    }

    /// <summary>One xdotool call on the test's display: its exit code and its output and errors together.</summary>
    public static (int Code, string Output) Run(Xdo xdo, params string[] args) =>
        Run(xdo.Tool, new Dictionary<string, string> { ["DISPLAY"] = xdo.Display }, args);

    /// <summary>Runs a tool to its end: its exit code and its output and errors together.</summary>
    public static (int Code, string Output) Run(string file, params string[] args) => Run(file, null, args);

    private static (int Code, string Output) Run(string file, IDictionary<string, string>? env, string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string o = p.StandardOutput.ReadToEnd() + err.Result;
        p.WaitForExit();
        return (p.ExitCode, o);
    }
}
