namespace Loghaul.Game.LevelPlay;

/// <summary>The in-level display as level play drives it.</summary>
public interface ILevelHud
{
    /// <summary>Shows the crash count as "crashNum / limit".</summary>
    void CountCrashes(int crashNum, int limit);

    /// <summary>Fills the win screen with the bonus and requests the win state.</summary>
    void UpdateWinScreen(int bonus);

    /// <summary>Releases the on-screen controls and requests the lose state.</summary>
    void UpdateLoseScreen();

    /// <summary>True while the crane control panel is shown.</summary>
    bool cranePanelActive { get; }

    /// <summary>Shows or hides the button that switches to crane work.</summary>
    void SetCraneButtonActive(bool active);

    /// <summary>Puts the gear selector back to its first position.</summary>
    void ResetGearSelector();
}
