using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Game.World;

/// <summary>
/// A small prop (a post, a sign, a fence section) that stands solid, holding what leans on it, until a vehicle drives
/// into it: then it breaks off its footing and is thrown aside, and the vehicle goes on through. A
/// <see cref="PropBreaker"/> on the vehicle breaks it a moment before the two would touch, so it never stops the
/// vehicle, launches it or counts as a crash. A broken prop stands again once no vehicle is near.
/// </summary>
public sealed class BreakableProp : Behaviour
{
    private static readonly List<BreakableProp> All = [];

    /// <summary>Mass in tonnes once broken off.</summary>
    public float mass = 0.05f;

    /// <summary>A broken prop stands again when every breaker is farther than this, metres.</summary>
    public const float RestoreDistance = 70f;

    private Vector3 _position;
    private Quaternion _rotation;
    private Rigidbody? _loose;

    public static IReadOnlyList<BreakableProp> all => All;

    public bool broken => _loose != null;

    private Bounds? _box;
    private Collider? _collider;

    /// <summary>The prop's solid box while it stands whole and active; false when broken, hidden or without a collider.</summary>
    public bool standing(out Bounds box)
    {
        box = default;
        if (broken || !isActiveAndEnabled) return false;
        _collider ??= GetComponent<Collider>();
        if (_collider == null) return false;
        // A standing prop does not move: its box is worked out once.
        _box ??= _collider.bounds;
        box = _box.Value;
        return true;
    }

    /// <summary>Where the prop stands when whole.</summary>
    public Vector3 standingPosition => _position;

    public override void Awake()
    {
        _position = transform.position;
        _rotation = transform.rotation;
        if (!All.Contains(this)) All.Add(this);
    }

    public override void OnDestroy() => All.Remove(this);

    /// <summary>Breaks the prop off and throws it along <paramref name="push"/> (m/s); <paramref name="through"/> pass it without touching.</summary>
    public void Break(Vector3 push, IEnumerable<Rigidbody> through)
    {
        if (broken) return;
        _loose = sceneObject.AddComponent<Rigidbody>(b =>
        {
            b.mass = mass;
            b.angularDrag = 0.5f;
        });
        foreach (var body in through) Physics.IgnoreCollision(_loose, body);
        _loose.velocity = push;
        // Knocked over about a level axis across the push, as a post hit low does.
        var across = Vector3.Cross(Vector3.UnitY, push);
        _loose.angularVelocity = across.LengthSquared() > 1e-6f ? Vector3.Normalize(across) * -4f : Vector3.Zero;
    }

    /// <summary>Stands a broken prop where it stood, as long as nothing lies in its place.</summary>
    public void Restore()
    {
        if (_loose == null) return;
        var b = GetComponent<Collider>()?.bounds;
        if (b is { } box)
            foreach (var c in Physics.OverlapBox(_position + (box.center - transform.position), box.extents, Quaternion.Identity))
                if (c.attachedRigidbody != null && c.attachedRigidbody != _loose) return;
        SceneObject.Destroy(_loose);
        _loose = null;
        transform.SetPositionAndRotation(_position, _rotation);
    }
}
