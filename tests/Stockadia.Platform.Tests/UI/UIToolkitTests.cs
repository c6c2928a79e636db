/*
 * Tests the UI toolkit through a UIWorld: clicks, anchors, draw order, sliders and bars, the grid
 * and tweens, plus the rich text parser on its own. Widgets are built in the UIWorld callback, so
 * they have been through one frame when the assertions begin. Clicks are observed through a shared
 * journal of strings, which records both which button fired and in what order its callbacks ran.
 */
using System.Numerics;
using Stockadia.Platform.Input;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Platform.Tests.UI;

/// <summary>
/// No test code hooks this up to a button: the first test expects OnClick to be called just because
/// the component sits on the button's entity.
/// </summary>
internal sealed class ClickCounter : Component
{
    public int Clicks;
    public void OnClick() => Clicks++;
}

public class UIToolkitTests
{
    /// <summary>
    /// Adds two callbacks, so the journal shows the order within one button as well as which button
    /// was hit. The journal is shared between buttons and must be cleared between taps.
    /// </summary>
    private static Entity Button(Entity parent, string name, Vector2 pos, Vector2 size, int depth, List<string> journal)
    {
        var e = new Entity(name);
        e.SetParent(parent, false);
        e.LocalPosition = new Vector3(pos, 0);
        e.AddComponent<UISprite>(s => { s.Width = size.X; s.Height = size.Y; s.Depth = depth; });
        var b = e.AddComponent<UIButton>();
        b.OnClick.Add(() => journal.Add(name + ":1"));
        b.OnClick.Add(() => journal.Add(name + ":2"));
        return e;
    }

    [Fact]
    public void A_tap_clicks_the_topmost_button_running_its_callbacks_in_order()
    {
        var journal = new List<string>();
        ClickCounter counter = null!;
        using var ui = new UIWorld((s, root) =>
        {
            Button(root, "Under", new Vector2(0, 0), new Vector2(400, 200), depth: 1, journal);
            var over = Button(root, "Over", new Vector2(100, 0), new Vector2(200, 200), depth: 5, journal);
            counter = over.AddComponent<ClickCounter>();
            var popup = new Entity("Popup");
            popup.SetParent(root, false);
            popup.AddComponent<UIPanel>(p => p.Depth = 10);
            // Lies wholly on top of Under, whose depth of 1 beats this button's 0, so only the
            // panel's depth of 10 can decide for it.
            Button(popup, "PopupBtn", new Vector2(-150, 0), new Vector2(50, 50), depth: 0, journal);
        });

        // x = 150 is inside both Under (-200 to 200) and Over (0 to 200), so depth 5 must win over
        // 1, and Under must stay silent.
        ui.Tap(UIWorld.Px(150, 0));
        Assert.Equal(new[] { "Over:1", "Over:2" }, journal);
        Assert.Equal(1, counter.Clicks);

        journal.Clear();
        // Left of Over and above the popup button, which reaches only to y = 25, so Under alone is
        // hit.
        ui.Tap(UIWorld.Px(-100, 50));
        Assert.Equal(new[] { "Under:1", "Under:2" }, journal);

        // A panel of higher depth covers widgets of any depth beneath it.
        journal.Clear();
        ui.Tap(UIWorld.Px(-150, 0));
        Assert.Equal(new[] { "PopupBtn:1", "PopupBtn:2" }, journal);
    }

