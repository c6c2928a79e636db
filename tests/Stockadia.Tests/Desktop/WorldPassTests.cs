/*
 * Checks the world pass at three levels. RenderWorkers is run directly with small counting jobs,
 * and the meshes and SceneRenderer.FewerFaces are checked by geometry; neither needs a window. The
 * two crowd tests call Draw twice with different settings and compare the counts and pixels it
 * returns. Draw changes static settings of SceneRenderer for the length of one run and puts them
 * back, so two runs must not overlap.
 */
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
    /// <summary>
    /// Only the two crowd tests consult it; the others run without a display.
    /// </summary>
    private readonly DisplayFixture _display;

    public WorldPassTests(ProcessDisplayFixture display) => _display = display;

    /// <summary>
    /// The cases cover no worker threads at all, fewer pieces than threads, and more pieces than
    /// threads.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 1)]
    [InlineData(3, 4)]
    [InlineData(3, 11)]
    public void Workers_run_every_piece_once_and_return_when_all_are_done(int threads, int pieces)
    {
        using var workers = new RenderWorkers(threads);
        var runs = new int[pieces];
        // Repeating on the same workers shows a piece carried over from one job to the next: its
        // count would be 0 or 2 instead of 1.
        for (int round = 0; round < 50; round++)
        {
            Array.Clear(runs);
            // The spin makes pieces uneven (0, 200 or 400 turns), so they finish out of order. The
            // counts are read straight after Run without waiting, which holds only if Run returns
            // after the last piece.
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
            // The other seven pieces sleep first, so a sum of 7 below shows that Run waited for
            // them before throwing.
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
        // The delegate is made once, ahead of the measurement, so that its own allocation is not
        // counted against Run.
        Action<int> job = i => { long s = 0; for (int k = 0; k < 1000; k++) s += k * i; sums[i] = s; };
        // Warm-up: whatever the first jobs allocate falls before the first reading of the counter.
        for (int i = 0; i < 20; i++) workers.Run(job, 4);
        // This counter covers the calling thread only, the one that hands out the jobs.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) workers.Run(job, 4);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Faces share corners: three faces meeting at one corner of a box have 7 different corners,
    /// two have 6 and one has 4, where separate faces would need 4 each.
    /// </summary>
    [Theory]
    [InlineData(3, 7)]
    [InlineData(2, 6)]
    [InlineData(1, 4)]
    public void The_shared_corner_box_shows_its_front_faces_each_lit_by_its_own_normal_from_the_last_corner(int faces, int corners)
    {
        var corner = PrimitiveMeshes.CubeCorner(faces);
        Assert.Equal(corners, corner.VertexCount);
        Assert.Equal(2 * faces, corner.TriangleCount);
        var area = new Dictionary<Vector3, float>();
        for (int t = 0; t < corner.TriangleCount; t++)
        {
            var (a, b, c) = Triangle(corner, t);
            // The cross product points along the triangle's normal, and its length is twice the
            // triangle's area.
            var cross = Vector3.Cross(b - a, c - a);
            var face = Vector3.Normalize(cross);
            // The normal a flat shader reads is the last corner's; it is the face's, and the face winds
            // counter-clockwise seen from outside.
            Assert.Equal(face, corner.Normals[corner.Indices[t * 3 + 2]]);
            // The box lies around the origin, so the triangle's middle points outwards and a
            // positive product means an outward winding.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3) > 0, $"triangle {t} winds inwards");
            // A face of the unit box is two triangles of area 0.5, so each kept axis must add up
            // to 1.
            area[face] = area.GetValueOrDefault(face) + cross.Length() / 2;
        }
        // The faces kept are +X, then +Y, then +Z: the ones a far box's axes are turned to show.
        var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        for (int i = 0; i < faces; i++) Assert.Equal(1f, area.GetValueOrDefault(axes[i]), 5);
        // No other direction may turn up: a fourth key would be a face that was not asked for.
        Assert.Equal(faces, area.Count);
    }

    [Fact]
    public void A_far_box_keeps_its_shape_and_shows_the_faces_the_eye_sees_most()
    {
        // The fixed seed gives the same 2000 boxes in each run, so a failure can be repeated.
        var rand = new Random(7);
        int[] seen = new int[4];
        for (int round = 0; round < 2000; round++)
        {
            // Sides run from 0.05 to 1.05, so thin slabs and rods occur, and angles up to 7
            // radians cover the full turn.
            var box = Matrix4x4.CreateScale(0.05f + rand.NextSingle(), 0.05f + rand.NextSingle(), 0.05f + rand.NextSingle())
                      * Matrix4x4.CreateFromYawPitchRoll(rand.NextSingle() * 7, rand.NextSingle() * 7, rand.NextSingle() * 7)
                      * Matrix4x4.CreateTranslation(rand.NextSingle(), rand.NextSingle(), rand.NextSingle());
            var toEye = Vector3.Normalize(new Vector3(rand.NextSingle() - 0.5f, rand.NextSingle(), rand.NextSingle() - 0.5f));
            // How squarely the eye sees the face across each axis: |toEye . the face's area vector|.
            float[] SeenOf(in Matrix4x4 m)
            {
                // The first three rows are the box's axes at full length, and the cross product of
                // two is the area vector of the face across the third. For an unturned 2 x 1 x 0.5
                // box seen from straight above, the result is 0, 1, 0: only the 2 by 0.5 face
                // shows.
                var (r1, r2, r3) = (Row(m, 1), Row(m, 2), Row(m, 3));
                return new[] { Vector3.Cross(r2, r3), Vector3.Cross(r3, r1), Vector3.Cross(r1, r2) }.Select(c => MathF.Abs(Vector3.Dot(toEye, c))).ToArray();
            }
            var before = SeenOf(box);
            // FewerFaces rewrites the matrix it is given, so it gets a copy and box stays for
            // comparison.
            var m = box;
            int faces = SceneRenderer.FewerFaces(ref m, before[0], before[1], before[2]);
            seen[faces]++;
            // The same box: its corners are the same points, whichever way its axes now run.
            var moved = Corners(m);
            // Corners are matched by position and not by index, because reordered or flipped axes
            // number them differently.
            Assert.All(Corners(box), c => Assert.Contains(moved, d => Vector3.Distance(c, d) < 1e-4f));
            var after = SeenOf(m);
            Assert.True(after[0] >= after[1] - 1e-5f && after[1] >= after[2] - 1e-5f, "axes in order of how much their faces show");
            // The faces left out show less than the share together; one more would not have been.
            float whole = after.Sum(), left = after.Skip(faces).Sum();
            Assert.True(left < SceneRenderer.FarFaceShare * whole || faces == 3);
            if (faces > 1) Assert.True(left + after[faces - 1] >= SceneRenderer.FarFaceShare * whole);
        }
        // The random boxes meet every case.
        Assert.All(seen.Skip(1), n => Assert.True(n > 50, string.Join(",", seen)));
    }

    /// <summary>
    /// Counts rows from 1 and leaves out the fourth, which holds the translation.
    /// </summary>
    private static Vector3 Row(in Matrix4x4 m, int i) => i == 1 ? new(m.M11, m.M12, m.M13) : i == 2 ? new(m.M21, m.M22, m.M23) : new(m.M31, m.M32, m.M33);

    /// <summary>
    /// The three bits of i choose the side on X, Y and Z: 0 gives (-0.5, -0.5, -0.5) and 5 gives
    /// (0.5, -0.5, 0.5).
    /// </summary>
    private static Vector3[] Corners(Matrix4x4 m) =>
        Enumerable.Range(0, 8).Select(i => Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), m)).ToArray();

    [Theory]
    [InlineData(1, 4)]
    [InlineData(1, 6)]
    [InlineData(2, 8)]
    [InlineData(6, 20)]
    public void A_dome_is_the_closed_upper_half_of_the_ball_seen_from_its_pole(int rings, int slices)
    {
        var dome = PrimitiveMeshes.Dome(rings, slices);
        // One pole plus a full circle of slices per ring: 6 rings of 20 make 121.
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
            // Half the cross product's Y is the triangle's area as seen from above.
            covered += cross.Y / 2;
        }
        // Area of a regular polygon of radius 0.5, as one thin triangle per slice: for 4 slices, 4
        // * 0.25 * 1 / 2 = 0.5. A gap would make the covered sum smaller and an overlap larger.
        float rim = slices * 0.25f * MathF.Sin(MathF.Tau / slices) / 2;
        Assert.Equal(rim, covered, 4);
    }

    private static (Vector3, Vector3, Vector3) Triangle(MeshData m, int t) =>
        (m.Positions[m.Indices[t * 3]], m.Positions[m.Indices[t * 3 + 1]], m.Positions[m.Indices[t * 3 + 2]]);

    [Fact]
    public void A_crowd_built_on_the_renderers_threads_draws_the_picture_one_thread_draws()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        // The number is of extra threads; the picture names count the calling thread too, hence
        // one and six.
        var alone = Draw(0, "world-pass-one-thread.png");
        var shared = Draw(5, "world-pass-six-threads.png");
        Assert.Equal(alone.Counts, shared.Counts);
        // Guards against two equal but nearly empty pictures.
        Assert.True(alone.Counts.Parts > 3000, $"{alone.Counts.Parts} parts drawn");
        Assert.Equal(alone.Pixels.Length, shared.Pixels.Length);
        int differ = 0;
        for (int i = 0; i < alone.Pixels.Length; i++) if (!alone.Pixels[i].Equals(shared.Pixels[i])) differ++;
        Assert.Equal(0, differ);
    }

    [Fact]
    public void Far_boxes_seen_edge_on_lose_those_faces_and_the_crowd_looks_the_same()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        // With a share of 0 no face shows little enough to be left out, so this is the full
        // picture to compare with.
        var whole = Draw(3, "world-pass-every-face.png", faceShare: 0f);
        var fewer = Draw(3, "world-pass-fewer-faces.png");
        // The same parts, a good share of the triangles fewer.
        Assert.Equal(whole.Counts.Parts, fewer.Counts.Parts);
        Assert.True(fewer.Counts.Triangles < whole.Counts.Triangles * 0.9, $"{fewer.Counts.Triangles} triangles against {whole.Counts.Triangles}");
        // What is left out are slivers along the boxes' edges (under 1 % of the picture here); a box
        // that loses a face it shows well, or is turned the wrong way, changes twice as many pixels or more.
        int differ = 0;
        for (int i = 0; i < whole.Pixels.Length; i++) if (!whole.Pixels[i].Equals(fewer.Pixels[i])) differ++;
        // For a 960x540 picture of 518400 pixels, fewer than 5184 may differ.
        Assert.True(differ * 100 < whole.Pixels.Length, $"{differ} of {whole.Pixels.Length} pixels differ");
    }

    /// <summary>
    /// Runs the crowd scene once in a window and returns its counts and the pixels of its
    /// screenshot. A null faceShare keeps the renderer's current share.
    /// </summary>
    private static ((int Parts, int Calls, int Triangles, int Shadows, int Culled) Counts, Raylib_cs.Color[] Pixels) Draw(int threads, string name, float? faceShare = null)
    {
        var shot = TestShots.PathOf(name);
        if (File.Exists(shot)) File.Delete(shot);
        // Both settings are static and outlive this call, so the old values are kept for the
        // finally block. The new ones are set before the runtime is created.
        int before = SceneRenderer.WorkerThreads;
        float shareBefore = SceneRenderer.FarFaceShare;
        SceneRenderer.WorkerThreads = threads;
        if (faceShare is { } share) SceneRenderer.FarFaceShare = share;
        try
        {
            using var rt = GameScenes.CreateRuntime(1, null, new Log { Echo = null }, windowed: true);
            // The scene must be registered under its name before Load can find it.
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
            // LastRun and RenderStats are static, so they are read here, before another run can
            // replace them.
            var run = DesktopHost.LastRun;
            Assert.True(run.ScreenshotSaved);
            var counts = (run.LastInstances, run.LastDrawCalls, run.LastTriangles, RenderStats.Shadows, RenderStats.Culled);
            var img = Raylib.LoadImage(shot);
            try
            {
                var px = new Raylib_cs.Color[img.Width * img.Height];
                // Stored row by row: in a picture 960 wide, the pixel at x 2, y 1 has index 962.
                for (int y = 0; y < img.Height; y++)
                    for (int x = 0; x < img.Width; x++) px[y * img.Width + x] = Raylib.GetImageColor(img, x, y);
                return (counts, px);
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally
        {
            // Restored even when an assertion above fails; otherwise the next test would draw with
            // this one's settings.
            SceneRenderer.WorkerThreads = before;
            SceneRenderer.FarFaceShare = shareBefore;
        }
    }
}
