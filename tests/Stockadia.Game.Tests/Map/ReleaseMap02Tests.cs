/*
 * Checks the built map in play and at rest: the first wave's spawning, the change from attack to
 * edit mode and back, the wiring of points and managers, the zombie templates, and the walk to the
 * hero. The first three map tests get a runtime and host from Load and step frames themselves; the
 * template test needs no runtime, and the chase test builds one through GameScenes. Results are
 * read from shared statics such as RunStats, ModeSwicher and the API handles, which have map
 * values only while a map is loaded.
 */
using System.Numerics;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Map;
using Stockadia.Game.Persistence;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Tests.Map;

public class ReleaseMap02Tests
{
    /// <summary>
    /// With frames: 0 the scene is loaded but no frame has run, so a test sees the very first step.
    /// The tuple's parts are evaluated left to right, which is why host is already assigned when
    /// the second part reads it.
    /// </summary>
    private static (Runtime rt, HeadlessHost host) Load(int seed = 3) => (PlayMap.Open(out var host, seed, frames: 0), host);

    [Fact]
    public void Sixty_seconds_on_the_map_start_the_first_wave_and_create_zombies_at_the_spawn_points_without_errors()
    {
        // This empty runtime is disposed at the end of the statement, before Load opens the map.
        using (new Runtime(new RuntimeOptions { Log = new Log { Echo = null } })) Assert.Null(RunStats.Wave); // no map yet: the report reads nulls
        var (rt, host) = Load();
        using var _ = host;
        var spawner = rt.Scenes.Active!.FindFirst<ZombieCreator>()!;
        var points = spawner.Entity.Find(MapPoints.SpawnPoints)!.GetComponent<Cpoints>()!.cpoints.Select(p => p.Position).ToList();
        var checkedFirst = new HashSet<Entity>();
        var offPoint = new List<string>();
        // 3600 single steps are 60 seconds at 60 frames a second. Stepping one frame at a time
        // lets the loop catch each zombie at its birth place.
        for (int f = 0; f < 60 * 60; f++)
        {
            host.Step();
            foreach (var z in spawner.Entity.Children)
            {
                // Add returns false for a zombie already in the set, so each is measured once. The
                // tag is tested first, which keeps the spawner's other children out of the set.
                if (z.Tag != "ZOMBIE" || !checkedFirst.Add(z)) continue;
                // Checked in the frame it appears, before it has walked anywhere.
                if (!points.Any(p => Vector3.Distance(p, z.Position) < 0.5f)) offPoint.Add($"{z.Name} at {z.Position}");
            }
        }
        Assert.True(RunStats.Wave >= 1);
        Assert.True(spawner.CreatedCount >= 6, $"only {spawner.CreatedCount} zombies in 60 s");
        // Misplaced zombies are gathered in a list rather than asserted in the loop, so a failure
        // names them with their positions.
        Assert.Empty(offPoint);
        Assert.Equal(spawner.ZOMBIE_COUNT, RunStats.ZombiesAlive);
        Assert.True(RunStats.ZombiesMax >= RunStats.ZombiesAlive);
        Assert.Equal(0f, RunStats.Coins);
        Assert.Equal(0, rt.Log.Errors);
        Assert.Equal(0, rt.Log.Warnings);
        Assert.Equal("WAVE 01", PGUI.API!.WaveCountText);
    }