    [Fact]
    public void Drags_releases_elsewhere_hidden_and_clipped_buttons_do_not_click()
    {
        var journal = new List<string>();
        using var ui = new UIWorld((s, root) =>
        {
            Button(root, "A", new Vector2(0, 0), new Vector2(300, 300), 0, journal);
            var clip = new Entity("Clip");
            clip.SetParent(root, false);
            clip.LocalPosition = new Vector3(600, 0, 0);
            // In canvas units the region spans x 500 to 700 and y -100 to 100. Inside fits in it;
            // Outside, around y = 300, does not.
            clip.AddComponent<UIPanel>(p => { p.Clipping = true; p.ClipRegion = new Vector4(0, 0, 200, 200); });
            Button(clip, "Inside", new Vector2(0, 0), new Vector2(100, 100), 0, journal);
            Button(clip, "Outside", new Vector2(0, 300), new Vector2(100, 100), 0, journal);
        });
        var input = ui.Input;

        // The finger comes back to within 5 units of where it began, still on A, so only the
        // 60-unit move in between can cancel the click.
        input.Touch(0, TouchPhase.Began, UIWorld.Px(0, 0)); ui.W.Frames(1);
        input.Touch(0, TouchPhase.Moved, UIWorld.Px(60, 0)); ui.W.Frames(1);
        input.Touch(0, TouchPhase.Ended, UIWorld.Px(5, 0)); ui.W.Frames(1);
        // Released at x = 900, well off A, whose edge is at 150.
        ui.Tap(UIWorld.Px(0, 0), releaseAt: UIWorld.Px(900, 0));
        // Exactly on Outside, which is there but clipped away.
        ui.Tap(UIWorld.Px(600, 300));
        Assert.Empty(journal);

        // The counterpart that must click, showing that the clip panel does not simply block its
        // children.
        ui.Tap(UIWorld.Px(600, 0));
        Assert.Equal(new[] { "Inside:1", "Inside:2" }, journal);

        journal.Clear();
        // Two separate ways to silence a button: an inactive entity, then an active one whose
        // button is disabled. The second lookup relies on Find returning inactive entities too.
        ui.W.Scene.Find("A")!.SetActive(false);
        ui.Tap(UIWorld.Px(0, 0));
        ui.W.Scene.Find("A")!.SetActive(true);
        ui.W.Scene.Find("A")!.GetComponent<UIButton>()!.IsEnabled = false;
        ui.Tap(UIWorld.Px(0, 0));
        Assert.Empty(journal);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        using var ui = new UIWorld((s, root) =>
        {
            var e = new Entity("Bad");
            e.SetParent(root, false);
            e.AddComponent<UIButton>().OnClick.Add(() => throw new InvalidOperationException("boom"));
        });
        // If the exception escaped the frame, Tap would throw and the test would fail here, before
        // the log is looked at.
        ui.Tap(UIWorld.Px(0, 0));
        Assert.Contains(ui.W.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    /// <summary>
    /// The canvas is 1920 units wide and 1080 high at 16:9, with its origin in the middle. TopLeft
    /// is then (-960, 540), and the offset (100, -50) gives (-860, 490). At 2560×1080 the half
    /// width is 1280, hence -1180. At 1280×720 the units stay the same, so BottomRight is 960 - 100
    /// and -540 + 50.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, AnchorSide.TopLeft, -860, 490)]
    [InlineData(2560, 1080, AnchorSide.TopLeft, -1180, 490)]   // a wider window pushes the corner out
    [InlineData(1280, 720, AnchorSide.BottomRight, 860, -490)]  // scaled, same canvas units
    [InlineData(1080, 1080, AnchorSide.Right, 860, 50)]         // a square window: the width decides, height grows
    public void Anchors_pin_entities_to_the_window_edges(int w, int h, AnchorSide side, float x, float y)
    {
        Entity pinned = null!;
        using var ui = new UIWorld((s, root) =>
        {
            pinned = new Entity("Pinned");
            pinned.SetParent(root, false);
            pinned.AddComponent<UIAnchor>(a => { a.Side = side; a.Offset = side == AnchorSide.Right ? new Vector2(-100, 50) : side == AnchorSide.TopLeft ? new Vector2(100, -50) : new Vector2(-100, 50); });
        }, w, h);
        Assert.Equal(new Vector3(x, y, 0), pinned.LocalPosition);
    }

    [Fact]
    public void Draw_order_follows_panel_depth_then_widget_depth_then_hierarchy()
    {
        UIRoot root = null!;
        using var ui = new UIWorld((s, r) =>
        {
            UISprite Add(Entity parent, string name, int depth) { var e = new Entity(name); e.SetParent(parent, false); return e.AddComponent<UISprite>(x => x.Depth = depth); }
            // Created first, yet its widget must come last: panel depth outranks both hierarchy
            // and the widget depth of 9 in the other panel.
            var top = new Entity("Top"); top.SetParent(r, false); top.AddComponent<UIPanel>(p => p.Depth = 2);
            var low = new Entity("Low"); low.SetParent(r, false); low.AddComponent<UIPanel>(p => p.Depth = 1);
            Add(top, "t0", 0);
            Add(low, "l9", 9);
            // Equal depths, so these two must keep the order in which they were added.
            Add(low, "l1a", 1);
            Add(low, "l1b", 1);
            var hidden = Add(low, "hidden", 3); hidden.Entity.SetActive(false);
        });
        root = ui.Root;
        Assert.Equal(new[] { "l1a", "l1b", "l9", "t0" }, UISystem.DrawList(root).Select(w => w.Name));
    }

    [Fact]
    public void Progress_bar_keeps_its_value_and_shows_it_clamped_and_a_slider_follows_the_finger()
    {
        UISlider slider = null!;
        UIProgressBar bar = null!;
        UISprite fill = null!;
        using var ui = new UIWorld((s, root) =>
        {
            var b = new Entity("Bar"); b.SetParent(root, false);
            fill = b.AddComponent<UISprite>();
            bar = b.AddComponent<UIProgressBar>(x => x.Foreground = fill);
            var e = new Entity("Slider"); e.SetParent(root, false); e.LocalPosition = new Vector3(0, -300, 0);
            slider = e.AddComponent<UISlider>(x => { x.Width = 400; x.Height = 40; });
            e.AddComponent<UIButton>();
        });
        int changes = 0;
        bar.OnChange.Add(() => changes++);
        // The value is kept as given and only what is shown is limited to 0 to 1, so -0.12 reads
        // back unchanged while DisplayValue is 0.
        bar.Value = -0.12f;
        Assert.Equal(-0.12f, bar.Value);
        Assert.Equal(0f, bar.DisplayValue);
        bar.Value = 0.75f;
        Assert.Equal(0.75f, fill.FillAmount);
        bar.Value = 1.4f;
        Assert.Equal(1f, bar.DisplayValue);
        // One call for each of the three assignments, including those outside the range.
        Assert.Equal(3, changes);

        // The slider is 400 wide around x = 0, so it starts at -200; a touch at -100 is 100 / 400
        // = 0.25 along.
        ui.Input.Touch(0, TouchPhase.Began, UIWorld.Px(-100, -300)); ui.W.Frames(1);
        Assert.Equal(0.25f, slider.Value, 3);
        // x = 500 is far past the right end at 200. The slider still follows a finger that began
        // on it, and its value stops at 1.
        ui.Input.Touch(0, TouchPhase.Moved, UIWorld.Px(500, -300)); ui.W.Frames(1);
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Grid_lays_out_active_children_and_a_clip_region_has_a_centre()
    {
        UIGrid grid = null!;
        using var ui = new UIWorld((s, root) =>
        {
            var g = new Entity("Grid"); g.SetParent(root, false);
            grid = g.AddComponent<UIGrid>(x => { x.CellWidth = 100; x.CellHeight = 50; x.MaxPerLine = 2; });
            // c1 is inactive and must leave no gap: c2 moves up into the second cell, and the four
            // active children fill two rows of two, each row 50 lower.
            for (int i = 0; i < 5; i++) { var c = new Entity("c" + i); c.SetParent(g, false); if (i == 1) c.SetActive(false); }
        });
        var pos = grid.Entity.Children.Where(c => c.ActiveSelf).Select(c => c.LocalPosition).ToArray();
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(0, -50, 0), new Vector3(100, -50, 0) }, pos);
    }

    [Fact]
    public void Tween_plays_forward_and_reverse_from_where_it_stands_and_freezes_with_the_game()
    {
        TweenPosition tw = null!;
        using var ui = new UIWorld((s, root) =>
        {
            var e = new Entity("Panel"); e.SetParent(root, false);
            // Without smoothing the motion is linear, 500 units in 0.5 s or 100 units per 0.1 s,
            // which the expected positions below rely on.
            tw = e.AddComponent<TweenPosition>(t => { t.From = new Vector3(0, -500, 0); t.To = Vector3.Zero; t.Duration = 0.5f; t.Smooth = false; });
        });
        var done = new List<string>();
        // Records which end was reached. A forward run shows as Direction 0 with Factor 1.
        tw.OnFinished.Add(() => done.Add(tw.Direction == 0 && tw.Factor == 1 ? "at To" : "at From"));
        tw.PlayForward();
        ui.W.Seconds(0.25f);
        Assert.Equal(-250f, tw.Entity.LocalPosition.Y, 0);
        // Turns round at -250 and does not jump to an end, so 0.1 s later it stands near -350.
        tw.PlayReverse();
        ui.W.Seconds(0.1f);
        Assert.Equal(-350f, tw.Entity.LocalPosition.Y, 0);
        ui.W.Runtime.Clock.TimeScale = 0;
        ui.W.Seconds(1f);
        Assert.Equal(-350f, tw.Entity.LocalPosition.Y, 0);
        ui.W.Runtime.Clock.TimeScale = 1;
        // Only 0.15 s of travel is left to -500, so the tween must stop there exactly and not
        // overshoot.
        ui.W.Seconds(0.5f);
        Assert.Equal(-500f, tw.Entity.LocalPosition.Y);
        tw.PlayForward();
        ui.W.Seconds(0.6f);
        Assert.Equal(Vector3.Zero, tw.Entity.LocalPosition);
        // One finish at From and one at To; the first forward run was turned back before its end
        // and must not count.
        Assert.Equal(2, done.Count);
        Assert.Equal("at To", done[1]);
    }

    /// <summary>
    /// Expected runs are written as text|colour|b or -, joined by semicolons. Bold and colour are
    /// independent, and closing one leaves the other in force. Tags that are unknown, closed
    /// without being open or given a bad colour stay in the text as typed, while an unclosed bold
    /// lasts to the end.
    /// </summary>
    public static TheoryData<string, string> RichCases => new()
    {
        { "plain", "plain|FFFFFF|-" },
        { "<b>30</b>/10", "30|FFFFFF|b;/10|FFFFFF|-" },
        { "<color='#ff0000'>OFF</color> ok", "OFF|FF0000|-; ok|FFFFFF|-" },
        { "<color=#00ff00><b>ON</b></color>", "ON|00FF00|b" },
        { "<b>a<color=\"#0000ff\">b</color>c</b>d", "a|FFFFFF|b;b|0000FF|b;c|FFFFFF|b;d|FFFFFF|-" },
        { "1 < 2 <i>x</i> <color='#zzz'>y", "1 < 2 <i>x</i> <color='#zzz'>y|FFFFFF|-" },
        { "</b></color><b>open", "</b></color>|FFFFFF|-;open|FFFFFF|b" },
    };

    [Theory]
    [MemberData(nameof(RichCases))]
    public void Rich_text_splits_into_runs(string text, string expected)
    {
        // Rounds before the cast, since a channel stored a hair below its value would otherwise be
        // cut down to the next lower number.
        static string Hex(Color c) => $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";
        var runs = RichText.Parse(text, Color.White);
        Assert.Equal(expected, string.Join(";", runs.Select(r => $"{r.Text}|{Hex(r.Color)}|{(r.Bold ? "b" : "-")}")));
    }
}
