using System.Runtime.ExceptionServices;

namespace Stockadia.Desktop;

/// <summary>
/// A few threads of the world renderer's own that run the numbered pieces of one job, the frame thread
/// taking its share. Each piece writes only its own buffers, so what a frame draws does not depend on
/// which thread ran which piece or when; the caller puts the pieces together in their fixed order.
/// Nothing is allocated per job once the threads run (the job is a delegate made once).
/// </summary>
internal sealed class RenderWorkers : IDisposable
{
    private readonly Thread[] _threads;
    private readonly SemaphoreSlim[] _go;
    private readonly ManualResetEventSlim _done = new(false);
    private Action<int>? _job;
    private int _pieces, _left;
    private volatile bool _stop;
    private Exception? _error;

    /// <param name="threads">Threads besides the caller's; 0 runs every piece on the caller's thread.</param>
    public RenderWorkers(int threads)
    {
        _threads = new Thread[Math.Max(0, threads)];
        _go = new SemaphoreSlim[_threads.Length];
        for (int i = 0; i < _threads.Length; i++)
        {
            _go[i] = new SemaphoreSlim(0);
            int lane = i + 1;
            _threads[i] = new Thread(() => Loop(lane)) { IsBackground = true, Name = "World renderer " + lane };
            _threads[i].Start();
        }
        // The event makes its lock the first time a wait has to block, which on a busy machine may be
        // a job in the middle of a fight: a short wait that cannot succeed makes it now.
        if (_threads.Length > 0) _done.Wait(1);
    }

    /// <summary>Threads besides the caller's.</summary>
    public int Threads => _threads.Length;

    /// <summary>Runs <paramref name="job"/> for pieces 0 .. <paramref name="pieces"/>−1 and returns when all are done;
    /// an exception in a piece is thrown here after the others finish. Piece i runs on lane i modulo the
    /// lanes (the caller's is lane 0), so a job of <see cref="Threads"/>+1 pieces keeps every thread busy once.</summary>
    public void Run(Action<int> job, int pieces)
    {
        if (pieces <= 0) return;
        int lanes = Math.Min(_threads.Length + 1, pieces);
        if (lanes == 1)
        {
            for (int i = 0; i < pieces; i++) job(i);
            return;
        }
        _error = null;
        _job = job;
        _pieces = pieces;
        _done.Reset();
        Volatile.Write(ref _left, lanes - 1);
        for (int lane = 1; lane < lanes; lane++) _go[lane - 1].Release();
        Work(0, lanes);
        _done.Wait();
        _job = null;
        if (_error is { } e) ExceptionDispatchInfo.Throw(e);
    }

    private void Work(int lane, int lanes)
    {
        var job = _job!;
        for (int i = lane; i < _pieces; i += lanes)
        {
            try { job(i); }
            catch (Exception ex) { Interlocked.CompareExchange(ref _error, ex, null); }
        }
    }

    private void Loop(int lane)
    {
        while (true)
        {
            _go[lane - 1].Wait();
            if (_stop) return;
            Work(lane, Math.Min(_threads.Length + 1, _pieces));
            if (Interlocked.Decrement(ref _left) == 0) _done.Set();
        }
    }

    public void Dispose()
    {
        _stop = true;
        foreach (var g in _go) g.Release();
        foreach (var t in _threads) t.Join(1000);
        foreach (var g in _go) g.Dispose();
        _done.Dispose();
    }
}
