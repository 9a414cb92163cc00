using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Loghaul.Engine;

/// <summary>
/// Base of every collider. A collider on an object with a rigid body, or on a child without a body of its own, is a
/// shape of that body; a collider with no body above it is static. A trigger collider reports overlaps and never pushes.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private PhysicsMaterial? _material;

    // ---- state kept by the physics world ----
    internal PhysicsWorld? world;
    internal bool registered;
    /// <summary>The body this collider is a shape of, or null for a static collider.</summary>
    internal Rigidbody? owner;
    /// <summary>The Jitter body of a static collider (one per collider).</summary>
    internal Jitter2.Dynamics.RigidBody? staticBody;
    internal readonly List<RigidBodyShape> shapes = [];
    internal int seenPoseVersion = -1;
    /// <summary>Waiting in its world's list of colliders whose pose was set in code.</summary>
    internal bool poseQueued;
    internal Vector3 seenScale;
    internal Vector3 relPosition;
    internal Quaternion relRotation = Quaternion.Identity;
    /// <summary>The parts of the last build, for moving the shapes in place when the collider moves on its body.</summary>
    internal readonly List<ShapePart> parts = [];
    internal bool shapeDirty = true;
    internal int ownerCheckVersion = -1;
    internal int hookStamp = -1;
    internal int triggerPoseVersion = -1;
    /// <summary>The step in which this trigger was last tested against everything (it moved, or it is on a body).</summary>
    internal int wholeStamp = -1;
    /// <summary>The pairs this trigger holds, and the pairs of zones this collider is in (made when first needed).</summary>
    internal List<PhysicsWorld.TriggerPair>? zonePairs, inZones;
    internal readonly List<(Jitter2.LinearMath.JVector pos, Jitter2.LinearMath.JQuaternion rot, Jitter2.LinearMath.JBoundingBox box)> triggerPoses = [];
    internal PhysicsWorld.Hooks hookMask;
    internal readonly int pid = PhysicsWorld.NextId();

    /// <summary>A trigger reports enter, stay and exit and never pushes.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            world?.OnColliderChanged(this);
        }
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>The surface of this collider; null means the default friction and no bounce.</summary>
    public PhysicsMaterial? material
    {
        get => _material;
        set
        {
            _material = value;
            world?.OnColliderChanged(this);
        }
    }

    /// <summary>Friction this collider's surface has.</summary>
    public float friction => _material?.friction ?? PhysicsMaterial.DefaultFriction;

    /// <summary>The rigid body this collider belongs to (its own object's or the nearest one above), or null when static.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (world != null && registered)
            {
                world.EnsureSynced();
                return owner;
            }
            return PhysicsWorld.FindOwner(this);
        }
    }

    /// <summary>The world-space bounding box of the collider.</summary>
    public Bounds bounds => PhysicsWorld.ComputeBounds(this);

    /// <summary>Called when <see cref="enabled"/> changes; the physics layer adds or removes the shape.</summary>
    protected virtual void OnEnabledChanged()
    {
        if (awoken && sceneObject.activeInHierarchy) Refresh();
    }

    /// <summary>Tells the physics world the shape's parameters changed (size, radius, points).</summary>
    protected void ShapeChanged() => world?.OnColliderChanged(this);

    /// <summary>
    /// Appends the shapes of this collider, in the collider's own frame (origin at its transform, its axes), for a
    /// transform of world scale <paramref name="scale"/>.
    /// </summary>
    internal abstract void BuildParts(List<ShapePart> into, Vector3 scale);

    /// <summary>True for colliders whose shapes are built in world space on a static body (terrain).</summary>
    internal virtual bool worldSpaceStatic => false;

    internal bool live => _enabled && !isDestroyed && awoken && sceneObject.activeInHierarchy;

    public override void Awake() => Refresh();

    internal override void OnObjectActiveChanged(bool active) => Refresh();

    public override void OnDestroy() => world?.Unregister(this);

    private void Refresh()
    {
        if (live) (world ?? PhysicsWorld.Current).Register(this);
        else world?.Unregister(this);
    }
}

/// <summary>One primitive of a collider: a shape at an offset and rotation in the collider's frame.</summary>
internal readonly record struct ShapePart(RigidBodyShape shape, Vector3 offset, Quaternion rotation);

/// <summary>One point of a contact between two colliders.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider, float separation);

/// <summary>A collision report: the other collider, every contact point and the relative speed of the bodies.</summary>
public sealed class Collision
{
    /// <summary>The collider that was hit (the other one, seen from the receiver).</summary>
    public required Collider collider { get; init; }

    /// <summary>The receiver's own collider of the first contact.</summary>
    public required Collider thisCollider { get; init; }

    public required ContactPoint[] contacts { get; init; }

    /// <summary>Velocity of the other body relative to the receiver's, at the moment of contact.</summary>
    public Vector3 relativeVelocity { get; init; }

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? rigidbody => collider.owner;

    public SceneObject sceneObject => collider.sceneObject;
    public Transform transform => collider.transform;
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int i) => contacts[i];
}
