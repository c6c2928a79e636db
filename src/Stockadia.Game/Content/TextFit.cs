using Stockadia.Platform.UI;

namespace Stockadia.Game.Content;

/// <summary>Lays a text out in a label's box by the font's own metrics (the item shop's cards and every overlay through <c>UiKit</c>).</summary>
public static class TextFit
{
    /// <summary>
    /// Sets a label's text so that it fits the label's box by the font's own metrics: broken into lines
    /// at spaces where it is too wide, and set smaller (down to <paramref name="smallest"/>, from
    /// <paramref name="size"/>) where the lines still do not fit. Measured a little short of the box, as
    /// the widths at the window's own scale differ by a pixel here and there.
    /// </summary>
    public static void Fit(UILabel label, string text, float size, bool wrap = true, float smallest = 12f)
    {
        var m = TextMeasure.Default;
        float width = label.Width * 0.95f;
        for (float s = size; ; s = Math.Max(smallest, s * 0.94f))
        {
            string laid = wrap ? Wrap(m, text, s, width, label.Bold) : text;
            var (w, lines) = m.Measure(laid, s, label.Bold);
            if (s <= smallest || (w <= width && lines * TextMeasure.LineHeight * s <= label.Height))
            {
                label.FontSize = s;
                label.Text = laid;
                return;
            }
        }
    }

    /// <summary>Breaks a text into lines at spaces so that each is no wider than <paramref name="width"/> at this size.</summary>
    public static string Wrap(TextMeasure m, string text, float size, float width, bool bold = false)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var para in text.Split('\n'))
        {
            if (sb.Length > 0) sb.Append('\n');
            string line = "";
            foreach (var word in para.Split(' '))
            {
                string tried = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && m.Measure(tried, size, bold).Width > width)
                {
                    sb.Append(line).Append('\n');
                    line = word;
                }
                else line = tried;
            }
            sb.Append(line);
        }
        return sb.ToString();
    }
}
