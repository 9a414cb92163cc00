using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Game.World;

/// <summary>
/// The ground of the map as a height grid: rolling forest hills, the pass hill in the west, a lake basin and a rim of
/// steep slopes that closes the map, with the roads and the pads of the places cut and filled flat into it. The
/// physics collider and the terrain mesh are both made from <see cref="heights"/>, and <see cref="SampleHeight"/>
/// interpolates over the same triangles they use, so anything placed with it sits exactly on the drawn ground.
/// </summary>
public sealed class TerrainMap
{
    /// <summary>Half the width of the square map, in metres (the map spans -HalfSize..HalfSize in X and Z).</summary>
    public const float HalfSize = 220f;

    /// <summary>Grid spacing in metres.</summary>
    public const float Spacing = 2f;

    /// <summary>Samples per side.</summary>
    public const int Resolution = (int)(2 * HalfSize / Spacing) + 1;

    /// <summary>Where the rim starts to rise (max-norm distance from the centre).</summary>
    public const float RimStart = 186f;

    /// <summary>Flat shoulder beside the carriageway, then the blend back to the natural ground.</summary>
    public const float Shoulder = 1.5f, RoadBlend = 11f, PadBlend = 12f;

    private readonly float[] _h;

    /// <summary>Heights in row-major order: index = iz * Resolution + ix, at (x, z) = (-HalfSize + ix·Spacing, -HalfSize + iz·Spacing).</summary>
    public float[] heights => _h;

    /// <summary>Plan distance from each grid point to the nearest road's centre line (for colouring).</summary>
    public float[] roadDistance { get; }

    public TerrainMap(float[] heights, float[] roadDistance)
    {
        if (heights.Length != Resolution * Resolution) throw new ArgumentException("Wrong height count.", nameof(heights));
        _h = heights;
        this.roadDistance = roadDistance;
    }

    public static float GridX(int ix) => -HalfSize + ix * Spacing;

    public float HeightAt(int ix, int iz) => _h[iz * Resolution + ix];

    /// <summary>
    /// The ground height at (x, z) on the grid's triangles: each cell is split along the diagonal from its (1,0) to its
    /// (0,1) corner, as the mesh and the collider are. Outside the map the edge height is returned.
    /// </summary>
    public float SampleHeight(float x, float z)
    {
        float fx = Math.Clamp((x + HalfSize) / Spacing, 0f, Resolution - 1f);
        float fz = Math.Clamp((z + HalfSize) / Spacing, 0f, Resolution - 1f);
        int ix = Math.Min((int)fx, Resolution - 2), iz = Math.Min((int)fz, Resolution - 2);
        float u = fx - ix, v = fz - iz;
        float a = HeightAt(ix, iz), b = HeightAt(ix + 1, iz), c = HeightAt(ix, iz + 1), d = HeightAt(ix + 1, iz + 1);
        return u + v <= 1f
            ? a + (b - a) * u + (c - a) * v
            : d + (c - d) * (1 - u) + (b - d) * (1 - v);
    }

    /// <summary>The upward unit normal of the ground at (x, z), from central differences over one grid step.</summary>
    public Vector3 SampleNormal(float x, float z)
    {
        float d = Spacing;
        float hx = SampleHeight(x + d, z) - SampleHeight(x - d, z);
        float hz = SampleHeight(x, z + d) - SampleHeight(x, z - d);
        return Vector3.Normalize(new Vector3(-hx, 2 * d, -hz));
    }

    // ---- the natural ground, before roads are cut in ----

    /// <summary>Centre and radii (X, Z) of the lake basin.</summary>
    public static readonly Vector2 LakeCentre = new(-82f, 96f);
    public static readonly Vector2 LakeRadii = new(34f, 24f);

    /// <summary>The untouched ground: hills from layered noise and a few shaped features.</summary>
    public static float NaturalHeight(float x, float z)
    {
        float h = 0f;
        h += 6.0f * Signed(Mathf.PerlinNoise(x / 130f + 10.31f, z / 130f + 3.77f));
        h += 2.6f * Signed(Mathf.PerlinNoise(x / 55f + 41.13f, z / 55f + 17.9f));
        h += 0.7f * Signed(Mathf.PerlinNoise(x / 19f + 7.71f, z / 19f + 91.3f));
        h += Bump(x, z, -168f, 28f, 52f, 17f);  // the pass hill
        h += Bump(x, z, 125f, 135f, 48f, 6f);   // the village rise
        h += Bump(x, z, -45f, -78f, 34f, 11f);  // the round hill between the camp and the rail yard
        h += Bump(x, z, 88f, 42f, 30f, 7f);     // the knoll between the village and clearing roads
        h += Bump(x, z, 150f, -95f, 40f, 9f);   // the ridge behind the sawmill
        h -= LakeBasin(x, z) * 7f;
        float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        float rim = Mathf.InverseLerp(RimStart, HalfSize, edge);
        h += 26f * rim * rim;
        return h;
    }

