using System.Numerics;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;
using Loghaul.Game.Audio.Clips;
using Loghaul.Game.Settings;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// The driving HUD ("UIGame"). Always on the view, small: the time and crash readouts, the job, the minimap, the
/// money and the speed ring (speed, gear with its direction, engine speed). For play with the mouse or by touch, the
/// touch controls ("Touch": pause, the on-screen steering, the pedals, the gear selector, low gear and the diff lock,
/// and the row of action buttons) come up when the pointer is used and fade away a few seconds after it was last
/// used, so keyboard and gamepad play keep the view. Every key written on it follows the bindings.
/// </summary>
public sealed class HudScreen
{
    public SceneObject screen { get; private set; } = null!;
    public Button pauseButton { get; private set; } = null!;
    public Text timerText { get; private set; } = null!;
    public Text crashText { get; private set; } = null!;
    public SteeringWheelControl wheel { get; private set; } = null!;
    public PedalControl leftArrow { get; private set; } = null!;
    public PedalControl rightArrow { get; private set; } = null!;
    public PedalControl gasPedal { get; private set; } = null!;
    public PedalControl brakePedal { get; private set; } = null!;

    /// <summary>The gear selector: a two-position switch, forward at the top (0) and reverse at the bottom (1).</summary>
    public Scrollbar gearSelector { get; private set; } = null!;

    public Button gearButton { get; private set; } = null!;
    public Button lowOffButton { get; private set; } = null!;
    public Button lowOnButton { get; private set; } = null!;
    public Button diffOffButton { get; private set; } = null!;
    public Button diffOnButton { get; private set; } = null!;
    public Button craneButton { get; private set; } = null!;
    public Button cameraButton { get; private set; } = null!;
    public Button headlampButton { get; private set; } = null!;
    public Button hornButton { get; private set; } = null!;
    public HornButton horn { get; private set; } = null!;
    public Button mapButton { get; private set; } = null!;
    public Button rescueButton { get; private set; } = null!;

    /// <summary>Hands the pedals, arrows and wheel to the truck.</summary>
    public DriveInput drive { get; private set; } = null!;

    /// <summary>The touch controls' group, which comes up with the pointer and fades without it.</summary>
    public TouchControls touch { get; private set; } = null!;

    /// <summary>The speed ring.</summary>
    public Dashboard dashboard { get; private set; } = null!;

    private HudScreen() { }

    /// <summary>
    /// Builds the HUD under <paramref name="canvas"/>. Its buttons call <paramref name="ui"/> and
    /// <paramref name="craneSwitch"/>; the camera button calls <paramref name="nextCamera"/>; the minimap frames
    /// <paramref name="minimapCamera"/>'s view; the buttons worked by actions join <paramref name="actions"/>.
    /// </summary>
    public static HudScreen Build(Transform canvas, UIMaster ui, CraneSwitch craneSwitch, Action nextCamera, Camera minimapCamera, ActionShortcuts actions)
    {
        var h = new HudScreen();
        h.screen = Ui.Screen(canvas, "UIGame");
        var t = h.screen.transform;

        h.timerText = Ui.ValuePanel(t, "TimerPanel", Icon.Clock, "TIME LEFT");
        h.timerText.transform.parent!.sceneObject.GetComponent<Image>()!.At(Anchor.TopLeft, 20, -20, 190, 64);
        h.crashText = Ui.ValuePanel(t, "CrashPanel", GameIcons.Truck, "CRASHES", UiTheme.bad);
        h.crashText.transform.parent!.sceneObject.GetComponent<Image>()!.At(Anchor.TopLeft, 20, -92, 190, 64);

        BuildObjective(t);
        BuildMinimap(t, minimapCamera);
        Ui.Money(t).GetComponent<Image>()!.At(Anchor.TopRight, -236, -20, 150, 52);

        var touch = Ui.Screen(t, "Touch");
        h.touch = touch.AddComponent<TouchControls>(c => c.group = touch.AddComponent<CanvasGroup>());
        var tt = touch.transform;
        h.pauseButton = Ui.IconButton(tt, "PauseButton", Icon.Pause, () => ui.PauseOn(), Key.Escape, keyHint: "Esc").At(Anchor.TopLeft, 20, -20, 64, 64);
        h.BuildSteering(tt);
        h.BuildPedalsAndGears(tt, ui);
        h.BuildActionRow(tt, ui, craneSwitch, nextCamera);
        h.dashboard = Dashboard.Build(t, tt);
        // With the touch controls up, the time and crashes make room for the pause button, and the ring rises above
        // the pedals and the low-gear and diff-lock buttons.
        t.sceneObject.AddComponent<TouchLayout>(l =>
        {
            l.touch = h.touch;
            l.moves =
            [
                (h.timerText.transform.parent!.sceneObject.GetComponent<RectTransform>()!, new Vector2(76, 0)),
                (h.crashText.transform.parent!.sceneObject.GetComponent<RectTransform>()!, new Vector2(76, 0)),
                (h.dashboard.GetComponent<RectTransform>()!, new Vector2(-44, 262)),
            ];
        });

        // Before the first level sets them, the readouts that only some levels have stay hidden.
        h.timerText.transform.parent!.sceneObject.SetActive(false);
        h.crashText.transform.parent!.sceneObject.SetActive(false);

        h.drive = h.screen.AddComponent<DriveInput>(d =>
        {
            d.gas = h.gasPedal;
            d.brake = h.brakePedal;
            d.left = h.leftArrow;
            d.right = h.rightArrow;
            d.wheel = h.wheel;
        });
        h.BindActions(actions);
        // The driving display lets the truck go again when it comes back after crane work.
        new SceneObject("DriveMode", t).AddComponent<DriveMode>();
        return h;
    }

