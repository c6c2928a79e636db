using System.Numerics;
using Raylib_cs;
using Stockadia.Platform;
using Stockadia.Platform.UI;
using RColor = Raylib_cs.Color;
using GColor = Stockadia.Platform.Rendering.Color;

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

/// <summary>
/// The UI's fonts: a system sans-serif when one is installed, else Raylib's built-in pixel font. The
/// sans-serif is rasterised at a few sizes so each text is drawn from an atlas near its own size
/// (a large atlas shrunk far goes grainy, a small one blown up goes soft).
///
/// Rasterising the glyphs is the slow part and needs no window: <see cref="Rasterise"/> does it on any
/// thread (a start-up worker, while the window opens), and the set made from its result on the window's
/// thread only uploads the finished atlases.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    // The same files and atlas sizes the UI's headless text measure reads, so layout and window agree.
    private static readonly string[] Regular = TextMeasure.RegularFiles;
    private static readonly string[] BoldFiles = TextMeasure.BoldFiles;
    /// <summary>Atlas sizes in pixels; text uses the smallest atlas at least its size (shrinking stays crisp).</summary>
    private static readonly int[] Sizes = TextMeasure.AtlasSizes;
    /// <summary>Raylib's own padding round each glyph of a TrueType atlas.</summary>
    private const int GlyphPadding = 4;
    private readonly Font[] _normal, _bold;
    private readonly bool _ownNormal, _ownBold;

    /// <summary>One face rasterised at every atlas size, its atlases not yet on the GPU (null: no file could be read).</summary>
    internal sealed class Face
    {
        public required string File;
        public required Font[] Fonts;
        public required Image[] Atlases;
    }

    /// <summary>Both faces rasterised, off the window's thread.</summary>
    internal sealed record Faces(Face? Normal, Face? Bold);

    /// <summary>The set from faces rasterised earlier: only the atlases are uploaded here (on the window's thread).</summary>
    public FontSet(Faces faces)
    {
        (_normal, _ownNormal) = Upload(faces.Normal);
        (_bold, _ownBold) = Upload(faces.Bold);
        if (!_ownBold && _ownNormal) _bold = _normal;
    }

    public Font Normal => _normal[^1];
    public Font Bold => _bold[^1];
    /// <summary>True when the bold face is only the regular one (bold is then drawn twice, offset).</summary>
    public bool FakeBold => !_ownBold;

    /// <summary>The face to draw text of this pixel size with.</summary>
    public Font For(bool bold, float size)
    {
        var set = bold ? _bold : _normal;
        return set.Length == 1 ? set[0] : set[TextMeasure.AtlasFor(size)];
    }

    /// <summary>Rasterises both faces at every size; needs no window and may run on any thread.</summary>
    public static Faces Rasterise()
    {
        var bold = Task.Run(() => RasteriseFace(BoldFiles));
        var normal = RasteriseFace(Regular);
        return new Faces(normal, bold.GetAwaiter().GetResult());
    }

    /// <summary>What Raylib's TrueType loading does short of the upload: the glyphs, their atlas, and each glyph's image cut from it.</summary>
    private static Face? RasteriseFace(string[] candidates)
    {
        // Latin-1 covers the accented letters and signs of the game's texts.
        var codepoints = new int[224];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        foreach (var f in candidates)
        {
            if (!File.Exists(f)) continue;
            byte[] data;
            try { data = File.ReadAllBytes(f); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            var fonts = new Font[Sizes.Length];
            var atlases = new Image[Sizes.Length];
            int made = 0;
            fixed (byte* d = data)
            fixed (int* cp = codepoints)
            {
                for (; made < Sizes.Length; made++)
                {
                    var glyphs = Raylib.LoadFontData(d, data.Length, Sizes[made], cp, codepoints.Length, FontType.Default);
                    if (glyphs == null) break;
                    Rectangle* recs = null;
                    var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, Sizes[made], GlyphPadding, 0);
                    // Glyph images in the atlas's own format, as Raylib keeps them for drawing text into images.
                    for (int i = 0; i < codepoints.Length; i++)
                    {
                        Raylib.UnloadImage(glyphs[i].Image);
                        glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
                    }
                    fonts[made] = new Font { BaseSize = Sizes[made], GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Recs = recs, Glyphs = glyphs };
                    atlases[made] = atlas;
                }
            }
            if (made == Sizes.Length) return new Face { File = f, Fonts = fonts, Atlases = atlases };
            // No texture yet, so nothing of the GPU's to give back (and no GL context on this thread).
            for (int i = 0; i < made; i++) { Raylib.UnloadImage(atlases[i]); Raylib.UnloadFontData(fonts[i].Glyphs, fonts[i].GlyphCount); Raylib.MemFree(fonts[i].Recs); }
            Console.Error.WriteLine($"[warning] UI: could not load the font {f}, trying the next one");
        }
        return null;
    }

    private static (Font[], bool) Upload(Face? face)
    {
        if (face != null)
        {
            var fonts = face.Fonts;
            bool ok = true;
            for (int i = 0; i < fonts.Length; i++)
            {
                fonts[i].Texture = Raylib.LoadTextureFromImage(face.Atlases[i]);
                Raylib.UnloadImage(face.Atlases[i]);
                ok &= fonts[i].Texture.Id != 0;
                if (fonts[i].Texture.Id != 0) Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
            }
            if (ok) return (fonts, true);
            foreach (var f in fonts) Raylib.UnloadFont(f);
            Console.Error.WriteLine($"[warning] UI: could not load the font {face.File}, using the built-in one");
        }
        return (new[] { Raylib.GetFontDefault() }, false);
    }

    public void Dispose()
    {
        if (_ownNormal) foreach (var f in _normal) Raylib.UnloadFont(f);
        if (_ownBold) foreach (var f in _bold) Raylib.UnloadFont(f);
    }
}

