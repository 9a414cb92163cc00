using System.Buffers.Binary;
using System.Text;

namespace Loghaul.Game.Data;

/// <summary>
/// Reads the records of the .NET Remoting binary format into a small graph of plain values: class records
/// (<see cref="NrbfObject"/>), arrays (<see cref="NrbfArray"/>), strings and primitives. It creates no object of any
/// type named in the stream: <see cref="GameDataReader"/> maps the graph onto the game's records.
/// <para>
/// It reads what the platform's own formatter reads: the header's record kind and version are not checked, a member's
/// declared type matters only for whether its value is written raw (a primitive) or as a record, the class names and
/// library ids in member declarations are skipped, a one-dimensional array of any array kind is an array, and the
/// stream ends at its end record, whatever follows.
/// </para>
/// <para>
/// Nothing is allocated that the bytes do not pay for: every count is checked against the bytes left before anything
/// is made for it, the values of all objects together are held to <see cref="MaxValues"/>, and objects nested inside
/// objects are read with a stack of our own, at most <see cref="MaxDepth"/> deep. Anything else fails with
/// <see cref="InvalidDataException"/>.
/// </para>
/// </summary>
public sealed class NrbfReader
{
    /// <summary>Most objects nested inside one another; the save file nests three.</summary>
    public const int MaxDepth = 64;

    /// <summary>Most member values and array elements of all objects together, beyond one a byte of the stream.</summary>
    public const int MaxValues = 1 << 16;

