using System.Numerics;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;
using Loghaul.Game.Data;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// The level list ("UILevelsMenu"), in two tabs: the career (a tile per level, locked, open or cleared, with its kind
/// of job and its times) and the custom levels players make (<see cref="CustomLevelsPanel"/>, pack by pack); the way
/// back, the money and the workshop.
/// </summary>
public sealed class LevelsScreen
{
    public SceneObject screen { get; private set; } = null!;
    public Button backButton { get; private set; } = null!;
    public Button workshopButton { get; private set; } = null!;
    public Button careerTab { get; private set; } = null!;
    public Button customTab { get; private set; } = null!;

    /// <summary>The custom levels' tab: the packs and their levels.</summary>
    public CustomLevelsPanel custom { get; private set; } = null!;

    private LevelGrid _grid = null!;
    private SceneObject _career = null!;
    private Image _tabMark = null!;

    /// <summary>The list's buttons, one per career level (made once the data is loaded).</summary>
    public LevelButton[] levelButtons => _grid.Buttons();

    /// <summary>The custom levels' tab is the one shown.</summary>
    public bool customShown => custom.sceneObject.activeSelf;

    private LevelsScreen() { }

    /// <summary>
    /// Builds the list under <paramref name="canvas"/>. The back button calls <paramref name="back"/> (B on the
    /// gamepad too, through <paramref name="pad"/>) and the workshop button <paramref name="openWorkshop"/>; the custom
    /// tab checks its levels against <paramref name="map"/> and opens the level editor with <paramref name="edit"/>.
    /// </summary>
    public static LevelsScreen Build(Transform canvas, Action back, Action openWorkshop, GamepadShortcuts pad, MapPoints map,
        Action<LevelPack?, PackLevel?>? edit = null)
    {
        var m = new LevelsScreen();
        m.screen = Ui.Screen(canvas, "UILevelsMenu");
        var t = m.screen.transform;
        Ui.Backdrop(t, Color.FromBytes(8, 11, 10, 160));
        m.careerTab = Tab(t, "CareerTab", "CAREER", -100, () => m.ShowTab(custom: false));
        m.customTab = Tab(t, "CustomTab", "CUSTOM", 100, () => m.ShowTab(custom: true));
        m._tabMark = Widgets.Image(t, "TabMark", UiTheme.accent, 2f);
        m._tabMark.raycastTarget = false;
        t.sceneObject.AddComponent<TabKey>(k => { k.tabs = [m.careerTab, m.customTab]; k.shown = () => m.customShown ? 1 : 0; });
        m.backButton = Ui.IconButton(t, "BackButton", Icon.ArrowLeft, back, Key.Backspace, keyHint: "Bksp").At(Anchor.TopLeft, 24, -24, 64, 64);
        Ui.Money(t).GetComponent<Image>()!.At(Anchor.TopRight, -24, -24, 160, 52);
        m.workshopButton = Ui.Button(t, "WorkshopButton", "WORKSHOP", GameIcons.Wrench, openWorkshop, Key.U).At(Anchor.TopRight, -200, -24, 236, 52);

        m._career = Widgets.Group(t, "Career").sceneObject;
        var subtitle = Ui.Body(m._career.transform, "Subtitle", "", 17f).At(Anchor.Top, 0, -96, 1040, 28);
        // The tiles are made when the list is first shown (or asked for): the level table is loaded by then.
        var grid = Widgets.Group(m._career.transform, "Grid");
        m._grid = grid.sceneObject.AddComponent<LevelGrid>(lg => lg.build = g =>
        {
            var tiles = BuildTiles(g);
            subtitle.text = KeysHint(tiles.Length);
            return tiles;
        });
        grid.sceneObject.AddComponent<LevelFocus>(f =>
        {
            f.ring = LevelFocus.Ring(grid.transform);
            f.perRow = PerRow;
            f.buttons = () => m._grid.Clickables();
            f.start = NextJob;
        });
        m.custom = CustomLevelsPanel.Build(t, map, edit);
        pad.Add(GamepadButton.B, m.backButton);
        m.ShowTab(custom: false);
        return m;
    }

    /// <summary>Shows the career's tiles or the custom levels.</summary>
    public void ShowTab(bool custom)
    {
        _career.SetActive(!custom);
        this.custom.sceneObject.SetActive(custom);
        var on = custom ? customTab : careerTab;
        _tabMark.transform.SetParent(on.transform, false);
        _tabMark.At(Anchor.Bottom, 0, -6, 120, 4);
    }

    private static Button Tab(Transform t, string name, string label, float x, Action onClick)
    {
        var b = Widgets.Button(t, name, label, null, onClick, ButtonStyle.Ghost, 26f);
        Ui.KeyTag(b.transform, "Tab");
        b.At(Anchor.Top, x, -30, 184, 56);
        return b;
    }

    /// <summary>Tiles in a row of the list.</summary>
    public const int PerRow = 7;