/// <summary>Draws rich-text runs on the screen (Raylib pixels, Y down).</summary>
internal static class TextDraw
{
    private const int CacheLimit = 1024;
    private static readonly Dictionary<(string, GColor), List<List<TextRun>>> Cache = new();
    private static readonly List<List<TextRun>> PlainLines = new() { new List<TextRun>(1) };

    public static float Spacing(float size) => size / 20f;

    public static float Width(FontSet fonts, List<TextRun> line, float size, bool forceBold = false)
    {
        float w = 0;
        foreach (var r in line)
            w += Raylib.MeasureTextEx(fonts.For(r.Bold || forceBold, size), r.Text, size, Spacing(size)).X + (r.Text.Length > 0 ? Spacing(size) : 0);
        return w;
    }

    /// <summary>Splits runs at new-line characters; carriage returns are line control, never glyphs.</summary>
    public static List<List<TextRun>> Lines(IReadOnlyList<TextRun> runs) => TextMeasure.SplitLines(runs);

    /// <summary>A text's markup parsed into lines of runs, kept while the text stays the same.</summary>
    public static List<List<TextRun>> Parsed(string text, GColor color)
    {
        // A text without markup or line breaks (most read-outs: ammunition, coins, kills, the frame
        // rate) is a single run: it is drawn from one line kept for the purpose, so a read-out that
        // changes in play parses and keeps nothing. (The lines are drawn at once, before the next text.)
        if (text.AsSpan().IndexOfAny('<', '\n', '\r') < 0)
        {
            var line = PlainLines[0];
            line.Clear();
            if (text.Length > 0) line.Add(new TextRun(text, color, false));
            return PlainLines;
        }
        if (Cache.TryGetValue((text, color), out var lines)) return lines;
        if (Cache.Count >= CacheLimit) Cache.Clear(); // texts that change every frame (timers) would pile up
        lines = Lines(RichText.Parse(text, color));
        Cache[(text, color)] = lines;
        return lines;
    }

