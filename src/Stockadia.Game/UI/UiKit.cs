using System.Numerics;
using Stockadia.Game.Content;
using Stockadia.Platform;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.UI;

/// <summary>
/// The one way the game builds its overlays: canvases, anchors, panels, labels and rich text, icons,
/// progress bars, touch areas and buttons. Nodes are made with <see cref="Entity.CreateChild"/>.
/// </summary>
public static class UiKit
{
    /// <summary>Where an overlay canvas sits: far above the map, so touch rays meet only its colliders.</summary>
    public static readonly Vector3 RootPlace = new(0, 5000, 0);

    /// <summary>A 1920 × 1080 reference canvas with its own orthographic UI camera.</summary>
    public static Entity Root(Scene scene, string name = "UI Root") => Canvas(scene.CreateEntity(name));

    /// <summary>Makes an entity the canvas of its scene: placed far above the map, with a UI root and a UI camera.</summary>
    public static Entity Canvas(Entity host)
    {
        host.Position = RootPlace;
        host.AddComponent<UIRoot>();
        UiCamera(host);
        return host;
    }

    /// <summary>
    /// A full-screen card of its own inside a canvas: a child that is a canvas itself, drawn over the one
    /// it sits in and laid out whole in any window (it ignores the UI scale, so nothing of it is cut off).
    /// </summary>
    public static Entity WholeScreen(Entity canvas, string name)
    {
        var e = canvas.CreateChild(name, Vector3.Zero);
        e.AddComponent<UIRoot>(r => r.UserScaled = false);
        return e;
    }

    /// <summary>The orthographic camera that shows a canvas.</summary>
    public static Camera UiCamera(Entity canvas) =>
        canvas.CreateChild("UICamera", Vector3.Zero).AddComponent<Camera>(c => { c.IsUI = true; c.Orthographic = true; });

    /// <summary>A node pinned to a side of the window, at an offset from it.</summary>
    public static Entity Anchor(Entity parent, string name, AnchorSide side, Vector2 offset)
    {
        var e = parent.CreateChild(name, Vector3.Zero);
        Pin(e, side, offset);
        return e;
    }

    /// <summary>Pins an existing node to a side of the window.</summary>
    public static UIAnchor Pin(Entity e, AnchorSide side, Vector2 offset) =>
        e.AddComponent<UIAnchor>(a => { a.Side = side; a.Offset = offset; });

    /// <summary>A filled, rounded rectangle drawn on an entity (a panel's or a button's face).</summary>
    public static UISprite Sprite(Entity on, Vector2 size, Color color, int depth, float roundness = 0.2f) =>
        on.AddComponent<UISprite>(s => { s.Width = size.X; s.Height = size.Y; s.Color = color; s.Depth = depth; s.Roundness = roundness; });

    /// <summary>A panel: a child node with a filled, rounded rectangle.</summary>
    public static UISprite Panel(Entity parent, string name, Vector3 local, Vector2 size, Color color, int depth, float roundness = 0.2f) =>
        Sprite(parent.CreateChild(name, local), size, color, depth, roundness);

    /// <summary>An icon from the sprite library, square.</summary>
    public static UISprite Icon(Entity parent, string name, Vector3 local, string spriteName, float size, int depth = 0) =>
        parent.CreateChild(name, local).AddComponent<UISprite>(s => { s.SpriteName = spriteName; s.Width = size; s.Height = size; s.Roundness = 0; s.Depth = depth; });

    /// <summary>A progress bar drawn on an entity (health, charge), full at the start.</summary>
    public static UIProgressBar ProgressBar(Entity on, Vector2 size, Color fill, int depth, float value = 1f) =>
        on.AddComponent<UIProgressBar>(p => { p.Width = size.X; p.Height = size.Y; p.FillColor = fill; p.Value = value; p.Depth = depth; });

    /// <summary>
    /// A touch area on the UI layer: a trigger collider the canvas hit test meets (tagged for the
    /// joystick and the swipe area). Triggers never count as solid geometry of the world.
    /// </summary>
    public static BoxCollider TouchArea(Entity e, Vector2 size, string? tag = null)
    {
        e.Layer = Layers.UI;
        if (tag != null) e.Tag = tag;
        return e.AddComponent<BoxCollider>(b => { b.Size = new Vector3(size, 2); b.IsTrigger = true; });
    }

    /// <summary>Makes an entity clickable with its own touch area, so touches stop there instead of reaching an area behind.</summary>
    public static UIButton Clickable(Entity e, Vector2 size)
    {
        TouchArea(e, size);
        return e.AddComponent<UIButton>(b => b.Size = size);
    }

    /// <summary>A short text of the default box at a place on its parent (read-outs, captions on buttons).</summary>
    public static UILabel Text(Entity parent, string name, string text, Vector2 at, float size, Color color, int depth = 6) =>
        parent.CreateChild(name, new Vector3(at, 0)).AddComponent<UILabel>(l => { l.Text = text; l.FontSize = size; l.Color = color; l.Depth = depth; });

    /// <summary>A centred label whose text may carry &lt;b&gt; and &lt;color&gt; tags, one line high.</summary>
    public static UILabel RichText(Entity parent, string name, Vector3 local, string markup, float size, Color color, float width, int depth = 0)
    {
        var l = Label(parent, name, local, size, color, bold: false, width, depth);
        l.Text = markup;
        return l;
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
        return Anchor(parent, name, side, offset).AddComponent<UILabel>(l =>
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
        Sprite(button, size, color, depth, roundness: 0.35f);
        var label = Label(button, "Caption", Vector3.Zero, fontSize, Color.White, bold: true, captionWidth, depth + 1);
        label.Text = caption;
        Clickable(button, size);
        return (button, label);
    }

    /// <summary>Sets a label's text so that it fits the label's box (see <see cref="TextFit.Fit"/>).</summary>
    public static void Fit(UILabel label, string text, float size, bool wrap = true, float smallest = 12f) =>
        TextFit.Fit(label, text, size, wrap, smallest);

    /// <summary>Breaks a text into lines at spaces (see <see cref="TextFit.Wrap"/>).</summary>
    public static string Wrap(TextMeasure m, string text, float size, float width, bool bold = false) =>
        TextFit.Wrap(m, text, size, width, bold);
}
