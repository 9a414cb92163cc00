using System.Numerics;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Legacy;

/// <summary>
/// The menu scene of the classic level game: the main menu and the level list, where each level shows its stars,
/// the next level to play is open and the rest are locked.
/// </summary>
public class MenuManager : Behaviour
{
    /// <summary>Progress of the classic level game; <see cref="LevelMax"/> comes from the scene and is never stored.</summary>
    public struct PlayerData
    {
        public int LevelCurrent;
        public int LevelEnded;
        public int LevelMax;
        public int Score;
    }

    /// <summary>Where a hidden panel is parked, off the screen.</summary>
    public static readonly Vector2 HiddenPosition = new(10000, 0);

    public RectTransform? MainMenu;
    public RectTransform? LevelMenu;

    /// <summary>The look of a locked level button.</summary>
    public Sprite? blocked;

    /// <summary>Pictures of 0, 1, 2 and 3 stars, then the locked mark.</summary>
    public Sprite[] star = [];

    /// <summary>Button i opens level i + 1; each has a child "Image" (its stars) and a child "Text" (its number).</summary>
    public Button[] lvlButton = [];

    public SceneObject? textLoading;
    public PlayerData playerInfo;

    public override void Start()
    {
        HidePanel(LevelMenu);
        if (Prefs.HasKey(GameManager.KeyParamLevel) && Prefs.GetInt(GameManager.KeyParamLevel) == 1)
        {
            ShowPanel(LevelMenu);
            HidePanel(MainMenu);
            Prefs.SetInt(GameManager.KeyParamLevel, 0);
        }
        LoadPlayerData();
        UpdateStars(lvlButton.Length);
    }

    public void ShowPanel(RectTransform? panelRect)
    {
        if (panelRect != null) panelRect.anchoredPosition = Vector2.Zero;
    }

    public void HidePanel(RectTransform? panelRect)
    {
        if (panelRect != null) panelRect.anchoredPosition = HiddenPosition;
    }

    public void LoadPlayerData()
    {
        if (Prefs.HasKey(GameManager.KeyLevelCurrent)) playerInfo.LevelCurrent = Prefs.GetInt(GameManager.KeyLevelCurrent);
        if (Prefs.HasKey(GameManager.KeyLevelEnded)) playerInfo.LevelEnded = Prefs.GetInt(GameManager.KeyLevelEnded);
        if (Prefs.HasKey(GameManager.KeyScore)) playerInfo.Score = Prefs.GetInt(GameManager.KeyScore);
    }

    public void SavePlayerData()
    {
        Prefs.SetInt(GameManager.KeyLevelCurrent, playerInfo.LevelCurrent);
        Prefs.SetInt(GameManager.KeyLevelEnded, playerInfo.LevelEnded);
        Prefs.SetInt(GameManager.KeyScore, playerInfo.Score);
        Prefs.Save();
    }

    /// <summary>Gives the first <paramref name="n"/> level buttons their look: locked, next to play, or won with its stars.</summary>
    public void UpdateStars(int n)
    {
        n = Math.Min(n, lvlButton.Length);
        for (int i = 0; i < n; i++)
        {
            var button = lvlButton[i];
            if (button == null) continue;
            var image = button.transform.Find("Image")?.sceneObject.GetComponent<Image>();
            if (i > playerInfo.LevelEnded || i >= playerInfo.LevelMax)
            {
                SetSprite(image, 4);
                var text = button.transform.Find("Text")?.sceneObject.GetComponent<Text>();
                if (text != null) text.enabled = false;
                var own = button.GetComponent<Image>();
                if (own != null) own.sprite = blocked;
            }
            else if (i == playerInfo.LevelEnded)
            {
                SetSprite(image, 0);
            }
            else
            {
                int s = Prefs.GetInt(GameManager.KeyStarsPrefix + (i + 1), 0);
                if (s >= 0 && s <= 3) SetSprite(image, s);
            }
        }
    }

    private void SetSprite(Image? image, int index)
    {
        if (image != null && index < star.Length) image.sprite = star[index];
    }

    /// <summary>Opens level <paramref name="levelID"/> (counted from 1) if it is won already or the next to play.</summary>
    public void LoadLevel(int levelID)
    {
        if (levelID < 1 || levelID > playerInfo.LevelEnded + 1 || levelID > playerInfo.LevelMax) return;
        playerInfo.LevelCurrent = levelID;
        SavePlayerData();
        var text = textLoading?.GetComponent<Text>();
        if (text != null) text.enabled = true;
        EngineLog.Info("Level " + levelID + " loaded");
        SceneManager.LoadScene(LegacyScenes.Game);
    }

    // ---- the scene's own buttons ----

    public void OpenLevelList()
    {
        ShowPanel(LevelMenu);
        HidePanel(MainMenu);
    }

    public void OpenMainMenu()
    {
        ShowPanel(MainMenu);
        HidePanel(LevelMenu);
    }

    public void Quit() => GameLoop.RequestQuit();
}
