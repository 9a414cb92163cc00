using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.Legacy;

/// <summary>Shows the level being played and the stars collected so far in the classic level game.</summary>
public sealed class LegacyHud : Behaviour
{
    public GameManager? manager;
    public Text? levelText;
    public Image? starsImage;
    public Sprite[] stars = [];

    public override void LateUpdate()
    {
        if (manager == null) return;
        if (levelText != null) levelText.text = "Level " + manager.playerInfo.LevelCurrent;
        int s = Math.Clamp(manager.playerInfo.Star, 0, 3);
        if (starsImage != null && s < stars.Length) starsImage.sprite = stars[s];
    }
}