    /// <summary>
    /// Draws a text without markup or line breaks, vertically centred on <paramref name="at"/>, as
    /// <see cref="Lines"/> draws its one run, straight from its characters (encoded on the stack); false,
    /// with nothing drawn, for any other text (or one too long for the stack).
    /// </summary>
    public static unsafe bool Plain(FontSet fonts, ReadOnlySpan<char> text, GColor color, Vector2 at, float size, TextAlignment align, bool bold)
    {
        const int MaxBytes = 512;
        if (text.IndexOfAny('<', '\n', '\r') >= 0 || text.Length * 3 + 1 > MaxBytes) return false;
        byte* utf8 = stackalloc byte[MaxBytes];
        int n = System.Text.Encoding.UTF8.GetBytes(text, new Span<byte>(utf8, MaxBytes - 1));
        utf8[n] = 0;
        var s = (sbyte*)utf8;
        var font = fonts.For(bold, size);
        float spacing = Spacing(size);
        float w = n > 0 ? Raylib.MeasureTextEx(font, s, size, spacing).X + spacing : 0;
        float x = MathF.Round(align switch { TextAlignment.Left => at.X, TextAlignment.Right => at.X - w, _ => at.X - w / 2f });
        float y = MathF.Round(at.Y - size * 1.1f / 2f);
        if (n == 0) return true;
        var col = SceneRenderer.ToRl(color);
        var shadow = new RColor(0, 0, 0, (int)(col.A * 0.55f));
        float off = MathF.Max(1f, MathF.Round(size * 0.05f));
        Raylib.DrawTextEx(font, s, new Vector2(x + off, y + off), size, spacing, shadow);
        Raylib.DrawTextEx(font, s, new Vector2(x, y), size, spacing, col);
        if (bold && fonts.FakeBold) Raylib.DrawTextEx(font, s, new Vector2(x + 1, y), size, spacing, col);
        return true;
    }

