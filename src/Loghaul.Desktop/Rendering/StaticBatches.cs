using System.Numerics;
using System.Runtime.InteropServices;
using Loghaul.Engine;

namespace Loghaul.Desktop.Rendering;

/// <summary>
/// Renderers that stay where they are (trees, rocks, grass, buildings), gathered by ground cell. A cell far enough
/// from the camera that every member is drawn at its coarse level of detail (<see cref="Mesh.lod"/>) is drawn
/// as one mesh merged in world space: far off, a tree is a handful of triangles and what a software GPU pays for is
/// the instance, not the triangles. Nearer cells leave their members to be drawn one by one, instanced and culled
/// each. The instanced look is kept: the renderer's tint and the per-instance brightness variation of shared
/// meshes are baked into the merged vertex colours.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    /// <summary>Side of a cell on the ground, in metres.</summary>
    public const float CellSize = 40f;

    private readonly Dictionary<CellKey, Cell> _cells = [];
    private readonly List<Cell> _list = [];

    public IReadOnlyList<Cell> cells => _list;

    /// <summary>Renderers gathered into cells.</summary>
    public int members { get; private set; }

    internal readonly record struct CellKey(int x, int z, int layer, float emission);

    public void Add(RendererSlot s)
    {
        var c = s.bounds.center;
        var key = new CellKey((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize), s.look.layer, s.look.emission);
        if (!_cells.TryGetValue(key, out var cell))
        {
            _cells[key] = cell = new Cell(key);
            _list.Add(cell);
        }
        cell.Add(s);
        members++;
    }

    /// <summary>Takes a renderer out of its cell; the cell's merged mesh is made again when next needed.</summary>
    public void Remove(RendererSlot s)
    {
        if (s.cell is not Cell c) return;
        c.Remove(s);
        members--;
        if (c.count > 0) return;
        _cells.Remove(c.key);
        _list.Remove(c);
    }

    public void Clear()
    {
        foreach (var c in _list) c.Dissolve();
        _cells.Clear();
        _list.Clear();
        members = 0;
    }

    public void Dispose() => Clear();

    /// <summary>The brightness variation an instanced draw gives a shared mesh at this place (the same hash as the shader's).</summary>
    public static float Tint(Vector3 position, float amount)
    {
        float h = MathF.Sin(position.X * 12.9898f + position.Z * 78.233f) * 43758.5453f;
        h -= MathF.Floor(h);
        return 1f + (h - 0.5f) * amount;
    }

    /// <summary>One ground cell of one layer and glow: its members and, once needed, their merged far meshes.</summary>
    internal sealed class Cell(CellKey key)
    {
        /// <summary>Levels of detail a cell merges: one and two steps down its members' chains of stand-ins.</summary>
        private const int Levels = 2;

        public readonly CellKey key = key;
        private readonly List<RendererSlot> _members = [];
        private readonly GpuMesh?[] _merged = new GpuMesh?[Levels];
        private readonly bool[] _built = new bool[Levels];
        private readonly float[] _from = new float[Levels];
        private bool _boundsValid;
        private Bounds _bounds;

        public int layer => key.layer;
        public float emission => key.emission;
        public int count => _members.Count;

        /// <summary>True while a camera draws this cell merged: its members are not drawn one by one then.</summary>
        public bool drawnMerged;

        /// <summary>The world box around every member.</summary>
        public Bounds bounds
        {
            get
            {
                if (!_boundsValid) Measure();
                return _bounds;
            }
        }

        public void Add(RendererSlot s)
        {
            _members.Add(s);
            s.cell = this;
            Changed();
        }

        public void Remove(RendererSlot s)
        {
            _members.Remove(s);
            s.cell = null;
            Changed();
        }

        /// <summary>Lets every member go and frees the merged meshes.</summary>
        public void Dissolve()
        {
            foreach (var s in _members) s.cell = null;
            _members.Clear();
            Changed();
        }

        private void Changed()
        {
            _boundsValid = false;
            Release();
        }

        /// <summary>Frees the merged meshes; they are made again when next needed.</summary>
        public void Release()
        {
            for (int i = 0; i < Levels; i++)
            {
                if (_merged[i] is GpuMesh g) GpuMeshCache.Free(g);
                _merged[i] = null;
                _built[i] = false;
            }
        }

        private void Measure()
        {
            _boundsValid = true;
            Array.Clear(_from);
            if (_members.Count == 0) return;
            _bounds = _members[0].bounds;
            foreach (var s in _members)
            {
                _bounds.Encapsulate(s.bounds.min);
                _bounds.Encapsulate(s.bounds.max);
                for (int i = 0; i < Levels; i++) _from[i] = MathF.Max(_from[i], s.mesh!.CoarserFrom(i + 1));
            }
        }

        /// <summary>
        /// Whether the cell is drawn merged at <paramref name="distance"/> metres from its box: far enough that every
        /// member is drawn at a coarse level, and that level's mesh made (now, when <paramref name="builds"/> allows;
        /// each making counts it down). <paramref name="mesh"/> is null when nothing in the cell is drawn that far.
        /// </summary>
        public bool TryMerged(float distance, ref int builds, out GpuMesh? mesh)
        {
            mesh = null;
            if (!_boundsValid) Measure();
            int level = -1;
            for (int i = 0; i < Levels; i++)
                if (_from[i] > 0f && distance >= _from[i]) level = i;
            // A finer level made already stands in for a coarser one not made yet; never the other way round.
            for (; level >= 0; level--)
            {
                if (_built[level])
                {
                    mesh = _merged[level];
                    return true;
                }
                if (builds > 0)
                {
                    builds--;
                    mesh = _merged[level] = Merge(level + 1);
                    _built[level] = true;
                    return true;
                }
            }
            return false;
        }

        private GpuMesh? Merge(int steps)
        {
            var b = MergeBuilder.Shared;
            foreach (var s in _members)
            {
                var far = s.mesh!.Coarser(steps);
                if (far.triangleCount == 0) continue;
                var tint = s.look.color;
                if (s.tinted)
                {
                    // The tint multiplies the linear colour; the vertex colours are display values.
                    float k = MathF.Pow(Tint(s.world.Translation, SceneRenderer.InstanceTint), 1f / 2.2f);
                    tint = new Color(tint.r * k, tint.g * k, tint.b * k, tint.a);
                }
                b.Add(far, s.world, tint);
            }
            return b.Finish();
        }
    }

    /// <summary>
    /// Gathers meshes moved into world space, their colours tinted, into GPU pieces of at most
    /// <see cref="Mesh.MaxVerticesPerPiece"/> vertices. One builder serves every merge, so its buffers are
    /// reused instead of allocated again each time the camera brings a cell to a new level of detail.
    /// </summary>
    private sealed class MergeBuilder
    {
        public static readonly MergeBuilder Shared = new();

        private readonly List<Vector3> _v = [], _n = [];
        private readonly List<Color> _c = [];
        private readonly List<int> _i = [];
        private readonly List<Raylib_cs.Mesh> _pieces = [];
        private readonly List<Bounds> _bounds = [];
        private Vector3 _lo, _hi;
        private int _triangles;

        public void Add(Mesh m, in Matrix4x4 world, Color tint)
        {
            if (_v.Count + m.vertexCount > Mesh.MaxVerticesPerPiece) Cut();
            int b = _v.Count;
            var vs = m.vertices;
            var ns = m.normals;
            var cs = m.colors;
            for (int k = 0; k < vs.Length; k++)
            {
                var p = Vector3.Transform(vs[k], world);
                _lo = b == 0 && k == 0 ? p : Vector3.Min(_lo, p);
                _hi = b == 0 && k == 0 ? p : Vector3.Max(_hi, p);
                _v.Add(p);
                var n = Vector3.TransformNormal(ns[k], world);
                float len = n.Length();
                _n.Add(len > 1e-12f ? n / len : Vector3.UnitY);
                var c = cs[k];
                _c.Add(new Color(Math.Min(1f, c.r * tint.r), Math.Min(1f, c.g * tint.g), Math.Min(1f, c.b * tint.b), c.a));
            }
            foreach (int i in m.indices) _i.Add(b + i);
        }

        /// <summary>Uploads what was gathered since the last piece as a piece of its own.</summary>
        private void Cut()
        {
            if (_i.Count == 0) return;
            _pieces.Add(GpuMeshCache.UploadPiece(CollectionsMarshal.AsSpan(_v), CollectionsMarshal.AsSpan(_n), CollectionsMarshal.AsSpan(_c),
                CollectionsMarshal.AsSpan(_i)));
            _bounds.Add(Bounds.FromMinMax(_lo, _hi));
            _triangles += _i.Count / 3;
            _v.Clear();
            _n.Clear();
            _c.Clear();
            _i.Clear();
        }

        /// <summary>The pieces gathered since the last call, on the GPU (null when there were none); the builder starts empty again.</summary>
        public GpuMesh? Finish()
        {
            Cut();
            GpuMesh? g = null;
            if (_pieces.Count > 0)
            {
                var total = _bounds[0];
                foreach (var b in _bounds)
                {
                    total.Encapsulate(b.min);
                    total.Encapsulate(b.max);
                }
                g = new GpuMesh { pieces = _pieces.ToArray(), bounds = _bounds.ToArray(), totalBounds = total, triangles = _triangles };
            }
            _pieces.Clear();
            _bounds.Clear();
            _triangles = 0;
            return g;
        }
    }
}
