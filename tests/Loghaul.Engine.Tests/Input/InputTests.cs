/*
 * Checks how raw device state turns into what the game reads frame by frame. Each test changes the
 * ScriptedInput, or the source itself, and then runs a frame; edges come from comparing that frame
 * with the one before. Changes made between two frames are therefore seen only after the next call
 * to GameLoop.Frame.
 */
using Loghaul.Engine.Tests.UI;

namespace Loghaul.Engine.Tests.InputTests;

[Collection(UiCollection.Name)]
public class InputTests : EngineTest
{
    private readonly ScriptedInput _input = new();

    public InputTests() => Input.Source = _input;

    /// <summary>Holds or releases the key frame by frame ('x' held, '.' released) and records what the game reads.</summary>
    private string Play(string pattern, Func<string> read)
    {
        var seen = new List<string>();
        foreach (var c in pattern)
        {
            if (c == 'x') _input.Hold(Key.C);
            else _input.Release(Key.C);
            GameLoop.Frame(0.02f);
            seen.Add(read());
        }
        return string.Join(" ", seen);
    }

    /// <summary>
    /// Each group of three is one frame. In "xxx." the key goes down in the first, is only held in
    /// the next two, and goes up in the fourth, where it no longer counts as held.
    /// </summary>
    [Theory]
    [InlineData("x...", "DH. ..U ... ...")]
    [InlineData("xxx.", "DH. .H. .H. ..U")]
    [InlineData(".x.x", "... DH. ..U DH.")]
    public void A_key_went_down_and_up_in_exactly_one_frame_and_is_held_in_between(string pattern, string expected)
    {
        // D: went down this frame, H: held, U: went up this frame.
        string Read() => $"{(Input.GetKeyDown(Key.C) ? "D" : ".")}{(Input.GetKey(Key.C) ? "H" : ".")}{(Input.GetKeyUp(Key.C) ? "U" : ".")}";
        Assert.Equal(expected, Play(pattern, Read));
    }

    [Fact]
    public void A_key_pressed_while_the_game_is_paused_still_reads_as_pressed()
    {
        // A time scale of 0 stops game time, not input: the first frame reads the press and the
        // second must already have dropped it.
        Time.timeScale = 0;
        Assert.Equal("D .", Play("xx", () => Input.GetKeyDown(Key.C) ? "D" : "."));
    }

    [Fact]
    public void Mouse_buttons_have_the_same_edges_and_the_wheel_lasts_one_frame()
    {
        _input.state.mouseButtons[(int)MouseButton.Left] = true;
        _input.state.mouseWheel = 2f;
        GameLoop.Frame(0.02f);
        Assert.True(Input.GetMouseButtonDown(MouseButton.Left) && Input.GetMouseButton(MouseButton.Left));
        Assert.Equal(2f, Input.mouseWheel);
        // The wheel is an amount per frame, so the script takes it back to 0 while the button
        // stays down.
        _input.state.mouseWheel = 0f;
        GameLoop.Frame(0.02f);
        Assert.False(Input.GetMouseButtonDown(MouseButton.Left));
        Assert.Equal(0f, Input.mouseWheel);
        _input.state.mouseButtons[(int)MouseButton.Left] = false;
        GameLoop.Frame(0.02f);
        Assert.True(Input.GetMouseButtonUp(MouseButton.Left));
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(3f, 1f)]
    [InlineData(-7f, -1f)]
    public void Virtual_axes_hold_what_was_set_within_minus_one_to_one(float set, float read)
    {
        Assert.Equal(0f, Input.GetAxis("RotationHandVer")); // nothing feeds it yet
        // The value outlives the frame and is limited on the way: 3 reads as 1 and -7 as -1.
        Input.SetAxis("RotationHandVer", set);
        GameLoop.Frame(0.02f);
        Assert.Equal(read, Input.GetAxis("RotationHandVer"));
    }

    [Fact]
    public void Without_a_device_nothing_stays_held()
    {
        _input.Hold(Key.C);
        GameLoop.Frame(0.02f);
        Assert.True(Input.GetKey(Key.C));
        // No source reads as nothing pressed, so the key that was down gets a proper release and
        // cannot stick.
        Input.Source = null; // the window went away
        GameLoop.Frame(0.02f);
        Assert.False(Input.GetKey(Key.C));
        Assert.True(Input.GetKeyUp(Key.C));
    }
}
