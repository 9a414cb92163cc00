namespace Loghaul.Engine;

/// <summary>Keyboard keys. The values are the desktop window library's key codes.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None = 0,

    /// <summary>The apostrophe key (').</summary>
    Apostrophe = 39,
    /// <summary>The comma key (,).</summary>
    Comma = 44,
    /// <summary>The minus key (-) of the main rows.</summary>
    Minus = 45,
    /// <summary>The full stop key (.).</summary>
    Period = 46,
    /// <summary>The slash key (/).</summary>
    Slash = 47,

    /// <summary>The 0 key of the main rows.</summary>
    D0 = 48,
    /// <summary>The 1 key of the main rows.</summary>
    D1,
    /// <summary>The 2 key of the main rows.</summary>
    D2,
    /// <summary>The 3 key of the main rows.</summary>
    D3,
    /// <summary>The 4 key of the main rows.</summary>
    D4,
    /// <summary>The 5 key of the main rows.</summary>
    D5,
    /// <summary>The 6 key of the main rows.</summary>
    D6,
    /// <summary>The 7 key of the main rows.</summary>
    D7,
    /// <summary>The 8 key of the main rows.</summary>
    D8,
    /// <summary>The 9 key of the main rows.</summary>
    D9,

    /// <summary>The semicolon key (;).</summary>
    Semicolon = 59,
    /// <summary>The equals key (=).</summary>
    Equal = 61,

    /// <summary>The A key.</summary>
    A = 65,
    /// <summary>The B key.</summary>
    B,
    /// <summary>The C key.</summary>
    C,
    /// <summary>The D key.</summary>
    D,
    /// <summary>The E key.</summary>
    E,
    /// <summary>The F key.</summary>
    F,
    /// <summary>The G key.</summary>
    G,
    /// <summary>The H key.</summary>
    H,
    /// <summary>The I key.</summary>
    I,
    /// <summary>The J key.</summary>
    J,
    /// <summary>The K key.</summary>
    K,
    /// <summary>The L key.</summary>
    L,
    /// <summary>The M key.</summary>
    M,
    /// <summary>The N key.</summary>
    N,
    /// <summary>The O key.</summary>
    O,
    /// <summary>The P key.</summary>
    P,
    /// <summary>The Q key.</summary>
    Q,
    /// <summary>The R key.</summary>
    R,
    /// <summary>The S key.</summary>
    S,
    /// <summary>The T key.</summary>
    T,
    /// <summary>The U key.</summary>
    U,
    /// <summary>The V key.</summary>
    V,
    /// <summary>The W key.</summary>
    W,
    /// <summary>The X key.</summary>
    X,
    /// <summary>The Y key.</summary>
    Y,
    /// <summary>The Z key.</summary>
    Z,

    /// <summary>The left bracket key ([).</summary>
    LeftBracket = 91,
    /// <summary>The backslash key (\).</summary>
    Backslash = 92,
    /// <summary>The right bracket key (]).</summary>
    RightBracket = 93,
    /// <summary>The grave accent key (`), left of 1.</summary>
    Grave = 96,

    /// <summary>The space bar.</summary>
    Space = 32,

    /// <summary>The Esc key.</summary>
    Escape = 256,
    /// <summary>The Enter key of the main rows.</summary>
    Enter = 257,
    /// <summary>The Tab key.</summary>
    Tab = 258,
    /// <summary>The Backspace key.</summary>
    Backspace = 259,
    /// <summary>The Insert key.</summary>
    Insert = 260,
    /// <summary>The Delete key.</summary>
    Delete = 261,

    /// <summary>The right arrow key.</summary>
    Right = 262,
    /// <summary>The left arrow key.</summary>
    Left = 263,
    /// <summary>The down arrow key.</summary>
    Down = 264,
    /// <summary>The up arrow key.</summary>
    Up = 265,
    /// <summary>The Page Up key.</summary>
    PageUp = 266,
    /// <summary>The Page Down key.</summary>
    PageDown = 267,
    /// <summary>The Home key.</summary>
    Home = 268,
    /// <summary>The End key.</summary>
    End = 269,

    /// <summary>The function key F1.</summary>
    F1 = 290,
    /// <summary>The function key F2.</summary>
    F2,
    /// <summary>The function key F3.</summary>
    F3,
    /// <summary>The function key F4.</summary>
    F4,
    /// <summary>The function key F5.</summary>
    F5,
    /// <summary>The function key F6.</summary>
    F6,
    /// <summary>The function key F7.</summary>
    F7,
    /// <summary>The function key F8.</summary>
    F8,
    /// <summary>The function key F9.</summary>
    F9,
    /// <summary>The function key F10.</summary>
    F10,
    /// <summary>The function key F11.</summary>
    F11,
    /// <summary>The function key F12.</summary>
    F12,

    /// <summary>The 0 key of the number pad.</summary>
    Kp0 = 320,
    /// <summary>The 1 key of the number pad.</summary>
    Kp1,
    /// <summary>The 2 key of the number pad.</summary>
    Kp2,
    /// <summary>The 3 key of the number pad.</summary>
    Kp3,
    /// <summary>The 4 key of the number pad.</summary>
    Kp4,
    /// <summary>The 5 key of the number pad.</summary>
    Kp5,
    /// <summary>The 6 key of the number pad.</summary>
    Kp6,
    /// <summary>The 7 key of the number pad.</summary>
    Kp7,
    /// <summary>The 8 key of the number pad.</summary>
    Kp8,
    /// <summary>The 9 key of the number pad.</summary>
    Kp9,

    /// <summary>The decimal point key of the number pad.</summary>
    KpDecimal = 330,
    /// <summary>The divide key (/) of the number pad.</summary>
    KpDivide = 331,
    /// <summary>The multiply key (*) of the number pad.</summary>
    KpMultiply = 332,
    /// <summary>The minus key of the number pad.</summary>
    KpSubtract = 333,
    /// <summary>The plus key of the number pad.</summary>
    KpAdd = 334,
    /// <summary>The Enter key of the number pad.</summary>
    KpEnter = 335,

    /// <summary>The left Shift key.</summary>
    LeftShift = 340,
    /// <summary>The left Ctrl key.</summary>
    LeftControl = 341,
    /// <summary>The left Alt key.</summary>
    LeftAlt = 342,
    /// <summary>The right Shift key.</summary>
    RightShift = 344,
    /// <summary>The right Ctrl key.</summary>
    RightControl = 345,
    /// <summary>The right Alt key (AltGr on some layouts).</summary>
    RightAlt = 346,
}

