internal static class BenchMain { private static int Main(string[] args) => 0; }