    /// <summary>0 outside the lake basin, rising to 1 in its middle.</summary>
    public static float LakeBasin(float x, float z)
    {
        float dx = (x - LakeCentre.X) / LakeRadii.X, dz = (z - LakeCentre.Y) / LakeRadii.Y;
        float r = MathF.Sqrt(dx * dx + dz * dz);
        return r >= 1.35f ? 0f : Mathf.SmoothStep(0f, 1f, (1.35f - r) / 1.35f * 1.6f);
    }

    private static float Signed(float perlin) => (perlin - 0.5f) * 2f;

    private static float Bump(float x, float z, float cx, float cz, float sigma, float height)
    {
        float d2 = (x - cx) * (x - cx) + (z - cz) * (z - cz);
        return height * MathF.Exp(-d2 / (2 * sigma * sigma));
    }

    // ---- cutting the roads and pads in ----

    /// <summary>
    /// Samples the natural ground and flattens every road (its carriageway and shoulders to the road's own height
    /// profile, then a blend back to the natural ground) and every pad of a place.
    /// </summary>
    public static TerrainMap Build(RoadNetwork roads, IEnumerable<(Vector2 centre, float radius, float height)> extraPads)
    {
        int n = Resolution;
        var h = new float[n * n];
        for (int iz = 0; iz < n; iz++)
            for (int ix = 0; ix < n; ix++)
                h[iz * n + ix] = NaturalHeight(GridX(ix), GridX(iz));

        // Weight (0..1) and target height of the strongest flattening acting on each grid point.
        var weight = new float[n * n];
        var target = new float[n * n];
        var roadDist = new float[n * n];
        Array.Fill(roadDist, float.MaxValue);

        foreach (var road in roads.edges)
        {
            float inner = road.width * 0.5f + Shoulder, outer = inner + RoadBlend;
            for (int i = 0; i < road.points.Length - 1; i++)
            {
                var a = road.points[i];
                var b = road.points[i + 1];
                ForCells(MathF.Min(a.X, b.X) - outer, MathF.Max(a.X, b.X) + outer,
                    MathF.Min(a.Z, b.Z) - outer, MathF.Max(a.Z, b.Z) + outer, (idx, x, z) =>
                    {
                        var q = new Vector2(x, z);
                        var pa = new Vector2(a.X, a.Z);
                        var ab = new Vector2(b.X, b.Z) - pa;
                        float len2 = ab.LengthSquared();
                        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(q - pa, ab) / len2, 0f, 1f) : 0f;
                        float d = Vector2.Distance(q, pa + ab * t);
                        if (d < roadDist[idx]) roadDist[idx] = d;
                        float w = 1f - Mathf.SmoothStep(0f, 1f, (d - inner) / RoadBlend);
                        if (w > weight[idx] + 1e-4f || (w >= 1f && d <= roadDist[idx]))
                        {
                            weight[idx] = w;
                            target[idx] = a.Y + (b.Y - a.Y) * t;
                        }
                    });
            }
        }

        var pads = roads.nodes.Select(nd => (new Vector2(nd.position.X, nd.position.Z), nd.padRadius, nd.position.Y)).Concat(extraPads);
        foreach (var (c, radius, height) in pads)
        {
            float outer = radius + PadBlend;
            ForCells(c.X - outer, c.X + outer, c.Y - outer, c.Y + outer, (idx, x, z) =>
            {
                float d = Vector2.Distance(new Vector2(x, z), c);
                float w = 1f - Mathf.SmoothStep(0f, 1f, (d - radius) / PadBlend);
                if (w >= weight[idx])
                {
                    weight[idx] = w;
                    target[idx] = height;
                }
            });
        }

        for (int i = 0; i < h.Length; i++)
            if (weight[i] > 0f) h[i] += (target[i] - h[i]) * weight[i];
        return new TerrainMap(h, roadDist);
    }

    private static void ForCells(float x0, float x1, float z0, float z1, Action<int, float, float> visit)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor((x0 + HalfSize) / Spacing));
        int ix1 = Math.Min(Resolution - 1, (int)MathF.Ceiling((x1 + HalfSize) / Spacing));
        int iz0 = Math.Max(0, (int)MathF.Floor((z0 + HalfSize) / Spacing));
        int iz1 = Math.Min(Resolution - 1, (int)MathF.Ceiling((z1 + HalfSize) / Spacing));
        for (int iz = iz0; iz <= iz1; iz++)
            for (int ix = ix0; ix <= ix1; ix++)
                visit(iz * Resolution + ix, GridX(ix), GridX(iz));
    }
}
