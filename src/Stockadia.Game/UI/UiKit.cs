using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.UI;

/// <summary>The few building blocks the scenes' overlays are made of: canvas, nodes, labels, buttons.</summary>
public static class UiKit
{
    /// <summary>Where an overlay canvas sits: far above the map, so touch rays meet only its colliders.</summary>
    public static readonly Vector3 RootPlace = new(0, 5000, 0);

    /// <summary>A 1920 × 1080 reference canvas with its own orthographic UI camera.</summary>
    public static Entity Root(Scene scene, string name = "UI Root")
    {
        var root = scene.CreateEntity(name);
        root.Position = RootPlace;
        root.AddComponent<UIRoot>();
        root.CreateChild("UICamera", Vector3.Zero).AddComponent<Camera>(c => { c.IsUI = true; c.Orthographic = true; });
        return root;
    }

    /// <summary>A centred label at a place on its parent, one line high.</summary>
    public static UILabel Label(Entity parent, string name, Vector3 local, float size, Color color, bool bold, float width, int depth = 0) =>
        parent.CreateChild(name, local).AddComponent<UILabel>(l =>
        {
            l.FontSize = size; l.Width = width; l.Height = size * 1.3f; l.Alignment = TextAlignment.Center;
            l.Bold = bold; l.Color = color; l.Depth = depth;
        });

    /// <summary>A label pinned to a side of the window; its pivot follows its alignment.</summary>
    public static UILabel Anchored(Entity parent, string name, AnchorSide side, Vector2 offset, float size, bool bold, float width,
                                   TextAlignment align = TextAlignment.Center)
    {
        var e = parent.CreateChild(name, Vector3.Zero);
        e.AddComponent<UIAnchor>(a => { a.Side = side; a.Offset = offset; });
        return e.AddComponent<UILabel>(l =>
        {
            l.FontSize = size; l.Bold = bold; l.Width = width; l.Height = size * 1.3f; l.Alignment = align;
            l.Pivot = align == TextAlignment.Left ? new Vector2(0, 0.5f) : align == TextAlignment.Right ? new Vector2(1, 0.5f) : new Vector2(0.5f, 0.5f);
        });
    }

    /// <summary>
    /// A rounded button with a caption: a sprite, a touch collider on the UI layer and a UI button, so it
    /// answers clicks and taps; the caller adds the component whose <c>OnClick</c> it runs.
    /// </summary>
    public static (Entity Button, UILabel Caption) Button(Entity parent, string name, Vector3 local, Vector2 size, Color color,
                                                           string caption, float fontSize, int depth, float captionWidth = 1400f)
    {
        var button = parent.CreateChild(name, local);
        button.Layer = Layers.UI;
        button.AddComponent<UISprite>(s => { s.Width = size.X; s.Height = size.Y; s.Roundness = 0.35f; s.Color = color; s.Depth = depth; });
        var label = Label(button, "Caption", Vector3.Zero, fontSize, Color.White, bold: true, captionWidth, depth + 1);
        label.Text = caption;
        button.AddComponent<BoxCollider>(b => { b.Size = new Vector3(size.X, size.Y, 2); b.IsTrigger = true; });
        button.AddComponent<UIButton>(b => b.Size = size);
        return (button, label);
    }
}
