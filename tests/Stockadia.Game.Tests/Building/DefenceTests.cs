/*
 * Checks the items a player builds, namely turrets, doors, walls, mines and shock fences, against
 * zombies on the real play map. Each test opens its own BuildWorld, which starts in EDIT mode, and
 * builds there first; most then start a wave, place zombies by hand with chosen health, and step
 * the host until something happens or a frame limit runs out. Limits are written as 60 frames
 * times seconds. Health is picked either to outlast the test or to run out at a known hit.
 */
using System.Numerics;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Platform;
using Stockadia.Platform.Navigation;
using Vantor;
using XGUITypes;

namespace Stockadia.Game.Tests.Building;

public class DefenceTests
{
    [Fact]
    public void A_turret_fires_from_the_heros_stock_idles_gun_down_when_it_is_dry_and_resumes_when_refilled()
    {
        using var w = new BuildWorld();
        var turretEntity = w.Build(3, 3, GameItems.TURRET_RIFLE);
        var turret = turretEntity.GetComponent<TurretSystem>()!;
        var gun = turret.WeaponClass!;
        var armory = Armory.API!;
        // The stock is emptied first, whatever it held, so that the 10 rounds added next are all
        // the turret can draw on and the shot count can be exact.
        armory.Reduce(WEAPONS.RIFLE, armory.GetTotal(WEAPONS.RIFLE));
        armory.Add(WEAPONS.RIFLE, 10);                     // one short magazine left in stock
        // With 10,000 health the zombie outlives all 40 shots, so the turret stops for want of
        // rounds and not of a target.
        var zombie = w.Zombie(turretEntity.Position + new Vector3(4f, 0, 0), health: 10_000f);

        Assert.True(w.Host.RunUntil(() => turret.Shots > 0, 60 * 20), "the turret never fired");
        // It empties its magazine, takes the last 10 rounds of the shared stock, and then has nothing left.
        Assert.True(w.Host.RunUntil(() => !turret.IsArmed, 60 * 40), $"stock {armory.GetTotal(WEAPONS.RIFLE)}, magazine {gun.CURRENT_BULLET_COUNT}");
        Assert.Equal(0, armory.GetTotal(WEAPONS.RIFLE));
        Assert.Equal(0, gun.CURRENT_BULLET_COUNT);
        int shots = turret.Shots;
        // The turret starts with a full magazine of 30 and loads the 10 from the stock, one round
        // for each shot.
        Assert.Equal(30 + 10, shots);
        w.Host.RunSeconds(1f);
        Assert.Equal(shots, turret.Shots);
        Assert.Equal(285f, turret.WeaponCursor!.LocalEulerAngles.X, 1);   // −75°, read back in 0..360
        Assert.True(zombie.Power < 10_000f);

        // Rounds bought (or picked up) bring it back.
        armory.Add(WEAPONS.RIFLE, 60);
        Assert.True(w.Host.RunUntil(() => turret.Shots > shots, 60 * 10), "the turret did not resume");
        Assert.True(turret.IsArmed);
    }

    [Fact]
    public void Items_wear_down_under_attack_break_at_exactly_zero_and_are_repaired_when_EDIT_mode_begins()
    {
        using var w = new BuildWorld();
        var door = w.Build(-2, 0, GameItems.DOOR_V1).GetComponent<DamagedObject>()!;
        var wall = w.Build(-2, 1, GameItems.BARRIER_V2).GetComponent<DamagedObject>()!;
        float full = door.POWER;
        GameManager.API!.NextWave();                     // a wave: zombies may hit it
        // Taking 70 % leaves 0.3 of full power, and the PowerSlide bar shows the same fraction as
        // its Z scale.
        door.OnDamageItem(full * 0.7f);
        Assert.Equal(full * 0.3f, door.POWER, 3);
        Assert.Equal(0.3f, door.Entity.Find("PowerSlide")!.LocalScale.Z, 3);
        ModeSwicher.API!.ChangeMode(GameModes.EDIT);     // the wave is over
        Assert.Equal(full, door.POWER);
        Assert.Equal(1f, door.Entity.Find("PowerSlide")!.LocalScale.Z, 3);

        // The zombies' own call does it too; a hit to exactly 0 breaks the item.
        wall.Entity.GetComponent<Stockadia.Game.Zombies.IDamageable>()!.OnDamageItem(wall.POWER);
        w.Host.RunFrames(1);
        Assert.False(wall.Entity.IsAlive);
        Assert.True(door.Entity.IsAlive);
    }