    /// <summary>How the keys pick a job among <paramref name="count"/> (the number keys reach the first ten).</summary>
    public static string KeysHint(int count)
    {
        string numbers = count switch
        {
            <= 0 => "",
            1 => " or press 1",
            <= 9 => $" or press its number (1 to {count})",
            _ => " or press its number (1 to 9, 0 for 10)",
        };
        string reach = count > 10 ? $"reach all {count}" : "work too";
        return $"Click an open job{numbers}; the arrow keys and Enter (D-pad and A) {reach}. Cleared jobs carry a check mark.";
    }

    /// <summary>The first open career job not yet cleared, else the last open one.</summary>
    private static int NextJob(Button[] tiles)
    {
        var levels = instance?.levelSettings ?? [];
        int last = 0;
        for (int i = 0; i < tiles.Length && i < levels.Length; i++)
        {
            if (levels[i].state == LevelSettings.LevelState.Open) return i;
            if (levels[i].state == LevelSettings.LevelState.Clear) last = i;
        }
        return last;
    }

    /// <summary>Room under a tile for its caption and its times.</summary>
    public const float TileFoot = 46f;

    /// <summary>The line of times under a tile (filled by its button).</summary>
    public static Text TimesText(Transform holder, float width)
    {
        var t = Widgets.Label(holder, "Times", "", 12f, FontWeight.Regular, TextAnchor.MiddleCenter, UiTheme.textDim);
        t.wrap = false;
        t.shrinkToFit = true;
        t.minFontSize = 9f;
        t.raycastTarget = false;
        t.At(Anchor.Bottom, 0, 0, width + 16, 18);
        return t;
    }

    private static LevelButton[] BuildTiles(RectTransform grid)
    {
        var levels = instance?.levelSettings ?? [];
        int count = levels.Length;
        const int perRow = PerRow;
        const float cell = 128f, gap = 22f;
        int rows = Math.Max(1, (count + perRow - 1) / perRow);
        grid.Place(Anchor.Center, new Vector2(0, -30), new Vector2(perRow * cell + (perRow - 1) * gap, rows * (cell + TileFoot) + (rows - 1) * gap));
        var list = new List<LevelButton>();
        for (int i = 0; i < count; i++)
        {
            int row = i / perRow, col = i % perRow;
            float x = col * (cell + gap), y = -row * (cell + TileFoot + gap);
            list.Add(LevelTile(grid.transform, i + 1, levels[i], new Vector2(x, y), cell));
        }
        return list.ToArray();
    }

    /// <summary>The icon of a level's kind of job: the crane, a load of cargo, or the truck alone.</summary>
    public static Icon KindIcon(LevelSettings level) => level.loadLogs ? GameIcons.Crane : level.enableCargo ? GameIcons.Log : GameIcons.Truck;

    /// <summary>A level's kind of job in a few words.</summary>
    public static string KindCaption(LevelSettings level) =>
        level.loadLogs ? $"Load {level.logsCount} log{(level.logsCount == 1 ? "" : "s")}" : level.enableCargo ? "Haul cargo" : "Delivery";

    /// <summary>The player's best time beside the time to beat: "best 1:02 · par 0:58", "par 0:58", or "".</summary>
    public static string TimesLine(float? best, float? par) => (best, par) switch
    {
        (float b, float p) => $"best {LevelDesign.TimeText(b)} · par {LevelDesign.TimeText(p)}",
        (null, float p) => $"par {LevelDesign.TimeText(p)}",
        (float b, null) => $"best {LevelDesign.TimeText(b)}",
        _ => "",
    };

    private static LevelButton LevelTile(Transform grid, int num, LevelSettings level, Vector2 pos, float cell)
    {
        var holder = Widgets.Group(grid, $"Level{num}");
        holder.Place(Anchor.TopLeft, pos, new Vector2(cell, cell + TileFoot));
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
        var kind = Widgets.Icon(img.transform, "Kind", KindIcon(level), UiTheme.textDim, 0.05f);
        kind.At(Anchor.Bottom, 0, 10, 26, 26);
        var lockGO = Widgets.Image(img.transform, "Lock", new Color(0, 0, 0, 0.35f), 16f);
        lockGO.raycastTarget = false;
        Widgets.Icon(lockGO.transform, "Icon", Icon.Lock, UiTheme.textDim, 0.28f);
        var clear = Widgets.Image(img.transform, "Clear", UiTheme.good, 14f);
        clear.raycastTarget = false;
        clear.At(Anchor.TopRight, -8, -8, 28, 28);
        Widgets.Icon(clear.transform, "Icon", Icon.Check, Color.white, 0.12f);
        var caption = Widgets.Label(holder.transform, "Caption", KindCaption(level), 13f, FontWeight.SemiBold, TextAnchor.MiddleCenter, UiTheme.textDim);
        caption.wrap = false;
        caption.shrinkToFit = true;
        caption.At(Anchor.Bottom, 0, 18, cell, 22);
        Ui.Reason(holder.transform, button, () => num > 1 ? $"Clear job {num - 1} first" : "Locked", replaces: caption, color: UiTheme.textDim)
            .At(Anchor.Bottom, 0, 18, cell, 22);
        var times = TimesText(holder.transform, cell);
        img.sceneObject.AddComponent<ButtonMovement>();
        var lb = img.sceneObject.AddComponent<LevelButton>(l =>
        {
            l.levelNum = num;
            l.lockGO = lockGO.sceneObject;
            l.lvlText = number;
            l.clearGO = clear.sceneObject;
            l.timesText = times;
        });
        button.onClick.AddListener(lb.LoadLevel);
        return lb;
    }
}

