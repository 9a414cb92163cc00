using System.Globalization;
using System.Numerics;
using Assets.Source.Audio;
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Data;
using Loghaul.Game.UI.Screens;
using static Assets.Source.DataControl.GameData.DataContainer;

/// <summary>One button of the career level list: open levels show their number, closed ones a lock.</summary>
public class LevelButton : Behaviour
{
    public int levelNum = 1;
    public SceneObject? lockGO;
    public Text? lvlText;
    public bool openLevelForTest;
    private LevelSettings? ls;

    /// <summary>Optional: a mark shown on a level already cleared.</summary>
    public SceneObject? clearGO;

    /// <summary>Optional: the player's best time beside the level's par time.</summary>
    public Text? timesText;

    public override void OnEnable() => Refresh();

    /// <summary>Takes the level's state and shows the button open or locked.</summary>
    public void Refresh()
    {
        var levels = instance?.levelSettings;
        if (levels == null || levelNum < 1 || levelNum > levels.Length)
        {
            EngineLog.Warning($"Level button {levelNum} has no level in the level table; it stays locked.");
            ls = null;
            ShowLocked();
            return;
        }
        ls = levels[levelNum - 1];
        if (ls.state != LevelSettings.LevelState.Close || openLevelForTest)
        {
            lockGO?.SetActive(false);
            if (lvlText != null) lvlText.text = levelNum.ToString(CultureInfo.InvariantCulture);
            SetInteractable(true);
            SetOffset(new Vector2(0f, -3f));
            clearGO?.SetActive(ls.state == LevelSettings.LevelState.Clear);
            if (timesText != null) timesText.text = LevelsScreen.TimesLine(LevelRecords.current.CareerBest(levelNum), ParTimes.Career(levelNum));
        }
        else
        {
            ShowLocked();
        }
    }

    private void ShowLocked()
    {
        lockGO?.SetActive(true);
        if (lvlText != null) lvlText.text = "";
        SetInteractable(false);
        SetOffset(Vector2.Zero);
        clearGO?.SetActive(false);
        if (timesText != null) timesText.text = ParTimes.Career(levelNum) is float par ? LevelsScreen.TimesLine(null, par) : "";
    }

    private void SetInteractable(bool on)
    {
        var b = GetComponent<Button>();
        if (b != null) b.interactable = on;
    }

    private void SetOffset(Vector2 offset)
    {
        var m = GetComponent<ButtonMovement>();
        if (m != null) m.pressedOffset = offset;
    }

    /// <summary>Chooses this level: asks for the steering scheme first when that is still due, else starts the advert before it.</summary>
    public void LoadLevel()
    {
        var data = instance;
        data.gameMode = GameModes.CAREER;
        data.currentLevel = levelNum - 1;
        data.customLevel = null;
        Choose(data);
    }

    /// <summary>
    /// Goes on with the level chosen (a career level or a custom one): its message in the tutorial panel, then the
    /// steering choice first when that is still due, else the advert before the level.
    /// </summary>
    public static void Choose(DataContainer data)
    {
        var ui = UIMaster.instance;
        ui?.tutorCanvas?.UpdateTutorText([data.playedLevel.tutorial]);
        if (data.showControlsSetup)
        {
            ui?.chooseSteeringScreen?.SetActive(true);
            data.showControlsSetup = false;
        }
        else
        {
            GameMaster.instance.ChangeGameState(GameMaster.GameState.ShowAdStart);
        }
        AudioMaster.instance?.ButtonClick();
    }
}
