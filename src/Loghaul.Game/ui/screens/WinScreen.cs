using System.Numerics;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI;

/// <summary>A won level ("WinScreen"): three stars, the bonus earned, the next level, again, and the level list.</summary>
public sealed class WinScreen
{
    public SceneObject screen { get; private set; } = null!;
    public Text bonusText { get; private set; } = null!;
    public Button nextLevelButton { get; private set; } = null!;
    public Button restartButton { get; private set; } = null!;
    public Button levelsButton { get; private set; } = null!;

    private WinScreen() { }

    /// <summary>Builds the screen under <paramref name="canvas"/>; its buttons go through <paramref name="ui"/> (A and B on the gamepad too).</summary>
    public static WinScreen Build(Transform canvas, UIMaster ui, GamepadShortcuts pad)
    {
        var w = new WinScreen();
        w.screen = Ui.Screen(canvas, "WinScreen");
        var t = w.screen.transform;
        Ui.Backdrop(t);
        var panel = Ui.Dialog(t, "Panel", "LEVEL COMPLETE", 520, 420, Icon.Star);
        var stars = Widgets.Group(panel.transform, "Stars");
        stars.Place(Anchor.Top, new Vector2(0, -88), new Vector2(240, 64));
        for (int i = 0; i < 3; i++)
            Widgets.Icon(stars.transform, "Star", Icon.Star, UiTheme.accent).At(Anchor.Center, -76 + i * 76, i == 1 ? 8 : 0, i == 1 ? 64 : 52, i == 1 ? 64 : 52);
        Ui.Body(panel.transform, "BonusCaption", "BONUS EARNED", 15f).At(Anchor.Top, 0, -166, 300, 24);
        var bonusRow = Widgets.Group(panel.transform, "Bonus");
        bonusRow.Place(Anchor.Top, new Vector2(0, -196), new Vector2(260, 52));
        Widgets.Icon(bonusRow.transform, "Coin", GameIcons.Coin, Ui.Coin).At(Anchor.Left, 20, 0, 40, 40);
        w.bonusText = Widgets.Label(bonusRow.transform, "Amount", "0", 40f, FontWeight.Bold, TextAnchor.MiddleLeft);
        w.bonusText.wrap = false;
        w.bonusText.rectTransform.Fill(72, 0, 0, 0);
        w.nextLevelButton = Ui.Button(panel.transform, "NextLevelButton", "NEXT LEVEL", Icon.ArrowRight, () => ui.NextLevel(), Key.Enter, ButtonStyle.Accent, fontSize: 22f)
            .At(Anchor.Bottom, 0, 102, 440, 64);
        Ui.Reason(panel.transform, w.nextLevelButton, () => "That was the last level of the career.", 14f).At(Anchor.Bottom, 0, 170, 440, 20);
        w.restartButton = Ui.Button(panel.transform, "RestartButton", "AGAIN", Icon.Restart, () => ui.Restart(), Key.R).At(Anchor.Bottom, -113, 28, 214, 58);
        w.levelsButton = Ui.Button(panel.transform, "LevelsButton", "LEVELS", Icon.Menu, () => ui.OpenLevelsMenu(), Key.Backspace, keyHint: "Bksp")
            .At(Anchor.Bottom, 113, 28, 214, 58);

        pad.Add(GamepadButton.A, w.nextLevelButton);
        pad.Add(GamepadButton.B, w.levelsButton);
        return w;
    }
}
