/*
 * Checks which zombie the hero's aim pivot follows and which range volumes are switched on.
 * Zombies enter aimList through AddZombie or by walking into a volume, and the pivot follows the
 * first entry while frames run. With the list empty, IsShoot is false and the pivot goes back to
 * its rest position, which a weapon change can replace. The volumes depend on both the selected
 * weapon and the game mode.
 */
using System.Numerics;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Platform;
using Vantor;

namespace Stockadia.Game.Tests.Heroes;

public class AutoAimTests
{
    /// <summary>
    /// A bare tagged entity with no collider or play data added, so tests using it put it into the
    /// list themselves.
    /// </summary>
    private static Entity Zombie(CombatWorld w, string name, Vector3 at)
    {
        var z = w.Scene.CreateEntity(name);
        z.Tag = "ZOMBIE";
        z.Position = at;
        return z;
    }

    [Fact]
    public void The_pivot_stays_on_the_first_zombie_in_until_it_dies_then_moves_on_a_frame_later()
    {
        using var w = new CombatWorld();
        var aim = w.Hero.AutoAimSystem!;
        var pivot = aim.AimPivot!;
        // Rest is kept as a local position, while following a zombie is compared in world
        // positions.
        var rest = pivot.LocalPosition;
        Assert.False(aim.IsShoot());

        var a = Zombie(w, "A", new Vector3(5, 1, 10));
        var b = Zombie(w, "B", new Vector3(1, 1, 3));   // nearer, but later
        aim.AddZombie(a);
        aim.AddZombie(b);
        w.Frames(1);
        Assert.True(aim.IsShoot());
        Assert.Equal(a.Position, pivot.Position);

        // The pivot is compared again after the zombie moves, so it has to track the target and
        // not just jump to it once.
        a.Position = new Vector3(6, 1, 9);
        w.Frames(1);
        Assert.Equal(a.Position, pivot.Position);

        var held = pivot.Position;
        Entity.Destroy(a);                 // between frames: gone at once
        w.Frames(1);                       // the dead entry is dropped; the pivot does not move
        Assert.Equal(held, pivot.Position);
        w.Frames(1);
        Assert.Equal(b.Position, pivot.Position);

        aim.ExitZombie(b);
        w.Frames(1);
        Assert.Equal(rest, pivot.LocalPosition);
        Assert.False(aim.IsShoot());
    }

    [Fact]
    public void Exit_removes_only_the_first_of_duplicate_entries()
    {
        using var w = new CombatWorld();
        var aim = w.Hero.AutoAimSystem!;
        var a = Zombie(w, "A", Vector3.One);
        aim.AddZombie(a);
        aim.AddZombie(a);
        aim.ExitZombie(a);
        // Two adds leave two entries and one exit takes away one, so each add needs its own exit
        // to empty the list.
        Assert.Single(aim.aimList);
    }

    [Fact]
    public void Only_the_selected_weapons_volumes_are_active_and_EDIT_switches_them_all_off()
    {
        using var w = new CombatWorld();
        var aim = w.Hero.AutoAimSystem!;
        // A local function, so every call reads the volumes afresh after the latest weapon or mode
        // change.
        string[] Active() => aim.AimTriggers.Where(t => t.ActiveSelf).Select(t => t.Name).ToArray();

        w.Hero.ChangeWeapon(WEAPONS.SNIPER);
        Assert.Equal(new[] { "AimRange_" + w.Weapon(WEAPONS.SNIPER).AUTO_AIM }, Active());

        aim.AddZombie(Zombie(w, "A", Vector3.One));
        w.Hero.ChangeWeapon(WEAPONS.SNIPER);
        Assert.True(aim.IsShoot());        // the same type again keeps what its volumes hold

        ModeSwicher.API!.ChangeMode(GameModes.EDIT);
        Assert.Empty(Active());
        ModeSwicher.API.ChangeMode(GameModes.ATTACK);
        // Returning to ATTACK brings back the sniper's volume without another weapon change, so
        // the selection outlasts EDIT mode.
        Assert.Equal(new[] { "AimRange_" + w.Weapon(WEAPONS.SNIPER).AUTO_AIM }, Active());
    }

    [Fact]
    public void A_weapon_change_while_aiming_makes_that_spot_the_new_rest_position()
    {
        using var w = new CombatWorld();
        var aim = w.Hero.AutoAimSystem!;
        var z = Zombie(w, "Z", new Vector3(3, 1, 6));
        aim.AddZombie(z);
        w.Frames(1);
        // Read while the pivot sits on the zombie; the weapon change then takes this spot as
        // RestPosition.
        var local = aim.AimPivot!.LocalPosition;
        w.Hero.ChangeWeapon(WEAPONS.RIFLE);
        Assert.Equal(local, aim.RestPosition);
    }

    [Fact]
    public void A_zombie_walking_into_range_is_listed_by_its_aim_collider_and_leaves_the_list_when_it_dies()
    {
        Stockadia.Game.Zombies.ZombiePlayData? z = null;
        // The callback fills z while the world is being built. The zombie starts 60 units away,
        // which is out of range, so the list is empty at first.
        using var w = new CombatWorld(s => z = ShotResolutionTests.Zombie(s, "Walker", new Vector3(0, 0, 60), 10f));
        var aim = w.Hero.AutoAimSystem!;
        w.Frames(2);
        Assert.False(aim.IsShoot());
        z!.Entity.Position = new Vector3(0, 0, 6);
        // The new position takes effect through the frames that follow; this test never calls
        // AddZombie.
        w.Frames(3);
        var listed = Assert.Single(aim.aimList);
        Assert.Equal("AimCollider", listed.Name);
        Assert.Equal(listed.Position, aim.AimPivot!.Position);

        Entity.Destroy(listed);            // what a zombie's death does to its aim collider
        w.Frames(2);
        Assert.False(aim.IsShoot());
        Assert.Equal(aim.RestPosition, aim.AimPivot.LocalPosition);
    }
}
