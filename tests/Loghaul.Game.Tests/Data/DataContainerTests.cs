/*
 * Checks how the data container changes money and starts progress over, including what it logs.
 * Each test takes a container from SaveFixtures, changes its fields directly, calls one operation
 * and compares the fields or the captured log. Capture must begin before the call under test, as
 * the assertions read only that log.
 */
using Loghaul.Engine;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Tests.Data;

public class DataContainerTests
{
    /// <summary>
    /// Only a real cut is logged: 100 - 100 lands on 0 unaided and stays silent, while 100 - 101
    /// would be -1 and is raised to 0 with a warning. In the last case the exact sum is -1 too.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 150, false)]
    [InlineData(100, -100, 0, false)]
    [InlineData(100, -101, 0, true)] // never below nothing
    [InlineData(int.MaxValue - 10, 500, int.MaxValue, true)] // a win on a full purse stays full, never wraps round
    [InlineData(int.MaxValue, int.MinValue, 0, true)]
    public void Money_changes_saturate_and_a_cut_is_logged(int cash, int amount, int after, bool logged)
    {
        var c = SaveFixtures.Container(1);
        c.userCash = cash;
        using var log = EngineLog.Capture();

        c.AddCash(amount);

        Assert.Equal(after, c.userCash);
        Assert.Equal(logged, log.Contains(LogLevel.Warning, "Money:"));
    }

    [Fact]
    public void A_reset_that_gives_up_progress_says_so_and_one_of_a_new_game_says_nothing()
    {
        var c = SaveFixtures.Container(3);
        using var log = EngineLog.Capture();
        // The silent reset has to come first, because both resets write to the same captured log.
        c.resetAllToInitialValues();
        Assert.Empty(log.Entries);

        c.userCash = 70;
        c.levelSettings[1].state = LevelSettings.LevelState.Clear;
        c.resetAllToInitialValues();
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("progress is reset") && m.Contains("money 70") && m.Contains("1 level cleared"));
    }

    [Fact]
    public void Reset_starts_the_progress_over_and_leaves_the_rest()
    {
        var c = SaveFixtures.Container(5);
        c.firstRun = false;
        c.currentLevel = 3;
        c.userCash = 5000;
        c.upgradesData = new UpgradesData { engine = 2, brakes = 3, tires = 4 };
        foreach (var level in c.levelSettings)
            level.state = LevelSettings.LevelState.Clear;
        c.showControlsSetup = false;
        c.showMainTutorial = false;
        c.gameMode = GameModes.FREERIDE;
        c.controlType = ControlTypes.ARROW;
        // A fresh set of levels to compare with, so the strict check below also shows that reset
        // changed nothing in a level beyond its state.
        var design = SaveFixtures.Levels(5);

        c.resetAllToInitialValues();

        Assert.True(c.firstRun);
        Assert.Equal(0, c.currentLevel);
        Assert.Equal(0, c.userCash);
        Assert.Equal((0, 0, 0), (c.upgradesData.engine, c.upgradesData.brakes, c.upgradesData.tires));
        Assert.Equal(
            [LevelSettings.LevelState.Open, LevelSettings.LevelState.Close, LevelSettings.LevelState.Close,
             LevelSettings.LevelState.Close, LevelSettings.LevelState.Close],
            c.levelSettings.Select(l => l.state));
        Assert.Equivalent(design, c.levelSettings, strict: true);
        Assert.False(c.showControlsSetup);
        Assert.False(c.showMainTutorial);
        Assert.Equal(GameModes.FREERIDE, c.gameMode);
        Assert.Equal(ControlTypes.ARROW, c.controlType);
    }
}
