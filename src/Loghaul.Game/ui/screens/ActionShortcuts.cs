using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Settings;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// The display's buttons worked by actions (pause, crane work, gears, lamps, map, rescue): a press of an action
/// clicks the first of its buttons that is shown and can be used (several screens share one action, each with its own
/// widget). The horn is held while its action is held.
/// </summary>
public sealed class ActionShortcuts : Behaviour
{
    private readonly List<(InputAction action, Button button)> _map = [];

    public HornButton? horn;

    /// <summary>Makes <paramref name="action"/> work <paramref name="button"/>, and the key written on the button name the action's binding.</summary>
    public void Add(InputAction action, Button? button)
    {
        if (button == null) return;
        // The action works the button now; a fixed key on it would work it a second time, or after a rebinding.
        button.hotkey = Key.None;
        _map.Add((action, button));
        BindingLabel.OnButton(button, action);
    }

    public override void Update()
    {
        var done = new HashSet<InputAction>();
        foreach (var (action, button) in _map)
        {
            if (done.Contains(action) || !Actions.Pressed(action)) continue;
            if (!Alive(button) || !button.isActiveAndEnabled || !button.IsInteractable() || !EventSystem.TakesKeys(button)) continue;
            done.Add(action);
            button.onClick.Invoke();
        }
        if (horn != null && horn.isActiveAndEnabled) horn.SetHeldByPad(Actions.Held(GameActions.Horn));
    }
}

/// <summary>A label that names the keys bound to some actions ("A / D"), and follows every rebinding.</summary>
public sealed class BindingLabel : Behaviour
{
    public Text? label;
    public InputAction[] actions = [];

    /// <summary>Written between the actions' keys.</summary>
    public string separator = " / ";

    private int _version = -1;
    private InputBindings? _table;

    public override void OnEnable() => _version = -1;

    public override void Update()
    {
        var table = Actions.bindings;
        if (label == null || (table == _table && table.version == _version)) return;
        _table = table;
        _version = table.version;
        label.text = Describe(table, actions, separator);
    }

    /// <summary>Makes <paramref name="text"/> name the keys of <paramref name="actions"/> from now on, shrunk to fit.</summary>
    public static void Follow(Text? text, params InputAction[] actions)
    {
        if (text == null) return;
        text.shrinkToFit = true;
        text.sceneObject.AddComponent<BindingLabel>(l => { l.label = text; l.actions = actions; });
    }

    /// <summary>Makes the key written on <paramref name="button"/> (its key tag, or its "Key" label) follow the actions.</summary>
    public static void OnButton(Button? button, params InputAction[] actions)
    {
        var t = button?.transform.Find("KeyTag/Text") ?? button?.transform.Find("Key");
        Follow(t?.sceneObject.GetComponent<Text>(), actions);
    }

    /// <summary>The first key of each action (its gamepad binding when it has no key), joined.</summary>
    public static string Describe(InputBindings table, IEnumerable<InputAction> actions, string separator = " / ") =>
        string.Join(separator, actions.Select(a => KeyWords.Name(table, a, pad: false)));
}
