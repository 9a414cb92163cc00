using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Game.World;

/// <summary>
/// The meshes of the map, built in code with vertex colours: the ground, the road ribbons, the lake, the trees and
/// rocks, and the small things that mark places (checkpoint gates, finish markers, rescue signs, buildings).
/// Meshes shared by many objects (trees, rocks, logs) are made once, so the renderer can draw them together.
/// </summary>
public static class WorldMeshes
{
    // ---- ground ----

    /// <summary>Metres from the camera beyond which the ground is drawn at half its resolution, and at a quarter.</summary>
    public const float FarGround = 70f, FarthestGround = 150f;

    /// <summary>Side of a ground chunk in metres; chunk edges lie on multiples of it across the map.</summary>
    public const float GroundChunk = 40f;

    /// <summary>
    /// The terrain in square chunks of <see cref="GroundChunk"/> in the terrain object's frame (its origin at the
    /// map's south-west corner), so the renderer culls and details them apart. Each has stand-ins at half and at a
    /// quarter of the resolution for far away, with short skirts along their edges facing out, where the camera
    /// (always on the finer side) would see through the cracks against a finer neighbour.
    /// </summary>
    public static IReadOnlyList<Mesh> TerrainChunks(ForestLayout map)
    {
        // Made once per layout (the meshes never change), and possibly on a worker while the window opens.
        lock (GroundOf) return GroundOf.GetValue(map, MakeTerrainChunks);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ForestLayout, List<Mesh>> GroundOf = [];

    private static List<Mesh> MakeTerrainChunks(ForestLayout map)
    {
        var whole = Terrain(map);
        int n = TerrainMap.Resolution;
        // Grid lines where the world coordinate is a multiple of the chunk size, and the map's edges.
        var cuts = new List<int> { 0 };
        for (int i = 1; i < n - 1; i++)
            if (MathF.Abs(TerrainMap.GridX(i) % GroundChunk) < 1e-3f) cuts.Add(i);
        cuts.Add(n - 1);
        var chunks = new List<Mesh>();
        for (int cz = 0; cz + 1 < cuts.Count; cz++)
            for (int cx = 0; cx + 1 < cuts.Count; cx++)
            {
                var chunk = GridPart(whole, cuts[cx], cuts[cx + 1], cuts[cz], cuts[cz + 1], 1, 0f);
                var far = GridPart(whole, cuts[cx], cuts[cx + 1], cuts[cz], cuts[cz + 1], 2, 1f);
                far.lod = GridPart(whole, cuts[cx], cuts[cx + 1], cuts[cz], cuts[cz + 1], 4, 1.5f);
                far.lodDistance = FarthestGround;
                chunk.lod = far;
                chunk.lodDistance = FarGround;
                chunks.Add(chunk);
            }
        return chunks;
    }

    /// <summary>
    /// The vertices x0..x1 by z0..z1 of the whole terrain grid, every <paramref name="stride"/>-th (the ends kept),
    /// with their colours and normals; a skirt hangs <paramref name="skirt"/> metres down from the edges.
    /// </summary>
    private static Mesh GridPart(Mesh whole, int x0, int x1, int z0, int z1, int stride, float skirt)
    {
        int n = TerrainMap.Resolution;
        var xs = Samples(x0, x1, stride);
        var zs = Samples(z0, z1, stride);
        var b = new MeshBuilder();
        int Add(int ix, int iz, float drop = 0f)
        {
            int k = iz * n + ix;
            if (stride == 1) return b.AddVertex(whole.vertices[k] - new Vector3(0, drop, 0), whole.normals[k], whole.colors[k]);
            // A coarse vertex keeps its height (it meets the finer grid exactly) but takes the mean colour and
            // normal of the fine vertices it stands for, so far ground shows the same patches of colour and light.
            int r = stride / 2;
            var normal = Vector3.Zero;
            float cr = 0, cg = 0, cb = 0, ca = 0;
            int count = 0;
            for (int z = Math.Max(0, iz - r); z <= Math.Min(n - 1, iz + r); z++)
                for (int x = Math.Max(0, ix - r); x <= Math.Min(n - 1, ix + r); x++)
                {
                    int j = z * n + x;
                    normal += whole.normals[j];
                    var c = whole.colors[j];
                    (cr, cg, cb, ca) = (cr + c.r, cg + c.g, cb + c.b, ca + c.a);
                    count++;
                }
            return b.AddVertex(whole.vertices[k] - new Vector3(0, drop, 0), Vector3.Normalize(normal),
                new Color(cr / count, cg / count, cb / count, ca / count));
        }
        foreach (int iz in zs)
            foreach (int ix in xs)
                Add(ix, iz);
        int w = xs.Count;
        for (int j = 0; j + 1 < zs.Count; j++)
            for (int i = 0; i + 1 < w; i++)
            {
                int a = j * w + i, c = a + w;
                b.AddTriangle(a, c, a + 1).AddTriangle(a + 1, c, c + 1);
            }
        if (skirt > 0f)
        {
            void Edge(IReadOnlyList<(int ix, int iz, int top)> along, Vector3 outward)
            {
                int prevTop = -1, prevBottom = -1;
                foreach (var (ix, iz, top) in along)
                {
                    int bottom = Add(ix, iz, skirt);
                    if (prevTop >= 0) b.AddTriangle(prevTop, top, prevBottom, outward).AddTriangle(top, bottom, prevBottom, outward);
                    (prevTop, prevBottom) = (top, bottom);
                }
            }
            int last = zs.Count - 1;
            Edge(xs.Select((ix, i) => (ix, z0, i)).ToList(), -Vector3.UnitZ);
            Edge(xs.Select((ix, i) => (ix, z1, last * w + i)).ToList(), Vector3.UnitZ);
            Edge(zs.Select((iz, j) => (x0, iz, j * w)).ToList(), -Vector3.UnitX);
            Edge(zs.Select((iz, j) => (x1, iz, j * w + w - 1)).ToList(), Vector3.UnitX);
        }
        return b.ToMesh(stride == 1 ? "Ground" : $"Ground/{stride}");
    }

    private static List<int> Samples(int from, int to, int stride)
    {
        var list = new List<int>();
        for (int i = from; i < to; i += stride) list.Add(i);
        list.Add(to);
        return list;
    }

    /// <summary>The terrain as one grid mesh in the terrain object's frame (its origin at the map's south-west corner).</summary>
    public static Mesh Terrain(ForestLayout map)
    {
        var t = map.terrain;
        int n = TerrainMap.Resolution;
        var snow = map.zones.Where(z => z.snow).ToArray();
        var mud = map.zones.Where(z => !z.snow).ToArray();
        // Each vertex's colour depends on nothing but the map: the rows are worked out side by side.
        var colors = new Color[n * n];
        Parallel.For(0, n, iz =>
        {
            for (int ix = 0; ix < n; ix++) colors[iz * n + ix] = GroundColor(map, snow, mud, ix, iz);
        });
        return Mesh.Grid(n, n,
            (ix, iz) => new Vector3(ix * TerrainMap.Spacing, t.HeightAt(ix, iz), iz * TerrainMap.Spacing),
            (ix, iz) => colors[iz * n + ix], "Terrain");
    }

    private static Color GroundColor(ForestLayout map, MapZone[] snow, MapZone[] mud, int ix, int iz)
    {
        var t = map.terrain;
        float x = TerrainMap.GridX(ix), z = TerrainMap.GridX(iz);
        float h = t.HeightAt(ix, iz);
        float jitter = 1f + (Hash(ix, iz) - 0.5f) * 0.12f;
        float mix = Mathf.PerlinNoise(x / 23f + 5.1f, z / 23f + 2.7f) * 0.7f + Mathf.PerlinNoise(x / 7f + 1.3f, z / 7f + 9.2f) * 0.3f;
        var c = Color.Lerp(Palette.GrassDark, Palette.GrassLight, Mathf.SmoothStep(0f, 1f, (mix - 0.3f) * 2.5f));

        // Worn dirt beside the roads, gravel on the pads with darker worn patches.
        float road = t.roadDistance[iz * TerrainMap.Resolution + ix] - ForestLayout.RoadWidth * 0.5f;
        c = Color.Lerp(c, Palette.Dirt, 0.85f * (1f - Mathf.SmoothStep(0f, 1f, road / 3.5f)));
        foreach (var node in map.roads.nodes)
        {
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(node.position.X, node.position.Z)) - node.padRadius;
            if (d > 5.5f) continue;   // beyond the widest ragged edge (3 + 2.5 m): no need to work the edge out
            float edge = (Mathf.PerlinNoise(x / 5f + 11.7f, z / 5f + 4.1f) - 0.5f) * 5f;
            if (d > 3f + edge) continue;
            float worn = Mathf.PerlinNoise(x / 9f + 21.3f, z / 9f + 13.9f);
            var pad = Color.Lerp(Palette.Yard, Palette.Dirt, 0.55f * Mathf.SmoothStep(0f, 1f, (worn - 0.3f) * 2f));
            c = Color.Lerp(c, pad, 1f - Mathf.SmoothStep(0f, 1f, (d - edge + 1f) / 4f));
        }

        // Bare rock on the steep slopes.
        var normal = t.SampleNormal(x, z);
        float steep = 1f - normal.Y;
        // On the rim that closes the map, steep ground stays wooded: only the steepest faces show rock there.
        float rimT = Mathf.InverseLerp(TerrainMap.RimStart, TerrainMap.HalfSize, MathF.Max(MathF.Abs(x), MathF.Abs(z)));
        float rockFrom = 0.16f + rimT * 0.2f;
        c = Color.Lerp(c, Palette.Rock, Mathf.SmoothStep(0f, 1f, (steep - rockFrom) / 0.05f));
        c = Color.Lerp(c, Palette.Shade(Palette.GrassDark, 0.8f), rimT * 0.6f);

        // Sand around the lake.
        if (TerrainMap.LakeBasin(x, z) > 0f && h < map.lakeLevel + 0.8f)
            c = Color.Lerp(c, Palette.Sand, Mathf.SmoothStep(0f, 1f, (map.lakeLevel + 0.8f - h) / 0.8f));

        // Snow fading out over a ragged margin around its zone, mud patches with soft edges.
        float ragged = (Mathf.PerlinNoise(x / 6f + 3.3f, z / 6f + 7.7f) - 0.5f) * 6f;
        float broad = (Mathf.PerlinNoise(x / 25f + 8.1f, z / 25f + 1.9f) - 0.5f) * 16f;
        foreach (var zone in snow)
            c = Color.Lerp(c, Palette.Snow, 0.92f * (1f - Mathf.SmoothStep(0f, 1f, (zone.Outside(x, z) + 6f - broad - ragged) / 10f)));
        foreach (var zone in mud)
            c = Color.Lerp(c, Palette.Mud, 0.85f * (1f - Mathf.SmoothStep(0f, 1f, (zone.Outside(x, z) - ragged * 0.4f + 1f) / 3f)));
        return Palette.Shade(c, jitter);
    }

