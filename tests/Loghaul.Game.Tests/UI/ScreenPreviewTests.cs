/*
 * Loads the real world scene and lets ScreenPreview play its way to each named screen, then checks
 * that the expected object is active. The request is made from a SceneLoaded handler, and the test
 * runs frames until the ScreenPreviewRunner is done. An unknown name must give null and a logged
 * error.
 */
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Game.Autoplay;

namespace Loghaul.Game.Tests.UI;

/// <summary>Every named screen is reached in the game's own scene by playing the way there through the buttons.</summary>
[Collection(UiSceneCollection.Name)]
public class ScreenPreviewTests : GameTest
{
    [Theory]
    [InlineData("steering", "ChooseSteeringScreen")]
    [InlineData("tutorial", "TutorialScreen")]
    [InlineData("hud", "UIGame")]
    [InlineData("crane", "UIGameCrane")]
    [InlineData("freeride", "UIGame")]
    [InlineData("win", "WinScreen")]
    [InlineData("lose", "LoseScreen")]
    [InlineData("settings", "SettingsScreen")]
    [InlineData("controls", "ControlsScreen")]
    [InlineData("help", "HelpPanel")]
    public void A_named_screen_opens_in_the_world(string name, string shown)
    {
        // SceneLoaded is static, so the handler removes itself first. Otherwise it would fire
        // again on the scene loads of later cases.
        void Open(string _)
        {
            SceneManager.SceneLoaded -= Open;
            ScreenPreview.Open(name, showProgress: true);
        }
        SceneManager.SceneLoaded += Open;
        SceneManager.LoadScene(GameScenes.World);
        // Looked up straight after LoadScene, which relies on the handler having run by the time
        // that call returns.
        var runner = SceneObject.FindObjectOfType<ScreenPreviewRunner>()!;
        Assert.True(HeadlessHost.RunUntil(() => runner.done, 600), $"the way to '{name}' did not end");

        var screen = SceneObject.Find(shown);
        Assert.NotNull(screen);
        Assert.True(screen.activeInHierarchy);
        if (name is "hud" or "crane" or "freeride") Assert.Equal(GameMaster.GameState.Play, GameMaster.instance.gameState);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_unknown_screen_is_refused_with_the_names_that_exist()
    {
        Assert.Null(ScreenPreview.Open("nowhere", showProgress: false));
        // The message must hold the refused name and also an existing one, with "crane" standing
        // for the list.
        Assert.Contains(Log.Messages(LogLevel.Error), m => m.Contains("nowhere") && m.Contains("crane"));
    }
}
