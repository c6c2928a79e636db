/*
 * Runs the title screen in a 1280x720 window at UI scale 1.25 and judges it from one frame: the
 * frame callback stores a pixel rectangle per entry of Elements and asks for a screenshot. Once
 * the host has returned, the checks use only those rectangles and the saved picture. Each
 * rectangle must lie inside the window, must yield its words when cut out and passed through
 * convert and tesseract, and must keep its distance from the others. Without a display or the two
 * tools the test prints why and returns.
 */
using System.Diagnostics;
using System.Numerics;
using Stockadia.Desktop;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;

namespace Stockadia.Tests.Desktop;

/// <summary>
/// The title screen in its window at a larger UI scale: the name, the profile card and the buttons are
/// each read by OCR where they are drawn, all inside the window and none crowding another.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public class TitleWindowTests
{
    private readonly DisplayFixture _display;

    public TitleWindowTests(ProcessDisplayFixture display) => _display = display;

    // Element (by name on the title canvas) and the words read on it.
    private static readonly (string Name, string[] Words)[] Elements =
    {
        ("Title", new[] { "STOCKADIA" }),
        ("SignIn/Back", new[] { "PROFILE" }),
        ("SignInButton", new[] { "SIGN" }),
        ("StartButton", new[] { "START" }),
        ("TutorialButton", new[] { "TUTORIAL" }),
        ("SettingsButton", new[] { "SETTINGS" }),
        ("QuitButton", new[] { "QUIT" }),
        ("DailyButton", new[] { "DAILY" }),
        ("HistoryButton", new[] { "HISTORY" }),
        ("StatisticsButton", new[] { "STATISTICS" }),
        ("FeedbackButton", new[] { "RATE" }),
    };

    [Fact]
    public void At_125_percent_in_a_1280x720_window_the_name_profile_card_and_buttons_read_inside_the_window_apart()
    {
        // Returning here lets the test pass with a printed note, since a machine without a display
        // cannot judge the window.
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        // Takes the first path that exists. With none, STOCKADIA_REQUIRE_WINDOW=1 turns the
        // missing tool into a failure, and otherwise the empty string leads to the skip below.
        string tesseract = new[] { "/usr/bin/tesseract", "/usr/local/bin/tesseract" }.FirstOrDefault(File.Exists)
            ?? (Environment.GetEnvironmentVariable("STOCKADIA_REQUIRE_WINDOW") == "1"
                ? throw new InvalidOperationException("tesseract is required for the title window test (apt-get install tesseract-ocr)")
                : "");
        string convert = new[] { "/usr/bin/convert", "/usr/local/bin/convert" }.FirstOrDefault(File.Exists) ?? "";
        if (tesseract == "" || convert == "") { Console.WriteLine("Skipped title OCR test: tesseract or ImageMagick is not installed"); return; }

        const int W = 1280, H = 720;
        string shot = TestShots.PathOf("title-125-1280x720.png");
        // A picture left by an earlier run would satisfy the File.Exists check below, so it goes
        // first.
        if (File.Exists(shot)) File.Delete(shot);
        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat(GameSettings.UiScaleKey, 1.25f);
        prefs.SetInt("TUTORIAL", 1);
        var log = new Log { Echo = null };
        using var rt = GameScenes.CreateRuntime(1, prefs, log, windowed: true);
        rt.Scenes.Load(GameScenes.MainScene);
        rt.UI.UserScale = 1.25f;
        // Filled by the callback while the window runs and read after it has closed.
        float scale = 0;
        var rects = new Dictionary<string, (float X, float Y, float W, float H)>();
        int frame = 0;
        int code = DesktopHost.Run(new DesktopOptions { Width = W, Height = H, Frames = 50, FixedFrameTime = 1f / 60f, TargetFps = 240 }, rt, r =>
        {
            // Acts on the 40th call alone, so rectangles and picture belong to the same moment of
            // the run.
            if (++frame != 40) return;
            scale = r.UI.UserScale;
            var scene = r.Scenes.Active!;
            foreach (var (name, _) in Elements)
            {
                // A name may be a path: "SignIn/Back" finds SignIn in the scene, then its child
                // Back. A missing step throws with the name, so a renamed element is not passed
                // over.
                var parts = name.Split('/');
                var e = scene.Find(parts[0]) ?? throw new InvalidOperationException($"no {parts[0]} on the title screen");
                foreach (var part in parts.Skip(1)) e = e.FindChild(part) ?? throw new InvalidOperationException($"no {name} on the title screen");
                // An element with a sprite is measured by that sprite, as a button by its face;
                // one without is measured by its label.
                var w = e.GetComponent<UISprite>() as UIWidget ?? e.GetComponent<UILabel>()!;
                var root = w.Root!;
                var screen = new Vector2(W, H);
                // A label goes through LayoutCheck.Ink with the root's scale for this window,
                // while a sprite's rectangle is used as it is.
                var rect = w is UILabel l ? LayoutCheck.Ink(l, Px(root, w.LocalRect, screen), root.ScaleFor(screen), TextMeasure.Default) : Px(root, w.LocalRect, screen);
                // The top edge is YMax while Y runs up: with Y 600 and height 50, YMax is 650 and
                // the stored Y is 720 - 650 = 70.
                rects[name] = (rect.X, H - rect.YMax, rect.Width, rect.Height);   // Y down, as in the picture
            }
            r.Display.CaptureScreenshot(shot);
        });
        Assert.True(code == 0, string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.Equal(1.25f, scale);
        Assert.True(File.Exists(shot), "no screenshot");

        // Problems are gathered rather than asserted one by one, so a single run names all that is
        // wrong with the layout.
        var problems = new List<string>();
        foreach (var (name, words) in Elements)
        {
            var (x, y, w, h) = rects[name];
            if (x < 0 || y < 0 || x + w > W || y + h > H) problems.Add($"{name} [{x:0},{y:0} {w:0}x{h:0}] is not inside the window");
            string text = Ocr(tesseract, convert, shot, x, y, w, h);
            foreach (var word in words)
                if (!text.Contains(word, StringComparison.OrdinalIgnoreCase)) problems.Add($"{name}: \"{word}\" not read (read: \"{text.Trim()}\")");
        }
        // Not crowded: at least 8 pixels between any two of them.
        var names = rects.Keys.ToList();
        // Starting j after i compares each pair once: 11 elements make 55 pairs.
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
            {
                var a = rects[names[i]]; var b = rects[names[j]];
                if (Within(a, b) || Within(b, a)) continue;   // a button on its card
                // A gap is negative where the two overlap on that axis. With a from 100 to 150 and
                // b starting at 160, gapX is 10. The larger gap decides, so buttons stacked 12
                // pixels apart pass although they share the same columns.
                float gapX = Math.Max(b.X - (a.X + a.W), a.X - (b.X + b.W)), gapY = Math.Max(b.Y - (a.Y + a.H), a.Y - (b.Y + b.H));
                if (Math.Max(gapX, gapY) < 8f) problems.Add($"{names[i]} and {names[j]} are less than 8 px apart");
            }
        Assert.True(problems.Count == 0, string.Join("\n", problems) + $"\n(picture: {shot})");
    }

    /// <summary>
    /// Touching edges still count as within.
    /// </summary>
    private static bool Within((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X >= b.X && a.Y >= b.Y && a.X + a.W <= b.X + b.W && a.Y + a.H <= b.Y + b.H;

    /// <summary>
    /// Maps two opposite corners, so the root's scale reaches the size as well as the position. Y
    /// still runs up in the result; the caller turns it over.
    /// </summary>
    private static UIRect Px(UIRoot root, UIRect r, Vector2 screen)
    {
        var min = root.LocalToScreen(new Vector2(r.X, r.Y), screen);
        var max = root.LocalToScreen(new Vector2(r.XMax, r.YMax), screen);
        return new UIRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Reads one part of the picture: cut out, grey, inverted (light text on dark reads better dark on light) and enlarged.</summary>
    private static string Ocr(string tesseract, string convert, string shot, float x, float y, float w, float h)
    {
        string crop = Path.Combine(Path.GetTempPath(), $"stockadia-title-ocr-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            // Leaves a margin of about 4 pixels, held at the picture's left and top edges. With x
            // 100.7 and w 50.2 the cut starts at 96 and is 58 wide, reaching 154.
            int cx = Math.Max(0, (int)x - 4), cy = Math.Max(0, (int)y - 4);
            string text = "";
            // Inverted first (light text on a dark face), then as it is (light text on a bright face).
            foreach (var look in new[] { "-negate", "" })
            {
                Run(convert, $"\"{shot}\" -crop {(int)w + 8}x{(int)h + 8}+{cx}+{cy} +repage -colorspace Gray {look} -resize 300% \"{crop}\"");
                // The "-" sends the text to standard output, and --psm 6 reads the cut as one
                // block. Both readings are joined, so a word found in either look is enough.
                text += Run(tesseract, $"\"{crop}\" - --psm 6") + "\n";
            }
            return text;
        }
        finally { if (File.Exists(crop)) File.Delete(crop); }
    }

    /// <summary>
    /// Returns standard output alone. The exit code is not looked at, so a tool that fails shows
    /// only through the words missing from the text.
    /// </summary>
    private static string Run(string exe, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(30_000);
        return output;
    }
}
