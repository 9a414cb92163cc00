using System.Numerics;
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;
using Loghaul.Game.Data;
using Loghaul.Game.LevelPlay;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// A won level ("WinScreen"): three stars, the bonus earned (none for a custom level), the run's time beside the
/// player's best and the par time (beat the machine), the next level, again, and the level list.
/// </summary>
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
        var panel = Ui.Dialog(t, "Panel", "LEVEL COMPLETE", 560, 520, Icon.Star);
        var stars = Widgets.Group(panel.transform, "Stars");
        stars.Place(Anchor.Top, new Vector2(0, -88), new Vector2(240, 64));
        for (int i = 0; i < 3; i++)
            Widgets.Icon(stars.transform, "Star", Icon.Star, UiTheme.accent).At(Anchor.Center, -76 + i * 76, i == 1 ? 8 : 0, i == 1 ? 64 : 52, i == 1 ? 64 : 52);
        var bonusCaption = Ui.Body(panel.transform, "BonusCaption", "BONUS EARNED", 15f).At(Anchor.Top, 0, -166, 400, 24);
        var bonusRow = Widgets.Group(panel.transform, "Bonus");
        bonusRow.Place(Anchor.Top, new Vector2(0, -196), new Vector2(260, 52));
        Widgets.Icon(bonusRow.transform, "Coin", GameIcons.Coin, Ui.Coin).At(Anchor.Left, 20, 0, 40, 40);
        w.bonusText = Widgets.Label(bonusRow.transform, "Amount", "0", 40f, FontWeight.Bold, TextAnchor.MiddleLeft);
        w.bonusText.wrap = false;
        w.bonusText.rectTransform.Fill(72, 0, 0, 0);
        var times = Widgets.Label(panel.transform, "Times", "", 20f, FontWeight.SemiBold, TextAnchor.MiddleCenter);
        times.wrap = false;
        times.shrinkToFit = true;
        times.At(Anchor.Top, 0, -262, 500, 30);
        var verdict = Widgets.Label(panel.transform, "Verdict", "", 16f, FontWeight.Regular, TextAnchor.MiddleCenter, UiTheme.textDim);
        verdict.wrap = false;
        verdict.shrinkToFit = true;
        verdict.At(Anchor.Top, 0, -296, 500, 24);
        panel.sceneObject.AddComponent<WinTimesView>(v =>
        {
            v.times = times;
            v.verdict = verdict;
            v.bonusCaption = bonusCaption;
            v.bonusRow = bonusRow.sceneObject;
        });
        w.nextLevelButton = Ui.Button(panel.transform, "NextLevelButton", "NEXT LEVEL", Icon.ArrowRight, () => ui.NextLevel(), Key.Enter, ButtonStyle.Accent, fontSize: 22f)
            .At(Anchor.Bottom, 0, 102, 440, 64);
        Ui.Reason(panel.transform, w.nextLevelButton, () => DataContainer.instance?.customLevel switch
        {
            { tryout: true } => "A try-out has no next level.",
            not null => "That was the last level of the pack.",
            _ => "That was the last level of the career.",
        }, 14f).At(Anchor.Bottom, 0, 170, 440, 20);
        w.restartButton = Ui.Button(panel.transform, "RestartButton", "AGAIN", Icon.Restart, () => ui.Restart(), Key.R).At(Anchor.Bottom, -113, 28, 214, 58);
        w.levelsButton = Ui.Button(panel.transform, "LevelsButton", "LEVELS", Icon.Menu, () => ui.OpenLevelsMenu(), Key.Backspace, keyHint: "Bksp")
            .At(Anchor.Bottom, 113, 28, 214, 58);

        pad.Add(GamepadButton.A, w.nextLevelButton);
        pad.Add(GamepadButton.B, w.levelsButton);
        return w;
    }
}

/// <summary>
/// The won run's times on the win screen: the time, the best and the par time, and whether the machine was beaten;
/// for a custom level, that it pays no bonus.
/// </summary>
public sealed class WinTimesView : Behaviour
{
    public Text? times;
    public Text? verdict;
    public Text? bonusCaption;
    public SceneObject? bonusRow;

    public override void OnEnable()
    {
        bool custom = DataContainer.instance?.customLevel != null;
        bonusRow?.SetActive(!custom);
        if (bonusCaption != null) bonusCaption.text = custom ? "CUSTOM LEVEL: NO BONUS, JUST THE TIME" : "BONUS EARNED";
        var win = GameMaster.instance?.lastWin;
        if (times != null) times.text = win == null ? "" : Line(win);
        if (verdict != null)
        {
            verdict.text = win == null ? "" : Verdict(win);
            verdict.color = win is { beatMachine: true } ? UiTheme.good : UiTheme.textDim;
        }
    }

    /// <summary>"TIME 1:05 · BEST 1:02 · PAR 0:58", leaving out what is not known.</summary>
    public static string Line(WinTimes w)
    {
        var parts = new List<string> { $"TIME {LevelDesign.TimeText(w.time)}" };
        if (w.bestBefore is float best) parts.Add($"BEST {LevelDesign.TimeText(MathF.Min(best, w.time))}");
        if (w.par is float par) parts.Add($"PAR {LevelDesign.TimeText(par)}");
        return string.Join("  ·  ", parts);
    }

    /// <summary>Beat the machine: how the run stands against the par time (and the best before it).</summary>
    public static string Verdict(WinTimes w)
    {
        string best = w.bestBefore != null && w.newBest ? "A new best. " : "";
        if (w.par is not float par) return best + "This level has no par time yet.";
        float gap = MathF.Abs(w.time - par);
        if (gap < 0.5f) return $"{best}Level with the machine, to the second.";
        return w.beatMachine
            ? $"{best}You beat the machine by {LevelDesign.TimeText(gap)}!"
            : $"{best}The machine was {LevelDesign.TimeText(gap)} faster. Beat it!";
    }
}
