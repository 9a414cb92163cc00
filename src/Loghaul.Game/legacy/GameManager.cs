using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Legacy;

/// <summary>
/// The play scene of the classic level game: the play, win and lose screens and the stars of each level, kept in the
/// key-value preferences apart from the career. Its operations are bound to the scene's buttons.
/// </summary>
public class GameManager : Behaviour
{
    public enum GameState { Play = 0, Pause = 1, Win = 2, Lose = 3 }

    /// <summary>Progress of the classic level game; <see cref="LevelMax"/> comes from the scene and is never stored.</summary>
    public struct PlayerData
    {
        public int LevelCurrent;
        public int LevelEnded;
        public int LevelMax;
        public int Score;
        public int Star;
    }

    public const string KeyLevelCurrent = "LevelCurrent";
    public const string KeyLevelEnded = "LevelEnded";
    public const string KeyScore = "Score";
    public const string KeyParamLevel = "param_level";
    public const string KeyStarsPrefix = "lvl";

    public SceneObject? screenGame;
    public SceneObject? screenPause;
    public SceneObject? screenWin;
    public SceneObject? screenLose;
    public GameState gameState;
    public PlayerData playerInfo;

    /// <summary>Pictures of 0, 1, 2 and 3 stars.</summary>
    public Sprite[] star = [];

    public override void Start()
    {
        LoadPlayerData();
        playerInfo.Star = 0;
        ChangeState("Play");
    }

    public void ChangeState(string state)
    {
        EngineLog.Info("Switch game state to " + state);
        switch (state)
        {
            case "Play":
                gameState = GameState.Play;
                Time.timeScale = 1f;
                break;
            case "Pause":
                gameState = GameState.Pause;
                Time.timeScale = 0f;
                break;
            case "Win":
                gameState = GameState.Win;
                break;
            case "Lose":
                gameState = GameState.Lose;
                break;
            default:
                EngineLog.Warning("STATE NOT FOUND!");
                break;
        }
    }

    public void LevelRestart()
    {
        SavePlayerData();
        Time.timeScale = 1f;
        SceneManager.LoadScene(LegacyScenes.Game);
    }

    public void LoadMenu()
    {
        Prefs.SetInt(KeyParamLevel, 0);
        SavePlayerData();
        Time.timeScale = 1f;
        SceneManager.LoadScene(LegacyScenes.Menu);
    }

    public void LoadMenulLevel()
    {
        Prefs.SetInt(KeyParamLevel, 1);
        SavePlayerData();
        Time.timeScale = 1f;
        SceneManager.LoadScene(LegacyScenes.Menu);
    }

    public void Lose()
    {
        EngineLog.Info("Lose");
        screenGame?.SetActive(false);
        screenLose?.SetActive(true);
    }

    public void Win()
    {
        EngineLog.Info("Win " + playerInfo.Star + " stars");
        screenGame?.SetActive(false);
        screenWin?.SetActive(true);
        playerInfo.Star = Math.Clamp(playerInfo.Star, 0, 3);
        SetLevelStar(playerInfo.Star);
        if (playerInfo.LevelEnded < playerInfo.LevelCurrent) playerInfo.LevelEnded = playerInfo.LevelCurrent;
        // Kept at once, not only at the next restart or return to the menu: a win survives the game being closed.
        SavePlayerData();

        var image = screenWin?.transform.Find("Image")?.sceneObject.GetComponent<Image>();
        if (image != null && playerInfo.Star < star.Length) image.sprite = star[playerInfo.Star];
        else EngineLog.Warning("The win screen has no \"Image\" child or no picture for " + playerInfo.Star + " stars.");
    }

    public void LoadPlayerData()
    {
        if (Prefs.HasKey(KeyLevelCurrent)) playerInfo.LevelCurrent = Prefs.GetInt(KeyLevelCurrent);
        if (Prefs.HasKey(KeyLevelEnded)) playerInfo.LevelEnded = Prefs.GetInt(KeyLevelEnded);
        if (Prefs.HasKey(KeyScore)) playerInfo.Score = Prefs.GetInt(KeyScore);
    }

    public void SavePlayerData()
    {
        Prefs.SetInt(KeyLevelCurrent, playerInfo.LevelCurrent);
        Prefs.SetInt(KeyLevelEnded, playerInfo.LevelEnded);
        Prefs.SetInt(KeyScore, playerInfo.Score);
        Prefs.Save();
    }

    /// <summary>Stores <paramref name="stars"/> as the current level's best, unless the stored best is as good or better.</summary>
    public void SetLevelStar(int stars)
    {
        var key = KeyStarsPrefix + playerInfo.LevelCurrent;
        if (Prefs.HasKey(key) && Prefs.GetInt(key) >= stars) return;
        Prefs.SetInt(key, stars);
        // One line, the label with its value.
        EngineLog.Info("saved stars: " + stars.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public int GetLevelStar() => Prefs.GetInt(KeyStarsPrefix + playerInfo.LevelCurrent, 0);

    // ---- the scene's own play: collecting stars before finishing ----

    /// <summary>A star collected during play (the scene's star button); at most three count.</summary>
    public void CollectStar()
    {
        if (gameState != GameState.Play) return;
        if (playerInfo.Star < 3) playerInfo.Star++;
    }

    /// <summary>The scene's pause toggle: stops or restarts time and shows or hides the pause screen.</summary>
    public void TogglePause()
    {
        if (gameState is not (GameState.Play or GameState.Pause)) return;
        ChangeState(gameState == GameState.Pause ? "Play" : "Pause");
        screenPause?.SetActive(gameState == GameState.Pause);
    }

    /// <summary>The scene's finish button: the level is won with the stars collected.</summary>
    public void FinishLevel()
    {
        if (gameState != GameState.Play) return;
        ChangeState("Win");
        Win();
    }

    /// <summary>The scene's give-up button.</summary>
    public void GiveUp()
    {
        if (gameState != GameState.Play) return;
        ChangeState("Lose");
        Lose();
    }
}
