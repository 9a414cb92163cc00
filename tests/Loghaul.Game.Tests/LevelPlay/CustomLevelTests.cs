/*
 * Plays custom and career levels on the fixture's map and checks what a win leaves in the cash,
 * the level states, the save file and the records. For a custom level, data.customLevel is set
 * before Start, and the run then uses it instead of the career level at the current index. Wins
 * are forced through ChangeGameState and read back from master.lastWin, LevelRecords.current and
 * the files on disk.
 */
using Loghaul.Engine;
using Loghaul.Game.Data;
using Loghaul.Game.World;
using static Assets.Source.DataControl.GameData.DataContainer;
using static Loghaul.Game.Tests.LevelPlay.LevelFixture;
using GameState = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.LevelPlay;

/// <summary>Custom levels play as career levels do, but pay nothing, leave the career alone and keep their own records.</summary>
public class CustomLevelTests : LevelPlayTest
{
    /// <summary>
    /// The pack id and the design's name together find the record later, as in
    /// CustomRecord("mine.json", "Short hop"), so changing either here breaks those lookups.
    /// </summary>
    private static PlayedCustomLevel Custom(LevelDesign design, bool tryout = false)
    {
        var pack = new LevelPack { id = "mine.json", name = "Mine", author = "Me" };
        var level = new PackLevel { number = 1, design = design, settings = design.ToSettings(MapLayout.Points) };
        pack.levels.Add(level);
        return new PlayedCustomLevel(pack, level, tryout);
    }

    /// <summary>
    /// Builds a new design on each call, so the par time and mark that one test sets do not reach
    /// another.
    /// </summary>
    private static LevelDesign Delivery() => new() { name = "Short hop", start = "Village", finish = "Sawmill", checkPoints = [4, 3], timeLimit = 90 };

    [Fact]
    public void A_custom_level_plays_its_own_start_route_and_limits()
    {
        // This career level starts its route at checkpoint 1 and has no time limit, so a target of
        // 4 and a timer near 90 must come from the design.
        var f = Build(Level(start: 1, finish: 7, route: [1]));
        f.data.customLevel = Custom(Delivery());
        f.Start();

        Assert.Equal(f.master.spawnPoints[MapLayout.Village - 1].position, f.master.playerCarGO.transform.position);
        Assert.Same(f.data.customLevel.settings, f.master.ls);
        Assert.Equal(f.CheckPoint(4).transform, f.master.target);
        Assert.True(f.master.countTime);
        Assert.Equal(90f, f.master.timer, 1);
        Assert.NotNull(f.master.spawnPoints[MapLayout.Sawmill - 1].sceneObject.GetComponent<Assets.Source.Misc.FinishContainer>());
    }

    [Fact]
    public void A_custom_win_pays_nothing_and_leaves_the_career_and_its_save_file_alone_but_keeps_the_best_time()
    {
        // Paid like a career win, the cash would go from 40 to 290; the closed second level would
        // reveal an unlock.
        var f = Build(Level(bonus: 250), Level(state: LevelSettings.LevelState.Close));
        f.data.userCash = 40;
        f.data.customLevel = Custom(Delivery());
        f.Start();
        Run(3f);
        f.master.ChangeGameState(GameState.Win);

        Assert.Equal(40, f.data.userCash);
        Assert.Equal([LevelSettings.LevelState.Open, LevelSettings.LevelState.Close], f.data.levelSettings.Select(l => l.state));
        Assert.False(File.Exists(SaveFilePath));
        Assert.Contains("win 0", f.hud.calls);
        var first = f.master.lastWin!;
        Assert.Null(first.bestBefore);
        Assert.Null(first.par); // never checked
        Assert.InRange(first.time, 2.9f, 3.2f);
        var record = LevelRecords.current.CustomRecord("mine.json", "Short hop")!;
        Assert.True(record.cleared);
        Assert.Equal(first.time, record.best!.Value, 2);

        // A slower run keeps the best; the file holds it after a fresh read.
        f.Start();
        Run(5f);
        f.master.ChangeGameState(GameState.Win);
        Assert.Equal(first.time, f.master.lastWin!.bestBefore!.Value, 2);
        Assert.False(f.master.lastWin.newBest);
        // Only the leading digit is matched, so a best of 3.02 passes while the slower run's 5.02
        // would not.
        Assert.Contains("\"best\": 3", File.ReadAllText(Path.Combine(Platform.DataFolder, LevelRecords.FileName)));
    }

    [Fact]
    public void A_try_out_from_the_editor_is_recorded_nowhere_and_a_checked_level_shows_its_par_time()
    {
        var design = Delivery();
        design.parTime = 42f;
        // The mark is the design's own fingerprint, taken once its fields are set; the unmarked
        // design in the win test gets no par.
        design.checkedMark = design.Fingerprint();
        var f = Build(Level());
        f.data.customLevel = Custom(design, tryout: true);
        f.Start();
        f.master.ChangeGameState(GameState.Win);

        Assert.Equal(42f, f.master.lastWin!.par);
        Assert.Null(LevelRecords.current.CustomRecord("mine.json", "Short hop"));
        Assert.False(File.Exists(Path.Combine(Platform.DataFolder, LevelRecords.FileName)));
    }

    [Fact]
    public void A_career_win_keeps_its_best_time_beside_the_save_file_with_the_par_time_to_beat()
    {
        var f = Build(Level(bonus: 100), Level(bonus: 100));
        // Index 1 is the second level, which the records and par times number 2; the null best for
        // level 1 shows that the two counts are not mixed up.
        f.Start(level: 1);
        Run(2f);
        f.master.ChangeGameState(GameState.Win);

        Assert.Equal(100, f.data.userCash);
        Assert.Equal(ParTimes.Career(2), f.master.lastWin!.par);
        Assert.True(f.master.lastWin.beatMachine);
        Assert.Equal(f.master.lastWin.time, LevelRecords.current.CareerBest(2)!.Value, 2);
        Assert.Null(LevelRecords.current.CareerBest(1));
    }

    [Fact]
    public void Damaged_records_are_set_aside_and_the_records_start_afresh()
    {
        string path = Path.Combine(Platform.DataFolder, LevelRecords.FileName);
        File.WriteAllText(path, "{ not json");

        Assert.Null(LevelRecords.current.CareerBest(1));
        // The first time, 61.5, counts as a best; 70 is slower and does not; 60 beats 61.5 and is
        // what the file ends up holding.
        Assert.True(LevelRecords.current.WinCareer(1, 61.5f));
        Assert.False(LevelRecords.current.WinCareer(1, 70f));
        Assert.True(LevelRecords.current.WinCareer(1, 60f));

        Assert.Single(Directory.GetFiles(Platform.DataFolder, LevelRecords.FileName + ".damaged-*"));
        Assert.Contains("\"1\": 60", File.ReadAllText(path));
    }
}
