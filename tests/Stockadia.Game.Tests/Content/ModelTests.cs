/*
 * Checks the model factories: size, colours, named attachment points, interchangeable zombie parts
 * and the links held by look components. Most checks work directly on a template, which belongs to
 * no scene; only the copying test needs a ContentWorld, because it compares two spawned copies.
 * Names such as "Muzzle", "GripL" and "PowerSlide" are looked up as strings, so renaming an entity
 * in a factory breaks the tests here. Loops over the enums make a new weapon, item, prop or zombie
 * type subject to the checks without further work.
 */
using System.Numerics;
using Stockadia.Game.Content;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Vantor;
using XGUITypes;

namespace Stockadia.Game.Tests.Content;

public class ModelTests
{
    /// <summary>Every factory with the largest size its model may have (metres, any axis).</summary>
    public static IEnumerable<object[]> Factories()
    {
        yield return Case("Hero", Models.Hero, 2.0f);
        foreach (var t in Enum.GetValues<ZOMBIE_TYPE>())
            for (int v = 0; v < Models.ZombieVariants; v++)
            {
                // The three indices are rotated against each other: v = 0 gives 0, 1, 2 and v = 1
                // gives 1, 2, 0. With three variants each head, body and pair of legs is built
                // without trying all 27 mixes. They are also fresh locals for the lambdas, which
                // run later, while v is shared by the whole loop.
                int h = v, b = (v + 1) % 3, l = (v + 2) % 3;
                var type = t;
                yield return Case($"Zombie {t} {h}{b}{l}", () => Models.Zombie(type, h, b, l), 2.7f); // with the health bar over the head
                yield return Case($"Boss {t} {h}{b}{l}", () => Models.Boss(type, h, b, l), 3.3f);
            }
        foreach (var w in Enum.GetValues<WEAPONS>()) { var k = w; yield return Case("Weapon " + w, () => Models.Weapon(k), 1.4f); }
        foreach (var i in Enum.GetValues<GameItems>()) { var k = i; yield return Case("Item " + i, () => Models.Item(k), 2.9f); }
        foreach (var p in Enum.GetValues<PropKind>()) { var k = p; yield return Case("Prop " + p, () => Models.Prop(k), 6.5f); }
        yield return Case("AmmoBox", Models.AmmoBox, 1f);
        yield return Case("HealthBox", Models.HealthBox, 1f);
        yield return Case("Coin", Models.Coin, 1f);
        yield return Case("DroneAmmo", Models.DroneAmmo, 2f);
        yield return Case("DroneHeart", Models.DroneHeart, 2f);
        yield return Case("ElectricField", Models.ElectricField, 2.5f);
        yield return Case("MuzzleFlash", Models.MuzzleFlash, 0.6f);
        yield return Case("BloodHit", Models.BloodHit, 0.6f);
        yield return Case("Explosion", Models.Explosion, 2f);
    }

    /// <summary>
    /// Passes the factory itself, not a finished model, so building happens inside the test and a
    /// factory that throws fails only its own case.
    /// </summary>
    private static object[] Case(string name, Func<Entity> make, float maxSize) => new object[] { name, make, maxSize };

    [Theory]
    [MemberData(nameof(Factories))]
    public void Every_factory_builds_a_template_of_sensible_size_and_valid_colours(string name, Func<Entity> make, float maxSize)
    {
        var root = make();
        Assert.Null(root.Scene); // a template lives outside any scene
        // Passing true takes in inactive parts too, so the hidden variants of a zombie have their
        // sizes and colours checked as well.
        var parts = root.GetComponentsInChildren<MeshRenderer>(true);
        Assert.True(parts.Count >= 1, name + " has no parts");
        var (min, max) = ModelKit.Bounds(root);
        var size = max - min;
        Assert.True(size.X > 0.01f && size.Y > 0.01f && size.Z > 0.01f, $"{name} is flat: {size}");
        // The limit holds for each axis separately, so a long thin model may have a diagonal above
        // maxSize.
        Assert.True(size.X <= maxSize && size.Y <= maxSize && size.Z <= maxSize, $"{name} is too big: {size}");
        foreach (var r in parts)
        {
            Assert.True(r.Size.X > 0 && r.Size.Y > 0 && r.Size.Z > 0, $"{name}: a part of {r.Entity.Name} has no size");
            var c = r.Material.Color;
            Assert.True(c.R is >= 0 and <= 1 && c.G is >= 0 and <= 1 && c.B is >= 0 and <= 1, $"{name}: colour out of range {c}");
        }
    }

