/*
 * Builds the game's gear, props and effects as trees of entities with primitive parts from
 * ModelKit. Item is the entry for placeable things: it fills an ItemLook with the moving joints
 * and, for turrets, calls BuildTurret, which mounts a Weapon on a yaw and pitch chain. The drones
 * carry an AmmoBox or HealthBox, and HouseCorner reuses HouseWall. A factory call builds new
 * entities and returns the root without a parent. Child names such as "Muzzle" are used for
 * lookup, so renaming one can break its readers.
 */
using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Vantor;
using XGUITypes;
using static Stockadia.Game.Content.ModelKit;

namespace Stockadia.Game.Content;

/// <summary>Map props the level layout can place.</summary>
public enum PropKind { HouseWall, HouseCorner, Fence, Crate, Barrel, Car, Tree, Rubble, LampPost, Sandbags }

/// <summary>Marks a placed item's model and names its moving parts for the behaviour components.</summary>
public sealed class ItemLook : Component
{
    /// <summary>
    /// Set by Models.Item before it branches, so it is valid for the mine too, which returns early.
    /// </summary>
    public GameItems Kind;
    /// <summary>Turrets: the yaw joint, the pitch joint and the aim reference; null for other items.</summary>
    public Entity? HandJoint, WeaponCursor, TargetReference, Muzzle, ReloadAnm;
    /// <summary>The door's sliding leaf and how far it slides to open (local X).</summary>
    public Entity? DoorLeaf;
    /// <summary>
    /// Zero for anything but the door, where it equals the leaf's width of 1.8.
    /// </summary>
    public float DoorOpenOffset;
    /// <summary>
    /// Null on a mine, because Item returns before the bar is made.
    /// </summary>
    public Entity? PowerSlide;
}

public static partial class Models
{
    // ------------------------------------------------------------------ weapons

