using System.Numerics;
using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI;

/// <summary>
/// The on-screen steering wheel: dragged round by a pointer it turns up to <see cref="maxAngle"/> either way and
/// reads from -1 (full left) to 1 (full right); let go it springs back to the centre.
/// </summary>
public sealed class SteeringWheelControl : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private int _pointer = int.MinValue;
    private float _lastPointerAngle;
    private float _angle;

    /// <summary>How far the wheel turns either way, in degrees.</summary>
    public float maxAngle = 135f;

    /// <summary>Degrees per second the released wheel turns back.</summary>
    public float returnRate = 360f;

    /// <summary>True while a pointer holds the wheel.</summary>
    public bool held => _pointer != int.MinValue;

    /// <summary>-1 full left to 1 full right.</summary>
    public float value => -_angle / maxAngle;

    private RectTransform rt => GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    public void OnPointerDown(PointerEventData e)
    {
        if (held) return;
        _pointer = e.pointerId;
        _lastPointerAngle = PointerAngle(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.pointerId != _pointer) return;
        float a = PointerAngle(e.position);
        float delta = a - _lastPointerAngle;
        if (delta > 180f) delta -= 360f;
        if (delta < -180f) delta += 360f;
        _lastPointerAngle = a;
        SetAngle(_angle + delta);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId == _pointer) _pointer = int.MinValue;
    }

    public override void OnDisable()
    {
        _pointer = int.MinValue;
        SetAngle(0f);
    }

    /// <summary>Turns the wheel to show a steering value from another source (keys, a stick) while no pointer holds it.</summary>
    public void Show(float steer)
    {
        if (!held) SetAngle(-Math.Clamp(steer, -1f, 1f) * maxAngle);
    }

    public override void Update()
    {
        if (held) return;
        float step = returnRate * Time.unscaledDeltaTime;
        SetAngle(MathF.Abs(_angle) <= step ? 0f : _angle - MathF.Sign(_angle) * step);
    }

    private void SetAngle(float a)
    {
        _angle = Math.Clamp(a, -maxAngle, maxAngle);
        rt.localAngle = _angle;
    }

    /// <summary>The pointer's angle about the wheel's centre, counter-clockwise on screen, in degrees.</summary>
    private float PointerAngle(Vector2 screen)
    {
        var c = rt.screenCenter;
        return MathF.Atan2(-(screen.Y - c.Y), screen.X - c.X) * 180f / MathF.PI;
    }
}
