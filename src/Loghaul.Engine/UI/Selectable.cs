using System.Numerics;

namespace Loghaul.Engine.UI;

/// <summary>The visual state of a selectable widget.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tints multiplied onto a selectable's graphic in each state, and how fast it changes between them.</summary>
public readonly record struct ColorBlock(Color normal, Color highlighted, Color pressed, Color disabled, float fadeDuration = 0.08f)
{
    public static ColorBlock Default => new(
        Color.white,
        new Color(1.18f, 1.18f, 1.18f),
        new Color(0.72f, 0.72f, 0.72f),
        new Color(0.75f, 0.75f, 0.75f, 0.6f));

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => highlighted,
        SelectionState.Pressed => pressed,
        SelectionState.Disabled => disabled,
        _ => normal,
    };
}

/// <summary>
/// A widget the player works (button, scrollbar): interactable or not, with hover and pressed states that tint its
/// target graphic, shrink it a little while pressed and dim its contents while it cannot be used.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private static readonly List<Selectable> Enabled = [];
    private readonly HashSet<int> _hovering = [];
    private readonly HashSet<int> _pressing = [];
    private Graphic? _target;
    private bool _interactable = true;

    internal static IReadOnlyList<Selectable> All => Enabled;

    /// <summary>Whether the player can use it. A non-interactable widget still passes pointer events to other
    /// handlers on its object, but does nothing itself.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) _pressing.Clear();
        }
    }

    /// <summary>The graphic tinted by the state; the graphic on the same object when not set.</summary>
    public Graphic? targetGraphic
    {
        get => _target;
        set
        {
            if (_target != null && _target.tintedBy == this) _target.tintedBy = null;
            _target = value;
            if (value != null) value.tintedBy = this;
        }
    }

    /// <summary>The state tints; setting them shows the new tint at once.</summary>
    public ColorBlock colors
    {
        get => _colors;
        set
        {
            _colors = value;
            SnapVisuals();
        }
    }

    private ColorBlock _colors = ColorBlock.Default;

    /// <summary>The size while pressed, as a fraction (drawing only; hit-testing keeps the true size).</summary>
    public float pressedScale { get; set; } = 0.95f;

    /// <summary>How much of its contents' opacity a non-interactable widget keeps.</summary>
    public float disabledContentAlpha { get; set; } = 0.55f;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>True while at least one pointer holds it down.</summary>
    public bool isPressed => _pressing.Count > 0;

    public bool isHovered => _hovering.Count > 0;

    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPressed ? SelectionState.Pressed
        : isHovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    internal Color currentTint { get; private set; } = Color.white;
    internal float visualScale { get; private set; } = 1f;
    internal float subtreeAlpha { get; private set; } = 1f;

    /// <summary>True when it is interactable and no canvas group above it locks it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = transform; t != null; t = t.parent)
            foreach (var c in t.sceneObject.components)
                if (c is CanvasGroup g && g.isActiveAndEnabled && !g.interactable) return false;
        return true;
    }

    public override void Awake()
    {
        _ = rectTransform;
        if (_target == null) targetGraphic = GetComponent<Graphic>();
    }

    public override void OnEnable()
    {
        Enabled.Add(this);
        SnapVisuals();
    }

    public override void OnDisable()
    {
        Enabled.Remove(this);
        _hovering.Clear();
        _pressing.Clear();
        SnapVisuals();
    }

    public override void OnDestroy() => Enabled.Remove(this);

    /// <summary>A widget built and changed before its first frame shows its state at once, without fading in.</summary>
    public override void Start() => SnapVisuals();

    public override void Update() => AnimateVisuals(Time.unscaledDeltaTime);

    /// <summary>Moves the tint, scale and dimming towards the current state.</summary>
    internal void AnimateVisuals(float dt)
    {
        var state = currentState;
        float k = colors.fadeDuration <= 0 ? 1f : Math.Clamp(dt / colors.fadeDuration, 0f, 1f);
        currentTint = Color.Lerp(currentTint, colors.For(state), k);
        visualScale += ((state == SelectionState.Pressed ? pressedScale : 1f) - visualScale) * k;
        subtreeAlpha += ((state == SelectionState.Disabled ? disabledContentAlpha : 1f) - subtreeAlpha) * k;
    }

    private void SnapVisuals()
    {
        var state = currentState;
        currentTint = colors.For(state);
        visualScale = state == SelectionState.Pressed ? pressedScale : 1f;
        subtreeAlpha = state == SelectionState.Disabled ? disabledContentAlpha : 1f;
    }

    public virtual void OnPointerEnter(PointerEventData e) => _hovering.Add(e.pointerId);

    public virtual void OnPointerExit(PointerEventData e) => _hovering.Remove(e.pointerId);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) _pressing.Add(e.pointerId);
    }

    public virtual void OnPointerUp(PointerEventData e) => _pressing.Remove(e.pointerId);
}

/// <summary>
/// A push button: a click (press and release on it) while it is interactable calls <see cref="onClick"/>.
/// A <see cref="hotkey"/> works it from the keyboard, pressed while the key is held and clicked on release.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public WidgetEvent onClick { get; } = new();

    /// <summary>A key that works the button while it is shown (<see cref="Key.None"/> for none).</summary>
    public Key hotkey { get; set; }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

/// <summary>Extensions that make building widgets in code short.</summary>
public static class WidgetBuilding
{
    /// <summary>Pins and places a widget's rectangle (see <see cref="RectTransform.Place"/>) and returns the widget.</summary>
    public static T At<T>(this T widget, Anchor anchor, Vector2 position, Vector2 size) where T : Component
    {
        (widget.GetComponent<RectTransform>() ?? widget.sceneObject.AddComponent<RectTransform>()).Place(anchor, position, size);
        return widget;
    }

    public static T At<T>(this T widget, Anchor anchor, float x, float y, float width, float height) where T : Component =>
        widget.At(anchor, new Vector2(x, y), new Vector2(width, height));

    /// <summary>Makes a widget fill its parent with margins and returns it.</summary>
    public static T Filling<T>(this T widget, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : Component
    {
        (widget.GetComponent<RectTransform>() ?? widget.sceneObject.AddComponent<RectTransform>()).Fill(left, top, right, bottom);
        return widget;
    }
}
