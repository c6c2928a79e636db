/*
 * Builds the three ordinary zombies and two bosses that the map's setup hands to its spawner as
 * source lists. Ordinary and Bosses describe each kind with a Build record, and Make turns that
 * record into a tree of primitive shapes. Make then passes the parts to Equip, which adds the
 * physics, navigation, particle and behaviour components and links them by reference. Equip is
 * public and takes the parts as arguments, so a model assembled another way can become a template
 * by the same route.
 */
using System.Numerics;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Animation;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using static Stockadia.Game.Map.MapKit;

namespace Stockadia.Game.Map;

/// <summary>
/// The zombie and boss templates of the play map: inactive entity trees the spawner copies. Each root
/// is tagged "ZOMBIE" and carries the vitality, agent, clearing and looks components, a navigation
/// agent and a box collider that stays off until the emergence is over.
/// </summary>
public static class ZombieTemplates
{
    public const string ZombieTag = "ZOMBIE";

    /// <summary>
    /// The array lengths decide how many torso and leg variants Make creates, while Scale sizes the
    /// model and the colliders.
    /// </summary>
    private sealed record Build(string Name, Vantor.ZOMBIE_TYPE Type, float Scale, Color Skin, Color[] Shirts, Color[] Trousers, bool Boss);

    private static readonly Color[] Skins = { Color.FromHex("#7d9470"), Color.FromHex("#8c8f6a"), Color.FromHex("#6f8276") };

    public static List<Entity> Ordinary() => new()
    {
        Make(new Build("Zombie_FEMALE", Vantor.ZOMBIE_TYPE.FEMALE, 0.92f, Skins[0],
            new[] { Color.FromHex("#7a3b46"), Color.FromHex("#4a5a7a"), Color.FromHex("#6b6b3a") },
            new[] { Color.FromHex("#3a3a44"), Color.FromHex("#5a4636") }, false)),
        Make(new Build("Zombie_MAN", Vantor.ZOMBIE_TYPE.MAN, 1f, Skins[1],
            new[] { Color.FromHex("#5d6b4a"), Color.FromHex("#8a7a5a"), Color.FromHex("#4a4a52") },
            new[] { Color.FromHex("#2f3a4a"), Color.FromHex("#4a3f30") }, false)),
        Make(new Build("Zombie_BIGMAN", Vantor.ZOMBIE_TYPE.BIGMAN, 1.15f, Skins[2],
            new[] { Color.FromHex("#6a4a3a"), Color.FromHex("#3e5550") },
            new[] { Color.FromHex("#33302c"), Color.FromHex("#505a3c") }, false)),
    };

    /// <summary>
    /// Bosses reuse ordinary ZOMBIE_TYPE values, so the type alone does not mark a boss; the last
    /// argument does.
    /// </summary>
    public static List<Entity> Bosses() => new()
    {
        Make(new Build("Boss_BRUTE", Vantor.ZOMBIE_TYPE.BIGMAN, 1.5f, Color.FromHex("#5e6e4e"),
            new[] { Color.FromHex("#3b2a2a") }, new[] { Color.FromHex("#26221f") }, true)),
        Make(new Build("Boss_HULK", Vantor.ZOMBIE_TYPE.MAN, 1.4f, Color.FromHex("#8a6a6a"),
            new[] { Color.FromHex("#2d3b2d") }, new[] { Color.FromHex("#2a2a30") }, true)),
    };

    private static Entity Make(Build b)
    {
        var root = new Entity(b.Name) { Tag = ZombieTag };
        root.SetActive(false);

        var model = Child(root, "Model", Vector3.Zero);
        // Only the model is scaled and the root stays at 1, so anything hung on the root must
        // multiply by the scale itself. For Boss_BRUTE at 1.5 the health bar sits at 2.05 * 1.5 =
        // 3.075.
        model.LocalScale = new Vector3(b.Scale);
        var heads = new List<Entity>();
        var bodies = new List<Entity>();
        var legs = new List<Entity>();
        // Variants of a part share one position and overlap; the lists go to BodyRandomize.
        // Zombie_FEMALE has 2 heads, 3 bodies and 2 pairs of legs, which gives 12 combinations of
        // one each.
        for (int i = 0; i < 2; i++)
        {
            var h = Child(model, $"Head{i + 1:00}", new Vector3(0, 1.62f, 0.05f));
            Part(h, i == 0 ? PrimitiveShape.Sphere : PrimitiveShape.Cube, i == 0 ? new Vector3(0.34f) : new Vector3(0.3f, 0.34f, 0.3f), b.Skin);
            Part(h, PrimitiveShape.Cube, new Vector3(0.22f, 0.05f, 0.04f), Color.FromHex("#c8d65a"), new Vector3(0, 0.03f, 0.16f), emission: 0.6f);
            heads.Add(h);
        }
        for (int i = 0; i < b.Shirts.Length; i++)
        {
            var body = Child(model, $"Body{i + 1:00}", new Vector3(0, 1.15f, 0));
            Part(body, PrimitiveShape.Cube, new Vector3(0.5f, 0.62f, 0.28f), b.Shirts[i]);
            // The arms belong to the body variant, so they come and go with its shirt.
            Part(body, PrimitiveShape.Cube, new Vector3(0.13f, 0.55f, 0.13f), b.Skin, new Vector3(-0.33f, 0.02f, 0.18f));
            Part(body, PrimitiveShape.Cube, new Vector3(0.13f, 0.55f, 0.13f), b.Skin, new Vector3(0.33f, 0.02f, 0.18f));
            bodies.Add(body);
        }
        for (int i = 0; i < b.Trousers.Length; i++)
        {
            // Legs 0.84 high centred at 0.42 put the feet at 0 and the hips at 0.84, just where
            // the torso starts (1.15 - 0.31).
            var l = Child(model, $"Legs{i + 1:00}", new Vector3(0, 0.42f, 0));
            Part(l, PrimitiveShape.Cube, new Vector3(0.18f, 0.84f, 0.2f), b.Trousers[i], new Vector3(-0.13f, 0, 0));
            Part(l, PrimitiveShape.Cube, new Vector3(0.18f, 0.84f, 0.2f), b.Trousers[i], new Vector3(0.13f, 0, 0));
            legs.Add(l);
        }

        // The bar lies across the zombie and shrinks along its depth axis.
        var barPivot = Child(root, "HealthBar", new Vector3(0, 2.05f * b.Scale, 0));
        barPivot.LocalRotation = Rotations.Yaw(90f);
        Part(barPivot, PrimitiveShape.Cube, new Vector3(0.1f, 0.06f, 1.04f), Color.FromHex("#1c1c1c"));
        var slide = Child(barPivot, "PowerSlide", new Vector3(0, 0.01f, 0));
        // Slightly thicker than the dark backing so it shows over it, and 0.04 shorter, which
        // leaves a 0.02 rim at each end.
        Part(slide, PrimitiveShape.Cube, new Vector3(0.12f, 0.07f, 1f), Color.FromHex("#d8342c"), emission: 0.3f);
        var aim = Child(root, "AimCollider", new Vector3(0, 1f * b.Scale, 0));
        var burst = Child(root, "ParticleTransform", new Vector3(0, 1.2f * b.Scale, 0));
        Equip(root, b.Type, b.Boss, b.Scale, heads, bodies, legs, slide, aim, burst);
        return root;
    }

