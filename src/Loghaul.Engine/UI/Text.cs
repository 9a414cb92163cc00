using System.Numerics;

namespace Loghaul.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>The cut of the typeface.</summary>
public enum FontWeight { Regular, SemiBold, Bold }

/// <summary>
/// A text in a rectangle: one or more lines, wrapped at word boundaries to the rectangle's width when
/// <see cref="wrap"/> is set, aligned by <see cref="alignment"/>. <see cref="fontSize"/> is the em size in canvas
/// units (as in CSS); a line is <see cref="FontMetrics.LineHeight"/> em tall times <see cref="lineSpacing"/>.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private TextLayoutResult? _cache;
    private (string text, float fontSize, FontWeight weight, bool wrap, float spacing, bool shrink, float min, Vector2 size, ITextMeasurer m) _cacheKey;

    public Text()
    {
        raycastTarget = false;
        color = UiTheme.text;
    }

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float fontSize { get; set; } = 20f;
    public FontWeight fontWeight { get; set; } = FontWeight.Regular;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Breaks lines at spaces to fit the width; without it only line breaks in the text start new lines.</summary>
    public bool wrap { get; set; } = true;

    /// <summary>Multiplies the height of a line.</summary>
    public float lineSpacing { get; set; } = 1f;

    /// <summary>Makes the font smaller, down to <see cref="minFontSize"/>, until the text fits its rectangle.</summary>
    public bool shrinkToFit { get; set; }

    public float minFontSize { get; set; } = 10f;

    /// <summary>Draws the text a second time behind itself, offset, so it reads over a bright sky.</summary>
    public bool shadow { get; set; }

    public Color shadowColor { get; set; } = new(0, 0, 0, 0.6f);
    public Vector2 shadowOffset { get; set; } = new(0, -2);

    /// <summary>The lines as they are laid out in the current rectangle.</summary>
    public TextLayoutResult Layout() => Layout(rectTransform.rect.size);

    /// <summary>The lines as they would be laid out in a rectangle of <paramref name="size"/> canvas units.</summary>
    public TextLayoutResult Layout(Vector2 size)
    {
        var key = (_text, fontSize, fontWeight, wrap, lineSpacing, shrinkToFit, minFontSize, size, TextMetrics.measurer);
        if (_cache != null && key == _cacheKey) return _cache;
        _cacheKey = key;
        return _cache = TextLayout.Compute(_text, size, fontSize, fontWeight, wrap, lineSpacing, shrinkToFit ? minFontSize : fontSize);
    }

    /// <summary>The size the text needs at its font size: the widest line and the lines' height (no wrapping).</summary>
    public Vector2 preferredSize
    {
        get
        {
            var r = TextLayout.Compute(_text, new Vector2(float.PositiveInfinity), fontSize, fontWeight, false, lineSpacing, fontSize);
            return new Vector2(r.width, r.height);
        }
    }
}
