using System.Numerics;
using Raylib_cs;
using Stockadia.Platform;
using Stockadia.Platform.UI;
using RColor = Raylib_cs.Color;

namespace Stockadia.Desktop;

/// <summary>GPU copies of sprite images, made on first use.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<SpriteImage, (Texture2D tex, int version)> _byImage = new(ReferenceEqualityComparer.Instance);

    public Texture2D? Sprite(string name) => SpriteLibrary.Get(name) is { } img ? Of(img) : null;

    public Texture2D Of(SpriteImage img, int version = 0)
    {
        if (_byImage.TryGetValue(img, out var t) && t.version == version) return t.tex;
        if (t.tex.Id != 0) Raylib.UnloadTexture(t.tex);
        Texture2D tex;
        fixed (byte* p = img.Rgba)
        {
            var image = new Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _byImage[img] = (tex, version);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (tex, _) in _byImage.Values) Raylib.UnloadTexture(tex);
        _byImage.Clear();
    }
}

/// <summary>The UI's fonts: a system sans-serif when one is installed, else Raylib's built-in pixel font.</summary>
internal sealed class FontSet : IDisposable
{
    private static readonly string[] Regular = { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf" };
    private static readonly string[] BoldFiles = { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf" };
    private readonly bool _ownNormal, _ownBold;

    public FontSet()
    {
        (Normal, _ownNormal) = Load(Regular);
        (Bold, _ownBold) = Load(BoldFiles);
        if (!_ownBold && _ownNormal) Bold = Normal;
    }

    public Font Normal { get; }
    public Font Bold { get; }
    /// <summary>True when the bold face is only the regular one (bold is then drawn twice, offset).</summary>
    public bool FakeBold => !_ownBold;

    private static (Font, bool) Load(string[] candidates)
    {
        foreach (var f in candidates)
            if (File.Exists(f))
            {
                var font = Raylib.LoadFontEx(f, 64, null!, 0);
                if (font.Texture.Id != 0)
                {
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                    return (font, true);
                }
            }
        return (Raylib.GetFontDefault(), false);
    }

    public void Dispose()
    {
        if (_ownNormal) Raylib.UnloadFont(Normal);
        if (_ownBold) Raylib.UnloadFont(Bold);
    }
}

/// <summary>Draws rich-text runs on the screen (Raylib pixels, Y down).</summary>
internal static class TextDraw
{
    public static float Spacing(float size) => size / 20f;

    public static float Width(FontSet fonts, IReadOnlyList<TextRun> line, float size)
    {
        float w = 0;
        foreach (var r in line) w += Raylib.MeasureTextEx(r.Bold ? fonts.Bold : fonts.Normal, r.Text, size, Spacing(size)).X + (r.Text.Length > 0 ? Spacing(size) : 0);
        return w;
    }

    /// <summary>Splits runs at new-line characters.</summary>
    public static List<List<TextRun>> Lines(IReadOnlyList<TextRun> runs)
    {
        var lines = new List<List<TextRun>> { new() };
        foreach (var r in runs)
        {
            var parts = r.Text.Split('\n');
            for (int i = 0; i < parts.Length; i++)
            {
                if (i > 0) lines.Add(new List<TextRun>());
                if (parts[i].Length > 0) lines[^1].Add(r with { Text = parts[i] });
            }
        }
        return lines;
    }

    /// <summary>Draws text anchored at a point: horizontally by alignment, vertically centred or from the top.</summary>
    public static void Runs(FontSet fonts, IReadOnlyList<TextRun> runs, Vector2 at, float size, TextAlignment align, bool vCenter, bool forceBold = false)
    {
        var lines = Lines(runs);
        float lineH = size * 1.1f;
        float y = vCenter ? at.Y - lines.Count * lineH / 2f : at.Y;
        foreach (var line in lines)
        {
            float w = Width(fonts, line, size);
            float x = align switch { TextAlignment.Left => at.X, TextAlignment.Right => at.X - w, _ => at.X - w / 2f };
            foreach (var r in line)
            {
                bool bold = r.Bold || forceBold;
                var font = bold ? fonts.Bold : fonts.Normal;
                var col = SceneRenderer.ToRl(r.Color);
                var shadow = new RColor(0, 0, 0, (int)(col.A * 0.55f));
                Raylib.DrawTextEx(font, r.Text, new Vector2(x + size * 0.05f, y + size * 0.06f), size, Spacing(size), shadow);
                Raylib.DrawTextEx(font, r.Text, new Vector2(x, y), size, Spacing(size), col);
                if (bold && fonts.FakeBold) Raylib.DrawTextEx(font, r.Text, new Vector2(x + 1, y), size, Spacing(size), col);
                x += Raylib.MeasureTextEx(font, r.Text, size, Spacing(size)).X + Spacing(size);
            }
            y += lineH;
        }
    }
}

/// <summary>Draws every canvas of the running scenes in depth order, scaled from the reference canvas to the window.</summary>
internal sealed class UIRenderer
{
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;

    public UIRenderer(TextureCache textures, FontSet fonts) { _textures = textures; _fonts = fonts; }

    public int LastWidgets { get; private set; }

    public void Draw(Runtime rt, int sw, int sh)
    {
        var screen = new Vector2(sw, sh);
        int n = 0;
        foreach (var root in rt.UI.Roots())
        {
            float scale = root.ScaleFor(screen);
            foreach (var w in UISystem.DrawList(root))
            {
                if (!w.IsVisible) continue;
                var clip = w.ClipRect;
                if (clip is { } c)
                {
                    var cr = ToScreen(root, c, screen);
                    if (cr.Width < 1 || cr.Height < 1) continue;
                    Raylib.BeginScissorMode((int)cr.X, (int)cr.Y, (int)MathF.Ceiling(cr.Width), (int)MathF.Ceiling(cr.Height));
                }
                DrawWidget(w, ToScreen(root, w.LocalRect, screen), scale);
                if (clip != null) Raylib.EndScissorMode();
                n++;
            }
        }
        LastWidgets = n;
    }

    /// <summary>A canvas rectangle (Y up) to Raylib screen pixels (Y down).</summary>
    private static Rectangle ToScreen(UIRoot root, UIRect r, Vector2 screen)
    {
        var min = root.LocalToScreen(new Vector2(r.X, r.Y), screen);
        var max = root.LocalToScreen(new Vector2(r.XMax, r.YMax), screen);
        return new Rectangle(min.X, screen.Y - max.Y, max.X - min.X, max.Y - min.Y);
    }

    private void DrawWidget(UIWidget w, Rectangle r, float scale)
    {
        var col = SceneRenderer.ToRl(w.FinalColor);
        switch (w)
        {
            case UILabel l:
            {
                float size = l.FontSize * scale;
                float x = l.Alignment switch { TextAlignment.Left => r.X, TextAlignment.Right => r.X + r.Width, _ => r.X + r.Width / 2 };
                var runs = RichText.Parse(l.Text, w.FinalColor);
                TextDraw.Runs(_fonts, runs, new Vector2(x, r.Y + r.Height / 2), size, l.Alignment, vCenter: true, forceBold: l.Bold);
                break;
            }
            case UISprite s: DrawSprite(s, r, col); break;
            case UITexture t when t.Image != null:
            {
                var tex = _textures.Of(t.Image, t.Version);
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vector2.Zero, 0, col);
                break;
            }
            case UIProgressBar bar:
            {
                float round = 0.5f;
                Raylib.DrawRectangleRounded(r, round, 8, SceneRenderer.ToRl(bar.BackColor.WithAlpha(bar.BackColor.A * w.FinalColor.A)));
                float v = bar.DisplayValue;
                if (v > 0)
                {
                    float pad = Math.Min(r.Height * 0.15f, 4 * scale);
                    var fill = new Rectangle(r.X + pad, r.Y + pad, (r.Width - 2 * pad) * v, r.Height - 2 * pad);
                    Raylib.DrawRectangleRounded(fill, round, 8, SceneRenderer.ToRl(bar.FillColor.WithAlpha(bar.FillColor.A * w.FinalColor.A)));
                }
                if (bar is UISlider sl)
                    Raylib.DrawCircleV(new Vector2(r.X + r.Width * v, r.Y + r.Height / 2), r.Height * 0.75f, SceneRenderer.ToRl(sl.ThumbColor));
                break;
            }
        }
    }

    private void DrawSprite(UISprite s, Rectangle r, RColor col)
    {
        float f = Math.Clamp(s.FillAmount, 0, 1);
        if (f <= 0) return;
        var dest = r;
        var tex = s.SpriteName != null ? _textures.Sprite(s.SpriteName) : null;
        var src = tex is { } t0 ? new Rectangle(0, 0, t0.Width, t0.Height) : default;
        if (f < 1)
        {
            if (s.Direction == FillDirection.Horizontal)
            {
                float w = r.Width * f;
                dest = new Rectangle(s.InvertFill ? r.X + r.Width - w : r.X, r.Y, w, r.Height);
                if (tex != null) src = new Rectangle(s.InvertFill ? src.Width * (1 - f) : 0, 0, src.Width * f, src.Height);
            }
            else
            {
                float h = r.Height * f;
                dest = new Rectangle(r.X, s.InvertFill ? r.Y : r.Y + r.Height - h, r.Width, h);
                if (tex != null) src = new Rectangle(0, s.InvertFill ? 0 : src.Height * (1 - f), src.Width, src.Height * f);
            }
        }
        if (tex is { } t) Raylib.DrawTexturePro(t, src, dest, Vector2.Zero, 0, col);
        else if (s.Roundness > 0) Raylib.DrawRectangleRounded(dest, s.Roundness, 8, col);
        else Raylib.DrawRectangleRec(dest, col);
    }
}