    /// <summary>
    /// The road surfaces as ribbons that follow the ground a few centimetres above it: verges, gravel and two darker
    /// wheel ruts across, packed snow and mud where the zones are.
    /// </summary>
    public static Mesh Roads(ForestLayout map)
    {
        var b = new MeshBuilder();
        var t = map.terrain;
        foreach (var road in map.roads.edges)
        {
            float hw = road.width * 0.5f;
            float[] across = [-hw - 0.7f, -hw, -1.6f, -0.7f, 0.7f, 1.6f, hw, hw + 0.7f];
            Color[] cols = [Palette.Verge, Palette.Gravel, Palette.Rut, Palette.Gravel, Palette.Rut, Palette.Gravel, Palette.Gravel, Palette.Verge];
            int rowStart = -1;
            for (int i = 0; i < road.points.Length; i++)
            {
                // The ribbon ends inside the pads, where the gravel of the pad takes over.
                float s0 = road.DistanceAt(i) - (road.from.padRadius - 4f), s1 = road.length - road.to.padRadius + 4f - road.DistanceAt(i);
                if (s0 < 0 || s1 < 0) continue;
                float fade = Mathf.SmoothStep(0f, 1f, MathF.Min(s0, s1) / 6f);
                var p = road.points[i];
                var dir = road.points[Math.Min(i + 1, road.points.Length - 1)] - road.points[Math.Max(i - 1, 0)];
                dir.Y = 0;
                dir = Vector3.Normalize(dir);
                var side = new Vector3(dir.Z, 0, -dir.X);
                int row = b.vertexCount;
                for (int k = 0; k < across.Length; k++)
                {
                    var q = p + side * across[k];
                    q.Y = t.SampleHeight(q.X, q.Z) + 0.06f;
                    var c = cols[k];
                    foreach (var zone in map.zones)
                        if (zone.Contains(q.X, q.Z)) c = Color.Lerp(c, zone.snow ? Palette.PackedSnow : Palette.Mud, zone.snow ? 0.75f : 0.8f);
                    c = Color.Lerp(Palette.Yard, Palette.Shade(c, 1f + (Hash(i, k) - 0.5f) * 0.08f), fade);
                    b.AddVertex(q, t.SampleNormal(q.X, q.Z), c);
                }
                if (rowStart >= 0)
                    for (int k = 0; k < across.Length - 1; k++)
                    {
                        int a0 = rowStart + k, a1 = a0 + 1, b0 = row + k, b1 = b0 + 1;
                        b.AddTriangle(a0, b0, a1, Vector3.UnitY);
                        b.AddTriangle(a1, b0, b1, Vector3.UnitY);
                    }
                rowStart = row;
            }
        }
        return b.ToMesh("Roads");
    }

