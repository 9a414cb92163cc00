/*
 * Shows and edits the key and gamepad bindings held in GameSettings.current.bindings, a page of
 * actions at a time. Build makes the tabs and one fixed set of row widgets, then leaves the screen
 * hidden until Open. Clicking a slot starts a capture, which Update polls until a fitting press,
 * Delete or Escape ends it. Refresh redraws the widgets from the table, the current page and the
 * capture state. Changes are applied at once but written to disk only by Close.
 */
using Assets.Source.Audio;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;
using Loghaul.Game.Settings;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// The controls screen: every action with its two keys and its gamepad binding side by side, in three pages
/// (driving, crane, general). Click a binding, then press the key, button, stick or trigger to bind it (Esc cancels,
/// Delete clears it); actions in use at the same time that share a binding are marked. Reset puts every default back.
/// </summary>
public sealed class ControlsScreen : Behaviour
{
    public static readonly (string name, InputAction[] actions)[] Pages =
    [
        ("DRIVING", [GameActions.Throttle, GameActions.BrakeReverse, GameActions.SteerLeft, GameActions.SteerRight, GameActions.Handbrake,
            GameActions.Horn, GameActions.Headlamps, GameActions.GearReverse, GameActions.LowGear, GameActions.DiffLock, GameActions.Map, GameActions.Rescue]),
        ("CRANE", [GameActions.ModeSwitch, GameActions.CraneColumnLeft, GameActions.CraneColumnRight, GameActions.BoomOneUp, GameActions.BoomOneDown,
            GameActions.BoomTwoUp, GameActions.BoomTwoDown, GameActions.RotatorLeft, GameActions.RotatorRight, GameActions.GrabClose, GameActions.GrabOpen,
            GameActions.CraneStow, GameActions.CraneNextLog]),
        ("GENERAL", [GameActions.Camera, GameActions.Pause, GameActions.Help, GameActions.Screenshot, GameActions.Fullscreen]),
    ];

    private const int Rows = 12;

    /// <summary>
    /// Widgets of one table line, filled by Build and then given a new action whenever the page
    /// changes. Slots 0 and 1 are keys and slot 2 is the gamepad, the same numbering that capturing
    /// uses.
    /// </summary>
    private sealed class Row
    {
        public SceneObject root = null!;
        public Text name = null!;
        public Button[] slots = new Button[3];
        public Text[] slotText = new Text[3];
        public Text conflict = null!;
    }

    private readonly Row[] _rows = new Row[Rows];
    /// <summary>
    /// One tab for each entry of Pages. A further page needs a longer array here and a new offset
    /// where Build places the tabs.
    /// </summary>
    private readonly Button[] _tabs = new Button[3];
    private Text _hint = null!;
    private Button _back = null!;
    private int _page;
    /// <summary>
    /// Set by Bound and ResetDefaults, so that Close saves the settings only when a binding was
    /// touched.
    /// </summary>
    private bool _dirty;

    /// <summary>The action and slot (0, 1 keys; 2 gamepad) waiting for a press, if any.</summary>
    public (InputAction action, int slot)? capturing { get; private set; }

    public SceneObject? returnTo;

    public int page => _page;

    /// <summary>
    /// Hides the caller's screen and remembers it for Close to show again; with null, Close has
    /// nothing to bring back.
    /// </summary>
    public void Open(SceneObject? from)
    {
        returnTo = from;
        from?.SetActive(false);
        sceneObject.SetActive(true);
    }

    public void Close()
    {
        StopCapture();
        AudioMaster.instance?.ButtonClick();
        if (_dirty) GameSettings.current.Save();
        _dirty = false;
        sceneObject.SetActive(false);
        // The remembered screen may have been destroyed while this one was open, so it is checked
        // before it is shown.
        if (returnTo != null && !returnTo.isDestroyed) returnTo.SetActive(true);
        returnTo = null;
    }

    public void ShowPage(int p)
    {
        // A waiting capture belongs to a slot of the page being left, so it ends before the page
        // changes.
        StopCapture();
        // Numbers out of range land on the nearest page: -1 gives 0 and 5 gives 2.
        _page = Math.Clamp(p, 0, Pages.Length - 1);
        Refresh();
    }

