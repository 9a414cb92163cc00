namespace Loghaul.Engine;

/// <summary>What a binding listens to.</summary>
public enum BindingKind
{
    /// <summary>Nothing: an empty slot.</summary>
    None,

    /// <summary>A keyboard key; the code is a <see cref="Engine.Key"/>.</summary>
    Key,

    /// <summary>A gamepad button; the code is a <see cref="GamepadButton"/>.</summary>
    PadButton,

    /// <summary>One direction of a stick axis; the code is a <see cref="GamepadAxis"/>, the sign the direction.</summary>
    PadStick,

    /// <summary>A gamepad trigger; the code is its <see cref="GamepadAxis"/>.</summary>
    PadTrigger,
}

/// <summary>
/// One key, gamepad button, stick direction or trigger bound to an action. Written in the settings file as text:
/// "key:W", "pad:A", "stick:LeftX-", "trigger:RightTrigger".
/// </summary>
public readonly record struct InputBinding(BindingKind kind, int code, int sign = 1)
{
    /// <summary>No binding: an empty slot.</summary>
    public static readonly InputBinding None = default;

    /// <summary>A binding to the keyboard key <paramref name="k"/>.</summary>
    public static InputBinding Of(Key k) => new(BindingKind.Key, (int)k);

    /// <summary>A binding to the gamepad button <paramref name="b"/>.</summary>
    public static InputBinding Of(GamepadButton b) => new(BindingKind.PadButton, (int)b);

    /// <summary>
    /// A binding to one direction of a stick axis: <paramref name="sign"/> below 0 for left or up, else right or down.
    /// </summary>
    public static InputBinding Stick(GamepadAxis a, int sign) => new(BindingKind.PadStick, (int)a, sign < 0 ? -1 : 1);

    /// <summary>
    /// A binding to a gamepad trigger (<see cref="GamepadAxis.LeftTrigger"/> or
    /// <see cref="GamepadAxis.RightTrigger"/>).
    /// </summary>
    public static InputBinding Trigger(GamepadAxis a) => new(BindingKind.PadTrigger, (int)a);

    /// <summary>True for an empty slot.</summary>
    public bool isNone => kind == BindingKind.None;

    /// <summary>True for the gamepad's buttons, sticks and triggers.</summary>
    public bool isGamepad => kind is BindingKind.PadButton or BindingKind.PadStick or BindingKind.PadTrigger;

    /// <summary>True for sticks and triggers, whose value runs smoothly from 0 to 1.</summary>
    public bool isAnalog => kind is BindingKind.PadStick or BindingKind.PadTrigger;

    /// <summary>
    /// The text form stored in the settings file ("key:W", "stick:LeftX-", "none"); <see cref="TryParse"/> reads it
    /// back.
    /// </summary>
    public override string ToString() => kind switch
    {
        BindingKind.Key => "key:" + (Key)code,
        BindingKind.PadButton => "pad:" + (GamepadButton)code,
        BindingKind.PadStick => "stick:" + (GamepadAxis)code + (sign < 0 ? "-" : "+"),
        BindingKind.PadTrigger => "trigger:" + (GamepadAxis)code,
        _ => "none",
    };

    /// <summary>Reads the text form; false for anything it does not know.</summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text == "none") return true;
        int colon = text.IndexOf(':');
        if (colon <= 0) return false;
        string kind = text[..colon], name = text[(colon + 1)..];
        switch (kind)
        {
            case "key" when Enum.TryParse<Key>(name, false, out var k) && k != Key.None && Enum.IsDefined(k):
                binding = Of(k);
                return true;
            case "pad" when Enum.TryParse<GamepadButton>(name, false, out var b) && b != GamepadButton.None && Enum.IsDefined(b):
                binding = Of(b);
                return true;
            case "stick" when name.Length > 1 && (name[^1] == '+' || name[^1] == '-')
                              && Enum.TryParse<GamepadAxis>(name[..^1], false, out var a) && Enum.IsDefined(a) && a <= GamepadAxis.RightY:
                binding = Stick(a, name[^1] == '-' ? -1 : 1);
                return true;
            case "trigger" when Enum.TryParse<GamepadAxis>(name, false, out var t) && t is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger:
                binding = Trigger(t);
                return true;
        }
        return false;
    }

    /// <summary>The binding as the player reads it: "W", "Left Shift", "RT", "left stick left".</summary>
    public string displayName => kind switch
    {
        BindingKind.Key => KeyName((Key)code),
        BindingKind.PadButton => PadName((GamepadButton)code),
        BindingKind.PadStick => StickName((GamepadAxis)code, sign),
        BindingKind.PadTrigger => (GamepadAxis)code == GamepadAxis.LeftTrigger ? "LT" : "RT",
        _ => "",
    };

    /// <summary>The key as the player reads it: "W", "Esc", "Left Shift", "Num 4".</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.Enter => "Enter",
        Key.Space => "Space",
        Key.Tab => "Tab",
        Key.Backspace => "Bksp",
        Key.Left => "Left",
        Key.Right => "Right",
        Key.Up => "Up",
        Key.Down => "Down",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Minus => "-",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.Backslash => "\\",
        Key.RightBracket => "]",
        Key.Grave => "`",
        >= Key.D0 and <= Key.D9 => ((int)key - (int)Key.D0).ToString(),
        >= Key.A and <= Key.Z => ((char)key).ToString(),
        >= Key.Kp0 and <= Key.Kp9 => "Num " + ((int)key - (int)Key.Kp0),
        _ => key.ToString(),
    };

    /// <summary>The gamepad button as the player reads it: "A", "LB", "D-pad up", "left stick click".</summary>
    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadRight => "D-pad right",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.LeftTriggerButton => "LT",
        GamepadButton.RightTriggerButton => "RT",
        GamepadButton.LeftStick => "left stick click",
        GamepadButton.RightStick => "right stick click",
        _ => b.ToString(),
    };

    private static string StickName(GamepadAxis a, int sign) => a switch
    {
        GamepadAxis.LeftX => sign < 0 ? "left stick left" : "left stick right",
        GamepadAxis.LeftY => sign < 0 ? "left stick up" : "left stick down",
        GamepadAxis.RightX => sign < 0 ? "right stick left" : "right stick right",
        GamepadAxis.RightY => sign < 0 ? "right stick up" : "right stick down",
        _ => a.ToString(),
    };
}
