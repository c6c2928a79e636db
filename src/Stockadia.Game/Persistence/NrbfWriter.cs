using System.Text;

namespace Stockadia.Game.Persistence;

/// <summary>Record kinds of the binary remoting stream that the saved run uses.</summary>
internal enum NrbfRecord : byte
{
    SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5,
    BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12,
    ObjectNullMultiple256 = 13, ObjectNullMultiple = 14,
}

/// <summary>How a member's type is described in a class record.</summary>
internal enum NrbfBinaryType : byte { Primitive = 0, String = 1, Object = 2, SystemClass = 3, Class = 4 }

/// <summary>The primitive kinds the saved run stores.</summary>
internal enum NrbfPrimitive : byte { Int32 = 8, Single = 11 }

/// <summary>One member of a class as it is described once per class in the stream.</summary>
internal readonly record struct NrbfMember(string Name, NrbfBinaryType Type, NrbfPrimitive Primitive = 0, string? TypeName = null, int LibraryId = 0)
{
    public static NrbfMember Int32(string name) => new(name, NrbfBinaryType.Primitive, NrbfPrimitive.Int32);
    public static NrbfMember Single(string name) => new(name, NrbfBinaryType.Primitive, NrbfPrimitive.Single);
    public static NrbfMember String(string name) => new(name, NrbfBinaryType.String);
    public static NrbfMember Class(string name, string typeName, int lib) => new(name, NrbfBinaryType.Class, TypeName: typeName, LibraryId: lib);
    public static NrbfMember SystemClass(string name, string typeName) => new(name, NrbfBinaryType.SystemClass, TypeName: typeName);
}

/// <summary>A class as the stream describes it: its name, its members in order, and its library (none for system classes).</summary>
internal sealed record NrbfClass(string Name, NrbfMember[] Members, int? LibraryId);

/// <summary>
/// A small writer of the published binary remoting format: just the records a saved run needs.
/// The first object of a class carries the class description; later ones point back at it.
/// Integers are little-endian and strings are length-prefixed UTF-8.
/// </summary>
internal sealed class NrbfWriter : IDisposable
{
    private readonly BinaryWriter _w;
    private readonly Dictionary<string, int> _described = new(StringComparer.Ordinal);

    public NrbfWriter(Stream output) => _w = new BinaryWriter(output, new UTF8Encoding(false, true), leaveOpen: true);

    public void Header(int rootId)
    {
        _w.Write((byte)NrbfRecord.SerializedStreamHeader);
        _w.Write(rootId);
        _w.Write(-1);   // header id
        _w.Write(1);    // major version
        _w.Write(0);    // minor version
    }

    public void Library(int id, string name)
    {
        _w.Write((byte)NrbfRecord.BinaryLibrary);
        _w.Write(id);
        _w.Write(name);
    }

    /// <summary>Starts an object of a class; its member values follow, in the class's order.</summary>
    public void BeginObject(int objectId, NrbfClass cls)
    {
        if (_described.TryGetValue(cls.Name, out int metadataId))
        {
            _w.Write((byte)NrbfRecord.ClassWithId);
            _w.Write(objectId);
            _w.Write(metadataId);
            return;
        }
        _described[cls.Name] = objectId;
        _w.Write((byte)(cls.LibraryId == null ? NrbfRecord.SystemClassWithMembersAndTypes : NrbfRecord.ClassWithMembersAndTypes));
        _w.Write(objectId);
        _w.Write(cls.Name);
        _w.Write(cls.Members.Length);
        foreach (var m in cls.Members) _w.Write(m.Name);
        foreach (var m in cls.Members) _w.Write((byte)m.Type);
        foreach (var m in cls.Members)
        {
            switch (m.Type)
            {
                case NrbfBinaryType.Primitive: _w.Write((byte)m.Primitive); break;
                case NrbfBinaryType.SystemClass: _w.Write(m.TypeName!); break;
                case NrbfBinaryType.Class: _w.Write(m.TypeName!); _w.Write(m.LibraryId); break;
            }
        }
        if (cls.LibraryId is { } lib) _w.Write(lib);
    }

    public void Int32(int v) => _w.Write(v);

    public void Single(float v) => _w.Write(v);

    /// <summary>A string member: the string itself with an id of its own, or the null record.</summary>
    public void String(int objectId, string? value)
    {
        if (value == null) { Null(); return; }
        _w.Write((byte)NrbfRecord.BinaryObjectString);
        _w.Write(objectId);
        _w.Write(value);
    }

    public void Reference(int id)
    {
        _w.Write((byte)NrbfRecord.MemberReference);
        _w.Write(id);
    }

    public void Null() => _w.Write((byte)NrbfRecord.ObjectNull);

    /// <summary>A run of null array items.</summary>
    public void Nulls(int count)
    {
        if (count <= 0) return;
        if (count == 1) { Null(); return; }
        if (count < 256) { _w.Write((byte)NrbfRecord.ObjectNullMultiple256); _w.Write((byte)count); return; }
        _w.Write((byte)NrbfRecord.ObjectNullMultiple);
        _w.Write(count);
    }

    /// <summary>A one-dimensional array of a library class; its items follow.</summary>
    public void ClassArray(int objectId, int length, string elementTypeName, int libraryId)
    {
        _w.Write((byte)NrbfRecord.BinaryArray);
        _w.Write(objectId);
        _w.Write((byte)0);  // single
        _w.Write(1);        // rank
        _w.Write(length);
        _w.Write((byte)NrbfBinaryType.Class);
        _w.Write(elementTypeName);
        _w.Write(libraryId);
    }

    public void End() => _w.Write((byte)NrbfRecord.MessageEnd);

    public void Dispose() => _w.Dispose();
}
