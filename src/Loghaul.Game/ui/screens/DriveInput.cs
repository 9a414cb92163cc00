using Assets.Source.DataControl.GameData;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.UI;

/// <summary>The virtual input axes the truck's controller reads while it is driven.</summary>
public static class DriveAxes
{
    /// <summary>Gas pedal, 0 to 1.</summary>
    public const string Throttle = "Throttle";

    /// <summary>Brake pedal, 0 to 1.</summary>
    public const string Brake = "Brake";

    /// <summary>Steering, -1 full left to 1 full right.</summary>
    public const string Steering = "Steering";
}

/// <summary>
/// Gathers the driver's controls into the <see cref="DriveAxes"/> every frame while the driving display is shown:
/// the on-screen pedals (and their keys), the steering of the chosen scheme (the wheel, the arrows or the tilt),
/// the keyboard's A/D and arrow keys and a gamepad's left stick and triggers. Hidden, it lets go of all three.
/// </summary>
public sealed class DriveInput : Behaviour
{
    public PedalControl? gas;
    public PedalControl? brake;
    public PedalControl? left;
    public PedalControl? right;
    public SteeringWheelControl? wheel;

    /// <summary>How fast keyboard steering moves towards full lock and back, per second.</summary>
    public float keySteerRate = 3f;

    private float _keySteer;

    public float steering { get; private set; }
    public float throttle { get; private set; }
    public float braking { get; private set; }

    public override void OnDisable()
    {
        _keySteer = 0f;
        steering = throttle = braking = 0f;
        Input.SetAxis(DriveAxes.Throttle, 0f);
        Input.SetAxis(DriveAxes.Brake, 0f);
        Input.SetAxis(DriveAxes.Steering, 0f);
    }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        float keyTarget = (Input.GetKey(Key.D) || Input.GetKey(Key.Right) ? 1f : 0f) - (Input.GetKey(Key.A) || Input.GetKey(Key.Left) ? 1f : 0f);
        _keySteer = MoveTowards(_keySteer, keyTarget, keySteerRate * dt);

        float pad = Input.gamepadConnected ? Input.GetGamepadAxis(GamepadAxis.LeftX) : 0f;
        if (MathF.Abs(pad) < 0.12f) pad = 0f;

        float screen = 0f;
        var scheme = DataContainer.instance?.controlType ?? ControlTypes.WHEEL;
        if (scheme == ControlTypes.WHEEL && wheel != null && wheel.isActiveAndEnabled && wheel.isHeld) screen = wheel.value;
        else if (scheme == ControlTypes.ARROW) screen = (right?.input ?? 0f) - (left?.input ?? 0f);
        else if (scheme == ControlTypes.GYRO) screen = Math.Clamp(Input.acceleration.X * 2f, -1f, 1f);

        float s = screen;
        if (MathF.Abs(_keySteer) > MathF.Abs(s)) s = _keySteer;
        if (MathF.Abs(pad) > MathF.Abs(s)) s = pad;
        steering = Math.Clamp(s, -1f, 1f);

        float padGas = Input.gamepadConnected ? Trigger(GamepadAxis.RightTrigger) : 0f;
        float padBrake = Input.gamepadConnected ? Trigger(GamepadAxis.LeftTrigger) : 0f;
        throttle = MathF.Max(gas?.input ?? 0f, padGas);
        braking = MathF.Max(brake?.input ?? 0f, padBrake);

        Input.SetAxis(DriveAxes.Throttle, throttle);
        Input.SetAxis(DriveAxes.Brake, braking);
        Input.SetAxis(DriveAxes.Steering, steering);
    }

    /// <summary>While no pointer holds the wheel, it shows the steering of the keys or the stick.</summary>
    public override void LateUpdate()
    {
        if (wheel != null && wheel.isActiveAndEnabled && !wheel.isHeld && steering != 0f)
            wheel.rectTransform.localAngle = -steering * wheel.maximumAngle;
    }

    /// <summary>A trigger as 0 to 1: the upper half of its travel (some pads read 0, not -1, until first pressed).</summary>
    private static float Trigger(GamepadAxis a) => Math.Clamp(Input.GetGamepadAxis(a), 0f, 1f);

    private static float MoveTowards(float v, float target, float step) =>
        MathF.Abs(target - v) <= step ? target : v + MathF.Sign(target - v) * step;
}
