using Assets.Source.Audio;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// The steering choice ("ChooseSteeringScreen"), asked before the first run and open from the pause menu: the
/// on-screen wheel or arrows, for play with the mouse or by touch, and tilt where the device has a tilt sensor (keys
/// and a gamepad's stick steer whatever is chosen). Chosen before a level, the level goes on; chosen while paused,
/// the window closes by itself.
/// </summary>
public sealed class SteeringScreen
{
    public SceneObject screen { get; private set; } = null!;
    public Button closeButton { get; private set; } = null!;
    public Button wheelChoice { get; private set; } = null!;
    public Button arrowsChoice { get; private set; } = null!;
    public Button tiltChoice { get; private set; } = null!;

    private SteeringScreen() { }

    /// <summary>
    /// Builds the window under <paramref name="canvas"/>. A choice is made through <paramref name="ui"/>; outside the
    /// pause, <paramref name="continueStart"/> then starts what asked for the choice.
    /// </summary>
    public static SteeringScreen Build(Transform canvas, UIMaster ui, Action continueStart)
    {
        var s = new SteeringScreen();
        s.screen = Ui.Screen(canvas, "ChooseSteeringScreen");
        var t = s.screen.transform;
        Ui.Backdrop(t);
        var panel = Ui.Dialog(t, "Panel", "HOW DO YOU WANT TO STEER?", 900, 440, GameIcons.SteeringWheel);
        var hint = Ui.Body(panel.transform, "Hint", "", 16f).At(Anchor.Top, 0, -78, 800, 26);
        hint.sceneObject.AddComponent<KeyWordsLabel>(l =>
        {
            l.label = hint;
            l.template = "For the mouse or a touch screen. {SteerLeft/SteerRight} steer whatever you pick; change it later from the pause menu.";
        });
        s.closeButton = Ui.IconButton(panel.transform, "CloseButton", Icon.Close, () =>
        {
            AudioMaster.instance?.ButtonClick();
            s.screen.SetActive(false);
        }, Key.Escape, keyHint: "Esc").At(Anchor.TopRight, -18, -18, 52, 52);
        // Tilt is offered only where there is a sensor to tilt; the other two cards then share the width.
        bool tilt = Platform.HasTiltSensor;
        float step = tilt ? 280 : 300, first = tilt ? -280 : -150;
        s.wheelChoice = s.Card(panel.transform, "Wheel", "WHEEL", GameIcons.SteeringWheel, "Drag the wheel round", Key.D1, first, () => ui.ControlsDriveWheel(), continueStart);
        s.arrowsChoice = s.Card(panel.transform, "Arrows", "ARROWS", Icon.ArrowRight, "Hold left or right", Key.D2, first + step, () => ui.ControlsArrows(), continueStart);
        s.tiltChoice = s.Card(panel.transform, "Tilt", "TILT", GameIcons.Tilt, "Lean the device", Key.D3, first + 2 * step, () => ui.ControlsGyro(), continueStart);
        s.tiltChoice.transform.parent!.sceneObject.SetActive(tilt);
        return s;
    }

    private Button Card(Transform t, string name, string title, Icon icon, string text, Key key, float x, Action choose, Action continueStart)
    {
        var card = Widgets.Panel(t, name + "Card", UiTheme.panel, 16f);
        card.At(Anchor.Bottom, x, 30, 250, 300);
        Widgets.Icon(card.transform, "Icon", icon, UiTheme.accent).At(Anchor.Top, 0, -26, 80, 80);
        Ui.Title(card.transform, title, 26f).At(Anchor.Top, 0, -118, 220, 36);
        Ui.Body(card.transform, "Text", text, 15f).At(Anchor.Top, 0, -158, 220, 44);
        return Ui.Button(card.transform, name + "Button", "CHOOSE", Icon.Check, () =>
        {
            choose();
            AudioMaster.instance?.ButtonClick();
            if (GameMaster.instance != null && GameMaster.instance.gameState == GameMaster.GameState.Pause) return;
            screen.SetActive(false);
            continueStart();
        }, key, ButtonStyle.Accent, fontSize: 18f).At(Anchor.Bottom, 0, 20, 200, 56);
    }
}
