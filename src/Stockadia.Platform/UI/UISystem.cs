using System.Numerics;
using System.Reflection;
using Stockadia.Platform.Input;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;

namespace Stockadia.Platform.UI;

/// <summary>What a UI hit test found: the entity, its rectangle and how far along the UI ray it lies.</summary>
public readonly record struct UIHit(Entity Entity, UIRect Rect, float Distance, long Order)
{
    /// <summary>The canvas it lies on, in drawing order (a later canvas is drawn, and hit, on top).</summary>
    public int Canvas { get; init; }

    public string Tag => Entity.Tag;
}

/// <summary>
/// The overlay's input and layout: pins anchored entities to the window, hit-tests the canvas
/// (topmost first) and turns touches into clicks. A click is a touch that goes down and comes up on the
/// same clickable without travelling further than <see cref="ClickSlop"/> pixels.
///
/// Touch areas are box colliders under a <see cref="UIRoot"/>. The UI does its own hit test of these
/// boxes as rectangles on the canvas (the canvas lies far from the game's physics world, so the UI never
/// needs the collision world); <see cref="TouchIn"/> gives the answer a ray from the UI camera along its
/// view axis would give: the nearest box under the point, ties going to the one drawn on top.
/// </summary>
public sealed class UISystem
{
    private readonly Runtime _rt;
    private readonly Dictionary<int, Press> _presses = new();
    [KeepOnReset] private static readonly Dictionary<Type, MethodInfo?> ClickMethods = new();

    private sealed class Press
    {
        public Entity? Target;
        public Vector2 Start;
        public float Travel;
        public UISlider? Slider;
    }

    internal UISystem(Runtime rt) => _rt = rt;

    public const float MinUserScale = 0.75f, MaxUserScale = 2f;
    private float _userScale = 1f;

    /// <summary>The player's UI scale, 0.75 to 2 (values outside are clamped, anything not a number is 1).</summary>
    public float UserScale
    {
        get => _userScale;
        set => _userScale = float.IsFinite(value) ? Math.Clamp(value, MinUserScale, MaxUserScale) : 1f;
    }

    /// <summary>
    /// The smallest canvas (in reference units) the overlays are laid out for; a larger UI scale would
    /// push anchored read-outs into one another, so the scale applied stops where this still fits.
    /// </summary>
    public static readonly Vector2 MinVisibleCanvas = new(1500, 860);

    /// <summary>The part of <see cref="UserScale"/> that applies to a canvas that shows this many reference units at scale 1.</summary>
    public float AppliedScale(Vector2 visibleAtOne) => AppliedScale(visibleAtOne, MinVisibleCanvas);

    /// <summary>The same for a canvas laid out for at least <paramref name="minVisible"/> reference units.</summary>
    public float AppliedScale(Vector2 visibleAtOne, Vector2 minVisible)
    {
        if (_userScale <= 1f) return _userScale;
        float fits = Math.Min(visibleAtOne.X / minVisible.X, visibleAtOne.Y / minVisible.Y);
        return Math.Min(_userScale, Math.Max(1f, fits));
    }

    /// <summary>The scale applied on this screen (for the settings screen to say when it is less than asked).</summary>
    public float AppliedScaleOn(Vector2 screen, float referenceWidth = 1920f, float referenceHeight = 1080f) =>
        AppliedScaleOn(screen, MinVisibleCanvas, referenceWidth, referenceHeight);

    /// <summary>The same for a canvas laid out for at least <paramref name="minVisible"/> reference units.</summary>
    public float AppliedScaleOn(Vector2 screen, Vector2 minVisible, float referenceWidth = 1920f, float referenceHeight = 1080f)
    {
        float fit = Math.Max(1e-4f, Math.Min(screen.X / referenceWidth, screen.Y / referenceHeight));
        return AppliedScale(screen / fit, minVisible);
    }

    /// <summary>Pixels a finger may travel and still click.</summary>
    public float ClickSlop { get; set; } = 12f;

