using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Game.World;

/// <summary>A pose on the map: a world position and the heading (yaw, degrees, 0 = +Z) of whatever stands there.</summary>
public readonly record struct MapPose(Vector3 position, float heading)
{
    public Quaternion rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * Mathf.Deg2Rad);
    public Vector3 forward => new(MathF.Sin(heading * Mathf.Deg2Rad), 0f, MathF.Cos(heading * Mathf.Deg2Rad));

    public static float HeadingOf(Vector3 direction) => Euler.Wrap(MathF.Atan2(direction.X, direction.Z) * Mathf.Rad2Deg);
}

/// <summary>A named place with a pad, one of the numbered spawn points.</summary>
public sealed record MapPlace(int number, string name, RoadNode node, MapPose spawn);

/// <summary>A route checkpoint standing across a road.</summary>
public sealed record MapCheckPoint(int ind, RoadEdge road, MapPose pose, float width);

/// <summary>A rescue point across a road.</summary>
public sealed record MapRescuePoint(RoadEdge road, MapPose pose, float width);

/// <summary>
/// A log-pile area: the ground pose where the pile lies (logs along the pose's right axis) and the size of the area
/// (<c>along</c> the logs, <c>across</c> them, <c>height</c>).
/// </summary>
public sealed record MapLogArea(string name, MapPose ground, Vector3 size);

/// <summary>A snow or mud zone: an upright box on the ground.</summary>
public sealed record MapZone(string name, bool snow, MapPose pose, Vector3 size)
{
    /// <summary>How far the plan point lies outside the zone's box (negative inside: the depth from the nearest side).</summary>
    public float Outside(float x, float z)
    {
        var local = Vector3.Transform(new Vector3(x, 0, z) - pose.position with { Y = 0 }, Quaternion.Inverse(pose.rotation));
        float dx = MathF.Abs(local.X) - size.X * 0.5f, dz = MathF.Abs(local.Z) - size.Z * 0.5f;
        return dx > 0 || dz > 0 ? new Vector2(MathF.Max(dx, 0), MathF.Max(dz, 0)).Length() : MathF.Max(dx, dz);
    }

    /// <summary>True when the plan point lies inside the zone, widened by <paramref name="margin"/>.</summary>
    public bool Contains(float x, float z, float margin = 0f)
    {
        var local = Vector3.Transform(new Vector3(x, 0, z) - pose.position with { Y = 0 }, Quaternion.Inverse(pose.rotation));
        return MathF.Abs(local.X) <= size.X * 0.5f + margin && MathF.Abs(local.Z) <= size.Z * 0.5f + margin;
    }
}

public enum TreeKind { Spruce, Pine, Birch }

public readonly record struct MapTree(Vector3 position, float scale, float yaw, TreeKind kind);

public readonly record struct MapRock(Vector3 position, float size, float yaw, int shape);

/// <summary>Ground cover: a grass tuft (kind 0) or a low bush (kind 1); nothing the truck bumps into.</summary>
public readonly record struct MapTuft(Vector3 position, float scale, float yaw, int kind);

/// <summary>
/// The forest map as data: its places, roads, checkpoints, rescue points, log-pile areas, zones, trees and rocks,
/// all laid out on the terrain. <see cref="Create"/> makes the same map every time for the same seed; the scene
/// builder turns it into objects.
/// </summary>
public sealed class ForestLayout
{
    /// <summary>Road width (carriageway) in metres.</summary>
    public const float RoadWidth = 8f;

    /// <summary>The steepest grade a road may have (rise over run): a loaded rig climbs it in low gear.</summary>
    public const float MaxRoadGrade = 0.10f;

    public const int DefaultSeed = 20261223;

    public required RoadNetwork roads { get; init; }
    public required TerrainMap terrain { get; init; }

    /// <summary>The numbered spawn points, index 0 is number 1.</summary>
    public required MapPlace[] places { get; init; }

    public required MapCheckPoint[] checkPoints { get; init; }
    public required MapRescuePoint[] rescuePoints { get; init; }
    public required MapLogArea[] logAreas { get; init; }
    public required MapZone[] zones { get; init; }
    public required MapTree[] trees { get; init; }
    public required MapRock[] rocks { get; init; }
    public required MapTuft[] tufts { get; init; }

    /// <summary>Height of the lake's water surface.</summary>
    public required float lakeLevel { get; init; }

    /// <summary>The starting yard (the camp).</summary>
    public RoadNode yard => places[MapLayout.Camp - 1].node;

    public MapPlace Place(int number) => places[number - 1];

