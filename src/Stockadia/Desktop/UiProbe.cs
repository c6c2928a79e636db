using System.Buffers;
using System.Numerics;
using System.Text.Json;
using Stockadia.Platform;
using Stockadia.Platform.Physics;
using Stockadia.Platform.UI;

namespace Stockadia.Desktop;

/// <summary>
/// For the window tests only: with <c>STOCKADIA_UI_PROBE=FILE</c> in the environment the window writes,
/// a few times a second and whenever it changed, what is on the screen's overlays to FILE as JSON: the
/// scene, the game's clock, where the window saw the pointer, every button that can be pressed (its
/// entity name, its text, its rectangle in window pixels from the top-left, and whether a click at its
/// centre reaches it), every visible text, and each of those texts with its label's path, and the frame.
/// A test then waits for what it needs and clicks an element by name instead of sleeping and guessing
/// pixels.
/// </summary>
internal sealed class UiProbe
{
    public const string Variable = "STOCKADIA_UI_PROBE";
    private const double Interval = 0.1;

    private readonly string _path;
    private readonly ArrayBufferWriter<byte> _buffer = new();
    private byte[] _last = Array.Empty<byte>();
    private double _lastAt = double.NegativeInfinity;
    private readonly List<UIRoot> _roots = new();
    private readonly List<UIWidget> _widgets = new();

    private UiProbe(string path) => _path = path;

    /// <summary>The probe the environment asks for, or null (every normal run).</summary>
    public static UiProbe? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path ? new UiProbe(Path.GetFullPath(path)) : null;

    /// <param name="pointer">The pointer as the frame read it, in window pixels from the top-left.</param>
    public void AfterFrame(Runtime rt, double now, int screenWidth, int screenHeight, Vector2 pointer)
    {
        if (now - _lastAt < Interval) return;
        _lastAt = now;
        _buffer.ResetWrittenCount();
        var screen = new Vector2(screenWidth, screenHeight);
        using (var w = new Utf8JsonWriter(_buffer))
        {
            w.WriteStartObject();
            w.WriteString("scene", rt.Scenes.ActiveName);
            w.WriteNumber("width", screenWidth);
            w.WriteNumber("height", screenHeight);
            w.WriteNumber("time", Math.Round(rt.Clock.Time, 2));
            w.WriteStartArray("pointer");
            w.WriteNumberValue(MathF.Round(pointer.X));
            w.WriteNumberValue(MathF.Round(pointer.Y));
            w.WriteEndArray();
            w.WriteStartArray("buttons");
            foreach (var root in rt.UI.Roots(_roots))
                WriteButtons(rt, w, root, root.Entity, screen);
            w.WriteEndArray();
            w.WriteStartArray("texts");
            foreach (var root in _roots)
                foreach (var widget in UISystem.DrawList(root, _widgets))
                    if (widget is UILabel { IsVisible: true } label && label.Text.Length > 0) w.WriteStringValue(label.Text);
            w.WriteEndArray();
            // The same texts by where they stand ("Magazine/BulletLB"), for a read-out a test watches.
            w.WriteStartArray("labels");
            foreach (var root in _roots)
                foreach (var widget in UISystem.DrawList(root, _widgets))
                    if (widget is UILabel { IsVisible: true } label && label.Text.Length > 0)
                    {
                        w.WriteStartObject();
                        w.WriteString("path", PathOf(label.Entity));
                        w.WriteString("text", label.Text);
                        w.WriteEndObject();
                    }
            w.WriteEndArray();
            w.WriteNumber("frame", rt.Clock.FrameCount);
            w.WriteEndObject();
        }
        // The frame number always moves; compare what comes before it.
        var bytes = _buffer.WrittenSpan.ToArray();
        int cut = Array.LastIndexOf(bytes, (byte)',');
        if (cut > 0 && _last.Length > cut && bytes.AsSpan(0, cut).SequenceEqual(_last.AsSpan(0, Math.Min(cut, _last.Length)))) return;
        _last = bytes;
        try
        {
            string tmp = _path + ".part";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, _path, overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void WriteButtons(Runtime rt, Utf8JsonWriter w, UIRoot root, Entity e, Vector2 screen)
    {
        if (!e.ActiveSelf) return;
        if (e.GetComponent<UIButton>() is { Enabled: true, IsEnabled: true } button)
        {
            var local = LocalRect(root, e, button);
            var lo = root.LocalToScreen(new Vector2(local.X, local.Y), screen);
            var hi = root.LocalToScreen(new Vector2(local.XMax, local.YMax), screen);
            // Window pixels from the top-left corner, as a pointer sees them.
            float x = lo.X, y = screen.Y - hi.Y, width = hi.X - lo.X, height = hi.Y - lo.Y;
            var centre = new Vector2(x + width / 2f, hi.Y - height / 2f);
            bool reaches = rt.UI.HitTest(centre) is { } hit && Within(hit.Entity, e);
            w.WriteStartObject();
            w.WriteString("name", e.Name);
            w.WriteString("text", TextOf(e));
            w.WriteString("path", PathOf(e));
            w.WriteString("context", e.Parent is { } parent ? ContextOf(parent, e) : "");
            w.WriteNumber("x", MathF.Round(x));
            w.WriteNumber("y", MathF.Round(y));
            w.WriteNumber("w", MathF.Round(width));
            w.WriteNumber("h", MathF.Round(height));
            w.WriteBoolean("reachable", reaches);
            w.WriteEndObject();
        }
        foreach (var child in e.Children) WriteButtons(rt, w, root, child, screen);
    }

    private static bool Within(Entity? e, Entity ancestor)
    {
        for (; e != null; e = e.Parent) if (e == ancestor) return true;
        return false;
    }

    private static UIRect LocalRect(UIRoot root, Entity e, UIButton button)
    {
        if (e.GetComponent<BoxCollider>() is { Enabled: true } box)
        {
            var s = e.LossyScale;
            return UIRect.FromCenter(root.ToLocal(e.TransformPoint(box.Center)), new Vector2(box.Size.X * s.X, box.Size.Y * s.Y));
        }
        foreach (var c in e.Components) if (c is UIWidget { Enabled: true } widget) return widget.LocalRect;
        var sc = e.LossyScale;
        return UIRect.FromCenter(root.ToLocal(e.Position), new Vector2(button.Size.X * sc.X, button.Size.Y * sc.Y));
    }

    private static string PathOf(Entity e)
    {
        var names = new List<string>();
        for (var x = e; x != null && x.GetComponent<UIRoot>() == null; x = x.Parent) names.Add(x.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The texts beside a button (its row's labels): what tells one CHANGE from another.</summary>
    private static string ContextOf(Entity parent, Entity self)
    {
        var texts = new List<string>();
        foreach (var sibling in parent.Children)
            if (sibling != self && sibling.ActiveInHierarchy && sibling.GetComponent<UILabel>() is { IsVisible: true, Text.Length: > 0 } label)
                texts.Add(label.Text);
        return string.Join(" | ", texts);
    }

    private static string TextOf(Entity e)
    {
        if (e.GetComponent<UILabel>() is { IsVisible: true } own) return own.Text;
        foreach (var child in e.Children)
            if (child.ActiveInHierarchy && TextOf(child) is { Length: > 0 } t) return t;
        return "";
    }
}
