using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// Hands the driving display's controls to the truck every frame while the display is shown: the on-screen pedals,
/// and the steering of the chosen scheme (the wheel while it is held, or the arrows) as the truck's on-screen
/// steering. The keyboard, a gamepad and the tilt reach the truck through its own input. While no pointer holds
/// the wheel, the wheel shows the truck's steering. Hidden, it lets go of everything.
/// </summary>
public sealed class DriveInput : Behaviour
{
    public PedalControl? gas;
    public PedalControl? brake;
    public PedalControl? left;
    public PedalControl? right;
    public SteeringWheelControl? wheel;

    /// <summary>The on-screen steering handed to the truck this frame.</summary>
    public float screenSteer { get; private set; }

    private static IDriverControls? truck => DriverControls.For(GameMaster.instance?.playerCarGO);

    public override void OnEnable()
    {
        // The display shows the steering of the chosen scheme whenever it appears (behind a tutorial, too).
        UIMaster.instance?.ApplyControls();
        var t = truck;
        if (t != null && gas != null && brake != null) t.pedals = [gas, brake];
    }

    public override void OnDisable()
    {
        screenSteer = 0f;
        var t = truck;
        if (t != null) t.screenSteer = 0f;
    }

    public override void Update()
    {
        var scheme = instance?.controlType ?? ControlTypes.WHEEL;
        float s = 0f;
        if (scheme == ControlTypes.WHEEL && wheel != null && wheel.isActiveAndEnabled && wheel.isHeld) s = wheel.value;
        else if (scheme == ControlTypes.ARROW) s = (right?.inputValue ?? 0f) - (left?.inputValue ?? 0f);
        screenSteer = Math.Clamp(s, -1f, 1f);
        var t = truck;
        if (t != null) t.screenSteer = screenSteer;
    }

    public override void LateUpdate()
    {
        var t = truck;
        if (t == null || wheel == null || !wheel.isActiveAndEnabled || wheel.isHeld || t.steerInput == 0f) return;
        wheel.rectTransform.localAngle = -Math.Clamp(t.steerInput, -1f, 1f) * wheel.maximumAngle;
    }
}
