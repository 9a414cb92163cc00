/*
 * Paints the collected widget tree over the finished picture once per frame and supplies the
 * engine's text measuring. Draw gathers the nodes, renders missing icon textures, then walks the
 * nodes in order and sends each to the image or text path. Image outlines are built in widget
 * units in one scratch list, mapped point by point into a second, and handed to the painter.
 * Untextured shapes and text layouts are kept per widget and reused while a record of their inputs
 * compares equal. The window's GL context has to exist from the first draw until Dispose.
 */
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using static Raylib_cs.Raylib;
using EColor = Loghaul.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Loghaul.Desktop.UI;

/// <summary>
/// Draws every shown canvas over the 3D picture, bottom canvas first: images (colour, sprite or icon, rounded,
/// outlined, shadowed, filled to a fraction, or as rings), and texts in Open Sans at the exact pixel size of the
/// current scale. While the window is open it is also the engine's text measurer, so layout matches the picture.
/// Pointers reach the event system through the engine's input (the window's mouse in render pixels).
/// </summary>
public sealed class UiOverlay : IOverlay, IDisposable
{
    /// <summary>
    /// Shared with the measurer, so that text is measured and drawn with the same loaded fonts.
    /// </summary>
    private readonly UiFonts _fonts = new();
    private readonly UiTextures _textures = new();
    private readonly UiPainter _painter = new();
    private readonly UiIconCache _icons = new();
    private readonly List<(Icon, int)> _neededIcons = [];
    /// <summary>
    /// Keyed by object identity, so two images that look alike keep separate entries. The frame
    /// number of the last use decides when an entry is dropped.
    /// </summary>
    private readonly Dictionary<Image, (ImageLook look, List<(Vector2 p, EColor c)> triangles, long used)> _imageCache = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Text, (TextLook look, TextLayoutResult layout, long used)> _textCache = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    /// <summary>Everything an untextured image's shapes depend on: while it stays the same, they are drawn again as they were.</summary>
    private readonly record struct ImageLook(Matrix3x2 toScreen, Rect rect, EColor color, EColor tint, float alpha, EColor? gradient,
        EColor? track, float radius, float outline, EColor outlineColor, float shadow, EColor shadowColor, Vector2 shadowOffset,
        FillMethod fill, float amount, float ring, float radialStart, float radialSpan);

    /// <summary>
    /// The inputs of a text's line layout. Colour, alignment and shadow are left out because they
    /// are applied at each draw, so changing them does not cost a new layout.
    /// </summary>
    private readonly record struct TextLook(string text, Vector2 size, float fontSize, FontWeight weight, bool wrap, float spacing,
        float minSize, float pixelScale);
    private readonly RaylibTextMeasurer _measurer;
    private readonly List<WidgetNode> _nodes = [];
    /// <summary>
    /// Scratch outline of the shape being built, in widget units with +Y up. RoundedRect overwrites
    /// it, so it holds one shape at a time.
    /// </summary>
    private readonly List<Vector2> _local = [];
    /// <summary>
    /// The same points in render pixels, filled by ToScreen; index i here belongs to index i in
    /// _local.
    /// </summary>
    private readonly List<Vector2> _screen = [];
    private bool _attached;
    /// <summary>
    /// The cursor last asked for, so that the window is only told when it changes.
    /// </summary>
    private bool _handCursor;

    public UiOverlay() => _measurer = new RaylibTextMeasurer(_fonts);

    /// <summary>Makes this overlay the text measurer; call once the window (and its GL context) is open.</summary>
    public void Attach()
    {
        TextMetrics.measurer = _measurer;
        _attached = true;
    }

    /// <summary>Gives the measuring back to the estimate and frees fonts and textures; call before the window closes.</summary>
    public void Dispose()
    {
        // Hands measuring back only if this overlay still holds it, so a measurer installed later
        // by someone else is left in place.
        if (_attached && TextMetrics.measurer == _measurer) TextMetrics.measurer = EstimatedTextMeasurer.Instance;
        _attached = false;
        _fonts.Dispose();
        _textures.Dispose();
        _icons.Dispose();
    }