    /// <summary>
    /// A weapon along +Z with its right-hand grip at the origin, and the named points "AIM" (sight line),
    /// "Muzzle" (barrel tip), "GripR" and "GripL" (where the hands hold it).
    /// </summary>
    public static Entity Weapon(WEAPONS kind)
    {
        var w = new Entity(WeaponName(kind));
        // Parts are laid out around the right hand, so this point is the origin for every weapon.
        w.CreateChild("GripR", Vector3.Zero);
        // Each case has to set these three; a new case that misses one will not compile, since
        // they are read after the switch.
        Vector3 muzzle, aim, gripL;
        var metal = Palette.Gunmetal; var dark = Palette.SteelDark;
        switch (kind)
        {
            case WEAPONS.GUN:
                Box(w, 0.035f, 0.04f, 0.2f, 0, 0.07f, 0.06f, metal);
                Part(w, PrimitiveShape.Cube, new(0.03f, 0.12f, 0.05f), new(0, 0.0f, 0), dark, new Vector3(-15, 0, 0));
                Box(w, 0.012f, 0.02f, 0.012f, 0, 0.1f, 0.14f, metal);
                // The slide ends at z 0.06 + 0.1 = 0.16, and the muzzle sits just ahead of it. The
                // aim point is level with the front sight at 0.1.
                muzzle = new(0, 0.07f, 0.165f); aim = new(0, 0.1f, 0.0f); gripL = new(-0.035f, -0.01f, 0.01f);
                break;
            case WEAPONS.SHOTGUN:
                Box(w, 0.05f, 0.07f, 0.3f, 0, 0.05f, 0.08f, metal);
                Tube(w, 0.035f, 0.5f, new(0, 0.07f, 0.48f), dark);
                Tube(w, 0.03f, 0.4f, new(0, 0.035f, 0.42f), dark);
                Box(w, 0.056f, 0.05f, 0.18f, 0, 0.03f, 0.42f, Palette.Wood);
                Part(w, PrimitiveShape.Cube, new(0.05f, 0.1f, 0.3f), new(0, 0.0f, -0.2f), Palette.Wood, new Vector3(8, 0, 0));
                Part(w, PrimitiveShape.Cube, new(0.035f, 0.1f, 0.05f), new(0, -0.03f, 0), Palette.WoodDark, new Vector3(-15, 0, 0));
                // The barrel is centred at 0.48 and 0.5 long, so its tip is at 0.73, where the
                // muzzle goes. The left hand is at z 0.42, the middle of the wooden fore-end.
                muzzle = new(0, 0.07f, 0.73f); aim = new(0, 0.1f, 0.1f); gripL = new(0, 0.0f, 0.42f);
                break;
            case WEAPONS.SNIPER:
                Box(w, 0.05f, 0.07f, 0.36f, 0, 0.05f, 0.1f, metal);
                Tube(w, 0.03f, 0.65f, new(0, 0.06f, 0.6f), dark);
                Tube(w, 0.05f, 0.07f, new(0, 0.06f, 0.93f), metal); // brake
                Tube(w, 0.045f, 0.3f, new(0, 0.13f, 0.1f), Palette.HazardDark); // scope
                Tube(w, 0.06f, 0.05f, new(0, 0.13f, 0.26f), Palette.HazardDark);
                Part(w, PrimitiveShape.Cube, new(0.05f, 0.12f, 0.34f), new(0, -0.01f, -0.22f), Palette.OliveDark, new Vector3(6, 0, 0));
                Part(w, PrimitiveShape.Cube, new(0.035f, 0.1f, 0.05f), new(0, -0.03f, 0), dark, new Vector3(-15, 0, 0));
                Box(w, 0.03f, 0.08f, 0.03f, 0, 0.0f, 0.12f, metal); // magazine
                // The aim point lies on the scope's axis at y 0.13 and at its rear end, 0.1 - 0.15
                // = -0.05. The muzzle clears the brake, which ends at 0.965.
                muzzle = new(0, 0.06f, 0.97f); aim = new(0, 0.13f, -0.05f); gripL = new(0, 0.01f, 0.38f);
                break;
            case WEAPONS.RIFLE:
                Box(w, 0.05f, 0.08f, 0.32f, 0, 0.05f, 0.1f, metal);
                Tube(w, 0.025f, 0.32f, new(0, 0.06f, 0.42f), dark);
                Box(w, 0.055f, 0.06f, 0.2f, 0, 0.05f, 0.34f, Palette.OliveDark); // handguard
                Part(w, PrimitiveShape.Cube, new(0.035f, 0.14f, 0.06f), new(0, -0.05f, 0.14f), dark, new Vector3(12, 0, 0)); // magazine
                Box(w, 0.03f, 0.04f, 0.12f, 0, 0.11f, 0.08f, metal); // sight rail
                Part(w, PrimitiveShape.Cube, new(0.045f, 0.1f, 0.26f), new(0, 0.02f, -0.2f), Palette.OliveDark, new Vector3(5, 0, 0));
                Part(w, PrimitiveShape.Cube, new(0.035f, 0.1f, 0.05f), new(0, -0.03f, 0), dark, new Vector3(-15, 0, 0));
                // The muzzle is the barrel's end, 0.42 + 0.16. The left hand sits at y 0.01, just
                // under the handguard, whose lower face is at 0.02.
                muzzle = new(0, 0.06f, 0.58f); aim = new(0, 0.12f, 0.0f); gripL = new(0, 0.01f, 0.33f);
                break;
            case WEAPONS.ROCKET:
                Tube(w, 0.13f, 1.05f, new(0, 0.12f, 0.2f), Palette.Olive);
                Tube(w, 0.15f, 0.08f, new(0, 0.12f, 0.7f), Palette.OliveDark);
                Tube(w, 0.15f, 0.08f, new(0, 0.12f, -0.3f), Palette.OliveDark);
                // Turned 90 degrees about X so that the tip points along +Z; it ends at 0.82 +
                // 0.11 = 0.93, which is the muzzle point.
                Part(w, PrimitiveShape.Cone, new(0.11f, 0.22f, 0.11f), new(0, 0.12f, 0.82f), Palette.Leaf, new Vector3(90, 0, 0));
                Box(w, 0.05f, 0.06f, 0.1f, -0.08f, 0.16f, 0.2f, Palette.HazardDark); // sight
                Part(w, PrimitiveShape.Cube, new(0.035f, 0.1f, 0.05f), new(0, 0.0f, 0), Palette.HazardDark, new Vector3(-15, 0, 0));
                Box(w, 0.035f, 0.1f, 0.05f, 0, 0.02f, 0.3f, Palette.HazardDark);
                Box(w, 0.14f, 0.02f, 0.1f, 0, 0.12f, -0.1f, Palette.Hazard); // warning band
                // The sight is mounted beside the tube, so the aim point is off the barrel's axis
                // at x -0.08. If the sight moves, this must move with it.
                muzzle = new(0, 0.12f, 0.93f); aim = new(-0.08f, 0.2f, 0.15f); gripL = new(0, 0.02f, 0.3f);
                break;
            case WEAPONS.MACHINEGUN:
                Box(w, 0.09f, 0.12f, 0.42f, 0, 0.07f, 0.12f, metal);
                Tube(w, 0.07f, 0.4f, new(0, 0.08f, 0.52f), dark); // jacket
                Tube(w, 0.03f, 0.22f, new(0, 0.08f, 0.82f), metal);
                Box(w, 0.12f, 0.14f, 0.16f, -0.1f, 0.02f, 0.14f, Palette.Olive); // ammo box
                Box(w, 0.03f, 0.05f, 0.16f, 0, 0.17f, 0.2f, metal); // carry handle
                Part(w, PrimitiveShape.Cube, new(0.06f, 0.13f, 0.3f), new(0, 0.04f, -0.22f), Palette.HazardDark, new Vector3(4, 0, 0));
                Part(w, PrimitiveShape.Cube, new(0.035f, 0.1f, 0.05f), new(0, -0.03f, 0), dark, new Vector3(-15, 0, 0));
                // The two bipod legs differ only in the sign of x and of the Z turn, which mirrors
                // them about the barrel.
                Part(w, PrimitiveShape.Cylinder, new(0.015f, 0.25f, 0.015f), new(-0.05f, -0.05f, 0.7f), metal, new Vector3(-30, 0, 20));
                Part(w, PrimitiveShape.Cylinder, new(0.015f, 0.25f, 0.015f), new(0.05f, -0.05f, 0.7f), metal, new Vector3(-30, 0, -20));
                // Unlike the other long guns, the left hand holds the carry handle on top, at y
                // 0.19, and not the underside.
                muzzle = new(0, 0.08f, 0.94f); aim = new(0, 0.15f, 0.05f); gripL = new(0, 0.19f, 0.2f);
                break;
            default: // MINE: carried as the mine itself
                // The mine hangs below the weapon entity as a child, so it still has the same
                // named points as a gun. The muzzle and aim points coincide because nothing is
                // fired.
                var m = Mine();
                m.SetParent(w, false);
                muzzle = new(0, 0.05f, 0); aim = new(0, 0.05f, 0); gripL = new(-0.1f, 0, 0);
                break;
        }
        // Added after the switch so that the names are the same for every kind; BuildTurret finds
        // "Muzzle" by this name.
        w.CreateChild("Muzzle", muzzle);
        w.CreateChild("AIM", aim);
        w.CreateChild("GripL", gripL);
        return w;
    }

    // ------------------------------------------------------------------ placeable items

    /// <summary>The gun each turret item carries (null for items that are no turret).</summary>
    public static WEAPONS? TurretGunKind(GameItems item) => item switch
    {
        GameItems.TURRET_V1 => WEAPONS.MACHINEGUN,
        GameItems.TURRET_V2 => WEAPONS.MACHINEGUN,
        GameItems.TURRET_V1_GUN => WEAPONS.GUN,
        GameItems.TURRET_GUN => WEAPONS.GUN,
        GameItems.TURRET_RIFLE => WEAPONS.RIFLE,
        GameItems.TURRET_SNIPER => WEAPONS.SNIPER,
        GameItems.TURRET_SHOTGUN => WEAPONS.SHOTGUN,
        _ => null,
    };

