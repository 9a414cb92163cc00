using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;
using Loghaul.Game.Settings;

namespace Loghaul.Game.UI.Screens;

/// <summary>The pause screen ("PauseScreen"): resume, restart, the steering choice, settings and the way to the menu.</summary>
public sealed class PauseScreen
{
    public SceneObject screen { get; private set; } = null!;
    public Button resumeButton { get; private set; } = null!;
    public Button restartButton { get; private set; } = null!;
    public Button steeringButton { get; private set; } = null!;
    public Button settingsButton { get; private set; } = null!;
    public Button menuButton { get; private set; } = null!;

    private PauseScreen() { }

    /// <summary>
    /// Builds the screen under <paramref name="canvas"/>. Resume, restart and the menu go through <paramref name="ui"/>
    /// (resume is worked by the pause action, <paramref name="actions"/>); the steering and settings buttons call
    /// <paramref name="openSteering"/> and <paramref name="openSettings"/> (with this screen to come back to).
    /// </summary>
    public static PauseScreen Build(Transform canvas, UIMaster ui, Action openSteering, Action<SceneObject> openSettings, ActionShortcuts actions)
    {
        var p = new PauseScreen();
        p.screen = Ui.Screen(canvas, "PauseScreen");
        var t = p.screen.transform;
        Ui.Backdrop(t);
        var panel = Ui.Dialog(t, "Panel", "PAUSED", 440, 480, Icon.Pause);
        float y = -96;
        p.resumeButton = Ui.Button(panel.transform, "ResumeButton", "RESUME", Icon.Play, () => ui.PauseOff(), Key.Escape, ButtonStyle.Accent, "Esc", 22f)
            .At(Anchor.Top, 0, y, 360, 64);
        y -= 80;
        p.restartButton = Ui.Button(panel.transform, "RestartButton", "RESTART", Icon.Restart, () => ui.Restart(), Key.R).At(Anchor.Top, 0, y, 360, 58);
        y -= 72;
        p.steeringButton = Ui.Button(panel.transform, "SteeringButton", "STEERING", GameIcons.SteeringWheel, openSteering, Key.T).At(Anchor.Top, 0, y, 360, 58);
        y -= 72;
        p.settingsButton = Ui.Button(panel.transform, "SettingsButton", "SETTINGS", Icon.Gear, () => openSettings(p.screen), Key.O).At(Anchor.Top, 0, y, 360, 58);
        y -= 72;
        p.menuButton = Ui.Button(panel.transform, "MenuButton", "LEAVE TO MENU", Icon.Home, () => ui.ToMainMenu(), Key.Backspace, keyHint: "Bksp")
            .At(Anchor.Top, 0, y, 360, 58);

        actions.Add(GameActions.Pause, p.resumeButton);
        return p;
    }
}
