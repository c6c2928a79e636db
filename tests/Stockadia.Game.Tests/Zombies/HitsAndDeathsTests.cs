/*
 * Follows a hit on a zombie from OnHitBullet to the result it returns, the death it announces and
 * the totals that listeners keep, and then a zombie's own blow on a barrier. RunRig plays a whole
 * run with spawner, wallet and statistics, CombatWorld fires a real pistol, and AgentWorld lets a
 * zombie walk up and attack. DeathLog listens to the static ZombieDied event, so a test opens it
 * before the killing hit and disposes it at its end.
 */
using System.Numerics;
using Stockadia.Game.Building;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Tests.Core;
using Stockadia.Game.Tests.Heroes;
using Stockadia.Game.UI;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Vantor;

namespace Stockadia.Game.Tests.Zombies;

public class HitsAndDeathsTests
{
    private static readonly HitSource Rifle = HitSource.Of(WEAPONS.RIFLE);

    /// <summary>Every death the run announces, as its listeners get it.</summary>
    private sealed class DeathLog : IDisposable
    {
        /// <summary>
        /// Holds the deaths in the order they were announced, so index 1 is the second death of the
        /// test.
        /// </summary>
        public readonly List<ZombieDeath> Seen = new();
        private readonly ZombieDiedHandler _handler;

        public DeathLog()
        {
            // The delegate is kept in a field because Dispose must remove the very instance that
            // was added; a second, identical lambda would not unsubscribe it. Left on the static
            // event, the log would go on collecting deaths from later tests.
            _handler = (in ZombieDeath d) => Seen.Add(d);
            ZombiePlayData.ZombieDied += _handler;
        }

        public void Dispose() => ZombiePlayData.ZombieDied -= _handler;
    }

    /// <summary>
    /// Passes the health in through a wave, as the spawner takes it, and runs one step so the new
    /// zombie has had a frame before it is hit.
    /// </summary>
    private static ZombiePlayData Spawn(RunRig rig, float power)
    {
        var wave = new Wave { ZombiePower = power, ZombieDamage = 0.5f, ZombieSpeed = 1f };
        var e = rig.Spawner.CreateSampleZombie(new Vector3(3, 0, 0), wave)!;
        rig.Host.Step();
        return e.GetComponent<ZombiePlayData>()!;
    }

    // A zombie of 4 health takes the hits in turn; each says what it took and whether it was the killing one.
    [Theory]
    [InlineData(new[] { 1.5f }, new[] { 1.5f }, -1, 2.5f)]
    [InlineData(new[] { 4f }, new[] { 4f }, 0, 0f)]                             // exactly the health left kills
    [InlineData(new[] { 3f, 5f }, new[] { 3f, 1f }, 1, 0f)]                      // the overkill is not dealt
    [InlineData(new[] { 4f, 2f }, new[] { 4f, 0f }, 0, 0f)]                      // the dead take nothing
    [InlineData(new[] { 0f, -2f, float.NaN, 1f }, new[] { 0f, 0f, 0f, 1f }, -1, 3f)] // no damage is no hit
    public void A_hit_returns_the_health_it_took_and_whether_it_killed(float[] hits, float[] dealt, int killingHit, float left)
    {
        using var rig = new RunRig();
        rig.NewGame();
        var z = Spawn(rig, 4f);
        // ToArray deals the hits once, in order. Without it each assertion below would run the
        // lazy query again and hit the zombie anew. With hits of 3 and 5 on 4 health, the first
        // deals 3 and the second deals the 1 left and kills, so the killing index is 1.
        var results = hits.Select(h => z.OnHitBullet(h, Rifle)).ToArray();

        Assert.Equal(dealt, results.Select(r => r.Dealt));
        // FindIndex gives -1 when no hit killed, which is how the cases with a surviving zombie
        // write it. It finds just the first kill, so the count below rules out a second one.
        Assert.Equal(killingHit, Array.FindIndex(results, r => r.Killed));
        Assert.Equal(killingHit < 0 ? 0 : 1, results.Count(r => r.Killed));
        // Even a hit that deals nothing names its zombie and its source.
        Assert.All(results, r => Assert.Equal((z, Rifle), (r.Zombie, r.Source)));
        Assert.Equal(left, z.Power, 5);
        Assert.Equal(killingHit >= 0, z.IsDead);
        // A hit the zombie lives through starts its reaction; the killing one and the ones of no damage do not.
        Assert.Equal(results.Any(r => !r.Killed && r.Dealt > 0), z.GetComponent<ZombieV1>()!.OnDamage);
    }

