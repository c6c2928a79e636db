/*
 * Checks ray casts, trigger and collision callbacks, rigid bodies and the character controller in
 * small scenes built for one test each. A test fills a scene in the TestWorld callback through the
 * Wall, Zombie and SilentAim helpers, runs frames or seconds, changes entities and looks at rays,
 * positions or a journal. ContactProbe turns callbacks into short strings, and a test gives its
 * probes one shared list, so the order across listeners can be checked too. Journals are cleared
 * between phases, since many assertions compare the whole list, and later phases often build on
 * the state earlier ones left.
 */
using System.Numerics;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;

namespace Stockadia.Platform.Tests.Physics;

/// <summary>Writes trigger and collision callbacks into a journal.</summary>
internal sealed class ContactProbe : Component
{
    /// <summary>
    /// A probe starts with a list of its own; tests put their shared list here in the AddComponent
    /// callback, before any contact can be written to the wrong one.
    /// </summary>
    public List<string> Journal = new();
    /// <summary>
    /// The listener's name comes first and the sign gives the kind: "T+Z" is T hearing Z enter,
    /// "T-Z" hearing it leave, "T!Z" a collision. When both sides listen, one meeting leaves two
    /// entries.
    /// </summary>
    protected override void OnTriggerEnter(ContactInfo other) => Journal.Add($"{Name}+{other.Entity.Name}");
    protected override void OnTriggerExit(ContactInfo other) => Journal.Add($"{Name}-{other.Entity.Name}");
    protected override void OnCollisionEnter(ContactInfo other) => Journal.Add($"{Name}!{other.Entity.Name}");
}

/// <summary>
/// The expected numbers come from half sizes: Y is up, and a floor is a slab 1 thick centred at y
/// -0.5, so its top is at y 0.
/// </summary>
public class PhysicsTests
{
    /// <summary>
    /// Makes a box with neither a NavAgent nor a Rigidbody, which the world treats as still. The
    /// position is the middle of the box: at y 1 with height 2 it stands from 0 to 2. Tests turn it
    /// into a volume by setting IsTrigger afterwards.
    /// </summary>
    private static Entity Wall(Scene s, string name, Vector3 pos, Vector3 size, string tag = "Untagged")
    {
        var e = s.CreateEntity(name);
        e.Tag = tag;
        e.Position = pos;
        e.AddComponent<BoxCollider>(b => b.Size = size);
        return e;
    }

