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

/// <summary>The game's actions a driver works a vehicle with.</summary>
public sealed record DrivingActions(InputAction throttle, InputAction brake, InputAction steerLeft, InputAction steerRight, InputAction handbrake);

/// <summary>
/// The standard driving controls: the game's <see cref="DrivingActions"/> through their bindings (keys, gamepad sticks
/// and triggers), the vehicle's on-screen pedals, and steering from the on-screen wheel or arrows
/// (<see cref="VehicleController.screenSteer"/>) or from tilting the device, as the vehicle's flags choose. Keys steer
/// through <see cref="KeySteering"/> (a ramp that softens with speed); sticks steer directly past their dead zone.
/// The strongest source wins.
/// </summary>
public sealed class StandardVehicleInput(DrivingActions actions) : IVehicleInput
{
    private float _keySteer;

    /// <summary>Tilt, in gravity units sideways, that gives full lock.</summary>
    public float tiltForFullLock = 0.5f;

    public VehicleIntents Read(VehicleController v)
    {
        float throttle = Actions.Value(actions.throttle);
        float brake = Actions.Value(actions.brake);
        float handbrake = Actions.Value(actions.handbrake);

        float keyTarget = Actions.DigitalValue(actions.steerRight) - Actions.DigitalValue(actions.steerLeft);
        _keySteer = KeySteering.Step(_keySteer, keyTarget, Time.deltaTime, v.forwardSpeed);
        float steer = Strongest(_keySteer, Actions.AnalogValue(actions.steerRight) - Actions.AnalogValue(actions.steerLeft));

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

    /// <summary>The fixed grip of the zone the vehicle is in (snow, mud), in place of the ground's; null outside zones.</summary>
    ZoneGrip? zoneGrip { get; }

    /// <summary>Low gear is engaged: above <see cref="lowGearMaxSpeed"/> the vehicle holds the handbrake.</summary>
    bool lowGear { get; }

    /// <summary>Speed in km/h above which low gear brakes.</summary>
    float lowGearMaxSpeed { get; }

    /// <summary>A collision that is never a crash, whatever its speed (the vehicle's own crane, the load it carries).</summary>
    bool Harmless(Collision collision);

    /// <summary>A collision that passed every crash condition.</summary>
    void Crash(VehicleController vehicle, Collision collision);

    /// <summary>Runs every physics step after the exhaust handling, while the engine runs and there are emitters (mud).</summary>
    void AfterExhaust(VehicleController vehicle);
}

/// <summary>
/// The tyres' friction stiffness, forward and sideways alike, that a zone such as snow or mud imposes whatever the
/// ground and the tyres: <see cref="slow"/> up to <see cref="fastAboveKmh"/>, <see cref="fast"/> above.
/// </summary>
public readonly record struct ZoneGrip(float slow, float fast, float fastAboveKmh)
{
    public float At(float speedKmh) => speedKmh > fastAboveKmh ? fast : slow;
}
