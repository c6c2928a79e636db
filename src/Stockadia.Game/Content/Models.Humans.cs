using Stockadia.Game.Zombies;
using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Vantor;
using static Stockadia.Game.Content.ModelKit;

namespace Stockadia.Game.Content;

/// <summary>The swappable parts of a zombie model, for the looks randomiser to pick one of each.</summary>
public sealed class ZombieParts : Component
{
    public ZOMBIE_TYPE ZOMBIE_TYPE;
    public bool IsBoss;
    public List<Entity> HeadList = new();
    public List<Entity> BodyList = new();
    public List<Entity> LegsList = new();

    /// <summary>Shows head, body and legs by index (clamped) and hides the other parts.</summary>
    public void Select(int head, int body, int legs)
    {
        Show(HeadList, head); Show(BodyList, body); Show(LegsList, legs);
    }

    private static void Show(List<Entity> list, int index)
    {
        index = Math.Clamp(index, 0, list.Count - 1);
        for (int i = 0; i < list.Count; i++) list[i].SetActive(i == index);
    }
}

/// <summary>Marks the hero model and keeps its weapons, one per weapon kind, under the weapon socket.</summary>
public sealed class HeroLook : Component
{
    /// <summary>The weapon models indexed by <see cref="WEAPONS"/> (GUN..MACHINEGUN).</summary>
    public Entity[] Weapons = Array.Empty<Entity>();
    public Entity? WeaponSocket;

    /// <summary>Shows the weapon of one kind and hides the others (MINE shows none).</summary>
    public void ShowWeapon(WEAPONS kind)
    {
        for (int i = 0; i < Weapons.Length; i++) Weapons[i].SetActive(i == (int)kind);
    }

    public Entity? Weapon(WEAPONS kind) => (int)kind < Weapons.Length ? Weapons[(int)kind] : null;
}

/// <summary>Model factories. Every factory returns a new template tree (an entity outside any scene).</summary>
public static partial class Models
{
    /// <summary>How many heads, bodies and legs each zombie body type offers.</summary>
    public const int ZombieVariants = 3;

    /// <summary>Names of the groups under which a zombie's swappable parts sit.</summary>
    public const string HeadsGroup = "Heads", BodiesGroup = "Bodies", LegsGroup = "Legs";

    /// <summary>The weapon kinds the hero carries in hand (MINE is placed, not held).</summary>
    public static readonly WEAPONS[] HeldWeapons =
        { WEAPONS.GUN, WEAPONS.SHOTGUN, WEAPONS.SNIPER, WEAPONS.RIFLE, WEAPONS.ROCKET, WEAPONS.MACHINEGUN };

    /// <summary>Name of the hero's weapon model of a kind ("Weapon_SHOTGUN").</summary>
    public static string WeaponName(WEAPONS kind) => "Weapon_" + kind;

    // ------------------------------------------------------------------ hero

