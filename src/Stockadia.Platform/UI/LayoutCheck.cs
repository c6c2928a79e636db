using System.Numerics;
using Stockadia.Platform.Physics;

namespace Stockadia.Platform.UI;

/// <summary>
/// Checks what the window would show of every canvas now running, as the renderer lays it out for the
/// current window size and UI scale, walking every element there is:
/// <list type="bullet">
/// <item>every visible button and every visible text lies inside the window;</item>
/// <item>every visible button is what a click at its centre reaches, and no other button overlaps it;</item>
/// <item>nothing that is not part of a button is drawn over it;</item>
/// <item>every text fits its own box and the panel or button face it sits on, by the font's metrics,
/// and no two texts overlap.</item>
/// </list>
/// A modal is a widget over the whole window that takes the clicks under it or all but hides it: what is
/// drawn below the topmost modal is left out.
/// </summary>
public static class LayoutCheck
{
    /// <summary>Pixels of slack (rounding of whole-pixel text placement).</summary>
    private const float Slack = 1.5f;

    private sealed class Item
    {
        public required UIWidget Widget;
        public required UIRoot Root;
        public required int Index;
        public required UIRect Rect;      // screen pixels, Y up; for texts the ink, otherwise the widget's box
        public UIRect Box;                // for texts: the label's own box
        public float Scale;
        public bool Clipped;
    }

    private sealed class Control
    {
        public required Entity Entity;
        public required UIRect Rect;
        public required int Index;        // the draw index of its face
    }

    /// <summary>Every problem on the screen now, one line each, headed by <paramref name="where"/>.</summary>
    public static List<string> Run(Runtime rt, TextMeasure measure, string where)
    {
        var problems = new List<string>();
        var screen = new Vector2(Math.Max(1, rt.Input.ScreenWidth), Math.Max(1, rt.Input.ScreenHeight));
        var window = new UIRect(0, 0, screen.X, screen.Y);
        void Report(string what) => problems.Add($"{where} {(int)screen.X}x{(int)screen.Y} @ {NumberFormat.Custom(rt.UI.UserScale * 100f, "0")} %: {what}");

        // What is drawn, in drawing order over all canvases.
        var items = new List<Item>();
        var drawIndex = new Dictionary<UIWidget, int>(ReferenceEqualityComparer.Instance);
        int modal = -1, next = 0;
        foreach (var root in rt.UI.Roots())
        {
            float scale = root.ScaleFor(screen);
            foreach (var w in UISystem.DrawList(root))
            {
                if (!w.IsVisible) continue;
                int index = next++;
                drawIndex[w] = index;
                if (w.FinalColor.A < 0.02f) continue;
                var box = ToScreen(root, w.LocalRect, screen);
                var clip = w.ClipRect is { } c ? ToScreen(root, c, screen) : (UIRect?)null;
                var item = new Item { Widget = w, Root = root, Index = index, Rect = box, Box = box, Scale = scale, Clipped = clip != null };
                if (w is UILabel label)
                {
                    if (string.IsNullOrWhiteSpace(label.Text)) continue;
                    item.Rect = Ink(label, box, scale, measure);
                }
                if (clip is { } cr)
                {
                    item.Rect = item.Rect.Intersect(cr);
                    if (item.Rect.Width < 1 || item.Rect.Height < 1) continue;
                }
                // A full-window widget that takes the clicks, or that all but hides what is under it.
                if (w is not UILabel && Covers(box, window) && (Blocks(w.Entity) || w.FinalColor.A >= 0.9f)) modal = index;
                items.Add(item);
            }
        }

        var live = items.Where(i => i.Index > modal).ToList();

        // The buttons above the topmost modal.
        var controls = new List<Control>();
        foreach (var root in rt.UI.Roots())
            foreach (var b in root.Entity.GetComponentsInChildren<UIButton>())
            {
                if (!b.Enabled || !b.Entity.ActiveInHierarchy || b.Entity.GetComponentInParent<UIRoot>() != root
                    || UISystem.AreaOf(root, b.Entity) is not { } area) continue;
                var rect = ToScreen(root, area, screen);
                if (UIPanel.ClipOf(b.Entity) is { } clip) rect = rect.Intersect(ToScreen(root, clip, screen));
                if (rect.Width < 1 || rect.Height < 1) continue;
                int face = FaceIndex(b.Entity, drawIndex);
                if (face < 0 || Covers(rect, window)) continue;   // nothing of it drawn, or a modal itself
                if (face < modal) continue;
                controls.Add(new Control { Entity = b.Entity, Rect = rect, Index = face });
            }

        // Cards marked modal hide what they cover.
        var cards = new List<(Entity Entity, UIRect Rect, int Index)>();
        foreach (var root in rt.UI.Roots())
            foreach (var m in root.Entity.GetComponentsInChildren<UIModal>())
                if (m.Enabled && m.Entity.ActiveInHierarchy && m.Entity.GetComponentInParent<UIRoot>() == root
                    && m.Entity.GetComponents<UIWidget>().FirstOrDefault(w => w.IsVisible) is { } face && drawIndex.TryGetValue(face, out var at))
                    cards.Add((m.Entity, ToScreen(root, face.LocalRect, screen), at));
        bool UnderCard(UIRect r, int index, Entity e) =>
            cards.Any(c => c.Index > index && !IsUnder(e, c.Entity) && Area(c.Rect.Intersect(r)) > 1f);
        controls.RemoveAll(c => UnderCard(c.Rect, c.Index, c.Entity) || cards.Any(k => k.Entity == c.Entity));
        live.RemoveAll(i => UnderCard(i.Rect, i.Index, i.Widget.Entity));

        foreach (var c in controls.ToArray())
        {
            if (!Inside(c.Rect, window)) Report($"button {Name(c.Entity)} {Show(c.Rect)} is not inside the window");
            var centre = c.Rect.Center;
            if (!window.Contains(centre) || rt.UI.HitTest(centre) is not { } hit || hit.Entity == c.Entity) continue;
            // A card drawn over the button that takes its clicks hides it on purpose; anything else
            // taking the click of a button that shows is a fault.
            // Another button taking it is an overlap, reported below.
            if (hit.Entity.GetComponent<UIButton>() is { Enabled: true }) continue;
            if (FaceIndex(hit.Entity, drawIndex) > c.Index) controls.Remove(c);
            else Report($"a click on button {Name(c.Entity)} at its centre reaches {Name(hit.Entity)}");
        }
        bool Blocked(Item w) => rt.UI.HitTest(w.Rect.Center) is { } h && FaceIndex(h.Entity, drawIndex) > w.Index;
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var a = controls[i]; var b = controls[j];
                if (Related(a.Entity, b.Entity)) continue;
                if (Area(a.Rect.Intersect(b.Rect)) > 1f) Report($"buttons {Name(a.Entity)} {Show(a.Rect)} and {Name(b.Entity)} {Show(b.Rect)} overlap");
            }
        foreach (var c in controls)
            foreach (var w in live)
            {
                if (w.Index <= c.Index || IsUnder(w.Widget.Entity, c.Entity) || IsUnder(c.Entity, w.Widget.Entity)) continue;
                var over = w.Rect.Intersect(c.Rect);
                if (Area(over) <= 4f || Inside(w.Rect, c.Rect)) continue;
                if (controls.Any(o => o != c && IsUnder(w.Widget.Entity, o.Entity))) continue;   // the other button's overlap is reported
                Report($"{Describe(w)} {Show(w.Rect)} is drawn over button {Name(c.Entity)} {Show(c.Rect)}");
            }

