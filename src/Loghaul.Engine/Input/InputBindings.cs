namespace Loghaul.Engine;

/// <summary>
/// The table of bindings of a game's actions: for each action up to <see cref="KeySlots"/> keys and one gamepad
/// binding. Starts from the actions' defaults; every change bumps <see cref="version"/> so labels that show a binding
/// can follow it. An action the table was not made with has no bindings.
/// </summary>
public sealed class InputBindings
{
    /// <summary>The number of keys each action can have.</summary>
    public const int KeySlots = 2;

    private static readonly InputBinding[] NoKeys = [InputBinding.None, InputBinding.None];

    private readonly Dictionary<InputAction, InputBinding[]> _keys = [];
    private readonly Dictionary<InputAction, InputBinding> _pad = [];
    private readonly Dictionary<string, InputAction> _byName = new(StringComparer.Ordinal);

    /// <summary>The actions of the table, in the order the game declared them.</summary>
    public IReadOnlyList<InputAction> actions { get; }

    /// <summary>Counts changes.</summary>
    public int version { get; private set; }

    /// <summary>A table of <paramref name="actions"/> at their defaults; their names must differ.</summary>
    public InputBindings(IReadOnlyList<InputAction> actions)
    {
        this.actions = [.. actions];
        foreach (var a in this.actions)
            if (!_byName.TryAdd(a.name, a)) throw new ArgumentException($"Two actions are named '{a.name}'.", nameof(actions));
        Reset();
    }

    /// <summary>The keys of an action, in slot order; an empty slot is <see cref="InputBinding.None"/>.</summary>
    public IReadOnlyList<InputBinding> Keys(InputAction a) => _keys.TryGetValue(a, out var k) ? k : NoKeys;

    /// <summary>The gamepad binding of an action (<see cref="InputBinding.None"/> when it has none).</summary>
    public InputBinding Pad(InputAction a) => _pad.TryGetValue(a, out var p) ? p : InputBinding.None;

    /// <summary>Every binding of an action that is not empty, keys first.</summary>
    public IEnumerable<InputBinding> All(InputAction a)
    {
        foreach (var k in Keys(a))
            if (!k.isNone) yield return k;
        var pad = Pad(a);
        if (!pad.isNone) yield return pad;
    }

    /// <summary>Puts a key in a key slot, or a gamepad binding in the gamepad slot (the slot is then ignored).</summary>
    public void Bind(InputAction a, int slot, InputBinding b)
    {
        Require(a);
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
        Require(a);
        _keys[a][slot] = InputBinding.None;
        version++;
    }

    /// <summary>Empties the gamepad slot of an action.</summary>
    public void UnbindPad(InputAction a)
    {
        Require(a);
        _pad[a] = InputBinding.None;
        version++;
    }

    private void Require(InputAction a)
    {
        if (!_keys.ContainsKey(a)) throw new ArgumentException($"The action '{a.name}' is not in this table.", nameof(a));
    }

    /// <summary>Back to the defaults.</summary>
    public void Reset()
    {
        foreach (var a in actions)
        {
            var slots = new InputBinding[KeySlots];
            for (int i = 0; i < Math.Min(KeySlots, a.defaultKeys.Count); i++) slots[i] = InputBinding.Of(a.defaultKeys[i]);
            _keys[a] = slots;
            _pad[a] = a.defaultPad;
        }
        version++;
    }

    /// <summary>Copies the bindings of another table's actions that this table has too.</summary>
    public void CopyFrom(InputBindings o)
    {
        foreach (var a in actions)
        {
            _keys[a] = [.. o.Keys(a)];
            _pad[a] = o.Pad(a);
        }
        version++;
    }

    /// <summary>The other actions, in use at the same time as <paramref name="a"/>, that share a binding with it.</summary>
    public IEnumerable<(InputAction other, InputBinding binding)> Conflicts(InputAction a)
    {
        var mine = All(a).ToArray();
        foreach (var o in actions)
        {
            if (o == a || !ActionGroup.Overlap(a.group, o.group)) continue;
            foreach (var b in All(o))
                if (Array.IndexOf(mine, b) >= 0) yield return (o, b);
        }
    }

    /// <summary>The table as text, one entry per action by its name: "Throttle" → ["key:W", "key:Up", "trigger:RightTrigger"].</summary>
    public Dictionary<string, string[]> ToText()
    {
        var d = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var a in actions)
            d[a.name] = [.. _keys[a].Select(k => k.ToString()), _pad[a].ToString()];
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
            if (!_byName.TryGetValue(name, out var a))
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