    private const int HeaderBytes = 17;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] _b;
    private readonly int _end;
    private int _p;
    private long _budget;

    private readonly Dictionary<int, object> _objects = new();
    private readonly Dictionary<int, NrbfClass> _classes = new();
    private readonly HashSet<int> _libraries = new();
    private readonly List<Frame> _stack = new(8);

    private NrbfReader(byte[] buffer, int offset, int count)
    {
        _b = buffer;
        _p = offset;
        _end = offset + count;
        _budget = (long)count + MaxValues;
    }

    /// <summary>
    /// Reads one stream from the start of <paramref name="bytes"/>, up to and including its end record; bytes after it
    /// are left unread (<see cref="NrbfGraph.bytesRead"/> tells how many were used).
    /// </summary>
    public static NrbfGraph Read(ArraySegment<byte> bytes)
    {
        var reader = new NrbfReader(bytes.Array ?? [], bytes.Offset, bytes.Count);
        int rootId = reader.ReadAll();
        return new NrbfGraph(rootId, reader._p - bytes.Offset, reader._objects);
    }

    /// <summary>An object being filled: the values of a class record or the elements of an array.</summary>
    private sealed class Frame(NrbfValue[] slots, NrbfClass? type, bool isArray)
    {
        public readonly NrbfValue[] slots = slots;
        public readonly NrbfClass? type = type;
        public readonly bool isArray = isArray;
        public int next;
    }

    private int ReadAll()
    {
        if (_end - _p < HeaderBytes)
            throw Damaged("the stream is shorter than its header");
        // The header's record kind, header id and version are not checked: the platform's formatter reads past them too.
        _p += 1;
        int rootId = ReadInt32();
        _p += 12;

        while (true)
        {
            if (_stack.Count == 0)
            {
                var kind = NextRecord();
                if (kind == NrbfRecordType.MessageEnd)
                    return rootId;
                if (kind is NrbfRecordType.MemberReference or NrbfRecordType.ObjectNull or NrbfRecordType.MemberPrimitiveTyped)
                    throw Damaged($"a {kind} record outside any object");
                ReadRecord(kind, inArray: false);
                continue;
            }

            var frame = _stack[^1];
            if (frame.next >= frame.slots.Length)
            {
                _stack.RemoveAt(_stack.Count - 1);
                continue;
            }
            if (frame.type?.types is { } types && types[frame.next] == NrbfBinaryType.Primitive)
            {
                frame.slots[frame.next] = ReadPrimitive(frame.type.primitives![frame.next]);
                frame.next++;
                continue;
            }

            var record = NextRecord();
            if (record is NrbfRecordType.ObjectNullMultiple256 or NrbfRecordType.ObjectNullMultiple)
            {
                if (!frame.isArray)
                    throw Damaged("a run of nulls outside an array");
                int nulls = record == NrbfRecordType.ObjectNullMultiple256 ? ReadByte() : ReadInt32();
                if (nulls < 0 || nulls > frame.slots.Length - frame.next)
                    throw Damaged($"a run of {nulls} nulls where {frame.slots.Length - frame.next} elements are left");
                for (int i = 0; i < nulls; i++)
                    frame.slots[frame.next++] = NrbfValue.Null;
                continue;
            }
            frame.slots[frame.next++] = ReadRecord(record, frame.isArray);
        }
    }

    /// <summary>The kind of the next record, after any library records (which may come before any record).</summary>
    private NrbfRecordType NextRecord()
    {
        while (true)
        {
            var kind = (NrbfRecordType)ReadByte();
            if (kind != NrbfRecordType.BinaryLibrary)
                return kind;
            _libraries.Add(ReadInt32());
            SkipString();
        }
    }

    /// <summary>
    /// Reads one record and returns the value it gives the member or element it stands for. A record that starts an
    /// object with values of its own registers the object and pushes it, so its values are read next.
    /// </summary>
    private NrbfValue ReadRecord(NrbfRecordType kind, bool inArray)
    {
        switch (kind)
        {
            case NrbfRecordType.ClassWithId:
                {
                    int id = ReadInt32();
                    int metadataId = ReadInt32();
                    if (!_classes.TryGetValue(metadataId, out var type))
                        throw Damaged($"object {id} reuses the members of object {metadataId}, which is not a class read before it");
                    return StartObject(id, type);
                }
            case NrbfRecordType.SystemClassWithMembers:
            case NrbfRecordType.ClassWithMembers:
            case NrbfRecordType.SystemClassWithMembersAndTypes:
            case NrbfRecordType.ClassWithMembersAndTypes:
                {
                    int id = ReadInt32();
                    var type = ReadClass(kind);
                    _classes[id] = type;
                    return StartObject(id, type);
                }
            case NrbfRecordType.BinaryObjectString:
                {
                    int id = ReadInt32();
                    string value = ReadString();
                    Register(id, value);
                    return NrbfValue.String(value);
                }
            case NrbfRecordType.MemberPrimitiveTyped:
                return ReadPrimitive(ReadPrimitiveType());
            case NrbfRecordType.MemberReference:
                return NrbfValue.Reference(ReadInt32());
            case NrbfRecordType.ObjectNull:
                return NrbfValue.Null;
            case NrbfRecordType.BinaryArray:
                return ReadBinaryArray();
            case NrbfRecordType.ArraySinglePrimitive:
                {
                    int id = ReadInt32();
                    int length = ReadLength();
                    return ReadPrimitiveArray(id, length, ReadPrimitiveType());
                }
            case NrbfRecordType.ArraySingleObject:
            case NrbfRecordType.ArraySingleString:
                {
                    int id = ReadInt32();
                    int length = ReadLength();
                    var elementType = kind == NrbfRecordType.ArraySingleObject ? NrbfBinaryType.Object : NrbfBinaryType.String;
                    return StartArray(id, length, elementType, null);
                }
            case NrbfRecordType.MessageEnd:
                throw Damaged(inArray ? "the stream ends inside an array" : "the stream ends inside an object");
            default:
                throw Damaged($"record kind {(int)kind} is not one the save file can hold");
        }
    }

    private NrbfClass ReadClass(NrbfRecordType kind)
    {
        string name = ReadString();
        int count = ReadInt32();
        if (count < 0 || count > _end - _p)
            throw Damaged($"class {name} declares {count} members");
        var members = new string[count];
        for (int i = 0; i < count; i++)
            members[i] = ReadString();

        NrbfBinaryType[]? types = null;
        NrbfPrimitiveType[]? primitives = null;
        if (kind is NrbfRecordType.ClassWithMembersAndTypes or NrbfRecordType.SystemClassWithMembersAndTypes)
        {
            if (count > _end - _p)
                throw Damaged($"class {name} declares {count} member types");
            types = new NrbfBinaryType[count];
            for (int i = 0; i < count; i++)
            {
                var t = (NrbfBinaryType)ReadByte();
                if (t > NrbfBinaryType.PrimitiveArray)
                    throw Damaged($"member {members[i]} of {name} has an unknown type kind {(int)t}");
                types[i] = t;
            }
            for (int i = 0; i < count; i++)
            {
                var primitive = SkipTypeInfo(types[i]);
                if (types[i] == NrbfBinaryType.Primitive)
                    (primitives ??= new NrbfPrimitiveType[count])[i] = primitive;
            }
        }
        if (kind is NrbfRecordType.ClassWithMembers or NrbfRecordType.ClassWithMembersAndTypes)
        {
            int library = ReadInt32();
            if (!_libraries.Contains(library))
                throw Damaged($"class {name} belongs to library {library}, which the stream does not name");
        }
        return new NrbfClass(name, members, types, primitives);
    }

    /// <summary>
    /// Reads past what a member or element declaration adds to its type kind: the primitive type is returned, class
    /// names and library ids are skipped (the platform's formatter goes by the records themselves).
    /// </summary>
    private NrbfPrimitiveType SkipTypeInfo(NrbfBinaryType type)
    {
        switch (type)
        {
            case NrbfBinaryType.Primitive:
                return ReadPrimitiveType();
            case NrbfBinaryType.PrimitiveArray:
                ReadByte(); // the array record names its element type itself
                break;
            case NrbfBinaryType.SystemClass:
                SkipString();
                break;
            case NrbfBinaryType.Class:
                SkipString();
                ReadInt32();
                break;
        }
        return 0;
    }

    private NrbfValue StartObject(int id, NrbfClass type)
    {
        Spend(type.members.Length);
        var obj = new NrbfObject(type, new NrbfValue[type.members.Length]);
        Register(id, obj);
        if (obj.values.Length > 0)
            Push(new Frame(obj.values, type, isArray: false));
        return NrbfValue.Object(obj);
    }

    private NrbfValue ReadBinaryArray()
    {
        int id = ReadInt32();
        byte shape = ReadByte();
        if (shape > 5)
            throw Damaged($"array {id} has an unknown shape {shape}");
        int rank = ReadInt32();
        if (rank != 1)
            throw Damaged($"array {id} has {rank} dimensions; the save file holds only one-dimensional arrays");
        int length = ReadLength();
        if (shape >= 3 && ReadInt32() != 0)
            throw Damaged($"array {id} does not start at index 0");
        var elementType = (NrbfBinaryType)ReadByte();
        if (elementType > NrbfBinaryType.PrimitiveArray)
            throw Damaged($"array {id} has an unknown element kind {(int)elementType}");
        string? elementClass = null;
        switch (elementType)
        {
            case NrbfBinaryType.Primitive:
                return ReadPrimitiveArray(id, length, ReadPrimitiveType());
            case NrbfBinaryType.PrimitiveArray:
                ReadByte();
                break;
            case NrbfBinaryType.SystemClass:
                elementClass = ReadString();
                break;
            case NrbfBinaryType.Class:
                elementClass = ReadString();
                ReadInt32();
                break;
        }
        return StartArray(id, length, elementType, elementClass);
    }

    private NrbfValue StartArray(int id, int length, NrbfBinaryType elementType, string? elementClass)
    {
        Spend(length);
        var array = new NrbfArray(elementType, elementClass, 0, new NrbfValue[length], null);
        Register(id, array);
        if (length > 0)
            Push(new Frame(array.items!, null, isArray: true));
        return NrbfValue.Object(array);
    }

    /// <summary>An array of primitives, values included. 32-bit integers are kept; other kinds are read past.</summary>
    private NrbfValue ReadPrimitiveArray(int id, int length, NrbfPrimitiveType primitive)
    {
        NrbfArray array;
        if (primitive == NrbfPrimitiveType.Int32)
        {
            if ((long)length * 4 > _end - _p)
                throw Damaged($"array {id} declares {length} integers");
            var ints = new int[length];
            for (int i = 0; i < length; i++)
                ints[i] = ReadInt32();
            array = new NrbfArray(NrbfBinaryType.Primitive, null, primitive, null, ints);
        }
        else
        {
            if (length > _end - _p)
                throw Damaged($"array {id} declares {length} values");
            for (int i = 0; i < length; i++)
                ReadPrimitive(primitive);
            array = new NrbfArray(NrbfBinaryType.Primitive, null, primitive, null, null);
        }
        Register(id, array);
        return NrbfValue.Object(array);
    }

    private NrbfValue ReadPrimitive(NrbfPrimitiveType type)
    {
        switch (type)
        {
            case NrbfPrimitiveType.Boolean: return NrbfValue.Primitive(type, ReadByte() != 0 ? 1 : 0);
            case NrbfPrimitiveType.Byte: return NrbfValue.Primitive(type, ReadByte());
            case NrbfPrimitiveType.SByte: return NrbfValue.Primitive(type, (sbyte)ReadByte());
            case NrbfPrimitiveType.Char: return NrbfValue.Primitive(type, ReadChar());
            case NrbfPrimitiveType.Int16: return NrbfValue.Primitive(type, BinaryPrimitives.ReadInt16LittleEndian(Take(2)));
            case NrbfPrimitiveType.UInt16: return NrbfValue.Primitive(type, BinaryPrimitives.ReadUInt16LittleEndian(Take(2)));
            case NrbfPrimitiveType.Int32: return NrbfValue.Primitive(type, ReadInt32());
            case NrbfPrimitiveType.UInt32: return NrbfValue.Primitive(type, BinaryPrimitives.ReadUInt32LittleEndian(Take(4)));
            case NrbfPrimitiveType.Single: return NrbfValue.Primitive(type, BinaryPrimitives.ReadInt32LittleEndian(Take(4)));
            case NrbfPrimitiveType.Int64:
            case NrbfPrimitiveType.UInt64:
            case NrbfPrimitiveType.Double:
            case NrbfPrimitiveType.TimeSpan:
            case NrbfPrimitiveType.DateTime:
                return NrbfValue.Primitive(type, BinaryPrimitives.ReadInt64LittleEndian(Take(8)));
            case NrbfPrimitiveType.Decimal:
                SkipString();
                return NrbfValue.Primitive(type, 0);
            case NrbfPrimitiveType.Null:
                return NrbfValue.Null;
            case NrbfPrimitiveType.String:
                return NrbfValue.String(ReadString());
            default:
                throw Damaged($"unknown primitive type {(int)type}");
        }
    }

    private NrbfPrimitiveType ReadPrimitiveType()
    {
        var type = (NrbfPrimitiveType)ReadByte();
        if (type is 0 or (NrbfPrimitiveType)4 or > NrbfPrimitiveType.String)
            throw Damaged($"unknown primitive type {(int)type}");
        return type;
    }

    /// <summary>
    /// Gives an object its id. The first object of an id is the one references find, as in the platform's formatter;
    /// a later one of the same id is read but can be reached only where it stands.
    /// </summary>
    private void Register(int id, object value) => _objects.TryAdd(id, value);

    private void Push(Frame frame)
    {
        if (_stack.Count >= MaxDepth)
            throw Damaged($"objects are nested more than {MaxDepth} deep");
        _stack.Add(frame);
    }

    private void Spend(long values)
    {
        _budget -= values;
        if (_budget < 0)
            throw Damaged("the stream declares more values than it could hold");
    }

    private int ReadLength()
    {
        int length = ReadInt32();
        if (length < 0)
            throw Damaged($"an array of length {length}");
        return length;
    }

    private byte ReadByte()
    {
        if (_p >= _end)
            throw Damaged("the stream ends before its end record");
        return _b[_p++];
    }

    private int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    private ReadOnlySpan<byte> Take(int n)
    {
        if (_end - _p < n)
            throw Damaged("the stream ends before its end record");
        var span = new ReadOnlySpan<byte>(_b, _p, n);
        _p += n;
        return span;
    }

    /// <summary>
    /// A length-prefixed UTF-8 string. As in the platform's formatter, a character left unfinished at the very end is
    /// dropped, and any other byte that is not UTF-8 fails.
    /// </summary>
    private string ReadString()
    {
        var bytes = Take(ReadStringLength());
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            try
            {
                var chars = new char[StrictUtf8.GetMaxCharCount(bytes.Length)];
                int n = StrictUtf8.GetDecoder().GetChars(bytes, chars, flush: false);
                return new string(chars, 0, n);
            }
            catch (DecoderFallbackException)
            {
                throw Damaged("a string that is not UTF-8");
            }
        }
    }

    private void SkipString() => Take(ReadStringLength());

    /// <summary>The 7-bit encoded length before a string: at most five bytes, never past the end of the stream.</summary>
    private int ReadStringLength()
    {
        int length = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 28 && b > 0x0F)
                throw Damaged("a string length runs past 32 bits");
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (length < 0 || length > _end - _p)
                    throw Damaged($"a string of {length} bytes where {_end - _p} are left");
                return length;
            }
        }
        throw Damaged("a string length runs past 32 bits");
    }

    /// <summary>One character in UTF-8, as the platform's formatter reads a character value.</summary>
    private int ReadChar()
    {
        byte lead = _p < _end ? _b[_p] : (byte)0;
        int n = lead < 0x80 ? 1 : lead >= 0xF0 ? 4 : lead >= 0xE0 ? 3 : lead >= 0xC0 ? 2 : 1;
        var bytes = Take(n);
        Span<char> chars = stackalloc char[2];
        int count;
        try { count = StrictUtf8.GetChars(bytes, chars); }
        catch (DecoderFallbackException) { count = 0; }
        if (count != 1)
            throw Damaged("a character value that is not one UTF-16 character");
        return chars[0];
    }

    private InvalidDataException Damaged(string what) => new($"The stream is damaged at byte {_p}: {what}.");
}