    /// <summary>
    /// Turns a zombie model into a spawnable template: the hit burst, the aim collider, the agent, the
    /// vitality, clearing and looks components, a navigation agent and a box collider that waits for
    /// the emergence to end.
    /// </summary>
    public static void Equip(Entity root, Vantor.ZOMBIE_TYPE type, bool boss, float scale, List<Entity> heads, List<Entity> bodies,
                             List<Entity> legs, Entity slide, Entity aim, Entity burst)
    {
        // Set here as well as in Make, so a root that comes from elsewhere meets the same rules.
        root.Tag = ZombieTag;
        root.SetActive(false);
        // The spray leaves along the burst point's forward axis, which each hit turns towards the hero.
        var spray = Child(burst, "HitSpray", Vector3.Zero);
        // A quarter turn about X carries the child's up axis (0, 1, 0) onto the burst point's
        // forward axis (0, 0, 1).
        spray.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var particles = spray.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.Loop = false;
            p.Duration = 0.08f;
            // With no steady rate, particles come only from the burst of 10, and the cap of 32
            // leaves room for three overlapping bursts.
            p.RateOverTime = 0f;
            p.Burst = 10;
            p.StartLifetime = 0.35f;
            p.StartSpeed = 3.5f;
            p.ConeAngle = 30f;
            p.StartSize = 0.09f;
            p.EndSize = 0.03f;
            p.StartColor = Color.FromHex("#9a1414");
            p.EndColor = Color.FromHex("#3a0808");
            p.GravityModifier = 0.8f;
            p.MaxParticles = 32;
        });

        // Aim collider: seen by auto-aim and blast volumes, skipped by weapon rays.
        aim.Tag = ZombieTag;
        aim.Layer = Layers.IgnoreRaycast;
        // The capsule is centred on the aim entity, which Make places at 1 * scale, so a height of
        // 2 * scale reaches from the ground to just above the head.
        aim.AddComponent<CapsuleCollider>(c => { c.Radius = 0.45f * scale; c.Height = 2f * scale; c.IsTrigger = true; });

        // An animator already on the root is kept; a root from Make has none and gets a new one.
        var animator = root.GetComponent<Animator>() ?? root.AddComponent<Animator>();
        var nav = root.AddComponent<NavAgent>(a => a.Radius = 0.35f * scale);
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(0.7f, 1.9f, 0.6f) * scale;
            // The centre is half the 1.9 height, so the box stands on the ground at every scale;
            // at 1.4 it is 2.66 high and centred at 1.33.
            c.Center = new Vector3(0, 0.95f * scale, 0);
            c.Enabled = false;
        });
        root.AddComponent<ZombiePlayData>(d =>
        {
            d.PowerSlide = slide;
            d.AimCollider = aim;
            d.ParticleTransform = burst;
            d.ParticleSystem = particles;
        });
        root.AddComponent<ZombieV1>(z =>
        {
            z.NMeshAgent = nav;
            z._Animator = animator;
            z.ZOMBIE_TYPE = type;
            z.IsBoss = boss;
        });
        root.AddComponent<ZombieClear>();
        root.AddComponent<BodyRandomize>(r => { r.HeadList = heads; r.BodyList = bodies; r.LegsList = legs; });
        // A template gets exactly one of the two managers, chosen by the same flag that sets
        // IsBoss.
        if (boss) root.AddComponent<BossManager>(); else root.AddComponent<ZombieManager>();
    }
}