        // Texts.
        var texts = live.Where(i => i.Widget is UILabel && !Blocked(i)).ToList();
        foreach (var t in texts)
        {
            var label = (UILabel)t.Widget;
            if (!Inside(t.Rect, window)) Report($"{Describe(t)} {Show(t.Rect)} is not inside the window");
            if (t.Clipped) continue;
            // A label left at the default box has no box of its own: it must fit the face it sits on.
            bool ownBox = label.Width != 100f || label.Height != 100f;
            if (ownBox && (t.Rect.Width > t.Box.Width + Slack || t.Rect.Height > t.Box.Height + Slack))
                Report($"{Describe(t)} is {NumberFormat.Custom(t.Rect.Width, "0")}x{NumberFormat.Custom(t.Rect.Height, "0")} px, its box {NumberFormat.Custom(t.Box.Width, "0")}x{NumberFormat.Custom(t.Box.Height, "0")}");
            if (Backing(label, t, items) is { } face && !Inside(t.Rect, face.Rect))
                Report($"{Describe(t)} {Show(t.Rect)} runs off {Name(face.Widget.Entity)} {Show(face.Rect)}");
        }
        // A text under a panel drawn after it is hidden; a text over a panel it does not belong to must
        // lie wholly inside it (a caption set on a face) or wholly outside it.
        var panels = live.Where(i => i.Widget is UISprite { FillAmount: > 0 } && i.Widget.FinalColor.A >= 0.3f && !Covers(i.Rect, window)).ToList();
        foreach (var t in texts)
            foreach (var p in panels)
            {
                if (IsUnder(t.Widget.Entity, p.Widget.Entity)) continue;
                // The parts of one button (a cooldown veil over its captions) are its own business.
                if (ControlOf(t.Widget.Entity) is { } tc && tc == ControlOf(p.Widget.Entity)) continue;
                var over = t.Rect.Intersect(p.Rect);
                if (Area(over) <= 4f) continue;
                if (p.Index > t.Index && !IsUnder(p.Widget.Entity, t.Widget.Entity))
                    Report($"{Describe(t)} {Show(t.Rect)} is drawn under {Describe(p)} {Show(p.Rect)}");
                else if (p.Index < t.Index && !Inside(t.Rect, p.Rect))
                    Report($"{Describe(t)} {Show(t.Rect)} runs over the edge of {Describe(p)} {Show(p.Rect)}");
            }
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
            {
                var a = texts[i]; var b = texts[j];
                if (a.Widget.Entity == b.Widget.Entity) continue;
                if (Area(a.Rect.Intersect(b.Rect)) > 2f) Report($"{Describe(a)} {Show(a.Rect)} and {Describe(b)} {Show(b.Rect)} overlap");
            }
        return problems;
    }

    /// <summary>Where a label's glyphs fall on the screen: its widest line, its lines, placed as the renderer places them.</summary>
    public static UIRect Ink(UILabel label, UIRect box, float scale, TextMeasure measure)
    {
        float size = label.PixelSize(scale);
        var (width, lines) = measure.Measure(label.Text, size, label.Bold);
        // From the top of the first line's capitals to the bottom of the last line's descenders.
        float height = size * (TextMeasure.LineHeight * (lines - 1) + 1f);
        float x = label.Alignment switch
        {
            TextAlignment.Left => box.X,
            TextAlignment.Right => box.XMax - width,
            _ => box.Center.X - width / 2,
        };
        float pitch = size * TextMeasure.LineHeight;
        float top = box.Center.Y + lines * pitch / 2;
        return new UIRect(x, top - height, width, height);
    }

    /// <summary>The face a text sits on: the nearest sprite of its own entity or of an enclosing one, drawn before it.</summary>
    private static Item? Backing(UILabel label, Item text, List<Item> items)
    {
        for (var e = label.Entity; e != null; e = e.Parent)
            foreach (var comp in e.Components)
                if (comp is UISprite s && s.SpriteName == null)
                {
                    var item = items.FirstOrDefault(i => i.Widget == s);
                    if (item != null && item.Index < text.Index) return item;
                }
        return null;
    }

    private static bool Blocks(Entity e) =>
        e.GetComponent<UIButton>() is { Enabled: true }
        || (e.GetComponent<BoxCollider>() is { Enabled: true } && ((1 << (e.Layer & 31)) & Layers.DefaultRaycastLayers) != 0);

    private static int FaceIndex(Entity e, Dictionary<UIWidget, int> drawIndex)
    {
        int own = -1;
        foreach (var c in e.Components) if (c is UIWidget w && drawIndex.TryGetValue(w, out var i)) own = own < 0 ? i : Math.Min(own, i);
        if (own >= 0) return own;
        int sub = -1;
        foreach (var d in e.SelfAndDescendants())
            foreach (var c in d.Components)
                if (c is UIWidget w && drawIndex.TryGetValue(w, out var i)) sub = sub < 0 ? i : Math.Min(sub, i);
        return sub;
    }

    private static Entity? ControlOf(Entity e)
    {
        for (var x = e; x != null; x = x.Parent) if (x.GetComponent<UIButton>() is { Enabled: true }) return x;
        return null;
    }

    private static bool IsUnder(Entity e, Entity ancestor)
    {
        for (var x = e; x != null; x = x.Parent) if (x == ancestor) return true;
        return false;
    }

    private static bool Related(Entity a, Entity b) => IsUnder(a, b) || IsUnder(b, a);

    private static bool Covers(UIRect r, UIRect window) =>
        r.X <= window.X + 1 && r.Y <= window.Y + 1 && r.XMax >= window.XMax - 1 && r.YMax >= window.YMax - 1;

    private static bool Inside(UIRect r, UIRect outer) =>
        r.X >= outer.X - Slack && r.Y >= outer.Y - Slack && r.XMax <= outer.XMax + Slack && r.YMax <= outer.YMax + Slack;

    private static float Area(UIRect r) => r.Width * r.Height;

    private static UIRect ToScreen(UIRoot root, UIRect r, Vector2 screen)
    {
        var min = root.LocalToScreen(new Vector2(r.X, r.Y), screen);
        var max = root.LocalToScreen(new Vector2(r.XMax, r.YMax), screen);
        return new UIRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static string Name(Entity e)
    {
        var parts = new List<string>();
        for (var x = e; x != null && parts.Count < 3; x = x.Parent) parts.Insert(0, x.Name);
        return string.Join("/", parts);
    }

    private static string Describe(Item i) =>
        i.Widget is UILabel l ? $"text \"{Short(l.Text)}\" ({Name(l.Entity)})" : $"{i.Widget.GetType().Name} {Name(i.Widget.Entity)}";

    private static string Short(string s)
    {
        s = s.Replace('\n', ' ');
        return s.Length > 40 ? s[..40] + "…" : s;
    }

    private static string Show(UIRect r) =>
        $"[{NumberFormat.Custom(r.X, "0")},{NumberFormat.Custom(r.Y, "0")} {NumberFormat.Custom(r.Width, "0")}x{NumberFormat.Custom(r.Height, "0")}]";
}
