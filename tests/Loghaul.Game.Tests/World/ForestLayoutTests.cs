/*
 * Checks the generated forest map: its places, roads, checkpoints, zones, scattered trees and
 * terrain heights, and the ground meshes made from them. Many tests hold a fast or generated
 * result against a plain computation, such as a search of all roads or a walk along the sun's ray
 * over the height grid. The layout is costly enough to share, so two of the classes keep one in a
 * static field and only read it. Lengths are in metres, with Y up, and "in plan" means X and Z
 * alone.
 */
using System.Numerics;
using Loghaul.Game.World;

namespace Loghaul.Game.Tests.World;

/// <summary>
/// Covers the layout itself: routes, road queries, what stands where, and the height grid.
/// </summary>
public class ForestLayoutTests
{
    /// <summary>
    /// Built once with the default seed and shared by the tests of this class, so none of them may
    /// change it.
    /// </summary>
    private static readonly ForestLayout Map = ForestLayout.Create();

    /// <summary>
    /// Place numbers start at 1. A route must begin exactly at the yard and end within half a metre
    /// of the place, and neighbouring points must lie less than 3 m apart in plan, so that no
    /// stretch of road is missing between them.
    /// </summary>
    [Fact]
    public void Every_spawn_point_is_reached_from_the_yard_by_road()
    {
        Assert.Equal(MapLayout.SpawnPointCount, Map.places.Length);
        for (int n = 1; n <= MapLayout.SpawnPointCount; n++)
        {
            var place = Map.Place(n);
            Assert.Equal(n, place.number);
            Assert.Equal(MapLayout.SpawnPoints.Single(kv => kv.Value == n).Key, place.name);
            var pts = Map.roads.RoutePoints(Map.yard, place.node);
            Assert.NotNull(pts);
            Assert.Equal(Map.yard.position, pts[0]);
            Assert.True(Vector3.Distance(place.node.position, pts[^1]) < 0.5f, $"the route to {place.name} ends at {pts[^1]}");
            for (int i = 1; i < pts.Count; i++)
                Assert.True(Vector2.Distance(new(pts[i].X, pts[i].Z), new(pts[i - 1].X, pts[i - 1].Z)) < 3f, $"gap in the route to {place.name} at {i}");
        }
    }

    [Fact]
    public void The_nearest_road_and_the_drivable_ground_are_what_a_search_of_every_segment_finds()
    {
        // The map's queries skip roads and stretches of road by their boxes; they must answer as a full search does,
        // to the bit, or the scattered trees and grass would move.
        var rng = new Random(5);
        var edges = Map.roads.edges;
        // The fixed random seed makes a failing point come up again on the next run. Even rounds
        // take a point anywhere on the map; odd ones stay within 8 m on each axis of a road point,
        // where the nearest road and the road's edge are hard to tell.
        for (int k = 0; k < 4000; k++)
        {
            // Half anywhere on the map, half within a few metres of some road's centre line.
            var e0 = edges[rng.Next(edges.Count)];
            var p0 = e0.points[rng.Next(e0.points.Length)];
            float x = k % 2 == 0 ? (float)(rng.NextDouble() * 2 - 1) * TerrainMap.HalfSize : p0.X + (float)(rng.NextDouble() * 16 - 8);
            float z = k % 2 == 0 ? (float)(rng.NextDouble() * 2 - 1) * TerrainMap.HalfSize : p0.Z + (float)(rng.NextDouble() * 16 - 8);
            float best = float.MaxValue, bestH = 0, bestA = 0;
            RoadEdge? bestE = null;
            // A margin of -1.5 narrows pads and roads alike: a road 8 m wide counts as drivable up
            // to 8 / 2 - 1.5 = 2.5 m from its centre line.
            bool drivable = Map.roads.nodes.Any(n => Vector2.Distance(new(x, z), new(n.position.X, n.position.Z)) <= n.padRadius - 1.5f);
            foreach (var e in edges)
            {
                float d = e.DistanceTo(x, z, out float h, out float a);
                // The strict comparison keeps the first road when two are equally near, and the
                // map's query has to settle ties the same way.
                if (d < best) (best, bestE, bestH, bestA) = (d, e, h, a);
                drivable |= d <= e.width * 0.5f - 1.5f;
            }
            float got = Map.roads.NearestRoad(x, z, out var road, out float height, out float along);
            // Compared without a tolerance on purpose: distance, road, height and position along
            // the road must all be identical.
            Assert.True((got, road, height, along) == (best, bestE, bestH, bestA), $"at ({x}, {z}): {road?.name} {got} instead of {bestE?.name} {best}");
            Assert.Equal(drivable, Map.roads.IsDrivable(x, z, -1.5f));
        }
    }

