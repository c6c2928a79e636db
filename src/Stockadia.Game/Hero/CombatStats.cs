using Stockadia.Platform;
namespace Stockadia.Game.Hero;

/// <summary>The hero's fighting summary for the run report: shots fired and metres walked.</summary>
public static class CombatStats
{
    private static int s_shots { get => s_shots_slot.Value; set => s_shots_slot.Value = value; }
    private static readonly SessionSlot<int> s_shots_slot = new();
    private static double s_distance { get => s_distance_slot.Value; set => s_distance_slot.Value = value; }
    private static readonly SessionSlot<double> s_distance_slot = new();

    /// <summary>Shots the hero fired (each one is a weapon shot, not a pellet).</summary>
    public static int ShotsFired => s_shots;

    /// <summary>Metres the hero walked on the ground plane.</summary>
    public static float HeroDistance => (float)s_distance;

    /// <summary>The metres walked as they are counted (the report's figure is rounded to a float).</summary>
    internal static double HeroDistanceExact => s_distance;

    /// <summary>A new run starts the counts at zero; a continued run takes up its earlier sessions' counts.</summary>
    internal static void SetCounts(int shots, double distance) { s_shots = shots; s_distance = distance; }

    internal static void CountShot() => s_shots++;

    internal static void AddDistance(float metres)
    {
        if (metres > 0 && float.IsFinite(metres)) s_distance += metres;
    }
}
