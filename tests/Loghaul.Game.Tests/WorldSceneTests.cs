/*
 * Loads the world scene by name, runs it for five seconds through HeadlessHost, then checks that
 * Errors is empty and that the static instances of the scene's managers are set.
 */
using Loghaul.Engine;

namespace Loghaul.Game.Tests;

public class WorldSceneTests : GameTest
{
    [Fact]
    public void The_main_scene_loads_and_runs_without_errors()
    {
        SceneManager.LoadScene(GameScenes.World);
        Assert.Equal(GameScenes.World, SceneManager.activeSceneName);
        // Running before the Errors check makes it cover the run as well as the load.
        HeadlessHost.RunSeconds(5f);
        Assert.Empty(Errors);
        // Every manager of the scene is reachable through its instance from the start.
        Assert.NotNull(Assets.Source.Masters.GameMaster.instance);
        Assert.NotNull(Assets.Source.Masters.UIMaster.instance);
        Assert.NotNull(MenuMaster.instance);
        Assert.NotNull(Assets.Source.Audio.AudioMaster.instance);
        Assert.NotNull(Assets.Source.Masters.RescueMaster.instance);
        Assert.NotNull(Assets.Source.Masters.DayTimeMaster.instance);
    }
}
