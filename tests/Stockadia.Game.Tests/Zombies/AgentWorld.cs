using System.Numerics;
using Stockadia.Game.Building;
using Stockadia.Game.Scenes;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Animation;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;
using HeroController = Stockadia.Game.Hero.Hero;

namespace Stockadia.Game.Tests.Zombies;

/// <summary>Records every attack that reaches its entity (what the hero's health would receive).</summary>
internal sealed class DamageLog : Component, IDamageable
{
    public readonly List<(double Time, float Damage)> Hits = new(1024); // sized so recording allocates nothing
    public void OnDamageItem(float damagePower) => Hits.Add((Runtime.Current!.Clock.Time, damagePower));
}

/// <summary>Keeps its entity a fixed distance from a zombie, after the zombie has moved each frame.</summary>
internal sealed class DistanceKeeper : Component
{
    public ZombieV1? Zombie;
    public float Distance = -1f;

    protected override void LateUpdate()
    {
        if (Zombie == null || Distance < 0) return;
        var z = Zombie.Entity.Position;
        Entity.Position = new Vector3(z.X + Distance, Entity.Position.Y, z.Z);
    }
}

/// <summary>
/// A flat, open play area with a hero stand-in, a target manager, a grid of slots and a spawner
/// entity under which zombies are copied from a template, as the spawner does.
/// </summary>
internal sealed class AgentWorld : IDisposable
{
    public const float Half = 30f;

    public AgentWorld(int seed = 5, int slots = 4, int? workers = null)
    {
        Runtime = GameScenes.CreateRuntime(seed, null, new Log { Echo = null }, workerThreads: workers);
        Runtime.Scenes.Register("Agents", s =>
        {
            var floor = s.CreateEntity("Floor");
            floor.LocalPosition = new Vector3(0, -0.1f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(2 * Half, 0.2f, 2 * Half);

            Hero = s.CreateEntity("Hero");
            Hero.Tag = "Player";
            Hero.AddComponent<HeroController>();
            HeroHits = Hero.AddComponent<DamageLog>();
            Keeper = Hero.AddComponent<DistanceKeeper>();
            Hero.LocalPosition = new Vector3(0, 0, 20);

            Manager = s.CreateEntity("Targets").AddComponent<TargetManager>();
            Grid = TargetWorld.AddGrid(s, slots);
            Spawner = s.CreateEntity("Spawner");
        });
        Runtime.Scenes.Load("Agents");
        Host = new HeadlessHost(Runtime);
        Host.RunFrames(1);
        Manager.FindInitSlotList();
        Template = ZombieTemplates.Bare(boss: false);
        BossTemplate = ZombieTemplates.Bare(boss: true);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public Entity Hero = null!;
    public DamageLog HeroHits = null!;
    public DistanceKeeper Keeper = null!;
    public TargetManager Manager = null!;
    public Entity Grid = null!;
    public Entity Spawner = null!;
    public Entity Template { get; }
    public Entity BossTemplate { get; }

    public double Time => Runtime.Clock.Time;

    /// <summary>Copies a zombie at a position as the spawner does: parameters first, then activation.</summary>
    public ZombieV1 Spawn(Vector3 pos, float speed = 1f, bool boss = false)
    {
        var copy = Templates.Create(boss ? BossTemplate : Template, Spawner, pos, null, worldSpace: false);
        copy.LocalPosition = pos;
        var z = copy.GetComponent<ZombieV1>()!;
        z.SetSpeed(speed);
        copy.SetActive(true);
        Spawned.Add(z);
        return z;
    }

    public readonly List<ZombieV1> Spawned = new();

    /// <summary>Runs until every zombie spawned so far has risen from the ground (the first frame after).</summary>
    public void Emerge(float maxSeconds = 10f) =>
        Until(() => Spawned.TrueForAll(z => z.IsEmerged || z.IsDead && !z.Entity.IsAlive), maxSeconds, "the emergence");

    public Entity Place(int slot, Vector3 pos, XGUITypes.GameItems kind = XGUITypes.GameItems.BARRIER_V1)
    {
        var item = new Entity($"{kind}@{slot}");
        item.AddComponent<GameItem>().GameItems = kind;
        item.AddComponent<DamageLog>();
        Runtime.Scenes.Active!.Add(item);
        item.Position = pos;
        Grid.GetChild(slot).GetComponent<GridSlot>()!._GameItem = item;
        return item;
    }

    public void Frames(int n) => Host.RunFrames(n);
    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>Runs frames until the condition holds; fails the test if it never does.</summary>
    public void Until(Func<bool> condition, float maxSeconds = 30f, string? what = null)
    {
        if (!Host.RunUntil(condition, (int)(maxSeconds * 60) + 1))
            Assert.Fail($"timed out waiting for {what ?? "condition"} at t={Time:0.000}");
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    public void Dispose() => Host.Dispose();
}
