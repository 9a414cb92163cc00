using System.Numerics;

namespace Loghaul.Engine;

/// <summary>
/// Couples a trailer (the rigid body on this object) to the body that tows it: a ball joint at the hitch point that
/// lets the trailer swing and pitch within a cone and roll a little, with no contacts between the two. The trailer's
/// wheels then belong to the towing vehicle, which brakes them. The joint is made again whenever both bodies come back
/// (after the truck was deactivated), in the pose they have then.
/// </summary>
public sealed class TrailerHitch : Behaviour
{
    private static readonly List<TrailerHitch> All = [];

    /// <summary>The towing body; the nearest rigid body above the trailer when not set.</summary>
    public Rigidbody? towing;

    /// <summary>The hitch point in the trailer's frame (the eye of its drawbar).</summary>
    public Vector3 hitchPoint = new(0f, 1.0f, 4.5f);

    /// <summary>How far the trailer may swing or pitch from the tow's heading, degrees.</summary>
    public float coneLimit = 80f;

    /// <summary>How far the trailer may roll against the tow, degrees each way.</summary>
    public float twistLimit = 20f;

    /// <summary>Scales all the trailer's springs (with each wheel's own load factor, 2 or so for a trailer that carries logs).</summary>
    public float springLoadFactor = 1f;

    private PhysicsJoint? _joint;

    internal static IReadOnlyList<TrailerHitch> all => All;

    /// <summary>The trailer's body.</summary>
    public Rigidbody? body => GetComponent<Rigidbody>();

    /// <summary>The body pulling this trailer.</summary>
    public Rigidbody? towingBody
    {
        get
        {
            if (towing != null) return towing;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.sceneObject.GetComponent<Rigidbody>() is { } rb) return rb;
            return null;
        }
    }

    /// <summary>The joint while the trailer is coupled.</summary>
    public PhysicsJoint? joint => _joint != null && _joint.isValid ? _joint : null;

    /// <summary>True while coupled.</summary>
    public bool isCoupled => joint != null;

    /// <summary>How far the hitch gave, in metres.</summary>
    public float gap => joint?.gap ?? 0f;

    public override void Awake()
    {
        if (!All.Contains(this)) All.Add(this);
    }

    public override void OnEnable() => Couple();

    public override void FixedUpdate() => Couple();

    public override void OnDisable()
    {
        _joint?.Remove();
        _joint = null;
    }

    public override void OnDestroy()
    {
        All.Remove(this);
        _joint?.Remove();
        _joint = null;
    }

    /// <summary>Makes the joint when both bodies are simulated and it does not exist.</summary>
    public void Couple()
    {
        if (joint != null) return;
        var rb = body;
        var tow = towingBody;
        if (rb == null || tow == null || !rb.registered || !tow.registered) return;
        var world = rb.world;
        if (world == null || tow.world != world) return;
        world.EnsureSynced();
        if (rb.body == null || tow.body == null) return;
        var anchor = transform.TransformPoint(hitchPoint);
        _joint = world.CreateBallSocket(tow, rb, anchor, tow.transform.forward, transform.forward, coneLimit, twistLimit);
    }

    /// <summary>Uncouples the trailer (it stays where it is); <see cref="Couple"/> joins it again.</summary>
    public void Uncouple()
    {
        _joint?.Remove();
        _joint = null;
        enabled = false;
    }
}
