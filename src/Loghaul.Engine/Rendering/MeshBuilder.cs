using System.Numerics;

namespace Loghaul.Engine;

/// <summary>
/// Builds a <see cref="Mesh"/> from boxes, cylinders, cones, triangles and other meshes, in one local space. Boxes and
/// cones get flat faces (the low-poly look); cylinder sides get smooth normals. Every added triangle is turned so
/// that its front faces away from the shape's centre or along the given outward direction.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = [];
    private readonly List<Vector3> _n = [];
    private readonly List<Color> _c = [];
    private readonly List<int> _i = [];

    public int vertexCount => _v.Count;
    public int triangleCount => _i.Count / 3;

    public Mesh ToMesh(string name = "Mesh") => new(_v.ToArray(), _n.ToArray(), _c.ToArray(), _i.ToArray(), name);

    public void Clear()
    {
        _v.Clear(); _n.Clear(); _c.Clear(); _i.Clear();
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        _v.Add(position);
        _n.Add(normal);
        _c.Add(color);
        return _v.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices, turned so that its front faces <paramref name="outward"/>.</summary>
    public MeshBuilder AddTriangle(int a, int b, int c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]), outward) < 0) (b, c) = (c, b);
        _i.Add(a); _i.Add(b); _i.Add(c);
        return this;
    }

    /// <summary>Adds a triangle of existing vertices in the given order.</summary>
    public MeshBuilder AddTriangle(int a, int b, int c)
    {
        _i.Add(a); _i.Add(b); _i.Add(c);
        return this;
    }

    /// <summary>A flat triangle with its own three vertices, its front facing <paramref name="outward"/>.</summary>
    public MeshBuilder AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outward) < 0)
        {
            (b, c) = (c, b);
            n = -n;
        }
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = AddVertex(a, n, color);
        AddVertex(b, n, color);
        AddVertex(c, n, color);
        _i.Add(i); _i.Add(i + 1); _i.Add(i + 2);
        return this;
    }

    /// <summary>A flat quad a-b-c-d (in order around its edge), its front facing <paramref name="outward"/>.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outward) < 0)
        {
            (b, d) = (d, b);
            n = -n;
        }
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = AddVertex(a, n, color);
        AddVertex(b, n, color);
        AddVertex(c, n, color);
        AddVertex(d, n, color);
        _i.Add(i); _i.Add(i + 1); _i.Add(i + 2);
        _i.Add(i); _i.Add(i + 2); _i.Add(i + 3);
        return this;
    }

    /// <summary>A box of <paramref name="size"/> at <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 D(Vector3 d) => Vector3.Transform(d, rotation);
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color, D(Vector3.UnitX));
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color, D(-Vector3.UnitX));
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color, D(Vector3.UnitY));
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color, D(-Vector3.UnitY));
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color, D(Vector3.UnitZ));
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color, D(-Vector3.UnitZ));
        return this;
    }

    /// <summary>Two unit vectors at right angles to <paramref name="axis"/> (and to each other).</summary>
    private static (Vector3 u, Vector3 w) Basis(Vector3 axis)
    {
        var a = Vector3.Normalize(axis);
        var helper = MathF.Abs(a.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, a));
        var w = Vector3.Cross(a, u);
        return (u, w);
    }

    /// <summary>
    /// A cylinder from <paramref name="baseCenter"/> to <paramref name="baseCenter"/> + <paramref name="axis"/>,
    /// with smooth sides in <paramref name="sideColor"/> and flat caps in <paramref name="capColor"/> (a log's end).
    /// With <paramref name="capRimColor"/> the caps are fans shaded from the centre colour to the rim colour.
    /// </summary>
    public MeshBuilder AddCylinder(Vector3 baseCenter, Vector3 axis, float radius, int segments, Color sideColor, Color capColor,
                                   Color? capRimColor = null, bool caps = true)
    {
        segments = Math.Max(3, segments);
        if (axis.LengthSquared() < 1e-12f) return this;
        var (u, w) = Basis(axis);
        var dir = Vector3.Normalize(axis);
        var top = baseCenter + axis;
        int first = _v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float ang = s * MathF.Tau / segments;
            var radial = u * MathF.Cos(ang) + w * MathF.Sin(ang);
            AddVertex(baseCenter + radial * radius, radial, sideColor);
            AddVertex(top + radial * radius, radial, sideColor);
        }
        for (int s = 0; s < segments; s++)
        {
            int a = first + s * 2, b = a + 1, c = a + 2, d = a + 3;
            var outward = _v[a] - baseCenter;
            AddTriangle(a, c, b, outward);
            AddTriangle(b, c, d, outward);
        }
        if (caps)
        {
            var rim = capRimColor ?? capColor;
            AddDisc(baseCenter, -dir, u, w, radius, segments, capColor, rim);
            AddDisc(top, dir, u, w, radius, segments, capColor, rim);
        }
        return this;
    }

    private void AddDisc(Vector3 center, Vector3 normal, Vector3 u, Vector3 w, float radius, int segments, Color centerColor, Color rimColor)
    {
        int c = AddVertex(center, normal, centerColor);
        int first = _v.Count;
        for (int s = 0; s < segments; s++)
        {
            float ang = s * MathF.Tau / segments;
            AddVertex(center + (u * MathF.Cos(ang) + w * MathF.Sin(ang)) * radius, normal, rimColor);
        }
        for (int s = 0; s < segments; s++)
            AddTriangle(c, first + s, first + (s + 1) % segments, normal);
    }

    /// <summary>
    /// A cone with its base disc at <paramref name="baseCenter"/> and its tip at <paramref name="baseCenter"/> +
    /// <paramref name="tipOffset"/>, flat faces shaded from <paramref name="baseColor"/> to <paramref name="tipColor"/>.
    /// </summary>
    public MeshBuilder AddCone(Vector3 baseCenter, Vector3 tipOffset, float radius, int segments, Color baseColor, Color tipColor,
                               bool closeBase = true)
    {
        segments = Math.Max(3, segments);
        if (tipOffset.LengthSquared() < 1e-12f) return this;
        var (u, w) = Basis(tipOffset);
        var tip = baseCenter + tipOffset;
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
            var p0 = baseCenter + (u * MathF.Cos(a0) + w * MathF.Sin(a0)) * radius;
            var p1 = baseCenter + (u * MathF.Cos(a1) + w * MathF.Sin(a1)) * radius;
            var n = Vector3.Cross(p1 - p0, tip - p0);
            var outward = (p0 + p1) * 0.5f - baseCenter;
            if (Vector3.Dot(n, outward) < 0) n = -n;
            n = Vector3.Normalize(n);
            int i0 = AddVertex(p0, n, baseColor);
            int i1 = AddVertex(p1, n, baseColor);
            int it = AddVertex(tip, n, tipColor);
            AddTriangle(i0, i1, it, outward);
        }
        if (closeBase)
        {
            var dn = -Vector3.Normalize(tipOffset);
            AddDisc(baseCenter, dn, u, w, radius, segments, baseColor, baseColor);
        }
        return this;
    }

    /// <summary>Adds a copy of <paramref name="mesh"/> moved by a row-vector matrix, optionally tinted.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        int offset = _v.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = transform.GetDeterminant() < 0;
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            var n = Vector3.TransformNormal(mesh.normals[i], normalMatrix);
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            var c = mesh.colors[i];
            if (tint is Color t) c *= t;
            AddVertex(Vector3.Transform(mesh.vertices[i], transform), n, c);
        }
        var idx = mesh.indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            _i.Add(offset + idx[t]);
            if (mirrored)
            {
                _i.Add(offset + idx[t + 2]);
                _i.Add(offset + idx[t + 1]);
            }
            else
            {
                _i.Add(offset + idx[t + 1]);
                _i.Add(offset + idx[t + 2]);
            }
        }
        return this;
    }
}
