using System.Globalization;

namespace Stockadia.Server.Pages;

/// <summary>One bar of a chart: its label on the axis, its value, and the words of its tooltip.</summary>
public readonly record struct Bar(string Label, double Value, string Tip);

/// <summary>
/// Bar charts drawn as inline SVG on the server: no script, no image request, styled by the site's
/// sheet through class names (no inline style, which the page's policy would refuse).
/// </summary>
public static class Charts
{
    private const double PlotHeight = 120, Top = 18, LabelBand = 18, Left = 44;
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>
    /// Panels of bars over the same axis, one above the other (e.g. kills and damage taken per wave),
    /// each scaled to its own largest value.
    /// </summary>
    public static void Panels(Html h, string id, string title, IReadOnlyList<string> axis, params (string Name, string Class, IReadOnlyList<Bar> Bars)[] panels)
    {
        int n = axis.Count;
        double slot = n <= 12 ? 36 : n <= 40 ? 20 : n <= 100 ? 12 : 7;
        double width = Math.Max(300, Left + Math.Max(n, 1) * slot + 8);
        double panelHeight = Top + PlotHeight + 6;
        double height = panels.Length * panelHeight + LabelBand + 4;
        // Drawn at its own size: a long run scrolls sideways inside its frame rather than shrinking its text.
        h.Raw("<figure class=\"chart\" id=\"").Raw(id).Raw("\"><div class=\"plot\"><svg role=\"img\" aria-labelledby=\"").Raw(id).Raw("-t\" width=\"")
         .Raw(F(width)).Raw("\" height=\"").Raw(F(height)).Raw("\" viewBox=\"0 0 ")
         .Raw(F(width)).Raw(" ").Raw(F(height)).Raw("\"><title id=\"").Raw(id).Raw("-t\">").Text(title).Raw("</title>");
        for (int p = 0; p < panels.Length; p++)
        {
            var (name, cls, bars) = panels[p];
            double y0 = p * panelHeight + Top;
            double max = bars.Count == 0 ? 0 : bars.Max(b => b.Value);
            double scale = max > 0 ? PlotHeight / max : 0;
            h.Raw("<g class=\"").Raw(cls).Raw("\">");
            h.Raw("<text class=\"name\" x=\"").Raw(F(Left)).Raw("\" y=\"").Raw(F(y0 - 5)).Raw("\">").Text(name).Raw("</text>");
            if (max > 0) h.Raw("<text class=\"max\" x=\"").Raw(F(Left - 4)).Raw("\" y=\"").Raw(F(y0 + 9)).Raw("\">").Text(Short(max)).Raw("</text>");
            h.Raw("<text class=\"max\" x=\"").Raw(F(Left - 4)).Raw("\" y=\"").Raw(F(y0 + PlotHeight)).Raw("\">0</text>");
            h.Raw("<line class=\"axis\" x1=\"").Raw(F(Left)).Raw("\" x2=\"").Raw(F(width - 4)).Raw("\" y1=\"").Raw(F(y0 + PlotHeight)).Raw("\" y2=\"").Raw(F(y0 + PlotHeight)).Raw("\"/>");
            for (int i = 0; i < bars.Count && i < n; i++)
            {
                double v = Math.Max(0, bars[i].Value);
                double bh = v * scale;
                if (v > 0 && bh < 1) bh = 1;
                h.Raw("<rect class=\"bar\" x=\"").Raw(F(Left + i * slot + slot * 0.15)).Raw("\" y=\"").Raw(F(y0 + PlotHeight - bh))
                 .Raw("\" width=\"").Raw(F(slot * 0.7)).Raw("\" height=\"").Raw(F(bh)).Raw("\"><title>").Text(bars[i].Tip).Raw("</title></rect>");
            }
            h.Raw("</g>");
        }
        // Axis labels: every one when they fit, else every k-th.
        int every = Math.Max(1, (int)Math.Ceiling(28 / slot));
        double ly = panels.Length * panelHeight + LabelBand - 4;
        h.Raw("<g class=\"labels\">");
        for (int i = 0; i < n; i += every)
            h.Raw("<text x=\"").Raw(F(Left + i * slot + slot / 2)).Raw("\" y=\"").Raw(F(ly)).Raw("\">").Text(axis[i]).Raw("</text>");
        h.Raw("</g></svg></div>");
        h.Raw("<figcaption>").Text(title).Raw("</figcaption></figure>");
    }

    /// <summary>One panel of bars (a day chart of the operator page).</summary>
    public static void Bars(Html h, string id, string title, string name, string cls, IReadOnlyList<Bar> bars) =>
        Panels(h, id, title, bars.Select(b => b.Label).ToList(), (name, cls, bars));

    private static string F(double v) => Math.Round(v, 1).ToString("0.#", C);

    private static string Short(double v) =>
        v >= 1_000_000 ? (v / 1_000_000).ToString("0.#", C) + "M" : v >= 10_000 ? (v / 1000).ToString("0.#", C) + "k" : Math.Round(v).ToString("0", C);
}
