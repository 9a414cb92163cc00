/*
 * Runs a DataContainer through its start and save against a real file, and checks which values
 * come from the file and which from the level table. Tests usually write a prepared GameDataObject
 * with SaveFile, load it through Start into a new container, and compare. The log is part of the
 * result: it tells a created file from a loaded one and must carry a warning when a value was
 * mended. Save tests go the other way, changing a container and reading the file back.
 */
using Assets.Source.DataControl.GameData;
using Assets.Source.Utilities;
using Loghaul.Engine;
using Loghaul.Game.Data;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Tests.Data;

/// <summary>
/// Loading and saving "GameData.dat" in the data folder: the file overlays progress on the level table, and a missing,
/// damaged or odd file never stops the game.
/// </summary>
public class SaveFileTests : GameTest
{
    /// <summary>
    /// These two fragments show which way a start went: the first is logged when a new file is
    /// created, the second when an existing one is loaded.
    /// </summary>
    private const string CreateReport = "[Create report]";
    private const string LoadReport = "[Load report]";

    private static string SavePath => SaveFilePath;

    /// <summary>
    /// Starts a container as the tests need it: initialising comes first, then the load overlays
    /// the file on it or creates the file if there is none. The same container is returned, changed
    /// in place.
    /// </summary>
    private static DataContainer Start(DataContainer container)
    {
        container.initializeContainer();
        container.loadContainer();
        return container;
    }

    private static void SaveFile(GameDataObject data) => DataSerializer.WriteToBinaryFile(SavePath, data);

    private static GameDataObject ReadFile() => DataSerializer.ReadFromBinaryFile<GameDataObject>(SavePath);

    private bool Logged(LogLevel level, string fragment) => Log.Contains(level, fragment);

