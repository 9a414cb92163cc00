namespace Loghaul.Engine;

/// <summary>
/// The drivetrain: an engine with a torque curve and a torque converter that never lets it stall, an automatic
/// gearbox that shifts up only into a gear that still pulls and kicks down under full throttle, reverse that the
/// brake pedal engages at a standstill, the rev cut, the speed limiter and engine braking.
/// </summary>
public sealed partial class VehicleController
{
    /// <summary>Overall ratios of the forward gears (drive torque at the wheels per unit of engine torque).</summary>
    public float[] gearRatios = [9.0f, 5.87f, 3.97f, 2.87f, 2.18f, 1.69f];

    /// <summary>Speed in km/h at which each forward gear reaches the top of the rev range.</summary>
    public float[] gearTopSpeeds = [15f, 23f, 34f, 47f, 62f, 80f];

    public float reverseRatio = 9.0f;

    public float idleRpm = 650f;
    public float maxRpm = 2400f;

    /// <summary>
    /// Below these revs the torque converter slips: the engine holds them while the wheels turn slower, and its torque
    /// is multiplied, the most (<see cref="launchBoost"/>) with the wheels standing.
    /// </summary>
    public float launchRpm = 1100f;

    /// <summary>The converter's torque multiplication with the wheels at a standstill.</summary>
    public float launchBoost = 1.6f;

    /// <summary>Seconds without drive while changing gear.</summary>
    public float shiftTime = 0.35f;

    /// <summary>The brake pedal held at a standstill engages reverse, and then drives backwards (the throttle brakes).</summary>
    public bool brakeReverses = true;

    /// <summary>Seconds the brake must be held at a standstill before reverse engages.</summary>
    public const float ReverseHoldTime = 0.3f;

    /// <summary>Below this speed (km/h, either way) the vehicle counts as standing for the pedals' change of direction.</summary>
    public const float StandstillSpeed = 1.5f;

    /// <summary>A pedal pressed at least this far counts as held for the change of direction.</summary>
    private const float PedalHeld = 0.5f;

    /// <summary>Shares of the rev range (idle 0, maximum 1) and the share of the peak torque the engine gives there.</summary>
    private static readonly (float revs, float torque)[] Curve = [(0f, 0.72f), (0.35f, 0.95f), (0.5f, 1f), (0.8f, 1f), (1f, 0.85f)];

    /// <summary>Upshifts at this share of the gear's top speed; downshifts below these shares of the lower gear's top.</summary>
    private const float UpshiftAt = 0.9f, DownshiftBelow = 0.55f, KickdownBelow = 0.75f;

    /// <summary>The acceleration (m/s²) the next gear must still give for an upshift.</summary>
    private const float UpshiftReserve = 0.2f;

    private float _brakeHeldFor;
    private bool _pedalReverse;
    private float _lastForward;
    private float _acceleration;

    /// <summary>True while reverse was engaged by holding the brake (the pedals then swap roles), not by the selector.</summary>
    public bool pedalReverse => _pedalReverse && reverseGear;

    /// <summary>The share of the peak torque at a share of the rev range (0 idle .. 1 the maximum).</summary>
    public static float TorqueCurve(float revs)
    {
        revs = Math.Clamp(revs, 0f, 1f);
        for (int i = 1; i < Curve.Length; i++)
            if (revs <= Curve[i].revs)
            {
                var (r0, t0) = Curve[i - 1];
                var (r1, t1) = Curve[i];
                return t0 + (t1 - t0) * (revs - r0) / (r1 - r0);
            }
        return Curve[^1].torque;
    }

    private int GearCount => Math.Min(gearRatios.Length, gearTopSpeeds.Length);

    /// <summary>The engine's revs, and the converter's torque multiplication, at a speed along the driven direction.</summary>
    private (float rpm, float boost) Revs(float alongKmh, float top)
    {
        float wheelRpm = maxRpm * MathF.Max(0f, alongKmh) / MathF.Max(1f, top);
        if (wheelRpm >= launchRpm) return (MathF.Min(wheelRpm, maxRpm), 1f);
        float slip = 1f - wheelRpm / launchRpm;
        return (launchRpm, 1f + (launchBoost - 1f) * slip);
    }

    /// <summary>Total drive torque at the wheels in kN·m, at full throttle, in a forward gear at a speed (km/h).</summary>
    private float WheelTorque(int gear, float alongKmh)
    {
        float top = gearTopSpeeds[gear];
        var (rpm, boost) = Revs(alongKmh, top);
        float revs = (rpm - idleRpm) / MathF.Max(1f, maxRpm - idleRpm);
        return engineTorque / 1000f * TorqueCurve(revs) * boost * gearRatios[gear] * 0.9f;
    }

    /// <summary>
    /// Which way the pedals drive: holding the brake at a standstill engages reverse, after which the brake pedal
    /// drives backwards and the throttle brakes; the throttle at a standstill goes forward again. Reverse chosen with
    /// the selector is left to the selector (the throttle drives, the brake brakes).
    /// </summary>
    private (float drive, float stop) Direction(float throttle, float brake, float dt)
    {
        if (!reverseGear) _pedalReverse = false;
        bool still = MathF.Abs(forwardSpeed) < StandstillSpeed;
        if (brakeReverses && !reverseGear && still && brake >= PedalHeld && throttle < 0.05f)
        {
            _brakeHeldFor += dt;
            if (_brakeHeldFor >= ReverseHoldTime - 1e-4f)
            {
                reverseGear = true;
                _pedalReverse = true;
                currentGear = 0;
                changingGear = false;
            }
        }
        else _brakeHeldFor = 0f;
        if (_pedalReverse && still && throttle >= PedalHeld && brake < 0.05f)
        {
            reverseGear = false;
            _pedalReverse = false;
        }
        return _pedalReverse ? (brake, throttle) : (throttle, brake);
    }

