/*
 * Checks the conversions between screen pixels and world positions, and the lookup of which UI
 * area a touch falls on. The UI camera is tested with several window sizes by mapping pixels to
 * the canvas and back, the perspective camera by sending a ray through a pixel and projecting a
 * point on it again. The touch test stacks overlapping areas at different depths and asks TouchIn
 * which tag answers.
 */
using System.Numerics;
using Stockadia.Platform.Input;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.Tests.UI;

namespace Stockadia.Platform.Tests.Input;

public class CameraAndTouchTests
{
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 1.5f)]   // smaller window: one pixel covers 1.5 canvas units
    [InlineData(3840, 1080, 1f)]    // wide window: the height decides
    public void UI_camera_maps_screen_pixels_onto_the_reference_canvas(int w, int h, float unitsPerPixel)
    {
        using var ui = new UIWorld((_, _) => { }, w, h);
        Assert.Equal(unitsPerPixel, ui.UICam.UnitsPerPixel, 4);
        var centre = ui.UICam.ScreenToWorldPoint(new Vector3(w / 2f, h / 2f, 0));
        Assert.Equal(UIWorld.CanvasAt, centre);
        var corner = ui.UICam.ScreenToWorldPoint(new Vector3(w, h, 0));
        // For 1280 × 720 at 1.5 units per pixel the corner lies 640 × 1.5 = 960 and 360 × 1.5 =
        // 540 units from the centre, half of a 1920 × 1080 canvas.
        Assert.Equal(UIWorld.CanvasAt + new Vector3(w / 2f * unitsPerPixel, h / 2f * unitsPerPixel, 0), corner);
        var back = ui.UICam.WorldToScreenPoint(corner);
        Assert.Equal(w, back.X, 2); Assert.Equal(h, back.Y, 2);
    }

    [Fact]
    public void Perspective_ray_through_a_pixel_projects_back_onto_it()
    {
        Camera cam = null!;
        using var w = new TestWorld(s =>
        {
            var e = s.CreateEntity("Main Camera");
            e.Position = new Vector3(3, 8, -10);
            e.LookAt(new Vector3(0, 0, 5));
            cam = e.AddComponent<Camera>(c => c.FieldOfView = 50);
        });
        w.Frames(1);
        Assert.Same(cam, Camera.Main);
        foreach (var px in new[] { new Vector2(100, 600), new Vector2(640, 360), new Vector2(1200, 50) })
        {
            var ray = cam.ScreenPointToRay(px);
            // The distance of 17 is arbitrary: every point on the ray in front of the camera must
            // project to the same pixel. The positive Z checked below confirms that the point is
            // in front.
            var s = cam.WorldToScreenPoint(ray.GetPoint(17f));
            Assert.Equal(px.X, s.X, 1); Assert.Equal(px.Y, s.Y, 1);
            Assert.True(s.Z > 0);
        }
        // The centre of the screen looks straight ahead; a point right of the camera lands right of centre.
        Assert.True(Vector3.Distance(cam.ScreenPointToRay(new Vector2(640, 360)).Direction, cam.Entity.Forward) < 1e-4f);
        Assert.True(cam.WorldToScreenPoint(cam.Entity.Position + cam.Entity.Forward * 5 + cam.Entity.Right).X > 640);
    }

    [Fact]
    public void TouchIn_answers_with_the_tag_of_the_nearest_touch_area()
    {
        using var ui = new UIWorld((s, root) =>
        {
            UIWorld.Area(root, "Joy", new Vector2(-600, -300), new Vector2(600, 400), "JOY");
            // A smaller z is nearer to the camera, so Cover at 5 hides the middle of Swipe at 10,
            // and Ignored at -5 lies in front of Joy.
            UIWorld.Area(root, "Swipe", new Vector2(400, 0), new Vector2(1000, 1000), "SWIPE", z: 10);
            UIWorld.Area(root, "Cover", new Vector2(400, 0), new Vector2(100, 100), "COVER", z: 5);
            var ignored = UIWorld.Area(root, "Ignored", new Vector2(-600, -300), new Vector2(50, 50), "IGN", z: -5);
            ignored.Layer = Layers.IgnoreRaycast;
        });
        var rt = ui.W.Runtime;
        Touch T(float x, float y) => new(0, TouchPhase.Began, UIWorld.Px(x, y));
        Assert.True(rt.UI.TouchIn(T(-600, -300), "JOY"));     // the ignored box in front does not count
        Assert.True(rt.UI.TouchIn(T(700, 200), "SWIPE"));
        Assert.False(rt.UI.TouchIn(T(400, 0), "SWIPE"));      // the nearer cover box is hit first
        Assert.True(rt.UI.TouchIn(T(400, 0), "COVER"));
        Assert.False(rt.UI.TouchIn(T(-900, 500), "JOY"));     // nothing there
        // The same touch hit Cover with the default reach; a reach of 2 ends before the box, so
        // distance alone turns the answer to false.
        Assert.False(rt.UI.TouchIn(T(400, 0), "COVER", maxDistance: 2f));

        // No frame is run in between, so switching Cover off must take effect at once and let the
        // area behind it answer.
        ui.W.Scene.Find("Cover")!.SetActive(false);
        Assert.True(rt.UI.TouchIn(T(400, 0), "SWIPE"));
    }
}
