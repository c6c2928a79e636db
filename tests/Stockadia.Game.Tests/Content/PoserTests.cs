/*
 * Checks how the hero and zombie posers turn animator parameters into bone positions over time.
 * Each test spawns a copy into a ContentWorld, sets bools or floats on the Animator, lets
 * simulated seconds pass so blends can settle, and then measures entities or compares snapshots of
 * bone rotations. The waits are part of the tests: a new zombie spends its first two seconds
 * emerging, and a snapshot taken during a blend would mix two poses. The last test compares only
 * the shared controller and runs no frames.
 */
using Stockadia.Game.Zombies;
using System.Numerics;
using Stockadia.Game.Content;
using Stockadia.Platform;
using Stockadia.Platform.Animation;
using Vantor;

namespace Stockadia.Game.Tests.Content;

public class PoserTests
{
    /// <summary>
    /// Takes the first entity of each bone, which for arms means the first body variant's chain.
    /// Rotations are local, so moving or turning the whole model does not count as a change of
    /// pose.
    /// </summary>
    private static Quaternion[] Snapshot(Entity root)
    {
        var rig = root.GetComponent<HumanoidRig>()!;
        return rig.Bones.Select(b => b[0].LocalRotation).ToArray();
    }

    /// <summary>The largest angle (degrees) between two snapshots of the same bones.</summary>
    private static float Change(Quaternion[] a, Quaternion[] b) =>
        a.Zip(b, (x, y) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(x, y)), 0f, 1f)) * Rotations.Rad2Deg).Max();

    /// <summary>
    /// The components are summed because one NaN or infinity makes the whole sum non-finite, so one
    /// test covers them all.
    /// </summary>
    private static void AssertFinite(Entity root)
    {
        foreach (var e in root.SelfAndDescendants())
        {
            var q = e.LocalRotation; var p = e.LocalPosition;
            Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W) && float.IsFinite(p.X + p.Y + p.Z), $"{e.Name} is not finite");
        }
    }

    [Fact]
    public void The_hero_holds_each_weapon_kind_with_both_hands_on_its_grips()
    {
        using var w = new ContentWorld();
        var hero = w.Spawn(Models.Hero());
        var anim = hero.GetComponent<Animator>()!;
        var look = hero.GetComponent<HeroLook>()!;
        var seen = new List<Vector3>();
        // Pairs each weapon with its animator parameter. SNIPER and RIFLE share one stance, and
        // the machine gun's parameter is spelt MACHINGUN, so neither name can be derived from the
        // enum.
        foreach (var (kind, stance) in new[] { (WEAPONS.GUN, "GUN"), (WEAPONS.SHOTGUN, "SHOTGUN"), (WEAPONS.SNIPER, "RIFLE"),
                                               (WEAPONS.RIFLE, "RIFLE"), (WEAPONS.ROCKET, "ROCKET"), (WEAPONS.MACHINEGUN, "MACHINGUN") })
        {
            // Sets the wanted stance and clears the others in one pass, so two stances are never
            // on together when frames run.
            foreach (var s in HeroPoser.StanceParams) anim.SetBool(s, s == stance);
            look.ShowWeapon(kind);
            w.Seconds(1f);
            var weapon = look.Weapon(kind)!;
            var handR = hero.Find("Hand_R")!.Position; var handL = hero.Find("Hand_L")!.Position;
            // The right hand must be within 3 cm of its grip; the left is allowed 8 cm.
            Assert.True(Vector3.Distance(handR, weapon.Find("GripR")!.Position) < 0.03f, $"{kind}: right hand off the grip");
            Assert.True(Vector3.Distance(handL, weapon.Find("GripL")!.Position) < 0.08f, $"{kind}: left hand off the grip");
            // The weapon points forward, at chest-to-head height.
            var muzzle = weapon.Find("Muzzle")!.Position;
            Assert.True(muzzle.Z > weapon.Position.Z + 0.1f && muzzle.Y is > 0.9f and < 1.8f, $"{kind}: muzzle at {muzzle}");
            seen.Add(look.WeaponSocket!.LocalPosition);
            AssertFinite(hero);
        }
        // Six weapons use five stances, and at least four of the socket positions must differ.
        Assert.True(seen.Distinct().Count() >= 4, "stances should place the weapon differently");
    }

    [Fact]
    public void The_hero_walks_from_the_blend_floats_and_drops_the_weapon_to_reload()
    {
        using var w = new ContentWorld();
        var hero = w.Spawn(Models.Hero());
        var anim = hero.GetComponent<Animator>()!;
        anim.SetBool("RIFLE", true);
        hero.GetComponent<HeroLook>()!.ShowWeapon(WEAPONS.RIFLE);
        w.Seconds(1f);
        var idle = Snapshot(hero);
        var legL = hero.Find("UpperLeg_L")!;
        var socket = hero.Find("WeaponSocket")!;
        // Kept from the settled aim, to show later that the weapon leaves this place for the
        // reload and returns to within 1 cm.
        var aimPos = socket.LocalPosition;

        anim.SetFloat("posY", 1f);
        var forward = new List<float>();
        for (int i = 0; i < 60; i++) { w.Host.Step(); forward.Add(legL.LocalRotation.X); }
        // These are quaternion components, not degrees: for a leg turning about X alone, a span of
        // 0.2 around rest is a swing of roughly 23 degrees.
        Assert.True(forward.Max() - forward.Min() > 0.2f, "legs should swing when walking forward");

        anim.SetFloat("posY", 0f); anim.SetFloat("posX", 1f);
        var sideways = new List<float>();
        for (int i = 0; i < 60; i++) { w.Host.Step(); sideways.Add(legL.LocalRotation.Z); }
        Assert.True(sideways.Max() - sideways.Min() > 0.1f, "legs should swing sideways when strafing");

        anim.SetFloat("posX", 0f);
        anim.SetBool("RELOAD", true);
        w.Seconds(0.6f);
        Assert.True(Vector3.Distance(socket.LocalPosition, aimPos) > 0.1f, "the weapon should come down to reload");
        anim.SetBool("RELOAD", false);
        // Returning is given more time than going down, as the comparison with the idle pose
        // allows only 3 degrees on any bone.
        w.Seconds(1.5f);
        Assert.True(Vector3.Distance(socket.LocalPosition, aimPos) < 0.01f);
        Assert.True(Change(idle, Snapshot(hero)) < 3f, "back at the idle aim once walking and reload end");
        AssertFinite(hero);
    }

    [Fact]
    public void Every_zombie_parameter_moves_the_bones_away_from_the_idle_pose()
    {
        using var w = new ContentWorld();
        var z = w.Spawn(Models.Zombie(ZOMBIE_TYPE.MAN));
        var anim = z.GetComponent<Animator>()!;
        var poser = z.GetComponent<ZombiePoser>()!;
        w.Seconds(2.5f); // past the emergence the state machine starts with
        Assert.Equal(ZombieStates.Idle, anim.CurrentStateName());
        var idle = Snapshot(z);
        var poses = new Dictionary<string, Quaternion[]>();
        foreach (var p in ZombieStates.Gaits.Concat(ZombieStates.Attacks).Concat(ZombieStates.Damages).Append("SCREAM"))
        {
            anim.SetBool(p, true);
            // Attacks run twice as long as the other animations before the snapshot is taken.
            w.Seconds(p.StartsWith("ATTACK") ? 1.2f : 0.6f);
            Assert.Equal(p, poser.Showing);
            Assert.Equal(p, anim.CurrentStateName());
            poses[p] = Snapshot(z);
            Assert.True(Change(idle, poses[p]) > 15f, $"{p} barely moves the zombie");
            AssertFinite(z);
            // Each bool is dropped and given a second to fade, so the next animation does not
            // start from the remains of this one.
            anim.SetBool(p, false);
            w.Seconds(1f);
        }
        // Each animation is its own: no two leave the body in the same pose.
        var names = poses.Keys.ToArray();
        // Compares each pair once. At least one bone must differ by more than 5 degrees, so two
        // animations may share most of their pose.
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
                Assert.True(Change(poses[names[i]], poses[names[j]]) > 5f, $"{names[i]} looks like {names[j]}");
    }

    [Fact]
    public void The_four_deaths_fall_differently_to_the_ground_and_stay_there()
    {
        var ends = new List<Vector3>();
        foreach (var death in ZombieStates.Deaths)
        {
            // A death cannot be undone, so each one gets a new world and a new zombie.
            using var w = new ContentWorld();
            var z = w.Spawn(Models.Zombie(ZOMBIE_TYPE.BIGMAN));
            var anim = z.GetComponent<Animator>()!;
            w.Seconds(0.5f);
            anim.SetBool("WALK01", true);
            // The death is set half a second in, while the zombie is still emerging and with a
            // walk switched on, so it has to win over both.
            anim.SetBool(death, true);
            w.Seconds(2.5f);
            var hips = z.Find("Hips")!;
            Assert.True(hips.Position.Y < 0.45f, $"{death}: hips still at {hips.Position.Y}");
            var head = z.Find("Head")!;
            Assert.True(head.Position.Y < 0.9f, $"{death}: head still at {head.Position.Y}");
            anim.SetBool(death, false); // a death is final even when the bool drops
            w.Seconds(1f);
            // Checked again a second after the bool was dropped: the body must still be down and
            // the poser must still report it dead.
            Assert.True(hips.Position.Y < 0.45f && z.GetComponent<ZombiePoser>()!.IsDead);
            ends.Add(head.Position - new Vector3(0, 0, 0));
            AssertFinite(z);
        }
        for (int i = 0; i < ends.Count; i++)
            for (int j = i + 1; j < ends.Count; j++)
                Assert.True(Vector3.Distance(ends[i], ends[j]) > 0.3f, $"DEATH0{i + 1} and DEATH0{j + 1} end alike");
    }

    [Fact]
    public void A_zombie_rises_from_below_the_ground_within_two_seconds_and_its_gait_follows_the_playback_speed()
    {
        using var w = new ContentWorld();
        var z = w.Spawn(Models.Zombie(ZOMBIE_TYPE.FEMALE));
        var poser = z.GetComponent<ZombiePoser>()!;
        var anim = z.GetComponent<Animator>()!;
        var head = z.Find("Head")!;
        w.Seconds(0.2f);
        Assert.Equal(ZombieStates.EmergeState, anim.CurrentStateName());
        Assert.Equal(ZombieStates.EmergeState, poser.Showing);
        Assert.True(head.Position.Y < 0.3f, $"head at {head.Position.Y} right after emerging began");
        // This brings the clock to 1.9 s, just before the emergence ends; the next 0.2 s step
        // takes it to 2.1 s, just past it.
        w.Seconds(1.7f);
        Assert.Equal(ZombieStates.EmergeState, anim.CurrentStateName());
        w.Seconds(0.2f);
        Assert.Equal(ZombieStates.Idle, anim.CurrentStateName()); // the state machine leaves it by itself at 2 s
        // The state has already changed to idle, but the body gets a little longer to finish
        // rising before its height is measured.
        w.Seconds(0.4f);
        Assert.True(head.Position.Y > 1.2f, $"head at {head.Position.Y} after the emergence");

        anim.SetBool("WALK02", true);
        anim.Speed = 0f;
        // Waits before the snapshot so that any change towards the walk has settled and only a
        // moving gait could alter the pose.
        w.Seconds(1f);
        var frozen = Snapshot(z);
        w.Seconds(0.5f);
        Assert.True(Change(frozen, Snapshot(z)) < 0.5f, "no gait phase advances at playback speed 0");
        // Raising the speed with the same bool still set must start the bones moving again.
        anim.Speed = 1.5f;
        w.Seconds(0.5f);
        Assert.True(Change(frozen, Snapshot(z)) > 3f);
    }

    [Fact]
    public void The_gallery_the_title_screen_and_the_map_play_the_one_zombie_state_machine()
    {
        // The Gallery and the title screen show Models.Zombie; the map's spawner copies the templates.
        var shown = Enum.GetValues<ZOMBIE_TYPE>().Select(t => Models.Zombie(t).GetComponentInChildren<Animator>(true)!.Controller);
        var played = ZombieTemplates.Ordinary().Concat(ZombieTemplates.Bosses()).Select(t => t.GetComponentInChildren<Animator>(true)!.Controller);
        // Same compares references, so a controller built separately with equal states would fail.
        // This keeps a change to the state machine from reaching only some of the places that show
        // zombies.
        Assert.All(shown.Concat(played), c => Assert.Same(ZombieAnimation.Shared, c));
    }
}
