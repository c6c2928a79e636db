using System.Numerics;
namespace Stockadia.Desktop;

/// <summary>An indexed triangle mesh: positions, unit normals and three indices per triangle.</summary>
internal sealed record MeshData(Vector3[] Positions, Vector3[] Normals, int[] Indices)
{
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>
/// The unit primitives the models are built from, as indexed meshes centred on the origin and filling
/// the cube from −0.5 to 0.5: shared vertices keep the vertex work low (a software GPU shades every
/// vertex of every instance), and every triangle winds counter-clockwise seen from outside so the
/// world pass can cull hidden faces.
/// </summary>
internal static class PrimitiveMeshes
{
    private sealed class Builder
    {
        public readonly List<Vector3> Pos = new(), Nrm = new();
        public readonly List<int> Idx = new();

        public int Vertex(Vector3 p, Vector3 n) { Pos.Add(p); Nrm.Add(n); return Pos.Count - 1; }

        /// <summary>Adds a triangle, turned so its face points the way its normals do; slivers are dropped.</summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(Pos[b] - Pos[a], Pos[c] - Pos[a]);
            if (face.LengthSquared() < 1e-12f) return;
            if (Vector3.Dot(face, Nrm[a] + Nrm[b] + Nrm[c]) < 0) (b, c) = (c, b);
            Idx.Add(a); Idx.Add(b); Idx.Add(c);
        }

        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        /// <summary>A flat disc at height y facing up or down.</summary>
        public void Cap(float y, int slices, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            int centre = Vertex(new Vector3(0, y, 0), n);
            int first = Pos.Count;
            for (int i = 0; i <= slices; i++)
            {
                float a = i * MathF.Tau / slices;
                Vertex(new Vector3(0.5f * MathF.Cos(a), y, 0.5f * MathF.Sin(a)), n);
            }
            for (int i = 0; i < slices; i++) Tri(centre, first + i, first + i + 1);
        }

        public MeshData Build()
        {
            var pos = Pos.ToArray();
            var nrm = Nrm.Select(Vector3.Normalize).ToArray();
            return new MeshData(pos, nrm, Idx.ToArray());
        }
    }

    // ---- shadow prints: positions only, every corner shared (normals there only steer the winding)

    /// <summary>The capped cylinder with the rims shared between side and caps.</summary>
    public static MeshData SolidCylinder(int slices)
    {
        var b = new Builder();
        for (int i = 0; i < slices; i++)
        {
            float a = i * MathF.Tau / slices;
            var lo = new Vector3(0.5f * MathF.Cos(a), -0.5f, 0.5f * MathF.Sin(a));
            b.Vertex(lo, lo);
            b.Vertex(lo with { Y = 0.5f }, lo with { Y = 0.5f });
        }
        for (int i = 0; i < slices; i++)
        {
            int j = (i + 1) % slices;
            b.Quad(2 * i, 2 * j, 2 * j + 1, 2 * i + 1);
            if (i >= 1 && i < slices - 1) { b.Tri(0, 2 * i, 2 * j); b.Tri(1, 2 * i + 1, 2 * j + 1); }
        }
        return b.Build();
    }

    /// <summary>The cone with its base rim shared between side and base.</summary>
    public static MeshData SolidCone(int slices)
    {
        var b = new Builder();
        for (int i = 0; i < slices; i++)
        {
            float a = i * MathF.Tau / slices;
            var p = new Vector3(0.5f * MathF.Cos(a), -0.5f, 0.5f * MathF.Sin(a));
            b.Vertex(p, p);
        }
        int tip = b.Vertex(new Vector3(0, 0.5f, 0), Vector3.UnitY);
        for (int i = 0; i < slices; i++)
        {
            int j = (i + 1) % slices;
            b.Tri(i, j, tip);
            if (i >= 1 && i < slices - 1) b.Tri(0, i, j);
        }
        return b.Build();
    }

    /// <summary>
    /// The outline a unit box casts along a light that comes in against all three of its axes: the six
    /// corners other than the nearest and the farthest, in order round the print (a fan of four triangles).
    /// </summary>
    public static MeshData BoxOutline()
    {
        var b = new Builder();
        (float x, float y, float z)[] corners = { (1, -1, -1), (1, 1, -1), (-1, 1, -1), (-1, 1, 1), (-1, -1, 1), (1, -1, 1) };
        foreach (var (x, y, z) in corners) b.Vertex(new Vector3(x, y, z) * 0.5f, Vector3.UnitY);
        for (int i = 1; i < corners.Length - 1; i++) b.Tri(0, i, i + 1);
        return b.Build();
    }

