/*
 * Plays waves in simulated time and checks when zombies appear, when a wave ends, what a kill pays
 * and how the next wave is computed. A run starts with NewGame or through the save hook; host
 * steps then let the spawner create zombies at the wave's interval, and announced deaths feed the
 * wallet, totals and counters. Once no zombie lives, a two-second wait leads to edit mode, and
 * NextWave builds the following wave from base values and curves. The mode is static, so each test
 * begins with a rig of its own.
 */
using Stockadia.Game.Core;
using Stockadia.Game.Data;
using Stockadia.Platform;

namespace Stockadia.Game.Tests.Core;

public class WaveDirectorTests
{
    /// <summary>
    /// The length of one step at 60 frames a second. Timed events can be noticed up to one frame
    /// late, so the time checks allow this much above the expected moment.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// The same value at both keys makes the multiplier independent of the wave number, so expected
    /// counts can be worked out by hand, such as 10 * 0.2 = 2.
    /// </summary>
    private static Curve Flat(float v) => new() { Keys = new() { new CurveKey(0, v), new CurveKey(1, v) } };

    [Fact]
    public void Three_zombies_every_two_seconds_come_at_2_4_6_and_the_bosses_at_8()
    {
        using var rig = new RunRig();
        rig.NewGame();
        double start = rig.Now;
        var times = new List<double>();
        int seen = 0;
        // Nine seconds reach past the last expected creation at 8, so a surplus zombie shortly
        // after it would also be recorded.
        while (rig.Now - start < 9.0)
        {
            rig.Host.Step();
            // A loop and not a single check, because several zombies can appear in one step: both
            // bosses come at 8 and each needs its own entry.
            for (; seen < rig.Spawner.CreatedCount; seen++) times.Add(rig.Now - start);
        }
        Assert.Equal(5, times.Count);
        // With an interval of 2 the first zombie waits one full interval. The three zombies take
        // the ticks at 2, 4 and 6, and the next tick creates both bosses together.
        double[] expected = { 2, 4, 6, 8, 8 };
        for (int i = 0; i < 5; i++)
            Assert.InRange(times[i], expected[i] - 1e-6, expected[i] + Frame + 1e-6);
        Assert.True(rig.Gm.CurWave.FinishCreate);
        Assert.Equal(5, rig.Spawner.ZOMBIE_COUNT);
        // Zombies stand at spawn points relative to the spawner; bosses carry twice the health and damage.
        foreach (var z in rig.Spawner.Entity.Children.Where(c => c.GetComponent<Stockadia.Game.Zombies.ZombiePlayData>() != null))
            Assert.Contains(z.LocalPosition, RunRig.SpawnSpots);
        var bosses = rig.Spawner.Entity.Children.Where(c => c.Name.StartsWith("Boss")).Select(c => c.GetComponent<Stockadia.Game.Zombies.ZombiePlayData>()!).ToList();
        Assert.Equal(2, bosses.Count);
        Assert.All(bosses, b => { Assert.Equal(3f, b.MaxPower); Assert.Equal(3f, b.Power); Assert.Equal(1f, b.DamagePower); });
        Assert.Equal("0/5", rig.Pgui.KillCountText);
        Assert.Equal("WAVE 01", rig.Pgui.WaveCountText);
        Assert.Equal(1, rig.Plays(Vantor.SFX.START_WAVE));
    }

