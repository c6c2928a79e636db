/*
 * Tests the small effect components in worlds built without hero and HUD. Each test puts a
 * component on a plain entity, sets its fields in the AddComponent callback, lets simulated time
 * run and then measures positions, copies or material colours. Limits leave a margin around the
 * exact moment, because time advances in whole frames and is summed in floats.
 */
using System.Numerics;
using Stockadia.Game.Controls;
using Stockadia.Game.Tests.Heroes;
using Stockadia.Platform;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Stockadia.Game.Content;

namespace Stockadia.Game.Tests.Controls;

public class EffectComponentTests
{
    /// <summary>
    /// The caller owns the world and has to dispose it.
    /// </summary>
    private static CombatWorld World() => new(withHero: false, withHud: false);

    [Fact]
    public void A_timed_remover_without_a_scene_value_removes_its_entity_five_seconds_after_start()
    {
        using var w = World();
        var e = w.Scene.CreateEntity("Smoke");
        // No field is set, so the component's default lifetime applies. The checks at 4.9 s and
        // 5.1 s enclose the five seconds with a tenth to spare on either side.
        e.AddComponent<MGE_DestroyThisTimed>();
        w.Seconds(4.9f);
        Assert.True(e.IsAlive);
        w.Seconds(0.2f);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Constant_motion_without_spread_moves_at_exactly_the_given_speed_and_turns_with_the_entity()
    {
        using var w = World();
        var e = w.Scene.CreateEntity("Mover");
        e.LocalEulerAngles = new Vector3(0, 90, 0);
        var m = e.AddComponent<MGE_MoveThis>(x => { x.z_speed = 3f; x.localMovement = true; });
        // Same rotation and speed as the first mover; only localMovement differs, so the two
        // directions below come from that flag alone.
        var world = w.Scene.CreateEntity("WorldMover");
        world.LocalEulerAngles = new Vector3(0, 90, 0);
        world.AddComponent<MGE_MoveThis>(x => { x.z_speed = 3f; x.localMovement = false; });
        w.Frames(1);
        // Starting points are taken after the first frame, so start-up work is not counted in the
        // distance of 3 units per second.
        var a0 = e.Position; var b0 = world.Position;
        w.Seconds(1f);
        // Velocity is kept in the mover's own axes, with the speed in Z. Multiplying by UnitX only
        // moves that number into the slot where the expected vector has it.
        Assert.Equal(new Vector3(3, 0, 0), m.Velocity.Z * Vector3.UnitX);
        Assert.True(Vector3.Distance(e.Position - a0, new Vector3(3, 0, 0)) < 0.01f);       // own +Z is world +X
        Assert.True(Vector3.Distance(world.Position - b0, new Vector3(0, 0, 3)) < 0.01f);
    }

    [Fact]
    public void An_initial_push_with_local_axes_goes_along_the_bodys_own_x_axis()
    {
        using var w = World();
        var e = w.Scene.CreateEntity("Shell");
        e.LocalEulerAngles = new Vector3(0, 90, 0);             // own +X is world −Z
        e.Position = new Vector3(0, 50, 0);
        e.AddComponent<SphereCollider>();
        // Without gravity the push is the only thing that moves the body, so its velocity shows
        // the direction of the push directly.
        var rb = e.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Mass = 1f; });
        var f = e.AddComponent<MGE_InitialForce>();
        w.Frames(1);
        Assert.InRange(f.AppliedForce.X, 0.5f, 1.5f);           // defaults: 1 ± 0.5 along x, nothing else
        Assert.Equal(0f, f.AppliedForce.Y);
        Assert.Equal(0f, f.AppliedForce.Z);
        // AppliedForce is in the body's axes but Velocity in the world's, so the push along own +X
        // appears as negative Z. The smallest push is 0.5, and the limit of 0.4 leaves a little
        // room below it.
        Assert.True(rb.Velocity.Z < -0.4f, $"velocity {rb.Velocity}");
        Assert.InRange(MathF.Abs(rb.Velocity.X), 0f, 0.01f);
    }

    [Fact]
    public void A_continuous_generator_makes_copies_at_its_interval_and_stops_after_its_limit()
    {
        using var w = World();
        var template = new Entity("Spark");
        var gen = w.Scene.CreateEntity("Gen").AddComponent<MGE_ContinuousPrefabGenerator>(g =>
        {
            g.createThese = new[] { template }; g.createTimeIntervals = 0.5f; g.stopAfter = 1.9f;
        });
        // (A limit of exactly 2 s would race the fourth copy at 2 s in float time; 1.9 s keeps clear of it.)
        var times = new List<float>();
        for (int i = 0; i < 240; i++)
        {
            // Counting before and after a single frame dates each copy to the frame that made it.
            // Two copies in one frame would be noted once, which the count of 3 would reveal only
            // as a missing entry.
            int before = w.Scene.Roots.Count(r => r.Name == "Spark");
            w.Frames(1);
            if (w.Scene.Roots.Count(r => r.Name == "Spark") > before) times.Add(Time.GameTime);
        }
        Assert.Equal(3, times.Count);
        // The generator exists from the world's start, so game time can be compared directly:
        // copies are due at 0.5, 1.0 and 1.5 s, up to 0.05 s late but not early.
        for (int i = 0; i < 3; i++) Assert.InRange(times[i], 0.5f * (i + 1), 0.5f * (i + 1) + 0.05f);
        Assert.True(gen.Stopped);

        // With stopAfter left unset there is no limit, so the generator is still running after
        // five seconds.
        var never = w.Scene.CreateEntity("Gen2").AddComponent<MGE_ContinuousPrefabGenerator>(g =>
        {
            g.createThese = new[] { template }; g.createTimeIntervals = 1f;
        });
        w.Seconds(5f);
        Assert.False(never.Stopped);
    }

    [Fact]
    public void An_initial_generator_without_spread_makes_its_copies_exactly_at_its_own_place()
    {
        using var w = World();
        var template = new Entity("Debris");
        var e = w.Scene.CreateEntity("Burst");
        e.Position = new Vector3(2, 0, 5);
        e.LocalEulerAngles = new Vector3(0, 30, 0);
        // parentUnderCreator makes the copies children of the entity, which is where the test
        // looks for them.
        e.AddComponent<MGE_InitialPrefabGenerator>(g => { g.createThese = new[] { template }; g.createThisMany = 3; g.parentUnderCreator = true; });
        w.Frames(1);
        var copies = e.Children.Where(c => c.Name == "Debris").ToList();
        Assert.Equal(3, copies.Count);
        foreach (var c in copies)
        {
            Assert.True(Vector3.Distance(c.Position, e.Position) < 1e-4f);
            // A dot product near 1 means the same rotation; 0.9999 allows under two degrees, far
            // less than the 30 the entity is turned by, so an unrotated copy would fail.
            Assert.True(Quaternion.Dot(c.Rotation, e.Rotation) > 0.9999f);
        }
    }

    [Fact]
    public void A_looping_gradient_at_half_speed_runs_through_its_colours_every_two_seconds()
    {
        using var w = World();
        var e = w.Scene.CreateEntity("Glow");
        var mat = e.AddComponent<MeshRenderer>().Material;
        var g = e.AddComponent<MGE_MaterialGradient>(x =>
        {
            x.myGradient = new Gradient(new GradientKey(0, Color.Black), new GradientKey(1, Color.White));
            // Speed is in rounds per second, so 0.5 makes a round last 2 s. At 1 s the time is
            // 0.5, and at 2.5 s it is 1.25, which the loop wraps to 0.25. From black to white, the
            // red channel equals that time.
            x.speed = 0.5f; x.loop = true; x.mainColor = true;
        });
        w.Seconds(1f);
        Assert.Equal(0.5f, g.CurrentTime, 1);
        Assert.Equal(0.5f, mat.GetColor("_Color").R, 1);
        Assert.Equal(mat.GetColor("_Color"), mat.GetColor("_TintColor"));
        w.Seconds(1.5f);                                         // 2.5 s: a quarter into the second round
        Assert.Equal(0.25f, g.CurrentTime, 1);
    }

    [Theory]
    [InlineData(0, true)]    // the renderer's own material
    [InlineData(1, false)]   // no second material: nothing is painted, least of all the next renderer
    public void Gradient_slot_names_a_material_of_the_entitys_renderer(int slot, bool paintsFirst)
    {
        using var w = World();
        var e = w.Scene.CreateEntity("TwoParts");
        // Each renderer gets a Material of its own; with a shared one, paint on the first would
        // also show on the second.
        var first = e.AddComponent<MeshRenderer>(r => r.Material = new Material(Color.Black)).Material;
        var second = e.AddComponent<MeshRenderer>(r => r.Material = new Material(Color.Black)).Material;
        e.AddComponent<MGE_MaterialGradient>(x =>
        {
            // White at both ends, so the colour does not depend on the moment of reading: white
            // means painted, black means untouched.
            x.myGradient = new Gradient(new GradientKey(0, Color.White), new GradientKey(1, Color.White));
            x.targetMaterialSlot = slot; x.mainColor = true;
        });
        w.Seconds(0.1f);
        Assert.Equal(paintsFirst ? Color.White : Color.Black, first.GetColor("_Color"));
        Assert.Equal(Color.Black, second.GetColor("_Color"));
    }
}
