using System.Numerics;
using Raylib_cs;
using Stockadia.Desktop;
using Stockadia.Game.Scenes;
using Stockadia.Platform;

namespace Stockadia.Tests.Desktop;

/// <summary>
/// The world pass's own pieces: the threads that build a frame's batches, the shared-corner box and the
/// eye-facing dome it draws with, and, in a window, that a crowd looks the same however many threads
/// built it.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public class WorldPassTests
{
    private readonly DisplayFixture _display;

    public WorldPassTests(ProcessDisplayFixture display) => _display = display;

    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 1)]
    [InlineData(3, 4)]
    [InlineData(3, 11)]
    public void Workers_run_every_piece_once_and_return_when_all_are_done(int threads, int pieces)
    {
        using var workers = new RenderWorkers(threads);
        var runs = new int[pieces];
        for (int round = 0; round < 50; round++)
        {
            Array.Clear(runs);
            workers.Run(i => { Thread.SpinWait(200 * (i % 3)); Interlocked.Increment(ref runs[i]); }, pieces);
            Assert.All(runs, r => Assert.Equal(1, r));
        }
    }

    [Fact]
    public void A_failing_piece_is_thrown_on_the_callers_thread_after_the_others_finish_and_the_workers_go_on()
    {
        using var workers = new RenderWorkers(3);
        var done = new int[8];
        var ex = Assert.Throws<InvalidOperationException>(() => workers.Run(i =>
        {
            if (i == 5) throw new InvalidOperationException("piece 5");
            Thread.Sleep(2);
            Interlocked.Increment(ref done[i]);
        }, 8));
        Assert.Equal("piece 5", ex.Message);
        Assert.Equal(7, done.Sum());
        // The next job runs as usual.
        int count = 0;
        workers.Run(_ => Interlocked.Increment(ref count), 8);
        Assert.Equal(8, count);
    }

    [Fact]
    public void A_job_allocates_nothing_once_the_threads_run()
    {
        using var workers = new RenderWorkers(3);
        var sums = new long[4];
        Action<int> job = i => { long s = 0; for (int k = 0; k < 1000; k++) s += k * i; sums[i] = s; };
        for (int i = 0; i < 20; i++) workers.Run(job, 4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) workers.Run(job, 4);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_shared_corner_box_shows_the_three_front_faces_each_lit_by_its_own_normal_from_the_last_corner()
    {
        var corner = PrimitiveMeshes.CubeCorner();
        var front = PrimitiveMeshes.CubeFront();
        Assert.Equal(7, corner.VertexCount);
        Assert.Equal(front.TriangleCount, corner.TriangleCount);
        var area = new Dictionary<Vector3, float>();
        for (int t = 0; t < corner.TriangleCount; t++)
        {
            var (a, b, c) = Triangle(corner, t);
            var cross = Vector3.Cross(b - a, c - a);
            var face = Vector3.Normalize(cross);
            // The normal a flat shader reads is the last corner's; it is the face's, and the face winds
            // counter-clockwise seen from outside.
            Assert.Equal(face, corner.Normals[corner.Indices[t * 3 + 2]]);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3) > 0, $"triangle {t} winds inwards");
            area[face] = area.GetValueOrDefault(face) + cross.Length() / 2;
        }
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ }) Assert.Equal(1f, area.GetValueOrDefault(axis), 5);
        Assert.Equal(3, area.Count);
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(1, 6)]
    [InlineData(2, 8)]
    [InlineData(6, 20)]
    public void A_dome_is_the_closed_upper_half_of_the_ball_seen_from_its_pole(int rings, int slices)
    {
        var dome = PrimitiveMeshes.Dome(rings, slices);
        Assert.Equal(rings * slices + 1, dome.VertexCount);
        foreach (var p in dome.Positions)
        {
            Assert.Equal(0.5f, p.Length(), 5);
            Assert.True(p.Y >= -1e-6f);
        }
        // Every triangle faces out, and seen from above they cover the rim's polygon once, without gaps.
        float covered = 0;
        for (int t = 0; t < dome.TriangleCount; t++)
        {
            var (a, b, c) = Triangle(dome, t);
            var cross = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(cross, a + b + c) > 0, $"triangle {t} winds inwards");
            covered += cross.Y / 2;
        }
        float rim = slices * 0.25f * MathF.Sin(MathF.Tau / slices) / 2;
        Assert.Equal(rim, covered, 4);
    }

    private static (Vector3, Vector3, Vector3) Triangle(MeshData m, int t) =>
        (m.Positions[m.Indices[t * 3]], m.Positions[m.Indices[t * 3 + 1]], m.Positions[m.Indices[t * 3 + 2]]);

    [Fact]
    public void A_crowd_built_on_the_renderers_threads_draws_the_picture_one_thread_draws()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        var alone = Draw(0, "world-pass-one-thread.png");
        var shared = Draw(5, "world-pass-six-threads.png");
        Assert.Equal(alone.Counts, shared.Counts);
        Assert.True(alone.Counts.Parts > 3000, $"{alone.Counts.Parts} parts drawn");
        Assert.Equal(alone.Pixels.Length, shared.Pixels.Length);
        int differ = 0;
        for (int i = 0; i < alone.Pixels.Length; i++) if (!alone.Pixels[i].Equals(shared.Pixels[i])) differ++;
        Assert.Equal(0, differ);
    }

    private static ((int Parts, int Calls, int Triangles, int Shadows, int Culled) Counts, Raylib_cs.Color[] Pixels) Draw(int threads, string name)
    {
        var shot = TestShots.PathOf(name);
        if (File.Exists(shot)) File.Delete(shot);
        int before = SceneRenderer.WorkerThreads;
        SceneRenderer.WorkerThreads = threads;
        try
        {
            using var rt = GameScenes.CreateRuntime(1, null, new Log { Echo = null }, windowed: true);
            rt.Scenes.Register(GalleryCrowdTests.SceneName, s => GalleryCrowdTests.BuildCrowd(s, 300));
            rt.Scenes.Load(GalleryCrowdTests.SceneName);
            const int W = 960, H = 540;
            int code = DesktopHost.Run(new DesktopOptions
            {
                Width = W,
                Height = H,
                Frames = 40,
                FixedFrameTime = 1f / 60f,
                TargetFps = 1000,
                ScreenshotPath = shot,
                ScreenshotAt = 0.5f,
            }, rt);
            Assert.Equal(0, code);
            var run = DesktopHost.LastRun;
            Assert.True(run.ScreenshotSaved);
            var counts = (run.LastInstances, run.LastDrawCalls, run.LastTriangles, RenderStats.Shadows, RenderStats.Culled);
            var img = Raylib.LoadImage(shot);
            try
            {
                var px = new Raylib_cs.Color[img.Width * img.Height];
                for (int y = 0; y < img.Height; y++)
                    for (int x = 0; x < img.Width; x++) px[y * img.Width + x] = Raylib.GetImageColor(img, x, y);
                return (counts, px);
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { SceneRenderer.WorkerThreads = before; }
    }
}
