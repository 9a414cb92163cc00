using System.Numerics;
using Assets.Source.Audio;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;
using Loghaul.Game.Data;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// The level list's custom tab: the level packs, one at a time (the arrows or Page Up and Page Down page through
/// them), each with its author, whether the scripted player has proven every level winnable ("checked"), what is
/// wrong with it, and a tile per level with its kind of job, the player's best time and the par time. A level that
/// is wrong shows why and cannot be played. The packs are read again each time the tab is shown, so a pack just
/// saved or copied into the folder is there.
/// </summary>
public sealed class CustomLevelsPanel : Behaviour
{
    public const int PerRow = 7;
    private const float Cell = 112f, Gap = 22f;

    public MapPoints map = null!;

    /// <summary>Opens the level editor on a level of a pack, or on a new level (both null).</summary>
    public Action<LevelPack?, PackLevel?>? edit;

    public Text packTitle = null!;
    public Text packInfo = null!;
    public Text problemsText = null!;
    public Text emptyText = null!;
    public Button prevButton = null!;
    public Button nextButton = null!;
    public Button newButton = null!;
    public Button editButton = null!;
    public RectTransform grid = null!;
    public LevelFocus focus = null!;

    /// <summary>The packs as last read, the game's own first.</summary>
    public List<LevelPack> packs { get; private set; } = [];

    /// <summary>The pack shown, as an index into <see cref="packs"/>.</summary>
    public int page { get; private set; }

    public LevelPack? shownPack => page < packs.Count ? packs[page] : null;

    /// <summary>The tiles of the pack shown.</summary>
    public CustomLevelButton[] tiles { get; private set; } = [];
    private Button[] _tileButtons = [];

    public override void OnEnable() => Reload();

    /// <summary>Reads the packs again and shows the one with <paramref name="packId"/> (else the one shown before).</summary>
    public void Reload(string? packId = null)
    {
        string? keep = packId ?? shownPack?.id;
        packs = LevelPacks.LoadAll(map);
        int found = packs.FindIndex(p => p.id == keep);
        page = found >= 0 ? found : Math.Min(page, Math.Max(0, packs.Count - 1));
        Show();
    }

    public void Page(int step)
    {
        if (packs.Count < 2) return;
        page = (page + step + packs.Count) % packs.Count;
        AudioMaster.instance?.ButtonClick();
        Show();
    }

    private void Show()
    {
        focus.Lift();
        foreach (var t in tiles) if (Alive(t)) SceneObject.Destroy(t.transform.parent!.sceneObject);
        tiles = [];
        _tileButtons = [];
        prevButton.interactable = nextButton.interactable = packs.Count > 1;
        var pack = shownPack;
        emptyText.enabled = pack == null;
        if (pack == null)
        {
            packTitle.text = "NO LEVEL PACKS";
            packInfo.text = "";
            problemsText.text = "";
            return;
        }
        packTitle.text = pack.name;
        string by = pack.author.Length > 0 ? $"by {pack.author}" : "no author given";
        int count = pack.levels.Count;
        string proof = pack.isChecked ? "CHECKED: the machine won every level"
            : pack.unreadable ? "not read"
            : "not checked: the machine has not won every level as it stands";
        packInfo.text = $"{by} · {count} level{(count == 1 ? "" : "s")} · {proof}{(packs.Count > 1 ? $" · pack {page + 1} of {packs.Count}" : "")}";
        packInfo.color = pack.isChecked ? UiTheme.good : UiTheme.textDim;
        var problems = pack.AllProblems().ToList();
        problemsText.text = problems.Count switch
        {
            0 => "",
            <= 3 => string.Join("\n", problems),
            _ => string.Join("\n", problems.Take(2)) + $"\nand {problems.Count - 2} more (all of them are in the log)",
        };
        BuildTiles(pack);
    }

