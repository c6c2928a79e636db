using System.Diagnostics;
using System.Globalization;
using Stockadia.KillRig;
using Stockadia.Platform;

/// <summary>
/// Kills the game while it saves, a thousand times by default, over several lanes side by side (the
/// supervisor and its child live in tools/Stockadia.KillRig, which the kill test drives with fewer
/// kills). Last line: {"bench":"kill","kills":..,"lost":..,"corrupt":..}.
/// </summary>
public static class KillBench
{
    public static int Run(string[] args)
    {
        int kills = 1000, lanes = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        foreach (var a in args.Skip(1))
        {
            if (a.StartsWith("--lanes=", StringComparison.Ordinal)) lanes = int.Parse(a[8..], CultureInfo.InvariantCulture);
            else if (int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) kills = n;
            else { Console.Error.WriteLine($"kill: unknown argument {SafeText.Quote(a)}; usage: kill [kills] [--lanes=N]"); return 2; }
        }
        var wall = Stopwatch.StartNew();
        var r = KillSupervisor.Supervise(kills, lanes, Path.Combine(Path.GetTempPath(), "stockadia-kill-" + Environment.ProcessId), line => Console.WriteLine("kill: " + line));
        foreach (var p in r.Problems.Take(20)) Console.WriteLine("kill: problem: " + p);
        Console.WriteLine($"kill: {r.Kills} kills in {wall.Elapsed.TotalMinutes:F1} min over {lanes} lane(s), {r.Saves} saves begun; after the kill the store held the newest record {r.NewRecord} times and the one before it {r.OldRecord} times");
        Console.WriteLine($"{{\"bench\":\"kill\",\"kills\":{r.Kills},\"lost\":{r.Lost},\"corrupt\":{r.Corrupt}}}");
        return r.Lost + r.Corrupt > 0 ? 1 : 0;
    }

}
