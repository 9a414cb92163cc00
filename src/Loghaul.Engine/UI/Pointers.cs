using System.Numerics;

namespace Loghaul.Engine.UI;

/// <summary>
/// One pointer in one frame: an id that stays the same while it exists, its screen position in pixels (+Y down),
/// whether it is pressed, and whether it hovers while not pressed (the mouse does, a finger does not).
/// </summary>
public readonly record struct PointerSample(int id, Vector2 position, bool pressed, bool hovers = false);

/// <summary>Fills the pointers of one frame: the window's mouse and touches, or a script.</summary>
public interface IPointerSource
{
    void Sample(List<PointerSample> into);
}

/// <summary>
/// Where the event system's pointers come from. Without a source the mouse of <see cref="Input"/> is the one
/// pointer (when an input device exists at all), so keyboard-and-mouse scripts work unchanged.
/// </summary>
public static class Pointers
{
    /// <summary>The id of the mouse pointer.</summary>
    public const int MouseId = 0;

    /// <summary>The id of the pointer a button's hotkey works.</summary>
    public const int KeyboardId = -1;

    public static IPointerSource? Source { get; set; }

    internal static void Sample(List<PointerSample> into)
    {
        if (Source != null) Source.Sample(into);
        else if (Input.Source != null)
            into.Add(new PointerSample(MouseId, Input.mousePosition, Input.GetMouseButton(MouseButton.Left), hovers: true));
    }

    internal static void Reset() => Source = null;
}

/// <summary>Pointers driven by code, for tests and scripted players: press, move and release fingers or a mouse.</summary>
public sealed class ScriptedPointers : IPointerSource
{
    private readonly List<PointerSample> _pointers = [];

    public IReadOnlyList<PointerSample> pointers => _pointers;

    /// <summary>Puts pointer <paramref name="id"/> down at a screen position (pixels, +Y down).</summary>
    public void Press(int id, Vector2 position) => Set(new PointerSample(id, position, true, Find(id)?.hovers ?? false));

    public void Press(int id, float x, float y) => Press(id, new Vector2(x, y));

    /// <summary>Moves a pointer; a pointer not seen before appears there without being pressed.</summary>
    public void MoveTo(int id, Vector2 position) => Set((Find(id) ?? new PointerSample(id, position, false)) with { position = position });

    public void MoveTo(int id, float x, float y) => MoveTo(id, new Vector2(x, y));

    /// <summary>Lifts a pointer; a finger then leaves the screen at the next frame, a mouse stays and hovers.</summary>
    public void Release(int id)
    {
        var p = Find(id);
        if (p == null) return;
        if (p.Value.hovers) Set(p.Value with { pressed = false });
        else
        {
            Set(p.Value with { pressed = false });
            _releasedFingers.Add(id);
        }
    }

    /// <summary>A mouse pointer hovering at a position.</summary>
    public void Hover(int id, Vector2 position) => Set(new PointerSample(id, position, Find(id)?.pressed ?? false, hovers: true));

    /// <summary>Removes a pointer at once (a finger that vanished without a release).</summary>
    public void Remove(int id) => _pointers.RemoveAll(p => p.id == id);

    private readonly HashSet<int> _releasedFingers = [];

    public void Sample(List<PointerSample> into)
    {
        into.AddRange(_pointers);
        // A lifted finger is reported once as released, then it is gone.
        foreach (var id in _releasedFingers) Remove(id);
        _releasedFingers.Clear();
    }

    private PointerSample? Find(int id)
    {
        foreach (var p in _pointers) if (p.id == id) return p;
        return null;
    }

    private void Set(PointerSample s)
    {
        int i = _pointers.FindIndex(p => p.id == s.id);
        if (i >= 0) _pointers[i] = s;
        else _pointers.Add(s);
        _releasedFingers.Remove(s.id);
    }
}
