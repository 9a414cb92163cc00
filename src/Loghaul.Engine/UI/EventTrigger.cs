namespace Loghaul.Engine.UI;

/// <summary>
/// Pointer events of any widget as lists of listeners, for code that wants to react without writing a component:
/// <c>obj.AddComponent&lt;EventTrigger&gt;().onPointerDown.AddListener(e => ...)</c>. An event with no listeners is
/// left to the widgets above, so a trigger that only listens for presses does not take drags from a parent.
/// (Releases go to the object that received the press, so listening for releases claims the press too.)
/// </summary>
public sealed class EventTrigger : Behaviour, ISelectiveHandler,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public WidgetEvent<PointerEventData> onPointerEnter { get; } = new();
    public WidgetEvent<PointerEventData> onPointerExit { get; } = new();
    public WidgetEvent<PointerEventData> onPointerDown { get; } = new();
    public WidgetEvent<PointerEventData> onPointerUp { get; } = new();
    public WidgetEvent<PointerEventData> onPointerClick { get; } = new();
    public WidgetEvent<PointerEventData> onBeginDrag { get; } = new();
    public WidgetEvent<PointerEventData> onDrag { get; } = new();
    public WidgetEvent<PointerEventData> onEndDrag { get; } = new();

    bool ISelectiveHandler.Handles(Type t) =>
        t == typeof(IPointerEnterHandler) ? onPointerEnter.listenerCount > 0
        : t == typeof(IPointerExitHandler) ? onPointerExit.listenerCount > 0
        : t == typeof(IPointerDownHandler) ? onPointerDown.listenerCount > 0 || onPointerUp.listenerCount > 0
        : t == typeof(IPointerUpHandler) ? onPointerUp.listenerCount > 0
        : t == typeof(IPointerClickHandler) ? onPointerClick.listenerCount > 0
        : t == typeof(IBeginDragHandler) ? onBeginDrag.listenerCount > 0
        : t == typeof(IDragHandler) ? onDrag.listenerCount > 0 || onBeginDrag.listenerCount > 0 || onEndDrag.listenerCount > 0
        : t == typeof(IEndDragHandler) && onEndDrag.listenerCount > 0;

    public void OnPointerEnter(PointerEventData e) => onPointerEnter.Invoke(e);
    public void OnPointerExit(PointerEventData e) => onPointerExit.Invoke(e);
    public void OnPointerDown(PointerEventData e) => onPointerDown.Invoke(e);
    public void OnPointerUp(PointerEventData e) => onPointerUp.Invoke(e);
    public void OnPointerClick(PointerEventData e) => onPointerClick.Invoke(e);
    public void OnBeginDrag(PointerEventData e) => onBeginDrag.Invoke(e);
    public void OnDrag(PointerEventData e) => onDrag.Invoke(e);
    public void OnEndDrag(PointerEventData e) => onEndDrag.Invoke(e);
}
