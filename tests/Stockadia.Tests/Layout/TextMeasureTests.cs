using Raylib_cs;
using Stockadia.Desktop;
using Stockadia.Platform.UI;

namespace Stockadia.Tests.Layout;

/// <summary>The UI's headless text measure against the window's own: the font the renderer rasterises, measured by Raylib.</summary>
[Collection(Stockadia.Tests.Desktop.RaylibWindowCollection.Name)]
public class TextMeasureTests
{
    [Fact]
    public void The_headless_measure_gives_the_widths_the_renderer_measures_at_every_atlas()
    {
        var faces = FontSet.Rasterise();
        Assert.True(faces.Normal != null && faces.Bold != null, "the UI font is not installed here");
        var measure = TextMeasure.Default;
        Assert.True(measure.HasFont);
        string[] texts = { "SHOTGUN TURRET", "STATISTICS", "1 / 30.0$", "WATCH FOR", "Ünïcødé çafé ½ × ÷", "iiiii WWWWW", "+100", "a" };
        float[] sizes = { 10f, 16f, 16.9f, 17f, 22.5f, 28f, 30f, 37.4f, 48f, 64f, 80f, 100f, 150f };
        foreach (var (face, bold) in new[] { (faces.Normal!, false), (faces.Bold!, true) })
            foreach (var size in sizes)
                foreach (var text in texts)
                {
                    var font = face.Fonts[TextMeasure.AtlasFor(size)];
                    // Raylib measures nothing for a font without a texture once a window has been open in
                    // this process; the measure reads the glyphs only, so any texture id will do.
                    font.Texture.Id = 1;
                    float want = Raylib.MeasureTextEx(font, text, size, TextMeasure.Spacing(size)).X;
                    float got = measure.RunWidth(text, bold, size);
                    Assert.True(Math.Abs(want - got) < 0.01f, $"\"{text}\" at {size} px{(bold ? " bold" : "")}: renderer {want}, measure {got}");
                }
    }

    [Fact]
    public void Markup_lines_and_runs_measure_as_the_renderer_lays_them()
    {
        var m = TextMeasure.Default;
        // Tags take no room; a bold run is measured in the bold face; lines are measured apart.
        float plain = m.LineWidth(new[] { new TextRun("PRICE ", default, false), new TextRun("100", default, true) }, 30f);
        Assert.Equal(plain, m.Measure("PRICE <b>100</b>", 30f).Width, 3);
        var (w, lines) = m.Measure("SHORT\nA MUCH LONGER LINE\r\n", 30f);
        Assert.Equal(3, lines);
        Assert.Equal(m.Measure("A MUCH LONGER LINE", 30f).Width, w, 3);
        Assert.True(m.Measure("BOLD", 30f, forceBold: true).Width > m.Measure("BOLD", 30f).Width);
        // The fitting size is the largest that fits.
        float fit = m.FitSize("SHOTGUN TURRET", 40f, 200f, bold: true);
        Assert.True(m.Measure("SHOTGUN TURRET", fit, true).Width <= 200f);
        Assert.True(m.Measure("SHOTGUN TURRET", fit / 0.95f, true).Width > 200f || fit == 40f);
    }
}
