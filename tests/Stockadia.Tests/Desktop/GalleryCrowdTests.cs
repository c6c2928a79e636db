using Stockadia.Game.Zombies;
using System.Diagnostics;
using System.Numerics;
using Stockadia.Desktop;
using Stockadia.Game.Content;
using Stockadia.Game.Core;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Animation;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.Storage;
using Vantor;

namespace Stockadia.Tests.Desktop;

/// <summary>
/// A wave's worth of walking zombies around a play-map camera, drawn in the window: the renderer must
/// leave the ones behind the camera out, keep to a handful of draw calls and allocate nothing per frame.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public class GalleryCrowdTests
{
    private readonly DisplayFixture _display;

    public GalleryCrowdTests(ProcessDisplayFixture display) => _display = display;

    internal const string SceneName = "GalleryCrowd";

    /// <summary>Ground, sun and a camera above the middle of a ring of walking zombies, as in a wave.</summary>
    internal static void BuildCrowd(Scene scene, int count)
    {
        var cam = scene.CreateEntity("Main Camera");
        cam.Position = new Vector3(0, 14f, -12f);
        cam.LookAt(new Vector3(0, 0, 4f));
        cam.AddComponent<Camera>(c => c.FieldOfView = 50f);
        var sun = scene.CreateEntity("Sun");
        sun.AddComponent<DirectionalLight>();
        sun.LookAt(new Vector3(-0.45f, -1f, 0.6f));
        scene.CreateEntity("RenderSettings").AddComponent<RenderSettings>(r => { r.FogStart = 25f; r.FogEnd = 70f; });
        var ground = scene.CreateEntity("Ground");
        ModelKit.Part(ground, PrimitiveShape.Plane, new Vector3(120f, 1f, 120f), Vector3.Zero, Palette.Ground);

        // The fixed seed repeats the same layout on each run. Every zombie takes two draws, angle
        // then distance, so an extra draw would move all the later ones.
        var rand = new Random(7);
        var types = Enum.GetValues<ZOMBIE_TYPE>();
        var templates = new List<Entity>();
        // One template per type and variant. The last two arguments stay within 0 to 2 and differ
        // from each other: variant 0 gives 1 and 2, variant 1 gives 2 and 0.
        foreach (var t in types)
            for (int v = 0; v < Models.ZombieVariants; v++) templates.Add(Models.Zombie(t, v, (v + 1) % 3, (v + 2) % 3));
        var crowd = scene.CreateEntity("Crowd");
        for (int i = 0; i < count; i++)
        {
            // Zombies come from every side: about half stand behind or beside the camera's view.
            float angle = (float)(rand.NextDouble() * Math.PI * 2), r = 4f + (float)rand.NextDouble() * 28f;
            // Angle 0 points along +Z. The distance runs from 4 to 32, so no zombie stands at the
            // origin, where the facing direction -pos would be zero.
            var pos = new Vector3(MathF.Sin(angle) * r, 0, MathF.Cos(angle) * r);
            var z = Templates.Create(templates[i % templates.Count], crowd, pos, Rotations.LookRotation(-pos, Vector3.UnitY), true);
            var a = z.GetComponent<Animator>()!;
            // Starts from Idle and then sets one gait flag, cycling by index so that the crowd
            // mixes all the gaits.
            a.Play(ZombieStates.Idle);
            a.SetBool(ZombieStates.Gaits[i % ZombieStates.Gaits.Length], true);
        }
    }

    [Fact]
    public void Three_hundred_walking_zombies_are_culled_batched_and_drawn_without_allocating()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        var log = new Log { Echo = null };
        using var rt = GameScenes.CreateRuntime(1, null, log, windowed: true);
        int count = int.TryParse(Environment.GetEnvironmentVariable("STOCKADIA_CROWD"), out var n) ? n : 300;
        rt.Scenes.Register(SceneName, s => BuildCrowd(s, count));
        rt.Scenes.Load(SceneName);

        var frameMs = new List<double>();
        var clock = Stopwatch.StartNew();
        int code = DesktopHost.Run(new DesktopOptions
        {
            Width = 1280,
            Height = 720,
            Frames = 90,
            FixedFrameTime = 1f / 60f,
            TargetFps = 1000,
            ScreenshotPath = Environment.GetEnvironmentVariable("STOCKADIA_CROWD_SHOT"),
            ScreenshotAt = 1f,
        }, rt, _ =>
        {
            frameMs.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
        });

        Assert.Equal(0, code);
        var stats = DesktopHost.LastRun;
        var steady = frameMs.Skip(30).Order().ToList();
        var drawMs = RenderStats.DrawMs.Skip(30).Order().ToList();
        var simMs = stats.FrameMs.Skip(30).Order().ToList();
        Console.WriteLine($"crowd {count}: frame {steady[steady.Count / 2]:0.0} ms median, game step {simMs[simMs.Count / 2]:0.0} ms, world draw (CPU) {drawMs[drawMs.Count / 2]:0.00} ms, " +
                          $"{stats.LastInstances} parts + {RenderStats.Shadows} shadows in {stats.LastDrawCalls} calls, {RenderStats.Culled} culled, {RenderStats.AllocatedBytes} B allocated");
        Assert.True(RenderStats.Culled > 0, "nothing was culled");
        // The nearest zombies print a shadow per part, the rest one under the body each.
        Assert.InRange(RenderStats.Shadows, 24 * 8, stats.LastInstances / 3);
        // A draw per mesh, level and winding in use, and one more for each run handed to the GPU.
        Assert.True(stats.LastDrawCalls <= 24, $"{stats.LastDrawCalls} draw calls");
        Assert.Equal(0, RenderStats.AllocatedBytes);
    }

    [Fact]
    public void A_crowd_walking_in_on_the_play_map_is_culled_and_drawn_without_allocating()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        var log = new Log { Echo = null };
        using var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), log, windowed: true);
        int count = int.TryParse(Environment.GetEnvironmentVariable("STOCKADIA_MAP_CROWD"), out var n) ? n : 200;
        int frames = int.TryParse(Environment.GetEnvironmentVariable("STOCKADIA_MAP_FRAMES"), out var f) ? Math.Max(240, f) : 300;
        rt.Scenes.Load(GameScenes.ReleaseMAP02);

        // The crowd arrives at once at the spawn points once the map is up, and emerges and walks in.
        var frameMs = new List<double>();
        var clock = Stopwatch.StartNew();
        int frame = 0;
        int code = DesktopHost.Run(new DesktopOptions
        {
            Width = 1280,
            Height = 720,
            Frames = frames,
            FixedFrameTime = 1f / 60f,
            TargetFps = 1000,
            ScreenshotPath = Environment.GetEnvironmentVariable("STOCKADIA_CROWD_SHOT"),
            ScreenshotAt = frames / 60f - 0.5f,
        }, rt, _ =>
        {
            frameMs.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            if (++frame != 2) return;
            var gm = GameManager.API!;
            for (int i = 0; i < count; i++) gm.ZombieCreatorTool!.CreateSampleZombie(gm.CpointsTool!.GetRandomCP(), gm.CurWave);
        });

        Assert.Equal(0, code);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
        var stats = DesktopHost.LastRun;
        var steady = frameMs.Skip(frames - 120).Order().ToList();
        var drawMs = RenderStats.DrawMs.Skip(RenderStats.DrawMs.Count - 120).Order().ToList();
        var simMs = stats.FrameMs.Skip(frames - 120).Order().ToList();
        Console.WriteLine($"map crowd {count}: frame {steady[steady.Count / 2]:0.0} ms median, game step {simMs[simMs.Count / 2]:0.0} ms, world draw (CPU) {drawMs[drawMs.Count / 2]:0.00} ms, " +
                          $"{stats.LastInstances} parts + {RenderStats.Shadows} shadows in {stats.LastDrawCalls} calls, {RenderStats.Culled} culled, {RenderStats.AllocatedBytes} B allocated");
        // The crowd is still walking in from the spawn points round the town, mostly out of the view:
        // its parts reach the renderer and are left out there.
        Assert.True(stats.LastInstances + RenderStats.Culled > count * 20, $"{stats.LastInstances} parts drawn and {RenderStats.Culled} culled for {count} zombies");
        Assert.True(RenderStats.Culled > count * 10, $"only {RenderStats.Culled} parts culled");
        // A draw per mesh, level and winding in use, and one more for each run handed to the GPU.
        Assert.True(stats.LastDrawCalls <= 24, $"{stats.LastDrawCalls} draw calls");
        Assert.Equal(0, RenderStats.AllocatedBytes);
    }
}
