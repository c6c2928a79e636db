using System.Globalization;
using System.Text;

namespace Stockadia.Server.Pages;

/// <summary>
/// A page being written: every piece of outside text goes through <see cref="Text"/> (or an attribute
/// writer), which escapes it; only the page's own markup is appended raw.
/// </summary>
public sealed class Html
{
    private readonly StringBuilder _sb = new(16 * 1024);

    public static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>Markup of our own (never outside text).</summary>
    public Html Raw(string markup) { _sb.Append(markup); return this; }

    /// <summary>Outside text, escaped for both element content and quoted attribute values.</summary>
    public Html Text(string? text) { Escape(_sb, text); return this; }

    public Html Num(long n) { _sb.Append(n.ToString("N0", C)); return this; }

    /// <summary>An element holding escaped text: <c>&lt;tag class="cls"&gt;text&lt;/tag&gt;</c>.</summary>
    public Html El(string tag, string? text, string? cls = null)
    {
        _sb.Append('<').Append(tag);
        if (cls != null) _sb.Append(" class=\"").Append(cls).Append('"');
        _sb.Append('>');
        Escape(_sb, text);
        _sb.Append("</").Append(tag).Append('>');
        return this;
    }

    /// <summary>A link; the address is built by us from escaped parts, the text is escaped here.</summary>
    public Html Link(string href, string? text, string? cls = null)
    {
        _sb.Append("<a href=\"");
        Escape(_sb, href);
        _sb.Append('"');
        if (cls != null) _sb.Append(" class=\"").Append(cls).Append('"');
        _sb.Append('>');
        Escape(_sb, text);
        _sb.Append("</a>");
        return this;
    }

    /// <summary>A UTC instant as a &lt;time&gt; element (the page's script may show it in the reader's zone).</summary>
    public Html Time(long unixMs, bool withClock = true)
    {
        var t = DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime;
        _sb.Append("<time datetime=\"").Append(t.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", C)).Append("\">")
           .Append(t.ToString(withClock ? "yyyy-MM-dd HH:mm 'UTC'" : "yyyy-MM-dd", C)).Append("</time>");
        return this;
    }

    public override string ToString() => _sb.ToString();

    public byte[] ToBytes() => Encoding.UTF8.GetBytes(_sb.ToString());

    public static string Escape(string? text)
    {
        var sb = new StringBuilder();
        Escape(sb, text);
        return sb.ToString();
    }

    private static void Escape(StringBuilder sb, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (char ch in text)
        {
            switch (ch)
            {
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                case '&': sb.Append("&amp;"); break;
                case '"': sb.Append("&quot;"); break;
                case '\'': sb.Append("&#39;"); break;
                default:
                    // Control characters never reach a page (names refuse them; this keeps old rows safe too).
                    if (char.IsControl(ch)) sb.Append('\uFFFD');
                    else sb.Append(ch);
                    break;
            }
        }
    }

    /// <summary>A path segment of ours, percent-encoded.</summary>
    public static string Segment(string s) => Uri.EscapeDataString(s);

    /// <summary>Seconds as "m:ss" or "h:mm:ss".</summary>
    public static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Round(seconds)));
        return t.TotalHours >= 1 ? $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}" : $"{t.Minutes}:{t.Seconds:00}";
    }
}
