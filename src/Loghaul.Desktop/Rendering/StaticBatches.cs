using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Desktop.Rendering;

/// <summary>
/// Renderers that stay where they are (trees, rocks, grass, buildings), gathered by ground cell. A cell far enough
/// from the camera that every member is drawn at its coarse level of detail (<see cref="Engine.Mesh.lod"/>) is drawn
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

    /// <summary>One ground cell of one layer and glow: its members and, once needed, their merged far mesh.</summary>
    internal sealed class Cell(CellKey key)
    {
        public readonly CellKey key = key;
        private readonly List<RendererSlot> _members = [];
        private GpuMesh? _merged;
        private bool _built, _boundsValid;
        private Bounds _bounds;
        private float _mergeDistance;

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

        /// <summary>Metres from its box at which every member is drawn coarse: from there the cell may be drawn merged.</summary>
        public float mergeDistance
        {
            get
            {
                if (!_boundsValid) Measure();
                return _mergeDistance;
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

        private void Changed()
        {
            _boundsValid = false;
            Release();
        }

        /// <summary>Lets every member go and frees the merged mesh.</summary>
        public void Dissolve()
        {
            foreach (var s in _members) s.cell = null;
            _members.Clear();
            Changed();
        }

        /// <summary>Frees the merged mesh; it is made again when next needed.</summary>
        public void Release()
        {
            if (_merged != null) GpuMeshCache.Free(_merged);
            _merged = null;
            _built = false;
        }

        private void Measure()
        {
            _boundsValid = true;
            _mergeDistance = 0f;
            if (_members.Count == 0) return;
            _bounds = _members[0].bounds;
            foreach (var s in _members)
            {
                _bounds.Encapsulate(s.bounds.min);
                _bounds.Encapsulate(s.bounds.max);
                if (s.mesh!.lod != null) _mergeDistance = MathF.Max(_mergeDistance, s.mesh.lodDistance);
            }
        }

        /// <summary>
        /// Whether the cell can be drawn merged: its mesh is made (now, when <paramref name="builds"/> allows; each
        /// making counts it down). <paramref name="mesh"/> is null when nothing in the cell is drawn far away.
        /// </summary>
        public bool TryMerged(ref int builds, out GpuMesh? mesh)
        {
            mesh = _merged;
            if (_built) return true;
            if (builds <= 0) return false;
            builds--;
            _built = true;
            var b = new MergeBuilder();
            foreach (var s in _members)
            {
                var far = s.mesh!.lod ?? s.mesh;
                if (far.triangleCount == 0) continue;
                var tint = s.look.color;
                if (s.tinted)
                {
                    // The tint multiplies the linear colour; the vertex colours are display values.
                    float k = MathF.Pow(Tint(s.world.Translation, SceneRenderer.InstanceTint), 1f / 2.2f);
                    tint = new Engine.Color(tint.r * k, tint.g * k, tint.b * k, tint.a);
                }
                b.Add(far, s.world, tint);
            }
            mesh = _merged = b.Upload($"cell {key.x},{key.z}");
            return true;
        }
    }

    /// <summary>Gathers meshes moved into world space, their colours tinted, into one mesh.</summary>
    private sealed class MergeBuilder
    {
        private readonly List<Vector3> _v = [], _n = [];
        private readonly List<Engine.Color> _c = [];
        private readonly List<int> _i = [];

        public void Add(Engine.Mesh m, in Matrix4x4 world, Engine.Color tint)
        {
            int b = _v.Count;
            var vs = m.vertices;
            var ns = m.normals;
            var cs = m.colors;
            for (int k = 0; k < vs.Length; k++)
            {
                _v.Add(Vector3.Transform(vs[k], world));
                var n = Vector3.TransformNormal(ns[k], world);
                float len = n.Length();
                _n.Add(len > 1e-12f ? n / len : Vector3.UnitY);
                var c = cs[k];
                _c.Add(new Engine.Color(Math.Min(1f, c.r * tint.r), Math.Min(1f, c.g * tint.g), Math.Min(1f, c.b * tint.b), c.a));
            }
            foreach (int i in m.indices) _i.Add(b + i);
        }

        public GpuMesh? Upload(string name)
        {
            if (_i.Count == 0) return null;
            return GpuMeshCache.Upload(new Engine.Mesh(_v.ToArray(), _n.ToArray(), _c.ToArray(), _i.ToArray(), name));
        }
    }
}
