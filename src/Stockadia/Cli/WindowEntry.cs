using Stockadia.Platform;

namespace Stockadia.Cli;

/// <summary>Runs the game in the desktop window.</summary>
internal static class WindowEntry
{
    public static int Run(LaunchOptions o, Runtime rt, TextWriter stderr, out IReadOnlyList<double> frameMs)
    {
        frameMs = Array.Empty<double>();
        stderr.WriteLine("The desktop window is not part of this build yet; run with --headless.");
        return Launcher.Fatal;
    }
}
