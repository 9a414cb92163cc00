using System.Numerics;

namespace Loghaul.Game.World;

/// <summary>A place where roads meet or end: the yard, a spawn point's pad.</summary>
public sealed class RoadNode(int id, string name, Vector3 position, float padRadius)
{
    public int id { get; } = id;
    public string name { get; } = name;

    /// <summary>Centre of the place on the finished ground.</summary>
    public Vector3 position { get; internal set; } = position;

    /// <summary>Radius of the flat pad around the place (room to turn the rig).</summary>
    public float padRadius { get; } = padRadius;

    public List<RoadEdge> edges { get; } = [];

    public override string ToString() => $"RoadNode({id} {name})";
}

/// <summary>
/// One road between two places: a centre line sampled every couple of metres (heights included, the finished road
/// surface) and a width. <see cref="points"/> run from <see cref="from"/> to <see cref="to"/>.
/// </summary>
public sealed class RoadEdge
{
    private readonly float[] _along;
    private readonly Vector2 _lo, _hi;

    /// <summary>Segments per block of the centre line; each block's box lets a distance query skip it whole.</summary>
    private const int Block = 8;
    private readonly Vector2[] _blockLo, _blockHi;

    public RoadEdge(string name, RoadNode from, RoadNode to, Vector3[] points, float width)
    {
        if (points.Length < 2) throw new ArgumentException("A road needs at least two points.", nameof(points));
        this.name = name;
        this.from = from;
        this.to = to;
        this.points = points;
        this.width = width;
        _along = new float[points.Length];
        for (int i = 1; i < points.Length; i++)
            _along[i] = _along[i - 1] + Flat(points[i] - points[i - 1]).Length();
        int blocks = (points.Length - 2) / Block + 1;
        _blockLo = new Vector2[blocks];
        _blockHi = new Vector2[blocks];
        for (int k = 0; k < blocks; k++)
        {
            int first = k * Block, last = Math.Min(points.Length - 1, first + Block);
            _blockLo[k] = _blockHi[k] = new Vector2(points[first].X, points[first].Z);
            for (int i = first + 1; i <= last; i++)
            {
                _blockLo[k] = Vector2.Min(_blockLo[k], new Vector2(points[i].X, points[i].Z));
                _blockHi[k] = Vector2.Max(_blockHi[k], new Vector2(points[i].X, points[i].Z));
            }
        }
        _lo = _blockLo[0];
        _hi = _blockHi[0];
        for (int k = 1; k < blocks; k++)
        {
            _lo = Vector2.Min(_lo, _blockLo[k]);
            _hi = Vector2.Max(_hi, _blockHi[k]);
        }
    }

    public string name { get; }
    public RoadNode from { get; }
    public RoadNode to { get; }
    public Vector3[] points { get; }
    public float width { get; }

    /// <summary>Length measured on the ground plan.</summary>
    public float length => _along[^1];

    public RoadNode Other(RoadNode n) => n == from ? to : from;

    /// <summary>Distance along the road (plan length) of centre-line point <paramref name="index"/>.</summary>
    public float DistanceAt(int index) => _along[index];

