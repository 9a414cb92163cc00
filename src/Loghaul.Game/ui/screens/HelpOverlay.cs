/*
 * Shows or hides a panel of control bindings and keeps its text matched to the player's current
 * work. Build makes the widgets and puts the component on a holder beside the panel, not inside
 * it, so hiding the panel leaves Update running to catch the next help press. Update handles that
 * press, then rewrites the title and both columns only when the binding table's version or the
 * crane state differs from what was last written.
 */
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Settings;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// The help overlay: the help action (F1) shows the current bindings for what the player is doing (driving, or crane
/// work while the crane screen is up) and hides them again. It does not stop the game.
/// </summary>
public sealed class HelpOverlay : Behaviour
{
    public SceneObject? panel;
    public Text? title;
    public Text? keys;
    public Text? pad;

    /// <summary>The crane screen: while it is shown the overlay lists the crane's controls.</summary>
    public SceneObject? craneScreen;

    /// <summary>
    /// State of the text last written: the table version and which list was used. Show puts the
    /// version back to -1, which makes the next Update with the panel shown write the text again.
    /// </summary>
    private int _version = -1;
    private bool _crane;

    public bool shown => panel != null && panel.activeSelf;

    /// <summary>
    /// Array order is display order. The key and gamepad columns are both made from the same array,
    /// one line per action, so an action's two entries share a row.
    /// </summary>
    public static readonly InputAction[] Driving =
    [
        GameActions.Throttle, GameActions.BrakeReverse, GameActions.SteerLeft, GameActions.SteerRight, GameActions.Handbrake,
        GameActions.GearReverse, GameActions.LowGear, GameActions.DiffLock, GameActions.Horn, GameActions.Headlamps,
        GameActions.Map, GameActions.Rescue, GameActions.ModeSwitch, GameActions.Camera, GameActions.Pause, GameActions.Screenshot,
    ];

    public static readonly InputAction[] Crane =
    [
        GameActions.CraneColumnLeft, GameActions.CraneColumnRight, GameActions.BoomOneUp, GameActions.BoomOneDown,
        GameActions.BoomTwoUp, GameActions.BoomTwoDown, GameActions.RotatorLeft, GameActions.RotatorRight,
        GameActions.GrabClose, GameActions.GrabOpen, GameActions.CraneStow, GameActions.CraneNextLog, GameActions.ModeSwitch, GameActions.Camera, GameActions.Pause, GameActions.Screenshot,
    ];

    /// <summary>True when the overlay lists the crane's controls.</summary>
    public bool craneWork => craneScreen != null && craneScreen.activeInHierarchy;

    public void Toggle() => Show(!shown);

    /// <summary>
    /// Only switches the panel and marks its text stale; Update writes the text. When the help
    /// press comes through Update, the same call carries on and fills the panel at once.
    /// </summary>
    public void Show(bool on)
    {
        panel?.SetActive(on);
        _version = -1;
    }

    public override void Update()
    {
        if (Actions.Pressed(GameActions.Help)) Toggle();
        if (!shown) return;
        var table = Actions.bindings;
        if (table.version == _version && _crane == craneWork) return;
        _version = table.version;
        _crane = craneWork;
        var list = _crane ? Crane : Driving;
        if (title != null) title.text = _crane ? "CRANE WORK — KEYS" : "DRIVING — KEYS";
        if (keys != null) keys.text = string.Join("\n", list.Select(a => $"{a.label}:  {Names(table, a, gamepad: false)}"));
        if (pad != null) pad.text = string.Join("\n", list.Select(a => Names(table, a, gamepad: true)));
    }

    /// <summary>
    /// Gives a dash for an unbound action. Otherwise the gamepad has one name, while the keyboard
    /// side drops empty bindings and joins the rest, so keys named W and Up read "W or Up".
    /// </summary>
    private static string Names(InputBindings table, InputAction a, bool gamepad)
    {
        if (gamepad) return table.Pad(a).isNone ? "—" : table.Pad(a).displayName;
        var k = table.Keys(a).Where(b => !b.isNone).Select(b => b.displayName).ToArray();
        return k.Length == 0 ? "—" : string.Join(" or ", k);
    }

    /// <summary>
    /// Title, keys and pad start empty because Update fills them once the panel is shown. The panel
    /// is hidden at the end, so the overlay starts closed.
    /// </summary>
    public static HelpOverlay Build(Transform canvas, SceneObject craneScreen)
    {
        var holder = new SceneObject("HelpOverlay", canvas);
        var h = holder.AddComponent<HelpOverlay>(x => x.craneScreen = craneScreen);
        var panel = Widgets.Panel(canvas, "HelpPanel", UiTheme.panelSolid);
        panel.At(Anchor.Right, -24, 0, 520, 540);
        panel.raycastTarget = false;
        h.panel = panel.sceneObject;
        h.title = Widgets.Label(panel.transform, "Title", "", 20f, FontWeight.Bold, TextAnchor.MiddleLeft, UiTheme.accent);
        h.title.wrap = false;
        h.title.At(Anchor.TopLeft, 24, -16, 330, 36);
        var close = Widgets.Label(panel.transform, "Close", "", 13f, FontWeight.SemiBold, TextAnchor.MiddleRight, UiTheme.textDim);
        close.wrap = false;
        close.At(Anchor.TopRight, -24, -16, 150, 36);
        close.sceneObject.AddComponent<BindingLabel>(l => { l.label = close; l.actions = [GameActions.Help]; });
        var padHead = Widgets.Label(panel.transform, "PadHead", "GAMEPAD", 12f, FontWeight.Bold, TextAnchor.MiddleLeft, UiTheme.textDim);
        padHead.At(Anchor.TopLeft, 360, -52, 140, 20);
        h.keys = Widgets.Label(panel.transform, "Keys", "", 15f, FontWeight.Regular, TextAnchor.UpperLeft, UiTheme.text);
        h.keys.lineSpacing = 1.15f;
        h.keys.wrap = false;
        h.keys.At(Anchor.TopLeft, 24, -76, 330, 500);
        // Matches the keys column in font size, line spacing, top offset and lack of wrapping.
        // Changing one of these in a single column would put the rows out of line.
        h.pad = Widgets.Label(panel.transform, "Pad", "", 15f, FontWeight.Regular, TextAnchor.UpperLeft, UiTheme.textDim);
        h.pad.lineSpacing = 1.15f;
        h.pad.wrap = false;
        h.pad.At(Anchor.TopLeft, 360, -76, 150, 500);
        var foot = Widgets.Label(panel.transform, "Foot", "Change them in Settings > Controls.", 13f, FontWeight.Regular, TextAnchor.MiddleLeft, UiTheme.textDim);
        foot.At(Anchor.BottomLeft, 24, 14, 470, 22);
        panel.sceneObject.SetActive(false);
        return h;
    }
}
