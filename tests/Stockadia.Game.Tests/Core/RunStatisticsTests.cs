/*
 * Checks the run statistics: shots, hits, kills and damage by weapon or item, and coins, kills and
 * times by wave. One test fights in a CombatWorld, one plays two waves in a RunRig, and one calls
 * the RunStatistics counters directly to measure allocation. The counters are reached through
 * static members, so a runtime must exist before they are used, and Reset empties them for a new
 * run. The last theory feeds damaged JSON to the reader of saved statistics.
 */
using System.Numerics;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Game.Tests.Heroes;
using Stockadia.Game.Zombies;
using Vantor;

namespace Stockadia.Game.Tests.Core;

public class RunStatisticsTests
{
    /// <summary>
    /// Reads the damage from the loaded game data, so call it after the world has been created.
    /// </summary>
    private static float Damage(WEAPONS kind) => Stockadia.Game.Arsenal.GameData.API!._GetWeaponData(kind)!.BULLET_DAMAGE;

    /// <summary>
    /// Waits a little longer than the weapon's own delay after each shot, so the next call is not
    /// held back by it.
    /// </summary>
    private static void Fire(CombatWorld w, Weapon gun, int shots)
    {
        for (int i = 0; i < shots; i++)
        {
            w.Hero.Shoot();
            w.Seconds(gun.SHOOT_DELAY + 0.05f);
        }
    }

    [Fact]
    public void A_scripted_fight_counts_shots_hits_kills_and_the_damage_taken_without_overkill()
    {
        ZombiePlayData? z = null, tank = null;
        using var w = new CombatWorld(s => z = ShotResolutionTests.Zombie(s, "Target", new Vector3(0, 0, 6)));
        AutoShootButton.API!.OnClick();                  // taps fire whatever is in the line
        w.Arm();
        var pistol = w.Weapon(WEAPONS.GUN);
        float d = Damage(WEAPONS.GUN);
        // The health left after each hit is 1.5d, 0.5d and then none. The third hit can take only
        // the last half, so the damage counted below is 2.5d and not 3d.
        z!.MaxPower = z.Power = 2.5f * d;              // dies on the third hit

        Fire(w, pistol, 5);                            // three hits, then two shots at a body that takes none
        var gun = RunStatistics.Weapons[(int)WEAPONS.GUN];
        Assert.Equal(5, gun.Shots);
        Assert.Equal(3, gun.Hits);
        Assert.Equal(1, gun.Kills);
        Assert.Equal(2.5f * d, gun.Damage, 3);

        // A shotgun blast is one shot and one hit, whatever number of its pellets strike.
        tank = ShotResolutionTests.Zombie(w.Scene, "Tank", new Vector3(0, 0, 4), 10000f);
        // The tank joins a running scene, so two frames pass before the weapon is changed and
        // fired at it.
        w.Frames(2);
        w.SetStock(WEAPONS.SHOTGUN, 50);
        w.Hud!.Changer.ClickWeaponButton(WEAPONS.SHOTGUN);
        w.Arm();
        var shotgun = w.Weapon(WEAPONS.SHOTGUN);
        Fire(w, shotgun, 1);
        var sg = RunStatistics.Weapons[(int)WEAPONS.SHOTGUN];
        Assert.Equal((1, 1, 0), (sg.Shots, sg.Hits, sg.Kills));
        // With 10000 health the tank survives the blast, so the health it lost equals the damage
        // of all the pellets that struck.
        Assert.Equal(10000f - tank.Power, sg.Damage, 2);
        Assert.True(sg.Damage >= Damage(WEAPONS.SHOTGUN));
        // The shotgun blast must leave the pistol's own count at 5.
        Assert.Equal(5, RunStatistics.Weapons[(int)WEAPONS.GUN].Shots);

        // The hero's damage counts up to the health there was.
        HeroPower.API!.OnDamageItem(30f);
        // This blow is larger than the health left, so only the rest counts: with a maximum of
        // 100, 30 and then 70 make 100.
        HeroPower.API.OnDamageItem(500f);
        HeroPower.API.OnDamageItem(10f);               // after the fall: nothing more
        Assert.Equal(HeroPower.API.MAXPOWER, RunStatistics.Waves[^1].HeroDamage, 3);
    }

