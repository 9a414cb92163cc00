using System.Numerics;

namespace Loghaul.Engine;

/// <summary>What an input device reports in one frame.</summary>
public sealed class InputState
{
    /// <summary>The keys held down.</summary>
    public readonly HashSet<Key> keysDown = [];

    /// <summary>The mouse pointer in pixels of the game's picture, from its top-left corner.</summary>
    public Vector2 mousePosition;

    /// <summary>The mouse buttons held down, indexed by <see cref="MouseButton"/>.</summary>
    public readonly bool[] mouseButtons = new bool[3];

    /// <summary>Wheel notches turned this frame, positive away from the player.</summary>
    public float mouseWheel;

    /// <summary>True while a gamepad is plugged in; its buttons and axes read as released otherwise.</summary>
    public bool gamepadConnected;

    /// <summary>
    /// The gamepad's axes, indexed by <see cref="GamepadAxis"/>: sticks -1..1, triggers -1 released to 1 pressed.
    /// </summary>
    public readonly float[] gamepadAxes = new float[6];

    /// <summary>The gamepad buttons held down.</summary>
    public readonly HashSet<GamepadButton> gamepadButtons = [];

    /// <summary>Device tilt as gravity in device units (x right, y up, z towards the player), about -1..1.</summary>
    public Vector3 acceleration = new(0, -1, 0);

    /// <summary>True when the window has the keyboard focus.</summary>
    public bool focused = true;

    /// <summary>The text typed this frame, in the order it was typed (as the keyboard's layout and Shift make it). Not carried from frame to frame.</summary>
    public readonly List<char> typed = [];

    /// <summary>Copies every reading of <paramref name="o"/> but the text typed into this state without allocating.</summary>
    public void CopyFrom(InputState o)
    {
        // Added one by one: a set's union takes the other set as a sequence, and so allocates every frame.
        keysDown.Clear();
        foreach (var k in o.keysDown) keysDown.Add(k);
        mousePosition = o.mousePosition;
        Array.Copy(o.mouseButtons, mouseButtons, 3);
        mouseWheel = o.mouseWheel;
        gamepadConnected = o.gamepadConnected;
        Array.Copy(o.gamepadAxes, gamepadAxes, 6);
        gamepadButtons.Clear();
        foreach (var b in o.gamepadButtons) gamepadButtons.Add(b);
        acceleration = o.acceleration;
        focused = o.focused;
    }
}

/// <summary>The kinds of device a player plays with.</summary>
public enum InputDevice
{
    /// <summary>The keyboard.</summary>
    Keyboard,

    /// <summary>A gamepad's buttons, sticks or triggers.</summary>
    Gamepad,

    /// <summary>The mouse or a finger on a touch screen.</summary>
    Pointer,
}

/// <summary>A device that fills the input state once per frame (the window, a scripted player, a test).</summary>
public interface IInputSource
{
    /// <summary>
    /// Fills <paramref name="state"/> with what the device reports now; called once at the start of each frame.
    /// </summary>
    void Sample(InputState state);
}

/// <summary>
/// Input as the game reads it: keys and buttons held, went down or went up this frame; the mouse; a gamepad; tilt;
/// and named virtual axes that on-screen sticks and other controls feed.
/// </summary>
public static class Input
{
    private static InputState _now = new();
    private static InputState _before = new();
    private static readonly Dictionary<string, float> VirtualAxes = new(StringComparer.Ordinal);

    /// <summary>Where input comes from; null means no device (headless runs).</summary>
    public static IInputSource? Source { get; set; }

    internal static void Sample()
    {
        (_before, _now) = (_now, _before);
        _now.CopyFrom(_before);
        _now.mouseWheel = 0f;
        _now.typed.Clear();
        if (Source != null) Source.Sample(_now);
        else
        {
            _now.keysDown.Clear();
            _now.gamepadButtons.Clear();
            Array.Clear(_now.mouseButtons);
        }
        NoteDevices();
    }

    /// <summary>Stick or trigger travel that counts as the player using the gamepad (a resting stick's drift does not).</summary>
    public const float PadUseTravel = 0.5f;

    /// <summary>
    /// The device the player used last: a key pressed, a gamepad button pressed or a stick or trigger pushed, or a
    /// pointer (mouse or touch) pressed or moved. The display names the keys or the pad's buttons after it.
    /// </summary>
    public static InputDevice lastDevice { get; private set; } = InputDevice.Keyboard;

    /// <summary>Real time (<see cref="Time.unscaledTimeAsDouble"/>) the pointer was last used; -infinity before.</summary>
    public static double pointerUsedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Raised each time a pointer is noted in use, before the widgets are hit-tested for it.</summary>
    public static event Action? PointerUsed;

    /// <summary>Notes a pointer (the mouse, a finger) pressed or moved; the event system calls it.</summary>
    public static void NotePointerUse()
    {
        lastDevice = InputDevice.Pointer;
        pointerUsedAt = Time.unscaledTimeAsDouble;
        PointerUsed?.Invoke();
    }

    private static void NoteDevices()
    {
        foreach (var k in _now.keysDown)
            if (!_before.keysDown.Contains(k))
            {
                lastDevice = InputDevice.Keyboard;
                return;
            }
        if (!_now.gamepadConnected) return;
        foreach (var b in _now.gamepadButtons)
            if (!_before.gamepadButtons.Contains(b))
            {
                lastDevice = InputDevice.Gamepad;
                return;
            }
        for (int a = 0; a < _now.gamepadAxes.Length; a++)
        {
            // Triggers rest at -1; sticks at 0.
            float rest = a >= (int)GamepadAxis.LeftTrigger ? -1f : 0f;
            float limit = a >= (int)GamepadAxis.LeftTrigger ? 2f * PadUseTravel : PadUseTravel;
            if (MathF.Abs(_now.gamepadAxes[a] - rest) > limit && MathF.Abs(_before.gamepadAxes[a] - rest) <= limit)
            {
                lastDevice = InputDevice.Gamepad;
                return;
            }
        }
    }

