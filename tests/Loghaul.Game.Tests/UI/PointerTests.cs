/*
 * Plays the way from the start menu into a level and back with a scripted mouse only. Click aims
 * at the centre of a widget as laid out, so a covered or misplaced button shows up in the
 * assertion or wait after it. The steps form one chain, each starting from the screen the last one
 * opened.
 */
using Loghaul.Engine;
using Loghaul.Engine.UI;
using State = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.UI;

/// <summary>The way into a level and back, clicked with the mouse on the laid-out screens: nothing covers a button.</summary>
[Collection(UiSceneCollection.Name)]
public class PointerTests : GameTest
{
    private readonly ScriptedPointers _mouse = new();

    /// <summary>
    /// Moving, pressing and releasing get a frame each, so the interface sees them in order. The
    /// position is read at the time of the call, so the widget's screen must be open and laid out
    /// by then.
    /// </summary>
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
        using var f = new UiFixture();
        HeadlessHost.RunFrames(1);

        Click(f.g.startMenu.playButton);
        Assert.Equal(State.LevelsMenu, f.state);
        Click(f.g.modeMenu.careerButton);
        Assert.True(f.g.levelsMenu.screen.activeSelf);
        Click(f.g.levelsMenu.levelButtons[0]);
        Assert.True(f.g.steering.screen.activeSelf);
        Click(f.g.steering.wheelChoice);
        f.RunUntil(State.GameTutorial);
        // The number of tutorial pages is left open: Next is clicked until play begins. Each click
        // runs three frames, and the limit on the frame count ends the loop if a page never gives
        // way.
        while (f.state != State.Play)
        {
            Click(f.g.tutorial.nextButton);
            Assert.True(Time.frameCount < 2000, "the tutorial never ended");
        }

        // Pressing lowOffButton is what puts the low gear in.
        Click(f.g.hud.lowOffButton);
        Assert.True(f.gm.lowGear);
        Click(f.g.hud.gearButton);
        Assert.True(f.truck.reverseGear);
        Click(f.g.hud.craneButton);
        Assert.True(f.g.craneHud.screen.activeSelf);
        Click(f.g.craneHud.driveButton);
        Assert.True(f.g.hud.screen.activeSelf);
        Click(f.g.hud.pauseButton);
        Assert.Equal(State.Pause, f.state);
        Click(f.g.pause.menuButton);
        Assert.Equal(State.LevelsMenu, f.state);
        Click(f.g.modeMenu.workshopButton);
        Assert.True(f.g.upgrades.screen.activeSelf);
        Click(f.g.upgrades.closeButton);
        Assert.False(f.g.upgrades.screen.activeSelf);
    }
}