    /// <summary>Draws the UI into a picture of <paramref name="width"/>×<paramref name="height"/> render pixels.</summary>
    public void Draw(int width, int height)
    {
        // Covers an overlay that was drawn without a call to Attach.
        if (!_attached) Attach();
        Screen.SetSize(width, height);
        _frame++;
        WidgetTree.Collect(forDrawing: true, _nodes);
        // Has to come before the painter's Begin below: rendering a missing icon runs its own
        // Begin and End on this same painter, into a texture.
        PrepareIcons();
        _painter.Begin();
        try
        {
            foreach (var node in _nodes)
            {
                if (node.graphic is Image img) DrawImage(img, node);
                else if (node.graphic is Text txt) DrawText(txt, node);
            }
        }
        finally
        {
            // Runs even if a widget throws, so the painter is not left open for the next frame;
            // the exception still goes on to the caller.
            _painter.End();
            _textures.EndFrame();
            if (_frame % 300 == 0) DropUnused();
        }
        UpdateCursor();
    }

    /// <summary>Shows the pointing hand while the mouse is over something the player can press.</summary>
    private void UpdateCursor()
    {
        // The hit object is often a label or icon inside a button, hence the search through its
        // parents. A control that is disabled or not interactable keeps the normal arrow.
        var over = EventSystem.current?.GetPointer(Pointers.MouseId)?.hitObject;
        var sel = over?.GetComponentInParent<Selectable>();
        bool hand = sel != null && sel.isActiveAndEnabled && sel.IsInteractable();
        if (hand == _handCursor) return;
        _handCursor = hand;
        SetMouseCursor(hand ? Raylib_cs.MouseCursor.PointingHand : Raylib_cs.MouseCursor.Default);
    }

    /// <summary>
    /// Runs every 300 frames and drops entries unused for more than 300, so an entry goes between
    /// 301 and 600 frames after its last use. The caches hold their widgets strongly, so until then
    /// a destroyed widget stays in memory.
    /// </summary>
    private void DropUnused()
    {
        foreach (var (img, e) in _imageCache.ToArray())
            if (_frame - e.used > 300) _imageCache.Remove(img);
        foreach (var (t, e) in _textCache.ToArray())
            if (_frame - e.used > 300) _textCache.Remove(t);
    }

    // ---- images ----

    private void DrawImage(Image img, in WidgetNode node)
    {
        var frame = node.frame;
        var rect = frame.rect;
        if (rect.width <= 0 || rect.height <= 0) return;
        float a = node.alpha;
        var color = Mul(img.color * node.tint, a);

        // An icon sprite is finished here: corner radius, shadow, fill, ring and outline settings
        // have no effect on it.
        if (img.sprite is { icon: { } icon })
        {
            if (color.a > 0.002f) DrawIcon(img, icon, frame, rect, color);
            return;
        }

        Raylib_cs.Texture2D? tex = img.sprite != null ? _textures.Get(img.sprite) : null;
        if (tex == null)
        {
            // Untextured shapes are kept and drawn again unchanged while nothing they depend on changes.
            var look = new ImageLook(frame.toScreen, rect, img.color, node.tint, a, img.gradientBottom, img.trackColor, img.cornerRadius,
                img.outlineWidth, img.outlineColor, img.shadowSize, img.shadowColor, img.shadowOffset, img.fillMethod, img.fillAmount,
                img.ringThickness, img.radialStart, img.radialSpan);
            // A hit replays the stored triangles and only renews the last-used frame. The key
            // includes the screen transform, so a moving or fading image is recorded again each
            // frame.
            if (_imageCache.TryGetValue(img, out var cached) && cached.look == look)
            {
                _imageCache[img] = cached with { used = _frame };
                _painter.Replay(cached.triangles);
                return;
            }
            // An image whose look changed reuses its old list; one seen for the first time has
            // none and gets a new one.
            var triangles = cached.triangles ?? [];
            _painter.BeginRecording(triangles);
            try { DrawShapes(img, node, frame, rect, color, a, null); }
            finally { _painter.EndRecording(); }
            _imageCache[img] = (look, triangles, _frame);
            _painter.Replay(triangles);
            return;
        }
        // Textured images are drawn directly each frame, because a recording holds only positions
        // and colours, not texture coordinates.
        DrawShapes(img, node, frame, rect, color, a, tex);
    }

