/*
 * Opens named preview screens in the game's world scene and checks the state each one leaves
 * behind. Open loads the scene, lets ScreenPreview start the way to the screen, and steps frames
 * until the ScreenPreviewRunner reports that it is done. The tests then read the masters, lamps
 * and popup directly and expect no logged errors.
 */
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Game.Autoplay;
using Loghaul.Game.Tests.LevelPlay;

namespace Loghaul.Game.Tests.Outdoors;

/// <summary>The look screens of the environment open in the game's own scene and show what they promise.</summary>
public class LookScreenTests : LevelPlayTest
{
    private static void Open(string name)
    {
        // The handler removes itself on its first call; left subscribed, it would open this screen
        // again on the next test's scene load.
        void Opened(string _)
        {
            SceneManager.SceneLoaded -= Opened;
            ScreenPreview.Open(name, showProgress: true);
        }
        SceneManager.SceneLoaded += Opened;
        SceneManager.LoadScene(GameScenes.World);
        // The runner is looked up without stepping a frame, so the load must already have raised
        // SceneLoaded and run the handler.
        var runner = SceneObject.FindObjectOfType<ScreenPreviewRunner>()!;
        Assert.True(HeadlessHost.RunUntil(() => runner.done, 900), $"the way to '{name}' did not end");
    }

    [Fact]
    public void The_night_screen_shows_a_night_level_with_full_beam_from_under_the_cab()
    {
        Open("night");
        Assert.True(GameMaster.instance.ls!.night);
        Assert.Equal(DayTimeMaster.NightIntensity, RenderSettings.activeSun!.intensity);
        var lamps = SceneObject.FindObjectOfType<HeadLights>()!;
        Assert.Equal(HeadLights.LightStates.FAR, lamps.lightState);
        // The HUD's headlamp control shows the full-beam icon only.
        Assert.True(lamps.lightFar!.activeSelf);
        Assert.False(lamps.lightOff!.activeSelf || lamps.lightNear!.activeSelf);
        Assert.Equal(7, SceneObject.FindObjectOfType<CameraSwitcher>()!.cameraChangeCount);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("mud", false)]
    [InlineData("snow", true)]
    public void The_zone_screens_put_the_truck_in_a_zone_with_dirt_on_the_screen_in_mud_only(string name, bool snow)
    {
        Open(name);
        var gm = GameMaster.instance;
        // inSnow is true in mud as well; zoneIsSnow tells the two kinds apart.
        Assert.True(gm.inSnow);
        Assert.Equal(snow, gm.zoneIsSnow);
        // Snow needs an opacity of exactly 0, mud any other value.
        Assert.Equal(snow, gm.DirtImage!.opacity == 0f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_rescue_screen_opens_the_popup_with_the_call_allowed_and_the_game_still()
    {
        Open("rescue");
        var rescue = RescueMaster.instance;
        Assert.True(rescue.rescuePopup!.activeInHierarchy);
        Assert.True(rescue.callButton!.interactable);
        Assert.Equal(0f, Time.timeScale);
        // Cancelling must also restart the clock, which the popup holds at a time scale of 0.
        rescue.CancelBtnClick();
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(Errors);
    }
}
