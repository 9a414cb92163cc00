/*
 * Checks how action names in braces become the names of keys or gamepad controls, and that the
 * shipped texts use them properly. KeyWords.Expand does the work from a text, a binding table and
 * the device in use, and most tests here call it directly with a table of their own. The last test
 * goes through the Tutorial component instead, which has to expand its stored message again when
 * the live bindings or the device change.
 */
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Settings;
using Loghaul.Game.UI;
using Loghaul.Game.UI.Screens;
using Loghaul.Game.World;

namespace Loghaul.Game.Tests.UI;

/// <summary>Words a player acts on: controls named as they are bound, for the keyboard or the gamepad in use.</summary>
[Collection(UiSceneCollection.Name)]
public class WordsTests : GameTest
{
    /// <summary>
    /// Rows give the text, whether the gamepad is in use, and the expected result. A pair joined by
    /// a slash gives both keys, "A / D", but a single name when one stick serves both. Unknown
    /// names and unclosed braces stay as written, and Screenshot is named by its key even on the
    /// pad.
    /// </summary>
    public static TheoryData<string, bool, string> Texts => new()
    {
        { "hold {Throttle} to go", false, "hold W to go" },
        { "hold {Throttle} to go", true, "hold RT to go" },
        { "steer with {SteerLeft/SteerRight}", false, "steer with A / D" },
        { "steer with {SteerLeft/SteerRight}", true, "steer with left stick" },
        { "{BoomOneUp/BoomOneDown} and {RotatorLeft/RotatorRight}", true, "left stick and right stick" },
        { "{GrabClose} closes, {Pause} pauses", true, "RT closes, Start pauses" },
        { "{Screenshot} on the pad", true, "F12 on the pad" },
        { "{Nothing} and {Throttle", false, "{Nothing} and {Throttle" },
        { "a {", false, "a {" },
        { "}{ModeSwitch}{", false, "}Tab{" },
        { "", false, "" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_names_each_action_by_its_binding_for_the_device_in_use(string text, bool pad, string expected) =>
        Assert.Equal(expected, KeyWords.Expand(text, GameActions.Defaults(), pad));

    /// <summary>
    /// The device in use comes first, then the other one: Horn without a key gives its pad control
    /// even for the keyboard. With neither bound, a dash stands in.
    /// </summary>
    [Fact]
    public void A_rebound_action_is_named_by_its_new_key_and_an_action_without_a_key_by_its_pad_binding()
    {
        var table = GameActions.Defaults();
        table.Bind(GameActions.Throttle, 0, InputBinding.Of(Key.I));
        Assert.Equal("I", KeyWords.Expand("{Throttle}", table, pad: false));
        table.UnbindKey(GameActions.Horn, 0);
        Assert.Equal("left stick click", KeyWords.Expand("{Horn}", table, pad: false));
        table.UnbindPad(GameActions.Horn);
        Assert.Equal("—", KeyWords.Expand("{Horn}", table, pad: true));
    }

    [Fact]
    public void The_shipped_texts_name_controls_by_action_and_no_touch_gesture_or_old_screen_name()
    {
        var data = GameDataAsset.Load();
        var texts = data.gameTutorialMessages.Concat(data.freerideTutorialMessages).Concat(data.levelSettings.Select(l => l.tutorial))
            .Concat(LoadingIndicator.Hints(GameActions.Defaults())).Append(CraneHint.Describe(GameActions.Defaults())).ToArray();
        foreach (var t in texts)
        {
            // Expand leaves a name it does not know in its braces, so a brace still there means a
            // misspelt action or an unclosed one.
            var shown = KeyWords.Expand(t, GameActions.Defaults(), pad: false);
            Assert.DoesNotContain("{", shown);
            // The search is for substrings in any case, so a harmless word such as "tape" would
            // fail on "tap" as well.
            foreach (var word in new[] { "tap", "pedal", "tilt", "garage", "press the" })
                Assert.DoesNotContain(word, shown, StringComparison.OrdinalIgnoreCase);
        }
        Assert.Contains(data.gameTutorialMessages, t => t.Contains("{Throttle}"));
        Assert.Contains(data.gameTutorialMessages, t => t.Contains("WORKSHOP"));
    }

    [Fact]
    public void The_tutorial_writes_its_message_again_when_a_key_is_rebound_and_when_the_gamepad_is_taken_up()
    {
        var input = new ScriptedInput();
        Input.Source = input;
        var panel = new SceneObject("Tutorial");
        var text = Widgets.Label(Widgets.Canvas("C", 0).transform, "Text", "");
        var tutorial = panel.AddComponent<Tutorial>(t => t.textField = text);
        tutorial.UpdateTutorText(["Hold {Throttle} to go."]);
        HeadlessHost.RunFrames(1);
        Assert.Equal("Hold W to go.", text.text);

        // Changes the live table the tutorial reads; no new text is handed over, so the component
        // has to notice the change by itself.
        Actions.bindings.Bind(GameActions.Throttle, 0, InputBinding.Of(Key.I));
        HeadlessHost.RunFrames(1);
        Assert.Equal("Hold I to go.", text.text);

        input.state.gamepadConnected = true;
        input.Hold(GamepadButton.A);
        HeadlessHost.RunFrames(2);
        Assert.Equal("Hold RT to go.", text.text);
        input.Release(GamepadButton.A);
        input.Hold(Key.Space);
        HeadlessHost.RunFrames(2);
        Assert.Equal("Hold I to go.", text.text);
        // The stored message keeps its braces. If the expanded text were written back, a later
        // change of device would find nothing to replace.
        Assert.Equal(["Hold {Throttle} to go."], tutorial.tutText);
    }
}
