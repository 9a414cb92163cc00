using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Settings;

namespace Loghaul.Game.Crane;

/// <summary>
/// The crane's controls on a keyboard and a gamepad, while the crane panel is shown: the crane's actions (column,
/// booms, rotator, grab; bound by default to A/D, W/S, R/F, Q/E, Space and Left Shift, and to the sticks and
/// triggers) push the same virtual axes as the on-screen sticks and hold the same sliders as the mouse, so the crane
/// itself cannot tell them apart.
/// </summary>
public class CraneKeys : Behaviour
{
    public Manipulator? crane;

    private readonly Dictionary<ManipulatorScrollbar, float> _held = [];
    private bool _axesOwned;

    public override void Update()
    {
        if (crane == null || !crane.CranePanelShown())
        {
            LetGo();
            return;
        }

        float slew = Actions.Axis(GameActions.CraneColumnLeft, GameActions.CraneColumnRight);
        float turn = Actions.Axis(GameActions.RotatorLeft, GameActions.RotatorRight);
        // Only take over the axes while a key or stick is in use, so the on-screen sticks keep working.
        if (slew != 0f || turn != 0f || _axesOwned)
        {
            Input.SetAxis("RotationStickHor", slew);
            Input.SetAxis("RotationHandHor", turn);
            _axesOwned = slew != 0f || turn != 0f;
        }

        Slider(crane.unit1Scroll, Direction(GameActions.BoomOneDown, GameActions.BoomOneUp));
        Slider(crane.unit2Scroll, Direction(GameActions.BoomTwoDown, GameActions.BoomTwoUp));
        Slider(crane.unit4Scroll, Direction(GameActions.GrabClose, GameActions.GrabOpen));
        if (Actions.Pressed(GameActions.CraneStow)) crane.Stow();
    }

    public override void OnDisable() => LetGo();

    /// <summary>A slider's push from two actions, -1..1: a key pushes it all the way, a stick or trigger as far as it is pushed.</summary>
    private static float Direction(InputAction minus, InputAction plus)
    {
        float d = Actions.Value(plus) - Actions.Value(minus);
        return MathF.Abs(d) < 0.05f ? 0f : Math.Clamp(d, -1f, 1f);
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
        float v = 0.5f + 0.5f * direction;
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
            if (Alive(s)) s.OnPointerUp(null!);
        _held.Clear();
        if (_axesOwned)
        {
            Input.SetAxis("RotationStickHor", 0f);
            Input.SetAxis("RotationHandHor", 0f);
            _axesOwned = false;
        }
    }
}
