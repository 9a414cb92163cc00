using System.Numerics;

namespace Loghaul.Engine.UI;

/// <summary>Marks a component that receives pointer events from the <see cref="EventSystem"/>.</summary>
public interface IEventHandler { }

/// <summary>The pointer came over the widget (or one of its children).</summary>
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }

/// <summary>The pointer left the widget and its children.</summary>
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }

/// <summary>A pointer was pressed on the widget.</summary>
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }

/// <summary>The pointer pressed on the widget was released, wherever it is now.</summary>
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }

/// <summary>A pointer was pressed and released on the widget.</summary>
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }

/// <summary>A pointer pressed on the widget started to move.</summary>
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }

/// <summary>A pointer pressed on the widget moved (every frame it moves).</summary>
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }

/// <summary>A drag ended with the release of the pointer.</summary>
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }

/// <summary>Lets a component that implements many handler interfaces take part only in the events it uses.</summary>
internal interface ISelectiveHandler
{
    bool Handles(Type handlerInterface);
}

/// <summary>
/// One pointer as the event system sees it: the mouse, a finger, or a key that works a button. Positions are screen
/// pixels with +Y down from the top-left corner.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int id) => pointerId = id;

    public int pointerId { get; }

    /// <summary>True for the mouse, whose pointer hovers while no button is held.</summary>
    public bool isMouse { get; internal set; }

    public Vector2 position { get; internal set; }

    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the pointer was pressed.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>True while the pointer is held down.</summary>
    public bool pressed { get; internal set; }

    /// <summary>The object under the pointer that owns the topmost hit graphic, or null over no widget.</summary>
    public SceneObject? hitObject { get; internal set; }

    /// <summary>The graphic the pointer hit.</summary>
    public Graphic? hitGraphic { get; internal set; }

    /// <summary>The object that received the pointer-down (or would receive the click).</summary>
    public SceneObject? pointerPress { get; internal set; }

    /// <summary>The object that receives drag events for this press.</summary>
    public SceneObject? pointerDrag { get; internal set; }

    /// <summary>The object the pointer is over, as last told by enter and exit events.</summary>
    public SceneObject? pointerEnter { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>Presses in quick succession on the same object (2 for a double click).</summary>
    public int clickCount { get; internal set; }

    internal float clickTime;
    internal bool eligibleForClick;

    /// <summary>The pointer's position in a widget's units (relative to its pivot, +Y up).</summary>
    public bool TryGetLocalPosition(RectTransform rt, out Vector2 local) => rt.ScreenPointToLocal(position, out local);

    public override string ToString() => $"Pointer {pointerId} at {position}{(pressed ? " pressed" : "")}";
}
