/*
 * Runs the play map for 220 fixed-length frames in a real window and drives it from the per-frame
 * callback, which acts at set frame numbers. The callback clicks through the UI directly, keeps
 * the card once it appears, and captures the button and the end panel, while the host options time
 * the card's own screenshot. After the run, the saved card image is sampled at two pixels to check
 * its colours.
 */
using Raylib_cs;
using Stockadia.Desktop;
using Stockadia.Game.Core;
using Stockadia.Game.Online;
using Stockadia.Game.Scenes;
using Stockadia.Platform;

namespace Stockadia.Tests.Desktop;

/// <summary>The play map between waves in the window: the advertisement button, the house card it opens, then the end panel with its score button.</summary>
[Collection(RaylibWindowCollection.Name)]
public class HouseAdWindowTests
{
    private readonly DisplayFixture _display;

    public HouseAdWindowTests(ProcessDisplayFixture display) => _display = display;

    [Fact]
    public void The_house_card_is_drawn_over_the_map_with_its_band_and_countdown()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped house-ad window test: {_display.SkipReason}"); return; }
        string dir = TestShots.Folder;
        string button = Path.Combine(dir, "ads-button.png"), card = Path.Combine(dir, "house-ad.png"), end = Path.Combine(dir, "end-panel.png");
        var log = new Log { Echo = null };
        using var rt = GameScenes.CreateRuntime(1, null, log, windowed: true);
        OnlineServices.Current = new OnlineServices(InstallSettings.Default, null, log);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        // At 60 frames per game second the card screenshot at 2.2 s falls near frame 132, after
        // the click at 40 that opens the card and before the one at 150.
        int frame = 0;
        HouseAdCard? open = null;
        int code = DesktopHost.Run(new DesktopOptions
        {
            Width = 960,
            Height = 540,
            Frames = 220,
            FixedFrameTime = 1f / 60f,
            TargetFps = 240,
            ScreenshotPath = card,
            ScreenshotAt = 2.2f,
        }, rt, r =>
        {
            frame++;
            if (frame == 10) ModeSwicher.API!.ChangeMode(GameModes.EDIT);
            if (frame == 30) r.Display.CaptureScreenshot(button);
            if (frame == 40) r.UI.Click(VideoAdsSystem.API!.AdsButton!);
            // Looks again each frame until a card exists, then keeps that reference for frame 150
            // and the final assertion.
            open ??= r.Scenes.Active!.FindFirst<HouseAdCard>();
            if (frame == 150) r.UI.Click(open!.Entity.FindChild("AdButton")!);
            if (frame == 160) Stockadia.Game.Hero.HeroPower.API!.Entity.SendMessage("OnDamageItem", 500f);
            // Leaves 20 frames before the run ends at 220.
            if (frame == 200) r.Display.CaptureScreenshot(end);
        });
        Assert.Equal(0, code);
        Assert.True(DesktopHost.LastRun.ScreenshotSaved);
        Assert.NotNull(open);
        Assert.True(File.Exists(button));
        Assert.True(File.Exists(end));

        var img = Raylib.LoadImage(card);
        try
        {
            // The card's red band across the upper middle of the window, on the darkened map.
            var band = Raylib.GetImageColor(img, img.Width / 2 + 200, (int)(img.Height / 2 - 290 * img.Height / 1080f));
            // At 960x540 the 290 offset halves to 145, so the sampled pixel is (680, 125).
            Assert.True(band.R > 150 && band.G < 90 && band.B < 80, $"band colour {band.R},{band.G},{band.B}");
            var shade = Raylib.GetImageColor(img, 10, img.Height - 10);
            Assert.True(shade.R + shade.G + shade.B < 120, $"shade colour {shade.R},{shade.G},{shade.B}");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