    /// <summary>
    /// A placeable item: barriers (wooden barricade, sandbag wall, electrified steel fence), the door with
    /// its sliding "DoorLeaf", turrets with "HandJoint" (yaw), "WeaponCursor" (pitch), "TargetReference",
    /// "ReloadAnm" and the gun's "Muzzle", and the mine. Each has a "PowerSlide" bar except the mine.
    /// Items fit a 2 m grid cell and stand on y = 0.
    /// </summary>
    public static Entity Item(GameItems kind)
    {
        var root = new Entity("Item_" + kind);
        var look = root.AddComponent<ItemLook>();
        look.Kind = kind;
        // Height of the power bar. The cases that reach the end of the method replace it with a
        // value above their own model: the door's beam tops out at 2.4 and its bar is at 2.7.
        float barH = 1.4f;
        switch (kind)
        {
            case GameItems.BARRIER_V1:
                // Stepping by 2 visits only -1 and 1, one post on each side.
                for (int i = -1; i <= 1; i += 2)
                    Box(root, 0.14f, 1.1f, 0.14f, i * 0.8f, 0.55f, 0, Palette.WoodDark);
                // Planks at 0.3, 0.6 and 0.9, tilted by -4, 0 and 4 degrees so that the fence
                // looks hastily nailed.
                for (int i = 0; i < 3; i++)
                    Box(root, 1.85f, 0.2f, 0.06f, 0, 0.3f + i * 0.3f, 0.09f, i == 1 ? Palette.Wood.Scale(0.9f) : Palette.Wood, new Vector3(0, 0, (i - 1) * 4f));
                Box(root, 2.1f, 0.14f, 0.08f, 0, 0.6f, 0.14f, Palette.WoodDark, new Vector3(0, 0, 28));
                Box(root, 0.3f, 0.06f, 0.5f, -0.8f, 0.03f, 0, Palette.WoodDark);
                Box(root, 0.3f, 0.06f, 0.5f, 0.8f, 0.03f, 0, Palette.WoodDark);
                barH = 1.3f;
                break;
            case GameItems.BARRIER_V2:
                // Width 1.9 gives rows of 3, 2 and 3 bags, which stay within the 2 m cell.
                Sandbags(root, 1.9f, 3);
                barH = 1.0f;
                break;
            case GameItems.BARRIER_V3:
                Box(root, 1.9f, 0.12f, 0.5f, 0, 0.06f, 0, Palette.Concrete);
                for (int i = -1; i <= 1; i++)
                {
                    Box(root, 0.1f, 1.3f, 0.1f, i * 0.9f, 0.7f, 0, Palette.SteelDark);
                    Box(root, 0.16f, 0.12f, 0.16f, i * 0.9f, 1.38f, 0, Palette.Hazard);
                }
                // Wires at 0.35, 0.63, 0.91 and 1.19. Their emission makes them glow and also
                // stops them casting shadows.
                for (int i = 0; i < 4; i++)
                    Box(root, 1.8f, 0.025f, 0.025f, 0, 0.35f + i * 0.28f, 0, Palette.Electric, null, 0.9f);
                // Alternating stripes from x -0.75 to 0.75. They are 0.52 deep against the base's
                // 0.5, so they show on its front and back faces.
                for (int i = 0; i < 6; i++)
                    Box(root, 0.28f, 0.14f, 0.52f, -0.75f + i * 0.3f, 0.14f, 0, i % 2 == 0 ? Palette.Hazard : Palette.HazardDark);
                root.AddComponent<Flicker>();
                barH = 1.6f;
                break;
            case GameItems.DOOR_V1:
                // The posts are 0.2 wide at x -1 and 1, leaving an opening from -0.9 to 0.9 that
                // the 1.8 wide leaf fills exactly.
                Box(root, 0.2f, 2.2f, 0.3f, -1.0f, 1.1f, 0, Palette.SteelDark);
                Box(root, 0.2f, 2.2f, 0.3f, 1.0f, 1.1f, 0, Palette.SteelDark);
                Box(root, 2.2f, 0.2f, 0.3f, 0, 2.3f, 0, Palette.SteelDark);
                Box(root, 0.22f, 0.05f, 0.32f, -1.0f, 1.6f, 0, Palette.Hazard);
                Box(root, 0.22f, 0.05f, 0.32f, 1.0f, 1.6f, 0, Palette.Hazard);
                // Parts added to the leaf use its local space, so they slide with it. The stripes
                // at local y -0.85 end up 0.2 above the ground.
                var leaf = root.CreateChild("DoorLeaf", new Vector3(0, 1.05f, 0));
                Box(leaf, 1.8f, 2.0f, 0.08f, 0, 0, 0, Palette.Steel);
                for (int i = 0; i < 4; i++)
                    Box(leaf, 0.3f, 0.12f, 0.1f, -0.6f + i * 0.4f, -0.85f, 0, i % 2 == 0 ? Palette.Hazard : Palette.HazardDark, new Vector3(0, 0, 35));
                Box(leaf, 1.6f, 0.06f, 0.1f, 0, 0.3f, 0, Palette.SteelDark);
                Box(leaf, 0.06f, 0.25f, 0.12f, 0.75f, 0, 0.0f, Palette.Gunmetal);
                // Sliding by one full leaf width clears the opening. Change this together with the
                // leaf's width.
                look.DoorLeaf = leaf; look.DoorOpenOffset = 1.8f;
                barH = 2.7f;
                break;
            case GameItems.MINE:
                // Uses MineParts directly so that the parts sit on the item's own root, without
                // the extra entity that Mine would add.
                MineParts(root);
                root.AddComponent<Flicker>().Period = 1.0f;
                // Returns here because a mine has no power bar; look.PowerSlide stays null.
                return root;
            default:
                // Any other item is built as a turret, including ones that TurretGunKind does not
                // know.
                BuildTurret(root, look, kind);
                barH = 1.9f;
                break;
        }
        // The bar is its own entity, so it can be moved or scaled without touching the model; its
        // long side runs along local Z.
        var bar = root.CreateChild("PowerSlide", new Vector3(0, barH, 0));
        Box(bar, 0.08f, 0.06f, 1.0f, 0, 0, 0, Palette.PowerBar);
        look.PowerSlide = bar;
        return root;
    }

