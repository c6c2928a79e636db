using Stockadia.Game.Zombies;
namespace Stockadia.Game.Core;

/// <summary>A read-only summary of the run for reports; every figure is null when no play map is running.</summary>
public static class RunStats
{
    private static GameManager? Director => GameManager.API is { IsAlive: true } g ? g : null;
    private static ZombieCreator? Spawner => Director?.ZombieCreatorTool is { IsAlive: true } z ? z : null;

    public static int? Wave => Director?.WaveNumber;
    public static int? Kills => Director?._WaveTotals.TotalDeadZombie;
    public static float? Coins => CaseSystem.API is { IsAlive: true } c ? c.GetCoin() : null;
    public static int? ZombiesAlive => Spawner?.ZOMBIE_COUNT;
    /// <summary>The most zombies alive at once in this play of the map.</summary>
    public static int? ZombiesMax => Spawner?.PeakCount;
    public static bool? GameOver => Director?.GameIsOver;
}
