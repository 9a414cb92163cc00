using System.Numerics;

namespace Loghaul.Engine.UI;

/// <summary>
/// Turns pointers into widget events, once per frame at its start (right after input is sampled, so a handler's
/// effect is seen by every per-frame hook of the same frame; the time scale does not matter). Each pointer is
/// hit-tested against the shown canvases from the top down; the topmost graphic that takes pointers decides the
/// object, and each event goes to the nearest object at or above it with a handler for that event:
/// enter and exit as the pointer moves over widgets, down when it is pressed, drag while it moves pressed, up when it
/// is released (to the object that got the down, wherever the pointer is now), and a click when it is released over
/// the object that got the down. Every active handler on that object receives the event.
/// <para>Several pointers work at once (two thumbs on two sticks). A button's hotkey works it like a pointer.
/// One event system serves the scene; a canvas creates it when none exists.</para>
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly List<PointerSample> _samples = [];
    private readonly List<WidgetNode> _nodes = [];
    private readonly HashSet<int> _seen = [];
    private bool _hooked;

    /// <summary>The event system at work, or null.</summary>
    public static EventSystem? current { get; private set; }

    /// <summary>Pixels a pointer must move in a frame to count as the player using it (a bumped mouse does not).</summary>
    public const float PointerUseMove = 8f;

    /// <summary>How far (pixels) a pressed pointer must move before a drag begins.</summary>
    public float dragThreshold { get; set; }

    /// <summary>Seconds between two presses that count as a double click.</summary>
    public float doubleClickTime { get; set; } = 0.3f;

    /// <summary>Creates an event system when the scene has none.</summary>
    internal static void EnsureExists()
    {
        if (current != null && Alive(current)) return;
        if (SceneObject.FindObjectOfType<EventSystem>(includeInactive: true) != null) return;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public override void OnEnable()
    {
        if (current != null && current != this && Alive(current) && current.isActiveAndEnabled)
        {
            EngineLog.Info($"A second event system on '{name}' stays idle; the one on '{current.name}' serves the scene.");
            return;
        }
        current = this;
        GameLoop.FrameStarted += Process;
        _hooked = true;
    }

    public override void OnDisable()
    {
        if (_hooked) GameLoop.FrameStarted -= Process;
        _hooked = false;
        if (current == this) current = null;
        _pointers.Clear();
    }

    /// <summary>The state of a pointer, or null if it is not known.</summary>
    public PointerEventData? GetPointer(int id) => _pointers.TryGetValue(id, out var p) ? p : null;

    /// <summary>Every pointer known now.</summary>
    public IEnumerable<PointerEventData> pointers => _pointers.Values;

    /// <summary>True when the pointer is over a widget that takes pointers (so the game should not act on it).</summary>
    public bool IsPointerOverWidget(int pointerId = Pointers.MouseId) =>
        _pointers.TryGetValue(pointerId, out var p) && p.hitObject != null;

    /// <summary>True when any pointer is over a widget, or holds one it pressed.</summary>
    public bool anyPointerOnWidgets
    {
        get
        {
            foreach (var p in _pointers.Values)
                if (p.hitObject != null || p.pointerPress != null || p.pointerDrag != null) return true;
            return false;
        }
    }

    /// <summary>Handles this frame's pointers; the loop calls it at the start of each frame.</summary>
    internal void Process()
    {
        if (!isActiveAndEnabled) return;
        _samples.Clear();
        Pointers.Sample(_samples);
        NotePointerUse();
        WidgetTree.Collect(forDrawing: false, _nodes);

        _seen.Clear();
        foreach (var s in _samples)
        {
            if (!_seen.Add(s.id)) continue;
            if (!_pointers.TryGetValue(s.id, out var data))
            {
                data = new PointerEventData(s.id) { position = s.position };
                _pointers[s.id] = data;
            }
            ProcessPointer(data, s.position, s.pressed, s.hovers);
        }
        // A pointer that is no longer reported was lifted where it was last seen.
        foreach (var id in _pointers.Keys.ToArray())
        {
            if (_seen.Contains(id) || id == Pointers.KeyboardId) continue;
            var data = _pointers[id];
            ProcessPointer(data, data.position, false, false);
            SetHover(data, null);
            _pointers.Remove(id);
        }
        ProcessHotkeys();
    }

    /// <summary>
    /// The player's hand on the mouse or the screen: a pointer pressed (held counts too) or moved more than a few
    /// pixels. Noted before the widgets are hit-tested, so controls that come up on pointer use take that very press.
    /// </summary>
    private void NotePointerUse()
    {
        foreach (var s in _samples)
        {
            bool moved = _pointers.TryGetValue(s.id, out var known) && Vector2.DistanceSquared(known.position, s.position) > PointerUseMove * PointerUseMove;
            if (s.pressed || moved)
            {
                Input.NotePointerUse();
                return;
            }
        }
    }

    private void ProcessPointer(PointerEventData data, Vector2 position, bool pressed, bool hovers)
    {
        data.isMouse = hovers;
        data.delta = position - data.position;
        data.position = position;
        var hit = WidgetTree.HitTest(_nodes, position);
        data.hitGraphic = hit?.graphic;
        data.hitObject = hit?.graphic.sceneObject;

        bool wasPressed = data.pressed;
        if (pressed && !wasPressed)
        {
            SetHover(data, data.hitObject);
            Press(data);
        }
        else if (pressed)
        {
            SetHover(data, data.hitObject);
            Drag(data);
        }
        else if (wasPressed)
        {
            Drag(data);
            Release(data);
            SetHover(data, hovers ? data.hitObject : null);
        }
        else SetHover(data, hovers ? data.hitObject : null);
    }

    private void Press(PointerEventData data)
    {
        data.pressed = true;
        data.pressPosition = data.position;
        data.eligibleForClick = true;
        data.dragging = false;
        data.delta = Vector2.Zero;

        var downObj = FindHandler<IPointerDownHandler>(data.hitObject);
        var clickObj = FindHandler<IPointerClickHandler>(data.hitObject);
        var target = downObj ?? clickObj;
        float now = Time.unscaledTime;
        data.clickCount = target != null && target == data.pointerPress && now - data.clickTime < doubleClickTime ? data.clickCount + 1 : 1;
        data.clickTime = now;
        data.pointerPress = target;
        data.pointerDrag = FindHandler<IDragHandler>(data.hitObject);
        if (downObj != null) Execute<IPointerDownHandler>(downObj, h => h.OnPointerDown(data));
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag == null || data.delta == Vector2.Zero) return;
        if (!data.dragging)
        {
            if (Vector2.Distance(data.position, data.pressPosition) < dragThreshold) return;
            data.dragging = true;
            Execute<IBeginDragHandler>(data.pointerDrag, h => h.OnBeginDrag(data));
        }
        Execute<IDragHandler>(data.pointerDrag, h => h.OnDrag(data));
    }

    private static void Release(PointerEventData data)
    {
        data.pressed = false;
        var press = data.pointerPress;
        if (press != null) Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
        var clickObj = FindHandler<IPointerClickHandler>(data.hitObject);
        if (press != null && clickObj == press && data.eligibleForClick)
            Execute<IPointerClickHandler>(press, h => h.OnPointerClick(data));
        if (data.dragging && data.pointerDrag != null)
            Execute<IEndDragHandler>(data.pointerDrag, h => h.OnEndDrag(data));
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it came over (the chains up to their common parent).</summary>
    private static void SetHover(PointerEventData data, SceneObject? target)
    {
        var old = data.pointerEnter;
        if (old == target) return;
        var oldChain = Chain(old);
        var newChain = Chain(target);
        data.pointerEnter = target;
        foreach (var o in oldChain)
            if (!newChain.Contains(o)) Execute<IPointerExitHandler>(o, h => h.OnPointerExit(data));
        foreach (var o in newChain)
            if (!oldChain.Contains(o)) Execute<IPointerEnterHandler>(o, h => h.OnPointerEnter(data));
    }

    private static List<SceneObject> Chain(SceneObject? o)
    {
        var list = new List<SceneObject>();
        for (var t = o?.transform; t != null; t = t.parent)
            if (!t.sceneObject.isDestroyed) list.Add(t.sceneObject);
        return list;
    }

    // ---- hotkeys ----

    private readonly Dictionary<Button, PointerEventData> _heldKeys = [];

    private void ProcessHotkeys()
    {
        foreach (var b in Selectable.All.OfType<Button>().ToArray())
        {
            if (b.hotkey == Key.None || !b.isActiveAndEnabled) continue;
            if (Input.GetKeyDown(b.hotkey) && !_heldKeys.ContainsKey(b) && b.IsInteractable() && TakesKeys(b))
            {
                var data = new PointerEventData(Pointers.KeyboardId) { position = b.rectTransform.screenCenter, hitObject = b.sceneObject, pressed = true };
                data.pressPosition = data.position;
                data.pointerPress = b.sceneObject;
                data.eligibleForClick = true;
                data.clickCount = 1;
                _heldKeys[b] = data;
                Execute<IPointerDownHandler>(b.sceneObject, h => h.OnPointerDown(data));
            }
        }
        foreach (var (b, data) in _heldKeys.ToArray())
        {
            if (Input.GetKey(b.hotkey) && Alive(b) && b.isActiveAndEnabled) continue;
            _heldKeys.Remove(b);
            data.pressed = false;
            if (!Alive(b)) continue;
            Execute<IPointerUpHandler>(b.sceneObject, h => h.OnPointerUp(data));
            if (b.isActiveAndEnabled) Execute<IPointerClickHandler>(b.sceneObject, h => h.OnPointerClick(data));
        }
    }

    /// <summary>
    /// True when a widget hears keys and pad buttons: its canvas is shown and not under a shown modal canvas. Game code
    /// that works buttons from keys of its own checks this, as the hotkeys do.
    /// </summary>
    public static bool TakesKeys(Component c)
    {
        var canvas = c.GetComponentInParent<Canvas>();
        return canvas != null && canvas.takesKeys;
    }

    // ---- dispatch ----

    /// <summary>The nearest object at or above <paramref name="start"/> with an active handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class, IEventHandler
    {
        for (var t = start?.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.sceneObject)) return t.sceneObject;
        return null;
    }

    private static bool HasHandler<T>(SceneObject o) where T : class, IEventHandler
    {
        if (o.isDestroyed || !o.activeInHierarchy) return false;
        foreach (var c in o.components)
            if (c is T && Usable(c) && (c is not ISelectiveHandler s || s.Handles(typeof(T)))) return true;
        return false;
    }

    private static bool Usable(Component c) => !c.isDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Sends an event to every active handler of type <typeparamref name="T"/> on an object.</summary>
    public static void Execute<T>(SceneObject target, Action<T> send) where T : class, IEventHandler
    {
        if (target.isDestroyed) return;
        foreach (var c in target.components.ToArray())
        {
            if (c is not T h || !Usable(c)) continue;
            try { send(h); }
            catch (Exception ex) { EngineLog.Error($"{c.GetType().Name} on '{target.name}' threw while handling {typeof(T).Name}: {ex}"); }
        }
    }
}
