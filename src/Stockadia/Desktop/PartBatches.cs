using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stockadia.Desktop;

/// <summary>
/// GL entry points raylib does not wrap: taken from raylib's own GL loader (so they reach the window's
/// context), else from the system GL library.
/// </summary>
internal static unsafe class GlProcs
{
    private static bool _loaded;
    private static IntPtr _raylib, _gl;

    /// <summary>The address of a GL call, or zero when neither raylib nor the GL library has it.</summary>
    public static IntPtr Find(string name)
    {
        if (!_loaded)
        {
            _loaded = true;
            NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _raylib);
            if (OperatingSystem.IsLinux()) NativeLibrary.TryLoad("libGL.so.1", out _gl);
            else if (OperatingSystem.IsWindows()) NativeLibrary.TryLoad("opengl32.dll", out _gl);
            else if (OperatingSystem.IsMacOS()) NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out _gl);
        }
        // raylib keeps each loaded entry point in a variable named after the call.
        if (_raylib != IntPtr.Zero && NativeLibrary.TryGetExport(_raylib, "glad_" + name, out var slot) && *(IntPtr*)slot != IntPtr.Zero)
            return *(IntPtr*)slot;
        return _gl != IntPtr.Zero && NativeLibrary.TryGetExport(_gl, name, out var fn) ? fn : IntPtr.Zero;
    }
}

/// <summary>
/// The parts of a frame as one float texture: each part's 4×4 matrix (the colour in its projective row)
/// fills four texels of a row, <see cref="PerRow"/> parts to a row. The vertex shaders fetch their
/// part's matrix by number, so thousands of parts of one shape go to the GPU in one plain draw instead
/// of one instance each (a software GPU pays a fixed cost for every instance).
/// </summary>
internal sealed unsafe class PartTexture : IDisposable
{
    public const int PerRow = 256, Width = PerRow * 4;
    private uint _id;
    private int _rows;
    private Matrix4x4[] _staging = new Matrix4x4[PerRow];
    public int Count { get; private set; }
    public uint Id => _id;

    public void Clear() => Count = 0;

    /// <summary>Appends parts, copied as they are (each row of the matrix is a column of the shader's); returns the number of the first.</summary>
    public int Append(ReadOnlySpan<Matrix4x4> parts)
    {
        int first = Count;
        Reserve(parts.Length);
        parts.CopyTo(_staging.AsSpan(Count));
        Count += parts.Length;
        return first;
    }

    /// <summary>Appends the first <paramref name="count"/> parts in the order given by <paramref name="order"/>.</summary>
    public int Append(Matrix4x4[] parts, int[] order, int count)
    {
        int first = Count;
        Reserve(count);
        for (int i = 0; i < count; i++) _staging[Count + i] = parts[order[i]];
        Count += count;
        return first;
    }

    private void Reserve(int more)
    {
        if (Count + more <= _staging.Length) return;
        int size = _staging.Length;
        while (size < Count + more) size *= 2;
        Array.Resize(ref _staging, size);
    }

    /// <summary>Sends this frame's parts to the texture, growing it when they no longer fit.</summary>
    public void Upload()
    {
        int rows = Math.Max(1, (Count + PerRow - 1) / PerRow);
        if (rows > _rows)
        {
            if (_id != 0) Rlgl.UnloadTexture(_id);
            _rows = Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)rows));
            _id = Rlgl.LoadTexture(null, Width, _rows, PixelFormat.UncompressedR32G32B32A32, 1);
        }
        if (Count == 0) return;
        if (_staging.Length < rows * PerRow) Array.Resize(ref _staging, rows * PerRow);
        fixed (Matrix4x4* p = _staging) Rlgl.UpdateTexture(_id, 0, 0, Width, rows, PixelFormat.UncompressedR32G32B32A32, p);
    }

    public void Dispose()
    {
        if (_id != 0) Rlgl.UnloadTexture(_id);
        _id = 0;
    }
}

