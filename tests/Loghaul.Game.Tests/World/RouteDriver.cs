using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Game.Tests.World;

/// <summary>
/// A driver that follows a polyline on the ground: it steers for a point some way ahead on the line and holds a
/// cruising speed, slower where the line bends, and stops at the end.
/// </summary>
internal sealed class RouteDriver(IReadOnlyList<Vector3> route, float cruiseKmh = 32f) : IVehicleInput
{
    private int _index;

    public bool arrived { get; private set; }

    /// <summary>The farthest the truck's front axle strayed from the line, in metres.</summary>
    public float maxOffset { get; private set; }

    public Vector3 end => route[^1];

    public VehicleIntents Read(VehicleController v)
    {
        var t = v.transform;
        var front = t.TransformPoint(new Vector3(0, 0, 5.3f));
        // Advance along the line to the point nearest the front axle.
        float best = float.MaxValue;
        for (int i = _index; i < Math.Min(route.Count, _index + 30); i++)
        {
            float d = Flat(route[i] - front).Length();
            if (d < best) { best = d; _index = i; }
        }
        maxOffset = MathF.Max(maxOffset, best);
        if (Flat(end - t.position).Length() < 4f || _index >= route.Count - 1) arrived = true;
        if (arrived) return new VehicleIntents(0, 1, 1, 0);

        float speed = v.speed / 3.6f;
        var target = Ahead(6f + speed * 0.8f);
        var local = t.InverseTransformPoint(target);
        float angle = MathF.Atan2(local.X, MathF.Max(local.Z, 0.1f));
        float steer = Math.Clamp(angle / (v.maxSteerAngle * Mathf.Deg2Rad) * 1.6f, -1f, 1f);

        // Slow for the bends ahead: the heading change over the next 30 m.
        var a = Flat(Ahead(2f) - front);
        var b = Flat(Ahead(30f) - Ahead(15f));
        float bend = a.LengthSquared() > 0 && b.LengthSquared() > 0
            ? MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) : 0f;
        float wanted = cruiseKmh * Math.Clamp(1f - bend * 0.9f, 0.45f, 1f);
        float err = wanted - v.speed;
        float throttle = Math.Clamp(err * 0.25f, 0f, 1f);
        float brake = err < -4f ? Math.Clamp(-err * 0.1f, 0f, 1f) : 0f;
        return new VehicleIntents(throttle, brake, 0, steer);
    }

    private Vector3 Ahead(float metres)
    {
        float left = metres;
        for (int i = _index; i < route.Count - 1; i++)
        {
            float seg = Flat(route[i + 1] - route[i]).Length();
            if (seg >= left) return Vector3.Lerp(route[i], route[i + 1], seg > 0 ? left / seg : 0);
            left -= seg;
        }
        return route[^1];
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
