namespace Stockadia.Platform;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One line of the diagnostic log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>
/// The developers' diagnostic log: kept in memory for tests (bounded), counted per level, and
/// echoed to a writer (standard error by default) from a chosen level up.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private readonly Queue<LogEntry> _entries = new();
    private readonly Func<long> _frame;

    public Log(Func<long>? frame = null) => _frame = frame ?? (() => 0);

    /// <summary>How many entries are kept for reading back.</summary>
    public int Capacity { get; set; } = 5000;

    /// <summary>Where lines are echoed; null for silence.</summary>
    public TextWriter? Echo { get; set; } = Console.Error;

    /// <summary>Lowest level echoed.</summary>
    public LogLevel EchoLevel { get; set; } = LogLevel.Info;

    public int Warnings { get; private set; }
    public int Errors { get; private set; }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception ex, string where) => Write(LogLevel.Error, $"{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (level == LogLevel.Warning) Warnings++;
            if (level == LogLevel.Error) Errors++;
            _entries.Enqueue(new LogEntry(level, message, _frame()));
            while (_entries.Count > Capacity) _entries.Dequeue();
            if (Echo != null && level >= EchoLevel)
                Echo.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
        }
    }

    /// <summary>A copy of the kept entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_gate) return _entries.ToArray(); } }

    public bool Contains(string message, LogLevel? level = null)
    {
        lock (_gate)
            foreach (var e in _entries)
                if (e.Message == message && (level == null || e.Level == level)) return true;
        return false;
    }

    public int Count(string message)
    {
        int n = 0;
        lock (_gate) foreach (var e in _entries) if (e.Message == message) n++;
        return n;
    }
}

/// <summary>Static shortcut to the running runtime's log (silently dropped when none runs).</summary>
public static class Diag
{
    public static void Info(string m) => Runtime.Current?.Log.Info(m);
    public static void Warning(string m) => Runtime.Current?.Log.Warning(m);
    public static void Error(string m) => Runtime.Current?.Log.Error(m);
}