    [Fact]
    public void The_door_opens_for_a_hero_who_stays_a_second_and_closes_four_seconds_later_whatever_he_does()
    {
        using var w = new BuildWorld();
        var doorItem = w.Build(2, 0, GameItems.DOOR_V1);
        var door = doorItem.GetComponentInChildren<DoorSystem>()!;
        var hero = Stockadia.Game.Hero.Hero.API!.Entity;
        // The hero's starting place serves as the spot outside the door's reach.
        var outside = hero.Position;
        var inside = doorItem.Position + new Vector3(0, 0, -1.2f);

        // In and out within a second: nothing.
        hero.Position = inside; w.Host.RunSeconds(0.5f);
        hero.Position = outside; w.Host.RunSeconds(1f);
        Assert.False(door.IsOpen);

        hero.Position = inside;
        w.Host.RunSeconds(1.2f);
        Assert.True(door.IsOpen);
        // A count of one also shows that the short visit before did not open the door.
        Assert.Equal(1, w.LogCount("Open the door"));
        // The hero has now stood there for 5.2 s. The door opened after about 1 s and closes 4 s
        // later, at about 5 s, which leaves some 0.2 s to spare.
        w.Host.RunSeconds(4f);                           // he is still in the doorway
        Assert.False(door.IsOpen);
        // Zombies never get through: the gate carves the ground open or shut.
        Assert.False(doorItem.GetComponent<NavObstacle>() == null);
    }

    [Fact]
    public void A_mine_goes_off_once_under_the_first_zombie_and_frees_its_slot()
    {
        using var w = new BuildWorld();
        var mine = w.Build(3, 0, GameItems.MINE);
        var slot = w.Slot(3, 0);
        GameManager.API!.NextWave();
        var first = w.Zombie(mine.Position, health: 100f);
        // This zombie stands 1.2 to the side, so its damage shows that the blast reaches beyond
        // the zombie that set off the mine.
        var beside = w.Zombie(mine.Position + new Vector3(1.2f, 0, 0), health: 100f);
        Assert.True(w.Host.RunUntil(() => !mine.IsAlive, 60 * 10), "the mine never went off");
        // The wait outlasts the blast volume, so damage repeated on later contacts would already
        // show in the power checked below.
        w.Host.RunSeconds(1.5f);
        float blast = GameData.API!._GetWeaponData(WEAPONS.MINE)!.BULLET_DAMAGE;
        Assert.Equal(100f - blast, first.Power, 3);       // hit once, not once per contact
        Assert.Equal(100f - blast, beside.Power, 3);
        Assert.Null(slot.PlacedItem);
        Assert.Empty(w.Scene.FindAll<MineBlast>());       // the blast volume is gone after a second

        // A later zombie on the same spot meets nothing.
        var later = w.Zombie(mine.Position, health: 100f);
        w.Host.RunSeconds(3f);
        Assert.Equal(100f, later.Power);
    }

    [Fact]
    public void A_shock_fence_ticks_at_fixed_times_from_its_start_and_counts_its_kills()
    {
        using var w = new BuildWorld();
        var fence = w.Build(-3, 2, GameItems.BARRIER_V3).GetComponentInChildren<DamageSystem>()!;
        Assert.Equal(1, fence.Ticks);                    // one tick at once
        // Ticks fall at 0, 1 and 2 times Range, and stopping at 2.5 keeps the check midway between
        // the third and the fourth, clear of rounding.
        w.Host.RunSeconds(fence.Range * 2.5f);
        Assert.Equal(3, fence.Ticks);                    // 0, Range, 2 Range
        GameManager.API!.NextWave();
        // Health of 2.5 ticks means that two ticks leave half a tick's worth and the third kills,
        // so the fence has to hit repeatedly to earn its kill.
        var z = w.Zombie(fence.Entity.Position + new Vector3(0, 0, 0.7f), health: fence.DamageVal * 2.5f);
        Assert.True(w.Host.RunUntil(() => z.IsDead, 60 * 12), $"power {z.Power}");
        Assert.Equal(1, BuildStats.ItemKills);
    }

