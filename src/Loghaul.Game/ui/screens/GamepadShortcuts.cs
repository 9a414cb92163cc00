using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// Gamepad buttons for the menus' buttons (A confirms, B goes back): a press clicks the first listed button that is
/// shown and can be used (several screens share one pad button, each with its own widget). The HUD's buttons follow
/// the actions instead (<see cref="ActionShortcuts"/>).
/// </summary>
public sealed class GamepadShortcuts : Behaviour
{
    private readonly List<(GamepadButton pad, Button button)> _map = [];

    public void Add(GamepadButton pad, Button? button)
    {
        if (button != null) _map.Add((pad, button));
    }

    public override void Update()
    {
        if (!Input.gamepadConnected) return;
        var done = new HashSet<GamepadButton>();
        foreach (var (pad, button) in _map)
        {
            if (done.Contains(pad) || !Input.GetGamepadButtonDown(pad)) continue;
            if (!Alive(button) || !button.isActiveAndEnabled || !button.IsInteractable() || !EventSystem.TakesKeys(button)) continue;
            done.Add(pad);
            button.onClick.Invoke();
        }
    }
}
