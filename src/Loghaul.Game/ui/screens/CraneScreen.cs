using System.Numerics;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Settings;

namespace Loghaul.Game.UI;

/// <summary>
/// The crane screen ("UIGameCrane"): pause, the job, the time, the money, the way back to driving, the camera, and the
/// crane panel ("CraneUI"): the column's and the rotator's sticks and the sliders of the two booms and the grab. While
/// it is shown the truck stands still.
/// </summary>
public sealed class CraneScreen
{
    public SceneObject screen { get; private set; } = null!;
    public Button pauseButton { get; private set; } = null!;
    public Text timerText { get; private set; } = null!;
    public Button driveButton { get; private set; } = null!;
    public Button cameraButton { get; private set; } = null!;

    /// <summary>The crane panel with the sticks and sliders.</summary>
    public SceneObject panel { get; private set; } = null!;

    /// <summary>The column's stick, then the rotator's.</summary>
    public Joystick[] sticks { get; private set; } = [];

    /// <summary>The first boom's, the second boom's and the grab's sliders.</summary>
    public Scrollbar[] sliders { get; private set; } = [];

    private CraneScreen() { }

    /// <summary>
    /// Builds the screen under <paramref name="canvas"/>. Its buttons call <paramref name="ui"/> and
    /// <paramref name="craneSwitch"/>; the camera button calls <paramref name="nextCamera"/>; the buttons worked by
    /// actions join <paramref name="actions"/>.
    /// </summary>
    public static CraneScreen Build(Transform canvas, UIMaster ui, CraneSwitch craneSwitch, Action nextCamera, ActionShortcuts actions)
    {
        var c = new CraneScreen();
        c.screen = Ui.Screen(canvas, "UIGameCrane");
        var t = c.screen.transform;
        c.pauseButton = Ui.IconButton(t, "PauseButton", Icon.Pause, () => ui.PauseOn(), Key.Escape, keyHint: "Esc").At(Anchor.TopLeft, 20, -20, 64, 64);

        var banner = Widgets.Panel(t, "Banner");
        banner.raycastTarget = false;
        banner.At(Anchor.Top, 0, -20, 420, 64);
        var bi = Widgets.Icon(banner.transform, "Icon", GameIcons.Crane, UiTheme.accent, 0.05f);
        bi.At(Anchor.Left, 14, 0, 40, 40);
        var bt = Widgets.Label(banner.transform, "Title", "CRANE WORK", 20f, FontWeight.Bold, TextAnchor.UpperLeft);
        bt.rectTransform.Fill(66, 9, 12, 30);
        var bd = Widgets.Label(banner.transform, "Hint", "The truck stands still while the crane works", 14f, FontWeight.Regular, TextAnchor.LowerLeft, UiTheme.textDim);
        bd.shrinkToFit = true;
        bd.rectTransform.Fill(66, 32, 12, 9);
        // Below the title, the job as it stands: logs on the bed, or the way to the next mark.
        banner.sceneObject.AddComponent<HudObjective>(o => o.detail = bd);

        // The time keeps running during crane work: the crane screen shows it too.
        c.timerText = Ui.ValuePanel(t, "TimerPanel", Icon.Clock, "TIME LEFT");
        c.timerText.transform.parent!.sceneObject.GetComponent<Image>()!.At(Anchor.TopLeft, 96, -20, 190, 64);
        c.timerText.transform.parent!.sceneObject.SetActive(false);

        Ui.Money(t).GetComponent<Image>()!.At(Anchor.TopRight, -20, -20, 150, 52);
        c.driveButton = Ui.Button(t, "DriveButton", "DRIVE", GameIcons.Truck, () => craneSwitch.Driving(), Key.Tab, ButtonStyle.Accent).At(Anchor.TopRight, -20, -88, 150, 56);
        c.cameraButton = Ui.IconButton(t, "CameraButton", GameIcons.Camera, nextCamera, keyHint: "C").At(Anchor.TopRight, -186, -88, 56, 56);

        c.BuildPanel(t);

        // The crane screen holds the truck still while it is shown.
        new SceneObject("CraneMode", t).AddComponent<CraneMode>();
        c.BindActions(actions);
        return c;
    }