    private static void BuildTurret(Entity root, ItemLook look, GameItems kind)
    {
        // Separates the armoured base from the tripod. Icons.TurretIcon holds the same list, so
        // change both together.
        bool v2 = kind is GameItems.TURRET_V2 or GameItems.TURRET_GUN or GameItems.TURRET_RIFLE or GameItems.TURRET_SNIPER;
        float jointY;
        if (!v2)
        {
            // Light tripod on a sandbag ring.
            Part(root, PrimitiveShape.Cylinder, new(1.1f, 0.3f, 1.1f), new(0, 0.15f, 0), Palette.Sandbag);
            for (int i = 0; i < 3; i++)
            {
                // Legs at 0, 120 and 240 degrees. The same angle turns the foot's offset and the
                // leg itself, so the three lean alike relative to the centre.
                float a = i * 120f;
                var dir = Vector3.Transform(new Vector3(0, 0, 0.28f), Rotations.Yaw(a));
                Part(root, PrimitiveShape.Cylinder, new(0.05f, 0.9f, 0.05f), dir + new Vector3(0, 0.62f, 0), Palette.SteelDark,
                     new Vector3(-18, a, 0));
            }
            Cyl(root, 0.16f, 0.2f, new(0, 1.05f, 0), Palette.Gunmetal);
            // Top of the post, 1.05 + 0.1, so the joint rests on it.
            jointY = 1.15f;
        }
        else
        {
            // Armoured box base with hazard stripes.
            Box(root, 1.2f, 0.5f, 1.2f, 0, 0.25f, 0, Palette.SteelDark);
            Box(root, 1.24f, 0.1f, 1.24f, 0, 0.45f, 0, Palette.Hazard);
            // The stripes are 1.26 deep against 1.24 for the yellow band, so they stand out from
            // it at the front and back.
            for (int i = 0; i < 4; i++)
                Box(root, 0.2f, 0.1f, 1.26f, -0.45f + i * 0.3f, 0.45f, 0, Palette.HazardDark);
            Cyl(root, 0.6f, 0.35f, new(0, 0.68f, 0), Palette.Steel);
            Cyl(root, 0.3f, 0.2f, new(0, 0.95f, 0), Palette.Gunmetal);
            // Top of the upper column, 0.95 + 0.1. It must follow any change to the column's
            // height.
            jointY = 1.05f;
        }
        // The chain is HandJoint, then WeaponCursor, then the gun: turning the joint carries the
        // pitch axis round with it, while pitching the cursor leaves the joint's brackets upright.
        var joint = root.CreateChild("HandJoint", new Vector3(0, jointY, 0));
        Box(joint, 0.34f, 0.14f, 0.3f, 0, 0.07f, 0, Palette.Steel);
        Box(joint, 0.05f, 0.3f, 0.1f, -0.18f, 0.2f, 0, Palette.SteelDark);
        Box(joint, 0.05f, 0.3f, 0.1f, 0.18f, 0.2f, 0, Palette.SteelDark);
        var cursor = joint.CreateChild("WeaponCursor", new Vector3(0, 0.28f, 0));
        // Falls back to a machine gun for items without a known kind, as the icon does.
        var gunKind = TurretGunKind(kind) ?? WEAPONS.MACHINEGUN;
        var gun = Weapon(gunKind);
        gun.SetParent(cursor, false);
        // A pistol-kind gun is scaled up into a stubby cannon so it reads at turret size.
        bool small = gunKind == WEAPONS.GUN;
        // The scale also moves the gun's named points: the pistol's muzzle at z 0.165 ends up at
        // 0.165 * 2.2 + 0.05, about 0.41 ahead of the cursor.
        gun.LocalScale = new Vector3(small ? 2.2f : v2 ? 1.5f : 1.3f);
        gun.LocalPosition = new Vector3(0, small ? -0.12f : -0.08f, small ? 0.05f : -0.1f);
        // Turned 90 degrees about Z to lie across the turret, on the axis the gun pitches around.
        Cyl(cursor, 0.08f, 0.4f, Vector3.Zero, Palette.Gunmetal, new Vector3(0, 0, 90)); // trunnion
        if (v2)
        {
            Box(cursor, 0.5f, 0.35f, 0.04f, 0, 0.05f, 0.35f, Palette.SteelDark); // gun shield
            Box(cursor, 0.5f, 0.05f, 0.045f, 0, 0.2f, 0.35f, Palette.Hazard);
            if (kind == GameItems.TURRET_V2)
            {
                // This turret carries two guns at x 0.2 and -0.2. The first gun is moved here, so
                // this has to run after its position is set above.
                var twin = Weapon(WEAPONS.MACHINEGUN);
                twin.Name = "Twin";
                twin.SetParent(cursor, false);
                twin.LocalScale = new Vector3(1.5f);
                twin.LocalPosition = new Vector3(0.2f, -0.08f, -0.1f);
                gun.LocalPosition = new Vector3(-0.2f, -0.08f, -0.1f);
            }
        }
        // A child of the root and not of the joint: it shares the joint's position but does not
        // turn with it, so it gives a fixed reference for aiming.
        var target = root.CreateChild("TargetReference", new Vector3(0, jointY, 0));
        var reload = root.CreateChild("ReloadAnm", new Vector3(0, jointY + 0.75f, 0));
        for (int i = 0; i < 6; i++)
        {
            // Six balls 60 degrees apart on a radius of 0.22. The first has another colour, which
            // makes the ring's rotation visible.
            var d = Vector3.Transform(new Vector3(0, 0, 0.22f), Rotations.Yaw(i * 60f));
            Ball(reload, 0.08f, d.X, 0, d.Z, i == 0 ? Palette.Signal : Palette.Hazard, 0.8f);
        }
        reload.AddComponent<Spinner>().DegreesPerSecond = 360f;
        // Starts hidden; code that shows a reload has to switch it on through look.ReloadAnm.
        // ModelKit.Bounds skips it while it is off.
        reload.SetActive(false);
        look.HandJoint = joint; look.WeaponCursor = cursor; look.TargetReference = target; look.ReloadAnm = reload;
        // Searches the first gun only, so a TURRET_V2 reports the muzzle at x -0.2 and not that of
        // its twin.
        look.Muzzle = gun.Find("Muzzle");
    }

    /// <summary>An anti-zombie mine: a flat olive disc with pressure prongs and a blinking light.</summary>
    public static Entity Mine()
    {
        var m = new Entity("Mine");
        // Adds the bare parts only. Item attaches a Flicker to a placed mine; the one carried by
        // Weapon has none.
        MineParts(m);
        return m;
    }

    private static void MineParts(Entity m)
    {
        // The discs overlap by 0.005 so that no gap shows: the base ends at 0.07 and the next one
        // starts at 0.065.
        Cyl(m, 0.42f, 0.07f, new(0, 0.035f, 0), Palette.OliveDark);
        Cyl(m, 0.32f, 0.05f, new(0, 0.09f, 0), Palette.Olive);
        Cyl(m, 0.08f, 0.04f, new(0, 0.13f, 0), Palette.Signal, null, 1f);
        for (int i = 0; i < 3; i++)
        {
            // Prongs at 30, 150 and 270 degrees around the light.
            var d = Vector3.Transform(new Vector3(0, 0, 0.1f), Rotations.Yaw(i * 120f + 30));
            Cyl(m, 0.02f, 0.06f, d + new Vector3(0, 0.14f, 0), Palette.Steel);
        }
        Box(m, 0.42f, 0.02f, 0.06f, 0, 0.075f, 0, Palette.Hazard);
    }

