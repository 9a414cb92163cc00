using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Game.Crane;

/// <summary>
/// The grab's hold on a log, in the physics that makes the crane's bodies follow its parts. A log whose middle part
/// lies in the grab's cradle (between the jaws, at most a little askew of their line) is one the jaws would take:
/// <see cref="catchable"/> names it, for the highlight. While the grab slider is held to close and the jaws close on
/// that log (a half touches it, or they have closed most of the way round it), or both halves touch the same log,
/// the log is welded to the grab head and stops colliding with the grab (a kinematic grab cannot squeeze a log without
/// spitting it out); as soon as the slider opens the grab, or the log is torn away from the head, the weld goes and
/// the log falls free. The crane's own rules never touch the log.
/// </summary>
public class GrabAssist : Behaviour
{
    public Manipulator? crane;
    public Rigidbody? head;
    public Rigidbody? upperHalf;
    public Rigidbody? lowerHalf;

    /// <summary>A held log torn this far from where it was welded is let go.</summary>
    public const float TearGap = 0.08f;

    /// <summary>The most a log may lie askew of the jaws' line and still be taken, degrees.</summary>
    public const float MaxSkew = 35f;

    /// <summary>The grip may close this far from a log's end at the nearest (metres), wherever its middle is.</summary>
    public const float EndMargin = 0.55f;

    /// <summary>
    /// How far a log's axis may pass from the cradle's centre and still be taken: across the jaws, and below or above
    /// it (metres). Below is the more forgiving: the jaws take a log as soon as their open tines come down on it, so a
    /// log on top of a pile is taken before they can roll it off.
    /// </summary>
    public const float CatchAcross = 0.3f, CatchBelow = 0.65f, CatchAbove = 0.3f;

    /// <summary>How far the jaws must have closed (0 open, 1 shut) to take a log they do not touch.</summary>
    public const float ClosedEnough = 0.6f;

    private readonly GrabContacts?[] _contacts = new GrabContacts?[2];
    private Rigidbody? _catchable;
    private PhysicsJoint? _weld;
    private Rigidbody? _held;

    /// <summary>The log the grab holds now, or null.</summary>
    public Rigidbody? held => _weld is { isValid: true } ? _held : null;

    public override void Start()
    {
        _contacts[0] = upperHalf?.sceneObject.GetComponent<GrabContacts>() ?? upperHalf?.sceneObject.AddComponent<GrabContacts>();
        _contacts[1] = lowerHalf?.sceneObject.GetComponent<GrabContacts>() ?? lowerHalf?.sceneObject.AddComponent<GrabContacts>();
    }

    /// <summary>The log closing the grab now would take (the one nearest the cradle's centre), or null; none while one is held.</summary>
    public Rigidbody? catchable => _catchable is { } c && Alive(c) ? c : null;

    public override void OnDisable()
    {
        Release();
        _catchable = null;
    }

    public override void FixedUpdate()
    {
        var slider = crane?.unit4Scroll;
        bool closing = slider is { pressed: true, value: < 0.5f };
        bool opening = slider is { pressed: true, value: > 0.5f };

        if (_weld != null)
        {
            _catchable = null;
            if (opening || !_weld.isValid || _weld.gap > TearGap || _held == null || !Alive(_held)) Release();
            return;
        }
        _catchable = FindCatchable();
        if (!closing || head == null || _contacts[0] == null || _contacts[1] == null) return;
        if (_catchable is { } c && (Touches(0, c) || Touches(1, c) || (crane?.grabClosure ?? 0f) >= ClosedEnough))
        {
            Hold(c);
            return;
        }
        foreach (var log in _contacts[0]!.touching)
        {
            if (!_contacts[1]!.touching.Contains(log) || !Alive(log) || log.isKinematic) continue;
            Hold(log);
            return;
        }
    }

    private bool Touches(int half, Rigidbody log) => _contacts[half]?.touching.Contains(log) == true;

    /// <summary>The cradle's centre (midway between the hinges, down in the cradle) and the grab head's frame.</summary>
    private (Vector3 centre, Transform frame)? Cradle()
    {
        if (crane?.unit4_top is not { parent: { } frame } top || crane.unit4_bottom is not { } bottom) return null;
        var hinges = (top.position + bottom.position) / 2f;
        return (hinges - frame.up * CraneModel.CradleDrop, frame);
    }

