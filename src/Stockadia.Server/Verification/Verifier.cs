using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Replays;
using Stockadia.Server.Store;

namespace Stockadia.Server.Verification;

/// <summary>The verdict on one submitted run.</summary>
public sealed record Verdict(bool Verified, string? Reason)
{
    /// <summary>What the re-simulation counted, for the run's page (a verified run's).</summary>
    public Store.RunFigures? Figures { get; init; }

    /// <summary>A digest of the ranked run's input and seed (what a copy of the replay would repeat).</summary>
    public string? InputHash { get; init; }

    public static Verdict Ok(string? inputHash = null) => new(true, null) { InputHash = inputHash };
    public static Verdict Reject(string reason) => new(false, reason);
}

/// <summary>
/// Checks a claimed score by re-simulating its replay headless with the game's own assemblies: the
/// file must be sound, made with this game's content and without the developer actions, seeded with
/// the run's seed, plausible, end the run it claims, and repeat its own recorded end. The cheap checks
/// come first, so a forgery that fails them costs no simulation; the simulation has a budget in
/// proportion to the play the replay holds. Only then is the score ranked.
/// </summary>
public sealed class Verifier(ServerOptions options)
{
    /// <summary>
    /// The time the simulation of this much play may take: CPU time of the thread that re-simulates it
    /// (where the system tells it; else wall-clock time), so a replay that waits for a core (other
    /// workers, requests, other programs) spends none of its budget meanwhile.
    /// </summary>
    public TimeSpan BudgetFor(double playSeconds) =>
        TimeSpan.FromSeconds(options.VerifyBudgetSeconds + Math.Max(0, playSeconds) * options.VerifyBudgetPerPlaySecond);

    public Verdict Check(RunRow run, byte[] file)
    {
        if (file.Length > Replay.MaxFileBytes) return Verdict.Reject($"oversized: the replay has {file.Length} bytes, at most {Replay.MaxFileBytes}");
        Replay replay;
        try { replay = Replay.Read(file); }
        catch (ReplayFormatException ex) { return Verdict.Reject("damaged replay: " + ex.Message); }
        if (replay.FrameCount > options.MaxVerifyFrames)
            return Verdict.Reject($"oversized: the replay has {replay.FrameCount} frames, at most {options.MaxVerifyFrames}");
        if (replay.ContentVersion != ReplaySession.ContentVersion)
            return Verdict.Reject($"the replay was made with other game content ({replay.ContentVersion}, the server runs {ReplaySession.ContentVersion})");
        if (replay.Option(Replay.DevOption) == "1")
            return Verdict.Reject("the replay was recorded with the developer actions on (--dev)");
        if (SeedProblem(replay, run.Seed) is { } seedProblem) return Verdict.Reject(seedProblem);

        int waves = run.Waves ?? 0;
        long coins = run.Coins ?? 0;
        if (RunOutcome.PackScore(waves, coins) != run.Score)
            return Verdict.Reject($"the score {run.Score} does not pack {waves} waves and {coins} coins");
        double playSeconds;
        try { playSeconds = PlayedSeconds(replay); }
        catch (FormatException ex) { return Verdict.Reject("damaged replay: " + ex.Message); }
        int maxWaves = 1 + (int)(playSeconds / options.MinSecondsPerWave);
        if (waves > maxWaves)
            return Verdict.Reject($"implausible: {waves} waves in {playSeconds:0.#} s of play (at most {maxWaves})");

        ReplayCheck check;
        Stockadia.Game.Core.RunStatsData stats;
        double runSeconds;
        try
        {
            var log = new Log { Echo = null, Capacity = 200 };
            // The run's statistics are read at its end, in the replay's own session.
            Stockadia.Game.Core.RunStatsData? counted = null;
            double ended = 0, started = 0;
            // The play's own work is all on this thread, where its budget is counted (no helper threads:
            // more throughput comes from more workers).
            var limits = new PlayLimits(BudgetFor(playSeconds), options.MaxSecondsAfterEnd, ThreadCpuTime.Since(ThreadCpuTime.Now()));
            check = ReplaySession.Play(replay, log, limits, rt =>
            {
                counted = Stockadia.Game.Core.RunStatistics.Snapshot();
                // The run's play time as the player's history counts it: from its start to the hero's fall.
                var tallies = Stockadia.Game.Core.RunStatistics.Waves;
                ended = tallies.Length > 0 && tallies[^1].Ended >= 0 ? tallies[^1].Ended : rt.Clock.Time;
                started = Stockadia.Game.Core.RunPlan.StartedAt;
            }, workerThreads: 0);
            stats = counted ?? new Stockadia.Game.Core.RunStatsData();
            runSeconds = Math.Max(0, ended - started);
        }
        catch (ReplayFormatException ex) { return Verdict.Reject("damaged replay: " + ex.Message); }
        catch (FormatException ex) { return Verdict.Reject("damaged replay: " + ex.Message); }
        // Whatever a hostile replay makes the simulation do, the job settles: it is never retried forever.
        catch (Exception ex) { return Verdict.Reject($"the replay could not be re-simulated ({ex.GetType().Name}: {ex.Message})"); }

        if (check.Stopped != null) return Verdict.Reject(check.Stopped);
        if (check.SeedsTaken != replay.RunSeeds.Count)
            return Verdict.Reject($"the replay is not sound: {replay.RunSeeds.Count - check.SeedsTaken} of its {replay.RunSeeds.Count} run seeds seeded no run that was played");
        if (check.RunsBegun.Count == 0 || check.RunsBegun[^1].Seed != run.Seed)
            return Verdict.Reject("the replay is not of this run: its last run was not seeded with the run's seed");
        var o = check.Outcome;
        if (coins > (long)o.Kills * options.MaxCoinsPerKill)
            return Verdict.Reject($"implausible: {coins} coins from {o.Kills} kills (at most {options.MaxCoinsPerKill} a kill)");
        if (!o.Over) return Verdict.Reject("the run in the replay has not ended");
        if (o.Waves != waves || o.RoundedCoins != coins)
            return Verdict.Reject($"the claimed score does not match the replay: claimed {waves} waves and {coins} coins, the replay reaches {o.Waves} waves and {o.RoundedCoins} coins");
        if (!check.Matches)
            return Verdict.Reject("the replay does not repeat its recorded end: " + string.Join("; ", check.Mismatches.Take(4)));
        return Verdict.Ok(InputHash(run.Seed, check.RunInputHash)) with { Figures = new Store.RunFigures(o.Kills, runSeconds, stats) };
    }