    [Fact]
    public void Killing_a_wave_on_the_map_pays_coins_and_switches_to_edit_mode_with_the_grid_shown()
    {
        var (rt, host) = Load(5);
        using var _ = host;
        var debug = MapDebug.API!;
        var gm = GameManager.API!;
        // The frame limit ends the loop if the wave never finishes; the mode check after it then
        // fails instead of the test hanging.
        for (int f = 0; f < 60 * 60 && ModeSwicher.CurrentMode == GameModes.ATTACK; f++)
        {
            host.Step();
            // DebugDamageNearest is repeated until it returns false, so the targets of this frame
            // are used up before the next step can spawn more.
            while (debug.DebugDamageNearest()) { }
        }
        Assert.Equal(GameModes.EDIT, ModeSwicher.CurrentMode);
        Assert.True(gm._WaveTotals.TotalDeadZombie >= 1);
        Assert.True(RunStats.Coins > 0f);
        Assert.True(rt.Scenes.Active!.Find(MapPoints.GridDesign)!.ActiveInHierarchy);
        // The wave number and the hidden grid are checked one step after the call, with edit mode
        // left through NextWave and not through a button.
        gm.NextWave();
        host.Step();
        Assert.Equal(GameModes.ATTACK, ModeSwicher.CurrentMode);
        Assert.Equal(2, RunStats.Wave);
        Assert.False(rt.Scenes.Active!.Find(MapPoints.GridDesign)!.ActiveInHierarchy);
        Assert.Equal(0, rt.Log.Errors);
        // Leaving the map stores the lifetime kills and the report reads nulls again.
        int kills = gm._WaveTotals.TotalDeadZombie;
        // The kills are read before this load, while the map's totals still belong to a running
        // map. The stored lifetime figure can equal them only when the preferences held no earlier
        // kills.
        rt.Scenes.Load(GameScenes.MainScene);
        host.Step();
        Assert.Null(RunStats.Wave);
        Assert.Null(RunStats.ZombiesAlive);
        Assert.Equal(kills, rt.Preferences.GetInt("FFCADDACBFF"));
    }

    [Fact]
    public void The_map_has_its_named_points_a_grid_of_unique_slots_and_wired_managers()
    {
        var (rt, host) = Load();
        using var _ = host;
        host.Step();
        var scene = rt.Scenes.Active!;
        Assert.NotNull(scene.Find(MapPoints.HeroStart));
        Assert.NotNull(scene.Find(MapPoints.CameraRig)?.FindChild(MapPoints.Camera));
        var grid = scene.Find(MapPoints.GridDesign)!;
        Assert.True(grid.ChildCount >= 20);
        // The two counts agree only if no slot name is repeated.
        Assert.Equal(grid.ChildCount, grid.Children.Select(c => c.Name).Distinct().Count());
        // The larger of |x| and |z| is the distance from the centre measured in a square: a slot
        // at x 3, z -7 counts as 7. Each slot must stay more than 2 units inside the compound's
        // edge.
        Assert.All(grid.Children, s => Assert.True(MathF.Max(MathF.Abs(s.Position.X), MathF.Abs(s.Position.Z)) < ReleaseMap02.Compound - 2f));
        Assert.Same(grid, EditorManager.API!.GridDesign);
        // The director and the kill counter share an entity, as do the mode switch and the editor.
        Assert.NotNull(GameManager.API!.GetComponent<KillCounter>());
        Assert.NotNull(ModeSwicher.API!.GetComponent<EditorManager>());
        Assert.NotNull(CaseSystem.API); Assert.NotNull(SSFX.API); Assert.NotNull(PGUI.API);
        Assert.NotNull(TargetManager.API); Assert.NotNull(Stockadia.Game.Online.VideoAdsSystem.API);
        Assert.Equal(1, Stockadia.Game.Online.VideoAdsSystem.API!.LoadCount);
        // Lit, with a sky: a sun, the sky and fog settings, and a camera on the rig.
        Assert.NotNull(scene.FindFirst<DirectionalLight>());
        Assert.NotNull(scene.FindFirst<RenderSettings>());
        Assert.NotNull(scene.Find(MapPoints.Camera)!.GetComponent<Camera>());
        Assert.NotNull(PGUI.API!.WaveCountLB);
        Assert.Equal("WAVE 01", PGUI.API.WaveCountLB!.Text);
        // The label reads kills over the wave's size, so a fresh first wave shows none of six.
        Assert.Equal("0/6", PGUI.API.KillCount!.Text);
        Assert.Equal("0.0", scene.FindFirst<CoinLabel>()!.GetComponent<Stockadia.Platform.UI.UILabel>()!.Text);
        Assert.All(SSFX.API!.SFXItems, i => Assert.NotNull(i.SFX));
        // Spawn points sit under an entity with the spawner's transform, near the edges.
        var spawner = GameManager.API.ZombieCreatorTool!;
        var points = GameManager.API.CpointsTool!;
        Assert.Equal(spawner.Entity.WorldMatrix, points.Entity.WorldMatrix);
        // The same square measure as for the slots, turned round: each point must lie beyond
        // HalfSize - 5 on at least one axis.
        Assert.All(points.cpoints, p => Assert.True(MathF.Max(MathF.Abs(p.Position.X), MathF.Abs(p.Position.Z)) > ReleaseMap02.HalfSize - 5f));
        // Static geometry (solid, still colliders) blocks the walkable grid.
        Assert.True(scene.FindAll<BoxCollider>().Count(c => !c.IsTrigger && c.Entity.GetComponentInParent<ZombieV1>() == null) > 40);
        Assert.True(scene.FindAll<MeshRenderer>().Count > 150);
    }

