namespace Loghaul.Engine;

/// <summary>
/// The table of bindings: for each action up to <see cref="KeySlots"/> keys and one gamepad binding. Starts from
/// <see cref="Defaults"/>; every change bumps <see cref="version"/> so labels that show a binding can follow it.
/// </summary>
public sealed class InputBindings
{
    public const int KeySlots = 2;

    private readonly Dictionary<InputAction, InputBinding[]> _keys = [];
    private readonly Dictionary<InputAction, InputBinding> _pad = [];

    /// <summary>Counts changes.</summary>
    public int version { get; private set; }

    public InputBindings() => Reset();

    /// <summary>The keys of an action, in slot order; an empty slot is <see cref="InputBinding.None"/>.</summary>
    public IReadOnlyList<InputBinding> Keys(InputAction a) => _keys[a];

    /// <summary>The gamepad binding of an action (<see cref="InputBinding.None"/> when it has none).</summary>
    public InputBinding Pad(InputAction a) => _pad[a];

    /// <summary>Every binding of an action that is not empty, keys first.</summary>
    public IEnumerable<InputBinding> All(InputAction a)
    {
        foreach (var k in _keys[a])
            if (!k.isNone) yield return k;
        if (!_pad[a].isNone) yield return _pad[a];
    }

    /// <summary>Puts a key in a key slot, or a gamepad binding in the gamepad slot (the slot is then ignored).</summary>
    public void Bind(InputAction a, int slot, InputBinding b)
    {
        if (b.isGamepad) _pad[a] = b;
        else if (b.kind == BindingKind.Key)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(slot);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, KeySlots);
            var keys = _keys[a];
            // The same key twice on one action is one key.
            for (int i = 0; i < keys.Length; i++)
                if (i != slot && keys[i] == b) keys[i] = InputBinding.None;
            keys[slot] = b;
        }
        else return;
        version++;
    }

    /// <summary>Empties a key slot of an action.</summary>
    public void UnbindKey(InputAction a, int slot)
    {
        _keys[a][slot] = InputBinding.None;
        version++;
    }

    /// <summary>Empties the gamepad slot of an action.</summary>
    public void UnbindPad(InputAction a)
    {
        _pad[a] = InputBinding.None;
        version++;
    }

    /// <summary>Back to the defaults.</summary>
    public void Reset()
    {
        foreach (var a in InputActions.All)
        {
            var (keys, pad) = Default(a);
            var slots = new InputBinding[KeySlots];
            for (int i = 0; i < Math.Min(KeySlots, keys.Length); i++) slots[i] = InputBinding.Of(keys[i]);
            _keys[a] = slots;
            _pad[a] = pad;
        }
        version++;
    }

    /// <summary>Copies another table into this one.</summary>
    public void CopyFrom(InputBindings o)
    {
        foreach (var a in InputActions.All)
        {
            _keys[a] = o._keys[a].ToArray();
            _pad[a] = o._pad[a];
        }
        version++;
    }

    /// <summary>The other actions, in use at the same time as <paramref name="a"/>, that share a binding with it.</summary>
    public IEnumerable<(InputAction other, InputBinding binding)> Conflicts(InputAction a)
    {
        var group = InputActions.Group(a);
        var mine = All(a).ToArray();
        foreach (var o in InputActions.All)
        {
            if (o == a || !InputActions.Overlap(group, InputActions.Group(o))) continue;
            foreach (var b in All(o))
                if (Array.IndexOf(mine, b) >= 0) yield return (o, b);
        }
    }

    public static InputBindings Defaults() => new();

    /// <summary>The default keys and gamepad binding of each action.</summary>
    public static (Key[] keys, InputBinding pad) Default(InputAction a) => a switch
    {
        InputAction.Throttle => ([Key.W, Key.Up], InputBinding.Trigger(GamepadAxis.RightTrigger)),
        InputAction.BrakeReverse => ([Key.S, Key.Down], InputBinding.Trigger(GamepadAxis.LeftTrigger)),
        InputAction.SteerLeft => ([Key.A, Key.Left], InputBinding.Stick(GamepadAxis.LeftX, -1)),
        InputAction.SteerRight => ([Key.D, Key.Right], InputBinding.Stick(GamepadAxis.LeftX, 1)),
        InputAction.Handbrake => ([Key.Space], InputBinding.Of(GamepadButton.A)),
        InputAction.Horn => ([Key.H], InputBinding.Of(GamepadButton.LeftStick)),
        InputAction.Headlamps => ([Key.L], InputBinding.Of(GamepadButton.DpadRight)),
        InputAction.Camera => ([Key.C], InputBinding.Of(GamepadButton.DpadUp)),
        InputAction.GearReverse => ([Key.R], InputBinding.Of(GamepadButton.X)),
        InputAction.LowGear => ([Key.G], InputBinding.Of(GamepadButton.LeftBumper)),
        InputAction.DiffLock => ([Key.X], InputBinding.Of(GamepadButton.RightBumper)),
        InputAction.Map => ([Key.M], InputBinding.Of(GamepadButton.DpadDown)),
        InputAction.Rescue => ([Key.F], InputBinding.Of(GamepadButton.DpadLeft)),
        InputAction.ModeSwitch => ([Key.Tab], InputBinding.Of(GamepadButton.Y)),
        InputAction.CraneColumnLeft => ([Key.A], InputBinding.Stick(GamepadAxis.LeftX, -1)),
        InputAction.CraneColumnRight => ([Key.D], InputBinding.Stick(GamepadAxis.LeftX, 1)),
        InputAction.BoomOneUp => ([Key.W], InputBinding.Stick(GamepadAxis.LeftY, -1)),
        InputAction.BoomOneDown => ([Key.S], InputBinding.Stick(GamepadAxis.LeftY, 1)),
        InputAction.BoomTwoUp => ([Key.R], InputBinding.Stick(GamepadAxis.RightY, -1)),
        InputAction.BoomTwoDown => ([Key.F], InputBinding.Stick(GamepadAxis.RightY, 1)),
        InputAction.RotatorLeft => ([Key.Q], InputBinding.Stick(GamepadAxis.RightX, -1)),
        InputAction.RotatorRight => ([Key.E], InputBinding.Stick(GamepadAxis.RightX, 1)),
        InputAction.GrabClose => ([Key.Space], InputBinding.Trigger(GamepadAxis.RightTrigger)),
        InputAction.GrabOpen => ([Key.LeftShift], InputBinding.Trigger(GamepadAxis.LeftTrigger)),
        InputAction.CraneStow => ([Key.T], InputBinding.Of(GamepadButton.DpadDown)),
        InputAction.CraneNextLog => ([Key.N], InputBinding.Of(GamepadButton.DpadRight)),
        InputAction.Pause => ([Key.Escape], InputBinding.Of(GamepadButton.Start)),
        InputAction.Help => ([Key.F1], InputBinding.Of(GamepadButton.Back)),
        InputAction.Screenshot => ([Key.F12], InputBinding.None),
        InputAction.Fullscreen => ([Key.F11], InputBinding.None),
        _ => ([], InputBinding.None),
    };

    /// <summary>The table as text, one entry per action: "Throttle" → ["key:W", "key:Up", "trigger:RightTrigger"].</summary>
    public Dictionary<string, string[]> ToText()
    {
        var d = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var a in InputActions.All)
            d[a.ToString()] = [.. _keys[a].Select(k => k.ToString()), _pad[a].ToString()];
        return d;
    }

    /// <summary>
    /// Reads the text form over the defaults. Unknown actions and unreadable bindings are reported and skipped (the
    /// action keeps its default); returns the problems found.
    /// </summary>
    public List<string> FromText(IReadOnlyDictionary<string, string[]>? text)
    {
        var problems = new List<string>();
        Reset();
        if (text == null) return problems;
        foreach (var (name, values) in text)
        {
            if (!Enum.TryParse<InputAction>(name, false, out var a) || !Enum.IsDefined(a))
            {
                problems.Add($"unknown action '{name}'");
                continue;
            }
            var keys = new InputBinding[KeySlots];
            var pad = InputBinding.None;
            int k = 0;
            bool bad = false;
            foreach (var v in values ?? [])
            {
                if (!InputBinding.TryParse(v, out var b)) { problems.Add($"{name}: cannot read '{v}'"); bad = true; break; }
                if (b.isNone) continue;
                if (b.isGamepad) pad = b;
                else if (k < KeySlots) keys[k++] = b;
            }
            if (bad) continue;
            _keys[a] = keys;
            _pad[a] = pad;
        }
        version++;
        return problems;
    }
}