    /// <summary>
    /// The seeds a replay names, before any simulation: at least one, each on a frame the replay has
    /// (in order, one a frame), the last one the run's own. That every one of them seeded a run that
    /// was played is seen in the simulation.
    /// </summary>
    public static string? SeedProblem(Replay replay, int runSeed)
    {
        var seeds = replay.RunSeeds;
        if (seeds.Count == 0) return "the replay is not of this run: no run in it was seeded by the server";
        long last = -1;
        foreach (var (frame, _) in seeds)
        {
            if (frame <= last || frame > replay.FrameCount)
                return $"the replay is not sound: a run seed is noted at frame {frame}, {(frame > replay.FrameCount ? $"after its last frame ({replay.FrameCount})" : "out of order")}";
            last = frame;
        }
        if (seeds[^1].Seed != runSeed) return "the replay is not of this run: its last run was not seeded with the run's seed";
        return null;
    }

    private static string? InputHash(int seed, byte[]? runInput)
    {
        if (runInput == null) return null;
        var data = new byte[4 + runInput.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(data, seed);
        runInput.CopyTo(data, 4);
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(data));
    }

    /// <summary>The play a submitted file holds, for the queue's order (0 when it is no replay: its rejection is cheap).</summary>
    public static double ClaimedPlaySeconds(byte[] file)
    {
        try { return PlayedSeconds(Replay.Read(file)); }
        catch (Exception ex) when (ex is ReplayFormatException or FormatException) { return 0; }
    }

    /// <summary>An upper bound of the game time in the replay: the sum of its frame times.</summary>
    private static double PlayedSeconds(Replay replay)
    {
        var reader = new FrameReader(replay.FrameData, replay.FrameCount);
        var scratch = new Stockadia.Platform.Input.InputState();
        double total = 0;
        while (!reader.AtEnd)
        {
            float d = reader.Next(scratch);
            if (float.IsFinite(d) && d > 0) total += d;
        }
        return total;
    }
}

/// <summary>The CPU time the calling thread has used (Linux: its CLOCK_THREAD_CPUTIME_ID); null where it cannot be read.</summary>
internal static class ThreadCpuTime
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Timespec { public long Seconds; public long Nanoseconds; }

    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    public static TimeSpan? Now()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0) return null;
        return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
    }

    /// <summary>The CPU time the calling thread used since <paramref name="start"/> (read on that same thread); null when there is no start.</summary>
    public static Func<TimeSpan>? Since(TimeSpan? start) => start is { } from ? () => (Now() ?? from) - from : null;
}
