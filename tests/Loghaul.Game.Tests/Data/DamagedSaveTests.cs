/*
 * Feeds the save reader streams that must be refused, and checks that each one ends in
 * InvalidDataException rather than another exception or a huge allocation. Inputs are either a
 * good save that has been cut, patched or padded, or a stream put together by hand. The handmade
 * ones go through Stream, which frames them with a header and an end record, while Root,
 * LevelArray and the other helpers supply the records between. These helpers agree on object ids:
 * 1 is the root, 2 the library, 3 the level array, so an id changed in one must be changed in the
 * others.
 */
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Loghaul.Game.Data;
using Member = Loghaul.Game.Data.NrbfWriter.Member;

namespace Loghaul.Game.Tests.Data;

/// <summary>
/// Damaged, foreign and hostile streams: each fails at once with <see cref="InvalidDataException"/>, without
/// allocating far beyond its own size.
/// </summary>
public class DamagedSaveTests
{
    // The decoder keeps a few hundred bytes for each record it has read, so a stream at the size limit may cost some
    // tens of MiB; what must never happen is an allocation sized by a count in the stream (hundreds of MiB here).
    private const long AllocationBound = 64 << 20;

    public static TheoryData<string, byte[]> Damaged()
    {
        var good = SaveFixtures.Bytes(SaveFixtures.Progress(3));
        // Offset 17 is the kind byte of the second record, as the header record takes one kind
        // byte and four 32-bit numbers. Cutting the last byte removes the whole end record, which
        // is a kind byte alone.
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "a single byte", [0] },
            { "text", Encoding.UTF8.GetBytes("{ \"userCash\": 1000000 }") },
            { "unknown record kind", Patch(good, 17, 0x63) },
            { "no end record", good[..^1] },
            { "over the size limit", [.. good, .. new byte[SaveFormat.MaxFileBytes]] },
            { "root of another class", Stream(w => UpgradesRoot(w)) },
            { "root is a string", Stream(w => w.ObjectString(1, "GameDataObject")) },
            { "another program's object", Formatted(new List<int> { 1, 2, 3 }) },
            { "level array of fifty million nulls", Stream(w => Root(w, levels: 3), raw: HugeNullLevelArray) },
            { "route declaring fifty million checkpoints", Stream(w => Root(w, levels: 3), raw: HugeRoute) },
            { "level array holding the root", Stream(w => Root(w, levels: 3), raw: w => { LevelArray(w, 3, refs: 1); }) },
            { "enumeration that is a record", Stream(w => Root(w, levels: null, controlClass: SaveFormat.UpgradesDataName)) },
            { "reference to nothing", Stream(w => Root(w, levels: 99)) },
            { "class declaring a billion members", Stream(_ => { }, raw: b => { b.Write((byte)5); b.Write(1); b.Write(SaveFormat.GameDataObjectName); b.Write(1_000_000_000); }) },
            { "objects nested a hundred thousand deep", Stream(_ => { }, raw: DeepChain) },
        };
        return data;
    }

    /// <summary>
    /// A case passes only if it fails in the right way: when nothing is thrown, e is null, the type
    /// test is false and the message says "no failure".
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_stream_fails_fast(string what, byte[] bytes)
    {
        // The counter covers the current thread only, so tests running in parallel do not add to
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var e = Record.Exception(() => SaveFixtures.Read(bytes));

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(e is InvalidDataException, $"{what}: {e?.GetType().Name ?? "no failure"} {e?.Message}");
        // The input's own length is added so that a large input may be copied once. Fifty million
        // references need 400 MB in a 64-bit process and fifty million ints 200 MB, so trusting
        // either declared count breaks the bound.
        Assert.True(allocated < AllocationBound + bytes.Length, $"{what}: allocated {allocated} bytes");
    }

    [Fact]
    public void Every_truncation_of_a_good_stream_fails()
    {
        var good = SaveFixtures.Bytes(SaveFixtures.Progress(3));
        // Reading the whole stream first proves the fixture good; otherwise the cuts below could
        // all fail for some unrelated reason.
        SaveFixtures.Read(good);

        // Runs from the empty stream to one byte short of the whole, so cuts inside a record and
        // between two records are both covered.
        for (int n = 0; n < good.Length; n++)
        {
            var cut = good.AsSpan(0, n).ToArray();
            var e = Record.Exception(() => SaveFixtures.Read(cut));
            Assert.True(e is InvalidDataException, $"cut at {n} of {good.Length}: {e?.GetType().Name ?? "no failure"}");
        }
    }

    [Fact]
    public void A_stream_longer_than_the_limit_is_refused_before_it_is_read()
    {
        // One byte over the limit, given only as a Length with no data behind it. A read count of
        // zero then shows that the refusal came from the length alone.
        var input = new CountingStream(SaveFormat.MaxFileBytes + 1);

        Assert.Throws<InvalidDataException>(() => GameDataReader.Read(input));
        Assert.Equal(0, input.BytesRead);
    }

    /// <summary>
    /// Works on a copy because the same good array is used again by later cases in the table.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int at, byte value)
    {
        var copy = bytes.ToArray();
        copy[at] = value;
        return copy;
    }

    /// <summary>
    /// The real formatter makes a well-formed stream, so what must be refused here is its content,
    /// not its shape.
    /// </summary>
    private static byte[] Formatted(object value)
    {
        var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, value);
        return ms.ToArray();
    }

    /// <summary>Header, the library record (id 2), then the records <paramref name="body"/> writes, then raw bytes, then the end.</summary>
    private static byte[] Stream(Action<NrbfWriter> body, Action<BinaryWriter>? raw = null)
    {
        var ms = new MemoryStream();
        using (var w = new NrbfWriter(ms))
        {
            w.Header(1);
            w.Library(2, "Somebody.Else");
            body(w);
            if (raw != null)
            {
                // Writes into the same memory stream as w, so it must leave that stream open for
                // the end record that follows.
                using var b = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
                raw(b);
            }
            w.MessageEnd();
        }
        // ToArray still works on a closed MemoryStream, so it may follow the disposal of w.
        return ms.ToArray();
    }

    /// <summary>
    /// A complete, valid object with the root's id; only its class is wrong for a root.
    /// </summary>
    private static void UpgradesRoot(NrbfWriter w)
    {
        w.ClassWithMembersAndTypes(1, SaveFormat.UpgradesDataName,
            [Member.Int32("engine"), Member.Int32("brakes"), Member.Int32("tires")], 2);
        w.Value(1);
        w.Value(2);
        w.Value(3);
    }

    /// <summary>A root whose level array is object <paramref name="levels"/> (written by the caller), or null.</summary>
    private static void Root(NrbfWriter w, int? levels, string controlClass = SaveFormat.ControlTypesName)
    {
        // Values carry no names in the stream, so the writes below must keep the order of this
        // member list.
        w.ClassWithMembersAndTypes(1, SaveFormat.GameDataObjectName,
        [
            Member.Boolean("firstRun"), Member.Int32("currentLevel"), Member.Int32("userCash"),
            Member.Class("controlType", controlClass, 2), Member.Class("upgradesData", SaveFormat.UpgradesDataName, 2),
            Member.Class("levelSettings", SaveFormat.LevelSettingsArrayName, 2),
        ], 2);
        w.Value(false);
        w.Value(0);
        w.Value(0);
        // The control type is written in place as object 5. With another class name in
        // controlClass, both the declared member type and this record change together.
        w.ClassWithMembersAndTypes(5, controlClass, [Member.Int32("value__")], 2);
        w.Value(0);
        w.ObjectNull();
        if (levels is int id)
            w.MemberReference(id);
        else
            w.ObjectNull();
    }

    /// <summary>
    /// With refs null only the array's head is written and the caller must supply the elements;
    /// otherwise each element is a reference to that one object.
    /// </summary>
    private static void LevelArray(BinaryWriter b, int length, int? refs = null)
    {
        b.Write((byte)7); // binary array
        b.Write(3);
        b.Write((byte)0);
        b.Write(1);
        b.Write(length);
        b.Write((byte)4); // class
        b.Write(SaveFormat.LevelSettingsName);
        b.Write(2);
        for (int i = 0; refs != null && i < length; i++)
        {
            b.Write((byte)9); // member reference
            b.Write(refs.Value);
        }
    }

    private static void HugeNullLevelArray(BinaryWriter b)
    {
        LevelArray(b, 50_000_000);
        // Five bytes stand for all fifty million elements, so the stream stays tiny while the
        // array it declares is huge.
        b.Write((byte)14); // many nulls at once
        b.Write(50_000_000);
    }

    private static void HugeRoute(BinaryWriter b)
    {
        LevelArray(b, 1, refs: 10);
        // The level is built in a buffer of its own and then copied, since only a BinaryWriter is
        // passed in here.
        var ms = new MemoryStream();
        using (var w = new NrbfWriter(ms))
        {
            w.ClassWithMembersAndTypes(10, SaveFormat.LevelSettingsName,
                [Member.Class("state", SaveFormat.LevelStateName, 2), Member.Int32Array("checkPoints")], 2);
            w.ClassWithMembersAndTypes(11, SaveFormat.LevelStateName, [Member.Int32("value__")], 2);
            w.Value(1);
            w.MemberReference(12);
        }
        b.Write(ms.ToArray());
        b.Write((byte)15); // primitive array
        b.Write(12);
        // Declares 200,000,000 bytes of ints, but only 4,096 bytes, or 1,024 ints, follow.
        b.Write(50_000_000);
        b.Write((byte)8);
        b.Write(new byte[4096]);
    }

    /// <summary>A root whose one member holds an object whose member holds an object, and so on.</summary>
    private static void DeepChain(BinaryWriter b)
    {
        b.Write((byte)5); // class with members and types
        b.Write(1);
        b.Write(SaveFormat.GameDataObjectName);
        b.Write(1);
        b.Write("upgradesData");
        b.Write((byte)4);
        b.Write(SaveFormat.GameDataObjectName);
        // The first 2 is the library of the member's class, the second that of the root class
        // itself.
        b.Write(2);
        b.Write(2);
        // Each record is the single member value of the one before it, with ids 3 to 100,002. A
        // reader that recursed once per level could exhaust the stack, which would end the test
        // process instead of raising a catchable exception.
        for (int i = 0; i < 100_000; i++)
        {
            b.Write((byte)1); // class with id, reusing the root's member list
            b.Write(i + 3);
            b.Write(1);
        }
        // A null closes the chain as the innermost object's member.
        b.Write((byte)10);
    }

    /// <summary>A stream of a given length that counts what is read from it.</summary>
    private sealed class CountingStream(long length) : Stream
    {
        public long BytesRead { get; private set; }
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get; set; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Limits the read to what is left, so it returns 0 at the end as the Stream contract
            // asks.
            int n = (int)Math.Min(count, length - Position);
            Array.Clear(buffer, offset, n);
            Position += n;
            BytesRead += n;
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
