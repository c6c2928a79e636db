/*
 * Plays a scripted 14 second session in a desktop window, then checks both the game's state and
 * the saved pictures. The per-frame callback moves through stages held in captured locals: call
 * the drone, wait for its box to come low, take a picture and note where drone and box should
 * appear, drop a coin by the hero, take a second picture. Project turns world positions into
 * screen points, and after the run the first picture is searched for yellow around those points.
 */
using System.Numerics;
using Raylib_cs;
using Stockadia.Desktop;
using Stockadia.Game.Bonuses;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Rendering;

namespace Stockadia.Tests.Desktop;

/// <summary>The in-play bonuses in the window: a called drone over the compound with its box falling, and a coin's pop.</summary>
[Collection(RaylibWindowCollection.Name)]
public class BonusWindowTests
{
    private readonly DisplayFixture _display;

    public BonusWindowTests(ProcessDisplayFixture display) => _display = display;

    private static string ShotPath(string name) => TestShots.PathOf(name);

    /// <summary>A world point in the 1280 x 720 window's pixels (y up from the bottom; z the depth).</summary>
    private static Vector3 Project(Camera cam, Vector3 world)
    {
        var e = cam.Entity;
        var rel = world - e.Position;
        float x = Vector3.Dot(rel, e.Right), y = Vector3.Dot(rel, e.Up), z = Vector3.Dot(rel, e.Forward);
        // Pixels per world unit at this depth. With a 60 degree field of view and z = 10, k is 360
        // / (0.577 * 10), about 62, so a point one unit to the right lands near x = 702. The floor
        // on z avoids division by zero; the true z is still returned, so a caller can tell a point
        // behind the camera.
        float k = 720f * 0.5f / (MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f) * MathF.Max(1e-6f, z));
        return new Vector3(640f + x * k, 360f + y * k, z);
    }

    [Fact]
    public void A_called_drone_shows_over_the_map_with_its_box_falling_and_a_collected_coin_pops()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        string droneShot = ShotPath("bonus-drone.png"), coinShot = ShotPath("bonus-coin.png");
        Directory.CreateDirectory(Path.GetDirectoryName(droneShot)!);
        // Pictures left by an earlier run would satisfy the File.Exists checks below.
        foreach (var f in new[] { droneShot, coinShot }) if (File.Exists(f)) File.Delete(f);
        var log = new Log { Echo = null };
        using var rt = GameScenes.CreateRuntime(4, null, log, windowed: true);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        var keys = new ScriptedInput();

        int frame = 0;
        Vector3? boxAt = null;
        Vector3 droneOnScreen = default, boxOnScreen = default;
        Entity? coin = null;
        int coinFrame = -1;
        // 60 * 14 frames of 1/60 second make 14 seconds of game time, however fast the frames are
        // really drawn.
        int code = DesktopHost.Run(new DesktopOptions
        {
            Width = 1280,
            Height = 720,
            Frames = 60 * 14,
            FixedFrameTime = 1f / 60f,
            TargetFps = 1000,
            ExtraInput = keys,
        }, rt, r =>
        {
            frame++;
            if (frame == 20)
            {
                // The price is paid in just before the key press, so the call does not depend on
                // coins earned in play.
                CaseSystem.API!.AddCoin(CallBonusButton.AmmoPrice);
                keys.Press(ActionNames.CallDroneAmmo);
            }
            var box = r.Scenes.Active?.FindFirst<BonusBoxObject>();
            // boxAt doubles as the flag that this stage is done: the first frame with the box
            // under 3.2 sets it, and the branch is not entered again.
            if (boxAt == null && box != null && box.Entity.Position.Y < 3.2f)
            {
                boxAt = box.Entity.Position;
                // Where the play camera sees them in the frame being captured.
                var cam = r.Scenes.Active!.FindAll<Camera>().First(c => !c.IsUI && c.Entity.Name == "Camera");
                // Taken in the same callback as the capture, because drone and box move on and
                // later positions would not match the picture.
                droneOnScreen = Project(cam, DroneAmmo.API!.BODY!.Position);
                boxOnScreen = Project(cam, box.Entity.Position + new Vector3(0, 0.2f, 0));
                r.Display.CaptureScreenshot(droneShot);
            }
            // Also true in the very frame that set boxAt, so the coin is made right after the
            // first capture is asked for. The coin being non-null then closes this stage.
            if (boxAt != null && coin == null)
            {
                // A coin where the hero stands: the hero's collider meets it at once and it pops.
                var hero = Stockadia.Game.Hero.Hero.API!.Entity;
                var template = GameManager.API!.BonusList.First(t => t.Name == "CoinStack");
                coin = Templates.Create(template, null, hero.Position + hero.Forward * 0.3f, Quaternion.Identity);
                coinFrame = frame;
            }
            // Twelve frames are 0.2 seconds, so the picture shows the coin a moment after it was
            // made. The test on coinFrame keeps its starting value of -1 from matching frame 11.
            if (coinFrame > 0 && frame == coinFrame + 12) r.Display.CaptureScreenshot(coinShot);
        });

        Assert.Equal(0, code);
        Assert.True(boxAt != null, "no box fell within the run");
        Assert.True(File.Exists(droneShot) && File.Exists(coinShot), string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.True(Stockadia.Game.Bonuses.Pickups.PickupsCollected >= 1, "the coin was not collected");
        Assert.Equal(0, log.Errors);

        var img = Raylib.LoadImage(droneShot);
        try
        {
            int width = img.Width, height = img.Height;
            // The drone and the falling box (hazard-yellow bands on both) show where the camera sees them
            // (screen points count up from the bottom of the 1280 x 720 window).
            foreach (var (what, sp) in new[] { ("drone", droneOnScreen), ("box", boxOnScreen) })
            {
                Assert.True(sp.Z > 0, $"{what} behind the camera");
                // Scaled by the picture's own size, and Y is turned over because image rows count
                // down from the top: Y = 540 of 720 becomes row 180 in a picture 720 high.
                int cx = (int)(sp.X / 1280f * width), cy = (int)(height - sp.Y / 720f * height);
                int yellow = 0;
                for (int y = Math.Max(0, cy - 50); y < Math.Min(height, cy + 50); y++)
                    for (int x = Math.Max(0, cx - 50); x < Math.Min(width, cx + 50); x++)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        // Yellow means strong red and green with blue under half of red: (200,
                        // 160, 40) counts, (200, 190, 150) does not.
                        if (c.R > 120 && c.G > 85 && c.B < c.R / 2) yellow++;
                    }
                // The searched square holds at most 100 x 100 pixels, so a small patch of the
                // colour is enough.
                Assert.True(yellow > 15, $"no {what} colours near ({cx}, {cy}): {yellow}");
            }
        }
        finally { Raylib.UnloadImage(img); }
    }
}
