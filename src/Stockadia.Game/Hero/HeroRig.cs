using System.Numerics;
using Stockadia.Game.Arsenal;
using Stockadia.Platform;
using Stockadia.Platform.Animation;
using Stockadia.Platform.Audio;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;
using Vantor;
using Stockadia.Game.Content;

namespace Stockadia.Game.Hero;

/// <summary>
/// Builds the armed hero at the map's start point: body and movement, health and its read-out, the
/// six weapons with their aim types, rays, muzzle effects and the rocket, the auto-aim volumes and
/// pivot, the aim solver, and the camera rig's follower.
/// </summary>
public static class HeroRig
{
    /// <summary>Physics layer of the hero's body; shots and touch rays leave it out.</summary>
    public const int HeroLayer = 8;
    public const string HeroName = "Hero";
    public const string AimPivotName = "AimPivot";
    public const string PowerTextName = "PowerText";
    public const string BulletCountName = "BulletCountTXT";
    public const string BulletCaseCountName = "BulletCaseCountTXT";

    /// <summary>Layers a shot ray tests: everything but the hero, the UI and the ray-ignoring layer.</summary>
    public static readonly int ShootMask = Layers.DefaultRaycastLayers & ~(1 << HeroLayer) & ~(1 << Layers.UI);

    /// <summary>
    /// The order here becomes the order of the switcher's WeaponList. Each kind needs a row in the
    /// table's Hero list, or Build throws.
    /// </summary>
    public static readonly WEAPONS[] Carried =
        { WEAPONS.GUN, WEAPONS.SHOTGUN, WEAPONS.SNIPER, WEAPONS.RIFLE, WEAPONS.ROCKET, WEAPONS.MACHINEGUN };