    /// <summary>
    /// The hero, about 1.8 m tall, in olive fatigues, with all six held weapons under "WeaponSocket"
    /// (only the pistol shown), an <see cref="Stockadia.Platform.Animation.Animator"/> and a <see cref="HeroPoser"/>.
    /// </summary>
    public static Entity Hero()
    {
        var root = new Entity("Hero") { Tag = "Player" };
        var s = BodyShape.Hero;
        var rig = RigBuilder.Core(root, s);
        var hips = rig.First(Bone.Hips); var spine = rig.First(Bone.Spine);
        var chest = rig.First(Bone.Chest); var head = rig.First(Bone.Head);

        Box(hips, 0.34f, 0.17f, 0.22f, 0, -0.02f, 0, Palette.Olive);
        Box(hips, 0.36f, 0.05f, 0.24f, 0, 0.06f, 0, Palette.Webbing);
        Box(hips, 0.08f, 0.1f, 0.06f, 0.17f, 0.0f, 0.04f, Palette.OliveDark); // holster
        Box(spine, 0.32f, 0.16f, 0.2f, 0, 0.06f, 0, Palette.Tan);
        Box(chest, 0.42f, 0.3f, 0.23f, 0, 0.08f, 0, Palette.Tan);
        Box(chest, 0.44f, 0.26f, 0.27f, 0, 0.07f, 0, Palette.OliveDark);
        for (int i = -1; i <= 1; i++) Box(chest, 0.1f, 0.09f, 0.05f, i * 0.12f, 0.0f, 0.15f, Palette.Webbing);
        Box(chest, 0.3f, 0.22f, 0.1f, 0, 0.06f, -0.17f, Palette.Olive); // pack
        Cyl(chest, 0.1f, 0.08f, new Vector3(0, s.NeckLen - 0.03f, 0), Palette.Skin);
        Ball(head, 0.27f, 0, 0.14f, 0.01f, Palette.Skin);
        Part(head, PrimitiveShape.Sphere, new(0.3f, 0.2f, 0.32f), new(0, 0.22f, 0), Palette.Helmet);
        Box(head, 0.31f, 0.03f, 0.33f, 0, 0.17f, 0, Palette.OliveDark);
        Box(head, 0.04f, 0.03f, 0.02f, -0.055f, 0.15f, 0.13f, Palette.HazardDark);
        Box(head, 0.04f, 0.03f, 0.02f, 0.055f, 0.15f, 0.13f, Palette.HazardDark);
        Box(head, 0.05f, 0.05f, 0.05f, 0, 0.1f, 0.14f, Palette.Skin);

        var (ul, ll, ur, lr) = RigBuilder.Arms(rig, chest, s);
        foreach (var (up, lo) in new[] { (ul, ll), (ur, lr) })
        {
            Box(up, 0.11f, s.UpperArm + 0.02f, 0.12f, 0, -s.UpperArm / 2, 0, Palette.Tan);
            Box(lo, 0.09f, s.LowerArm, 0.1f, 0, -s.LowerArm / 2, 0, Palette.Skin);
            Box(lo, 0.1f, 0.1f, 0.11f, 0, -s.LowerArm - 0.03f, 0, Palette.Boots); // gloves
        }
        var (gl, gll, gr, grl) = RigBuilder.Legs(rig, hips, s);
        foreach (var (up, lo) in new[] { (gl, gll), (gr, grl) })
        {
            Box(up, 0.15f, s.UpperLeg, 0.16f, 0, -s.UpperLeg / 2, 0, Palette.Olive);
            Box(up, 0.06f, 0.1f, 0.1f, 0, -s.UpperLeg * 0.5f, 0.09f, Palette.OliveDark);
            Box(lo, 0.13f, s.LowerLeg - 0.08f, 0.14f, 0, -(s.LowerLeg - 0.08f) / 2, 0, Palette.Olive);
            Box(lo, 0.15f, 0.11f, 0.27f, 0, -s.LowerLeg + 0.055f, 0.05f, Palette.Boots);
        }

        // The weapon socket sits in front of the right shoulder; the poser moves it per stance.
        var socket = chest.CreateChild("WeaponSocket", new Vector3(0.14f, 0.05f, 0.3f));
        var look = root.AddComponent<HeroLook>();
        look.WeaponSocket = socket;
        look.Weapons = HeldWeapons.Select(k => { var w = Weapon(k); w.SetParent(socket, false); return w; }).ToArray();
        look.ShowWeapon(WEAPONS.GUN);
        root.CreateChild("ParticleTransform", new Vector3(0, 1.3f, 0));

        root.AddComponent<Stockadia.Platform.Animation.Animator>();
        root.AddComponent<HeroPoser>();
        return root;
    }

    // ------------------------------------------------------------------ zombies

    private sealed record ZLook(Color Skin, Color SkinAlt, Color[] Cloth, Color Eye, float Scale, bool Boss);

    private static ZLook LookFor(ZOMBIE_TYPE type, bool boss) => (type, boss) switch
    {
        (ZOMBIE_TYPE.FEMALE, false) => new(Palette.ZSkinPale, Palette.ZSkin, new[] { Palette.ZCloth3, Palette.ZCloth2, Palette.ZCloth4 }, Palette.EyeGlow, 1f, false),
        (ZOMBIE_TYPE.MAN, false) => new(Palette.ZSkin, Palette.ZSkinDark, new[] { Palette.ZCloth1, Palette.ZDenim, Palette.ZCloth2 }, Palette.EyeGlow, 1f, false),
        (ZOMBIE_TYPE.BIGMAN, false) => new(Palette.ZSkinDark, Palette.ZSkin, new[] { Palette.ZCloth4, Palette.ZCloth1, Palette.Rust }, Palette.EyeGlow, 1f, false),
        (ZOMBIE_TYPE.FEMALE, true) => new(Palette.BossSkin, Palette.BossSkin2, new[] { Palette.BossArmor, Palette.Blood, Palette.BossArmor }, Palette.BossGlow, 1.25f, true),
        (ZOMBIE_TYPE.MAN, true) => new(Palette.BossSkin2, Palette.BossSkin, new[] { Palette.BossArmor, Palette.Rust, Palette.BossArmor }, Palette.BossGlow, 1.3f, true),
        _ => new(Palette.BossSkin, Palette.BossSkin2, new[] { Palette.BossArmor, Palette.Blood, Palette.Rust }, Palette.BossGlow, 1.2f, true),
    };

