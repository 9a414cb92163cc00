/*
 * Turns pointer presses into the pressed flag of the PedalControl on the same object, and lets the
 * pedal go when disabled.
 */
using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI.Screens;

/// <summary>Holds the pedal on its own object down while a pointer presses it.</summary>
public sealed class PedalTouch : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private PedalControl? _pedal;

    public PedalControl? pedal => _pedal ??= GetComponent<PedalControl>();

    public void OnPointerDown(PointerEventData e)
    {
        if (pedal != null) pedal.pressed = true;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (pedal != null) pedal.pressed = false;
    }

    /// <summary>
    /// Clears both flag and input, so a pedal disabled mid-press does not stay held.
    /// </summary>
    public override void OnDisable()
    {
        if (pedal == null) return;
        pedal.pressed = false;
        pedal.inputValue = 0f;
    }
}
