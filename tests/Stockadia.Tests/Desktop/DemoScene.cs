/*
 * Builds a fixed scene for checking the desktop renderer. Register ties Build to Name, and loading
 * that name has Build fill the scene: camera, sun and fog, then the solid shapes through Part,
 * then effects and an overlay under its own root. Positions, sizes and colours are constants or
 * follow from loop counters, so repeated builds match. DesktopWindowTests looks for the title,
 * marker and button at spots worked out from these numbers, so change both together.
 */
using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Desktop;

/// <summary>
/// A small scene that exercises the desktop renderer: lit boxes, spheres and the other primitives on a
/// ground plane, sun, fog, sparks, a 3D text and an overlay with a label, a bar and a button.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    /// <summary>A pure, unlit marker colour placed on the world's +X side (tests check it shows on the right).</summary>
    public static readonly Color Marker = new(1f, 0f, 1f);

    public static void Register(Runtime rt) => rt.Scenes.Register(Name, Build);

    public static void Build(Scene s)
    {
        var cam = s.CreateEntity("Main Camera");
        // From negative Z the camera looks towards positive Z, so world +X must appear on the
        // right unless the picture is mirrored.
        cam.Position = new Vector3(0, 6, -13);
        cam.LookAt(new Vector3(0, 1, 2));
        cam.AddComponent<Camera>(c => { c.FieldOfView = 55; c.Background = new Color(0.52f, 0.66f, 0.82f); });
        s.CreateEntity("Sun").AddComponent<DirectionalLight>().Entity.LookAt(new Vector3(0.5f, -1f, 0.8f));
        // Fog is complete at 70, while the ground runs to z = 30 + 80 = 110, about 123 from the
        // camera, so its far edge fades out instead of showing.
        s.CreateEntity("Settings").AddComponent<RenderSettings>(r => { r.FogStart = 15; r.FogEnd = 70; });

        // A centre at -0.05 and a thickness of 0.1 put the top face at y = 0, the level the other
        // parts stand on.
        Part(s, "Ground", PrimitiveShape.Cube, new Vector3(0, -0.05f, 30), new Vector3(160, 0.1f, 160), new Color(0.33f, 0.45f, 0.28f));
        var palette = new[] { new Color(0.85f, 0.35f, 0.2f), new Color(0.25f, 0.5f, 0.85f), new Color(0.9f, 0.8f, 0.3f), new Color(0.6f, 0.35f, 0.7f), new Color(0.8f, 0.8f, 0.82f) };
        // Numbers the 7 x 4 = 28 props; name, palette colour and yaw (0.4 radians more each time)
        // all follow from it.
        int k = 0;
        for (int x = -3; x <= 3; x++)
            for (int z = 0; z < 4; z++)
            {
                var shape = (x + z) % 3 == 0 ? PrimitiveShape.Sphere : PrimitiveShape.Cube;
                // Masking with 3 gives 0 to 3 even for a negative sum, so heights run from 0.6 to
                // 1.65. For x = -3, z = 1 the sum -18 masks to 2 and the cube is 1.3 high. Spheres
                // ignore this value.
                float h = 0.6f + ((x * 7 + z * 3) & 3) * 0.35f;
                var size = shape == PrimitiveShape.Sphere ? new Vector3(1.2f) : new Vector3(1.1f, h, 1.1f);
                var e = Part(s, $"Prop{k}", shape, new Vector3(x * 2.2f - 0.3f, size.Y / 2, z * 3f + 1), size, palette[k % palette.Length]);
                e.LocalRotation = Quaternion.CreateFromYawPitchRoll(k * 0.4f, 0, 0);
                k++;
            }
        Part(s, "Pillar", PrimitiveShape.Cylinder, new Vector3(-8, 1.5f, 6), new Vector3(1, 3, 1), new Color(0.7f, 0.7f, 0.65f));
        Part(s, "Roof", PrimitiveShape.Cone, new Vector3(-8, 3.5f, 6), new Vector3(1.6f, 1f, 1.6f), new Color(0.7f, 0.25f, 0.2f));
        Part(s, "Body", PrimitiveShape.Capsule, new Vector3(-5.5f, 1f, -1), new Vector3(0.8f, 2f, 0.8f), new Color(0.3f, 0.65f, 0.4f));
        var marker = Part(s, "Marker", PrimitiveShape.Cube, new Vector3(7.5f, 1.2f, 1), new Vector3(1.4f, 2.4f, 1.4f), Marker);
        // Part gives each entity its own Material, so the glow stays on the marker. The window
        // test needs its pixels to remain strongly red and blue with little green.
        marker.GetComponent<MeshRenderer>()!.Material.Emission = 6f;

        var sparks = s.CreateEntity("Sparks");
        sparks.Position = new Vector3(-2.5f, 0.2f, -2);
        sparks.AddComponent<ParticleSystem>(p => { p.RateOverTime = 40; p.StartSpeed = 3; p.GravityModifier = 0.6f; p.StartLifetime = 1.2f; p.StartSize = 0.18f; });

        var flag = s.CreateEntity("Flag");
        flag.Position = new Vector3(-8, 5f, 6);
        flag.AddComponent<Billboard>(b => { b.Color = new Color(1f, 0.85f, 0.2f); b.Size = 0.8f; });

        var sign = s.CreateEntity("Sign");
        sign.Position = new Vector3(0, 3.6f, 4);
        sign.AddComponent<Text3D>(t => { t.Text = "<b>30</b> / <color='#ffd040'>10</color>"; t.CharacterSize = 0.7f; });

        var root = s.CreateEntity("UI Root");
        // Lifts the whole overlay, its camera included, far away from the world's geometry near
        // the origin.
        root.Position = new Vector3(0, 5000, 0);
        root.AddComponent<UIRoot>();
        var uiCam = new Entity("UICamera");
        uiCam.SetParent(root, false);
        uiCam.AddComponent<Camera>(c => { c.IsUI = true; c.Orthographic = true; });

        var title = root.CreateChild("Title");
        title.AddComponent<UIAnchor>(a => { a.Side = AnchorSide.TopLeft; a.Offset = new Vector2(40, -50); });
        title.AddComponent<UILabel>(l => { l.Text = "WAVE <color='#ffcc33'>05</color>"; l.FontSize = 64; l.Width = 600; l.Height = 80; l.Pivot = new Vector2(0, 0.5f); l.Alignment = TextAlignment.Left; l.Bold = true; });

        var heart = root.CreateChild("Heart");
        heart.AddComponent<UIAnchor>(a => { a.Side = AnchorSide.BottomLeft; a.Offset = new Vector2(60, 60); });
        heart.AddComponent<UIProgressBar>(b => { b.Width = 420; b.Height = 36; b.Pivot = Vector2.Zero; b.Value = 0.75f; b.FillColor = new Color(0.85f, 0.2f, 0.25f); });
        var pct = heart.CreateChild("HeartValue");
        // Starts the text 20 units past the end of the 420-wide bar, at half its height of 36. The
        // text is a fixed string, so it must be edited along with the bar's Value.
        pct.LocalPosition = new Vector3(440, 18, 0);
        pct.AddComponent<UILabel>(l => { l.Text = "%75"; l.FontSize = 40; l.Width = 200; l.Height = 50; l.Pivot = new Vector2(0, 0.5f); l.Alignment = TextAlignment.Left; });

        var button = root.CreateChild("StartButton");
        button.AddComponent<UIAnchor>(a => { a.Side = AnchorSide.BottomRight; a.Offset = new Vector2(-220, 90); });
        button.AddComponent<UISprite>(sp => { sp.Width = 340; sp.Height = 110; sp.Color = new Color(0.15f, 0.55f, 0.95f, 0.95f); sp.Roundness = 0.4f; });
        button.AddComponent<UIButton>();
        var label = button.CreateChild("Label");
        label.AddComponent<UILabel>(l => { l.Text = "START"; l.FontSize = 48; l.Width = 340; l.Height = 110; l.Depth = 1; l.Bold = true; });
    }

    private static Entity Part(Scene s, string name, PrimitiveShape shape, Vector3 pos, Vector3 size, Color color)
    {
        var e = s.CreateEntity(name);
        e.Position = pos;
        e.AddComponent<MeshRenderer>(m => { m.Shape = shape; m.Size = size; m.Material = new Material(color); });
        return e;
    }

}