    private void BuildPanel(Transform t)
    {
        panel = Ui.Screen(t, "CraneUI");
        var column = CraneStick(panel.transform, "ColumnStick", "COLUMN", "A / D", "RotationStickHor", "RotationStickVer", new Vector2(50, 40),
            GameActions.CraneColumnLeft, GameActions.CraneColumnRight);
        var rotator = CraneStick(panel.transform, "RotatorStick", "GRAB TURN", "Q / E", "RotationHandHor", "RotationHandVer", new Vector2(290, 40),
            GameActions.RotatorLeft, GameActions.RotatorRight);
        sticks = [column, rotator];

        var holder = Widgets.Panel(panel.transform, "Sliders");
        holder.raycastTarget = false;
        holder.color = UiTheme.panel with { a = 0.55f };
        holder.At(Anchor.BottomRight, -24, 24, 390, 300);
        var names = new (string name, string label, string keys, InputAction[] actions)[]
        {
            ("Boom1", "BOOM 1", "W / S", [GameActions.BoomOneUp, GameActions.BoomOneDown]),
            ("Boom2", "BOOM 2", "R / F", [GameActions.BoomTwoUp, GameActions.BoomTwoDown]),
            ("Grab", "GRAB", "Shift / Space", [GameActions.GrabOpen, GameActions.GrabClose]),
        };
        sliders = new Scrollbar[3];
        for (int i = 0; i < 3; i++)
        {
            float x = -120 + i * 120;
            var s = Widgets.Scrollbar(holder.transform, names[i].name + "Slider", ScrollbarDirection.BottomToTop, 0.22f);
            s.At(Anchor.Bottom, x, 58, 60, 200);
            s.value = 0.5f;
            s.sceneObject.AddComponent<ManipulatorScrollbar>();
            var cap = Widgets.Label(holder.transform, names[i].name + "Label", names[i].label, 15f, FontWeight.Bold, TextAnchor.MiddleCenter);
            cap.wrap = false;
            cap.At(Anchor.Bottom, x, 30, 110, 22);
            var key = Widgets.Label(holder.transform, names[i].name + "Keys", names[i].keys, 12f, FontWeight.SemiBold, TextAnchor.MiddleCenter, UiTheme.textDim);
            key.wrap = false;
            key.At(Anchor.Bottom, x, 10, 110, 18);
            BindingLabel.Follow(key, names[i].actions);
            sliders[i] = s;
        }
        var up = Widgets.Label(holder.transform, "Up", "push up to raise and open, down to lower and close", 12f, FontWeight.Regular, TextAnchor.MiddleCenter, UiTheme.textDim);
        up.shrinkToFit = true;
        up.At(Anchor.Top, 0, -10, 360, 18);
    }

    private static Joystick CraneStick(Transform parent, string name, string label, string keys, string hor, string ver, Vector2 pos, params InputAction[] actions)
    {
        var holder = Widgets.Group(parent, name + "Holder");
        holder.Place(Anchor.BottomLeft, pos, new Vector2(210, 250));
        var stick = Widgets.Joystick(holder.transform, name, hor, ver, 200f);
        stick.axes = JoystickAxes.Horizontal;
        stick.At(Anchor.Top, 0, 0, 200, 200);
        var l = Widgets.Label(holder.transform, "Label", label, 15f, FontWeight.Bold, TextAnchor.MiddleCenter);
        l.shadow = true;
        l.At(Anchor.Bottom, 0, 22, 200, 22);
        var k = Widgets.Label(holder.transform, "Keys", keys, 12f, FontWeight.SemiBold, TextAnchor.MiddleCenter, UiTheme.textDim);
        k.shadow = true;
        k.At(Anchor.Bottom, 0, 2, 200, 18);
        BindingLabel.Follow(k, actions);
        return stick;
    }

    /// <summary>The buttons worked by actions, and the keys written on them naming their action's binding.</summary>
    private void BindActions(ActionShortcuts actions)
    {
        actions.Add(GameActions.Pause, pauseButton);
        actions.Add(GameActions.ModeSwitch, driveButton);
        BindingLabel.OnButton(cameraButton, GameActions.Camera);
    }

    /// <summary>Hands the panel, the column's stick and the sliders to the truck's crane.</summary>
    public void Link(Manipulator crane)
    {
        crane.cranePanel = panel;
        crane.rotateJoystick = sticks[0];
        crane.unit1Scroll = sliders[0].GetComponent<ManipulatorScrollbar>();
        crane.unit2Scroll = sliders[1].GetComponent<ManipulatorScrollbar>();
        crane.unit4Scroll = sliders[2].GetComponent<ManipulatorScrollbar>();
    }
}
