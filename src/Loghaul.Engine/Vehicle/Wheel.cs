using System.Numerics;

namespace Loghaul.Engine;

/// <summary>
/// One wheel of a vehicle: a ray-cast wheel with a spring, a damper and a tyre, placed on an object under the body it
/// carries (the truck's or the trailer's). The object's position is the wheel centre at rest under the body's own
/// weight. The wheel's mesh (<see cref="visual"/>, or the object's first child) is moved with the suspension, steered
/// and spun; the wheel object itself never moves.
/// </summary>
public sealed class Wheel : Component
{
    private static readonly List<Wheel> All = [];

    /// <summary>Tyre radius in metres.</summary>
    public float radius = 0.55f;

    /// <summary>Suspension travel in metres, from full bump to full droop.</summary>
    public float suspensionTravel = 0.25f;

    /// <summary>Damping as a fraction of critical.</summary>
    public float dampingRatio = 0.45f;

    /// <summary>Turned by the steering.</summary>
    public bool steered;

    /// <summary>Driven by the engine.</summary>
    public bool driven;

    /// <summary>Held by the handbrake.</summary>
    public bool handbrake;

    /// <summary>Axle number from the front: 0 the front pair, 1 the rear pair, 2 and up the extra pairs.</summary>
    public int axle;

    /// <summary>True for the left wheel of its axle.</summary>
    public bool left;

    /// <summary>Scales the spring for load the wheel carries beyond its share of the empty body (cargo, a trailer's tongue).</summary>
    public float loadFactor = 1f;

    /// <summary>Forward tyre grip before the ground and the game's rules (a peak friction coefficient).</summary>
    public float baseForwardStiffness = 1.0f;

    /// <summary>Sideways tyre grip before the ground and the game's rules.</summary>
    public float baseSidewaysStiffness = 1.1f;

    /// <summary>The mesh moved with the suspension, steered and spun; the first child when not set.</summary>
    public Transform? visual;

    // ---- read back every physics step ----

    /// <summary>Forward friction stiffness the tyre used in the last step (ground × grip, or the zone's grip).</summary>
    public float forwardFrictionStiffness { get; internal set; } = 1.0f;

    /// <summary>Sideways friction stiffness the tyre used in the last step.</summary>
    public float sidewaysFrictionStiffness { get; internal set; } = 1.1f;

    /// <summary>True while the tyre touches the ground.</summary>
    public bool isGrounded { get; internal set; }

    /// <summary>What the tyre stands on.</summary>
    public Collider? groundCollider { get; internal set; }

    /// <summary>Spring compression in metres (0 at full droop).</summary>
    public float compression { get; internal set; }

    /// <summary>Load on the tyre in kN.</summary>
    public float load { get; internal set; }

    /// <summary>Steering angle in degrees (positive to the right).</summary>
    public float steerAngle { get; internal set; }

    /// <summary>Spin of the wheel mesh in degrees, growing as the truck rolls forward.</summary>
    public float spinAngle { get; set; }

    /// <summary>Rolling speed of the tyre in rad/s.</summary>
    public float angularSpeed { get; internal set; }

    /// <summary>The body this wheel carries.</summary>
    public Rigidbody? body => GetComponentInParent<Rigidbody>();

    // ---- simulation state ----
    internal Vector3 hardPointLocal;   // in the body's transform frame, at full bump
    internal Vector3 restLocalVisual;
    internal Quaternion restRotVisual = Quaternion.Identity;
    internal bool prepared;
    internal Rigidbody? preparedFor;
    internal float springRate, damperRate; // kN/m, kN·s/m
    internal float prevCompression;
    internal bool hadContact;
    internal Vector3 anchor;
    internal bool anchored;
    internal Vector3 contactPoint, contactNormal;
    internal float lambdaX, lambdaY, driveImpulse, compressionRate;
    internal float brakeTorque;     // kN·m this step
    internal float driveTorque;     // kN·m this step
    internal float driveForce;      // kN at the tyre this substep, after the differential
    internal float suspensionDisplacement; // centre below the hard point, metres

    internal static IReadOnlyList<Wheel> all => All;

    public override void Awake()
    {
        if (!All.Contains(this)) All.Add(this);
    }

    public override void OnDestroy() => All.Remove(this);

    /// <summary>The transform that carries the wheel's mesh.</summary>
    internal Transform? Visual => visual ?? (transform.childCount > 0 ? transform.GetChild(0) : null);
}
