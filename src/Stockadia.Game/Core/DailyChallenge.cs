using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Stockadia.Platform;

namespace Stockadia.Game.Core;

/// <summary>
/// The daily challenge: one seed per calendar day (UTC), made from the date alone, so every player gets
/// the same waves, spawns and drops that day; each day has its own board "daily-YYYY-MM-DD".
/// </summary>
public static class DailyChallenge
{
    /// <summary>The clock "today" is read from (tests set their own).</summary>
#pragma warning disable RS0030 // the calendar day is read once per run and recorded in its replay
    [KeepOnReset] public static Func<DateTime> UtcNow = () => DateTime.UtcNow;
#pragma warning restore RS0030

    public static DateOnly Today => DateOnly.FromDateTime(UtcNow().ToUniversalTime());

    /// <summary>The date as the boards and the command line write it.</summary>
    public static string Text(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string Board(DateOnly date) => "daily-" + Text(date);

    /// <summary>Reads "YYYY-MM-DD" exactly; false for anything else.</summary>
    public static bool TryParse(string? text, out DateOnly date) =>
        DateOnly.TryParseExact(text?.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>
    /// The day's seed: the first four bytes of SHA-256 over "stockadia-daily-" and the date, as a positive
    /// number. The same on every machine and runtime, and unrelated from one day to the next.
    /// </summary>
    public static int SeedFor(DateOnly date)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.ASCII.GetBytes("stockadia-daily-" + Text(date)), hash);
        int seed = (hash[0] << 24 | hash[1] << 16 | hash[2] << 8 | hash[3]) & 0x7FFFFFFF;
        return seed == 0 ? 1 : seed;
    }
}

/// <summary>
/// What the run on the map is: its seed and, for a daily challenge, its date. The first run of a session
/// keeps the seed the game was started with (so <c>--seed</c> repeats); later free runs draw a fresh one,
/// so every run in the history names the seed that replays it; a daily run always takes the day's seed,
/// and a run the leaderboard server handed out takes the server's. The seed goes to the runtime's run
/// start, which notes it in the replay.
/// </summary>
public static class RunPlan
{
    /// <summary>The daily challenge the next map start plays (the menu's DAILY button, <c>--daily</c>); taken by that start.</summary>
    public static DateOnly? NextDaily { get => NextDailySlot.Value; set => NextDailySlot.Value = value; }
    private static readonly SessionSlot<DateOnly?> NextDailySlot = new();

    public static int Seed { get => SeedSlot.Value; private set => SeedSlot.Value = value; }
    private static readonly SessionSlot<int> SeedSlot = new();
    public static DateOnly? Daily { get => DailySlot.Value; private set => DailySlot.Value = value; }
    private static readonly SessionSlot<DateOnly?> DailySlot = new();
    /// <summary>Game second the run began at (for a continued run: the second this session took it up).</summary>
    public static float StartedAt { get => StartedAtSlot.Value; private set => StartedAtSlot.Value = value; }
    private static readonly SessionSlot<float> StartedAtSlot = new();
    /// <summary>True when the run on the map is a saved run taken up again (begun in an earlier session).</summary>
    public static bool Continued { get => ContinuedSlot.Value; private set => ContinuedSlot.Value = value; }
    private static readonly SessionSlot<bool> ContinuedSlot = new();
    /// <summary>Seconds the run was played in earlier sessions (0 for a run begun in this one).</summary>
    public static double PriorSeconds { get => PriorSecondsSlot.Value; private set => PriorSecondsSlot.Value = value; }
    private static readonly SessionSlot<double> PriorSecondsSlot = new();
    private static int s_runs { get => s_runs_slot.Value; set => s_runs_slot.Value = value; }
    private static readonly SessionSlot<int> s_runs_slot = new();

    /// <summary>The run's whole play time so far: the earlier sessions' and this one's.</summary>
    public static double PlaySeconds => PriorSeconds + Math.Max(0.0, Time.GameTime - StartedAt);

    /// <summary>The replay option that notes a daily run's map start: "frame:YYYY-MM-DD".</summary>
    public const string DailyOption = "daily";

    /// <summary>
    /// The play map is being built: it is a daily run if one was asked for. The recording notes the day
    /// with the frame; played back, the recorded day wins over whatever was asked, so a replay repeats
    /// its daily runs whether they came from the command line (not in the recorded input) or from the
    /// DAILY button pressed on another day than the one the replay plays on.
    /// </summary>
    public static void MapStarts(Runtime rt)
    {
        Daily = NextDaily;
        NextDaily = null;
        if (rt.Player is { } player) Daily = RecordedDaily(player.Replay, rt.Clock.FrameCount);
        else if (Daily is { } day) rt.Recorder?.Options.Add(new(DailyOption, rt.Clock.FrameCount.ToString(CultureInfo.InvariantCulture) + ":" + DailyChallenge.Text(day)));
        Seed = rt.Random.Seed;
        StartedAt = Time.GameTime;
        Continued = false;
        PriorSeconds = 0;
    }

    /// <summary>The day a replay's map start at this frame played, or null for a free run.</summary>
    public static DateOnly? RecordedDaily(Stockadia.Platform.Replays.Replay replay, long frame)
    {
        string prefix = frame.ToString(CultureInfo.InvariantCulture) + ":";
        foreach (var (key, value) in replay.Options)
            if (key == DailyOption && value.StartsWith(prefix, StringComparison.Ordinal)
                && DailyChallenge.TryParse(value[prefix.Length..], out var day))
                return day;
        return null;
    }

    /// <summary>
    /// The seed a new run asks for: the day's for a daily run, else the server's ticket, else none for
    /// the session's first run (the launch seed goes on) and a fresh one for every later run.
    /// </summary>
    public static int? SeedToAsk(GameRandom random, int? ticketSeed)
    {
        if (Daily is { } d) return DailyChallenge.SeedFor(d);
        if (ticketSeed is { } t) return t;
        return s_runs == 0 ? null : random.Range(1, int.MaxValue);
    }

    /// <summary>The new run has its seed.</summary>
    public static void RunBegun(GameRandom random)
    {
        s_runs++;
        Seed = random.Seed;
        StartedAt = Time.GameTime;
        Continued = false;
        PriorSeconds = 0;
    }

    /// <summary>
    /// A saved run is taken up again: it keeps the seed, the day and the play time it had, and it counts
    /// as this session's run (a later new run draws a fresh seed).
    /// </summary>
    public static void RunContinued(int seed, DateOnly? daily, double priorSeconds)
    {
        s_runs++;
        Seed = seed;
        Daily = daily;
        StartedAt = Time.GameTime;
        Continued = true;
        PriorSeconds = double.IsFinite(priorSeconds) ? Math.Max(0.0, priorSeconds) : 0.0;
    }
}
