using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Loghaul.Engine;

/// <summary>A box of <see cref="size"/> metres centred at <see cref="center"/> in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    internal override void BuildParts(List<ShapePart> into, Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        s = Vector3.Max(s, new Vector3(0.01f));
        into.Add(new ShapePart(new BoxShape(s.ToJ()), _center * scale, Quaternion.Identity));
    }
}

/// <summary>A sphere of <see cref="radius"/> centred at <see cref="center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _center;

    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    internal override void BuildParts(List<ShapePart> into, Vector3 scale)
    {
        float k = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        into.Add(new ShapePart(new SphereShape(MathF.Max(0.005f, _radius * k)), _center * scale, Quaternion.Identity));
    }
}

/// <summary>Axis of a capsule or cylinder in its object's frame.</summary>
public enum ColliderAxis { X = 0, Y = 1, Z = 2 }

internal static class AxisRotation
{
    /// <summary>The rotation that turns the shape's own Y axis onto <paramref name="axis"/>.</summary>
    public static Quaternion Of(ColliderAxis axis) => axis switch
    {
        ColliderAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        ColliderAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    public static (float along, float across) Scale(ColliderAxis axis, Vector3 s)
    {
        s = Vector3.Abs(s);
        return axis switch
        {
            ColliderAxis.X => (s.X, MathF.Max(s.Y, s.Z)),
            ColliderAxis.Z => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
    }
}

/// <summary>A round collider along one axis: a <see cref="radius"/> and a full <see cref="height"/> along <see cref="direction"/>.</summary>
public abstract class AxialCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _center;
    private ColliderAxis _direction = ColliderAxis.Y;

    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { _height = value; ShapeChanged(); } }
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public ColliderAxis direction { get => _direction; set { _direction = value; ShapeChanged(); } }
}

/// <summary>A capsule: <see cref="AxialCollider.height"/> is the full length including both caps.</summary>
public sealed class CapsuleCollider : AxialCollider
{
    internal override void BuildParts(List<ShapePart> into, Vector3 scale)
    {
        var (along, across) = AxisRotation.Scale(direction, scale);
        float r = MathF.Max(0.005f, radius * across);
        float length = MathF.Max(0f, height * along - 2f * r);
        into.Add(new ShapePart(new CapsuleShape(radius: r, length: length), center * scale, AxisRotation.Of(direction)));
    }
}

/// <summary>A cylinder (a log).</summary>
public sealed class CylinderCollider : AxialCollider
{
    internal override void BuildParts(List<ShapePart> into, Vector3 scale)
    {
        var (along, across) = AxisRotation.Scale(direction, scale);
        // NOTE: Jitter's cylinder takes the height first, unlike its capsule and cone.
        var shape = new CylinderShape(height: MathF.Max(0.01f, height * along), radius: MathF.Max(0.005f, radius * across));
        into.Add(new ShapePart(shape, center * scale, AxisRotation.Of(direction)));
    }
}

/// <summary>The convex hull of a set of points in the object's frame (for example a many-sided log).</summary>
public sealed class ConvexCollider : Collider
{
    private Vector3[] _points = [];

    public Vector3[] points { get => _points; set { _points = value ?? []; ShapeChanged(); } }

    /// <summary>Points of a prism with <paramref name="sides"/> sides around the Y axis: a log that does not roll forever.</summary>
    public static Vector3[] Prism(int sides, float radius, float length)
    {
        sides = Math.Clamp(sides, 3, 64);
        var pts = new Vector3[sides * 2];
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            float x = MathF.Cos(a) * radius, z = MathF.Sin(a) * radius;
            pts[2 * i] = new Vector3(x, -length / 2, z);
            pts[2 * i + 1] = new Vector3(x, length / 2, z);
        }
        return pts;
    }

    internal override void BuildParts(List<ShapePart> into, Vector3 scale)
    {
        if (_points.Length < 4)
        {
            EngineLog.Warning($"ConvexCollider on '{name}' needs at least 4 points; it has {_points.Length} and is left out.");
            return;
        }
        var js = new JVector[_points.Length];
        for (int i = 0; i < js.Length; i++) js[i] = (_points[i] * scale).ToJ();
        try
        {
            into.Add(new ShapePart(new PointCloudShape(js), Vector3.Zero, Quaternion.Identity));
        }
        catch (InvalidOperationException)
        {
            EngineLog.Warning($"ConvexCollider on '{name}': the points enclose no volume; the collider is left out.");
        }
    }
}

