using System.Globalization;
using Stockadia.Desktop;
using Stockadia.Platform;
using Stockadia.Platform.UI;

namespace Stockadia.Tests.Desktop;

/// <summary>A read-out that changes every frame, written into its label as characters, is drawn from them.</summary>
[Collection(RaylibWindowCollection.Name)]
public class ReadOutWindowTests
{
    private readonly DisplayFixture _display;

    public ReadOutWindowTests(ProcessDisplayFixture display) => _display = display;

    [Fact]
    public void A_read_out_set_as_characters_every_frame_is_drawn_without_making_a_string_of_it()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = null }, Windowed = true });
        DemoScene.Register(rt);
        rt.Scenes.Load(DemoScene.Name);
        var label = rt.Scenes.Active!.Find("UI Root")!.Find("HeartValue")!.GetComponent<UILabel>()!;
        var digits = new char[12];
        int frame = 0;
        long overlayFrom = 0, overlayTo = 0;
        int code = DesktopHost.Run(new DesktopOptions { Width = 640, Height = 360, Frames = 60, FixedFrameTime = 1f / 60f, TargetFps = 1000 }, rt, _ =>
        {
            frame++;
            frame.TryFormat(digits, out int n, provider: CultureInfo.InvariantCulture);
            label.SetText(digits.AsSpan(0, n));
            // Past the first frames (fonts, caches) the overlay's drawing allocates nothing.
            if (frame == 20) overlayFrom = DesktopHost.LastRun.UiBytes;
            if (frame == 59) overlayTo = DesktopHost.LastRun.UiBytes;
        });
        Assert.Equal(0, code);
        Assert.Equal(0, overlayTo - overlayFrom);
        // Whoever reads the text still gets the latest.
        Assert.Equal("60", label.Text);
    }
}