    [Fact]
    public void The_heros_pistol_deals_its_damage_straight_to_the_zombie_and_the_kill_names_the_pistol()
    {
        // Filled in by the callback that builds the world, so it is set once the CombatWorld
        // constructor has returned.
        ZombiePlayData? z = null;
        using var w = new CombatWorld(s => z = ShotResolutionTests.Zombie(s, "Target", new Vector3(0, 0, 6)));
        using var deaths = new DeathLog();
        AutoShootButton.API!.OnClick();
        w.Arm();
        var pistol = w.Weapon(WEAPONS.GUN);
        float d = Stockadia.Game.Arsenal.GameData.API!._GetWeaponData(WEAPONS.GUN)!.BULLET_DAMAGE;
        // One and a half shots of health: the first shot leaves half a shot, and the second kills
        // with half a shot to spare. MaxPower is raised too, because the expected pay is worked
        // out from the full 1.5 shots.
        z!.MaxPower = z.Power = 1.5f * d;

        w.Hero.Shoot();
        // Waits just past the pistol's own delay before the second shot. The health is checked
        // after the wait, so a further shot fired meanwhile would show up here.
        w.Seconds(pistol.SHOOT_DELAY + 0.05f);
        Assert.Equal(0.5f * d, z.Power, 4);
        Assert.Empty(deaths.Seen);
        w.Hero.Shoot();
        w.Frames(1);

        var death = Assert.Single(deaths.Seen);
        Assert.Same(z, death.Zombie);
        Assert.Equal(HitSource.Of(WEAPONS.GUN), death.Killer);
        Assert.Equal(z.Entity.Position, death.Position);
        Assert.Equal(GameManager.KillPay(1.5f * d), death.Reward);
        var gun = RunStatistics.Weapons[(int)WEAPONS.GUN];
        Assert.Equal((2, 1), (gun.Hits, gun.Kills));
        // Two shots could deal 2 x d, but the zombie had 1.5 x d to lose.
        Assert.Equal(1.5f * d, gun.Damage, 4);          // the second shot's overkill is not counted
    }

    [Fact]
    public void A_death_is_announced_once_and_every_listener_takes_it_once_until_the_hero_falls()
    {
        using var rig = new RunRig();
        var deadSound = new Entity("DeadSound");
        deadSound.SetParent(rig.Sfx.Entity, false);
        // Gives the death sound one known item, so its PlayCount tells how many deaths were heard.
        rig.Sfx.SFXZombieDead.Add(deadSound.AddComponent<SfxItem>());
        rig.NewGame();
        rig.RunUntil(() => rig.Spawner.CreatedCount == 1);
        var z = rig.Alive().Single();
        using var deaths = new DeathLog();
        // Both counters are read before the kill, since the checks below are on the change and not
        // on a fixed start.
        int lifetime = rig.Kills.Current, alive = rig.Spawner.ZOMBIE_COUNT;

        // Two killing blows in one frame: one death.
        Assert.True(z.OnHitBullet(1000f, Rifle).Killed);
        // No step runs between the two blows, so the zombie must already count as dead when the
        // first call returns.
        Assert.False(z.OnHitBullet(1000f, Rifle).Killed);
        rig.Host.RunSeconds(0.5f);                      // the death sound follows 0.2 s later

        var death = Assert.Single(deaths.Seen);
        // Compares the whole announcement at once. The last two values are the full health and the
        // pay: a blow of 1000 still pays 1.5, the health the zombie had.
        Assert.Equal(new ZombieDeath(z, default, false, Rifle, z.Entity.Position, 1.5f, 1.5f), death);
        Assert.Equal(lifetime + 1, rig.Kills.Current);
        Assert.Equal(1.5f, rig.Wallet.GetCoin());
        Assert.Equal((1, 1.5f), (RunStatistics.Waves[^1].Kills, RunStatistics.Waves[^1].KillPay));
        Assert.Equal((1, 1.5f, 1), (rig.Gm.WaveKills, rig.Gm.KillPayTotal, rig.Gm._WaveTotals.TotalDeadZombie));
        Assert.Equal(alive - 1, rig.Spawner.ZOMBIE_COUNT);
        Assert.Equal("1/5", rig.Pgui.KillCountText);
        Assert.Equal(1, deadSound.GetComponent<SfxItem>()!.PlayCount);

        // A boss's death says so, with its look, and pays at most 2.25.
        rig.Spawner.BossList = ZombieTemplates.Bosses();
        // The boss is created directly from the list set above, within the same wave, so its death
        // adds to the totals of the first.
        var boss = rig.Spawner.CreateBossZombie(new Vector3(-3, 0, 0), rig.Gm.CurWave)!.GetComponent<ZombiePlayData>()!;
        rig.Host.Step();
        boss.OnHitBullet(1000f, HitSource.Of(XGUITypes.GameItems.MINE));
        Assert.Equal(2, deaths.Seen.Count);
        Assert.Equal((ZOMBIE_TYPE.MAN, true, 3f, 2.25f), (deaths.Seen[1].Type, deaths.Seen[1].Boss, deaths.Seen[1].MaxPower, deaths.Seen[1].Reward));
        Assert.Equal(HitSource.Of(XGUITypes.GameItems.MINE), deaths.Seen[1].Killer);
        // 1.5 for the first zombie and 2.25 for the boss.
        Assert.Equal(3.75f, rig.Wallet.GetCoin());
        Assert.Equal("2/5", rig.Pgui.KillCountText);

        // Once the hero has fallen a death pays, counts and sounds nothing.
        rig.Gm.GameOver();
        // The two earlier zombies are dead, so the test needs another living one to kill after the
        // game is over.
        rig.RunUntil(() => rig.Alive().Count > 0, 10f);
        var late = rig.Alive()[0];
        // The hit itself still works and reports its kill; what stops after the hero's fall is the
        // announcement and everything that hangs on it.
        Assert.True(late.OnHitBullet(1000f, Rifle).Killed);
        // Gives a death sound its 0.2 s delay and more, so that one wrongly started would be
        // counted below.
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(2, deaths.Seen.Count);
        // The totals still stand where the boss's death left them.
        Assert.Equal((lifetime + 2, 3.75f, 2), (rig.Kills.Current, rig.Wallet.GetCoin(), rig.Gm.WaveKills));
        Assert.Equal(2, RunStatistics.Waves[^1].Kills);
        Assert.Equal("2/5", rig.Pgui.KillCountText);
        Assert.Equal(2, deadSound.GetComponent<SfxItem>()!.PlayCount);
    }