    private static void BuildObjective(Transform t)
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

    /// <summary>The minimap in the top right corner: a frame around the minimap camera's view.</summary>
    private static void BuildMinimap(Transform t, Camera minimapCamera)
    {
        var frame = Widgets.Image(t, "Minimap", Color.clear, 14f);
        frame.outlineWidth = 3f;
        frame.outlineColor = Color.FromBytes(244, 242, 234, 150);
        frame.raycastTarget = false;
        frame.At(Anchor.TopRight, -20, -20, 200, 200);
        var north = Widgets.Label(frame.transform, "North", "N", 14f, FontWeight.Bold, TextAnchor.UpperCenter);
        north.shadow = true;
        north.rectTransform.Fill(0, 4, 0, 0);
        frame.sceneObject.AddComponent<MinimapView>(v => { v.view = minimapCamera; v.frame = frame.rectTransform; });
    }

    private void BuildSteering(Transform t)
    {
        wheel = Widgets.SteeringWheel(t, "SteeringWheel", null, 230f, GameIcons.SteeringWheel);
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

    private void BuildPedalsAndGears(Transform t, UIMaster ui)
    {
        gasPedal = Pedal(t, "GasPedal", "GAS", "W", new Vector2(-30, 30), new Vector2(110, 170), UiTheme.good, PedalRole.Throttle, GameActions.Throttle);
        brakePedal = Pedal(t, "BrakePedal", "BRAKE", "S", new Vector2(-160, 30), new Vector2(110, 130), UiTheme.bad, PedalRole.Brake, GameActions.BrakeReverse);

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
        var selector = gearSelector;
        selector.sceneObject.AddComponent<GearLabels>(g => { g.selector = selector; g.forward = d; g.reverse = r; });
        gearButton = Ui.IconButton(gearCol.transform, "GearButton", GameIcons.GearShift, () => { }, Key.R).At(Anchor.Top, 0, -10, 56, 64);

        // Low gear and the differential lock: each an off and an on button in the same place.
        (lowOffButton, lowOnButton) = Toggle(t, "Low", "LOW", Icon.Gear, Key.G, () => ui.LowGear(), new Vector2(-30, 214));
        (diffOffButton, diffOnButton) = Toggle(t, "DiffLock", "DIFF", GameIcons.DiffLock, Key.X, () => ui.DiffLock(), new Vector2(-160, 214));
    }

    private static PedalControl Pedal(Transform t, string name, string label, string key, Vector2 pos, Vector2 size, Color accent, PedalRole role, InputAction action)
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
        BindingLabel.Follow(k, action);
        img.sceneObject.AddComponent<Button>(x => { x.targetGraphic = img; x.pressedScale = 0.96f; });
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

    private void BuildActionRow(Transform t, UIMaster ui, CraneSwitch craneSwitch, Action nextCamera)
    {
        var row = Widgets.Group(t, "Actions");
        row.Place(Anchor.Bottom, new Vector2(0, 24), new Vector2(470, 64));
        row.sceneObject.AddComponent<ButtonRow>();
        float x = -195;
        craneButton = Ui.IconButton(row.transform, "CraneButton", GameIcons.Crane, () => craneSwitch.CraneWork(), Key.Tab).At(Anchor.Center, x, 0, 64, 64);
        x += 78;
        cameraButton = Ui.IconButton(row.transform, "CameraButton", GameIcons.Camera, nextCamera, keyHint: "C").At(Anchor.Center, x, 0, 64, 64);
        x += 78;
        headlampButton = Ui.IconButton(row.transform, "HeadlampButton", GameIcons.HeadlampOff, () => SceneObject.FindObjectOfType<HeadLights>()?.ChangeLight(), Key.L)
            .At(Anchor.Center, x, 0, 64, 64);
        // The headlamps show their state by which of three icons is active.
        var offIcon = headlampButton.transform.Find("Icon")!.sceneObject;
        offIcon.name = "LightOff";
        foreach (var (n, ic) in new[] { ("LightNear", GameIcons.HeadlampNear), ("LightFar", GameIcons.HeadlampFar) })
        {
            var extra = Widgets.Icon(headlampButton.transform, n, ic, UiTheme.text, 0.2f);
            extra.rectTransform.Fill(10, 6, 10, 20);
            extra.sceneObject.SetActive(false);
        }
        x += 78;
        hornButton = Ui.IconButton(row.transform, "HornButton", GameIcons.Horn, () => { }, Key.H).At(Anchor.Center, x, 0, 64, 64);
        hornButton.sceneObject.AddComponent<AudioSource>(s => { s.clip = SoundBank.Horn(); s.playOnAwake = false; });
        horn = hornButton.sceneObject.AddComponent<HornButton>();
        x += 78;
        mapButton = Ui.IconButton(row.transform, "MapButton", GameIcons.Map, () => MinimapView.ToggleLarge(), Key.M).At(Anchor.Center, x, 0, 64, 64);
        x += 78;
        rescueButton = Ui.IconButton(row.transform, "RescueButton", GameIcons.Rescue, () => { if (Component.Alive(RescueMaster.instance)) RescueMaster.instance.ShowPopup(); }, Key.F)
            .At(Anchor.Center, x, 0, 64, 64);
        rescueButton.sceneObject.SetActive(false);
    }

    /// <summary>The buttons worked by actions, and the keys written on the buttons naming their action's binding.</summary>
    private void BindActions(ActionShortcuts actions)
    {
        actions.Add(GameActions.Pause, pauseButton);
        actions.Add(GameActions.GearReverse, gearButton);
        actions.Add(GameActions.ModeSwitch, craneButton);
        actions.Add(GameActions.LowGear, lowOffButton);
        actions.Add(GameActions.LowGear, lowOnButton);
        actions.Add(GameActions.DiffLock, diffOffButton);
        actions.Add(GameActions.DiffLock, diffOnButton);
        actions.Add(GameActions.Headlamps, headlampButton);
        actions.Add(GameActions.Map, mapButton);
        actions.Add(GameActions.Rescue, rescueButton);
        // The horn sounds while its action is held, not on a click; the camera's key works the camera on its own.
        hornButton.hotkey = Key.None;
        actions.horn = horn;
        BindingLabel.OnButton(hornButton, GameActions.Horn);
        BindingLabel.OnButton(cameraButton, GameActions.Camera);
        BindingLabel.OnButton(leftArrow.GetComponent<Button>(), GameActions.SteerLeft);
        BindingLabel.OnButton(rightArrow.GetComponent<Button>(), GameActions.SteerRight);
    }
}