/// <summary>The objects of one stream by id, and which of them is the root.</summary>
public sealed class NrbfGraph(int rootId, int bytesRead, Dictionary<int, object> objects)
{
    /// <summary>Bytes of the input the stream took, its end record included.</summary>
    public readonly int bytesRead = bytesRead;

    /// <summary>The root object the header names.</summary>
    public object? root => Resolve(NrbfValue.Reference(rootId));

    /// <summary>
    /// What a value that is not a primitive stands for: a string, an <see cref="NrbfObject"/>, an <see cref="NrbfArray"/>
    /// or null.
    /// </summary>
    public object? Resolve(in NrbfValue value)
    {
        switch (value.kind)
        {
            case NrbfValueKind.Object:
            case NrbfValueKind.String:
                return value.target;
            case NrbfValueKind.Primitive:
                throw new InvalidDataException("The stream holds a plain value where an object belongs.");
            case NrbfValueKind.Reference:
                return objects.TryGetValue(value.id, out var target)
                    ? target
                    : throw new InvalidDataException($"The stream refers to object {value.id}, which it does not hold.");
            default:
                return null;
        }
    }
}

/// <summary>What a member value or an array element is.</summary>
public enum NrbfValueKind : byte { Missing, Null, Primitive, String, Reference, Object }

