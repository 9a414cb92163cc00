using Loghaul.Engine;

namespace Loghaul.Game.Monetization.Sdk;

/// <summary>
/// The keys that close an advert on screen, as its close button does: Esc, Enter, Backspace or the gamepad's B.
/// Like a click, a key is taken on its release, and only a key pressed while the advert was up counts, so a key held
/// from before it appeared (the one that started the level) closes nothing. The advert's canvas is modal, so the
/// same key reaches nothing behind it.
/// </summary>
public sealed class AdvertCloseKeys : Behaviour
{
    /// <summary>The keys that close an advert.</summary>
    public static readonly Key[] Keys = [Key.Escape, Key.Enter, Key.KpEnter, Key.Backspace];

    /// <summary>The gamepad button that closes an advert.</summary>
    public const GamepadButton PadButton = GamepadButton.B;

    /// <summary>Called on the release of a close key; the advert decides whether it may close yet.</summary>
    public Action? close;

    private readonly HashSet<Key> _down = [];
    private bool _padDown;

    public override void OnEnable()
    {
        _down.Clear();
        _padDown = false;
    }

    public override void Update()
    {
        bool released = false;
        foreach (var k in Keys)
        {
            if (Input.GetKeyDown(k)) _down.Add(k);
            else if (!Input.GetKey(k) && _down.Remove(k)) released = true;
        }
        if (Input.GetGamepadButtonDown(PadButton)) _padDown = true;
        else if (_padDown && !Input.GetGamepadButton(PadButton))
        {
            _padDown = false;
            released = true;
        }
        if (released) close?.Invoke();
    }
}
