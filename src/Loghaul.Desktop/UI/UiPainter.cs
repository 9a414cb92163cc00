using System.Numerics;
using Raylib_cs;
using EColor = Loghaul.Engine.Color;

namespace Loghaul.Desktop.UI;

/// <summary>
/// Draws anti-aliased 2D shapes through the GL batch: convex polygons with a feathered edge (one pixel for crisp
/// edges, wider for soft shadows), optionally textured, plus strokes, arcs and discs. Everything is in screen pixels
/// with +Y down. Colours are multiplied by a global alpha.
/// </summary>
internal sealed class UiPainter
{
    private readonly List<Vector2> _screen = [];
    private readonly List<Vector2> _normals = [];
    private readonly List<Vector2> _scratch = [];

    // NOTE: rlgl keeps one texture per batched draw and resets it to the white texture whenever the primitive mode
    // changes. Untextured shapes are triangles and rely on that reset; textured quads use the quad mode as raylib's
    // own texture drawing does; textured triangles flush the batch before and after, so no shape inherits a texture.

    private List<(Vector2 p, EColor c)>? _record;

    /// <summary>From now on untextured shapes are kept in <paramref name="into"/> instead of drawn (see <see cref="Replay"/>).</summary>
    public void BeginRecording(List<(Vector2 p, EColor c)> into)
    {
        into.Clear();
        _record = into;
    }

    public void EndRecording() => _record = null;

