using System.Formats.Nrbf;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Data;

/// <summary>
/// Reads a save-file stream into a <see cref="GameDataObject"/>. The records are decoded by
/// <see cref="NrbfDecoder"/>, which creates no objects of its own; this class then maps them onto the game's records
/// by comparing full class names with the names it expects (the library name is not checked, so a file from another
/// build still loads). No type is ever looked up from a name in the stream.
/// <para>
/// Every size is checked before anything is allocated for it: the stream as a whole, the level table and each route.
/// Anything that does not fit the expected shape fails at once with <see cref="InvalidDataException"/>.
/// </para>
/// </summary>
public static class GameDataReader
{
    private static readonly PayloadOptions Options = new();

    /// <summary>
    /// Reads one stream from <paramref name="stream"/>, which must hold exactly that stream and at most
    /// <see cref="SaveFormat.MaxFileBytes"/> bytes.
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

        using var input = new MemoryStream(bytes.Array!, bytes.Offset, bytes.Count, writable: false);
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(input, Options, leaveOpen: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The stream is damaged: {e.Message}", e);
        }
        if (input.Position != input.Length)
            throw new InvalidDataException($"{input.Length - input.Position} bytes follow the end of the stream.");

        try
        {
            return MapRoot(root);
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

    private static GameDataObject MapRoot(SerializationRecord root)
    {
        var record = ExpectClass(root, SaveFormat.GameDataObjectName, "the root");
        return new GameDataObject(
            record.GetBoolean("firstRun"),
            record.GetInt32("currentLevel"),
            record.GetInt32("userCash"),
            GameModes.CAREER, // not saved
            (ControlTypes)ReadEnum(record, "controlType", SaveFormat.ControlTypesName),
            ReadUpgrades(record),
            null,
            null,
            ReadLevels(record));
    }

    private static UpgradesData? ReadUpgrades(ClassRecord root)
    {
        if (!root.HasMember("upgradesData") || root.GetRawValue("upgradesData") is null)
            return null;
        var record = ExpectClass(root.GetSerializationRecord("upgradesData"), SaveFormat.UpgradesDataName, "upgradesData");
        return new UpgradesData
        {
            engine = record.GetInt32("engine"),
            brakes = record.GetInt32("brakes"),
            tires = record.GetInt32("tires"),
        };
    }

    private static LevelSettings?[]? ReadLevels(ClassRecord root)
    {
        if (!root.HasMember("levelSettings") || root.GetRawValue("levelSettings") is null)
            return null;
        var array = root.GetArrayRecord("levelSettings")
            ?? throw new InvalidDataException("levelSettings is not an array.");
        if (array is not SZArrayRecord<SerializationRecord> records || array.TypeName.FullName != SaveFormat.LevelSettingsArrayName)
            throw new InvalidDataException($"levelSettings is a {array.TypeName.FullName}, not a {SaveFormat.LevelSettingsArrayName}.");
        if (records.Length > SaveFormat.MaxLevels)
            throw new InvalidDataException($"The level table lists {records.Length} levels; at most {SaveFormat.MaxLevels} are accepted.");

        var items = records.GetArray();
        var levels = new LevelSettings?[items.Length];
        for (int i = 0; i < items.Length; i++)
            levels[i] = items[i] is null ? null : ReadLevel(ExpectClass(items[i], SaveFormat.LevelSettingsName, $"level {i + 1}"));
        return levels;
    }

    /// <summary>
    /// A level's progress is its state, which must be there; the design fields are taken when present (the game
    /// takes them from its own level table in any case).
    /// </summary>
    private static LevelSettings ReadLevel(ClassRecord r)
    {
        var level = new LevelSettings
        {
            state = (LevelSettings.LevelState)ReadEnum(r, "state", SaveFormat.LevelStateName),
        };
        if (r.HasMember("night")) level.night = r.GetBoolean("night");
        if (r.HasMember("enableCrashes")) level.enableCrashes = r.GetBoolean("enableCrashes");
        if (r.HasMember("crashCount")) level.crashCount = r.GetInt32("crashCount");
        if (r.HasMember("loadLogs")) level.loadLogs = r.GetBoolean("loadLogs");
        if (r.HasMember("logsCount")) level.logsCount = r.GetInt32("logsCount");
        if (r.HasMember("enableCargo")) level.enableCargo = r.GetBoolean("enableCargo");
        if (r.HasMember("cargoType")) level.cargoType = (LevelSettings.CargoType)ReadEnum(r, "cargoType", SaveFormat.CargoTypeName);
        if (r.HasMember("startPointNum")) level.startPointNum = r.GetInt32("startPointNum");
        if (r.HasMember("finishPointNum")) level.finishPointNum = r.GetInt32("finishPointNum");
        if (r.HasMember("bonus")) level.bonus = r.GetInt32("bonus");
        if (r.HasMember("timeLimit")) level.timeLimit = r.GetInt32("timeLimit");
        if (r.HasMember("checkPoints")) level.checkPoints = ReadRoute(r)!;
        if (r.HasMember("tutorial")) level.tutorial = r.GetString("tutorial")!;
        return level;
    }

    private static int[]? ReadRoute(ClassRecord level)
    {
        if (level.GetRawValue("checkPoints") is null)
            return null;
        if (level.GetArrayRecord("checkPoints") is not SZArrayRecord<int> route)
            throw new InvalidDataException("checkPoints is not an array of 32-bit integers.");
        if (route.Length > SaveFormat.MaxCheckPoints)
            throw new InvalidDataException($"A route lists {route.Length} checkpoints; at most {SaveFormat.MaxCheckPoints} are accepted.");
        return route.GetArray();
    }

    /// <summary>An enumeration value: an object of the named class with one 32-bit member, or a bare 32-bit value.</summary>
    private static int ReadEnum(ClassRecord owner, string member, string className)
    {
        switch (owner.GetRawValue(member))
        {
            case int value:
                return value;
            case SerializationRecord record:
                return ExpectClass(record, className, member).GetInt32(SaveFormat.EnumValueMember);
            case null:
                throw new InvalidDataException($"{member} is missing.");
            case var other:
                throw new InvalidDataException($"{member} is a {other.GetType().Name}, not a {className}.");
        }
    }

    private static ClassRecord ExpectClass(SerializationRecord? record, string className, string what)
    {
        if (record is ClassRecord c && c.TypeName.FullName == className)
            return c;
        string found = record is null ? "nothing" : $"{record.RecordType} of {record.TypeName.FullName}";
        throw new InvalidDataException($"{what} should be {className} but is {found}.");
    }
}
