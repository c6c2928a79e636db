internal static class PackageBench
{
    public static int Run(string[] args) => 1;
}
