using System.Numerics;

namespace Stockadia.Platform.Rendering;

/// <summary>The primitive shapes the game's low-poly models are built from.</summary>
public enum PrimitiveShape { Cube, Sphere, Cylinder, Cone, Capsule, Plane }

/// <summary>A material: named colours ("_Color", "_TintColor") read by the renderer.</summary>
[Serializable]
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material() { }
    public Material(Color color) => SetColor("_Color", color);

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    /// <summary>Light the surface gives off by itself (muzzle flashes, lamps); 0 for none.</summary>
    public float Emission { get; set; }

    public void SetColor(string name, Color c) => _colors[name] = c;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public bool HasColor(string name) => _colors.ContainsKey(name);

    public Material Clone()
    {
        var m = new Material { Emission = Emission };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        return m;
    }
}

/// <summary>
/// Draws one primitive at its entity's transform, with an extra local offset, rotation and size so a
/// model part needs no entity of its own. Many renderers of one shape are drawn instanced.
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape = PrimitiveShape.Cube;
    /// <summary>Size of the primitive (full extents for a cube; diameter and height otherwise).</summary>
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Material Material = new(Color.White);
    public bool CastShadows = true;

    /// <summary>The part's model matrix in world space.</summary>
    public Matrix4x4 PartMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(LocalRotation)
        * Matrix4x4.CreateTranslation(Offset) * Entity.WorldMatrix;
}
