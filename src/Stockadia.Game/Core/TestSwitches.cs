using Stockadia.Platform;
namespace Stockadia.Game.Core;

/// <summary>
/// Switches for benchmarks and soak tests only; no player-facing option sets them. A run with any of
/// them on is unranked: its score is never reported to a leaderboard.
/// </summary>
public static class TestSwitches
{
    /// <summary>A blow that would end the run fills the hero's health instead, so long soaks reach the high waves.</summary>
    public static bool KeepHeroAlive { get => KeepHeroAliveSlot.Value; set => KeepHeroAliveSlot.Value = value; }
    private static readonly SessionSlot<bool> KeepHeroAliveSlot = new();

    /// <summary>
    /// Whether this run's score may go to a leaderboard (false while any test switch is on). The games
    /// services also serve callers outside any run (tools, the board's own tests), where no switch is on.
    /// </summary>
    public static bool Ranked => !(KeepHeroAliveSlot.TryGet(out var on) && on);
}
