namespace Loghaul.Engine.UI;

/// <summary>
/// A list of listeners that a widget calls (a button's click, a scrollbar's value change). Listeners run in the order
/// they were added; one that throws is logged and the others still run. Adding or removing listeners while the event
/// runs takes effect the next time.
/// </summary>
public sealed class WidgetEvent
{
    private readonly List<Action> _listeners = [];

    public int listenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { EngineLog.Error($"A widget listener threw: {ex}"); }
        }
    }
}

/// <summary>A widget event that passes a value to its listeners (a scrollbar's new value).</summary>
public sealed class WidgetEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { EngineLog.Error($"A widget listener threw: {ex}"); }
        }
    }
}
