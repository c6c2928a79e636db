using Stockadia.Game.Bonuses;
using Stockadia.Game.Building;
using Stockadia.Game.Hero;

namespace Stockadia.Game.Core;

/// <summary>The run report's counts (building, shooting, pickups) as a saved run carries them.</summary>
public sealed record RunCountersState
{
    public int ItemsPlaced { get; init; }
    public int ItemsLost { get; init; }
    public float CoinsSpent { get; init; }
    public int ItemKills { get; init; }
    public int ShotsFired { get; init; }
    public double HeroDistance { get; init; }
    public int PickupsCollected { get; init; }
    public int DronesCalled { get; init; }
}

/// <summary>
/// The run report's counts of the run being played: every new run starts them at zero, a continued run
/// takes up those of its earlier sessions.
/// </summary>
public static class RunCounters
{
    /// <summary>A new run (a fresh start, RESTART, a new run from the end panel): every count back to zero.</summary>
    public static void Reset() => Restore(new RunCountersState());

    public static RunCountersState Capture() => new()
    {
        ItemsPlaced = BuildStats.ItemsPlaced,
        ItemsLost = BuildStats.ItemsLost,
        CoinsSpent = BuildStats.CoinsSpent,
        ItemKills = BuildStats.ItemKills,
        ShotsFired = CombatStats.ShotsFired,
        HeroDistance = CombatStats.HeroDistanceExact,
        PickupsCollected = Pickups.PickupsCollected,
        DronesCalled = Pickups.DronesCalled,
    };

    /// <summary>Puts the counts back; negative or non-finite figures read as 0.</summary>
    public static void Restore(RunCountersState s)
    {
        BuildStats.ItemsPlaced = Math.Max(0, s.ItemsPlaced);
        BuildStats.ItemsLost = Math.Max(0, s.ItemsLost);
        BuildStats.CoinsSpent = float.IsFinite(s.CoinsSpent) ? s.CoinsSpent : 0f;
        BuildStats.ItemKills = Math.Max(0, s.ItemKills);
        CombatStats.SetCounts(Math.Max(0, s.ShotsFired), double.IsFinite(s.HeroDistance) ? Math.Max(0.0, s.HeroDistance) : 0.0);
        Pickups.SetCounts(Math.Max(0, s.PickupsCollected), Math.Max(0, s.DronesCalled));
    }
}
