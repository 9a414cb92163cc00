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
        Ui.Body(t, "Subtitle", "Pick an open job (keys 1 to 9 and 0). Cleared jobs carry a check mark.", 17f).At(Anchor.Top, 0, -96, 700, 28);
        m.backButton = Ui.IconButton(t, "BackButton", Icon.ArrowLeft, back, Key.Backspace, keyHint: "Bksp").At(Anchor.TopLeft, 24, -24, 64, 64);
        Ui.Money(t).GetComponent<Image>()!.At(Anchor.TopRight, -24, -24, 160, 52);
        m.workshopButton = Ui.Button(t, "WorkshopButton", "WORKSHOP", GameIcons.Wrench, openWorkshop, Key.U).At(Anchor.TopRight, -200, -24, 236, 52);

        // The tiles are made when the list is first shown (or asked for): the level table is loaded by then.
        var grid = Widgets.Group(t, "Grid");
        m._grid = grid.sceneObject.AddComponent<LevelGrid>(lg => lg.build = BuildTiles);
        pad.Add(GamepadButton.B, m.backButton);
        return m;
    }

    private static LevelButton[] BuildTiles(RectTransform grid)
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