    /// <summary>Every click delivered, newest last (kept short; for diagnostics and tests).</summary>
    public List<string> ClickLog { get; } = new();

    private Vector2 Screen => new(Math.Max(1, _rt.Input.ScreenWidth), Math.Max(1, _rt.Input.ScreenHeight));

    private readonly List<UIRoot> _roots = new();

    internal void AddRoot(UIRoot r) { if (!_roots.Contains(r)) _roots.Add(r); }
    internal void RemoveRoot(UIRoot r) => _roots.Remove(r);

    /// <summary>The enabled canvases of the running scenes (active and kept), in the order they were enabled.</summary>
    public List<UIRoot> Roots() => Roots(new List<UIRoot>(_roots.Count));

    /// <summary>The same canvases, written into a list the caller keeps (per-frame callers allocate nothing).</summary>
    public List<UIRoot> Roots(List<UIRoot> into)
    {
        into.Clear();
        foreach (var r in _roots)
            if (r.IsAlive && r.Entity.ActiveInHierarchy && (r.Entity.Scene == _rt.Scenes.Active || r.Entity.Scene == _rt.Scenes.Kept)) into.Add(r);
        // A canvas inside another is drawn over it, whichever was enabled first.
        for (int i = 0; i < into.Count; i++)
            for (int j = into.Count - 1; j > i; j--)
                if (IsInside(into[i].Entity, into[j].Entity))
                {
                    var inner = into[i];
                    into.RemoveAt(i);
                    into.Insert(j, inner);
                    i--;
                    break;
                }
        return into;
    }

    private static bool IsInside(Entity e, Entity outer)
    {
        for (var x = e.Parent; x != null; x = x.Parent) if (x == outer) return true;
        return false;
    }

    /// <summary>The widgets of a canvas in drawing order (panel depth, then widget depth, then hierarchy order).</summary>
    public static List<UIWidget> DrawList(UIRoot root) => DrawList(root, new List<UIWidget>());

    [ThreadStatic] private static List<(long key, int idx, UIWidget w)>? _drawItems;

    /// <summary>The same drawing order, written into a list the caller keeps (the window draws every frame).</summary>
    public static List<UIWidget> DrawList(UIRoot root, List<UIWidget> into)
    {
        var items = _drawItems ??= new List<(long key, int idx, UIWidget w)>();
        items.Clear();
        into.Clear();
        int idx = 0;
        Walk(root.Entity, 0, ref idx, items);
        items.Sort(static (a, b) => a.key != b.key ? a.key.CompareTo(b.key) : a.idx.CompareTo(b.idx));
        foreach (var i in items) into.Add(i.w);
        items.Clear();
        return into;
    }

    private static void Walk(Entity e, int panelDepth, ref int idx, List<(long, int, UIWidget)> items)
    {
        if (!e.ActiveSelf) return;
        if (e.GetComponent<UIPanel>() is { Enabled: true } p) panelDepth = p.Depth;
        foreach (var c in e.Components)
            if (c is UIWidget w && w.Enabled) items.Add((SortKey(panelDepth, w.Depth), idx++, w));
        foreach (var ch in e.Children)
            if (!IsCanvas(ch)) Walk(ch, panelDepth, ref idx, items);
    }

    /// <summary>
    /// A canvas inside a canvas (a full-screen card that must fit whole at any UI scale) is drawn and
    /// hit-tested as a canvas of its own, on top of the one it sits in, never as part of it.
    /// </summary>
    internal static bool IsCanvas(Entity e) => e.GetComponent<UIRoot>() is { Enabled: true };

    private static long SortKey(int panelDepth, int depth) => ((long)panelDepth << 32) + depth;

    /// <summary>
    /// Every hit-testable entity under a screen point, topmost first: box colliders (touch areas) and
    /// buttons, on layers a default ray cast sees, inside their clip region.
    /// </summary>
    public List<UIHit> HitAll(Vector2 screen, int layerMask = Layers.DefaultRaycastLayers) =>
        HitAll(screen, new List<UIHit>(), layerMask);

