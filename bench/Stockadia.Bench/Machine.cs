/*
 * Describes the measuring machine in text for printing beside benchmark figures, read mostly from
 * Linux's /proc files. A missing or unreadable file yields a placeholder instead of an exception,
 * so a long measurement is not lost for want of a label.
 */
using System.Globalization;

/// <summary>What the figures were measured on: the host, its processor and how busy it was.</summary>
internal static class Machine
{
    /// <summary>
    /// The first three fields are the load averages over 1, 5 and 15 minutes.
    /// </summary>
    public static string Load()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    public static string Describe()
    {
        string cpu = "unknown processor";
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) { cpu = line[(line.IndexOf(':') + 1)..].Trim(); break; }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return string.Create(CultureInfo.InvariantCulture,
            $"{Environment.MachineName}: {cpu}, {Environment.ProcessorCount} logical cores, {Environment.OSVersion}, .NET {Environment.Version}");
    }
}
