using Assets.Source.Audio;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Engine.UI;
using Loghaul.Game.Audio.Clips;
using Loghaul.Game.Crane;
using Loghaul.Game.Data;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.UI.Screens;

/// <summary>What the game's display is built around: the world's cameras and the level's sounds.</summary>
public sealed class GameUiLinks
{
    /// <summary>The camera that renders the level.</summary>
    public required Camera gameCamera;

    /// <summary>The camera behind the menus.</summary>
    public required Camera menuCamera;

    /// <summary>The camera whose view the HUD's minimap frames.</summary>
    public required Camera minimapCamera;

    /// <summary>The level's ambient sound sources.</summary>
    public AudioSource[] ambientSounds = [];

    /// <summary>The places and checkpoints custom levels may name (the map's).</summary>
    public MapPoints levelMap = new([], []);

    /// <summary>Upgrade prices by level (the first is never charged).</summary>
    public int[] upgradePrices = [0, 400, 900, 1600, 2500, 3600];
}

/// <summary>
/// The game's whole display in the scene: the audio, HUD and menu managers, and every screen, each built by its own
/// builder and kept here as its handle. The screens are plain groups under three canvases (the level's display, the
/// menus over it, and the dialogs over everything), shown and hidden by the menu flow. It sits on the HUD manager's
/// object, where the scene's display is found.
/// </summary>
public sealed class GameUi : Component
{
    public AudioMaster audio { get; private set; } = null!;
    public UIMaster ui { get; private set; } = null!;
    public MenuMaster menu { get; private set; } = null!;
    public CraneSwitch craneSwitch { get; private set; } = null!;

    public HudScreen hud { get; private set; } = null!;
    public CraneScreen craneHud { get; private set; } = null!;
    public StartScreen startMenu { get; private set; } = null!;
    public ModeScreen modeMenu { get; private set; } = null!;
    public LevelsScreen levelsMenu { get; private set; } = null!;
    public TutorialScreen tutorial { get; private set; } = null!;
    public PauseScreen pause { get; private set; } = null!;
    public WinScreen win { get; private set; } = null!;
    public LoseScreen lose { get; private set; } = null!;
    public LoadingScreen loading { get; private set; } = null!;
    public SteeringScreen steering { get; private set; } = null!;
    public UpgradesScreen upgrades { get; private set; } = null!;
    public SettingsScreen settings { get; private set; } = null!;
    public ControlsScreen controls { get; private set; } = null!;
    public HelpOverlay help { get; private set; } = null!;
    public CraneHint craneHint { get; private set; } = null!;

    /// <summary>The screens the menu flow shows and hides; each starts hidden.</summary>
    public SceneObject[] screens =>
    [
        startMenu.screen, modeMenu.screen, levelsMenu.screen, hud.screen, craneHud.screen, pause.screen, win.screen, lose.screen,
        loading.screen, steering.screen, upgrades.screen, tutorial.screen,
    ];

    private Camera _gameCamera = null!;

    /// <summary>Builds the display into the current scene.</summary>
    public static GameUi Build(GameUiLinks links)
    {
        using var batch = Scene.Batch();
        var audio = BuildAudio(links);
        var hudCanvas = Widgets.Canvas("HudCanvas", 0).transform;
        var menuCanvas = Widgets.Canvas("MenuCanvas", 10).transform;
        var dialogCanvas = Widgets.Canvas("DialogCanvas", 20).transform;

        var ui = new SceneObject("UIMaster").AddComponent<UIMaster>(u => u.forceKostil = 40f);
        var craneSwitch = ui.sceneObject.AddComponent<CraneSwitch>();
        var pad = ui.sceneObject.AddComponent<GamepadShortcuts>();
        var actions = ui.sceneObject.AddComponent<ActionShortcuts>();
        var g = ui.sceneObject.AddComponent<GameUi>(x =>
        {
            x.audio = audio;
            x.ui = ui;
            x.craneSwitch = craneSwitch;
            x._gameCamera = links.gameCamera;
        });
        g.BuildScreens(links, hudCanvas, menuCanvas, dialogCanvas, pad, actions);
        return g;
    }

