using System.Numerics;
using Stockadia.Platform;

namespace Stockadia.Game.Bonuses;

/// <summary>
/// The pickups lying on the map now (coins and boxes, while enabled), and the run's bonus figures for
/// the report: pickups collected and drones called.
/// </summary>
public static class Pickups
{
    // The list outlives a scene only empty: every pickup leaves it when it is disabled or destroyed.
    private static List<Component> s_live => s_live_slot.Value;
    private static readonly SessionSlot<List<Component>> s_live_slot = new(() => new());
    private static int s_collected { get => s_collected_slot.Value; set => s_collected_slot.Value = value; }
    private static readonly SessionSlot<int> s_collected_slot = new();
    private static int s_called { get => s_called_slot.Value; set => s_called_slot.Value = value; }
    private static readonly SessionSlot<int> s_called_slot = new();

    /// <summary>Coins and boxes on the map, collectable now.</summary>
    public static ListView<Component> Live => new(s_live);

    /// <summary>Pickups the hero collected in this run (coins and boxes).</summary>
    public static int PickupsCollected => s_collected;
    /// <summary>Accepted drone calls in this run.</summary>
    public static int DronesCalled => s_called;

    // By reference, by hand: the list's own search makes the runtime's default comparer the first time,
    // which could be a coin dropped in the middle of a fight.
    internal static void Enter(Component c) { if (IndexOf(s_live, c) < 0) s_live.Add(c); }

    private static int IndexOf(List<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }

    /// <summary>Makes room for this many pickups lying at once (a wave's drops), so a drop allocates nothing.</summary>
    public static void Reserve(int count) => s_live.EnsureCapacity(count);
    internal static void Leave(Component c)
    {
        var live = s_live;
        int i = IndexOf(live, c);
        if (i >= 0) live.RemoveAt(i);
    }
    internal static void CountCollected() => s_collected++;
    /// <summary>A new run starts the counts at zero; a continued run takes up its earlier sessions' counts.</summary>
    internal static void SetCounts(int collected, int called) { s_collected = collected; s_called = called; }
    internal static void CountCall() => s_called++;

    /// <summary>The pop a pickup template shows when collected, if any.</summary>
    public static Entity? PopTemplate(Entity pickup) =>
        pickup.GetComponent<MoneBonus>()?.ParticlePickUp ?? pickup.GetComponent<BonusBoxObject>()?.ParticlePickUp;

    /// <summary>Shows the pick-up where it happened: a copy of the effect template, if there is one.</summary>
    internal static void Pop(Entity? template, Entity at)
    {
        if (template == null) return;
        Templates.Create(template, null, at.Position, at.Rotation);
    }
}