    /// <summary>The centre-line point and the driving direction (towards <see cref="to"/>) at a plan distance.</summary>
    public (Vector3 point, Vector3 direction) PointAt(float distance)
    {
        distance = Math.Clamp(distance, 0f, length);
        int i = Array.BinarySearch(_along, distance);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, points.Length - 2);
        float seg = _along[i + 1] - _along[i];
        float t = seg > 0 ? (distance - _along[i]) / seg : 0f;
        var p = Vector3.Lerp(points[i], points[i + 1], t);
        var d = points[i + 1] - points[i];
        return (p, d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.UnitZ);
    }

    /// <summary>
    /// A lower bound of <see cref="DistanceTo(float, float, out float, out float)"/> that costs nothing: the plan distance to the box around the centre
    /// line, less a millimetre so that rounding never makes it the larger. The map's queries skip roads with it.
    /// </summary>
    public float DistanceAtLeast(float x, float z) => BoxDistance(_lo, _hi, x, z);

    /// <summary>The plan distance to the nearest of the centre line's block corners, when nearer than <paramref name="within"/>: an upper bound of <see cref="DistanceTo(float, float, out float, out float)"/>.</summary>
    internal float SomePointWithin(float x, float z, float within)
    {
        if (DistanceAtLeast(x, z) >= within) return within;
        float best = within * within;
        for (int i = 0; i < points.Length; i += Block)
        {
            float dx = points[i].X - x, dz = points[i].Z - z;
            best = MathF.Min(best, dx * dx + dz * dz);
        }
        return MathF.Sqrt(best);
    }

    private static float BoxDistance(Vector2 lo, Vector2 hi, float x, float z)
    {
        float dx = MathF.Max(0f, MathF.Max(lo.X - x, x - hi.X)), dz = MathF.Max(0f, MathF.Max(lo.Y - z, z - hi.Y));
        return MathF.Sqrt(dx * dx + dz * dz) - 1e-3f;
    }

    /// <summary>
    /// The plan distance from (x, z) to the centre line, with the road surface height and the distance along the road
    /// at the nearest point.
    /// </summary>
    public float DistanceTo(float x, float z, out float height, out float along) => DistanceTo(x, z, float.MaxValue, out height, out along);

    /// <summary>
    /// <see cref="DistanceTo(float, float, out float, out float)"/> for a caller that only wants the road if it is
    /// nearer than <paramref name="within"/> (squared): farther parts of the line are skipped, and a road with no
    /// point that near gives a distance of at least that.
    /// </summary>
    internal float DistanceTo(float x, float z, float within, out float height, out float along)
    {
        float best = within;
        height = points[0].Y;
        along = 0f;
        var q = new Vector2(x, z);
        for (int i = 0; i < points.Length - 1; i++)
        {
            if (i % Block == 0)
            {
                // A block whose box lies farther than the nearest point so far holds no nearer one: skip it whole.
                float low = BoxDistance(_blockLo[i / Block], _blockHi[i / Block], x, z);
                if (low > 0f && low * low >= best)
                {
                    i += Block - 1;
                    continue;
                }
            }
            var a = new Vector2(points[i].X, points[i].Z);
            var b = new Vector2(points[i + 1].X, points[i + 1].Z);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector2.DistanceSquared(q, a + ab * t);
            if (d2 < best)
            {
                best = d2;
                height = points[i].Y + (points[i + 1].Y - points[i].Y) * t;
                along = _along[i] + (_along[i + 1] - _along[i]) * t;
            }
        }
        return MathF.Sqrt(best);
    }

    /// <summary>The steepest grade (rise over run) between neighbouring centre-line points.</summary>
    public float MaxGrade()
    {
        float g = 0f;
        for (int i = 1; i < points.Length; i++)
        {
            float run = _along[i] - _along[i - 1];
            if (run > 1e-3f) g = MathF.Max(g, MathF.Abs(points[i].Y - points[i - 1].Y) / run);
        }
        return g;
    }

    public override string ToString() => $"RoadEdge({name}: {from.name} - {to.name})";

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

/// <summary>
/// The roads of the map as a graph: places are nodes, roads are edges with their centre lines. A driver (the
/// scripted player, the minimap) plans along it with <see cref="FindRoute"/>.
/// </summary>
public sealed class RoadNetwork
{
    private readonly List<RoadNode> _nodes = [];
    private readonly List<RoadEdge> _edges = [];

    public IReadOnlyList<RoadNode> nodes => _nodes;
    public IReadOnlyList<RoadEdge> edges => _edges;

    public RoadNode AddNode(string name, Vector3 position, float padRadius)
    {
        var n = new RoadNode(_nodes.Count, name, position, padRadius);
        _nodes.Add(n);
        return n;
    }

