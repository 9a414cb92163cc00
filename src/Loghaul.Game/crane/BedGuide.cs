using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Game.Crane;

/// <summary>
/// The stakes and bunks of a load bed, as they guide a log let go over them: in the volume above the bed, a loose log
/// lying within <see cref="MaxSkew"/> of the bed's line is turned the rest of the way along it and kept between the
/// stakes as it falls and settles, the way the stakes' inner faces and the bunks' shoulders steer a log onto a real
/// truck. A log held by the grab, a log lying too far across, and a log at rest are left alone.
/// </summary>
public class BedGuide : Behaviour
{
    /// <summary>The most a log may lie across the bed's line and still be guided along it, degrees.</summary>
    public const float MaxSkew = 40f;

    /// <summary>How fast a guided log turns towards the bed's line: radians per second for each radian off it.</summary>
    public const float TurnRate = 4f;

    /// <summary>The fastest the guide turns a log, radians per second.</summary>
    public const float MaxTurn = 1.2f;

    /// <summary>Half the clear width between the stakes, metres: a log's middle is kept inside it.</summary>
    public float halfWidth = 1.0f;

    /// <summary>A log is guided for this many seconds after it comes in over the bed (then it is left to the stakes).</summary>
    public const float GuideTime = 4f;

    private readonly Dictionary<Rigidbody, float> _guided = [];
    private GrabAssist? _grab;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.attachedRigidbody is { } rb && (other.CompareTag("Cargo") || rb.CompareTag("Cargo"))) _guided[rb] = Time.time;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.attachedRigidbody is { } rb) _guided.Remove(rb);
    }

    public override void OnDisable() => _guided.Clear();

    public override void FixedUpdate()
    {
        if (_guided.Count == 0) return;
        _grab ??= GetComponentInParent<GrabAssist>();
        var held = _grab?.held;
        var up = transform.up;
        var along = transform.forward;
        float dt = Time.fixedDeltaTime;
        List<Rigidbody>? gone = null;
        foreach (var (log, since) in _guided)
        {
            if (!Alive(log)) { (gone ??= []).Add(log); continue; }
            if (log == held || log.isKinematic || log.IsSleeping() || Time.time - since > GuideTime) continue;
            if (LogShape.Of(log) is not { } shape) continue;
            Guide(log, log.transform.TransformDirection(shape.axis), up, along, dt);
        }
        if (gone != null) foreach (var g in gone) _guided.Remove(g);
        // A held log is guided afresh from the moment the grab lets it go.
        if (held != null && _guided.ContainsKey(held)) _guided[held] = Time.time;
    }

    private void Guide(Rigidbody log, Vector3 axis, Vector3 up, Vector3 along, float dt)
    {
        // The log's heading against the bed's line, folded to ±90° (a log has no front).
        var flat = axis - up * Vector3.Dot(axis, up);
        if (flat.LengthSquared() < 1e-4f) return;
        flat = Vector3.Normalize(flat);
        if (Vector3.Dot(flat, along) < 0f) flat = -flat;
        float off = MathF.Atan2(Vector3.Dot(Vector3.Cross(along, flat), up), Vector3.Dot(flat, along));
        if (MathF.Abs(off) > MaxSkew * Mathf.Deg2Rad) return;
        var w = log.angularVelocity;
        float spin = Vector3.Dot(w, up);
        float want = Math.Clamp(-off * TurnRate, -MaxTurn, MaxTurn);
        if (MathF.Abs(off) > 0.01f || MathF.Abs(spin) > 0.05f)
            log.angularVelocity = w + up * ((want - spin) * MathF.Min(1f, dt * 12f));

        // Between the stakes: a middle drifting out past them is steered back in.
        var local = transform.InverseTransformPoint(log.transform.position);
        if (MathF.Abs(local.X) > halfWidth)
        {
            var v = log.velocity;
            var side = transform.right * MathF.Sign(local.X);
            float outward = Vector3.Dot(v, side);
            if (outward > -0.5f) log.velocity = v - side * (outward + 0.5f);
        }
    }
}
