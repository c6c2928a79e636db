/*
 * Checks how the sound player picks and delays its items, by adding items to a RunRig's lists and
 * reading their play counts. Sounds are never heard: the tests go by PlayCount and LastPlayDelay,
 * and step the host to let delayed sounds fall due.
 */
using Stockadia.Game.UI;
using Stockadia.Platform;

namespace Stockadia.Game.Tests.Core;

public class SoundPlayerTests
{
    [Fact]
    public void Every_matching_item_sounds_guns_and_turrets_stay_apart_and_reloads_start_15000_samples_late()
    {
        using var rig = new RunRig();
        rig.Host.Step();
        var sfx = rig.Sfx;
        // The kind is set before the entity joins the scene, so the item is complete when its
        // first step runs.
        T Add<T>(List<T> list, Action<T> set) where T : SoundItem, new()
        {
            var e = new Entity("Item");
            var item = e.AddComponent(set);
            rig.Scene.Add(e);
            list.Add(item);
            return item;
        }
        var err1 = Add<SfxItem>(sfx.SFXItems, i => i.SFX_TYPE = Vantor.SFX.ERROR);
        var err2 = Add<SfxItem>(sfx.SFXItems, i => i.SFX_TYPE = Vantor.SFX.ERROR);
        var gun = Add<GunSoundItem>(sfx.GunSFX, i => i.WEAPONS_TYPE = Vantor.WEAPONS.RIFLE);
        var turret = Add<GunSoundItem>(sfx.TurretGunSFX, i => i.WEAPONS_TYPE = Vantor.WEAPONS.RIFLE);
        var reload = Add<GunSoundItem>(sfx.ReloadSFX, i => i.WEAPONS_TYPE = Vantor.WEAPONS.RIFLE);
        sfx.PlaySFX(Vantor.SFX.ERROR);
        Assert.Equal((1, 1), (err1.PlayCount, err2.PlayCount));
        sfx.PlayGunSFX(Vantor.WEAPONS.RIFLE, true);
        // The flag chooses the turret list, so the gun item of the same weapon stays silent.
        Assert.Equal((0, 1), (gun.PlayCount, turret.PlayCount));
        sfx.PlayGunSFX(Vantor.WEAPONS.RIFLE, false);
        // No item exists for this weapon, so the call plays nothing and the counts below come from
        // the rifle alone.
        sfx.PlayGunSFX(Vantor.WEAPONS.SNIPER, false);
        Assert.Equal((1, 1), (gun.PlayCount, turret.PlayCount));
        sfx.PlayReloadSFX(Vantor.WEAPONS.RIFLE);
        Assert.Equal(15000f / 44100f, reload.LastPlayDelay, 5);
    }

    [Fact]
    public void Five_deaths_in_one_frame_schedule_five_death_sounds_a_fifth_of_a_second_later()
    {
        using var rig = new RunRig();
        rig.Host.Step();
        var pool = new List<SfxItem>();
        // Three items for five deaths, so at least one item has to be counted more than once.
        for (int i = 0; i < 3; i++)
        {
            var e = new Entity($"Dead{i}");
            pool.Add(e.AddComponent<SfxItem>());
            rig.Scene.Add(e);
        }
        rig.Sfx.SFXZombieDead.AddRange(pool);
        for (int i = 0; i < 5; i++) rig.Sfx.PlaySFXZombieDead();
        // 0.18 seconds is just short of the 0.2 delay; the 0.05 added below brings it to 0.23,
        // just past it.
        rig.Host.RunSeconds(0.18f);
        Assert.Equal(0, pool.Sum(p => p.PlayCount));
        rig.Host.RunSeconds(0.05f);
        Assert.Equal(5, pool.Sum(p => p.PlayCount));
        // An empty pool is silent, not a fault.
        rig.Sfx.SFXZombieDead.Clear();
        rig.Sfx.PlaySFXZombieDead();
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(0, rig.Log.Errors);
    }
}
