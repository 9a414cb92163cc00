using Loghaul.Engine;
using Loghaul.Engine.UI;

/// <summary>
/// One of the crane's spring-return sliders, beside the scrollbar on the same object. While the player holds it its
/// position is copied into <see cref="value"/>; released, the handle springs back to the centre at once while
/// <see cref="value"/> keeps its last reading (the crane ignores it until the next press).
/// </summary>
public class ManipulatorScrollbar : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool pressed;
    public float value = 0.5f;

    private Scrollbar? Bar => GetComponent<Scrollbar>();

    public override void Awake()
    {
        Bar?.SetValueWithoutNotify(0.5f);
        value = 0.5f;
        pressed = false;
    }

    public override void Update()
    {
        if (pressed && Bar is { } bar) value = bar.value;
    }

    /// <summary>A slider hidden with its panel (the player drives again, or the run ends) is let go: it cannot stay held.</summary>
    public override void OnDisable()
    {
        if (pressed) OnPointerUp(null!);
    }

    public void OnPointerDown(PointerEventData e) => pressed = true;

    public void OnPointerUp(PointerEventData e)
    {
        pressed = false;
        if (Bar is { } bar) bar.value = 0.5f;
    }
}
