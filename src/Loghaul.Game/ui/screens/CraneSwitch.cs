using Assets.Source.Masters;
using Loghaul.Engine;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// Switches the level's display between driving and crane work: the crane button shows the crane screen with its
/// control panel, the drive button brings the driving display back. The screens carry the components that hold the
/// truck still for crane work and release it for driving, so showing a screen is all a switch does.
/// </summary>
public sealed class CraneSwitch : Behaviour
{
    public SceneObject? driveScreen;
    public SceneObject? craneScreen;

    public bool craneWork => craneScreen != null && craneScreen.activeSelf;

    public void CraneWork()
    {
        var gm = GameMaster.instance;
        if (gm != null && gm.gameState != GameMaster.GameState.Play) return;
        UIMaster.instance?.CraneUI?.SetActive(true);
        driveScreen?.SetActive(false);
        craneScreen?.SetActive(true);
        Assets.Source.Audio.AudioMaster.instance?.ButtonClick();
    }

    public void Driving()
    {
        craneScreen?.SetActive(false);
        UIMaster.instance?.CraneUI?.SetActive(false);
        driveScreen?.SetActive(true);
        Assets.Source.Audio.AudioMaster.instance?.ButtonClick();
    }
}
