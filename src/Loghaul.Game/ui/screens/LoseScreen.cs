using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI;

/// <summary>A lost level ("LoseScreen"): what ends a run, try again, and the level list.</summary>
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
        var cross = panel.transform.Find("Header/Icon")?.sceneObject.GetComponent<Image>();
        if (cross != null) cross.color = UiTheme.bad;
        Ui.Body(panel.transform, "Reason", "Out of time, a wreck, a roll-over or a lost load ends the run. Take it slower on the bends and try again.", 18f)
            .At(Anchor.Top, 0, -92, 440, 90);
        l.restartButton = Ui.Button(panel.transform, "RestartButton", "TRY AGAIN", Icon.Restart, () => ui.Restart(), Key.Enter, ButtonStyle.Accent, fontSize: 22f)
            .At(Anchor.Bottom, 0, 102, 440, 64);
        l.levelsButton = Ui.Button(panel.transform, "LevelsButton", "LEVELS", Icon.Menu, () => ui.OpenLevelsMenu(), Key.Backspace, keyHint: "Bksp")
            .At(Anchor.Bottom, 0, 28, 440, 58);

        pad.Add(GamepadButton.A, l.restartButton);
        pad.Add(GamepadButton.B, l.levelsButton);
        return l;
    }
}
