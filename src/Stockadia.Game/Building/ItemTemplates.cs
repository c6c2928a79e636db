using System.Numerics;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Content;
using Stockadia.Game.Hero;
using Stockadia.Platform;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;
using Vantor;
using XGUITypes;

namespace Stockadia.Game.Building;

/// <summary>
/// Makes the placeable items: one template per kind (model, solid collider, the carve of the walkable
/// ground, power and the behaviour the kind needs) and one see-through hologram model per kind.
/// Templates are named "Item_KIND"; the saved run knows placed items by that name.
/// </summary>
public static class ItemTemplates
{
    /// <summary>Placed items' solid colliders: the hero's shots stop at them, the turrets' fire passes over them.</summary>
    public const int ItemLayer = 10;

    public static string TemplateName(GameItems kind) => "Item_" + kind;

    /// <summary>Every template, in the order of the kinds.</summary>
    public static List<Entity> All(ItemCatalog? catalog, WeaponTable? weapons)
    {
        var list = new List<Entity>();
        foreach (var kind in Enum.GetValues<GameItems>()) list.Add(Template(kind, catalog, weapons));
        return list;
    }

    public static Entity Template(GameItems kind, ItemCatalog? catalog, WeaponTable? weapons)
    {
        var spec = catalog?.Spec(kind);
        var size = spec?.SizeVector ?? new Vector3(1.2f, 1.2f, 1.2f);
        var prices = PriceTable.Load();
        var row = prices?.Rows.FirstOrDefault(r => r.Name == kind.ToString());
        var root = Models.Item(kind);
        root.Name = TemplateName(kind);
        var look = root.GetComponent<ItemLook>()!;
        root.AddComponent<GameItem>(g => { g.GameItems = kind; g.price = row?.Price ?? 0f; });

        if (kind == GameItems.MINE)
        {
            root.Layer = Layers.IgnoreRaycast;
            root.AddComponent<SphereCollider>(c => { c.Radius = 0.6f; c.IsTrigger = true; c.Center = new Vector3(0, 0.3f, 0); });
            root.AddComponent<MineSystem>(m => { m.MineTrigger = MineBlastTemplate(spec?.BlastRadius ?? 2.5f); m.BangEffect = BangTemplate(); });
            return root;
        }

        root.Layer = ItemLayer;
        if (kind == GameItems.DOOR_V1 && look.DoorLeaf is { } leaf)
        {
            // The leaf is the solid part and slides aside for the hero; the frame carves the ground for good.
            leaf.Layer = ItemLayer;
            leaf.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 2.0f, 0.25f));
            var from = leaf.LocalPosition;
            var tween = leaf.AddComponent<TweenPosition>(t => { t.From = from; t.To = from + new Vector3(look.DoorOpenOffset, 0, 0); t.Duration = 0.6f; });
            tween.Enabled = false;
            var sensor = new Entity("DoorSensor") { Layer = Layers.IgnoreRaycast };
            sensor.SetParent(root, false);
            sensor.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2.0f, 2.0f, 3.2f); c.Center = new Vector3(0, 1f, 0); c.IsTrigger = true; });
            sensor.AddComponent<DoorSystem>(d => d.TP = tween);
        }
        else
        {
            // The solid part sits on a child of its own: the turret's range volume on the root hears its
            // visitors, and a solid that listens would make every silent volume search the solids.
            var body = root.CreateChild("Body");
            body.Layer = ItemLayer;
            body.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = new Vector3(0, size.Y / 2f, 0); });
        }
        if (spec?.Carves ?? true) root.AddComponent<NavObstacle>(o => o.Size = size);
        root.AddComponent<DamagedObject>(d => { d.POWER = row?.Power ?? 50; d.PowerSlide = look.PowerSlide; });

        if (kind == GameItems.BARRIER_V3)
        {
            var fs = spec?.FieldSize is { Length: 3 } f ? new Vector3(f[0], f[1], f[2]) : new Vector3(2.6f, 2f, 2.2f);
            var field = new Entity("ShockField") { Layer = Layers.IgnoreRaycast };
            field.SetParent(root, false);
            field.AddComponent<BoxCollider>(c => { c.Size = fs; c.Center = new Vector3(0, fs.Y / 2f, 0); c.IsTrigger = true; });
            var sparks = new Entity("Sparks");
            sparks.SetParent(field, false);
            sparks.LocalPosition = new Vector3(0, 0.8f, 0);
            var ps = sparks.AddComponent<ParticleSystem>(p =>
            {
                p.Loop = false; p.PlayOnAwake = false; p.Duration = 0.1f; p.RateOverTime = 0; p.Burst = 14; p.StartLifetime = 0.25f; p.StartSpeed = 2.5f;
                p.ConeAngle = 180f; p.StartSize = 0.08f; p.EndSize = 0.01f; p.StartColor = Palette.Electric; p.EndColor = Palette.Electric.WithAlpha(0f); p.MaxParticles = 32;
            });
            field.AddComponent<DamageSystem>(d => { d.Range = spec?.FieldTick is > 0 and var t ? t : 1f; d.DamageVal = row?.Damage ?? 0.5f; d.ElectraParticle = ps; });
        }

        if (Models.TurretGunKind(kind) is { } gunKind)
        {
            ArmTurret(root, look, gunKind, spec, weapons);
            // The range volume sits on the turret's own entity, so the turret hears who comes and goes.
            root.AddComponent<SphereCollider>(c => { c.Radius = spec?.Range ?? 9f; c.IsTrigger = true; c.Center = new Vector3(0, 1f, 0); });
        }
        return root;
    }

    private static TurretSystem ArmTurret(Entity root, ItemLook look, WEAPONS gunKind, ItemSpec? spec, WeaponTable? weapons)
    {
        var muzzle = look.Muzzle ?? look.WeaponCursor!;
        var setup = weapons?.Hero.FirstOrDefault(h => h.Kind == gunKind);
        var gunEntity = look.WeaponCursor!;
        var ray = gunEntity.AddComponent<BulletRaycast>(r =>
        {
            // Turrets fire over the items and never at the hero.
            r.ShootMask = HeroRig.ShootMask & ~(1 << ItemLayer) & ~(1 << Layers.IgnoreRaycast);
            r.WeaponDistance = (spec?.Range ?? 9f) + 3f;
            r.ItemGun = true;
        });
        var cursors = setup?.Cursors is { Count: > 0 } c ? c : new List<RayCursor> { new() };
        int i = 0;
        foreach (var cur in cursors)
        {
            var point = new Entity($"RayCursor{i++}");
            point.SetParent(muzzle, false);
            point.LocalRotation = Rotations.FromEuler(cur.Pitch, cur.Yaw, 0);
            ray.rayCursors.Add(point);
        }
        var effect = gunEntity.AddComponent<WeaponEffect>();
        effect.effectList.Add(new EffectTransform { transform = muzzle, particle = FlashTemplate(gunKind) });
        var row = weapons?.Rows.FirstOrDefault(r => r.WEAPONS_TYPE == gunKind);
        var weapon = gunEntity.AddComponent<Weapon>(w =>
        {
            w.WeaponType = gunKind;
            w.MakeHoleEn = setup?.MakeHole ?? false;
            w.CURRENT_BULLET_COUNT = row?.MAX_BULLET_COUNT ?? 10;
            w._BulletRaycast = ray;
            w._WeaponEffect = effect;
        });
        return root.AddComponent<TurretSystem>(t =>
        {
            t.TargetReference = look.TargetReference; t.HandJoint = look.HandJoint; t.WeaponCursor = look.WeaponCursor;
            t.WeaponClass = weapon; t.ReloadAnm = look.ReloadAnm; t.TurretSpeed = spec?.TurretSpeed ?? 5f;
            t.ShootDistance = 2f;
        });
    }

    private static Entity FlashTemplate(WEAPONS kind)
    {
        var t = new Entity("TurretFlash_" + kind);
        t.AddComponent<MeshRenderer>(m =>
        {
            m.Shape = PrimitiveShape.Sphere; m.Size = new Vector3(0.4f, 0.4f, 0.7f);
            m.Material = new Material(new Color(1f, 0.82f, 0.4f)) { Emission = 3f }; m.CastShadows = false;
        });
        t.AddComponent<MGE_DestroyThisTimed>(d => d.destroyTime = 0.07f);
        return t;
    }

    private static Entity MineBlastTemplate(float radius)
    {
        var t = new Entity("MineBlast") { Layer = Layers.IgnoreRaycast };
        t.AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsTrigger = true; });
        t.AddComponent<MineBlast>();
        return t;
    }

    private static Entity BangTemplate()
    {
        var t = Models.Explosion();
        t.Name = "MineBang";
        t.AddComponent<MGE_DestroyThisTimed>(d => d.destroyTime = 1.5f);
        return t;
    }

    // ------------------------------------------------------------------ holograms

    /// <summary>A see-through model of the kind with its floating text, for the hologram.</summary>
    public static Entity HologramModel(GameItems kind)
    {
        var root = Models.Item(kind);
        root.Name = "Holo_" + kind;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            r.Material = new Material(PreviewColors.Ready) { Emission = 1f };
            r.CastShadows = false;
        }
        root.AddComponent<GameItem>(g => g.GameItems = kind);
        var holder = new Entity("InfoHolder");
        holder.SetParent(root, false);
        holder.LocalPosition = new Vector3(0, 2.9f, 0);
        // Readable from the build camera (about 16 px a line at least), and clear under the slot's + mark.
        var text = holder.AddComponent<Text3D>(t => { t.CharacterSize = 0.45f; t.MinPixels = 16f; t.Color = new Color(0.75f, 0.95f, 1f); });
        root.AddComponent<HologramInfo>(h => { h.InfoLB = text; h.LookAtObj = holder; });
        root.SetActive(false);
        return root;
    }
}

/// <summary>The hologram's colours: ready to build, short of coins, and a placement that would seal the way in.</summary>
public static class PreviewColors
{
    public static readonly Color Ready = new(0.3f, 0.8f, 1f, 0.7f);
    public static readonly Color Short = new(1f, 0.7f, 0.2f, 0.7f);
    public static readonly Color Sealed = new(1f, 0.15f, 0.1f, 0.75f);
    public static readonly Color Remove = new(1f, 1f, 1f, 0.35f);
}