    /// <summary>An electric field emitter pair with glowing arcs between them (the arcs flicker).</summary>
    public static Entity ElectricField()
    {
        var root = new Entity("ElectricField");
        // Lifted 0.01 off the ground so that the glowing plate does not coincide with a floor at
        // height 0.
        Part(root, PrimitiveShape.Plane, new(2.0f, 1f, 2.0f), new(0, 0.01f, 0), Palette.Electric.Scale(0.4f), null, 0.3f);
        for (int i = -1; i <= 1; i += 2)
        {
            Cyl(root, 0.22f, 0.2f, new(i * 0.9f, 0.1f, 0), Palette.SteelDark);
            Cyl(root, 0.1f, 1.1f, new(i * 0.9f, 0.75f, 0), Palette.Steel);
            for (int k = 0; k < 3; k++) Cyl(root, 0.2f, 0.06f, new(i * 0.9f, 0.5f + k * 0.25f, 0), Palette.Rust);
            Ball(root, 0.2f, i * 0.9f, 1.35f, 0, Palette.Electric, 1f);
        }
        var arcs = root.CreateChild("Arcs", Vector3.Zero);
        // The arcs are 1.7 long, the exact space between the inner faces of the posts at -0.85 and
        // 0.85. Formulas on k vary their depth, yaw and roll, from -6 degrees for the lowest to 6
        // for the highest, without random numbers.
        for (int k = 0; k < 5; k++)
            Box(arcs, 1.7f, 0.03f, 0.03f, 0, 0.45f + k * 0.2f, (k % 2 - 0.5f) * 0.1f, Palette.Electric, new Vector3(0, (k % 3 - 1) * 3f, (k - 2) * 3f), 1f);
        root.AddComponent<Flicker>();
        return root;
    }

    // ------------------------------------------------------------------ pickups and drones

    /// <summary>An ammunition crate (olive, hazard band, rounds on top) that turns slowly.</summary>
    public static Entity AmmoBox()
    {
        var root = new Entity("AmmoBox");
        // The visible parts hang on a child so that the spinner, which sits on the root, turns and
        // bobs only them. The root's own position stays free for whoever places the pickup.
        var vis = root.CreateChild("ItemParent", new Vector3(0, 0, 0));
        Box(vis, 0.6f, 0.32f, 0.4f, 0, 0.16f, 0, Palette.Olive);
        Box(vis, 0.62f, 0.06f, 0.42f, 0, 0.33f, 0, Palette.OliveDark);
        Box(vis, 0.61f, 0.06f, 0.41f, 0, 0.16f, 0, Palette.Hazard);
        for (int i = 0; i < 5; i++)
        {
            Cyl(vis, 0.04f, 0.12f, new(-0.16f + i * 0.08f, 0.42f, 0), Palette.Gold);
            // The tip's centre is 0.505 with height 0.05, so it starts at 0.48, right where the
            // case ends.
            Part(vis, PrimitiveShape.Cone, new(0.04f, 0.05f, 0.04f), new(-0.16f + i * 0.08f, 0.505f, 0), Palette.Rust);
        }
        // At 45 degrees per second, a full turn takes 8 seconds.
        root.AddComponent<Spinner>(s => { s.DegreesPerSecond = 45f; s.Bob = 0.05f; s.Target = vis; });
        return root;
    }

    /// <summary>A white medical box with red crosses that turns slowly.</summary>
    public static Entity HealthBox()
    {
        var root = new Entity("HealthBox");
        var vis = root.CreateChild("ItemParent", new Vector3(0, 0, 0));
        Box(vis, 0.5f, 0.34f, 0.4f, 0, 0.17f, 0, Palette.MedWhite);
        // The crosses are thin bars centred just outside the surface, here 0.345 over a lid at
        // 0.34, so they stand proud of it. Only the top and the +Z side have one.
        Box(vis, 0.1f, 0.02f, 0.3f, 0, 0.345f, 0, Palette.MedRed);
        Box(vis, 0.3f, 0.02f, 0.1f, 0, 0.345f, 0, Palette.MedRed);
        Box(vis, 0.08f, 0.24f, 0.02f, 0, 0.17f, 0.205f, Palette.MedRed);
        Box(vis, 0.24f, 0.08f, 0.02f, 0, 0.17f, 0.205f, Palette.MedRed);
        Box(vis, 0.14f, 0.04f, 0.04f, 0, 0.37f, 0, Palette.SteelDark); // handle
        root.AddComponent<Spinner>(s => { s.DegreesPerSecond = 45f; s.Bob = 0.05f; s.Target = vis; });
        return root;
    }

    /// <summary>A gold coin standing upright, spinning and bobbing; its visible part is "ItemParent".</summary>
    public static Entity Coin()
    {
        var root = new Entity("Coin");
        var vis = root.CreateChild("ItemParent", new Vector3(0, 0.4f, 0));
        // Turned about X so that the flat faces look along Z and the coin stands on edge.
        Cyl(vis, 0.36f, 0.06f, Vector3.Zero, Palette.Gold, new Vector3(90, 0, 0), 0.15f);
        // Narrower but thicker than the gold disc, 0.07 against 0.06, so it shows on both faces;
        // the bar is thicker still at 0.075.
        Cyl(vis, 0.26f, 0.07f, Vector3.Zero, Palette.GoldDark, new Vector3(90, 0, 0));
        Box(vis, 0.05f, 0.16f, 0.075f, 0, 0, 0, Palette.Gold);
        root.AddComponent<Spinner>(s => { s.DegreesPerSecond = 180f; s.Bob = 0.08f; s.Target = vis; });
        return root;
    }

    /// <summary>The ammunition drone: olive quad-rotor carrying an ammunition box at "AmmoBoxReferance".</summary>
    public static Entity DroneAmmo() => Drone("DroneAmmo", Palette.Olive, Palette.Hazard, AmmoBox());

    /// <summary>The health drone: white quad-rotor with red marks carrying a health box.</summary>
    public static Entity DroneHeart() => Drone("DroneHeart", Palette.MedWhite, Palette.MedRed, HealthBox());