    /// <summary>Waits for the next press to bind to a slot of an action.</summary>
    public void StartCapture(InputAction a, int slot)
    {
        AudioMaster.instance?.ButtonClick();
        capturing = (a, slot);
        // While waiting, the press must reach nothing else: the game reads no actions and the back key rests.
        Actions.enabled = false;
        // With Escape still on the back button, the press that cancels a capture could also close
        // the screen. StopCapture puts it back.
        _back.hotkey = Key.None;
        Refresh();
    }

    /// <summary>
    /// The way out of every capture, and harmless when none is waiting. It has to undo all that
    /// StartCapture switched off, or the game would go on reading no actions.
    /// </summary>
    private void StopCapture()
    {
        capturing = null;
        Actions.enabled = true;
        // The button is null until Build has nearly finished, and OnDisable can call this without
        // knowing that.
        if (_back != null) _back.hotkey = Key.Escape;
    }

    public void ResetDefaults()
    {
        StopCapture();
        AudioMaster.instance?.ButtonClick();
        GameSettings.current.bindings.Reset();
        GameSettings.current.Apply();
        _dirty = true;
        Refresh();
    }

    public override void OnEnable() => Refresh();

    /// <summary>
    /// Hiding the screen ends its polling, so a capture left waiting would keep the game's actions
    /// off.
    /// </summary>
    public override void OnDisable() => StopCapture();

    public override void Update()
    {
        if (capturing is (InputAction a, int slot))
        {
            var table = GameSettings.current.bindings;
            // Escape and Delete are tested before TryCapture, so during a capture they act as
            // commands and are not bound.
            if (Input.GetKeyDown(Key.Escape)) StopCapture();
            else if (Input.GetKeyDown(Key.Delete))
            {
                if (slot < InputBindings.KeySlots) table.UnbindKey(a, slot);
                else table.UnbindPad(a);
                Bound();
            }
            else if (Actions.TryCapture(out var b) && b.isGamepad == (slot == InputBindings.KeySlots))
            {
                table.Bind(a, slot, b);
                Bound();
            }
        }
        // Redraws every frame, which is how a finished or cancelled capture reaches the widgets,
        // as neither Bound nor StopCapture redraws.
        Refresh();
    }

    /// <summary>
    /// Runs after the table has changed: ends the capture, puts the new bindings into effect and
    /// marks them for saving.
    /// </summary>
    private void Bound()
    {
        StopCapture();
        GameSettings.current.Apply();
        _dirty = true;
        AudioMaster.instance?.ButtonClick();
    }

    private void Refresh()
    {
        // Build sets the hint after the tabs and rows, so a null hint means the widgets used below
        // may not exist yet.
        if (_hint == null) return;
        var table = GameSettings.current.bindings;
        var actions = Pages[_page].actions;
        for (int i = 0; i < Rows; i++)
        {
            var r = _rows[i];
            // Rows past the end of the page are hidden: GENERAL has 5 actions, so rows 5 to 11 go.
            bool used = i < actions.Length;
            r.root.SetActive(used);
            if (!used) continue;
            var a = actions[i];
            r.name.text = a.label;
            var conflicts = table.Conflicts(a).ToArray();
            for (int s = 0; s < 3; s++)
            {
                var b = s < InputBindings.KeySlots ? table.Keys(a)[s] : table.Pad(a);
                bool waiting = capturing is (InputAction ca, int cs) && ca == a && cs == s;
                // Marks just the slot whose own binding is shared; empty slots are never marked.
                bool clash = !b.isNone && conflicts.Any(c => c.binding == b);
                r.slotText[s].text = waiting ? "press…" : b.isNone ? "—" : b.displayName;
                // The first match wins: waiting, then clash, then empty, then normal.
                r.slotText[s].color = waiting ? UiTheme.accent : clash ? UiTheme.bad : b.isNone ? UiTheme.textDim : UiTheme.text;
            }
            r.conflict.text = conflicts.Length == 0 ? "" :
                "also " + string.Join(", ", conflicts.Select(c => c.other.label).Distinct());
        }
        for (int i = 0; i < _tabs.Length; i++)
            _tabs[i].targetGraphic!.color = i == _page ? UiTheme.accentDark : UiTheme.button;
        _hint.text = capturing is (InputAction wa, int ws)
            ? $"{wa.label}: press {(ws == InputBindings.KeySlots ? "a gamepad button, stick or trigger" : "a key")} — Esc cancels, Delete clears"
            : "Click a binding to change it.";
    }