    /// <summary>The lake's water surface: a flat oval a little wider than the basin's shore.</summary>
    public static Mesh Water(ForestLayout map)
    {
        var b = new MeshBuilder();
        const int Segments = 40;
        var c = TerrainMap.LakeCentre;
        var r = TerrainMap.LakeRadii * 1.3f;
        int centre = b.AddVertex(new Vector3(c.X, map.lakeLevel, c.Y), Vector3.UnitY, Palette.Water);
        for (int s = 0; s < Segments; s++)
        {
            float a = s * MathF.Tau / Segments;
            b.AddVertex(new Vector3(c.X + r.X * MathF.Cos(a), map.lakeLevel, c.Y + r.Y * MathF.Sin(a)), Vector3.UnitY,
                Palette.Shade(Palette.Water, 1.08f));
        }
        for (int s = 0; s < Segments; s++) b.AddTriangle(centre, centre + 1 + s, centre + 1 + (s + 1) % Segments, Vector3.UnitY);
        return b.ToMesh("Lake");
    }

    // ---- forest ----

    /// <summary>Metres from the camera beyond which trees and rocks are drawn coarser, and ground cover coarser or not at all.</summary>
    public const float FarTrees = 70f, FarCover = 45f;

    /// <summary>Metres from the camera beyond which a tree is one cone or ball on a thin trunk.</summary>
    public const float FarthestTrees = 150f;

