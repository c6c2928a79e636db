using System.Numerics;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Rendering;
using Vantor;

namespace Stockadia.Game.Tests.Heroes;

/// <summary>Zombies pressed against the hero are in the line of fire, whatever the gun in hand.</summary>
public class PointBlankTests
{
    /// <summary>The play map with the wave's own spawning stopped and one risen zombie standing still this far ahead of the hero.</summary>
    private static (Runtime rt, HeadlessHost host, ScriptedInput input, ZombiePlayData zombie) Stand(float ahead, WEAPONS kind)
    {
        var input = new ScriptedInput();
        var rt = PlayMap.Open(out var host, seed: 3, input: input);
        var gm = GameManager.API!;
        gm.ZombieCreatorTool!.CancelInvoke();
        gm.CancelInvoke();
        var hero = Hero.Hero.API!;
        hero.ChangeWeapon(kind);
        host.RunSeconds(1f);
        var at = hero.Entity.Position + hero.Entity.Forward * ahead;
        var wave = new Wave { ZombieCount = 1, ZombiePower = 1e6f, ZombieSpeed = 1f, ZombieDamage = 0f, WaveCount = 1 };
        var z = gm.ZombieCreatorTool.CreateSampleZombie(at, wave)!;
        host.RunUntil(() => z.GetComponent<ZombieV1>()!.IsEmerged, 600);
        // Risen, it would walk up to the hero: held where it was put.
        z.GetComponent<ZombieV1>()!.SetSpeed(1e-4f);
        z.Position = at;
        host.RunFrames(3);
        return (rt, host, input, z.GetComponent<ZombiePlayData>()!);
    }

    [Theory]
    [InlineData(0.7f, WEAPONS.MACHINEGUN)]   // touching: the muzzle is already past it
    [InlineData(1.1f, WEAPONS.MACHINEGUN)]   // the muzzle inside its body
    [InlineData(0.7f, WEAPONS.GUN)]
    [InlineData(0.8f, WEAPONS.SHOTGUN)]
    [InlineData(0.8f, WEAPONS.RIFLE)]
    [InlineData(0.8f, WEAPONS.SNIPER)]
    [InlineData(4f, WEAPONS.MACHINEGUN)]
    public void A_zombie_touching_the_hero_is_in_the_line_of_fire_and_held_fire_with_auto_on_hits_it(float ahead, WEAPONS kind)
    {
        var (rt, host, input, zombie) = Stand(ahead, kind);
        using var _ = rt;
        var weapon = Hero.Hero.API!._WeaponSwitcher!.GetWeaponData(kind)!;
        Assert.True(AutoShootButton.API!.status);
        Assert.True(weapon._BulletRaycast!.IsTargetValid(), $"{kind} at {ahead} m: not in the line of fire");

        float before = zombie.Power;
        input.Hold(ActionNames.Fire);
        host.RunSeconds(1.5f);
        input.Release(ActionNames.Fire);
        Assert.True(zombie.Power < before, $"{kind} at {ahead} m: no hit in 1.5 s of held fire");
    }

    [Fact]
    public void Changing_to_a_gun_of_the_same_aim_type_keeps_the_zombies_already_in_range()
    {
        var (rt, host, input, zombie) = Stand(2f, WEAPONS.RIFLE);
        using var _ = rt;
        var aim = Hero.Hero.API!.AutoAimSystem!;
        Assert.True(aim.IsShoot());
        Hero.Hero.API.ChangeWeapon(WEAPONS.MACHINEGUN);   // the rifle's aim type too
        host.RunFrames(2);
        Assert.True(aim.IsShoot());

        float before = zombie.Power;
        input.Hold(ActionNames.Fire);
        host.RunSeconds(1.5f);
        Assert.True(zombie.Power < before);
    }
}

/// <summary>A tap the AUTO switch holds back tells the player why.</summary>
public class HeldBackTapTests
{
    [Fact]
    public void A_tap_with_auto_on_and_nothing_in_the_line_of_fire_spends_nothing_but_flashes_the_switch_and_clicks_dry()
    {
        var input = new ScriptedInput();
        using var rt = PlayMap.Open(out var host, seed: 3, input: input);
        GameManager.API!.ZombieCreatorTool!.CancelInvoke();
        host.RunSeconds(1f);
        var gun = Hero.Hero.API!._WeaponSwitcher!.GetWeaponData(WEAPONS.GUN)!;
        var auto = AutoShootButton.API!;
        var click = Stockadia.Game.UI.SSFX.API!.DryFireSFX!;
        int rounds = gun.CURRENT_BULLET_COUNT;
        var onColor = auto.StatusLB!.Color;

        input.Press(ActionNames.Fire);
        host.RunFrames(2);
        Assert.Equal(rounds, gun.CURRENT_BULLET_COUNT);
        Assert.Equal(1, auto.HeldBackTaps);
        Assert.Equal(1, click.PlayCount);
        Assert.True(auto.IsFlashing);
        Assert.NotEqual(onColor, auto.StatusLB.Color);      // lit white for the first half-flash

        // The frames of a hold after the press stay quiet, and the flash ends in its colour.
        input.Hold(ActionNames.Fire);
        host.RunSeconds(1f);
        input.Release(ActionNames.Fire);
        host.RunFrames(1);
        Assert.Equal(2, auto.HeldBackTaps);                  // the hold's own press, once
        Assert.Equal(2, click.PlayCount);
        Assert.False(auto.IsFlashing);
        Assert.Equal(onColor, auto.StatusLB.Color);
        Assert.Equal(rounds, gun.CURRENT_BULLET_COUNT);

        // With the switch off the same tap fires: nothing to explain.
        auto.OnClick();
        host.RunSeconds(1f);
        input.Press(ActionNames.Fire);
        host.RunFrames(2);
        Assert.Equal(rounds - 1, gun.CURRENT_BULLET_COUNT);
        Assert.Equal(2, auto.HeldBackTaps);
    }
}

/// <summary>The colour-blind palette reaches the colours of the fight that carry meaning.</summary>
public class CombatPaletteTests
{
    [Fact]
    public void The_auto_switch_and_the_heros_health_figure_follow_the_colour_blind_switch_both_ways()
    {
        using var rt = PlayMap.Open(out var host, seed: 3);
        var auto = AutoShootButton.API!;
        var figure = HeroPower.API!.powerText!;
        var normal = (on: auto.StatusLB!.Color, figure: figure.Color);
        auto.OnClick();
        host.RunFrames(1);
        var normalOff = auto.StatusLB.Color;
        auto.OnClick();

        Stockadia.Game.UI.GameSettings.ColorBlind = true;
        host.RunFrames(1);
        Assert.Equal(Color.FromHex("#56b4e9"), auto.StatusLB.Color);   // blue ON against an orange OFF
        Assert.Equal(Color.FromHex("#56b4e9"), figure.Color);
        auto.OnClick();
        host.RunFrames(1);
        Assert.Equal(Color.FromHex("#e69f00"), auto.StatusLB.Color);
        auto.OnClick();

        Stockadia.Game.UI.GameSettings.ColorBlind = false;
        host.RunFrames(1);
        Assert.Equal(normal.on, auto.StatusLB.Color);
        Assert.Equal(normal.figure, figure.Color);
        Assert.Equal(new Color(0, 1, 0), normal.on);
        Assert.Equal(new Color(1, 0, 0), normalOff);
    }
}