    [Fact]
    public void Zombies_go_for_a_door_wear_it_down_and_break_it_which_opens_its_ground_again()
    {
        using var w = new BuildWorld();
        var door = w.Build(3, 0, GameItems.DOOR_V1);
        var power = door.GetComponent<DamagedObject>()!;
        float full = power.POWER;
        // The version is read once the door stands, so the change found at the end is not the one
        // made by building it.
        int version = Stockadia.Platform.Navigation.Navigation.Version;
        GameManager.API!.NextWave();                     // the door joins the zombies' targets
        // Six zombies line up 3 in front of the door, from x -3 to +3 in steps of 1.2, with enough
        // health to last through the siege.
        for (int i = 0; i < 6; i++)
            w.Zombie(door.Position + new Vector3(-3f + i * 1.2f, 0, 3f), health: 10_000f, damage: 15f);
        Assert.True(w.Host.RunUntil(() => power.POWER < full, 60 * 30), "no zombie hit the door");
        Assert.True(w.Host.RunUntil(() => !door.IsAlive, 60 * 60), $"the door held at {power.POWER}");
        Assert.Null(w.Slot(3, 0).PlacedItem);
        Assert.Equal(1, BuildStats.ItemsLost);
        Assert.NotEqual(version, Stockadia.Platform.Navigation.Navigation.Version);  // its carve is gone
    }

    [Fact]
    public void A_dead_zombie_leaves_the_turrets_the_fences_and_the_heros_aim_lists_the_frame_it_dies()
    {
        using var w = new BuildWorld();
        var turret = w.Build(1, 2, GameItems.TURRET_RIFLE).GetComponent<TurretSystem>()!;
        var fence = w.Build(0, 2, GameItems.BARRIER_V3).GetComponentInChildren<DamageSystem>()!;
        // A large stock keeps the turret firing through all the waits, so a halt after the kill
        // could not be put down to empty guns.
        Armory.API!.Add(WEAPONS.RIFLE, 500);
        GameManager.API!.NextWave();
        GameManager.API.ZombieCreatorTool!.CancelInvoke();  // the wave's own zombies stay away
        // Order matters here: this zombie gets 3 s alone to rise and become the turret's entry 0,
        // before the second one appears beside it.
        var dead = w.Zombie(fence.Entity.Position + new Vector3(0, 0, 0.7f), health: 10_000f);
        w.Host.RunSeconds(3f);                             // risen: the first in every list
        var live = w.Zombie(fence.Entity.Position + new Vector3(1.5f, 0, 0.7f), health: 10_000f);
        w.Host.RunSeconds(3f);
        var aim = Stockadia.Game.Hero.Hero.API!.AutoAimSystem!;
        var collider = dead.AimCollider!;
        Assert.Same(collider, turret.TargetZombies[0]);
        Assert.Contains(collider, fence.TargetZombies);
        // The test does not insist that the hero's aim reaches this spot, so it only notes whether
        // the zombie was listed; the check after the kill accepts either that or an empty list.
        bool heroSawIt = aim.aimList.Contains(collider);

        // The hit is far beyond 10,000 health, so the zombie dies at once and the single frame
        // that follows is all the lists get to drop it.
        dead.OnHitBullet(1e9f);
        w.Host.RunFrames(1);
        Assert.DoesNotContain(collider, turret.TargetZombies);
        Assert.DoesNotContain(collider, fence.TargetZombies);
        Assert.DoesNotContain(collider, aim.aimList);
        Assert.True(heroSawIt || aim.aimList.Count == 0);

        // The turret turns to the live zombie at once, long before the corpse sinks away.
        float before = live.Power;
        // Shots are counted from after the kill, and the corpse is still there at the end, so the
        // new shots cannot have waited for its removal.
        int shots = turret.Shots;
        w.Host.RunSeconds(2f);
        Assert.True(turret.Shots > shots, "the turret stopped firing");
        Assert.True(live.Power < before, "the live zombie took no shot");
        Assert.True(dead.Entity.IsAlive);                 // the corpse still lies there
    }
}