    /// <summary>Draws triangles recorded earlier.</summary>
    public void Replay(List<(Vector2 p, EColor c)> triangles)
    {
        if (triangles.Count == 0) return;
        Rlgl.Begin((int)DrawMode.Triangles);
        foreach (var (p, c) in triangles)
        {
            if (c != _lastColor)
            {
                _lastColor = c;
                var (r, g, b, a) = c.ToBytes();
                Rlgl.Color4ub(r, g, b, a);
            }
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
    }

    private void BeginTriangles()
    {
        if (_record == null) Rlgl.Begin((int)DrawMode.Triangles);
    }

    private void EndTriangles()
    {
        if (_record == null) Rlgl.End();
    }

    /// <summary>Call before drawing: culling off (2D shapes of either winding).</summary>
    public void Begin()
    {
        ForgetColor();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Fills a convex polygon given in screen pixels. <paramref name="colorAt"/> gives each vertex's colour from its
    /// index; <paramref name="uvAt"/> its texture coordinate. The edge fades out over <paramref name="featherOut"/>
    /// pixels outside and <paramref name="featherIn"/> inside the outline.
    /// </summary>
    public void FillConvex(List<Vector2> pts, Func<int, EColor> colorAt, Func<int, Vector2>? uvAt = null,
        float featherIn = 0.5f, float featherOut = 0.5f, uint texture = 0)
    {
        int n = pts.Count;
        if (n < 3) return;
        ComputeNormals(pts);
        var inner = _scratch;
        inner.Clear();
        for (int i = 0; i < n; i++) inner.Add(pts[i] - _normals[i] * featherIn);

        // The body: a fan from the centroid over the inner outline (so star shapes work too).
        var centre = Vector2.Zero;
        Vector4 cc = Vector4.Zero;
        var uc = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            centre += inner[i];
            cc += colorAt(i).ToVector4();
            if (uvAt != null) uc += uvAt(i);
        }
        centre /= n;
        var centreColor = new EColor(cc.X / n, cc.Y / n, cc.Z / n, cc.W / n);
        Vector2? centreUv = uvAt != null ? uc / n : null;
        if (texture != 0) Rlgl.DrawRenderBatchActive();
        BeginTriangles();
        if (texture != 0) Rlgl.SetTexture(texture);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            V(centre, centreColor, centreUv);
            V(inner[i], colorAt(i), uvAt?.Invoke(i));
            V(inner[j], colorAt(j), uvAt?.Invoke(j));
        }
        // The feathered rim: from the inner outline (full colour) to the outer one (transparent).
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var ci = colorAt(i);
            var cj = colorAt(j);
            var ui = uvAt?.Invoke(i);
            var uj = uvAt?.Invoke(j);
            var oi = pts[i] + _normals[i] * featherOut;
            var oj = pts[j] + _normals[j] * featherOut;
            V(inner[i], ci, ui); V(inner[j], cj, uj); V(oj, cj with { a = 0 }, uj);
            V(inner[i], ci, ui); V(oj, cj with { a = 0 }, uj); V(oi, ci with { a = 0 }, ui);
        }
        EndTriangles();
        if (texture != 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>A textured quad (corners clockwise from the top-left) tinted by a colour.</summary>
    public void TexturedQuad(uint texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, EColor c, bool flipV)
    {
        float top = flipV ? 1f : 0f, bottom = flipV ? 0f : 1f;
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        // Counter-clockwise on screen, as raylib's quads are.
        V(tl, c, new Vector2(0, top)); V(bl, c, new Vector2(0, bottom)); V(br, c, new Vector2(1, bottom)); V(tr, c, new Vector2(1, top));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A band along a closed outline, from <paramref name="inset"/> pixels inside it over
    /// <paramref name="width"/> pixels inwards (an outline drawn inside the edge), with soft edges.</summary>
    public void StrokeInside(List<Vector2> pts, float width, EColor c, float inset = 0f)
    {
        int n = pts.Count;
        if (n < 3 || width <= 0) return;
        ComputeNormals(pts);
        var outerEdge = new Vector2[n];
        var innerEdge = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            outerEdge[i] = pts[i] - _normals[i] * inset;
            innerEdge[i] = pts[i] - _normals[i] * (inset + width);
        }
        var clear = c with { a = 0 };
        BeginTriangles();
        if (width <= 2f)
        {
            // A hairline: a tent from transparent at both edges to its peak in the middle, two quads an edge.
            var peak = c with { a = c.a * MathF.Min(1f, 2f * width / (width + 1f)) };
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                var o0 = outerEdge[i] + _normals[i] * 0.5f; var o1 = outerEdge[j] + _normals[j] * 0.5f;
                var m0 = (outerEdge[i] + innerEdge[i]) * 0.5f; var m1 = (outerEdge[j] + innerEdge[j]) * 0.5f;
                var i0 = innerEdge[i] - _normals[i] * 0.5f; var i1 = innerEdge[j] - _normals[j] * 0.5f;
                Quad(o0, o1, m1, m0, clear, clear, peak, peak);
                Quad(m0, m1, i1, i0, peak, peak, clear, clear);
            }
            EndTriangles();
            return;
        }
        const float f = 0.5f;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var a0 = outerEdge[i] + _normals[i] * f; var a1 = outerEdge[j] + _normals[j] * f;
            var b0 = outerEdge[i] - _normals[i] * f; var b1 = outerEdge[j] - _normals[j] * f;
            var c0 = innerEdge[i] + _normals[i] * f; var c1 = innerEdge[j] + _normals[j] * f;
            var d0 = innerEdge[i] - _normals[i] * f; var d1 = innerEdge[j] - _normals[j] * f;
            Quad(a0, a1, b1, b0, clear, clear, c, c);
            Quad(b0, b1, c1, c0, c, c, c, c);
            Quad(c0, c1, d1, d0, c, c, clear, clear);
        }
        EndTriangles();
    }

    /// <summary>A stroked arc (angles in degrees, clockwise on screen from +X) with soft edges and flat ends.</summary>
    public void Arc(Vector2 center, float radius, float width, float startDeg, float endDeg, EColor c)
    {
        if (width <= 0 || radius <= 0) return;
        float span = endDeg - startDeg;
        int segs = Math.Clamp((int)(MathF.Abs(span) / 360f * MathF.Max(24, radius * 1.2f)), 3, 256);
        float ro = radius + width * 0.5f, ri = MathF.Max(0, radius - width * 0.5f);
        var clear = c with { a = 0 };
        BeginTriangles();
        for (int s = 0; s < segs; s++)
        {
            float a0 = (startDeg + span * s / segs) * MathF.PI / 180f, a1 = (startDeg + span * (s + 1) / segs) * MathF.PI / 180f;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Quad(center + d0 * (ro + 0.5f), center + d1 * (ro + 0.5f), center + d1 * (ro - 0.5f), center + d0 * (ro - 0.5f), clear, clear, c, c);
            Quad(center + d0 * (ro - 0.5f), center + d1 * (ro - 0.5f), center + d1 * (ri + 0.5f), center + d0 * (ri + 0.5f), c, c, c, c);
            if (ri > 0.5f)
                Quad(center + d0 * (ri + 0.5f), center + d1 * (ri + 0.5f), center + d1 * MathF.Max(0, ri - 0.5f), center + d0 * MathF.Max(0, ri - 0.5f), c, c, clear, clear);
        }
        EndTriangles();
    }

    /// <summary>A filled circle with a soft edge.</summary>
    public void Disc(Vector2 center, float radius, EColor c)
    {
        if (radius <= 0) return;
        var pts = CirclePoints(center, radius);
        FillConvex(pts, _ => c);
    }

    /// <summary>A line through points with round joins and ends.</summary>
    public void Stroke(ReadOnlySpan<Vector2> points, float width, bool closed, EColor c)
    {
        int n = points.Length;
        if (n < 2 || width <= 0) return;
        float h = width * 0.5f;
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            var d = b - a;
            if (d.LengthSquared() < 1e-6f) continue;
            d = Vector2.Normalize(d);
            var nrm = new Vector2(-d.Y, d.X) * h;
            var quad = new List<Vector2> { a + nrm, b + nrm, b - nrm, a - nrm };
            FillConvex(quad, _ => c);
        }
        // Round joins and ends (a disc slightly smaller than the stroke, so the seams do not show).
        for (int i = 0; i < n; i++) Disc(points[i], h * 0.98f, c);
    }

    internal static List<Vector2> CirclePoints(Vector2 center, float radius)
    {
        int segs = Math.Clamp((int)MathF.Ceiling(6f * MathF.Sqrt(MathF.Max(0, radius))), 8, 96);
        var pts = new List<Vector2>(segs);
        for (int i = 0; i < segs; i++)
        {
            float a = i * MathF.Tau / segs;
            pts.Add(center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
        return pts;
    }

    /// <summary>Outward unit normals at each vertex (averaged edge normals, lengthened at corners), for either winding.</summary>
    private void ComputeNormals(List<Vector2> pts)
    {
        int n = pts.Count;
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        float sign = area >= 0 ? 1f : -1f; // in +Y-down pixels a positive area winds clockwise on screen
        _normals.Clear();
        for (int i = 0; i < n; i++)
        {
            var p0 = pts[(i + n - 1) % n];
            var p1 = pts[i];
            var p2 = pts[(i + 1) % n];
            var e0 = EdgeNormal(p0, p1, sign);
            var e1 = EdgeNormal(p1, p2, sign);
            var m = e0 + e1;
            if (m.LengthSquared() < 1e-8f) { _normals.Add(e1); continue; }
            m = Vector2.Normalize(m);
            float cos = Vector2.Dot(m, e1);
            _normals.Add(m * MathF.Min(1f / MathF.Max(cos, 0.25f), 4f));
        }
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float sign)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-10f) return Vector2.Zero;
        d = Vector2.Normalize(d);
        return new Vector2(d.Y, -d.X) * sign;
    }

    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, EColor ca, EColor cb, EColor cc, EColor cd)
    {
        V(a, ca, null); V(b, cb, null); V(c, cc, null);
        V(a, ca, null); V(c, cc, null); V(d, cd, null);
    }

    private static EColor _lastColor = new(-1, -1, -1, -1);

    /// <summary>Call after anything else (text) set rlgl's colour.</summary>
    public static void ForgetColor() => _lastColor = new EColor(-1, -1, -1, -1);

    private void V(Vector2 p, EColor c, Vector2? uv)
    {
        if (_record != null)
        {
            _record.Add((p, c));
            return;
        }
        // rlgl keeps the colour until it is set again: most shapes alternate between two colours at most.
        if (c != _lastColor)
        {
            _lastColor = c;
            var (r, g, b, a) = c.ToBytes();
            Rlgl.Color4ub(r, g, b, a);
        }
        if (uv is Vector2 t) Rlgl.TexCoord2f(t.X, t.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
