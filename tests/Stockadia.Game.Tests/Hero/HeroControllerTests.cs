/*
 * Checks the hero's weapon handling: stance, visible weapon, firing, refills, the reload button
 * and switching in the middle of a reload. Each test builds a CombatWorld, picks a weapon, sets
 * magazine and stock, and lets time pass with Frames or Seconds. Auto-shoot starts on, so tests
 * that want a plain tap to fire click its button first. A weapon must also be armed after it is
 * selected, and shots are spaced by SHOOT_DELAY and refills take RELOAD_DELAY, which is why the
 * waits go slightly past those values.
 */
using Stockadia.Game.Controls;
using Stockadia.Game.Hero;
using Stockadia.Platform;
using Vantor;

namespace Stockadia.Game.Tests.Heroes;

public class HeroControllerTests
{
    /// <summary>
    /// Collects the names of all stance flags that are set, so comparing with a one-item array also
    /// proves that the others are off.
    /// </summary>
    private static string[] Stance(CombatWorld w) =>
        Stockadia.Game.Hero.Hero.StanceParameters.Where(p => w.Hero.HeroAnimator!.GetBool(p)).ToArray();

    /// <summary>
    /// The strings are animator parameter names and must match as spelled, MACHINGUN included.
    /// SNIPER and RIFLE share one stance.
    /// </summary>
    [Theory]
    [InlineData(WEAPONS.GUN, "GUN")]
    [InlineData(WEAPONS.SHOTGUN, "SHOTGUN")]
    [InlineData(WEAPONS.SNIPER, "RIFLE")]
    [InlineData(WEAPONS.RIFLE, "RIFLE")]
    [InlineData(WEAPONS.ROCKET, "ROCKET")]
    [InlineData(WEAPONS.MACHINEGUN, "MACHINGUN")]
    public void Each_kind_sets_exactly_its_stance_and_shows_only_its_weapon(WEAPONS kind, string stance)
    {
        using var w = new CombatWorld();
        w.Hero.ChangeWeapon(kind);
        Assert.Equal(new[] { stance }, Stance(w));
        Assert.Equal(kind, w.Hero.SelectedWeapon);
        Assert.Same(w.Weapon(kind).AIMTransform, w.Hero.AimPoint);
        // The solver's aiming point has to change along with the hero's; otherwise the body would
        // go on aiming with the previous weapon's transform.
        Assert.Same(w.Weapon(kind).AIMTransform, w.Hero.AimIK!.AimTransform);
        Assert.True(w.Weapon(kind).Entity.ActiveSelf);
        // Single with a condition fails on none as well as on two, so exactly one weapon is
        // active.
        Assert.Single(w.Hero._WeaponSwitcher!.WeaponList, x => x.Entity.ActiveSelf);
    }

    [Fact]
    public void Selecting_the_mine_leaves_the_stance_alone()
    {
        using var w = new CombatWorld();
        w.Hero.ChangeWeapon(WEAPONS.SHOTGUN);
        w.Hero.SwitchWeapon(WEAPONS.MINE);
        Assert.Equal(new[] { "SHOTGUN" }, Stance(w));
    }

    [Fact]
    public void With_auto_shoot_on_and_no_zombie_in_the_line_of_fire_a_tap_does_nothing_not_even_a_refill()
    {
        using var w = new CombatWorld();
        w.Arm();
        var gun = w.Weapon(WEAPONS.GUN);
        Assert.True(AutoShootButton.API!.status);
        int before = gun.CURRENT_BULLET_COUNT;
        w.Hero.Shoot();
        Assert.Equal(before, gun.CURRENT_BULLET_COUNT);

        gun.CURRENT_BULLET_COUNT = 0;
        w.Hero.Shoot();
        // ReloadEn is true while no refill is running and turns false when one starts, so true
        // here means the tap did not begin one.
        Assert.True(gun.ReloadEn);
        Assert.Equal(0, CombatStats.ShotsFired);
    }