    // ---- the authored plan ----

    private sealed record PlacePlan(int number, string name, Vector2 at, float padRadius, Vector2 faceToward);

    private static readonly PlacePlan[] PlacePlans =
    [
        new(MapLayout.Sawmill, "Sawmill", new(112f, -128f), 17f, new(104f, -160f)),
        new(MapLayout.Village, "Village", new(118f, 118f), 17f, new(80f, 100f)),
        new(MapLayout.LakeLanding, "LakeLanding", new(-40f, 132f), 16f, new(-10f, 146f)),
        new(MapLayout.PassSummit, "PassSummit", new(-150f, 42f), 16f, new(-162f, 0f)),
        new(MapLayout.Camp, "Camp", new(0f, 0f), 27f, new(-30f, 0f)),
        new(MapLayout.RailYard, "RailYard", new(-72f, -146f), 18f, new(-30f, -160f)),
        new(MapLayout.Clearing, "Clearing", new(150f, -18f), 27f, new(200f, -18f)),
    ];

    private sealed record RoadPlan(string name, int from, int to, Vector2[] via);

    /// <summary>Each road runs from its first place to its second, through the listed points.</summary>
    private static readonly RoadPlan[] RoadPlans =
    [
        new(nameof(MapLayout.ClearingToCamp), MapLayout.Clearing, MapLayout.Camp, [new(112f, -36f), new(70f, -30f), new(34f, -12f)]),
        new(nameof(MapLayout.CampToVillage), MapLayout.Camp, MapLayout.Village, [new(30f, 34f), new(46f, 72f), new(78f, 100f)]),
        new(nameof(MapLayout.CampToSawmill), MapLayout.Camp, MapLayout.Sawmill, [new(14f, -40f), new(26f, -82f), new(66f, -116f)]),
        new(nameof(MapLayout.VillageToLake), MapLayout.Village, MapLayout.LakeLanding, [new(98f, 146f), new(56f, 160f), new(10f, 152f)]),
        new(nameof(MapLayout.LakeToPass), MapLayout.LakeLanding, MapLayout.PassSummit, [new(-74f, 138f), new(-112f, 130f), new(-136f, 104f), new(-140f, 72f)]),
        new(nameof(MapLayout.PassToRailYard), MapLayout.PassSummit, MapLayout.RailYard, [new(-164f, 2f), new(-150f, -54f), new(-116f, -112f)]),
        new(nameof(MapLayout.SawmillToRailYard), MapLayout.Sawmill, MapLayout.RailYard, [new(104f, -160f), new(66f, -172f), new(18f, -172f), new(-30f, -164f)]),
    ];

    /// <summary>Builds the map. Trees and rocks are scattered from <paramref name="seed"/>; everything else is fixed.</summary>
    public static ForestLayout Create(int seed = DefaultSeed)
    {
        var net = new RoadNetwork();
        var nodes = new Dictionary<int, RoadNode>();
        foreach (var p in PlacePlans)
            nodes[p.number] = net.AddNode(p.name, new Vector3(p.at.X, PadHeight(p.at, p.padRadius), p.at.Y), p.padRadius);

        foreach (var r in RoadPlans)
        {
            var a = nodes[r.from];
            var b = nodes[r.to];
            var plan = new List<Vector2> { Plan(a.position) };
            plan.AddRange(r.via);
            plan.Add(Plan(b.position));
            var pts = Profile(SampleSpline(plan, 2f), a, b);
            net.AddEdge(r.name, a, b, pts, RoadWidth);
        }

        var logAreas = LogAreas(nodes);
        var extraPads = logAreas.Select(l => (Plan(l.ground.position), MathF.Max(l.size.X, l.size.Y) * 0.5f + 1.5f, l.ground.position.Y));
        var terrain = TerrainMap.Build(net, extraPads);

        var places = PlacePlans.OrderBy(p => p.number).Select(p =>
        {
            var node = nodes[p.number];
            var dir = new Vector3(p.faceToward.X - p.at.X, 0, p.faceToward.Y - p.at.Y);
            float heading = MapPose.HeadingOf(dir);
            // The rig (truck ahead of its origin, trailer behind) is centred on the pad.
            var pos = node.position + Vector3.Normalize(dir) * 2.5f;
            pos.Y = terrain.SampleHeight(pos.X, pos.Z);
            return new MapPlace(p.number, p.name, node, new MapPose(pos, heading));
        }).ToArray();

        var checkPoints = CheckPoints(net, terrain);
        var rescue = RescuePoints(net, terrain, checkPoints);
        var zones = Zones(net, nodes, terrain);
        float lakeLevel = TerrainMap.NaturalHeight(TerrainMap.LakeCentre.X + TerrainMap.LakeRadii.X * 1.05f, TerrainMap.LakeCentre.Y) - 1.2f;
        var rng = new Random(seed);
        var (trees, rocks) = Scatter(rng, net, terrain, logAreas, lakeLevel);
        var tufts = GroundCover(new Random(seed + 1), net, terrain, lakeLevel);

        return new ForestLayout
        {
            roads = net,
            terrain = terrain,
            places = places,
            checkPoints = checkPoints,
            rescuePoints = rescue,
            logAreas = logAreas,
            zones = zones,
            trees = trees,
            rocks = rocks,
            tufts = tufts,
            lakeLevel = lakeLevel,
        };
    }

