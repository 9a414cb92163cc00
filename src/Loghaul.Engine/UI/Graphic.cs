using System.Numerics;

namespace Loghaul.Engine.UI;

/// <summary>
/// A visible widget part (an image or a text) with a colour. Graphics are what pointers hit: the topmost graphic
/// under a pointer with <see cref="raycastTarget"/> set decides which object receives the pointer's events.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rt;

    /// <summary>The colour; for an image with a sprite, the tint that multiplies it.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>The colour's alpha, from 0 (invisible) to 1 (opaque).</summary>
    public float opacity
    {
        get => color.a;
        set => color = color with { a = Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>Whether pointers hit this graphic (an invisible graphic still catches them).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The selectable whose visual state tints this graphic, if any.</summary>
    internal Selectable? tintedBy;

    public RectTransform rectTransform => _rt ??= GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    public override void Awake() => _ = rectTransform;
}

/// <summary>How an image's <see cref="Image.fillAmount"/> cuts it.</summary>
public enum FillMethod
{
    /// <summary>The whole image is drawn.</summary>
    None,
    /// <summary>From the left edge to the right.</summary>
    Horizontal,
    /// <summary>From the bottom edge up.</summary>
    Vertical,
    /// <summary>A pie slice, clockwise from the top.</summary>
    Radial,
}

/// <summary>
/// A rectangle of colour or a sprite: panels, backgrounds, icons, bars. Corners can be rounded, the edge outlined
/// and a soft shadow cast; a fill amount cuts it for progress bars and gauges.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture, or null for a plain colour.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>Corner radius in canvas units (0 for square corners); clamped to half the shorter side when drawn.</summary>
    public float cornerRadius { get; set; }

    /// <summary>An outline drawn inside the edge, in canvas units (0 for none).</summary>
    public float outlineWidth { get; set; }

    public Color outlineColor { get; set; } = new(1, 1, 1, 0.15f);

    /// <summary>When set, the image shades from <see cref="Graphic.color"/> at the top to this colour at the bottom.</summary>
    public Color? gradientBottom { get; set; }

    /// <summary>How far a soft shadow spreads around the image, in canvas units (0 for none).</summary>
    public float shadowSize { get; set; }

    public Color shadowColor { get; set; } = new(0, 0, 0, 0.35f);

    /// <summary>How far the shadow drops below the image, in canvas units.</summary>
    public Vector2 shadowOffset { get; set; } = new(0, -3);

    /// <summary>Keeps a sprite's proportions, centred in the rectangle (icons always keep theirs).</summary>
    public bool preserveAspect { get; set; }

    public FillMethod fillMethod { get; set; }

    /// <summary>The part of the image drawn, from 0 to 1.</summary>
    public float fillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    private float _fill = 1f;

    /// <summary>When set, the part a fill amount leaves out is drawn in this colour (a bar's or gauge's track).</summary>
    public Color? trackColor { get; set; }

    /// <summary>Space kept free around an icon sprite, as a fraction of the shorter side.</summary>
    public float iconPadding { get; set; }

    /// <summary>When above 0, the image is a ring of this thickness (canvas units) inscribed in its rectangle, as
    /// for round gauges; a radial fill then runs along the ring.</summary>
    public float ringThickness { get; set; }

    /// <summary>Where a radial fill starts, in degrees clockwise from the top.</summary>
    public float radialStart { get; set; }

    /// <summary>The angle a full radial fill covers, in degrees (270 for a gauge with a gap at the bottom).</summary>
    public float radialSpan { get; set; } = 360f;
}
