using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Loghaul.Engine;

/// <summary>
/// The static ground near a few places, for rays cast there many times a step (a vehicle's wheels, every substep:
/// one place for the truck's, one for the trailer's). Each place holds the static colliders other than terrain
/// found around it; they are gathered again only when no place holds a ray, or a static collider was added, moved
/// or removed.
/// </summary>
internal sealed class GroundQuery
{
    /// <summary>How far beyond a ray a gathered place reaches, metres (a few steps of driving at full speed).</summary>
    internal const float Margin = 6f;

    /// <summary>Places kept; the one unused longest gives way to a new one.</summary>
    internal const int Places = 4;

    internal sealed class Place
    {
        public JBoundingBox region;
        public int lastUse;
        public readonly List<(RigidBodyShape shape, JBoundingBox box)> shapes = [];
    }

    internal PhysicsWorld? world;
    internal int staticVersion = -1;
    internal readonly List<Place> places = [];
    internal int uses;

    /// <summary>Times a place was gathered (for tests and benchmarks).</summary>
    internal int gathers;
}

public sealed partial class PhysicsWorld
{
    /// <summary>Counts changes of static colliders: added, moved or removed.</summary>
    private int _staticVersion;

    /// <summary>
    /// The nearest static collider along a ray (unit <paramref name="dir"/>): terrain grids tested exactly cell by cell
    /// along the ray, other static colliders from those <paramref name="near"/> holds. Allocates nothing once the
    /// query's list has grown.
    /// </summary>
    internal bool GroundRay(GroundQuery near, Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var end = origin + dir * maxDistance;
        var lo = Vector3.Min(origin, end).ToJ();
        var hi = Vector3.Max(origin, end).ToJ();
        var place = PlaceFor(near, lo, hi);

        bool found = false;
        var o = origin.ToJ();
        var ray = (dir * maxDistance).ToJ();
        foreach (var (s, box) in place.shapes)
        {
            if (lo.X > box.Max.X || lo.Y > box.Max.Y || lo.Z > box.Max.Z || hi.X < box.Min.X || hi.Y < box.Min.Y || hi.Z < box.Min.Z) continue;
            // Shapes answer exclusive of the ray's far end, as the tree's ray cast does.
            if (!s.RayCast(o, ray, out JVector n, out float lambda) || lambda >= 1f) continue;
            float d = lambda * maxDistance;
            if (found && d >= hit.distance) continue;
            hit = new RaycastHit(origin + dir * d, n.ToN(), d, _shapeOwner[s.ShapeId]);
            found = true;
        }
        return NearerOnTerrain(origin, dir, maxDistance, found, ref hit);
    }

    /// <summary>The place holding the ray's box, gathered anew in place of the one unused longest when none does.</summary>
    private GroundQuery.Place PlaceFor(GroundQuery near, JVector lo, JVector hi)
    {
        if (near.world != this || near.staticVersion != _staticVersion)
        {
            near.world = this;
            near.staticVersion = _staticVersion;
            near.places.Clear();
        }
        near.uses++;
        GroundQuery.Place? place = null;
        foreach (var p in near.places)
            if (Inside(p.region, lo, hi)) { place = p; break; }
        if (place == null)
        {
            if (near.places.Count < GroundQuery.Places) near.places.Add(place = new GroundQuery.Place());
            else
            {
                place = near.places[0];
                foreach (var p in near.places)
                    if (p.lastUse < place.lastUse) place = p;
            }
            Gather(place, lo, hi);
            near.gathers++;
        }
        place.lastUse = near.uses;
        return place;
    }

    private static bool Inside(in JBoundingBox box, in JVector lo, in JVector hi) =>
        lo.X >= box.Min.X && lo.Y >= box.Min.Y && lo.Z >= box.Min.Z && hi.X <= box.Max.X && hi.Y <= box.Max.Y && hi.Z <= box.Max.Z;

    private void Gather(GroundQuery.Place place, JVector lo, JVector hi)
    {
        var m = new JVector(GroundQuery.Margin, GroundQuery.Margin, GroundQuery.Margin);
        place.region = new JBoundingBox(lo - m, hi + m);
        place.shapes.Clear();
        var sink = new StaticSolidSink(place.shapes, _shapeOwner);
        world.DynamicTree.Query(ref sink, place.region);
    }

    /// <summary>Keeps the static shapes of colliders, leaving out terrain triangles (their grid is tested exactly).</summary>
    private readonly struct StaticSolidSink(List<(RigidBodyShape, JBoundingBox)> into, Dictionary<ulong, Collider> owners)
        : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is RigidBodyShape s && s is not TriangleShape && s.RigidBody is { MotionType: MotionType.Static }
                && owners.ContainsKey(s.ShapeId))
                into.Add((s, s.WorldBoundingBox));
        }
    }
}
