/*
 * Checks how the driving display shows the state of the game and truck, and how its controls act
 * on them. Tests start a level through UiFixture, then either write values into f.gm and f.truck
 * or work the controls by click, scripted pointer, key or gamepad. The timer, crash count and
 * dashboard are refreshed as frames run, so a frame must pass between setting a value and reading
 * its text; clicks and state changes act at once. Settings that a level start applies, such as the
 * control type, have to be in place before PlayFirstLevel.
 */
using System.Numerics;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using static Assets.Source.DataControl.GameData.DataContainer;
using State = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.UI;

/// <summary>The driving display's own rules: the time and crash readouts, the gear selector, low gear, steering schemes.</summary>
[Collection(UiSceneCollection.Name)]
public class HudTests : GameTest
{
    /// <summary>
    /// Time is rounded to whole seconds, with halves going to the even number: 0.5 gives 0, 1.5
    /// gives 2, and 59.5 gives 60, which carries over into 01:00. Minutes are not capped at two
    /// digits or turned into hours, so 6000 seconds read 100:00.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "00:00")]
    [InlineData(1.5f, "00:02")]
    [InlineData(59.5f, "01:00")]
    [InlineData(65.4f, "01:05")]
    [InlineData(600f, "10:00")]
    [InlineData(6000f, "100:00")]
    public void The_remaining_time_reads_in_minutes_and_seconds(float seconds, string text)
    {
        Assert.Equal(text, UIMaster.FormatTime(seconds));

        using var f = new UiFixture();
        f.PlayFirstLevel();
        f.gm.countTime = true;
        f.gm.timer = seconds;
        // With the clock stopped, the frame below refreshes the text without taking anything off
        // the timer, so the reading matches the given seconds exactly.
        Time.timeScale = 0f;
        HeadlessHost.RunFrames(1);
        Assert.Equal(text, f.g.hud.timerText.text);
        Assert.Equal(text, f.g.craneHud.timerText.text);
        Assert.True(f.g.hud.timerText.transform.parent!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_level_without_crash_counting_hides_the_crash_panel_and_one_with_it_shows_the_count()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        var panel = f.g.hud.crashText.transform.parent!.sceneObject;
        f.gm.enableCrashes = false;
        HeadlessHost.RunFrames(1);
        Assert.False(panel.activeSelf);

        f.gm.enableCrashes = true;
        f.gm.crashLimit = 5;
        // The two calls follow each other with no frame between them and raise the count by only
        // one, hence 1 / 5 below and not 2 / 5.
        f.gm.AddCrash();
        f.gm.AddCrash();
        HeadlessHost.RunFrames(1);
        Assert.True(panel.activeSelf);
        Assert.Equal("1 / 5", f.g.hud.crashText.text);
    }

    /// <summary>
    /// The middle itself still belongs to forward: 0.5 stays in forward and 0.51 is already
    /// reverse. Exactly one of reverseGear and automaticGear is on afterwards, and no gear change
    /// is left in progress.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.51f, true)]
    [InlineData(1f, true)]
    public void The_gear_selector_picks_reverse_past_its_middle(float value, bool reverse)
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        f.g.ui.ChangeGear(value);
        Assert.Equal(reverse, f.truck.reverseGear);
        Assert.Equal(!reverse, f.truck.automaticGear);
        Assert.False(f.truck.changingGear);
    }

    [Fact]
    public void The_gear_button_flips_the_selector_and_every_level_starts_in_forward_with_one_listener()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        f.g.hud.gearButton.onClick.Invoke();
        // The selector's two ends are 0 for forward and 1 for reverse, and the button moves it
        // from one to the other.
        Assert.Equal(1f, f.g.hud.gearSelector.value);
        Assert.True(f.truck.reverseGear);
        f.g.hud.gearButton.onClick.Invoke();
        Assert.Equal(0f, f.g.hud.gearSelector.value);
        Assert.False(f.truck.reverseGear);