/// <summary>
/// One unit mesh repeated in a vertex buffer, copy after copy; the vertex shader tells the copies apart
/// by their vertex number and gives each the matrix of its part. The buffer grows (doubling) to the
/// most copies a frame has asked for.
/// </summary>
internal sealed unsafe class RepeatedMesh : IDisposable
{
    private const int GlTriangles = 0x0004, GlUnsignedInt = 0x1405, GlFloat = 0x1406;
    private static delegate* unmanaged<int, int, int, void*, void> _drawElements;
    private static delegate* unmanaged<void> _flush;

    private readonly MeshData _mesh;
    private uint _vao, _vbo, _ebo;
    private int _copies;

    public RepeatedMesh(MeshData mesh) => _mesh = mesh;

    public int VertexCount => _mesh.VertexCount;
    public int TriangleCount => _mesh.TriangleCount;

    /// <summary>Looks the draw call up; false when it cannot be found.</summary>
    public static bool Init()
    {
        _drawElements = (delegate* unmanaged<int, int, int, void*, void>)GlProcs.Find("glDrawElements");
        _flush = (delegate* unmanaged<void>)GlProcs.Find("glFlush");
        return _drawElements != null;
    }

    /// <summary>Hands the draws queued so far to the GPU without waiting for them (glFlush).</summary>
    public static void Flush()
    {
        if (_flush != null) _flush();
    }

    /// <summary>Draws <paramref name="count"/> copies, the first one the part numbered by the shader's own uniform.</summary>
    public void Draw(int count)
    {
        // Without the call (its warning was given at start) the world is left undrawn.
        if (count <= 0 || _drawElements == null) return;
        if (count > _copies) Grow(count);
        Rlgl.EnableVertexArray(_vao);
        _drawElements(GlTriangles, count * _mesh.Indices.Length, GlUnsignedInt, null);
    }

    private void Grow(int count)
    {
        Release();
        _copies = Math.Max(32, (int)BitOperations.RoundUpToPowerOf2((uint)count));
        int nv = _mesh.VertexCount, ni = _mesh.Indices.Length;
        // Built outside the managed heap: a crowd that grows in play makes no garbage for it.
        nuint vertFloats = (nuint)_copies * (nuint)nv * 6, indexCount = (nuint)_copies * (nuint)ni;
        var verts = (float*)NativeMemory.Alloc(vertFloats, sizeof(float));
        var idx = (uint*)NativeMemory.Alloc(indexCount, sizeof(uint));
        try
        {
            Fill(verts, idx);
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(verts, (int)(vertFloats * sizeof(float)), false);
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 6 * sizeof(float), 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(2, 3, GlFloat, false, 6 * sizeof(float), 3 * sizeof(float));
            Rlgl.EnableVertexAttribute(2);
            _ebo = Rlgl.LoadVertexBufferElement(idx, (int)(indexCount * sizeof(uint)), false);
            Rlgl.DisableVertexArray();
        }
        finally
        {
            NativeMemory.Free(verts);
            NativeMemory.Free(idx);
        }
    }

    private void Fill(float* verts, uint* idx)
    {
        int nv = _mesh.VertexCount, ni = _mesh.Indices.Length;
        for (int c = 0; c < _copies; c++)
        {
            long v0 = (long)c * nv * 6;
            for (int i = 0; i < nv; i++)
            {
                var p = _mesh.Positions[i]; var n = _mesh.Normals[i];
                long o = v0 + i * 6;
                verts[o] = p.X; verts[o + 1] = p.Y; verts[o + 2] = p.Z;
                verts[o + 3] = n.X; verts[o + 4] = n.Y; verts[o + 5] = n.Z;
            }
            for (int i = 0; i < ni; i++) idx[c * ni + i] = (uint)(c * nv + _mesh.Indices[i]);
        }
    }

    private void Release()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        _vao = _vbo = _ebo = 0;
        _copies = 0;
    }

    public void Dispose() => Release();
}
