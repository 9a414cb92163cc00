using Loghaul.Engine;
using Loghaul.Game.Autoplay;

namespace Loghaul.Game.Tests.Autoplay;

/// <summary>The scripted player walks the menus with the pointer and wins through the controls alone.</summary>
public class AutoPlayerTests : GameTest
{
    // The first drive, the crane training at the camp, the part load to the sawmill, the clearing against the clock,
    // the barrels to the lake, the night shift with a full load, the barrels up the pass (low gear on the steep part)
    // and a full truck from both clearing piles by night.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(13)]
    public void A_career_level_is_won_from_the_start_menu(int level)
    {
        // Repeatable runs: the same seed and a deterministic solver, so a result does not depend on thread timing.
        Rand.Seed(level);
        SceneManager.LoadScene(GameScenes.World);
        PhysicsWorld.Current.deterministic = true;
        PhysicsWorld.Current.multiThreaded = false;
        var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>(p =>
        {
            p.levels = [level - 1];
            p.startsMidCareer = level > 1;
        });
        bool done = HeadlessHost.RunUntil(() => player.finished, maxFrames: 50 * 60 * 30);
        Assert.True(done, "the scripted player did not finish");
        var result = Assert.Single(player.results);
        Assert.True(result.won, $"level {level}: {result.reason}");
        Assert.Equal(Assets.Source.DataControl.GameData.DataContainer.LevelSettings.LevelState.Clear,
            Assets.Source.DataControl.GameData.DataContainer.instance.levelSettings[level - 1].state);
        Assert.Empty(Errors);
    }
}
