using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.LevelPlay;

/// <summary>
/// The crane's controls on a keyboard and a gamepad, while the crane panel is shown: the keys and sticks push the
/// same virtual axes as the on-screen sticks and hold the same sliders as the mouse, so the crane itself cannot tell
/// them apart. A/D slew the column, Q/E turn the rotator, W/S the first boom, R/F the second boom, Space closes and
/// Left Shift opens the grab. On a gamepad: left stick slews and lifts the first boom, right stick turns the rotator
/// and the second boom, the right trigger closes and the left trigger opens the grab.
/// </summary>
public class CraneKeys : Behaviour
{
    public Manipulator? crane;

    private readonly LinkCache<ILevelHud> _hud = new();
    private readonly Dictionary<ManipulatorScrollbar, float> _held = [];
    private bool _axesOwned;

    private const float StickDeadZone = 0.25f;

    public override void Update()
    {
        bool shown = _hud.Get()?.cranePanelActive ?? false;
        if (crane == null || !shown)
        {
            LetGo();
            return;
        }

        float slew = Axis(Key.D, Key.A, Input.GetGamepadAxis(GamepadAxis.LeftX));
        float turn = Axis(Key.E, Key.Q, Input.GetGamepadAxis(GamepadAxis.RightX));
        // Only take over the axes while a key or stick is in use, so the on-screen sticks keep working.
        if (slew != 0f || turn != 0f || _axesOwned)
        {
            Input.SetAxis("RotationStickHor", slew);
            Input.SetAxis("RotationHandHor", turn);
            _axesOwned = slew != 0f || turn != 0f;
        }

        Slider(crane.unit1Scroll, Axis(Key.W, Key.S, -Input.GetGamepadAxis(GamepadAxis.LeftY)));
        Slider(crane.unit2Scroll, Axis(Key.R, Key.F, -Input.GetGamepadAxis(GamepadAxis.RightY)));
        float open = Input.GetKey(Key.LeftShift) || Input.GetGamepadAxis(GamepadAxis.LeftTrigger) > 0.3f ? 1f : 0f;
        float close = Input.GetKey(Key.Space) || Input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0.3f ? 1f : 0f;
        Slider(crane.unit4Scroll, open - close);
    }

    public override void OnDisable() => LetGo();

    private static float Axis(Key plus, Key minus, float stick)
    {
        float k = (Input.GetKey(plus) ? 1f : 0f) - (Input.GetKey(minus) ? 1f : 0f);
        if (k != 0f) return k;
        return MathF.Abs(stick) > StickDeadZone ? MathF.Sign(stick) : 0f;
    }

    /// <summary>Holds a slider to one side while <paramref name="direction"/> is not 0, and lets it spring back after.</summary>
    private void Slider(ManipulatorScrollbar? s, float direction)
    {
        if (s == null) return;
        bool holding = _held.TryGetValue(s, out float was);
        if (direction == 0f)
        {
            if (holding)
            {
                s.OnPointerUp(null!);
                _held.Remove(s);
            }
            return;
        }
        float v = direction > 0 ? 1f : 0f;
        if (!holding || was != v)
        {
            if (!s.pressed) s.OnPointerDown(null!);
            _held[s] = v;
        }
        var bar = s.GetComponent<Scrollbar>();
        if (bar != null) bar.value = v;
        else s.value = v;
    }

    private void LetGo()
    {
        foreach (var s in _held.Keys.ToArray())
            if (Component.Alive(s)) s.OnPointerUp(null!);
        _held.Clear();
        if (_axesOwned)
        {
            Input.SetAxis("RotationStickHor", 0f);
            Input.SetAxis("RotationHandHor", 0f);
            _axesOwned = false;
        }
    }
}
