using System.Globalization;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// The speed ring, always on the HUD: the speed in the middle, the gear below it with its direction (D1, D2, … forward,
/// R in reverse, L in low gear), the engine speed round the ring and in figures, and LOW and DIFF while low gear or the
/// diff lock is on. It also lights the on-screen pedals as far as the truck's throttle and brake are pressed, whether
/// by a pointer, a key or a gamepad.
/// </summary>
public sealed class Dashboard : Behaviour
{
    public Text? speedText;
    public Text? gearText;
    public Image? revsRing;
    public Text? rpmText;
    public Text? statusText;
    public Image? gasGlow;
    public Image? brakeGlow;

    /// <summary>Revs (0 idle, 1 the limit) from which the ring turns red.</summary>
    public const float RedLine = 0.9f;

    /// <summary>The gear as the ring shows it.</summary>
    public static string GearName(bool reverse, bool low, int gear) =>
        reverse ? "R" : low ? "L" : "D" + (gear + 1).ToString(CultureInfo.InvariantCulture);

    public override void LateUpdate()
    {
        var gm = GameMaster.instance;
        var t = DriverControls.For(gm?.playerCarGO);
        if (t == null) return;
        bool low = gm != null && gm.lowGear, diff = gm != null && gm.diffLock;
        if (speedText != null) speedText.text = MathF.Round(MathF.Abs(t.speed)).ToString(CultureInfo.InvariantCulture);
        if (gearText != null) gearText.text = GearName(t.reverseGear, low, t.currentGear);
        if (revsRing != null)
        {
            revsRing.fillAmount = t.revs;
            revsRing.color = t.revs >= RedLine ? UiTheme.bad : UiTheme.accent;
        }
        if (rpmText != null) rpmText.text = (MathF.Round(t.rpm / 50f) * 50f).ToString("0", CultureInfo.InvariantCulture) + " rpm";
        if (statusText != null) statusText.text = low && diff ? "LOW · DIFF" : low ? "LOW" : diff ? "DIFF" : "";
        if (gasGlow != null) gasGlow.opacity = 0.5f * t.throttle;
        if (brakeGlow != null) brakeGlow.opacity = 0.5f * t.brake;
    }

    /// <summary>Side of the ring, canvas units.</summary>
    public const float Size = 164f;

    /// <summary>
    /// Builds the ring ("Dashboard") on <paramref name="hud"/>, lighting the pedals found under <paramref name="pedals"/>.
    /// </summary>
    public static Dashboard Build(Transform hud, Transform pedals)
    {
        var disc = Widgets.Image(hud, "Dashboard", UiTheme.panel, Size * 0.5f);
        disc.raycastTarget = false;
        disc.shadowSize = 8f;
        disc.At(Anchor.BottomRight, -24, 24, Size, Size);
        var d = disc.transform;
        var revs = Widgets.Gauge(d, "Revs", UiTheme.accent, 9f);
        revs.rectTransform.Fill(8, 8, 8, 8);
        var speed = Widgets.Label(d, "Speed", "0", 44f, FontWeight.Bold, TextAnchor.MiddleCenter);
        speed.wrap = false;
        speed.At(Anchor.Center, 0, 12, 120, 52);
        var unit = Widgets.Label(d, "Unit", "km/h", 12f, FontWeight.SemiBold, TextAnchor.MiddleCenter, UiTheme.textDim);
        unit.At(Anchor.Center, 0, -18, 80, 16);
        var rpm = Widgets.Label(d, "Rpm", "", 11f, FontWeight.SemiBold, TextAnchor.MiddleCenter, UiTheme.textDim);
        rpm.wrap = false;
        rpm.At(Anchor.Center, 0, -36, 100, 16);
        var status = Widgets.Label(d, "Status", "", 11f, FontWeight.Bold, TextAnchor.MiddleCenter, UiTheme.accent);
        status.wrap = false;
        status.At(Anchor.Center, 0, 44, 110, 16);
        var chip = Widgets.Image(d, "GearBox", UiTheme.accent, 8f);
        chip.raycastTarget = false;
        chip.At(Anchor.Bottom, 0, 2, 52, 30);
        var gear = Widgets.Label(chip.transform, "Gear", "D1", 18f, FontWeight.Bold, TextAnchor.MiddleCenter, UiTheme.onAccent);
        gear.wrap = false;
        var gas = pedals.Find("GasPedal/Glow")?.sceneObject.GetComponent<Image>();
        var brake = pedals.Find("BrakePedal/Glow")?.sceneObject.GetComponent<Image>();
        return disc.sceneObject.AddComponent<Dashboard>(x =>
        {
            x.speedText = speed;
            x.gearText = gear;
            x.revsRing = revs;
            x.rpmText = rpm;
            x.statusText = status;
            x.gasGlow = gas;
            x.brakeGlow = brake;
        });
    }
}
