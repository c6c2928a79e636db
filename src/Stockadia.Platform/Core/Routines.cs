using System.Collections;
using System.Collections.Concurrent;

namespace Stockadia.Platform;

/// <summary>What a routine may yield: wait in game seconds, until a condition, or for a task.</summary>
public abstract class Wait
{
    internal abstract bool Ready(GameClock clock);

    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    /// <summary>Waits for a task (for example network work) without blocking the frame.</summary>
    public static Wait ForTask(Task task) => new WaitUntil(() => task.IsCompleted);

    private sealed class WaitSeconds(float seconds) : Wait
    {
        private double _until = double.NaN;
        internal override bool Ready(GameClock clock)
        {
            if (double.IsNaN(_until)) _until = clock.Time + seconds;
            return clock.Time >= _until;
        }
    }

    private sealed class WaitUntil(Func<bool> condition) : Wait
    {
        internal override bool Ready(GameClock clock) => condition();
    }
}

/// <summary>A resumable routine running on the frame thread, one step per frame at most.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component? Owner;
    internal Wait? Waiting;
    public bool IsRunning { get; internal set; } = true;
    public void Stop() => IsRunning = false;
}

/// <summary>Steps routines once per frame, after the per-frame callbacks.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly GameClock _clock;
    private readonly Log _log;

    internal RoutineRunner(GameClock clock, Log log) { _clock = clock; _log = log; }

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner };
        r.Stack.Push(body);
        _routines.Add(r);
        return r;
    }

    /// <summary>Starts a routine that belongs to no component.</summary>
    public Routine Start(IEnumerator body)
    {
        var r = new Routine();
        r.Stack.Push(body);
        _routines.Add(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsRunning = false;
    }

    internal void Step()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (r.Owner != null && !r.Owner.IsActiveAndEnabled) { if (!r.Owner.IsAlive) r.IsRunning = false; continue; }
            if (r.Waiting != null) { if (!r.Waiting.Ready(_clock)) continue; r.Waiting = null; }
            try { Advance(r); }
            catch (Exception ex) { r.IsRunning = false; _log.Exception(ex, "Routine"); }
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private static void Advance(Routine r)
    {
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            if (!top.MoveNext()) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator nested: r.Stack.Push(nested); continue;
                case Wait w: r.Waiting = w; return;
                case Task t: r.Waiting = Wait.ForTask(t); return;
                default: return; // null or anything else: the next frame
            }
        }
        r.IsRunning = false;
    }

    internal void Clear() => _routines.Clear();
}

/// <summary>
/// A synchronization context that runs posted work on the frame thread at the next frame, so that
/// async network code resumes in the game loop.
/// </summary>
public sealed class FrameSyncContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback, object?)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    public override SynchronizationContext CreateCopy() => this;

    internal void Pump(Log log)
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var item))
        {
            try { item.Item1(item.Item2); }
            catch (Exception ex) { log.Exception(ex, "Frame-thread continuation"); }
        }
    }
}
