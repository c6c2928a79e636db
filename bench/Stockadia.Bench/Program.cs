// Benchmarks, one per first argument; each prints one JSON object as its last line.
internal static class BenchMain
{
    /// <summary>
    /// Hands the whole argument array to the chosen benchmark, so its name is still at index 0
    /// there, and returns that benchmark's result as the process exit code.
    /// </summary>
    private static int Main(string[] args)
    {
        // With no arguments the name is empty, matches no case and ends in the usage text.
        string which = args.Length > 0 ? args[0] : "";
        switch (which)
        {
            case "nav": return NavBench.Run();
            case "sim": return SimBench.Run(args);
            // Not in the usage text, like the other case label taken from a constant further down:
            // these two names select a benchmark's child entry point. Case labels must be
            // compile-time constants, so both have to stay const and differ from the literal
            // names.
            case SimBench.ChildCommand: return SimBench.Child(args);
            case "crowd": return CrowdBench.Run();
            case "heap": return HeapBench.Run(args);
            case "doc": return DocBench.Run(args);
            case "window": return WindowBench.Run(args);
            case "idle": return IdleBench.Run(args);
            case "save": return SaveBench.Run();
            case "economy": return EconomyBench.Run(args);
            case "soak": return SoakBench.Run(args);
            case "fuzz": return FuzzBench.Run(args);
            case "kill": return KillBench.Run(args);
            case "server": return ServerBench.Run(args);
            case "flood": return FloodBench.Run(args);
            case "verify": return VerifyBench.Run(args);
            case "icon": return IconCommand.Run(args);
            case "package": return PackageBench.Run(args);
            case PackageBench.FloorCommand: return PackageBench.FloorChild();
            default:
                // Goes to standard error, which keeps standard output free for results.
                Console.Error.WriteLine("usage: Stockadia.Bench <nav|sim|crowd|heap|save|economy|soak|fuzz|kill|server|flood|verify|doc|window|idle|package|icon> [sim: crowd sizes, e.g. 200,2000,10000, rounds=N, seconds=S, workers=N] [heap: copies=N] [doc: out=PATH, sizes=..., rounds=N, seconds=S, windowSeconds=S] [window: crowd sizes, seconds=S, msaa=0|1] [idle: seconds=S, starts=N] [economy: seeds, e.g. 1,2,3, then the output file] [soak: game hours, --keep-alive, --until-wave=N] [fuzz: executions, --threads=N] [kill: kills, --lanes=N] [server: --db PATH-OR-CONNECTION-STRING --clients 200 --seconds 20 --runs 40 --think-ms 50 --board-rows 10000] [package: seconds=S, starts=N, shots=DIR] [icon: DIR] [flood: --forgers 25] [verify: workers=1,2,4,8, replays=N, play=S]");
                // Exit code 2 marks an unknown or missing name.
                return 2;
        }
    }
}