    [Theory]
    [InlineData(ZOMBIE_TYPE.FEMALE, 1.6f, 1.8f)]
    [InlineData(ZOMBIE_TYPE.MAN, 1.72f, 1.95f)]
    [InlineData(ZOMBIE_TYPE.BIGMAN, 2.05f, 2.3f)]
    public void Zombies_stand_on_the_ground_at_their_body_types_height_and_bosses_are_taller(ZOMBIE_TYPE type, float lo, float hi)
    {
        // Head, body and legs share one index here, so each variant's height is measured unmixed.
        for (int v = 0; v < Models.ZombieVariants; v++)
        {
            var (min, max) = ModelKit.Bounds(Models.Zombie(type, v, v, v));
            // The lowest point may lie at most 3 cm above or below zero, the height of the ground.
            Assert.InRange(min.Y, -0.03f, 0.03f);
            // The health bar floats above the head; measure the body without it.
            var body = Models.Zombie(type, v, v, v); body.Find("PowerSlide")!.SetActive(false);
            Assert.InRange(ModelKit.Bounds(body).Max.Y, lo, hi);
            var boss = Models.Boss(type, v, v, v); boss.Find("PowerSlide")!.SetActive(false);
            // Both are measured without the bar, and the boss must be over 15 percent taller: a
            // body of 1.80 needs a boss above 2.07.
            Assert.True(ModelKit.Bounds(boss).Max.Y > ModelKit.Bounds(body).Max.Y * 1.15f);
        }
        var hero = Models.Hero();
        var hb = ModelKit.Bounds(hero);
        Assert.InRange(hb.Min.Y, -0.03f, 0.03f);
        Assert.InRange(hb.Max.Y, 1.72f, 1.9f);
    }

    [Theory]
    [InlineData(ZOMBIE_TYPE.FEMALE)]
    [InlineData(ZOMBIE_TYPE.MAN)]
    [InlineData(ZOMBIE_TYPE.BIGMAN)]
    public void A_zombie_offers_three_distinct_heads_bodies_and_legs_as_siblings_and_shows_one_of_each(ZOMBIE_TYPE type)
    {
        // Three different indices are used so that a mix-up of head, body and legs inside the
        // factory shows in the check of active parts below.
        var z = Models.Zombie(type, 2, 1, 0);
        var parts = z.GetComponent<ZombieParts>()!;
        foreach (var (list, group) in new[] { (parts.HeadList, Models.HeadsGroup), (parts.BodyList, Models.BodiesGroup), (parts.LegsList, Models.LegsGroup) })
        {
            Assert.True(list.Count >= 3);
            Assert.All(list, p => Assert.Equal(group, p.Parent!.Name));
            // All variants of a group share one parent entity, not merely parents of the same
            // name.
            Assert.Single(list.Select(p => p.Parent).Distinct());
            Assert.Single(list, p => p.ActiveSelf);
            // Each variant looks different: its parts' shapes, sizes and colours differ.
            var looks = list.Select(Signature).ToList();
            Assert.Equal(looks.Count, looks.Distinct().Count());
        }
        Assert.True(parts.HeadList[2].ActiveSelf && parts.BodyList[1].ActiveSelf && parts.LegsList[0].ActiveSelf);
        Assert.NotNull(z.Find("PowerSlide")); Assert.NotNull(z.Find("AimCollider")); Assert.NotNull(z.Find("ParticleTransform"));
        Assert.Equal("ZOMBIE", z.Tag);
    }

    /// <summary>
    /// Joins shape, width, height and colour of every part, hidden ones included. Depth and
    /// position are left out, so two variants that differ only in those count as alike.
    /// </summary>
    private static string Signature(Entity e) => string.Join(";", e.GetComponentsInChildren<MeshRenderer>(true)
        .Select(r => $"{r.Shape}{r.Size.X:0.000}{r.Size.Y:0.000}{r.Material.Color}"));

