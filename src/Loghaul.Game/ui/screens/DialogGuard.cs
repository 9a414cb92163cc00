using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// While a dialog (the steering choice, the workshop) is open, the screens under it take no clicks and no keys, so a
/// key that the dialog uses never works a button behind it as well.
/// </summary>
public sealed class DialogGuard : Behaviour
{
    public SceneObject[] dialogs = [];
    public CanvasGroup[] under = [];

    public bool modal { get; private set; }

    public override void LateUpdate()
    {
        bool open = false;
        foreach (var d in dialogs)
            if (d != null && d.activeInHierarchy) open = true;
        modal = open;
        foreach (var g in under)
            if (g != null && g.interactable == open) g.interactable = !open;
    }
}