    private Rigidbody? FindCatchable()
    {
        if (Cradle() is not var (centre, frame)) return null;
        Rigidbody? best = null;
        float bestDistance = float.MaxValue;
        foreach (var c in Physics.OverlapSphere(centre, 1.2f))
        {
            var rb = c.attachedRigidbody;
            if (rb == null || rb.isKinematic || rb == best || !c.CompareTag("Cargo") && !rb.CompareTag("Cargo")) continue;
            if (CatchOffset(rb, centre, frame) is { } d && d < bestDistance)
            {
                best = rb;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>
    /// How far a log's axis passes from the cradle's centre when the jaws would take it, metres; null when they would
    /// not (askew, beside, below or above the cradle, or closing too near an end).
    /// </summary>
    internal static float? CatchOffset(Rigidbody log, Vector3 centre, Transform frame)
    {
        if (LogShape.Of(log) is not { } shape) return null;
        var axis = Vector3.Normalize(log.transform.TransformDirection(shape.axis));
        if (MathF.Abs(Vector3.Dot(axis, frame.right)) < MathF.Cos(MaxSkew * Mathf.Deg2Rad)) return null;
        var p = log.transform.TransformPoint(shape.centre);
        float t = Vector3.Dot(centre - p, axis);
        if (MathF.Abs(t) > shape.halfLength - EndMargin) return null;
        var d = frame.InverseTransformDirection(p + axis * t - centre);
        if (MathF.Abs(d.Z) > CatchAcross || d.Y < -CatchBelow || d.Y > CatchAbove) return null;
        return new Vector2(d.Y, d.Z).Length();
    }

    private void Hold(Rigidbody log)
    {
        var world = PhysicsWorld.Current;
        _weld = world.CreateWeld(head!, log);
        if (_weld == null) return;
        _held = log;
        SetCollisions(log, ignore: true);
    }

    /// <summary>Lets go of the held log, if any.</summary>
    public void Release()
    {
        if (_weld != null && _weld.isValid) _weld.Remove();
        _weld = null;
        if (_held != null && Alive(_held)) SetCollisions(_held, ignore: false);
        _held = null;
    }

    private void SetCollisions(Rigidbody log, bool ignore)
    {
        foreach (var part in new[] { head, upperHalf, lowerHalf })
            if (part != null && Alive(part)) Physics.IgnoreCollision(part, log, ignore);
    }
}

/// <summary>A log's long axis, middle, half length and radius in its own frame, read once from its collider's points.</summary>
public sealed record LogShape(Vector3 axis, Vector3 centre, float halfLength, float radius)
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Rigidbody, LogShape> Known = new();

    /// <summary>The shape of the convex collider on a log's own object; null for a body without one.</summary>
    public static LogShape? Of(Rigidbody log)
    {
        if (Known.TryGetValue(log, out var known)) return known;
        var collider = log.GetComponent<ConvexCollider>();
        if (collider == null || collider.points.Length < 4) return null;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var q in collider.points)
        {
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
        }
        var size = max - min;
        int a = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        var axis = a == 0 ? Vector3.UnitX : a == 1 ? Vector3.UnitY : Vector3.UnitZ;
        float length = a == 0 ? size.X : a == 1 ? size.Y : size.Z;
        float across = a == 0 ? MathF.Max(size.Y, size.Z) : a == 1 ? MathF.Max(size.X, size.Z) : MathF.Max(size.X, size.Y);
        var shape = new LogShape(axis, (min + max) / 2f, length / 2f, across / 2f);
        Known.AddOrUpdate(log, shape);
        return shape;
    }
}

/// <summary>Keeps the logs one half of the grab touches (bodies of pieces tagged "Cargo").</summary>
public class GrabContacts : Behaviour
{
    public readonly HashSet<Rigidbody> touching = [];

    public override void OnCollisionEnter(Collision c) => Touch(c, true);
    public override void OnCollisionStay(Collision c) => Touch(c, true);
    public override void OnCollisionExit(Collision c) => Touch(c, false);

    private void Touch(Collision c, bool on)
    {
        var rb = c.rigidbody;
        if (rb == null || !c.collider.CompareTag("Cargo") && !rb.CompareTag("Cargo")) return;
        if (on) touching.Add(rb);
        else touching.Remove(rb);
    }
}
