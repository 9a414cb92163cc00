using Loghaul.Engine;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Data;

/// <summary>
/// Reads a save-file stream into a <see cref="GameDataObject"/>: <see cref="NrbfReader"/> decodes the records, and
/// this class maps them onto the game's records by their full class names and member names. No type is ever looked up
/// from a name in the stream, and the library name is not checked, so a file from another build still loads.
/// <para>
/// A file reads as the platform's own formatter reads it. Members are found by name, wherever they stand; a member
/// the stream lacks keeps its default (0, false, nothing) and one the game does not know is passed over. A whole
/// number may be stored in any smaller integer type, and an enumeration as an object of any of the game's enumeration
/// classes or as a bare number; an enumeration object of a class the game does not know reads as 0. Bytes after the
/// end record are logged and ignored.
/// </para>
/// Anything else that does not fit (a record of another class where one of the game's is expected, a value of a type
/// that does not fit its member, a level table or route beyond the limits) fails with
/// <see cref="InvalidDataException"/>.
/// </summary>
public static class GameDataReader
{
    private static readonly string[] RootMembers =
        ["firstRun", "currentLevel", "userCash", "controlType", "upgradesData", "levelSettings"];

    private static readonly string[] UpgradesMembers = ["engine", "brakes", "tires"];

    private static readonly string[] LevelMembers =
    [
        "state", "night", "enableCrashes", "crashCount", "loadLogs", "logsCount", "enableCargo", "cargoType",
        "startPointNum", "finishPointNum", "bonus", "timeLimit", "checkPoints", "tutorial",
    ];

    private static readonly string[] EnumMembers = [SaveFormat.EnumValueMember];

    /// <summary>
    /// Reads one stream from <paramref name="stream"/>, which holds at most <see cref="SaveFormat.MaxFileBytes"/>
    /// bytes.
    /// </summary>
    public static GameDataObject Read(Stream stream)
    {
        if (stream.CanSeek && stream.Length - stream.Position > SaveFormat.MaxFileBytes)
            throw new InvalidDataException($"The stream holds {stream.Length - stream.Position} bytes; a save file has at most {SaveFormat.MaxFileBytes}.");
        return Read(ReadCapped(stream));
    }

