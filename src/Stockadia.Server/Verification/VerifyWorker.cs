using Stockadia.Server.Store;

namespace Stockadia.Server.Verification;

/// <summary>
/// Takes verification jobs from the shared queue and settles them. Game state lives in static fields,
/// so one process re-simulates one replay at a time; more throughput comes from more instances on a
/// shared PostgreSQL, whose queue hands each job to exactly one of them.
/// </summary>
public sealed class VerifyWorker(LeaderboardStore store, Verifier verifier, ServerOptions options, VerifyStats stats, Api.TopCache top, ILogger<VerifyWorker> log, PageStore pages) : BackgroundService
{
    public string Name { get; } = $"{Environment.MachineName}:{Environment.ProcessId}:{Guid.NewGuid().ToString("N")[..8]}";

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (options.VerifyWorkers <= 0) return;
        await Task.Yield();
        while (!stop.IsCancellationRequested)
        {
            bool worked = false;
            try { worked = await RunOnceAsync(stop); }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { break; }
            catch (Exception ex) { log.LogError(ex, "Verification failed; the job will be offered again"); }
            if (!worked)
            {
                try { await Task.Delay(options.PollMs, stop); }
                catch (OperationCanceledException) { break; }
            }
        }
    }

    /// <summary>Re-simulation is background work: it runs on a thread of lower priority, so requests are served first.</summary>
    private static Task<Verdict> InBackground(Func<Verdict> work)
    {
        var done = new TaskCompletionSource<Verdict>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception ex) { done.SetException(ex); }
        })
        { IsBackground = true, Name = "replay verification", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return done.Task;
    }

    /// <summary>Takes and settles one job; false when the queue was empty.</summary>
    public async Task<bool> RunOnceAsync(CancellationToken ct)
    {
        var job = await store.TakeJobAsync(Name, options.StaleJobMs, ct);
        if (job == null) return false;
        var run = await store.GetRunAsync(job.RunId, ct);
        var file = await store.GetReplayAsync(job.RunId, ct);
        Verdict verdict = run == null || file == null
            ? Verdict.Reject("the run or its replay is missing")
            : await InBackground(() => verifier.Check(run, file));
        // Kept before the run is ranked, so a verified run's page always has its figures.
        if (verdict is { Verified: true, Figures: { } figures }) await pages.SaveFiguresAsync(job.RunId, figures, ct);
        await store.FinishAsync(job, Name, verdict.Verified, verdict.Reason, ct);
        stats.Count(verdict.Verified);
        if (verdict.Verified) top.Invalidate();
        if (verdict.Verified) log.LogInformation("Run {Run} verified: {Score}", job.RunId, run!.Score);
        else log.LogInformation("Run {Run} rejected: {Reason}", job.RunId, verdict.Reason);
        return true;
    }
}

/// <summary>What this instance verified (tests, the benchmark).</summary>
public sealed class VerifyStats
{
    private long _verified, _rejected;
    public long Verified => Interlocked.Read(ref _verified);
    public long Rejected => Interlocked.Read(ref _rejected);
    public long Total => Verified + Rejected;
    public void Count(bool verified) { if (verified) Interlocked.Increment(ref _verified); else Interlocked.Increment(ref _rejected); }
}