    /// <summary>Metres from the camera beyond which grass is not drawn at all.</summary>
    public const float FarthestGrass = 100f;

    /// <summary>
    /// A tree of one kind, about 7-9 m tall at scale 1, its foot at the origin. Snowy trees carry white tips. Farther off
    /// it keeps its tiers with fewer faces, and far away it is one cone or ball of the same colours on a thin trunk.
    /// </summary>
    public static Mesh Tree(TreeKind kind, bool snowy)
    {
        var mesh = TieredTree(kind, snowy, 7, 6, 3, 7, "");
        var far = TieredTree(kind, snowy, 5, kind == TreeKind.Spruce ? 0 : 3, 2, 5, "Far");
        far.lod = FarTree(kind, snowy);
        far.lodDistance = FarthestTrees;
        mesh.lod = far;
        mesh.lodDistance = FarTrees;
        return mesh;
    }

    private static Mesh FarTree(TreeKind kind, bool snowy)
    {
        var b = new MeshBuilder();
        var snowTip = Color.Lerp(Palette.Snow, Palette.CanopyTip, 0.15f);
        switch (kind)
        {
            case TreeKind.Spruce:
                Canopy(b, 1.4f, 2.55f, 6.3f, Palette.CanopyBase, snowy ? snowTip : Palette.CanopyTip);
                break;
            case TreeKind.Pine:
                b.AddCylinder(Vector3.Zero, new Vector3(0, 4.6f, 0), 0.2f, 3, Palette.PineBark, Palette.PineBark, caps: false);
                Canopy(b, 4.2f, 1.8f, 4.4f, Palette.PineBase, snowy ? snowTip : Palette.PineTip);
                break;
            default:
                b.AddCylinder(Vector3.Zero, new Vector3(0, 3.4f, 0), 0.16f, 3, Palette.BirchBark, Palette.BirchBark, caps: false);
                LeafBall(b, new Vector3(0, 5.1f, 0), 1.55f, 2.3f, Palette.BirchLeaves, Palette.BirchLeavesLight, 11, rings: 2, segments: 5);
                break;
        }
        return b.ToMesh($"{kind}{(snowy ? "Snowy" : "")}Farthest");
    }

    private static void Canopy(MeshBuilder b, float y, float radius, float height, Color baseColor, Color tipColor) =>
        b.AddCone(new Vector3(0, y, 0), new Vector3(0, height, 0), radius, 5, baseColor, tipColor, closeBase: false);