/// <summary>Tab (and the pad's shoulder buttons) switch between the tabs of a screen.</summary>
public sealed class TabKey : Behaviour
{
    public Button[] tabs = [];

    /// <summary>The tab shown now, as an index into <see cref="tabs"/>.</summary>
    public Func<int>? shown;

    public override void Update()
    {
        if (tabs.Length < 2 || shown == null || !EventSystem.TakesKeys(tabs[0])) return;
        int step = Input.GetKeyDown(Key.Tab) ? (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? -1 : 1) : 0;
        if (Input.gamepadConnected && Input.GetGamepadButtonDown(GamepadButton.RightBumper)) step = 1;
        if (Input.gamepadConnected && Input.GetGamepadButtonDown(GamepadButton.LeftBumper)) step = -1;
        if (step == 0) return;
        var next = tabs[(shown() + step + tabs.Length) % tabs.Length];
        if (next.IsInteractable()) next.onClick.Invoke();
    }
}

/// <summary>
/// Choosing a job with keys or the gamepad: the arrow keys or the D-pad move a ring over the tiles (starting on the
/// next job to do), and Enter or the pad's A opens the one under it when it is open. It reaches every job, past the
/// ten the number keys pick.
/// </summary>
public sealed class LevelFocus : Behaviour
{
    /// <summary>The tiles' buttons, in reading order.</summary>
    public Func<Button[]>? buttons;

    /// <summary>Where the ring starts among the tiles (the first by default).</summary>
    public Func<Button[], int>? start;

    public Image? ring;
    public int perRow = LevelsScreen.PerRow;

    /// <summary>The tile under the ring, counted from 0 (-1 before the list has tiles).</summary>
    public int index { get; private set; } = -1;

    private Transform? _home;

    /// <summary>The ring: an amber outline, hidden until it is placed on a tile.</summary>
    public static Image Ring(Transform parent)
    {
        var ring = Widgets.Image(parent, "Focus", Color.clear, 20f);
        ring.outlineWidth = 3f;
        ring.outlineColor = UiTheme.accent;
        ring.raycastTarget = false;
        ring.enabled = false;
        return ring;
    }

    public override void OnEnable() => index = -1;

    /// <summary>Takes the ring off the tiles (before they are made anew) and starts over on the next tiles shown.</summary>
    public void Lift()
    {
        index = -1;
        if (ring == null) return;
        ring.enabled = false;
        ring.transform.SetParent(_home ?? transform, false);
    }

    public override void Update()
    {
        var tiles = buttons?.Invoke() ?? [];
        if (tiles.Length == 0) return;
        if (index < 0 || index >= tiles.Length) Place(tiles, Math.Clamp(start?.Invoke(tiles) ?? 0, 0, tiles.Length - 1));
        var first = tiles[0];
        // Under a dialog (the steering choice, the workshop) or an advert the keys are not the list's.
        if (!EventSystem.TakesKeys(first) || IsLocked(first)) return;

        int move = 0;
        if (Pressed(Key.Left, GamepadButton.DpadLeft)) move = -1;
        else if (Pressed(Key.Right, GamepadButton.DpadRight)) move = 1;
        else if (Pressed(Key.Up, GamepadButton.DpadUp)) move = -perRow;
        else if (Pressed(Key.Down, GamepadButton.DpadDown)) move = perRow;
        if (move != 0 && index + move >= 0 && index + move < tiles.Length) Place(tiles, index + move);

        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KpEnter) || (Input.gamepadConnected && Input.GetGamepadButtonDown(GamepadButton.A)))
        {
            var b = tiles[index];
            if (b.IsInteractable()) b.onClick.Invoke();
        }
    }

    /// <summary>True while a canvas group above the list locks it (a dialog is open over it); the first job is never locked itself.</summary>
    private static bool IsLocked(Button b) => !b.IsInteractable() && b.interactable;

    private static bool Pressed(Key key, GamepadButton pad) =>
        Input.GetKeyDown(key) || (Input.gamepadConnected && Input.GetGamepadButtonDown(pad));

    private void Place(Button[] tiles, int i)
    {
        index = i;
        if (ring == null) return;
        _home ??= ring.transform.parent;
        ring.transform.SetParent(tiles[i].transform, false);
        ring.rectTransform.Fill(-6, -6, -6, -6);
        ring.enabled = true;
    }
}
