using System.Globalization;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI;

/// <summary>
/// The truck's dashboard on the HUD: speed, the gear (R in reverse, L in low gear) and a revs bar; and the pedals
/// light up as far as the truck's throttle and brake are pressed, whether by a pointer, a key or a gamepad.
/// </summary>
public sealed class Dashboard : Behaviour
{
    public Text? speedText;
    public Text? gearText;
    public Image? revsBar;
    public Image? gasGlow;
    public Image? brakeGlow;

    public override void LateUpdate()
    {
        var gm = GameMaster.instance;
        var t = DriverControls.For(gm?.playerCarGO);
        if (t == null) return;
        if (speedText != null) speedText.text = MathF.Round(t.speed).ToString(CultureInfo.InvariantCulture);
        if (gearText != null)
            gearText.text = t.reverseGear ? "R" : gm != null && gm.lowGear ? "L" : (t.currentGear + 1).ToString(CultureInfo.InvariantCulture);
        if (revsBar != null) revsBar.fillAmount = t.revs;
        if (gasGlow != null) gasGlow.opacity = 0.5f * t.throttle;
        if (brakeGlow != null) brakeGlow.opacity = 0.5f * t.brake;
    }
}