        // Leaves the selector in reverse before the loss, so the 0 found after the restart shows a
        // real reset.
        f.g.hud.gearButton.onClick.Invoke();
        f.gm.ChangeGameState(State.Lose);
        f.g.lose.restartButton.onClick.Invoke();
        f.RunUntil(State.Play);
        Assert.Equal(0f, f.g.hud.gearSelector.value);
        // A second level start must not add its listeners on top of the first ones. With two on
        // the gear button, one click would flip the selector from 0 to 1 and back to 0, and the
        // gear would seem stuck.
        Assert.Equal(1, f.g.hud.gearSelector.onValueChanged.listenerCount);
        Assert.Equal(1, f.g.hud.gearButton.onClick.listenerCount);
    }

    [Fact]
    public void Low_gear_swaps_its_buttons_and_a_new_level_starts_with_it_off()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        Assert.True(f.g.hud.lowOffButton.sceneObject.activeSelf);
        // lowOffButton is the one visible while low gear is off, so clicking it turns low gear on
        // and brings up lowOnButton in its place.
        f.g.hud.lowOffButton.onClick.Invoke();
        Assert.True(f.gm.lowGear);
        Assert.True(f.g.hud.lowOnButton.sceneObject.activeSelf);
        Assert.False(f.g.hud.lowOffButton.sceneObject.activeSelf);

        f.gm.ChangeGameState(State.Lose);
        f.g.lose.restartButton.onClick.Invoke();
        f.RunUntil(State.Play);
        Assert.False(f.gm.lowGear);
        Assert.True(f.g.hud.lowOffButton.sceneObject.activeSelf);
        Assert.False(f.g.hud.lowOnButton.sceneObject.activeSelf);
    }

    [Fact]
    public void The_steering_schemes_show_their_controls_and_tilt_after_the_wheel_keeps_the_wheel_flag()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        f.g.ui.ControlsDriveWheel();
        Assert.True(f.g.hud.wheel.sceneObject.activeSelf);
        Assert.False(f.g.hud.leftArrow.sceneObject.activeSelf);
        Assert.True(f.truck.wheelSteering);

        f.g.ui.ControlsGyro();
        Assert.False(f.g.hud.wheel.sceneObject.activeSelf);
        Assert.False(f.g.hud.rightArrow.sceneObject.activeSelf);
        Assert.True(f.truck.tiltSteering);
        // Choosing tilt leaves the wheel flag set, so wheelSteering alone does not tell which
        // scheme is active; tiltSteering has to be looked at as well. Choosing the arrows clears
        // both.
        Assert.True(f.truck.wheelSteering);
        Assert.Equal(ControlTypes.GYRO, f.data.controlType);

        f.g.ui.ControlsArrows();
        Assert.True(f.g.hud.leftArrow.sceneObject.activeSelf && f.g.hud.rightArrow.sceneObject.activeSelf);
        Assert.False(f.truck.wheelSteering || f.truck.tiltSteering);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tilt_is_offered_only_with_a_tilt_sensor_and_tilt_stored_without_one_shows_the_wheel(bool sensor)
    {
        // This is static and outlives the test, so it is set before the fixture is built and put
        // back in the finally block even when an assertion throws.
        Platform.HasTiltSensor = sensor;
        try
        {
            using var f = new UiFixture();
            f.data.controlType = ControlTypes.GYRO;
            f.PlayFirstLevel();
            Assert.Equal(sensor, f.g.steering.tiltChoice.transform.parent!.sceneObject.activeSelf);
            Assert.Equal(!sensor, f.g.hud.wheel.sceneObject.activeSelf);
            Assert.Equal(sensor, f.truck.tiltSteering);
            // Falling back to the wheel changes only the display and the truck. The stored choice
            // stays GYRO, with or without the sensor.
            Assert.Equal(ControlTypes.GYRO, f.data.controlType);
        }
        finally
        {
            Platform.HasTiltSensor = false;
        }
    }

    [Fact]
    public void Choosing_the_steering_while_paused_closes_the_window_within_a_frame()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        f.g.hud.pauseButton.onClick.Invoke();
        f.g.pause.steeringButton.onClick.Invoke();
        Assert.True(f.g.steering.screen.activeSelf);
        f.g.steering.wheelChoice.onClick.Invoke();
        // The game is paused, with the time scale at 0, so the window has to close without waiting
        // for game time to pass.
        HeadlessHost.RunFrames(1);
        Assert.False(f.g.steering.screen.activeSelf);
        Assert.Equal(State.Pause, f.state);
    }

    [Fact]
    public void A_loss_lets_go_of_the_pedals_and_centres_the_wheel()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        // The pedal and wheel are put into a held position by hand. No frame runs before the
        // checks, so the release has to happen within the change to Lose.
        f.g.hud.gasPedal.pressed = true;
        f.g.hud.gasPedal.inputValue = 0.8f;
        f.g.ui.steeringWheel!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        f.gm.ChangeGameState(State.Lose);
        Assert.False(f.g.hud.gasPedal.pressed);
        Assert.Equal(0f, f.g.hud.gasPedal.inputValue);
        Assert.Equal(Quaternion.Identity, f.g.ui.steeringWheel.localRotation);
    }

    /// <summary>
    /// Only a game at full speed is stopped. The case 0.5 goes up to 1 and not down to 0, so this
    /// is no plain switch between running and stopped.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    public void The_map_button_stops_a_running_game_and_starts_any_other(float before, float after)
    {
        using var f = new UiFixture();
        Time.timeScale = before;
        f.g.ui.MapBtn();
        Assert.Equal(after, Time.timeScale);
    }

    [Fact]
    public void The_arrows_steer_the_truck_while_held_and_the_pedals_are_the_trucks_own()
    {
        using var f = new UiFixture();
        f.data.controlType = ControlTypes.ARROW;
        f.PlayFirstLevel();
        // The truck reads the very pedal objects of the display, gas first and brake second.
        Assert.Equal([f.g.hud.gasPedal, f.g.hud.brakePedal], f.truck.pedals);

        var pointers = new ScriptedPointers();
        Pointers.Source = pointers;
        // Each finger has its own pointer number, so steering and gas can be held together and
        // released separately.
        pointers.Press(1, f.g.hud.rightArrow.GetComponent<RectTransform>()!.screenCenter);
        pointers.Press(2, f.g.hud.gasPedal.GetComponent<RectTransform>()!.screenCenter);
        // Half a second leaves time for the steering and the pedal to reach their full value of 1,
        // and the same wait after the release lets the steering return to 0.
        HeadlessHost.RunSeconds(0.5f);
        Assert.Equal(1f, f.truck.screenSteer);
        Assert.True(f.g.hud.gasPedal.pressed);
        Assert.Equal(1f, f.g.hud.gasPedal.inputValue);

        pointers.Release(1);
        pointers.Release(2);
        HeadlessHost.RunSeconds(0.5f);
        Assert.Equal(0f, f.truck.screenSteer);
        Assert.False(f.g.hud.gasPedal.pressed);

        // Esc is the pause button's key.
        var keys = new ScriptedInput();
        Input.Source = keys;
        keys.Hold(Key.Escape);
        HeadlessHost.RunFrames(1);
        keys.ReleaseAll();
        HeadlessHost.RunFrames(1);
        Assert.Equal(State.Pause, f.state);
    }

    [Fact]
    public void Gamepad_buttons_work_the_buttons_of_the_screen_that_is_shown()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        var pad = new ScriptedInput();
        pad.state.gamepadConnected = true;
        Input.Source = pad;
        // Holds the button for one frame and lets it go for another, so that two calls in a row
        // with the same button count as two separate presses.
        void Press(GamepadButton b)
        {
            pad.Hold(b);
            HeadlessHost.RunFrames(1);
            pad.Release(b);
            HeadlessHost.RunFrames(1);
        }

        Press(GamepadButton.X);
        Assert.True(f.truck.reverseGear);
        // The same button does different work depending on the screen: Y opens the crane screen
        // and then leads back to driving, just as Start pauses and then resumes.
        Press(GamepadButton.Y);
        Assert.Equal(["UIGameCrane"], f.Shown());
        Press(GamepadButton.Y);
        Assert.Equal(["UIGame"], f.Shown());
        Press(GamepadButton.Start);
        Assert.Equal(State.Pause, f.state);
        Press(GamepadButton.Start);
        Assert.Equal(State.Play, f.state);
    }

    [Fact]
    public void The_map_button_opens_the_large_map_with_the_game_stood_still_and_closes_it_again()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        var map = f.g.hud.screen.transform.Find("Minimap")!.sceneObject.GetComponent<Game.UI.Screens.MinimapView>()!;
        var mapButton = f.g.hud.mapButton;
        HeadlessHost.RunFrames(1);
        Assert.True(f.views.minimapCamera.sceneObject.activeInHierarchy);

        mapButton.onClick.Invoke();
        HeadlessHost.RunFrames(1);
        Assert.True(map.large);
        Assert.Equal(0f, Time.timeScale);
        // The large map is 600 wide and the small one 200. Opening is checked after a frame, while
        // closing must restore size and time scale at once.
        Assert.Equal(600f, map.GetComponent<RectTransform>()!.rect.width);

        mapButton.onClick.Invoke();
        Assert.False(map.large);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(200f, map.GetComponent<RectTransform>()!.rect.width);

        f.g.hud.pauseButton.onClick.Invoke();
        Assert.False(f.views.minimapCamera.sceneObject.activeInHierarchy);
    }

    [Fact]
    public void The_dashboard_reads_the_trucks_speed_gear_and_pedals()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        var ring = f.g.hud.dashboard;
        var glow = f.g.hud.gasPedal.transform.Find("Glow")!.sceneObject.GetComponent<Image>()!;

        // Values are written straight into the truck and read after a single frame. The speed is
        // rounded, 37.6 to 38, and currentGear counts from zero, so 1 reads as D2.
        f.truck.speed = 37.6f;
        f.truck.currentGear = 1;
        f.truck.throttle = 1f;
        HeadlessHost.RunFrames(1);
        Assert.Equal("38", ring.speedText!.text);
        Assert.Equal("D2", ring.gearText!.text);
        // The glow follows the truck's throttle and not the pedal's own pressed flag: nobody
        // touches the pedal here, yet it lights up, and it goes dark when the throttle returns to
        // 0.
        Assert.True(glow.opacity > 0.4f);

        f.g.hud.gearButton.onClick.Invoke();
        HeadlessHost.RunFrames(1);
        Assert.Equal("R", ring.gearText.text);
        // Goes back to forward first, so that the L below takes the place of a forward reading and
        // not of R.
        f.g.hud.gearButton.onClick.Invoke();
        f.g.hud.lowOffButton.onClick.Invoke();
        f.truck.throttle = 0f;
        HeadlessHost.RunFrames(1);
        Assert.Equal("L", ring.gearText.text);
        Assert.Equal(0f, glow.opacity);
    }
}