    private readonly List<UIHit> _hitScratch = new();
    private readonly List<UIRoot> _hitRoots = new(), _anchorRoots = new();
    private readonly List<UIAnchor> _anchors = new();

    private List<UIHit> HitAll(Vector2 screen, List<UIHit> hits, int layerMask = Layers.DefaultRaycastLayers)
    {
        hits.Clear();
        var sz = Screen;
        int canvas = 0;
        foreach (var root in Roots(_hitRoots))
        {
            var local = root.ScreenToLocal(screen, sz);
            long order = 0;
            int first = hits.Count;
            CollectHits(root, root.Entity, 0, local, layerMask, ref order, hits);
            for (int i = first; i < hits.Count; i++) hits[i] = hits[i] with { Canvas = canvas };
            canvas++;
        }
        // Topmost first, as drawn: a later canvas over an earlier one, then panel and widget depth, then
        // later in the hierarchy.
        hits.Sort(static (a, b) => a.Canvas != b.Canvas ? b.Canvas.CompareTo(a.Canvas) : b.Order.CompareTo(a.Order));
        return hits;
    }

    private void CollectHits(UIRoot root, Entity e, int panelDepth, Vector2 local, int mask, ref long order, List<UIHit> hits)
    {
        if (!e.ActiveSelf) return;
        if (e.GetComponent<UIPanel>() is { Enabled: true } p) panelDepth = p.Depth;
        order++;
        if (((1 << (e.Layer & 31)) & mask) != 0 && AreaOf(root, e) is { } rect && rect.Contains(local)
            && (UIPanel.ClipOf(e) is not { } clip || clip.Contains(local)))
        {
            int depth = 0;
            bool face = false;
            foreach (var c in e.Components) if (c is UIWidget w && w.Enabled) { depth = Math.Max(depth, w.Depth); face = true; }
            // A clickable with no face of its own (a switch showing one of two pills) is seen, and so
            // ranks, at the depth of what is drawn of it.
            if (!face) depth = SubtreeDepth(e);
            long key = (SortKey(panelDepth, depth) << 20) + order;
            var camZ = _rt.Cameras.UI?.Entity.Position.Z ?? root.Entity.Position.Z;
            hits.Add(new UIHit(e, rect, Math.Max(0, e.Position.Z - camZ), key));
        }
        foreach (var ch in e.Children)
            if (!IsCanvas(ch)) CollectHits(root, ch, panelDepth, local, mask, ref order, hits);
    }

    private static int SubtreeDepth(Entity e)
    {
        int depth = 0;
        foreach (var ch in e.Children)
        {
            if (!ch.ActiveSelf || IsCanvas(ch)) continue;
            foreach (var c in ch.Components) if (c is UIWidget w && w.Enabled) depth = Math.Max(depth, w.Depth);
            depth = Math.Max(depth, SubtreeDepth(ch));
        }
        return depth;
    }

    /// <summary>
    /// Where a player would press an entity: the screen point (origin bottom-left) at the centre of its
    /// hit area, or null when it has none or is not on a running canvas. Tests that click go through the
    /// hit test there, as a finger does.
    /// </summary>
    public Vector2? ScreenPointOf(Entity e)
    {
        var root = e.GetComponentInParent<UIRoot>();
        if (root == null || AreaOf(root, e) is not { } area) return null;
        return root.LocalToScreen(area.Center, Screen);
    }

    internal static UIRect? AreaOf(UIRoot root, Entity e)
    {
        if (e.GetComponent<BoxCollider>() is { Enabled: true } box)
        {
            var s = e.LossyScale;
            var c = root.ToLocal(e.TransformPoint(box.Center));
            return UIRect.FromCenter(c, new Vector2(box.Size.X * s.X, box.Size.Y * s.Y));
        }
        if (e.GetComponent<UIButton>() is not { Enabled: true } b) return null;
        foreach (var comp in e.Components) if (comp is UIWidget w && w.Enabled) return w.LocalRect;
        var sc = e.LossyScale;
        return UIRect.FromCenter(root.ToLocal(e.Position), new Vector2(b.Size.X * sc.X, b.Size.Y * sc.Y));
    }

