namespace Stockadia.Platform;

/// <summary>
/// What the static shortcuts to a run's random source, clock and preferences (<see cref="Rand"/>,
/// <see cref="Time"/>, <see cref="Storage.Prefs"/>) answer on a thread that runs no runtime: defaults
/// shared by the whole process. A run never reads them (its thread and its helper threads run its
/// runtime); each read is counted, so a test can check that runs side by side never reached them.
/// </summary>
public static class NoRuntime
{
    [KeepOnReset] private static long s_reads;

    /// <summary>Reads of the shared defaults since the process started.</summary>
    public static long Reads => Interlocked.Read(ref s_reads);

    internal static T Read<T>(T fallback)
    {
        Interlocked.Increment(ref s_reads);
        return fallback;
    }
}
