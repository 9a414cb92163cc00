using Loghaul.Engine;
using Loghaul.Engine.UI;
using State = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.UI;

/// <summary>The way into a level and back, clicked with the mouse on the laid-out screens: nothing covers a button.</summary>
[Collection(UiSceneCollection.Name)]
public class PointerTests : GameTest
{
    private readonly ScriptedPointers _mouse = new();

    private void Click(Component widget)
    {
        var at = widget.GetComponent<RectTransform>()!.screenCenter;
        _mouse.MoveTo(0, at);
        HeadlessHost.RunFrames(1);
        _mouse.Press(0, at);
        HeadlessHost.RunFrames(1);
        _mouse.Release(0);
        HeadlessHost.RunFrames(1);
    }

    [Fact]
    public void A_first_level_is_reached_and_left_by_mouse_clicks_alone()
    {
        Pointers.Source = _mouse;
        var f = new UiFixture();
        HeadlessHost.RunFrames(1);

        Click(f.g.playButton);
        Assert.Equal(State.LevelsMenu, f.state);
        Click(f.g.careerButton);
        Assert.True(f.g.levelsMenu.activeSelf);
        Click(f.g.levelButtons[0]);
        Assert.True(f.g.steeringScreen.activeSelf);
        Click(f.g.wheelChoice);
        f.RunUntil(State.GameTutorial);
        while (f.state != State.Play)
        {
            Click(f.g.tutorialButton);
            Assert.True(Time.frameCount < 2000, "the tutorial never ended");
        }

        Click(f.g.lowOffButton);
        Assert.True(f.gm.lowGear);
        Click(f.g.gearButton);
        Assert.True(f.truck.reverseGear);
        Click(f.g.craneButton);
        Assert.True(f.g.craneHud.activeSelf);
        Click(f.g.driveButton);
        Assert.True(f.g.hud.activeSelf);
        Click(f.g.pauseButton);
        Assert.Equal(State.Pause, f.state);
        Click(f.g.menuButton);
        Assert.Equal(State.LevelsMenu, f.state);
        Click(f.g.modeMenu.transform.Find("WorkshopButton")!.sceneObject.GetComponent<Button>()!);
        Assert.True(f.g.upgradesScreen.activeSelf);
        Click(f.g.upgradesClose);
        Assert.False(f.g.upgradesScreen.activeSelf);
        f.Detach();
    }
}
