/*
 * Builds the settings dialog in code and keeps its text in step with GameSettings.current. Build
 * lays out the rows through Stepper and Toggle, and each row adds its label and a reader function
 * to the shared _values list. A press on a row goes through Change, which edits and applies the
 * settings and marks them unsaved; Refresh then runs the readers again, as it also does on enable
 * and on every update. Open records the screen to return to, and Close saves if needed and brings
 * that screen back.
 */
using System.Globalization;
using Assets.Source.Audio;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;
using Loghaul.Game.Settings;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// The settings screen: sound, the window, graphics, the UI's size and the controls' feel. Every change applies at
/// once; the file is written when the screen closes. Reached from the start menu and the pause screen, and closed
/// back to the screen it came from.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    /// <summary>
    /// Filled while Build runs; a label missing from this list keeps the text it was built with.
    /// </summary>
    private readonly List<(Text text, Func<GameSettings, string> value)> _values = [];
    private Text? _presetLine;
    /// <summary>
    /// Set by Change and cleared by Close, so closing without a change leaves the file alone.
    /// </summary>
    private bool _dirty;

    /// <summary>The screen hidden while this one is open, shown again on close.</summary>
    public SceneObject? returnTo;

    /// <summary>The controls screen, opened from here.</summary>
    public ControlsScreen? controls;

    public Button? backButton;

    /// <summary>Opens the screen over <paramref name="from"/> (hidden meanwhile).</summary>
    public void Open(SceneObject? from)
    {
        returnTo = from;
        from?.SetActive(false);
        sceneObject.SetActive(true);
    }

    /// <summary>
    /// Also worked by Escape through the back button. The returning screen may have been destroyed
    /// meanwhile, so it is checked before being shown, and the reference is dropped so that a later
    /// close cannot show it again.
    /// </summary>
    public void Close()
    {
        AudioMaster.instance?.ButtonClick();
        if (_dirty) GameSettings.current.Save();
        _dirty = false;
        sceneObject.SetActive(false);
        if (returnTo != null && !returnTo.isDestroyed) returnTo.SetActive(true);
        returnTo = null;
    }

    /// <summary>
    /// Leaves _dirty as it is, so changes made here still wait for Close to write them.
    /// </summary>
    public void OpenControls()
    {
        AudioMaster.instance?.ButtonClick();
        controls?.Open(sceneObject);
    }

    /// <summary>Changes one setting, applies it and remembers to write the file.</summary>
    public void Change(Action<GameSettings> change)
    {
        var s = GameSettings.current;
        change(s);
        // Apply has to follow the edit, since it works on the values just set. A press at a limit,
        // such as volume up at 100, still applies and marks the settings unsaved.
        s.Apply();
        _dirty = true;
        AudioMaster.instance?.ButtonClick();
        Refresh();
    }

    public override void OnEnable() => Refresh();

    public override void Update() => Refresh();

    private void Refresh()
    {
        // Read afresh on each call rather than kept in a field, so the labels follow whichever
        // settings object is current.
        var s = GameSettings.current;
        foreach (var (text, value) in _values) text.text = value(s);
        if (_presetLine != null) _presetLine.text = GameSettings.Explain(s.graphics);
    }

    // ---- building ----

    /// <summary>Builds the screen under <paramref name="canvas"/>, hidden.</summary>
    public static SettingsScreen Build(Transform canvas)
    {
        var screen = Ui.Screen(canvas, "SettingsScreen");
        var t = screen.transform;
        Ui.Backdrop(t);
        var panel = Ui.Dialog(t, "Panel", "SETTINGS", 1120, 600, Icon.Gear);
        // Added before the rows, because the row helpers are instance methods that fill this
        // component's _values.
        var s = screen.AddComponent<SettingsScreen>();
        var p = panel.transform;

        // Both columns share y, which steps down from the panel's top edge, so changing one step
        // moves every later row on both sides. The last row lands at -442.
        float left = -280, right = 280, y = -92;
        s.Heading(p, "SOUND", left, y);
        s.Heading(p, "GRAPHICS", right, y);
        y -= 40;
        // Steps of ten held within 0 to 100: 95 goes up to 100, and the next press down gives 90.
        s.Stepper(p, "Music volume", left, y, x => x.musicVolume.ToString(CultureInfo.InvariantCulture),
            x => x.musicVolume = Math.Max(0, x.musicVolume - 10), x => x.musicVolume = Math.Min(100, x.musicVolume + 10));
        // Wraps at both ends. Stepping by one relies on the presets from Low to High having
        // consecutive values.
        s.Stepper(p, "Preset", right, y, x => x.graphics.ToString().ToUpperInvariant(),
            x => x.graphics = x.graphics == GraphicsPreset.Low ? GraphicsPreset.High : x.graphics - 1,
            x => x.graphics = x.graphics == GraphicsPreset.High ? GraphicsPreset.Low : x.graphics + 1);
        y -= 52;
        s.Stepper(p, "Effects volume", left, y, x => x.effectsVolume.ToString(CultureInfo.InvariantCulture),
            x => x.effectsVolume = Math.Max(0, x.effectsVolume - 10), x => x.effectsVolume = Math.Min(100, x.effectsVolume + 10));
        s._presetLine = Ui.Body(p, "PresetLine", "", 14f, alignment: TextAnchor.MiddleLeft);
        s._presetLine.At(Anchor.Top, right, y, 480, 40);
        y -= 62;
        s.Heading(p, "WINDOW", left, y);
        s.Heading(p, "CONTROLS AND DISPLAY", right, y);
        y -= 40;
        s.Toggle(p, "Fullscreen", left, y, x => x.fullscreen, (x, v) => x.fullscreen = v);
        s.Stepper(p, "UI scale", right, y, x => $"{x.uiScale * 100f:0} %",
            x => x.uiScale = Step(GameSettings.UiScales, x.uiScale, -1), x => x.uiScale = Step(GameSettings.UiScales, x.uiScale, 1));
        y -= 52;
        // NextSize runs before either field is assigned, so width and height come from the same
        // entry.
        s.Stepper(p, "Window size", left, y, x => $"{x.windowWidth}×{x.windowHeight}",
            x => (x.windowWidth, x.windowHeight) = NextSize(x, -1), x => (x.windowWidth, x.windowHeight) = NextSize(x, 1));
        // Rounding to quarters puts an odd value back on the grid: 1.1 up is 1.35, times 4 is 5.4,
        // rounded to 5, giving 1.25. The range is 0.25 to 2.
        s.Stepper(p, "Keyboard steering", right, y, x => $"{x.steeringSensitivity:0.00}×",
            x => x.steeringSensitivity = MathF.Max(0.25f, MathF.Round((x.steeringSensitivity - 0.25f) * 4f) / 4f),
            x => x.steeringSensitivity = MathF.Min(2f, MathF.Round((x.steeringSensitivity + 0.25f) * 4f) / 4f));
        y -= 52;
        s.Toggle(p, "Vsync", left, y, x => x.vsync, (x, v) => x.vsync = v);
        // Rounds to twentieths in the same way, from 0 to 0.5: 0.12 up is 0.17, times 20 is 3.4,
        // rounded to 3, giving 0.15.
        s.Stepper(p, "Stick dead zone", right, y, x => $"{x.stickDeadZone * 100f:0} %",
            x => x.stickDeadZone = MathF.Max(0f, MathF.Round((x.stickDeadZone - 0.05f) * 20f) / 20f),
            x => x.stickDeadZone = MathF.Min(0.5f, MathF.Round((x.stickDeadZone + 0.05f) * 20f) / 20f));
        y -= 52;
        s.Toggle(p, "Pause when the window loses focus", right, y, x => x.pauseOnFocusLoss, (x, v) => x.pauseOnFocusLoss = v);
        // Assists: the crane's point and load.
        s.Stepper(p, "Crane assist", left, y, x => x.cranePointAndLoad ? "POINT AND LOAD" : "OFF",
            x => x.cranePointAndLoad = !x.cranePointAndLoad, x => x.cranePointAndLoad = !x.cranePointAndLoad);

        var folder = Ui.Body(p, "DataFolder", "", 14f, alignment: TextAnchor.MiddleLeft);
        folder.At(Anchor.BottomLeft, 40, 92, 1040, 26);
        // The reader ignores the settings; being in the list is what fills this otherwise empty
        // label.
        s._values.Add((folder, _ => "Saves, settings, log and screenshots: " + Platform.DataFolder));

        Ui.Button(p, "ControlsButton", "CONTROLS", GameIcons.SteeringWheel, s.OpenControls, Key.K).At(Anchor.BottomLeft, 40, 24, 300, 58);
        s.backButton = Ui.Button(p, "BackButton", "BACK", Icon.ArrowLeft, s.Close, Key.Escape, ButtonStyle.Accent, "Esc").At(Anchor.BottomRight, -40, 24, 300, 58);
        screen.SetActive(false);
        return s;
    }

    /// <summary>
    /// Finds the choice nearest to the value, the earlier one on a tie, then moves one place and
    /// stops at the ends. With choices 1, 1.25 and 1.5, a value of 1.3 counts as 1.25 and steps up
    /// to 1.5. The array must not be empty.
    /// </summary>
    private static float Step(float[] choices, float value, int dir)
    {
        int i = 0;
        for (int k = 0; k < choices.Length; k++)
            if (MathF.Abs(choices[k] - value) < MathF.Abs(choices[i] - value)) i = k;
        return choices[Math.Clamp(i + dir, 0, choices.Length - 1)];
    }

    private static (int, int) NextSize(GameSettings x, int dir)
    {
        var sizes = GameSettings.WindowSizes;
        int i = Array.FindIndex(sizes, z => z.w == x.windowWidth && z.h == x.windowHeight);
        // A size not in the list starts just outside it, so up gives the first entry and down the
        // last.
        if (i < 0) i = dir > 0 ? -1 : sizes.Length;
        // Adding the length keeps the remainder from going negative: with four sizes, down from 0
        // is (0 - 1 + 4) % 4 = 3.
        i = (i + dir + sizes.Length) % sizes.Length;
        return sizes[i];
    }

    private void Heading(Transform p, string text, float x, float y)
    {
        var h = Widgets.Label(p, "Heading", text, 14f, FontWeight.Bold, TextAnchor.MiddleLeft, UiTheme.accent);
        h.wrap = false;
        h.At(Anchor.Top, x, y, 480, 28);
    }

    private Text RowLabel(Transform p, string label, float x, float y)
    {
        var l = Widgets.Label(p, label.Replace(" ", ""), label, 17f, FontWeight.SemiBold, TextAnchor.MiddleLeft);
        l.wrap = false;
        l.shrinkToFit = true;
        l.At(Anchor.Top, x - 90, y, 300, 44);
        return l;
    }

    /// <summary>
    /// The value label starts empty and is written by Refresh. Limits and wrapping belong to the
    /// down and up actions, as nothing is checked here.
    /// </summary>
    private void Stepper(Transform p, string label, float x, float y, Func<GameSettings, string> value, Action<GameSettings> down, Action<GameSettings> up)
    {
        RowLabel(p, label, x, y);
        var name = label.Replace(" ", "");
        Widgets.Button(p, name + "Down", null, Icon.Minus, () => Change(down)).At(Anchor.Top, x + 110, y, 44, 44);
        var v = Widgets.Label(p, name + "Value", "", 17f, FontWeight.Bold, TextAnchor.MiddleCenter, UiTheme.text);
        v.wrap = false;
        v.shrinkToFit = true;
        v.At(Anchor.Top, x + 180, y, 92, 44);
        Widgets.Button(p, name + "Up", null, Icon.Plus, () => Change(up)).At(Anchor.Top, x + 250, y, 44, 44);
        _values.Add((v, value));
    }

    private void Toggle(Transform p, string label, float x, float y, Func<GameSettings, bool> get, Action<GameSettings, bool> set)
    {
        RowLabel(p, label, x, y);
        // The flag is read at the moment of the press, so each press flips the current value. The
        // empty caption is replaced through the button's "Label" child, which must exist.
        var b = Widgets.Button(p, label.Replace(" ", "") + "Toggle", "", null, () => Change(s => set(s, !get(s))), fontSize: 16f);
        b.At(Anchor.Top, x + 205, y, 134, 44);
        var text = b.transform.Find("Label")!.sceneObject.GetComponent<Text>()!;
        _values.Add((text, s => get(s) ? "ON" : "OFF"));
    }
}
