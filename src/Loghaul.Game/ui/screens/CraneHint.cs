using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Settings;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// The first time crane work starts, a short hint names the crane's keys for some seconds; the settings file
/// remembers it was shown.
/// </summary>
public sealed class CraneHint : Behaviour
{
    public SceneObject? panel;
    public Text? text;

    /// <summary>Seconds of real time the hint stays.</summary>
    public float showFor = 9f;

    private float _left;

    public bool shown => panel != null && panel.activeSelf;

    public override void OnEnable()
    {
        var s = GameSettings.current;
        // Only crane work in a level counts (the screen is also shown while the display is built).
        bool working = Assets.Source.Masters.GameMaster.instance != null &&
                       Assets.Source.Masters.GameMaster.instance.gameState == Assets.Source.Masters.GameMaster.GameState.Play;
        if (s.craneHintShown || !working)
        {
            panel?.SetActive(false);
            return;
        }
        s.craneHintShown = true;
        s.Save();
        _left = showFor;
        if (text != null) text.text = Describe(Actions.bindings, KeyWords.padInUse);
        panel?.SetActive(true);
    }

    public override void Update()
    {
        if (!shown) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) panel!.SetActive(false);
    }

    /// <summary>The crane's controls in one line, as they are bound (the gamepad's with <paramref name="pad"/>).</summary>
    public static string Describe(InputBindings t, bool pad = false) => KeyWords.Expand(
        "Column {CraneColumnLeft/CraneColumnRight} · first boom {BoomOneUp/BoomOneDown} · second boom {BoomTwoUp/BoomTwoDown} · " +
        "rotator {RotatorLeft/RotatorRight} · grab {GrabClose} closes, {GrabOpen} opens · {CraneStow} stows · {ModeSwitch} back to driving · {Help} all keys\n" +
        "New to the crane? Settings > Assists > point and load: click a log and the crane loads it.",
        t, pad);

    public static CraneHint Build(Transform craneScreen)
    {
        var panel = Widgets.Panel(craneScreen, "CraneHint", UiTheme.panelSolid);
        panel.raycastTarget = false;
        panel.At(Anchor.Top, 0, -96, 880, 64);
        var t = Widgets.Label(panel.transform, "Text", "", 15f, FontWeight.SemiBold, TextAnchor.MiddleCenter);
        t.shrinkToFit = true;
        t.minFontSize = 11f;
        t.rectTransform.Fill(16, 6, 16, 6);
        panel.sceneObject.SetActive(false);
        return craneScreen.sceneObject.AddComponent<CraneHint>(h => { h.panel = panel.sceneObject; h.text = t; });
    }
}