/// <summary>Gamepad axes (sticks from -1 to 1, triggers from -1 released to 1 pressed).</summary>
public enum GamepadAxis
{
    /// <summary>The left stick across: -1 left to 1 right.</summary>
    LeftX = 0,
    /// <summary>The left stick up and down: -1 up to 1 down.</summary>
    LeftY = 1,
    /// <summary>The right stick across: -1 left to 1 right.</summary>
    RightX = 2,
    /// <summary>The right stick up and down: -1 up to 1 down.</summary>
    RightY = 3,
    /// <summary>The left trigger: -1 released to 1 pressed.</summary>
    LeftTrigger = 4,
    /// <summary>The right trigger: -1 released to 1 pressed.</summary>
    RightTrigger = 5,
}

/// <summary>Gamepad buttons, in the desktop window library's numbering.</summary>
public enum GamepadButton
{
    /// <summary>No button.</summary>
    None = 0,

    /// <summary>Up on the directional pad.</summary>
    DpadUp = 1,
    /// <summary>Right on the directional pad.</summary>
    DpadRight = 2,
    /// <summary>Down on the directional pad.</summary>
    DpadDown = 3,
    /// <summary>Left on the directional pad.</summary>
    DpadLeft = 4,

    /// <summary>The top face button (Y on an Xbox pad, triangle on a PlayStation pad).</summary>
    Y = 5,
    /// <summary>The right face button (B, circle).</summary>
    B = 6,
    /// <summary>The bottom face button (A, cross).</summary>
    A = 7,
    /// <summary>The left face button (X, square).</summary>
    X = 8,

    /// <summary>The left shoulder button (LB).</summary>
    LeftBumper = 9,
    /// <summary>The left trigger read as a button, on pads that report it so; bind the trigger as an axis instead.</summary>
    LeftTriggerButton = 10,
    /// <summary>The right shoulder button (RB).</summary>
    RightBumper = 11,
    /// <summary>The right trigger read as a button, on pads that report it so; bind the trigger as an axis instead.</summary>
    RightTriggerButton = 12,

    /// <summary>The left middle button (Back, View, Share).</summary>
    Back = 13,
    /// <summary>The centre button with the maker's logo.</summary>
    Guide = 14,
    /// <summary>The right middle button (Start, Menu, Options).</summary>
    Start = 15,
    /// <summary>The left stick pressed in.</summary>
    LeftStick = 16,
    /// <summary>The right stick pressed in.</summary>
    RightStick = 17,
}

/// <summary>Mouse buttons.</summary>
public enum MouseButton
{
    /// <summary>The left (primary) button.</summary>
    Left = 0,
    /// <summary>The right button.</summary>
    Right = 1,
    /// <summary>The middle button or wheel click.</summary>
    Middle = 2,
}
