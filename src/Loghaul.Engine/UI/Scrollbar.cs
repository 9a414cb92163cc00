using System.Numerics;

namespace Loghaul.Engine.UI;

/// <summary>Which way a scrollbar's value grows.</summary>
public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A handle sliding along a track, with a <see cref="value"/> from 0 to 1. Pressing the handle grabs it where it was
/// touched; pressing the track beside it brings the handle's centre under the pointer at once; dragging moves it.
/// A change of value (by the player or by code) calls <see cref="onValueChanged"/> with the new value; setting the
/// value it already has calls nothing. With <see cref="numberOfSteps"/> of 2 or more the value snaps to that many
/// evenly spaced positions (2 gives a two-position switch).
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private float _grabOffset;
    private int _dragPointer = int.MinValue;

    /// <summary>A held scrollbar keeps its size (its handle shows the press by its tint).</summary>
    public Scrollbar() => pressedScale = 1f;

    /// <summary>Receives the new value whenever it changes.</summary>
    public WidgetEvent<float> onValueChanged { get; } = new();

    public ScrollbarDirection direction { get; set; } = ScrollbarDirection.BottomToTop;

    /// <summary>The handle: its anchors are set along the track from the value and the size.</summary>
    public RectTransform? handleRect { get; set; }

    /// <summary>The handle's length as a fraction of the track, from 0 to 1.</summary>
    public float size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>0 for none (continuous), otherwise the number of positions the value snaps to.</summary>
    public int numberOfSteps { get; set; }

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public bool isVertical => direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
    private bool isReversed => direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = 0;
        v = Math.Clamp(v, 0f, 1f);
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    public override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        _dragPointer = int.MinValue;
    }

    /// <summary>Lays the handle out for the current value and size.</summary>
    public void UpdateVisuals()
    {
        if (handleRect == null) return;
        float start = _value * (1f - _size);
        float a0 = isReversed ? 1f - start - _size : start, a1 = a0 + _size;
        if (isVertical)
        {
            handleRect.anchorMin = new Vector2(0, a0);
            handleRect.anchorMax = new Vector2(1, a1);
        }
        else
        {
            handleRect.anchorMin = new Vector2(a0, 0);
            handleRect.anchorMax = new Vector2(a1, 1);
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        _dragPointer = e.pointerId;
        _grabOffset = 0;
        if (handleRect != null && handleRect.ContainsScreenPoint(e.position) && TrackFraction(e.position, out var t))
        {
            float handleCenter = _value * (1f - _size) + _size * 0.5f;
            _grabOffset = t - handleCenter;
        }
        MoveTo(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.pointerId != _dragPointer || !IsInteractable()) return;
        MoveTo(e.position);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (e.pointerId == _dragPointer) _dragPointer = int.MinValue;
    }

    private void MoveTo(Vector2 screen)
    {
        if (!TrackFraction(screen, out var t)) return;
        float travel = 1f - _size;
        value = travel <= 0.0001f ? 0f : (t - _grabOffset - _size * 0.5f) / travel;
    }

    /// <summary>Where a screen point lies along the track, 0 at the value's start and 1 at its end.</summary>
    private bool TrackFraction(Vector2 screen, out float t)
    {
        var track = handleRect?.parentRect ?? rectTransform;
        t = 0;
        if (!track.ScreenPointToLocal(screen, out var local)) return false;
        var r = track.rect;
        float along = isVertical ? (r.height > 0 ? (local.Y - r.yMin) / r.height : 0) : (r.width > 0 ? (local.X - r.xMin) / r.width : 0);
        t = isReversed ? 1f - along : along;
        return true;
    }
}
