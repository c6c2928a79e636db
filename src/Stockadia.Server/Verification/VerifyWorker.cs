using Stockadia.Server.Store;

namespace Stockadia.Server.Verification;

/// <summary>
/// Takes verification jobs from the shared queue and settles them. Game state lives in static fields,
/// so one process re-simulates one replay at a time; more throughput comes from more instances on a
/// shared PostgreSQL, whose queue hands each job to exactly one of them. While a job is worked on, its
/// lease is renewed; the storage sweep runs between jobs.
/// </summary>
public sealed class VerifyWorker(LeaderboardStore store, Verifier verifier, ServerOptions options, VerifyStats stats, Api.TopCache top, ILogger<VerifyWorker> log, PageStore pages) : BackgroundService
{
    public string Name { get; } = $"{Environment.MachineName}:{Environment.ProcessId}:{Guid.NewGuid().ToString("N")[..8]}";

    private long _nextSweep;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (options.VerifyWorkers <= 0) return;
        await Task.Yield();
        while (!stop.IsCancellationRequested)
        {
            bool worked = false;
            try
            {
                await SweepIfDueAsync(stop);
                worked = await RunOnceAsync(stop);
            }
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

    private async Task SweepIfDueAsync(CancellationToken ct)
    {
        if (Environment.TickCount64 < _nextSweep) return;
        _nextSweep = Environment.TickCount64 + options.SweepEveryMs;
        var (replays, runs) = await store.SweepAsync(options.RejectedReplayKeepMs, options.StartedRunKeepMs, ct);
        if (replays + runs > 0) log.LogInformation("Storage sweep: {Replays} replays and {Runs} unfinished runs dropped", replays, runs);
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
        var job = await store.TakeJobAsync(Name, options.LeaseMs, ct);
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
                var work = InBackground(() => verifier.Check(run, file));
                await RenewWhileAsync(job, work, ct);
                verdict = await work;
            }
        }
        // Kept before the run is ranked, so a verified run's page always has its figures.
        if (verdict is { Verified: true, Figures: { } figures }) await pages.SaveFiguresAsync(job.RunId, figures, ct);
        string? copy = await store.FinishAsync(job, Name, verdict.Verified, verdict.Reason, verdict.InputHash, ct);
        bool verified = verdict.Verified && copy == null;
        stats.Count(verified);
        if (verified) top.Invalidate();
        if (verified) log.LogInformation("Run {Run} verified: {Score}", job.RunId, run!.Score);
        else log.LogInformation("Run {Run} rejected: {Reason}", job.RunId, copy ?? verdict.Reason);
        return true;
    }

    /// <summary>Renews the job's lease every third of it until the work is done (a failed renewal is tried again next time).</summary>
    private async Task RenewWhileAsync(VerifyJob job, Task work, CancellationToken ct)
    {
        var every = TimeSpan.FromMilliseconds(Math.Max(50, options.LeaseMs / 3));
        while (!work.IsCompleted)
        {
            if (await Task.WhenAny(work, Task.Delay(every, ct)) == work) return;
            try { await store.RenewLeaseAsync(job, Name, options.LeaseMs, ct); }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                store.Database.NoteFailure(ex);
                log.LogWarning("Verification: the lease of run {Run} could not be renewed ({Reason})", job.RunId, ex.Message);
            }
        }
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