    [Fact]
    public void Zombie_and_boss_templates_are_inactive_trees_with_the_parts_the_game_expects()
    {
        // Ordinary and boss templates pass through the same checks; only the last one tells them
        // apart.
        foreach (var t in ZombieTemplates.Ordinary().Concat(ZombieTemplates.Bosses()))
        {
            Assert.False(t.ActiveSelf);
            Assert.Equal("ZOMBIE", t.Tag);
            var data = t.GetComponent<ZombiePlayData>()!;
            Assert.NotNull(t.GetComponent<ZombieV1>());
            Assert.NotNull(t.GetComponent<ZombieClear>());
            Assert.NotNull(t.GetComponent<BodyRandomize>());
            Assert.NotNull(t.GetComponent<NavAgent>());
            // The body's own box is off in the template, and aiming uses a separate child
            // collider. That child sits on the IgnoreRaycast layer and carries the ZOMBIE tag
            // itself.
            Assert.False(t.GetComponent<BoxCollider>()!.Enabled);
            Assert.False(t.GetComponent<BoxCollider>()!.TriggerContacts);
            Assert.Equal(Layers.IgnoreRaycast, data.AimCollider!.Layer);
            Assert.Equal("ZOMBIE", data.AimCollider!.Tag);
            Assert.NotNull(data.AimCollider.GetComponent<Collider>());
            Assert.Same(t, data.AimCollider.Parent);
            Assert.NotNull(data.PowerSlide);
            Assert.NotNull(data.ParticleSystem);
            bool boss = t.GetComponent<ZombieV1>()!.IsBoss;
            // Comparing the two booleans checks both directions: a boss must have a BossManager
            // and an ordinary zombie must not.
            Assert.Equal(boss, t.GetComponent<BossManager>() != null);
        }
    }
}

public class ReleaseMap02ChaseTests
{
    [Fact]
    public void Zombies_walk_from_the_edges_through_the_gates_to_the_hero_at_the_start_point_and_attack()
    {
        // The runtime is built directly with an in-memory store, so no saved preferences take part
        // in the run.
        var rt = GameScenes.CreateRuntime(9, new MemoryPreferenceStore(), new Log { Echo = null });
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        using var host = new HeadlessHost(rt);
        var scene = rt.Scenes.Active!;
        var hero = Stockadia.Game.Hero.HeroPower.API!;
        Assert.True(Vector3.Distance(scene.Find(MapPoints.HeroStart)!.Position, hero.Entity.Position) < 0.5f);
        host.RunSeconds(75f);
        // The text is put together before the assertion so that a failure shows where each zombie
        // stood, what it was after and whether its agent had stopped.
        var where = string.Join("; ", scene.FindAll<ZombieV1>().Select(z => $"{z.Entity.Position} t={z.target?.Name} stop={z.NMeshAgent?.IsStopped}"));
        Assert.True(hero.POWER < hero.MAXPOWER, "no zombie reached the hero in 75 s: " + where);
        Assert.True(rt.Log.Errors == 0, string.Join("\n", rt.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
    }
}
