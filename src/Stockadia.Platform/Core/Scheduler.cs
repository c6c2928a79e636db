namespace Stockadia.Platform;

/// <summary>
/// Delayed calls by method name, in game time. A call is due once its absolute due time has been
/// reached and it was scheduled in an earlier frame; it runs in the first frame in which it is due.
/// Calls survive disabling and are dropped only when cancelled or when their component is destroyed.
/// </summary>
public sealed class Scheduler
{
    /// <summary>One pending call. Pooled: do not keep references outside the scheduler.</summary>
    internal sealed class Entry
    {
        internal double Due;
        internal long Seq;
        internal long Frame;
        internal Component? Owner;
        internal string Name = "";
        internal Action<Component>? Call;
        internal Entity? DestroyTarget;
        internal int DestroyGeneration;
        internal bool Cancelled;
        // The owner's pending calls are linked through their entries, so keeping track of them allocates nothing.
        internal Entry? OwnerNext, OwnerPrev;
    }

    private readonly PriorityQueue<Entry, (double, long)> _queue = new();
    private readonly Stack<Entry> _pool = new();
    private readonly List<Entry> _due = new();
    private readonly Log _log;
    private readonly GameClock _clock;
    private long _seq;

    internal Scheduler(GameClock clock, Log log) { _clock = clock; _log = log; }

    /// <summary>When set (benchmarks), each delayed call's time and bytes are added up by method name.</summary>
    internal FrameProfile? Profile;

    private readonly Dictionary<string, string> _profileLabels = new(StringComparer.Ordinal);

    private string ProfileLabel(string method)
    {
        if (!_profileLabels.TryGetValue(method, out var label))
        {
            long own = FrameProfile.OwnStart();
            _profileLabels[method] = label = "call " + method;
            FrameProfile.OwnEnd(own);
        }
        return label;
    }

    /// <summary>Number of calls waiting (cancelled ones excluded once drained).</summary>
    public int PendingCount { get; private set; }

    internal void Schedule(Component owner, string method, float delay)
    {
        if (owner.Stage == LifeStage.Destroyed) return;
        var call = MethodCache.Call(owner.GetType(), method);
        if (call == null)
        {
            _log.Error($"Delayed call: {owner.GetType().Name} has no parameterless method \"{method}\".");
            return;
        }
        var e = Rent();
        e.Owner = owner; e.Name = method; e.Call = call;
        Push(e, delay);
        e.OwnerNext = owner.PendingCalls;
        if (owner.PendingCalls != null) owner.PendingCalls.OwnerPrev = e;
        owner.PendingCalls = e;
    }

    private static void Unlink(Component owner, Entry e)
    {
        if (e.OwnerPrev != null) e.OwnerPrev.OwnerNext = e.OwnerNext;
        else if (owner.PendingCalls == e) owner.PendingCalls = e.OwnerNext;
        if (e.OwnerNext != null) e.OwnerNext.OwnerPrev = e.OwnerPrev;
        e.OwnerNext = e.OwnerPrev = null;
    }

    /// <summary>
    /// Makes room for this many more calls than wait now (a crowd about to arrive), so that scheduling
    /// them later allocates nothing.
    /// </summary>
    public void Reserve(int more)
    {
        _queue.EnsureCapacity(_queue.Count + more);
        _due.EnsureCapacity(_queue.Count + more);
        for (int have = _pool.Count; have < more; have++) _pool.Push(new Entry { Cancelled = true });
    }

    internal void ScheduleDestroy(Entity target, float delay)
    {
        var e = Rent();
        e.DestroyTarget = target; e.DestroyGeneration = target.Generation; e.Name = "(destroy)";
        Push(e, delay);
    }

    private void Push(Entry e, float delay)
    {
        if (float.IsNaN(delay) || delay < 0) delay = 0;
        e.Due = _clock.Time + delay;
        e.Frame = _clock.FrameCount;
        e.Seq = ++_seq;
        e.Cancelled = false;
        _queue.Enqueue(e, (e.Due, e.Seq));
        PendingCount++;
    }

    internal void Cancel(Component owner, string method)
    {
        for (var e = owner.PendingCalls; e != null;)
        {
            var next = e.OwnerNext;
            if (e.Name == method)
            {
                e.Cancelled = true;
                Unlink(owner, e);
                PendingCount--;
            }
            e = next;
        }
    }

    internal void CancelAll(Component owner)
    {
        for (var e = owner.PendingCalls; e != null;)
        {
            var next = e.OwnerNext;
            e.Cancelled = true;
            e.OwnerNext = e.OwnerPrev = null;
            PendingCount--;
            e = next;
        }
        owner.PendingCalls = null;
    }

    internal bool IsPending(Component owner, string method)
    {
        for (var e = owner.PendingCalls; e != null; e = e.OwnerNext) if (e.Name == method) return true;
        return false;
    }

    /// <summary>Runs every call that is due this frame, in due-time order. Nothing is due while time stands still.</summary>
    internal void RunDue()
    {
        if (_clock.TimeScale <= 0f) return;
        double now = _clock.Time;
        long frame = _clock.FrameCount;
        _due.Clear();
        while (_queue.TryPeek(out var e, out var key) && key.Item1 <= now)
        {
            if (e.Cancelled) { _queue.Dequeue(); Return(e); continue; }
            if (e.Frame >= frame) break; // scheduled this frame: never during the same frame
            _queue.Dequeue();
            _due.Add(e);
        }
        // Entries skipped because they were made this frame stay queued; a same-frame entry blocks
        // only later ones with equal or later due times, which are then also from this frame or later.
        foreach (var e in _due)
        {
            if (e.Cancelled) { Return(e); continue; }
            PendingCount--;
            if (e.DestroyTarget != null)
            {
                var t = e.DestroyTarget;
                bool sameLife = t.Generation == e.DestroyGeneration;
                Return(e);
                // A pooled copy that died and lives again is not the one this destroy was meant for.
                if (sameLife) Entity.Destroy(t);
                continue;
            }
            var owner = e.Owner!;
            Unlink(owner, e);
            var call = e.Call!;
            var name = e.Name;
            Return(e);
            if (owner.Stage == LifeStage.Destroyed) continue;
            var profile = Profile;
            var mark = profile != null ? FrameProfile.Mark() : default;
            try { call(owner); }
            catch (Exception ex) { _log.Exception(ex, $"{owner.GetType().Name}.{name}"); }
            profile?.Add(ProfileLabel(name), mark);
        }
        _due.Clear();
    }

    private Entry Rent() => _pool.Count > 0 ? _pool.Pop() : new Entry();

    private void Return(Entry e)
    {
        e.Owner = null; e.Call = null; e.DestroyTarget = null; e.Name = "";
        e.OwnerNext = e.OwnerPrev = null;
        e.Cancelled = true;
        _pool.Push(e);
    }

    internal void Clear()
    {
        _queue.Clear();
        PendingCount = 0;
    }
}