    [Fact]
    public void Each_wave_keeps_its_time_kills_kill_pay_pickups_and_the_spending_up_to_the_next_wave()
    {
        using var rig = new RunRig(g => g.CurWave.RatePerSc = 1f);
        rig.NewGame();
        // Waits for the wave's three zombies to be created, so that KillAll finds them all and the
        // later check for at least 3 kills holds.
        rig.RunUntil(() => rig.Spawner.CreatedCount == 3);
        rig.KillAll();
        rig.Gm.PickUpMoney(10f);
        rig.Wallet.Spend(4f);
        rig.RunUntil(() => ModeSwicher.CurrentMode == GameModes.EDIT, 30f);
        rig.Host.RunSeconds(5f);
        rig.Wallet.Spend(2f);                           // bought between the waves: still wave 1's
        rig.Gm.NextWave();
        rig.Host.RunSeconds(1f);
        // Picked up after NextWave, so these 25 coins belong to the second wave and the first
        // stays at 10.
        rig.Gm.PickUpMoney(25f);

        var waves = RunStatistics.Waves.ToArray();
        Assert.Equal(new[] { 1, 2 }, waves.Select(x => x.Number));
        var first = waves[0];
        Assert.Equal(rig.Gm._WaveTotals.TotalDeadZombie, first.Kills);
        Assert.True(first.Kills >= 3);
        Assert.Equal(rig.Gm.KillPayTotal, first.KillPay, 3);
        Assert.Equal(10f, first.PickupCoins);
        // The 4 spent during the fight and the 2 spent while building make 6.
        Assert.Equal(6f, first.CoinsSpent);
        // The fight lasted until the wave ended, not through the five seconds of building after it.
        float fight = first.Ended - first.Started;
        Assert.InRange(fight, 3f, 12f);
        Assert.Equal(25f, waves[1].PickupCoins);
        Assert.Equal(0, waves[1].Kills);

        var data = RunStatistics.Snapshot();
        Assert.Equal(2, data.Waves.Length);
        // Compared to one decimal, which leaves room for rounding of the seconds in the snapshot.
        Assert.Equal(fight, data.Waves[0].Seconds, 1);
        // The rows must come through JSON unchanged; the arrays are compared element by element.
        var back = RunStatsData.FromJson(data.ToJson())!;
        Assert.Equal(data.Waves, back.Waves);
        Assert.Equal(data.Weapons, back.Weapons);
        Assert.Equal(data.Items, back.Items);

        // A new play of the map starts from nothing.
        RunStatistics.Reset();
        Assert.Equal(0, RunStatistics.Waves.Length);
        Assert.All(RunStatistics.Weapons.ToArray(), t => Assert.Equal(0, t.Shots));
    }

    [Fact]
    public void Counting_allocates_nothing_and_a_long_run_keeps_every_wave()
    {
        // The counters need a runtime to keep their state in, so it is made first and lives until
        // the test ends.
        using var rt = new Stockadia.Platform.Runtime(new Stockadia.Platform.RuntimeOptions { Log = new Stockadia.Platform.Log { Echo = null } });
        RunStatistics.Reset();
        RunStatistics.BeginWave(1);
        void Count()
        {
            RunStatistics.Shot(WEAPONS.RIFLE);
            // The true flag marks a killing hit, and it is what raises the rifle's kills; the Kill
            // call further down names no weapon.
            RunStatistics.Record(new HitResult(null, 1.5f, true, HitSource.Of(WEAPONS.RIFLE)), firstOfShot: true);
            RunStatistics.Record(new HitResult(null, 2f, false, HitSource.Of(XGUITypes.GameItems.MINE)));
            RunStatistics.Kill(1f);
            RunStatistics.Pickup(10f);
            RunStatistics.Spent(3f);
            RunStatistics.HeroDamaged(0.5f);
            RunStatistics.ItemPlaced();
            RunStatistics.ItemLost();
            RunStatistics.Shot((WEAPONS)99);           // an unknown kind is ignored, not a crash
        }
        // One call before measuring keeps first-use costs out of the byte count. With the 10000
        // measured calls it makes 10001 kills, and 10001 mine hits of 2 make 20002 damage.
        Count();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10000; i++) Count();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(10001, RunStatistics.Weapons[(int)WEAPONS.RIFLE].Kills);
        Assert.Equal(20002f, RunStatistics.Items[(int)XGUITypes.GameItems.MINE].Damage);

        // Waves 2 to 300 join the first one; wave 1 must still hold its 10001 placed items after
        // the store has grown.
        for (int n = 2; n <= 300; n++) RunStatistics.BeginWave(n);
        Assert.Equal(300, RunStatistics.Waves.Length);
        Assert.Equal(10001, RunStatistics.Waves[0].ItemsPlaced);
        Assert.Equal(300, RunStatistics.Waves[^1].Number);
        RunStatistics.Reset();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"waves\":[null,{\"wave\":3,\"kills\":4}]}")]
    public void A_damaged_statistics_record_reads_as_empty_or_what_survives(string? json)
    {
        var d = RunStatsData.FromJson(json);
        // Null is an accepted answer for a record that cannot be read. Anything else must hold
        // exactly the 4 kills of the surviving wave, with the null entry dropped and Weapons
        // filled in although the JSON has none.
        if (d == null) return;
        Assert.NotNull(d.Weapons);
        Assert.All(d.Waves, w => Assert.NotNull(w));
        Assert.Equal(4, d.TotalKills);
    }
}
