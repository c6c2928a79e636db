using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;
using GColor = Stockadia.Platform.Rendering.Color;

namespace Stockadia.Desktop;

/// <summary>
/// Fingerprints of what a frame would show: the world (everything the scene renderer draws, and the
/// camera it is seen from) and the overlay (every widget the UI renderer draws, as it would draw it).
/// Equal fingerprints mean an equal picture, so a quiet screen can show the frame it kept instead of
/// drawing it again. They read the same fields as the renderers: a field the renderers start to read
/// belongs here too.
/// </summary>
public static class FrameSignature
{
    private const ulong Prime = 0x100000001B3UL, Basis = 0xCBF29CE484222325UL;

    private struct Hash
    {
        public ulong H;
        public void Add(int v) { H = (H ^ (uint)v) * Prime; }
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
        public void Add(bool v) => Add(v ? 1 : 0);
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
        public void Add(GColor c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
        public void Add(string? s) => Add(s == null ? -1 : string.GetHashCode(s.AsSpan()) ^ s.Length << 20);
        public void Add(in Matrix4x4 m)
        {
            Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14); Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
            Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34); Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
        }
    }

    /// <summary>The world as the scene renderer would draw it on a screen of this size.</summary>
    public static ulong World(Runtime rt, int sw, int sh)
    {
        var h = new Hash { H = Basis };
        h.Add(sw); h.Add(sh);
        if (rt.Cameras.Main is { } cam)
        {
            var e = cam.Entity;
            h.Add(e.Position); h.Add(e.Forward); h.Add(e.Up);
            h.Add(cam.FieldOfView); h.Add(cam.Orthographic); h.Add(cam.OrthographicSize); h.Add(cam.Background); h.Add(cam.NearClip);
        }
        else h.Add(-7);
        var active = rt.Scenes.Active;
        var kept = rt.Scenes.Kept;
        if (active != null) Scene(ref h, active);
        if (kept != null && kept != active) { h.Add(-3); Scene(ref h, kept); }
        return h.H;
    }

    private static void Scene(ref Hash h, Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(ref h, roots[i]);
    }

    private static void Walk(ref Hash h, Entity e)
    {
        if (!e.ActiveSelf) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIRoot) return; // the overlay has its own fingerprint
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case MeshRenderer mr:
                    h.Add(1); h.Add((int)mr.Shape); h.Add(mr.Size); h.Add(mr.Offset); h.Add(mr.LocalRotation);
                    h.Add(mr.Entity.WorldMatrix); h.Add(mr.SharedMaterial.Color); h.Add(mr.SharedMaterial.Emission); h.Add(mr.CastShadows);
                    if (mr.SharedMaterial.HasColor("_TintColor")) h.Add(mr.SharedMaterial.GetColor("_TintColor"));
                    break;
                case ParticleSystem ps:
                    h.Add(2);
                    foreach (ref readonly var p in ps.Particles) { h.Add(p.Position); h.Add(ps.SizeOf(p)); h.Add(ps.ColorOf(p)); }
                    break;
                case Billboard b:
                    h.Add(3); h.Add(b.Entity.Position); h.Add(b.Offset); h.Add(b.Size); h.Add(b.Color); h.Add(b.SpriteName);
                    break;
                case Text3D t:
                    h.Add(4); h.Add(t.Entity.Position); h.Add(t.Offset); h.Add(t.Text); h.Add(t.Color); h.Add(t.CharacterSize); h.Add((int)t.Alignment);
                    break;
                case RenderSettings rs:
                    h.Add(5); h.Add(rs.Ambient); h.Add(rs.Fog); h.Add(rs.FogColor); h.Add(rs.FogStart); h.Add(rs.FogEnd);
                    h.Add(rs.Sky); h.Add(rs.ShadowPlaneY); h.Add(rs.ShadowStrength);
                    break;
                case DirectionalLight l:
                    h.Add(6); h.Add(l.Direction); h.Add(l.Color); h.Add(l.Intensity); h.Add(l.Shadows);
                    break;
            }
        }
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) Walk(ref h, children[i]);
    }

    // Kept from frame to frame: taking the fingerprint allocates nothing.
    [ThreadStatic] private static List<UIRoot>? t_roots;
    [ThreadStatic] private static List<UIWidget>? t_widgets;

    /// <summary>The overlay as the UI renderer would draw it on a screen of this size.</summary>
    public static ulong Overlay(Runtime rt, int sw, int sh)
    {
        var h = new Hash { H = Basis };
        h.Add(sw); h.Add(sh);
        var screen = new Vector2(sw, sh);
        var roots = t_roots ??= new List<UIRoot>();
        var widgets = t_widgets ??= new List<UIWidget>();
        foreach (var root in rt.UI.Roots(roots))
        {
            h.Add(-1);
            h.Add(root.ScaleFor(screen));
            foreach (var w in UISystem.DrawList(root, widgets))
            {
                if (!w.IsVisible) continue;
                if (w.ClipRect is { } c) { h.Add(2); Rect(ref h, root, c, screen); }
                Rect(ref h, root, w.LocalRect, screen);
                h.Add(w.FinalColor);
                switch (w)
                {
                    case UILabel l:
                        h.Add(10); h.Add(l.Text); h.Add(l.FontSize); h.Add((int)l.Alignment); h.Add(l.Bold);
                        break;
                    case UISprite s:
                        h.Add(11); h.Add(s.SpriteName); h.Add(s.FillAmount); h.Add((int)s.Direction); h.Add(s.InvertFill); h.Add(s.Roundness);
                        break;
                    case UITexture t:
                        h.Add(12); h.Add(t.Image == null ? 0 : RuntimeHelpers(t.Image)); h.Add(t.Version);
                        break;
                    case UIProgressBar bar:
                        h.Add(13); h.Add(bar.BackColor); h.Add(bar.FillColor); h.Add(bar.DisplayValue);
                        if (bar is UISlider sl) h.Add(sl.ThumbColor);
                        break;
                    default:
                        h.Add(w.GetType().GetHashCode());
                        break;
                }
            }
        }
        return h.H;
    }

    private static int RuntimeHelpers(object o) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);

    private static void Rect(ref Hash h, UIRoot root, UIRect r, Vector2 screen)
    {
        var min = root.LocalToScreen(new Vector2(r.X, r.Y), screen);
        var max = root.LocalToScreen(new Vector2(r.XMax, r.YMax), screen);
        h.Add(min.X); h.Add(min.Y); h.Add(max.X); h.Add(max.Y);
    }
}

