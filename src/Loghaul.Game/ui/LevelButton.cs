using System.Globalization;
using System.Numerics;
using Assets.Source.Audio;
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;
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

    public override void OnEnable() => Refresh();

    /// <summary>Takes the level's state and shows the button open or locked.</summary>
    public void Refresh()
    {
        var levels = DataContainer.instance?.levelSettings;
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
        var data = DataContainer.instance;
        data.gameMode = GameModes.CAREER;
        data.currentLevel = levelNum - 1;
        var ui = UIMaster.instance;
        ui?.tutorCanvas?.UpdateTutorText([data.levelSettings[data.currentLevel].tutorial]);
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