    private static Vector2 Plan(Vector3 p) => new(p.X, p.Z);

    /// <summary>The pad's height: the natural ground averaged over the pad.</summary>
    private static float PadHeight(Vector2 c, float radius)
    {
        float sum = TerrainMap.NaturalHeight(c.X, c.Y);
        int n = 1;
        for (int ring = 1; ring <= 2; ring++)
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f, r = radius * ring / 2f;
                sum += TerrainMap.NaturalHeight(c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a));
                n++;
            }
        return sum / n;
    }

    /// <summary>A Catmull-Rom curve through the plan points, resampled at about <paramref name="step"/> metres.</summary>
    internal static List<Vector2> SampleSpline(List<Vector2> p, float step)
    {
        var dense = new List<Vector2>();
        for (int i = 0; i < p.Count - 1; i++)
        {
            var p0 = p[Math.Max(i - 1, 0)];
            var p1 = p[i];
            var p2 = p[i + 1];
            var p3 = p[Math.Min(i + 2, p.Count - 1)];
            int n = Math.Max(8, (int)(Vector2.Distance(p1, p2) / (step * 0.1f)));
            for (int k = 0; k < n; k++) dense.Add(CatmullRom(p0, p1, p2, p3, k / (float)n));
        }
        dense.Add(p[^1]);
        var outPts = new List<Vector2> { dense[0] };
        float acc = 0f;
        for (int i = 1; i < dense.Count; i++)
        {
            acc += Vector2.Distance(dense[i], dense[i - 1]);
            if (acc >= step) { outPts.Add(dense[i]); acc = 0f; }
        }
        if (Vector2.Distance(outPts[^1], p[^1]) < step * 0.5f) outPts[^1] = p[^1];
        else outPts.Add(p[^1]);
        return outPts;
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }

    /// <summary>
    /// The road's height profile: the natural ground smoothed over about 40 m, equal to the pad heights on the pads,
    /// and flattened towards a straight ramp between the two pads until no stretch is steeper than
    /// <see cref="MaxRoadGrade"/>.
    /// </summary>
    private static Vector3[] Profile(List<Vector2> plan, RoadNode a, RoadNode b)
    {
        int n = plan.Count;
        var s = new float[n];
        for (int i = 1; i < n; i++) s[i] = s[i - 1] + Vector2.Distance(plan[i], plan[i - 1]);
        float len = s[^1];
        var natural = plan.Select(p => TerrainMap.NaturalHeight(p.X, p.Y)).ToArray();
        var smooth = new float[n];
        for (int i = 0; i < n; i++)
        {
            float sum = 0, wsum = 0;
            for (int j = 0; j < n; j++)
            {
                float d = MathF.Abs(s[j] - s[i]);
                if (d > 20f) continue;
                float w = 1f - d / 20f;
                sum += natural[j] * w;
                wsum += w;
            }
            smooth[i] = sum / wsum;
        }
        // Pinned to the pads near the ends, blended in over 25 m beyond them.
        var h = new float[n];
        var ramp = new float[n];
        for (int i = 0; i < n; i++)
        {
            float wa = 1f - Mathf.SmoothStep(0f, 1f, (s[i] - a.padRadius) / 25f);
            float wb = 1f - Mathf.SmoothStep(0f, 1f, (len - s[i] - b.padRadius) / 25f);
            float v = smooth[i];
            v += (a.position.Y - v) * wa;
            v += (b.position.Y - v) * wb;
            h[i] = v;
            ramp[i] = RampHeight(s[i], len, a, b);
        }
        float k = 1f;
        for (int iter = 0; iter < 40 && MaxGrade(h, ramp, k, s) > MaxRoadGrade; iter++) k *= 0.9f;
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++) pts[i] = new Vector3(plan[i].X, ramp[i] + (h[i] - ramp[i]) * k, plan[i].Y);
        return pts;
    }

    /// <summary>A ramp that is level on both pads and climbs evenly between them.</summary>
    private static float RampHeight(float s, float len, RoadNode a, RoadNode b)
    {
        float t = Mathf.InverseLerp(a.padRadius, len - b.padRadius, s);
        return a.position.Y + (b.position.Y - a.position.Y) * t;
    }

    private static float MaxGrade(float[] h, float[] ramp, float k, float[] s)
    {
        float g = 0f;
        for (int i = 1; i < h.Length; i++)
        {
            float y0 = ramp[i - 1] + (h[i - 1] - ramp[i - 1]) * k, y1 = ramp[i] + (h[i] - ramp[i]) * k;
            g = MathF.Max(g, MathF.Abs(y1 - y0) / MathF.Max(s[i] - s[i - 1], 1e-3f));
        }
        return g;
    }

    // ---- things along the roads ----

    private static MapCheckPoint[] CheckPoints(RoadNetwork net, TerrainMap terrain)
    {
        var list = new List<MapCheckPoint>();
        foreach (var (name, inds) in MapLayout.Roads)
        {
            var road = net.Edge(name) ?? throw new InvalidOperationException($"The map has no road {name}.");
            float start = road.from.padRadius + 6f, end = road.length - road.to.padRadius - 6f;
            for (int k = 0; k < inds.Length; k++)
            {
                float d = start + (end - start) * (k + 1) / (inds.Length + 1);
                var (p, dir) = road.PointAt(d);
                p.Y = terrain.SampleHeight(p.X, p.Z);
                list.Add(new MapCheckPoint(inds[k], road, new MapPose(p, MapPose.HeadingOf(dir)), road.width + 2f));
            }
        }
        return list.OrderBy(c => c.ind).ToArray();
    }

    private static MapRescuePoint[] RescuePoints(RoadNetwork net, TerrainMap terrain, MapCheckPoint[] checkPoints)
    {
        const float Every = 60f;
        var list = new List<MapRescuePoint>();
        foreach (var road in net.edges)
        {
            float start = road.from.padRadius + 8f, end = road.length - road.to.padRadius - 4f;
            for (float d = start; d <= end; d += Every)
            {
                var (p, dir) = road.PointAt(d);
                if (checkPoints.Any(c => Vector3.Distance(c.pose.position, p) < 10f))
                {
                    (p, dir) = road.PointAt(d + 12f);
                }
                p.Y = terrain.SampleHeight(p.X, p.Z);
                list.Add(new MapRescuePoint(road, new MapPose(p, MapPose.HeadingOf(dir)), road.width + 2f));
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Two pile areas on the west side of the camp yard and two on the far side of the clearing, each pair on both
    /// sides of a lane where the truck parks with the piles within the crane's reach.
    /// </summary>
    private static MapLogArea[] LogAreas(Dictionary<int, RoadNode> nodes)
    {
        var size = new Vector3(6.5f, 4.2f, 5f);
        MapLogArea At(string name, RoadNode n, Vector2 offset, float heading)
        {
            var p = new Vector3(n.position.X + offset.X, n.position.Y, n.position.Z + offset.Y);
            return new MapLogArea(name, new MapPose(p, heading), size);
        }
        var camp = nodes[MapLayout.Camp];
        var clearing = nodes[MapLayout.Clearing];
        return
        [
            At("LogArea_Camp_North", camp, new(-19f, 7.5f), 0f),
            At("LogArea_Camp_South", camp, new(-19f, -7.5f), 0f),
            At("LogArea_Clearing_North", clearing, new(15f, 7.5f), 0f),
            At("LogArea_Clearing_South", clearing, new(15f, -7.5f), 0f),
        ];
    }

    private static MapZone[] Zones(RoadNetwork net, Dictionary<int, RoadNode> nodes, TerrainMap terrain)
    {
        var pass = nodes[MapLayout.PassSummit].position;
        MapZone OnRoad(string name, string road, float fraction, float length)
        {
            var e = net.Edge(road)!;
            var (p, dir) = e.PointAt(e.length * fraction);
            p.Y = terrain.SampleHeight(p.X, p.Z);
            return new MapZone(name, false, new MapPose(p, MapPose.HeadingOf(dir)), new Vector3(e.width + 6f, 8f, length));
        }
        return
        [
            new MapZone("SnowZone_Pass", true, new MapPose(pass + new Vector3(-4f, 0f, 4f), 0f), new Vector3(64f, 30f, 96f)),
            OnRoad("MudZone_ClearingRoad", nameof(MapLayout.ClearingToCamp), 0.45f, 26f),
            OnRoad("MudZone_SouthRoad", nameof(MapLayout.SawmillToRailYard), 0.5f, 30f),
        ];
    }

    // ---- the forest ----

    /// <summary>Grass tufts and bushes, thickest along the road verges and the edges of the pads, where they are seen.</summary>
    private static MapTuft[] GroundCover(Random rng, RoadNetwork net, TerrainMap terrain, float lakeLevel)
    {
        var list = new List<MapTuft>();
        const float Cell = 3.2f;
        float limit = TerrainMap.RimStart;
        for (float cz = -limit; cz < limit; cz += Cell)
            for (float cx = -limit; cx < limit; cx += Cell)
            {
                float x = cx + (float)rng.NextDouble() * Cell, z = cz + (float)rng.NextDouble() * Cell;
                float roll = (float)rng.NextDouble(), scale = 1.0f + (float)rng.NextDouble() * 0.9f, yaw = (float)rng.NextDouble() * 360f;
                float kindRoll = (float)rng.NextDouble();
                float road = net.NearestRoad(x, z, out var edge, out _, out _) - (edge?.width ?? 0f) * 0.5f;
                if (road < 0.6f || net.IsDrivable(x, z, -1.5f)) continue;
                if (TerrainMap.LakeBasin(x, z) > 0.02f && terrain.SampleHeight(x, z) < lakeLevel + 0.3f) continue;
                float near = road < 16f ? 0.55f : 0.12f;
                if (roll > near) continue;
                list.Add(new MapTuft(new Vector3(x, terrain.SampleHeight(x, z) - 0.05f, z), scale, yaw, kindRoll < 0.86f ? 0 : 1));
            }
        return list.ToArray();
    }

    private static (MapTree[], MapRock[]) Scatter(Random rng, RoadNetwork net, TerrainMap terrain, MapLogArea[] logAreas, float lakeLevel)
    {
        var trees = new List<MapTree>();
        var rocks = new List<MapRock>();
        const float Cell = 6.5f;
        float limit = TerrainMap.HalfSize - 4f;
        for (float cz = -limit; cz < limit; cz += Cell)
            for (float cx = -limit; cx < limit; cx += Cell)
            {
                float x = cx + (float)rng.NextDouble() * Cell, z = cz + (float)rng.NextDouble() * Cell;
                float roll = (float)rng.NextDouble();
                float scale = 0.75f + (float)rng.NextDouble() * 0.6f;
                float yaw = (float)rng.NextDouble() * 360f;
                float kindRoll = (float)rng.NextDouble();
                if (!Free(x, z, 4.5f)) continue;
                // Denser stands and open glades from a slow noise; the slopes of the rim stay wooded.
                float density = Mathf.PerlinNoise(x / 60f + 3.3f, z / 60f + 8.1f);
                float rim = Mathf.InverseLerp(TerrainMap.RimStart - 10f, TerrainMap.HalfSize, MathF.Max(MathF.Abs(x), MathF.Abs(z)));
                float keep = Math.Clamp((density - 0.4f) * 3.2f, 0.03f, 0.85f) + rim * 1.5f;
                float y = terrain.SampleHeight(x, z);
                if (roll < keep)
                {
                    // Spruce everywhere, pines on the drier high ground, birches near water and in the lowland.
                    var kind = kindRoll < 0.62f ? TreeKind.Spruce
                        : (y > 6f || kindRoll < 0.84f) ? TreeKind.Pine : TreeKind.Birch;
                    trees.Add(new MapTree(new Vector3(x, y - 0.1f, z), scale, yaw, kind));
                }
                else if (roll > 0.985f || (roll > 0.95f && y > 8f))
                {
                    rocks.Add(new MapRock(new Vector3(x, y - 0.25f, z), 0.6f + scale * 0.9f, yaw, (int)(kindRoll * 4)));
                }
            }
        return (trees.ToArray(), rocks.ToArray());

        bool Free(float x, float z, float margin)
        {
            if (net.IsDrivable(x, z, margin)) return false;
            if (TerrainMap.LakeBasin(x, z) > 0.02f && terrain.SampleHeight(x, z) < lakeLevel + 0.6f) return false;
            foreach (var a in logAreas)
                if (Vector2.Distance(new(x, z), new(a.ground.position.X, a.ground.position.Z)) < 8f) return false;
            return true;
        }
    }
}
