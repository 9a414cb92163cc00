using Loghaul.Engine;

namespace Loghaul.Game.Tests.Autoplay;

/// <summary>The scripted player walks the menus with the pointer and wins through the controls alone.</summary>
public class AutoPlayerTests : GameTest
{
    [Fact]
    public void The_first_career_level_is_won_from_the_start_menu()
    {
        SceneManager.LoadScene(GameScenes.World);
        var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>(p => p.levels = [0]);
        bool done = HeadlessHost.RunUntil(() => player.finished, maxFrames: 50 * 600);
        Assert.True(done, "the scripted player did not finish");
        var result = Assert.Single(player.results);
        Assert.True(result.won, $"level 1: {result.reason}");
        Assert.Equal(Assets.Source.DataControl.GameData.DataContainer.LevelSettings.LevelState.Clear,
            Assets.Source.DataControl.GameData.DataContainer.instance.levelSettings[0].state);
        Assert.Empty(Errors);
    }
}
