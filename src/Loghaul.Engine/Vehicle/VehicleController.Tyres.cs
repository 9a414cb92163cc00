using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Loghaul.Engine;

public sealed partial class VehicleController
{
    /// <summary>Slip angle at which the tyre's side force peaks, radians.</summary>
    private const float PeakSlip = 0.12f;

    /// <summary>Friction passes of the small tyre solver per substep.</summary>
    private const int TyrePasses = 4;

    /// <summary>Stopwatch ticks spent in the wheels' substeps so far (for benchmarks).</summary>
    internal long subStepTicks;

    /// <summary>The fastest a wheel on its bump stop lifts its corner of the body back up, m/s.</summary>
    private const float BumpStopLift = 0.25f;

    /// <summary>The fastest spring speed (m/s) the dampers answer to.</summary>
    private const float MaxDamperSpeed = 1f;

    /// <summary>How far above a wheel's hard point its rays start, metres.</summary>
    private const float RayHeadroom = 0.8f;

    private static readonly float[] RayAlong = [0f, 0.35f, -0.35f];
    private static readonly float[] RaySide = [0f, 0.043f, -0.037f];

    /// <summary>The static ground around the wheels, which their rays test.</summary>
    private readonly GroundQuery _ground = new();

    /// <summary>
    /// The tyre's friction stiffness for a wheel on a ground: the wheel's own, scaled by the ground's friction, times
    /// the game's grip; in a zone replaced by the zone's grip at the speed reading.
    /// </summary>
    public static (float forward, float sideways) FrictionStiffness(Wheel w, Collider? ground, float grip, ZoneGrip? zone, float speedKmh)
    {
        if (zone is ZoneGrip z)
        {
            float s = z.At(speedKmh);
            return (s, s);
        }
        float surface = ground == null ? 1f : Math.Clamp(ground.friction / PhysicsMaterial.DefaultFriction, 0.1f, 2f);
        return (w.baseForwardStiffness * surface * grip, w.baseSidewaysStiffness * surface * grip);
    }

