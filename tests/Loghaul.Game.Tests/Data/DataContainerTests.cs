using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Tests.Data;

public class DataContainerTests
{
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
