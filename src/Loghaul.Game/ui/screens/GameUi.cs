using System.Numerics;
using Assets.Source.Audio;
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Engine.UI;
using Loghaul.Game.Audio;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.UI;

/// <summary>What the game's display is built around: the cameras and the truck of the scene.</summary>
public sealed class GameUiLinks
{
    /// <summary>The camera that renders the level; one is made when the scene has none.</summary>
    public Camera? gameCamera;

    /// <summary>The camera behind the menus; one is made when the scene has none.</summary>
    public Camera? menuCamera;

    /// <summary>Where a made menu camera stands and what it looks at.</summary>
    public Vector3 menuCameraPosition = new(0f, 60f, -120f);
    public Vector3 menuCameraLookAt = Vector3.Zero;

    /// <summary>The level's ambient sound sources.</summary>
    public AudioSource[] ambientSounds = [];

    /// <summary>Upgrade prices by level (the first is never charged).</summary>
    public int[] upgradePrices = [0, 400, 900, 1600, 2500, 3600];
}

/// <summary>
/// Builds the game's whole display in the scene: the audio, HUD and menu managers, the start menu, the mode choice,
/// the level list, the tutorial, the steering choice, the workshop, the loading screen, the driving HUD, the crane
/// screen, pause, win and lose; and links the managers to them. The screens are plain groups under three canvases
/// (the level's display, the menus over it, and the dialogs over everything), shown and hidden by the menu flow.
/// </summary>
public sealed class GameUi
{
    public const int MinimapLayer = 8;

    public AudioMaster audio = null!;
    public UIMaster ui = null!;
    public MenuMaster menu = null!;
    public Tutorial tutorial = null!;
    public CraneSwitch craneSwitch = null!;
    public UpgradeMaster upgrades = null!;
    public DriveInput drive = null!;
    public MinimapMaster minimap = null!;
    public GamepadShortcuts pad = null!;
    public ActionShortcuts actions = null!;
    public SettingsScreen settings = null!;
    public ControlsScreen controls = null!;
    public HelpOverlay help = null!;
    public CraneHint craneHint = null!;
    public Button settingsButton = null!, pauseSettingsButton = null!;
    public HornButton horn = null!;

    public SceneObject startMenu = null!, modeMenu = null!, levelsMenu = null!, hud = null!, craneHud = null!;
    public SceneObject pauseScreen = null!, winScreen = null!, loseScreen = null!, loadingScreen = null!;
    public SceneObject steeringScreen = null!, upgradesScreen = null!;
    private LevelGrid _grid = null!;

    /// <summary>The level list's buttons, one per career level (made once the data is loaded).</summary>
    public LevelButton[] levelButtons => _grid.Buttons();

    public Button playButton = null!, careerButton = null!, freerideButton = null!, levelsBackButton = null!;
    public Button pauseButton = null!, resumeButton = null!, restartButton = null!, menuButton = null!, steeringButton = null!;
    public Button nextLevelButton = null!, winRestartButton = null!, winLevelsButton = null!, loseRestartButton = null!, loseLevelsButton = null!;
    public Button tutorialButton = null!, craneButton = null!, driveButton = null!, gearButton = null!;
    public Button lowOffButton = null!, lowOnButton = null!, diffOffButton = null!, diffOnButton = null!;
    public Button wheelChoice = null!, arrowsChoice = null!, tiltChoice = null!;
    public Button engineBuy = null!, brakesBuy = null!, tiresBuy = null!, upgradesClose = null!;
    public Scrollbar gearSelector = null!;
    public PedalControl gasPedal = null!, brakePedal = null!, leftArrow = null!, rightArrow = null!;
    public SteeringWheelControl wheel = null!;
    public Text timerText = null!, craneTimerText = null!, crashText = null!, bonusText = null!;
    public Scrollbar[] craneSliders = [];
    public Joystick[] craneSticks = [];
    public Camera menuCamera = null!, gameCamera = null!, minimapCamera = null!;

    private Transform _hudCanvas = null!, _menuCanvas = null!, _dialogCanvas = null!;

    /// <summary>The display of the scene last built (null when that scene is gone).</summary>
    public static GameUi? Current => _current != null && Component.Alive(_current.ui) ? _current : null;

    private static GameUi? _current;

    /// <summary>Builds the display into the current scene.</summary>
    public static GameUi Build(GameUiLinks? links = null)
    {
        var g = new GameUi();
        using (Scene.Batch()) g.BuildAll(links ?? new GameUiLinks());
        _current = g;
        return g;
    }

    private void BuildAll(GameUiLinks links)
    {
        BuildCameras(links);
        BuildAudio(links);

        _hudCanvas = Widgets.Canvas("HudCanvas", 0).transform;
        _menuCanvas = Widgets.Canvas("MenuCanvas", 10).transform;
        _dialogCanvas = Widgets.Canvas("DialogCanvas", 20).transform;

        ui = new SceneObject("UIMaster").AddComponent<UIMaster>(u => u.forceKostil = 40f);
        craneSwitch = ui.sceneObject.AddComponent<CraneSwitch>();
        pad = ui.sceneObject.AddComponent<GamepadShortcuts>();
        actions = ui.sceneObject.AddComponent<ActionShortcuts>();

        BuildHud();
        BuildCraneHud();
        BuildStartMenu();
        BuildModeMenu();
        BuildLevelsMenu();
        BuildTutorial();
        BuildPause();
        BuildWin();
        BuildLose();
        BuildLoading();
        BuildSteeringChoice();
        BuildUpgrades(links.upgradePrices);
        BuildSettings();
        LinkUi();
        BindGamepad();
        _dialogCanvas.sceneObject.AddComponent<DialogGuard>(d =>
        {
            d.dialogs = [steeringScreen, upgradesScreen];
            d.under = [_hudCanvas.sceneObject.AddComponent<CanvasGroup>(), _menuCanvas.sceneObject.AddComponent<CanvasGroup>()];
        });

        menu = new SceneObject("MenuMaster").AddComponent<MenuMaster>(m =>
        {
            m.UIGame = hud;
            m.UIGameCrane = craneHud;
            m.UIStartMenu = startMenu;
            m.UILevelsMenu = levelsMenu;
            m.ChangeModeMenu = modeMenu;
            m.tutorial = tutorial;
            m.pauseScreen = pauseScreen;
            m.winScreen = winScreen;
            m.loseScreen = loseScreen;
            m.loadingScreen = loadingScreen;
            m.menuCamera = menuCamera;
            m.gameCamera = gameCamera;
        });

        // Every screen starts hidden; the menu flow shows the start menu before the first frame.
        foreach (var s in new[] { startMenu, modeMenu, levelsMenu, hud, craneHud, pauseScreen, winScreen, loseScreen, loadingScreen, steeringScreen, upgradesScreen, tutorial.sceneObject })
            s.SetActive(false);
    }

    // ---- cameras and sound ----

