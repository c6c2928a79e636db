/*
 * Checks the frame-saving path of the desktop window at three levels. The first test feeds made-up
 * fingerprints and times to the plan that picks each frame's step. The next two run real scenes
 * without a window through Map and compare the world and overlay fingerprints before and after
 * changes. The last opens a window on a paused map, reads the run's counters and compares two
 * screenshots through Pixels. Pausing goes through the static PGUI.API, so a scene must be loaded
 * before it is used.
 */
using System.Numerics;
using Stockadia.Desktop;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;
using Step = Stockadia.Desktop.QuietFramePlan.Step;

namespace Stockadia.Tests.Desktop;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they share
/// a window library and statics such as PGUI.API, Time.TimeScale and DesktopHost.LastRun.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public class QuietFrameTests
{
    /// <summary>
    /// Only the windowed test asks it for SkipReason; the other tests run without a display.
    /// </summary>
    private readonly DisplayFixture _display;
    public QuietFrameTests(ProcessDisplayFixture display) => _display = display;

    [Fact]
    public void A_quiet_frame_redraws_what_changed_and_the_world_at_most_at_its_own_rate()
    {
        // One plan serves the whole table and remembers what it last drew, so the rows depend on
        // their order: a row's step follows from the numbers and times above it.
        var plan = new QuietFramePlan();
        // Times in the table are multiples of this interval, so the expected steps hold whatever
        // rate WorldFps is set to.
        const double world = 1.0 / QuietFramePlan.WorldFps;
        // (world, overlay, time in world intervals, overlay forced) -> step
        var table = new (ulong W, ulong O, double T, bool Forced, Step Want)[]
        {
            (1, 1, 0.0, false, Step.Full),         // nothing kept yet
            (1, 1, 0.2, false, Step.Kept),         // nothing changed
            (1, 2, 0.4, false, Step.OverlayOnly),  // a button lit up: the kept world under the new overlay
            (1, 2, 0.6, false, Step.Kept),
            (2, 2, 0.8, false, Step.Kept),         // the world moved too soon after its last drawing: it waits ...
            (2, 2, 1.0, false, Step.Full),         // ... for one world interval since then
            (3, 3, 1.5, false, Step.OverlayOnly),  // the overlay does not wait for the world
            (3, 3, 2.0, false, Step.Full),
            (3, 3, 2.5, true, Step.OverlayOnly),   // the frame-time read-out changes every frame
        };
        foreach (var (w, o, t, forced, want) in table)
            Assert.True(want == plan.Next(w, o, t * world, forced), $"at {t:F1} world intervals: expected {want}");

        // The world number stays 3 below, so a changed overlay alone would give OverlayOnly, as in
        // the table's third row. Full shows that Forget dropped the kept frame.
        plan.Forget(); // play drew over the kept frame
        Assert.Equal(Step.Full, plan.Next(3, 2, 3.6 * world, false));
    }

    /// <summary>
    /// The caller owns both results. Preferences live in memory, so no saved settings reach the
    /// scene and none are left behind.
    /// </summary>
    private static (Runtime Rt, HeadlessHost Host) Map(string scene)
    {
        var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null });
        rt.Scenes.Load(scene);
        var host = new HeadlessHost(rt) { RecordTimings = false };
        return (rt, host);
    }

    [Fact]
    public void A_paused_map_keeps_its_fingerprints_and_every_drawn_change_alters_them()
    {
        var (rt, host) = Map(GameScenes.ReleaseMAP02);
        // Locals are disposed in reverse order, so the host goes before the runtime it steps.
        using var _ = rt;
        using var __ = host;
        host.RunSeconds(3f);
        PGUI.API!.XGUITypeButtonClickEvent(XGUITypes.StdGameButtons.PAUSE, XGUITypes.OpenCloseType.OPEN);
        // The pause gets two frames to take hold before the reference fingerprints are read; taken
        // earlier, they could still include its effects.
        host.RunFrames(2);
        // Later comparisons must use this same 1280 x 720, because the size is part of both
        // fingerprints.
        ulong world = FrameSignature.World(rt, 1280, 720), overlay = FrameSignature.Overlay(rt, 1280, 720);
        host.RunFrames(30);
        Assert.Equal(world, FrameSignature.World(rt, 1280, 720));
        Assert.Equal(overlay, FrameSignature.Overlay(rt, 1280, 720));

        // Each change the renderers would show changes a fingerprint, and putting it back restores it.
        var scene = rt.Scenes.Active!;
        var part = scene.FindAll<MeshRenderer>().First(m => m.Entity.ActiveInHierarchy && m.Enabled);
        // A hidden or empty label would not do: changing its colour alters nothing that is drawn.
        var label = scene.FindAll<UILabel>().First(l => l.IsVisible && l.Text.Length > 0);
        var camera = rt.Cameras.Main!.Entity;
        // World tells which fingerprint must move; the other must stay. The colour entries have an
        // empty Undo because the loop puts both colours back itself.
        var changes = new (string What, bool World, Action Do, Action Undo)[]
        {
            ("a part's colour", true, () => part.Material.Color = new Color(0.1f, 0.9f, 0.2f), () => { }),
            ("a part's place", true, () => part.Entity.Position += new Vector3(0.01f, 0, 0), () => part.Entity.Position -= new Vector3(0.01f, 0, 0)),
            ("the camera", true, () => camera.Position += new Vector3(0, 0.01f, 0), () => camera.Position -= new Vector3(0, 0.01f, 0)),
            ("a label's text", false, () => label.Text += "!", () => label.Text = label.Text[..^1]),
            ("a label's colour", false, () => label.Color = new Color(1, 0, 0), () => { }),
            ("a widget hidden", false, () => label.Entity.SetActive(false), () => label.Entity.SetActive(true)),
        };
        foreach (var (what, isWorld, change, undo) in changes)
        {
            // Read before change() runs, since the colour entries overwrite these values and keep
            // no copy.
            var colourBefore = part.Material.Color;
            var labelColour = label.Color;
            change();
            ulong w = FrameSignature.World(rt, 1280, 720), o = FrameSignature.Overlay(rt, 1280, 720);
            // For "the camera" w must differ from world while o still equals overlay; for "a
            // label's text" it is the other way round.
            Assert.True(isWorld ? w != world : o != overlay, what + " went unseen");
            Assert.True(isWorld ? o == overlay : w == world, what + " changed the other layer");
            undo();
            part.Material.Color = colourBefore;
            label.Color = labelColour;
            // Coming back to the reference values also lets the next entry start from the same
            // state, so one change cannot hide behind another.
            Assert.Equal(world, FrameSignature.World(rt, 1280, 720));
            Assert.Equal(overlay, FrameSignature.Overlay(rt, 1280, 720));
        }
        Assert.NotEqual(overlay, FrameSignature.Overlay(rt, 1920, 1080));
        Assert.NotEqual(world, FrameSignature.World(rt, 1920, 1080));

        // Time running again moves the world.
        PGUI.API!.XGUITypeButtonClickEvent(XGUITypes.StdGameButtons.PAUSE, XGUITypes.OpenCloseType.CLOSE);
        Time.TimeScale = 1f;
        host.RunFrames(30);
        Assert.NotEqual(world, FrameSignature.World(rt, 1280, 720));
    }

    /// <summary>
    /// The opposite split to the paused map: here only the world may change, so the overlay can be
    /// kept while the scene goes on.
    /// </summary>
    [Fact]
    public void The_title_screens_menu_stands_still_while_its_walkers_move()
    {
        var (rt, host) = Map(GameScenes.MainScene);
        using var _ = rt;
        using var __ = host;
        host.RunSeconds(3f);
        ulong world = FrameSignature.World(rt, 1280, 720), overlay = FrameSignature.Overlay(rt, 1280, 720);
        host.RunFrames(20);
        Assert.Equal(overlay, FrameSignature.Overlay(rt, 1280, 720));
        Assert.NotEqual(world, FrameSignature.World(rt, 1280, 720));
    }

    [Fact]
    public void A_paused_window_shows_its_kept_frame_as_drawn_and_presents_only_now_and_then()
    {
        // Without a usable display the test returns early and counts as passed, with the reason on
        // the console.
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        // The window steps the runtime itself (the headless host would dispose it with itself).
        var (rt, _) = Map(GameScenes.ReleaseMAP02);
        using var __ = rt;
        string dir = Path.Combine(Path.GetTempPath(), "stockadia-quiet-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            int frame = 0;
            // The callback runs once per frame and counts from 1. Pausing at 3, capturing at 4 and
            // again at 20 leaves the second picture well inside the kept stretch of the 24 frames.
            int code = DesktopHost.Run(new DesktopOptions { Width = 640, Height = 360, Frames = 24 }, rt, r =>
            {
                frame++;
                if (frame == 3) PGUI.API!.XGUITypeButtonClickEvent(XGUITypes.StdGameButtons.PAUSE, XGUITypes.OpenCloseType.OPEN);
                // The first paused frame is drawn in full; later ones are kept, and a capture shows the kept one.
                if (frame == 4) r.Display.CaptureScreenshot(Path.Combine(dir, "drawn.png"));
                if (frame == 20) r.Display.CaptureScreenshot(Path.Combine(dir, "kept.png"));
            });
            Assert.Equal(0, code);
            var stats = DesktopHost.LastRun;
            // QuietSteps is indexed by the number of the Step. About 20 of the 24 frames come
            // after the pause, so 15 kept ones leave room for a few drawn at the start.
            Assert.True(stats.QuietSteps[(int)Step.Kept] >= 15, string.Join("/", stats.QuietSteps));
            Assert.True(stats.Presented < 12, $"{stats.Presented} of {stats.Frames} frames presented");
            Assert.Equal(IdlePacing.QuietFps, stats.PacedFps);
            // The kept frame is the drawn one (the frame-rate read-out in its corner may differ by a digit).
            var (drawn, w, h) = Pixels(Path.Combine(dir, "drawn.png"));
            var (kept, w2, h2) = Pixels(Path.Combine(dir, "kept.png"));
            // Equal sizes are checked first because the loop below indexes both arrays with one
            // counter.
            Assert.Equal((w, h), (w2, h2));
            int differ = 0;
            for (int i = 0; i < drawn.Length; i++) if (drawn[i] != kept[i]) differ++;
            // One pixel in a hundred may differ: for a 640 x 360 capture that is fewer than 2304
            // of 230400.
            Assert.True(differ < drawn.Length / 100, $"{differ} of {drawn.Length} pixels differ");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Returns the pixels row by row, so (x, y) sits at y * W + x. The image is native memory that
    /// the garbage collector does not free, hence the finally.
    /// </summary>
    private static (uint[] Rgba, int W, int H) Pixels(string png)
    {
        var img = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            var px = new uint[img.Width * img.Height];
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                    // Red takes the lowest byte and alpha the highest, so opaque red becomes
                    // 0xFF0000FF. The shift of alpha can make the int negative, but the cast to
                    // uint keeps its bits.
                    px[y * img.Width + x] = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
                }
            return (px, img.Width, img.Height);
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }
}