    [Fact]
    public void Every_weapon_has_aim_and_muzzle_points_in_front_and_the_hero_carries_all_six()
    {
        foreach (var k in Enum.GetValues<WEAPONS>())
        {
            var w = Models.Weapon(k);
            var muzzle = w.Find("Muzzle"); var aim = w.Find("AIM");
            Assert.NotNull(muzzle); Assert.NotNull(aim); Assert.NotNull(w.Find("GripL"));
            // A mine must still have all three points, but its muzzle need not lie forward of the
            // origin.
            if (k != WEAPONS.MINE) Assert.True(muzzle!.LocalPosition.Z > 0.15f, $"{k} muzzle at {muzzle.LocalPosition}");
        }
        var hero = Models.Hero();
        var look = hero.GetComponent<HeroLook>()!;
        Assert.Equal(Models.HeldWeapons.Length, look.Weapons.Length);
        Assert.All(look.Weapons, w => Assert.Equal(look.WeaponSocket, w.Parent));
        // Also fixes the count and the order: exactly six weapons, with only the first showing on
        // a new hero.
        Assert.Equal(new[] { true, false, false, false, false, false }, look.Weapons.Select(w => w.ActiveSelf));
        look.ShowWeapon(WEAPONS.ROCKET);
        // Single throws unless exactly one weapon is active, so this also proves that ShowWeapon
        // hid the one shown before.
        Assert.Equal(Models.WeaponName(WEAPONS.ROCKET), look.Weapons.Single(w => w.ActiveSelf).Name);
    }

    [Fact]
    public void Turrets_have_turning_joints_and_doors_a_leaf_and_items_a_power_bar()
    {
        foreach (var k in Enum.GetValues<GameItems>())
        {
            var item = Models.Item(k);
            var look = item.GetComponent<ItemLook>()!;
            Assert.Equal(k, look.Kind);
            // TurretGunKind gives null for items without a gun, so the joint and muzzle checks run
            // only for turrets.
            if (Models.TurretGunKind(k) is { } gun)
            {
                Assert.Equal("HandJoint", look.HandJoint!.Name);
                // The cursor hangs under the joint and turns with it, while the target reference
                // sits beside the joint and does not. Their rotations can therefore be compared
                // directly.
                Assert.Equal(look.HandJoint, look.WeaponCursor!.Parent);
                Assert.Equal(look.HandJoint.Parent, look.TargetReference!.Parent); // compared in the same space
                Assert.Equal(Models.WeaponName(gun), look.Muzzle!.Parent!.Name);
                Assert.False(look.ReloadAnm!.ActiveSelf);
                // The gun points forward and sits above the base.
                Assert.True(look.Muzzle.Position.Z > 0.3f && look.Muzzle.Position.Y > 1f, $"{k} muzzle {look.Muzzle.Position}");
            }
            if (k == GameItems.DOOR_V1) Assert.True(look.DoorLeaf != null && look.DoorOpenOffset > 1f);
            if (k != GameItems.MINE) Assert.NotNull(look.PowerSlide);
        }
    }

    [Fact]
    public void Copies_of_a_zombie_point_at_their_own_parts_and_bones()
    {
        using var w = new ContentWorld();
        var template = Models.Zombie(ZOMBIE_TYPE.MAN);
        var a = w.Spawn(template); var b = w.Spawn(template);
        var pa = a.GetComponent<ZombieParts>()!; var pb = b.GetComponent<ZombieParts>()!;
        // A list still pointing at the template, or at the other copy, would lead to a different
        // root.
        Assert.All(pa.HeadList.Concat(pa.BodyList).Concat(pa.LegsList), e => Assert.Equal(a, e.Root));
        Assert.NotSame(pa.HeadList[0], pb.HeadList[0]);
        var rig = a.GetComponent<HumanoidRig>()!;
        Assert.All(rig.Bones.SelectMany(x => x), e => Assert.Equal(a, e.Root));
        // Arms belong to the body variants, so each arm bone has an entry per variant and code
        // that poses arms must reach all of them.
        Assert.Equal(3, rig.Bones[(int)Bone.UpperArmL].Length); // one arm chain per body part
        // Both copies start with variant 0 showing. Changing a must leave b on 0, which fails if
        // the two share any part.
        pa.Select(1, 1, 1);
        Assert.True(pb.HeadList[0].ActiveSelf && !pa.HeadList[0].ActiveSelf);
    }
}
