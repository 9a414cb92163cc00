using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI.Screens;

/// <summary>Lights the label of the gear the selector stands on: D at the top, R at the bottom.</summary>
public sealed class GearLabels : Behaviour
{
    public Scrollbar? selector;
    public Text? forward;
    public Text? reverse;

    public override void LateUpdate()
    {
        if (selector == null) return;
        bool rev = selector.value >= 0.5f;
        if (forward != null) forward.color = rev ? UiTheme.textDim : UiTheme.onAccent;
        if (reverse != null) reverse.color = rev ? UiTheme.onAccent : UiTheme.textDim;
        if (selector.targetGraphic != null) selector.targetGraphic.color = rev ? UiTheme.bad : UiTheme.accent;
    }
}
