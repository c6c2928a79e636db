/*
 * Covers copying entities from templates, the end of their life and their transforms. A template
 * is an entity tree built outside any scene; Templates.Create clones it into the running world and
 * redirects references that pointed into the tree to the matching parts of the clone. The
 * destruction test shows that removal waits for the end of the frame and then reaches children,
 * components and delayed calls. The transform tests compare results with a tolerance, as the
 * rotations are computed in floating point.
 */
using System.Numerics;
using Stockadia.Platform;

namespace Stockadia.Platform.Tests.Core;

public class TemplateTests
{
    [Serializable]
    public sealed class Mount { public Entity? Point; public Entity? Prefab; public float Kick; }

    /// <summary>
    /// Has one field for each way a reference can be held: directly, in a list, in a nested object
    /// and as the target of a delegate.
    /// </summary>
    private sealed class Turret : Component
    {
        public Gun? Weapon;          // inside the template: remapped
        public Entity? Manager;      // outside: kept
        public List<Entity> Muzzles = new();
        public Mount Mount = new();
        public Action? OnFire;
        public int Fired;
        public void Fire() => Fired++;
    }

    private sealed class Gun : Component { }

    [Fact]
    public void Copy_remaps_references_inside_the_template_and_keeps_those_outside()
    {
        using var w = new TestWorld();
        var manager = w.Scene.CreateEntity("Manager");
        // Like the template it belongs to no scene, but it is not part of the tree, so the copy
        // must point to this same entity.
        var flash = new Entity("Flash");

        var t = new Entity("Turret");
        var head = new Entity("Head"); head.SetParent(t);
        var muzzle = new Entity("Muzzle"); muzzle.SetParent(head);
        var gun = head.AddComponent<Gun>();
        var turret = t.AddComponent<Turret>();
        turret.Weapon = gun; turret.Manager = manager; turret.Muzzles.Add(muzzle);
        turret.Mount = new Mount { Point = muzzle, Prefab = flash, Kick = 2 };
        // The delegate is bound to the template's own component, so copying it unchanged would
        // make the copy fire the original.
        turret.OnFire = turret.Fire;

        var copy = Templates.Create(t, position: new Vector3(3, 0, 4));
        var ct = copy.GetComponent<Turret>()!;
        var cMuzzle = copy.Find("Head/Muzzle")!;
        Assert.Same(copy.Find("Head")!.GetComponent<Gun>(), ct.Weapon);
        Assert.NotSame(gun, ct.Weapon);
        Assert.Same(manager, ct.Manager);
        Assert.Same(cMuzzle, ct.Muzzles.Single());
        Assert.NotSame(turret.Muzzles, ct.Muzzles);
        // Sharing the nested object would let a change in one turret show up in the other.
        Assert.NotSame(turret.Mount, ct.Mount);
        Assert.Same(cMuzzle, ct.Mount.Point);
        Assert.Same(flash, ct.Mount.Prefab);
        ct.OnFire!();
        // The copy counted the shot and the template did not, so the delegate was bound anew.
        Assert.Equal((1, 0), (ct.Fired, turret.Fired));
        Assert.Equal(new Vector3(3, 0, 4), copy.Position);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Null(t.Scene); // the template stays outside the world
    }

    [Fact]
    public void Destroyed_entities_read_as_gone_to_every_holder_and_their_calls_are_dropped()
    {
        using var w = new TestWorld();
        var t = new Entity("Z");
        var child = new Entity("Aim"); child.SetParent(t);
        child.AddComponent<Gun>();
        var copy = Templates.Create(t);
        var heldChild = copy.Find("Aim")!;
        var gun = heldChild.GetComponent<Gun>()!;
        // Any object has a ToString, which makes it a harmless target for a delayed call.
        // Destroying the entity must take the call off the scheduler too.
        gun.Invoke("ToString", 0.1f);
        bool aliveInFrame = false;
        // Both flags are read in the same posted action as the Destroy call, so they show the
        // state within that frame.
        w.Host.Post(() => { Entity.Destroy(copy); aliveInFrame = heldChild.IsAlive && copy.IsAlive; });
        w.Frames(1);
        Assert.True(aliveInFrame);           // gone only at the end of the frame
        Assert.False(copy.IsAlive);
        Assert.False(heldChild.IsAlive);
        Assert.False(gun.IsAlive);
        Assert.False(gun.IsInvoking("ToString"));
        Assert.Empty(w.Scene.Roots);
        Assert.Equal(0, w.Runtime.Scheduler.PendingCount);
    }

    [Fact]
    public void A_copy_gets_materials_of_its_own()
    {
        using var w = new TestWorld();
        var t = new Entity("Zombie");
        var skin = t.AddComponent<Stockadia.Platform.Rendering.MeshRenderer>();
        skin.Material.SetColor("_Color", Stockadia.Platform.Rendering.Color.Green);
        var copy = Templates.Create(t).GetComponent<Stockadia.Platform.Rendering.MeshRenderer>()!;
        // Changed after the copy was made. If the material were shared, the template would now
        // read red as well.
        copy.Material.SetColor("_Color", Stockadia.Platform.Rendering.Color.Red);
        Assert.Equal(Stockadia.Platform.Rendering.Color.Green, skin.Material.GetColor("_Color"));
        Assert.Equal(Stockadia.Platform.Rendering.Color.Red, copy.Material.GetColor("_Color"));
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 200, 0)]
    [InlineData(10, 350, 20)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var e = new Entity("E") { LocalEulerAngles = new Vector3(x, y, z) };
        var back = e.LocalEulerAngles;
        // The last argument is the number of decimal places compared. The inputs already lie in 0
        // to 360 with pitches of at most 30, so the same three angles must come back.
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
        e.LocalEulerAngles = new Vector3(0, -90, 0);
        // -90 + 360 = 270.
        Assert.Equal(270, e.LocalEulerAngles.Y, 2);
        // Positive yaw turns forward (+Z) towards +X.
        e.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.Equal(1, e.Forward.X, 4);
    }

    [Fact]
    public void Child_world_transform_follows_parent()
    {
        var p = new Entity("P") { LocalPosition = new Vector3(1, 0, 0), LocalEulerAngles = new Vector3(0, 90, 0) };
        var c = new Entity("C") { LocalPosition = new Vector3(0, 0, 2) };
        c.SetParent(p, worldPositionStays: false);
        // The parent's yaw of 90 turns the local offset (0, 0, 2) into (2, 0, 0); added to the
        // parent's (1, 0, 0) that gives (3, 0, 0).
        Assert.Equal(new Vector3(3, 0, 0), c.Position, new Vec3Comparer());
        c.Position = new Vector3(1, 5, 0);
        // Setting the world position works backwards: (1, 5, 0) less the parent's (1, 0, 0) is (0,
        // 5, 0), and a yaw leaves Y alone.
        Assert.Equal(new Vector3(0, 5, 0), c.LocalPosition, new Vec3Comparer());
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and rounding could split near
        /// neighbours, so one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
