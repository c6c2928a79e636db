using Stockadia.Cli;

namespace Stockadia;

internal static class Program
{
    private static int Main(string[] args)
    {
        var parsed = CommandLine.Build(Launcher.Run).Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // One line per bad option, naming it and what it expects; the full list is one --help away.
            foreach (var line in CommandLine.ErrorLines(parsed)) Console.Error.WriteLine(line);
            return Launcher.BadOptions;
        }
        return parsed.Invoke();
    }
}