    /// <summary>
    /// Takes over the cargo: it is attached to this drone and its spinner is switched off, so pass
    /// a newly built one and do not share it.
    /// </summary>
    private static Entity Drone(string name, Color body, Color accent, Entity cargo)
    {
        var root = new Entity(name);
        var b = root.CreateChild("BODY", Vector3.Zero);
        Box(b, 0.5f, 0.16f, 0.5f, 0, 0, 0, body);
        Box(b, 0.3f, 0.1f, 0.34f, 0, 0.12f, 0, accent);
        // Marks the front, which is +Z.
        Ball(b, 0.1f, 0, -0.02f, 0.27f, Palette.Signal, 0.9f);
        for (int i = 0; i < 4; i++)
        {
            // Arms point to 45, 135, 225 and 315 degrees, so the drone flies with its light
            // between two rotors.
            float a = 45f + i * 90f;
            var dir = Vector3.Transform(new Vector3(0, 0, 1), Rotations.Yaw(a));
            // Centred 0.38 out and 0.5 long, an arm reaches from 0.13 to 0.63 and so just carries
            // the hub at 0.62.
            Part(b, PrimitiveShape.Cube, new(0.06f, 0.05f, 0.5f), dir * 0.38f, Palette.SteelDark, new Vector3(0, a, 0));
            Cyl(b, 0.1f, 0.1f, dir * 0.62f + new Vector3(0, 0.05f, 0), Palette.Gunmetal);
            var rotor = b.CreateChild("Rotor" + (i + 1), dir * 0.62f + new Vector3(0, 0.12f, 0));
            Box(rotor, 0.5f, 0.01f, 0.05f, 0, 0, 0, Palette.HazardDark);
            Box(rotor, 0.05f, 0.01f, 0.5f, 0, 0, 0, Palette.HazardDark);
            // Neighbouring rotors turn in opposite directions, four turns a second. The lambda
            // reads i when it runs, so it has to run within this pass of the loop.
            rotor.AddComponent<Spinner>(s => s.DegreesPerSecond = i % 2 == 0 ? 1440f : -1440f);
        }
        for (int i = -1; i <= 1; i += 2)
        {
            Box(b, 0.03f, 0.2f, 0.03f, i * 0.2f, -0.15f, 0, Palette.SteelDark);
            Box(b, 0.03f, 0.03f, 0.5f, i * 0.2f, -0.25f, 0, Palette.SteelDark);
        }
        // Only the body is scaled; the hook and the cargo are separate children and keep their own
        // size.
        b.LocalScale = new Vector3(1.3f); // sized to lift a full box
        // Both drones use this same child name, also when the cargo is a health box.
        var hold = root.CreateChild("AmmoBoxReferance", new Vector3(0, -0.7f, 0));
        cargo.SetParent(hold, false);
        // Keeps the load hanging still. It looks on the cargo's root, which is where AmmoBox and
        // HealthBox put their spinner.
        foreach (var sp in cargo.GetComponents<Spinner>()) sp.Enabled = false;
        return root;
    }

    // ------------------------------------------------------------------ map props

    /// <summary>A map prop by kind.</summary>
    public static Entity Prop(PropKind kind, int variant = 0) => kind switch
    {
        PropKind.HouseWall => HouseWall(variant),
        PropKind.HouseCorner => HouseCorner(),
        PropKind.Fence => Fence(),
        PropKind.Crate => Crate(),
        PropKind.Barrel => Barrel(variant),
        PropKind.Car => Car(variant),
        PropKind.Tree => Tree(variant),
        PropKind.Rubble => Rubble(variant),
        PropKind.LampPost => LampPost(),
        _ => SandbagWall(),
    };

    /// <summary>A 4 m ruined brick wall with a broken top and a window gap.</summary>
    public static Entity HouseWall(int variant = 0)
    {
        var root = new Entity("HouseWall");
        // Even variants are brick, the others concrete.
        var c = variant % 2 == 0 ? Palette.Brick : Palette.Concrete;
        Box(root, 4f, 1.0f, 0.3f, 0, 0.5f, 0, c);
        // This block and the next rise from the 1 m base and leave a gap between x -0.8 and 1.2
        // for the window.
        Box(root, 1.2f, 1.7f, 0.3f, -1.4f, 1.85f, 0, c);
        Box(root, 0.8f, 1.2f, 0.3f, 1.6f, 1.6f, 0, c);
        Box(root, 1.2f, 0.5f, 0.3f, 0.4f, 2.0f, 0, c.Scale(0.92f));
        Box(root, 1.2f, 0.1f, 0.4f, 0.4f, 1.0f, 0, Palette.ConcreteDark); // sill
        Box(root, 0.6f, 0.5f, 0.3f, -1.1f, 2.95f, 0, c, new Vector3(0, 0, 12));
        Box(root, 4.1f, 0.15f, 0.35f, 0, 0.075f, 0, Palette.ConcreteDark);
        // Slightly deeper than the wall, 0.32 against 0.3, so the mark shows on both faces.
        Box(root, 0.5f, 0.2f, 0.32f, 1.2f, 0.6f, 0.0f, Palette.Smoke); // scorch
        return root;
    }

    /// <summary>Two ruined walls meeting at a corner with a fallen beam.</summary>
    public static Entity HouseCorner()
    {
        var root = new Entity("HouseCorner");
        // This wall lies along x at z 2. The other is turned to lie along z at x -2, so they meet
        // at (-2, 2); the variants make one brick and one concrete.
        var a = HouseWall(0); a.SetParent(root, false); a.LocalPosition = new(0, 0, 2f);
        var b = HouseWall(1); b.SetParent(root, false); b.LocalPosition = new(-2f, 0, 0); b.LocalRotation = Rotations.Yaw(90);
        Box(root, 3.2f, 0.2f, 0.2f, 0.2f, 0.8f, 0.9f, Palette.WoodDark, new Vector3(0, 30, 18));
        return root;
    }

    public static Entity Fence()
    {
        var root = new Entity("Fence");
        for (int i = 0; i < 4; i++) Box(root, 0.1f, 1.3f, 0.1f, -1.5f + i, 0.65f, 0, Palette.WoodDark);
        Box(root, 3.1f, 0.12f, 0.05f, 0, 0.4f, 0.06f, Palette.Wood);
        Box(root, 3.1f, 0.12f, 0.05f, 0, 1.0f, 0.06f, Palette.Wood, new Vector3(0, 0, 3));
        // Heights cycle through 1.0, 1.1 and 1.2 around a fixed centre at 0.6, so taller boards
        // also reach lower. The tallest just touches the ground, 0.6 - 0.6 = 0, and a longer one
        // would sink into it.
        for (int i = 0; i < 12; i++) Box(root, 0.14f, 1.0f + (i % 3) * 0.1f, 0.03f, -1.4f + i * 0.25f, 0.6f, 0.1f, i % 4 == 1 ? Palette.WoodDark : Palette.Wood);
        return root;
    }

