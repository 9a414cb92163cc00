using System.Numerics;
using Loghaul.Engine;
using static Raylib_cs.Raylib;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Loghaul.Desktop;

/// <summary>
/// Feeds the engine's input from the window: keys, the mouse (in render pixels from the top-left, so it matches
/// the picture in fullscreen too), the first gamepad, and tilt for tilt steering (a gamepad's left stick, or the
/// mouse's distance from the picture's centre while the right button is held).
/// <para>The window looks at the devices once a frame. A key tapped, or a left click made, and let go between two
/// looks (a quick tap on a slow frame) is reported held for one frame, so it works as a longer press does, at any
/// frame rate.</para>
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly HashSet<int> KeyCodes = [.. AllKeys.Select(k => (int)k)];
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).ToArray();

    /// <summary>Keys kept from the game while they are held (none by default: the host's own keys are actions too).</summary>
    public readonly HashSet<Key> reserved = [];

    private readonly HashSet<Key> _tapped = [];
    private X11ClickWatch? _clicks;
    private bool _clickWatchTried, _leftWasDown, _leftTapped;

    public void Sample(InputState state)
    {
        state.keysDown.Clear();
        // The keys pressed since the last look: one that is up again already was tapped in between.
        _tapped.Clear();
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
            if (KeyCodes.Contains(code)) _tapped.Add((Key)code);
        // Alt+Enter toggles fullscreen: that Enter is the host's, not a press of the game's default button.
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        foreach (var k in AllKeys)
        {
            if (reserved.Contains(k) || (alt && k is Key.Enter or Key.KpEnter)) continue;
            if (IsKeyDown((KeyboardKey)(int)k) || _tapped.Contains(k)) state.keysDown.Add(k);
        }

        var mouse = GetMousePosition();
        int sw = Math.Max(1, GetScreenWidth()), sh = Math.Max(1, GetScreenHeight());
        int rw = GetRenderWidth(), rh = GetRenderHeight();
        // In fullscreen the picture can be larger than the window the system reports; the mouse comes in window units.
        state.mousePosition = new Vector2(mouse.X * rw / sw, mouse.Y * rh / sh);
        for (int b = 0; b < 3; b++) state.mouseButtons[b] = IsMouseButtonDown((Raylib_cs.MouseButton)b);
        state.mouseButtons[(int)MouseButton.Left] = LeftButton(state.mouseButtons[(int)MouseButton.Left]);
        state.mouseWheel = GetMouseWheelMove();

        state.gamepadConnected = IsGamepadAvailable(0);
        state.gamepadButtons.Clear();
        if (state.gamepadConnected)
        {
            for (int a = 0; a < state.gamepadAxes.Length; a++) state.gamepadAxes[a] = GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a);
            foreach (var b in AllButtons)
                if (IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)(int)b)) state.gamepadButtons.Add(b);
        }
        else Array.Clear(state.gamepadAxes);

        float tilt = 0f;
        if (state.gamepadConnected && MathF.Abs(state.gamepadAxes[0]) > 0.08f) tilt = state.gamepadAxes[0];
        else if (state.mouseButtons[(int)MouseButton.Right]) tilt = Math.Clamp((state.mousePosition.X - rw * 0.5f) / (rw * 0.35f), -1f, 1f);
        // Gravity as a phone held in landscape feels it: leaning right pulls along +x.
        state.acceleration = new Vector3(tilt, -MathF.Sqrt(MathF.Max(0f, 1f - tilt * tilt)), 0f);
        state.focused = IsWindowFocused();
    }

    /// <summary>
    /// The left button as the game sees it: as the window reports it, or held for one frame when the click watch saw
    /// a press while the window saw the button up at this look and the last (a click that came and went between
    /// them), over the window while it has the focus.
    /// </summary>
    private bool LeftButton(bool down)
    {
        if (!_clickWatchTried)
        {
            _clickWatchTried = true;
            _clicks = X11ClickWatch.TryStart();
        }
        var (presses, _) = _clicks?.Take() ?? (0, 0);
        bool report = down;
        if (_leftTapped) _leftTapped = false; // the tap's frame is over: the release follows
        else if (!down && !_leftWasDown && presses > 0 && IsWindowFocused() && IsCursorOnScreen()) report = _leftTapped = true;
        _leftWasDown = down;
        return report;
    }
}