    private void UpdateGearbox(float dt)
    {
        int n = GearCount;
        if (n == 0) return;
        currentGear = Math.Clamp(currentGear, 0, n - 1);
        float along = forwardSpeed;
        _acceleration += ((along - _lastForward) / 3.6f / MathF.Max(1e-4f, dt) - _acceleration) * MathF.Min(1f, dt / 0.3f);
        _lastForward = along;
        _timeInGear += dt;
        if (changingGear)
        {
            _shiftTimer -= dt;
            if (_shiftTimer <= 0) changingGear = false;
        }
        if (reverseGear || changingGear) return;
        // Rolling back against the gear counts as standing: it never shifts up.
        float v = MathF.Max(0f, along);
        // Standing still, any gearbox starts off in first (there is no shift lever to forget in a higher gear).
        if (MathF.Abs(along) < StandstillSpeed && throttleInput < 0.05f)
        {
            if (currentGear != 0) { currentGear = 0; _timeInGear = 0f; }
            return;
        }
        if (!automaticGear || _timeInGear < 1f) return;

        // Down: to the gear that suits the speed, sooner under full throttle when the truck stops gaining speed (a
        // kick-down on a climb).
        float below = throttleInput > 0.9f && _acceleration < 0.05f ? KickdownBelow : DownshiftBelow;
        int g = currentGear;
        while (g > 0 && v < below * gearTopSpeeds[g - 1]) g--;
        if (g != currentGear) { Shift(g); return; }

        // Up: near the top of the gear, if the next one still pulls the truck on (no hunting on a long climb).
        if (currentGear < n - 1 && v > UpshiftAt * gearTopSpeeds[currentGear] && throttleInput > 0.05f)
        {
            float mass = 0f;
            foreach (var grp in _groups) mass += grp.body?.mass ?? 0f;
            float r = MathF.Max(0.05f, AverageDrivenRadius());
            float lost = (WheelTorque(currentGear, v) - WheelTorque(currentGear + 1, v)) * throttleInput / r / MathF.Max(0.1f, mass);
            if (_acceleration > lost + UpshiftReserve) Shift(currentGear + 1);
        }
    }

    private float AverageDrivenRadius()
    {
        float sum = 0f;
        int count = 0;
        foreach (var w in _own.wheels)
            if (w.driven) { sum += w.radius; count++; }
        return count > 0 ? sum / count : 0.55f;
    }

    private void Shift(int gear)
    {
        currentGear = gear;
        // Setting off from a standstill needs no pause in the drive.
        changingGear = MathF.Abs(forwardSpeed) >= StandstillSpeed;
        _shiftTimer = shiftTime;
        _timeInGear = 0f;
    }

    private void UpdateTorques()
    {
        int n = GearCount;
        float dir = reverseGear ? -1f : 1f;
        float along = forwardSpeed * dir; // speed in the driven direction, km/h
        float ratio = reverseGear ? reverseRatio : n > 0 ? gearRatios[currentGear] : 1f;
        float top = reverseGear ? maxReverseSpeed : n > 0 ? gearTopSpeeds[currentGear] : maxSpeed;
        float total = 0f;
        if (engineRunning)
        {
            var (rpm, boost) = Revs(along, top);
            float revs = (rpm - idleRpm) / MathF.Max(1f, maxRpm - idleRpm);
            total = engineTorque / 1000f * TorqueCurve(revs) * boost * ratio * 0.9f * throttleInput; // kN·m
        }

        // Rev cut over the last 8 % of the gear, and the speed limiter ramped over 0.7 m/s.
        if (along > 0.92f * top) total *= Math.Clamp((top - along) / (0.08f * top), 0f, 1f);
        float limit = reverseGear ? MathF.Min(maxSpeed, maxReverseSpeed) : maxSpeed;
        total *= Math.Clamp((limit - along) / 3.6f / 0.7f, 0f, 1f);
        if (changingGear) total = 0f;

        int driven = 0;
        foreach (var w in _own.wheels)
            if (w.driven) driven++;
        float each = driven > 0 ? total * dir / driven : 0f;
        // Coasting in gear: engine braking of 12 % of the drive torque.
        float te = engineRunning ? engineTorque / 1000f : 0f;
        float engineBrake = engineRunning && throttleInput < 0.01f && along > 2f && !changingGear ? 0.12f * te * ratio * 0.9f : 0f;
        foreach (var g in _groups)
            foreach (var w in g.wheels)
            {
                bool own = g == _own;
                w.driveTorque = own && w.driven ? each : 0f;
                float b = brakeInput * brakeTorque / 1000f;
                if (own && w.handbrake) b += handbrakeInput * handbrakeTorque / 1000f;
                if (own && w.driven && driven > 0) b += engineBrake / driven;
                w.brakeTorque = b;
            }
        holding = throttleInput < 0.01f && body!.velocity.Length() < HoldSpeed;
    }

    private void UpdateRpm()
    {
        if (!engineRunning) { engineRpm = 0; return; }
        int n = GearCount;
        float top = reverseGear ? maxReverseSpeed : n > 0 ? gearTopSpeeds[currentGear] : maxSpeed;
        float along = MathF.Abs(forwardSpeed);
        float wheelRpm = maxRpm * along / MathF.Max(1f, top);
        // The converter lets the engine rise to its launch revs under throttle while the wheels turn slower.
        float rpm = MathF.Max(wheelRpm, idleRpm + (launchRpm - idleRpm) * throttleInput);
        if (changingGear) rpm *= 0.85f;
        engineRpm = Math.Clamp(MathF.Max(rpm, idleRpm), idleRpm, maxRpm);
    }
}
