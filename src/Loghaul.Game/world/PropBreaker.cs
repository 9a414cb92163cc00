using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Game.World;

/// <summary>
/// On a vehicle: each physics step, the <see cref="BreakableProp"/>s that the vehicle or its trailers are about to
/// touch break and fly aside ahead of it, a little faster than it drives, so the vehicle never hits them. When the
/// vehicle is put somewhere else (a new run, a rescue) or has gone far away, the props it broke stand again.
/// </summary>
public sealed class PropBreaker : Behaviour
{
    /// <summary>How far ahead of a touch a prop breaks, metres, on top of the step's travel.</summary>
    public const float Reach = 0.1f;

    /// <summary>A broken prop flies off at this share of the vehicle's speed where it was hit, and a little up.</summary>
    public const float Throw = 1.2f, Lift = 1.5f;

    /// <summary>A move longer than this in one step is the vehicle put somewhere else in code.</summary>
    public const float PutElsewhere = 10f;

    private readonly List<(Rigidbody body, float radius)> _bodies = [];
    private readonly List<Rigidbody> _through = [];
    private Vector3 _last;
    private bool _placed;

    public override void FixedUpdate()
    {
        CollectBodies();
        if (_bodies.Count == 0) return;

        var at = transform.position;
        bool moved = _placed && Vector3.Distance(at, _last) > PutElsewhere;
        _last = at;
        _placed = true;
        foreach (var prop in BreakableProp.all)
            if (prop.broken && (moved || Far(prop))) prop.Restore();

        foreach (var (body, radius) in _bodies)
        {
            if (body.isKinematic || body.IsSleeping()) continue;
            var centre = body.worldCenterOfMass;
            float speed = body.velocity.Length();
            float reach = Reach + speed * Time.fixedDeltaTime * 1.5f;
            foreach (var prop in BreakableProp.all)
            {
                if (prop.broken || !prop.standing(out var box)) continue;
                // Far off: no closer look.
                float near = radius + box.extents.Length() + reach;
                if (Vector3.DistanceSquared(box.center, centre) > near * near) continue;
                if (!Touches(box, reach, body)) continue;
                var away = box.center - centre;
                away.Y = 0f;
                var side = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.Zero;
                prop.Break(body.GetPointVelocity(box.center) * Throw + side * MathF.Max(1f, 0.3f * speed) + Vector3.UnitY * Lift, _through);
            }
        }
    }

    /// <summary>The vehicle's body and its trailers' bodies, each with the radius its colliders reach from its centre.</summary>
    private void CollectBodies()
    {
        _bodies.Clear();
        _through.Clear();
        if (GetComponent<Rigidbody>() is not { } own) return;
        Add(own);
        if (GetComponent<VehicleController>() is { } vehicle)
            foreach (var t in vehicle.trailers)
                if (t.body is { } b) Add(b);
    }

    private readonly Dictionary<Rigidbody, float> _radii = [];

    private void Add(Rigidbody body)
    {
        if (!_radii.TryGetValue(body, out float radius))
        {
            var centre = body.worldCenterOfMass;
            foreach (var c in body.sceneObject.GetComponentsInChildren<Collider>())
                if (!c.isTrigger && c.attachedRigidbody == body)
                    radius = MathF.Max(radius, Vector3.Distance(c.bounds.center, centre) + c.bounds.extents.Length());
            _radii[body] = radius;
        }
        _bodies.Add((body, radius));
        _through.Add(body);
    }

    private bool Far(BreakableProp prop)
    {
        foreach (var (body, _) in _bodies)
            if (Vector3.Distance(body.position, prop.transform.position) < BreakableProp.RestoreDistance
                || Vector3.Distance(body.position, prop.standingPosition) < BreakableProp.RestoreDistance) return false;
        return true;
    }

    private static bool Touches(Bounds box, float reach, Rigidbody body)
    {
        foreach (var c in Physics.OverlapBox(box.center, box.extents + new Vector3(reach), Quaternion.Identity))
            if (c.attachedRigidbody == body) return true;
        return false;
    }
}
