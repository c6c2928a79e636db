using Stockadia.Platform.Rendering;

namespace Stockadia.Platform.UI;

/// <summary>A stretch of text with one look.</summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold);

/// <summary>
/// Splits text with the tags &lt;b&gt;…&lt;/b&gt; and &lt;color='#rrggbb'&gt;…&lt;/color&gt; (quotes optional,
/// #rrggbbaa allowed) into runs. Tags nest; anything that is not a well-formed known tag stays as
/// literal text, and unclosed tags simply run to the end.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string? text, Color baseColor)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colors = new Stack<Color>();
        int bold = 0;
        var sb = new System.Text.StringBuilder();
        Color Cur() => colors.Count > 0 ? colors.Peek() : baseColor;
        void Flush()
        {
            if (sb.Length == 0) return;
            var c = Cur(); bool b = bold > 0;
            if (runs.Count > 0 && runs[^1].Color == c && runs[^1].Bold == b) runs[^1] = runs[^1] with { Text = runs[^1].Text + sb };
            else runs.Add(new TextRun(sb.ToString(), c, b));
            sb.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            int close = ch == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close > i)
            {
                string tag = text.Substring(i + 1, close - i - 1).Trim();
                string lower = tag.ToLowerInvariant();
                bool handled = true;
                if (lower == "b") { Flush(); bold++; }
                else if (lower == "/b" && bold > 0) { Flush(); bold--; }
                else if (lower == "/color" && colors.Count > 0) { Flush(); colors.Pop(); }
                else if (lower.StartsWith("color=", StringComparison.Ordinal) && TryColor(tag.Substring(6), out var col)) { Flush(); colors.Push(col); }
                else handled = false;
                if (handled) { i = close; continue; }
            }
            sb.Append(ch);
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Plain(string? text) => string.Concat(Parse(text, Color.White).Select(r => r.Text));

    private static bool TryColor(string value, out Color color)
    {
        color = default;
        var v = value.Trim().Trim('\'', '"');
        if (!v.StartsWith('#')) return false;
        var hex = v.Substring(1);
        if ((hex.Length != 6 && hex.Length != 8) || !hex.All(Uri.IsHexDigit)) return false;
        color = Color.FromHex(hex);
        return true;
    }
}
