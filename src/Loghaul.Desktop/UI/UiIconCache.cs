using System.Numerics;
using Loghaul.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Loghaul.Engine.Color;

namespace Loghaul.Desktop.UI;

/// <summary>
/// Icons drawn once per pixel size into small textures (white, with the shape's coverage as alpha), so that each
/// frame an icon costs one textured quad instead of its whole vector outline. Textures not used for a while are freed.
/// </summary>
internal sealed class UiIconCache : IDisposable
{
    /// <summary>Transparent pixels kept around the icon's box, for the soft edge.</summary>
    public const int Pad = 2;

    /// <summary>Icons larger than this (pixels) are drawn as shapes each frame instead.</summary>
    public const int MaxSize = 512;

    private const int MaxCached = 256;
    private readonly Dictionary<(Icon, int), (RenderTexture2D rt, long used)> _cache = [];
    private long _frame;

    public bool TryGet(Icon icon, int size, out RenderTexture2D rt)
    {
        if (_cache.TryGetValue((icon, size), out var e))
        {
            _cache[(icon, size)] = (e.rt, _frame);
            rt = e.rt;
            return true;
        }
        rt = default;
        return false;
    }

    /// <summary>Draws the icons not yet cached; call before the frame's UI drawing starts.</summary>
    public void Prepare(IEnumerable<(Icon icon, int size)> needed, UiPainter painter)
    {
        _frame++;
        foreach (var key in needed)
        {
            if (_cache.ContainsKey(key) || key.size < 1 || key.size > MaxSize) continue;
            if (_cache.Count >= MaxCached) Evict();
            int side = key.size + 2 * Pad;
            var rt = LoadRenderTexture(side, side);
            if (rt.Id == 0) continue;
            SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            BeginTextureMode(rt);
            ClearBackground(new Color(255, 255, 255, 0));
            // Colour stays white; alpha accumulates as the union of the shapes' coverage.
            Rlgl.SetBlendFactorsSeparate(1, 1, 1, 0x0303, 0x8006, 0x8006);
            BeginBlendMode(BlendMode.CustomSeparate);
            painter.Begin();
            float k = key.size / Icon.BoxSize;
            IconDrawing.Draw(painter, key.icon, p => new Vector2(Pad + p.X * k, Pad + p.Y * k), k, 0f, EColor.white);
            painter.End();
            EndBlendMode();
            EndTextureMode();
            _cache[key] = (rt, _frame);
        }
    }

    private void Evict()
    {
        var oldest = _cache.MinBy(kv => kv.Value.used);
        UnloadRenderTexture(oldest.Value.rt);
        _cache.Remove(oldest.Key);
    }

    public void Dispose()
    {
        foreach (var e in _cache.Values) UnloadRenderTexture(e.rt);
        _cache.Clear();
    }
}

/// <summary>Draws an icon's vector shapes through a mapping from its 24-unit box to screen pixels.</summary>
internal static class IconDrawing
{
    /// <param name="painter"></param>

    /// <param name="icon"></param>    /// <param name="map">From box units (+Y down) to pixels.</param>
    /// <param name="pixelsPerUnit">Pixels per box unit (line widths and radii).</param>
    /// <param name="angle">The on-screen rotation in degrees, clockwise, for arcs.</param>
    /// <param name="color"></param>
    public static void Draw(UiPainter painter, Icon icon, Func<Vector2, Vector2> map, float pixelsPerUnit, float angle, EColor color)
    {
        var pts = new List<Vector2>();
        foreach (var shape in icon.shapes)
        {
            switch (shape)
            {
                case IconStroke st:
                    var line = new Vector2[st.points.Length];
                    for (int i = 0; i < line.Length; i++) line[i] = map(st.points[i]);
                    painter.Stroke(line, st.width * pixelsPerUnit, st.closed, color);
                    break;
                case IconArc arc:
                    painter.Arc(map(arc.center), arc.radius * pixelsPerUnit, arc.width * pixelsPerUnit, arc.startDegrees + angle, arc.endDegrees + angle, color);
                    break;
                case IconDisc d:
                    painter.Disc(map(d.center), d.radius * pixelsPerUnit, color);
                    break;
                case IconFill fill:
                    pts.Clear();
                    foreach (var p in fill.points) pts.Add(map(p));
                    painter.FillConvex(pts, _ => color);
                    break;
                case IconBox box:
                    pts.Clear();
                    var r = box.rect;
                    float rad = MathF.Min(box.radius, MathF.Min(r.width, r.height) * 0.5f);
                    int segs = Math.Clamp((int)MathF.Ceiling(rad * pixelsPerUnit * 0.6f), 2, 12);
                    Span<Vector2> centres = [new(r.xMax - rad, r.yMin + rad), new(r.xMax - rad, r.yMax - rad), new(r.xMin + rad, r.yMax - rad), new(r.xMin + rad, r.yMin + rad)];
                    for (int c = 0; c < 4; c++)
                        for (int i = 0; i <= segs; i++)
                        {
                            float a = (-90f + 90f * c + 90f * i / segs) * MathF.PI / 180f;
                            pts.Add(map(centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad));
                        }
                    painter.FillConvex(pts, _ => color);
                    break;
            }
        }
    }
}