    public static Entity Crate()
    {
        var root = new Entity("Crate");
        Box(root, 0.9f, 0.9f, 0.9f, 0, 0.45f, 0, Palette.Wood);
        // Four battens around the bottom and four around the top. They end at 0.47 from the
        // centre, 0.02 outside the box, so they stand out as a frame.
        foreach (var y in new[] { 0.05f, 0.85f })
        {
            Box(root, 0.94f, 0.1f, 0.1f, 0, y, 0.42f, Palette.WoodDark);
            Box(root, 0.94f, 0.1f, 0.1f, 0, y, -0.42f, Palette.WoodDark);
            Box(root, 0.1f, 0.1f, 0.94f, 0.42f, y, 0, Palette.WoodDark);
            Box(root, 0.1f, 0.1f, 0.94f, -0.42f, y, 0, Palette.WoodDark);
        }
        // The diagonal brace is on the +Z side only.
        Box(root, 1.2f, 0.1f, 0.05f, 0, 0.45f, 0.46f, Palette.WoodDark, new Vector3(0, 0, 45));
        return root;
    }

    public static Entity Barrel(int variant = 0)
    {
        var root = new Entity("Barrel");
        // Variants repeat after three. A negative variant gives a remainder of 0 or below, so it
        // is rust or the default colour.
        var c = (variant % 3) switch { 0 => Palette.Rust, 1 => Palette.CarBlue, _ => Palette.Hazard };
        Cyl(root, 0.6f, 0.9f, new(0, 0.45f, 0), c);
        Cyl(root, 0.63f, 0.05f, new(0, 0.3f, 0), c.Scale(0.75f));
        Cyl(root, 0.63f, 0.05f, new(0, 0.62f, 0), c.Scale(0.75f));
        // The lid rises 0.015 above the barrel's top at 0.9, which keeps the two surfaces apart.
        Cyl(root, 0.5f, 0.02f, new(0, 0.905f, 0), c.Scale(0.6f));
        return root;
    }