    /// <summary>Draws lines of text anchored at a point: horizontally by alignment, vertically centred or from the top.</summary>
    public static void Lines(FontSet fonts, List<List<TextRun>> lines, Vector2 at, float size, TextAlignment align, bool vCenter, bool forceBold = false)
    {
        float lineH = size * 1.1f;
        float y = vCenter ? at.Y - lines.Count * lineH / 2f : at.Y;
        // Whole pixels keep the glyphs sharp; fractional positions blur them across two columns.
        foreach (var line in lines)
        {
            float w = Width(fonts, line, size, forceBold);
            float x = align switch { TextAlignment.Left => at.X, TextAlignment.Right => at.X - w, _ => at.X - w / 2f };
            x = MathF.Round(x);
            float yy = MathF.Round(y);
            foreach (var r in line)
            {
                bool bold = r.Bold || forceBold;
                var font = fonts.For(bold, size);
                var col = SceneRenderer.ToRl(r.Color);
                var shadow = new RColor(0, 0, 0, (int)(col.A * 0.55f));
                float off = MathF.Max(1f, MathF.Round(size * 0.05f));
                Raylib.DrawTextEx(font, r.Text, new Vector2(x + off, yy + off), size, Spacing(size), shadow);
                Raylib.DrawTextEx(font, r.Text, new Vector2(x, yy), size, Spacing(size), col);
                if (bold && fonts.FakeBold) Raylib.DrawTextEx(font, r.Text, new Vector2(x + 1, yy), size, Spacing(size), col);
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

    /// <summary>The action that shows and hides the frame-time read-out.</summary>
    public const string DebugOverlayAction = "DebugOverlay";

    public UIRenderer(TextureCache textures, FontSet fonts) { _textures = textures; _fonts = fonts; }

    public int LastWidgets { get; private set; }
    /// <summary>Whether the frame-time read-out is showing.</summary>
    public bool OverlayShown { get; set; }

    public void Draw(Runtime rt, int sw, int sh)
    {
        // A developer read-out: only in a session started with --dev.
        if (rt.DevMode && rt.Input.WasPressed(DebugOverlayAction)) OverlayShown = !OverlayShown;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawCanvases(rt, sw, sh);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        RenderStats.UiMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (OverlayShown) DrawOverlay(rt, sw, sh);
    }

    /// <summary>
    /// Frame rate, frame and pass times, draw calls and parts, at the top in the middle under the health
    /// bar, where it covers none of the game's read-outs (wave and kills on the left, coins on the right).
    /// </summary>
    private void DrawOverlay(Runtime rt, int sw, int sh)
    {
        var ms = RenderStats.DrawMs;
        double world = ms.Count > 0 ? ms[^1] : 0;
        string[] lines =
        {
            $"FPS {NumberFormat.General(Raylib.GetFPS())}   frame {NumberFormat.Custom(Raylib.GetFrameTime() * 1000f, "0.0")} ms",
            $"game {NumberFormat.Custom((float)rt.LastFrameMs, "0.00")} ms   world CPU {NumberFormat.Custom((float)world, "0.00")} ms",
            $"{NumberFormat.General(RenderStats.DrawCalls)} draw calls   {NumberFormat.General(RenderStats.Instances)} parts   {NumberFormat.General(RenderStats.Shadows)} shadows   {NumberFormat.General(RenderStats.Culled)} culled",
            $"{NumberFormat.General(LastWidgets)} widgets in {NumberFormat.Custom((float)RenderStats.UiMs, "0.00")} ms   shadows {(RenderStats.UniformShadows ? "even" : "blended")}",
        };
        const float size = 18f, pad = 8f;
        var font = _fonts.For(false, size);
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, Raylib.MeasureTextEx(font, l, size, TextDraw.Spacing(size)).X);
        // The health bar and its caption end 92 reference units below the top; stay clear of them.
        var screen = new Vector2(sw, sh);
        float scale = MathF.Min(sw / 1920f, sh / 1080f) * rt.UI.AppliedScaleOn(screen);
        float x0 = MathF.Max(6, (sw - w) / 2 - pad), y0 = 96 * scale + 6;
        Raylib.DrawRectangleRec(new Rectangle(x0, y0, w + 2 * pad, lines.Length * size * 1.2f + 2 * pad), new RColor(0, 0, 0, 170));
        for (int i = 0; i < lines.Length; i++)
            Raylib.DrawTextEx(font, lines[i], new Vector2(x0 + pad, y0 + pad + i * size * 1.2f), size, TextDraw.Spacing(size), new RColor(235, 235, 225, 255));
    }

    // Kept from frame to frame: drawing the overlay allocates nothing.
    private readonly List<UIRoot> _roots = new();
    private readonly List<UIWidget> _widgets = new();

    private void DrawCanvases(Runtime rt, int sw, int sh)
    {
        var screen = new Vector2(sw, sh);
        int n = 0;
        foreach (var root in rt.UI.Roots(_roots))
        {
            float scale = root.ScaleFor(screen);
            foreach (var w in UISystem.DrawList(root, _widgets))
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
                    float size = l.PixelSize(scale);
                    float x = l.Alignment switch { TextAlignment.Left => r.X, TextAlignment.Right => r.X + r.Width, _ => r.X + r.Width / 2 };
                    var at = new Vector2(x, r.Y + r.Height / 2);
                    // A read-out written as characters is drawn from them, without a string made for it.
                    if (!TextDraw.Plain(_fonts, l.TextSpan, w.FinalColor, at, size, l.Alignment, l.Bold))
                        TextDraw.Lines(_fonts, TextDraw.Parsed(l.Text, w.FinalColor), at, size, l.Alignment, vCenter: true, forceBold: l.Bold);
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
