// Benchmarks, one per first argument; each prints one JSON object as its last line.
internal static class BenchMain
{
    private static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "";
        switch (which)
        {
            case "nav": return NavBench.Run();
            case "sim": return SimBench.Run(args);
            case "crowd": return CrowdBench.Run();
            case "doc": return DocBench.Run(args);
            case "window": return WindowBench.Run(args);
            case "economy": return EconomyBench.Run(args);
            default:
                Console.Error.WriteLine("usage: Stockadia.Bench <nav|sim|crowd|economy|doc|window> [sim: crowd sizes, e.g. 200,2000,10000, rounds=N, seconds=S] [doc: out=PATH, sizes=..., rounds=N, seconds=S] [economy: seeds, e.g. 1,2,3, then the output file]");
                return 2;
        }
    }
}
