using System.Numerics;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;
using Loghaul.Game.Crane;
using Loghaul.Game.Settings;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// The crane screen ("UIGameCrane"): the job, the time and the money on the view, and for keyboard and gamepad play a
/// strip of the crane's keys along the bottom ("KeyStrip"). For play with the mouse or by touch, the touch controls
/// ("Touch": pause, the way back to driving, the camera, and the crane panel "CraneUI" with the column's and the
/// rotator's sticks and the sliders of the two booms and the grab) come up when the pointer is used, in place of the
/// strip, and fade a few seconds after it was last used; a part of them lying over the ground under the grab turns
/// see-through unless it is being worked. While the screen is shown the truck stands still.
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

    /// <summary>The touch controls' group, which comes up with the pointer and fades without it.</summary>
    public TouchControls touch { get; private set; } = null!;

    /// <summary>The strip of the crane's keys, shown while the touch controls are not.</summary>
    public Text keyStrip { get; private set; } = null!;

    /// <summary>The controls' line on the strip, naming each by action.</summary>
    public const string KeyStripText =
        "{CraneColumnLeft/CraneColumnRight} column  ·  {BoomOneUp/BoomOneDown} boom 1  ·  {BoomTwoUp/BoomTwoDown} boom 2  ·  " +
        "{RotatorLeft/RotatorRight} grab turn  ·  {GrabClose} close  ·  {GrabOpen} open  ·  {ModeSwitch} drive  ·  {Camera} view  ·  {Help} all keys";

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
        var timerPanel = c.timerText.transform.parent!.sceneObject;
        timerPanel.GetComponent<Image>()!.At(Anchor.TopLeft, 20, -20, 190, 64);
        timerPanel.SetActive(false);

        Ui.Money(t).GetComponent<Image>()!.At(Anchor.TopRight, -20, -20, 150, 52);

        var strip = Widgets.Panel(t, "KeyStrip", UiTheme.panel);
        strip.raycastTarget = false;
        strip.At(Anchor.Bottom, 0, 16, 1120, 40);
        c.keyStrip = Widgets.Label(strip.transform, "Keys", "", 14f, FontWeight.SemiBold, TextAnchor.MiddleCenter);
        c.keyStrip.wrap = false;
        c.keyStrip.shrinkToFit = true;
        c.keyStrip.minFontSize = 10f;
        c.keyStrip.rectTransform.Fill(12, 4, 12, 4);
        var stripLabel = c.keyStrip.sceneObject.AddComponent<KeyWordsLabel>(l => l.label = c.keyStrip);
        stripLabel.template = KeyStripText;

        var touch = Ui.Screen(t, "Touch");
        var tt = touch.transform;
        c.pauseButton = Ui.IconButton(tt, "PauseButton", Icon.Pause, () => ui.PauseOn(), Key.Escape, keyHint: "Esc").At(Anchor.TopLeft, 20, -20, 64, 64);
        c.driveButton = Ui.Button(tt, "DriveButton", "DRIVE", GameIcons.Truck, () => craneSwitch.Driving(), Key.Tab, ButtonStyle.Accent).At(Anchor.TopRight, -20, -88, 150, 56);
        c.cameraButton = Ui.IconButton(tt, "CameraButton", GameIcons.Camera, nextCamera, keyHint: "C").At(Anchor.TopRight, -186, -88, 56, 56);
        var parts = c.BuildPanel(tt);
        GrabMarker? marker = null;
        double lookAgain = 0;
        c.touch = touch.AddComponent<TouchControls>(x =>
        {
            x.group = touch.AddComponent<CanvasGroup>();
            x.instead = strip.sceneObject.AddComponent<CanvasGroup>();
            x.avoiding = parts;
            x.avoid = () =>
            {
                // The truck's grab marker, looked for again at most once a second while there is none.
                if (!Component.Alive(marker) && Time.unscaledTimeAsDouble >= lookAgain)
                {
                    marker = SceneObject.FindObjectOfType<GrabMarker>();
                    lookAgain = Time.unscaledTimeAsDouble + 1.0;
                }
                return marker is { shown: true } m ? m.point : null;
            };
        });
        t.sceneObject.AddComponent<TouchLayout>(l =>
        {
            l.touch = c.touch;
            l.moves = [(timerPanel.GetComponent<RectTransform>()!, new Vector2(76, 0))];
        });

        // The crane screen holds the truck still while it is shown.
        new SceneObject("CraneMode", t).AddComponent<CraneMode>();
        c.BindActions(actions);
        return c;
    }

    /// <summary>Builds the crane panel under <paramref name="t"/>; returns its three parts (two sticks, the sliders), each fading on its own.</summary>
    private CanvasGroup[] BuildPanel(Transform t)
    {
        panel = Ui.Screen(t, "CraneUI");
        var column = CraneStick(panel.transform, "ColumnStick", "COLUMN", "A / D", "RotationStickHor", "RotationStickVer", new Vector2(24, 20),
            GameActions.CraneColumnLeft, GameActions.CraneColumnRight);
        var rotator = CraneStick(panel.transform, "RotatorStick", "GRAB TURN", "Q / E", "RotationHandHor", "RotationHandVer", new Vector2(204, 20),
            GameActions.RotatorLeft, GameActions.RotatorRight);
        sticks = [column, rotator];

        var holder = Widgets.Panel(panel.transform, "Sliders");
        holder.raycastTarget = false;
        holder.color = UiTheme.panel with { a = 0.55f };
        holder.At(Anchor.BottomRight, -20, 20, 300, 250);
        var names = new (string name, string label, string keys, InputAction[] actions)[]
        {
            ("Boom1", "BOOM 1", "W / S", [GameActions.BoomOneUp, GameActions.BoomOneDown]),
            ("Boom2", "BOOM 2", "R / F", [GameActions.BoomTwoUp, GameActions.BoomTwoDown]),
            ("Grab", "GRAB", "Shift / Space", [GameActions.GrabOpen, GameActions.GrabClose]),
        };
        sliders = new Scrollbar[3];
        for (int i = 0; i < 3; i++)
        {
            float x = -95 + i * 95;
            var s = Widgets.Scrollbar(holder.transform, names[i].name + "Slider", ScrollbarDirection.BottomToTop, 0.22f);
            s.At(Anchor.Bottom, x, 54, 54, 160);
            s.value = 0.5f;
            s.sceneObject.AddComponent<ManipulatorScrollbar>();
            var cap = Widgets.Label(holder.transform, names[i].name + "Label", names[i].label, 14f, FontWeight.Bold, TextAnchor.MiddleCenter);
            cap.wrap = false;
            cap.At(Anchor.Bottom, x, 28, 92, 20);
            var key = Widgets.Label(holder.transform, names[i].name + "Keys", names[i].keys, 12f, FontWeight.SemiBold, TextAnchor.MiddleCenter, UiTheme.textDim);
            key.wrap = false;
            key.shrinkToFit = true;
            key.At(Anchor.Bottom, x, 8, 92, 18);
            BindingLabel.Follow(key, names[i].actions);
            sliders[i] = s;
        }
        var up = Widgets.Label(holder.transform, "Up", "up: raise and open · down: lower and close", 12f, FontWeight.Regular, TextAnchor.MiddleCenter, UiTheme.textDim);
        up.shrinkToFit = true;
        up.At(Anchor.Top, 0, -8, 280, 18);
        return [.. new[] { column.transform.parent!, rotator.transform.parent!, holder.transform }.Select(p => p.sceneObject.AddComponent<CanvasGroup>())];
    }

    private static Joystick CraneStick(Transform parent, string name, string label, string keys, string hor, string ver, Vector2 pos, params InputAction[] actions)
    {
        var holder = Widgets.Group(parent, name + "Holder");
        holder.Place(Anchor.BottomLeft, pos, new Vector2(170, 206));
        var stick = Widgets.Joystick(holder.transform, name, hor, ver, 160f);
        stick.axes = JoystickAxes.Horizontal;
        stick.At(Anchor.Top, 0, 0, 160, 160);
        var l = Widgets.Label(holder.transform, "Label", label, 14f, FontWeight.Bold, TextAnchor.MiddleCenter);
        l.shadow = true;
        l.At(Anchor.Bottom, 0, 20, 170, 20);
        var k = Widgets.Label(holder.transform, "Keys", keys, 12f, FontWeight.SemiBold, TextAnchor.MiddleCenter, UiTheme.textDim);
        k.shadow = true;
        k.At(Anchor.Bottom, 0, 2, 170, 18);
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