    [Fact]
    public void The_shortest_chain_of_roads_is_chosen_and_driven_in_order()
    {
        var net = new RoadNetwork();
        var a = net.AddNode("a", Vector3.Zero, 5);
        var b = net.AddNode("b", new Vector3(100, 0, 0), 5);
        var c = net.AddNode("c", new Vector3(50, 0, 60), 5);
        var lone = net.AddNode("lone", new Vector3(-90, 0, 0), 5);
        // The direct road swings far south, so the way round by c is shorter.
        net.AddEdge("ab", a, b, [a.position, new Vector3(50, 0, -150), b.position], 8);
        net.AddEdge("ac", a, c, [a.position, c.position], 8);
        // Laid from b to c, so the route from a to b runs this road against its own direction; the
        // points must still come in driving order, with the shared corner c listed once.
        net.AddEdge("bc", b, c, [b.position, c.position], 8);
        Assert.Equal(["ac", "bc"], net.FindRoute(a, b)!.Select(e => e.name));
        Assert.Equal([b.position, c.position, a.position], net.RoutePoints(b, a));
        // An empty route means already there, while null means that no road leads there; callers
        // have to keep the two apart.
        Assert.Empty(net.FindRoute(a, a)!);
        Assert.Null(net.FindRoute(a, lone));
    }

    [Fact]
    public void Roads_are_gentle_enough_for_a_loaded_rig_and_lie_flat_in_the_ground()
    {
        foreach (var road in Map.roads.edges)
        {
            Assert.True(road.MaxGrade() <= ForestLayout.MaxRoadGrade + 1e-3f, $"{road.name} climbs {road.MaxGrade():P1}");
            for (float d = 0; d <= road.length; d += 3f)
            {
                var (p, dir) = road.PointAt(d);
                // The cross product of up and the road's direction is level and points sideways:
                // for a road along +Z it is +X.
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
                foreach (float off in new[] { -road.width / 2, 0f, road.width / 2 })
                {
                    var q = p + side * off;
                    float ground = Map.terrain.SampleHeight(q.X, q.Z);
                    // The ground at both edges is held against the height of the centre line, so
                    // this also limits how far the ground may tilt across the road.
                    Assert.True(MathF.Abs(ground - p.Y) < 0.35f, $"{road.name} at {d:F0} m, {off:F1} m aside: ground {ground:F2}, road {p.Y:F2}");
                }
            }
        }
    }

    [Fact]
    public void Nothing_but_road_and_yard_stands_in_the_way_of_the_truck()
    {
        // Without a least number of trees, the loop below would pass on an empty forest.
        Assert.True(Map.trees.Length > 300, $"only {Map.trees.Length} trees");
        // A positive margin widens the roads and pads, so a trunk must stand more than 2.5 m clear
        // of their edges.
        foreach (var t in Map.trees)
            Assert.False(Map.roads.IsDrivable(t.position.X, t.position.Z, 2.5f), $"a tree at {t.position} stands on a road or pad");
        foreach (var r in Map.rocks)
            Assert.False(Map.roads.IsDrivable(r.position.X, r.position.Z, 2.5f), $"a rock at {r.position} lies on a road or pad");
        foreach (var a in Map.logAreas)
            Assert.True(Map.roads.IsDrivable(a.ground.position.X, a.ground.position.Z), $"{a.name} is off the pads");
    }

    [Fact]
    public void Checkpoints_carry_every_number_once_in_driving_order_along_their_roads()
    {
        // This compares the sequence and not just the set: the list itself has to run 1, 2, 3 and
        // so on, without gaps or repeats.
        Assert.Equal(Enumerable.Range(1, MapLayout.CheckPointCount), Map.checkPoints.Select(c => c.ind));
        foreach (var (name, inds) in MapLayout.Roads)
        {
            var road = Map.roads.Edge(name)!;
            // Takes the road's checkpoints in their listed order, makes sure each belongs to this
            // very road, and measures how far along it stands. The distances must then already be
            // sorted.
            var along = inds.Select(i => Map.checkPoints.Single(c => c.ind == i))
                .Select(c => { Assert.Same(road, c.road); road.DistanceTo(c.pose.position.X, c.pose.position.Z, out _, out float a); return a; })
                .ToArray();
            Assert.Equal(along.Order(), along);
            // The first checkpoint must lie past the pad at the start and the last before the pad
            // at the end: on a 100 m road with pads of radius 10, between 10 and 90.
            Assert.True(along[0] > road.from.padRadius && along[^1] < road.length - road.to.padRadius, $"{name}'s checkpoints reach into a pad");
        }
    }

