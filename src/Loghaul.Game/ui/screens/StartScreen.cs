using System.Numerics;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;
using Loghaul.Game.Monetization;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// The start menu ("UIStartMenu"): the game's name, play, the workshop, settings, quit, the money, and the
/// cross-promotion banner for the company's other titles in the corner, once a run.
/// </summary>
public sealed class StartScreen
{
    public SceneObject screen { get; private set; } = null!;
    public Button playButton { get; private set; } = null!;
    public Button workshopButton { get; private set; } = null!;
    public Button settingsButton { get; private set; } = null!;
    public Button quitButton { get; private set; } = null!;
    public CrossPromoBanner banner { get; private set; } = null!;

    private StartScreen() { }

    /// <summary>
    /// Builds the menu under <paramref name="canvas"/>. Play opens the levels through <paramref name="ui"/>; the
    /// workshop and settings buttons call <paramref name="openWorkshop"/> and <paramref name="openSettings"/> (with
    /// this menu to come back to); A on the gamepad plays (<paramref name="pad"/>).
    /// </summary>
    public static StartScreen Build(Transform canvas, UIMaster ui, Action openWorkshop, Action<SceneObject> openSettings, GamepadShortcuts pad)
    {
        var m = new StartScreen();
        m.screen = Ui.Screen(canvas, "UIStartMenu");
        var t = m.screen.transform;
        var side = Widgets.Image(t, "Side", Color.FromBytes(10, 14, 12, 215));
        side.gradientBottom = Color.FromBytes(10, 14, 12, 150);
        side.rectTransform.Place(Anchor.StretchLeft, Vector2.Zero, new Vector2(500, 0));
        var logo = Widgets.Icon(side.transform, "Logo", GameIcons.Truck, UiTheme.accent);
        logo.At(Anchor.TopLeft, 64, -86, 72, 72);
        var title = Ui.Title(side.transform, "LOGHAUL", 60f);
        title.alignment = TextAnchor.MiddleLeft;
        title.At(Anchor.TopLeft, 150, -80, 320, 84);
        var sub = Ui.Body(side.transform, "Subtitle", "Timber trucking in the deep forest", 19f, alignment: TextAnchor.MiddleLeft);
        sub.At(Anchor.TopLeft, 66, -176, 400, 30);
        Ui.Rule(side.transform, -226);

        m.playButton = Ui.Button(side.transform, "PlayButton", "PLAY", Icon.Play, () => ui.OpenLevelsMenu(), Key.Enter, ButtonStyle.Accent, fontSize: 24f)
            .At(Anchor.TopLeft, 64, -262, 360, 72);
        m.workshopButton = Ui.Button(side.transform, "WorkshopButton", "WORKSHOP", GameIcons.Wrench, openWorkshop, Key.U).At(Anchor.TopLeft, 64, -350, 360, 60);
        m.settingsButton = Ui.Button(side.transform, "SettingsButton", "SETTINGS", Icon.Gear, () => openSettings(m.screen), Key.O).At(Anchor.TopLeft, 64, -426, 360, 60);
        m.quitButton = Ui.Button(side.transform, "QuitButton", "QUIT", Icon.Close, () => GameLoop.RequestQuit(), keyHint: "Alt+F4").At(Anchor.TopLeft, 64, -502, 360, 60);

        var help = Ui.Body(side.transform, "Help", "Haul logs through the forest, load them with the crane and earn money for a stronger truck.", 15f,
            alignment: TextAnchor.UpperLeft);
        help.At(Anchor.BottomLeft, 66, 40, 380, 64);
        Ui.Money(t).GetComponent<Image>()!.At(Anchor.TopRight, -24, -24, 160, 52);
        // The banner lives in the start menu: it shows with the menu and goes with it, and never over play.
        m.banner = MonetizationObjects.CreateCrossPromoBanner(Settings.GameSettings.current.crossPromoListUrl, delay: 0.5f, parent: t);

        pad.Add(GamepadButton.A, m.playButton);
        return m;
    }
}