    public RoadEdge AddEdge(string name, RoadNode from, RoadNode to, Vector3[] points, float width)
    {
        var e = new RoadEdge(name, from, to, points, width);
        _edges.Add(e);
        from.edges.Add(e);
        to.edges.Add(e);
        return e;
    }

    public RoadNode? Node(string name) => _nodes.FirstOrDefault(n => n.name == name);
    public RoadEdge? Edge(string name) => _edges.FirstOrDefault(e => e.name == name);

    /// <summary>The shortest chain of roads from one place to another (plan length), or null when none joins them.</summary>
    public IReadOnlyList<RoadEdge>? FindRoute(RoadNode start, RoadNode goal)
    {
        var dist = new Dictionary<RoadNode, float> { [start] = 0f };
        var via = new Dictionary<RoadNode, RoadEdge>();
        var open = new PriorityQueue<RoadNode, float>();
        open.Enqueue(start, 0f);
        var done = new HashSet<RoadNode>();
        while (open.TryDequeue(out var n, out float d))
        {
            if (!done.Add(n)) continue;
            if (n == goal) break;
            foreach (var e in n.edges)
            {
                var m = e.Other(n);
                float nd = d + e.length;
                if (dist.TryGetValue(m, out float old) && old <= nd) continue;
                dist[m] = nd;
                via[m] = e;
                open.Enqueue(m, nd);
            }
        }
        if (!done.Contains(goal)) return null;
        var route = new List<RoadEdge>();
        for (var n = goal; n != start;)
        {
            var e = via[n];
            route.Add(e);
            n = e.Other(n);
        }
        route.Reverse();
        return route;
    }

    /// <summary>
    /// The centre-line points to drive from one place to another, in driving order (each road's points reversed
    /// where it is driven from its end), or null when no road joins them.
    /// </summary>
    public List<Vector3>? RoutePoints(RoadNode start, RoadNode goal)
    {
        var route = FindRoute(start, goal);
        if (route == null) return null;
        var pts = new List<Vector3> { start.position };
        var at = start;
        foreach (var e in route)
        {
            IEnumerable<Vector3> p = e.from == at ? e.points : e.points.Reverse();
            pts.AddRange(p.Skip(1));
            at = e.Other(at);
        }
        return pts;
    }

    /// <summary>The nearest road to (x, z): its plan distance, the road, the surface height and the distance along it.</summary>
    public float NearestRoad(float x, float z, out RoadEdge? road, out float height, out float along)
    {
        // A point of some centre line gives a bound the nearest road lies within, so the others are skipped quickly.
        // (Only a bound: every road nearer than it is still measured in order, so the same road wins as without.)
        float best = float.MaxValue;
        foreach (var e in _edges) best = MathF.Min(best, e.SomePointWithin(x, z, best));
        best = best * 1.0001f + 1e-3f;
        road = null;
        height = 0f;
        along = 0f;
        foreach (var e in _edges)
        {
            if (e.DistanceAtLeast(x, z) >= best) continue;
            float d = e.DistanceTo(x, z, best * best, out float h, out float a);
            if (d < best)
            {
                best = d;
                road = e;
                height = h;
                along = a;
            }
        }
        return best;
    }

    /// <summary>True when (x, z) lies on a road's carriageway or on a place's pad, with <paramref name="margin"/> added.</summary>
    public bool IsDrivable(float x, float z, float margin = 0f)
    {
        foreach (var n in _nodes)
            if (Vector2.Distance(new Vector2(x, z), new Vector2(n.position.X, n.position.Z)) <= n.padRadius + margin) return true;
        foreach (var e in _edges)
            if (e.DistanceAtLeast(x, z) <= e.width * 0.5f + margin && e.DistanceTo(x, z, out _, out _) <= e.width * 0.5f + margin) return true;
        return false;
    }
}