/// <summary>One member value or array element: a primitive, a string, an object read in place, or a reference.</summary>
public readonly struct NrbfValue
{
    public readonly object? target;
    private readonly long _bits;
    public readonly NrbfValueKind kind;
    public readonly NrbfPrimitiveType primitive;

    private NrbfValue(NrbfValueKind kind, NrbfPrimitiveType primitive, long bits, object? target)
    {
        this.kind = kind;
        this.primitive = primitive;
        _bits = bits;
        this.target = target;
    }

    public static readonly NrbfValue Null = new(NrbfValueKind.Null, 0, 0, null);

    public static NrbfValue Primitive(NrbfPrimitiveType type, long bits) => new(NrbfValueKind.Primitive, type, bits, null);
    public static NrbfValue String(string value) => new(NrbfValueKind.String, 0, 0, value);
    public static NrbfValue Reference(int id) => new(NrbfValueKind.Reference, 0, id, null);
    public static NrbfValue Object(object value) => new(NrbfValueKind.Object, 0, 0, value);

    /// <summary>The id a reference refers to.</summary>
    public int id => (int)_bits;

    /// <summary>The raw value of a primitive: integers and characters as numbers, booleans as 0 or 1.</summary>
    public long bits => _bits;
}

/// <summary>A class as a record declares it: its full name, its members, and how each member's value is written.</summary>
public sealed class NrbfClass(string name, string[] members, NrbfBinaryType[]? types, NrbfPrimitiveType[]? primitives)
{
    public readonly string name = name;
    public readonly string[] members = members;