    /// <summary>The topmost hit-testable entity under a screen point, or null.</summary>
    public UIHit? HitTest(Vector2 screen)
    {
        var all = HitAll(screen, _hitScratch);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>
    /// The UI ray test the touch controls use: the first touch area the ray from the UI camera through the
    /// touch meets (at most <paramref name="maxDistance"/> along the view axis) carries the tag.
    /// </summary>
    public bool TouchIn(Touch touch, string tag, float maxDistance = 100f)
    {
        var hits = HitAll(touch.Position, _hitScratch);
        UIHit? best = null;
        foreach (var h in hits)
        {
            if (h.Distance > maxDistance) continue;
            if (best == null || h.Distance < best.Value.Distance) best = h;
        }
        return best is { } b && b.Entity.Tag == tag;
    }

    /// <summary>Clicks an entity as a tap would: button callbacks in order, then OnClick() of its components.</summary>
    public void Click(Entity target)
    {
        if (ClickLog.Count > 64) ClickLog.RemoveAt(0);
        ClickLog.Add(target.Name);
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsAlive || !c.Enabled) continue;
            try
            {
                if (c is UIButton b)
                {
                    if (!b.IsEnabled) return;
                    foreach (var a in b.OnClick.ToArray()) a();
                    continue;
                }
                ClickMethodOf(c.GetType())?.Invoke(c, null);
            }
            catch (TargetInvocationException ex) { _rt.Log.Exception(ex.InnerException ?? ex, $"{c.GetType().Name}.OnClick"); }
            catch (Exception ex) { _rt.Log.Exception(ex, $"{c.GetType().Name}.OnClick"); }
        }
    }

    private static MethodInfo? ClickMethodOf(Type t)
    {
        lock (ClickMethods)
        {
            if (!ClickMethods.TryGetValue(t, out var m))
                ClickMethods[t] = m = t.GetMethod("OnClick", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            return m;
        }
    }

    /// <summary>Runs at the start of each frame, after the input snapshot.</summary>
    internal void BeginFrame()
    {
        var sz = Screen;
        foreach (var root in Roots(_anchorRoots))
        {
            root.Entity.GetComponentsInChildren(_anchors);
            foreach (var a in _anchors)
                if (a.Enabled && a.Entity.GetComponentInParent<UIRoot>() == root) a.Apply(root, sz);
        }
        _anchors.Clear();

        foreach (var t in _rt.Input.Touches)
        {
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    {
                        var hit = HitTest(t.Position);
                        var press = new Press { Target = hit?.Entity, Start = t.Position };
                        press.Slider = hit?.Entity.GetComponent<UISlider>();
                        _presses[t.FingerId] = press;
                        if (press.Target?.GetComponent<UIButton>() is { } b) b.IsPressed = true;
                        DragSlider(press, t.Position);
                        break;
                    }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (_presses.TryGetValue(t.FingerId, out var p))
                    {
                        p.Travel = Math.Max(p.Travel, Vector2.Distance(p.Start, t.Position));
                        DragSlider(p, t.Position);
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (_presses.Remove(t.FingerId, out var q))
                    {
                        if (q.Target?.GetComponent<UIButton>() is { } b) b.IsPressed = false;
                        q.Travel = Math.Max(q.Travel, Vector2.Distance(q.Start, t.Position));
                        if (t.Phase == TouchPhase.Ended && q.Target != null && q.Target.IsAlive && q.Slider == null
                            && q.Travel <= ClickSlop && HitTest(t.Position)?.Entity == q.Target)
                            Click(q.Target);
                    }
                    break;
            }
        }
    }

    private void DragSlider(Press p, Vector2 screen)
    {
        if (p.Slider is not { } s || !s.IsAlive || s.Root is not { } root) return;
        s.DragTo(root.ScreenToLocal(screen, Screen));
    }
}