    private void BuildTiles(LevelPack pack)
    {
        var list = new List<CustomLevelButton>();
        int count = pack.levels.Count;
        int rows = Math.Max(1, (count + PerRow - 1) / PerRow);
        grid.Place(Anchor.Top, new Vector2(0, -250), new Vector2(PerRow * Cell + (PerRow - 1) * Gap, rows * (Cell + LevelsScreen.TileFoot) + (rows - 1) * Gap));
        for (int i = 0; i < count; i++)
        {
            int row = i / PerRow, col = i % PerRow;
            list.Add(Tile(pack, pack.levels[i], new Vector2(col * (Cell + Gap), -row * (Cell + LevelsScreen.TileFoot + Gap))));
        }
        tiles = list.ToArray();
        _tileButtons = tiles.Select(t => t.GetComponent<Button>()!).ToArray();
    }

    private CustomLevelButton Tile(LevelPack pack, PackLevel level, Vector2 pos)
    {
        var holder = Widgets.Group(grid.transform, $"Level{level.number}");
        holder.Place(Anchor.TopLeft, pos, new Vector2(Cell, Cell + LevelsScreen.TileFoot));
        var img = Widgets.Panel(holder.transform, "Button", UiTheme.button, 16f);
        img.At(Anchor.Top, 0, 0, Cell, Cell);
        img.gradientBottom = UiTheme.button * 0.8f;
        var button = img.sceneObject.AddComponent<Button>(b => b.targetGraphic = img);
        var name = Widgets.Label(img.transform, "Name", level.name, 15f, FontWeight.Bold, TextAnchor.MiddleCenter);
        name.shrinkToFit = true;
        name.minFontSize = 10f;
        name.rectTransform.Fill(8, 10, 8, 34);
        var settings = level.settings;
        if (settings != null)
            Widgets.Icon(img.transform, "Kind", LevelsScreen.KindIcon(settings), UiTheme.textDim, 0.05f).At(Anchor.Bottom, 0, 8, 24, 24);
        else
            Widgets.Icon(img.transform, "Wrong", Icon.Close, UiTheme.bad, 0.05f).At(Anchor.Bottom, 0, 8, 24, 24);
        var record = LevelRecords.current.CustomRecord(pack.id, level.name);
        if (record is { cleared: true } && level.playable)
        {
            var clear = Widgets.Image(img.transform, "Clear", UiTheme.good, 12f);
            clear.raycastTarget = false;
            clear.At(Anchor.TopRight, -6, -6, 24, 24);
            Widgets.Icon(clear.transform, "Icon", Icon.Check, Color.white, 0.12f);
        }
        if (edit != null && level.design != null)
        {
            var e = Widgets.Button(img.transform, "EditButton", null, GameIcons.Pencil, () => edit(pack, level), ButtonStyle.Ghost);
            e.At(Anchor.TopLeft, 4, -4, 30, 30);
        }
        string caption = settings != null ? LevelsScreen.KindCaption(settings) : ShortProblem(level);
        var cap = Widgets.Label(holder.transform, "Caption", caption, 13f, FontWeight.SemiBold, TextAnchor.MiddleCenter,
            settings != null ? UiTheme.textDim : UiTheme.bad);
        cap.wrap = false;
        cap.shrinkToFit = true;
        cap.minFontSize = 9f;
        cap.At(Anchor.Bottom, 0, 18, Cell + 16, 22);
        var times = LevelsScreen.TimesText(holder.transform, Cell);
        var design = level.design;
        times.text = LevelsScreen.TimesLine(record?.best, design is { isChecked: true } ? design.parTime : null);
        var lb = img.sceneObject.AddComponent<CustomLevelButton>(b => { b.pack = pack; b.level = level; });
        button.interactable = level.playable;
        button.onClick.AddListener(lb.LoadLevel);
        return lb;
    }

    /// <summary>The first thing wrong with a level, in a few words for its tile (the whole message is above the tiles).</summary>
    private static string ShortProblem(PackLevel level)
    {
        string first = level.problems.FirstOrDefault() ?? "cannot be played";
        int colon = first.IndexOf(':');
        return colon > 0 ? $"{first[..colon]} is wrong" : first;
    }

