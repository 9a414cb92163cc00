using System.Numerics;

namespace Loghaul.Engine;

/// <summary>What the driver wants this step, normalised: pedals 0..1, steering -1 (left) .. 1 (right).</summary>
public record struct VehicleIntents(float throttle, float brake, float handbrake, float steer);

/// <summary>Where a vehicle's driver intents come from (keyboard and pad, touch controls, a test, an autopilot).</summary>
public interface IVehicleInput
{
    VehicleIntents Read(VehicleController vehicle);
}

/// <summary>What a pedal control does.</summary>
public enum PedalRole { Throttle, Brake, Handbrake }

/// <summary>
/// An on-screen pedal: the touch layer sets <see cref="pressed"/>, and <see cref="inputValue"/> rises towards 1 while
/// it is held and falls back to 0 when released (clearing both at once releases the pedal at once).
/// </summary>
public sealed class PedalControl : Behaviour
{
    public PedalRole role;

    /// <summary>True while a finger holds the pedal.</summary>
    public bool pressed;

    /// <summary>How far the pedal is down, 0..1.</summary>
    public float inputValue;

    /// <summary>Units of travel per second while pressed or released.</summary>
    public float sensitivity = 3f;

    public override void Update()
    {
        float target = pressed ? 1f : 0f;
        float step = sensitivity * Time.deltaTime;
        inputValue = Math.Clamp(inputValue < target ? MathF.Min(target, inputValue + step) : MathF.Max(target, inputValue - step), 0f, 1f);
    }
}

/// <summary>
/// The standard driving controls: W/S or the arrow keys, Space for the handbrake, a gamepad (left stick, triggers,
/// A for the handbrake), the vehicle's on-screen pedals, and steering from the on-screen wheel or arrows
/// (<see cref="VehicleController.screenSteer"/>) or from tilting the device, as the vehicle's flags choose.
/// Keys ramp smoothly; the strongest source wins.
/// </summary>
public sealed class StandardVehicleInput : IVehicleInput
{
    private float _keySteer;

    /// <summary>How fast keyboard steering moves, in full travels per second.</summary>
    public float keySteerRate = 2.5f;

    /// <summary>Tilt, in gravity units sideways, that gives full lock.</summary>
    public float tiltForFullLock = 0.5f;

    public const float StickDeadZone = 0.12f;

    public VehicleIntents Read(VehicleController v)
    {
        float throttle = 0, brake = 0, handbrake = 0;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up)) throttle = 1;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down)) brake = 1;
        if (Input.GetKey(Key.Space)) handbrake = 1;

        float keyTarget = 0;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left)) keyTarget -= 1;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right)) keyTarget += 1;
        float step = keySteerRate * Time.deltaTime;
        // Back to centre twice as fast as away from it, like a self-centring wheel.
        if (keyTarget == 0) step *= 2f;
        _keySteer = _keySteer < keyTarget ? MathF.Min(keyTarget, _keySteer + step) : MathF.Max(keyTarget, _keySteer - step);
        float steer = _keySteer;

        if (Input.gamepadConnected)
        {
            float sx = Input.GetGamepadAxis(GamepadAxis.LeftX);
            if (MathF.Abs(sx) > StickDeadZone) steer = Strongest(steer, (sx - MathF.Sign(sx) * StickDeadZone) / (1 - StickDeadZone));
            throttle = MathF.Max(throttle, Trigger(Input.GetGamepadAxis(GamepadAxis.RightTrigger)));
            brake = MathF.Max(brake, Trigger(Input.GetGamepadAxis(GamepadAxis.LeftTrigger)));
            if (Input.GetGamepadButton(GamepadButton.A)) handbrake = 1;
        }

        foreach (var p in v.pedals)
        {
            if (p == null) continue;
            float value = Math.Clamp(p.inputValue, 0f, 1f);
            switch (p.role)
            {
                case PedalRole.Throttle: throttle = MathF.Max(throttle, value); break;
                case PedalRole.Brake: brake = MathF.Max(brake, value); break;
                default: handbrake = MathF.Max(handbrake, value); break;
            }
        }

        if (v.tiltSteering)
            steer = Strongest(steer, Math.Clamp(Input.acceleration.X / tiltForFullLock, -1f, 1f));
        else
            steer = Strongest(steer, Math.Clamp(v.screenSteer, -1f, 1f));

        return new VehicleIntents(throttle, brake, handbrake, steer);
    }

    private static float Trigger(float axis) => Math.Clamp((axis + 1f) * 0.5f, 0f, 1f) is var t && t > 0.05f ? t : 0f;

    private static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;
}

/// <summary>
/// The game's side of the truck's rules, asked by the vehicle every physics step. Without rules the tyres use the
/// ground's grip as it is and crashes are only heard.
/// </summary>
public interface IVehicleRules
{
    /// <summary>Multiplies the grip the tyres take from the ground (tyre upgrades).</summary>
    float grip { get; }

    /// <summary>The truck is in a snow or mud zone: the tyres take fixed low grip instead.</summary>
    bool inSnow { get; }

    /// <summary>Low gear is engaged: above <see cref="lowGearMaxSpeed"/> the vehicle holds the handbrake.</summary>
    bool lowGear { get; }

    /// <summary>Speed in km/h above which low gear brakes.</summary>
    float lowGearMaxSpeed { get; }

    /// <summary>A collision that passed every crash condition.</summary>
    void Crash(VehicleController vehicle, Collision collision);

    /// <summary>Runs every physics step after the exhaust handling, while the engine runs and there are emitters (mud).</summary>
    void AfterExhaust(VehicleController vehicle);
}
