using Loghaul.Engine.Tests.UI;

namespace Loghaul.Engine.Tests.InputTests;

/// <summary>Actions through their bindings: the keyboard steering ramp, the stick dead zone, rebinding and conflicts.</summary>
[Collection(UiCollection.Name)]
public class ActionsTests : EngineTest
{
    private readonly ScriptedInput _input = new();

    public ActionsTests() => Input.Source = _input;

    [Theory]
    // from, keys, dt, km/h, sensitivity → after
    [InlineData(0f, 1f, 0.1f, 0f, 1f, 0.25f)]      // ramps in at 2.5 travels a second
    [InlineData(0f, 1f, 0.1f, 0f, 2f, 0.5f)]       // twice the sensitivity, twice as fast
    [InlineData(0.9f, 1f, 0.1f, 0f, 1f, 1f)]       // stops at full lock, no overshoot
    [InlineData(0f, 1f, 5f, 70f, 1f, 0.35f)]       // at speed a held key only reaches part of the lock
    [InlineData(0f, -1f, 5f, 35f, 1f, -0.675f)]    // half way to the soften speed, half way down
    [InlineData(0f, 1f, 5f, -70f, 1f, 0.35f)]      // backing up fast softens too
    [InlineData(0.5f, 0f, 0.05f, 0f, 1f, 0.25f)]   // let go: back twice as fast
    [InlineData(1f, 1f, 0.1f, 70f, 1f, 0.5f)]      // speeding up with full lock held eases back towards the limit
    [InlineData(0.3f, 1f, 0f, 0f, 1f, 0.3f)]       // a zero frame changes nothing
    [InlineData(0.3f, 1f, float.NaN, 0f, 1f, 0.3f)]
    public void Keyboard_steering_ramps_in_and_softens_with_speed(float from, float keys, float dt, float kmh, float sens, float expected)
    {
        Assert.Equal(expected, KeySteering.Step(from, keys, dt, kmh, sens), 4);
    }

    [Theory]
    // raw stick, dead zone → steer right
    [InlineData(0.10f, 0.15f, 0f)]
    [InlineData(0.15f, 0.15f, 0f)]
    [InlineData(0.575f, 0.15f, 0.5f)]
    [InlineData(1f, 0.15f, 1f)]
    [InlineData(-0.6f, 0.15f, 0f)]      // the other way is the other action
    [InlineData(0.3f, 0f, 0.3f)]
    [InlineData(0.3f, 0.5f, 0f)]
    public void A_stick_reads_nothing_inside_its_dead_zone_and_full_travel_at_its_edge(float raw, float deadZone, float expected)
    {
        Actions.stickDeadZone = deadZone;
        _input.state.gamepadConnected = true;
        _input.state.gamepadAxes[(int)GamepadAxis.LeftX] = raw;
        GameLoop.Frame(0.02f);
        Assert.Equal(expected, Actions.Value(InputAction.SteerRight), 4);
        Assert.Equal(0f, Actions.DigitalValue(InputAction.SteerRight));
    }

    [Fact]
    public void A_disconnected_pad_reads_nothing_even_with_stale_axes()
    {
        _input.state.gamepadConnected = false;
        _input.state.gamepadAxes[(int)GamepadAxis.RightTrigger] = 1f;
        _input.state.gamepadAxes[(int)GamepadAxis.LeftX] = 1f;
        GameLoop.Frame(0.02f);
        Assert.Equal(0f, Actions.Value(InputAction.Throttle));
        Assert.Equal(0f, Actions.Value(InputAction.SteerRight));
    }

    [Fact]
    public void A_rebound_action_follows_its_new_key_and_no_longer_its_old_one()
    {
        Actions.bindings.Bind(InputAction.Camera, 0, InputBinding.Of(Key.V));
        _input.Hold(Key.C);
        GameLoop.Frame(0.02f);
        Assert.False(Actions.Pressed(InputAction.Camera));
        _input.Hold(Key.V);
        GameLoop.Frame(0.02f);
        Assert.True(Actions.Pressed(InputAction.Camera));
        GameLoop.Frame(0.02f);
        Assert.False(Actions.Pressed(InputAction.Camera));
        Assert.True(Actions.Held(InputAction.Camera));
    }

    [Theory]
    [InlineData(InputAction.Handbrake, "A", InputAction.SteerLeft, true)]          // both while driving
    [InlineData(InputAction.Handbrake, "A", InputAction.CraneColumnLeft, false)]   // driving and crane work never overlap
    [InlineData(InputAction.Pause, "A", InputAction.CraneColumnLeft, true)]        // pause works in crane work too
    [InlineData(InputAction.Horn, "Q", InputAction.SteerLeft, false)]
    public void Conflicts_are_bindings_shared_by_actions_in_use_at_the_same_time(InputAction action, string key, InputAction other, bool clash)
    {
        var t = InputBindings.Defaults();
        t.Bind(action, 1, InputBinding.Of(Enum.Parse<Key>(key)));
        Assert.Equal(clash, t.Conflicts(action).Any(c => c.other == other));
        Assert.Equal(clash, t.Conflicts(other).Any(c => c.other == action));
    }

    [Fact]
    public void The_defaults_have_no_conflicts()
    {
        var t = InputBindings.Defaults();
        Assert.All(InputActions.All, a => Assert.Empty(t.Conflicts(a)));
    }

    [Fact]
    public void Bindings_read_back_from_text_and_unreadable_entries_keep_their_defaults()
    {
        var t = InputBindings.Defaults();
        t.Bind(InputAction.Throttle, 0, InputBinding.Of(Key.I));
        t.UnbindKey(InputAction.Throttle, 1);
        t.Bind(InputAction.Throttle, 0, InputBinding.Stick(GamepadAxis.RightY, -1));
        var text = t.ToText();
        text["Horn"] = ["key:NoSuchKey"];
        text["Teleport"] = ["key:T"];

        var back = new InputBindings();
        var problems = back.FromText(text);

        Assert.Equal([InputBinding.Of(Key.I), InputBinding.Stick(GamepadAxis.RightY, -1)], back.All(InputAction.Throttle));
        Assert.Equal(InputBindings.Defaults().All(InputAction.Horn), back.All(InputAction.Horn));
        Assert.Equal(2, problems.Count);
    }

    [Fact]
    public void Capturing_takes_the_first_new_press_and_a_stick_only_once_pushed_well_over()
    {
        _input.state.gamepadConnected = true;
        GameLoop.Frame(0.02f);
        _input.state.gamepadAxes[(int)GamepadAxis.RightY] = -0.4f;
        GameLoop.Frame(0.02f);
        Assert.False(Actions.TryCapture(out _));
        _input.state.gamepadAxes[(int)GamepadAxis.RightY] = -0.9f;
        GameLoop.Frame(0.02f);
        Assert.True(Actions.TryCapture(out var b));
        Assert.Equal(InputBinding.Stick(GamepadAxis.RightY, -1), b);
        _input.Hold(Key.K);
        GameLoop.Frame(0.02f);
        Assert.True(Actions.TryCapture(out b));
        Assert.Equal(InputBinding.Of(Key.K), b);
    }
}
