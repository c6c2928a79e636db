namespace Stockadia.Platform;

/// <summary>
/// Game time. The host advances it once per frame; game code reads it and never a wall clock.
/// With time scale 0 game time stands still: delta time is 0 and no physics step runs.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>At most this many physics steps per frame, so a slow frame cannot spiral.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;

    private float _timeScale = 1f;

    /// <summary>Multiplier of game time; 0 pauses, 1 is normal.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Game seconds since the host started (scaled).</summary>
    public double Time { get; private set; }

    /// <summary>Scaled seconds of the current frame (0 while paused).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the host started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Game time of the physics step running now (advances by fixed steps).</summary>
    public double FixedTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>True while the runtime is inside a physics step.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Delta of the callback running now: the fixed step inside physics steps, the frame delta otherwise.</summary>
    public float CurrentDelta => InFixedStep ? FixedDeltaTime : DeltaTime;

    private double _accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        DeltaTime = realDelta * _timeScale;
        Time += DeltaTime;
        _accumulator += DeltaTime;
    }

    /// <summary>How many physics steps are due this frame (bounded).</summary>
    internal int TakeSteps()
    {
        int n = 0;
        while (_accumulator >= FixedDeltaTime - 1e-9 && n < MaxStepsPerFrame)
        {
            _accumulator -= FixedDeltaTime;
            n++;
        }
        if (n == MaxStepsPerFrame && _accumulator > FixedDeltaTime)
        {
            // Drop the backlog, and the game time it stood for, so game time stays with the steps run.
            double dropped = _accumulator;
            _accumulator = 0;
            Time -= dropped;
            DeltaTime = (float)Math.Max(0.0, DeltaTime - dropped);
        }
        return n;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;
}

/// <summary>Static shortcuts to the running clock, in the words game code uses.</summary>
public static class Time
{
    private static GameClock C => Runtime.Current?.Clock ?? NoRuntime.Read(Fallback);
    private static readonly GameClock Fallback = new();

    /// <summary>The delta of the callback running now (fixed step in physics steps).</summary>
    public static float DeltaTime => C.CurrentDelta;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float GameTime => (float)C.Time;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static long FrameCount => C.FrameCount;
}
