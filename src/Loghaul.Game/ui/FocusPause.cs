using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Game.Settings;

namespace Loghaul.Game.UI;

/// <summary>
/// Applies the settings when the scene starts, and pauses a level in play when the window loses the focus (unless the
/// player turned that off).
/// </summary>
public sealed class FocusPause : Behaviour
{
    private bool _focused = true;

    public override void Start()
    {
        GameSettings.current.Apply();
        _focused = Input.windowFocused;
    }

    public override void Update()
    {
        bool focused = Input.windowFocused;
        if (_focused && !focused && GameSettings.current.pauseOnFocusLoss &&
            GameMaster.instance != null && GameMaster.instance.gameState == GameMaster.GameState.Play)
        {
            UIMaster.instance?.PauseOn();
            EngineLog.Info("The window lost the focus: the game is paused.");
        }
        _focused = focused;
    }
}
