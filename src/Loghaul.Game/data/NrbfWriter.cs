using System.Text;

namespace Loghaul.Game.Data;

/// <summary>
/// Writes the records of the .NET Remoting binary format, one call a record, little-endian, strings as UTF-8 with a
/// 7-bit encoded length. It knows nothing of object graphs: <see cref="GameDataWriter"/> decides what goes where.
/// Only the records the save file needs are here.
/// </summary>
public sealed class NrbfWriter : IDisposable
{
    private readonly BinaryWriter _w;

    public NrbfWriter(Stream stream)
    {
        _w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
    }

    /// <summary>
    /// A member of a class record: its name and type; <paramref name="Primitive"/> for primitives and primitive
    /// arrays, <paramref name="ClassName"/> with <paramref name="LibraryId"/> for classes of a library.
    /// </summary>
    public readonly record struct Member(string Name, NrbfBinaryType Type, NrbfPrimitiveType Primitive = 0,
        string? ClassName = null, int LibraryId = 0)
    {
        public static Member Boolean(string name) => new(name, NrbfBinaryType.Primitive, NrbfPrimitiveType.Boolean);
        public static Member Int32(string name) => new(name, NrbfBinaryType.Primitive, NrbfPrimitiveType.Int32);
        public static Member Int32Array(string name) => new(name, NrbfBinaryType.PrimitiveArray, NrbfPrimitiveType.Int32);
        public static Member String(string name) => new(name, NrbfBinaryType.String);
        public static Member Class(string name, string className, int libraryId) =>
            new(name, NrbfBinaryType.Class, 0, className, libraryId);
    }

    public void Header(int rootId)
    {
        _w.Write((byte)NrbfRecordType.SerializedStreamHeader);
        _w.Write(rootId);
        _w.Write(-1); // header id
        _w.Write(1); // major version
        _w.Write(0); // minor version
    }

    public void Library(int libraryId, string name)
    {
        _w.Write((byte)NrbfRecordType.BinaryLibrary);
        _w.Write(libraryId);
        _w.Write(name);
    }

    /// <summary>Starts a class record that carries its own member list; the member values follow.</summary>
    public void ClassWithMembersAndTypes(int objectId, string className, ReadOnlySpan<Member> members, int libraryId)
    {
        _w.Write((byte)NrbfRecordType.ClassWithMembersAndTypes);
        _w.Write(objectId);
        _w.Write(className);
        _w.Write(members.Length);
        foreach (var m in members)
            _w.Write(m.Name);
        foreach (var m in members)
            _w.Write((byte)m.Type);
        foreach (var m in members)
            WriteAdditionalInfo(m.Type, m.Primitive, m.ClassName, m.LibraryId);
        _w.Write(libraryId);
    }

    /// <summary>Starts a class record that reuses the member list of the earlier record <paramref name="metadataId"/>.</summary>
    public void ClassWithId(int objectId, int metadataId)
    {
        _w.Write((byte)NrbfRecordType.ClassWithId);
        _w.Write(objectId);
        _w.Write(metadataId);
    }

    public void MemberReference(int idRef)
    {
        _w.Write((byte)NrbfRecordType.MemberReference);
        _w.Write(idRef);
    }

    public void ObjectNull() => _w.Write((byte)NrbfRecordType.ObjectNull);

    public void ObjectString(int objectId, string value)
    {
        _w.Write((byte)NrbfRecordType.BinaryObjectString);
        _w.Write(objectId);
        _w.Write(value);
    }

    /// <summary>A one-dimensional array of 32-bit integers, values included.</summary>
    public void ArraySinglePrimitive(int objectId, ReadOnlySpan<int> values)
    {
        _w.Write((byte)NrbfRecordType.ArraySinglePrimitive);
        _w.Write(objectId);
        _w.Write(values.Length);
        _w.Write((byte)NrbfPrimitiveType.Int32);
        foreach (int v in values)
            _w.Write(v);
    }

    /// <summary>Starts a one-dimensional array of a library class; <paramref name="length"/> element records follow.</summary>
    public void BinaryArrayOfClass(int objectId, int length, string elementClassName, int libraryId)
    {
        _w.Write((byte)NrbfRecordType.BinaryArray);
        _w.Write(objectId);
        _w.Write((byte)0); // single, zero-based
        _w.Write(1); // rank
        _w.Write(length);
        _w.Write((byte)NrbfBinaryType.Class);
        WriteAdditionalInfo(NrbfBinaryType.Class, 0, elementClassName, libraryId);
    }

    /// <summary>A primitive member value inside a class record (no record header).</summary>
    public void Value(bool value) => _w.Write(value);

    /// <inheritdoc cref="Value(bool)"/>
    public void Value(int value) => _w.Write(value);

    public void MessageEnd()
    {
        _w.Write((byte)NrbfRecordType.MessageEnd);
        _w.Flush();
    }

    private void WriteAdditionalInfo(NrbfBinaryType type, NrbfPrimitiveType primitive, string? className, int libraryId)
    {
        switch (type)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                _w.Write((byte)primitive);
                break;
            case NrbfBinaryType.SystemClass:
                _w.Write(className ?? throw new ArgumentException("A system class member needs a class name."));
                break;
            case NrbfBinaryType.Class:
                _w.Write(className ?? throw new ArgumentException("A class member needs a class name."));
                _w.Write(libraryId);
                break;
        }
    }

    public void Dispose() => _w.Dispose();
}