    /// <summary>Each member's type kind; null when the record declared none (every value is then a record).</summary>
    public readonly NrbfBinaryType[]? types = types;

    /// <summary>The primitive type of each primitive member.</summary>
    public readonly NrbfPrimitiveType[]? primitives = primitives;

    private string[]? _wanted;
    private int[]? _indexes;

    /// <summary>
    /// Where each of <paramref name="wanted"/> is among the members (-1 when missing; the first of a repeated name).
    /// Records of one class share their declaration, so the lookup is made once per list of names.
    /// </summary>
    public int[] IndexesOf(string[] wanted)
    {
        if (ReferenceEquals(_wanted, wanted))
            return _indexes!;
        var indexes = new int[wanted.Length];
        for (int i = 0; i < wanted.Length; i++)
            indexes[i] = Array.IndexOf(members, wanted[i]);
        _wanted = wanted;
        _indexes = indexes;
        return indexes;
    }
}

/// <summary>A class record: its class and its member values in declaration order.</summary>
public sealed class NrbfObject(NrbfClass type, NrbfValue[] values)
{
    public readonly NrbfClass type = type;
    public readonly NrbfValue[] values = values;

    /// <summary>What the mapping made of this object, so an object referred to twice maps to one record.</summary>
    internal object? mapped;

    /// <summary>The value of the member at <paramref name="index"/>; a missing member (-1) reads as missing.</summary>
    public NrbfValue this[int index] => index >= 0 ? values[index] : default;
}

/// <summary>
/// A one-dimensional array: its elements as values (<see cref="items"/>), or, for an array of 32-bit integers, the
/// integers themselves (<see cref="ints"/>); arrays of other primitives keep neither.
/// </summary>
public sealed class NrbfArray(NrbfBinaryType elementType, string? elementClass, NrbfPrimitiveType elementPrimitive,
    NrbfValue[]? items, int[]? ints)
{
    public readonly NrbfBinaryType elementType = elementType;
    public readonly string? elementClass = elementClass;
    public readonly NrbfPrimitiveType elementPrimitive = elementPrimitive;
    public readonly NrbfValue[]? items = items;
    public readonly int[]? ints = ints;

    internal object? mapped;
}
