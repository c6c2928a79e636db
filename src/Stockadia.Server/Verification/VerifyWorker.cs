using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Stockadia.Server.Store;

namespace Stockadia.Server.Verification;

/// <summary>
/// Takes verification jobs from the shared queue and settles them, several at once. The instance has
/// <see cref="ServerOptions.VerifyWorkers"/> workers (the machine's cores by default): each takes a job,
/// re-simulates its replay on a thread of its own, renews the job's lease while it works, and settles
/// it. Every replay plays in a runtime and session of its own, so plays on different threads run side
/// by side and each ends as it would alone. The queue hands each job to exactly one taker, whether the
/// takers are the workers of one instance or instances sharing a PostgreSQL. The storage sweep runs
/// once per instance, on a schedule of its own.
/// </summary>
public sealed class VerifyWorker(LeaderboardStore store, Verifier verifier, ServerOptions options, VerifyStats stats, Api.TopCache top, ILogger<VerifyWorker> log, PageStore pages) : BackgroundService
{
    /// <summary>This instance's name; its workers take jobs as "name/1", "name/2", ...</summary>
    public string Name { get; } = $"{Environment.MachineName}:{Environment.ProcessId}:{Guid.NewGuid().ToString("N")[..8]}";

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        int workers = options.VerifyWorkers;
        if (workers <= 0) return;
        await Task.Yield();
        var threads = Enumerable.Range(1, workers).Select(i => new VerifyThread($"replay verification {i}", options.VerifyNice)).ToArray();
        try
        {
            var loops = threads.Select((thread, i) => WorkAsync($"{Name}/{i + 1}", thread, stop)).Append(SweepAsync(stop));
            await Task.WhenAll(loops);
        }
        finally
        {
            foreach (var t in threads) t.Dispose();
        }
    }

    /// <summary>One worker: takes and settles jobs until the instance stops, waiting a while when the queue is empty.</summary>
    private async Task WorkAsync(string taker, VerifyThread thread, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            bool worked = false;
            try { worked = await RunOnceAsync(taker, thread, stop); }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { break; }
            catch (Exception ex)
            {
                store.Database.NoteFailure(ex);
                log.LogError(ex, "Verification failed; the job will be offered again");
            }
            if (!worked)
            {
                try { await Task.Delay(options.PollMs, stop); }
                catch (OperationCanceledException) { break; }
            }
        }
    }

    /// <summary>The storage sweep, every <see cref="ServerOptions.SweepEveryMs"/> (one for the instance, whatever its workers).</summary>
    private async Task SweepAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var (replays, runs) = await store.SweepAsync(options.RejectedReplayKeepMs, options.StartedRunKeepMs, stop);
                if (replays + runs > 0) log.LogInformation("Storage sweep: {Replays} replays and {Runs} unfinished runs dropped", replays, runs);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { break; }
            catch (Exception ex)
            {
                store.Database.NoteFailure(ex);
                log.LogWarning("Storage sweep failed ({Reason}); it runs again later", ex.Message);
            }
            try { await Task.Delay(TimeSpan.FromMilliseconds(Math.Max(1, options.SweepEveryMs)), stop); }
            catch (OperationCanceledException) { break; }
        }
    }

    /// <summary>Takes and settles one job as <paramref name="taker"/>, re-simulating on <paramref name="thread"/>; false when the queue was empty.</summary>
    private async Task<bool> RunOnceAsync(string taker, VerifyThread thread, CancellationToken ct)
    {
        var job = await store.TakeJobAsync(taker, options.LeaseMs, ct);
        if (job == null) return false;
        Verdict verdict;
        RunRow? run = null;
        if (job.Takes > options.MaxTakes)
            verdict = Verdict.Reject($"the replay could not be verified: its verification stopped unfinished {job.Takes - 1} times");
        else
        {
            run = await store.GetRunAsync(job.RunId, ct);
            var file = await store.GetReplayAsync(job.RunId, ct);
            if (run == null || file == null) verdict = Verdict.Reject("the run or its replay is missing");
            else
            {
                var work = thread.Run(() => verifier.Check(run, file));
                stats.Started();
                try
                {
                    await RenewWhileAsync(job, taker, work, ct);
                    verdict = await work;
                }
                finally { stats.Ended(); }
            }
        }
        // Kept before the run is ranked, so a verified run's page always has its figures.
        if (verdict is { Verified: true, Figures: { } figures }) await pages.SaveFiguresAsync(job.RunId, figures, ct);
        string? copy = await store.FinishAsync(job, taker, verdict.Verified, verdict.Reason, verdict.InputHash, ct);
        bool verified = verdict.Verified && copy == null;
        stats.Count(verified);
        if (verified) top.Invalidate();
        if (verified) log.LogInformation("Run {Run} verified: {Score}", job.RunId, run!.Score);
        else log.LogInformation("Run {Run} rejected: {Reason}", job.RunId, copy ?? verdict.Reason);
        return true;
    }

    /// <summary>Renews the job's lease every third of it until the work is done (a failed renewal is tried again next time).</summary>
    private async Task RenewWhileAsync(VerifyJob job, string taker, Task work, CancellationToken ct)
    {
        var every = TimeSpan.FromMilliseconds(Math.Max(50, options.LeaseMs / 3));
        while (!work.IsCompleted)
        {
            if (await Task.WhenAny(work, Task.Delay(every, ct)) == work) return;
            try { await store.RenewLeaseAsync(job, taker, options.LeaseMs, ct); }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                store.Database.NoteFailure(ex);
                log.LogWarning("Verification: the lease of run {Run} could not be renewed ({Reason})", job.RunId, ex.Message);
            }
        }
    }
}