    /// <summary>The level under the focus ring, for the edit key.</summary>
    private void EditFocused()
    {
        if (edit == null) return;
        var pack = shownPack;
        int i = focus.index;
        if (pack != null && i >= 0 && i < tiles.Length && tiles[i].level.design != null) edit(pack, tiles[i].level);
        else edit(null, null);
    }

    /// <summary>Builds the tab under <paramref name="parent"/> (hidden until the list shows it).</summary>
    public static CustomLevelsPanel Build(Transform parent, MapPoints map, Action<LevelPack?, PackLevel?>? edit)
    {
        var root = Widgets.Group(parent, "Custom");
        // Hidden from the start: the packs are read when the tab is first shown.
        root.sceneObject.SetActive(false);
        var t = root.transform;
        CustomLevelsPanel p = null!;
        var title = Ui.Title(t, "", 30f);
        title.At(Anchor.Top, 0, -104, 820, 40);
        var info = Ui.Body(t, "PackInfo", "", 16f).At(Anchor.Top, 0, -140, 980, 24);
        var problems = Widgets.Label(t, "Problems", "", 14f, FontWeight.SemiBold, TextAnchor.UpperCenter, UiTheme.bad);
        problems.shrinkToFit = true;
        problems.minFontSize = 10f;
        problems.raycastTarget = false;
        problems.At(Anchor.Top, 0, -170, 1120, 66);
        var prev = Ui.IconButton(t, "PrevPackButton", Icon.ArrowLeft, () => p.Page(-1), Key.PageUp, keyHint: "PgUp").At(Anchor.Top, -560, -104, 64, 64);
        var next = Ui.IconButton(t, "NextPackButton", Icon.ArrowRight, () => p.Page(1), Key.PageDown, keyHint: "PgDn").At(Anchor.Top, 560, -104, 64, 64);
        var empty = Ui.Body(t, "Empty", $"There are no level packs yet. Make a level with NEW LEVEL, or put pack files into the \"{LevelPacks.FolderName}\" folder of the game's data folder.", 17f);
        empty.At(Anchor.Center, 0, 0, 900, 60);
        var grid = Widgets.Group(t, "Grid");
        var newButton = Ui.Button(t, "NewLevelButton", "NEW LEVEL", Icon.Plus, () => p.edit?.Invoke(null, null), Key.N).At(Anchor.Bottom, -140, 28, 260, 56);
        var editButton = Ui.Button(t, "EditLevelButton", "EDIT", GameIcons.Pencil, () => p.EditFocused(), Key.E).At(Anchor.Bottom, 140, 28, 260, 56);
        if (edit == null)
        {
            newButton.sceneObject.SetActive(false);
            editButton.sceneObject.SetActive(false);
        }
        var focus = grid.sceneObject.AddComponent<LevelFocus>(f =>
        {
            f.ring = LevelFocus.Ring(grid.transform);
            f.perRow = PerRow;
            f.buttons = () => p._tileButtons;
            f.start = tiles => Math.Max(0, Array.FindIndex(p.tiles, b => b.playable && !b.cleared));
        });
        p = root.sceneObject.AddComponent<CustomLevelsPanel>(x =>
        {
            x.map = map;
            x.edit = edit;
            x.packTitle = title;
            x.packInfo = info;
            x.problemsText = problems;
            x.emptyText = empty;
            x.prevButton = prev;
            x.nextButton = next;
            x.newButton = newButton;
            x.editButton = editButton;
            x.grid = grid;
            x.focus = focus;
        });
        return p;
    }
}

/// <summary>A tile of the custom tab: plays its level of its pack through the same flow as a career level.</summary>
public sealed class CustomLevelButton : Behaviour
{
    public LevelPack pack = null!;
    public PackLevel level = null!;

    public bool playable => level.playable;

    public bool cleared => LevelRecords.current.CustomRecord(pack.id, level.name) is { cleared: true };

    /// <summary>Chooses the level: career mode with the custom level set, then on as a career level goes.</summary>
    public void LoadLevel()
    {
        if (!level.playable) return;
        var data = instance;
        data.gameMode = GameModes.CAREER;
        data.customLevel = new PlayedCustomLevel(pack, level);
        LevelButton.Choose(data);
    }
}
