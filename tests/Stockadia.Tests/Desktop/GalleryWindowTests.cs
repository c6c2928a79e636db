using Raylib_cs;
using Stockadia.Desktop;
using Stockadia.Game.Scenes;
using Stockadia.Platform;

namespace Stockadia.Tests.Desktop;

/// <summary>The review scene in a real window: the screenshot must be a picture, not a blank or a smear.</summary>
[Collection(RaylibWindowCollection.Name)]
public class GalleryWindowTests
{
    private readonly DisplayFixture _display;

    public GalleryWindowTests(ProcessDisplayFixture display) => _display = display;

    [Fact]
    public void Gallery_window_shows_a_titled_lit_model_under_a_graded_sky()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        var shot = TestShots.PathOf("gallery.png");
        if (File.Exists(shot)) File.Delete(shot);
        var log = new Log { Echo = null };
        using var rt = GameScenes.CreateRuntime(1, null, log, windowed: true);
        rt.Scenes.Load(GameScenes.Gallery);

        const int W = 1280, H = 720;
        int code = DesktopHost.Run(new DesktopOptions
        {
            Width = W,
            Height = H,
            Seconds = 2.2f,
            ScreenshotPath = shot,
            ScreenshotAt = 2f,
            FixedFrameTime = 1f / 60f,
            TargetFps = 240,
        }, rt);

        Assert.Equal(0, code);
        Assert.True(DesktopHost.LastRun.ScreenshotSaved, string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
        // The hero and the props share a handful of instanced calls.
        Assert.InRange(DesktopHost.LastRun.LastDrawCalls, 2, 30);
        Assert.True(DesktopHost.LastRun.LastInstances > 60, $"{DesktopHost.LastRun.LastInstances} parts drawn");

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(W, img.Width);
            Assert.Equal(H, img.Height);
            var px = new Raylib_cs.Color[W * H];
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++) px[y * W + x] = Raylib.GetImageColor(img, x, y);

            var distinct = new HashSet<int>();
            foreach (var c in px) distinct.Add((c.R >> 2) << 12 | (c.G >> 2) << 6 | (c.B >> 2));
            Assert.True(distinct.Count > 400, $"only {distinct.Count} distinct colours");

            // The slide title: 64 units high, 70 below the top edge of the 1920x1080 canvas, centred.
            float s = Math.Min(W / 1920f, H / 1080f);
            var title = Region(px, W, (int)(W / 2 - 320 * s), (int)(30 * s), (int)(640 * s), (int)(80 * s));
            Assert.True(title.Select(Luma).Distinct().Count() > 20, "title region is uniform");
            Assert.True(title.Count(c => c.R > 220 && c.G > 220 && c.B > 220) > 200, "no white title letters");

            // The model on the turntable in the middle: lit faces, shade and colour, not one flat blob.
            var model = Region(px, W, W / 2 - 160, H / 4, 320, H / 2);
            var modelColours = model.Select(c => (c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3)).Distinct().Count();
            Assert.True(modelColours > 120, $"model region has {modelColours} colours");
            int spread = model.Max(Luma) - model.Min(Luma);
            Assert.True(spread > 120, $"model region brightness spread {spread}");

            // The sky deepens upwards: the top row is darker than the sky lower down at the left edge.
            Assert.True(Luma(px[2 * W + 40]) + 6 < Luma(px[(H / 10) * W + 40]), "sky has no gradient");
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static int Luma(Raylib_cs.Color c) => (c.R * 3 + c.G * 6 + c.B) / 10;

    private static List<Raylib_cs.Color> Region(Raylib_cs.Color[] px, int w, int x0, int y0, int rw, int rh)
    {
        var list = new List<Raylib_cs.Color>(rw * rh);
        for (int y = y0; y < y0 + rh; y++)
            for (int x = x0; x < x0 + rw; x++) list.Add(px[y * w + x]);
        return list;
    }
}
