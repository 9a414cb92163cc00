using System.Numerics;

namespace Loghaul.Engine.UI;

/// <summary>Common anchor settings: where in its parent a widget is pinned, or which sides it stretches to.</summary>
public enum Anchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
    /// <summary>Full width along the parent's top edge.</summary>
    StretchTop,
    /// <summary>Full width through the parent's middle.</summary>
    StretchMiddle,
    /// <summary>Full width along the parent's bottom edge.</summary>
    StretchBottom,
    /// <summary>Full height along the parent's left edge.</summary>
    StretchLeft,
    /// <summary>Full height through the parent's centre.</summary>
    StretchCenter,
    /// <summary>Full height along the parent's right edge.</summary>
    StretchRight,
    /// <summary>Fills the parent.</summary>
    Stretch,
}

/// <summary>
/// The rectangle of a widget inside its parent's rectangle, in canvas units with +Y up.
/// <para>The anchors (<see cref="anchorMin"/>, <see cref="anchorMax"/>, fractions of the parent's size) mark a box in
/// the parent; the widget's size is that box's size plus <see cref="sizeDelta"/>; its <see cref="pivot"/> (a fraction
/// of its own size) sits at the anchor box's point at the pivot fraction, moved by <see cref="anchoredPosition"/>.
/// So with both anchors at one point the widget has exactly <see cref="sizeDelta"/> as its size, and with anchors
/// (0,0)..(1,1) and a zero size delta it fills its parent.</para>
/// <para>The object's transform adds to this: its local position is an extra offset in canvas units (a pressed button's
/// nudge moves it), and its local rotation and scale turn and scale the rectangle about the pivot; a rotation about Z
/// turns the widget counter-clockwise on screen. A child without a rectangle transform fills its parent.</para>
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>The object's local rotation (the same as <c>transform.localRotation</c>).</summary>
    public Quaternion localRotation
    {
        get => transform.localRotation;
        set => transform.localRotation = value;
    }

    /// <summary>The in-plane rotation in degrees, counter-clockwise on screen (the local Z angle).</summary>
    public float localAngle
    {
        get => transform.localEulerAngles.Z;
        set => transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>The widget's rectangle in its own units, relative to its pivot.</summary>
    public Rect rect => UiLayout.Of(transform).rect;

    /// <summary>Where the widget is on screen now: its matrix to screen pixels and its rectangle.</summary>
    public WidgetFrame frame => UiLayout.Of(transform);

    /// <summary>The smallest screen rectangle (pixels, +Y down) holding the widget, rotation included.</summary>
    public Rect screenRect => frame.screenBounds;

    /// <summary>The four corners on screen in pixels: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] GetScreenCorners() => frame.ScreenCorners();

    /// <summary>The centre of the rectangle on screen in pixels.</summary>
    public Vector2 screenCenter => frame.ToScreen(frame.rect.center);

    /// <summary>Converts a screen point (pixels, +Y down) into this widget's units relative to its pivot.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local) => frame.ToLocal(screenPoint, out local);

    /// <summary>True when the screen point lies on the widget, its rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocal(screenPoint, out var local) && frame.rect.Contains(local);

    /// <summary>The nearest canvas on this object or above it.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The parent widget's rectangle transform, if the parent has one.</summary>
    public RectTransform? parentRect => transform.parent?.sceneObject.GetComponent<RectTransform>();

    // ---- building helpers ----

    /// <summary>Sets anchors and pivot to a preset, keeping the anchored position and size delta.</summary>
    public RectTransform SetAnchor(Anchor anchor)
    {
        var (min, max, piv) = Presets(anchor);
        anchorMin = min;
        anchorMax = max;
        pivot = piv;
        return this;
    }

    /// <summary>
    /// Pins the widget by a preset and places it: <paramref name="position"/> moves the pivot from the anchor point
    /// (+Y up), <paramref name="size"/> is its size (along a stretched axis, the amount added to the parent's size).
    /// </summary>
    public RectTransform Place(Anchor anchor, Vector2 position, Vector2 size)
    {
        SetAnchor(anchor);
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, leaving margins on each side.</summary>
    public RectTransform Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
        return this;
    }

    internal static (Vector2 min, Vector2 max, Vector2 pivot) Presets(Anchor a) => a switch
    {
        Anchor.TopLeft => (new(0, 1), new(0, 1), new(0, 1)),
        Anchor.Top => (new(0.5f, 1), new(0.5f, 1), new(0.5f, 1)),
        Anchor.TopRight => (new(1, 1), new(1, 1), new(1, 1)),
        Anchor.Left => (new(0, 0.5f), new(0, 0.5f), new(0, 0.5f)),
        Anchor.Center => (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)),
        Anchor.Right => (new(1, 0.5f), new(1, 0.5f), new(1, 0.5f)),
        Anchor.BottomLeft => (new(0, 0), new(0, 0), new(0, 0)),
        Anchor.Bottom => (new(0.5f, 0), new(0.5f, 0), new(0.5f, 0)),
        Anchor.BottomRight => (new(1, 0), new(1, 0), new(1, 0)),
        Anchor.StretchTop => (new(0, 1), new(1, 1), new(0.5f, 1)),
        Anchor.StretchMiddle => (new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f)),
        Anchor.StretchBottom => (new(0, 0), new(1, 0), new(0.5f, 0)),
        Anchor.StretchLeft => (new(0, 0), new(0, 1), new(0, 0.5f)),
        Anchor.StretchCenter => (new(0.5f, 0), new(0.5f, 1), new(0.5f, 0.5f)),
        Anchor.StretchRight => (new(1, 0), new(1, 1), new(1, 0.5f)),
        _ => (Vector2.Zero, Vector2.One, new(0.5f, 0.5f)),
    };
}
