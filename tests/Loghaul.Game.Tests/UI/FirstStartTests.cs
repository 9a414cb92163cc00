using Assets.Source.Utilities;
using Loghaul.Engine;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Tests.UI;

/// <summary>
/// The first-start reset comes only with a first start. The preferences hold the marks "first" and "FirstRun"; when
/// they are lost beside a save file that holds progress, the save file is the record: the career is kept, the marks
/// are written again, and the first run's questions are not asked again.
/// </summary>
[Collection(UiSceneCollection.Name)]
public class FirstStartTests : GameTest
{
    private const int Cash = 4321;

    private string PrefsPath => Path.Combine(DataDir, Prefs.FileName);

    /// <summary>A career with progress: three levels cleared, the fourth open, money and an engine upgrade.</summary>
    private static void SaveCareer()
    {
        var data = Game.World.GameDataAsset.Load();
        for (int i = 0; i < data.levelSettings.Length; i++)
            data.levelSettings[i].state = i < 3 ? LevelSettings.LevelState.Clear : i == 3 ? LevelSettings.LevelState.Open : LevelSettings.LevelState.Close;
        data.userCash = Cash;
        data.upgradesData.engine = 2;
        data.controlType = ControlTypes.GYRO;
        DataSerializer.WriteToBinaryFile(SaveFilePath, new GameDataObject(false, 3, data.userCash, data.gameMode,
            data.controlType, data.upgradesData, null, null, data.levelSettings));
    }

    public static TheoryData<string, Action<string>> LostMarks() => new()
    {
        { "no preferences file", _ => { } },
        { "an empty list", p => File.WriteAllText(p, "[]") },
        { "a byte-order mark and nothing else", p => File.WriteAllBytes(p, [0xEF, 0xBB, 0xBF]) },
        { "damaged JSON", p => File.WriteAllText(p, "{\"first\": {\"type\": \"int\", ") },
        { "the marks of an unknown type", p => File.WriteAllText(p, "{\"first\": {\"type\": \"blob\", \"value\": \"0\"}, \"FirstRun\": 7}") },
    };

    [Theory]
    [MemberData(nameof(LostMarks))]
    public void Lost_first_start_marks_beside_a_saved_career_keep_the_career(string what, Action<string> damage)
    {
        SaveCareer();
        damage(PrefsPath);

        using var f = new UiFixture(firstStartDone: false);
        HeadlessHost.RunFrames(1);
        f.g.startMenu.playButton.onClick.Invoke();

        Assert.True(Cash == f.data.userCash, $"{what}: the money is {f.data.userCash}");
        Assert.Equal(2, f.data.upgradesData.engine);
        Assert.Equal(ControlTypes.GYRO, f.data.controlType);
        Assert.Equal(LevelSettings.LevelState.Clear, f.data.levelSettings[2].state);
        Assert.False(f.data.firstRun);
        Assert.False(f.data.showControlsSetup || f.data.showMainTutorial, $"{what}: the first run's questions come again");
        Assert.Equal(2, Log.Messages(LogLevel.Warning).Count(m => m.Contains("first-start mark") && m.Contains("progress is kept")));
        Assert.DoesNotContain(Log.Messages(LogLevel.Warning), m => m.Contains("progress is reset"));
        Platform.UseDataFolder(DataDir); // the marks are on disk again
        Assert.True(Prefs.HasKey("first") && Prefs.HasKey(MenuMaster.FirstRunKey), what);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_start_resets_and_asks_the_first_run_questions(bool saveWithoutProgress)
    {
        if (saveWithoutProgress)
            Game.World.GameDataAsset.Load().saveContainer();

        using var f = new UiFixture(firstStartDone: false);
        HeadlessHost.RunFrames(1);
        f.g.startMenu.playButton.onClick.Invoke();

        Assert.True(f.data.firstRun);
        Assert.True(f.data.showControlsSetup && f.data.showMainTutorial);
        Assert.DoesNotContain(Log.Messages(LogLevel.Warning), m => m.Contains("first-start mark") || m.Contains("progress is reset"));
    }

    [Fact]
    public void The_career_survives_a_damaged_preferences_file_from_start_to_quit_and_the_next_start()
    {
        SaveCareer();
        File.WriteAllText(PrefsPath, "{ \"first\": ");

        using var f = new UiFixture(firstStartDone: false);
        HeadlessHost.RunFrames(1);
        f.g.startMenu.playButton.onClick.Invoke();
        f.g.modeMenu.careerButton.onClick.Invoke();
        Assert.True(f.g.levelsMenu.levelButtons[3].GetComponent<Engine.UI.Button>()!.interactable);
        GameLoop.Quit(); // the data owner saves as the game closes

        var saved = DataSerializer.ReadFromBinaryFile<GameDataObject>(SaveFilePath);
        Assert.Equal(Cash, saved.userCash);
        Assert.Equal(LevelSettings.LevelState.Open, saved.levelSettings![3]!.state);
        Assert.Single(Directory.GetFiles(DataDir, Prefs.FileName + DataFile.DamagedSuffix + "*"));

        // The next start finds everything in order: no mark is missing, nothing is reset.
        GameLoop.Reset();
        Platform.UseDataFolder(DataDir);
        using var next = EngineLog.Capture();
        using var again = new UiFixture(firstStartDone: false);
        HeadlessHost.RunFrames(1);
        again.g.startMenu.playButton.onClick.Invoke();
        Assert.Equal(Cash, again.data.userCash);
        Assert.DoesNotContain(next.Messages(LogLevel.Warning), m => m.Contains("first-start") || m.Contains("reset") || m.Contains(DataDir));
    }
}