    /// <summary>A wrecked car: body, cabin with dark windows, four tyres.</summary>
    public static Entity Car(int variant = 0)
    {
        var root = new Entity("Car");
        var c = variant % 2 == 0 ? Palette.CarRed : Palette.CarBlue;
        Box(root, 1.8f, 0.6f, 4.2f, 0, 0.6f, 0, c);
        Box(root, 1.6f, 0.55f, 2.1f, 0, 1.17f, -0.3f, c.Scale(0.9f));
        // Wider than the cabin by 0.02 but shorter, so the glass shows at the sides and is buried
        // inside the cabin at the front and rear.
        Box(root, 1.62f, 0.4f, 1.9f, 0, 1.2f, -0.3f, Palette.Glass);
        Box(root, 1.82f, 0.12f, 0.1f, 0, 0.5f, 2.12f, Palette.Steel);
        Box(root, 1.82f, 0.12f, 0.1f, 0, 0.5f, -2.12f, Palette.Steel);
        Box(root, 0.3f, 0.15f, 0.05f, -0.6f, 0.75f, 2.11f, Palette.Lamp, null, 0.2f);
        Box(root, 0.3f, 0.15f, 0.05f, 0.6f, 0.75f, 2.11f, Palette.Lamp, null, 0.2f);
        // The tyres are turned so that their axle runs along X. The centre height of 0.33 is half
        // the 0.66 diameter, so they touch the ground.
        foreach (var (x, z) in new[] { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) })
            Cyl(root, 0.66f, 0.25f, new(x, 0.33f, z), Palette.Tyre, new Vector3(0, 0, 90));
        Box(root, 0.8f, 0.1f, 0.8f, 0.3f, 0.92f, 1.3f, Palette.Smoke); // burnt bonnet
        return root;
    }

    public static Entity Tree(int variant = 0)
    {
        var root = new Entity("Tree");
        // For variants from 0 up, the trunk is 2.5, 3.1 or 3.7 high. Together with the two crown
        // types below that makes six different trees before the series repeats.
        float h = 2.5f + variant % 3 * 0.6f;
        Cyl(root, 0.3f, h, new(0, h / 2, 0), Palette.Bark);
        if (variant % 2 == 0)
        {
            Part(root, PrimitiveShape.Cone, new(2.2f, 2.2f, 2.2f), new(0, h + 0.4f, 0), Palette.LeafDark);
            Part(root, PrimitiveShape.Cone, new(1.6f, 1.8f, 1.6f), new(0, h + 1.5f, 0), Palette.Leaf);
        }
        else
        {
            Ball(root, 2.2f, 0, h + 0.6f, 0, Palette.Leaf);
            Ball(root, 1.4f, 0.7f, h + 0.2f, 0.3f, Palette.LeafDark);
            Ball(root, 1.2f, -0.6f, h + 0.9f, -0.3f, Palette.LeafDark);
        }
        return root;
    }

    public static Entity Rubble(int variant = 0)
    {
        var root = new Entity("Rubble");
        // The seed depends on the variant alone, so a variant gives the same heap each time. The
        // pieces draw from one sequence, so an added or removed draw changes everything after it.
        var rnd = new Random(17 + variant);
        for (int i = 0; i < 9; i++)
        {
            float s = 0.2f + (float)rnd.NextDouble() * 0.45f;
            var c = i % 3 == 0 ? Palette.Brick : i % 3 == 1 ? Palette.Concrete : Palette.ConcreteDark;
            // The centre is at s * 0.25 while the half height is s * 0.3, so a piece sinks a
            // little into the ground and does not seem to float.
            Part(root, PrimitiveShape.Cube, new(s, s * 0.6f, s * 0.9f),
                new((float)rnd.NextDouble() * 1.6f - 0.8f, s * 0.25f, (float)rnd.NextDouble() * 1.6f - 0.8f), c,
                new Vector3((float)rnd.NextDouble() * 30, (float)rnd.NextDouble() * 180, (float)rnd.NextDouble() * 30));
        }
        return root;
    }

    public static Entity LampPost()
    {
        var root = new Entity("LampPost");
        Cyl(root, 0.3f, 0.3f, new(0, 0.15f, 0), Palette.SteelDark);
        // The pole runs from 0.1, inside the foot, up to 4.3, where it meets the arm.
        Cyl(root, 0.12f, 4.2f, new(0, 2.2f, 0), Palette.SteelDark);
        Box(root, 0.08f, 0.08f, 0.9f, 0, 4.25f, 0.4f, Palette.SteelDark);
        Box(root, 0.3f, 0.12f, 0.45f, 0, 4.17f, 0.8f, Palette.Gunmetal);
        // The glowing face reaches down to 4.08, below the housing's underside at 4.11, so it is
        // visible from the ground.
        Box(root, 0.24f, 0.04f, 0.38f, 0, 4.1f, 0.8f, Palette.Lamp, null, 1f);
        return root;
    }

    public static Entity SandbagWall()
    {
        var root = new Entity("Sandbags");
        // 2.4 divided by 0.6 gives rows of 4, 3 and 4 bags.
        Sandbags(root, 2.4f, 3);
        return root;
    }

    private static void Sandbags(Entity root, float width, int rows)
    {
        for (int r = 0; r < rows; r++)
        {
            // The division is cut down to whole bags, and odd rows lose one. Width 1.9 gives 3 and
            // then 2; a width under 0.6 gives none.
            int n = (int)(width / 0.6f) - (r % 2);
            // Centres the row on x 0: four bags start at -0.9 and three at -0.6. That half-bag
            // shift lays upper bags over the joints below.
            float start = -(n - 1) * 0.3f;
            // Bags are larger than their spacing, 0.62 against 0.6 across and 0.3 against 0.26
            // upwards, so they press together. Shade and a yaw of -4 to 4 degrees come from i and
            // r, so the wall looks uneven but is the same each time.
            for (int i = 0; i < n; i++)
                Part(root, PrimitiveShape.Sphere, new(0.62f, 0.3f, 0.4f), new(start + i * 0.6f, 0.14f + r * 0.26f, (r % 2) * 0.04f),
                     (i + r) % 3 == 0 ? Palette.Sandbag.Scale(0.88f) : Palette.Sandbag, new Vector3(0, (i * 7 + r * 3) % 9 - 4, 0));
        }
    }

    // ------------------------------------------------------------------ effects

    /// <summary>A muzzle flash: a bright cone forward (+Z) and a core ball, gone after 0.06 s.</summary>
    public static Entity MuzzleFlash()
    {
        var root = new Entity("MuzzleFlash");
        // The flame is a child so that the burst can animate it as a part; the core ball sits on
        // the root and is not passed to Setup.
        var cone = root.CreateChild("Flame", Vector3.Zero);
        Part(cone, PrimitiveShape.Cone, new(0.16f, 0.35f, 0.16f), new(0, 0, 0.17f), Palette.Flash, new Vector3(90, 0, 0), 1f, false);
        Part(cone, PrimitiveShape.Cube, new(0.3f, 0.02f, 0.1f), new(0, 0, 0.06f), Palette.Flash, new Vector3(0, 0, 45), 1f, false);
        Part(cone, PrimitiveShape.Cube, new(0.3f, 0.02f, 0.1f), new(0, 0, 0.06f), Palette.Flash, new Vector3(0, 0, -45), 1f, false);
        Ball(root, 0.12f, 0, 0, 0.02f, Palette.FlashCore, 1f);
        var fx = root.AddComponent<EffectBurst>();
        fx.Lifetime = 0.06f;
        fx.Setup(new[] { cone }, new[] { Vector3.Zero }, 0f, 1f, 1.3f);
        return root;
    }

    /// <summary>A hit: dark red droplets thrown forward (+Z) that fall and shrink over 0.5 s.</summary>
    public static Entity BloodHit()
    {
        var root = new Entity("BloodHit");
        // The fixed seed makes every hit look the same, and the variety comes only from how the
        // effect is placed and turned.
        var rnd = new Random(5);
        var drops = new List<Entity>(); var vel = new List<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            var d = root.CreateChild("Drop", Vector3.Zero);
            Ball(d, 0.08f + (float)rnd.NextDouble() * 0.07f, 0, 0, 0, i % 3 == 0 ? Palette.BloodBright : Palette.Blood);
            drops.Add(d);
            // Sideways speed is -1 to 1, upwards 0 to 2 and forwards 1.5 to 3.5, so a drop never
            // starts backwards. This list grows together with drops, one velocity per part.
            vel.Add(new Vector3((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2f, 1.5f + (float)rnd.NextDouble() * 2f));
        }
        var fx = root.AddComponent<EffectBurst>();
        fx.Lifetime = 0.5f;
        fx.Setup(drops.ToArray(), vel.ToArray(), 6f, 1.2f, 0.4f);
        return root;
    }

    /// <summary>An explosion: a fireball that swells and fades, sparks and rising smoke, about 1 s.</summary>
    public static Entity Explosion()
    {
        var root = new Entity("Explosion");
        var rnd = new Random(9);
        // The two lists run in parallel and their order matters: the fireball is entry 0, smoke is
        // 1 to 8 and sparks are 9 to 18.
        var parts = new List<Entity>(); var vel = new List<Vector3>();
        var core = root.CreateChild("Fireball", new Vector3(0, 0.5f, 0));
        Ball(core, 1.2f, 0, 0, 0, Palette.Fire, 1f);
        Ball(core, 0.8f, 0, 0.1f, 0, Palette.FlashCore, 1f);
        parts.Add(core); vel.Add(new Vector3(0, 0.6f, 0));
        for (int i = 0; i < 8; i++)
        {
            var s = root.CreateChild("Smoke", new Vector3(0, 0.6f, 0));
            Ball(s, 0.32f, 0, 0, 0, i % 2 == 0 ? Palette.Smoke.Scale(1.9f) : Palette.Smoke.Scale(1.5f));
            parts.Add(s);
            var a = i * 45f * Rotations.Deg2Rad;
            // Smoke leaves in a ring, one puff each 45 degrees at speed 1.6; only the upward
            // speed, 1.5 to 2.5, is random.
            vel.Add(new Vector3(MathF.Cos(a) * 1.6f, 1.5f + (float)rnd.NextDouble(), MathF.Sin(a) * 1.6f));
        }
        for (int i = 0; i < 10; i++)
        {
            var sp = root.CreateChild("Spark", new Vector3(0, 0.5f, 0));
            Ball(sp, 0.08f, 0, 0, 0, Palette.Flash, 1f);
            parts.Add(sp);
            // Sparks start at up to 4 either way on x and z, and rise at 3 to 7.
            vel.Add(new Vector3((float)rnd.NextDouble() * 8 - 4, 3f + (float)rnd.NextDouble() * 4f, (float)rnd.NextDouble() * 8 - 4));
        }
        var fx = root.AddComponent<EffectBurst>();
        fx.Lifetime = 1.1f;
        fx.Setup(parts.ToArray(), vel.ToArray(), 0f, 0.4f, 2.6f);
        // The first spark's index is one fireball plus eight puffs, which is 9. If the smoke count
        // or the order above changes, this has to change as well.
        fx.SparkGravity = 9.81f; fx.SparkFrom = 9;
        return root;
    }
}
