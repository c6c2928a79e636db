using System.Buffers.Binary;

namespace Stockadia.Platform.UI;

/// <summary>
/// How wide the window's text comes out, without a window: the same font files the desktop renderer
/// loads, read here for their advance widths, and the same arithmetic the renderer's text drawing does
/// (each glyph's advance rounded down to whole pixels of the atlas it is drawn from, the atlas scaled to
/// the text's size, a spacing of a twentieth of the size between glyphs and after each run). Layout
/// code and the layout check ask this instead of guessing from character counts.
/// </summary>
public sealed class TextMeasure
{
    /// <summary>The regular face, first found wins (the renderer loads the same list).</summary>
    public static readonly string[] RegularFiles = { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf" };
    public static readonly string[] BoldFiles = { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf" };
    /// <summary>Atlas sizes in pixels; text uses the smallest atlas at least its size (less 5 %).</summary>
    public static readonly int[] AtlasSizes = { 16, 28, 48, 80, 128 };
    /// <summary>Line pitch as a share of the text size.</summary>
    public const float LineHeight = 1.1f;

    private sealed class Face
    {
        // Advance of each Latin-1 character (32..255) in whole pixels, per atlas size.
        public required int[][] Advances;
    }

    private readonly Face? _normal, _bold;

    private TextMeasure(Face? normal, Face? bold)
    {
        _normal = normal;
        _bold = bold ?? normal;
    }

    private static readonly Lazy<TextMeasure> Shared = new(() => new TextMeasure(Load(RegularFiles), Load(BoldFiles)));

    /// <summary>The measure of the fonts installed here.</summary>
    public static TextMeasure Default => Shared.Value;

    /// <summary>True when a font file was found (otherwise widths are an estimate for the built-in pixel font).</summary>
    public bool HasFont => _normal != null;

    public static float Spacing(float size) => size / 20f;

    /// <summary>Width in pixels of one line of one look, as the renderer measures a run (without the gap after it).</summary>
    public float RunWidth(ReadOnlySpan<char> text, bool bold, float size)
    {
        if (text.Length == 0) return 0;
        var face = bold ? _bold : _normal;
        if (face == null) return text.Length * size * 0.6f + (text.Length - 1) * Spacing(size);
        int atlas = AtlasFor(size);
        var adv = face.Advances[atlas];
        long sum = 0;
        foreach (char c in text) sum += c >= 32 && c < 256 ? adv[c - 32] : adv['?' - 32];
        return sum * (size / AtlasSizes[atlas]) + (text.Length - 1) * Spacing(size);
    }

    /// <summary>The width of a line of runs, as drawn (each run followed by one spacing).</summary>
    public float LineWidth(IReadOnlyList<TextRun> line, float size, bool forceBold = false)
    {
        float w = 0;
        foreach (var r in line) w += RunWidth(r.Text, r.Bold || forceBold, size) + (r.Text.Length > 0 ? Spacing(size) : 0);
        return w;
    }

    /// <summary>A label's text in pixels at this size: the widest line and the number of lines.</summary>
    public (float Width, int Lines) Measure(string? markup, float size, bool forceBold = false)
    {
        if (string.IsNullOrEmpty(markup)) return (0, 0);
        var lines = SplitLines(RichText.Parse(markup, default));
        float w = 0;
        foreach (var l in lines) w = Math.Max(w, LineWidth(l, size, forceBold));
        return (w, lines.Count);
    }

    /// <summary>The largest size (at most <paramref name="size"/>) at which the text's widest line is no wider than <paramref name="width"/>.</summary>
    public float FitSize(string markup, float size, float width, bool bold = false, float smallest = 8f)
    {
        float s = size;
        while (s > smallest && Measure(markup, s, bold).Width > width) s = Math.Max(smallest, s * 0.95f);
        return s;
    }

    /// <summary>Runs split at new-line characters; carriage returns are line control, never glyphs.</summary>
    public static List<List<TextRun>> SplitLines(IReadOnlyList<TextRun> runs)
    {
        var lines = new List<List<TextRun>> { new() };
        foreach (var r in runs)
        {
            var parts = r.Text.Replace("\r", "").Split('\n');
            for (int i = 0; i < parts.Length; i++)
            {
                if (i > 0) lines.Add(new List<TextRun>());
                if (parts[i].Length > 0) lines[^1].Add(r with { Text = parts[i] });
            }
        }
        return lines;
    }

    /// <summary>The atlas a text of this pixel size is drawn from.</summary>
    public static int AtlasFor(float size)
    {
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (size <= AtlasSizes[i] * 1.05f) return i;
        return AtlasSizes.Length - 1;
    }

    private static Face? Load(string[] candidates)
    {
        foreach (var f in candidates)
        {
            try
            {
                if (!File.Exists(f)) continue;
                if (Read(File.ReadAllBytes(f)) is { } face) return face;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException) { }
        }
        return null;
    }

    /// <summary>Reads the advance widths of Latin-1 from a TrueType file (hhea, hmtx and a Unicode cmap).</summary>
    private static Face? Read(byte[] d)
    {
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
        short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));

        int tables = U16(4);
        int hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            int off = (int)U32(rec + 8);
            if (tag == "hhea") hhea = off;
            else if (tag == "hmtx") hmtx = off;
            else if (tag == "cmap") cmap = off;
        }
        if (hhea < 0 || hmtx < 0 || cmap < 0) return null;
        int ascent = S16(hhea + 4), descent = S16(hhea + 6), metrics = U16(hhea + 34);
        if (ascent - descent <= 0 || metrics == 0) return null;

        // The Unicode BMP subtable (format 4).
        int sub = -1;
        int count = U16(cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int off = cmap + (int)U32(rec + 4);
            if (U16(off) != 4) continue;
            if ((platform == 3 && encoding == 1) || platform == 0) { sub = off; break; }
        }
        if (sub < 0) return null;
        int segs = U16(sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        int Glyph(int cp)
        {
            for (int s = 0; s < segs; s++)
            {
                if (U16(ends + 2 * s) < cp) continue;
                int start = U16(starts + 2 * s);
                if (start > cp) return 0;
                int delta = S16(deltas + 2 * s), range = U16(ranges + 2 * s);
                if (range == 0) return (cp + delta) & 0xFFFF;
                int g = U16(ranges + 2 * s + range + 2 * (cp - start));
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        }
        int Advance(int glyph) => U16(hmtx + 4 * Math.Min(glyph, metrics - 1));

        var advances = new int[AtlasSizes.Length][];
        for (int a = 0; a < AtlasSizes.Length; a++)
        {
            float scale = AtlasSizes[a] / (float)(ascent - descent);
            var row = advances[a] = new int[224];
            int question = (int)(Advance(Glyph('?')) * scale);
            for (int c = 32; c < 256; c++)
            {
                int g = Glyph(c);
                row[c - 32] = g > 0 ? (int)(Advance(g) * scale) : question;
            }
        }
        return new Face { Advances = advances };
    }
}
