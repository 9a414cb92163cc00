/*
 * Runs the action layer on scripted devices. A test changes keys or axes in the ScriptedInput,
 * calls GameLoop.Frame so that the change is sampled, and then reads values, presses or a capture
 * from Actions. Source and bindings are static, so the constructor sets both for each test, after
 * the base class has reset the engine. Steering, conflict and text tests call KeySteering or a
 * binding table directly and need no frame.
 */
using Loghaul.Engine.Tests.UI;

namespace Loghaul.Engine.Tests.InputTests;

/// <summary>Actions through their bindings: the keyboard steering ramp, the stick dead zone, rebinding and conflicts.</summary>
[Collection(UiCollection.Name)]
public class ActionsTests : EngineTest
{
    private readonly ScriptedInput _input = new();

    public ActionsTests()
    {
        Input.Source = _input;
        Actions.bindings = TestActions.Defaults();
    }

    /// <summary>
    /// The limit falls in a straight line from 1 at rest to 0.35 at 70 km/h, so 35 km/h gives 1 -
    /// 0.65 / 2 = 0.675. Letting go, or being above the limit, moves at 5 travels a second: 0.05 s
    /// takes 0.5 to 0.25, and 0.1 s takes 1 to 0.5, still on its way to 0.35. A NaN frame time
    /// leaves the value alone, as a zero one does.
    /// </summary>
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

