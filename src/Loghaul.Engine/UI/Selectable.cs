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