    [Fact]
    public void With_auto_shoot_off_a_tap_fires_and_an_empty_magazine_starts_the_refill()
    {
        using var w = new CombatWorld();
        // The click toggles the status, and a new world starts with it on, so one click switches
        // it off.
        AutoShootButton.API!.OnClick();
        Assert.False(AutoShootButton.API.status);
        w.Arm();
        var gun = w.Weapon(WEAPONS.GUN);
        int before = gun.CURRENT_BULLET_COUNT;
        w.Hero.Shoot();
        Assert.Equal(before - 1, gun.CURRENT_BULLET_COUNT);
        Assert.Equal(1, CombatStats.ShotsFired);
        Assert.Equal(NumberFormat.General(before - 1), w.Hud!.Hud.BulletLB!.Text);
        Assert.Equal("", w.Hud.HudApi.BulletCaseCountTXT!.Text);   // the pistol's stock has no end: no spare figure

        // A request while cooling down changes nothing.
        w.Hero.Shoot();
        Assert.Equal(before - 1, gun.CURRENT_BULLET_COUNT);

        gun.CURRENT_BULLET_COUNT = 0;
        // Waits out the cooldown from the first shot, so the next request meets an empty magazine
        // and not the delay.
        w.Seconds(gun.SHOOT_DELAY + 0.05f);
        w.Hero.Shoot();
        Assert.False(gun.ReloadEn);
        Assert.True(w.Hero.HeroAnimator!.GetBool("RELOAD"));
        // The solver's weight drops to 0 during the refill so that aiming does not bend the reload
        // pose; it is back at 1 when the refill ends.
        Assert.Equal(0f, w.Hero.AimIK!.PositionWeight);
        Assert.True(w.Hud.Indicator.Body!.ActiveSelf);
        w.Seconds(gun.RELOAD_DELAY + 0.05f);
        Assert.Equal(gun.MAX_BULLET_COUNT, gun.CURRENT_BULLET_COUNT);
        Assert.False(w.Hero.HeroAnimator.GetBool("RELOAD"));
        Assert.Equal(1f, w.Hero.AimIK.PositionWeight);
        Assert.False(w.Hud.Indicator.Body.ActiveSelf);
        Assert.Equal(NumberFormat.General(gun.MAX_BULLET_COUNT), w.Hud.Hud.BulletLB.Text);
    }

    [Fact]
    public void An_empty_weapon_without_stock_only_logs_No_Ammo_and_blinks_the_reload_button()
    {
        using var w = new CombatWorld();
        AutoShootButton.API!.OnClick();
        w.Hero.ChangeWeapon(WEAPONS.SNIPER);
        w.Arm();
        var sniper = w.Weapon(WEAPONS.SNIPER);
        sniper.CURRENT_BULLET_COUNT = 0;
        // Empty magazine and empty stock together: with rounds in stock the same tap would start a
        // refill.
        w.SetStock(WEAPONS.SNIPER, 0);
        w.Hero.Shoot();
        Assert.True(sniper.ReloadEn);
        Assert.True(w.Log.Contains("No Ammo", LogLevel.Warning));
        Assert.True(ReloadButton.API!.IsBlinking);
    }

    [Fact]
    public void Firing_down_to_one_round_starts_the_blink_and_a_refill_above_one_stops_it()
    {
        using var w = new CombatWorld();
        AutoShootButton.API!.OnClick();
        w.Arm();
        var gun = w.Weapon(WEAPONS.GUN);
        // One shot takes the count from 2 to 1, which is where the blink starts. The next shot
        // empties the magazine, and the request after it refills.
        gun.CURRENT_BULLET_COUNT = 2;
        w.Hero.Shoot();
        Assert.Equal(1, gun.CURRENT_BULLET_COUNT);
        Assert.True(ReloadButton.API!.IsBlinking);

        w.Seconds(gun.SHOOT_DELAY + 0.05f);
        w.Hero.Shoot();
        w.Seconds(gun.SHOOT_DELAY + 0.05f);
        w.Hero.Shoot();                       // empty: starts the refill
        w.Seconds(gun.RELOAD_DELAY + 0.05f);
        Assert.False(ReloadButton.API.IsBlinking);
    }