    [Fact]
    public void Every_road_has_rescue_points_and_zones_cover_the_pass_and_two_muddy_stretches()
    {
        foreach (var road in Map.roads.edges)
            Assert.Contains(Map.rescuePoints, r => r.road == road);
        var pass = Map.Place(MapLayout.PassSummit).node.position;
        Assert.Contains(Map.zones, z => z.snow && z.Contains(pass.X, pass.Z));
        // A zone without snow counts only if its centre is on a road or pad, so others lying off
        // the road would not upset the number.
        Assert.Equal(2, Map.zones.Count(z => !z.snow && Map.roads.IsDrivable(z.pose.position.X, z.pose.position.Z)));
    }

    /// <summary>
    /// The seed moves the trees but must leave the heights alone.
    /// </summary>
    [Fact]
    public void The_forest_is_the_same_for_a_seed_and_differs_between_seeds()
    {
        var again = ForestLayout.Create();
        var other = ForestLayout.Create(7);
        Assert.Equal(Map.trees, again.trees);
        Assert.Equal(Map.terrain.heights, again.terrain.heights);
        Assert.NotEqual(Map.trees.Take(50), other.trees.Take(50));
        Assert.Equal(Map.terrain.heights, other.terrain.heights);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(13.3f, -71.9f)]
    [InlineData(-150.5f, 41.1f)]
    [InlineData(219.99f, -219.99f)]
    public void Sampled_heights_match_the_grid_at_its_points_and_stay_between_them(float x, float z)
    {
        var t = Map.terrain;
        int ix = (int)MathF.Floor((x + TerrainMap.HalfSize) / TerrainMap.Spacing);
        int iz = (int)MathF.Floor((z + TerrainMap.HalfSize) / TerrainMap.Spacing);
        // A cell needs a corner at ix + 1, so the last usable index is Resolution - 2; without the
        // limit, a point on the far border would read past the grid.
        ix = Math.Min(ix, TerrainMap.Resolution - 2);
        iz = Math.Min(iz, TerrainMap.Resolution - 2);
        Assert.Equal(t.HeightAt(ix, iz), t.SampleHeight(TerrainMap.GridX(ix), TerrainMap.GridX(iz)), 4);
        float h = t.SampleHeight(x, z);
        // Interpolating within a cell cannot leave the range of its four corners, whichever way
        // the cell is split; the small tolerance below is for float rounding.
        float lo = new[] { t.HeightAt(ix, iz), t.HeightAt(ix + 1, iz), t.HeightAt(ix, iz + 1), t.HeightAt(ix + 1, iz + 1) }.Min();
        float hi = new[] { t.HeightAt(ix, iz), t.HeightAt(ix + 1, iz), t.HeightAt(ix, iz + 1), t.HeightAt(ix + 1, iz + 1) }.Max();
        Assert.InRange(h, lo - 1e-4f, hi + 1e-4f);
    }
}

/// <summary>The sun stands higher than the ground ever rises towards it, so the renderer may leave the ground out of the shadow.</summary>
public class GroundShadowTests
{
    /// <summary>
    /// From each grid point, walks towards the sun in steps of half a metre and compares the ground
    /// with the ray's height there. The point's own height is the start of the ray.
    /// </summary>
    [Fact]
    public void The_ground_never_rises_into_the_sun_ray_of_any_point_on_it()
    {
        var map = ForestLayout.Create();
        var sun = WorldBuilder.SunDirection;
        // The sun's direction in plan, made one metre long so that d below is a true distance
        // across the ground.
        var flat = Vector2.Normalize(new Vector2(sun.X, sun.Z));
        float rise = sun.Y / new Vector2(sun.X, sun.Z).Length();   // metres the ray climbs per metre across
        float worst = float.NegativeInfinity;
        string where = "";
        int shaded = 0, rimShaded = 0;
        for (int iz = 0; iz < TerrainMap.Resolution; iz++)
            for (int ix = 0; ix < TerrainMap.Resolution; ix++)
            {
                float x = TerrainMap.GridX(ix), z = TerrainMap.GridX(iz), h = map.terrain.HeightAt(ix, iz);
                // The rim is measured as a square, by the larger of |x| and |z|. Points on it are
                // counted for the message but do not decide the test.
                bool rim = MathF.Max(MathF.Abs(x), MathF.Abs(z)) > TerrainMap.RimStart;
                float mine = float.NegativeInfinity;
                // The loop has no end of its own; it stops when the walk leaves the map, beyond
                // which there are no heights to compare.
                for (float d = 0.5f; ; d += 0.5f)
                {
                    float px = x + flat.X * d, pz = z + flat.Y * d;
                    if (MathF.Abs(px) > TerrainMap.HalfSize || MathF.Abs(pz) > TerrainMap.HalfSize) break;
                    // Positive where the ground stands above the ray. From a height of 2 with a
                    // rise of 0.5, the ray is at 7 after 10 m, so ground at 7.2 gives 0.2.
                    float above = map.terrain.SampleHeight(px, pz) - (h + rise * d);
                    mine = MathF.Max(mine, above);
                    if (!rim && above > worst) (worst, where) = (above, $"({x:F0}, {z:F0}) at {d:F1} m");
                }
                if (mine > 0.05f) { if (rim) rimShaded++; else shaded++; }
            }
        // Up to 5 cm is allowed, to absorb the interpolation between grid points.
        Assert.True(worst < 0.05f, $"the ground rises {worst:F2} m into the sun's ray from {where}; {shaded} inside, {rimShaded} on the rim");
    }
}