    /// <summary>
    /// Draws back to front: shadow, track, fill, outline. Whatever this reads for an untextured
    /// image must also be part of ImageLook, otherwise a change to it would keep replaying the old
    /// triangles.
    /// </summary>
    private void DrawShapes(Image img, in WidgetNode node, in WidgetFrame frame, Rect rect, EColor color, float a, Raylib_cs.Texture2D? tex)
    {
        float s = frame.pixelScale;
        if (img.ringThickness > 0)
        {
            DrawRing(img, frame, rect, color, a);
            return;
        }
        // Done before the radius is worked out, so that the corners suit the fitted picture rather
        // than the widget's whole box.
        if (tex != null && img.preserveAspect && img.sprite != null) rect = FitAspect(rect, img.sprite.aspect);
        // Limits the radius to half the shorter side, so opposite corners cannot overlap: 30 on a
        // 66 by 20 box becomes 10.
        float radius = MathF.Min(MathF.Max(0, img.cornerRadius), MathF.Min(rect.width, rect.height) * 0.5f);

        if (img.shadowSize > 0 && img.shadowColor.a > 0 && color.a > 0.01f)
        {
            // The shadow weakens with a translucent image: at a node alpha of 1, a colour alpha of
            // 0.5 gives 0.7 of its strength, and from about 0.72 upwards it is full. The inward
            // feather stops at half the shorter side, so it cannot pass the middle of a small
            // shape.
            var off = img.shadowOffset;
            RoundedRect(new Rect(rect.x + off.X, rect.y + off.Y, rect.width, rect.height), radius, radius * s);
            ToScreen(frame);
            float spread = img.shadowSize * s;
            var sc = Mul(img.shadowColor, a * MathF.Min(1f, color.a * 1.4f));
            _painter.FillConvex(_screen, _ => sc, null, featherIn: MathF.Min(spread * 0.5f, MathF.Min(rect.width, rect.height) * s * 0.5f), featherOut: spread);
        }

        // The track is the whole outline beneath a partial fill; at a full fill it would be
        // covered, so it is skipped.
        if (img.trackColor is EColor trackColor && img.fillMethod != FillMethod.None && img.fillAmount < 1f)
        {
            RoundedRect(rect, radius, radius * s);
            ToScreen(frame);
            var tc = Mul(trackColor, a);
            _painter.FillConvex(_screen, _ => tc);
        }

        // Rebuilt because the shadow or track may have overwritten the scratch outline. The fill
        // is cut in widget units, so this must happen before ToScreen; an amount of zero empties
        // the list and nothing is filled.
        RoundedRect(rect, radius, radius * s);
        ClipFill(img, rect);
        if (_local.Count >= 3 && color.a > 0.002f)
        {
            ToScreen(frame);
            var top = color;
            var bottom = img.gradientBottom is EColor g ? Mul(g * node.tint, a) : color;
            var local = _local;
            // The blend runs over the full rectangle's height, not the cut shape's, so a
            // half-filled vertical bar shows only the lower half of its gradient. The index picks
            // the widget-space point behind each screen point.
            Func<int, EColor> colorAt = bottom == top ? _ => top : i => EColor.Lerp(bottom, top, (local[i].Y - rect.yMin) / rect.height);
            Func<int, Vector2>? uvAt = null;
            uint texId = 0;
            if (tex is Raylib_cs.Texture2D t)
            {
                texId = t.Id;
                var r = rect;
                // Widget Y grows upwards while V is 0 at the top edge, hence the subtraction from
                // 1.
                uvAt = i => new Vector2((local[i].X - r.xMin) / r.width, 1f - (local[i].Y - r.yMin) / r.height);
            }
            _painter.FillConvex(_screen, colorAt, uvAt, texture: texId);
        }

        if (img.outlineWidth > 0 && img.outlineColor.a > 0)
        {
            // Starts again from the uncut shape, so the outline frames the whole widget even when
            // the fill is partial.
            RoundedRect(rect, radius, radius * s);
            ToScreen(frame);
            _painter.StrokeInside(_screen, img.outlineWidth * s, Mul(img.outlineColor, a));
        }
    }

