using System.Numerics;
using Stockadia.Game.Content;
using Stockadia.Game.Map;
using Stockadia.Platform;
using Stockadia.Platform.Animation;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using static Stockadia.Game.Map.MapKit;

namespace Stockadia.Game.Zombies;

/// <summary>
/// The zombie and boss templates of the play map: inactive entity trees the spawner copies. Each root
/// is tagged "ZOMBIE" and carries the vitality, agent, clearing and looks components, a navigation
/// agent and a box collider that stays off until the emergence is over.
/// </summary>
public static class ZombieTemplates
{
    public const string ZombieTag = "ZOMBIE";

    /// <summary>The three body types of ordinary zombies, each with its swappable heads, bodies and legs.</summary>
    public static List<Entity> Ordinary() => new()
    {
        FromModel(Models.Zombie(Vantor.ZOMBIE_TYPE.FEMALE), Vantor.ZOMBIE_TYPE.FEMALE, false, 0.92f),
        FromModel(Models.Zombie(Vantor.ZOMBIE_TYPE.MAN), Vantor.ZOMBIE_TYPE.MAN, false, 1f),
        FromModel(Models.Zombie(Vantor.ZOMBIE_TYPE.BIGMAN), Vantor.ZOMBIE_TYPE.BIGMAN, false, 1.15f),
    };

    /// <summary>Two boss templates, used in turn by the spawner.</summary>
    public static List<Entity> Bosses() => new()
    {
        FromModel(Models.Boss(Vantor.ZOMBIE_TYPE.BIGMAN), Vantor.ZOMBIE_TYPE.BIGMAN, true, 1.45f),
        FromModel(Models.Boss(Vantor.ZOMBIE_TYPE.MAN), Vantor.ZOMBIE_TYPE.MAN, true, 1.3f),
    };

    /// <summary>
    /// A zombie without a body: agent, animator, hit box (off until it has risen) and vitality only, for
    /// measuring crowds and testing the agent on its own.
    /// </summary>
    public static Entity Bare(bool boss)
    {
        var t = new Entity(boss ? "Boss" : "Zombie") { Tag = ZombieTag };
        t.SetActive(false);
        var agent = t.AddComponent<NavAgent>();
        var anim = t.AddComponent<Animator>();
        t.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.6f, 1.8f, 0.6f); b.Center = new Vector3(0, 0.9f, 0); b.Enabled = false; });
        t.AddComponent<ZombiePlayData>(d => { d.MaxPower = 10; d.Power = 10; d.DamagePower = 0.5f; });
        t.AddComponent<ZombieV1>(z => { z.NMeshAgent = agent; z._Animator = anim; z.IsBoss = boss; });
        return t;
    }

    private static Entity FromModel(Entity model, Vantor.ZOMBIE_TYPE type, bool boss, float scale)
    {
        var parts = model.GetComponent<ZombieParts>()!;
        var slide = model.FindChild("PowerSlide")!;
        var aim = model.FindChild("AimCollider")!;
        var burst = model.FindChild("ParticleTransform")!;
        Equip(model, type, boss, scale, parts.HeadList, parts.BodyList, parts.LegsList, slide, aim, burst);
        return model;
    }

    /// <summary>
    /// Turns a zombie model into a spawnable template: the hit burst, the aim collider, the agent, the
    /// vitality, clearing and looks components, a navigation agent and a box collider that waits for
    /// the emergence to end.
    /// </summary>
    public static void Equip(Entity root, Vantor.ZOMBIE_TYPE type, bool boss, float scale, List<Entity> heads, List<Entity> bodies,
                             List<Entity> legs, Entity slide, Entity aim, Entity burst)
    {
        root.Tag = ZombieTag;
        root.SetActive(false);
        // The spray leaves along the burst point's forward axis, which each hit turns towards the hero.
        var spray = burst.CreateChild("HitSpray", Vector3.Zero);
        spray.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var particles = spray.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.Loop = false;
            p.Duration = 0.08f;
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
        aim.AddComponent<CapsuleCollider>(c => { c.Radius = 0.45f * scale; c.Height = 2f * scale; c.IsTrigger = true; });

        var animator = root.GetComponent<Animator>() ?? root.AddComponent<Animator>();
        // The agent's lean state machine: same bools and emergence, far fewer checks per frame.
        animator.Controller = ZombieAnimation.Shared;
        var nav = root.AddComponent<NavAgent>(a => a.Radius = 0.35f * scale);
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(0.7f, 1.9f, 0.6f) * scale;
            c.Center = new Vector3(0, 0.95f * scale, 0);
            c.Enabled = false;
            // Rays hit the body box; trigger volumes meet only the aim collider, whose parent is the root.
            c.TriggerContacts = false;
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
        if (boss) root.AddComponent<BossManager>(); else root.AddComponent<ZombieManager>();
    }
}
