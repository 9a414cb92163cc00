/*
 * Turns the JSON game data embedded in the assembly into a DataContainer. Load and the string
 * overload both go through Parse(Stream), which deserialises into the private Asset classes. Build
 * then checks what the whole file must have and copies the settings, and BuildLevel does the same
 * for one level, replacing place and road names with MapLayout's numbers. A failed check throws
 * before any container is returned, so callers never see a half-filled one. Nothing is cached
 * between calls; only the serializer options are shared.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Assets.Source.DataControl.GameData;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.World;

/// <summary>
/// The game-data asset: the resource file "GameData.json" in the game library, holding the initial values, the
/// tutorial pages and the career level table. Levels name their start, finish and roads as <see cref="MapLayout"/>
/// does, and are turned into spawn-point and checkpoint numbers here. Each <see cref="Load"/> gives a fresh container,
/// as loading the asset with a new scene does.
/// </summary>
public static class GameDataAsset
{
    /// <summary>
    /// Has to equal the embedded resource's manifest name exactly, including case. A mismatch makes
    /// Load throw InvalidOperationException rather than the InvalidDataException used for bad
    /// content.
    /// </summary>
    public const string ResourceName = "Loghaul.Game.GameData.json";

    /// <summary>
    /// Unknown members are errors, so a misspelt setting fails to load instead of silently keeping
    /// its default. Enum values must be written as names; numbers are refused. A member that is
    /// left out is no error and stays false, 0 or null.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>Loads the asset that ships with the game.</summary>
    public static DataContainer Load()
    {
        using var stream = typeof(GameDataAsset).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The game library lacks its resource {ResourceName}.");
        return Parse(stream);
    }

    /// <summary>Builds a container from asset text; a malformed asset fails with <see cref="InvalidDataException"/>.</summary>
    public static DataContainer Parse(Stream json)
    {
        AssetFile? file;
        try
        {
            file = JsonSerializer.Deserialize<AssetFile>(json, Json);
        }
        catch (JsonException e)
        {
            // Only JSON errors are translated; a failure to read the stream itself reaches the
            // caller unchanged.
            throw new InvalidDataException($"The game-data asset is malformed: {e.Message}", e);
        }
        // Reached when the text is the JSON literal null. A stream of zero bytes is not valid JSON
        // and already fails above as malformed.
        if (file is null)
            throw new InvalidDataException("The game-data asset is empty.");
        return Build(file);
    }

    /// <inheritdoc cref="Parse(Stream)"/>
    public static DataContainer Parse(string json)
    {
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json));
        return Parse(stream);
    }

    /// <summary>
    /// Each setting is copied by hand, so a new one needs a property in AssetFile as well as a line
    /// here; without that line it would be read and then dropped. Missing tutorial pages become
    /// empty arrays, while missing levels or upgrades are refused.
    /// </summary>
    private static DataContainer Build(AssetFile f)
    {
        if (f.levelSettings is not { Length: > 0 })
            throw new InvalidDataException("The game-data asset has no career levels.");
        if (f.upgradesData is null)
            throw new InvalidDataException("The game-data asset has no upgrade levels.");

        return new DataContainer
        {
            firstRun = f.firstRun,
            currentLevel = f.currentLevel,
            showControlsSetup = f.showControlsSetup,
            showMainTutorial = f.showMainTutorial,
            userCash = f.userCash,
            gameMode = f.gameMode,
            controlType = f.controlType,
            upgradesData = new UpgradesData
            {
                engine = f.upgradesData.engine,
                brakes = f.upgradesData.brakes,
                tires = f.upgradesData.tires,
            },
            gameTutorialMessages = f.gameTutorialMessages ?? [],
            freerideTutorialMessages = f.freerideTutorialMessages ?? [],
            levelSettings = f.levelSettings.Select((level, i) => BuildLevel(level, i + 1)).ToArray(),
        };
    }

    /// <summary>
    /// The number is one-based, counted from the level's place in the file, and serves only the
    /// error messages.
    /// </summary>
    private static LevelSettings BuildLevel(AssetLevel a, int number)
    {
        var level = new LevelSettings
        {
            state = a.state,
            night = a.night,
            enableCrashes = a.enableCrashes,
            crashCount = a.crashCount,
            loadLogs = a.loadLogs,
            logsCount = a.logsCount,
            enableCargo = a.enableCargo,
            cargoType = a.cargoType,
            startPointNum = SpawnPoint(a.start, number, "start"),
            bonus = a.bonus,
            timeLimit = a.timeLimit,
            tutorial = a.tutorial ?? "",
            checkPoints = [],
        };

        // A log level is defined by its log count: its finish is optional, any route is ignored
        // and the checkpoints stay empty. Other levels need both a finish and a route.
        if (a.loadLogs)
        {
            if (a.logsCount <= 0)
                throw new InvalidDataException($"Level {number} loads logs but asks for {a.logsCount}.");
            // Without a finish, finishPointNum keeps the value LevelSettings itself starts with.
            if (a.finish != null)
                level.finishPointNum = SpawnPoint(a.finish, number, "finish");
        }
        else
        {
            level.finishPointNum = SpawnPoint(a.finish, number, "finish");
            if (a.route is not { Length: > 0 })
                throw new InvalidDataException($"Level {number} drives to a finish but has no route.");
            // Joins the roads' checkpoints in the order listed: CampToVillage then VillageToLake
            // gives 3, 4, 8, 9, 10. ToArray runs the lookups now, so an unknown road fails here
            // and not when the route is first read, and the level gets its own array instead of
            // MapLayout's.
            level.checkPoints = a.route.SelectMany(road => MapLayout.Roads.TryGetValue(road, out var ids)
                ? ids
                : throw new InvalidDataException($"Level {number}: no road named \"{road}\" on the map.")).ToArray();
        }
        return level;
    }

    /// <summary>
    /// Looks up a one-based spawn point, so "Camp" gives 5; case matters. The null test comes first
    /// because a dictionary lookup throws ArgumentNullException on a null key, which would hide the
    /// level and role from the message.
    /// </summary>
    private static int SpawnPoint(string? name, int level, string role) =>
        name != null && MapLayout.SpawnPoints.TryGetValue(name, out int number)
            ? number
            : throw new InvalidDataException($"Level {level}: its {role} \"{name}\" is not a spawn point of the map.");

    // The file's shape. Fields mirror the container's; levels name their places instead of numbering them.
    private sealed class AssetFile
    {
        public bool firstRun { get; set; }
        public int currentLevel { get; set; }
        public bool showControlsSetup { get; set; }
        public bool showMainTutorial { get; set; }
        public int userCash { get; set; }
        public GameModes gameMode { get; set; }
        public ControlTypes controlType { get; set; }
        /// <summary>
        /// Nullable so that Build can tell a missing block from one whose levels are all 0.
        /// </summary>
        public AssetUpgrades? upgradesData { get; set; }
        public string[]? gameTutorialMessages { get; set; }
        public string[]? freerideTutorialMessages { get; set; }
        public AssetLevel[]? levelSettings { get; set; }
    }

    private sealed class AssetUpgrades
    {
        public int engine { get; set; }
        public int brakes { get; set; }
        public int tires { get; set; }
    }

    private sealed class AssetLevel
    {
        public LevelSettings.LevelState state { get; set; }
        public bool night { get; set; }
        public bool enableCrashes { get; set; }
        public int crashCount { get; set; }
        public bool loadLogs { get; set; }
        public int logsCount { get; set; }
        public bool enableCargo { get; set; }
        public LevelSettings.CargoType cargoType { get; set; }
        public string? start { get; set; }
        public string? finish { get; set; }
        public string[]? route { get; set; }
        public int bonus { get; set; }
        public int timeLimit { get; set; }
        public string? tutorial { get; set; }
    }
}
