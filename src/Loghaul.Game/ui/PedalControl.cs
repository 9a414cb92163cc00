using Loghaul.Engine;
using Loghaul.Engine.UI;

/// <summary>
/// An on-screen pedal or steering arrow: while it is held (by a pointer or by one of its keys) its input rises to 1,
/// released it falls back to 0, and it feeds its value to a virtual input axis, multiplied by <see cref="axisSign"/>.
/// </summary>
public class PedalControl : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Input from 0 (released) to 1 (fully pressed).</summary>
    public float input;

    /// <summary>True while a pointer holds it.</summary>
    public bool pressed;

    /// <summary>The virtual axis it feeds; several controls may feed one axis (their values add up).</summary>
    public string axis = "";

    /// <summary>+1 or -1: the direction it pushes its axis.</summary>
    public float axisSign = 1f;

    /// <summary>Keys that work it like a pointer.</summary>
    public Key[] keys = [];

    /// <summary>How fast the input rises and falls, per second.</summary>
    public float riseRate = 4f;
    public float fallRate = 6f;

    public void OnPointerDown(PointerEventData e) => pressed = true;

    public void OnPointerUp(PointerEventData e) => pressed = false;

    public override void OnDisable()
    {
        pressed = false;
        input = 0f;
    }

    /// <summary>True while a pointer or a key holds it.</summary>
    public bool held
    {
        get
        {
            if (pressed) return true;
            foreach (var k in keys)
                if (Input.GetKey(k)) return true;
            return false;
        }
    }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        input = held ? MathF.Min(1f, input + riseRate * dt) : MathF.Max(0f, input - fallRate * dt);
    }
}
