using System.Numerics;

namespace Stockadia.Platform.Rendering;

/// <summary>The primitive shapes the game's low-poly models are built from.</summary>
public enum PrimitiveShape { Cube, Sphere, Cylinder, Cone, Capsule, Plane }

/// <summary>A material: named colours ("_Color", "_TintColor") read by the renderer.</summary>
[Serializable]
public sealed class Material
{
    // The two colours the game uses are fields of their own (a crowd has tens of thousands of
    // materials, and the renderer reads a colour of each every frame); any other name goes in a
    // table made at its first use.
    private const string MainName = "_Color", TintName = "_TintColor";
    private Color _main, _tint;
    private bool _hasMain, _hasTint;
    private Dictionary<string, Color>? _others;

    public Material() { }
    public Material(Color color) => SetColor(MainName, color);

    public Color Color { get => _hasMain ? _main : Color.White; set { _main = value; _hasMain = true; } }

    /// <summary>Light the surface gives off by itself (muzzle flashes, lamps); 0 for none.</summary>
    public float Emission { get; set; }

    public void SetColor(string name, Color c)
    {
        if (name == MainName) { _main = c; _hasMain = true; }
        else if (name == TintName) { _tint = c; _hasTint = true; }
        else (_others ??= new Dictionary<string, Color>(StringComparer.Ordinal))[name] = c;
    }

    public Color GetColor(string name) =>
        name == MainName ? Color
        : name == TintName ? (_hasTint ? _tint : Color.White)
        : _others != null && _others.TryGetValue(name, out var c) ? c : Color.White;

    /// <summary>
    /// Handed to the copies of a template along with the renderer that has it: whoever changes it
    /// first (the template or any copy) changes a copy of it of its own instead.
    /// </summary>
    internal bool SharedByCopies;

    public bool HasColor(string name) =>
        name == MainName ? _hasMain : name == TintName ? _hasTint : _others?.ContainsKey(name) == true;

    /// <summary>Takes over every value of <paramref name="other"/>; this one is nobody else's.</summary>
    internal void CopyFrom(Material other)
    {
        _main = other._main; _tint = other._tint; _hasMain = other._hasMain; _hasTint = other._hasTint;
        Emission = other.Emission;
        SharedByCopies = false;
        if (other._others != null)
        {
            (_others ??= new Dictionary<string, Color>(StringComparer.Ordinal)).Clear();
            foreach (var p in other._others) _others[p.Key] = p.Value;
        }
        else _others?.Clear();
    }

    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        m.SharedByCopies = false;
        if (_others != null) m._others = new Dictionary<string, Color>(_others, StringComparer.Ordinal);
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
    // A crowd's copies of a template share its renderers' materials (a zombie has some eighty parts):
    // the first change through Material gives a renderer a material of its own.
    [SharedWithCopies] private Material _material = new(Color.White);
    // The material of its own a copy was given, kept when the copy is reused (it starts sharing again,
    // and the next change fills this one in instead of making another).
    [NotCopied, KeptOnReuse] private Material? _own;
    public bool CastShadows = true;

    /// <summary>The renderer's material, its own to change (one shared with other copies is copied first).</summary>
    public Material Material
    {
        get
        {
            if (_material.SharedByCopies)
            {
                var own = _own ??= new Material();
                own.CopyFrom(_material);
                _material = own;
            }
            return _material;
        }
        set => _material = value;
    }

    /// <summary>The material as it is drawn, perhaps shared with other copies: to read, never to change.</summary>
    public Material SharedMaterial => _material;

    /// <summary>A copy was made of this renderer: from now on its material is shared with the copy.</summary>
    internal void ShareMaterial() => _material.SharedByCopies = true;

    /// <summary>The part's model matrix in world space.</summary>
    public Matrix4x4 PartMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(LocalRotation)
        * Matrix4x4.CreateTranslation(Offset) * Entity.WorldMatrix;
}