    /// <summary>The tree in its tiers: cones of <paramref name="sides"/> faces, crowns of so many rings and segments, a trunk (0: none).</summary>
    private static Mesh TieredTree(TreeKind kind, bool snowy, int sides, int trunkSides, int rings, int segments, string suffix)
    {
        var b = new MeshBuilder();
        var snowTip = Color.Lerp(Palette.Snow, Palette.CanopyTip, 0.15f);
        // Canopy cones have no base and trunks no caps: from the road nobody sees them, and the forest is many trees.
        void Cone(float y, float radius, float height, Color baseColor, Color tipColor) =>
            b.AddCone(new Vector3(0, y, 0), new Vector3(0, height, 0), radius, sides, baseColor, tipColor, closeBase: false);
        void Trunk(float height, float radius, Color bark)
        {
            if (trunkSides > 0) b.AddCylinder(Vector3.Zero, new Vector3(0, height, 0), radius, trunkSides, bark, bark, caps: false);
        }
        // A leafy crown: a faceted ball, darker below and lighter on top, a little squashed.
        void Blob(Vector3 centre, float radius, float height) =>
            LeafBall(b, centre, radius, height * 0.5f, Palette.BirchLeaves, Palette.BirchLeavesLight, 11, rings, segments);
        switch (kind)
        {
            case TreeKind.Spruce:
                Trunk(2.4f, 0.22f, Palette.Bark);
                Cone(1.4f, 2.7f, 3.3f, Palette.CanopyBase, snowy ? Color.Lerp(Palette.CanopyTip, snowTip, 0.5f) : Palette.CanopyTip);
                Cone(3.3f, 2.1f, 2.9f, Palette.CanopyBase, snowy ? Color.Lerp(Palette.CanopyTip, snowTip, 0.7f) : Palette.CanopyTip);
                Cone(5.0f, 1.45f, 2.7f, Palette.CanopyBase, snowy ? snowTip : Palette.CanopyTip);
                break;
            case TreeKind.Pine:
                Trunk(5.6f, 0.2f, Palette.PineBark);
                Cone(4.2f, 2.0f, 2.4f, Palette.PineBase, snowy ? snowTip : Palette.PineTip);
                Cone(5.6f, 1.5f, 2.2f, Palette.PineBase, snowy ? snowTip : Palette.PineTip);
                Cone(6.9f, 0.9f, 1.7f, Palette.PineBase, snowy ? snowTip : Palette.PineTip);
                break;
            default:
                Trunk(5.2f, 0.16f, Palette.BirchBark);
                Blob(new Vector3(0, 4.4f, 0), 1.5f, 3.4f);
                Blob(new Vector3(0.6f, 5.6f, 0.35f), 1.15f, 2.8f);
                Blob(new Vector3(-0.5f, 6.1f, -0.4f), 0.95f, 2.4f);
                break;
        }
        return b.ToMesh($"{kind}{(snowy ? "Snowy" : "")}{suffix}");
    }

    private static void LeafBall(MeshBuilder b, Vector3 centre, float radius, float halfHeight, Color leaf, Color light, int seed,
        int rings = 3, int segments = 7)
    {
        int Rings = rings, Segments = segments;
        var rng = new Random(seed);
        var pts = new Vector3[Rings + 1, Segments];
        for (int r = 0; r <= Rings; r++)
            for (int s = 0; s < Segments; s++)
            {
                float phi = MathF.PI * r / Rings, theta = MathF.Tau * (s + (r % 2) * 0.5f) / Segments;
                float k = r == 0 || r == Rings ? 1f : 0.88f + (float)rng.NextDouble() * 0.24f;
                pts[r, s] = centre + new Vector3(MathF.Sin(phi) * MathF.Cos(theta) * radius * k, MathF.Cos(phi) * halfHeight,
                    MathF.Sin(phi) * MathF.Sin(theta) * radius * k);
            }
        for (int r = 0; r < Rings; r++)
            for (int s = 0; s < Segments; s++)
            {
                int s1 = (s + 1) % Segments;
                var col = Color.Lerp(Palette.Shade(leaf, 0.75f), light, 1f - (r + 0.5f) / Rings);
                var p0 = pts[r, s];
                var p1 = pts[r, s1];
                var p2 = pts[r + 1, s];
                var p3 = pts[r + 1, s1];
                if (r > 0) b.AddFlatTriangle(p0, p1, p2, col, (p0 + p1 + p2) / 3 - centre);
                if (r < Rings - 1) b.AddFlatTriangle(p1, p3, p2, col, (p1 + p3 + p2) / 3 - centre);
            }
    }

