/*
 * Captures a camera's position, axes and lens once, then answers visibility and size questions
 * about spheres from that snapshot. Of must build the value, since a default one has zero axes and
 * planes; Sees and Pixels then only read it, so a moved camera or resized window needs a new one.
 */
using System.Numerics;
using Stockadia.Platform.Rendering;

namespace Stockadia.Desktop;

/// <summary>The camera's view volume in game space, for sphere tests and level-of-detail picks.</summary>
internal struct Frustum
{
    /// <summary>raylib's fixed clip distances for 3D mode.</summary>
    public const float ClipNear = 0.01f, ClipFar = 1000f;

    public Vector3 Position, Forward, Right, Up;
    public float TanY, TanX, HalfH, HalfW;
    public bool Orthographic;
    /// <summary>Pixels per world unit at distance 1 (perspective) or anywhere (orthographic).</summary>
    public float PixelsPerUnit;
    /// <summary>
    /// Inward unit normals of the four side planes, which pass through Position; only the
    /// perspective test reads them.
    /// </summary>
    private Vector3 _nl, _nr, _nt, _nb;

    public static Frustum Of(Camera? cam, int w, int h)
    {
        var f = new Frustum();
        float aspect = (float)Math.Max(1, w) / Math.Max(1, h);
        if (cam == null)
        {
            // Without a camera, the view looks from here at the origin with a 60 degree vertical
            // angle.
            f.Position = new Vector3(0, 6, -12);
            f.Forward = Vector3.Normalize(-f.Position);
            f.Right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f.Forward));
            f.Up = Vector3.Cross(f.Forward, f.Right);
            f.TanY = MathF.Tan(30f * MathF.PI / 180f);
        }
        else
        {
            var e = cam.Entity;
            f.Position = e.Position; f.Forward = e.Forward; f.Right = e.Right; f.Up = e.Up;
            f.Orthographic = cam.Orthographic;
            f.TanY = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
            f.HalfH = cam.OrthographicSize;
        }
        f.TanX = f.TanY * aspect;
        f.HalfW = f.HalfH * aspect;
        // With h = 720 and TanY = 0.5 this gives 720, so Pixels returns 72 for radius 1 at depth
        // 10.
        f.PixelsPerUnit = f.Orthographic ? h / (2f * Math.Max(1e-4f, f.HalfH)) : h / (2f * f.TanY);
        // A point is inside the left edge when x >= -z * TanX, that is, when its dot product with
        // Forward * TanX + Right is not negative. Normalizing turns that product into a distance
        // Sees can compare with a radius.
        f._nl = Vector3.Normalize(f.Forward * f.TanX + f.Right);
        f._nr = Vector3.Normalize(f.Forward * f.TanX - f.Right);
        f._nt = Vector3.Normalize(f.Forward * f.TanY - f.Up);
        f._nb = Vector3.Normalize(f.Forward * f.TanY + f.Up);
        return f;
    }

    public readonly bool Sees(Vector3 c, float r)
    {
        var d = c - Position;
        float z = Vector3.Dot(d, Forward);
        if (z < ClipNear - r || z > ClipFar + r) return false;
        if (Orthographic)
            return MathF.Abs(Vector3.Dot(d, Right)) <= HalfW + r && MathF.Abs(Vector3.Dot(d, Up)) <= HalfH + r;
        // Errs towards visible: a sphere just outside a corner can pass all four tests.
        return Vector3.Dot(d, _nl) >= -r && Vector3.Dot(d, _nr) >= -r && Vector3.Dot(d, _nt) >= -r && Vector3.Dot(d, _nb) >= -r;
    }

    /// <summary>The radius in pixels a sphere here shows with.</summary>
    public readonly float Pixels(Vector3 c, float r)
    {
        float px = r * PixelsPerUnit;
        // The floor keeps spheres at or behind the camera from giving infinite or negative sizes.
        return Orthographic ? px : px / MathF.Max(0.05f, Vector3.Dot(c - Position, Forward));
    }
}