    /// <summary>A flat disc of diameter 1 in the XZ plane, its rim only (a fan from the first rim point).</summary>
    public static MeshData Disc(int segments)
    {
        var b = new Builder();
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            b.Vertex(new Vector3(0.5f * MathF.Cos(a), 0, 0.5f * MathF.Sin(a)), Vector3.UnitY);
        }
        for (int i = 1; i < segments - 1; i++) b.Tri(0, i, i + 1);
        return b.Build();
    }

    // ---- lit parts

    /// <summary>The unit cube's +X, +Y and +Z faces: all of a box that can show from one side of each pair.</summary>
    public static MeshData CubeFront()
    {
        var b = new Builder();
        for (int axis = 0; axis < 3; axis++)
        {
            var n = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
            var u = axis switch { 0 => Vector3.UnitY, 1 => Vector3.UnitZ, _ => Vector3.UnitX };
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int p0 = b.Vertex(c - u * 0.5f - v * 0.5f, n), p1 = b.Vertex(c + u * 0.5f - v * 0.5f, n);
            int p2 = b.Vertex(c + u * 0.5f + v * 0.5f, n), p3 = b.Vertex(c - u * 0.5f + v * 0.5f, n);
            b.Quad(p0, p1, p2, p3);
        }
        return b.Build();
    }

    /// <summary>
    /// The unit cube's +X, +Y and +Z faces on the seven corners they share: the near corner, the three next
    /// to it and, for each face, its far corner, which carries the face's normal. Each triangle ends on
    /// its face's far corner, so a shader that takes the normal from the last vertex of a triangle (flat)
    /// lights each face as the separate faces of <see cref="CubeFront"/> would, with 7 vertices for 12.
    /// With fewer <paramref name="faces"/>, only the +X (and +Y) face, on the corners they use.
    /// </summary>
    public static MeshData CubeCorner(int faces = 3)
    {
        var pos = new Vector3[7];
        var nrm = new Vector3[7];
        pos[0] = new Vector3(0.5f);
        nrm[0] = Vector3.Normalize(Vector3.One);
        for (int i = 0; i < 3; i++)
        {
            // 1 + i: the corner across axis i from the near one; 4 + i: face i's far corner.
            var next = new Vector3(0.5f); Set(ref next, i, -0.5f);
            var far = new Vector3(-0.5f); Set(ref far, i, 0.5f);
            pos[1 + i] = next; nrm[1 + i] = Vector3.Normalize(next);
            pos[4 + i] = far; nrm[4 + i] = Unit(i);
        }
        var idx = new List<int>();
        for (int i = 0; i < faces; i++)
        {
            int a = 1 + (i + 1) % 3, c = 1 + (i + 2) % 3, f = 4 + i;
            // Counter-clockwise seen from outside: the near corner, a, the far corner, c.
            if (Vector3.Dot(Vector3.Cross(pos[a] - pos[0], pos[f] - pos[0]), Unit(i)) < 0) (a, c) = (c, a);
            idx.AddRange(new[] { 0, a, f, c, 0, f });
        }
        // Only the corners the faces use, in their order.
        var used = Enumerable.Range(0, 7).Where(idx.Contains).ToArray();
        return new MeshData(used.Select(v => pos[v]).ToArray(), used.Select(v => nrm[v]).ToArray(), idx.Select(v => Array.IndexOf(used, v)).ToArray());

        static Vector3 Unit(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        static void Set(ref Vector3 v, int axis, float x) { if (axis == 0) v.X = x; else if (axis == 1) v.Y = x; else v.Z = x; }
    }

    /// <summary>A 1×1 square in the XZ plane facing up.</summary>
    public static MeshData Plane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        b.Quad(b.Vertex(new(-0.5f, 0, -0.5f), n), b.Vertex(new(0.5f, 0, -0.5f), n), b.Vertex(new(0.5f, 0, 0.5f), n), b.Vertex(new(-0.5f, 0, 0.5f), n));
        return b.Build();
    }

    /// <summary>The upper half (y ≥ 0) of the unit sphere: <paramref name="rings"/> rings from the rim to the
    /// pole, the seam and the pole shared.</summary>
    public static MeshData Dome(int rings, int slices)
    {
        var b = new Builder();
        for (int r = 0; r < rings; r++)
        {
            float lat = MathF.PI / 2 * r / rings;
            for (int s = 0; s < slices; s++)
            {
                float lon = MathF.Tau * s / slices;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                b.Vertex(n * 0.5f, n);
            }
        }
        int pole = b.Vertex(new Vector3(0, 0.5f, 0), Vector3.UnitY);
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * slices + s, c = r * slices + (s + 1) % slices;
                if (r + 1 < rings) b.Quad(a, c, c + slices, a + slices);
                else b.Tri(a, c, pole);
            }
        return b.Build();
    }

    /// <summary>A capped cylinder of diameter 1 and height 1 standing on the Y axis.</summary>
    public static MeshData Cylinder(int slices)
    {
        var b = new Builder();
        for (int i = 0; i <= slices; i++)
        {
            float a = i * MathF.Tau / slices;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Vertex(new Vector3(n.X * 0.5f, -0.5f, n.Z * 0.5f), n);
            b.Vertex(new Vector3(n.X * 0.5f, 0.5f, n.Z * 0.5f), n);
        }
        for (int i = 0; i < slices; i++) b.Quad(2 * i, 2 * i + 2, 2 * i + 3, 2 * i + 1);
        b.Cap(0.5f, slices, up: true);
        b.Cap(-0.5f, slices, up: false);
        return b.Build();
    }

    /// <summary>A cone of base diameter 1 and height 1: base at −0.5, tip at +0.5.</summary>
    public static MeshData Cone(int slices)
    {
        var b = new Builder();
        for (int i = 0; i < slices; i++)
        {
            // The side normal leans up by the slope; the tip gets one vertex per slice with the mid normal.
            float a0 = i * MathF.Tau / slices, a1 = (i + 1) * MathF.Tau / slices, am = (a0 + a1) / 2;
            Vector3 N(float a) => new(MathF.Cos(a), 0.5f, MathF.Sin(a));
            int p0 = b.Vertex(new Vector3(0.5f * MathF.Cos(a0), -0.5f, 0.5f * MathF.Sin(a0)), N(a0));
            int p1 = b.Vertex(new Vector3(0.5f * MathF.Cos(a1), -0.5f, 0.5f * MathF.Sin(a1)), N(a1));
            int tip = b.Vertex(new Vector3(0, 0.5f, 0), N(am));
            b.Tri(p0, p1, tip);
        }
        b.Cap(-0.5f, slices, up: false);
        return b.Build();
    }
}
