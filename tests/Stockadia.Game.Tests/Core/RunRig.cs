/*
 * Builds a small game scene in code and runs it without a window, so that tests can play waves
 * frame by frame. The constructor registers a scene builder, loads it by name and wraps the
 * runtime in a HeadlessHost; the builder fills the properties through which tests reach the
 * components. Callers shape the scene through callbacks: setup for the manager's waves, extra for
 * more entities, beforeStart for the saved run. Tests then usually call NewGame, advance with
 * RunUntil or Host, and dispose the rig at the end.
 */
using System.Numerics;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Persistence;
using Stockadia.Game.UI;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Tests.Core;

/// <summary>
/// A headless runtime with a small play rig: director with kill counter, mode switch with editor,
/// wallet, sound player, panels, target manager, and a spawner with simple zombie and boss templates.
/// The test starts the run itself (no saved-run component).
/// </summary>
internal sealed class RunRig : IDisposable
{
    /// <summary>
    /// The setup callback must work on the manager it is given, because Gm is assigned after
    /// AddComponent returns. The beforeStart callback has an effect only together with withSave.
    /// </summary>
    public RunRig(Action<GameManager>? setup = null, int seed = 7, int bossTemplates = 2, IPreferenceStore? prefs = null, Action<Scene>? extra = null, bool withSave = false,
                  string? dataFolder = null, Action<SaveWave>? beforeStart = null)
    {
        // A caller that passes its own store can hand the same one to a second rig and so carry
        // preferences from one run to the next.
        Prefs = prefs ?? new MemoryPreferenceStore();
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            Log = new Log { Echo = null },
            Preferences = Prefs,
            DataFolder = dataFolder,
        });
        Runtime.Scenes.Register("Rig", scene =>
        {
            var mgr = scene.CreateEntity("Managers");
            Gm = mgr.AddComponent<GameManager>(g =>
            {
                // The first wave is kept small, with 3 zombies at a rate of 2, so tests end soon.
                // The setup callback comes after both waves are filled in and can replace any of
                // these values.
                g.CurWave = new Wave { RatePerSc = 2f, ZombieCount = 3, ZombiePower = 1.5f, ZombieSpeed = 1f, ZombieDamage = 0.5f, BossCount = 2, WaveCount = 1 };
                g.NewWave = new Wave { ZombieCount = 10, ZombiePower = 1f, ZombieSpeed = 1f, ZombieDamage = 1f, BossCount = 1 };
                setup?.Invoke(g);
            });
            Kills = mgr.AddComponent<KillCounter>();
            var mode = scene.CreateEntity("Mode");
            mode.AddComponent<ModeSwicher>();
            Editor = mode.AddComponent<EditorManager>();
            Wallet = scene.CreateEntity("Case").AddComponent<CaseSystem>();
            Targets = scene.CreateEntity("Targets").AddComponent<TargetManager>();
            Pgui = scene.CreateEntity("UI").AddComponent<PGUI>();
            var sfxEntity = scene.CreateEntity("SSFX");
            Sfx = sfxEntity.AddComponent<SSFX>();
            // Sound items exist for these three kinds alone; Plays returns 0 for any other kind,
            // as its sum finds no item.
            foreach (var kind in new[] { Vantor.SFX.START_WAVE, Vantor.SFX.END_WAVE, Vantor.SFX.COIN_COLLECT })
            {
                var child = new Entity($"SFX_{kind}");
                child.SetParent(sfxEntity, false);
                Sfx.SFXItems.Add(child.AddComponent<SfxItem>(i => i.SFX_TYPE = kind));
            }
            var spawnerEntity = scene.CreateEntity("Spawner");
            var points = new Entity("Points");
            points.SetParent(spawnerEntity, false);
            Cp = points.AddComponent<Cpoints>();
            foreach (var p in SpawnSpots)
            {
                // Positions are local to the points entity, which is itself a child of the
                // spawner, so moving either would shift the spawn spots.
                var e = new Entity("CP") { LocalPosition = p };
                e.SetParent(points, false);
                Cp.cpoints.Add(e);
            }
            // The spawner comes after the manager because its initializer stores Gm, which has to
            // be assigned by then.
            Spawner = spawnerEntity.AddComponent<ZombieCreator>(z =>
            {
                z.ZombieSources = new List<Entity> { Template("Zombie") };
                // With bossTemplates at 0 the loop adds nothing to BossList; with the default 2 it
                // adds Boss0 and Boss1.
                for (int i = 0; i < bossTemplates; i++) z.BossList.Add(Template($"Boss{i}"));
                z._GameManager = Gm;
            });
            // The manager was made before the points and the spawner, so its links to them are
            // filled in here, once both exist.
            Gm.CpointsTool = Cp;
            Gm.ZombieCreatorTool = Spawner;
            if (withSave)
            {
                Save = scene.CreateEntity("SaveWave").AddComponent<SaveWave>(w => w._GameManager = Gm);
                Gm.saveWave = Save;
            }
            // The extra callback runs after the rig's own entities are in place, so it can look
            // them up in the scene or add to them; beforeStart follows it and so sees the finished
            // scene.
            extra?.Invoke(scene);
            if (Save != null) beforeStart?.Invoke(Save);
        });
        Runtime.Scenes.Load("Rig");
        Host = new HeadlessHost(Runtime);
    }

    public static readonly Vector3[] SpawnSpots = { new(10, 0, 0), new(-10, 0, 5), new(0, 0, -10) };

    /// <summary>A minimal zombie template: an inactive tree with the zombie's components.</summary>
    public static Entity Template(string name)
    {
        var root = new Entity(name) { Tag = "ZOMBIE" };
        // The tree is switched off before any component is added, so the template itself does not
        // act as a zombie.
        root.SetActive(false);
        var bar = new Entity("PowerSlide");
        bar.SetParent(root, false);
        var aim = new Entity("AimCollider") { Tag = "ZOMBIE" };
        aim.SetParent(root, false);
        aim.AddComponent<SphereCollider>();
        var fx = new Entity("ParticleTransform");
        fx.SetParent(root, false);
        var particles = fx.AddComponent<Stockadia.Platform.Rendering.ParticleSystem>(p => { p.PlayOnAwake = false; p.Loop = false; p.Burst = 4; });
        var nav = root.AddComponent<NavAgent>();
        // The box collider starts disabled, which leaves the sphere on the AimCollider child as
        // the template's one enabled collider.
        root.AddComponent<BoxCollider>(c => c.Enabled = false);
        // The play data points at children of this same tree, so those must be built before it;
        // likewise the agent is made before ZombieV1 takes it.
        root.AddComponent<ZombiePlayData>(d => { d.PowerSlide = bar; d.AimCollider = aim; d.ParticleTransform = fx; d.ParticleSystem = particles; });
        root.AddComponent<ZombieV1>(z => z.NMeshAgent = nav);
        root.AddComponent<ZombieClear>();
        return root;
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public IPreferenceStore Prefs { get; }
    public GameManager Gm { get; private set; } = null!;
    public KillCounter Kills { get; private set; } = null!;
    public EditorManager Editor { get; private set; } = null!;
    public CaseSystem Wallet { get; private set; } = null!;
    public TargetManager Targets { get; private set; } = null!;
    public PGUI Pgui { get; private set; } = null!;
    public SSFX Sfx { get; private set; } = null!;
    public Cpoints Cp { get; private set; } = null!;
    /// <summary>The saved-run component (only with <c>withSave</c>; its start step begins the run).</summary>
    public SaveWave? Save { get; private set; }
    public ZombieCreator Spawner { get; private set; } = null!;
    public Scene Scene => Runtime.Scenes.Active!;
    public Log Log => Runtime.Log;
    public double Now => Runtime.Clock.Time;

    /// <summary>
    /// Adds up the play counts of the items of this kind, so a test can compare the number before
    /// and after an event.
    /// </summary>
    public int Plays(Vantor.SFX kind) => Sfx.SFXItems.Where(i => i.SFX_TYPE == kind).Sum(i => i.PlayCount);

    /// <summary>The living zombies (not dead, still in the scene) under the spawner.</summary>
    public List<ZombiePlayData> Alive() =>
        Spawner.Entity.Children.Select(c => c.GetComponent<ZombiePlayData>()).Where(z => z != null && !z.IsDead).ToList()!;

    /// <summary>Starts the run's first wave after one settling frame (creation and start steps done).</summary>
    public void NewGame()
    {
        Host.Step();
        Gm.NewGame();
    }

    /// <summary>Steps frames until the condition holds; returns the game time then.</summary>
    public double RunUntil(Func<bool> cond, float maxSeconds = 60f)
    {
        // The limit is turned into frames at 60 a second with two to spare: 30 seconds gives 30 *
        // 60 + 2 = 1802 frames. Running out fails the test here instead of returning a time.
        Assert.True(Host.RunUntil(cond, (int)(maxSeconds * 60) + 2), "condition not reached in time");
        return Now;
    }

    public void KillAll()
    {
        // Alive returns a new list, so zombies that die or leave the spawner during the loop do
        // not disturb it. Zombies created later are not hit.
        foreach (var z in Alive()) z.OnHitBullet(1000f);
    }

    public void Dispose() => Host.Dispose();
}