    /// <summary>
    /// Travel beyond the dead zone is stretched to fill 0 to 1, so there is no jump at its edge:
    /// (0.575 - 0.15) / (1 - 0.15) = 0.5.
    /// </summary>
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
        Assert.Equal(expected, Actions.Value(TestActions.Right), 4);
        // A stick moves only the analogue value; the digital one stays at 0.
        Assert.Equal(0f, Actions.DigitalValue(TestActions.Right));
    }

    [Fact]
    public void A_disconnected_pad_reads_nothing_even_with_stale_axes()
    {
        // The axes keep their last values after the pad is gone, so the connection flag has to
        // decide.
        _input.state.gamepadConnected = false;
        _input.state.gamepadAxes[(int)GamepadAxis.RightTrigger] = 1f;
        _input.state.gamepadAxes[(int)GamepadAxis.LeftX] = 1f;
        GameLoop.Frame(0.02f);
        Assert.Equal(0f, Actions.Value(TestActions.Forward));
        Assert.Equal(0f, Actions.Value(TestActions.Right));
    }

    [Fact]
    public void A_rebound_action_follows_its_new_key_and_no_longer_its_old_one()
    {
        // Slot 0 holds C, the only default key of Look, so binding V there replaces it.
        Actions.bindings.Bind(TestActions.Look, 0, InputBinding.Of(Key.V));
        _input.Hold(Key.C);
        GameLoop.Frame(0.02f);
        Assert.False(Actions.Pressed(TestActions.Look));
        _input.Hold(Key.V);
        GameLoop.Frame(0.02f);
        Assert.True(Actions.Pressed(TestActions.Look));
        // A press lasts one frame: with V still down, the next frame reads held but no longer
        // pressed.
        GameLoop.Frame(0.02f);
        Assert.False(Actions.Pressed(TestActions.Look));
        Assert.True(Actions.Held(TestActions.Look));
    }

    /// <summary>
    /// Two actions clash when they share a binding and their groups can be in use together; the
    /// common group overlaps both others. The last case gives Shout a key that Left does not have.
    /// </summary>
    [Theory]
    [InlineData("Brake", "A", "Left", true)]          // both while walking
    [InlineData("Brake", "A", "BuildLeft", false)]    // walking and building never overlap
    [InlineData("Menu", "A", "BuildLeft", true)]      // the menu works while building too
    [InlineData("Shout", "Q", "Left", false)]
    public void Conflicts_are_bindings_shared_by_actions_in_use_at_the_same_time(string actionName, string key, string otherName, bool clash)
    {
        var t = TestActions.Defaults();
        var action = t.actions.Single(a => a.name == actionName);
        var other = t.actions.Single(a => a.name == otherName);
        // Slot 1 adds a second key and leaves the default one in place.
        t.Bind(action, 1, InputBinding.Of(Enum.Parse<Key>(key)));
        Assert.Equal(clash, t.Conflicts(action).Any(c => c.other == other));
        // A clash has to be reported from both sides, whichever action is asked.
        Assert.Equal(clash, t.Conflicts(other).Any(c => c.other == action));
    }

    [Fact]
    public void The_defaults_have_no_conflicts()
    {
        // Left and BuildLeft share a key and a stick direction, but walking and building do not
        // overlap.
        var t = TestActions.Defaults();
        Assert.All(t.actions, a => Assert.Empty(t.Conflicts(a)));
    }

    [Fact]
    public void Bindings_read_back_from_text_and_unreadable_entries_keep_their_defaults()
    {
        var t = TestActions.Defaults();
        t.Bind(TestActions.Forward, 0, InputBinding.Of(Key.I));
        t.UnbindKey(TestActions.Forward, 1);
        t.Bind(TestActions.Forward, 0, InputBinding.Stick(GamepadAxis.RightY, -1));
        var text = t.ToText();
        // A known action with an unreadable key and an action the table does not have: each is
        // reported once, which makes the two problems below.
        text["Shout"] = ["key:NoSuchKey"];
        text["Teleport"] = ["key:T"];

        var back = TestActions.Defaults();
        var problems = back.FromText(text);

        Assert.Equal([InputBinding.Of(Key.I), InputBinding.Stick(GamepadAxis.RightY, -1)], back.All(TestActions.Forward));
        Assert.Equal(TestActions.Defaults().All(TestActions.Shout), back.All(TestActions.Shout));
        Assert.Equal(2, problems.Count);
    }

    [Fact]
    public void An_action_the_table_was_not_made_with_reads_as_released_and_cannot_be_bound()
    {
        // The stranger asks for W too, so Forward reading 1 proves that the key arrived while the
        // stranger still reads 0.
        var stranger = new InputAction("Dance", "Dance", TestActions.Walking, [Key.W], InputBinding.None);
        _input.Hold(Key.W);
        GameLoop.Frame(0.02f);
        Assert.Equal(1f, Actions.Value(TestActions.Forward));
        Assert.Equal(0f, Actions.Value(stranger));
        Assert.Empty(Actions.bindings.All(stranger));
        Assert.Throws<ArgumentException>(() => Actions.bindings.Bind(stranger, 0, InputBinding.Of(Key.J)));
        // Names must be unique within a table, so a second action called Forward is refused.
        Assert.Throws<ArgumentException>(() => new InputBindings([TestActions.Forward, new InputAction("Forward", "Again", TestActions.Walking, [], InputBinding.None)]));
    }

    [Fact]
    public void A_reset_of_the_engine_keeps_the_games_actions_back_at_their_defaults()
    {
        Actions.bindings.Bind(TestActions.Forward, 0, InputBinding.Of(Key.I));
        GameLoop.Reset();
        // The same action objects must survive the reset, since games hold on to them; only the
        // bindings return to their defaults.
        Assert.Same(TestActions.All[0], Actions.bindings.actions[0]);
        Assert.Equal(TestActions.All.Length, Actions.bindings.actions.Count);
        Assert.Equal([InputBinding.Of(Key.W), InputBinding.Of(Key.Up), InputBinding.Trigger(GamepadAxis.RightTrigger)], Actions.bindings.All(TestActions.Forward));
    }

    [Fact]
    public void Capturing_takes_the_first_new_press_and_a_stick_only_once_pushed_well_over()
    {
        _input.state.gamepadConnected = true;
        GameLoop.Frame(0.02f);
        // A push of 0.4 is too little to capture and 0.9 is enough; the sign of the axis gives the
        // direction of the binding.
        _input.state.gamepadAxes[(int)GamepadAxis.RightY] = -0.4f;
        GameLoop.Frame(0.02f);
        Assert.False(Actions.TryCapture(out _));
        _input.state.gamepadAxes[(int)GamepadAxis.RightY] = -0.9f;
        GameLoop.Frame(0.02f);
        Assert.True(Actions.TryCapture(out var b));
        Assert.Equal(InputBinding.Stick(GamepadAxis.RightY, -1), b);
        // The stick is still pushed over here, but it is no longer a new press, so the key is
        // taken.
        _input.Hold(Key.K);
        GameLoop.Frame(0.02f);
        Assert.True(Actions.TryCapture(out b));
        Assert.Equal(InputBinding.Of(Key.K), b);
    }
}