    /// <summary>
    /// Draws the image as an arc band. The radius is that of the band's middle line: a 116 by 116
    /// box with thickness 10 gives 53, which puts the outer edge at 58, on the box.
    /// </summary>
    private void DrawRing(Image img, in WidgetFrame frame, Rect rect, EColor color, float alpha)
    {
        float s = frame.pixelScale;
        float radius = (MathF.Min(rect.width, rect.height) - img.ringThickness) * 0.5f;
        var centre = frame.ToScreen(rect.center);
        // Only a radial fill shortens the ring; with any other method the whole span is drawn. A
        // span of 270 at 0.35 becomes 94.5 degrees.
        float span = img.radialSpan * (img.fillMethod == FillMethod.Radial ? img.fillAmount : 1f);
        // Image angles count clockwise from the top and the painter's from the right, so the top
        // is -90; the widget's own rotation on screen is added.
        float start = img.radialStart - 90f + frame.screenAngle;
        // The track covers only the unfilled rest, so a translucent fill does not show it
        // underneath.
        if (img.trackColor is EColor track && span < img.radialSpan)
            _painter.Arc(centre, radius * s, img.ringThickness * s, start + span, start + img.radialSpan, Mul(track, alpha));
        if (span <= 0 || color.a <= 0.002f) return;
        _painter.Arc(centre, radius * s, img.ringThickness * s, start, start + span, color);
    }

    /// <summary>Cuts the outline in <see cref="_local"/> to the image's fill amount.</summary>
    private void ClipFill(Image img, Rect rect)
    {
        if (img.fillMethod == FillMethod.None || img.fillAmount >= 1f) return;
        if (img.fillAmount <= 0f)
        {
            _local.Clear();
            return;
        }
        switch (img.fillMethod)
        {
            // Horizontal fills grow from the left edge and vertical ones from the bottom, since Y
            // points up here.
            case FillMethod.Horizontal: ClipBelow(p => p.X, rect.xMin + rect.width * img.fillAmount); break;
            case FillMethod.Vertical: ClipBelow(p => p.Y, rect.yMin + rect.height * img.fillAmount); break;
            case FillMethod.Radial: RadialCut(rect, img.radialStart, img.radialSpan * img.fillAmount); break;
        }
    }