    /// <summary>
    /// A grass tuft (a clump of leaning blades) or a low rounded bush, about half a metre tall at scale 1. Farther off
    /// the grass is three broader blades, then nothing; a bush is one small ball.
    /// </summary>
    public static Mesh Tuft(int kind)
    {
        var mesh = NearTuft(kind, 1);
        Mesh far;
        if (kind == 0)
        {
            far = NearTuft(kind, 3);
            far.name = "GrassTuftFar";
            far.lod = new MeshBuilder().ToMesh("NoGrass");
            far.lodDistance = FarthestGrass;
        }
        else
        {
            var b = new MeshBuilder();
            LeafBall(b, new Vector3(0, 0.38f, 0), 0.75f, 0.42f, Color.FromBytes(52, 92, 42), Palette.Shade(Color.FromBytes(52, 92, 42), 1.35f), 3, 2, 5);
            far = b.ToMesh("BushFar");
        }
        mesh.lod = far;
        mesh.lodDistance = FarCover;
        return mesh;
    }

    /// <summary>A tuft with every <paramref name="every"/>-th of its nine blades, each that much broader; or the bush.</summary>
    private static Mesh NearTuft(int kind, int every)
    {
        var b = new MeshBuilder();
        if (kind == 0)
        {
            for (int k = 0; k < 9; k += every)
            {
                float a = k * MathF.Tau / 9 + 0.4f * (k % 2);
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var root = dir * 0.08f;
                var side = new Vector3(-dir.Z, 0, dir.X) * (0.06f * every);
                var tip = dir * (0.25f + 0.1f * (k % 3)) + new Vector3(0, 0.45f + 0.15f * (k % 3), 0);
                var col = Color.Lerp(Palette.GrassDark, Palette.GrassLight, 0.35f + 0.2f * (k % 3));
                b.AddFlatTriangle(root - side, root + side, tip, col, dir + Vector3.UnitY);
                b.AddFlatTriangle(root + side, root - side, tip, Palette.Shade(col, 0.85f), -dir + Vector3.UnitY);
            }
        }
        else
        {
            var leaf = Color.FromBytes(52, 92, 42);
            var light = Palette.Shade(leaf, 1.35f);
            LeafBall(b, new Vector3(0, 0.42f, 0), 0.55f, 0.5f, leaf, light, 3);
            LeafBall(b, new Vector3(0.38f, 0.3f, 0.22f), 0.4f, 0.36f, leaf, light, 4);
            LeafBall(b, new Vector3(-0.34f, 0.28f, -0.24f), 0.38f, 0.34f, leaf, light, 5);
        }
        return b.ToMesh(kind == 0 ? "GrassTuft" : "Bush");
    }

    /// <summary>A faceted boulder of unit size (about 1 m across), half of it above the origin; with fewer faces far away.</summary>
    public static Mesh Rock(int shape)
    {
        var mesh = Boulder(shape, 4, 7);
        mesh.lod = Boulder(shape, 2, 5);
        mesh.lodDistance = FarTrees;
        return mesh;
    }

    private static Mesh Boulder(int shape, int Rings, int Segments)
    {
        var b = new MeshBuilder();
        var rng = new Random(1000 + shape);
        var pts = new Vector3[Rings + 1, Segments];
        for (int r = 0; r <= Rings; r++)
            for (int s = 0; s < Segments; s++)
            {
                float phi = MathF.PI * r / Rings, theta = MathF.Tau * (s + (r % 2) * 0.5f) / Segments;
                float k = 0.8f + (float)rng.NextDouble() * 0.35f;
                pts[r, s] = new Vector3(MathF.Sin(phi) * MathF.Cos(theta) * 0.6f * k, MathF.Cos(phi) * 0.42f * k + 0.1f,
                    MathF.Sin(phi) * MathF.Sin(theta) * 0.5f * k);
            }
        var centre = new Vector3(0, 0.1f, 0);
        for (int r = 0; r < Rings; r++)
            for (int s = 0; s < Segments; s++)
            {
                int s1 = (s + 1) % Segments;
                var col = Palette.Shade(Palette.Rock, 0.85f + (float)rng.NextDouble() * 0.25f);
                var a = pts[r, s];
                var bb = pts[r, s1];
                var c = pts[r + 1, s];
                var d = pts[r + 1, s1];
                b.AddFlatTriangle(a, bb, c, col, (a + bb + c) / 3 - centre);
                b.AddFlatTriangle(bb, d, c, col, (bb + d + c) / 3 - centre);
            }
        return b.ToMesh($"Rock{shape}");
    }

    // ---- markers ----