    /// <summary>Builds the hero; <paramref name="model"/> is a hero model template, else the game's hero model.</summary>
    public static Hero Build(Scene scene, Entity? heroStart, Entity? model = null, WeaponTable? table = null)
    {
        table ??= WeaponTable.Load();
        // A model that is passed in becomes the hero itself: it is renamed, moved and added to the
        // scene without being copied here, so a second Build with the same entity would stack
        // components on it.
        var root = model ?? Stockadia.Game.Content.Models.Hero();
        root.Name = HeroName;
        root.Tag = "Player";
        // ShootMask clears this layer's bit (1 << 8 = 256), so weapon rays pass the hero by even
        // though RayOf may start them back at the body's own axis.
        root.Layer = HeroLayer;
        // The start's world pose is written as a local pose; the two agree as long as the root has
        // no parent. Without a start the hero stands unrotated at the origin.
        root.LocalPosition = heroStart?.Position ?? Vector3.Zero;
        root.LocalRotation = heroStart?.Rotation ?? Quaternion.Identity;
        scene.Add(root);

        // With a height of 1.8 centred at 0.9 the body spans 0 to 1.8, so the root's origin is at
        // the feet. The other child heights below count from there.
        root.AddComponent<CharacterController>(c => { c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        var player = root.AddComponent<PlayerV1>(p => p.speed = 4.5f);
        // The search includes inactive children, as Hero's own lookup in OnEnable does, so a
        // model's animator is preferred and a bare one is added only where there is none.
        if (root.GetComponentInChildren<Animator>(true) == null) root.AddComponent<Animator>();

        var powerText = root.CreateChild(PowerTextName, new Vector3(0, 2.75f, 0)).AddComponent<Text3D>(t =>
        {
            t.Text = "%100"; t.CharacterSize = 0.4f; t.Color = Stockadia.Game.Content.GamePalette.HeroHealth;
        });
        // The figure follows the colour-blind switch, as the HUD's health does.
        powerText.Entity.AddComponent<Stockadia.Game.Content.PaletteSwatch>(p => p.Role = Stockadia.Game.Content.PaletteRole.HeroHealth);
        // The text above starts at "%100" to agree with this full health; change the two together.
        root.AddComponent<HeroPower>(h => { h.MAXPOWER = 100f; h.POWER = 100f; h.powerText = powerText; });
        // The magazine over the hero reads at a glance (rounds in the gun above the spare rounds).
        root.CreateChild(BulletCountName, new Vector3(0.95f, 2.3f, 0)).AddComponent<Text3D>(t => { t.Text = ""; t.CharacterSize = 0.55f; t.Color = new Color(1f, 0.9f, 0.5f); });
        // The spare figure sits a clear line under the magazine count (both are centred on their points).
        root.CreateChild(BulletCaseCountName, new Vector3(0.95f, 1.62f, 0)).AddComponent<Text3D>(t => { t.Text = ""; t.CharacterSize = 0.36f; t.Color = new Color(0.8f, 0.8f, 0.8f); });

        // The aim pivot rests ahead of the hero at chest height; auto-aim moves it onto a zombie.
        var pivot = root.CreateChild(AimPivotName, new Vector3(0, 1.35f, 8f));
        var autoAim = root.AddComponent<AutoAim>(a => a.AimPivot = pivot);

        var switcher = root.AddComponent<WeaponSwitcher>();
        var socket = root.Find("WeaponSocket") ?? root.CreateChild("WeaponSocket", new Vector3(0.2f, 1.35f, 0.35f));
        // Built once and handed to each ArmWeapon call, though only the rocket launcher's branch
        // puts them to use.
        var blast = BlastTemplate(table.Rocket);
        var explosion = ExplosionTemplate(table.Rocket);
        foreach (var kind in Carried)
        {
            // First throws when the table has no row for the kind, so an incomplete table stops
            // the build here and not at the first shot.
            var setup = table.Hero.First(h => h.Kind == kind);
            var w = root.Find("Weapon_" + kind) ?? PlainWeapon(socket, kind);
            switcher.WeaponList.Add(ArmWeapon(root, w, kind, setup, table.Rocket, blast, explosion));
        }

        // One range volume per aim type used; only the selected weapon's type is active.
        foreach (var range in table.AimRanges)
        {
            var vol = root.CreateChild("AimRange_" + range.Type, new Vector3(0, 1f, 0));
            // Kept off the layers that shots test: a sphere this wide around the hero would
            // otherwise be the nearest thing a ray meets.
            vol.Layer = Layers.IgnoreRaycast;
            vol.AddComponent<SphereCollider>(c => { c.Radius = range.Radius; c.IsTrigger = true; });
            vol.AddComponent<ZombieTrigger>(z => { z.AUTO_AIM_TYPE = range.Type; z._AutoAim = autoAim; });
            autoAim.AimTriggers.Add(vol);
        }

        var solver = root.GetComponentInChildren<AimSolver>(true) ?? root.AddComponent<AimSolver>();
        // Set even on a solver the model brought along, so that the upper body follows the same
        // pivot that auto-aim moves.
        solver.Target = pivot;
        // Bones already configured on the model are left alone; only an empty list is filled.
        if (solver.Bones.Count == 0)
        {
            // Each bone is optional. A model with a Chest but no Spine gets a single entry of
            // weight 0.8.
            foreach (var (name, weight) in new[] { ("Spine", 0.4f), ("Chest", 0.8f) })
                if (root.Find(name) is { } bone) solver.Bones.Add(new AimBone { Bone = bone, Weight = weight });
            // With neither bone found, the weapon socket alone is turned at full weight, so the
            // gun still points at the pivot.
            if (solver.Bones.Count == 0) solver.Bones.Add(new AimBone { Bone = socket, Weight = 1f });
        }

        var hero = root.AddComponent<Hero>(h =>
        {
            h._PlayerV1 = player; h._WeaponSwitcher = switcher; h.AutoAimSystem = autoAim; h.AimIK = solver;
        });

        var rig = scene.Find("CameraRig");
        // The check keeps a second build in the same scene from adding another follower. Without a
        // CameraRig the hero is built all the same.
        if (rig != null && rig.GetComponent<PlayerFollow>() == null) rig.AddComponent<PlayerFollow>();
        return hero;
    }

    /// <summary>
    /// Completes one weapon entity, whether from the model or from PlainWeapon. Bullet weapons get
    /// a BulletRaycast that deals damage along its cursors; the rocket launcher gets none, and its
    /// damage comes from the RocketTrigger on the blast volume.
    /// </summary>
    private static Weapon ArmWeapon(Entity holder, Entity w, WEAPONS kind, HeroWeaponSetup setup, RocketSetup rocket, Entity blast, Entity explosion)
    {
        var aim = w.Find("AIM") ?? w.CreateChild("AIM", new Vector3(0, 0.05f, 0.1f));
        var muzzle = w.Find("Muzzle") ?? w.CreateChild("Muzzle", new Vector3(0, 0.03f, 0.5f));
        var effect = w.AddComponent<WeaponEffect>();
        // The flash is first in the list for each kind; the rocket, where there is one, comes
        // second.
        effect.effectList.Add(new EffectTransform { transform = muzzle, particle = MuzzleFlashTemplate(kind, setup) });
        BulletRaycast? ray = null;
        if (kind == WEAPONS.ROCKET)
            effect.effectList.Add(new EffectTransform { transform = muzzle, particle = RocketTemplate(rocket, blast, explosion) });
        else
        {
            ray = w.AddComponent<BulletRaycast>(r =>
            {
                r.ShootMask = ShootMask;
                r.WeaponDistance = setup.Range;
                // Gives RayOf the body whose axis the rays start back from, so a zombie pressed
                // against the hero is still met.
                r.Holder = holder;
            });
            var cursors = setup.Cursors;
            int i = 0;
            foreach (var cur in cursors)
            {
                // The cursors share the muzzle's position and differ only in direction. Each one
                // deals the full BulletDamage, so five cursors meeting one living zombie make up
                // to five hits; adding a cursor adds damage as well as spread.
                var point = muzzle.CreateChild($"RayCursor{i++}", Vector3.Zero);
                point.LocalRotation = Rotations.FromEuler(cur.Pitch, cur.Yaw, 0);
                ray.rayCursors.Add(point);
            }
        }
        return w.AddComponent<Weapon>(x =>
        {
            x.WeaponType = kind;
            x.AUTO_AIM = setup.AutoAim;
            x.AIMTransform = aim;
            x.MakeHoleEn = setup.MakeHole;
            x.CURRENT_BULLET_COUNT = setup.StartBullets;
            x._WeaponEffect = effect;
            x._BulletRaycast = ray;
        });
    }

    // ------------------------------------------------------------------ effect templates

    private static Entity MuzzleFlashTemplate(WEAPONS kind, HeroWeaponSetup setup)
    {
        float size = setup.MuzzleSize;
        var color = Color.FromHex(setup.MuzzleColor);
        var t = new Entity("MuzzleFlash_" + kind);
        t.AddComponent<MeshRenderer>(m =>
        {
            m.Shape = PrimitiveShape.Sphere; m.Size = new Vector3(size, size, size * 1.6f);
            m.Material = new Material(color) { Emission = 3f }; m.CastShadows = false;
        });
        // A few sparks outlive the flash itself.
        var sparks = t.CreateChild("Sparks", Vector3.Zero);
        sparks.AddComponent<ParticleSystem>(p =>
        {
            // The burst must stay within MaxParticles, set to 16 below; the shotgun's 14 is
            // already close to it.
            p.Loop = false; p.Duration = 0.05f; p.RateOverTime = 0; p.Burst = kind == WEAPONS.SHOTGUN ? 14 : 6;
            p.StartLifetime = 0.12f; p.StartSpeed = 6f; p.ConeAngle = kind == WEAPONS.SHOTGUN ? 18f : 8f;
            p.StartSize = size * 0.4f; p.EndSize = 0.01f; p.StartColor = color; p.EndColor = color.Scale(0.4f); p.MaxParticles = 16;
        });
        // Long enough for the sparks: 0.05 s of emission and 0.12 s of life end by 0.17 s, before
        // the entity goes at 0.2 s.
        t.AddComponent<MGE_DestroyThisTimed>(d => d.destroyTime = 0.2f);
        t.AddComponent<Stockadia.Game.Content.FlashDamper>();
        t.AddComponent<MGE_MaterialGradient>(g =>
        {
            // The flash fades within a few frames while the sparks fly on.
            g.myGradient = new Gradient(new GradientKey(0, color), new GradientKey(1, color.WithAlpha(0f)));
            // About 16.7 a second, which takes the gradient from 0 to 1 in 0.06 s.
            g.speed = 1f / 0.06f; g.mainColor = true; g.tintColor = false;
        });
        return t;
    }

    /// <summary>
    /// The projectile: a solid body without gravity, driven along its own Z axis. The collision
    /// component carries the explosion and the blast volume, and the timer removes a rocket that
    /// meets nothing.
    /// </summary>
    private static Entity RocketTemplate(RocketSetup s, Entity blast, Entity explosion)
    {
        var t = new Entity("Rocket") { Layer = HeroLayer };
        t.AddComponent<MeshRenderer>(m =>
        {
            m.Shape = PrimitiveShape.Capsule; m.Size = new Vector3(0.12f, 0.45f, 0.12f);
            // The capsule stands along Y; a quarter turn about X lays it along Z, the direction of
            // flight.
            m.LocalRotation = Rotations.FromEuler(90, 0, 0); m.Material = new Material(new Color(0.35f, 0.38f, 0.3f));
        });
        t.AddComponent<SphereCollider>(c => c.Radius = 0.14f);
        t.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Mass = 1f; });
        t.AddComponent<MGE_InitialForce>(f =>
        {
            f.local = true; f.x_str = 0; f.x_rnd = 0; f.z_str = s.Force; f.z_rnd = s.ForceSpread;
            f.z_torq = s.Spin; f.z_torq_rnd = s.SpinSpread;
        });
        t.AddComponent<MGE_MoveThis>(m => { m.z_speed = s.Speed; m.localMovement = true; });
        t.AddComponent<AudioSource>(a => { a.Spatial = true; a.Volume = 0.5f; a.Clip = Stockadia.Game.Content.Sounds.Bank.Explosion; });
        t.AddComponent<MGE_PrefabOnCollision>(p =>
        {
            // The AudioSource has to be added before this component, because it is looked up while
            // this initializer runs.
            p.createThis = explosion; p.RocketTrg = blast; p.ExpoSFX = t.GetComponent<AudioSource>();
        });
        t.AddComponent<MGE_DestroyThisTimed>(d => d.destroyTime = s.LifeTime);
        var trail = t.CreateChild("Trail", new Vector3(0, 0, -0.25f));
        // Turned half round so that the smoke leaves backwards from the tail.
        trail.LocalRotation = Rotations.FromEuler(0, 180, 0);
        trail.AddComponent<ParticleSystem>(p =>
        {
            p.RateOverTime = 70; p.StartLifetime = 0.6f; p.StartSpeed = 0.6f; p.ConeAngle = 12f;
            p.StartSize = 0.16f; p.EndSize = 0.5f; p.StartColor = new Color(1f, 0.7f, 0.3f); p.EndColor = new Color(0.35f, 0.33f, 0.3f, 0f);
            // 70 particles a second living 0.6 s make about 42 at once, well under this cap.
            p.MaxParticles = 96;
        });
        return t;
    }