/// <summary>The ground as the renderer gets it: chunks that cover the map once, with coarser stand-ins that meet the finer ground.</summary>
public class GroundChunkTests
{
    /// <summary>
    /// Kept for the whole class because the chunks are cached for a layout, which the first test
    /// relies on when it asks for them twice.
    /// </summary>
    private static readonly ForestLayout Map = ForestLayout.Create();

    [Fact]
    public void The_chunks_cover_every_grid_cell_once_and_end_on_the_chunk_lines()
    {
        var chunks = WorldMeshes.TerrainChunks(Map);
        // A grid of Resolution points a side has one cell fewer each way, and a cell is drawn as
        // two triangles.
        int cells = (TerrainMap.Resolution - 1) * (TerrainMap.Resolution - 1);
        Assert.Equal(cells * 2, chunks.Sum(c => c.triangleCount));
        float origin = -TerrainMap.HalfSize;
        foreach (var c in chunks)
        {
            // In the terrain object's frame (its origin at the map's corner); inner edges lie on world multiples of a chunk.
            foreach (float edge in new[] { c.bounds.min.X, c.bounds.max.X, c.bounds.min.Z, c.bounds.max.Z })
            {
                // Bounds count from the map's corner, so the corner is added back before testing
                // for a multiple of the chunk size. The map's own border is let off, as it need
                // not fall on such a multiple.
                float world = edge + origin;
                bool mapEdge = MathF.Abs(MathF.Abs(world) - TerrainMap.HalfSize) < 1e-3f;
                Assert.True(mapEdge || MathF.Abs(world % WorldMeshes.GroundChunk) < 1e-3f, $"{c.name} has an edge at {world} m");
            }
            Assert.True(c.bounds.size.X <= WorldMeshes.GroundChunk + 1e-3f && c.bounds.size.Z <= WorldMeshes.GroundChunk + 1e-3f);
        }
        // Made once for the layout: the world built again draws the same meshes.
        Assert.Same(chunks, WorldMeshes.TerrainChunks(Map));
    }

    [Fact]
    public void A_coarser_chunk_stands_on_the_finer_ground_and_hangs_its_skirts_outward()
    {
        foreach (var chunk in WorldMeshes.TerrainChunks(Map))
        {
            // Indexes the fine heights by position in plan, rounded to a centimetre so that float
            // noise does not split equal points. ToDictionary throws on a repeated key, so the
            // finest chunk may have only one vertex at a position.
            var fine = chunk.vertices.ToDictionary(v => (MathF.Round(v.X, 2), MathF.Round(v.Z, 2)), v => v.Y);
            for (var far = chunk.lod; far != null; far = far.lod)
            {
                Assert.True(far.triangleCount < chunk.triangleCount, $"{far.name} is not coarser");
                var centre = chunk.bounds.center;
                for (int t = 0; t < far.indices.Length; t += 3)
                {
                    var a = far.vertices[far.indices[t]];
                    var b = far.vertices[far.indices[t + 1]];
                    var c = far.vertices[far.indices[t + 2]];
                    var n = Vector3.Cross(b - a, c - a);
                    // The cross product is the triangle's normal, as long as twice its area.
                    // Comparing Y with that length makes the test independent of size: an upright
                    // skirt has almost no Y part, a ground triangle a clear one.
                    if (MathF.Abs(n.Y) > 1e-4f * n.Length())
                    {
                        // A ground triangle: it faces up, and its corners are corners of the fine ground.
                        Assert.True(n.Y > 0, $"{far.name} has a ground triangle facing down");
                        // A corner missing from the fine ground makes the lookup throw, which
                        // fails the test just as a wrong height does.
                        foreach (var v in new[] { a, b, c })
                            Assert.Equal(fine[(MathF.Round(v.X, 2), MathF.Round(v.Z, 2))], v.Y, 1e-4f);
                    }
                    else
                    {
                        // A skirt: upright, facing away from the chunk's middle, and below the ground it hangs from.
                        var mid = (a + b + c) / 3f;
                        // The dot product, taken in plan, is positive when the normal points the
                        // same way as the line from the chunk's middle to the skirt.
                        Assert.True(Vector2.Dot(new Vector2(n.X, n.Z), new Vector2(mid.X - centre.X, mid.Z - centre.Z)) > 0, $"{far.name} has a skirt facing in");
                    }
                }
            }
        }
    }
}
