using System.Numerics;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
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
