using Stockadia.Platform;

namespace Stockadia.Game.Replays;

/// <summary>
/// A run handed out by a leaderboard server: its one-time id and the seed it must be played with.
/// The online layer offers the next run's ticket; the new run takes it when it starts, reseeds the
/// random source with it (noted in the replay) and keeps it for the score submission at the end.
/// </summary>
public sealed record RunTicket(string RunId, int Seed)
{
    /// <summary>The ticket the next new run will take (set when the server answered).</summary>
    public static RunTicket? Offered { get => OfferedSlot.Value; set => OfferedSlot.Value = value; }
    private static readonly SessionSlot<RunTicket?> OfferedSlot = new();

    /// <summary>The ticket of the run being played (null for a local-only run).</summary>
    public static RunTicket? Active { get => ActiveSlot.Value; private set => ActiveSlot.Value = value; }
    private static readonly SessionSlot<RunTicket?> ActiveSlot = new();

    public delegate void OnRunBegun(Runtime rt);

    /// <summary>A new run took its seed (and the offered ticket, if any): the online side follows it with its submission and the next ticket.</summary>
    public static EventChannel<OnRunBegun> RunBegun { get => RunBegunSlot.Value; set => RunBegunSlot.Value = value; }
    private static readonly SessionSlot<EventChannel<OnRunBegun>> RunBegunSlot = new(() => new());

    /// <summary>Called by the new run's start: takes the offered ticket and seeds the run with it.</summary>
    public static void BeginRun(Runtime rt)
    {
        // A daily run plays the day's seed; the server's ticket waits for the next free run.
        bool daily = Core.RunPlan.Daily != null;
        var ticket = daily ? null : Offered;
        if (!daily) Offered = null;
        int? seed = rt.BeginRunSeed(Core.RunPlan.SeedToAsk(rt.Random, ticket?.Seed));
        Core.RunPlan.RunBegun(rt.Random);
        // Played back, the recorded seed wins; a ticket only belongs to the run it seeded.
        Active = ticket != null && seed == ticket.Seed ? ticket : null;
        RunBegun.Handlers?.Invoke(rt);
    }
}
