namespace Stockadia.Platform.Hosting;

/// <summary>
/// Runs the real loop without a window: a manual clock advanced by a fixed frame time (1/60 s)
/// as fast as the machine allows. Tests, benchmarks, the bot and `--headless` use it.
/// </summary>
public class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;
    private readonly List<double> _frameMs = new();

    public HeadlessHost(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Milliseconds each frame took (simulation only).</summary>
    public IReadOnlyList<double> FrameMs => _frameMs;

    /// <summary>Keep per-frame timings (off for long benchmark warm-ups).</summary>
    public bool RecordTimings { get; set; } = true;

    public long Frames => Runtime.Clock.FrameCount;

    public void Step()
    {
        Runtime.Frame(FrameTime);
        if (RecordTimings) _frameMs.Add(Runtime.LastFrameMs);
    }

    /// <summary>Keeps the timing of a frame the caller ran itself (a replay with recorded frame times).</summary>
    public void RecordFrame()
    {
        if (RecordTimings) _frameMs.Add(Runtime.LastFrameMs);
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>
    /// Runs whole frames until this much more unscaled time has passed (frames × 1/60 s), so a paused run
    /// still ends on time. Stops early when the game asks to quit.
    /// </summary>
    public void RunSeconds(float seconds)
    {
        double end = Runtime.Clock.UnscaledTime + seconds - 1e-6;
        while (Runtime.Clock.UnscaledTime < end && !Runtime.Display.QuitRequested) Step();
    }

    /// <summary>Runs frames until the condition holds or the bound is reached; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Posts an action that runs on the frame thread at the start of the next frame's work.</summary>
    public void Post(Action action) => Runtime.Post(action);

    public void ClearTimings() => _frameMs.Clear();

    public virtual void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Percentiles of frame timings for reports and benchmarks.</summary>
public static class Timings
{
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double rank = p / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public static double Mean(IReadOnlyList<double> values) => values.Count == 0 ? 0 : values.Average();
}
