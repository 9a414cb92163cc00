/*
 * Checks the save stream from three sides: our writer against our reader, our writer against the
 * platform's record decoder and BinaryFormatter, and BinaryFormatter's output against our reader.
 * The tests start from SaveFixtures.Progress, alter it to reach an edge case, and turn it into
 * bytes in memory. Comparing with the platform's code matters because a mistake shared by our
 * writer and reader would cancel out in a plain round trip. The last test covers the size limits
 * in SaveFormat, which the writer has to enforce itself.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Loghaul.Game.Data;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Tests.Data;

/// <summary>
/// The save stream: what our writer puts into it, and that it reads back the same, both through our reader and
/// through the platform's own binary formatter, and the other way round.
/// </summary>
public class SaveStreamTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(14)]
    public void Our_writer_and_reader_round_trip(int levels)
    {
        // Progress(0) would set the current level to -1, so the empty case builds one level and
        // then clears the table.
        var data = SaveFixtures.Progress(Math.Max(levels, 1));
        if (levels == 0)
            data.levelSettings = [];

        var back = SaveFixtures.Read(SaveFixtures.Bytes(data));

        Assert.Equivalent(data, back, strict: true);
    }

    [Fact]
    public void Nulls_and_shared_objects_survive_the_round_trip()
    {
        var data = SaveFixtures.Progress(4);
        data.levelSettings![1] = null;
        data.levelSettings[2]!.checkPoints = null!;
        data.levelSettings[2]!.tutorial = null!;
        // Slots 0 and 3 now hold one object, so the writer meets the same level twice.
        data.levelSettings[3] = data.levelSettings[0];
        data.upgradesData = null;

        var back = SaveFixtures.Read(SaveFixtures.Bytes(data));

        Assert.Null(back.upgradesData);
        Assert.Null(back.levelSettings![1]);
        Assert.Null(back.levelSettings[2]!.checkPoints);
        Assert.Null(back.levelSettings[2]!.tutorial);
        // This compares values, not identity: the reader may return one shared level or two equal
        // ones.
        Assert.Equivalent(data.levelSettings[0], back.levelSettings[3], strict: true);
    }

    [Fact]
    public void The_stream_names_the_game_classes_and_their_members_in_declaration_order()
    {
        var bytes = SaveFixtures.Bytes(SaveFixtures.Progress(2));

        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));

        Assert.Equal("Assets.Source.DataControl.GameData.DataContainer+GameDataObject", root.TypeName.FullName);
        Assert.Equal(["firstRun", "currentLevel", "userCash", "controlType", "upgradesData", "levelSettings"], root.MemberNames);
        // The format stores an enumeration as a class record of its own, whose single member
        // value__ holds the number.
        var control = root.GetClassRecord("controlType")!;
        Assert.Equal("Assets.Source.DataControl.GameData.DataContainer+ControlTypes", control.TypeName.FullName);
        Assert.Equal(["value__"], control.MemberNames);
        Assert.Equal((int)ControlTypes.GYRO, control.GetInt32("value__"));

        var upgrades = root.GetClassRecord("upgradesData")!;
        Assert.Equal("Assets.Source.DataControl.GameData.DataContainer+UpgradesData", upgrades.TypeName.FullName);
        Assert.Equal(["engine", "brakes", "tires"], upgrades.MemberNames);

        var levels = (SZArrayRecord<SerializationRecord>)root.GetArrayRecord("levelSettings")!;
        Assert.Equal("Assets.Source.DataControl.GameData.DataContainer+LevelSettings[]", levels.TypeName.FullName);
        var items = levels.GetArray();
        Assert.Equal(2, items.Length);
        // Progress(2) leaves no slot null, so each element can be taken as a class record.
        foreach (ClassRecord level in items.Cast<ClassRecord>())
        {
            Assert.Equal("Assets.Source.DataControl.GameData.DataContainer+LevelSettings", level.TypeName.FullName);
            Assert.Equal(
                ["state", "night", "enableCrashes", "crashCount", "loadLogs", "logsCount", "enableCargo", "cargoType",
                 "startPointNum", "finishPointNum", "bonus", "timeLimit", "checkPoints", "tutorial"],
                level.MemberNames);
            Assert.Equal("Assets.Source.DataControl.GameData.DataContainer+LevelSettings+LevelState",
                level.GetClassRecord("state")!.TypeName.FullName);
            Assert.Equal("Assets.Source.DataControl.GameData.DataContainer+LevelSettings+CargoType",
                level.GetClassRecord("cargoType")!.TypeName.FullName);
        }
        // The expected library name is taken from the loaded assembly, so the check follows a
        // change of its name or version.
        Assert.Equal(typeof(GameDataObject).Assembly.FullName, root.TypeName.AssemblyName!.FullName);
    }

    [Fact]
    public void The_platform_formatter_reads_what_our_writer_wrote()
    {
        var data = SaveFixtures.Progress(5);
        // A null slot is a record of its own in the format, so the formatter has to meet one here
        // too.
        data.levelSettings![4] = null;

        var back = (GameDataObject)new BinaryFormatter().Deserialize(new MemoryStream(SaveFixtures.Bytes(data)));

        Assert.Equivalent(data, back, strict: true);
    }

    /// <summary>
    /// Null leaves the binder unset and the formatter writes the real assembly name; the other case
    /// writes a foreign one. Both must read the same, so the reader cannot insist on the name of
    /// the assembly it runs in.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")]
    public void Our_reader_reads_what_the_platform_formatter_wrote(string? libraryName)
    {
        var data = SaveFixtures.Progress(6);
        data.levelSettings![5]!.tutorial = data.levelSettings[4]!.tutorial; // a string the formatter shares
        var ms = new MemoryStream();
        var formatter = new BinaryFormatter();
        if (libraryName != null)
            formatter.Binder = new LibraryRename(libraryName);
        formatter.Serialize(ms, data);

        var back = SaveFixtures.Read(ms.ToArray());

        Assert.Equivalent(data, back, strict: true);
    }

    [Fact]
    public void The_writer_refuses_data_its_reader_would_refuse()
    {
        var data = SaveFixtures.Progress(1);
        // One level above the limit. Bytes only writes, so the exception has to come from the
        // writer and not from a later read.
        data.levelSettings = SaveFixtures.Levels(SaveFormat.MaxLevels + 1);

        Assert.Throws<InvalidDataException>(() => SaveFixtures.Bytes(data));

        // Fresh data, so that the second case breaks only the size limit and not the level count
        // as well.
        data = SaveFixtures.Progress(1);
        // Each x takes one byte in UTF-8, so the text alone fills the allowed size and the records
        // around it push the stream over.
        data.levelSettings![0]!.tutorial = new string('x', SaveFormat.MaxFileBytes);
        Assert.Throws<InvalidDataException>(() => SaveFixtures.Bytes(data));
    }

    /// <summary>Writes every class under another library name, as a build of another name would.</summary>
    private sealed class LibraryRename(string libraryName) : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            // Null keeps the formatter's own choice, so framework types stay under their real
            // library and only the game's classes are renamed.
            assemblyName = serializedType.Assembly == typeof(GameDataObject).Assembly ? libraryName : null;
            typeName = null;
        }

        /// <summary>
        /// The base class requires this override. Null would leave the lookup to the formatter, but
        /// this binder is only used for serializing.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName) => null;
    }
}
