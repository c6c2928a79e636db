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
    // The command line: `kill [KILLS] [--lanes N]`.
    private static readonly System.CommandLine.Argument<int> Kills = BenchArgs.Positional("KILLS", "SIGKILLs in all.", "a whole number, 1 or more",
        s => BenchArgs.ParseInt(s, 1, int.MaxValue), 1000);
    private static readonly System.CommandLine.Option<int> Lanes = BenchArgs.Int("--lanes", "N", "Games killed side by side (default: a quarter of the cores, 1 to 4).", Math.Clamp(Environment.ProcessorCount / 4, 1, 4), min: 1, max: 256);

    public static System.CommandLine.Command Command() => BenchArgs.Command("kill",
        "The game SIGKILLed while it saves, on a SQLite store: each time the store must pass its integrity check and hold a recent run.",
        [Kills, Lanes], r => Run(r.GetValue(Kills), r.GetValue(Lanes)));

    public static int Run(int kills, int lanes)
    {
        var wall = Stopwatch.StartNew();
        var r = KillSupervisor.Supervise(kills, lanes, Path.Combine(Path.GetTempPath(), "stockadia-kill-" + Environment.ProcessId), line => Console.WriteLine("kill: " + line));
        foreach (var p in r.Problems.Take(20)) Console.WriteLine("kill: problem: " + p);
        Console.WriteLine($"kill: {r.Kills} kills in {wall.Elapsed.TotalMinutes:F1} min over {lanes} lane(s), {r.Saves} saves begun; after the kill the store held the newest record {r.NewRecord} times and the one before it {r.OldRecord} times");
        Console.WriteLine($"{{\"bench\":\"kill\",\"kills\":{r.Kills},\"lost\":{r.Lost},\"corrupt\":{r.Corrupt}}}");
        return r.Lost + r.Corrupt > 0 ? 1 : 0;
    }

}