/// <summary>
/// What a quiet frame (a paused game, the title screen, a window in the background) does with the
/// frame it kept: draw the world and the overlay anew, draw only the overlay over the kept world, or
/// show the kept frame as it is. The world of a quiet screen is redrawn at most
/// <see cref="WorldFps"/> times a second (the title screen's walkers shamble on at that rate, and
/// each such picture is most of the screen's cost on a software renderer); a change of the overlay
/// shows in the same frame, so the menu answers the pointer at once.
/// </summary>
public sealed class QuietFramePlan
{
    public const int WorldFps = 5;
    /// <summary>Seconds after which a kept frame is put on the screen again all the same.</summary>
    public const double KeptRefresh = 1.0;

    public enum Step { Full, OverlayOnly, Kept }

    private ulong _world, _overlay;
    private bool _haveWorld, _haveFrame;
    private double _worldAt = double.NegativeInfinity;

    /// <summary>Forgets the kept frame (play drew over it, or the window changed size).</summary>
    public void Forget() { _haveWorld = false; _haveFrame = false; }

    /// <summary>Decides this quiet frame's step from the fingerprints and the real time in seconds.</summary>
    public Step Next(ulong world, ulong overlay, double now, bool overlayForced)
    {
        bool worldChanged = !_haveWorld || world != _world;
        if (worldChanged && (!_haveWorld || now - _worldAt >= 1.0 / WorldFps - 1e-3))
        {
            _world = world; _overlay = overlay; _worldAt = now;
            _haveWorld = true; _haveFrame = true;
            return Step.Full;
        }
        if (!_haveFrame || overlay != _overlay || overlayForced)
        {
            _overlay = overlay; _haveFrame = true;
            return Step.OverlayOnly;
        }
        return Step.Kept;
    }
}

/// <summary>
/// The kept world and the kept frame of quiet screens, as textures: the back buffer is copied into
/// them after drawing (which also resolves a multisampled window), and copied back the same way.
/// </summary>
internal sealed unsafe class FrameCache : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBit = 0x4000, Nearest = 0x2600;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;
    private static bool _looked;

    private RenderTexture2D _world, _frame;
    private int _w, _h;

    /// <summary>True when the GL call that copies the back buffer was found (else quiet frames are drawn in full).</summary>
    public static bool Available
    {
        get
        {
            if (!_looked)
            {
                _looked = true;
                if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                    && NativeLibrary.TryGetExport(lib, "glad_glBlitFramebuffer", out var slot) && *(IntPtr*)slot != IntPtr.Zero)
                    _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)*(IntPtr*)slot;
            }
            return _blit != null;
        }
    }

    /// <summary>Makes sure both textures have the framebuffer's size; false when they had to be made anew (their content is gone).</summary>
    public bool Fit(int w, int h)
    {
        if (w == _w && h == _h && _world.Id != 0) return true;
        Release();
        _world = Raylib.LoadRenderTexture(w, h);
        _frame = Raylib.LoadRenderTexture(w, h);
        _w = w; _h = h;
        return false;
    }

    public void KeepWorld() => Copy(_world);
    public void KeepFrame() => Copy(_frame);
    public void ShowWorld() => Show(_world);
    public void ShowFrame() => Show(_frame);

    private void Copy(RenderTexture2D into)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, into.Id);
        _blit(0, 0, _w, _h, 0, 0, _w, _h, ColorBit, Nearest);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    private void Show(RenderTexture2D from)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        _blit(0, 0, _w, _h, 0, 0, _w, _h, ColorBit, Nearest);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    private void Release()
    {
        if (_world.Id != 0) Raylib.UnloadRenderTexture(_world);
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
        _world = default; _frame = default; _w = _h = 0;
    }

    public void Dispose() => Release();
}
