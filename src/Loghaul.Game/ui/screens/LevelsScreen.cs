using System.Numerics;
using Assets.Source.DataControl.GameData;
using static Assets.Source.DataControl.GameData.DataContainer;
using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI;

/// <summary>
/// The career level list ("UILevelsMenu"): a tile per level, locked, open or cleared, with its kind of job; the way
/// back, the money and the workshop.
/// </summary>
public sealed class LevelsScreen
{
    public SceneObject screen { get; private set; } = null!;
    public Button backButton { get; private set; } = null!;
    public Button workshopButton { get; private set; } = null!;
    private LevelGrid _grid = null!;

    /// <summary>The list's buttons, one per career level (made once the data is loaded).</summary>
    public LevelButton[] levelButtons => _grid.Buttons();

    private LevelsScreen() { }

    /// <summary>
    /// Builds the list under <paramref name="canvas"/>. The back button calls <paramref name="back"/> (B on the
    /// gamepad too, through <paramref name="pad"/>) and the workshop button <paramref name="openWorkshop"/>.
    /// </summary>
    public static LevelsScreen Build(Transform canvas, Action back, Action openWorkshop, GamepadShortcuts pad)
    {
        var m = new LevelsScreen();
        m.screen = Ui.Screen(canvas, "UILevelsMenu");
        var t = m.screen.transform;
        Ui.Backdrop(t, Color.FromBytes(8, 11, 10, 160));
        Ui.Title(t, "CAREER").At(Anchor.Top, 0, -40, 600, 60);
        var subtitle = Ui.Body(t, "Subtitle", "", 17f).At(Anchor.Top, 0, -96, 1040, 28);
        m.backButton = Ui.IconButton(t, "BackButton", Icon.ArrowLeft, back, Key.Backspace, keyHint: "Bksp").At(Anchor.TopLeft, 24, -24, 64, 64);
        Ui.Money(t).GetComponent<Image>()!.At(Anchor.TopRight, -24, -24, 160, 52);
        m.workshopButton = Ui.Button(t, "WorkshopButton", "WORKSHOP", GameIcons.Wrench, openWorkshop, Key.U).At(Anchor.TopRight, -200, -24, 236, 52);

        // The tiles are made when the list is first shown (or asked for): the level table is loaded by then.
        var grid = Widgets.Group(t, "Grid");
        m._grid = grid.sceneObject.AddComponent<LevelGrid>(lg => lg.build = g =>
        {
            var tiles = BuildTiles(g);
            subtitle.text = KeysHint(tiles.Length);
            return tiles;
        });
        var ring = Widgets.Image(grid.transform, "Focus", Color.clear, 20f);
        ring.outlineWidth = 3f;
        ring.outlineColor = UiTheme.accent;
        ring.raycastTarget = false;
        ring.enabled = false;
        grid.sceneObject.AddComponent<LevelFocus>(f => { f.grid = m._grid; f.ring = ring; f.perRow = PerRow; });
        pad.Add(GamepadButton.B, m.backButton);
        return m;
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

    private static LevelButton[] BuildTiles(RectTransform grid)
    {
        var levels = DataContainer.instance?.levelSettings ?? [];
        int count = levels.Length;
        const int perRow = PerRow;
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
        var kind = Widgets.Icon(img.transform, "Kind", level.loadLogs ? GameIcons.Crane : level.enableCargo ? GameIcons.Log : GameIcons.Truck, UiTheme.textDim, 0.05f);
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
        Ui.Reason(holder.transform, button, () => num > 1 ? $"Clear job {num - 1} first" : "Locked", replaces: caption, color: UiTheme.textDim)
            .At(Anchor.Bottom, 0, 0, cell, 22);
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
}

/// <summary>
/// Choosing a job with keys or the gamepad: the arrow keys or the D-pad move a ring over the tiles (starting on the
/// next job to do), and Enter or the pad's A opens the one under it when it is open. It reaches every job, past the
/// ten the number keys pick.
/// </summary>
public sealed class LevelFocus : Behaviour
{
    public LevelGrid? grid;
    public Image? ring;
    public int perRow = LevelsScreen.PerRow;

    /// <summary>The tile under the ring, counted from 0 (-1 before the list has tiles).</summary>
    public int index { get; private set; } = -1;

    public override void OnEnable() => index = -1;

    public override void Update()
    {
        var tiles = grid?.Buttons() ?? [];
        if (tiles.Length == 0) return;
        if (index < 0 || index >= tiles.Length) Place(tiles, NextJob(tiles));
        var first = tiles[0].GetComponent<Button>();
        // Under a dialog (the steering choice, the workshop) or an advert the keys are not the list's.
        if (first == null || !EventSystem.TakesKeys(first) || IsLocked(first)) return;

        int move = 0;
        if (Pressed(Key.Left, GamepadButton.DpadLeft)) move = -1;
        else if (Pressed(Key.Right, GamepadButton.DpadRight)) move = 1;
        else if (Pressed(Key.Up, GamepadButton.DpadUp)) move = -perRow;
        else if (Pressed(Key.Down, GamepadButton.DpadDown)) move = perRow;
        if (move != 0 && index + move >= 0 && index + move < tiles.Length) Place(tiles, index + move);

        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KpEnter) || (Input.gamepadConnected && Input.GetGamepadButtonDown(GamepadButton.A)))
        {
            var b = tiles[index].GetComponent<Button>();
            if (b != null && b.IsInteractable()) b.onClick.Invoke();
        }
    }

    /// <summary>True while a canvas group above the list locks it (a dialog is open over it); the first job is never locked itself.</summary>
    private static bool IsLocked(Button b) => !b.IsInteractable() && b.interactable;

    private static bool Pressed(Key key, GamepadButton pad) =>
        Input.GetKeyDown(key) || (Input.gamepadConnected && Input.GetGamepadButtonDown(pad));

    /// <summary>The first open job not yet cleared, else the last open one.</summary>
    private static int NextJob(LevelButton[] tiles)
    {
        var levels = DataContainer.instance?.levelSettings ?? [];
        int last = 0;
        for (int i = 0; i < tiles.Length && i < levels.Length; i++)
        {
            if (levels[i].state == LevelSettings.LevelState.Open) return i;
            if (levels[i].state == LevelSettings.LevelState.Clear) last = i;
        }
        return last;
    }

    private void Place(LevelButton[] tiles, int i)
    {
        index = i;
        if (ring == null) return;
        ring.transform.SetParent(tiles[i].transform, false);
        ring.rectTransform.Fill(-6, -6, -6, -6);
        ring.enabled = true;
    }
}