    [Fact]
    public void Without_a_file_the_asset_values_are_kept_and_written_as_the_new_file()
    {
        var container = Start(SaveFixtures.Container(5));

        Assert.True(File.Exists(SavePath));
        Assert.Contains($"<color=red>[Create report] created <b>levels</b> resources</color>\npath: {Platform.DataFolder}/GameData.dat",
            Log.Messages(LogLevel.Info));
        Assert.False(Logged(LogLevel.Info, LoadReport));
        var file = ReadFile();
        // Compared with a newly built table and not with the container's own, which would hide a
        // change made to both during the start.
        Assert.Equivalent(SaveFixtures.Container(5).levelSettings, file.levelSettings, strict: true);
        Assert.True(file.firstRun);
        Assert.Same(container, instance);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The rows cover a file with fewer levels than the table, one with more, and one with as many.
    /// </summary>
    [Theory]
    [InlineData(3, 5)]
    [InlineData(5, 3)]
    [InlineData(5, 5)]
    public void A_file_brings_back_the_progress_of_the_levels_it_shares_with_the_table(int fileLevels, int assetLevels)
    {
        var saved = SaveFixtures.Progress(fileLevels);
        SaveFile(saved);
        // A second, untouched copy of the table to build the expected levels from, since loading
        // changes the container's own.
        var asset = SaveFixtures.Container(assetLevels);

        var container = Start(SaveFixtures.Container(assetLevels));

        Assert.True(Logged(LogLevel.Info, LoadReport));
        Assert.False(Logged(LogLevel.Info, CreateReport));
        Assert.Equal(saved.firstRun, container.firstRun);
        Assert.Equal(saved.currentLevel, container.currentLevel);
        Assert.Equal(saved.userCash, container.userCash);
        Assert.Equal(saved.controlType, container.controlType);
        Assert.Equivalent(saved.upgradesData, container.upgradesData, strict: true);
        Assert.Equal(assetLevels, container.levelSettings.Length);
        for (int i = 0; i < assetLevels; i++)
        {
            var expected = asset.levelSettings[i];
            // Only the state is taken from the file, and only for levels that both have. With 3 in
            // the file and 5 in the table, levels 0 to 2 take the saved state and 3 and 4 keep the
            // table's.
            if (i < fileLevels)
                expected.state = saved.levelSettings![i]!.state;
            Assert.Equivalent(expected, container.levelSettings[i], strict: true);
        }
        // The warning is due only when the file is longer, as in the row with 5 and 3; a shorter
        // file loads without it.
        Assert.Equal(fileLevels > assetLevels, Logged(LogLevel.Warning, "extra ones are ignored"));
    }

    [Fact]
    public void A_file_the_platform_formatter_wrote_loads()
    {
        var saved = SaveFixtures.Progress(5);
        File.WriteAllBytes(SavePath, Formatted(saved));

        var container = Start(SaveFixtures.Container(5));

        Assert.True(Logged(LogLevel.Info, LoadReport));
        Assert.Equal(saved.userCash, container.userCash);
        Assert.Equal(saved.levelSettings!.Select(l => l!.state), container.levelSettings.Select(l => l.state));
    }

    [Fact]
    public void Design_changes_in_the_asset_win_over_the_file()
    {
        // This first run leaves a file with the old design and one cleared level, which the
        // changed table below then meets.
        var first = Start(SaveFixtures.Container(4));
        first.levelSettings[1].state = LevelSettings.LevelState.Clear;
        first.saveContainer();

        var changed = SaveFixtures.Container(4);
        changed.levelSettings[1].bonus = 9999;
        changed.levelSettings[1].timeLimit = 42;
        changed.levelSettings[1].checkPoints = [7, 8];
        var container = Start(changed);

        // The state is the player's progress and comes from the file; bonus, time limit and route
        // are design and come from the table, although the file holds older values for them.
        Assert.Equal(LevelSettings.LevelState.Clear, container.levelSettings[1].state);
        Assert.Equal(9999, container.levelSettings[1].bonus);
        Assert.Equal(42, container.levelSettings[1].timeLimit);
        Assert.Equal([7, 8], container.levelSettings[1].checkPoints);
    }

    private static byte[] Formatted(object value)
    {
        var ms = new MemoryStream();
        new System.Runtime.Serialization.Formatters.Binary.BinaryFormatter().Serialize(ms, value);
        return ms.ToArray();
    }

    /// <summary>
    /// Each row gives a name, one damage to a good save, and the check that it was mended. Numbers
    /// are pulled to the nearest allowed value: current level 99 in a table of 5 becomes 4, and -3
    /// becomes 0. Unknown steering falls back to the wheel, an unknown level state to closed, and
    /// the first level always ends up open. The upgrade rows compare all three values, so that
    /// mending one must leave the others as saved.
    /// </summary>
    public static TheoryData<string, Action<GameDataObject>, Action<DataContainer>> Mended() => new()
    {
        { "negative upgrade", d => d.upgradesData!.brakes = -4, c => Assert.Equal((3, 0, 2), (c.upgradesData.engine, c.upgradesData.brakes, c.upgradesData.tires)) },
        { "upgrade past the top", d => d.upgradesData!.engine = int.MaxValue, c => Assert.Equal((TopUpgradeLevel, 1, 2), (c.upgradesData.engine, c.upgradesData.brakes, c.upgradesData.tires)) },
        { "negative money", d => d.userCash = -250, c => Assert.Equal(0, c.userCash) },
        { "the first level closed", d => d.levelSettings![0]!.state = LevelSettings.LevelState.Close, c => Assert.Equal(LevelSettings.LevelState.Open, c.levelSettings[0].state) },
        { "no upgrade data", d => d.upgradesData = null, c => Assert.Equivalent(new UpgradesData(), c.upgradesData, strict: true) },
        { "current level below the table", d => d.currentLevel = -3, c => Assert.Equal(0, c.currentLevel) },
        { "current level past the table", d => d.currentLevel = 99, c => Assert.Equal(4, c.currentLevel) },
        { "unknown steering", d => d.controlType = (ControlTypes)7, c => Assert.Equal(ControlTypes.WHEEL, c.controlType) },
        { "unknown level state", d => d.levelSettings![1]!.state = (LevelSettings.LevelState)9, c => Assert.Equal(LevelSettings.LevelState.Close, c.levelSettings[1].state) },
        { "missing level", d => d.levelSettings![0] = null, c => Assert.Equal(LevelSettings.LevelState.Open, c.levelSettings[0].state) },
        { "no level table", d => d.levelSettings = null, c => Assert.Equal(LevelSettings.LevelState.Open, c.levelSettings[0].state) },
    };

    [Theory]
    [MemberData(nameof(Mended))]
    public void A_value_that_would_break_a_screen_is_mended_with_a_warning(string what, Action<GameDataObject> damage, Action<DataContainer> check)
    {
        var saved = SaveFixtures.Progress(5);
        // The damage is done before writing, so the file itself is well formed and loads; only the
        // value in it is out of range or missing.
        damage(saved);
        SaveFile(saved);

        var container = Start(SaveFixtures.Container(5));

        check(container);
        Assert.True(Logged(LogLevel.Info, LoadReport), what);
        Assert.True(Log.Messages(LogLevel.Warning).Any(m => m.StartsWith("Save file:")), what);
        // Mending one value must not cost the player the rest, so the money is compared in every
        // row except the one that made it negative.
        if (saved.userCash >= 0) Assert.Equal(saved.userCash, container.userCash);
        Assert.All(container.levelSettings, l => Assert.NotNull(l));
    }

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_last_good_file_and_the_game_goes_on()
    {
        var container = Start(SaveFixtures.Container(3));
        container.userCash = 700;
        container.saveContainer();

        container.userCash = 900;
        // One level more than the save format takes, which makes the write fail after a good file
        // with 700 is already on disk.
        container.levelSettings = SaveFixtures.Levels(SaveFormat.MaxLevels + 1);
        container.saveContainer();

        Assert.Single(Errors, e => e.Contains("Could not write the save file"));
        // Still the earlier sum: the failed write has not touched the file, though memory holds
        // 900.
        Assert.Equal(700, ReadFile().userCash);
        // Nothing else with this name may remain in the folder, such as a half-written or
        // set-aside copy.
        Assert.Equal([SaveFileName], Directory.GetFiles(Platform.DataFolder, "*GameData*").Select(Path.GetFileName));
    }

    [Fact]
    public void A_save_writes_the_container_as_it_stands()
    {
        var container = Start(SaveFixtures.Container(3));
        container.userCash = 4321;
        container.upgradesData.tires = 2;
        container.levelSettings[1].state = LevelSettings.LevelState.Open;
        container.gameMode = GameModes.FREERIDE;

        container.saveContainer();

        Assert.Contains($"<color=green>[Save report] saved <b>levels</b> resources</color>\npath: {Platform.DataFolder}/GameData.dat",
            Log.Messages(LogLevel.Info));
        // A new container reads the values back, so they can come only from the file and not from
        // the object that was saved.
        var back = Start(SaveFixtures.Container(3));
        Assert.Equal(4321, back.userCash);
        Assert.Equal(2, back.upgradesData.tires);
        Assert.Equal(LevelSettings.LevelState.Open, back.levelSettings[1].state);
        Assert.Equal(GameModes.CAREER, back.gameMode); // the mode is not saved
    }
}