    // ---- building ----

    public static ControlsScreen Build(Transform canvas)
    {
        var screen = Ui.Screen(canvas, "ControlsScreen");
        var t = screen.transform;
        Ui.Backdrop(t);
        var panel = Ui.Dialog(t, "Panel", "CONTROLS", 1100, 660, GameIcons.SteeringWheel);
        var c = screen.AddComponent<ControlsScreen>();
        var p = panel.transform;

        for (int i = 0; i < Pages.Length; i++)
        {
            // A copy for the lambda. The loop variable is shared and would be 3 by the time of a
            // click, which ShowPage clamps to 2, so every tab would open the last page.
            int page = i;
            c._tabs[i] = Widgets.Button(p, "Tab" + Pages[i].name, Pages[i].name, null, () => { AudioMaster.instance?.ButtonClick(); c.ShowPage(page); }, fontSize: 15f);
            c._tabs[i].At(Anchor.TopRight, -40 - (2 - i) * 150, -22, 140, 40);
        }

        float y = -84;
        // Each heading repeats the x and width of its column in the rows below; change both
        // together.
        Head(p, "ACTION", -300, y, 360);
        Head(p, "KEY", 20, y, 140);
        Head(p, "OTHER KEY", 170, y, 140);
        Head(p, "GAMEPAD", 330, y, 170);
        y -= 30;
        for (int i = 0; i < Rows; i++)
        {
            var r = new Row();
            var row = Widgets.Group(p, "Row" + i);
            // Rows step down by 36 from -114, which puts the last one, row 11, at -510.
            row.Place(Anchor.Top, new System.Numerics.Vector2(0, y - i * 36), new System.Numerics.Vector2(1020, 36));
            r.root = row.sceneObject;
            r.name = Widgets.Label(row.transform, "Action", "", 16f, FontWeight.SemiBold, TextAnchor.MiddleLeft);
            r.name.wrap = false;
            r.name.shrinkToFit = true;
            r.name.At(Anchor.Center, -300, 0, 360, 34);
            float[] xs = [20, 170, 330];
            float[] ws = [140, 140, 170];
            for (int s = 0; s < 3; s++)
            {
                int slot = s, index = i;
                var b = Widgets.Button(row.transform, "Slot" + s, "", null, () =>
                {
                    // The page is looked up at the click, not while building, because the same
                    // button serves whichever page is shown.
                    var acts = Pages[c._page].actions;
                    if (index < acts.Length) c.StartCapture(acts[index], slot);
                }, fontSize: 15f);
                b.At(Anchor.Center, xs[s], 0, ws[s], 32);
                r.slots[s] = b;
                // Relies on the button having a child named "Label"; there is no fallback if that
                // name changes.
                r.slotText[s] = b.transform.Find("Label")!.sceneObject.GetComponent<Text>()!;
            }
            r.conflict = Widgets.Label(row.transform, "Conflict", "", 13f, FontWeight.SemiBold, TextAnchor.MiddleLeft, UiTheme.bad);
            r.conflict.shrinkToFit = true;
            r.conflict.wrap = false;
            r.conflict.At(Anchor.Center, 460, 0, 100, 34);
            c._rows[i] = r;
        }

        c._hint = Ui.Body(p, "Hint", "", 15f, alignment: TextAnchor.MiddleLeft);
        c._hint.At(Anchor.BottomLeft, 40, 88, 1020, 24);
        Ui.Button(p, "ResetButton", "RESET TO DEFAULTS", Icon.Restart, c.ResetDefaults).At(Anchor.BottomLeft, 40, 24, 320, 58);
        c._back = Ui.Button(p, "BackButton", "BACK", Icon.ArrowLeft, c.Close, Key.Escape, ButtonStyle.Accent, "Esc").At(Anchor.BottomRight, -40, 24, 300, 58);
        screen.SetActive(false);
        return c;
    }

    private static void Head(Transform p, string text, float x, float y, float w)
    {
        var h = Widgets.Label(p, "Head", text, 13f, FontWeight.Bold, TextAnchor.MiddleLeft, UiTheme.accent);
        h.wrap = false;
        h.At(Anchor.Top, x, y, w, 24);
    }
}
