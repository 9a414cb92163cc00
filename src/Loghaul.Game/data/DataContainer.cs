using Assets.Source.DataControl.Base;
using Assets.Source.Utilities;
using Loghaul.Engine;
using Loghaul.Game.Data;

namespace Assets.Source.DataControl.GameData;

/// <summary>
/// The one store of the player's progress and choices: money, upgrade levels, steering scheme, game mode, the
/// career levels and the tutorial pages. It is a data asset: its values come from the game's resources
/// (the level table "GameData.json", loaded by the world's <c>GameDataAsset</c>), and the save file "GameData.dat" only overlays the progress on them.
/// Every part of the game reaches it as <see cref="instance"/>.
/// </summary>
/// <remarks>
/// The nested records are written to the save file under their full names with their fields in declaration order,
/// so names and order here are part of the file format.
/// </remarks>
public class DataContainer : BaseDataContainer
{
    public const string SaveFileName = "GameData.dat";

    private const string SaveReport = "<color=green>[Save report] saved <b>levels</b> resources</color>\npath: ";
    private const string CreateReport = "<color=red>[Create report] created <b>levels</b> resources</color>\npath: ";
    private const string LoadReport = "<color=orange>[Load report] loaded <b>levels</b> resources</color>\npath: ";

    /// <summary>The one container; set by <see cref="initializeContainer"/>.</summary>
    public static DataContainer instance = null!;

    public bool firstRun;
    public int currentLevel;
    public bool showControlsSetup;
    public bool showMainTutorial;
    public int userCash;
    public GameModes gameMode;
    public ControlTypes controlType;
    public UpgradesData upgradesData = null!;
    public string[] gameTutorialMessages = null!;
    public string[] freerideTutorialMessages = null!;
    public LevelSettings[] levelSettings = null!;

    /// <summary>
    /// The custom level chosen last, played instead of the career's current level while it is set; null for the
    /// career. Not saved: custom levels keep their records in a file of their own (<see cref="LevelRecords"/>).
    /// </summary>
    public PlayedCustomLevel? customLevel;

    /// <summary>The settings the next career-mode run plays: the custom level chosen, else the current career level.</summary>
    public LevelSettings playedLevel => customLevel?.settings ?? levelSettings[currentLevel];

    public enum GameModes
    {
        CAREER = 0,
        FREERIDE = 1,
    }

    public enum ControlTypes
    {
        WHEEL = 0,
        ARROW = 1,
        GYRO = 2,
    }

    /// <summary>Upgrade levels of the truck; 0 is stock.</summary>
    [Serializable]
    public class UpgradesData
    {
        public int engine;
        public int brakes;
        public int tires;
    }

    /// <summary>One career level: its progress (<see cref="state"/>) and its authored design.</summary>
    [Serializable]
    public class LevelSettings
    {
        public LevelState state;
        public bool night;
        public bool enableCrashes;
        public int crashCount;
        public bool loadLogs;
        public int logsCount;
        public bool enableCargo;
        public CargoType cargoType;
        public int startPointNum;
        public int finishPointNum;
        public int bonus;
        public int timeLimit;
        public int[] checkPoints = null!;
        public string tutorial = null!;

        public enum LevelState
        {
            Close = 0,
            Open = 1,
            Clear = 2,
        }

        public enum CargoType
        {
            LOGS = 0,
            BARRELS = 1,
            LOGSNOFULL = 2,
        }
    }

    /// <summary>The saved part of the container: the root object of the save file.</summary>
    [Serializable]
    public class GameDataObject
    {
        public bool firstRun;
        public int currentLevel;
        public int userCash;
        public ControlTypes controlType;
        public UpgradesData? upgradesData;
        public LevelSettings?[]? levelSettings;

        /// <summary>
        /// Keeps the six saved values; the game mode and the tutorial pages are accepted and dropped. The upgrade
        /// record and the level array are referred to, not copied.
        /// </summary>
        public GameDataObject(bool firstRun, int currentLevel, int userCash, GameModes gameMode,
            ControlTypes controlType, UpgradesData? upgData, string[]? gameTutorialMessages,
            string[]? freerideTutorialMessages, LevelSettings?[]? levelSettings)
        {
            this.firstRun = firstRun;
            this.currentLevel = currentLevel;
            this.userCash = userCash;
            this.controlType = controlType;
            upgradesData = upgData;
            this.levelSettings = levelSettings;
        }
    }

    /// <summary>Where the save file lives: the private data folder and the file name, one '/' between them.</summary>
    public static string SaveFilePath => string.Format("{0}/{1}", Platform.DataFolder, SaveFileName);

    /// <summary>The highest upgrade level the workshop sells; a level is never above it.</summary>
    public const int TopUpgradeLevel = 5;

    private DataFile? _saveFile;

    /// <summary>The save file as it was loaded at start: it held progress a reset would lose.</summary>
    private bool _savedProgress;