/// <summary>
/// A static height grid: <see cref="heights"/>[z, x] metres above the object's origin, one sample every
/// <see cref="cellSize"/> metres along +X and +Z from the object's position.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private float[,] _heights = new float[2, 2];
    private float _cellSize = 1f;

    public float[,] heights { get => _heights; set { _heights = value ?? new float[2, 2]; ShapeChanged(); } }
    public float cellSize { get => _cellSize; set { _cellSize = value > 0 ? value : 1f; ShapeChanged(); } }

    /// <summary>Size of the grid in metres along X and Z.</summary>
    public Vector2 extent => new((_heights.GetLength(1) - 1) * _cellSize, (_heights.GetLength(0) - 1) * _cellSize);

    /// <summary>The interpolated height (world Y) at a world X/Z point, or null outside the grid.</summary>
    public float? SampleHeight(Vector3 worldPoint)
    {
        var o = transform.position;
        float fx = (worldPoint.X - o.X) / _cellSize, fz = (worldPoint.Z - o.Z) / _cellSize;
        int nx = _heights.GetLength(1), nz = _heights.GetLength(0);
        if (fx < 0 || fz < 0 || fx > nx - 1 || fz > nz - 1) return null;
        int x0 = Math.Min((int)fx, nx - 2), z0 = Math.Min((int)fz, nz - 2);
        float tx = fx - x0, tz = fz - z0;
        float h;
        // Same triangle split as the collision mesh: a-c-b and b-c-d.
        float a = _heights[z0, x0], b = _heights[z0, x0 + 1], c = _heights[z0 + 1, x0], d = _heights[z0 + 1, x0 + 1];
        if (tx + tz <= 1f) h = a + (b - a) * tx + (c - a) * tz;
        else h = d + (c - d) * (1 - tx) + (b - d) * (1 - tz);
        return o.Y + h;
    }

    internal override bool worldSpaceStatic => true;

    /// <summary>
    /// An exact ray test against the grid, inclusive at the triangles' edges and corners (the general mesh ray test
    /// misses rays that pass exactly through them, as wheels parked on grid lines do).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.UnitY;
        float len = direction.Length();
        if (!(len > 1e-9f)) return false;
        var dir = direction / len;
        var o = transform.position;
        int nx = _heights.GetLength(1), nz = _heights.GetLength(0);
        if (nx < 2 || nz < 2) return false;
        float inv = 1f / _cellSize;
        // Ray in grid units (x, z in cells; y in metres above the origin).
        float px = (origin.X - o.X) * inv, pz = (origin.Z - o.Z) * inv, py = origin.Y - o.Y;
        float dx = dir.X * inv, dz = dir.Z * inv, dy = dir.Y;
        float t0 = 0f, t1 = maxDistance;
        if (!Clip(px, dx, 0, nx - 1, ref t0, ref t1) || !Clip(pz, dz, 0, nz - 1, ref t0, ref t1)) return false;
        const float eps = 1e-4f;
        float sx = px + dx * t0, sz = pz + dz * t0;
        int ix = Math.Clamp((int)MathF.Floor(sx), 0, nx - 2), iz = Math.Clamp((int)MathF.Floor(sz), 0, nz - 2);
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        float tDeltaX = MathF.Abs(dx) > 1e-12f ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(dz) > 1e-12f ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tNextX = float.IsPositiveInfinity(tDeltaX) ? float.PositiveInfinity : t0 + ((dx > 0 ? ix + 1 - sx : sx - ix) * tDeltaX);
        float tNextZ = float.IsPositiveInfinity(tDeltaZ) ? float.PositiveInfinity : t0 + ((dz > 0 ? iz + 1 - sz : sz - iz) * tDeltaZ);
        var ro = new Vector3(px, py, pz);
        var rd = new Vector3(dx, dy, dz);
        for (int guard = 0; guard < nx + nz + 4; guard++)
        {
            float best = float.PositiveInfinity;
            Vector3 bestN = default;
            var a = new Vector3(ix, _heights[iz, ix], iz);
            var b = new Vector3(ix + 1, _heights[iz, ix + 1], iz);
            var c = new Vector3(ix, _heights[iz + 1, ix], iz + 1);
            var d = new Vector3(ix + 1, _heights[iz + 1, ix + 1], iz + 1);
            if (RayTriangle(ro, rd, a, c, b, eps, out float ta) && ta >= t0 - eps && ta <= t1 && ta < best) { best = ta; bestN = Normal(a, c, b); }
            if (RayTriangle(ro, rd, b, c, d, eps, out float tb) && tb >= t0 - eps && tb <= t1 && tb < best) { best = tb; bestN = Normal(b, c, d); }
            if (best < float.PositiveInfinity)
            {
                distance = MathF.Max(0f, best);
                normal = bestN;
                return true;
            }
            float tNext = MathF.Min(tNextX, tNextZ);
            if (tNext > t1) return false;
            if (tNextX <= tNextZ) { ix += stepX; tNextX += tDeltaX; }
            else { iz += stepZ; tNextZ += tDeltaZ; }
            if (ix < 0 || iz < 0 || ix > nx - 2 || iz > nz - 2) return false;
        }
        return false;
    }

    private Vector3 Normal(Vector3 a, Vector3 b, Vector3 c)
    {
        // Back to metres before taking the normal.
        var s = new Vector3(_cellSize, 1, _cellSize);
        var n = Vector3.Cross((b - a) * s, (c - a) * s);
        if (n.Y < 0) n = -n;
        return Vector3.Normalize(n);
    }

    private static bool Clip(float p, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return p >= lo && p <= hi;
        float ta = (lo - p) / d, tb = (hi - p) / d;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }

    /// <summary>Two-sided ray/triangle test whose edges count as inside within <paramref name="eps"/>.</summary>
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float eps, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float invDet = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * invDet;
        if (u < -eps || u > 1 + eps) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * invDet;
        if (v < -eps || u + v > 1 + eps) return false;
        t = Vector3.Dot(e2, q) * invDet;
        return t >= -eps;
    }

    internal override void BuildParts(List<ShapePart> into, Vector3 scale)
    {
        if (MeshData() is not { } data) return;
        var mesh = new TriangleMesh(data.verts, data.idx, ignoreDegenerated: true);
        foreach (var t in TriangleShape.CreateAllShapes(mesh)) into.Add(new ShapePart(t, Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>Cells along each side of a piece of the grid that goes into the broad phase at once.</summary>
    internal const int PieceCells = 16;

    private Task<TriangleMesh>? _mesh;
    private bool[] _pieceIn = [];
    private int _piecesX, _piecesZ;
    /// <summary>True when the mesh holds two triangles for every cell, in cell order.</summary>
    private bool _cellOrder;

    /// <summary>
    /// The collision mesh of the grid in world space, built once per build of the collider; its triangles go into the
    /// broad phase piece by piece through <see cref="PiecesIn"/>. The mesh (its triangles' neighbours) is worked out
    /// on a worker thread while the scene goes on building; false when the grid is too small.
    /// </summary>
    internal bool StartMesh()
    {
        _mesh = null;
        _piecesX = _piecesZ = 0;
        _pieceIn = [];
        if (MeshData() is not { } data) return false;
        _mesh = Task.Run(() => new TriangleMesh(data.verts, data.idx, ignoreDegenerated: true));
        return true;
    }

    /// <summary>The grid's vertices in world space and its triangles, two a cell; null for a grid too small.</summary>
    private (JVector[] verts, int[] idx)? MeshData()
    {
        int nz = _heights.GetLength(0), nx = _heights.GetLength(1);
        if (nx < 2 || nz < 2)
        {
            EngineLog.Warning($"TerrainCollider on '{name}' needs a grid of at least 2 x 2 samples.");
            return null;
        }
        var origin = transform.position;
        var verts = new JVector[nx * nz];
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
                verts[z * nx + x] = new JVector(origin.X + x * _cellSize, origin.Y + _heights[z, x], origin.Z + z * _cellSize);
        var idx = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int z = 0; z < nz - 1; z++)
            for (int x = 0; x < nx - 1; x++)
            {
                int a = z * nx + x, b = a + 1, c = a + nx, d = c + 1;
                // Front faces point up: (V1 - V0) x (V2 - V0) must have +Y.
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        return (verts, idx);
    }

    /// <summary>The finished mesh, waiting for it on first use, with the grid's pieces counted.</summary>
    private TriangleMesh? Mesh()
    {
        if (_mesh == null) return null;
        var mesh = _mesh.Result;
        if (_pieceIn.Length == 0)
        {
            int nz = _heights.GetLength(0), nx = _heights.GetLength(1);
            _cellOrder = mesh.Indices.Length == (nx - 1) * (nz - 1) * 2;
            _piecesX = _cellOrder ? (nx - 2) / PieceCells + 1 : 1;
            _piecesZ = _cellOrder ? (nz - 2) / PieceCells + 1 : 1;
            _pieceIn = new bool[_piecesX * _piecesZ];
        }
        return mesh;
    }

    /// <summary>
    /// Appends the triangles of the pieces of the grid under <paramref name="box"/> (seen from above) that are not in
    /// the broad phase yet, and counts them as in. A grid whose mesh dropped flat triangles is one piece.
    /// </summary>
    internal void PiecesIn(in JBoundingBox box, List<RigidBodyShape> into)
    {
        var mesh = Mesh();
        if (mesh == null) return;
        int nx = _heights.GetLength(1), nz = _heights.GetLength(0);
        var o = transform.position;
        float span = PieceCells * _cellSize;
        int x0 = 0, x1 = 0, z0 = 0, z1 = 0;
        if (_cellOrder)
        {
            x0 = (int)MathF.Floor((box.Min.X - o.X) / span);
            x1 = (int)MathF.Floor((box.Max.X - o.X) / span);
            z0 = (int)MathF.Floor((box.Min.Z - o.Z) / span);
            z1 = (int)MathF.Floor((box.Max.Z - o.Z) / span);
            if (x1 < 0 || z1 < 0 || x0 >= _piecesX || z0 >= _piecesZ) return;
            x0 = Math.Max(x0, 0); z0 = Math.Max(z0, 0);
            x1 = Math.Min(x1, _piecesX - 1); z1 = Math.Min(z1, _piecesZ - 1);
        }
        for (int pz = z0; pz <= z1; pz++)
            for (int px = x0; px <= x1; px++)
            {
                int p = pz * _piecesX + px;
                if (_pieceIn[p]) continue;
                _pieceIn[p] = true;
                if (!_cellOrder)
                {
                    for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new TriangleShape(mesh, i));
                    continue;
                }
                for (int z = pz * PieceCells; z < Math.Min((pz + 1) * PieceCells, nz - 1); z++)
                    for (int x = px * PieceCells; x < Math.Min((px + 1) * PieceCells, nx - 1); x++)
                    {
                        int cell = z * (nx - 1) + x;
                        into.Add(new TriangleShape(mesh, 2 * cell));
                        into.Add(new TriangleShape(mesh, 2 * cell + 1));
                    }
            }
    }

    /// <summary>The world box of the whole grid.</summary>
    internal Bounds GridBounds()
    {
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (var h in _heights) { lo = MathF.Min(lo, h); hi = MathF.Max(hi, h); }
        var o = transform.position;
        var e = extent;
        return Bounds.FromMinMax(new Vector3(o.X, o.Y + lo, o.Z), new Vector3(o.X + e.X, o.Y + hi, o.Z + e.Y));
    }
}
