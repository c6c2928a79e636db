using Stockadia.Game.Core;
using Stockadia.Game.Hero;

namespace Stockadia.Game.Scenes;

/// <summary>The game's figures for the run report, in order; null where a figure is not known.</summary>
public static class ReportFields
{
    public static IEnumerable<(string Name, object? Value)> Collect()
    {
        bool onMap = GameManager.API is { IsAlive: true };
        yield return ("wave", RunStats.Wave);
        yield return ("kills", RunStats.Kills);
        yield return ("coins", RunStats.Coins);
        // The health as the HUD shows it: whole per cent, halves to even, not clamped, so the blow that
        // ends the run can leave it below zero, exactly as the HUD shows it then. heroAlive tells a hero
        // at 0 % or below, whose run is over, from a living one.
        var hp = HeroPower.API is { IsAlive: true } h ? h : null;
        yield return ("heroPower", hp?.Percent);
        yield return ("heroAlive", hp == null ? null : !hp.IsGameOver);
        yield return ("zombiesAlive", RunStats.ZombiesAlive);
        yield return ("zombiesMax", RunStats.ZombiesMax);
        yield return ("shotsFired", onMap ? CombatStats.ShotsFired : null);
        yield return ("heroDistance", onMap ? CombatStats.HeroDistance : null);
        yield return ("itemsPlaced", onMap ? Stockadia.Game.Building.BuildStats.ItemsPlaced : null);
        yield return ("itemsLost", onMap ? Stockadia.Game.Building.BuildStats.ItemsLost : null);
        yield return ("coinsSpent", onMap ? Stockadia.Game.Building.BuildStats.CoinsSpent : null);
        yield return ("itemKills", onMap ? Stockadia.Game.Building.BuildStats.ItemKills : null);
        yield return ("continued", onMap ? Stockadia.Game.Persistence.SaveWave.API?.Continued ?? false : null);
        yield return ("pickupsCollected", onMap ? Stockadia.Game.Bonuses.Pickups.PickupsCollected : null);
        yield return ("dronesCalled", onMap ? Stockadia.Game.Bonuses.Pickups.DronesCalled : null);
        yield return ("score", Online.RunScore.LastScore);
        yield return ("seed", onMap ? RunPlan.Seed : null);
        // The run's play time, all its sessions together (gameSeconds is this session's clock).
        yield return ("playSeconds", onMap ? Math.Round(RunPlan.PlaySeconds, 2) : null);
        yield return ("daily", onMap && RunPlan.Daily is { } day ? DailyChallenge.Text(day) : null);
    }
}
