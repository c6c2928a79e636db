using System.Numerics;

namespace Stockadia.Platform.UI;

/// <summary>An axis-aligned rectangle in UI units (Y up): minimum corner and size.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public static UIRect FromCenter(Vector2 c, Vector2 size) => new(c.X - size.X * 0.5f, c.Y - size.Y * 0.5f, size.X, size.Y);

    public UIRect Intersect(UIRect o)
    {
        float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y), x1 = Math.Min(XMax, o.XMax), y1 = Math.Min(YMax, o.YMax);
        return new UIRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>
/// The canvas of a 2D overlay. Positions under it are in pixels of a reference screen (1920×1080 by
/// default), Y up, origin at the canvas centre (the root entity's position). The canvas is scaled to
/// fit the real window; anchors pin widgets to the window's edges so wider screens keep them there.
/// </summary>
public sealed class UIRoot : Component
{
    public float ReferenceWidth = 1920f;
    public float ReferenceHeight = 1080f;
    /// <summary>Follows the player's UI scale (<see cref="UISystem.UserScale"/>); off for screens that must fit whole.</summary>
    public bool UserScaled = true;
    /// <summary>
    /// The smallest visible canvas (reference units) this canvas's layout fits in; a larger UI scale
    /// stops where this still fits (null: <see cref="UISystem.MinVisibleCanvas"/>, what the HUD needs).
    /// </summary>
    public Vector2? MinVisible;

    protected override void OnEnable() => Runtime.Current?.UI.AddRoot(this);
    protected override void OnDisable() => Runtime.Current?.UI.RemoveRoot(this);

    /// <summary>Screen pixels per UI unit for a screen size (the whole reference canvas fits).</summary>
    public float ScaleFor(Vector2 screen)
    {
        float fit = Math.Min(screen.X / ReferenceWidth, screen.Y / ReferenceHeight);
        if (UserScaled && Runtime.Current?.UI is { } ui) fit *= ui.AppliedScale(screen / Math.Max(1e-4f, fit), MinVisible ?? UISystem.MinVisibleCanvas);
        return Math.Max(1e-4f, fit);
    }

    /// <summary>The size of the visible canvas in UI units.</summary>
    public Vector2 VisibleSize(Vector2 screen) => screen / ScaleFor(screen);

    /// <summary>A world position to its UI-local position (relative to the root).</summary>
    public Vector2 ToLocal(Vector3 world) { var d = world - Entity.Position; return new Vector2(d.X, d.Y); }

    /// <summary>A UI-local point to screen pixels (origin bottom-left).</summary>
    public Vector2 LocalToScreen(Vector2 local, Vector2 screen) => local * ScaleFor(screen) + screen * 0.5f;

    public Vector2 ScreenToLocal(Vector2 pixel, Vector2 screen) => (pixel - screen * 0.5f) / ScaleFor(screen);
}

/// <summary>Where an anchored entity is pinned on the visible canvas.</summary>
public enum AnchorSide { Center, TopLeft, Top, TopRight, Left, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Keeps its entity at a fixed offset (UI units) from a side or corner of the window.</summary>
public sealed class UIAnchor : Component
{
    public AnchorSide Side = AnchorSide.Center;
    public Vector2 Offset;

    internal void Apply(UIRoot root, Vector2 screen)
    {
        var half = root.VisibleSize(screen) * 0.5f;
        float x = Side switch { AnchorSide.TopLeft or AnchorSide.Left or AnchorSide.BottomLeft => -half.X, AnchorSide.TopRight or AnchorSide.Right or AnchorSide.BottomRight => half.X, _ => 0 };
        float y = Side switch { AnchorSide.TopLeft or AnchorSide.Top or AnchorSide.TopRight => half.Y, AnchorSide.BottomLeft or AnchorSide.Bottom or AnchorSide.BottomRight => -half.Y, _ => 0 };
        var p = root.Entity.Position + new Vector3(x + Offset.X, y + Offset.Y, 0);
        p.Z = Entity.Position.Z;
        if (Entity.Position != p) Entity.Position = p;
    }
}
