/*
 * Covers the daily challenge: the seed and board name made from a date, the parsing of a typed
 * date, the choice of seed for successive runs, and the clock behind Today. RunPlan, RunTicket and
 * the clock hook are reached through static members, so the session test is one sequence in which
 * each run starts from what the last one left. The clock test swaps the hook and puts it back.
 */
using Stockadia.Game.Core;
using Stockadia.Platform;

namespace Stockadia.Game.Tests.Core;

public class DailyChallengeTests
{
    [Fact]
    public void The_seed_comes_from_the_date_alone_and_differs_from_day_to_day()
    {
        var day = new DateOnly(2026, 12, 24);
        // Pinned: every machine and every version of the game gives the same seed for the same day.
        Assert.Equal(869722899, DailyChallenge.SeedFor(day));
        Assert.Equal(DailyChallenge.SeedFor(day), DailyChallenge.SeedFor(new DateOnly(2026, 12, 24)));
        Assert.NotEqual(DailyChallenge.SeedFor(day), DailyChallenge.SeedFor(day.AddDays(1)));
        // Goes through 366 days in a row, so the seeds must be distinct over a whole year and not
        // just from one day to the next. They must also all be above zero.
        var year = Enumerable.Range(0, 366).Select(i => DailyChallenge.SeedFor(day.AddDays(i))).ToArray();
        Assert.Equal(year.Length, year.Distinct().Count());
        Assert.All(year, s => Assert.True(s > 0));
        Assert.Equal("daily-2026-12-24", DailyChallenge.Board(day));
    }

    /// <summary>
    /// Spaces around the date are accepted. Month 13 and 30 February have the right shape but name
    /// no real day, so checking the pattern alone would not be enough.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24", true)]
    [InlineData(" 2026-01-05 ", true)]
    [InlineData("2026-13-01", false)]
    [InlineData("2026-02-30", false)]
    [InlineData("24.12.2026", false)]
    [InlineData("2026-12-24T00:00", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_a_real_date_written_year_month_day_is_taken(string? text, bool ok) =>
        Assert.Equal(ok, DailyChallenge.TryParse(text, out _));

    [Fact]
    public void A_session_keeps_its_launch_seed_for_the_first_run_draws_one_for_the_next_and_a_daily_takes_the_days()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 77, Log = new Log { Echo = null } });
        using var _ = rt;
        // Stands for one start of the map. Both calls belong to it, in this order: first the plan,
        // then the ticket.
        void Run() { RunPlan.MapStarts(rt); Stockadia.Game.Replays.RunTicket.BeginRun(rt); }

        Run();
        Assert.Equal(77, RunPlan.Seed);
        Assert.Null(RunPlan.Daily);
        Run();
        int second = RunPlan.Seed;
        Assert.NotEqual(77, second);
        // The runtime's generator is seeded with the same number that the plan reports, so
        // RunPlan.Seed is enough to name the run's random sequence.
        Assert.Equal(second, rt.Random.Seed);

        // A daily run takes the day's seed and leaves a server's ticket to the next free run.
        Stockadia.Game.Replays.RunTicket.Offered = new Stockadia.Game.Replays.RunTicket("run-1", 555);
        RunPlan.NextDaily = new DateOnly(2026, 12, 24);
        Run();
        Assert.Equal(869722899, RunPlan.Seed);
        Assert.Equal(new DateOnly(2026, 12, 24), RunPlan.Daily);
        // The request is used up by the run that takes it, so the run after it is a free one
        // again.
        Assert.Null(RunPlan.NextDaily);
        Assert.Null(Stockadia.Game.Replays.RunTicket.Active);
        // The ticket offered before the daily run was left waiting, so this run takes it, with 555
        // as its seed and run-1 as its id.
        Run();
        Assert.Null(RunPlan.Daily);
        Assert.Equal(555, RunPlan.Seed);
        Assert.Equal("run-1", Stockadia.Game.Replays.RunTicket.Active?.RunId);
    }
}

/// <summary>
/// The daily challenge's clock is one hook for the whole process (every run's "today" and the history's
/// dates read it): the test that sets it runs alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DailyChallengeClockCollection
{
    public const string Name = "Daily challenge clock";
}

[Collection(DailyChallengeClockCollection.Name)]
public class DailyChallengeClockTests
{
    [Fact]
    public void Today_is_the_utc_calendar_date()
    {
        // The hook belongs to the whole process, so the finally block restores it even when an
        // assertion fails.
        var saved = DailyChallenge.UtcNow;
        try
        {
            DailyChallenge.UtcNow = () => new DateTime(2026, 12, 24, 23, 30, 0, DateTimeKind.Utc);
            Assert.Equal(new DateOnly(2026, 12, 24), DailyChallenge.Today);
            // 01:30 at three hours ahead of UTC is 22:30 UTC on the day before, so Today must
            // still give the 24th.
            DailyChallenge.UtcNow = () => new DateTimeOffset(2026, 12, 25, 1, 30, 0, TimeSpan.FromHours(3)).UtcDateTime;
            Assert.Equal(new DateOnly(2026, 12, 24), DailyChallenge.Today);
        }
        finally { DailyChallenge.UtcNow = saved; }
    }
}