    private static BodyShape ShapeFor(ZOMBIE_TYPE type) => type switch
    {
        ZOMBIE_TYPE.FEMALE => BodyShape.Female,
        ZOMBIE_TYPE.BIGMAN => BodyShape.BigMan,
        _ => BodyShape.Man,
    };

    /// <summary>
    /// A zombie of a body type with the given head, body and legs shown (0..2 each). The parts sit as
    /// siblings under "Heads", "Bodies" and "Legs"; <see cref="ZombieParts"/> lists them. The root
    /// carries an Animator and a <see cref="ZombiePoser"/>, and the named points "PowerSlide",
    /// "AimCollider" and "ParticleTransform".
    /// </summary>
    public static Entity Zombie(ZOMBIE_TYPE type, int head = 0, int body = 0, int legs = 0) =>
        BuildZombie(type, false, head, body, legs);

    /// <summary>A boss: a larger zombie of the type in dark violet and rust, with glowing eyes and armour plates.</summary>
    public static Entity Boss(ZOMBIE_TYPE type, int head = 0, int body = 0, int legs = 0) =>
        BuildZombie(type, true, head, body, legs);

    private static Entity BuildZombie(ZOMBIE_TYPE type, bool boss, int head, int body, int legs)
    {
        var look = LookFor(type, boss);
        var s = ShapeFor(type).Scaled(look.Scale);
        var root = new Entity((boss ? "Boss_" : "Zombie_") + type) { Tag = "ZOMBIE" };
        var rig = RigBuilder.Core(root, s);
        var parts = root.AddComponent<ZombieParts>();
        parts.ZOMBIE_TYPE = type; parts.IsBoss = boss;
        float g = s.Girth;

        var headsGroup = rig.First(Bone.Head).CreateChild(HeadsGroup, Vector3.Zero);
        var bodiesGroup = rig.First(Bone.Chest).CreateChild(BodiesGroup, Vector3.Zero);
        var legsGroup = rig.First(Bone.Hips).CreateChild(LegsGroup, Vector3.Zero);
        for (int i = 0; i < ZombieVariants; i++)
        {
            parts.HeadList.Add(ZHead(headsGroup, type, look, s, i));
            parts.BodyList.Add(ZBody(bodiesGroup, rig, type, look, s, i));
            parts.LegsList.Add(ZLegs(legsGroup, rig, type, look, s, i));
        }
        parts.Select(head, body, legs);

        float top = s.HipHeight + s.SpineLen + s.ChestLen + s.NeckLen + 0.3f * g;
        var bar = root.CreateChild("PowerSlide", new Vector3(0, top + 0.25f, 0));
        Box(bar, 0.08f, 0.05f, 0.7f * MathF.Min(g, 1.3f), 0, 0, 0, boss ? Palette.BossGlow : Palette.PowerBar);
        root.CreateChild("AimCollider", new Vector3(0, s.HipHeight + s.SpineLen, 0)).Tag = "ZOMBIE";
        root.CreateChild("ParticleTransform", new Vector3(0, s.HipHeight + s.SpineLen + s.ChestLen * 0.5f, 0.1f));

        root.AddComponent<Stockadia.Platform.Animation.Animator>().Controller = ZombieAnimation.Shared;
        root.AddComponent<ZombiePoser>();
        return root;
    }