    private void BuildCameras(GameUiLinks links)
    {
        menuCamera = links.menuCamera ?? MakeCamera("MenuCamera", links.menuCameraPosition, links.menuCameraLookAt);
        menuCamera.enabled = true;
        gameCamera = links.gameCamera ?? MakeCamera("GameCamera", new Vector3(0, 8, -14), new Vector3(0, 1.5f, 0));
        gameCamera.cullingMask &= ~(1 << MinimapLayer);
        // The ears ride with the camera that is shown: the menu flow switches the two cameras' objects on and off.
        foreach (var cam in new[] { menuCamera, gameCamera })
            if (cam.GetComponent<AudioListener>() == null) cam.sceneObject.AddComponent<AudioListener>();
        // Until the menu flow shows the start menu, the game camera is the one live camera.
        menuCamera.sceneObject.SetActive(false);
        menuCamera.tag = "Untagged";
        menuCamera.cullingMask &= ~(1 << MinimapLayer);

        // The minimap: a marker over the truck seen from above by a camera that hangs from it.
        var point = new SceneObject("MinimapCarPoint") { layer = MinimapLayer };
        var marker = new SceneObject("Marker", point.transform) { layer = MinimapLayer };
        var mb = new MeshBuilder();
        mb.AddFlatTriangle(new Vector3(0, 0, 7), new Vector3(5, 0, -5), new Vector3(-5, 0, -5), UiTheme.accent, Vector3.UnitY);
        marker.AddComponent<MeshRenderer>(r => { r.mesh = mb.ToMesh("MinimapMarker"); r.castShadows = false; r.emission = 1f; });
        var camGO = new SceneObject("MinimapCamera", point.transform);
        camGO.transform.localPosition = new Vector3(0, 60, 0);
        camGO.transform.localEulerAngles = new Vector3(90, 0, 0);
        minimapCamera = camGO.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.orthographicSize = 75f;
            c.depth = 10;
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.FromBytes(40, 60, 40);
        });
        camGO.SetActive(false);
        minimap = point.AddComponent<MinimapMaster>(m => m.carPoint = point.transform);
    }

    private static Camera MakeCamera(string name, Vector3 position, Vector3 lookAt)
    {
        var go = new SceneObject(name);
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        return go.AddComponent<Camera>(c => c.fieldOfView = 55f);
    }

    private void BuildAudio(GameUiLinks links)
    {
        audio = new SceneObject("AudioMaster").AddComponent<AudioMaster>(a =>
        {
            a.menuBGClip = SoundBank.MenuMusic();
            a.levelBGClip = SoundBank.LevelMusic();
            a.levelCompleteClip = SoundBank.WinJingle();
            a.levelFailedClip = SoundBank.LoseJingle();
            a.buttonClickClip = SoundBank.UiClick();
            a.gearShiftClip = SoundBank.GearShift();
            a.basesAudios = links.ambientSounds;
        });
    }

    // ---- the driving HUD ----

    private void BuildHud()
    {
        hud = Ui.Screen(_hudCanvas, "UIGame");
        var t = hud.transform;

        pauseButton = Ui.IconButton(t, "PauseButton", Icon.Pause, () => ui.PauseOn(), Key.Escape, keyHint: "Esc").At(Anchor.TopLeft, 20, -20, 64, 64);

        timerText = Ui.ValuePanel(t, "TimerPanel", Icon.Clock, "TIME LEFT");
        timerText.transform.parent!.sceneObject.GetComponent<Image>()!.At(Anchor.TopLeft, 96, -20, 190, 64);
        crashText = Ui.ValuePanel(t, "CrashPanel", Icon.Truck, "CRASHES", UiTheme.bad);
        crashText.transform.parent!.sceneObject.GetComponent<Image>()!.At(Anchor.TopLeft, 96, -92, 190, 64);

        BuildObjective(t);

        // The minimap in the top right corner: a frame around the minimap camera's view.
        var frame = Widgets.Image(t, "Minimap", Color.clear, 14f);
        frame.outlineWidth = 3f;
        frame.outlineColor = Color.FromBytes(244, 242, 234, 150);
        frame.raycastTarget = false;
        frame.At(Anchor.TopRight, -20, -20, 200, 200);
        var north = Widgets.Label(frame.transform, "North", "N", 14f, FontWeight.Bold, TextAnchor.UpperCenter);
        north.shadow = true;
        north.rectTransform.Fill(0, 4, 0, 0);
        frame.sceneObject.AddComponent<MinimapView>(v => { v.view = minimapCamera; v.frame = frame.rectTransform; });

        Ui.Money(t).GetComponent<Image>()!.At(Anchor.TopRight, -236, -20, 150, 52);

        BuildSteering(t);
        BuildPedalsAndGears(t);
        BuildActionRow(t);

        // Before the first level sets them, the readouts that only some levels have stay hidden.
        timerText.transform.parent!.sceneObject.SetActive(false);
        crashText.transform.parent!.sceneObject.SetActive(false);

        drive = hud.AddComponent<DriveInput>(d =>
        {
            d.gas = gasPedal;
            d.brake = brakePedal;
            d.left = leftArrow;
            d.right = rightArrow;
            d.wheel = wheel;
        });
    }

    private void BuildObjective(Transform t)
    {
        var panel = Widgets.Panel(t, "Objective");
        panel.raycastTarget = false;
        panel.At(Anchor.Top, 0, -20, 360, 64);
        var title = Widgets.Label(panel.transform, "Title", "", 15f, FontWeight.Bold, TextAnchor.UpperLeft, UiTheme.accent);
        title.wrap = false;
        title.shrinkToFit = true;
        title.rectTransform.Fill(16, 9, 16, 30);
        var detail = Widgets.Label(panel.transform, "Detail", "", 17f, FontWeight.SemiBold, TextAnchor.LowerLeft);
        detail.wrap = false;
        detail.shrinkToFit = true;
        detail.rectTransform.Fill(16, 28, 16, 9);
        var barHolder = Widgets.Group(panel.transform, "Progress");
        barHolder.Place(Anchor.BottomRight, new Vector2(-16, 16), new Vector2(120, 8));
        var bar = Widgets.ProgressBar(barHolder.transform, "Bar", UiTheme.accent, 8f);
        bar.rectTransform.Fill();
        panel.sceneObject.AddComponent<HudObjective>(o => { o.title = title; o.detail = detail; o.bar = bar; });
    }

    private void BuildSteering(Transform t)
    {
        wheel = Widgets.SteeringWheel(t, "SteeringWheel", null, 230f);
        wheel.maximumAngle = 135f;
        wheel.At(Anchor.BottomLeft, 40, 30, 230, 230);

        // The arrows ramp like pedals; the truck reads them as its on-screen steering, not as pedals.
        var leftBtn = Ui.IconButton(t, "ArrowLeft", Icon.ArrowLeft, () => { }, keyHint: "A").At(Anchor.BottomLeft, 30, 30, 120, 120);
        leftArrow = leftBtn.sceneObject.AddComponent<PedalControl>(p => p.sensitivity = 4f);
        leftBtn.sceneObject.AddComponent<PedalTouch>();
        var rightBtn = Ui.IconButton(t, "ArrowRight", Icon.ArrowRight, () => { }, keyHint: "D").At(Anchor.BottomLeft, 170, 30, 120, 120);
        rightArrow = rightBtn.sceneObject.AddComponent<PedalControl>(p => p.sensitivity = 4f);
        rightBtn.sceneObject.AddComponent<PedalTouch>();
    }

    private void BuildPedalsAndGears(Transform t)
    {
        gasPedal = Pedal(t, "GasPedal", "GAS", "W", new Vector2(-30, 30), new Vector2(110, 170), UiTheme.good, PedalRole.Throttle);
        brakePedal = Pedal(t, "BrakePedal", "BRAKE", "S", new Vector2(-160, 30), new Vector2(110, 130), UiTheme.bad, PedalRole.Brake);

        // The gear selector: a two-position switch, forward at the top (0) and reverse at the bottom (1).
        var gearCol = Widgets.Panel(t, "GearBox");
        gearCol.At(Anchor.BottomRight, -290, 30, 72, 250);
        gearCol.raycastTarget = false;
        gearSelector = Widgets.Scrollbar(gearCol.transform, "GearSelector", ScrollbarDirection.TopToBottom, 0.5f);
        gearSelector.numberOfSteps = 2;
        gearSelector.At(Anchor.Bottom, 0, 10, 52, 150);
        var d = Widgets.Label(gearSelector.transform, "D", "D", 16f, FontWeight.Bold, TextAnchor.UpperCenter, UiTheme.onAccent);
        d.rectTransform.Place(Anchor.StretchTop, new Vector2(0, -26), new Vector2(0, 24));
        d.raycastTarget = false;
        var r = Widgets.Label(gearSelector.transform, "R", "R", 16f, FontWeight.Bold, TextAnchor.LowerCenter, UiTheme.textDim);
        r.rectTransform.Place(Anchor.StretchBottom, new Vector2(0, 24), new Vector2(0, 24));
        gearSelector.sceneObject.AddComponent<GearLabels>(g => { g.selector = gearSelector; g.forward = d; g.reverse = r; });
        gearButton = Ui.IconButton(gearCol.transform, "GearButton", Icon.GearShift, () => { }, Key.R).At(Anchor.Top, 0, -10, 56, 64);

        BuildDashboard(t);

        // Low gear and the differential lock: each an off and an on button in the same place.
        (lowOffButton, lowOnButton) = Toggle(t, "Low", "LOW", Icon.Gear, Key.G, () => ui.LowGear(), new Vector2(-30, 214));
        (diffOffButton, diffOnButton) = Toggle(t, "DiffLock", "DIFF", Icon.DiffLock, Key.X, () => ui.DiffLock(), new Vector2(-160, 214));
    }

    private void BuildDashboard(Transform t)
    {
        var panel = Widgets.Panel(t, "Dashboard");
        panel.raycastTarget = false;
        panel.At(Anchor.BottomRight, -30, 284, 240, 72);
        var speed = Widgets.Label(panel.transform, "Speed", "0", 36f, FontWeight.Bold, TextAnchor.MiddleRight);
        speed.wrap = false;
        speed.At(Anchor.Left, 8, 4, 86, 48);
        var unit = Widgets.Label(panel.transform, "Unit", "km/h", 13f, FontWeight.SemiBold, TextAnchor.MiddleLeft, UiTheme.textDim);
        unit.At(Anchor.Left, 100, 10, 50, 20);
        var gearCap = Widgets.Label(panel.transform, "GearCaption", "GEAR", 12f, FontWeight.SemiBold, TextAnchor.MiddleCenter, UiTheme.textDim);
        gearCap.At(Anchor.Right, -14, 18, 64, 16);
        var gearBox = Widgets.Image(panel.transform, "GearBox", UiTheme.accent, 8f);
        gearBox.raycastTarget = false;
        gearBox.At(Anchor.Right, -22, -8, 48, 32);
        var gear = Widgets.Label(gearBox.transform, "Gear", "1", 20f, FontWeight.Bold, TextAnchor.MiddleCenter, UiTheme.onAccent);
        gear.wrap = false;
        var revs = Widgets.ProgressBar(panel.transform, "Revs", UiTheme.accent, 6f);
        revs.At(Anchor.BottomLeft, 16, 12, 130, 6);
        var gas = t.Find("GasPedal/Glow")?.sceneObject.GetComponent<Image>();
        var brake = t.Find("BrakePedal/Glow")?.sceneObject.GetComponent<Image>();
        panel.sceneObject.AddComponent<Dashboard>(d =>
        {
            d.speedText = speed;
            d.gearText = gear;
            d.revsBar = revs;
            d.gasGlow = gas;
            d.brakeGlow = brake;
        });
    }

    private static PedalControl Pedal(Transform t, string name, string label, string key, Vector2 pos, Vector2 size, Color accent, PedalRole role)
    {
        var img = Widgets.Panel(t, name, UiTheme.button, 16f);
        img.At(Anchor.BottomRight, pos.X, pos.Y, size.X, size.Y);
        img.gradientBottom = UiTheme.button * 0.8f;
        var glow = Widgets.Image(img.transform, "Glow", accent with { a = 0.35f }, 16f);
        glow.raycastTarget = false;
        glow.opacity = 0f;
        var stripe = Widgets.Image(img.transform, "Stripe", accent, 3f);
        stripe.raycastTarget = false;
        stripe.rectTransform.Place(Anchor.StretchTop, new Vector2(0, -10), new Vector2(-28, 6));
        for (int i = 0; i < 3; i++)
        {
            var rib = Widgets.Image(img.transform, "Rib", new Color(1, 1, 1, 0.07f), 3f);
            rib.raycastTarget = false;
            rib.rectTransform.Place(Anchor.StretchMiddle, new Vector2(0, 16 - i * 16), new Vector2(-30, 6));
        }
        var l = Widgets.Label(img.transform, "Label", label, 15f, FontWeight.Bold, TextAnchor.LowerCenter);
        l.wrap = false;
        l.rectTransform.Fill(4, 0, 4, 28);
        var k = Widgets.Label(img.transform, "Key", key, 12f, FontWeight.SemiBold, TextAnchor.LowerCenter, UiTheme.textDim);
        k.rectTransform.Fill(4, 0, 4, 10);
        var b = img.sceneObject.AddComponent<Button>(x => { x.targetGraphic = img; x.pressedScale = 0.96f; });
        _ = b;
        var pedal = img.sceneObject.AddComponent<PedalControl>(p => p.role = role);
        img.sceneObject.AddComponent<PedalTouch>();
        return pedal;
    }

    private static (Button off, Button on) Toggle(Transform t, string name, string label, Icon icon, Key key, Action onClick, Vector2 pos)
    {
        var off = Ui.Button(t, name + "OffButton", label, icon, onClick, key, fontSize: 16f).At(Anchor.BottomRight, pos.X, pos.Y, 110, 56);
        var on = Ui.Button(t, name + "OnButton", label, icon, onClick, key, ButtonStyle.Accent, fontSize: 16f).At(Anchor.BottomRight, pos.X, pos.Y, 110, 56);
        on.sceneObject.SetActive(false);
        return (off, on);
    }

    private void BuildActionRow(Transform t)
    {
        var row = Widgets.Group(t, "Actions");
        row.Place(Anchor.Bottom, new Vector2(0, 24), new Vector2(470, 64));
        row.sceneObject.AddComponent<ButtonRow>();
        float x = -195;
        craneButton = Ui.IconButton(row.transform, "CraneButton", Icon.Crane, () => craneSwitch.CraneWork(), Key.Tab).At(Anchor.Center, x, 0, 64, 64);
        x += 78;
        Ui.IconButton(row.transform, "CameraButton", Icon.Camera, NextCamera, keyHint: "C").At(Anchor.Center, x, 0, 64, 64);
        x += 78;
        var lamps = Ui.IconButton(row.transform, "HeadlampButton", Icon.HeadlampOff, () => SceneObject.FindObjectOfType<HeadLights>()?.ChangeLight(), Key.L).At(Anchor.Center, x, 0, 64, 64);
        // The headlamps show their state by which of three icons is active.
        var offIcon = lamps.transform.Find("Icon")!.sceneObject;
        offIcon.name = "LightOff";
        foreach (var (n, ic) in new[] { ("LightNear", Icon.HeadlampNear), ("LightFar", Icon.HeadlampFar) })
        {
            var extra = Widgets.Icon(lamps.transform, n, ic, UiTheme.text, 0.2f);
            extra.rectTransform.Fill(10, 6, 10, 20);
            extra.sceneObject.SetActive(false);
        }
        x += 78;
        var hornBtn = Ui.IconButton(row.transform, "HornButton", Icon.Horn, () => { }, Key.H).At(Anchor.Center, x, 0, 64, 64);
        hornBtn.sceneObject.AddComponent<AudioSource>(s => { s.clip = SoundBank.Horn(); s.playOnAwake = false; });
        horn = hornBtn.sceneObject.AddComponent<HornButton>();
        x += 78;
        Ui.IconButton(row.transform, "MapButton", Icon.Map, () => MinimapView.ToggleLarge(), Key.M).At(Anchor.Center, x, 0, 64, 64);
        x += 78;
        var rescue = Ui.IconButton(row.transform, "RescueButton", Icon.Rescue, () => { if (Component.Alive(RescueMaster.instance)) RescueMaster.instance.ShowPopup(); }, Key.F).At(Anchor.Center, x, 0, 64, 64);
        ui.rescueBtn = rescue.sceneObject;
        rescue.sceneObject.SetActive(false);
    }

    /// <summary>The camera button: the next view of the camera switcher on the game camera (its key C works on its own).</summary>
    private void NextCamera() => gameCamera.GetComponent<CameraSwitcher>()?.ChangeCamera();

    // ---- the crane screen ----

    private void BuildCraneHud()
    {
        craneHud = Ui.Screen(_hudCanvas, "UIGameCrane");
        var t = craneHud.transform;
        Ui.IconButton(t, "PauseButton", Icon.Pause, () => ui.PauseOn(), Key.Escape, keyHint: "Esc").At(Anchor.TopLeft, 20, -20, 64, 64);

        var banner = Widgets.Panel(t, "Banner");
        banner.raycastTarget = false;
        banner.At(Anchor.Top, 0, -20, 420, 64);
        var bi = Widgets.Icon(banner.transform, "Icon", Icon.Crane, UiTheme.accent, 0.05f);
        bi.At(Anchor.Left, 14, 0, 40, 40);
        var bt = Widgets.Label(banner.transform, "Title", "CRANE WORK", 20f, FontWeight.Bold, TextAnchor.UpperLeft);
        bt.rectTransform.Fill(66, 9, 12, 30);
        var bd = Widgets.Label(banner.transform, "Hint", "The truck stands still while the crane works", 14f, FontWeight.Regular, TextAnchor.LowerLeft, UiTheme.textDim);
        bd.shrinkToFit = true;
        bd.rectTransform.Fill(66, 32, 12, 9);
        // Below the title, the job as it stands: logs on the bed, or the way to the next mark.
        banner.sceneObject.AddComponent<HudObjective>(o => o.detail = bd);

        // The time keeps running during crane work: the crane screen shows it too.
        craneTimerText = Ui.ValuePanel(t, "TimerPanel", Icon.Clock, "TIME LEFT");
        craneTimerText.transform.parent!.sceneObject.GetComponent<Image>()!.At(Anchor.TopLeft, 96, -20, 190, 64);
        craneTimerText.transform.parent!.sceneObject.SetActive(false);

        Ui.Money(t).GetComponent<Image>()!.At(Anchor.TopRight, -20, -20, 150, 52);
        driveButton = Ui.Button(t, "DriveButton", "DRIVE", Icon.Truck, () => craneSwitch.Driving(), Key.Tab, ButtonStyle.Accent).At(Anchor.TopRight, -20, -88, 150, 56);
        Ui.IconButton(t, "CameraButton", Icon.Camera, NextCamera, keyHint: "C").At(Anchor.TopRight, -186, -88, 56, 56);

        var panel = Ui.Screen(t, "CraneUI");
        var column = CraneStick(panel.transform, "ColumnStick", "COLUMN", "A / D", "RotationStickHor", "RotationStickVer", Anchor.BottomLeft, new Vector2(50, 40));
        var rotator = CraneStick(panel.transform, "RotatorStick", "GRAB TURN", "Q / E", "RotationHandHor", "RotationHandVer", Anchor.BottomLeft, new Vector2(290, 40));
        craneSticks = [column, rotator];

        var sliders = Widgets.Panel(panel.transform, "Sliders");
        sliders.raycastTarget = false;
        sliders.color = UiTheme.panel with { a = 0.55f };
        sliders.At(Anchor.BottomRight, -24, 24, 390, 300);
        var names = new[] { ("Boom1", "BOOM 1", "W / S"), ("Boom2", "BOOM 2", "R / F"), ("Grab", "GRAB", "Shift / Space") };
        craneSliders = new Scrollbar[3];
        for (int i = 0; i < 3; i++)
        {
            float x = -120 + i * 120;
            var s = Widgets.Scrollbar(sliders.transform, names[i].Item1 + "Slider", ScrollbarDirection.BottomToTop, 0.22f);
            s.At(Anchor.Bottom, x, 58, 60, 200);
            s.value = 0.5f;
            s.sceneObject.AddComponent<ManipulatorScrollbar>();
            var cap = Widgets.Label(sliders.transform, names[i].Item1 + "Label", names[i].Item2, 15f, FontWeight.Bold, TextAnchor.MiddleCenter);
            cap.wrap = false;
            cap.At(Anchor.Bottom, x, 30, 110, 22);
            var key = Widgets.Label(sliders.transform, names[i].Item1 + "Keys", names[i].Item3, 12f, FontWeight.SemiBold, TextAnchor.MiddleCenter, UiTheme.textDim);
            key.wrap = false;
            key.At(Anchor.Bottom, x, 10, 110, 18);
            craneSliders[i] = s;
        }
        var up = Widgets.Label(sliders.transform, "Up", "push up to raise and open, down to lower and close", 12f, FontWeight.Regular, TextAnchor.MiddleCenter, UiTheme.textDim);
        up.shrinkToFit = true;
        up.At(Anchor.Top, 0, -10, 360, 18);
        ui.CraneUI = panel;

        // The crane screen holds the truck still while it is shown; the driving display lets it go again.
        new SceneObject("CraneMode", t).AddComponent<CraneMode>();
        new SceneObject("DriveMode", hud.transform).AddComponent<DriveMode>();
    }

    private static Joystick CraneStick(Transform parent, string name, string label, string keys, string hor, string ver, Anchor anchor, Vector2 pos)
    {
        var holder = Widgets.Group(parent, name + "Holder");
        holder.Place(anchor, pos, new Vector2(210, 250));
        var stick = Widgets.Joystick(holder.transform, name, hor, ver, 200f);
        stick.axes = JoystickAxes.Horizontal;
        stick.At(Anchor.Top, 0, 0, 200, 200);
        var l = Widgets.Label(holder.transform, "Label", label, 15f, FontWeight.Bold, TextAnchor.MiddleCenter);
        l.shadow = true;
        l.At(Anchor.Bottom, 0, 22, 200, 22);
        var k = Widgets.Label(holder.transform, "Keys", keys, 12f, FontWeight.SemiBold, TextAnchor.MiddleCenter, UiTheme.textDim);
        k.shadow = true;
        k.At(Anchor.Bottom, 0, 2, 200, 18);
        return stick;
    }

    // ---- menus ----

    private void BuildStartMenu()
    {
        startMenu = Ui.Screen(_menuCanvas, "UIStartMenu");
        var t = startMenu.transform;
        var side = Widgets.Image(t, "Side", Color.FromBytes(10, 14, 12, 215));
        side.gradientBottom = Color.FromBytes(10, 14, 12, 150);
        side.rectTransform.Place(Anchor.StretchLeft, Vector2.Zero, new Vector2(500, 0));
        var logo = Widgets.Icon(side.transform, "Logo", Icon.Truck, UiTheme.accent);
        logo.At(Anchor.TopLeft, 64, -86, 72, 72);
        var title = Ui.Title(side.transform, "LOGHAUL", 60f);
        title.alignment = TextAnchor.MiddleLeft;
        title.At(Anchor.TopLeft, 150, -80, 320, 84);
        var sub = Ui.Body(side.transform, "Subtitle", "Timber trucking in the deep forest", 19f, alignment: TextAnchor.MiddleLeft);
        sub.At(Anchor.TopLeft, 66, -176, 400, 30);
        Ui.Rule(side.transform, -226);

        playButton = Ui.Button(side.transform, "PlayButton", "PLAY", Icon.Play, () => ui.OpenLevelsMenu(), Key.Enter, ButtonStyle.Accent, fontSize: 24f)
            .At(Anchor.TopLeft, 64, -262, 360, 72);
        Ui.Button(side.transform, "WorkshopButton", "WORKSHOP", Icon.Wrench, OpenUpgrades, Key.U).At(Anchor.TopLeft, 64, -350, 360, 60);
        settingsButton = Ui.Button(side.transform, "SettingsButton", "SETTINGS", Icon.Gear, () => OpenSettings(startMenu), Key.O).At(Anchor.TopLeft, 64, -426, 360, 60);
        Ui.Button(side.transform, "QuitButton", "QUIT", Icon.Close, () => GameLoop.RequestQuit(), keyHint: "Alt+F4").At(Anchor.TopLeft, 64, -502, 360, 60);

        var help = Ui.Body(side.transform, "Help", "Haul logs through the forest, load them with the crane and earn money for a stronger truck.", 15f,
            alignment: TextAnchor.UpperLeft);
        help.At(Anchor.BottomLeft, 66, 40, 380, 64);
        Ui.Money(t).GetComponent<Image>()!.At(Anchor.TopRight, -24, -24, 160, 52);
    }

    private void BuildModeMenu()
    {
        modeMenu = Ui.Screen(_menuCanvas, "ChangeModeMenu");
        var t = modeMenu.transform;
        Ui.Backdrop(t, Color.FromBytes(8, 11, 10, 140));
        Ui.Title(t, "CHOOSE A MODE").At(Anchor.Top, 0, -40, 700, 60);
        Ui.IconButton(t, "BackButton", Icon.ArrowLeft, () => ui.OpenStartMenu(), Key.Backspace, keyHint: "Bksp").At(Anchor.TopLeft, 24, -24, 64, 64);
        Ui.Money(t).GetComponent<Image>()!.At(Anchor.TopRight, -24, -24, 160, 52);
        Ui.Button(t, "WorkshopButton", "WORKSHOP", Icon.Wrench, OpenUpgrades, Key.U).At(Anchor.TopRight, -200, -24, 236, 52);

        careerButton = ModeCard(t, "Career", "CAREER", Icon.Log, "Fourteen jobs: deliveries along the checkpoints and log loading with the crane. Clear one to open the next.",
            "LEVELS", Key.D1, new Vector2(-230, -20), () =>
            {
                AudioMaster.instance?.ButtonClick();
                modeMenu.SetActive(false);
                levelsMenu.SetActive(true);
            });
        freerideButton = ModeCard(t, "Freeride", "FREE RIDE", Icon.Map, "Open roads, no timer and no limits. Sell logs at any yard for 100 each and call the rescue when stuck.",
            "DRIVE", Key.D2, new Vector2(230, -20), () => ui.StartFreeride());
    }

    private static Button ModeCard(Transform t, string name, string title, Icon icon, string text, string action, Key key, Vector2 pos, Action onClick)
    {
        var card = Widgets.Panel(t, name + "Card", UiTheme.panelSolid, 18f);
        card.At(Anchor.Center, pos.X, pos.Y, 420, 380);
        var ic = Widgets.Icon(card.transform, "Icon", icon, UiTheme.accent);
        ic.At(Anchor.Top, 0, -34, 96, 96);
        Ui.Title(card.transform, title, 32f).At(Anchor.Top, 0, -142, 360, 44);
        var body = Ui.Body(card.transform, "Text", text, 17f);
        body.At(Anchor.Top, 0, -196, 350, 84);
        return Ui.Button(card.transform, name + "Button", action, Icon.Play, onClick, key, ButtonStyle.Accent, fontSize: 22f)
            .At(Anchor.Bottom, 0, 30, 300, 64);
    }

    private void BuildLevelsMenu()
    {
        levelsMenu = Ui.Screen(_menuCanvas, "UILevelsMenu");
        var t = levelsMenu.transform;
        Ui.Backdrop(t, Color.FromBytes(8, 11, 10, 160));
        Ui.Title(t, "CAREER").At(Anchor.Top, 0, -40, 600, 60);
        Ui.Body(t, "Subtitle", "Pick an open job (keys 1 to 9 and 0). Cleared jobs carry a check mark.", 17f).At(Anchor.Top, 0, -96, 700, 28);
        levelsBackButton = Ui.IconButton(t, "BackButton", Icon.ArrowLeft, () =>
        {
            AudioMaster.instance?.ButtonClick();
            levelsMenu.SetActive(false);
            modeMenu.SetActive(true);
        }, Key.Backspace, keyHint: "Bksp").At(Anchor.TopLeft, 24, -24, 64, 64);
        Ui.Money(t).GetComponent<Image>()!.At(Anchor.TopRight, -24, -24, 160, 52);
        Ui.Button(t, "WorkshopButton", "WORKSHOP", Icon.Wrench, OpenUpgrades, Key.U).At(Anchor.TopRight, -200, -24, 236, 52);

        // The tiles are made when the list is first shown (or asked for): the level table is loaded by then.
        var grid = Widgets.Group(t, "Grid");
        _grid = grid.sceneObject.AddComponent<LevelGrid>(lg => lg.build = BuildTiles);
    }

    private LevelButton[] BuildTiles(RectTransform grid)
    {
        var levels = DataContainer.instance?.levelSettings ?? [];
        int count = levels.Length;
        const int perRow = 7;
        const float cell = 128f, gap = 22f;
        int rows = Math.Max(1, (count + perRow - 1) / perRow);
        grid.Place(Anchor.Center, new Vector2(0, -30), new Vector2(perRow * cell + (perRow - 1) * gap, rows * (cell + 28) + (rows - 1) * gap));
        var list = new List<LevelButton>();
        for (int i = 0; i < count; i++)
        {
            int row = i / perRow, col = i % perRow;
            float x = col * (cell + gap), y = -row * (cell + 28 + gap);
            list.Add(LevelTile(grid.transform, i + 1, levels[i], new Vector2(x, y), cell));
        }
        return list.ToArray();
    }

    private static LevelButton LevelTile(Transform grid, int num, LevelSettings level, Vector2 pos, float cell)
    {
        var holder = Widgets.Group(grid, $"Level{num}");
        holder.Place(Anchor.TopLeft, pos, new Vector2(cell, cell + 28));
        var img = Widgets.Panel(holder.transform, "Button", UiTheme.button, 16f);
        img.At(Anchor.Top, 0, 0, cell, cell);
        img.gradientBottom = UiTheme.button * 0.8f;
        // Keys 1 to 9 and 0 pick the first ten jobs.
        var button = img.sceneObject.AddComponent<Button>(b =>
        {
            b.targetGraphic = img;
            b.hotkey = num <= 9 ? Key.D0 + num : num == 10 ? Key.D0 : Key.None;
        });
        var number = Widgets.Label(img.transform, "Number", num.ToString(), 44f, FontWeight.Bold, TextAnchor.MiddleCenter);
        number.wrap = false;
        number.rectTransform.Fill(0, 0, 0, 14);
        var kind = Widgets.Icon(img.transform, "Kind", level.loadLogs ? Icon.Crane : level.enableCargo ? Icon.Log : Icon.Truck, UiTheme.textDim, 0.05f);
        kind.At(Anchor.Bottom, 0, 10, 26, 26);
        var lockGO = Widgets.Image(img.transform, "Lock", new Color(0, 0, 0, 0.35f), 16f);
        lockGO.raycastTarget = false;
        Widgets.Icon(lockGO.transform, "Icon", Icon.Lock, UiTheme.textDim, 0.28f);
        var clear = Widgets.Image(img.transform, "Clear", UiTheme.good, 14f);
        clear.raycastTarget = false;
        clear.At(Anchor.TopRight, -8, -8, 28, 28);
        Widgets.Icon(clear.transform, "Icon", Icon.Check, Color.white, 0.12f);
        var caption = Widgets.Label(holder.transform, "Caption", level.loadLogs ? $"Load {level.logsCount} logs" : level.enableCargo ? "Haul cargo" : "Delivery",
            13f, FontWeight.SemiBold, TextAnchor.MiddleCenter, UiTheme.textDim);
        caption.wrap = false;
        caption.shrinkToFit = true;
        caption.At(Anchor.Bottom, 0, 0, cell, 22);
        img.sceneObject.AddComponent<ButtonMovement>();
        var lb = img.sceneObject.AddComponent<LevelButton>(l =>
        {
            l.levelNum = num;
            l.lockGO = lockGO.sceneObject;
            l.lvlText = number;
            l.clearGO = clear.sceneObject;
        });
        button.onClick.AddListener(lb.LoadLevel);
        return lb;
    }

    private void BuildTutorial()
    {
        var screen = Ui.Screen(_menuCanvas, "TutorialScreen");
        var t = screen.transform;
        Ui.Backdrop(t, Color.FromBytes(6, 9, 8, 120));
        var panel = Ui.Dialog(t, "Panel", "BEFORE YOU GO", 680, 330, Icon.Info);
        var text = Widgets.Label(panel.transform, "Message", "", 20f, FontWeight.Regular, TextAnchor.MiddleLeft);
        text.shrinkToFit = true;
        text.minFontSize = 14f;
        text.lineSpacing = 1.1f;
        text.rectTransform.Fill(40, 84, 40, 100);
        var page = Widgets.Label(panel.transform, "Page", "", 15f, FontWeight.SemiBold, TextAnchor.MiddleLeft, UiTheme.textDim);
        page.At(Anchor.BottomLeft, 40, 38, 120, 30);
        tutorialButton = Ui.Button(panel.transform, "NextButton", "GOT IT", Icon.Check, () => ui.CloseTutorial(), Key.Enter, ButtonStyle.Accent, fontSize: 20f)
            .At(Anchor.BottomRight, -32, 28, 230, 60);
        tutorial = screen.AddComponent<Tutorial>(tu => { tu.textField = text; tu.pageText = page; });
        screen.AddComponent<TutorialButtonLabel>(l =>
        {
            l.tutorial = tutorial;
            l.label = tutorialButton.transform.Find("Label")?.sceneObject.GetComponent<Text>();
        });
    }

    private void BuildPause()
    {
        pauseScreen = Ui.Screen(_menuCanvas, "PauseScreen");
        var t = pauseScreen.transform;
        Ui.Backdrop(t);
        var panel = Ui.Dialog(t, "Panel", "PAUSED", 440, 480, Icon.Pause);
        float y = -96;
        resumeButton = Ui.Button(panel.transform, "ResumeButton", "RESUME", Icon.Play, () => ui.PauseOff(), Key.Escape, ButtonStyle.Accent, "Esc", 22f)
            .At(Anchor.Top, 0, y, 360, 64);
        y -= 80;
        restartButton = Ui.Button(panel.transform, "RestartButton", "RESTART", Icon.Restart, () => ui.Restart(), Key.R).At(Anchor.Top, 0, y, 360, 58);
        y -= 72;
        steeringButton = Ui.Button(panel.transform, "SteeringButton", "STEERING", Icon.SteeringWheel, () =>
        {
            AudioMaster.instance?.ButtonClick();
            steeringScreen.SetActive(true);
        }, Key.T).At(Anchor.Top, 0, y, 360, 58);
        y -= 72;
        pauseSettingsButton = Ui.Button(panel.transform, "SettingsButton", "SETTINGS", Icon.Gear, () => OpenSettings(pauseScreen), Key.O).At(Anchor.Top, 0, y, 360, 58);
        y -= 72;
        menuButton = Ui.Button(panel.transform, "MenuButton", "LEAVE TO MENU", Icon.Home, () => ui.ToMainMenu(), Key.Backspace, keyHint: "Bksp")
            .At(Anchor.Top, 0, y, 360, 58);
    }

    private void BuildWin()
    {
        winScreen = Ui.Screen(_menuCanvas, "WinScreen");
        var t = winScreen.transform;
        Ui.Backdrop(t);
        var panel = Ui.Dialog(t, "Panel", "LEVEL COMPLETE", 520, 420, Icon.Star);
        var stars = Widgets.Group(panel.transform, "Stars");
        stars.Place(Anchor.Top, new Vector2(0, -88), new Vector2(240, 64));
        for (int i = 0; i < 3; i++)
            Widgets.Icon(stars.transform, "Star", Icon.Star, UiTheme.accent).At(Anchor.Center, -76 + i * 76, i == 1 ? 8 : 0, i == 1 ? 64 : 52, i == 1 ? 64 : 52);
        Ui.Body(panel.transform, "BonusCaption", "BONUS EARNED", 15f).At(Anchor.Top, 0, -166, 300, 24);
        var bonusRow = Widgets.Group(panel.transform, "Bonus");
        bonusRow.Place(Anchor.Top, new Vector2(0, -196), new Vector2(260, 52));
        Widgets.Icon(bonusRow.transform, "Coin", Icon.Coin, Ui.Coin).At(Anchor.Left, 20, 0, 40, 40);
        bonusText = Widgets.Label(bonusRow.transform, "Amount", "0", 40f, FontWeight.Bold, TextAnchor.MiddleLeft);
        bonusText.wrap = false;
        bonusText.rectTransform.Fill(72, 0, 0, 0);
        nextLevelButton = Ui.Button(panel.transform, "NextLevelButton", "NEXT LEVEL", Icon.ArrowRight, () => ui.NextLevel(), Key.Enter, ButtonStyle.Accent, fontSize: 22f)
            .At(Anchor.Bottom, 0, 102, 440, 64);
        winRestartButton = Ui.Button(panel.transform, "RestartButton", "AGAIN", Icon.Restart, () => ui.Restart(), Key.R).At(Anchor.Bottom, -113, 28, 214, 58);
        winLevelsButton = Ui.Button(panel.transform, "LevelsButton", "LEVELS", Icon.Menu, () => ui.OpenLevelsMenu(), Key.Backspace, keyHint: "Bksp")
            .At(Anchor.Bottom, 113, 28, 214, 58);
    }

    private void BuildLose()
    {
        loseScreen = Ui.Screen(_menuCanvas, "LoseScreen");
        var t = loseScreen.transform;
        Ui.Backdrop(t, Color.FromBytes(24, 6, 6, 170));
        var panel = Ui.Dialog(t, "Panel", "LEVEL FAILED", 520, 360, Icon.Close);
        var cross = panel.transform.Find("Header/Icon")?.sceneObject.GetComponent<Image>();
        if (cross != null) cross.color = UiTheme.bad;
        Ui.Body(panel.transform, "Reason", "Out of time, a wreck, a roll-over or a lost load ends the run. Take it slower on the bends and try again.", 18f)
            .At(Anchor.Top, 0, -92, 440, 90);
        loseRestartButton = Ui.Button(panel.transform, "RestartButton", "TRY AGAIN", Icon.Restart, () => ui.Restart(), Key.Enter, ButtonStyle.Accent, fontSize: 22f)
            .At(Anchor.Bottom, 0, 102, 440, 64);
        loseLevelsButton = Ui.Button(panel.transform, "LevelsButton", "LEVELS", Icon.Menu, () => ui.OpenLevelsMenu(), Key.Backspace, keyHint: "Bksp")
            .At(Anchor.Bottom, 0, 28, 440, 58);
    }

    private void BuildLoading()
    {
        loadingScreen = Ui.Screen(_menuCanvas, "LoadingScreen");
        var t = loadingScreen.transform;
        var bg = Ui.Backdrop(t, Color.FromBytes(14, 19, 16, 255));
        bg.gradientBottom = Color.FromBytes(24, 34, 28, 255);
        Widgets.Icon(t, "Truck", Icon.Truck, UiTheme.accent).At(Anchor.Center, 0, 70, 120, 120);
        var label = Widgets.Label(t, "Label", "LOADING.", 26f, FontWeight.Bold, TextAnchor.MiddleLeft);
        label.wrap = false;
        label.At(Anchor.Center, 0, -20, 170, 40);
        var barHolder = Widgets.Group(t, "Progress");
        barHolder.Place(Anchor.Center, new Vector2(0, -70), new Vector2(360, 10));
        var bar = Widgets.ProgressBar(barHolder.transform, "Bar", UiTheme.accent, 10f);
        bar.rectTransform.Fill();
        var tip = Ui.Body(t, "Tip", "", 16f);
        tip.At(Anchor.Bottom, 0, 60, 900, 30);
        loadingScreen.AddComponent<LoadingIndicator>(l => { l.bar = bar; l.label = label; l.hint = tip; });
    }

    private void BuildSteeringChoice()
    {
        steeringScreen = Ui.Screen(_dialogCanvas, "ChooseSteeringScreen");
        var t = steeringScreen.transform;
        Ui.Backdrop(t);
        var panel = Ui.Dialog(t, "Panel", "HOW DO YOU WANT TO STEER?", 900, 440, Icon.SteeringWheel);
        Ui.Body(panel.transform, "Hint", "You can change it later from the pause menu. The keys A and D always steer too.", 16f).At(Anchor.Top, 0, -78, 760, 26);
        Ui.IconButton(panel.transform, "CloseButton", Icon.Close, () =>
        {
            AudioMaster.instance?.ButtonClick();
            steeringScreen.SetActive(false);
        }, Key.Escape, keyHint: "Esc").At(Anchor.TopRight, -18, -18, 52, 52);
        wheelChoice = SteeringCard(panel.transform, "Wheel", "WHEEL", Icon.SteeringWheel, "Drag the wheel round", Key.D1, -280, () => ui.ControlsDriveWheel());
        arrowsChoice = SteeringCard(panel.transform, "Arrows", "ARROWS", Icon.ArrowRight, "Hold left or right", Key.D2, 0, () => ui.ControlsArrows());
        tiltChoice = SteeringCard(panel.transform, "Tilt", "TILT", Icon.Tilt, "Lean the device (mouse or stick)", Key.D3, 280, () => ui.ControlsGyro());
    }

    private Button SteeringCard(Transform t, string name, string title, Icon icon, string text, Key key, float x, Action choose)
    {
        var card = Widgets.Panel(t, name + "Card", UiTheme.panel, 16f);
        card.At(Anchor.Bottom, x, 30, 250, 300);
        Widgets.Icon(card.transform, "Icon", icon, UiTheme.accent).At(Anchor.Top, 0, -26, 80, 80);
        Ui.Title(card.transform, title, 26f).At(Anchor.Top, 0, -118, 220, 36);
        Ui.Body(card.transform, "Text", text, 15f).At(Anchor.Top, 0, -158, 220, 44);
        return Ui.Button(card.transform, name + "Button", "CHOOSE", Icon.Check, () =>
        {
            choose();
            AudioMaster.instance?.ButtonClick();
            // Chosen while paused, the window closes by itself; chosen before a level, the level goes on.
            if (GameMaster.instance != null && GameMaster.instance.gameState == GameMaster.GameState.Pause) return;
            steeringScreen.SetActive(false);
            ContinueStart();
        }, key, ButtonStyle.Accent, fontSize: 18f).At(Anchor.Bottom, 0, 20, 200, 56);
    }

    /// <summary>After the steering choice, the level or free ride that asked for it starts.</summary>
    private void ContinueStart()
    {
        var data = DataContainer.instance;
        if (data.gameMode == GameModes.FREERIDE)
        {
            ui.StartFreeride();
            return;
        }
        foreach (var lb in levelButtons)
            if (lb.levelNum == data.currentLevel + 1)
            {
                lb.LoadLevel();
                return;
            }
        GameMaster.instance?.ChangeGameState(GameMaster.GameState.ShowAdStart);
    }

    /// <summary>The settings screen, over the screen it is opened from (hidden until it closes).</summary>
    private void OpenSettings(SceneObject from)
    {
        AudioMaster.instance?.ButtonClick();
        settings.Open(from);
    }

    private void BuildSettings()
    {
        settings = SettingsScreen.Build(_dialogCanvas);
        controls = ControlsScreen.Build(_dialogCanvas);
        settings.controls = controls;
        help = HelpOverlay.Build(_dialogCanvas, craneHud);
        craneHint = CraneHint.Build(craneHud.transform);
        ui.sceneObject.AddComponent<FocusPause>();
    }

    private void OpenUpgrades()
    {
        AudioMaster.instance?.ButtonClick();
        upgradesScreen.SetActive(true);
    }

    private void BuildUpgrades(int[] prices)
    {
        upgradesScreen = Ui.Screen(_dialogCanvas, "UpgradesScreen");
        var t = upgradesScreen.transform;
        Ui.Backdrop(t);
        var panel = Ui.Dialog(t, "Panel", "WORKSHOP", 800, 500, Icon.Wrench);
        Ui.Money(panel.transform).GetComponent<Image>()!.At(Anchor.TopRight, -84, -18, 160, 52);
        upgradesClose = Ui.IconButton(panel.transform, "CloseButton", Icon.Close, () =>
        {
            AudioMaster.instance?.ButtonClick();
            upgradesScreen.SetActive(false);
        }, Key.Escape, keyHint: "Esc").At(Anchor.TopRight, -18, -18, 52, 52);

        var rows = new (string name, string title, Icon icon, string text)[]
        {
            ("Engine", "ENGINE", Icon.Engine, "More pull on the climbs with a full load"),
            ("Brakes", "BRAKES", Icon.Brake, "Shorter stops on the steep descents"),
            ("Tires", "TYRES", Icon.Tire, "More grip in mud, snow and tight bends"),
        };
        var texts = new (Text level, Text price, Button buy)[3];
        for (int i = 0; i < 3; i++)
        {
            var r = rows[i];
            var row = Widgets.Panel(panel.transform, r.name + "Row", UiTheme.panel, 12f);
            row.At(Anchor.Top, 0, -96 - i * 124, 720, 108);
            Widgets.Icon(row.transform, "Icon", r.icon, UiTheme.accent).At(Anchor.Left, 20, 0, 60, 60);
            var name = Widgets.Label(row.transform, "Name", r.title, 22f, FontWeight.Bold, TextAnchor.MiddleLeft);
            name.wrap = false;
            name.At(Anchor.TopLeft, 100, -16, 140, 32);
            var desc = Ui.Body(row.transform, "Text", r.text, 15f, alignment: TextAnchor.MiddleLeft);
            desc.At(Anchor.TopLeft, 100, -52, 300, 40);
            var level = Widgets.Label(row.transform, "Level", "", 15f, FontWeight.Bold, TextAnchor.MiddleLeft, UiTheme.accent);
            level.wrap = false;
            level.At(Anchor.TopLeft, 250, -18, 110, 30);
            var priceGroup = Widgets.Group(row.transform, "Price");
            priceGroup.Place(Anchor.Right, new Vector2(-176, 0), new Vector2(120, 40));
            Widgets.Icon(priceGroup.transform, "Coin", Icon.Coin, Ui.Coin).At(Anchor.Left, 0, 0, 28, 28);
            var price = Widgets.Label(priceGroup.transform, "Amount", "", 22f, FontWeight.Bold, TextAnchor.MiddleLeft);
            price.wrap = false;
            price.rectTransform.Fill(36, 0, 0, 0);
            var buy = Ui.Button(row.transform, "BuyButton", "BUY", Icon.Plus, () => { }, Key.D1 + i, ButtonStyle.Accent, fontSize: 18f)
                .At(Anchor.Right, -20, 0, 140, 56);
            texts[i] = (level, price, buy);
        }
        upgrades = upgradesScreen.AddComponent<UpgradeMaster>(u =>
        {
            u.prices = prices;
            (u.engineLevelText, u.enginePriceText, u.engineBtn) = texts[0];
            (u.brakesLevelText, u.brakesPriceText, u.brakesBtn) = texts[1];
            (u.tiresLevelText, u.tiresPriceText, u.tiresBtn) = texts[2];
        });
        engineBuy = texts[0].buy;
        brakesBuy = texts[1].buy;
        tiresBuy = texts[2].buy;
        engineBuy.onClick.AddListener(upgrades.UpgradeEngine);
        brakesBuy.onClick.AddListener(upgrades.UpgradeBrakes);
        tiresBuy.onClick.AddListener(upgrades.UpgradeTires);
        foreach (var b in new[] { engineBuy, brakesBuy, tiresBuy })
            b.onClick.AddListener(() => AudioMaster.instance?.ButtonClick());
    }

    // ---- links ----

    private void LinkUi()
    {
        ui.tutorCanvas = tutorial;
        ui.bonusText = bonusText;
        ui.crashCounter = crashText;
        ui.timerTexts = [timerText, craneTimerText];
        ui.inputs = [gasPedal, brakePedal];
        ui.chooseSteeringScreen = steeringScreen;
        ui.nextLevelButton = nextLevelButton;
        ui.gearBoxScrollbar = gearSelector;
        ui.gearBoxButton = gearButton;
        ui.lowOffButton = lowOffButton.sceneObject;
        ui.lowOnButton = lowOnButton.sceneObject;
        ui.diffLockOffButton = diffOffButton.sceneObject;
        ui.diffLockOnButton = diffOnButton.sceneObject;
        ui.steeringWheel = wheel.GetComponent<RectTransform>();
        ui.arrows = [leftArrow.sceneObject, rightArrow.sceneObject];
        ui.craneButton = craneButton.sceneObject;
        ui.kostilUIcloseWindow = steeringScreen;
        craneSwitch.driveScreen = hud;
        craneSwitch.craneScreen = craneHud;
    }

    /// <summary>Links the pieces that live on the truck once the scene has one.</summary>
    public void LinkTruck(SceneObject? truck)
    {
        ui.kostilPlayer = truck;
        if (truck == null) return;
        var crane = truck.GetComponentInChildren<Manipulator>(includeInactive: true);
        if (crane != null)
        {
            crane.rotateJoystick = craneSticks[0];
            crane.unit1Scroll = craneSliders[0].GetComponent<ManipulatorScrollbar>();
            crane.unit2Scroll = craneSliders[1].GetComponent<ManipulatorScrollbar>();
            crane.unit4Scroll = craneSliders[2].GetComponent<ManipulatorScrollbar>();
            if (ui.GetComponent<CraneKeys>() == null) ui.sceneObject.AddComponent<CraneKeys>(k => k.crane = crane);
        }
        // The arrow over the cab that points along the route to the next checkpoint or the finish.
        var arrow = new SceneObject("TargetArrow", truck.transform);
        arrow.transform.localPosition = new Vector3(0f, 6.2f, 1.5f);
        var mesh = new SceneObject("ArrowMesh", arrow.transform);
        var mb = new MeshBuilder();
        var green = Color.FromBytes(90, 220, 110);
        mb.AddBox(new Vector3(0, 0, -0.7f), new Vector3(0.6f, 0.22f, 1.6f), Quaternion.Identity, green);
        mb.AddCone(new Vector3(0, 0, 0.1f), new Vector3(0, 0, 1.3f), 0.85f, 4, green, green);
        mesh.AddComponent<MeshRenderer>(r => { r.mesh = mb.ToMesh("TargetArrow"); r.castShadows = false; r.emission = 0.8f; r.enabled = false; });
        arrow.AddComponent<TargetArrow>();

        // The game camera follows the truck: a chase view, when the scene gives the camera no view of its own.
        if (gameCamera.GetComponent<ChaseCamera>() == null && gameCamera.GetComponent<OrbitCamera>() == null)
            gameCamera.sceneObject.AddComponent<ChaseCamera>(c => { c.target = truck.transform; c.distance = 19f; c.height = 7.5f; c.lookHeight = 2.5f; });
    }

    private void BindGamepad()
    {
        // Menu buttons keep their fixed pad buttons (A confirms, B goes back); the HUD's buttons follow the actions.
        pad.Add(GamepadButton.A, playButton);
        pad.Add(GamepadButton.A, tutorialButton);
        pad.Add(GamepadButton.A, nextLevelButton);
        pad.Add(GamepadButton.A, loseRestartButton);
        pad.Add(GamepadButton.B, levelsBackButton);
        pad.Add(GamepadButton.B, winLevelsButton);
        pad.Add(GamepadButton.B, loseLevelsButton);
        pad.Add(GamepadButton.B, upgradesClose);

        actions.Add(InputAction.Pause, pauseButton);
        actions.Add(InputAction.Pause, craneHud.transform.Find("PauseButton")?.sceneObject.GetComponent<Button>());
        actions.Add(InputAction.Pause, resumeButton);
        actions.Add(InputAction.GearReverse, gearButton);
        actions.Add(InputAction.ModeSwitch, craneButton);
        actions.Add(InputAction.ModeSwitch, driveButton);
        actions.Add(InputAction.LowGear, lowOffButton);
        actions.Add(InputAction.LowGear, lowOnButton);
        actions.Add(InputAction.DiffLock, diffOffButton);
        actions.Add(InputAction.DiffLock, diffOnButton);
        actions.Add(InputAction.Headlamps, ActionButton("HeadlampButton"));
        actions.Add(InputAction.Map, ActionButton("MapButton"));
        actions.Add(InputAction.Rescue, ActionButton("RescueButton"));
        var hornButton = ActionButton("HornButton");
        if (hornButton != null) hornButton.hotkey = Key.None;
        actions.horn = horn;
        LabelBindings();
    }

    private Button? ActionButton(string name) => hud.transform.Find("Actions/" + name)?.sceneObject.GetComponent<Button>();

    /// <summary>Every key written on the display names the action's current binding.</summary>
    private void LabelBindings()
    {
        void Tag(Button? b, params InputAction[] acts)
        {
            var t = b?.transform.Find("KeyTag/Text") ?? b?.transform.Find("Key");
            Follow(t, acts);
        }
        Tag(pauseButton, InputAction.Pause);
        Tag(craneHud.transform.Find("PauseButton")?.sceneObject.GetComponent<Button>(), InputAction.Pause);
        Tag(resumeButton, InputAction.Pause);
        Tag(gearButton, InputAction.GearReverse);
        Tag(craneButton, InputAction.ModeSwitch);
        Tag(driveButton, InputAction.ModeSwitch);
        Tag(lowOffButton, InputAction.LowGear);
        Tag(lowOnButton, InputAction.LowGear);
        Tag(diffOffButton, InputAction.DiffLock);
        Tag(diffOnButton, InputAction.DiffLock);
        Tag(ActionButton("CameraButton"), InputAction.Camera);
        Tag(craneHud.transform.Find("CameraButton")?.sceneObject.GetComponent<Button>(), InputAction.Camera);
        Tag(ActionButton("HeadlampButton"), InputAction.Headlamps);
        Tag(ActionButton("HornButton"), InputAction.Horn);
        Tag(ActionButton("MapButton"), InputAction.Map);
        Tag(ActionButton("RescueButton"), InputAction.Rescue);
        Tag(hud.transform.Find("ArrowLeft")?.sceneObject.GetComponent<Button>(), InputAction.SteerLeft);
        Tag(hud.transform.Find("ArrowRight")?.sceneObject.GetComponent<Button>(), InputAction.SteerRight);
        Follow(hud.transform.Find("GasPedal/Key"), InputAction.Throttle);
        Follow(hud.transform.Find("BrakePedal/Key"), InputAction.BrakeReverse);
        var crane = craneHud.transform.Find("CraneUI");
        Follow(crane?.Find("ColumnStickHolder/Keys"), InputAction.CraneColumnLeft, InputAction.CraneColumnRight);
        Follow(crane?.Find("RotatorStickHolder/Keys"), InputAction.RotatorLeft, InputAction.RotatorRight);
        Follow(crane?.Find("Sliders/Boom1Keys"), InputAction.BoomOneUp, InputAction.BoomOneDown);
        Follow(crane?.Find("Sliders/Boom2Keys"), InputAction.BoomTwoUp, InputAction.BoomTwoDown);
        Follow(crane?.Find("Sliders/GrabKeys"), InputAction.GrabOpen, InputAction.GrabClose);
    }

    private static void Follow(Transform? t, params InputAction[] acts)
    {
        var text = t?.sceneObject.GetComponent<Text>();
        if (text == null) return;
        text.shrinkToFit = true;
        text.sceneObject.AddComponent<BindingLabel>(l => { l.label = text; l.actions = acts; });
    }
}
