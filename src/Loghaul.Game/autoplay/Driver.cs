using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.Settings;

namespace Loghaul.Game.Autoplay;

/// <summary>
/// Drives the truck along a route the way a player with a gamepad does: the left stick steers, the right trigger is
/// the throttle and the left trigger the brake. It looks ahead along the route, slows for bends and steep descents,
/// and stops at the end. It never moves the truck itself.
/// </summary>
public sealed class Driver
{
    private readonly VehicleController _truck;
    private readonly ScriptedInput _pad;
    private readonly List<Vector3> _route = [];
    private readonly List<float> _along = [];
    private int _index;

    /// <summary>Cruising speed on a straight road, and the slowest speed through a tight bend, in km/h.</summary>
    public float cruise = 36f, bendSpeed = 14f;

    /// <summary>The most throttle the driver uses (a loaded truck is driven gently).</summary>
    public float maxThrottle = 1f;

    /// <summary>The fastest the driver goes whatever the road (low gear holds the truck below its limit), in km/h.</summary>
    public float speedLimit = float.PositiveInfinity;

    /// <summary>The driver stops within this distance of the route's end, in metres.</summary>
    public float arriveRadius = 3.5f;

    /// <summary>When set, the driver works the keys instead of the gamepad, with a person's limits.</summary>
    public KeyHands? keys;

    public Driver(VehicleController truck, ScriptedInput pad)
    {
        _truck = truck;
        _pad = pad;
        pad.state.gamepadConnected = true;
        Release();
    }

    /// <summary>Distance left along the route, in metres.</summary>
    public float remaining { get; private set; } = float.PositiveInfinity;

    public bool arrived { get; private set; }

    public IReadOnlyList<Vector3> route => _route;

