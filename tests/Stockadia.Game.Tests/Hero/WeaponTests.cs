/*
 * Checks the hero's weapons by playing them in simulated time: cool-down, refill, top-up, damage
 * upgrades, the weapon rack and the muzzle effect. Each test builds its own CombatWorld, puts a
 * weapon into a known state, then moves the clock with Seconds or Frames, because cool-downs and
 * reloads finish as frames run and not inside the call that starts them. Magazine counts live on
 * the weapon and the stock in the Armory, so the reload tests compare both to show that rounds are
 * moved and not invented.
 */
using Stockadia.Game.Arsenal;
using Stockadia.Game.Hero;
using Vantor;

namespace Stockadia.Game.Tests.Heroes;

public class WeaponCycleTests
{
    [Fact]
    public void A_freshly_shown_weapon_refuses_shots_for_three_quarters_of_a_second()
    {
        // The 0.75 s limit is bracketed: still refused at 0.7 s, allowed at 0.8 s. The gun has to
        // be untouched before this, since the wait counts from when it is shown.
        using var w = new CombatWorld();
        var gun = w.Weapon(WEAPONS.GUN);
        Assert.False(gun.IsShoot());
        w.Seconds(0.7f);
        Assert.False(gun.IsShoot());
        w.Seconds(0.1f);
        Assert.True(gun.IsShoot());
        Assert.True(gun.IsBullet());
    }

    [Fact]
    public void Firing_as_fast_as_possible_gives_one_shot_per_cool_down()
    {
        using var w = new CombatWorld();
        w.Arm();
        var gun = w.Weapon(WEAPONS.GUN);
        int start = gun.CURRENT_BULLET_COUNT;
        float delay = gun.SHOOT_DELAY;
        // Also bounds the test: with a delay above 0.1 s, two seconds allow at most 20 shots, so
        // the starting magazine has to hold that many or the count would stop early.
        Assert.True(delay > 0.1f);
        // Two seconds of fire requests every frame.
        int frames = 120;
        for (int i = 0; i < frames; i++)
        {
            if (gun.IsShoot() && gun.IsBullet()) gun.OnShoot();
            w.Frames(1);
        }
        int fired = start - gun.CURRENT_BULLET_COUNT;
        // Rounded up because the first shot can go out at once. With a delay of 0.3 s, 2 / 0.3 =
        // 6.67 gives 7. One fewer is accepted, since a cool-down ends on a frame boundary and the
        // freshly shown gun may still refuse its first requests.
        int expected = (int)MathF.Ceiling(2f / delay);
        Assert.InRange(fired, expected - 1, expected);
    }

    /// <summary>
    /// With a magazine of 30, a stock of 50 gives 30 and leaves 20, while a stock of 7 gives all 7.
    /// The last row is the special case: an empty stock still yields a full magazine and stays at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(7, 7, 0)]
    [InlineData(50, 30, 20)]
    [InlineData(30, 30, 0)]
    [InlineData(0, 30, 0)]
    public void Refill_takes_a_magazine_or_what_is_left(int stock, int magazine, int stockAfter)
    {
        using var w = new CombatWorld();
        w.Hero.ChangeWeapon(WEAPONS.RIFLE);           // a weapon reads its figures when it is shown
        var rifle = w.Weapon(WEAPONS.RIFLE);
        Assert.Equal(30, rifle.MAX_BULLET_COUNT);
        rifle.CURRENT_BULLET_COUNT = 0;
        w.SetStock(WEAPONS.RIFLE, stock);
        // Counts the callback, so that a reload reporting its end twice fails as surely as one
        // that never reports it.
        int ended = 0;
        rifle.OnReload(() => ended++);
        Assert.False(rifle.ReloadEn);
        // The extra 0.05 s is three frames at 60 a second, enough to pass the frame on which the
        // reload ends.
        w.Seconds(rifle.RELOAD_DELAY + 0.05f);
        Assert.Equal(magazine, rifle.CURRENT_BULLET_COUNT);
        Assert.Equal(stockAfter, w.Armory.GetTotal(WEAPONS.RIFLE));
        Assert.Equal(1, ended);
        Assert.True(rifle.ReloadEn && rifle.ShootEn);
    }

    /// <summary>
    /// Only the gap is taken from the stock: 30 - 12 = 18, so 100 becomes 82. With 10 in stock the
    /// magazine reaches 12 + 10 = 22, and a full magazine takes nothing.
    /// </summary>
    [Theory]
    [InlineData(12, 10, 22, 0)]
    [InlineData(12, 100, 30, 82)]
    [InlineData(30, 100, 30, 100)]
    public void Top_up_fills_the_missing_rounds_from_the_stock(int inMagazine, int stock, int magazine, int stockAfter)
    {
        using var w = new CombatWorld();
        w.Hero.ChangeWeapon(WEAPONS.RIFLE);
        var rifle = w.Weapon(WEAPONS.RIFLE);
        rifle.CURRENT_BULLET_COUNT = inMagazine;
        w.SetStock(WEAPONS.RIFLE, stock);
        rifle.CustomReload(null);
        w.Seconds(rifle.RELOAD_DELAY + 0.05f);
        Assert.Equal(magazine, rifle.CURRENT_BULLET_COUNT);
        Assert.Equal(stockAfter, w.Armory.GetTotal(WEAPONS.RIFLE));
    }