    private static Entity ZHead(Entity group, ZOMBIE_TYPE type, ZLook look, BodyShape s, int v)
    {
        var h = group.CreateChild("Head0" + (v + 1));
        float d = type switch { ZOMBIE_TYPE.FEMALE => 0.24f, ZOMBIE_TYPE.BIGMAN => 0.3f, _ => 0.26f } * look.Scale;
        var skin = v == 1 ? look.SkinAlt : look.Skin;
        Cyl(h, d * 0.38f, 0.09f, new Vector3(0, -0.01f, 0), skin);
        Ball(h, d, 0, d * 0.55f, 0, skin);
        // Eyes: sunken, faintly glowing.
        Ball(h, d * 0.16f, -d * 0.2f, d * 0.6f, d * 0.42f, look.Eye, 0.6f);
        Ball(h, d * 0.16f, d * 0.2f, d * 0.6f, d * 0.42f, look.Eye, 0.6f);
        Box(h, d * 0.55f, d * 0.22f, d * 0.45f, 0, d * 0.2f, d * 0.22f, look.SkinAlt); // jaw
        Box(h, d * 0.36f, d * 0.06f, 0.02f, 0, d * 0.22f, d * 0.45f, Palette.Blood);   // mouth
        switch (type, v)
        {
            case (ZOMBIE_TYPE.FEMALE, 0): // long hair down the back
                Part(h, PrimitiveShape.Sphere, new(d * 1.08f, d * 0.7f, d * 1.1f), new(0, d * 0.78f, -d * 0.05f), Palette.ZHair);
                Box(h, d * 0.9f, d * 1.1f, d * 0.25f, 0, d * 0.2f, -d * 0.42f, Palette.ZHair);
                break;
            case (ZOMBIE_TYPE.FEMALE, 1): // bun
                Part(h, PrimitiveShape.Sphere, new(d * 1.04f, d * 0.6f, d * 1.04f), new(0, d * 0.82f, -d * 0.04f), Palette.Rust);
                Ball(h, d * 0.42f, 0, d * 1.0f, -d * 0.42f, Palette.Rust);
                break;
            case (ZOMBIE_TYPE.FEMALE, _): // short bob, torn at one side
                Part(h, PrimitiveShape.Sphere, new(d * 1.1f, d * 0.8f, d * 1.1f), new(-d * 0.05f, d * 0.72f, -d * 0.06f), Palette.Hazard.Scale(0.55f));
                Box(h, d * 0.25f, d * 0.2f, 0.02f, d * 0.25f, d * 0.7f, d * 0.47f, Palette.Blood);
                break;
            case (_, 0): // bald with a gash
                Box(h, d * 0.5f, d * 0.08f, d * 0.3f, d * 0.1f, d * 0.98f, 0.0f, Palette.Blood, new Vector3(0, 0, 12));
                break;
            case (_, 1): // matted hair and a missing ear
                Part(h, PrimitiveShape.Sphere, new(d * 1.05f, d * 0.55f, d * 1.05f), new(0, d * 0.85f, -d * 0.05f), Palette.ZHair);
                Ball(h, d * 0.2f, -d * 0.5f, d * 0.55f, 0, look.Skin);
                break;
            default: // cracked skull, exposed bone
                Ball(h, d * 0.45f, -d * 0.2f, d * 0.9f, d * 0.1f, Palette.MedWhite.Scale(0.8f));
                Box(h, d * 0.3f, d * 0.3f, 0.03f, d * 0.22f, d * 0.5f, d * 0.46f, Palette.Blood);
                break;
        }
        if (look.Boss)
        {
            // Horn-like growths mark a boss at a glance.
            Part(h, PrimitiveShape.Cone, new(d * 0.22f, d * 0.5f, d * 0.22f), new(-d * 0.32f, d * 1.05f, 0), Palette.MedWhite.Scale(0.7f), new Vector3(0, 0, 25));
            Part(h, PrimitiveShape.Cone, new(d * 0.22f, d * 0.5f, d * 0.22f), new(d * 0.32f, d * 1.05f, 0), Palette.MedWhite.Scale(0.7f), new Vector3(0, 0, -25));
        }
        return h;
    }

