namespace Stockadia.Platform;

/// <summary>
/// Helper threads for the frame stages that split into independent pieces (moving thousands of
/// agents). A run covers the indices 0..count-1 in fixed chunks; every chunk is worked by whichever
/// thread takes it first, the frame thread included, and the run returns when all are done. A chunk
/// may only read what the whole run reads and write what belongs to its own indices: the caller
/// applies the results afterwards in index order, so the outcome is the same bit for bit whatever
/// thread did which chunk, and the same as with no helpers at all.
/// </summary>
internal sealed class WorkGang : IDisposable
{
    private readonly Thread[] _threads;
    private readonly object _gate = new();
    private Action<int, int>? _work;
    private int _count, _chunk, _chunks;
    private int _next, _done, _active, _generation;
    private bool _stop;

    internal WorkGang(int helpers) : this(null, helpers) { }

    /// <param name="owner">The runtime whose frames the helpers work (they run it, see <see cref="Runtime.Current"/>).</param>
    /// <param name="helpers">Threads besides the frame thread (0: every run is worked on the frame thread).</param>
    internal WorkGang(Runtime? owner, int helpers)
    {
        _owner = owner;
        _threads = new Thread[Math.Max(0, helpers)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Loop) { IsBackground = true, Name = $"Stockadia worker {i + 1}" };
            _threads[i].Start();
        }
    }

    internal int Helpers => _threads.Length;

    private readonly Runtime? _owner;

    /// <summary>
    /// Works <paramref name="work"/>(from, to) over 0..count-1 in chunks of <paramref name="chunk"/>
    /// indices and returns when every chunk is done. Allocates nothing (keep the delegate).
    /// </summary>
    internal void Run(int count, int chunk, Action<int, int> work)
    {
        if (count <= 0) return;
        chunk = Math.Max(1, chunk);
        int chunks = (count + chunk - 1) / chunk;
        // A chunk that asks for a run of its own works it itself.
        if (_threads.Length == 0 || chunks == 1 || _stop || t_inChunk) { work(0, count); return; }
        // One run at a time, whichever thread asks (two runtimes' frames may share a thread's view of
        // the current runtime): a second caller waits for the first run to end.
        _used = true;
        lock (_runLock) RunLocked(count, chunk, chunks, work);
    }

    private readonly object _runLock = new();
    [ThreadStatic] private static bool t_inChunk;

    private void RunLocked(int count, int chunk, int chunks, Action<int, int> work)
    {
        lock (_gate)
        {
            // A helper that woke too late for the last run may still be looking for chunks: let it
            // leave first (it needs the gate to come back in, so none can enter meanwhile).
            var wait = new SpinWait();
            while (Volatile.Read(ref _active) > 0) wait.SpinOnce(-1);
            _work = work; _count = count; _chunk = chunk; _chunks = chunks;
            _next = 0; _done = 0;
            Volatile.Write(ref _generation, _generation + 1);
            Monitor.PulseAll(_gate);
        }
        WorkChunks(work, count, chunk, chunks);
        var spin = new SpinWait();
        while (Volatile.Read(ref _done) < chunks) spin.SpinOnce(-1);
        if (Interlocked.Exchange(ref _failure, null) is { } failure)
            throw new InvalidOperationException("A worker chunk failed.", failure);
    }

    private Exception? _failure;

    private void WorkChunks(Action<int, int> work, int count, int chunk, int chunks)
    {
        int c;
        while ((c = Interlocked.Increment(ref _next) - 1) < chunks)
        {
            int from = c * chunk;
            t_inChunk = true;
            try { work(from, Math.Min(from + chunk, count)); }
            catch (Exception ex) { Interlocked.CompareExchange(ref _failure, ex, null); }
            finally { t_inChunk = false; }
            Interlocked.Increment(ref _done);
        }
    }

    private void Loop()
    {
        // A helper runs its runtime for as long as it lives: what a chunk reads of the run is that runtime's.
        _owner?.MakeCurrent();
        // What a helper keeps for itself is made as it starts, not in its first piece of a fight.
        Physics.PhysicsWorld.ReadyExactTests();
        int seen = 0;
        long lingerUntil = 0;
        while (true)
        {
            // Awake (a frame that wants the gang is running), or just done with a run (the next often
            // follows within a fraction of a millisecond), a helper watches for the next run instead
            // of sleeping: waking from the gate takes a VM anything from tens of microseconds to a
            // whole time slice, which is how long the frame thread then works that helper's share.
            if (Volatile.Read(ref _awake) || lingerUntil != 0)
            {
                var watch = new SpinWait();
                while (Volatile.Read(ref _generation) == seen && !_stop
                       && (Volatile.Read(ref _awake) || System.Diagnostics.Stopwatch.GetTimestamp() < lingerUntil))
                    watch.SpinOnce(-1);
                lingerUntil = 0;
            }
            Action<int, int> work;
            int count, chunk, chunks;
            lock (_gate)
            {
                while (_generation == seen && !_stop && !_awake) Monitor.Wait(_gate);
                if (_stop) return;
                if (_generation == seen) continue; // woken to watch
                seen = _generation;
                Interlocked.Increment(ref _active); // atomic: helpers leave without the gate
                work = _work!; count = _count; chunk = _chunk; chunks = _chunks;
            }
            WorkChunks(work, count, chunk, chunks);
            Interlocked.Decrement(ref _active);
            lingerUntil = System.Diagnostics.Stopwatch.GetTimestamp() + LingerTicks;
        }
    }

    // How long a helper that has just worked a run keeps watching for the next before it sleeps.
    private static readonly long LingerTicks = System.Diagnostics.Stopwatch.Frequency / 5000; // 0.2 ms

    private bool _awake;

    /// <summary>
    /// From now until <see cref="Rest"/> the helpers watch for runs instead of sleeping: a frame
    /// with runs to come calls it at its start, so the helpers are up by the time the first run
    /// is dealt out. Changes nothing in what a run does.
    /// </summary>
    internal void Wake()
    {
        if (_threads.Length == 0 || Volatile.Read(ref _awake)) return;
        lock (_gate)
        {
            _awake = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The helpers go back to sleeping between runs (the frame is over).</summary>
    internal void Rest() => Volatile.Write(ref _awake, false);

    /// <summary>Whether a run was shared with the helpers since the last call (and forgets it).</summary>
    internal bool TakeUsed()
    {
        bool used = _used;
        _used = false;
        return used;
    }

    private bool _used;

    public void Dispose()
    {
        lock (_gate)
        {
            _stop = true;
            Monitor.PulseAll(_gate);
        }
    }
}