/// <summary>
/// One worker's re-simulation thread, kept for the worker's life. It runs below the threads that serve
/// requests: at a lower thread priority and, on Linux (where .NET leaves thread priorities alone), at a
/// nice value of 10 (<see cref="ServerOptions.VerifyNice"/>), so requests are served first when every
/// core is verifying.
/// </summary>
internal sealed class VerifyThread : IDisposable
{
    private readonly BlockingCollection<(Func<Verdict> Work, TaskCompletionSource<Verdict> Done)> _queue = new();

    private readonly int _nice;

    public VerifyThread(string name, int nice = 10)
    {
        _nice = nice;
        new Thread(Loop) { IsBackground = true, Name = name, Priority = ThreadPriority.BelowNormal }.Start();
    }

    /// <summary>Runs the work on this thread (after any handed over before it).</summary>
    public Task<Verdict> Run(Func<Verdict> work)
    {
        var done = new TaskCompletionSource<Verdict>(TaskCreationOptions.RunContinuationsAsynchronously);
        _queue.Add((work, done));
        return done.Task;
    }

    private void Loop()
    {
        if (OperatingSystem.IsLinux() && _nice != 0) _ = SetPriority(0 /* PRIO_PROCESS: one thread, by its id */, GetThreadId(), _nice);
        foreach (var (work, done) in _queue.GetConsumingEnumerable())
        {
            try { done.SetResult(work()); }
            catch (Exception ex) { done.SetException(ex); }
        }
        _queue.Dispose();
    }

    /// <summary>The thread ends once the work handed over is done.</summary>
    public void Dispose() => _queue.CompleteAdding();

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();
}

/// <summary>What this instance verified (tests, the benchmark, the operator): counts kept safe for every worker at once.</summary>
public sealed class VerifyStats
{
    private long _verified, _rejected;
    private int _running, _mostRunning;
    public long Verified => Interlocked.Read(ref _verified);
    public long Rejected => Interlocked.Read(ref _rejected);
    public long Total => Verified + Rejected;

    /// <summary>Replays being re-simulated now.</summary>
    public int Running => Volatile.Read(ref _running);

    /// <summary>The most replays re-simulated at once since the instance started.</summary>
    public int MostRunning => Volatile.Read(ref _mostRunning);

    public void Count(bool verified) { if (verified) Interlocked.Increment(ref _verified); else Interlocked.Increment(ref _rejected); }

    internal void Started()
    {
        int now = Interlocked.Increment(ref _running);
        int most;
        while (now > (most = Volatile.Read(ref _mostRunning)) && Interlocked.CompareExchange(ref _mostRunning, now, most) != most) { }
    }

    internal void Ended() => Interlocked.Decrement(ref _running);
}