    private static AudioMaster BuildAudio(GameUiLinks links) =>
        new SceneObject("AudioMaster").AddComponent<AudioMaster>(a =>
        {
            a.menuBGClip = SoundBank.MenuMusic();
            a.levelBGClip = SoundBank.LevelMusic();
            a.levelCompleteClip = SoundBank.WinJingle();
            a.levelFailedClip = SoundBank.LoseJingle();
            a.buttonClickClip = SoundBank.UiClick();
            a.gearShiftClip = SoundBank.GearShift();
            a.basesAudios = links.ambientSounds;
            a.menusShown = MenusShown;
        });

    /// <summary>True in the game states the menu flow shows a menu in (and before there is a game master).</summary>
    private static bool MenusShown()
    {
        var state = GameMaster.instance != null ? GameMaster.instance.gameState : GameMaster.GameState.StartMenu;
        return state is GameMaster.GameState.StartMenu or GameMaster.GameState.GameTutorial or GameMaster.GameState.LevelsMenu;
    }

    private void BuildScreens(GameUiLinks links, Transform hudCanvas, Transform menuCanvas, Transform dialogCanvas, GamepadShortcuts pad, ActionShortcuts actions)
    {
        hud = HudScreen.Build(hudCanvas, ui, craneSwitch, NextCamera, links.minimapCamera, actions);
        craneHud = CraneScreen.Build(hudCanvas, ui, craneSwitch, NextCamera, actions);
        startMenu = StartScreen.Build(menuCanvas, ui, OpenUpgrades, OpenSettings, pad);
        modeMenu = ModeScreen.Build(menuCanvas, ui, OpenCareer, OpenUpgrades);
        levelsMenu = LevelsScreen.Build(menuCanvas, BackToModes, OpenUpgrades, pad, links.levelMap);
        tutorial = TutorialScreen.Build(menuCanvas, ui, pad);
        pause = PauseScreen.Build(menuCanvas, ui, OpenSteering, OpenSettings, actions);
        win = WinScreen.Build(menuCanvas, ui, pad);
        lose = LoseScreen.Build(menuCanvas, ui, pad);
        loading = LoadingScreen.Build(menuCanvas);
        steering = SteeringScreen.Build(dialogCanvas, ui, ContinueStart);
        upgrades = UpgradesScreen.Build(dialogCanvas, links.upgradePrices, pad);
        settings = SettingsScreen.Build(dialogCanvas);
        controls = ControlsScreen.Build(dialogCanvas);
        settings.controls = controls;
        help = HelpOverlay.Build(dialogCanvas, craneHud.screen);
        craneHint = CraneHint.Build(craneHud.screen.transform);
        ui.sceneObject.AddComponent<FocusPause>();
        LinkUi();
        dialogCanvas.sceneObject.AddComponent<DialogGuard>(d =>
        {
            d.dialogs = [steering.screen, upgrades.screen];
            d.under = [hudCanvas.sceneObject.AddComponent<CanvasGroup>(), menuCanvas.sceneObject.AddComponent<CanvasGroup>()];
        });

        menu = new SceneObject("MenuMaster").AddComponent<MenuMaster>(m =>
        {
            m.UIGame = hud.screen;
            m.UIGameCrane = craneHud.screen;
            m.UIStartMenu = startMenu.screen;
            m.UILevelsMenu = levelsMenu.screen;
            m.ChangeModeMenu = modeMenu.screen;
            m.tutorial = tutorial.tutor;
            m.pauseScreen = pause.screen;
            m.winScreen = win.screen;
            m.loseScreen = lose.screen;
            m.loadingScreen = loading.screen;
            m.menuCamera = links.menuCamera;
            m.gameCamera = links.gameCamera;
        });

        // Every screen starts hidden; the menu flow shows the start menu before the first frame.
        foreach (var s in screens) s.SetActive(false);
    }

