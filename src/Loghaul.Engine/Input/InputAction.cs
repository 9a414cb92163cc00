namespace Loghaul.Engine;

/// <summary>
/// Something the player can do, as a game declares it: the name it is stored under, the name the player reads, when
/// it is in use, and its default keys and gamepad binding. Keys, gamepad buttons, sticks and triggers are bound to
/// actions in <see cref="InputBindings"/>, and code reads only actions, through <see cref="Actions"/>. Two actions
/// are the same action only when they are the same object.
/// </summary>
public sealed class InputAction
{
    /// <summary>The name the action's bindings are stored under ("Throttle"); unique within a table.</summary>
    public string name { get; }

    /// <summary>The player-facing name ("Brake and reverse").</summary>
    public string label { get; }

    /// <summary>When the action is in use, for telling which shared bindings clash.</summary>
    public ActionGroup group { get; }

    /// <summary>The default keys, in slot order.</summary>
    public IReadOnlyList<Key> defaultKeys { get; }

    /// <summary>The default gamepad binding (<see cref="InputBinding.None"/> when it has none).</summary>
    public InputBinding defaultPad { get; }

    /// <summary>
    /// Declares an action; <paramref name="name"/> must not be empty, and <paramref name="defaultKeys"/> beyond
    /// <see cref="InputBindings.KeySlots"/> are ignored.
    /// </summary>
    public InputAction(string name, string label, ActionGroup group, Key[] defaultKeys, InputBinding defaultPad)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        this.name = name;
        this.label = label;
        this.group = group;
        this.defaultKeys = [.. defaultKeys];
        this.defaultPad = defaultPad;
    }

    /// <summary>The action's stored name.</summary>
    public override string ToString() => name;
}

/// <summary>
/// When an action is in use. Two actions of groups that are in use at the same time must not share a binding; an
/// action of <see cref="Common"/> is in use with every group.
/// </summary>
public sealed class ActionGroup(string name)
{
    /// <summary>Works everywhere (pause, help, screenshot).</summary>
    public static readonly ActionGroup Common = new("Common");

    /// <summary>The group's name, for logs.</summary>
    public string name { get; } = name;

    /// <summary>True when the two groups are in use at the same time.</summary>
    public static bool Overlap(ActionGroup a, ActionGroup b) => a == b || a == Common || b == Common;

    /// <summary>The group's name.</summary>
    public override string ToString() => name;
}
