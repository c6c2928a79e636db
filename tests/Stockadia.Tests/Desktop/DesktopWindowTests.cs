/*
 * Checks the desktop layer with the demo scene and the parser for key bindings. The drawing test
 * runs the scene at two window sizes, saves a picture and reads it back through Pixels and Region
 * to look for text, the marker box and the START button where the canvas scaling should put them.
 * The bindings test needs no window: it parses text and compares the resulting maps, or the
 * message of the exception.
 */
using System.Numerics;
using Raylib_cs;
using Stockadia.Desktop;
using Stockadia.Platform;

namespace Stockadia.Tests.Desktop;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because raylib works
/// with a single window per process.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public class DesktopWindowTests
{
    private readonly DisplayFixture _display;

    public DesktopWindowTests(ProcessDisplayFixture display) => _display = display;

    private static string ShotPath(string name) => TestShots.PathOf(name);

    [Theory]
    [InlineData(960, 540)]
    [InlineData(800, 600)]   // a squarer window: the canvas grows taller, anchors keep to the corners
    public void Demo_scene_draws_a_lit_picture_with_text_and_the_world_not_mirrored(int width, int height)
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        // The size is part of the name, so the two cases do not overwrite each other's picture.
        var shot = ShotPath($"demo-{width}x{height}.png");
        if (File.Exists(shot)) File.Delete(shot);
        var log = new Log { Echo = null };
        using var rt = new Runtime(new RuntimeOptions { Log = log, Windowed = true });
        DemoScene.Register(rt);
        rt.Scenes.Load(DemoScene.Name);

        // 40 frames of 1/60 second last about 0.67 seconds, so the capture at 0.5 falls some ten
        // frames before the end.
        int code = DesktopHost.Run(new DesktopOptions
        {
            Width = width,
            Height = height,
            Frames = 40,
            ScreenshotPath = shot,
            ScreenshotAt = 0.5f,
            FixedFrameTime = 1f / 60f,
            TargetFps = 120,
        }, rt);

        Assert.Equal(0, code);
        var stats = DesktopHost.LastRun;
        Assert.True(stats.ScreenshotSaved, string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.True(File.Exists(shot));
        // Props share one draw call per shape (and one more for their shadows): far fewer calls than instances.
        Assert.True(stats.LastInstances > 30 && stats.LastDrawCalls <= 12, $"{stats.LastInstances} instances in {stats.LastDrawCalls} calls");
        Assert.True(stats.LastWidgets >= 5);
        // A machine without sound is accepted, but only if the log says so in these words.
        if (!stats.AudioDevice) Assert.Contains(log.Entries, e => e.Message == "Audio: no playback device, running muted");

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(width, img.Width);
            Assert.Equal(height, img.Height);
            var px = Pixels(img);
            int imgWidth = img.Width, imgHeight = img.Height;

            var distinct = new HashSet<int>();
            // Keeps the top six bits of each channel and packs them into one number, so shades
            // less than four steps apart mostly count as one: (200, 100, 50) gives 50, 25 and 12,
            // packed as 206412. This way slight noise does not pass for a rich picture.
            foreach (var c in px) distinct.Add((c.R >> 2) << 12 | (c.G >> 2) << 6 | (c.B >> 2));
            Assert.True(distinct.Count > 400, $"only {distinct.Count} distinct colours");

            // The title label: anchored 40 right of and 50 below the top-left corner of the 1920x1080
            // reference canvas, 64 units high, scaled so the whole canvas fits the window.
            float s = Math.Min(imgWidth / 1920f, imgHeight / 1080f);
            // At 960 x 540 the scale is 0.5 and the region is 260 x 32 pixels at (20, 9). At 800 x
            // 600 the width decides: the scale is about 0.417, giving 216 x 26 at (16, 7).
            var region = Region(px, imgWidth, (int)(40 * s), (int)(18 * s), (int)(520 * s), (int)(64 * s));
            // A flat background gives few brightness sums; letters with smoothed edges give many.
            Assert.True(region.Select(c => c.R + c.G + c.B).Distinct().Count() > 20, "title region is uniform");
            Assert.Contains(region, c => c.R > 200 && c.G > 170 && c.B < 120); // the yellow "05"

            // The marker box stands on the world's +X side: it must show on the right of the picture.
            int left = 0, right = 0;
            for (int y = 0; y < imgHeight; y++)
                for (int x = 0; x < imgWidth; x++)
                {
                    var c = px[y * imgWidth + x];
                    // Strong red and blue with little green is the marker's magenta. Both halves
                    // are counted, since a mirrored world would move these pixels to the left
                    // half, where none is allowed.
                    if (c.R > 200 && c.G < 80 && c.B > 200) { if (x < imgWidth / 2) left++; else right++; }
                }
            Assert.True(right > 200 && left == 0, $"marker pixels left {left}, right {right}");

            // The START button is anchored to the bottom-right corner: its blue shows there.
            var corner = Region(px, imgWidth, imgWidth - (int)(330 * s), imgHeight - (int)(120 * s), (int)(200 * s), (int)(60 * s));
            // At 960 x 540 the region is 100 x 30 pixels, so more than 1000 of them must be blue;
            // the label's letters may take up the rest.
            Assert.True(corner.Count(c => c.B > 200 && c.R < 80) > corner.Count / 3, "no button in the bottom-right corner");
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static Raylib_cs.Color[] Pixels(Image img)
    {
        // Row by row from the top left: pixel (x, y) is at y * width + x, the order that Region
        // and the marker loop rely on.
        var px = new Raylib_cs.Color[img.Width * img.Height];
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++) px[y * img.Width + x] = Raylib.GetImageColor(img, x, y);
        return px;
    }

    /// <summary>
    /// The rectangle must lie inside the picture, as nothing is clipped: past the right edge the
    /// index runs on into the next row, and past the last row it throws.
    /// </summary>
    private static List<Raylib_cs.Color> Region(Raylib_cs.Color[] px, int w, int x0, int y0, int rw, int rh)
    {
        var list = new List<Raylib_cs.Color>();
        for (int y = y0; y < y0 + rh; y++)
            for (int x = x0; x < x0 + rw; x++) list.Add(px[y * w + x]);
        return list;
    }

    [Fact]
    public void Bindings_file_maps_keys_and_pad_and_names_the_bad_line()
    {
        // One text covers a comment line, a key and a pad button for the same action, a key axis
        // and an inverted pad axis. The Pad. prefix decides whether a name lands in PadButtons or
        // in Keys.
        var b = Bindings.Parse("# desktop\nFire = Space, Pad.RightTrigger2\naxis MoveX = A D\npad axis MoveY = LeftY invert\n", "bindings.txt");
        Assert.Equal(new[] { KeyboardKey.Space }, b.Keys["Fire"]);
        Assert.Equal(new[] { GamepadButton.RightTrigger2 }, b.PadButtons["Fire"]);
        Assert.Equal((KeyboardKey.A, KeyboardKey.D), b.KeyAxes["MoveX"][0]);
        Assert.Equal((GamepadAxis.LeftY, true), b.PadAxes["MoveY"][0]);

        foreach (var (text, fragment) in new[]
        {
            ("Fire = Spacebar", "bindings.txt:1: unknown key \"Spacebar\""),
            ("\nFire Space", "bindings.txt:2: expected"),
            ("axis Turn = Q", "bindings.txt:1: axis Turn needs"),
            ("Fire = Pad.Trigger", "bindings.txt:1: unknown pad button"),
        })
            Assert.Contains(fragment, Assert.Throws<FormatException>(() => Bindings.Parse(text, "bindings.txt")).Message);
    }
}
