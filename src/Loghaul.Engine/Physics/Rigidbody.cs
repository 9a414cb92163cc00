using System.Numerics;
using Jitter2.Dynamics;

namespace Loghaul.Engine;

/// <summary>How a force is applied by <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/>.</summary>
public enum ForceMode
{
    /// <summary>A force in kN, acting over the next physics step.</summary>
    Force,
    /// <summary>An acceleration in m/s², acting over the next physics step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An impulse in kN·s, applied at once.</summary>
    Impulse,
    /// <summary>A change of velocity in m/s, applied at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A simulated body. Its colliders are those on its object and on children that have no body of their own. Units are
/// metres, seconds and tonnes (forces in kN), which keeps joints and stacks stiff.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _sleepThreshold = 0.05f;
    private Vector3? _centerOfMass;
    private Vector3 _pendingVelocity, _pendingAngular;
    private bool _hasPendingVelocity, _hasPendingAngular;

    internal PhysicsWorld? world;
    internal RigidBody? body;
    internal bool registered;
    internal bool shapesDirty = true;
    internal readonly List<Collider> attached = [];
    internal int seenPoseVersion = -1;
    internal int writtenVersion = -1;
    /// <summary>Centre of mass in the transform's frame, as used by the current build.</summary>
    internal Vector3 comLocal;
    internal int depth;
    internal Vector3? moveTarget;
    internal Quaternion? rotateTarget;
    internal Vector3 preStepVelocity, preStepAngular;
    /// <summary>When true the vehicle code owns this body's sleep (it never falls asleep by itself).</summary>
    internal bool neverSleep;
    internal bool drivenThisStep;
    /// <summary>Counts teleports (poses set in code that the body jumped to), so wheels can forget their springs' history.</summary>
    internal int teleports;
    internal int depthCheckVersion = -1;
    /// <summary>Forces and torques gathered for the next step (kN, kN·m), applied as impulses at its start.</summary>
    internal Vector3 pendingForce, pendingTorque;
    /// <summary>A body above this one in the hierarchy has a body of its own: written back after it.</summary>
    internal bool nested;
    internal bool poseQueued, drivenQueued, forcesQueued, shapesMoved;
    /// <summary>The pairs of bodies in contact that this body is a side of.</summary>
    internal readonly List<PhysicsWorld.ContactGroup> contactGroups = [];
    /// <summary>Steps of the world in which this body was rebuilt, driven, and had its pre-step velocity taken.</summary>
    internal int rebuiltStamp = -1, driveStamp = -1, preStepStamp = -1, lookStamp = -1;
    /// <summary>The last step in which the body or its shapes moved (its zones and the zones it is in are tested again).</summary>
    internal int movedStamp = -1;
    /// <summary>The body pose its transform shows, while <see cref="writtenVersion"/> is the transform's.</summary>
    internal Jitter2.LinearMath.JVector writtenPosition;
    internal Jitter2.LinearMath.JQuaternion writtenOrientation;
    /// <summary>Collision rules naming this body (ignored pairs, joints): only then does the pair filter look it up.</summary>
    internal int pairRules;
    internal readonly int pid = PhysicsWorld.NextId();