    /// <summary>Keeps the part of the convex outline where <paramref name="axis"/> is at most <paramref name="limit"/>.</summary>
    private void ClipBelow(Func<Vector2, float> axis, float limit)
    {
        // Walks the edges, keeping each point within the limit and adding a point where an edge
        // crosses it. From x 0 to 100 with a limit of 60, dp is -60 and dq is 40, so the cut is at
        // 0.6 of the edge. A point exactly on the limit is kept once, because the crossing test is
        // strict.
        var input = _local.ToArray();
        _local.Clear();
        for (int i = 0; i < input.Length; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % input.Length];
            float dp = axis(p) - limit, dq = axis(q) - limit;
            if (dp <= 0) _local.Add(p);
            if ((dp < 0 && dq > 0) || (dp > 0 && dq < 0)) _local.Add(p + (q - p) * (dp / (dp - dq)));
        }
    }

    /// <summary>Turns the outline into a pie slice from the centre, clockwise from the top.</summary>
    private void RadialCut(Rect rect, float startDeg, float spanDeg)
    {
        var c = rect.center;
        var outline = _local.ToArray();
        _local.Clear();
        _local.Add(c);
        // About one ray per 4 degrees and never fewer than two steps: a 90 degree slice gets 22
        // steps, which is 23 rim points after the centre.
        int steps = Math.Max(2, (int)(spanDeg / 4f));
        for (int k = 0; k <= steps; k++)
        {
            float deg = startDeg + spanDeg * k / steps;
            float ang = deg * MathF.PI / 180f;
            var dir = new Vector2(MathF.Sin(ang), MathF.Cos(ang)); // clockwise from the top, +Y up
            _local.Add(c + dir * RayToOutline(outline, c, dir));
        }
    }

    /// <summary>
    /// Distance from c to the farthest outline edge hit along dir, or 0 if none is. It solves t *
    /// dir = a + u * e with cross products; dir has length 1, so t is a distance. For dir (0, 1)
    /// and an edge from (50, 10) to (-50, 10), den is 100, t is 10 and u is 0.5.
    /// </summary>
    private static float RayToOutline(Vector2[] outline, Vector2 c, Vector2 dir)
    {
        float best = 0;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i] - c;
            var b = outline[(i + 1) % outline.Length] - c;
            var e = b - a;
            float den = dir.X * e.Y - dir.Y * e.X;
            // A nearly parallel edge has no usable crossing and would divide by almost zero. The
            // small slack on u below keeps a ray through a corner from slipping between its two
            // edges.
            if (MathF.Abs(den) < 1e-9f) continue;
            float t = (a.X * e.Y - a.Y * e.X) / den;
            float u = (a.X * dir.Y - a.Y * dir.X) / den;
            if (t > 0 && u >= -1e-4f && u <= 1 + 1e-4f) best = MathF.Max(best, t);
        }
        return best;
    }

    // ---- icons ----

    /// <summary>The square an icon is drawn in: its side in widget units and its upper-left corner (+Y up).</summary>
    private static (float side, Vector2 origin) IconBoxOf(Rect rect, float padding)
    {
        // Padding is a fraction of the shorter side taken off both ends: 0.1 on a side of 50
        // leaves 40. The clamp at 0.45 keeps at least a tenth.
        float side = MathF.Min(rect.width, rect.height) * (1f - 2f * Math.Clamp(padding, 0f, 0.45f));
        return (side, new Vector2(rect.center.X - side * 0.5f, rect.center.Y + side * 0.5f));
    }

    /// <summary>
    /// Used both when preparing and when drawing, so the two agree on the cache key; a different
    /// rounding in one would miss the texture.
    /// </summary>
    private static int IconPixels(in WidgetFrame frame, Image img) =>
        (int)MathF.Round(IconBoxOf(frame.rect, img.iconPadding).side * frame.pixelScale);

    /// <summary>Makes sure every icon this frame draws has its texture at its pixel size.</summary>
    private void PrepareIcons()
    {
        _neededIcons.Clear();
        foreach (var n in _nodes)
            if (n.graphic is Image { sprite.icon: { } icon } img)
                _neededIcons.Add((icon, IconPixels(n.frame, img)));
        if (_neededIcons.Count > 0) _icons.Prepare(_neededIcons, _painter);
    }

    private void DrawIcon(Image img, Icon icon, in WidgetFrame frame, Rect rect, EColor color)
    {
        var (side, origin) = IconBoxOf(rect, img.iconPadding);
        int px = IconPixels(frame, img);
        // A lambda cannot capture an in parameter, so the fallback below needs this copy.
        var f = frame;
        if (_icons.TryGet(icon, px, out var rt))
        {
            // One quad over the icon's box and its padding; the texture's rows run bottom-up.
            float pad = side * UiIconCache.Pad / MathF.Max(1, px);
            // The pad is the texture's border converted to widget units: a side of 32 drawn at 64
            // pixels gives 1, so the quad spans 34 units for 68 pixels of texture.
            var tl = f.ToScreen(new Vector2(origin.X - pad, origin.Y + pad));
            var tr = f.ToScreen(new Vector2(origin.X + side + pad, origin.Y + pad));
            var br = f.ToScreen(new Vector2(origin.X + side + pad, origin.Y - side - pad));
            var bl = f.ToScreen(new Vector2(origin.X - pad, origin.Y - side - pad));
            _painter.TexturedQuad(rt.Texture.Id, tl, tr, br, bl, color, flipV: true);
            return;
        }
        // Reached when no texture is cached, for example for sizes above the cache's limit. The
        // icon's box has +Y down and the widget +Y up, hence origin.Y minus.
        float k = side / Icon.BoxSize;
        IconDrawing.Draw(_painter, icon, p => f.ToScreen(new Vector2(origin.X + p.X * k, origin.Y - p.Y * k)), k * frame.pixelScale, frame.screenAngle, color);
    }

    // ---- texts ----

    private void DrawText(Text t, in WidgetNode node)
    {
        if (t.text.Length == 0) return;
        var frame = node.frame;
        var rect = frame.rect;
        var color = Mul(t.color * node.tint, node.alpha);
        if (color.a <= 0.002f) return;
        float s = frame.pixelScale;
        // With shrinking off the smallest size equals the normal size, which leaves the layout no
        // room to reduce it.
        var look = new TextLook(t.text, rect.size, t.fontSize, t.fontWeight, t.wrap, t.lineSpacing, t.shrinkToFit ? t.minFontSize : t.fontSize, s);
        TextLayoutResult layout;
        if (_textCache.TryGetValue(t, out var cached) && cached.look == look) layout = cached.layout;
        else
        {
            // Must be set before Compute, which measures through this object; the widths hold only
            // for the scale they were measured at.
            _measurer.pixelScale = s;
            layout = TextLayout.Compute(t.text, rect.size, t.fontSize, t.fontWeight, t.wrap, t.lineSpacing, look.minSize);
        }
        _textCache[t] = (look, layout, _frame);
        // Uses the layout's size, which may have been shrunk below the one the text asked for.
        var font = _fonts.Get(t.fontWeight, RaylibTextMeasurer.PixelSize(layout.fontSize, s));
        float angle = frame.screenAngle;
        bool upright = MathF.Abs(angle) < 0.01f;
        // Subtracting the mapped zero point removes the translation and leaves the offset scaled
        // and rotated in pixels.
        var shadowDelta = frame.ToScreen(t.shadowOffset) - frame.ToScreen(Vector2.Zero);
        var shadowColor = Mul(t.shadowColor, node.alpha * color.a);
        foreach (var line in layout.Aligned(t.alignment, rect.size))
        {
            if (line.text.Length == 0) continue;
            var pos = frame.ToScreen(new Vector2(rect.xMin + line.x, rect.yMax - line.y));
            // Whole pixel positions keep upright glyphs crisp under the font's bilinear filter;
            // rotated text gains nothing from it.
            if (upright) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            if (t.shadow && shadowColor.a > 0.002f)
                DrawTextPro(font, line.text, pos + shadowDelta, Vector2.Zero, angle, font.BaseSize, 0, ToRay(shadowColor));
            DrawTextPro(font, line.text, pos, Vector2.Zero, angle, font.BaseSize, 0, ToRay(color));
        }
        // The text calls set colours without going through the painter, so it must not rely on the
        // last colour it set itself.
        UiPainter.ForgetColor();
    }

    // ---- geometry helpers ----

    /// <summary>The outline of a rounded rectangle in widget units (+Y up), into <see cref="_local"/>.</summary>
    private void RoundedRect(Rect r, float radius, float radiusPixels)
    {
        _local.Clear();
        // A negligible radius gives four plain corners, counterclockwise from the lower left, the
        // same winding as the rounded case.
        if (radius <= 0.01f)
        {
            _local.Add(new Vector2(r.xMin, r.yMin));
            _local.Add(new Vector2(r.xMax, r.yMin));
            _local.Add(new Vector2(r.xMax, r.yMax));
            _local.Add(new Vector2(r.xMin, r.yMax));
            return;
        }
        // Enough segments that a chord strays less than about a seventh of a pixel from the true arc.
        int segs = Math.Clamp((int)MathF.Ceiling(1.5f * MathF.Sqrt(MathF.Max(0, radiusPixels))), 2, 16);
        Span<Vector2> centres =
        [
            new(r.xMax - radius, r.yMin + radius), new(r.xMax - radius, r.yMax - radius),
            new(r.xMin + radius, r.yMax - radius), new(r.xMin + radius, r.yMin + radius),
        ];
        // Corners run counterclockwise from the lower right, each a quarter turn from a0. A radius
        // of 16 pixels gives 6 segments, so 7 points per corner and 28 in all.
        for (int c = 0; c < 4; c++)
        {
            float a0 = -90f + 90f * c;
            for (int i = 0; i <= segs; i++)
            {
                float a = (a0 + 90f * i / segs) * MathF.PI / 180f;
                var p = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                // Corners of a fully rounded side meet in one point: keep it once, or its edge normal is undefined.
                if (_local.Count == 0 || Vector2.DistanceSquared(_local[^1], p) > 1e-6f) _local.Add(p);
            }
        }
        // The outline closes on itself, so when the width is twice the radius the last point falls
        // on the first and is removed.
        if (_local.Count > 1 && Vector2.DistanceSquared(_local[0], _local[^1]) <= 1e-6f) _local.RemoveAt(_local.Count - 1);
    }

    /// <summary>
    /// Maps one for one and in order; the colour and texture lookups by index depend on that.
    /// </summary>
    private void ToScreen(in WidgetFrame frame)
    {
        _screen.Clear();
        foreach (var p in _local) _screen.Add(frame.ToScreen(p));
    }

    /// <summary>
    /// Shrinks the box around its centre to the given width-to-height ratio: 200 by 100 at ratio 1
    /// becomes 100 by 100. A ratio of zero or less leaves it unchanged.
    /// </summary>
    private static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0) return r;
        float w = r.width, h = r.height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        return new Rect(r.center.X - w * 0.5f, r.center.Y - h * 0.5f, w, h);
    }

    /// <summary>
    /// Scales only the alpha. The clamp matters because a colour multiplied by a tint can leave the
    /// 0 to 1 range.
    /// </summary>
    private static EColor Mul(EColor c, float alpha) => new(
        Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), Math.Clamp(c.a * alpha, 0, 1));

    private static RColor ToRay(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
