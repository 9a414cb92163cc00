using System.Collections;
using System.Globalization;
using System.Numerics;
using Assets.Source.Audio;
using Assets.Source.DataControl.GameData;
using Assets.Source.Utilities;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Data;
using Loghaul.Game.LevelPlay;
using Loghaul.Game.UI;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Assets.Source.Masters;

/// <summary>
/// The in-level display: remaining time, crash counter, gear selector, low-gear and differential-lock buttons, the
/// steering controls of the chosen scheme, the rescue and crane buttons; the content of the win and lose screens;
/// and the buttons that pause, restart, continue or leave a level. Its handlers change the course of play only by
/// requesting a game state; which screen belongs to which state is the menu flow's business.
/// </summary>
public class UIMaster : Behaviour, ISingleton, ILevelHud
{
    public static UIMaster instance = null!;

    public Tutorial? tutorCanvas;
    public SceneObject? CraneUI;
    public Text? bonusText;
    public Text? crashCounter;
    public Text[] timerTexts = [];
    public PedalControl[] inputs = [];
    public SceneObject? chooseSteeringScreen;
    public Button? nextLevelButton;
    public Scrollbar? gearBoxScrollbar;
    public Button? gearBoxButton;
    public SceneObject? startMenuCar;
    public SceneObject? lowOffButton;
    public SceneObject? lowOnButton;
    public SceneObject? diffLockOffButton;
    public SceneObject? diffLockOnButton;
    public RectTransform? steeringWheel;
    public SceneObject[] arrows = [];
    public SceneObject? rescueBtn;
    public SceneObject? rescueCP;
    public SceneObject? craneButton;
    public SceneObject? kostilUIcloseWindow;
    public SceneObject? kostilPlayer;
    public float forceKostil;
    public bool kostilActivate;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null!;
    }

    public void singleton() => Singletons.Claim(ref instance, this);

    private static GameMaster? gm => GameMaster.instance;

    private static DataContainer data => DataContainer.instance;

    private static void Request(GameMaster.GameState state) => gm?.ChangeGameState(state);

    private static void Click() => AudioMaster.instance?.ButtonClick();

    private IDriverControls? driver => DriverControls.For(gm?.playerCarGO);

    // ---- every frame ----

    public override void Update()
    {
        var master = gm;
        if (master == null || data == null) return;

        if (master.countTime && data.gameMode == GameModes.CAREER)
        {
            string text = FormatTime(master.timer);
            foreach (var t in timerTexts)
            {
                if (t == null) continue;
                var parent = t.transform.parent?.sceneObject;
                if (parent != null && !parent.activeSelf) parent.SetActive(true);
                t.text = text;
            }
        }

        if (crashCounter != null)
        {
            bool visible = master.enableCrashes && data.gameMode != GameModes.FREERIDE;
            var parent = crashCounter.transform.parent?.sceneObject;
            if (parent != null && parent.activeSelf != visible) parent.SetActive(visible);
        }
    }

    /// <summary>Minutes and seconds of the remaining time, each at least two digits: 65.4 gives 01:05, 6000 gives 100:00.</summary>
    public static string FormatTime(float seconds)
    {
        int s = (int)MathF.Round(seconds, MidpointRounding.ToEven);
        return (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    // ---- calls from level play and the menu flow ----

    /// <summary>Prepares the display for a new level.</summary>
    public void StartGame()
    {
        CraneUI?.SetActive(false);
        foreach (var t in timerTexts)
            t?.transform.parent?.sceneObject.SetActive(false);

        if (gearBoxScrollbar != null)
        {
            gearBoxScrollbar.onValueChanged.RemoveAllListeners();
            gearBoxScrollbar.onValueChanged.AddListener(ChangeGear);
        }
        if (gearBoxButton != null)
        {
            gearBoxButton.onClick.RemoveAllListeners();
            gearBoxButton.onClick.AddListener(GearButton);
        }

        var audio = AudioMaster.instance;
        if (audio != null)
        {
            audio.StopPlaying();
            audio.PLayLevelBG();
        }

        ResetRunControls();
        ApplyControls();
    }

    /// <summary>
    /// The driving controls a run of the current mode starts with: low gear and the diff lock off (and their buttons
    /// unlit), the rescue only in free ride. The menu flow calls it too before the level's message, which shows the
    /// display behind it, so nothing of the last run shows there either.
    /// </summary>
    public void ResetRunControls()
    {
        var master = gm;
        if (master != null)
        {
            if (master.lowGear) LowGear();
            if (master.diffLock) DiffLock();
        }

        bool freeride = data.gameMode == GameModes.FREERIDE;
        rescueBtn?.SetActive(freeride);
        rescueCP?.SetActive(freeride);
    }

    /// <summary>
    /// Shows the steering controls of the stored scheme. Tilt stored on a device without a tilt sensor (a save from a
    /// phone) shows the wheel instead; the stored choice stays.
    /// </summary>
    public void ApplyControls() =>
        ApplyScheme(data.controlType == ControlTypes.GYRO && !Platform.HasTiltSensor ? ControlTypes.WHEEL : data.controlType);

    private void ApplyScheme(ControlTypes scheme)
    {
        var d = driver;
        switch (scheme)
        {
            case ControlTypes.WHEEL:
                steeringWheel?.sceneObject.SetActive(true);
                foreach (var a in arrows) a?.SetActive(false);
                if (d != null) { d.wheelSteering = true; d.tiltSteering = false; }
                break;
            case ControlTypes.ARROW:
                steeringWheel?.sceneObject.SetActive(false);
                foreach (var a in arrows) a?.SetActive(true);
                if (d != null) { d.wheelSteering = false; d.tiltSteering = false; }
                break;
            case ControlTypes.GYRO:
                steeringWheel?.sceneObject.SetActive(false);
                foreach (var a in arrows) a?.SetActive(false);
                if (d != null) d.tiltSteering = true;
                break;
        }
    }

    /// <summary>The crash counter reads "crashes / limit".</summary>
    public void CountCrashes(int crashNum, int limit)
    {
        if (crashCounter != null)
            crashCounter.text = crashNum.ToString(CultureInfo.InvariantCulture) + " / " + limit.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Fills the win screen with the bonus and requests the win.</summary>
    public void UpdateWinScreen(int bonus)
    {
        Click();
        if (bonusText != null) bonusText.text = bonus.ToString(CultureInfo.InvariantCulture);
        if (nextLevelButton != null) nextLevelButton.interactable = NextCustomLevel() != null || (data.customLevel == null && data.currentLevel + 1 != data.levelSettings.Length);
        Request(GameMaster.GameState.Win);
    }

    /// <summary>Lets go of every on-screen control and requests the loss.</summary>
    public void UpdateLoseScreen()
    {
        foreach (var pedal in inputs)
        {
            if (pedal == null) continue;
            pedal.pressed = false;
            pedal.inputValue = 0f;
        }
        if (steeringWheel != null) steeringWheel.localRotation = Quaternion.Identity;
        Request(GameMaster.GameState.Lose);
    }

    bool ILevelHud.cranePanelActive => CraneUI != null && CraneUI.activeInHierarchy;

    void ILevelHud.SetCraneButtonActive(bool active) => craneButton?.SetActive(active);

    void ILevelHud.ResetGearSelector()
    {
        if (gearBoxScrollbar != null) gearBoxScrollbar.value = 0f;
    }

    // ---- button handlers ----

    public void OpenStartMenu()
    {
        Request(GameMaster.GameState.StartMenu);
        Click();
    }

    public void OpenLevelsMenu()
    {
        Request(GameMaster.GameState.LevelsMenu);
        Click();
    }

    /// <summary>Leaves the run for the mode selection: the run's truck goes, and the menus park it at its place.</summary>
    public void ToMainMenu()
    {
        gm?.playerCarGO?.SetActive(false);
        Request(GameMaster.GameState.LevelsMenu);
    }

    /// <summary>Pauses a running level. Outside play (the truck exploding holds a silent pause) it does nothing.</summary>
    public void PauseOn()
    {
        if (gm == null || gm.gameState != GameMaster.GameState.Play) return;
        Click();
        Time.timeScale = 0f;
        Request(GameMaster.GameState.Pause);
    }

    public void PauseOff()
    {
        Click();
        Time.timeScale = 1f;
        Request(GameMaster.GameState.Play);
    }

    public void Restart()
    {
        Click();
        Request(GameMaster.GameState.ShowAd);
    }

    public void NextLevel()
    {
        Click();
        if (data.customLevel is { } custom)
        {
            // The pack's next level; after its last the same level again, as the career's last level does.
            if (NextCustomLevel() is { } next) data.customLevel = custom with { level = next };
        }
        else if (data.currentLevel + 1 < data.levelSettings.Length) data.currentLevel += 1;
        LoadLevelTutorial();
        Request(GameMaster.GameState.ShowAdStart);
    }

    /// <summary>The playable level after the custom level chosen, in its pack; null after the last or in the career.</summary>
    private static PackLevel? NextCustomLevel() =>
        data.customLevel is { tryout: false } custom ? custom.pack.NextPlayable(custom.level) : null;

    /// <summary>Loads the current level's message into the tutorial panel.</summary>
    private void LoadLevelTutorial() => tutorCanvas?.UpdateTutorText([data.playedLevel.tutorial]);

    public void StartFreeride()
    {
        data.gameMode = GameModes.FREERIDE;
        if (tutorCanvas != null)
        {
            tutorCanvas.nextState = GameMaster.GameState.LevelsMenu;
            tutorCanvas.UpdateTutorText(data.freerideTutorialMessages);
        }
        Click();
        if (data.showControlsSetup)
        {
            chooseSteeringScreen?.SetActive(true);
            data.showControlsSetup = false;
        }
        else
        {
            Request(GameMaster.GameState.ShowAdStart);
        }
    }

    public void CloseTutorial()
    {
        if (tutorCanvas != null)
        {
            if (tutorCanvas.currentMessage + 1 < tutorCanvas.tutText.Length) tutorCanvas.NextMessage();
            else Request(tutorCanvas.nextState);
        }
        Click();
    }

    public void MapBtn() => Time.timeScale = Time.timeScale == 1f ? 0f : 1f;

    public void LowGear()
    {
        var master = gm;
        if (master == null) return;
        bool on = master.lowGear;
        lowOnButton?.SetActive(!on);
        lowOffButton?.SetActive(on);
        master.LowGear();
    }

    public void DiffLock()
    {
        var master = gm;
        if (master == null) return;
        bool on = master.diffLock;
        diffLockOnButton?.SetActive(!on);
        diffLockOffButton?.SetActive(on);
        master.DiffLock();
    }

    public void ControlsDriveWheel() => ChooseControls(ControlTypes.WHEEL);

    public void ControlsArrows() => ChooseControls(ControlTypes.ARROW);

    public void ControlsGyro() => ChooseControls(ControlTypes.GYRO);

    private void ChooseControls(ControlTypes scheme)
    {
        ApplyScheme(scheme);
        data.controlType = scheme;
        data.saveContainer();
        StartRoutine(kostilEnumerator());
    }

    /// <summary>The gear button: flips the selector between forward and reverse.</summary>
    public void GearButton()
    {
        if (gearBoxScrollbar != null) gearBoxScrollbar.value = gearBoxScrollbar.value == 0f ? 1f : 0f;
        AudioMaster.instance?.GearShift();
    }

    /// <summary>The gear selector moved: at 0 forward with the automatic gearbox, at 1 reverse.</summary>
    public void ChangeGear(float val)
    {
        var d = driver;
        if (d == null) return;
        float r = MathF.Round(val, MidpointRounding.ToEven);
        d.changingGear = false;
        if (r != 0f)
        {
            d.automaticGear = false;
            d.reverseGear = true;
        }
        else
        {
            d.automaticGear = true;
            d.reverseGear = false;
        }
    }

    private IEnumerator kostilEnumerator()
    {
        for (int i = 0; i < 10; i++)
        {
            if (gm != null && gm.gameState == GameMaster.GameState.Pause)
            {
                kostilUIcloseWindow?.SetActive(false);
                EngineLog.Info("setActive false");
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>Pushes the watched body back when it climbs nose-up on the throttle in a forward gear.</summary>
    public void kostilFunc()
    {
        if (inputs.Length == 0 || inputs[0] == null || kostilPlayer == null) return;
        if (inputs[0].inputValue <= 0.2f) return;
        float angle = kostilPlayer.transform.eulerAngles.X;
        if (angle <= 10f || angle >= 350f) return;
        if (driver is { reverseGear: true }) return;
        var body = kostilPlayer.GetComponent<Rigidbody>();
        if (body == null) return;
        body.AddForce(new Vector3(0f, 0f, -1f) * forceKostil, ForceMode.Impulse);
        EngineLog.Info(angle.ToString(CultureInfo.InvariantCulture));
    }
}