    private static Entity ZBody(Entity group, HumanoidRig rig, ZOMBIE_TYPE type, ZLook look, BodyShape s, int v)
    {
        var b = group.CreateChild("Body0" + (v + 1));
        float g = s.Girth;
        var cloth = look.Cloth[v % look.Cloth.Length];
        float w = 0.38f * g, dz = 0.22f * g;
        // Abdomen (hangs below the chest bone) and chest.
        Box(b, w * 0.88f, s.SpineLen + 0.06f, dz * 0.95f, 0, -s.ChestLen * 0.2f - 0.02f, 0, v == 1 && type == ZOMBIE_TYPE.BIGMAN ? look.Skin : cloth);
        Box(b, w, s.ChestLen + 0.05f, dz, 0, s.ChestLen * 0.15f + 0.02f, 0, cloth);
        if (type == ZOMBIE_TYPE.BIGMAN)
            Part(b, PrimitiveShape.Sphere, new(w * 0.85f, s.ChestLen * 0.9f, dz * 0.9f), new(0, -s.ChestLen * 0.1f, dz * 0.28f), v == 1 ? look.Skin : cloth.Scale(1.08f));
        if (type == ZOMBIE_TYPE.FEMALE)
            Box(b, w * 0.8f, s.ChestLen * 0.35f, dz * 0.3f, 0, s.ChestLen * 0.1f, dz * 0.5f, cloth.Scale(1.1f));
        Box(b, w * 0.3f, w * 0.25f, 0.02f, -w * 0.18f, 0.0f, dz * 0.51f, Palette.Blood); // stain
        if (v == 2) Box(b, w * 1.08f, s.ChestLen * 0.5f, dz * 1.1f, 0, s.ChestLen * 0.3f, 0, cloth.Scale(0.8f)); // jacket collar / shoulders
        if (look.Boss)
        {
            Box(b, w * 1.2f, 0.06f * g, dz * 1.2f, 0, s.ChestLen * 0.5f, 0, Palette.BossArmor);
            Box(b, w * 0.5f, w * 0.4f, 0.05f, 0, s.ChestLen * 0.1f, dz * 0.55f, Palette.BossArmor);
            Ball(b, 0.06f * g, 0, s.ChestLen * 0.1f, dz * 0.6f, Palette.BossGlow, 0.8f);
        }

        var (ul, ll, ur, lr) = RigBuilder.Arms(rig, b, s);
        float aw = 0.1f * MathF.Sqrt(g) * (type == ZOMBIE_TYPE.BIGMAN ? 1.35f : 1f);
        // v0: sleeves to the elbow; v1: bare arms; v2: full sleeves.
        var upperC = v == 1 ? look.Skin : cloth;
        var lowerC = v == 2 ? cloth : look.SkinAlt;
        foreach (var (up, lo, side) in new[] { (ul, ll, -1f), (ur, lr, 1f) })
        {
            Box(up, aw * 1.1f, s.UpperArm + 0.03f, aw * 1.15f, 0, -s.UpperArm / 2, 0, upperC);
            Box(lo, aw * 0.9f, s.LowerArm, aw * 0.95f, 0, -s.LowerArm / 2, 0, lowerC);
            Box(lo, aw, aw * 1.1f, aw * 0.6f, 0, -s.LowerArm - aw * 0.45f, aw * 0.1f, look.Skin); // hand
            // Long fingers curled forward.
            Box(lo, aw * 0.9f, aw * 0.7f, aw * 0.25f, 0, -s.LowerArm - aw * 1.1f, aw * 0.3f, look.SkinAlt, new Vector3(-25, 0, 0));
            if (v == 0 && side > 0) Box(lo, aw * 0.95f, 0.04f, aw, 0, -s.LowerArm * 0.3f, 0, Palette.Blood);
            if (look.Boss) Box(up, aw * 1.5f, aw * 0.8f, aw * 1.5f, side * 0.01f, -0.02f, 0, Palette.BossArmor);
        }
        return b;
    }

    private static Entity ZLegs(Entity group, HumanoidRig rig, ZOMBIE_TYPE type, ZLook look, BodyShape s, int v)
    {
        var l = group.CreateChild("Legs0" + (v + 1));
        float g = s.Girth;
        var trousers = v switch { 0 => Palette.ZDenim, 1 => look.Cloth[1], _ => look.Cloth[2].Scale(0.85f) };
        Box(l, 0.34f * g, 0.18f, 0.22f * g, 0, -0.02f, 0, trousers);
        if (type == ZOMBIE_TYPE.FEMALE && v == 1) // skirt
            Part(l, PrimitiveShape.Cone, new(0.5f * g, 0.42f, 0.4f * g), new(0, -0.14f, 0), look.Cloth[0]);
        var (ul, ll, ur, lr) = RigBuilder.Legs(rig, l, s);
        float lw = 0.14f * MathF.Sqrt(g) * (type == ZOMBIE_TYPE.BIGMAN ? 1.2f : 1f);
        bool shorts = v == 1;
        foreach (var (up, lo, side) in new[] { (ul, ll, -1f), (ur, lr, 1f) })
        {
            Box(up, lw, s.UpperLeg + 0.02f, lw * 1.05f, 0, -s.UpperLeg / 2, 0, type == ZOMBIE_TYPE.FEMALE && shorts ? look.Skin : trousers);
            var lowC = shorts ? look.SkinAlt : trousers;
            if (v == 2 && side < 0) lowC = look.SkinAlt; // one trouser leg torn away
            Box(lo, lw * 0.88f, s.LowerLeg - 0.07f, lw * 0.92f, 0, -(s.LowerLeg - 0.07f) / 2, 0, lowC);
            var foot = v == 0 ? Palette.Boots : (v == 2 && side < 0 ? look.Skin : Palette.ZCloth1.Scale(0.6f));
            Box(lo, lw * 0.95f, 0.09f, lw * 1.8f, 0, -s.LowerLeg + 0.045f, lw * 0.35f, foot);
            if (v == 2) Box(up, lw * 1.02f, 0.05f, lw * 1.07f, 0, -s.UpperLeg * 0.6f, 0, Palette.Blood);
        }
        return l;
    }
}
