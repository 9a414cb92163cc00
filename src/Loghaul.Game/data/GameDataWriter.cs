using static Assets.Source.DataControl.GameData.DataContainer;
using Member = Loghaul.Game.Data.NrbfWriter.Member;

namespace Loghaul.Game.Data;

/// <summary>
/// Writes a <see cref="GameDataObject"/> as one binary-format stream: header, the game library's record, the root,
/// then every object it refers to (upgrade record, level array, levels, routes), then the end record. Enumeration
/// values are written inline as objects with one <c>value__</c> member; each class's member list is written once
/// and reused by later records of that class. An object referred to twice is written once.
/// </summary>
public sealed class GameDataWriter
{
    private const int LibraryId = 1;
    private const int RootId = 2;

    private static readonly Member[] RootMembers =
    [
        Member.Boolean("firstRun"),
        Member.Int32("currentLevel"),
        Member.Int32("userCash"),
        Member.Class("controlType", SaveFormat.ControlTypesName, LibraryId),
        Member.Class("upgradesData", SaveFormat.UpgradesDataName, LibraryId),
        Member.Class("levelSettings", SaveFormat.LevelSettingsArrayName, LibraryId),
    ];

    private static readonly Member[] UpgradesMembers =
    [
        Member.Int32("engine"),
        Member.Int32("brakes"),
        Member.Int32("tires"),
    ];

    private static readonly Member[] LevelMembers =
    [
        Member.Class("state", SaveFormat.LevelStateName, LibraryId),
        Member.Boolean("night"),
        Member.Boolean("enableCrashes"),
        Member.Int32("crashCount"),
        Member.Boolean("loadLogs"),
        Member.Int32("logsCount"),
        Member.Boolean("enableCargo"),
        Member.Class("cargoType", SaveFormat.CargoTypeName, LibraryId),
        Member.Int32("startPointNum"),
        Member.Int32("finishPointNum"),
        Member.Int32("bonus"),
        Member.Int32("timeLimit"),
        Member.Int32Array("checkPoints"),
        Member.String("tutorial"),
    ];

    private static readonly Member[] EnumMembers = [Member.Int32(SaveFormat.EnumValueMember)];

    private readonly NrbfWriter _out;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<object> _pending = new();
    private readonly Dictionary<string, int> _metadata = new(StringComparer.Ordinal);
    private int _nextId = RootId + 1;

    private GameDataWriter(Stream stream) => _out = new NrbfWriter(stream);

    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="stream"/> as one complete stream. Data that
    /// <see cref="GameDataReader"/> would refuse (too many levels or checkpoints, a stream over the size limit) fails
    /// with <see cref="InvalidDataException"/>, possibly after part of the stream was written.
    /// </summary>
    public static void Write(Stream stream, GameDataObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        long start = stream.CanSeek ? stream.Position : 0;
        var writer = new GameDataWriter(stream);
        using (writer._out)
            writer.WriteAll(data);
        if (stream.CanSeek && stream.Position - start > SaveFormat.MaxFileBytes)
            throw new InvalidDataException($"The game data takes {stream.Position - start} bytes; a save file has at most {SaveFormat.MaxFileBytes}.");
    }

    private void WriteAll(GameDataObject data)
    {
        _out.Header(RootId);
        _out.Library(LibraryId, SaveFormat.LibraryName);

        StartClass(RootId, SaveFormat.GameDataObjectName, RootMembers);
        _out.Value(data.firstRun);
        _out.Value(data.currentLevel);
        _out.Value(data.userCash);
        WriteEnum(SaveFormat.ControlTypesName, (int)data.controlType);
        WriteReference(data.upgradesData);
        WriteReference(data.levelSettings);

        while (_pending.TryDequeue(out var next))
        {
            int id = _ids[next];
            switch (next)
            {
                case UpgradesData u:
                    StartClass(id, SaveFormat.UpgradesDataName, UpgradesMembers);
                    _out.Value(u.engine);
                    _out.Value(u.brakes);
                    _out.Value(u.tires);
                    break;
                case LevelSettings?[] levels:
                    if (levels.Length > SaveFormat.MaxLevels)
                        throw new InvalidDataException($"{levels.Length} levels; a save file holds at most {SaveFormat.MaxLevels}.");
                    _out.BinaryArrayOfClass(id, levels.Length, SaveFormat.LevelSettingsName, LibraryId);
                    foreach (var level in levels)
                        WriteReference(level);
                    break;
                case LevelSettings level:
                    WriteLevel(id, level);
                    break;
                case int[] route:
                    if (route.Length > SaveFormat.MaxCheckPoints)
                        throw new InvalidDataException($"A route of {route.Length} checkpoints; a save file holds at most {SaveFormat.MaxCheckPoints}.");
                    _out.ArraySinglePrimitive(id, route);
                    break;
                default:
                    throw new InvalidOperationException($"No record layout for {next.GetType()}.");
            }
        }
        _out.MessageEnd();
    }

    private void WriteLevel(int id, LevelSettings level)
    {
        StartClass(id, SaveFormat.LevelSettingsName, LevelMembers);
        WriteEnum(SaveFormat.LevelStateName, (int)level.state);
        _out.Value(level.night);
        _out.Value(level.enableCrashes);
        _out.Value(level.crashCount);
        _out.Value(level.loadLogs);
        _out.Value(level.logsCount);
        _out.Value(level.enableCargo);
        WriteEnum(SaveFormat.CargoTypeName, (int)level.cargoType);
        _out.Value(level.startPointNum);
        _out.Value(level.finishPointNum);
        _out.Value(level.bonus);
        _out.Value(level.timeLimit);
        WriteReference(level.checkPoints);
        if (level.tutorial is null)
            _out.ObjectNull();
        else
            _out.ObjectString(_nextId++, level.tutorial);
    }

    /// <summary>A class record: the full member list the first time a class appears, a reference to it after.</summary>
    private void StartClass(int id, string className, Member[] members)
    {
        if (_metadata.TryGetValue(className, out int metadataId))
        {
            _out.ClassWithId(id, metadataId);
        }
        else
        {
            _metadata.Add(className, id);
            _out.ClassWithMembersAndTypes(id, className, members, LibraryId);
        }
    }

    private void WriteEnum(string className, int value)
    {
        StartClass(_nextId++, className, EnumMembers);
        _out.Value(value);
    }

    /// <summary>A reference to an object written later (once, however often it is referred to), or null.</summary>
    private void WriteReference(object? target)
    {
        if (target is null)
        {
            _out.ObjectNull();
            return;
        }
        if (!_ids.TryGetValue(target, out int id))
        {
            id = _nextId++;
            _ids.Add(target, id);
            _pending.Enqueue(target);
        }
        _out.MemberReference(id);
    }
}
