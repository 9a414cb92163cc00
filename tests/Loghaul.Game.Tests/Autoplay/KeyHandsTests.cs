/*
 * Runs KeyHands against a ScriptedInput frame by frame and checks which keys end up held down.
 * Watch is the clock for both tests: in each frame it calls the test's action, advances the engine
 * and ticks the hands, then adds the frame to the total if the key is down. The second test also
 * changes the shared key bindings and resets them at the end.
 */
using Loghaul.Engine;
using Loghaul.Game.Autoplay;
using Loghaul.Game.Settings;

namespace Loghaul.Game.Tests.Autoplay;

/// <summary>The keyboard-only scripted player's hands keep a person's limits.</summary>
public class KeyHandsTests : GameTest
{
    /// <summary>Runs frames of 1/60 s for <paramref name="seconds"/>, ticking the hands, and returns for how long the key was down.</summary>
    private static float Watch(KeyHands hands, ScriptedInput pad, Key key, float seconds, Action<float>? at = null)
    {
        float down = 0f, t = 0f;
        const float dt = 1f / 60f;
        while (t < seconds)
        {
            // The action comes before the frame and the tick, so a press made at t = 0 can count
            // from the first frame.
            at?.Invoke(t);
            HeadlessHost.RunFrames(1, dt);
            hands.Tick();
            if (pad.state.keysDown.Contains(key)) down += dt;
            t += dt;
        }
        return down;
    }

    // what the player does, and how long the key must have been down (seconds, within a frame)
    [Theory]
    [InlineData("tap", 0.1f)]
    [InlineData("press then let go at once", 0.1f)]
    [InlineData("tap for 0.3 s", 0.3f)]
    [InlineData("press, let go after 0.5 s", 0.5f)]
    public void A_key_stays_down_at_least_a_tenth_of_a_second(string what, float expected)
    {
        var pad = new ScriptedInput();
        var hands = new KeyHands(pad);
        // t is exactly 0 only on the first call. The 0.008 s window is just under half a frame
        // (1/60 s is about 0.0167 s), so the release at 0.5 s fires once.
        Action<float> act = what switch
        {
            "tap" => t => { if (t == 0f) hands.Tap(GameActions.GrabClose); }
            ,
            "press then let go at once" => t => { if (t == 0f) { hands.Press(GameActions.GrabClose); hands.Let(GameActions.GrabClose); } }
            ,
            "tap for 0.3 s" => t => { if (t == 0f) hands.Tap(GameActions.GrabClose, 0.3f); }
            ,
            _ => t => { if (t == 0f) hands.Press(GameActions.GrabClose); if (MathF.Abs(t - 0.5f) < 0.008f) hands.Let(GameActions.GrabClose); }
            ,
        };
        float down = Watch(hands, pad, Key.Space, 1.5f, act);
        // For 0.1 s the range is 0.08 to 0.14 s, which is 5 to 8 whole frames.
        Assert.InRange(down, expected - 0.02f, expected + 0.04f);
        Assert.DoesNotContain(Key.Space, pad.state.keysDown);
    }

    [Fact]
    public void Decisions_come_at_most_four_times_a_second_and_keys_follow_the_bindings()
    {
        var pad = new ScriptedInput();
        var hands = new KeyHands(pad);
        int decisions = 0;
        // Only the decisions matter here, so the key and the returned time are ignored. Four a
        // second over 2 s makes 8, give or take one at the ends.
        Watch(hands, pad, Key.T, 2f, _ => { if (hands.Decide()) decisions++; });
        Assert.InRange(decisions, 7, 9);

        Actions.bindings.Bind(GameActions.CraneStow, 0, InputBinding.Of(Key.Y));
        hands.Press(GameActions.CraneStow);
        Assert.Contains(Key.Y, pad.state.keysDown);
        hands.LetGoAll();
        Assert.Empty(pad.state.keysDown);
        Actions.bindings.Reset();
    }
}
