using System.Numerics;

namespace Loghaul.Engine.UI;

/// <summary>Which axes an on-screen stick moves along.</summary>
public enum JoystickAxes { Both, Horizontal, Vertical }

/// <summary>
/// An on-screen stick: a round base the player presses and drags a knob in. Its deflection, from -1 to 1 on each
/// axis (right and up positive, at most 1 in length), feeds two named virtual input axes through
/// <see cref="Input.SetAxis"/>; when the pointer is released, the stick is disabled or its object hidden, it springs
/// back to the centre and the axes read 0. Only the pointer that pressed it moves it, so two sticks work at once.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private int _pointer = int.MinValue;
    private Vector2 _value;

    /// <summary>The virtual axis fed by the horizontal deflection (null or empty for none).</summary>
    public string? horizontalAxis { get; set; }

    /// <summary>The virtual axis fed by the vertical deflection (null or empty for none).</summary>
    public string? verticalAxis { get; set; }

    /// <summary>The knob; it is moved to show the deflection (anchor it at the centre of the stick).</summary>
    public RectTransform? handle { get; set; }

    /// <summary>How far the knob travels, as a fraction of the base's radius.</summary>
    public float handleRange { get; set; } = 0.6f;

    /// <summary>Deflections shorter than this fraction read as 0; longer ones are rescaled to start from 0.</summary>
    public float deadZone { get; set; } = 0.08f;

    public JoystickAxes axes { get; set; } = JoystickAxes.Both;

    public bool interactable { get; set; } = true;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>The deflection now (right and up positive).</summary>
    public Vector2 value => _value;

    public float Horizontal => _value.X;
    public float Vertical => _value.Y;

    /// <summary>True while a pointer holds the stick.</summary>
    public bool isHeld => _pointer != int.MinValue;

    public override void OnDisable() => Release();

    public override void OnDestroy() => Release();

    public void OnPointerDown(PointerEventData e)
    {
        if (!interactable || isHeld) return;
        _pointer = e.pointerId;
        Follow(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.pointerId == _pointer) Follow(e.position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId == _pointer) Release();
    }

    /// <summary>Lets go of the stick: it returns to the centre and its axes read 0.</summary>
    public void Release()
    {
        _pointer = int.MinValue;
        SetValue(Vector2.Zero);
    }

    private void Follow(Vector2 screen)
    {
        var rt = rectTransform;
        if (!rt.ScreenPointToLocal(screen, out var local)) return;
        var r = rt.rect;
        float radius = MathF.Max(1e-3f, MathF.Min(r.width, r.height) * 0.5f);
        var v = (local - r.center) / radius;
        if (axes == JoystickAxes.Horizontal) v.Y = 0;
        else if (axes == JoystickAxes.Vertical) v.X = 0;
        float len = v.Length();
        if (len > 1f) v /= len;
        len = MathF.Min(len, 1f);
        float dz = Math.Clamp(deadZone, 0f, 0.95f);
        v = len <= dz ? Vector2.Zero : v / len * ((len - dz) / (1f - dz));
        SetValue(v);
    }

    private void SetValue(Vector2 v)
    {
        _value = v;
        if (!string.IsNullOrEmpty(horizontalAxis)) Input.SetAxis(horizontalAxis, v.X);
        if (!string.IsNullOrEmpty(verticalAxis)) Input.SetAxis(verticalAxis, v.Y);
        if (handle != null && Alive(this))
        {
            var r = rectTransform.rect;
            float radius = MathF.Min(r.width, r.height) * 0.5f;
            handle.anchoredPosition = v * radius * handleRange;
        }
    }
}
