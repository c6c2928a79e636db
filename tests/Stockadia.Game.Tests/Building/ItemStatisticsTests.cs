/*
 * Plays one wave in which a fence, a mine and a wall each meet a different fate, then reads the
 * run's statistics per item kind and per wave. All three are built before the wave starts, and the
 * zombies come one at a time so that each hit has a single possible source. The totals in
 * BuildStats serve as a cross-check: the sums over kinds and over waves have to agree with them.
 */
using System.Numerics;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Zombies;
using Vantor;
using XGUITypes;

namespace Stockadia.Game.Tests.Building;

public class ItemStatisticsTests
{
    [Fact]
    public void Kills_and_damage_count_for_the_item_kind_that_dealt_them_and_placed_and_lost_items_for_the_wave()
    {
        using var w = new BuildWorld();
        var fenceItem = w.Build(-3, 2, GameItems.BARRIER_V3);
        var fence = fenceItem.GetComponentInChildren<DamageSystem>()!;
        var mine = w.Build(3, 0, GameItems.MINE);
        var wall = w.Build(-2, 1, GameItems.BARRIER_V2).GetComponent<DamagedObject>()!;
        GameManager.API!.NextWave();
        var killers = new List<HitSource>();
        ZombiePlayData.ZombieDied += (in ZombieDeath d) => killers.Add(d.Killer);

        // Health of two and a half ticks shows that damage is capped at what the zombie has left:
        // with a DamageVal of 10 it has 25, and the ticks count as 10, 10 and 5, not 30.
        var shocked = w.Zombie(fence.Entity.Position + new Vector3(0, 0, 0.7f), health: fence.DamageVal * 2.5f);
        Assert.True(w.Host.RunUntil(() => shocked.IsDead, 60 * 12), $"power {shocked.Power}");
        // With 1000 health this zombie outlives the blast, so the mine earns damage but no kill,
        // and the health it lost can be compared with the mine's figure.
        var blasted = w.Zombie(mine.Position, health: 1000f);
        Assert.True(w.Host.RunUntil(() => !mine.IsAlive, 60 * 10), "the mine never went off");
        w.Host.RunSeconds(1.5f);
        wall.Entity.GetComponent<Stockadia.Game.Zombies.IDamageable>()!.OnDamageItem(wall.POWER);
        w.Host.RunFrames(2);

        var fenceStats = RunStatistics.Items[(int)GameItems.BARRIER_V3];
        Assert.Equal(1, fenceStats.Kills);
        Assert.Equal(new[] { HitSource.Of(GameItems.BARRIER_V3) }, killers);    // the death names the fence too
        Assert.Equal(fence.DamageVal * 2.5f, fenceStats.Damage, 3);     // three ticks, the last one only partly used
        var mineStats = RunStatistics.Items[(int)GameItems.MINE];
        Assert.Equal(0, mineStats.Kills);
        Assert.Equal(GameData.API!._GetWeaponData(WEAPONS.MINE)!.BULLET_DAMAGE, mineStats.Damage, 3);
        Assert.Equal(1000f - blasted.Power, mineStats.Damage, 3);
        Assert.Equal(BuildStats.ItemKills, RunStatistics.Items.ToArray().Sum(i => i.Kills));

        var waves = RunStatistics.Waves.ToArray();
        // Summed over all waves because the building was done before NextWave, so the last entry
        // alone need not hold it.
        Assert.Equal(BuildStats.ItemsPlaced, waves.Sum(x => x.ItemsPlaced));
        Assert.True(BuildStats.ItemsPlaced >= 3);
        // Only the broken wall counts as lost; the mine that went off does not.
        Assert.Equal(1, waves[^1].ItemsLost);
        Assert.Equal(BuildStats.CoinsSpent, waves.Sum(x => x.CoinsSpent), 3);
    }
}
