/*
 * Checks how shots turn into damage: single-hit rays, pellets, piercing shots and the rocket's
 * blast volume. Zombie, Wall and Gun lay out targets at known distances in a world without a hero,
 * a few frames let them settle, and the shot is then fired directly. Results are read from each
 * zombie's Power. A piercing shot deals full damage to its first zombie, half to its second and
 * none to its third, counting across all of its rays. Zombie and Wall also serve other test
 * classes.
 */
using System.Numerics;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Hero;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Physics;
using Vantor;

namespace Stockadia.Game.Tests.Heroes;

public class ShotResolutionTests
{
    /// <summary>A zombie body: root collider for rays, a child aim collider for volumes, both tagged.</summary>
    internal static ZombiePlayData Zombie(Scene s, string name, Vector3 at, float power = 100f)
    {
        var root = s.CreateEntity(name);
        root.Tag = "ZOMBIE";
        root.Position = at;
        // Like a real zombie, it moves by its agent, which makes its colliders movers for the volumes.
        root.AddComponent<Stockadia.Platform.Navigation.NavAgent>(a => a.IsStopped = true);
        // The box reaches from the root's feet to 1.8, so a ray fired level at height 1 meets it.
        root.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.8f, 1.8f, 0.8f); b.Center = new Vector3(0, 0.9f, 0); });
        // The layer keeps this sphere out of the shooting rays; otherwise one zombie could be hit
        // twice by the same ray.
        var aim = new Entity("AimCollider") { Tag = "ZOMBIE", Layer = Layers.IgnoreRaycast };
        aim.SetParent(root, false);
        aim.LocalPosition = new Vector3(0, 1f, 0);
        aim.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
        return root.AddComponent<ZombiePlayData>(z => { z.MaxPower = power; z.Power = power; });
    }

    internal static Entity Wall(Scene s, Vector3 at)
    {
        var wall = s.CreateEntity("Wall");
        wall.Position = at;
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 3, 0.3f));
        return wall;
    }

    /// <summary>
    /// Makes one ray cursor per yaw, or a single one straight ahead when none is given. Cursors are
    /// children of the gun, so moving the gun afterwards moves its rays too.
    /// </summary>
    private static BulletRaycast Gun(Scene s, float damage, params float[] yaws)
    {
        var e = s.CreateEntity("TestGun");
        e.Position = new Vector3(0, 1f, 0);
        var r = e.AddComponent<BulletRaycast>(x => { x.BulletDamage = damage; x.WeaponDistance = 40f; x.ShootMask = HeroRig.ShootMask; });
        foreach (var yaw in yaws.Length == 0 ? new[] { 0f } : yaws)
        {
            var c = new Entity("Cursor");
            c.SetParent(e, false);
            c.LocalRotation = Rotations.Yaw(yaw);
            r.rayCursors.Add(c);
        }
        return r;
    }

    [Fact]
    public void A_single_hit_ray_damages_the_nearest_zombie_and_a_wall_in_front_absorbs_it()
    {
        // Two separate lanes: at x 0 two zombies stand in a row, at x 10 a wall at z 4 covers the
        // zombie at z 8. The second gun is built at x 0 and then moved across.
        ZombiePlayData? near = null, far = null, hidden = null; BulletRaycast? gun = null, blocked = null;
        using var w = new CombatWorld(s =>
        {
            near = Zombie(s, "Near", new Vector3(0, 0, 5));
            far = Zombie(s, "Far", new Vector3(0, 0, 9));
            gun = Gun(s, 30f);
            hidden = Zombie(s, "Hidden", new Vector3(10, 0, 8));
            Wall(s, new Vector3(10, 1, 4));
            blocked = Gun(s, 30f);
            blocked.Entity.Position = new Vector3(10, 1, 0);
        }, withHero: false, withHud: false);
        w.Frames(2);

        Assert.True(gun!.IsTargetValid());
        gun.RunBulletRaycast();
        Assert.Equal(70f, near!.Power);
        Assert.Equal(100f, far!.Power);

        Assert.False(blocked!.IsTargetValid());
        blocked.RunBulletRaycast();
        Assert.Equal(100f, hidden!.Power);
    }

    [Fact]
    public void Nothing_within_range_deals_nothing_and_PassRaycast_keeps_only_the_aim_test()
    {
        ZombiePlayData? z = null; BulletRaycast? gun = null;
        using var w = new CombatWorld(s => { z = Zombie(s, "Z", new Vector3(0, 0, 30)); gun = Gun(s, 10f); }, withHero: false, withHud: false);
        w.Frames(2);
        // Replaces the distance set by the Gun helper. The zombie at 30 is out of reach at 20 and
        // within reach at 40.
        gun!.WeaponDistance = 20f;
        Assert.False(gun.IsTargetValid());
        gun.RunBulletRaycast();
        Assert.Equal(100f, z!.Power);

        gun.WeaponDistance = 40f;
        // With PassRaycast set the aim test still finds the zombie, but neither kind of shot deals
        // damage.
        gun.PassRaycast = true;
        Assert.True(gun.IsTargetValid());
        gun.RunBulletRaycast();
        gun.RunBulletRaycast_Sniper();
        Assert.Equal(100f, z.Power);
    }

    [Fact]
    public void Five_pellets_on_one_zombie_deal_five_times_the_damage()
    {
        ZombiePlayData? z = null; BulletRaycast? gun = null;
        // At 4 degrees the outer rays are about 0.25 off centre at the zombie's front, inside its
        // half width of 0.4, so all five hit: 1000 − 60 = 940.
        using var w = new CombatWorld(s => { z = Zombie(s, "Z", new Vector3(0, 0, 4), 1000f); gun = Gun(s, 12f, 0, -2, 2, -4, 4); }, withHero: false, withHud: false);
        w.Frames(2);
        gun!.RunBulletRaycast();
        Assert.Equal(1000f - 5 * 12f, z!.Power);
    }

    [Fact]
    public void A_piercing_shot_through_three_zombies_and_a_wall_damages_two_at_full_and_half()
    {
        var zs = new List<ZombiePlayData>(); BulletRaycast? gun = null;
        using var w = new CombatWorld(s =>
        {
            // The wall stands before all three zombies to show that piercing rays take no account
            // of it, neither stopping there nor counting it as a hit.
            Wall(s, new Vector3(0, 1, 2));
            for (int i = 0; i < 3; i++) zs.Add(Zombie(s, $"Z{i}", new Vector3(0, 0, 5 + 3 * i)));
            gun = Gun(s, 40f);
        }, withHero: false, withHud: false);
        w.Frames(2);
        // The expected order is taken from the same ray query and not from distance, because
        // RaycastAll does not promise sorted hits. The first zombie loses 40, the second 20.
        var order = Physics.RaycastAll(gun!.rayCursors[0].Position, gun.rayCursors[0].Forward, 40f, HeroRig.ShootMask)
            .Where(h => h.Tag == "ZOMBIE").Select(h => h.Entity.GetComponent<ZombiePlayData>()).ToList();
        Assert.Equal(3, order.Count);

        gun.RunBulletRaycast_Sniper();

        Assert.Equal(60f, order[0]!.Power);
        Assert.Equal(80f, order[1]!.Power);
        Assert.Equal(100f, order[2]!.Power);
    }

    [Fact]
    public void With_several_piercing_rays_the_count_runs_on_across_rays_and_skips_exactly_the_third()
    {
        var zs = new List<ZombiePlayData>(); BulletRaycast? gun = null;
        using var w = new CombatWorld(s =>
        {
            // Two zombies on each of two rays: hits 1, 2 on the first ray; 3 (skipped, ends that ray) on the second.
            zs.Add(Zombie(s, "A1", new Vector3(0, 0, 5)));
            zs.Add(Zombie(s, "A2", new Vector3(0, 0, 8)));
            gun = Gun(s, 60f, 0, 30);
            // The same yaw as the second cursor, so both B zombies stand on that ray and clear of
            // the first.
            var dir = Vector3.Transform(Vector3.UnitZ, Rotations.Yaw(30));
            zs.Add(Zombie(s, "B1", dir * 6));
            zs.Add(Zombie(s, "B2", dir * 12));
        }, withHero: false, withHud: false);
        w.Frames(2);
        gun!.RunBulletRaycast_Sniper();
        // Losses are sorted because it is not fixed which zombie on the first ray counts as hit 1.
        // Only the set matters: 60 in full, 30 at half, and two unhurt.
        var hurt = zs.Select(z => 100f - z.Power).OrderByDescending(d => d).ToArray();
        Assert.Equal(new[] { 60f, 30f, 0f, 0f }, hurt);
    }

    [Fact]
    public void A_blast_hits_zombies_inside_and_arriving_within_its_second_with_the_damage_current_at_its_start()
    {
        ZombiePlayData? inside = null, early = null, late = null;
        using var w = new CombatWorld(s =>
        {
            inside = Zombie(s, "Inside", new Vector3(0, 0, 0), 1000f);
            early = Zombie(s, "Early", new Vector3(20, 0, 0), 1000f);
            late = Zombie(s, "Late", new Vector3(-20, 0, 0), 1000f);
        }, withHero: false, withHud: false);
        w.Frames(1);
        // Set before the blast exists, so 150 is the damage it picks up; the later change to 999
        // must not reach it.
        GameData.API!.WeaponUpgrade(WEAPONS.ROCKET, new UpStep { BULLET_DAMAGE = 150f });
        var blast = w.Scene.CreateEntity("Blast");
        // With a radius of 3 only the zombie at the origin is inside; the other two wait 20 units
        // away until they are moved.
        blast.AddComponent<SphereCollider>(c => { c.Radius = 3f; c.IsTrigger = true; });
        var trigger = blast.AddComponent<RocketTrigger>(r => r.WEAPONS_TYPE = WEAPONS.ROCKET);
        w.Frames(2);
        GameData.API.WeaponUpgrade(WEAPONS.ROCKET, new UpStep { BULLET_DAMAGE = 999f });
        Assert.Equal(150f, trigger.Damage);
        Assert.Equal(850f, inside!.Power);

        // With the frames before and after it, this comes to about 0.93 seconds, so Early enters
        // just before the blast's second is up.
        w.Seconds(0.85f);
        early!.Entity.Position = new Vector3(1, 0, 0);
        w.Frames(3);
        Assert.Equal(850f, early.Power);

        // Now well past one second: the blast is gone, and Late, moved to the same distance as
        // Early was, takes no damage.
        w.Seconds(0.3f);
        Assert.False(blast.IsAlive);
        late!.Entity.Position = new Vector3(-1, 0, 0);
        w.Frames(3);
        Assert.Equal(1000f, late.Power);
        Assert.Equal(850f, inside.Power);        // hit once only
    }
}
