/*
 * Builds the panel shown after a failed run and fills in the sentence that explains it.
 * LoseScreen.Build lays out the panel, wires its two buttons to the UIMaster and the gamepad, and
 * leaves the reason text empty. LoseReasonLabel, added to the screen's root object, writes that
 * text when it is enabled, from the reason and crash counts held by GameMaster.instance. Those
 * values must therefore be set before the screen is activated; a later change shows only at the
 * next enable.
 */
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI.Screens;

/// <summary>A lost level ("LoseScreen"): what ended the run, try again, and the level list.</summary>
public sealed class LoseScreen
{
    public SceneObject screen { get; private set; } = null!;
    public Button restartButton { get; private set; } = null!;
    public Button levelsButton { get; private set; } = null!;

    private LoseScreen() { }

    /// <summary>Builds the screen under <paramref name="canvas"/>; its buttons go through <paramref name="ui"/> (A and B on the gamepad too).</summary>
    public static LoseScreen Build(Transform canvas, UIMaster ui, GamepadShortcuts pad)
    {
        var l = new LoseScreen();
        l.screen = Ui.Screen(canvas, "LoseScreen");
        var t = l.screen.transform;
        Ui.Backdrop(t, Color.FromBytes(24, 6, 6, 170));
        var panel = Ui.Dialog(t, "Panel", "LEVEL FAILED", 520, 360, Icon.Close);
        // The icon is found by its path inside the dialog, so renaming those children there would
        // silently leave it untinted.
        var cross = panel.transform.Find("Header/Icon")?.sceneObject.GetComponent<Image>();
        if (cross != null) cross.color = UiTheme.bad;
        // The text spans 92 to 182 below the panel's top and the upper button starts at 194 (360 -
        // 102 - 64), so a taller text box would run into it.
        var reason = Ui.Body(panel.transform, "Reason", "", 18f).At(Anchor.Top, 0, -92, 440, 90);
        reason.wrap = true;
        l.screen.AddComponent<LoseReasonLabel>(r => r.label = reason);
        l.restartButton = Ui.Button(panel.transform, "RestartButton", "TRY AGAIN", Icon.Restart, () => ui.Restart(), Key.Enter, ButtonStyle.Accent, fontSize: 22f)
            .At(Anchor.Bottom, 0, 102, 440, 64);
        l.levelsButton = Ui.Button(panel.transform, "LevelsButton", "LEVELS", Icon.Menu, () => ui.OpenLevelsMenu(), Key.Backspace, keyHint: "Bksp")
            .At(Anchor.Bottom, 0, 28, 440, 58);

        pad.Add(GamepadButton.A, l.restartButton);
        pad.Add(GamepadButton.B, l.levelsButton);
        return l;
    }
}

/// <summary>Writes what ended the run, and a word on how to do better, each time the lose screen shows.</summary>
public sealed class LoseReasonLabel : Behaviour
{
    public Text? label;

    public override void OnEnable()
    {
        var gm = GameMaster.instance;
        // With no GameMaster the values fall back to None, 0 and 0, which selects the general
        // sentence.
        if (label != null) label.text = Describe(gm?.loseReason ?? GameMaster.LoseReason.None, gm?.crashCounter ?? 0, gm?.crashLimit ?? 0);
    }

    /// <summary>
    /// Depends on its arguments alone. Only TooManyCrashes uses the counts: 5 and 5 give "Too many
    /// crashes: 5 of 5." None and any reason without an arm of its own get the general last
    /// sentence.
    /// </summary>
    public static string Describe(GameMaster.LoseReason reason, int crashes, int limit) => reason switch
    {
        GameMaster.LoseReason.TimeUp => "Out of time: the clock ran out before the job was done.",
        GameMaster.LoseReason.TooManyCrashes => $"Too many crashes: {crashes} of {limit}. Give the trees and the rocks more room.",
        GameMaster.LoseReason.HardCrash => "Crashed too hard: the truck hit something at speed. Slow down before the bends.",
        GameMaster.LoseReason.Fall => "The truck fell too far and was wrecked. Take the drops and the edges slowly.",
        GameMaster.LoseReason.RolledOver => "The truck rolled over. Take the bends slower and keep off steep side slopes.",
        GameMaster.LoseReason.CargoLost => "Cargo lost: part of the load fell off the truck. Brake early and take the bends gently.",
        _ => "Out of time, a wreck, a roll-over or a lost load ends the run. Take it slower and try again.",
    };
}