    [Fact]
    public void The_basic_gun_refills_without_any_stock()
    {
        using var w = new CombatWorld();
        var gun = w.Weapon(WEAPONS.GUN);
        gun.CURRENT_BULLET_COUNT = 0;
        gun.OnReload(null);
        w.Seconds(gun.RELOAD_DELAY + 0.05f);
        Assert.Equal(gun.MAX_BULLET_COUNT, gun.CURRENT_BULLET_COUNT);
        // The gun has no slot in the armory at all, so its refill cannot be drawing on a stock
        // entry.
        Assert.DoesNotContain(w.Armory._ArmorySlots, s => s.WEAPONS_TYPE == WEAPONS.GUN);
    }

    [Fact]
    public void Rounds_left_in_the_magazine_can_be_fired_during_a_top_up_and_the_top_up_counts_from_what_remains()
    {
        using var w = new CombatWorld();
        w.Hero.ChangeWeapon(WEAPONS.RIFLE);
        w.Arm();
        var rifle = w.Weapon(WEAPONS.RIFLE);
        w.SetStock(WEAPONS.RIFLE, 100);
        // One shot before the top-up leaves 29 and one during it leaves 28. The refill must then
        // take 2, ending at 30 and 98. Had the gap been fixed when the reload began, it would take
        // 1 and end at 29 and 99.
        rifle.OnShoot();
        rifle.CustomReload(null);
        Assert.False(rifle.IsShoot());
        w.Seconds(rifle.SHOOT_DELAY + 0.05f);
        Assert.True(rifle.IsShoot());          // the cool-down still ends during the reload
        // Holds only while the rifle's reload lasts longer than its cool-down plus 0.05 s. Figures
        // that break this relation break the test, not the weapon.
        Assert.False(rifle.ReloadEn);
        rifle.OnShoot();
        Assert.Equal(28, rifle.CURRENT_BULLET_COUNT);
        w.Seconds(rifle.RELOAD_DELAY);
        Assert.Equal(30, rifle.CURRENT_BULLET_COUNT);
        Assert.Equal(98, w.Armory.GetTotal(WEAPONS.RIFLE));
    }

    [Fact]
    public void An_upgrade_reaches_every_resolver_of_its_kind_and_no_other()
    {
        using var w = new CombatWorld();
        // A second rifle outside the hero's rack, so the upgrade has two separate resolvers of one
        // kind to reach.
        var turretGun = w.Scene.CreateEntity("TurretRifle");
        var ray = turretGun.AddComponent<BulletRaycast>();
        turretGun.AddComponent<Weapon>(x => { x.WeaponType = WEAPONS.RIFLE; x._BulletRaycast = ray; });
        w.Frames(1);
        var heroRifle = w.Weapon(WEAPONS.RIFLE);
        // The hero's rifle must be shown for a frame first, so that it has read its figures before
        // the upgrade changes them.
        heroRifle.Entity.SetActive(true);
        w.Frames(1);
        float shotgunBefore = w.Weapon(WEAPONS.SHOTGUN)._BulletRaycast!.BulletDamage;

        WUpgrade.Apply(WEAPONS.RIFLE, new UpStep { BULLET_DAMAGE = 77 });

        Assert.Equal(77, ray.BulletDamage);
        Assert.Equal(77, heroRifle._BulletRaycast!.BulletDamage);
        Assert.Equal(shotgunBefore, w.Weapon(WEAPONS.SHOTGUN)._BulletRaycast!.BulletDamage);
    }

    [Fact]
    public void The_rack_shows_exactly_one_kind_and_hides_all_for_a_kind_it_does_not_carry()
    {
        using var w = new CombatWorld();
        var rack = w.Hero._WeaponSwitcher!;
        rack.SwitchWeapon(WEAPONS.SNIPER);
        Assert.Equal(new[] { WEAPONS.SNIPER }, rack.WeaponList.Where(x => x.Entity.ActiveSelf).Select(x => x.WeaponType));
        // The rack carries no MINE, so the switch leaves every weapon hidden, including the SNIPER
        // shown just before, and the lookup gives null.
        rack.SwitchWeapon(WEAPONS.MINE);
        Assert.DoesNotContain(rack.WeaponList, x => x.Entity.ActiveSelf);
        Assert.Null(rack.GetWeaponData(WEAPONS.MINE));
    }

    [Fact]
    public void A_shot_spawns_the_muzzle_effect_which_removes_itself()
    {
        using var w = new CombatWorld();
        w.Arm();
        w.Weapon(WEAPONS.GUN).OnShoot();
        Assert.NotNull(w.Scene.Find("MuzzleFlash_GUN"));
        w.Seconds(0.3f);
        Assert.Null(w.Scene.Find("MuzzleFlash_GUN"));
    }
}
