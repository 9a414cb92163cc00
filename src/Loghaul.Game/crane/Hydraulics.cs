namespace Loghaul.Game.Crane;

/// <summary>
/// How one joint of the crane moves under its control, as a hydraulic cylinder does: the control sets a rate in
/// proportion to how far it is pushed (a key pushes it all the way), the joint gathers that rate over
/// <see cref="RampTime"/>, holds it steadily, and brakes over the same kind of short ramp so that it comes to rest on
/// its limit instead of striking it. Let go, it stops after a ramp as short.
/// </summary>
public sealed class Hydraulics
{
    /// <summary>Seconds from rest to the full rate (and from the full rate to rest).</summary>
    public const float RampTime = 0.2f;

    /// <summary>The joint's rate now, in degrees per second (signed: positive towards its upper limit).</summary>
    public float speed { get; private set; }

    /// <summary>Stops the joint dead (a pose is applied).</summary>
    public void Halt() => speed = 0f;

    /// <summary>
    /// The joint's angle after a frame of <paramref name="dt"/> seconds at <paramref name="angle"/>, with its control
    /// at <paramref name="input"/> (-1..1) and a full rate of <paramref name="rate"/> degrees per second, kept within
    /// [<paramref name="min"/>, <paramref name="max"/>] (infinite bounds for a joint that turns without limit).
    /// </summary>
    public float Step(float angle, float input, float rate, float dt, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        if (dt <= 0f || rate <= 0f) return angle;
        input = float.IsFinite(input) ? Math.Clamp(input, -1f, 1f) : 0f;
        float accel = rate / RampTime;
        float change = accel * dt;
        speed += Math.Clamp(input * rate - speed, -change, change);
        // Brake before a limit: never faster than a stop at the same rate of braking within the distance left.
        speed = Math.Clamp(speed, -MathF.Sqrt(2f * accel * MathF.Max(0f, angle - min)), MathF.Sqrt(2f * accel * MathF.Max(0f, max - angle)));
        float next = angle + speed * dt;
        if (speed > 0f && next >= max) { next = max; speed = 0f; }
        if (speed < 0f && next <= min) { next = min; speed = 0f; }
        return next;
    }
}
