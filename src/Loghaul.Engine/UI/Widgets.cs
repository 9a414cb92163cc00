using System.Numerics;

namespace Loghaul.Engine.UI;

/// <summary>The look of a button made by <see cref="Widgets.Button"/>.</summary>
public enum ButtonStyle
{
    /// <summary>A dark rounded button with a light edge.</summary>
    Normal,
    /// <summary>An amber button for the main action of a screen.</summary>
    Accent,
    /// <summary>Only its icon or label; a faint backing shows while hovered and pressed.</summary>
    Ghost,
    /// <summary>A red button for leaving or giving up.</summary>
    Danger,
}

/// <summary>
/// Builds widgets in the game's look with one call each. Every method makes a child object under
/// its <c>parent</c> and returns its main component; place it with <c>.At(anchor, position, size)</c> or
/// <c>.Filling(...)</c>:
/// <code>
/// var hud = Widgets.Canvas("HUD");
/// var pause = Widgets.Button(hud.transform, "Pause", icon: Icon.Pause, onClick: PauseOn).At(Anchor.TopRight, -20, -20, 64, 64);
/// </code>
/// </summary>
public static class Widgets
{
    /// <summary>A root canvas covering the screen, laid out for 1280×720.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Fill();
        return o.AddComponent<Canvas>(c => c.sortOrder = sortOrder);
    }

    /// <summary>An empty rectangle that fills its parent, for grouping and layout.</summary>
    public static RectTransform Group(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<RectTransform>().Fill();
    }

    /// <summary>A rounded translucent panel with a faint edge and a soft shadow; it fills its parent until placed.</summary>
    public static Image Panel(Transform parent, string name, Color? color = null, float cornerRadius = UiTheme.PanelRadius)
    {
        var img = Image(parent, name, color ?? UiTheme.panel, cornerRadius);
        img.outlineWidth = UiTheme.EdgeWidth;
        img.outlineColor = UiTheme.panelEdge;
        img.shadowSize = 12f;
        img.shadowColor = new Color(0, 0, 0, 0.28f);
        return img;
    }

    /// <summary>A rectangle of colour (rounded when <paramref name="cornerRadius"/> is above 0) that fills its parent until placed.</summary>
    public static Image Image(Transform parent, string name, Color color, float cornerRadius = 0)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Fill();
        return o.AddComponent<Image>(i =>
        {
            i.color = color;
            i.cornerRadius = cornerRadius;
        });
    }

    /// <summary>A sprite (a picture or an icon) that fills its parent until placed; it does not take pointers.</summary>
    public static Image Picture(Transform parent, string name, Sprite sprite, Color? tint = null)
    {
        var img = Image(parent, name, tint ?? Color.white);
        img.sprite = sprite;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A built-in icon that fills its parent until placed; it does not take pointers.</summary>
    public static Image Icon(Transform parent, string name, Icon icon, Color? color = null, float padding = 0f)
    {
        var img = Picture(parent, name, Sprite.FromIcon(icon), color ?? UiTheme.text);
        img.iconPadding = padding;
        return img;
    }

    /// <summary>A text that fills its parent until placed; it does not take pointers.</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize = UiTheme.BodySize,
        FontWeight weight = FontWeight.Regular, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Fill();
        return o.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.fontWeight = weight;
            t.alignment = alignment;
            if (color != null) t.color = color.Value;
        });
    }

    /// <summary>
    /// A rounded button with a label, an icon or both (the icon then sits left of the label). The background image
    /// is its target graphic; the children are named "Icon" and "Label".
    /// </summary>
    public static Button Button(Transform parent, string name, string? label = null, Icon? icon = null,
        Action? onClick = null, ButtonStyle style = ButtonStyle.Normal, float fontSize = UiTheme.BodySize)
    {
        var (bg, fg, edge) = style switch
        {
            ButtonStyle.Accent => (UiTheme.accent, UiTheme.onAccent, new Color(1, 1, 1, 0.25f)),
            ButtonStyle.Danger => (UiTheme.bad, Color.white, new Color(1, 1, 1, 0.2f)),
            ButtonStyle.Ghost => (new Color(1, 1, 1, 0f), UiTheme.text, Color.clear),
            _ => (UiTheme.button, UiTheme.text, UiTheme.buttonEdge),
        };
        var img = Image(parent, name, bg, UiTheme.ButtonRadius);
        img.outlineWidth = edge.a > 0 ? UiTheme.EdgeWidth : 0;
        img.outlineColor = edge;
        if (style != ButtonStyle.Ghost)
        {
            img.shadowSize = 6f;
            img.shadowColor = new Color(0, 0, 0, 0.3f);
            img.gradientBottom = bg * 0.86f;
        }
        var o = img.sceneObject;
        img.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(label == null ? 64 : 200, 64));
        var button = o.AddComponent<Button>(b => b.targetGraphic = img);
        if (style == ButtonStyle.Ghost)
        {
            // A ghost's backing is white, seen only through the hover and press tints.
            img.color = Color.white;
            button.colors = new ColorBlock(Color.clear, new Color(1, 1, 1, 0.10f), new Color(1, 1, 1, 0.18f), Color.clear);
        }
        if (onClick != null) button.onClick.AddListener(onClick);

        if (icon != null)
        {
            var ic = Icon(o.transform, "Icon", icon, fg, 0.2f);
            // Alone the icon fills the button; beside a label it is a 40-unit square at the left edge.
            if (label != null) ic.rectTransform.Place(Anchor.StretchLeft, new Vector2(10, 0), new Vector2(40, -16));
        }
        if (label != null)
        {
            var t = Label(o.transform, "Label", label, fontSize, FontWeight.SemiBold, TextAnchor.MiddleCenter, fg);
            t.shrinkToFit = true;
            t.minFontSize = 10f;
            t.wrap = false;
            t.rectTransform.Fill(icon != null ? 54 : 12, 4, 12, 4);
        }
        return button;
    }

    /// <summary>
    /// A scrollbar: a rounded track with a handle that slides along it. Its children are "Sliding Area" and, in it,
    /// "Handle" (the target graphic).
    /// </summary>
    public static Scrollbar Scrollbar(Transform parent, string name, ScrollbarDirection direction = ScrollbarDirection.BottomToTop,
        float handleSize = 0.25f)
    {
        var track = Image(parent, name, UiTheme.panel, 10f);
        track.outlineWidth = UiTheme.EdgeWidth;
        track.outlineColor = UiTheme.panelEdge;
        bool vertical = direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
        track.rectTransform.Place(Anchor.Center, Vector2.Zero, vertical ? new Vector2(56, 240) : new Vector2(240, 56));
        var area = Group(track.transform, "Sliding Area").Fill(5, 5, 5, 5);
        var handle = Image(area.transform, "Handle", UiTheme.text, 8f);
        handle.gradientBottom = UiTheme.textDim;
        handle.shadowSize = 5f;
        handle.rectTransform.sizeDelta = Vector2.Zero;
        return track.sceneObject.AddComponent<Scrollbar>(s =>
        {
            s.direction = direction;
            s.handleRect = handle.rectTransform;
            s.size = handleSize;
            s.targetGraphic = handle;
        });
    }

    /// <summary>
    /// An on-screen stick feeding two virtual axes: a round translucent base (the hit area) with a light knob
    /// named "Handle" in its centre.
    /// </summary>
    public static Joystick Joystick(Transform parent, string name, string? horizontalAxis, string? verticalAxis, float diameter = 180f)
    {
        var baseImg = Image(parent, name, UiTheme.panel, diameter * 0.5f);
        baseImg.outlineWidth = 2f;
        baseImg.outlineColor = UiTheme.panelEdge;
        baseImg.shadowSize = 10f;
        baseImg.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(diameter, diameter));
        var ring = Image(baseImg.transform, "Ring", Color.clear, diameter * 0.5f);
        ring.ringThickness = 2f;
        ring.color = new Color(1, 1, 1, 0.12f);
        ring.raycastTarget = false;
        ring.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(diameter * 0.62f, diameter * 0.62f));
        float knob = diameter * 0.42f;
        var handle = Image(baseImg.transform, "Handle", UiTheme.text, knob * 0.5f);
        handle.gradientBottom = UiTheme.textDim;
        handle.shadowSize = 8f;
        handle.raycastTarget = false;
        handle.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(knob, knob));
        return baseImg.sceneObject.AddComponent<Joystick>(j =>
        {
            j.horizontalAxis = horizontalAxis;
            j.verticalAxis = verticalAxis;
            j.handle = handle.rectTransform;
        });
    }

    /// <summary>A rounded horizontal bar showing a fraction: set <c>fillAmount</c> on the returned image.</summary>
    public static Image ProgressBar(Transform parent, string name, Color? fill = null, float height = 10f)
    {
        var bar = Image(parent, name, fill ?? UiTheme.accent, height * 0.5f);
        bar.fillMethod = FillMethod.Horizontal;
        bar.trackColor = UiTheme.track;
        bar.raycastTarget = false;
        bar.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(240, height));
        return bar;
    }

    /// <summary>A round gauge: a ring with a gap at the bottom that fills clockwise; set <c>fillAmount</c>.</summary>
    public static Image Gauge(Transform parent, string name, Color? fill = null, float thickness = 8f, float span = 270f)
    {
        var ring = Image(parent, name, fill ?? UiTheme.accent);
        ring.ringThickness = thickness;
        ring.fillMethod = FillMethod.Radial;
        ring.radialSpan = span;
        ring.radialStart = -span * 0.5f;
        ring.trackColor = UiTheme.track;
        ring.raycastTarget = false;
        ring.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(120, 120));
        return ring;
    }

    /// <summary>
    /// An on-screen steering wheel the player turns by dragging around it: a round translucent backing (the hit
    /// area, which turns) with the game's <paramref name="wheel"/> icon on it.
    /// </summary>
    public static SteeringWheelControl SteeringWheel(Transform parent, string name, string? axis = null, float diameter = 220f, Icon? wheel = null)
    {
        var backing = Image(parent, name, UiTheme.panel, diameter * 0.5f);
        backing.shadowSize = 10f;
        backing.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(diameter, diameter));
        if (wheel != null) Icon(backing.transform, "Wheel", wheel, UiTheme.text, 0.03f);
        return backing.sceneObject.AddComponent<SteeringWheelControl>(w => w.axis = axis);
    }
}