    /// <summary>The save file under the data folder's guard (a new guard when the data folder moved).</summary>
    private DataFile SaveFile =>
        _saveFile != null && _saveFile.path == SaveFilePath
            ? _saveFile
            : _saveFile = new DataFile(SaveFilePath, "the save file", SaveFormat.MaxFileBytes);

    /// <summary>
    /// What <see cref="resetAllToInitialValues"/> would give up: money, upgrades, a level chosen past the first, levels
    /// opened or cleared. Null when the container holds none of it.
    /// </summary>
    public string? progress
    {
        get
        {
            var parts = new List<string>();
            if (userCash != 0) parts.Add($"money {userCash}");
            if (upgradesData is { } u && (u.engine, u.brakes, u.tires) != (0, 0, 0)) parts.Add($"upgrades {u.engine}/{u.brakes}/{u.tires}");
            if (currentLevel != 0) parts.Add($"level {currentLevel + 1} chosen");
            int cleared = levelSettings.Count(l => l.state == LevelSettings.LevelState.Clear);
            int opened = levelSettings.Skip(1).Count(l => l.state == LevelSettings.LevelState.Open);
            if (cleared > 0) parts.Add($"{cleared} level{(cleared == 1 ? "" : "s")} cleared");
            if (opened > 0) parts.Add($"{opened} more level{(opened == 1 ? "" : "s")} open");
            return parts.Count > 0 ? string.Join(", ", parts) : null;
        }
    }

    /// <summary>
    /// The first-start check behind a preferences key ("first", "FirstRun"): true when the key is missing and the
    /// game is new, in which case the caller resets. The key is stored either way. A missing key beside a save file
    /// that held progress (the preferences damaged or lost, the save whole) is no first start: the save file is the
    /// record of the progress, which is kept, with a warning.
    /// </summary>
    public bool IsFirstStart(string key)
    {
        if (Prefs.HasKey(key))
            return false;
        var prefs = Prefs.fileState;
        Prefs.SetInt(key, 0);
        if (!_savedProgress)
            return true;
        string why = prefs switch
        {
            DataFileState.Damaged => "the preferences file was damaged",
            DataFileState.Refused => "the preferences file cannot be read",
            DataFileState.Missing => "there is no preferences file",
            _ => "the preferences lack it",
        };
        EngineLog.Warning($"The first-start mark \"{key}\" is missing ({why}), but the save file holds progress; this is no " +
                    "first start, so the progress is kept and the mark is written again.");
        return false;
    }

    /// <summary>
    /// Starts the progress over: first-run marker set, level 1 chosen and the only open level, no money, stock
    /// truck. Everything else (mode, steering, tutorial flags and pages, level design) is left as it is. Does not save.
    /// Progress given up this way is logged.
    /// </summary>
    public void resetAllToInitialValues()
    {
        if (progress is string lost)
            EngineLog.Warning($"The progress is reset to a new game; given up: {lost}.");
        firstRun = true;
        currentLevel = 0;
        foreach (var level in levelSettings)
            level.state = LevelSettings.LevelState.Close;
        if (levelSettings.Length > 0)
            levelSettings[0].state = LevelSettings.LevelState.Open;
        userCash = 0;
        upgradesData.engine = 0;
        upgradesData.brakes = 0;
        upgradesData.tires = 0;
    }

    public override void initializeContainer()
    {
        instance = this;
        EngineLog.Info("<b>Data Container initialized</b>");
    }

    public override void saveContainer() => Write(SaveReport);

    public override void createContainerData() => Write(CreateReport);