    [Fact]
    public void Reload_with_a_full_magazine_only_stops_the_blink()
    {
        using var w = new CombatWorld();
        var gun = w.Weapon(WEAPONS.GUN);
        // The blink is switched on by hand, since a full magazine gives no cause for it.
        ReloadButton.API!.BlinkOn();
        ReloadButton.API.OnClick();
        Assert.False(ReloadButton.API.IsBlinking);
        Assert.True(gun.ReloadEn);
    }

    [Fact]
    public void The_reload_button_tops_up_from_the_stock()
    {
        using var w = new CombatWorld();
        w.Hero.ChangeWeapon(WEAPONS.RIFLE);
        var rifle = w.Weapon(WEAPONS.RIFLE);
        // The 10 rounds in stock are fewer than the magazine lacks, so all of them go in: 12 + 10
        // = 22, with 0 left over.
        rifle.CURRENT_BULLET_COUNT = 12;
        w.SetStock(WEAPONS.RIFLE, 10);
        w.Input.Press(ActionNames.Reload);
        w.Frames(1);
        Assert.False(rifle.ReloadEn);
        w.Seconds(rifle.RELOAD_DELAY + 0.05f);
        Assert.Equal(22, rifle.CURRENT_BULLET_COUNT);
        Assert.Equal(0, w.Armory.GetTotal(WEAPONS.RIFLE));
    }

    [Fact]
    public void Switching_weapons_mid_reload_ends_the_pose_at_once_and_the_left_weapon_still_completes()
    {
        using var w = new CombatWorld();
        w.Hero.ChangeWeapon(WEAPONS.RIFLE);
        var rifle = w.Weapon(WEAPONS.RIFLE);
        // The refill takes only what is missing: 30 - 10 = 20 rounds go in, and the stock falls
        // from 50 to 30.
        rifle.CURRENT_BULLET_COUNT = 10;
        w.SetStock(WEAPONS.RIFLE, 50);
        w.Hero.CustomReload();
        Assert.True(w.Hero.HeroAnimator!.GetBool("RELOAD"));

        // The pose, the solver weight and the indicator belong to the weapon in hand, so they end
        // with the switch while the rifle's own refill runs on.
        w.Hero.ChangeWeapon(WEAPONS.SHOTGUN);
        Assert.False(w.Hero.HeroAnimator.GetBool("RELOAD"));
        Assert.Equal(1f, w.Hero.AimIK!.PositionWeight);
        Assert.False(w.Hud!.Indicator.Body!.ActiveSelf);

        w.Seconds(rifle.RELOAD_DELAY + 0.1f);
        Assert.Equal(30, rifle.CURRENT_BULLET_COUNT);
        Assert.Equal(30, w.Armory.GetTotal(WEAPONS.RIFLE));
        // The rifle's refill finishes out of sight and must not overwrite the count shown for the
        // shotgun.
        Assert.Equal(NumberFormat.General(w.Weapon(WEAPONS.SHOTGUN).CURRENT_BULLET_COUNT), w.Hud.Hud.BulletLB!.Text);

        // Back to the rifle: loaded, but it arms again before it fires.
        w.Hero.ChangeWeapon(WEAPONS.RIFLE);
        // Being loaded is not enough: selecting a weapon starts its arming again, and IsShoot
        // stays false until that is done.
        Assert.False(rifle.IsShoot());
        w.Arm();
        Assert.True(rifle.IsShoot());
    }

    [Fact]
    public void The_target_zombies_chase_is_the_hero_itself()
    {
        using var w = new CombatWorld();
        Assert.Same(w.Hero.Entity, w.Hero.GetTarget());
        Assert.Equal("Player", w.Hero.GetTarget().Tag);
    }
}
