using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Stockadia.Tests.Desktop;

/// <summary>
/// The game executable started for a window test, in its own temp data folder. Disposing kills it if it
/// is still running and removes the folder.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly StringBuilder _errors = new();

    /// <summary>The xdotool to drive the window with, or null when the test should be skipped (said on the
    /// console). Without a display or xdotool it fails instead where STOCKADIA_REQUIRE_WINDOW=1.</summary>
    public static Xdo? XdotoolOrSkip(DisplayFixture display, string test)
    {
        if (display.SkipReason != null) { Console.WriteLine($"Skipped {test}: {display.SkipReason}"); return null; }
        var xdo = XdoWindow.Find();
        if (xdo != null) return new Xdo(xdo, display.Display!);
        if (Environment.GetEnvironmentVariable("STOCKADIA_REQUIRE_WINDOW") == "1") Assert.Fail("xdotool is required here but not installed");
        Console.WriteLine($"Skipped {test}: xdotool is not installed");
        return null;
    }

    /// <summary>
    /// How long a fresh game may take to map its window. Normally a second or two; on a machine busy
    /// with other builds, tests and benchmarks a start has taken more than half a minute.
    /// </summary>
    public static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);

    /// <summary>A fresh, empty data folder for one run; seed it before <see cref="Start"/>.</summary>
    public static string NewDataDir(string prefix) => Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>Starts the game on <paramref name="display"/> and <paramref name="dataDir"/> (its working and data folder) with these options.</summary>
    public static GameProcess Start(DisplayFixture display, string dataDir, params string[] args) => new(display, dataDir, args);

    private GameProcess(DisplayFixture display, string dataDir, string[] args)
    {
        DataDir = dataDir;
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Stockadia"))
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = dataDir,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        display.Apply(psi);
        // The window says what is on its overlays, so a test waits for a button and clicks it by name.
        psi.Environment["STOCKADIA_UI_PROBE"] = ProbePath = Path.Combine(dataDir, "ui-probe.json");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        Process = Process.Start(psi)!;
        Process.ErrorDataReceived += (_, e) => { lock (_errors) _errors.AppendLine(e.Data); };
        Process.BeginErrorReadLine();
        Process.BeginOutputReadLine();
    }

    public Process Process { get; }
    /// <summary>Where the window writes what is on its overlays (see <see cref="WaitForButton"/>).</summary>
    public string ProbePath { get; }

    /// <summary>A button on screen as the window reported it: window pixels from the top-left.</summary>
    public readonly record struct ScreenButton(string Name, string Text, string Path, string Context, int X, int Y, int Width, int Height)
    {
        public int CenterX => X + Width / 2;
        public int CenterY => Y + Height / 2;
    }

    /// <summary>
    /// Waits until the window shows a button that a click at its centre reaches and that the test picks
    /// (by name, text, path or the texts of its row), and returns it; fails with what was on screen.
    /// </summary>
    public ScreenButton WaitForButton(Func<ScreenButton, bool> pick, string what, int timeoutMs = 30_000)
    {
        string last = "(nothing reported yet)";
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (ReadProbe() is { } doc)
                using (doc)
                {
                    last = doc.RootElement.ToString();
                    foreach (var b in doc.RootElement.GetProperty("buttons").EnumerateArray())
                    {
                        if (!b.GetProperty("reachable").GetBoolean()) continue;
                        var button = new ScreenButton(b.GetProperty("name").GetString()!, b.GetProperty("text").GetString()!,
                            b.GetProperty("path").GetString()!, b.GetProperty("context").GetString()!,
                            (int)b.GetProperty("x").GetDouble(), (int)b.GetProperty("y").GetDouble(),
                            (int)b.GetProperty("w").GetDouble(), (int)b.GetProperty("h").GetDouble());
                        if (pick(button)) return button;
                    }
                }
            if (Process.HasExited) break;
            Thread.Sleep(50);
        }
        Assert.Fail($"no {what} on screen; the window showed: {last}\n{Errors}");
        return default;
    }

    /// <summary>Waits for the button of that entity name.</summary>
    public ScreenButton WaitForButton(string name, int timeoutMs = 30_000) =>
        WaitForButton(b => b.Name == name, "button " + name, timeoutMs);

    /// <summary>Waits until that many visible texts on the overlays contain <paramref name="text"/>.</summary>
    public void WaitForText(string text, int occurrences = 1, int timeoutMs = 30_000) =>
        WaitFor(p => p.GetProperty("texts").EnumerateArray().Count(t => t.GetString()!.Contains(text, StringComparison.Ordinal)) >= occurrences,
                $"\"{text}\" {occurrences} time(s)", timeoutMs);

    /// <summary>
    /// Waits until the visible label whose path ends with <paramref name="path"/> ("Magazine/BulletLB")
    /// shows a text that <paramref name="pick"/> takes, and returns that text.
    /// </summary>
    public string WaitForLabel(string path, Func<string, bool> pick, string what, int timeoutMs = 30_000)
    {
        string? found = null;
        WaitFor(p =>
        {
            foreach (var l in p.GetProperty("labels").EnumerateArray())
                if (l.GetProperty("path").GetString()!.EndsWith(path, StringComparison.Ordinal) && l.GetProperty("text").GetString() is { } t && pick(t))
                {
                    found = t;
                    return true;
                }
            return false;
        }, what, timeoutMs);
        return found!;
    }

    /// <summary>Waits until a frame of the game has seen the pointer at (x, y), window pixels from the top-left.</summary>
    public void WaitForPointer(int x, int y, int timeoutMs = 30_000) =>
        WaitFor(p => p.GetProperty("pointer") is var at && Math.Abs(at[0].GetDouble() - x) <= 1 && Math.Abs(at[1].GetDouble() - y) <= 1,
                $"the pointer seen at ({x}, {y})", timeoutMs);

    /// <summary>Waits until the game's clock has run <paramref name="seconds"/> since the game started.</summary>
    public void WaitForGameTime(double seconds, int timeoutMs = 60_000) =>
        WaitFor(p => p.GetProperty("time").GetDouble() >= seconds, $"{seconds} s of game time", timeoutMs);

    /// <summary>Waits until what the window last reported satisfies <paramref name="ready"/>; fails with it otherwise.</summary>
    public void WaitFor(Func<JsonElement, bool> ready, string what, int timeoutMs = 30_000)
    {
        string last = "(nothing reported yet)";
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (ReadProbe() is { } doc)
                using (doc)
                {
                    last = doc.RootElement.ToString();
                    if (ready(doc.RootElement)) return;
                }
            if (Process.HasExited) break;
            Thread.Sleep(50);
        }
        Assert.Fail($"never saw {what}; the window showed: {last}\n{Errors}");
    }

    private JsonDocument? ReadProbe()
    {
        try { return File.Exists(ProbePath) ? JsonDocument.Parse(File.ReadAllBytes(ProbePath)) : null; }
        catch (IOException) { return null; }
        catch (JsonException) { return null; }
    }
    public string DataDir { get; }

    /// <summary>Where <c>--report</c> should write, inside the data folder.</summary>
    public static string ReportIn(string dataDir) => Path.Combine(dataDir, "report.json");

    /// <summary>What the game wrote to stderr so far.</summary>
    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    public bool WaitForExit(int milliseconds) => Process.WaitForExit(milliseconds);

    /// <summary>The run report at <paramref name="path"/>; fails with the game's errors when there is none.</summary>
    public JsonDocument ReadReport(string path)
    {
        Assert.True(File.Exists(path), "no report: " + Errors);
        return JsonDocument.Parse(File.ReadAllText(path));
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(true);
        Process.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