    /// <summary>
    /// Overlays the progress kept in the save file on the container. A missing file, or one the reader rejects
    /// (damaged, foreign; it is set aside as a dated damaged copy first), ends in a fresh file written from the
    /// container as it then stands. A file that is there but cannot be read (not a regular file, no permission, locked)
    /// is left as it is and never written over; the game goes on with the initial values. Nothing reaches the caller.
    /// </summary>
    public override void loadContainer()
    {
        var file = SaveFile;
        _savedProgress = false;
        if (file.TryLoad(bytes => GameDataReader.Read(new ArraySegment<byte>(bytes)), out var loaded))
        {
            TakeOver(loaded);
            _savedProgress = progress != null;
            EngineLog.Info(LoadReport + file.path);
            return;
        }
        if (file.state == DataFileState.Refused)
            return;
        if (file.state == DataFileState.Missing)
            EngineLog.Info($"No save file at {file.path} yet; the game starts from its initial values.");
        createContainerData();
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to the money (takes it when negative), saturating: the money never goes below 0
    /// and never past the largest amount it can hold. A change that had to be cut short is logged.
    /// </summary>
    public void AddCash(int amount)
    {
        long wanted = (long)userCash + amount;
        int kept = (int)Math.Clamp(wanted, 0, int.MaxValue);
        if (kept != wanted)
            EngineLog.Warning($"Money: {userCash} and {amount} make {wanted}, outside 0 to {int.MaxValue}; the money is {kept}.");
        userCash = kept;
    }

    private void Write(string report)
    {
        if (!SaveFile.CheckWritable())
            return;
        string path = SaveFilePath;
        var data = new GameDataObject(firstRun, currentLevel, userCash, gameMode, controlType, upgradesData,
            gameTutorialMessages, freerideTutorialMessages, levelSettings);
        try
        {
            DataSerializer.WriteToBinaryFile(path, data);
        }
        catch (Exception e)
        {
            // The previous file is still whole (the new one goes to a temporary file first); the game carries on.
            EngineLog.Error($"Could not write the save file {path} ({e.GetType().Name}: {e.Message}); the last good save is kept.");
            return;
        }
        EngineLog.Info(report + path);
    }

    /// <summary>
    /// Takes the progress from a loaded file: the scalars and the upgrade record, then the state of every level the
    /// file and the level table share, with the level design always from the table. Values that would break a later
    /// screen are mended one by one with a warning.
    /// </summary>
    private void TakeOver(GameDataObject loaded)
    {
        firstRun = loaded.firstRun;
        currentLevel = loaded.currentLevel;
        if (currentLevel < 0 || currentLevel >= levelSettings.Length)
        {
            int mended = Math.Clamp(currentLevel, 0, Math.Max(0, levelSettings.Length - 1));
            EngineLog.Warning($"Save file: current level {currentLevel} is outside the {levelSettings.Length} levels; using {mended}.");
            currentLevel = mended;
        }
        userCash = loaded.userCash;
        if (userCash < 0)
        {
            EngineLog.Warning($"Save file: the money {userCash} is negative; using 0.");
            userCash = 0;
        }

        if (loaded.upgradesData == null)
        {
            EngineLog.Warning("Save file: no upgrade data; the upgrades start at stock.");
            upgradesData = new UpgradesData();
        }
        else
        {
            upgradesData = loaded.upgradesData;
            upgradesData.engine = MendUpgrade("engine", upgradesData.engine);
            upgradesData.brakes = MendUpgrade("brakes", upgradesData.brakes);
            upgradesData.tires = MendUpgrade("tires", upgradesData.tires);
        }

        controlType = loaded.controlType;
        if (!Enum.IsDefined(controlType))
        {
            EngineLog.Warning($"Save file: unknown steering scheme {(int)controlType}; using {ControlTypes.WHEEL}.");
            controlType = ControlTypes.WHEEL;
        }

        var fileLevels = loaded.levelSettings;
        if (fileLevels == null)
        {
            EngineLog.Warning("Save file: no level table; every level keeps its initial state.");
            return;
        }
        if (fileLevels.Length > levelSettings.Length)
            EngineLog.Warning($"Save file: {fileLevels.Length} levels, the game has {levelSettings.Length}; the extra ones are ignored.");

        int shared = Math.Min(fileLevels.Length, levelSettings.Length);
        for (int i = 0; i < shared; i++)
        {
            var own = levelSettings[i];
            var saved = fileLevels[i];
            if (saved == null)
            {
                EngineLog.Warning($"Save file: level {i + 1} is missing; it keeps its initial state.");
                fileLevels[i] = own;
                continue;
            }
            if (!Enum.IsDefined(saved.state))
            {
                EngineLog.Warning($"Save file: level {i + 1} has an unknown state {(int)saved.state}; it keeps its initial state.");
                saved.state = own.state;
            }
            saved.night = own.night;
            saved.enableCrashes = own.enableCrashes;
            saved.crashCount = own.crashCount;
            saved.loadLogs = own.loadLogs;
            saved.logsCount = own.logsCount;
            saved.enableCargo = own.enableCargo;
            saved.cargoType = own.cargoType;
            saved.startPointNum = own.startPointNum;
            saved.finishPointNum = own.finishPointNum;
            saved.bonus = own.bonus;
            saved.timeLimit = own.timeLimit;
            saved.checkPoints = own.checkPoints;
            saved.tutorial = own.tutorial;
        }

        if (fileLevels.Length == levelSettings.Length)
        {
            levelSettings = fileLevels!;
        }
        else
        {
            for (int i = 0; i < shared; i++)
                levelSettings[i] = fileLevels[i]!;
        }
        if (levelSettings.Length > 0 && levelSettings[0].state == LevelSettings.LevelState.Close)
        {
            EngineLog.Warning("Save file: level 1 is closed, so no level could be played; it is open again.");
            levelSettings[0].state = LevelSettings.LevelState.Open;
        }
    }

    private static int MendUpgrade(string name, int level)
    {
        int mended = Math.Clamp(level, 0, TopUpgradeLevel);
        if (mended != level)
            EngineLog.Warning($"Save file: {name} upgrade level {level} is outside 0 to {TopUpgradeLevel}; using {mended}.");
        return mended;
    }
}