    /// <summary>The camera button: the next view of the camera switcher on the game camera (its key C works on its own).</summary>
    private void NextCamera() => _gameCamera.GetComponent<CameraSwitcher>()?.ChangeCamera();

    private void OpenUpgrades()
    {
        AudioMaster.instance?.ButtonClick();
        upgrades.screen.SetActive(true);
    }

    /// <summary>The settings screen, over the screen it is opened from (hidden until it closes).</summary>
    private void OpenSettings(SceneObject from)
    {
        AudioMaster.instance?.ButtonClick();
        settings.Open(from);
    }

    private void OpenCareer()
    {
        AudioMaster.instance?.ButtonClick();
        modeMenu.screen.SetActive(false);
        levelsMenu.screen.SetActive(true);
    }

    private void BackToModes()
    {
        AudioMaster.instance?.ButtonClick();
        levelsMenu.screen.SetActive(false);
        modeMenu.screen.SetActive(true);
    }

    private void OpenSteering()
    {
        AudioMaster.instance?.ButtonClick();
        steering.screen.SetActive(true);
    }

    /// <summary>After the steering choice, the level or free ride that asked for it starts.</summary>
    private void ContinueStart()
    {
        var data = instance;
        if (data.gameMode == GameModes.FREERIDE)
        {
            ui.StartFreeride();
            return;
        }
        if (data.customLevel != null)
        {
            LevelButton.Choose(data);
            return;
        }
        foreach (var lb in levelsMenu.levelButtons)
            if (lb.levelNum == data.currentLevel + 1)
            {
                lb.LoadLevel();
                return;
            }
        GameMaster.instance?.ChangeGameState(GameMaster.GameState.ShowAdStart);
    }

    /// <summary>The HUD manager's and the crane switch's links to the screens.</summary>
    private void LinkUi()
    {
        ui.tutorCanvas = tutorial.tutor;
        ui.bonusText = win.bonusText;
        ui.crashCounter = hud.crashText;
        ui.timerTexts = [hud.timerText, craneHud.timerText];
        ui.inputs = [hud.gasPedal, hud.brakePedal];
        ui.chooseSteeringScreen = steering.screen;
        ui.nextLevelButton = win.nextLevelButton;
        ui.gearBoxScrollbar = hud.gearSelector;
        ui.gearBoxButton = hud.gearButton;
        ui.lowOffButton = hud.lowOffButton.sceneObject;
        ui.lowOnButton = hud.lowOnButton.sceneObject;
        ui.diffLockOffButton = hud.diffOffButton.sceneObject;
        ui.diffLockOnButton = hud.diffOnButton.sceneObject;
        ui.steeringWheel = hud.wheel.GetComponent<RectTransform>();
        ui.arrows = [hud.leftArrow.sceneObject, hud.rightArrow.sceneObject];
        ui.craneButton = hud.craneButton.sceneObject;
        ui.rescueBtn = hud.rescueButton.sceneObject;
        ui.CraneUI = craneHud.panel;
        ui.kostilUIcloseWindow = steering.screen;
        craneSwitch.driveScreen = hud.screen;
        craneSwitch.craneScreen = craneHud.screen;
    }

    /// <summary>Links the pieces that live on the truck once the scene has one: the crane's sticks, sliders and keys.</summary>
    public void LinkTruck(SceneObject? truck)
    {
        ui.kostilPlayer = truck;
        var crane = truck?.GetComponentInChildren<Manipulator>(includeInactive: true);
        if (crane == null) return;
        craneHud.Link(crane);
        if (ui.GetComponent<CraneKeys>() == null) ui.sceneObject.AddComponent<CraneKeys>(k => k.crane = crane);
    }
}