    [Theory]
    [InlineData(0.25f, 2)] // 2.5 goes to the even 2
    [InlineData(0.35f, 4)] // 3.5 goes to 4
    [InlineData(0.45f, 4)] // 4.5 goes to 4
    [InlineData(1.0f, 10)]
    public void Computed_zombie_counts_round_halves_to_even(float multiplier, int expected)
    {
        // No rig or scene is needed, since computing a wave takes just the base wave and the
        // curves.
        var gm = new GameManager
        {
            NewWave = new Wave { ZombieCount = 10, BossCount = 10, ZombiePower = 2f, ZombieSpeed = 1.5f, ZombieDamage = 0.5f },
            Curve_Zombie_CountMultiplier = Flat(multiplier),
            Curve_Boss_CountMultiplier = Flat(multiplier),
            Curve_Zombie_PowerMultiplier = Flat(multiplier),
        };
        // The count is 10 times the multiplier, so 0.25 gives 2.5 and rounds to 2, while 0.35
        // gives 3.5 and rounds to 4. Zombies and bosses follow the same rule.
        var w = gm.GetSimulationWave(7);
        Assert.Equal(expected, w.ZombieCount);
        Assert.Equal(expected, w.BossCount);
        Assert.Equal(2f * multiplier, w.ZombiePower);
        // No speed curve is set here, and the base speed comes through unchanged.
        Assert.Equal(1.5f, w.ZombieSpeed);
        Assert.Equal(7, w.WaveCount);
        Assert.Equal(0f, w.RatePerSc); // a preview carries no spawn interval
        Assert.False(w.FinishCreate);
    }

    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(3f, 2.25f)]
    [InlineData(-1f, 0f)]
    public void A_kill_pays_its_full_health_capped_at_2_25(float maxPower, float paid)
    {
        using var rig = new RunRig();
        rig.NewGame();
        // The announced death carries the pay worked out by GameManager.KillPay: 1.5 is paid in
        // full, 3 is cut to 2.25 and -1 pays 0. The kill is counted whatever it pays.
        Deaths.Announce(maxPower, default);
        Assert.Equal(paid, rig.Wallet.GetCoin());
        Assert.Equal(1, rig.Gm._WaveTotals.TotalDeadZombie);
        Assert.Equal(1, rig.Kills.Current);
        Assert.Equal("1/5", rig.Pgui.KillCountText);
    }

    [Fact]
    public void A_wave_ends_two_seconds_after_the_last_living_zombie_dies_even_with_zombies_still_to_come()
    {
        // At an interval of 3 the first zombie comes at 3 and the second is due at 6. Killing the
        // first at once lets the two-second wait run out at about 5, before another can appear.
        using var rig = new RunRig(g => g.CurWave.RatePerSc = 3f);
        rig.NewGame();
        rig.RunUntil(() => rig.Spawner.CreatedCount == 1);
        rig.KillAll();
        double killed = rig.Now;
        rig.Host.RunSeconds(1.9f);
        Assert.Equal(GameModes.ATTACK, ModeSwicher.CurrentMode);
        double ended = rig.RunUntil(() => ModeSwicher.CurrentMode == GameModes.EDIT, 1f);
        Assert.InRange(ended - killed, 2.0 - 1e-6, 2.0 + Frame + 1e-6);
        Assert.Equal(1, rig.Plays(Vantor.SFX.END_WAVE));
        Assert.Equal(1, rig.Editor.ModeChanges);
        // Spawning stopped with the end of the wave.
        rig.Host.RunSeconds(10f);
        Assert.Equal(1, rig.Spawner.CreatedCount);
    }

    [Fact]
    public void Two_returns_to_zero_within_two_seconds_end_the_wave_twice()
    {
        // Zombies come at 0.5 and 1.0 and are killed at once, so two waits overlap and run out at
        // about 2.5 and 3.0. The third zombie, created at 1.5, cancels neither of them.
        using var rig = new RunRig(g => g.CurWave.RatePerSc = 0.5f);
        rig.NewGame();
        rig.RunUntil(() => rig.Spawner.CreatedCount == 1);
        rig.KillAll();
        rig.RunUntil(() => rig.Spawner.CreatedCount == 2);
        rig.KillAll();
        rig.Host.RunSeconds(3f);
        Assert.Equal(2, rig.Plays(Vantor.SFX.END_WAVE));
        Assert.Equal(2, rig.Editor.ModeChanges);
        Assert.Equal(GameModes.EDIT, ModeSwicher.CurrentMode);
    }

    [Fact]
    public void A_wave_with_no_zombie_and_no_boss_still_ends()
    {
        using var rig = new RunRig(g => { g.CurWave.ZombieCount = 0; g.CurWave.BossCount = 0; });
        rig.NewGame();
        double start = rig.Now;
        // The first tick at 2 seconds finds an empty wave and the wait adds 2 more, giving 4. Each
        // of the two delays may slip by a frame, hence the allowance of two frames.
        double ended = rig.RunUntil(() => ModeSwicher.CurrentMode == GameModes.EDIT, 10f);
        // One tick finds nothing to create, then the usual 2 seconds.
        Assert.InRange(ended - start, 4.0 - 1e-6, 4.0 + 2 * Frame + 1e-6);
        // Later ticks must not find the empty wave again and end it a second time.
        rig.Host.RunSeconds(5f);
        Assert.Equal(1, rig.Plays(Vantor.SFX.END_WAVE));
    }

    [Fact]
    public void A_continued_run_plays_its_wave_at_the_first_wave_spawn_interval()
    {
        using var rig = new RunRig(g =>
        {
            g.Curve_Zombie_CountMultiplier = Flat(0.5f);
            g.Curve_Boss_CountMultiplier = Flat(0f);
        });
        rig.Host.Step();
        // A computed wave has an interval of 0. Loading the saved wave must therefore bring in the
        // first wave's interval of 2, or a zombie would be created on every frame.
        Assert.Equal(0f, rig.Gm.GetSimulationWave(5).RatePerSc);
        rig.Gm.LoadSaveWave(5);
        Assert.Equal(2f, rig.Gm.CurWave.RatePerSc);
        Assert.Equal(5, rig.Gm.CurWave.ZombieCount);
        Assert.Equal("WAVE 05", rig.Pgui.WaveCountText);
        rig.Host.RunSeconds(1f);
        Assert.Equal(0, rig.Spawner.CreatedCount); // not one per frame
        // About 6.1 seconds have now passed, which covers the ticks at 2, 4 and 6 and so three of
        // the five zombies.
        rig.Host.RunSeconds(5.1f);
        Assert.Equal(3, rig.Spawner.CreatedCount);
        // And the next wave, computed in place, keeps the interval too.
        rig.KillAll();
        rig.RunUntil(() => ModeSwicher.CurrentMode == GameModes.EDIT, 20f);
        rig.Gm.NextWave();
        Assert.Equal(2f, rig.Gm.CurWave.RatePerSc);
        Assert.Equal(6, rig.Gm.CurWave.WaveCount);
    }

    [Fact]
    public void Settings_applied_after_the_scene_started_set_the_interval_continued_waves_keep()
    {
        using var rig = new RunRig();
        // The step lets the scene start with its own settings first, so the interval checked below
        // must come from ApplySettings and not from what was read at start.
        rig.Host.Step();
        var loaded = WaveSettings.Load();
        var settings = new WaveSettings
        {
            NewWave = loaded.NewWave,
            CurWave = new WaveData { RatePerSc = 0.5f, ZombieCount = 3, ZombiePower = 1f },
            Curve_Zombie_CountMultiplier = loaded.Curve_Zombie_CountMultiplier,
            Curve_Zombie_PowerMultiplier = loaded.Curve_Zombie_PowerMultiplier,
            Curve_Zombie_SpeedMultiplier = loaded.Curve_Zombie_SpeedMultiplier,
            Curve_Zombie_DamageMultiplier = loaded.Curve_Zombie_DamageMultiplier,
            Curve_Boss_CountMultiplier = loaded.Curve_Boss_CountMultiplier,
        };
        rig.Gm.ApplySettings(settings);
        // The zombie figures of wave 4 are computed, while its interval is taken from the CurWave
        // just applied: 0.5. NextWave must keep that too.
        rig.Gm.LoadSaveWave(4);
        Assert.Equal(0.5f, rig.Gm.CurWave.RatePerSc);
        rig.Gm.NextWave();
        Assert.Equal(0.5f, rig.Gm.CurWave.RatePerSc);
    }

    [Fact]
    public void Next_wave_saves_first_then_raises_the_number_switches_to_attack_and_starts_the_computed_wave()
    {
        // Flat curves give wave 2 easy figures: two zombies, no boss and doubled health.
        using var rig = new RunRig(g =>
        {
            g.Curve_Zombie_CountMultiplier = Flat(0.2f);
            g.Curve_Boss_CountMultiplier = Flat(0f);
            g.Curve_Zombie_PowerMultiplier = Flat(2f);
        });
        rig.NewGame();
        rig.Gm.EndWave();
        Assert.Equal(GameModes.EDIT, ModeSwicher.CurrentMode);
        // Asking for the preview does not advance the run. It describes wave 2 with an interval of
        // 0, and NextWave below still goes to 2 and not to 3.
        var preview = rig.Gm.GetNextWaveInfo();
        Assert.Equal(2, preview.WaveCount);
        Assert.Equal(2, preview.ZombieCount);
        Assert.Equal(0f, preview.RatePerSc);
        rig.Gm.NextWave();
        Assert.Equal(GameModes.ATTACK, ModeSwicher.CurrentMode);
        Assert.Equal(2, rig.Gm.WaveNumber);
        Assert.Equal(2, rig.Gm.CurWave.WaveCount);
        Assert.Equal(2, rig.Gm.CurWave.ZombieCount);
        Assert.Equal(2f, rig.Gm.CurWave.ZombiePower);
        Assert.Equal(2, rig.Gm._WaveTotals.TotalWaveCount);
        Assert.Equal("WAVE 02", rig.Pgui.WaveCountText);
        Assert.Equal("0/2", rig.Pgui.KillCountText);
        // One start sound came from NewGame and one from NextWave.
        Assert.Equal(2, rig.Plays(Vantor.SFX.START_WAVE));
    }

    [Fact]
    public void After_game_over_kills_and_pickups_count_for_nothing_and_the_wave_never_ends()
    {
        // With the save hook in the scene the run starts by itself, so NewGame is not called.
        using var rig = new RunRig(withSave: true);
        rig.Prefs.SetString("PSXEIJVR", "stored run");
        rig.RunUntil(() => rig.Spawner.CreatedCount == 1);
        rig.Gm.GameOver();
        rig.KillAll();
        rig.Gm.PickUpMoney(5f);
        // The zombie killed at about 2 seconds would normally end the wave at about 4. Twelve more
        // seconds give that every chance and also cover the remaining creations up to 8.
        rig.Host.RunSeconds(12f);
        Assert.Equal(0f, rig.Wallet.GetCoin());
        Assert.Equal(0, rig.Gm._WaveTotals.TotalDeadZombie);
        Assert.Equal(GameModes.ATTACK, ModeSwicher.CurrentMode);
        Assert.Equal(5, rig.Spawner.CreatedCount); // the wave keeps creating its zombies
        Assert.True(rig.Log.Contains("End Game Clear Data"));
        Assert.Equal("", rig.Prefs.GetString("PSXEIJVR", "x"));
    }

    [Fact]
    public void Money_pickups_pay_the_wallet_and_the_run_total()
    {
        using var rig = new RunRig();
        rig.NewGame();
        rig.Gm.PickUpMoney(1.5f);
        rig.Gm.PickUpMoney(2f);
        Assert.Equal(3.5f, rig.Wallet.GetCoin());
        Assert.Equal(3.5f, rig.Gm._WaveTotals.TotalCoin);
        Assert.Equal(2, rig.Plays(Vantor.SFX.COIN_COLLECT));
    }

    [Fact]
    public void Half_of_many_seeded_kills_drop_a_pickup_and_an_empty_list_never_drops()
    {
        // The template is not added to the scene, so each root named Pickup found later is a
        // dropped copy.
        var pickup = new Entity("Pickup");
        pickup.SetActive(false);
        // The block disposes of this rig before the next one is built, so its run no longer hears
        // the deaths announced for the second.
        using (var rig = new RunRig(g => g.BonusList = new List<Entity> { pickup }, seed: 11))
        {
            rig.NewGame();
            for (int i = 0; i < 2000; i++) Deaths.Announce(1f, new System.Numerics.Vector3(i, 0, 0));
            int drops = rig.Scene.Roots.Count(r => r.Name == "Pickup");
            // About 1000 of 2000 are expected at one in two. The range lies more than four
            // standard deviations to each side, and the seed keeps the result the same each time.
            Assert.InRange(drops, 900, 1100);
        }
        using (var rig = new RunRig(seed: 11))
        {
            rig.NewGame();
            int before = rig.Scene.Roots.Count;
            for (int i = 0; i < 200; i++) Deaths.Announce(1f, default);
            Assert.Equal(before, rig.Scene.Roots.Count);
        }
    }

    [Fact]
    public void Bosses_take_the_templates_in_turn_starting_with_the_second_and_continue_across_waves()
    {
        using var rig = new RunRig(bossTemplates: 3);
        rig.Host.Step();
        var wave = new Wave { ZombiePower = 3f, ZombieDamage = 0.5f, ZombieSpeed = 1.25f };
        var used = new List<string>();
        // The turn moves on before a template is taken, so three templates are used in the order
        // 1, 2, 0. Seven bosses show it wrapping round twice.
        for (int i = 0; i < 7; i++)
        {
            rig.Spawner.CreateBossZombie(default, wave);
            used.Add(rig.Spawner.BossPrefab!.Name);
        }
        Assert.Equal(new[] { "Boss1", "Boss2", "Boss0", "Boss1", "Boss2", "Boss0", "Boss1" }, used);
        // Health and damage are doubled for a boss, 3 to 6 and 0.5 to 1, but speed stays at 1.25.
        var boss = rig.Spawner.Entity.Children.Last().GetComponent<Stockadia.Game.Zombies.ZombiePlayData>()!;
        Assert.Equal(6f, boss.MaxPower);
        Assert.Equal(1f, boss.DamagePower);
        Assert.Equal(1.25f, boss.GetComponent<Stockadia.Game.Zombies.ZombieV1>()!.StoreSpeed);

        // A new rig starts again with the second template, so the turn is not carried over from
        // the first rig's spawner.
        using var two = new RunRig(bossTemplates: 2);
        two.Host.Step();
        two.Spawner.CreateBossZombie(default, wave);
        Assert.Equal("Boss1", two.Spawner.BossPrefab!.Name);
        two.Spawner.CreateBossZombie(default, wave);
        Assert.Equal("Boss0", two.Spawner.BossPrefab!.Name);
    }
}

public class SavedRunHookTests
{
    [Fact]
    public void The_saved_run_starts_a_new_run_and_records_both_saves_of_a_wave_boundary_with_the_next_wave()
    {
        using var rig = new RunRig(withSave: true);
        // The flag is static and is read when the scene starts, so it must be set before the first
        // step. That start has to clear it as well.
        Stockadia.Game.Persistence.SaveWave.SaveLoadStatus = true;
        rig.Host.Step();
        Assert.False(Stockadia.Game.Persistence.SaveWave.SaveLoadStatus);
        Assert.Equal(1, rig.Plays(Vantor.SFX.START_WAVE));
        // Both saves store wave 2. The one here records the current number 1 plus one, and the one
        // in NextWave does the same before the number rises; saving after the rise would store 3.
        rig.Gm.EndWave();
        Assert.Equal(1, rig.Save!.SaveCount);
        Assert.Equal(2, rig.Save.LastSavedWave);
        rig.Gm.NextWave();
        Assert.Equal(2, rig.Save.SaveCount);
        Assert.Equal(2, rig.Save.LastSavedWave); // stored before the number rises
        Assert.Equal(2, rig.Gm.WaveNumber);
        Assert.Equal(0, rig.Log.Errors);
    }
}