    /// <summary>
    /// The position is at the feet: the box is centred 0.9 up and 1.8 high, so it spans y 0 to 1.8
    /// and a ray at y 1 crosses it. Its sides are 0.3 from the position.
    /// </summary>
    private static Entity Zombie(Scene s, string name, Vector3 pos)
    {
        var e = s.CreateEntity(name);
        e.Tag = "ZOMBIE";
        e.Position = pos;
        // The agent makes this a mover; it is stopped so that the zombie goes only where the test
        // puts it.
        e.AddComponent<NavAgent>(a => a.IsStopped = true);
        e.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.6f, 1.8f, 0.6f); b.Center = new Vector3(0, 0.9f, 0); });
        return e;
    }

    /// <summary>
    /// All targets stand on one line along +Z, so each assertion is decided by what is skipped and
    /// by which front face comes first.
    /// </summary>
    [Fact]
    public void Ray_casts_find_the_nearest_hit_or_all_hits_and_skip_masked_layers_and_triggers()
    {
        using var w = new TestWorld(s =>
        {
            Zombie(s, "z1", new Vector3(0, 0, 5));
            Zombie(s, "z2", new Vector3(0, 0, 8));
            Wall(s, "wall", new Vector3(0, 1, 12), new Vector3(4, 2, 0.5f));
            Zombie(s, "z3", new Vector3(0, 0, 15));
            var trig = Wall(s, "range", new Vector3(0, 1, 2), new Vector3(2, 2, 2));
            // This volume spans z 1 to 3, in front of everything else, so a ray that did not skip
            // triggers would stop here first.
            trig.GetComponent<BoxCollider>()!.IsTrigger = true;
            var ignored = Wall(s, "ghost", new Vector3(0, 1, 3.5f), new Vector3(1, 1, 0.2f));
            // The ghost is solid and nearer than z1, so only its layer can keep it out of a
            // default ray.
            ignored.Layer = Layers.IgnoreRaycast;
        });
        w.Frames(1);
        var o = new Vector3(0, 1, 0);

        Assert.True(Stockadia.Platform.Physics.Physics.Raycast(o, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("z1", hit.Entity.Name);
        Assert.Equal("ZOMBIE", hit.Tag);
        // z1 is at 5 and its front face 0.3 nearer, so 4.7; the ray starts at z 0, which makes the
        // distance and the point's Z equal.
        Assert.Equal(4.7f, hit.Distance, 2);
        Assert.Equal(4.7f, hit.Point.Z, 2);

        var all = Stockadia.Platform.Physics.Physics.RaycastAll(o, Vector3.UnitZ, 100f);
        // Sorted by name because the test does not rely on the order in which the hits are
        // returned; the ghost and the range volume must be missing.
        Assert.Equal(new[] { "wall", "z1", "z2", "z3" }, all.Select(h => h.Entity.Name).OrderBy(n => n).ToArray());

        // Length limit and the layer mask.
        Assert.False(Stockadia.Platform.Physics.Physics.Raycast(o, Vector3.UnitZ, out _, 4f));
        // With the full mask the ghost's face at 3.4 comes before z1. The range volume at z 1 is
        // still passed over, so the mask alone does not bring triggers in.
        Assert.True(Stockadia.Platform.Physics.Physics.Raycast(o, Vector3.UnitZ, out hit, 100f, Layers.All));
        Assert.Equal("ghost", hit.Entity.Name);
        // A length of 13 reaches the wall's face at 11.75 but not z3's at 14.7.
        Assert.Equal(new[] { "wall", "z1", "z2" },
            Stockadia.Platform.Physics.Physics.RaycastAll(o, Vector3.UnitZ, 13f).Select(h => h.Entity.Name).OrderBy(n => n).ToArray());

        // A ray starting inside a zombie passes out of it to the next one.
        Assert.True(Stockadia.Platform.Physics.Physics.Raycast(new Vector3(0, 1, 5), Vector3.UnitZ, out hit));
        // z1 spans 4.7 to 5.3 around the starting point, so the first face met from outside is
        // z2's at 7.7.
        Assert.Equal("z2", hit.Entity.Name);

        // The wall stops a ray from behind it before the zombie beyond.
        Assert.True(Stockadia.Platform.Physics.Physics.Raycast(new Vector3(0, 1, 10), Vector3.UnitZ, out hit));
        Assert.Equal("wall", hit.Entity.Name);
    }

    /// <summary>
    /// Covers two changes a query must see without a frame in between: a moved entity after an
    /// explicit sync, and a collider switched off.
    /// </summary>
    [Fact]
    public void Moving_zombie_collider_follows_its_entity_and_a_disabled_one_is_not_hit()
    {
        Entity z = null!;
        using var w = new TestWorld(s => z = Zombie(s, "z", new Vector3(0, 0, 5)));
        w.Frames(1);
        z.Position = new Vector3(3, 0, 5);
        // Brings the new position to the physics world without running a step.
        Stockadia.Platform.Physics.Physics.SyncTransforms();
        // The box now spans x 2.7 to 3.3, so the ray at x 0 goes through the place it left, and
        // the one at x 3 meets it.
        Assert.False(Stockadia.Platform.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _));
        Assert.True(Stockadia.Platform.Physics.Physics.Raycast(new Vector3(3, 1, 0), Vector3.UnitZ, out _));
        z.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Stockadia.Platform.Physics.Physics.Raycast(new Vector3(3, 1, 0), Vector3.UnitZ, out _));
    }

    /// <summary>
    /// No length is passed to these rays, so how far they reach must not depend on where the crowd
    /// happens to be: one mover is 5 away, the other 3000.
    /// </summary>
    [Fact]
    public void Endless_rays_find_movers_however_far_apart_they_are()
    {
        using var w = new TestWorld(s =>
        {
            Zombie(s, "near", new Vector3(0, 0, 5));
            Zombie(s, "far", new Vector3(3000, 0, 0));
        });
        w.Frames(1);
        Assert.True(Stockadia.Platform.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("near", hit.Entity.Name);
        Assert.True(Stockadia.Platform.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out hit));
        Assert.Equal("far", hit.Entity.Name);
        // The near zombie spans z 4.7 to 5.3 and so lies off the X axis; only the far one can be
        // counted.
        Assert.Single(Stockadia.Platform.Physics.Physics.RaycastAll(new Vector3(0, 1, 0), Vector3.UnitX));
    }

    /// <summary>
    /// The copy is made from a zombie already in the physics world, so it must get a collider of
    /// its own there, and destroying it must leave the source's in place.
    /// </summary>
    [Fact]
    public void Copy_of_a_live_zombie_joins_the_world_on_its_own()
    {
        Entity z = null!;
        using var w = new TestWorld(s => z = Zombie(s, "z", new Vector3(0, 0, 5)));
        w.Frames(1);
        var copy = Templates.Create(z, position: new Vector3(4, 0, 5));
        // Renamed because the hits are told apart by entity name.
        copy.Name = "copy";
        w.Frames(1);
        Assert.True(Stockadia.Platform.Physics.Physics.Raycast(new Vector3(4, 1, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("copy", hit.Entity.Name);
        Entity.Destroy(copy);
        w.Frames(1);
        // The copy's place is empty after a frame, while the source at x 0 is still hit below.
        Assert.False(Stockadia.Platform.Physics.Physics.Raycast(new Vector3(4, 1, 0), Vector3.UnitZ, out _));
        Assert.True(Stockadia.Platform.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit));
        Assert.Equal("z", hit.Entity.Name);
    }

    [Fact]
    public void UI_layer_can_be_queried_alone()
    {
        using var w = new TestWorld(s =>
        {
            Wall(s, "world", new Vector3(0, 0, 3), Vector3.One);
            var b = Wall(s, "button", new Vector3(0, 0, 6), Vector3.One, "UIButton");
            b.Layer = Layers.UI;
        });
        w.Frames(1);
        // The "world" box has its face at z 2.5, before the button's at 5.5, so only the mask lets
        // the ray reach the button.
        Assert.True(Stockadia.Platform.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f, Layers.Mask(Layers.UI)));
        Assert.Equal("UIButton", hit.Tag);
    }

    /// <summary>
    /// The steps run in order on one scene: switched on with others inside, Z enters, stays and
    /// leaves, then the volume is switched off and on around Z.
    /// </summary>
    [Fact]
    public void Trigger_reports_enter_and_exit_to_both_sides_and_nothing_on_switch_off_or_destruction()
    {
        var journal = new List<string>();
        Entity trig = null!, z = null!, z2 = null!;
        using var w = new TestWorld(s =>
        {
            // The volume spans -2 to 2 in x and z; Z at x 10 starts well outside, while Y and Q
            // stand inside from the start.
            trig = Wall(s, "T", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
            trig.GetComponent<BoxCollider>()!.IsTrigger = true;
            trig.AddComponent<ContactProbe>(p => p.Journal = journal);
            z = Zombie(s, "Z", new Vector3(10, 0, 0));
            z.AddComponent<ContactProbe>(p => p.Journal = journal);
            z2 = Zombie(s, "Y", new Vector3(1, 0, 0)); // already inside when the volume switches on
            var quiet = Zombie(s, "Q", new Vector3(-1, 0, 0));   // opted out of trigger contacts
            quiet.GetComponent<BoxCollider>()!.TriggerContacts = false;
            // A still wall inside the volume is not reported: neither side moves.
            Wall(s, "floorbit", new Vector3(0, 0.5f, 0), new Vector3(0.2f, 0.2f, 0.2f));
            // Switched off while the scene is built, so the first frames run without the volume
            // and the journal must stay empty.
            trig.SetActive(false);
        });
        w.Frames(2);
        Assert.Empty(journal);

        trig.SetActive(true);
        w.Frames(1);
        // Y was inside all along and is still told as entering. Y has no probe, so there is no
        // "Y+T"; Q opted out, and the still wall is not reported.
        Assert.Equal(new[] { "T+Y" }, journal);

        journal.Clear();
        z.Position = new Vector3(0.5f, 0, 0);
        w.Frames(1);
        // Both sides have a probe, so one meeting gives two entries, and their order is checked:
        // the volume first, then the zombie.
        Assert.Equal(new[] { "T+Z", "Z+T" }, journal);
        w.Frames(3);
        Assert.Equal(2, journal.Count); // staying inside says nothing more

        journal.Clear();
        z.Position = new Vector3(10, 0, 0);
        w.Frames(1);
        Assert.Equal(new[] { "T-Z", "Z-T" }, journal);

        journal.Clear();
        Entity.Destroy(z2);                          // destroyed inside: no exit
        w.Frames(2);
        // Z is put back inside so that there is a contact to lose when the volume is switched off.
        z.Position = new Vector3(0, 0, 0);
        w.Frames(1);
        // Drops the entries of Z coming in, so the next check sees only what switching off tells.
        journal.Clear();
        trig.SetActive(false);                       // switched off with Z inside: no exit
        w.Frames(2);
        Assert.Empty(journal);
        trig.SetActive(true);                        // on again: Z enters anew
        w.Frames(1);
        // Y is gone and Q still opts out, so Z is the only one left to enter.
        Assert.Equal(new[] { "T+Z", "Z+T" }, journal);
    }

    /// <summary>
    /// Follows one ball through three states: falling, pushed, and left as a plain collider once
    /// its Rigidbody is removed.
    /// </summary>
    [Fact]
    public void Dynamic_body_falls_reports_collision_and_can_lose_its_rigid_body()
    {
        var journal = new List<string>();
        Entity ball = null!;
        using var w = new TestWorld(s =>
        {
            Wall(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            ball = s.CreateEntity("ball");
            ball.Position = new Vector3(0, 3, 0);
            ball.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
            ball.AddComponent<Rigidbody>(r => r.Mass = 2f);
            ball.AddComponent<ContactProbe>(p => p.Journal = journal);
        });
        w.Seconds(2f);
        // The ground's top is at 0 and the radius 0.25, so it rests near y 0.25; the range leaves
        // room for some sinking in or hovering.
        Assert.InRange(ball.Position.Y, 0.15f, 0.4f);
        // One landing is one entry: lying on the ground for the rest of the two seconds must not
        // add another.
        Assert.Equal(1, journal.Count(j => j == "ball!ground"));

        // An impulse sideways moves it; after the body is removed it stays put and is still hit by rays.
        ball.GetComponent<Rigidbody>()!.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        // An impulse of 4 on a mass of 2 gives 2 per second, at most 0.5 in this quarter second;
        // the check asks for 0.2, which leaves room for friction.
        w.Seconds(0.25f);
        Assert.True(ball.Position.X > 0.2f);
        ball.GetComponent<Rigidbody>()!.RemoveComponent();
        w.Frames(1);
        // Taken one frame after the removal; from here on the position must stay exactly equal,
        // with no tolerance.
        var at = ball.Position;
        w.Seconds(0.5f);
        Assert.Equal(at, ball.Position);
        // Straight down from 3 above: the ball's top comes before the ground, so its name shows
        // that the collider outlived the body.
        Assert.True(Stockadia.Platform.Physics.Physics.Raycast(at + new Vector3(0, 3, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("ball", hit.Entity.Name);
    }

    /// <summary>
    /// The Rigidbody is on the parent and the only shape on the child, so the body must take its
    /// shape from below it in the tree and move the parent.
    /// </summary>
    [Fact]
    public void Body_with_its_collider_on_a_child_falls_and_lands_on_that_collider()
    {
        Entity crate = null!;
        using var w = new TestWorld(s =>
        {
            Wall(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            crate = s.CreateEntity("crate");
            crate.Position = new Vector3(0, 4, 0);
            var box = new Entity("box");
            box.SetParent(crate);
            // Half the box's height, which puts its bottom level with the crate's origin; a crate
            // that has landed therefore reads y close to 0, not 0.5.
            box.LocalPosition = new Vector3(0, 0.5f, 0);
            box.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
            crate.AddComponent<Rigidbody>();
        });
        w.Seconds(2.5f);
        Assert.InRange(crate.Position.Y, -0.05f, 0.08f); // the child box rests on the ground
    }

    /// <summary>
    /// Builds and runs the whole scene twice from nothing. A tilted, spinning box and a sphere that
    /// starts above it, a little off centre, give the solver work in which a difference in order
    /// would show.
    /// </summary>
    [Fact]
    public void Same_scene_run_twice_ends_in_the_same_place()
    {
        static (Vector3, Vector3) Run()
        {
            Entity a = null!, b = null!;
            using var w = new TestWorld(s =>
            {
                Wall(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
                a = s.CreateEntity("a");
                a.Position = new Vector3(0, 3, 0);
                a.Rotation = Rotations.FromEuler(20, 30, 10);
                a.AddComponent<BoxCollider>();
                a.AddComponent<Rigidbody>(r => r.AngularVelocity = new Vector3(1, 2, 0));
                b = s.CreateEntity("b");
                b.Position = new Vector3(0.3f, 5, 0.2f);
                b.AddComponent<SphereCollider>();
                b.AddComponent<Rigidbody>();
            });
            w.Seconds(3f);
            return (a.Position, b.Position);
        }
        // Compares the float positions exactly; a tolerance would hide a small drift between the
        // runs.
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// The sphere's front starts at z 0.1 and the zombie's face is at 3.7, so at 10 per second they
    /// meet after about 0.36 s, well inside the one second run. Only the rocket has a probe, hence
    /// a single entry.
    /// </summary>
    [Fact]
    public void Dynamic_body_meeting_a_zombie_reports_a_collision()
    {
        var journal = new List<string>();
        Entity rocket = null!;
        using var w = new TestWorld(s =>
        {
            Zombie(s, "Z", new Vector3(0, 0, 4));
            rocket = s.CreateEntity("rocket");
            rocket.Position = new Vector3(0, 1, 0);
            // Body before collider here (the falling ball has them the other way round).
            rocket.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Velocity = new Vector3(0, 0, 10); });
            rocket.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
            rocket.AddComponent<ContactProbe>(p => p.Journal = journal);
        });
        w.Seconds(1f);
        Assert.Equal(new[] { "rocket!Z" }, journal);
    }

    /// <summary>
    /// While kinematic, the drone is placed by its entity alone; once let go it must fall from
    /// where the entity was last put.
    /// </summary>
    [Fact]
    public void Kinematic_body_follows_its_entity_until_it_is_let_go()
    {
        Entity drone = null!;
        using var w = new TestWorld(s =>
        {
            Wall(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            drone = s.CreateEntity("drone");
            drone.Position = new Vector3(0, 5, 0);
            drone.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            drone.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
        });
        w.Seconds(0.5f);
        // Exactly 5: gravity must not have moved it at all.
        Assert.Equal(5f, drone.Position.Y);
        drone.Position = new Vector3(3, 5, 0);
        // No frame and no sync call since the move, so the query itself must take the new position
        // into account.
        Assert.True(Stockadia.Platform.Physics.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("drone", hit.Entity.Name);
        drone.GetComponent<Rigidbody>()!.IsKinematic = false;
        w.Seconds(2f);
        // Half the box's height is 0.25, so that is where it rests. X near 3 shows that it fell
        // from the moved place and not from where it was created.
        Assert.InRange(drone.Position.Y, 0.2f, 0.3f);
        Assert.InRange(drone.Position.X, 2.9f, 3.1f);
    }

    /// <summary>
    /// The centres start 4 apart and the radii take 0.6 of that; closing at 8 per second, the
    /// spheres touch after about 0.43 s. Each has a probe, so each writes one entry.
    /// </summary>
    [Fact]
    public void Two_bodies_meeting_each_hear_of_it_once()
    {
        var journal = new List<string>();
        using var w = new TestWorld(s =>
        {
            foreach (var (name, x, v) in new[] { ("a", -2f, 4f), ("b", 2f, -4f) })
            {
                var e = s.CreateEntity(name);
                e.Position = new Vector3(x, 1, 0);
                e.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
                e.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Velocity = new Vector3(v, 0, 0); });
                e.AddComponent<ContactProbe>(p => p.Journal = journal);
            }
        });
        w.Seconds(1f);
        // Sorted because the test does not fix which of the two is told first.
        Assert.Equal(new[] { "a!b", "b!a" }, journal.OrderBy(j => j).ToArray());
    }

    /// <summary>
    /// One hero goes through the phases in turn. Move is called directly and runs no frames, so a
    /// frame is run after new obstacles are added and before the hero walks at them.
    /// </summary>
    [Fact]
    public void Character_controller_stands_on_ground_and_slides_along_a_wall()
    {
        Entity hero = null!;
        CharacterController cc = null!;
        using var w = new TestWorld(s =>
        {
            Wall(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            Wall(s, "wall", new Vector3(0, 1, 3), new Vector3(30, 2, 0.5f));
            hero = s.CreateEntity("hero");
            hero.Tag = "Player";
            hero.Position = new Vector3(0, 0.5f, 0);
            // The centre is half the height, so the hero's position is at its feet and y 0 means
            // standing on the ground.
            cc = hero.AddComponent<CharacterController>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        });
        w.Frames(1);
        // The moves add up to 6 down from a start only 0.5 up, so nearly all of them push against
        // the ground and must not sink the hero.
        for (int i = 0; i < 30; i++) cc.Move(new Vector3(0, -0.2f, 0));
        Assert.True(cc.IsGrounded);
        Assert.InRange(hero.Position.Y, -0.01f, 0.05f);
        // A move of no length must still find the ground underfoot.
        cc.Move(Vector3.Zero);
        Assert.True(cc.IsGrounded);

        // Walk diagonally into the wall: stopped in Z short of it, still moving in X.
        for (int i = 0; i < 60; i++) cc.Move(new Vector3(0.1f, -0.05f, 0.1f));
        // The wall's face is at 3 - 0.25 = 2.75 and the radius 0.4, so the hero can get to about z
        // 2.35. In X the 60 moves add up to 6, of which more than 5 must remain.
        Assert.InRange(hero.Position.Z, 2.2f, 2.36f);
        Assert.True(hero.Position.X > 5f);
        Assert.True(cc.IsGrounded);

        // A zombie in the way blocks it too.
        hero.Position = new Vector3(0, 0, -3);
        Zombie(w.Scene, "z", new Vector3(0, 0, -1));
        w.Frames(1);
        for (int i = 0; i < 30; i++) cc.Move(new Vector3(0, -0.05f, 0.1f));
        // The zombie's near face is at -1.3, less the radius of 0.4 gives -1.7; unblocked, the 30
        // moves would have taken the hero from -3 to 0.
        Assert.InRange(hero.Position.Z, -2.0f, -1.6f);

        // A kerb under the step offset is climbed; a crate above it is not.
        Wall(w.Scene, "kerb", new Vector3(-10, 0.1f, -3), new Vector3(1, 0.2f, 4));
        // The kerb's top is at y 0.2 and the crate's at 1; both stand in the hero's path along -X,
        // the kerb first.
        Wall(w.Scene, "crate", new Vector3(-14, 0.5f, -3), new Vector3(1, 1f, 4));
        w.Frames(1);
        hero.Position = new Vector3(-8, 0, -3);
        for (int i = 0; i < 20; i++) cc.Move(new Vector3(-0.1f, -0.05f, 0));
        // Twenty moves of 0.1 bring the hero from -8 to about -10, the middle of the kerb, so it
        // stands at the kerb's height of 0.2.
        Assert.InRange(hero.Position.Y, 0.15f, 0.25f);
        Assert.True(hero.Position.X < -9.6f);                 // on top of it
        for (int i = 0; i < 40; i++) cc.Move(new Vector3(-0.1f, -0.05f, 0));
        // Forty more moves would reach -14, but the crate's near face is at -13.5 and the radius
        // 0.4 stops the hero near -13.1.
        Assert.InRange(hero.Position.X, -13.2f, -12.9f);

        // Off the edge of the ground it falls and is not grounded.
        hero.Position = new Vector3(30, 0, 0);
        // The ground is 40 wide and ends at x 20, so at x 30 nothing is below.
        cc.Move(new Vector3(0, -0.1f, 0));
        Assert.False(cc.IsGrounded);
    }

    /// <summary>
    /// Checks the hero after every one of the 600 moves, not just at the end, so that a brief push
    /// into the fence or the ground fails too and the message names the step.
    /// </summary>
    [Fact]
    public void A_crowd_pressing_the_hero_against_a_wall_neither_pushes_it_through_nor_sinks_it()
    {
        Entity hero = null!;
        CharacterController cc = null!;
        var zombies = new List<Entity>();
        using var w = new TestWorld(s =>
        {
            Wall(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            Wall(s, "fence", new Vector3(0, 1, 3), new Vector3(30, 2, 0.3f));
            hero = s.CreateEntity("hero");
            hero.Tag = "Player";
            hero.Position = new Vector3(0, 0, 2.3f);
            cc = hero.AddComponent<CharacterController>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
            // Side by side at x -0.4, 0 and 0.4 the zombies cover the hero's whole width, so it
            // cannot slip out between them.
            for (int i = 0; i < 3; i++) zombies.Add(Zombie(s, "z" + i, new Vector3(-0.4f + 0.4f * i, 0, 1.5f)));
        });
        w.Frames(1);
        float fall = 0f;
        for (int step = 0; step < 600; step++)
        {
            // The crowd walks into the hero towards the fence, the hero stands still under gravity.
            foreach (var z in zombies) z.Position = new Vector3(z.Position.X, 0, MathF.Min(z.Position.Z + 0.02f, 2.6f));
            // The loop runs no frames, so this call is what brings the moved zombies to the
            // physics world before the hero moves among them.
            Stockadia.Platform.Physics.Physics.SyncTransforms();
            // Gravity by hand: each step off the ground adds 9.81 / 60 to the falling speed, and
            // standing resets it. The first step in the air gives about -0.16 per second, a move
            // of about -0.003.
            fall = cc.IsGrounded ? 0f : fall - 9.81f / 60f;
            cc.Move(new Vector3(0, fall / 60f, 0));
            Assert.True(hero.Position.Y > -0.05f, $"step {step}: the hero sank to {hero.Position.Y}");
            // This is the hero's centre, and the fence's near face is at 3 - 0.15 = 2.85.
            Assert.True(hero.Position.Z < 2.86f, $"step {step}: the hero was pushed into the fence, z {hero.Position.Z}");
        }
    }

    /// <summary>
    /// The hero gets into the coin's volume by a single Move and not by setting its position, so
    /// this shows that the controller's own movement reaches the trigger contacts.
    /// </summary>
    [Fact]
    public void Trigger_sees_the_character_controller_enter()
    {
        var journal = new List<string>();
        Entity hero = null!;
        using var w = new TestWorld(s =>
        {
            var pick = Wall(s, "coin", new Vector3(0, 0.5f, 5), Vector3.One);
            pick.GetComponent<BoxCollider>()!.IsTrigger = true;
            pick.AddComponent<ContactProbe>(p => p.Journal = journal);
            hero = s.CreateEntity("hero");
            hero.AddComponent<CharacterController>(c => c.Center = new Vector3(0, 1, 0));
        });
        w.Frames(1);
        hero.GetComponent<CharacterController>()!.Move(new Vector3(0, 0, 5));
        w.Frames(1);
        // The coin spans z 4.5 to 5.5 and the hero lands at 5. The first frame, with the hero at
        // the origin, must have left nothing in the journal.
        Assert.Equal(new[] { "coin+hero" }, journal);
    }

    /// <summary>
    /// With no probe on either, two such volumes have nobody to tell when they meet. A test that
    /// wants one to listen adds a ContactProbe later.
    /// </summary>
    private static Entity SilentAim(Scene s, string name, Vector3 pos)
    {
        // A zombie's aim volume: a trigger on a mover whose own entity has no trigger callbacks.
        var e = s.CreateEntity(name);
        e.Position = pos;
        e.AddComponent<NavAgent>(a => a.IsStopped = true);
        e.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 2f; c.Center = new Vector3(0, 1, 0); c.IsTrigger = true; });
        return e;
    }

    /// <summary>
    /// Takes one silent volume to four kinds of listener in turn. The targets and the resting
    /// places at x 20 and 30 are 10 or more apart, so each visit can concern one listener only.
    /// </summary>
    [Fact]
    public void Silent_volume_is_still_reported_to_every_listener_it_meets_and_a_listener_added_later_hears_it_enter()
    {
        var journal = new List<string>();
        Entity early = null!, late = null!, wall = null!, zombie = null!, older = null!, quiet = null!;
        using var w = new TestWorld(s =>
        {
            older = Wall(s, "older", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
            older.GetComponent<BoxCollider>()!.IsTrigger = true;
            older.AddComponent<ContactProbe>(p => p.Journal = journal);
            early = SilentAim(s, "early", new Vector3(20, 0, 0));
            wall = Wall(s, "wall", new Vector3(10, 1, 0), new Vector3(2, 2, 2));
            wall.AddComponent<ContactProbe>(p => p.Journal = journal);
            zombie = Zombie(s, "zombie", new Vector3(0, 0, 10));
            zombie.AddComponent<ContactProbe>(p => p.Journal = journal);
            late = Wall(s, "newer", new Vector3(0, 1, -10), new Vector3(2, 2, 2));
            late.GetComponent<BoxCollider>()!.IsTrigger = true;
            late.AddComponent<ContactProbe>(p => p.Journal = journal);
            quiet = SilentAim(s, "quiet", new Vector3(30, 0, 0));
        });
        w.Frames(2);
        Assert.Empty(journal);

        // The silent volume meets an older listening volume, a listening wall, a listening zombie and a newer listening volume.
        foreach (var (to, expect) in new[] { (older, "older+early"), (wall, "wall+early"), (zombie, "zombie+early"), (late, "newer+early") })
        {
            if (to == late) { Entity.Destroy(zombie); w.Frames(1); } // no listening mover left: only the newer volume can hear
            journal.Clear();
            // The boxes are centred at y 1 but the silent volume's position is at its feet, so
            // only x and z are taken over.
            early.Position = to.Position with { Y = 0 };
            w.Frames(1);
            Assert.Equal(new[] { expect }, journal);
            journal.Clear();
            early.Position = new Vector3(20, 0, 0);
            w.Frames(1);
            // Leaving must tell the same listener, and only that one, with the sign turned round.
            Assert.Equal(new[] { expect.Replace('+', '-') }, journal);
        }

        // Two silent volumes overlapping say nothing; once one of them listens, it hears the other come in.
        journal.Clear();
        quiet.Position = early.Position;
        w.Frames(2);
        Assert.Empty(journal);
        // The two already overlap, so the new listener must hear an entry although neither of them
        // moves.
        quiet.AddComponent<ContactProbe>(p => p.Journal = journal);
        w.Frames(1);
        Assert.Equal(new[] { "quiet+early" }, journal);
    }

    /// <summary>
    /// True only when the nearest solid hit within 50 along +Z is the named entity; on a miss the
    /// second half is not evaluated, so the empty hit is not read.
    /// </summary>
    private static bool HitAt(Vector3 from, string name) =>
        Stockadia.Platform.Physics.Physics.Raycast(from, Vector3.UnitZ, out var hit, 50f) && hit.Entity.Name == name;

    [Fact]
    public void Colliders_follow_every_kind_of_move_between_steps_and_rays_see_it_at_once()
    {
        // The world syncs only what moved: each way of moving a collider must still reach it.
        Entity carrier = null!, other = null!, zombie = null!, wall = null!, crate = null!;
        using var w = new TestWorld(s =>
        {
            carrier = s.CreateEntity("carrier");
            zombie = Zombie(s, "z", Vector3.Zero);
            zombie.SetParent(carrier);                              // a mover under a plain parent
            other = s.CreateEntity("other");
            other.Position = new Vector3(40, 0, 0);
            var walls = s.CreateEntity("walls");
            wall = Wall(s, "wall", new Vector3(0, 1, 0), Vector3.One);
            wall.SetParent(walls);                                  // a still wall under a parent
            crate = Wall(s, "crate", new Vector3(-20, 1, 5), Vector3.One);
        });
        w.Frames(1);
        // The cases run in order and build on one another: the carrier must be at x 10 before it
        // turns, and the zombie under the other parent before that one is scaled. Each ray starts
        // where the collider ought to be after its move.
        var cases = new (string what, Action move, Vector3 rayFrom, string expect)[]
        {
            ("the mover's parent moves", () => carrier.Position = new Vector3(10, 0, 0), new Vector3(10, 1, -5), "z"),
            ("the parent turns", () => carrier.Rotation = Rotations.FromEuler(0, 90, 0), new Vector3(10, 1, -5), "z"),
            ("the mover changes parent", () => zombie.SetParent(other, worldPositionStays: false), new Vector3(40, 1, -5), "z"),
            ("the new parent is scaled", () => other.LocalScale = new Vector3(4, 1, 1), new Vector3(41, 1, -5), "z"),
            ("a still wall's parent is teleported", () => wall.Parent!.Position = new Vector3(0, 0, 3), new Vector3(0, 1, -5), "wall"),
            ("a box grows", () => crate.GetComponent<BoxCollider>()!.Size = new Vector3(6, 1, 1), new Vector3(-22.5f, 1, 0), "crate"),
        };
        foreach (var (what, move, from, expect) in cases)
        {
            // Each move is checked twice: at once, when the query has to notice it by itself, and
            // again after a step, which must not lose it.
            move();
            Assert.True(HitAt(from, expect), $"{what}: a ray right after the move");
            w.Frames(1);
            Assert.True(HitAt(from, expect), $"{what}: after a step");
        }
        // The places left behind are empty.
        Assert.False(Stockadia.Platform.Physics.Physics.Raycast(new Vector3(10, 1, -5), Vector3.UnitZ, out _, 10f));
        // The wall used to span z -0.5 to 0.5, and this ray covers -1 to 1.5; the wall's new face
        // at 2.5 is out of its reach.
        Assert.False(Stockadia.Platform.Physics.Physics.Raycast(new Vector3(0, 1, -1), Vector3.UnitZ, out _, 2.5f));
    }

    [Fact]
    public void Volume_hears_a_mover_moved_by_its_parent_and_nothing_of_a_visit_between_two_steps()
    {
        var journal = new List<string>();
        Entity squad = null!, z = null!;
        using var w = new TestWorld(s =>
        {
            var t = Wall(s, "T", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
            t.GetComponent<BoxCollider>()!.IsTrigger = true;
            t.AddComponent<ContactProbe>(p => p.Journal = journal);
            squad = s.CreateEntity("squad");
            squad.Position = new Vector3(10, 0, 0);
            z = Zombie(s, "Z", Vector3.Zero);
            // The zombie keeps its local zero, so it jumps to the squad's place at x 10 and starts
            // outside the volume.
            z.SetParent(squad, worldPositionStays: false);
        });
        w.Frames(1);
        // In and out again before the step: the step sees where it ended, so nothing is told.
        z.Position = Vector3.Zero;
        z.Position = new Vector3(10, 0, 0);
        w.Frames(1);
        Assert.Empty(journal);
        // Carried in by its parent, then out again a step later.
        squad.Position = Vector3.Zero;
        // Only the squad was moved; the zombie's own local position is unchanged, and the volume
        // must still hear it.
        w.Frames(1);
        Assert.Equal(new[] { "T+Z" }, journal);
        squad.Position = new Vector3(0, 0, 10);
        w.Frames(1);
        // The journal was not cleared, so this checks both entries and their order.
        Assert.Equal(new[] { "T+Z", "T-Z" }, journal);
    }

    /// <summary>
    /// Compares what each volume of the front row hears with what a direct query of the grid gives,
    /// order included, so the contact pass may save work but not change the order.
    /// </summary>
    [Fact]
    public void Silent_volumes_of_a_crowd_hear_only_listeners_and_each_meets_them_in_the_order_its_own_scan_would()
    {
        // Aim volumes of a crowd packed together say nothing to each other; the hero's range volume, a newer
        // listening fence and a listening wall each hear every aim volume they hold.
        var journal = new List<string>();
        var aims = new List<Entity>();
        Entity range = null!;
        using var w = new TestWorld(s =>
        {
            range = Wall(s, "range", new Vector3(0, 1, 0), new Vector3(12, 2, 12));
            range.GetComponent<BoxCollider>()!.IsTrigger = true;
            range.AddComponent<ContactProbe>(p => p.Journal = journal);
            // Five rows of six, 0.5 apart with a radius of 0.4, so neighbours overlap; all lie
            // within the range volume, which spans -6 to 6.
            for (int i = 0; i < 30; i++) aims.Add(SilentAim(s, "a" + i, new Vector3(-3 + (i % 6) * 0.5f, 0, -2 + (i / 6) * 0.5f)));
        });
        w.Frames(1);
        // Exactly one entry for each of the 30 volumes, in any order; the overlaps among the
        // volumes themselves must add nothing.
        Assert.Equal(aims.Select(a => "range+" + a.Name).OrderBy(x => x), journal.OrderBy(x => x));

        // A fence (a newer listening volume) and a listening zombie next to the crowd: both overlap the first
        // row. Each aim volume there owns both pairs and hears them in the order a query of its box meets them.
        journal.Clear();
        var fence = Wall(w.Scene, "fence", new Vector3(-1.75f, 1, -2), new Vector3(3, 2, 0.3f));
        fence.GetComponent<BoxCollider>()!.IsTrigger = true;
        fence.AddComponent<ContactProbe>(p => p.Journal = journal);
        var guard = Zombie(w.Scene, "guard", new Vector3(-1.5f, 0, -2.2f));
        guard.AddComponent<ContactProbe>(p => p.Journal = journal);
        w.Frames(1);
        var world = PhysicsWorld.Of(w.Runtime)!;
        foreach (var a in aims.Take(6))
        {
            var aim = a.GetComponent<CapsuleCollider>()!;
            var heard = journal.Where(j => j.EndsWith("+" + a.Name) && !j.StartsWith("range")).ToList();
            var met = new List<Collider>();
            // The same box the volume has in the world is looked up, and the order of the answers
            // is what the journal is held against.
            world.Grid.Query(aim.Box, met, int.MaxValue - aims.IndexOf(a));
            // The query goes by boxes and may return neighbours that do not touch, so the list is
            // cut to the fence and the guard and then to real overlaps. Filtering keeps the order,
            // and neither list is sorted.
            var expect = met.Where(o => o.Entity == fence || o.Entity == guard)
                            .Where(o => NarrowOverlap(aim, o)).Select(o => o.Entity.Name + "+" + a.Name).ToList();
            Assert.Equal(expect, heard);
        }
        // a3 is at x -1.5, right by the guard and within the fence. Naming it ensures that at
        // least one volume has both pairs, since the loop would also pass on empty lists.
        Assert.Contains("guard+a3", journal);
        Assert.Contains("fence+a3", journal);
        Assert.True(journal.IndexOf("guard+a3") >= 0 && journal.Count(j => j.EndsWith("+a3")) == 2);
        Assert.DoesNotContain(journal, j => j.StartsWith('a'));     // silent volumes have nobody to tell
    }

    /// <summary>
    /// Tests the exact shapes at the world positions and rotations held on the colliders, so the
    /// result is as fresh as their last sync. Both colliders must have a shape.
    /// </summary>
    private static bool NarrowOverlap(Collider a, Collider b) =>
        Jitter2.Collision.NarrowPhase.Overlap(a.Shape!, b.Shape!, a.WRot, b.WRot, a.WPos, b.WPos);

    /// <summary>
    /// Each change starts from the state the one before it left, and each lists exactly what may be
    /// heard because of it.
    /// </summary>
    [Fact]
    public void Hearing_follows_listeners_coming_and_going_and_contacts_switched_on_and_off()
    {
        var journal = new List<string>();
        Entity range = null!, aim = null!, wall = null!;
        using var w = new TestWorld(s =>
        {
            range = Wall(s, "range", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
            range.GetComponent<BoxCollider>()!.IsTrigger = true;
            range.AddComponent<ContactProbe>(p => p.Journal = journal);
            aim = SilentAim(s, "aim", Vector3.Zero);
            wall = Wall(s, "wall", new Vector3(20, 1, 0), Vector3.One);
        });
        w.Frames(1);
        Assert.Equal(new[] { "range+aim" }, journal);

        // A listener that goes hears no exit, yet one added again hears the aim volume enter anew.
        // Opting out of contacts is different: the listener is still there and does hear an exit.
        var steps = new (string what, Action change, string[] heard)[]
        {
            ("the volume's listener is removed", () => range.GetComponent<ContactProbe>()!.RemoveComponent(), Array.Empty<string>()),
            ("a listener is added again", () => range.AddComponent<ContactProbe>(p => p.Journal = journal), new[] { "range+aim" }),
            ("the aim volume opts out of contacts", () => aim.GetComponent<CapsuleCollider>()!.TriggerContacts = false, new[] { "range-aim" }),
            ("and back in", () => aim.GetComponent<CapsuleCollider>()!.TriggerContacts = true, new[] { "range+aim" }),
            ("a wall starts listening and the aim walks into it", () =>
                { wall.AddComponent<ContactProbe>(p => p.Journal = journal); aim.Position = new Vector3(20, 0, 0); }, new[] { "range-aim", "wall+aim" }),
            ("the wall's listener goes while the aim is in it", () => wall.GetComponent<ContactProbe>()!.RemoveComponent(), Array.Empty<string>()),
        };
        foreach (var (what, change, heard) in steps)
        {
            journal.Clear();
            change();
            // Two frames, so that a message repeated in the second one would show up as an extra
            // entry.
            w.Frames(2);
            // The order counts: when the aim volume goes from the range to the wall in one move,
            // the exit must come before the entry.
            Assert.True(heard.SequenceEqual(journal), $"{what}: heard [{string.Join(", ", journal)}]");
        }
    }
}