    /// <summary>Mass in tonnes.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            _mass = value > 1e-4f && float.IsFinite(value) ? value : 1e-4f;
            if (body != null) world?.MarkShapesDirty(this);
        }
    }

    /// <summary>A kinematic body is moved by code (<see cref="MovePosition"/> or its transform) and pushes without being pushed.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (body == null) return;
            if (value)
            {
                body.MotionType = MotionType.Kinematic;
                body.Velocity = default;
                body.AngularVelocity = default;
            }
            else
            {
                body.MotionType = MotionType.Dynamic; // the stored mass and inertia apply again
                body.SetActivationState(true);
            }
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    /// <summary>Linear drag in 1/s (0 by default).</summary>
    public float drag { get => _drag; set { _drag = Math.Max(0, value); ApplyDamping(); } }

    /// <summary>Angular drag in 1/s (0.05 by default).</summary>
    public float angularDrag { get => _angularDrag; set { _angularDrag = Math.Max(0, value); ApplyDamping(); } }

    /// <summary>
    /// Mass-normalised kinetic energy (m²/s²) below which the body may fall asleep; 0.05 by default. At 0 it never
    /// sleeps (a kinematic crane part that must never start a step late).
    /// </summary>
    public float sleepThreshold
    {
        get => _sleepThreshold;
        set { _sleepThreshold = Math.Max(0, value); ApplySleep(); }
    }

    /// <summary>Centre of mass in the object's frame. Unless set, it is the centroid of the colliders' volumes.</summary>
    public Vector3 centerOfMass
    {
        get
        {
            if (_centerOfMass is { } c) return c;
            world?.EnsureSynced();
            return comLocal;
        }
        set { _centerOfMass = value; MarkShapesDirty(); }
    }

    /// <summary>Forgets a set centre of mass and goes back to the colliders' centroid.</summary>
    public void ResetCenterOfMass() { _centerOfMass = null; MarkShapesDirty(); }

    private void MarkShapesDirty()
    {
        shapesDirty = true;
        world?.MarkShapesDirty(this);
    }

    internal Vector3? explicitCenterOfMass => _centerOfMass;

    public Vector3 worldCenterOfMass => body != null ? body.Position.ToN() : transform.TransformPoint(centerOfMass);

    /// <summary>Velocity in m/s (zero while asleep).</summary>
    public Vector3 velocity
    {
        get
        {
            if (_hasPendingVelocity) return _pendingVelocity;
            if (body == null || !body.IsActive) return Vector3.Zero;
            return body.Velocity.ToN();
        }
        set
        {
            if (body == null) { _pendingVelocity = value; _hasPendingVelocity = true; return; }
            body.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in rad/s about the world axes (zero while asleep).</summary>
    public Vector3 angularVelocity
    {
        get
        {
            if (_hasPendingAngular) return _pendingAngular;
            if (body == null || !body.IsActive) return Vector3.Zero;
            return body.AngularVelocity.ToN();
        }
        set
        {
            if (body == null) { _pendingAngular = value; _hasPendingAngular = true; return; }
            body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The body's pose (the transform's, as the physics sees it).</summary>
    public Vector3 position => transform.position;
    public Quaternion rotation => transform.rotation;

    /// <summary>Velocity of the body at a world point, including its spin.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public bool IsSleeping() => body != null && !body.IsActive;

    public void WakeUp() => body?.SetActivationState(true);

    public void Sleep()
    {
        if (body?.Island is { } island) world?.world.ForceSleepIsland(island);
    }

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        world?.EnsureSynced();
        if (body == null || _isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; world?.QueueForces(this); break;
            case ForceMode.Acceleration: pendingForce += force * _mass; world?.QueueForces(this); break;
            case ForceMode.Impulse: { var j = force.ToJ(); body.ApplyImpulse(j, true); break; }
            case ForceMode.VelocityChange: body.Velocity = body.Velocity + force.ToJ(); body.SetActivationState(true); break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        world?.EnsureSynced();
        if (body == null || _isKinematic || !IsFinite(force)) return;
        var p = worldPoint.ToJ();
        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force;
                pendingTorque += Vector3.Cross(worldPoint - body.Position.ToN(), force);
                world?.QueueForces(this);
                break;
            case ForceMode.Acceleration:
                pendingForce += force * _mass;
                pendingTorque += Vector3.Cross(worldPoint - body.Position.ToN(), force * _mass);
                world?.QueueForces(this);
                break;
            case ForceMode.Impulse: { var j = force.ToJ(); body.ApplyImpulse(j, p, true); break; }
            case ForceMode.VelocityChange: { var j = (force * _mass).ToJ(); body.ApplyImpulse(j, p, true); break; }
        }
    }

    /// <summary>An impulse in kN·s at once, at the centre of mass or at a world point.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    public void AddImpulse(Vector3 impulse, Vector3 worldPoint) => AddForceAtPosition(impulse, worldPoint, ForceMode.Impulse);

    /// <summary>A torque in kN·m about the world axes, acting over the next physics step.</summary>
    public void AddTorque(Vector3 torque)
    {
        world?.EnsureSynced();
        if (body == null || _isKinematic || !IsFinite(torque)) return;
        pendingTorque += torque;
        world?.QueueForces(this);
    }

    /// <summary>Moves a kinematic body to a world position during the next step, by velocity, so friction acts on what it carries.</summary>
    public void MovePosition(Vector3 worldPosition)
    {
        if (!_isKinematic) { transform.position = worldPosition; return; }
        moveTarget = worldPosition;
        world?.QueueDriven(this);
    }

    /// <summary>Turns a kinematic body to a world rotation during the next step, by angular velocity.</summary>
    public void MoveRotation(Quaternion worldRotation)
    {
        if (!_isKinematic) { transform.rotation = worldRotation; return; }
        rotateTarget = Quaternion.Normalize(worldRotation);
        world?.QueueDriven(this);
    }

    // ---- lifecycle ----

    internal bool live => !isDestroyed && awoken && sceneObject.activeInHierarchy;

    public override void Awake() => Refresh();

    internal override void OnObjectActiveChanged(bool active) => Refresh();

    public override void OnDestroy() => world?.Unregister(this);

    private void Refresh()
    {
        if (live) (world ?? PhysicsWorld.Current).Register(this);
        else world?.Unregister(this);
    }

    /// <summary>Applies the settings kept while the body had no Jitter body yet.</summary>
    internal void ApplySettings()
    {
        if (body == null) return;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        ApplyDamping();
        ApplySleep();
        if (_hasPendingVelocity) { body.Velocity = _pendingVelocity.ToJ(); _hasPendingVelocity = false; }
        if (_hasPendingAngular) { body.AngularVelocity = _pendingAngular.ToJ(); _hasPendingAngular = false; }
    }

    private void ApplyDamping()
    {
        if (body == null) return;
        float lin = Math.Clamp(_drag * Time.FixedStep, 0f, 1f);
        float ang = Math.Clamp(_angularDrag * Time.FixedStep, 0f, 1f);
        body.Damping = (lin, ang);
    }

    private void ApplySleep()
    {
        if (body == null) return;
        float v = MathF.Sqrt(2f * _sleepThreshold);
        body.DeactivationThreshold = (v, v);
        body.DeactivationTime = neverSleep || _sleepThreshold <= 0f ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);
    }

    internal void SetNeverSleep(bool value) { neverSleep = value; ApplySleep(); }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