    /// <summary>This frame's state and the last frame's, for readers that compare the two (<see cref="Actions"/>).</summary>
    internal static InputState current => _now;
    internal static InputState previous => _before;

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public static bool GetKey(Key key) => _now.keysDown.Contains(key);

    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public static bool GetKeyDown(Key key) => _now.keysDown.Contains(key) && !_before.keysDown.Contains(key);

    /// <summary>True in the frame <paramref name="key"/> came up.</summary>
    public static bool GetKeyUp(Key key) => !_now.keysDown.Contains(key) && _before.keysDown.Contains(key);

    /// <summary>The mouse pointer in pixels of the game's picture, from its top-left corner.</summary>
    public static Vector2 mousePosition => _now.mousePosition;

    /// <summary>How far the mouse pointer moved since the last frame, in pixels.</summary>
    public static Vector2 mouseDelta => _now.mousePosition - _before.mousePosition;

    /// <summary>Wheel notches turned this frame, positive away from the player.</summary>
    public static float mouseWheel => _now.mouseWheel;

    /// <summary>True while the mouse button <paramref name="b"/> is held.</summary>
    public static bool GetMouseButton(MouseButton b) => _now.mouseButtons[(int)b];

    /// <summary>True in the frame the mouse button <paramref name="b"/> went down.</summary>
    public static bool GetMouseButtonDown(MouseButton b) => _now.mouseButtons[(int)b] && !_before.mouseButtons[(int)b];

    /// <summary>True in the frame the mouse button <paramref name="b"/> came up.</summary>
    public static bool GetMouseButtonUp(MouseButton b) => !_now.mouseButtons[(int)b] && _before.mouseButtons[(int)b];

    /// <summary>True while a gamepad is plugged in.</summary>
    public static bool gamepadConnected => _now.gamepadConnected;

    /// <summary>
    /// The raw reading of a gamepad axis (no dead zone): sticks -1..1, triggers -1 released to 1 pressed; 0 with no
    /// pad.
    /// </summary>
    public static float GetGamepadAxis(GamepadAxis a) => _now.gamepadAxes[(int)a];

    /// <summary>True while the gamepad button <paramref name="b"/> is held.</summary>
    public static bool GetGamepadButton(GamepadButton b) => _now.gamepadButtons.Contains(b);

    /// <summary>True in the frame the gamepad button <paramref name="b"/> went down.</summary>
    public static bool GetGamepadButtonDown(GamepadButton b) => _now.gamepadButtons.Contains(b) && !_before.gamepadButtons.Contains(b);

    /// <summary>True in the frame the gamepad button <paramref name="b"/> came up.</summary>
    public static bool GetGamepadButtonUp(GamepadButton b) => !_now.gamepadButtons.Contains(b) && _before.gamepadButtons.Contains(b);

    /// <summary>Device tilt for the tilt-steering scheme (on the desktop fed by the mouse or a gamepad stick).</summary>
    public static Vector3 acceleration => _now.acceleration;

    /// <summary>True while the game's window has the keyboard focus (always in headless runs).</summary>
    public static bool windowFocused => _now.focused;

    /// <summary>The text typed this frame, in order, for a field that takes a name: letters as the layout gives them.</summary>
    public static IReadOnlyList<char> typed => _now.typed;

    /// <summary>The value of a named virtual axis (0 when nothing feeds it).</summary>
    public static float GetAxis(string name) => VirtualAxes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets a named virtual axis; on-screen sticks call this every frame.</summary>
    public static void SetAxis(string name, float value) => VirtualAxes[name] = Math.Clamp(value, -1f, 1f);

    internal static void Reset()
    {
        _now = new InputState();
        _before = new InputState();
        VirtualAxes.Clear();
        Source = null;
        lastDevice = InputDevice.Keyboard;
        pointerUsedAt = double.NegativeInfinity;
        PointerUsed = null;
        Actions.Reset();
    }
}

/// <summary>An input source driven by code: tests and the scripted player hold and release keys and buttons.</summary>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>
    /// The state handed to the game at each frame; tests set the mouse, the pad's axes or the tilt here directly.
    /// </summary>
    public readonly InputState state = new();

    /// <summary>Holds <paramref name="key"/> down from the next frame until released.</summary>
    public void Hold(Key key) => state.keysDown.Add(key);

    /// <summary>Lets go of <paramref name="key"/> from the next frame.</summary>
    public void Release(Key key) => state.keysDown.Remove(key);

    /// <summary>Holds the gamepad button <paramref name="b"/> down from the next frame until released.</summary>
    public void Hold(GamepadButton b) => state.gamepadButtons.Add(b);

    /// <summary>Lets go of the gamepad button <paramref name="b"/> from the next frame.</summary>
    public void Release(GamepadButton b) => state.gamepadButtons.Remove(b);

    /// <summary>
    /// Lets go of every key, gamepad button and mouse button; sticks and the mouse pointer stay where they are.
    /// </summary>
    public void ReleaseAll()
    {
        state.keysDown.Clear();
        state.gamepadButtons.Clear();
        Array.Clear(state.mouseButtons);
    }

    /// <summary>Types <paramref name="text"/>: the next frame reads it as typed (once).</summary>
    public void Type(string text) => state.typed.AddRange(text);

    /// <summary>Copies the scripted <see cref="state"/> into <paramref name="into"/>; text typed goes over once.</summary>
    public void Sample(InputState into)
    {
        into.CopyFrom(state);
        into.typed.AddRange(state.typed);
        state.typed.Clear();
    }
}