    /// <summary>A checkpoint gate for a road of <paramref name="width"/>: two green posts and a glowing banner.</summary>
    public static Mesh CheckPointGate(float width)
    {
        var b = new MeshBuilder();
        float x = width * 0.5f + 0.5f;
        var glow = Palette.CheckPointGreen.WithAlpha(0.5f);
        foreach (float sx in new[] { -x, x })
        {
            b.AddBox(new Vector3(sx, 2.4f, 0), new Vector3(0.3f, 4.8f, 0.3f), Quaternion.Identity, Palette.White);
            b.AddBox(new Vector3(sx, 4.9f, 0), new Vector3(0.5f, 0.3f, 0.5f), Quaternion.Identity, glow);
        }
        b.AddBox(new Vector3(0, 5.3f, 0), new Vector3(2 * x + 0.3f, 0.7f, 0.12f), Quaternion.Identity, glow);
        b.AddBox(new Vector3(0, 5.3f, 0), new Vector3(2 * x - 1.2f, 0.25f, 0.16f), Quaternion.Identity, Palette.White);
        return b.ToMesh("CheckPointGate");
    }

    /// <summary>The finish marker: a big amber arrow pointing down, its tip at the origin.</summary>
    public static Mesh FinishArrow()
    {
        var b = new MeshBuilder();
        var glow = Palette.Marker.WithAlpha(0.4f);
        b.AddCone(new Vector3(0, 1.6f, 0), new Vector3(0, -1.6f, 0), 1.1f, 8, glow, Palette.Marker);
        b.AddCylinder(new Vector3(0, 1.6f, 0), new Vector3(0, 1.8f, 0), 0.45f, 8, glow, Palette.Marker);
        return b.ToMesh("FinishArrow");
    }

