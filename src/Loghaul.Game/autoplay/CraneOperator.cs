using System.Collections;
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Crane;

namespace Loghaul.Game.Autoplay;

/// <summary>
/// Works the truck's crane the way a player does: it pushes the two sticks and holds the three sliders, watching
/// where the parts stand, until the grab is where it should be. It never moves a part or a log itself.
/// </summary>
public sealed class CraneOperator(Manipulator crane) : ICraneOperator
{
    /// <summary>How close a joint must come to its aim before its control is let go, in degrees.</summary>
    public const float SliderTolerance = 1.2f, StickTolerance = 0.8f;

    /// <summary>Height of the grab's hinges above the bottom of the log they are to close on (the cradle's depth).</summary>
    public const float GripHeight = 1.12f;

    public Manipulator crane { get; } = crane;

    // ---- reading the crane ----

    public static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    public float columnYaw => Signed(crane.rotTransform!.localEulerAngles.Y);
    public float boom1Angle => Signed(crane.unit1!.localEulerAngles.X);

    /// <summary>The second boom's angle on its first boom, continuous through ±90 (the transform reads back flipped past 90).</summary>
    public float boom2Angle => Manipulator.SecondBoomAngle(crane.unit2!);

    /// <summary>The grab's yaw about the vertical, in the crane mount's frame.</summary>
    public float grabYaw
    {
        get
        {
            var mount = crane.rotTransform!.parent!;
            var x = mount.InverseTransformDirection(crane.unit4_top!.parent!.right);
            return MathF.Atan2(-x.Z, x.X) * Mathf.Rad2Deg;
        }
    }

    /// <summary>The point midway between the grab's hinges, in the world.</summary>
    public Vector3 hingeCentre => (crane.unit4_top!.position + crane.unit4_bottom!.position) / 2f;

    // ---- where the grab can go ----

