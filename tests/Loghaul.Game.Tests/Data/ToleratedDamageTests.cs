using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Loghaul.Engine;
using Loghaul.Game.Data;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Tests.Data;

/// <summary>
/// Save files the platform's own formatter wrote and that were then damaged in ways the formatter still reads: our
/// reader reads each of them with the values the formatter reads. Each case first checks that the formatter does read
/// the damaged file, so a case that stopped being tolerated shows up as a failure rather than passing unnoticed.
/// </summary>
public class ToleratedDamageTests
{
    private const int Levels = 3;

    /// <summary>A tutorial longer than the formatter reads in one piece (it decodes longer strings piece by piece).</summary>
    private static readonly string LongTutorial = "Level 3: " + new string('x', 200);

    public static TheoryData<string, Func<byte[], byte[]>> Damage() => new()
    {
        { "junk after the end record", b => [.. b, 0x63, 0, 1, 2] },
        { "a second stream after the first", b => [.. b, .. b] },
        { "the header's record kind", b => Set(b, 0, 0x2A) },
        { "the header's minor version", b => SetInt32(b, 13, 7) },
        { "a member name misspelt: its value reads as 0", b => Set(b, Find(b, "userCash"), (byte)'v') },
        { "the level state's member name misspelt", b => Set(b, Find(b, "state"), (byte)'t') },
        { "an unknown name on an enumeration object", b => Set(b, Find(b, SaveFormat.ControlTypesName, nth: 1), (byte)'@') },
        { "an enumeration object's value misnamed", b => Set(b, Find(b, SaveFormat.EnumValueMember), (byte)'w') },
        { "a member declaration naming another class", b => Set(b, Find(b, SaveFormat.ControlTypesName, nth: 0), (byte)'@') },
        { "a member declaration naming another library", b => SetInt32(b, Find(b, SaveFormat.ControlTypesName, nth: 0) + SaveFormat.ControlTypesName.Length, 3) },
        { "the level array marked jagged", b => Set(b, LevelArrayAt(b) + 5, 1) },
        { "the level array marked rectangular", b => Set(b, LevelArrayAt(b) + 5, 2) },
        { "the tutorial declared as an object array", b => Set(b, TutorialKindAt(b), (byte)NrbfBinaryType.ObjectArray) },
        { "the route declaration's element type cleared", b => Set(b, RouteElementTypeAt(b), 0) },
        { "a true stored as 2", b => Set(b, FirstRunAt(b), 2) },
        { "a string given the root's id", b => SetInt32(b, Find(b, "Level 2:") - 5, 1) },
        { "a long tutorial ending in a cut-off character", b => Set(b, Find(b, LongTutorial) + LongTutorial.Length - 1, 0xD0) },
        { "the level array reading the levels in place", b => SetInt32(b, LevelArrayAt(b) + 10, 2 * Levels + 1) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Our_reader_reads_what_the_formatter_still_reads(string what, Func<byte[], byte[]> damage)
    {
        var saved = SaveFixtures.Progress(Levels);
        saved.levelSettings![2]!.tutorial = LongTutorial;
        var bytes = damage(Formatted(saved));

#pragma warning disable SYSLIB0011 // the reference the reader is held to
        var theirs = (GameDataObject)new BinaryFormatter().Deserialize(new MemoryStream(bytes));
#pragma warning restore SYSLIB0011
        var ours = SaveFixtures.Read(bytes);

        Assert.True(Progress(theirs) == Progress(ours), $"{what}: the formatter read {Progress(theirs)}, ours {Progress(ours)}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4000)]
    public void Bytes_after_the_end_record_are_logged_and_ignored(int extra)
    {
        var good = SaveFixtures.Bytes(SaveFixtures.Progress(Levels));
        using var log = EngineLog.Capture();

        var back = SaveFixtures.Read([.. good, .. new byte[extra]]);

        Assert.Equal(Progress(SaveFixtures.Progress(Levels)), Progress(back));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains($"{extra} bytes follow the end of the saved data"));
    }

    /// <summary>Everything the game takes from a save: the scalars, the upgrades and each level's state.</summary>
    private static string Progress(GameDataObject d) =>
        $"first run {d.firstRun}, level {d.currentLevel}, cash {d.userCash}, steering {d.controlType}, " +
        $"upgrades {d.upgradesData?.engine}/{d.upgradesData?.brakes}/{d.upgradesData?.tires}, " +
        $"levels [{string.Join(" ", d.levelSettings?.Select(l => l?.state.ToString() ?? "none") ?? [])}]";

    private static byte[] Formatted(GameDataObject data)
    {
        var ms = new MemoryStream();
#pragma warning disable SYSLIB0011
        new BinaryFormatter().Serialize(ms, data);
#pragma warning restore SYSLIB0011
        return ms.ToArray();
    }

    private static byte[] Set(byte[] bytes, int at, byte value)
    {
        Assert.InRange(at, 0, bytes.Length - 1);
        var copy = bytes.ToArray();
        copy[at] = value;
        return copy;
    }

    private static byte[] SetInt32(byte[] bytes, int at, int value)
    {
        var copy = bytes.ToArray();
        BitConverter.GetBytes(value).CopyTo(copy, at);
        return copy;
    }

    /// <summary>Where the <paramref name="nth"/> copy of a text starts.</summary>
    private static int Find(byte[] bytes, string text, int nth = 0)
    {
        var pattern = Encoding.UTF8.GetBytes(text);
        int at = -1;
        for (int k = 0; k <= nth; k++)
        {
            at = bytes.AsSpan(at + 1).IndexOf(pattern) is var i and >= 0 ? at + 1 + i : throw new InvalidOperationException($"'{text}' #{nth} is not in the stream");
        }
        return at;
    }

    /// <summary>The level array's record: kind, id, shape, rank 1, the length, then elements of a class.</summary>
    private static int LevelArrayAt(byte[] b)
    {
        for (int i = 0; i + 14 < b.Length; i++)
        {
            if (b[i] == (byte)NrbfRecordType.BinaryArray && b[i + 5] == 0 && BitConverter.ToInt32(b, i + 6) == 1
                && BitConverter.ToInt32(b, i + 10) == Levels && b[i + 14] == (byte)NrbfBinaryType.Class)
                return i;
        }
        throw new InvalidOperationException("no level array in the stream");
    }

    /// <summary>The type kind of the level's tutorial in its class declaration: the last of the fourteen after the names.</summary>
    private static int TutorialKindAt(byte[] b)
    {
        int kinds = Find(b, "tutorial") + "tutorial".Length;
        Assert.Equal((byte)NrbfBinaryType.PrimitiveArray, b[kinds + 12]);
        Assert.Equal((byte)NrbfBinaryType.String, b[kinds + 13]);
        return kinds + 13;
    }

    /// <summary>
    /// The element type the level's declaration gives its route: after the cargo type's class name and library come
    /// the four integers' types, then the route's.
    /// </summary>
    private static int RouteElementTypeAt(byte[] b)
    {
        int at = Find(b, SaveFormat.CargoTypeName) + SaveFormat.CargoTypeName.Length + 4 + 4;
        Assert.Equal((byte)NrbfPrimitiveType.Int32, b[at]);
        return at;
    }

    /// <summary>The root's first value: the first-run flag, just before the current level (2) and the money.</summary>
    private static int FirstRunAt(byte[] b)
    {
        var values = new byte[8];
        BitConverter.GetBytes(2).CopyTo(values, 0);
        BitConverter.GetBytes(12345).CopyTo(values, 4);
        return b.AsSpan().IndexOf(values) - 1;
    }
}
