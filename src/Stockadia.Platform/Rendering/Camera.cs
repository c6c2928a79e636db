using System.Numerics;

namespace Stockadia.Platform.Rendering;

/// <summary>A ray in world space; the direction is unit length.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A camera looking along its entity's forward (+Z) axis. Screen positions are pixels with the origin at
/// the bottom-left, as touches report them. A UI camera is orthographic over a <see cref="UI.UIRoot"/>:
/// one UI unit is one pixel of the reference canvas.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;
    /// <summary>Half the visible height in world units (orthographic; a UI camera takes it from its root).</summary>
    public float OrthographicSize = 5f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public Color Background = new(0.45f, 0.6f, 0.75f);
    /// <summary>Draws and hit-tests the UI instead of the world.</summary>
    public bool IsUI;
    /// <summary>The canvas a UI camera looks at; the first root of its scene when null.</summary>
    public UI.UIRoot? Root;

    /// <summary>The main world camera of the running scenes (the first enabled non-UI camera).</summary>
    public static Camera? Main => Runtime.Current?.Cameras.Main;

    protected override void OnEnable() => Runtime.Current?.Cameras.Add(this);
    protected override void OnDisable() => Runtime.Current?.Cameras.Remove(this);

    private static Vector2 ScreenSize
    {
        get
        {
            var inp = Runtime.Current?.Input;
            return inp == null ? new Vector2(1280, 720) : new Vector2(Math.Max(1, inp.ScreenWidth), Math.Max(1, inp.ScreenHeight));
        }
    }

    public float Aspect => ScreenSize.X / ScreenSize.Y;

    /// <summary>The root this UI camera maps onto (explicit, else the first one in the scene).</summary>
    public UI.UIRoot? ResolveRoot() =>
        Root ?? Entity.GetComponentInParent<UI.UIRoot>() ?? Entity.Scene?.FindFirst<UI.UIRoot>();

    /// <summary>World units per screen pixel for orthographic cameras.</summary>
    public float UnitsPerPixel
    {
        get
        {
            var sz = ScreenSize;
            if (IsUI && ResolveRoot() is { } r) return 1f / r.ScaleFor(sz);
            return OrthographicSize * 2f / sz.Y;
        }
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var sz = ScreenSize;
        var e = Entity;
        var fwd = e.Forward; var right = e.Right; var up = e.Up;
        float dx = screen.X - sz.X * 0.5f, dy = screen.Y - sz.Y * 0.5f;
        if (Orthographic || IsUI)
        {
            float u = UnitsPerPixel;
            return new Ray(e.Position + right * (dx * u) + up * (dy * u), fwd);
        }
        float tan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var dir = fwd + right * (dx / (sz.Y * 0.5f) * tan) + up * (dy / (sz.Y * 0.5f) * tan);
        return new Ray(e.Position, Vector3.Normalize(dir));
    }

    /// <summary>A screen point (x, y pixels; z = distance along the view axis) in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        if (Orthographic || IsUI) return ray.Origin + ray.Direction * screen.Z;
        float along = Vector3.Dot(ray.Direction, Entity.Forward);
        return ray.Origin + ray.Direction * (screen.Z / Math.Max(1e-6f, along));
    }

    /// <summary>A world point in screen pixels (z = distance along the view axis; negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var sz = ScreenSize;
        var e = Entity;
        var rel = world - e.Position;
        float x = Vector3.Dot(rel, e.Right), y = Vector3.Dot(rel, e.Up), z = Vector3.Dot(rel, e.Forward);
        if (Orthographic || IsUI)
        {
            float u = UnitsPerPixel;
            return new Vector3(sz.X * 0.5f + x / u, sz.Y * 0.5f + y / u, z);
        }
        float tan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        float k = sz.Y * 0.5f / (tan * Math.Max(1e-6f, MathF.Abs(z)));
        return new Vector3(sz.X * 0.5f + x * k, sz.Y * 0.5f + y * k, z);
    }
}

/// <summary>The enabled cameras of the running scenes.</summary>
public sealed class CameraRegistry
{
    private readonly List<Camera> _cameras = new();

    public ListView<Camera> All => new(_cameras);

    /// <summary>The first enabled world camera.</summary>
    public Camera? Main => _cameras.FirstOrDefault(c => !c.IsUI && c.IsActiveAndEnabled);
    /// <summary>The first enabled UI camera.</summary>
    public Camera? UI => _cameras.FirstOrDefault(c => c.IsUI && c.IsActiveAndEnabled);

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Clear() => _cameras.Clear();
}
