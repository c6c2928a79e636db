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
    public static string? XdotoolOrSkip(DisplayFixture display, string test)
    {
        if (display.SkipReason != null) { Console.WriteLine($"Skipped {test}: {display.SkipReason}"); return null; }
        var xdo = XdoWindow.Find();
        if (xdo != null) return xdo;
        if (Environment.GetEnvironmentVariable("STOCKADIA_REQUIRE_WINDOW") == "1") Assert.Fail("xdotool is required here but not installed");
        Console.WriteLine($"Skipped {test}: xdotool is not installed");
        return null;
    }

    /// <summary>A fresh, empty data folder for one run; seed it before <see cref="Start"/>.</summary>
    public static string NewDataDir(string prefix) => Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>Starts the game on <paramref name="dataDir"/> (its working and data folder) with these options.</summary>
    public static GameProcess Start(string dataDir, params string[] args) => new(dataDir, args);

    private GameProcess(string dataDir, string[] args)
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
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        Process = Process.Start(psi)!;
        Process.ErrorDataReceived += (_, e) => { lock (_errors) _errors.AppendLine(e.Data); };
        Process.BeginErrorReadLine();
        Process.BeginOutputReadLine();
    }

    public Process Process { get; }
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
