using System.Numerics;

namespace Stockadia.Platform.Rendering;

/// <summary>The sun: light along the entity's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1f;
    public bool Shadows = true;

    public Vector3 Direction => Entity.Forward;
}

/// <summary>A scene's ambient light, fog and sky colour.</summary>
public sealed class RenderSettings : Component
{
    public Color Ambient = new(0.35f, 0.38f, 0.45f);
    public bool Fog = true;
    public Color FogColor = new(0.55f, 0.62f, 0.7f);
    public float FogStart = 30f;
    public float FogEnd = 120f;
    public Color Sky = new(0.55f, 0.66f, 0.78f);
    /// <summary>Height of the ground the sun's shadows fall on.</summary>
    public float ShadowPlaneY;
    /// <summary>Darkness of shadows, 0 (none) to 1.</summary>
    public float ShadowStrength = 0.35f;
}

/// <summary>A camera-facing square (a sprite by name, or a plain colour) at the entity's position.</summary>
public sealed class Billboard : Component
{
    public string? SpriteName;
    public Color Color = Color.White;
    public float Size = 1f;
    public Vector3 Offset;
}
