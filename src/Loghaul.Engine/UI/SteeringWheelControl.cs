using System.Numerics;

namespace Loghaul.Engine.UI;

/// <summary>
/// An on-screen steering wheel: the player grabs it and turns it around its centre (keep the pivot in the middle).
/// The widget turns with the pointer up to <see cref="maximumAngle"/> either way, and on release it turns back to
/// straight ahead at <see cref="returnSpeed"/>, also while the game is paused. <see cref="value"/> runs from -1 (full
/// left, counter-clockwise) to 1 (full right) and feeds <see cref="axis"/> when one is named. Code may set the
/// widget's rotation (to centre it, or to show steering from the keys); the wheel shows it and goes on from there.
/// </summary>
public sealed class SteeringWheelControl : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private int _pointer = int.MinValue;
    private float _angle;
    private float _lastPointerAngle;
    private int _appliedVersion = -1;

    /// <summary>How far the wheel turns either way, in degrees.</summary>
    public float maximumAngle { get; set; } = 180f;

    /// <summary>Degrees per second at which a released wheel turns back to the centre (0 to stay where it was left).</summary>
    public float returnSpeed { get; set; } = 540f;

    /// <summary>A virtual axis that receives <see cref="value"/> (null or empty for none).</summary>
    public string? axis { get; set; }

    public bool interactable { get; set; } = true;

    /// <summary>Receives the value whenever it changes.</summary>
    public WidgetEvent<float> onValueChanged { get; } = new();

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>-1 at full left lock, 0 straight ahead, 1 at full right lock.</summary>
    public float value => maximumAngle > 0 ? -_angle / maximumAngle : 0f;

    /// <summary>The wheel's turn in degrees, counter-clockwise positive.</summary>
    public float angle => _angle;

    public bool isHeld => _pointer != int.MinValue;

    public override void OnDisable()
    {
        _pointer = int.MinValue;
        SetAngle(0f);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!interactable || isHeld) return;
        ReadBackExternalRotation();
        _pointer = e.pointerId;
        _lastPointerAngle = PointerAngle(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.pointerId != _pointer) return;
        float a = PointerAngle(e.position);
        float delta = Mathf.DeltaAngle(_lastPointerAngle, a);
        _lastPointerAngle = a;
        SetAngle(Math.Clamp(_angle + delta, -maximumAngle, maximumAngle));
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId == _pointer) _pointer = int.MinValue;
    }

    public override void Update()
    {
        // A wheel that code turned since the last frame shows what the code set; it springs back once left alone.
        if (ReadBackExternalRotation()) return;
        if (isHeld || _angle == 0f || returnSpeed <= 0f) return;
        float step = returnSpeed * Time.unscaledDeltaTime;
        SetAngle(MathF.Abs(_angle) <= step ? 0f : _angle - MathF.Sign(_angle) * step);
    }

    /// <summary>Centres the wheel at once.</summary>
    public void Centre() => SetAngle(0f);

    /// <summary>Takes over a turn that code wrote into the transform (even the same turn again) since the wheel last did.</summary>
    private bool ReadBackExternalRotation()
    {
        if (transform.version == _appliedVersion) return false;
        _angle = Math.Clamp(Mathf.DeltaAngle(0f, transform.localEulerAngles.Z), -maximumAngle, maximumAngle);
        _appliedVersion = transform.version;
        Notify();
        return true;
    }

    /// <summary>The pointer's direction from the wheel's centre, in degrees counter-clockwise on screen.</summary>
    private float PointerAngle(Vector2 screen)
    {
        var d = screen - rectTransform.screenCenter;
        return d.LengthSquared() < 1e-6f ? _lastPointerAngle : -MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }

    private float _notified;

    private void SetAngle(float a)
    {
        _angle = a;
        if (Alive(this) && sceneObject.GetComponent<RectTransform>() != null)
        {
            rectTransform.localAngle = a;
            _appliedVersion = transform.version;
        }
        Notify();
    }

    private void Notify()
    {
        float v = value;
        if (!string.IsNullOrEmpty(axis)) Input.SetAxis(axis, v);
        if (v == _notified) return;
        _notified = v;
        onValueChanged.Invoke(v);
    }
}
