using System.Text;
using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI;

/// <summary>
/// Words a player acts on name the controls as they are bound now: in a text, "{Throttle}" becomes the throttle's
/// key ("W"), or the gamepad's binding ("RT") while the gamepad is the device in use; "{SteerLeft/SteerRight}" names
/// two actions together ("A / D", or "left stick" for the two ways of one stick). Braces around anything that is not
/// an action's name stay as they are.
/// </summary>
public static class KeyWords
{
    /// <summary>True when the gamepad is the device in use, so its buttons are named instead of keys.</summary>
    public static bool padInUse => Input.lastDevice == InputDevice.Gamepad && Input.gamepadConnected;

    /// <summary>The text with every action token replaced, for the bindings and the device in use now.</summary>
    public static string Expand(string text) => Expand(text, Actions.bindings, padInUse);

    /// <summary>The text with every action token replaced by its binding's name: the pad's with <paramref name="pad"/>, else the first key's.</summary>
    public static string Expand(string text, InputBindings table, bool pad)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('{')) return text ?? "";
        var sb = new StringBuilder(text.Length + 16);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i);
            int close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (close < 0)
            {
                sb.Append(text, i, text.Length - i);
                break;
            }
            sb.Append(text, i, open - i);
            var token = text.AsSpan(open + 1, close - open - 1);
            if (TryName(token, table, pad, out var name)) sb.Append(name);
            else sb.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    private static bool TryName(ReadOnlySpan<char> token, InputBindings table, bool pad, out string name)
    {
        name = "";
        var parts = token.ToString().Split('/');
        var actions = new InputAction[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i].Trim();
            var found = table.actions.FirstOrDefault(a => a.name == part);
            if (found == null) return false;
            actions[i] = found;
        }
        if (pad && actions.Length == 2 && OneStick(table.Pad(actions[0]), table.Pad(actions[1])) is { } stick)
        {
            name = stick;
            return true;
        }
        name = string.Join(" / ", actions.Select(a => Name(table, a, pad)));
        return true;
    }

    /// <summary>"left stick" for the two ways of one stick axis, else null.</summary>
    private static string? OneStick(InputBinding a, InputBinding b) =>
        a.kind == BindingKind.PadStick && b.kind == BindingKind.PadStick && a.code == b.code && a.sign != b.sign
            ? a.code <= (int)GamepadAxis.LeftY ? "left stick" : "right stick"
            : null;

    /// <summary>
    /// The name of one action's control: with <paramref name="pad"/> its gamepad binding, else its first key; when it
    /// has only the other kind, that one; "—" when it has none.
    /// </summary>
    public static string Name(InputBindings table, InputAction a, bool pad)
    {
        var p = table.Pad(a);
        var k = table.Keys(a).FirstOrDefault(b => !b.isNone);
        if (pad && !p.isNone) return p.displayName;
        if (!k.isNone) return k.displayName;
        return p.isNone ? "—" : p.displayName;
    }
}

/// <summary>
/// Notices when the words of <see cref="KeyWords"/> would change: a rebinding, or the gamepad taken up or put down.
/// </summary>
public struct KeyWordsWatch
{
    private InputBindings? _table;
    private int _version;
    private bool _pad;

    /// <summary>True on the first call and whenever the bindings or the device in use changed since the last true.</summary>
    public bool Changed()
    {
        var table = Actions.bindings;
        bool pad = KeyWords.padInUse;
        if (table == _table && table.version == _version && pad == _pad) return false;
        (_table, _version, _pad) = (table, table.version, pad);
        return true;
    }
}

/// <summary>A label whose text names controls by action ("{ModeSwitch} for the crane"), kept as they are bound.</summary>
public sealed class KeyWordsLabel : Behaviour
{
    public Text? label;

    private string _template = "";
    private KeyWordsWatch _watch;

    /// <summary>The text with its action tokens; setting it writes the label at once.</summary>
    public string template
    {
        get => _template;
        set
        {
            _template = value ?? "";
            _watch = default;
            Update();
        }
    }

    public override void OnEnable() => _watch = default;

    public override void Update()
    {
        if (label != null && _watch.Changed()) label.text = KeyWords.Expand(_template);
    }
}
