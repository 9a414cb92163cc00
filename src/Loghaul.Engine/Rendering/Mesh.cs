using System.Numerics;

namespace Loghaul.Engine;

/// <summary>
/// Triangles with per-vertex positions, normals and colours, in the object's local space. The front of a triangle
/// (a, b, c) is the side that <c>Vector3.Cross(b - a, c - a)</c> points to, the same rule as the physics' triangle
/// meshes, so one index array can serve both. A vertex colour's opacity below 1 marks an emissive part (a lamp
/// lens) that glows by the renderer's emission. Change the arrays, then call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices one uploaded piece may have (16-bit indices); larger meshes are split on upload.</summary>
    public const int MaxVerticesPerPiece = 65535;

    private Vector3[] _vertices;
    private Vector3[] _normals;
    private Color[] _colors;
    private int[] _indices;

    public Mesh(Vector3[] vertices, Vector3[] normals, Color[] colors, int[] indices, string name = "Mesh")
    {
        _vertices = vertices;
        _normals = normals;
        _colors = colors;
        _indices = indices;
        this.name = name;
        Validate();
        bounds = Bounds.Around(vertices);
    }

    public string name { get; set; }
    public Vector3[] vertices => _vertices;
    public Vector3[] normals => _normals;
    public Color[] colors => _colors;

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] indices => _indices;

    public int vertexCount => _vertices.Length;
    public int triangleCount => _indices.Length / 3;

    /// <summary>The local-space box around the vertices, kept by <see cref="MarkChanged"/>.</summary>
    public Bounds bounds { get; private set; }

    /// <summary>Counts changes; the renderer uploads the mesh again when it moved.</summary>
    public int version { get; private set; }

    /// <summary>
    /// A coarser stand-in drawn instead of this mesh from <see cref="lodDistance"/> metres away, for the things the map
    /// has many of (trees, grass); an empty mesh draws nothing there. Null draws this mesh at every distance.
    /// </summary>
    public Mesh? lod { get; set; }

    /// <summary>Metres from the camera beyond which <see cref="lod"/> is drawn.</summary>
    public float lodDistance { get; set; } = 80f;

    /// <summary>The mesh to draw at <paramref name="distance"/> metres: this one, or a stand-in down the chain of <see cref="lod"/>s.</summary>
    public Mesh Detail(float distance)
    {
        var m = this;
        while (m.lod != null && distance >= m.lodDistance) m = m.lod;
        return m;
    }

    /// <summary>The stand-in <paramref name="steps"/> down the chain of <see cref="lod"/>s, or the last one when the chain is shorter.</summary>
    public Mesh Coarser(int steps)
    {
        var m = this;
        for (int i = 0; i < steps && m.lod != null; i++) m = m.lod;
        return m;
    }

    /// <summary>The distance from which <see cref="Coarser"/>(<paramref name="steps"/>) is what <see cref="Detail"/> draws (0 for this mesh itself).</summary>
    public float CoarserFrom(int steps)
    {
        float d = 0f;
        var m = this;
        for (int i = 0; i < steps && m.lod != null; i++)
        {
            d = m.lodDistance;
            m = m.lod;
        }
        return d;
    }

    /// <summary>Replaces the arrays (for example a rebuilt terrain chunk).</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Color[] colors, int[] indices)
    {
        _vertices = vertices;
        _normals = normals;
        _colors = colors;
        _indices = indices;
        MarkChanged();
    }

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkChanged()
    {
        Validate();
        bounds = Bounds.Around(_vertices);
        version++;
    }

    private void Validate()
    {
        if (_normals.Length != _vertices.Length || _colors.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{name}': {_vertices.Length} vertices but {_normals.Length} normals and {_colors.Length} colours.");
        if (_indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{name}': {_indices.Length} indices is not a whole number of triangles.");
        foreach (var i in _indices)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"Mesh '{name}': index {i} is outside its {_vertices.Length} vertices.");
    }

    /// <summary>Sets every normal to the area-weighted average of the faces that share its vertex (smooth shading).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        MarkChanged();
    }

    /// <summary>
    /// Cuts the mesh into pieces of at most <paramref name="maxVertices"/> vertices each, keeping the triangles in
    /// order (so a grid built row by row splits into bands). A mesh that fits comes back as itself.
    /// </summary>
    public Mesh[] Split(int maxVertices = MaxVerticesPerPiece)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        if (_vertices.Length <= maxVertices) return [this];
        var pieces = new List<Mesh>();
        var piece = new Piece(this);
        for (int t = 0; t < _indices.Length; t += 3)
        {
            if (piece.vertexCount + piece.NewVertices(t) > maxVertices) pieces.Add(piece.Build($"{name}#{pieces.Count}"));
            piece.Add(t);
        }
        if (!piece.isEmpty) pieces.Add(piece.Build($"{name}#{pieces.Count}"));
        return pieces.ToArray();
    }

    /// <summary>
    /// Cuts a large mesh into square tiles across X and Z (by each triangle's centre), each with at most about
    /// <paramref name="trianglesPerTile"/> triangles and never more than <see cref="MaxVerticesPerPiece"/> vertices,
    /// so a renderer can skip the tiles out of view. A mesh that fits in one tile comes back as itself.
    /// </summary>
    public Mesh[] Tiles(int trianglesPerTile)
    {
        if (trianglesPerTile < 1) throw new ArgumentOutOfRangeException(nameof(trianglesPerTile));
        int tris = triangleCount;
        if (tris <= trianglesPerTile) return Split();
        int side = (int)MathF.Ceiling(MathF.Sqrt(tris / (float)trianglesPerTile));
        var lo = bounds.min;
        var size = bounds.size;
        float sx = size.X > 1e-6f ? side / size.X : 0f, sz = size.Z > 1e-6f ? side / size.Z : 0f;
        var buckets = new List<int>[side * side];
        for (int t = 0; t < _indices.Length; t += 3)
        {
            var c = (_vertices[_indices[t]] + _vertices[_indices[t + 1]] + _vertices[_indices[t + 2]]) / 3f;
            int cx = Math.Clamp((int)((c.X - lo.X) * sx), 0, side - 1), cz = Math.Clamp((int)((c.Z - lo.Z) * sz), 0, side - 1);
            (buckets[cz * side + cx] ??= []).Add(t);
        }
        var tiles = new List<Mesh>();
        var piece = new Piece(this);
        foreach (var bucket in buckets)
        {
            if (bucket == null) continue;
            foreach (int t in bucket) piece.Add(t);
            tiles.AddRange(piece.Build($"{name}#{tiles.Count}").Split());
        }
        return tiles.ToArray();
    }

    /// <summary>Gathers triangles of a mesh into a new mesh, copying each vertex they use once.</summary>
    private sealed class Piece(Mesh source)
    {
        private readonly Dictionary<int, int> _remap = [];
        private readonly List<Vector3> _vertices = [], _normals = [];
        private readonly List<Color> _colors = [];
        private readonly List<int> _indices = [];

        public int vertexCount => _vertices.Count;
        public bool isEmpty => _indices.Count == 0;

        /// <summary>How many vertices the triangle starting at index <paramref name="t"/> would add.</summary>
        public int NewVertices(int t)
        {
            int n = 0;
            for (int k = 0; k < 3; k++)
                if (!_remap.ContainsKey(source._indices[t + k])) n++;
            return n;
        }

        public void Add(int t)
        {
            for (int k = 0; k < 3; k++)
            {
                int src = source._indices[t + k];
                if (!_remap.TryGetValue(src, out int dst))
                {
                    dst = _vertices.Count;
                    _remap[src] = dst;
                    _vertices.Add(source._vertices[src]);
                    _normals.Add(source._normals[src]);
                    _colors.Add(source._colors[src]);
                }
                _indices.Add(dst);
            }
        }

        /// <summary>The mesh gathered so far; the piece starts empty again.</summary>
        public Mesh Build(string name)
        {
            var mesh = new Mesh(_vertices.ToArray(), _normals.ToArray(), _colors.ToArray(), _indices.ToArray(), name);
            _remap.Clear();
            _vertices.Clear();
            _normals.Clear();
            _colors.Clear();
            _indices.Clear();
            return mesh;
        }
    }

    // ---- ready-made shapes ----

    /// <summary>A box of <paramref name="size"/> centred on the origin, with flat faces.</summary>
    public static Mesh Box(Vector3 size, Color color) =>
        new MeshBuilder().AddBox(Vector3.Zero, size, Quaternion.Identity, color).ToMesh("Box");

    /// <summary>A cylinder along Y centred on the origin: smooth sides, flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments, Color color) =>
        new MeshBuilder().AddCylinder(new Vector3(0, -height / 2, 0), new Vector3(0, height, 0), radius, segments, color, color)
            .ToMesh("Cylinder");

    /// <summary>A cone with its base on the origin and its tip <paramref name="height"/> up the Y axis, with flat faces.</summary>
    public static Mesh Cone(float radius, float height, int segments, Color color) =>
        new MeshBuilder().AddCone(Vector3.Zero, new Vector3(0, height, 0), radius, segments, color, color).ToMesh("Cone");

    /// <summary>A flat rectangle on the XZ plane facing up, centred on the origin, with <paramref name="cells"/> cells a side.</summary>
    public static Mesh Plane(float width, float depth, Color color, int cells = 1)
    {
        cells = Math.Max(1, cells);
        return Grid(cells + 1, cells + 1,
            (x, z) => new Vector3((x / (float)cells - 0.5f) * width, 0, (z / (float)cells - 0.5f) * depth),
            (_, _) => color, "Plane");
    }

    /// <summary>
    /// A grid of <paramref name="nx"/> by <paramref name="nz"/> vertices (a heightfield or a ribbon) with smooth
    /// normals. Cell (x, z) is the two triangles (a, c, b) and (b, c, d) with a = (x, z), b = (x+1, z),
    /// c = (x, z+1), d = (x+1, z+1), which face up for a grid laid out along +X and +Z.
    /// </summary>
    public static Mesh Grid(int nx, int nz, Func<int, int, Vector3> position, Func<int, int, Color> color, string name = "Grid")
    {
        if (nx < 2 || nz < 2) throw new ArgumentOutOfRangeException(nameof(nx), "A grid needs at least 2 by 2 vertices.");
        var v = new Vector3[nx * nz];
        var c = new Color[nx * nz];
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                v[z * nx + x] = position(x, z);
                c[z * nx + x] = color(x, z);
            }
        var idx = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int z = 0; z < nz - 1; z++)
            for (int x = 0; x < nx - 1; x++)
            {
                int a = z * nx + x, b = a + 1, cc = a + nx, d = cc + 1;
                idx[k++] = a; idx[k++] = cc; idx[k++] = b;
                idx[k++] = b; idx[k++] = cc; idx[k++] = d;
            }
        var mesh = new Mesh(v, new Vector3[v.Length], c, idx, name);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>One mesh of several meshes, each moved by its row-vector matrix (a scene object's localToWorldMatrix).</summary>
    public static Mesh Merge(IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts, string name = "Merged")
    {
        var b = new MeshBuilder();
        foreach (var (m, t) in parts) b.AddMesh(m, t);
        return b.ToMesh(name);
    }
}