    /// <summary>
    /// The hinge centre for boom angles (degrees) in the column's vertical plane: metres out from the column's axis
    /// (behind the truck at zero yaw) and up from the crane mount. The grab head hangs level below the rotator.
    /// </summary>
    public static Vector2 Reach(float a1, float a2)
    {
        var r1 = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (CraneModel.Boom1Rake + a1) * Mathf.Deg2Rad);
        var p1 = new Vector3(0, CraneModel.ColumnHeight, 0);
        var p2 = p1 + Vector3.Transform(new Vector3(0, CraneModel.Boom2Rise, -CraneModel.Boom1Length), r1);
        var r2 = r1 * Quaternion.CreateFromAxisAngle(Vector3.UnitX, a2 * Mathf.Deg2Rad);
        var rot = p2 + Vector3.Transform(new Vector3(0, -0.05f, CraneModel.Boom2Length), r2);
        var hinge = rot - new Vector3(0, CraneModel.RotatorDrop + CraneModel.HingeDrop, 0);
        return new Vector2(-hinge.Z, hinge.Y);
    }

    /// <summary>Boom angles that put the hinge centre at (out, up), nearest the present ones; null when out of reach.</summary>
    public (float a1, float a2)? Solve(float outward, float up, float minA1 = -25f, float maxA1 = 44.7f)
    {
        (float, float)? best = null;
        float bestCost = float.MaxValue;
        float c1 = boom1Angle, c2 = boom2Angle;
        for (float a1 = minA1; a1 <= maxA1; a1 += 0.5f)
        {
            for (float a2 = -58f; a2 <= 122f; a2 += 0.5f)
            {
                var p = Reach(a1, a2);
                float err = Vector2.Distance(p, new Vector2(outward, up));
                if (err > 0.08f) continue;
                float cost = err * 100f + MathF.Abs(a1 - c1) * 0.01f + MathF.Abs(a2 - c2) * 0.01f;
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = (a1, a2);
                }
            }
        }
        return best;
    }

    /// <summary>Boom angles for the highest hinge at <paramref name="outward"/> from <paramref name="up"/> down to <paramref name="floor"/>.</summary>
    public (float a1, float a2)? SolveAtMost(float outward, float up, float floor)
    {
        for (float h = up; h >= floor - 1e-3f; h -= 0.1f)
            if (Solve(outward, h) is { } s) return s;
        return null;
    }

    // ---- the controls ----

    private static void Hold(ManipulatorScrollbar slider, float value)
    {
        if (!slider.pressed) slider.OnPointerDown(null!);
        var bar = slider.GetComponent<Scrollbar>();
        if (bar != null) bar.value = value;
        slider.value = value;
    }

    private static void Release(ManipulatorScrollbar slider)
    {
        if (slider.pressed) slider.OnPointerUp(null!);
    }

    /// <summary>Lets go of every control.</summary>
    public void LetGo()
    {
        Input.SetAxis("RotationStickHor", 0f);
        Input.SetAxis("RotationHandHor", 0f);
        foreach (var s in new[] { crane.unit1Scroll, crane.unit2Scroll, crane.unit4Scroll })
            if (s != null) Release(s);
    }

    /// <summary>One frame of driving each joint towards its aim; true when every joint is there.</summary>
    public bool Steer(float? yaw, float? a1, float? a2, float? grab)
    {
        var v = crane.speeds;
        float rate = crane.rateScale;
        bool done = true;
        done &= Stick("RotationStickHor", yaw, columnYaw, v.column);
        done &= Rotator(grab);
        done &= Slider(crane.unit1Scroll, a1, boom1Angle, v.boom1, Manipulator.Boom1Rate * rate);
        done &= Slider(crane.unit2Scroll, a2, boom2Angle, v.boom2, Manipulator.Boom2Rate * rate);
        return done;
    }

    private int _handFrames;
    private float? _handAim;

    /// <summary>Frames the rotator is pushed towards one aim before the operator settles for where the grab stands.</summary>
    public const int RotatorPatience = 600;

    /// <summary>
    /// The rotator's stick turns the grab about the vertical, a push to the right turning it the way its yaw grows,
    /// on top of whatever the column's turn carries it. A grab that will not come round (held against something) is
    /// left where it stands after a while.
    /// </summary>
    private bool Rotator(float? aim)
    {
        if (aim is not { } a || _handAim is not { } b || MathF.Abs(Mathf.DeltaAngle(a, b)) > 1f) _handFrames = 0;
        _handAim = aim;
        bool done = Stick("RotationHandHor", aim, grabYaw, crane.speeds.rotator - crane.speeds.column);
        if (!done && ++_handFrames > RotatorPatience)
        {
            Input.SetAxis("RotationHandHor", 0f);
            done = true;
        }
        return done;
    }

    /// <summary>
    /// Seconds of the distance still to go that the operator asks the joint to cover: pushing in proportion to the
    /// distance left, so each joint slows into its aim over more than its hydraulic ramp and does not overshoot.
    /// </summary>
    public const float Approach = 0.45f;

    /// <summary>How far a control is pushed, -1..1, to close <paramref name="distance"/> degrees on a joint of full rate <paramref name="rate"/>.</summary>
    public static float PushFor(float distance, float rate) => Math.Clamp(distance / (rate * Approach), -1f, 1f);

    /// <summary>A joint is there when it is within its tolerance and nearly at rest.</summary>
    private static bool There(float distance, float speed, float tolerance, float rate) =>
        MathF.Abs(distance) <= tolerance && MathF.Abs(speed) <= rate * 0.15f;

    private static bool Stick(string axis, float? aim, float now, float speed)
    {
        if (aim is not { } a) { Input.SetAxis(axis, 0f); return true; }
        float d = Mathf.DeltaAngle(now, a);
        if (There(d, speed, StickTolerance, Manipulator.StickRate)) { Input.SetAxis(axis, 0f); return true; }
        Input.SetAxis(axis, PushFor(d, Manipulator.StickRate));
        return false;
    }

    private static bool Slider(ManipulatorScrollbar? s, float? aim, float now, float speed, float rate)
    {
        if (s == null) return true;
        if (aim is not { } a) { Release(s); return true; }
        float d = a - now;
        if (There(d, speed, SliderTolerance, rate)) { Release(s); return true; }
        Hold(s, 0.5f + 0.5f * PushFor(d, rate));
        return false;
    }

    // ---- moves, as routines ----

    /// <summary>The column yaw and hinge reach (out, up) that put the hinge centre at a world point.</summary>
    public (float yaw, float outward, float up) Aim(Vector3 worldPoint)
    {
        var mount = crane.rotTransform!.parent!;
        var q = mount.InverseTransformPoint(worldPoint);
        float yaw = MathF.Atan2(-q.X, -q.Z) * Mathf.Rad2Deg;
        return (yaw, MathF.Sqrt(q.X * q.X + q.Z * q.Z), q.Y);
    }

    /// <summary>The yaw (mount frame) of a horizontal direction, measured the way <see cref="grabYaw"/> is.</summary>
    public float YawOf(Vector3 worldAxis)
    {
        var a = crane.rotTransform!.parent!.InverseTransformDirection(worldAxis);
        return MathF.Atan2(-a.Z, a.X) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// How far the grab's yaw stands from the axis of the log it holds (within ±90°: a log has no front), so the log
    /// can be laid straight even when the jaws took it a little askew.
    /// </summary>
    public float HeldOffset(Vector3 logAxis)
    {
        float d = Mathf.DeltaAngle(YawOf(logAxis), grabYaw);
        if (d > 90f) d -= 180f;
        if (d < -90f) d += 180f;
        return d;
    }

    /// <summary>
    /// The grab yaw (mount frame) that lines a log up with <paramref name="worldAxis"/> (the grab's own yaw when
    /// <paramref name="heldOffset"/> is 0), once the column has turned towards <paramref name="at"/>. A log has no
    /// front: of the two ways round it takes the one nearer where the grab will point when the column has turned
    /// (the grab turns with the column).
    /// </summary>
    public float GrabYawFor(Vector3 worldAxis, Vector3 at, float heldOffset = 0f)
    {
        float yaw = YawOf(worldAxis) + heldOffset;
        float then = grabYaw + Mathf.DeltaAngle(columnYaw, Aim(at).yaw);
        float alt = yaw + 180f;
        return MathF.Abs(Mathf.DeltaAngle(then, yaw)) <= MathF.Abs(Mathf.DeltaAngle(then, alt)) ? yaw : alt;
    }

    /// <summary>
    /// Folds the booms up high over where the column points, the grab far above the load: the crane's pose while
    /// the truck drives between piles (the crane follows the truck, and a grab resting on a log would press it into
    /// the bed with the truck's own motion).
    /// </summary>
    public IEnumerator Stow(float timeout = 8f) => SteerUntil(null, SolveAtMost(4.2f, 6f, 3f), null, Time.time + timeout);

    /// <summary>Raises the grab, keeping the column and the reach, as high as it goes up to <paramref name="up"/> above the mount.</summary>
    public IEnumerator Raise(float up, float timeout = 8f) => SteerUntil(null, Lift(up), null, Time.time + timeout);

    /// <summary>Boom angles that lift the hinge straight up to <paramref name="up"/> above the mount, or as high as it goes there.</summary>
    private (float a1, float a2)? Lift(float up)
    {
        var now = Reach(boom1Angle, boom2Angle);
        return SolveAtMost(now.X, up, now.Y);
    }

    /// <summary>Steers the joints given an aim until all of them are there or the time is up, then lets go.</summary>
    private IEnumerator SteerUntil(float? yaw, (float a1, float a2)? booms, float? grab, float until, Func<bool>? stop = null)
    {
        while (!Steer(yaw, booms?.a1, booms?.a2, grab) && Time.time < until && stop?.Invoke() != true) yield return null;
        LetGo();
    }

    /// <summary>
    /// Moves the hinge centre to a world point: the column and the grab turn, then the booms reach. With
    /// <paramref name="safeUp"/> the booms first rise to that height above the mount (or as high as they go there),
    /// swing over at it and only then reach down, so the load clears the stakes.
    /// </summary>
    public IEnumerator MoveTo(Vector3 worldPoint, float? grabYawAim, float timeout = 25f, float safeUp = float.NaN, Func<bool>? stop = null)
    {
        var (yaw, outward, up) = Aim(worldPoint);
        var sol = Solve(outward, up);
        if (sol == null) yield break;
        float until = Time.time + timeout;
        if (!float.IsNaN(safeUp))
        {
            // Rise with the booms where they point now, then swing, then reach.
            yield return SteerUntil(null, Lift(MathF.Max(Reach(boom1Angle, boom2Angle).Y, safeUp)), null, until);
            yield return SteerUntil(yaw, null, grabYawAim, until);
            yield return SteerUntil(yaw, SolveAtMost(outward, MathF.Max(up, safeUp), up), grabYawAim, until);
        }
        yield return SteerUntil(yaw, sol, grabYawAim, until, stop);
    }

    /// <summary>
    /// Brings the hinge centre onto a point of the column's plane: each frame it works out how far each boom must
    /// turn to close the gap (from how far a degree of each moves the grab), and pushes both sliders in proportion.
    /// Ends within <paramref name="tolerance"/> metres, or after <paramref name="timeout"/> seconds.
    /// </summary>
    public IEnumerator Settle(Vector3 worldPoint, float tolerance = 0.06f, float timeout = 6f, Func<bool>? stop = null)
    {
        var (_, outward, up) = Aim(worldPoint);
        var goal = new Vector2(outward, up);
        float until = Time.time + timeout;
        var mount = crane.rotTransform!.parent!;
        float rate = crane.rateScale;
        while (Time.time < until)
        {
            var h = mount.InverseTransformPoint(hingeCentre);
            var now = new Vector2(MathF.Sqrt(h.X * h.X + h.Z * h.Z), h.Y);
            var e = goal - now;
            if (e.Length() <= tolerance || stop?.Invoke() == true) break;
            float a1 = boom1Angle, a2 = boom2Angle;
            // Metres of reach per degree of each boom; the turns that close the gap solve a 2 x 2 system.
            var j1 = (Reach(a1 + 0.5f, a2) - Reach(a1 - 0.5f, a2));
            var j2 = (Reach(a1, a2 + 0.5f) - Reach(a1, a2 - 0.5f));
            float det = j1.X * j2.Y - j2.X * j1.Y;
            float d1, d2;
            if (MathF.Abs(det) > 1e-5f)
            {
                d1 = (e.X * j2.Y - j2.X * e.Y) / det;
                d2 = (j1.X * e.Y - e.X * j1.Y) / det;
            }
            else
            {
                d1 = Vector2.Dot(j1, e) / MathF.Max(j1.LengthSquared(), 1e-6f);
                d2 = Vector2.Dot(j2, e) / MathF.Max(j2.LengthSquared(), 1e-6f);
            }
            if (crane.unit1Scroll is { } s1) Hold(s1, 0.5f + 0.5f * PushFor(d1, Manipulator.Boom1Rate * rate));
            if (crane.unit2Scroll is { } s2) Hold(s2, 0.5f + 0.5f * PushFor(d2, Manipulator.Boom2Rate * rate));
            yield return null;
        }
        LetGo();
    }

    /// <summary>
    /// Holds the grab slider to one side for a while: low closes the grab, high opens it. Closing stops a moment after
    /// the jaws have a log fast, as a player lets go of the slider once the log is held.
    /// </summary>
    public IEnumerator Grab(bool close, float seconds = 2.5f)
    {
        var s = crane.unit4Scroll;
        if (s == null) yield break;
        var assist = crane.GetComponent<GrabAssist>();
        float until = Time.time + seconds;
        while (Time.time < until)
        {
            Hold(s, close ? 0f : 1f);
            if (close && assist?.held != null) until = MathF.Min(until, Time.time + 0.3f);
            yield return null;
        }
        Release(s);
    }

    /// <summary>True when closing the grab now would take <paramref name="log"/> (the highlight a player sees).</summary>
    public bool WouldTake(Transform log) => crane.GetComponent<GrabAssist>()?.catchable?.transform == log;

    /// <summary>True while the grab holds a log.</summary>
    public bool holding => crane.GetComponent<GrabAssist>()?.held != null;

    // ---- a whole log ----

    /// <summary>The farthest a log may lie from the column for the grab to reach it, metres.</summary>
    public const float MaxReach = PointAndLoad.MaxReach;

    /// <summary>The logs' radius the grab is set for, metres.</summary>
    public const float LogRadius = 0.3f;

    /// <summary>Height of the hinges above the crane's mount while the grab swings: a log hanging below clears the stakes.</summary>
    public const float SwingHeight = 3.2f;

    /// <summary>A log lies along its X axis.</summary>
    public static Vector3 LogAxis(Transform log) => log.TransformDirection(Vector3.UnitX);

    /// <summary>True for a point anywhere on the rig: the bed, the trailer behind it, the cab and the crane's foot in front.</summary>
    public static bool OnTruck(Transform truck, Vector3 p) => PointAndLoad.OnRig(truck, p);

    /// <summary>
    /// Where the logs go on the bed, in the order they come: metres to the right of the middle and the height of the
    /// log's underside above the floor. Three side by side, two in their grooves, three more on top, all below the
    /// stakes' tops.
    /// </summary>
    public static readonly (float across, float rest)[] BedSlots =
    [
        (-0.7f, 0f), (0f, 0f), (0.7f, 0f),
        (-0.35f, 0.49f), (0.35f, 0.49f),
        (0f, 0.98f), (-0.75f, 0.85f), (0.75f, 0.85f),
    ];

    /// <summary>How many logs lie on the truck's bed now (their middles over it, above its floor).</summary>
    public static int OnBed(Transform truck) => SceneObject.FindObjectsOfType<Log>().Count(l =>
    {
        var p = truck.InverseTransformPoint(l.transform.position);
        return MathF.Abs(p.X) < World.RigLayout.BedWidth / 2 && p.Z > World.RigLayout.BedRearZ - 1f
            && p.Z < World.RigLayout.BedFrontZ && p.Y > World.RigLayout.BedFloorY;
    });

    /// <summary>
    /// One log onto the truck's bed: over it, down, close, up, over the bed, down, open, up. The log goes to the next
    /// free place of <see cref="BedSlots"/>, let go from a little above it so the opening grab does not sweep the
    /// others off; a log the jaws took askew is turned straight. A log that does not come up with the grab is let go.
    /// </summary>
    public IEnumerator LoadOnBed(Transform log, Transform truck)
    {
        float along = GrabYawFor(LogAxis(log), log.position);
        yield return Grab(close: false, seconds: 1f);
        yield return MoveTo(log.position + new Vector3(0, 2.2f, 0), along, safeUp: SwingHeight);
        var grip = log.position + new Vector3(0, -LogRadius + GripHeight, 0);
        yield return MoveTo(grip, along);
        yield return Settle(grip);
        yield return Grab(close: true);
        // Lift a little first and see that the log comes with the grab; else let go and try again later.
        float y0 = log.position.Y;
        yield return Settle(grip + new Vector3(0, 0.6f, 0), tolerance: 0.1f, timeout: 3f);
        if (!holding || log.position.Y < y0 + 0.3f)
        {
            yield return Grab(close: false, seconds: 1.5f);
            yield return Settle(grip + new Vector3(0, 1.5f, 0), tolerance: 0.2f, timeout: 3f);
            yield break;
        }
        var (across, rest) = BedSlots[Math.Min(OnBed(truck), BedSlots.Length - 1)];
        var drop = new Vector3(across, World.RigLayout.BedFloorY + rest + 0.6f, 0.5f);
        var bed = truck.TransformPoint(drop + new Vector3(0, GripHeight, 0));
        float offset = HeldOffset(LogAxis(log));
        yield return MoveTo(bed, GrabYawFor(truck.forward, bed, offset), safeUp: SwingHeight);
        yield return Settle(bed);
        yield return Grab(close: false, seconds: 1.5f);
        yield return Raise(SwingHeight);
    }
}
