using Loghaul.Engine;

namespace Loghaul.Game.Tests;

public class WorldSceneTests : GameTest
{
    [Fact]
    public void The_main_scene_loads_and_runs_without_errors()
    {
        SceneManager.LoadScene(GameScenes.World);
        Assert.Equal(GameScenes.World, SceneManager.activeSceneName);
        HeadlessHost.RunSeconds(5f);
        Assert.Empty(Errors);
    }
}
