using System.Numerics;

namespace Loghaul.Engine;

/// <summary>
/// Base of every collider. A collider on an object with a rigid body, or on a child without a body of its own, is a
/// shape of that body; a collider with no body above it is static. A trigger collider reports overlaps and never pushes.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;

    /// <summary>A trigger reports enter, stay and exit and never pushes.</summary>
    public bool isTrigger { get; set; }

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

    /// <summary>Called when <see cref="enabled"/> changes; the physics layer adds or removes the shape.</summary>
    protected virtual void OnEnabledChanged() { }
}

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

    public SceneObject sceneObject => collider.sceneObject;
    public Transform transform => collider.transform;
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int i) => contacts[i];
}