    /// <summary>
    /// The volume that does the rocket's damage. RocketTrigger reads the amount from the weapon
    /// table when it starts, by the kind set here, and removes the entity after its own LifeTime.
    /// </summary>
    private static Entity BlastTemplate(RocketSetup s)
    {
        var t = new Entity("RocketBlast") { Layer = Layers.IgnoreRaycast };
        t.AddComponent<SphereCollider>(c => { c.Radius = s.BlastRadius; c.IsTrigger = true; });
        t.AddComponent<RocketTrigger>(r => r.WEAPONS_TYPE = WEAPONS.ROCKET);
        return t;
    }

    private static Entity ExplosionTemplate(RocketSetup s)
    {
        var t = new Entity("Explosion");
        // Scales only the visible ball, to 2.4 for a blast radius of 3. The reach of the damage is
        // the collider's radius in BlastTemplate.
        float r = (s.BlastRadius) * 0.8f;
        t.AddComponent<MeshRenderer>(m =>
        {
            m.Shape = PrimitiveShape.Sphere; m.Size = new Vector3(r, r, r);
            m.Material = new Material(new Color(1f, 0.6f, 0.2f)) { Emission = 4f }; m.CastShadows = false;
        });
        t.AddComponent<MGE_MaterialGradient>(g =>
        {
            g.myGradient = new Gradient(new GradientKey(0, new Color(1f, 0.95f, 0.6f)), new GradientKey(0.4f, new Color(1f, 0.45f, 0.1f)),
                                        new GradientKey(1f, new Color(0.2f, 0.18f, 0.16f, 0f)));
            // The gradient ends as the entity is removed: a lifetime of 2 s gives a speed of 0.5.
            // The floor of 0.1 caps the speed at 10 and avoids dividing by zero.
            g.speed = 1f / Math.Max(0.1f, s.EffectLifeTime); g.tintColor = true; g.mainColor = true;
        });
        t.AddComponent<ParticleSystem>(p =>
        {
            p.Loop = false; p.Duration = 0.1f; p.RateOverTime = 0; p.Burst = 48; p.StartLifetime = 0.9f; p.StartSpeed = 7f;
            p.ConeAngle = 180f; p.StartSize = 0.35f; p.EndSize = 0.08f; p.GravityModifier = 0.5f; p.Drag = 1.5f;
            p.StartColor = new Color(1f, 0.8f, 0.35f); p.EndColor = new Color(0.3f, 0.25f, 0.2f, 0f); p.MaxParticles = 64;
        });
        t.AddComponent<MGE_DestroyThisTimed>(d => d.destroyTime = s.EffectLifeTime);
        return t;
    }

    // ------------------------------------------------------------------ plain weapon (a model without one)

    private static Entity PlainWeapon(Entity socket, WEAPONS kind)
    {
        var w = socket.CreateChild("Weapon_" + kind, Vector3.Zero);
        float len = kind switch { WEAPONS.GUN => 0.25f, WEAPONS.SNIPER => 1.1f, WEAPONS.ROCKET => 1.0f, WEAPONS.MACHINEGUN => 0.9f, _ => 0.7f };
        // Shifting the box by half its length puts its back end at the socket and its front at
        // len, where the muzzle goes: 0.55 and 1.1 for the sniper.
        w.AddComponent<MeshRenderer>(m => { m.Size = new Vector3(0.07f, 0.1f, len); m.Offset = new Vector3(0, 0, len / 2); m.Material = new Material(new Color(0.15f, 0.15f, 0.17f)); });
        w.CreateChild("AIM", new Vector3(0, 0.05f, 0.05f));
        // ArmWeapon finds this child and AIM by name. Under another name it would make its own
        // muzzle at 0.5, whatever the barrel's length.
        w.CreateChild("Muzzle", new Vector3(0, 0.02f, len));
        return w;
    }

}
