using System.Numerics;
using Stockadia.Platform.Rendering;

namespace Stockadia.Platform.UI;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Base of everything drawn on a UI canvas: a rectangle (Width × Height UI units, scaled by the entity)
/// around the entity's position and pivot, a colour, and a depth (higher draws on top within its panel).
/// </summary>
public abstract class UIWidget : Component
{
    public float Width = 100f;
    public float Height = 100f;
    /// <summary>(0,0) = bottom-left corner on the entity's position, (0.5,0.5) = centred.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Color Color = Color.White;
    public int Depth;

    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }

    public UIRoot? Root => Entity.GetComponentInParent<UIRoot>();
    public UIPanel? Panel => Entity.GetComponentInParent<UIPanel>();

    /// <summary>Visible when its entity is active in the hierarchy and the component is enabled.</summary>
    public bool IsVisible => Entity.ActiveInHierarchy && Enabled;

    /// <summary>The rectangle in UI-local units of its root.</summary>
    public UIRect LocalRect
    {
        get
        {
            var scale = Entity.LossyScale;
            var size = new Vector2(Width * scale.X, Height * scale.Y);
            var root = Root;
            var p = root != null ? root.ToLocal(Entity.Position) : new Vector2(Entity.Position.X, Entity.Position.Y);
            return new UIRect(p.X - size.X * Pivot.X, p.Y - size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>Colour with the alpha of every enclosing panel applied.</summary>
    public Color FinalColor
    {
        get
        {
            float a = Color.A;
            for (var e = Entity; e != null; e = e.Parent)
                if (e.GetComponent<UIPanel>() is { } p) a *= p.Alpha;
            return Color.WithAlpha(a);
        }
    }

    /// <summary>The region clipping panels leave visible, or null when nothing clips.</summary>
    public UIRect? ClipRect => UIPanel.ClipOf(Entity);
}

/// <summary>A text on the canvas; rich-text tags are honoured.</summary>
public sealed class UILabel : UIWidget
{
    private string _text = "";
    // A text written as characters (a read-out that changes with every kill) is made into a string
    // only when it is read: drawn, or asked for.
    private char[]? _chars;
    private int _charCount;
    private bool _charsNewer;

    public string Text
    {
        get
        {
            if (_charsNewer)
            {
                _text = new string(_chars!, 0, _charCount);
                _charsNewer = false;
            }
            return _text;
        }
        set
        {
            _text = value ?? "";
            _charsNewer = false;
        }
    }

    /// <summary>The text as it stands, without making a string of characters set by <see cref="SetText"/>
    /// (the renderer draws a plain read-out from it; valid until the text changes).</summary>
    public ReadOnlySpan<char> TextSpan => _charsNewer ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>
    /// Sets the text from characters without making a string now (the label keeps a buffer of its
    /// own): a read-out that changes many times a second makes one only when it is drawn or read.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (_charsNewer ? text.SequenceEqual(_chars.AsSpan(0, _charCount)) : text.SequenceEqual(_text)) return;
        if (_chars == null || _chars.Length < text.Length) _chars = new char[Math.Max(16, text.Length)];
        text.CopyTo(_chars);
        _charCount = text.Length;
        _charsNewer = true;
    }

    /// <summary>Glyph height in UI units.</summary>
    public float FontSize = 32f;
    public TextAlignment Alignment = TextAlignment.Center;
    public bool Bold;

    public List<TextRun> Runs => RichText.Parse(Text, Color);

    /// <summary>The glyph height in screen pixels on a canvas of this scale: a label is drawn at its entity's scale, as its box is.</summary>
    public float PixelSize(float canvasScale) => FontSize * canvasScale * Math.Abs(Entity.LossyScale.Y);
}

public enum FillDirection { Horizontal, Vertical }

/// <summary>A sprite by name from the sprite library (a plain rounded box when none is found), with a fill amount.</summary>
public sealed class UISprite : UIWidget
{
    public string? SpriteName;
    /// <summary>0..1 of the sprite shown, along <see cref="Direction"/>.</summary>
    public float FillAmount = 1f;
    public FillDirection Direction = FillDirection.Horizontal;
    public bool InvertFill;
    /// <summary>Corner roundness 0..1 for a plain box.</summary>
    public float Roundness = 0.2f;
}

/// <summary>An image given directly (made at run time).</summary>
public sealed class UITexture : UIWidget
{
    public SpriteImage? Image;
    /// <summary>Bumped when the image's pixels change so the renderer uploads them again.</summary>
    public int Version;
}

/// <summary>A bar filled to its value; values below 0 show empty and above 1 full, the value is kept as given.</summary>
public class UIProgressBar : UIWidget
{
    private float _value;
    public Color BackColor = new(0.1f, 0.1f, 0.12f, 0.8f);
    public Color FillColor = new(0.2f, 0.85f, 0.3f);
    /// <summary>A sprite whose fill amount follows the value (optional).</summary>
    public UISprite? Foreground;
    public List<Action> OnChange { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            if (_value == value) return;
            _value = value;
            if (Foreground != null) Foreground.FillAmount = DisplayValue;
            foreach (var a in OnChange.ToArray())
            {
                try { a(); } catch (Exception ex) { Runtime.Current?.Log.Exception(ex, "UIProgressBar.OnChange"); }
            }
        }
    }

    /// <summary>The fill shown: the value clamped to 0..1.</summary>
    public float DisplayValue => float.IsNaN(_value) ? 0 : Math.Clamp(_value, 0, 1);
}

