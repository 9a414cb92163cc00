using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Loghaul.Engine;

/// <summary>What a ray or a sweep hit.</summary>
public readonly record struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
{
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Transform transform => collider.transform;
}

/// <summary>Scene-wide physics queries and settings, on the current scene's <see cref="PhysicsWorld"/>.</summary>
public static class Physics
{
    /// <summary>Rays and sweeps longer than this are cut (the map is a few hundred metres across).</summary>
    public const float MaxQueryDistance = 10000f;

    public static Vector3 gravity
    {
        get => PhysicsWorld.Current.gravity;
        set => PhysicsWorld.Current.gravity = value;
    }

    /// <summary>The nearest solid collider along a ray (triggers are not hit).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        Rigidbody? ignore = null)
    {
        hit = default;
        var w = PhysicsWorld.Current;
        w.EnsureSynced();
        if (!TryDirection(direction, ref maxDistance, out var dir)) return false;
        return w.RayCast(origin, dir, maxDistance, ignore?.body, out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out _, maxDistance);

    /// <summary>
    /// Every collider a box meets when swept from <paramref name="center"/> along <paramref name="direction"/>, nearest
    /// first; colliders the box already overlaps at its start are included with distance 0. One hit per collider.
    /// </summary>
    public static RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation,
        float maxDistance = float.PositiveInfinity)
    {
        var w = PhysicsWorld.Current;
        w.EnsureSynced();
        var best = new Dictionary<Collider, RaycastHit>();
        var half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-3f));
        var ori = Quaternion.Normalize(orientation).ToJ();
        var pos = center.ToJ();
        if (TryDirection(direction, ref maxDistance, out var dir) && maxDistance > 0)
        {
            var hj = half.ToJ();
            var sweep = (dir * maxDistance).ToJ();
            var reach = new JVector(half.Length(), half.Length(), half.Length());
            var end = center + dir * maxDistance;
            w.TerrainUnder(new JBoundingBox((Vector3.Min(center, end)).ToJ() - reach, (Vector3.Max(center, end)).ToJ() + reach));
            float dist = maxDistance;
            w.world.DynamicTree.SweepCastBox(hj, ori, pos, sweep, 1f, null, r =>
            {
                var c = w.ColliderOf(r.Entity);
                if (c != null)
                {
                    float d = r.Lambda * dist;
                    var h = new RaycastHit(r.PointB.ToN(), r.Normal.ToN(), d, c);
                    if (!best.TryGetValue(c, out var old) || d < old.distance) best[c] = h;
                }
                return false; // keep searching: every hit is wanted
            }, out _, out _, out _, out _, out _);
        }
        // Shapes already overlapping the box at its start (reported explicitly; sweeps may miss deep overlaps).
        foreach (var c in OverlapBox(center, half, orientation))
            if (!best.TryGetValue(c, out var old) || old.distance > 0) best[c] = new RaycastHit(center, Vector3.Zero, 0f, c);
        var all = best.Values.ToArray();
        Array.Sort(all, (a, b) => a.distance.CompareTo(b.distance));
        return all;
    }

    /// <summary>Every collider overlapping a box (solid ones, and triggers when asked).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, bool includeTriggers = false)
    {
        var half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-3f));
        var box = SupportPrimitives.CreateBox(half.ToJ());
        return Overlap(box, center, Quaternion.Normalize(orientation), includeTriggers);
    }

    /// <summary>Every collider overlapping a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, bool includeTriggers = false)
    {
        var s = SupportPrimitives.CreateSphere(MathF.Max(1e-3f, radius));
        return Overlap(s, center, Quaternion.Identity, includeTriggers);
    }

    private static Collider[] Overlap<T>(T support, Vector3 center, Quaternion orientation, bool includeTriggers)
        where T : ISupportMappable
    {
        var w = PhysicsWorld.Current;
        w.EnsureSynced();
        var ori = orientation.ToJ();
        var pos = center.ToJ();
        ShapeHelper.CalculateBoundingBox(support, ori, pos, out JBoundingBox aabb);
        w.TerrainUnder(aabb);
        var candidates = new List<IDynamicTreeProxy>();
        w.world.DynamicTree.Query(candidates, aabb);
        var result = new List<Collider>();
        var seen = new HashSet<Collider>();
        foreach (var p in candidates)
        {
            if (p is not RigidBodyShape s) continue;
            var c = w.ColliderOf(s);
            if (c == null || seen.Contains(c)) continue;
            var b = s.RigidBody;
            if (!NarrowPhase.Overlap(support, s, ori, b.Orientation, pos, b.Position)) continue;
            seen.Add(c);
            result.Add(c);
        }
        if (includeTriggers)
        {
            foreach (var trig in w.triggers)
            {
                if (!trig.live) continue;
                var parts = new List<ShapePart>();
                var t = trig.transform;
                trig.BuildParts(parts, t.lossyScale);
                foreach (var part in parts)
                {
                    var pp = (t.position + Vector3.Transform(part.offset, t.rotation)).ToJ();
                    var pr = Quaternion.Normalize(t.rotation * part.rotation).ToJ();
                    var shape = part.shape;
                    if (NarrowPhase.Overlap(support, shape, ori, pr, pos, pp)) { result.Add(trig); break; }
                }
            }
        }
        return result.ToArray();
    }

    /// <summary>Stops (or restarts) contacts between two colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => PhysicsWorld.Current.IgnoreCollision(a, b, ignore);

    /// <summary>Stops (or restarts) contacts between two bodies.</summary>
    public static void IgnoreCollision(Rigidbody a, Rigidbody b, bool ignore = true) => PhysicsWorld.Current.IgnoreCollision(a, b, ignore);

    private static bool TryDirection(Vector3 direction, ref float maxDistance, out Vector3 dir)
    {
        dir = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        dir = direction / len;
        if (maxDistance > MaxQueryDistance) maxDistance = MaxQueryDistance;
        return true;
    }
}
