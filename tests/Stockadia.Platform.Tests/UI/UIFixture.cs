/*
 * Sets up a UI root and camera inside a TestWorld and feeds it touches from a ScriptedInput. A
 * test adds its widgets in the build callback, then calls Tap or queues touches and steps frames
 * through W.
 */
using System.Numerics;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Input;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Platform.Tests.UI;

/// <summary>A canvas far from the world (as the game places it) with a UI camera and scripted touches.</summary>
internal sealed class UIWorld : IDisposable
{
    public static readonly Vector3 CanvasAt = new(0, 5000, 0);
    public readonly TestWorld W;
    public readonly ScriptedInput Input = new();
    public UIRoot Root = null!;
    public Camera UICam = null!;

    public UIWorld(Action<Scene, Entity> build, int width = 1920, int height = 1080)
    {
        // The size is set before the first frame, so layout that depends on the window already
        // sees it.
        Input.ScreenWidth = width; Input.ScreenHeight = height;
        W = new TestWorld(s =>
        {
            var root = s.CreateEntity("UI Root");
            root.Position = CanvasAt;
            Root = root.AddComponent<UIRoot>();
            var cam = new Entity("UICamera");
            cam.SetParent(root, false);
            UICam = cam.AddComponent<Camera>(c => { c.IsUI = true; c.Orthographic = true; });
            build(s, root);
        });
        // The runtime exists only once TestWorld is built, so the input is attached afterwards.
        // The one frame then lets the UI settle before the test looks at it.
        W.Runtime.InputSource = Input;
        W.Frames(1);
    }

    public static Entity Area(Entity parent, string name, Vector2 pos, Vector2 size, string tag = "Untagged", float z = 0)
    {
        var e = new Entity(name) { Tag = tag, Layer = Layers.UI };
        e.SetParent(parent, false);
        e.LocalPosition = new Vector3(pos, z);
        e.AddComponent<BoxCollider>(b => b.Size = new Vector3(size, 1));
        return e;
    }

    /// <summary>Screen pixel (bottom-left origin) of a canvas point on a 1920×1080 screen.</summary>
    public static Vector2 Px(float x, float y) => new(960 + x, 540 + y);

    /// <summary>
    /// Press and release fall in separate frames, so the UI sees both phases. With releaseAt the
    /// finger lifts elsewhere without a Moved phase in between.
    /// </summary>
    public void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        Input.Touch(0, TouchPhase.Began, at); W.Frames(1);
        Input.Touch(0, TouchPhase.Ended, releaseAt ?? at); W.Frames(1);
    }

    public void Dispose() => W.Dispose();
}