    /// <summary>Runs inside the physics step, once per substep: suspension and tyres of every group.</summary>
    private void SubStep(float h)
    {
        if (!isActiveAndEnabled) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        float speedKmh = speed;
        foreach (var g in _groups) SubStepGroup(g, h, speedKmh);
        subStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    private void SubStepGroup(WheelGroup g, float h, float speedKmh)
    {
        var rb = g.body;
        var b = rb?.body;
        if (b != null && !b.IsActive) return; // asleep: the wheels stand as they were
        if (rb == null || b == null || rb.isKinematic || g.wheels.Count == 0)
        {
            foreach (var w in g.wheels) { w.hadContact = false; w.anchored = false; w.angularSpeed = 0; }
            return;
        }
        var world = rb.world!;
        if (g.teleports != rb.teleports)
        {
            // Put somewhere else in code: the springs' and anchors' history no longer applies.
            g.teleports = rb.teleports;
            foreach (var w in g.wheels) { w.hadContact = false; w.anchored = false; }
        }
        var q = b.Orientation.ToN();
        var up = Vector3.Transform(Vector3.UnitY, q);
        var com = rb.comLocal;
        var gravity = world.gravity;
        float invMass = 1f / MathF.Max(1e-4f, rb.mass);
        bool hold = holding;

        // Suspension: three rays per wheel find the ground.
        foreach (var w in g.wheels)
        {
            float r = MathF.Max(0.05f, w.radius), T = MathF.Max(0.02f, w.suspensionTravel);
            var hp = b.Position.ToN() + Vector3.Transform(w.hardPointLocal - com, q);
            var steerQ = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.steerAngle * Mathf.Deg2Rad);
            var heading = Vector3.Transform(Vector3.UnitZ, q * steerQ);
            var side = Vector3.Transform(Vector3.UnitX, q * steerQ);
            float best = float.PositiveInfinity;
            RaycastHit bestHit = default;
            for (int j = 0; j < 3; j++)
            {
                float d = RayAlong[j] * r;
                float below = MathF.Sqrt(r * r - d * d);
                // Rays start a little above the hard point, so a chassis that came down on the ground (a heavy
                // landing) still finds the ground under its wheels and is lifted back onto them.
                var o = hp + heading * d + side * RaySide[j] + up * RayHeadroom;
                if (!world.GroundRay(_ground, o, -up, RayHeadroom + T + below, out var hit)) continue;
                float s = hit.distance - RayHeadroom - below;
                if (s < best) { best = s; bestHit = hit; }
            }
            if (best > T)
            {
                w.isGrounded = false;
                w.groundCollider = null;
                w.compression = 0;
                w.load = 0;
                w.hadContact = false;
                w.anchored = false;
                w.suspensionDisplacement = T;
                // A free wheel slowly stops turning; a driven one spins up a little with the throttle.
                w.angularSpeed *= 0.98f;
                continue;
            }
            float c = T - best;
            w.suspensionDisplacement = best;
            w.isGrounded = true;
            w.groundCollider = bestHit.collider;
            w.contactPoint = bestHit.point;
            w.contactNormal = bestHit.normal.LengthSquared() > 0.5f ? bestHit.normal : up;
            // The damper works on the spring's speed, but a sudden step in the ground (a kerb, a rut's edge) would
            // read as metres a second and kick the body up: the tyre takes that, so the damper sees at most this.
            float rate = w.hadContact ? Math.Clamp((c - w.prevCompression) / h, -MaxDamperSpeed, MaxDamperSpeed) : 0f;
            w.prevCompression = c;
            w.hadContact = true;
            w.compression = c;
            w.compressionRate = rate;
        }

        foreach (var w in g.wheels)
        {
            if (!w.isGrounded) continue;
            float T = MathF.Max(0.02f, w.suspensionTravel);
            float c = w.compression;
            float pairC = 0f;
            foreach (var o in g.wheels)
                if (o != w && o.axle == w.axle && o.left != w.left) { pairC = o.isGrounded ? o.compression : 0f; break; }
            float k = w.springRate;
            // Beyond its travel the spring is on its stop: the stop below takes the rest, so a wheel that meets a
            // step or a kerb lifts the body onto it instead of firing it off a spring squeezed past its end.
            float cs = MathF.Min(c, T);
            float f = k * cs + w.damperRate * w.compressionRate + 3f * k * MathF.Max(0f, cs - 0.8f * T) + antiRoll * k * (cs - MathF.Min(pairC, T));
            f = MathF.Max(0f, f);
            var centre = b.Position.ToN() + Vector3.Transform(w.hardPointLocal - com, q) - up * w.suspensionDisplacement;
            Apply(b, up * (f * h), centre);
            if (c > T)
            {
                // A rigid bump stop: no spring can hold a heavy landing without launching the truck.
                float closing = -Vector3.Dot(PointVelocity(b, centre), up);
                float wUp = InverseMass(b, invMass, centre, up);
                float j = (closing + MathF.Min(0.2f * (c - T) / h, BumpStopLift)) / wUp;
                if (j > 0) Apply(b, up * j, centre);
            }
            w.load = f * MathF.Max(0f, Vector3.Dot(w.contactNormal, up));
        }

        // Tyres: a small sequential-impulse solver on the chassis.
        foreach (var w in g.wheels)
        {
            w.lambdaX = w.lambdaY = 0;
            if (!w.isGrounded)
            {
                w.forwardFrictionStiffness = 0;
                w.sidewaysFrictionStiffness = 0;
                continue;
            }
            var (mx, my) = FrictionStiffness(w, w.groundCollider, _grip, _zoneGrip, speedKmh);
            w.forwardFrictionStiffness = mx;
            w.sidewaysFrictionStiffness = my;
        }

        ShareDrive(g);

        for (int pass = 0; pass < TyrePasses; pass++)
        {
            foreach (var w in g.wheels)
            {
                if (!w.isGrounded || w.load <= 0) continue;
                float r = MathF.Max(0.05f, w.radius);
                var n = w.contactNormal;
                var p = w.contactPoint;
                var steerQ = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.steerAngle * Mathf.Deg2Rad);
                var heading = Vector3.Transform(Vector3.UnitZ, q * steerQ);
                var fdir = heading - n * Vector3.Dot(heading, n);
                if (fdir.LengthSquared() < 1e-8f) continue;
                fdir = Vector3.Normalize(fdir);
                var sdir = Vector3.Cross(n, fdir);
                float wf = InverseMass(b, invMass, p, fdir), ws = InverseMass(b, invMass, p, sdir);
                float fz = w.load;
                float mx = w.forwardFrictionStiffness, my = w.sidewaysFrictionStiffness;
                float grip = mx * fz * h;

                if (pass == 0)
                {
                    // Open-loop impulses, once per substep: drive (wheelspin is the clamp) and rolling resistance.
                    var v0 = PointVelocity(b, p) + gravity * h;
                    float vf0 = Vector3.Dot(v0, fdir);
                    w.angularSpeed = vf0 / r;
                    w.driveImpulse = 0;
                    if (!hold && w.driveTorque != 0)
                    {
                        float drive = Math.Clamp(w.driveForce, -mx * fz, mx * fz) * h;
                        w.driveImpulse = drive;
                        Apply(b, fdir * drive, p);
                    }
                    float roll = -MathF.Sign(vf0) * MathF.Min(0.012f * fz * h, MathF.Abs(vf0) / wf);
                    Apply(b, fdir * roll, p);

                    if (hold)
                    {
                        if (!w.anchored || Vector3.Distance(w.anchor, p) > 0.05f) { w.anchor = p; w.anchored = true; }
                    }
                    else w.anchored = false;
                }

                var v = PointVelocity(b, p) + gravity * h;
                float vf = Vector3.Dot(v, fdir), vs = Vector3.Dot(v, sdir);
                float biasF = 0, biasS = 0;
                if (hold && w.anchored)
                {
                    var drift = p - w.anchor;
                    float k = 0.2f / Time.FixedStep;
                    biasF = Math.Clamp(-Vector3.Dot(drift, fdir) * k, -0.05f, 0.05f);
                    biasS = Math.Clamp(-Vector3.Dot(drift, sdir) * k, -0.05f, 0.05f);
                }

                float jxMax;
                if (hold) jxMax = grip;
                else if (w.brakeTorque > 0)
                {
                    // A simple anti-lock: brakes use at most 90 % of the grip, the handbrake all of it.
                    float abs = w.handbrake && handbrakeInput > 0 ? 1f : 0.9f;
                    jxMax = MathF.Min(w.brakeTorque / r, abs * mx * fz) * h;
                }
                else jxMax = 0;

                if (jxMax > 0)
                {
                    float nl = Math.Clamp(w.lambdaX + (biasF - vf) / wf, -jxMax, jxMax);
                    Apply(b, fdir * (nl - w.lambdaX), p);
                    w.lambdaX = nl;
                    v = PointVelocity(b, p) + gravity * h;
                    vs = Vector3.Dot(v, sdir);
                    vf = Vector3.Dot(v, fdir);
                }

                float slip = MathF.Atan2(MathF.Abs(vs), MathF.Max(MathF.Abs(vf), 1f));
                float jyMax = hold ? my * fz * h : my * fz * h * MathF.Min(1f, slip / PeakSlip);
                float u = grip > 0 ? MathF.Min(1f, MathF.Abs(w.lambdaX + w.driveImpulse) / grip) : 1f;
                float lim = jyMax * MathF.Sqrt(MathF.Max(0f, 1f - u * u));
                float ny = Math.Clamp(w.lambdaY + (biasS - vs) / ws, -lim, lim);
                Apply(b, sdir * (ny - w.lambdaY), p);
                w.lambdaY = ny;
            }
        }
    }

    /// <summary>
    /// Each driven wheel's drive force. An open differential gives every wheel its share, and a wheel that spins
    /// wastes what its tyre cannot hold; a locked one passes that surplus on to the wheels that still grip.
    /// </summary>
    private void ShareDrive(WheelGroup g)
    {
        float surplus = 0f;
        int gripping = 0;
        foreach (var w in g.wheels)
        {
            w.driveForce = w.driveTorque / MathF.Max(0.05f, w.radius);
            if (!w.driven || w.driveTorque == 0) continue;
            float limit = w.isGrounded ? w.forwardFrictionStiffness * w.load : 0f;
            float over = MathF.Abs(w.driveForce) - limit;
            if (over > 0) surplus += over;
            else gripping++;
        }
        if (!differentialLock || surplus <= 0f || gripping == 0) return;
        float extra = surplus / gripping;
        foreach (var w in g.wheels)
        {
            if (!w.driven || w.driveTorque == 0) continue;
            float limit = w.isGrounded ? w.forwardFrictionStiffness * w.load : 0f;
            if (MathF.Abs(w.driveForce) < limit) w.driveForce += MathF.Sign(w.driveForce) * extra;
        }
    }

    private static void Apply(RigidBody b, Vector3 impulse, Vector3 point)
    {
        var j = impulse.ToJ();
        var p = point.ToJ();
        b.ApplyImpulse(j, p, false);
    }

    private static Vector3 PointVelocity(RigidBody b, Vector3 p) =>
        b.Velocity.ToN() + Vector3.Cross(b.AngularVelocity.ToN(), p - b.Position.ToN());

    /// <summary>1/m + (r×t)·I⁻¹(r×t): how much velocity along <paramref name="t"/> a unit impulse at the point gives.</summary>
    private static float InverseMass(RigidBody b, float invMass, Vector3 p, Vector3 t)
    {
        var r = p - b.Position.ToN();
        var rt = Vector3.Cross(r, t);
        var q = b.Orientation.ToN();
        var local = Vector3.Transform(rt, Quaternion.Conjugate(q)).ToJ();
        var invI = b.InverseInertia;
        var il = JVector.Transform(local, invI).ToN();
        return invMass + Vector3.Dot(rt, Vector3.Transform(il, q));
    }
}
