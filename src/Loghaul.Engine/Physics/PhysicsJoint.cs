using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Loghaul.Engine;

/// <summary>
/// A joint between two bodies (a hitch, a weld). Jointed bodies do not collide with each other. The joint ends when
/// <see cref="Remove"/> is called or when either body leaves the simulation (its object deactivated or destroyed).
/// </summary>
public sealed class PhysicsJoint
{
    private readonly PhysicsWorld _world;
    private readonly List<Constraint> _constraints;
    private readonly BallSocket? _socket;
    private bool _removed;

    internal PhysicsJoint(PhysicsWorld world, Rigidbody a, Rigidbody b, List<Constraint> constraints, BallSocket? socket)
    {
        _world = world;
        bodyA = a;
        bodyB = b;
        _constraints = constraints;
        _socket = socket;
        world.AddJointPair(a, b);
    }

    public Rigidbody bodyA { get; }
    public Rigidbody bodyB { get; }

    /// <summary>True while the joint holds both bodies.</summary>
    public bool isValid
    {
        get
        {
            if (_removed) return false;
            foreach (var c in _constraints)
                if (!c.IsValid) { Remove(); return false; }
            return true;
        }
    }

    /// <summary>Distance in metres between the joint's anchor points on the two bodies (how far the joint gave).</summary>
    public float gap
    {
        get
        {
            if (_socket == null || !isValid) return 0f;
            // Both anchors read back in world space.
            return Vector3.Distance(_socket.Anchor1.ToN(), _socket.Anchor2.ToN());
        }
    }

    public void Remove()
    {
        if (_removed) return;
        _removed = true;
        foreach (var c in _constraints) _world.RemoveConstraint(c);
        _world.RemoveJointPair(bodyA, bodyB);
    }
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A ball joint at a world point that lets <paramref name="b"/> swing and pitch within <paramref name="coneDegrees"/>
    /// of <paramref name="axis"/> (world, usually the towing body's forward) and roll within ±<paramref name="twistDegrees"/>.
    /// Both bodies must be in their joined pose now.
    /// </summary>
    public PhysicsJoint? CreateBallSocket(Rigidbody a, Rigidbody b, Vector3 worldAnchor, Vector3 axis, float coneDegrees, float twistDegrees) =>
        CreateBallSocket(a, b, worldAnchor, axis, axis, coneDegrees, twistDegrees);

    /// <summary>
    /// As above, with the limits measured between <paramref name="axisA"/> on the first body and <paramref name="axisB"/>
    /// on the second (world directions now), so the joint can be made in any pose within its limits.
    /// </summary>
    public PhysicsJoint? CreateBallSocket(Rigidbody a, Rigidbody b, Vector3 worldAnchor, Vector3 axisA, Vector3 axisB,
        float coneDegrees, float twistDegrees)
    {
        EnsureSynced();
        if (a.body == null || b.body == null || a == b)
        {
            EngineLog.Warning("A joint needs two different active rigid bodies.");
            return null;
        }
        var list = new List<Constraint>();
        var bs = world.CreateConstraint<BallSocket>(a.body, b.body);
        bs.Initialize(worldAnchor.ToJ());
        list.Add(bs);
        var ax = Vector3.Normalize(axisA).ToJ();
        var bx = Vector3.Normalize(axisB).ToJ();
        if (coneDegrees < 180f)
        {
            var cone = world.CreateConstraint<ConeLimit>(a.body, b.body);
            cone.Initialize(ax, bx, AngularLimit.FromDegree(0, Math.Clamp(coneDegrees, 0f, 179f)));
            list.Add(cone);
        }
        if (twistDegrees < 180f)
        {
            var twist = world.CreateConstraint<TwistAngle>(a.body, b.body);
            float tw = Math.Clamp(twistDegrees, 0f, 179f);
            twist.Initialize(ax, bx, AngularLimit.FromDegree(-tw, tw));
            list.Add(twist);
        }
        return new PhysicsJoint(this, a, b, list, bs);
    }

    /// <summary>Welds two bodies together in their current relative pose.</summary>
    public PhysicsJoint? CreateWeld(Rigidbody a, Rigidbody b)
    {
        EnsureSynced();
        if (a.body == null || b.body == null || a == b)
        {
            EngineLog.Warning("A joint needs two different active rigid bodies.");
            return null;
        }
        var weld = new WeldJoint(world, a.body, b.body, b.body.Position);
        var list = new List<Constraint>(weld.Constraints);
        return new PhysicsJoint(this, a, b, list, weld.BallSocket);
    }
}