    /// <summary>Reads a stream held in memory; see <see cref="Read(Stream)"/>.</summary>
    public static GameDataObject Read(ArraySegment<byte> bytes)
    {
        if (bytes.Count > SaveFormat.MaxFileBytes)
            throw new InvalidDataException($"The stream holds {bytes.Count} bytes; a save file has at most {SaveFormat.MaxFileBytes}.");
        if (bytes.Count == 0)
            throw new InvalidDataException("The stream is empty.");

        try
        {
            var graph = NrbfReader.Read(bytes);
            var data = MapRoot(graph);
            if (graph.bytesRead < bytes.Count)
                EngineLog.Warning($"Save file: {bytes.Count - graph.bytesRead} bytes follow the end of the saved data; they are ignored.");
            return data;
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"The stream does not hold the game's data: {e.Message}", e);
        }
    }

    private static ArraySegment<byte> ReadCapped(Stream stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > SaveFormat.MaxFileBytes)
                throw new InvalidDataException($"The stream is longer than {SaveFormat.MaxFileBytes} bytes.");
            buffer.Write(chunk, 0, n);
        }
        return new ArraySegment<byte>(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static GameDataObject MapRoot(NrbfGraph graph)
    {
        var root = ExpectClass(graph.root, SaveFormat.GameDataObjectName, "the root");
        var at = root.type.IndexesOf(RootMembers);
        return new GameDataObject(
            Bool(root[at[0]], "firstRun"),
            Int(root[at[1]], "currentLevel"),
            Int(root[at[2]], "userCash"),
            GameModes.CAREER, // not saved
            (ControlTypes)Enum(graph, root[at[3]], "controlType"),
            Upgrades(graph, root[at[4]]),
            null,
            null,
            Levels(graph, root[at[5]]));
    }

    private static UpgradesData? Upgrades(NrbfGraph graph, in NrbfValue value)
    {
        if (graph.Resolve(value) is not { } target)
            return null;
        var record = ExpectClass(target, SaveFormat.UpgradesDataName, "upgradesData");
        var at = record.type.IndexesOf(UpgradesMembers);
        return new UpgradesData
        {
            engine = Int(record[at[0]], "engine"),
            brakes = Int(record[at[1]], "brakes"),
            tires = Int(record[at[2]], "tires"),
        };
    }

    private static LevelSettings?[]? Levels(NrbfGraph graph, in NrbfValue value)
    {
        if (graph.Resolve(value) is not { } target)
            return null;
        if (target is not NrbfArray { items: { } items } array || array.elementType != NrbfBinaryType.Class
            || array.elementClass != SaveFormat.LevelSettingsName)
            throw new InvalidDataException($"levelSettings is not an array of {SaveFormat.LevelSettingsName}.");
        if (items.Length > SaveFormat.MaxLevels)
            throw new InvalidDataException($"The level table lists {items.Length} levels; at most {SaveFormat.MaxLevels} are accepted.");
        if (array.mapped is LevelSettings?[] shared)
            return shared;

        var levels = new LevelSettings?[items.Length];
        array.mapped = levels;
        for (int i = 0; i < items.Length; i++)
        {
            // An array written in place of a level is left out, as the platform's formatter leaves it.
            if (items[i].kind == NrbfValueKind.Object && items[i].target is NrbfArray)
                continue;
            if (graph.Resolve(items[i]) is { } level)
                levels[i] = Level(graph, ExpectClass(level, SaveFormat.LevelSettingsName, $"level {i + 1}"));
        }
        return levels;
    }

    private static LevelSettings Level(NrbfGraph graph, NrbfObject r)
    {
        if (r.mapped is LevelSettings shared)
            return shared;
        var at = r.type.IndexesOf(LevelMembers);
        var level = new LevelSettings
        {
            state = (LevelSettings.LevelState)Enum(graph, r[at[0]], "state"),
            night = Bool(r[at[1]], "night"),
            enableCrashes = Bool(r[at[2]], "enableCrashes"),
            crashCount = Int(r[at[3]], "crashCount"),
            loadLogs = Bool(r[at[4]], "loadLogs"),
            logsCount = Int(r[at[5]], "logsCount"),
            enableCargo = Bool(r[at[6]], "enableCargo"),
            cargoType = (LevelSettings.CargoType)Enum(graph, r[at[7]], "cargoType"),
            startPointNum = Int(r[at[8]], "startPointNum"),
            finishPointNum = Int(r[at[9]], "finishPointNum"),
            bonus = Int(r[at[10]], "bonus"),
            timeLimit = Int(r[at[11]], "timeLimit"),
            checkPoints = Route(graph, r[at[12]])!,
            tutorial = Text(graph, r[at[13]], "tutorial")!,
        };
        r.mapped = level;
        return level;
    }

    private static int[]? Route(NrbfGraph graph, in NrbfValue value)
    {
        if (graph.Resolve(value) is not { } target)
            return null;
        if (target is not NrbfArray { ints: { } route })
            throw new InvalidDataException("checkPoints is not an array of 32-bit integers.");
        if (route.Length > SaveFormat.MaxCheckPoints)
            throw new InvalidDataException($"A route lists {route.Length} checkpoints; at most {SaveFormat.MaxCheckPoints} are accepted.");
        return route;
    }

    private static string? Text(NrbfGraph graph, in NrbfValue value, string member) => graph.Resolve(value) switch
    {
        null => null,
        string s => s,
        _ => throw new InvalidDataException($"{member} is not a string."),
    };

    private static bool Bool(in NrbfValue value, string member) => value.kind switch
    {
        NrbfValueKind.Missing or NrbfValueKind.Null => false,
        NrbfValueKind.Primitive when value.primitive == NrbfPrimitiveType.Boolean => value.bits != 0,
        _ => throw new InvalidDataException($"{member} is not true or false."),
    };

    /// <summary>A 32-bit whole number, or one of a type that fits in it without loss.</summary>
    private static int Int(in NrbfValue value, string member)
    {
        if (value.kind is NrbfValueKind.Missing or NrbfValueKind.Null)
            return 0;
        if (value.kind == NrbfValueKind.Primitive && value.primitive is NrbfPrimitiveType.Int32 or NrbfPrimitiveType.Int16
                or NrbfPrimitiveType.UInt16 or NrbfPrimitiveType.Byte or NrbfPrimitiveType.SByte or NrbfPrimitiveType.Char)
            return (int)value.bits;
        throw new InvalidDataException($"{member} is not a 32-bit whole number.");
    }

    /// <summary>An enumeration value: an object of one of the game's enumeration classes, or a bare number.</summary>
    private static int Enum(NrbfGraph graph, in NrbfValue value, string member)
    {
        if (value.kind is NrbfValueKind.Primitive or NrbfValueKind.Missing or NrbfValueKind.Null)
            return Int(value, member);
        if (graph.Resolve(value) is not NrbfObject record)
            throw new InvalidDataException($"{member} is not an enumeration value.");
        switch (record.type.name)
        {
            case SaveFormat.ControlTypesName:
            case SaveFormat.LevelStateName:
            case SaveFormat.CargoTypeName:
                return Int(record[record.type.IndexesOf(EnumMembers)[0]], member);
            case SaveFormat.GameDataObjectName:
            case SaveFormat.UpgradesDataName:
            case SaveFormat.LevelSettingsName:
                throw new InvalidDataException($"{member} holds a {record.type.name}, not an enumeration value.");
            default:
                return 0; // a class the game does not know: its value is lost, as the platform's formatter loses it
        }
    }

    private static NrbfObject ExpectClass(object? target, string className, string what)
    {
        if (target is NrbfObject o && o.type.name == className)
            return o;
        string found = target switch
        {
            null => "nothing",
            NrbfObject other => other.type.name,
            NrbfArray => "an array",
            string => "a string",
            _ => target.GetType().Name,
        };
        throw new InvalidDataException($"{what} should be {className} but is {found}.");
    }
}
