using Stockadia.Cli;

namespace Stockadia;

internal static class Program
{
    private static int Main(string[] args)
    {
        var parsed = CommandLine.Build(Launcher.Run).Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // A clear message and a non-zero exit; the full option list is one --help away.
            foreach (var e in parsed.Errors) Console.Error.WriteLine($"stockadia: {e.Message}");
            Console.Error.WriteLine("Try 'dotnet run --project src/Stockadia -- --help' for the options.");
            return Launcher.BadOptions;
        }
        return parsed.Invoke();
    }
}