    /// <summary>A roadside rescue sign: a post with a blue board and a white cross.</summary>
    public static Mesh RescueSign()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 1.1f, 0), new Vector3(0.12f, 2.2f, 0.12f), Quaternion.Identity, Palette.Steel);
        b.AddBox(new Vector3(0, 2.2f, 0), new Vector3(0.08f, 0.8f, 0.8f), Quaternion.Identity, Palette.RescueBlue);
        b.AddBox(new Vector3(0, 2.2f, 0), new Vector3(0.1f, 0.5f, 0.14f), Quaternion.Identity, Palette.White);
        b.AddBox(new Vector3(0, 2.2f, 0), new Vector3(0.1f, 0.14f, 0.5f), Quaternion.Identity, Palette.White);
        return b.ToMesh("RescueSign");
    }

    // ---- buildings and props ----

    /// <summary>Length of a fence section between its two posts' centres.</summary>
    public const float FenceLength = 2.4f;

    /// <summary>A rail fence section along X: a post at each end and two rails, its foot on the origin.</summary>
    public static Mesh FenceSection()
    {
        var b = new MeshBuilder();
        foreach (float x in new[] { -FenceLength / 2, FenceLength / 2 })
            b.AddBox(new Vector3(x, 0.6f, 0), new Vector3(0.12f, 1.2f, 0.12f), Quaternion.Identity, Palette.PlankDark);
        foreach (float y in new[] { 0.55f, 1.0f })
            b.AddBox(new Vector3(0, y, 0.07f), new Vector3(FenceLength + 0.1f, 0.1f, 0.05f), Quaternion.Identity, Palette.Plank);
        return b.ToMesh("Fence");
    }

    /// <summary>A gabled house of <paramref name="size"/> (walls), its floor on the origin, the ridge along Z.</summary>
    public static Mesh House(Vector3 size, Color wall, Color roof)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, size.Y / 2, 0), size, Quaternion.Identity, wall);
        float hx = size.X / 2 + 0.4f, hz = size.Z / 2 + 0.4f, eave = size.Y, ridge = size.Y + size.X * 0.45f;
        b.AddQuad(new(-hx, eave, -hz), new(0, ridge, -hz), new(0, ridge, hz), new(-hx, eave, hz), roof, new Vector3(-1, 1, 0));
        b.AddQuad(new(hx, eave, -hz), new(hx, eave, hz), new(0, ridge, hz), new(0, ridge, -hz), roof, new Vector3(1, 1, 0));
        b.AddFlatTriangle(new(-size.X / 2, eave, size.Z / 2), new(size.X / 2, eave, size.Z / 2), new(0, ridge, size.Z / 2), wall, Vector3.UnitZ);
        b.AddFlatTriangle(new(-size.X / 2, eave, -size.Z / 2), new(size.X / 2, eave, -size.Z / 2), new(0, ridge, -size.Z / 2), wall, -Vector3.UnitZ);
        // A door and two windows on the +X side.
        b.AddBox(new Vector3(size.X / 2 + 0.02f, 1.05f, 0), new Vector3(0.06f, 2.1f, 1.1f), Quaternion.Identity, Palette.PlankDark);
        foreach (float wz in new[] { -size.Z / 3, size.Z / 3 })
            b.AddBox(new Vector3(size.X / 2 + 0.02f, 1.7f, wz), new Vector3(0.06f, 0.9f, 0.9f), Quaternion.Identity, Palette.Glass);
        return b.ToMesh("House");
    }

    /// <summary>An open shed: four posts and a sloping tin roof over <paramref name="size"/>.</summary>
    public static Mesh Shed(Vector3 size)
    {
        var b = new MeshBuilder();
        float hx = size.X / 2, hz = size.Z / 2;
        foreach (var (x, z) in new[] { (-hx, -hz), (hx, -hz), (-hx, hz), (hx, hz), (-hx, 0f), (hx, 0f) })
            b.AddBox(new Vector3(x, size.Y / 2, z), new Vector3(0.3f, size.Y, 0.3f), Quaternion.Identity, Palette.PlankDark);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f);
        b.AddBox(new Vector3(0, size.Y + 0.2f, 0), new Vector3(size.X + 1.2f, 0.15f, size.Z + 1.2f), tilt, Palette.RoofTin);
        // A saw bench and a stack of boards under it.
        b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(1.2f, 1f, size.Z * 0.7f), Quaternion.Identity, Palette.Steel);
        b.AddBox(new Vector3(-hx * 0.6f, 0.4f, 0), new Vector3(1.6f, 0.8f, size.Z * 0.6f), Quaternion.Identity, Palette.Plank);
        return b.ToMesh("Shed");
    }

    /// <summary>A stretch of railway along Z of <paramref name="length"/>, its sleepers on the origin.</summary>
    public static Mesh Rails(float length)
    {
        var b = new MeshBuilder();
        for (float z = -length / 2; z <= length / 2; z += 1.2f)
            b.AddBox(new Vector3(0, 0.08f, z), new Vector3(2.6f, 0.16f, 0.3f), Quaternion.Identity, Palette.Sleeper);
        foreach (float x in new[] { -0.72f, 0.72f })
            b.AddBox(new Vector3(x, 0.24f, 0), new Vector3(0.1f, 0.16f, length), Quaternion.Identity, Palette.Rail);
        return b.ToMesh("Rails");
    }

    /// <summary>A flat wagon for logs, standing on rails at the origin, along Z.</summary>
    public static Mesh Wagon()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 1.2f, 0), new Vector3(2.8f, 0.3f, 12f), Quaternion.Identity, Palette.Wagon);
        foreach (float z in new[] { -4.5f, 4.5f })
        {
            b.AddBox(new Vector3(0, 0.7f, z), new Vector3(2.2f, 0.6f, 2.2f), Quaternion.Identity, Palette.Chassis);
            foreach (float x in new[] { -0.72f, 0.72f })
                foreach (float dz in new[] { -0.7f, 0.7f })
                    b.AddCylinder(new Vector3(x - 0.06f, 0.45f, z + dz), new Vector3(0.12f, 0, 0), 0.45f, 10, Palette.Steel, Palette.Steel);
        }
        for (float z = -5.5f; z <= 5.6f; z += 2.2f)
            foreach (float x in new[] { -1.3f, 1.3f })
                b.AddBox(new Vector3(x, 2.2f, z), new Vector3(0.14f, 1.8f, 0.14f), Quaternion.Identity, Palette.Steel);
        return b.ToMesh("Wagon");
    }

    /// <summary>A short stack of decorative sawn logs (not cargo), lying along X.</summary>
    public static Mesh TimberStack()
    {
        var b = new MeshBuilder();
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 5 - row; i++)
            {
                float z = (i - (4 - row) / 2f) * 0.62f, y = 0.3f + row * 0.53f;
                b.AddCylinder(new Vector3(-2.4f, y, z), new Vector3(4.8f, 0, 0), 0.3f, 10,
                    Palette.Shade(Palette.LogBark, 0.9f + 0.05f * ((i + row) % 3)), Palette.LogEnd, Palette.LogEndRim);
            }
        return b.ToMesh("TimberStack");
    }

    /// <summary>A tree stump.</summary>
    public static Mesh Stump() =>
        new MeshBuilder().AddCylinder(Vector3.Zero, new Vector3(0, 0.5f, 0), 0.32f, 8, Palette.Bark, Palette.LogEnd, Palette.LogEndRim).ToMesh("Stump");

    internal static float Hash(int a, int b)
    {
        uint h = (uint)(a * 73856093) ^ (uint)(b * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
