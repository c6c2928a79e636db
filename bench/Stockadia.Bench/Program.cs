// Benchmarks, one per command (`--help` lists them); each prints one JSON object as its last line.
internal static class BenchMain
{
    private static int Main(string[] args) => BenchCli.Run(args);
}