/// <summary>A progress bar the player can drag; the value follows the finger along the bar.</summary>
public sealed class UISlider : UIProgressBar
{
    public Color ThumbColor = Color.White;
    /// <summary>Snaps to this many steps (0 = continuous).</summary>
    public int Steps;

    internal void DragTo(Vector2 local)
    {
        var r = LocalRect;
        float v = r.Width <= 0 ? 0 : Math.Clamp((local.X - r.X) / r.Width, 0, 1);
        if (Steps > 1) v = MathF.Round(v * (Steps - 1)) / (Steps - 1);
        Value = v;
    }
}

/// <summary>
/// A clickable: a click runs the callbacks of <see cref="OnClick"/> in order, and every component of the
/// entity with a public parameterless OnClick method gets it too. The hit area is the entity's box
/// collider, else its widget, else <see cref="Size"/>.
/// </summary>
public sealed class UIButton : Component
{
    public List<Action> OnClick { get; } = new();
    public bool IsEnabled = true;
    /// <summary>Hit area when the entity has no collider or widget.</summary>
    public Vector2 Size = new(100, 100);
    /// <summary>True while a finger that went down on it is held.</summary>
    public bool IsPressed { get; internal set; }
}

/// <summary>
/// A group of widgets with its own depth and alpha; with clipping on, only the part of the children
/// inside <see cref="ClipRegion"/> (centre x, centre y, width, height in the panel's local units) shows
/// and can be hit.
/// </summary>
public sealed class UIPanel : Component
{
    public int Depth;
    public float Alpha = 1f;
    public bool Clipping;
    /// <summary>Centre x, centre y, width, height.</summary>
    public Vector4 ClipRegion = new(0, 0, 400, 300);

    /// <summary>The clip rectangle in UI-local units of the root.</summary>
    public UIRect LocalClipRect
    {
        get
        {
            var root = Entity.GetComponentInParent<UIRoot>();
            var p = root != null ? root.ToLocal(Entity.Position) : new Vector2(Entity.Position.X, Entity.Position.Y);
            return UIRect.FromCenter(p + new Vector2(ClipRegion.X, ClipRegion.Y), new Vector2(ClipRegion.Z, ClipRegion.W));
        }
    }

    internal static UIRect? ClipOf(Entity e)
    {
        UIRect? clip = null;
        for (var x = e; x != null; x = x.Parent)
            if (x.GetComponent<UIPanel>() is { Clipping: true } p && p.Enabled)
                clip = clip is { } c ? c.Intersect(p.LocalClipRect) : p.LocalClipRect;
        return clip;
    }
}

/// <summary>
/// Marks a card that stands over the screen and takes the clicks on it (a help card): what it covers is
/// hidden on purpose, and the layout check leaves that out.
/// </summary>
public sealed class UIModal : Component
{
}

public enum GridArrangement { Horizontal, Vertical }

/// <summary>Lays its active children out in cells, row by row (or column by column), from its own position.</summary>
public sealed class UIGrid : Component
{
    public GridArrangement Arrangement = GridArrangement.Horizontal;
    public float CellWidth = 200f;
    public float CellHeight = 200f;
    /// <summary>Cells per line; 0 = one line.</summary>
    public int MaxPerLine;
    public bool HideInactive = true;
    /// <summary>Set to lay out again at the next frame.</summary>
    public bool RepositionNow;

    protected override void Start() => Reposition();

    protected override void LateUpdate()
    {
        if (RepositionNow) { RepositionNow = false; Reposition(); }
    }

    /// <summary>Places the children: first cell at the grid's origin, going right and down.</summary>
    public void Reposition()
    {
        int i = 0;
        foreach (var c in Entity.Children)
        {
            if (HideInactive && !c.ActiveSelf) continue;
            int line = MaxPerLine > 0 ? i / MaxPerLine : 0;
            int pos = MaxPerLine > 0 ? i % MaxPerLine : i;
            var p = Arrangement == GridArrangement.Horizontal
                ? new Vector3(pos * CellWidth, -line * CellHeight, c.LocalPosition.Z)
                : new Vector3(line * CellWidth, -pos * CellHeight, c.LocalPosition.Z);
            c.LocalPosition = p;
            i++;
        }
    }
}

/// <summary>Text standing in the 3D world (read-outs on the hero's gun); rich-text tags are honoured.</summary>
public sealed class Text3D : Component
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Glyph height in world units.</summary>
    public float CharacterSize = 0.3f;
    /// <summary>The smallest height in screen pixels it is drawn at when seen from afar (0: it shrinks with distance).</summary>
    public float MinPixels;
    public TextAlignment Alignment = TextAlignment.Center;
    public Vector3 Offset;

    public List<TextRun> Runs => RichText.Parse(Text, Color);
}