    /// <summary>Starts a new route (world points along the road, the last one the goal).</summary>
    public void Follow(IEnumerable<Vector3> points)
    {
        _route.Clear();
        _along.Clear();
        foreach (var p in points)
        {
            if (_route.Count > 0 && Vector3.Distance(_route[^1], p) < 0.5f) continue;
            _along.Add(_route.Count == 0 ? 0f : _along[^1] + Flat(_route[^1] - p).Length());
            _route.Add(p);
        }
        _index = 0;
        arrived = false;
        remaining = _along.Count > 0 ? _along[^1] : 0f;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Sets the stick and the triggers directly (manoeuvres the route follower does not make).</summary>
    public void Manual(float steer, float throttle, float brake) => SetPad(steer, throttle, brake);

    /// <summary>The angle in degrees from the truck's heading to the route point some metres ahead (negative: left).</summary>
    public float AngleToRoute(float ahead = 12f)
    {
        if (_route.Count < 2) return 0f;
        var t = _truck.transform;
        var aim = PointAt(MathF.Min(_along[^1], ahead));
        var local = t.InverseTransformPoint(aim);
        return MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
    }

    /// <summary>Lets go of the stick and the triggers.</summary>
    public void Release()
    {
        if (keys != null)
        {
            foreach (var a in DrivingKeys) keys.Let(a);
            return;
        }
        SetPad(0f, 0f, 0f);
    }

    private static readonly InputAction[] DrivingKeys =
        [GameActions.SteerLeft, GameActions.SteerRight, GameActions.Throttle, GameActions.BrakeReverse, GameActions.Handbrake];

    /// <summary>
    /// The pedals and the wheel by the keys: each is down or up, chosen four times a second. Braking at a crawl is
    /// done with the handbrake, since the brake key held at a standstill backs the truck up.
    /// </summary>
    private void Keys(float steer, float throttle, float brake)
    {
        if (!keys!.Decide()) return;
        keys.Lever(GameActions.SteerLeft, GameActions.SteerRight, steer > 0.3f ? 1 : steer < -0.3f ? -1 : 0);
        if (throttle > 0.15f) keys.Press(GameActions.Throttle);
        else keys.Let(GameActions.Throttle);
        bool slow = MathF.Abs(_truck.forwardSpeed) < 3f;
        if (brake > 0.15f && !slow) keys.Press(GameActions.BrakeReverse);
        else keys.Let(GameActions.BrakeReverse);
        if (brake > 0.15f && slow) keys.Press(GameActions.Handbrake);
        else keys.Let(GameActions.Handbrake);
    }

    private void SetPad(float steer, float throttle, float brake)
    {
        if (keys != null)
        {
            Keys(steer, throttle, brake);
            return;
        }
        _pad.state.gamepadAxes[(int)GamepadAxis.LeftX] = Math.Clamp(steer, -1f, 1f);
        // Triggers read -1 when released and 1 when fully pressed.
        _pad.state.gamepadAxes[(int)GamepadAxis.RightTrigger] = Math.Clamp(throttle, 0f, 1f) * 2f - 1f;
        _pad.state.gamepadAxes[(int)GamepadAxis.LeftTrigger] = Math.Clamp(brake, 0f, 1f) * 2f - 1f;
    }

    /// <summary>One frame of driving.</summary>
    public void Tick()
    {
        if (_route.Count < 2 || arrived)
        {
            SetPad(0f, 0f, _truck.speed > 0.5f ? 1f : 0.3f);
            return;
        }
        var t = _truck.transform;
        var pos = t.position;

        // Move on to the next stretch once the truck has passed the end of this one (never by skipping ahead to a
        // later point that happens to lie near: a route may double back past itself).
        while (_index < _route.Count - 1)
        {
            var a = Flat(_route[_index]);
            var ab = Flat(_route[_index + 1]) - a;
            float passed = ab.LengthSquared() > 1e-6f ? Vector2.Dot(Flat(pos) - a, ab) / ab.LengthSquared() : 1f;
            if (passed < 1f) break;
            _index++;
        }
        float done = _along[_index] + Vector2.Dot(Flat(pos - _route[_index]),
            _index < _route.Count - 1 ? Vector2.Normalize(Flat(_route[_index + 1] - _route[_index])) : Vector2.Zero);
        remaining = MathF.Max(0f, _along[^1] - done);
        if (remaining < arriveRadius)
        {
            // At the end: brake to a standstill.
            SetPad(0f, 0f, 1f);
            if (_truck.speed < 1f) arrived = true;
            return;
        }

        float speed = _truck.forwardSpeed;
        float look = Math.Clamp(5f + MathF.Abs(speed) * 0.35f, 6f, 16f);
        var aim = PointAt(done + look);
        var local = t.InverseTransformPoint(aim);
        float angle = MathF.Atan2(local.X, MathF.Max(local.Z, 0.1f)) * Mathf.Rad2Deg;
        float steer = angle / MathF.Max(5f, _truck.maxSteerAngle * 0.8f);

        // How sharply the road turns and falls over the next stretch sets the speed.
        float bend = 0f;
        var h0 = Heading(done);
        for (float d = 5f; d <= 35f; d += 5f) bend = MathF.Max(bend, MathF.Abs(Mathf.DeltaAngle(h0, Heading(done + d))));
        float target = Mathf.Lerp(cruise, bendSpeed, bend / 60f);
        float fall = (PointAt(done).Y - PointAt(done + 20f).Y) / 20f;
        if (fall > 0.06f) target = MathF.Min(target, 22f);
        // Turning round on a pad: walking pace, so the trailer and the load follow.
        if (MathF.Abs(angle) > 45f) target = MathF.Min(target, 8f);
        // Come to a stop at the end.
        target = MathF.Min(target, MathF.Max(4f, remaining * 2.2f));
        target = MathF.Min(target, speedLimit);

        float throttle = 0f, brake = 0f;
        float err = target - speed;
        if (err > 0f) throttle = Math.Clamp(err / 6f, 0.25f, maxThrottle);
        else if (err < -3f) brake = Math.Clamp(-err / 10f, 0.2f, maxThrottle);
        SetPad(steer, throttle, brake);
    }

    /// <summary>How far a point lies from the route, across the ground, in metres.</summary>
    public float DistanceToRoute(Vector3 p)
    {
        float best = float.PositiveInfinity;
        var q = Flat(p);
        for (int i = 0; i + 1 < _route.Count; i++)
        {
            var a = Flat(_route[i]);
            var ab = Flat(_route[i + 1]) - a;
            float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return _route.Count == 1 ? Vector2.Distance(q, Flat(_route[0])) : best;
    }

    /// <summary>How steeply the route climbs over the next <paramref name="metres"/> from where the truck is (rise over run).</summary>
    public float GradeAhead(float metres = 25f)
    {
        if (_route.Count < 2) return 0f;
        float done = _along[^1] - remaining;
        float run = MathF.Min(metres, remaining);
        return run > 1f ? (PointAt(done + run).Y - PointAt(done).Y) / run : 0f;
    }

    private Vector3 PointAt(float distance)
    {
        if (distance <= 0f) return _route[0];
        if (distance >= _along[^1]) return _route[^1];
        int i = _along.BinarySearch(distance);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, _route.Count - 1);
        float span = _along[i] - _along[i - 1];
        float f = span > 1e-4f ? (distance - _along[i - 1]) / span : 0f;
        return Vector3.Lerp(_route[i - 1], _route[i], f);
    }

    private float Heading(float distance)
    {
        var a = PointAt(distance);
        var b = PointAt(distance + 2f);
        return MathF.Atan2(b.X - a.X, b.Z - a.Z) * Mathf.Rad2Deg;
    }
}