    /// <summary>Has an "OnDamageItem" of the right shape but is no <see cref="IDamageable"/>: the zombies' blows never reach it.</summary>
    private sealed class Decoy : Component
    {
        /// <summary>
        /// Stays 0 as long as blows are delivered through the interface; a call looked up by method
        /// name would raise it.
        /// </summary>
        public int Calls;
        public void OnDamageItem(float damagePower) => Calls++;
    }

    [Fact]
    public void A_zombie_attacking_a_barrier_wears_its_power_down_through_the_typed_call_until_it_breaks()
    {
        using var w = new AgentWorld(seed: 13);
        var barrier = new Entity("Barrier");
        barrier.AddComponent<GameItem>().GameItems = XGUITypes.GameItems.BARRIER_V1;
        // More than two blows of 0.5, so the first one leaves 0.7 and the loss can be measured
        // before the barrier breaks.
        var power = barrier.AddComponent<DamagedObject>(d => d.POWER = 1.2f);
        var decoy = barrier.AddComponent<Decoy>();
        w.Runtime.Scenes.Active!.Add(barrier);
        barrier.Position = new Vector3(6, 0, 0);
        w.Grid.GetChild(0).GetComponent<GridSlot>()!._GameItem = barrier;
        // Must follow the slot assignment above, so that the barrier is among the items when the
        // target list is built.
        w.Manager.InitDesignList();
        w.Hero.Position = new Vector3(0, 0, AgentWorld.Half + 15);   // out of reach: the zombie takes the barrier
        var z = w.Spawn(new Vector3(3, 0, 0));
        w.Emerge();
        Assert.Same(barrier, z.target);

        // Stops at the first frame with a loss, so the next line sees the effect of a single blow.
        w.Until(() => power.POWER < 1.2f, 20f, "the first blow");
        Assert.Equal(0.7f, power.POWER, 4);             // a blow of the zombie's 0.5
        // ItemsLost is a static counter, so its value before the break is the base for the check.
        int lost = BuildStats.ItemsLost;
        w.Until(() => !barrier.IsAlive, 20f, "the barrier breaking");
        Assert.Equal(lost + 1, BuildStats.ItemsLost);
        Assert.Equal(0, decoy.Calls);
        Assert.Empty(w.HeroHits.Hits);
    }
}
