/*
 * Builds small UI canvases and checks which problems the layout check reports for them. Button and
 * Label assemble the elements, and Check puts them under the root of a fresh UI world, steps one
 * frame and returns the problems as text. One test goes through a table of named fixtures, the
 * other proves that covered elements raise no report. Positions are centres in a window of 1920 x
 * 1080, so x runs from -960 to 960.
 */
using System.Numerics;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Platform.Tests.UI;

/// <summary>The layout check on small canvases, each with one fault of the kind it must find (and a clean one it must pass).</summary>
public class LayoutCheckTests
{
    private static Entity Button(Entity parent, string name, Vector2 at, Vector2 size, int depth = 10, string? caption = null)
    {
        var e = new Entity(name);
        e.SetParent(parent, false);
        e.LocalPosition = new Vector3(at, 0);
        e.AddComponent<UISprite>(s => { s.Width = size.X; s.Height = size.Y; s.Depth = depth; });
        e.Layer = Layers.UI;
        // The collider has the size of the sprite, so the area that takes clicks matches the face
        // that is drawn.
        e.AddComponent<BoxCollider>(b => { b.Size = new Vector3(size, 1); b.IsTrigger = true; });
        e.AddComponent<UIButton>(b => b.Size = size);
        // The caption gets the button's own width as its box and lies one depth above the face, so
        // it is not drawn under it.
        if (caption != null) Label(e, "Caption", Vector2.Zero, caption, 40, size.X, depth + 1);
        return e;
    }

    private static UILabel Label(Entity parent, string name, Vector2 at, string text, float size, float width, int depth = 20)
    {
        var e = new Entity(name);
        e.SetParent(parent, false);
        e.LocalPosition = new Vector3(at, 0);
        return e.AddComponent<UILabel>(l => { l.Text = text; l.FontSize = size; l.Width = width; l.Height = size * 1.3f; l.Depth = depth; });
    }

    private static List<string> Check(Action<Entity> build)
    {
        using var ui = new UIWorld((_, root) => build(root));
        ui.W.Frames(1);
        return LayoutCheck.Run(ui.W.Runtime, TextMeasure.Default, "fixture");
    }

    /// <summary>
    /// Pairs a fixture name with a fragment of the expected message, or null for no problem. Each
    /// name needs a case of the same spelling in the switch below, as an unmatched one builds
    /// nothing.
    /// </summary>
    public static TheoryData<string, string?> Faults() => new()
    {
        { "clean", null },
        { "off screen", "is not inside the window" },
        { "overlap", "overlap" },
        { "too wide", "its box" },
        { "caption off its face", "runs off" },
        { "taken by a shade", "reaches" },
        { "panel over button", "is drawn over button" },
        { "text under panel", "is drawn under" },
        { "texts overlap", "overlap" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_found_and_named_with_its_elements(string fixture, string? says)
    {
        var problems = Check(root =>
        {
            switch (fixture)
            {
                case "clean":
                    Button(root, "Ok", new Vector2(0, 0), new Vector2(300, 100), caption: "OK");
                    Button(root, "Back", new Vector2(0, -200), new Vector2(300, 100), caption: "BACK");
                    Label(root, "Title", new Vector2(0, 300), "A TITLE", 60, 800);
                    break;
                // The right edge lies at 940 + 100 = 1040, which is 80 beyond the window's edge at
                // 960.
                case "off screen": Button(root, "Far", new Vector2(940, 0), new Vector2(200, 100)); break;
                case "overlap":
                    Button(root, "A", new Vector2(0, 0), new Vector2(300, 100));
                    // A spans x -150 to 150 and y -50 to 50, B spans x -50 to 250 and y 0 to 100,
                    // so they share 200 x 50.
                    Button(root, "B", new Vector2(100, 50), new Vector2(300, 100));
                    break;
                case "too wide": Label(root, "Long", Vector2.Zero, "A TEXT FAR TOO LONG FOR ITS BOX", 40, 200); break;
                // Widening the caption's box to 2000 makes the text fit its box, which leaves the
                // 120 wide face as the thing it runs off.
                case "caption off its face": Button(root, "Small", Vector2.Zero, new Vector2(120, 80), caption: "SHOTGUN TURRET").GetComponentInChildren<UILabel>(true)!.Width = 2000; break;
                case "taken by a shade":
                    // An unseen touch area ranked over a button takes its clicks.
                    Button(root, "Fire", Vector2.Zero, new Vector2(200, 100));
                    var area = new Entity("Swipe");
                    area.SetParent(root, false);
                    area.Layer = Layers.UI;
                    area.AddComponent<UIPanel>(p => p.Depth = 1);
                    area.AddComponent<BoxCollider>(b => { b.Size = new Vector3(900, 900, 1); b.IsTrigger = true; });
                    break;
                case "panel over button":
                    Button(root, "Buy", new Vector2(0, 0), new Vector2(300, 100));
                    var card = new Entity("Card");
                    card.SetParent(root, false);
                    card.LocalPosition = new Vector3(150, 0, 0);
                    // The card spans x 0 to 300 and covers the right half of the button. It has no
                    // collider, so the fault lies in the drawing order, 30 over 10, and not in
                    // lost clicks.
                    card.AddComponent<UISprite>(s => { s.Width = 300; s.Height = 300; s.Depth = 30; });
                    break;
                case "text under panel":
                    Label(root, "Hint", Vector2.Zero, "A HINT", 40, 400, depth: 1);
                    var over = new Entity("Over");
                    over.SetParent(root, false);
                    over.AddComponent<UISprite>(s => { s.Width = 100; s.Height = 100; s.Depth = 30; });
                    break;
                case "texts overlap":
                    Label(root, "One", Vector2.Zero, "FIRST LINE", 40, 600);
                    Label(root, "Two", new Vector2(20, 10), "SECOND LINE", 40, 600);
                    break;
            }
        });
        if (says == null) { Assert.Empty(problems); return; }
        Assert.NotEmpty(problems);
        // One and the same problem must carry both the fragment and the prefix; further problems
        // beside it are accepted.
        Assert.Contains(problems, p => p.Contains(says) && p.StartsWith("fixture 1920x1080 @ 100 %:"));
    }

    [Fact]
    public void A_modal_card_hides_what_it_covers_and_an_opaque_shade_hides_everything_under_it()
    {
        var problems = Check(root =>
        {
            Button(root, "Under", new Vector2(0, 0), new Vector2(300, 100));
            Button(root, "AlsoUnder", new Vector2(100, 20), new Vector2(300, 100));   // overlapping, but hidden
            var shade = new Entity("Shade");
            shade.SetParent(root, false);
            // An alpha of 0.96 already counts as opaque here. At depth 50 the shade lies over both
            // buttons at 10, whose overlap of 200 x 80 then goes unreported, and under the one at
            // 60.
            shade.AddComponent<UISprite>(s => { s.Width = 6000; s.Height = 6000; s.Depth = 50; s.Color = new Color(0, 0, 0, 0.96f); });
            Button(root, "OnTop", new Vector2(0, -300), new Vector2(300, 100), depth: 60, caption: "CLOSE");
        });
        Assert.Empty(problems);
    }
}
