using Stockadia.Game.Replays;
using Stockadia.Platform;
using Stockadia.Platform.Replays;
using Stockadia.Server.Store;

namespace Stockadia.Server.Verification;

/// <summary>The verdict on one submitted run.</summary>
public sealed record Verdict(bool Verified, string? Reason)
{
    /// <summary>What the re-simulation counted, for the run's page (a verified run's).</summary>
    public Store.RunFigures? Figures { get; init; }

    public static Verdict Ok() => new(true, null);
    public static Verdict Reject(string reason) => new(false, reason);
}

/// <summary>
/// Checks a claimed score by re-simulating its replay headless with the game's own assemblies: the
/// file must be sound, made with this game's content, seeded with the run's seed, plausible, end the
/// run it claims, and repeat its own recorded end. Only then is the score ranked.
/// </summary>
public sealed class Verifier(ServerOptions options)
{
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
        if (replay.RunSeeds.Count == 0 || replay.RunSeeds[^1].Seed != run.Seed)
            return Verdict.Reject("the replay is not of this run: its last run was not seeded with the run's seed");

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
            // The run's statistics are read before another simulation can start over them.
            lock (ReplaySession.PlayGate)
            {
                check = ReplaySession.Play(replay, log);
                stats = Stockadia.Game.Core.RunStatistics.Snapshot();
                // The run's play time as the player's history counts it: from its start to the hero's fall.
                var tallies = Stockadia.Game.Core.RunStatistics.Waves;
                double end = tallies.Length > 0 && tallies[^1].Ended >= 0 ? tallies[^1].Ended : check.Outcome.GameSeconds;
                runSeconds = Math.Max(0, end - Stockadia.Game.Core.RunPlan.StartedAt);
            }
        }
        catch (ReplayFormatException ex) { return Verdict.Reject("damaged replay: " + ex.Message); }
        catch (FormatException ex) { return Verdict.Reject("damaged replay: " + ex.Message); }
        // Whatever a hostile replay makes the simulation do, the job settles: it is never retried forever.
        catch (Exception ex) { return Verdict.Reject($"the replay could not be re-simulated ({ex.GetType().Name}: {ex.Message})"); }

        var o = check.Outcome;
        if (coins > (long)o.Kills * options.MaxCoinsPerKill)
            return Verdict.Reject($"implausible: {coins} coins from {o.Kills} kills (at most {options.MaxCoinsPerKill} a kill)");
        if (!o.Over) return Verdict.Reject("the run in the replay has not ended");
        if (o.Waves != waves || o.RoundedCoins != coins)
            return Verdict.Reject($"the claimed score does not match the replay: claimed {waves} waves and {coins} coins, the replay reaches {o.Waves} waves and {o.RoundedCoins} coins");
        if (!check.Matches)
            return Verdict.Reject("the replay does not repeat its recorded end: " + string.Join("; ", check.Mismatches.Take(4)));
        return Verdict.Ok() with { Figures = new Store.RunFigures(o.Kills, runSeconds, stats) };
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
