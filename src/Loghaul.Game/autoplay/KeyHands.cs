using Loghaul.Engine;

namespace Loghaul.Game.Autoplay;

/// <summary>
/// A person's hands on the keyboard, for the scripted players that play by keys alone: keys are pressed by the
/// action they are bound to (the player's own bindings), a new decision is taken at most every
/// <see cref="DecisionInterval"/> seconds, and a key once pressed stays down at least <see cref="MinHold"/> seconds.
/// A key is either down (the full rate) or up: there is nothing in between.
/// </summary>
public sealed class KeyHands(ScriptedInput pad)
{
    /// <summary>A person's reaction time: seconds between two decisions.</summary>
    public const float DecisionInterval = 0.25f;

    /// <summary>The shortest press a person makes, seconds.</summary>
    public const float MinHold = 0.1f;

    private readonly Dictionary<Key, float> _down = [];
    private readonly Dictionary<Key, float> _upAt = [];
    private float _nextDecision = float.NegativeInfinity;

    /// <summary>True once per decision interval: the moment to look at the screen and choose the keys again.</summary>
    public bool Decide()
    {
        Tick();
        if (Time.time < _nextDecision) return false;
        _nextDecision = Time.time + DecisionInterval;
        return true;
    }

    /// <summary>The first key the player's bindings give an action.</summary>
    public static Key? KeyOf(InputAction a)
    {
        foreach (var b in Actions.bindings.Keys(a))
            if (b.kind == BindingKind.Key) return (Key)b.code;
        return null;
    }

    /// <summary>Whether the key of an action is down.</summary>
    public bool IsDown(InputAction a) => KeyOf(a) is { } k && _down.ContainsKey(k) && !_upAt.ContainsKey(k);

    /// <summary>Puts the key of an action down (it stays until let go).</summary>
    public void Press(InputAction a)
    {
        if (KeyOf(a) is not { } k) return;
        _upAt.Remove(k);
        if (_down.ContainsKey(k)) return;
        _down[k] = Time.time;
        pad.Hold(k);
    }

    /// <summary>Presses the key for <paramref name="seconds"/> (at least the shortest press), then lets it go by itself.</summary>
    public void Tap(InputAction a, float seconds = MinHold)
    {
        if (KeyOf(a) is not { } k) return;
        Press(a);
        _upAt[k] = MathF.Max(_down[k] + MinHold, Time.time + seconds);
    }

    /// <summary>Lets the key of an action go, as soon as it has been down the shortest press.</summary>
    public void Let(InputAction a)
    {
        if (KeyOf(a) is not { } k || !_down.TryGetValue(k, out float since)) return;
        float at = since + MinHold;
        if (_upAt.TryGetValue(k, out float planned) && planned <= at) return;
        _upAt[k] = at;
        Tick();
    }

    /// <summary>Holds <paramref name="plus"/> or <paramref name="minus"/> (for a direction of 1 or -1), or neither (0).</summary>
    public void Lever(InputAction minus, InputAction plus, int direction)
    {
        if (direction > 0) { Let(minus); Press(plus); }
        else if (direction < 0) { Let(plus); Press(minus); }
        else { Let(minus); Let(plus); }
    }

    /// <summary>Releases the keys whose time is up; call every frame.</summary>
    public void Tick()
    {
        if (_upAt.Count == 0) return;
        foreach (var (k, at) in _upAt.ToArray())
        {
            if (Time.time < at) continue;
            _upAt.Remove(k);
            _down.Remove(k);
            pad.Release(k);
        }
    }

    /// <summary>Every key up at once (the end of a run).</summary>
    public void LetGoAll()
    {
        foreach (var k in _down.Keys) pad.Release(k);
        _down.Clear();
        _upAt.Clear();
    }
}
