/*
 * Checks screenshot capture and the feedback button that opens the store page. Captures pass
 * through ScreenCaptureSystem to a request queue on the display, where the tests take them out and
 * play the window's part by reporting success or failure. File names come from
 * ScreenshotNames.Reserve, which is tested alone against a temporary folder. A windowed rig yields
 * requests, and a headless one must refuse with a log line.
 */
using Stockadia.Tests.Shared;
using Stockadia.Game.Online;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Tests.Online;

public class CaptureAndStoreTests
{
    /// <summary>
    /// Taking a request removes it from the display, so each call returns just those made since the
    /// last one.
    /// </summary>
    private static List<string> Requests(Runtime rt)
    {
        var list = new List<string>();
        while (rt.Display.TryTakeScreenshotRequest(out var p)) list.Add(p);
        return list;
    }

    [Fact]
    public void Capture_names_never_collide_with_earlier_files_or_each_other()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stockadia-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "screen7.png"), "old");
            File.WriteAllText(Path.Combine(dir, "screen417.png"), "old");
            File.WriteAllText(Path.Combine(dir, "screenshot-notes.png"), "other");
            // The next number follows the highest in the folder, 417 + 1, and does not fill the
            // gap after 7. The notes file has no number after its prefix and does not count.
            Assert.EndsWith("screen418.png", ScreenshotNames.Reserve(dir, null));

            // Four writers at once, as two copies of the game would be.
            var names = new System.Collections.Concurrent.ConcurrentBag<string>();
            // Four loops of 25 make 100 names. They can all differ only if Reserve claims a name
            // in the same step as it picks it; a check followed by a later write would let two
            // threads take one number.
            Parallel.For(0, 4, _ => { for (int i = 0; i < 25; i++) names.Add(ScreenshotNames.Reserve(dir, null)!); });
            Assert.Equal(100, names.Distinct().Count());
            Assert.Equal("old", File.ReadAllText(Path.Combine(dir, "screen7.png")));
            Assert.Equal("old", File.ReadAllText(Path.Combine(dir, "screen417.png")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Now_later_and_series_captures_go_to_the_data_folder_under_fresh_names()
    {
        using var rig = new OnlineRig(windowed: true);
        rig.Load(GameScenes.MainScene);
        var input = new ScriptedInput();
        rig.Rt.InputSource = input;
        var capture = ScreenCaptureSystem.API!;
        string folder = Path.Combine(rig.DataDir, "screenshots");

        input.Press(ScreenCaptureSystem.ScreenshotAction);   // F12
        rig.Host.RunFrames(1);
        var shot = Assert.Single(Requests(rig.Rt));
        Assert.Equal(Path.Combine(folder, "screen1.png"), shot);
        // The window says how the capture went; a short note shows it for a few seconds.
        var note = capture.Note!;
        Assert.False(note.IsVisible);
        // The note stays hidden until this report arrives, so a request alone never claims that a
        // file was saved.
        rig.Rt.Display.ReportScreenshot(shot, true);
        Assert.True(note.IsVisible);
        Assert.Equal("Screenshot saved: " + Path.Combine("screenshots", "screen1.png"), note.Text);
        Assert.Empty(LayoutCheck.Run(rig.Rt, TextMeasure.Default, "capture note"));
        rig.Host.RunSeconds(ScreenCaptureSystem.NoteSeconds + 0.2f);
        Assert.False(note.IsVisible);
        rig.Rt.Display.ReportScreenshot(shot, false);
        Assert.StartsWith("The screenshot could not be saved", note.Text);
        rig.Host.RunSeconds(ScreenCaptureSystem.NoteSeconds + 0.2f);

        capture.Capture5Second();
        // 4.9 seconds and then 0.2 more put the five-second mark between the two checks, which
        // catches a capture that comes too early as well as one that is late.
        rig.Host.RunSeconds(4.9f);
        Assert.Empty(Requests(rig.Rt));
        rig.Host.RunSeconds(0.2f);
        var later = Assert.Single(Requests(rig.Rt));

        capture.SeriCaptureSecond();
        rig.Host.RunSeconds(0.75f);
        // Called again while the series is running, this must not add a second series: the total
        // below is still 20.
        capture.SeriCaptureSecond();
        rig.Host.RunSeconds(16f);
        var series = Requests(rig.Rt);
        Assert.Equal(20, series.Count);
        // 20 from the series, the first shot and the delayed one make 22 different names.
        Assert.Equal(22, series.Append(shot).Append(later).Distinct().Count());
        Assert.All(series, p => Assert.StartsWith(Path.Combine(folder, "screen"), p));

        // The capture component lives on across scene loads, once.
        rig.Load(GameScenes.ReleaseMAP02);
        Assert.Same(capture, ScreenCaptureSystem.API);
    }

    [Fact]
    public void A_headless_run_captures_nothing_and_says_so()
    {
        using var rig = new OnlineRig(windowed: false);
        rig.Load(GameScenes.MainScene);
        Assert.Null(ScreenCaptureSystem.API!.Capture());
        Assert.Empty(Requests(rig.Rt));
        Assert.True(rig.Log.Contains("Screenshot: there is no window to capture (headless run)."));
        // The refusal comes before any name is reserved, so not even the folder is created.
        Assert.False(Directory.Exists(Path.Combine(rig.DataDir, "screenshots")));
    }

    /// <summary>
    /// Takes the place of the display's opener and keeps the addresses in a list, so no browser
    /// starts during the test.
    /// </summary>
    private sealed class Recorder : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public void Open(string url) => Opened.Add(url);
    }

    [Theory]
    [InlineData("https://example.org/stockadia?ref=game&x=1", "https://example.org/stockadia?ref=game&x=1")]
    [InlineData(null, null)]
    public void The_feedback_button_opens_the_configured_store_page_or_says_why_not(string? url, string? opened)
    {
        // A null url leaves the store page unset, the case in which the button has to explain
        // itself.
        var settings = InstallSettings.Default with { StoreUrl = url == null ? null : new Uri(url) };
        using var rig = new OnlineRig(settings);
        rig.Load(GameScenes.MainScene);
        var opener = new Recorder();
        rig.Rt.Display.UrlOpener = opener;
        var button = rig.Rt.Scenes.Active!.Find("FeedbackButton")!;
        rig.Host.Tap(button);
        var msg = rig.Rt.Scenes.Active.Find("FeedbackMsg")!.GetComponent<UILabel>()!;
        if (opened == null)
        {
            Assert.Empty(opener.Opened);
            // The message names the setting that is missing, so the text must contain its key.
            Assert.Contains("store.url", msg.Text);
        }
        else Assert.Equal(new[] { opened }, opener.Opened);
        // Run for both cases: the explanation has to clear itself within 4.5 seconds, and a page
        // that opened must leave no text behind.
        rig.Host.RunSeconds(4.5f);
        Assert.Equal("", msg.Text);
    }
}
