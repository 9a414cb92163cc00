using System.Numerics;
using Assets.Source.Audio;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;
using Loghaul.Game.Data;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// The level editor ("LevelEditor"): the whole map from above, with its places and route checkpoints as markers to
/// click, beside the level's settings. Click a place to make it the start or the finish (the tool chosen), click
/// checkpoints in the order they are to be driven (a checkpoint on the route again takes it off); choose the job
/// (a delivery, cargo to haul, or logs to load with the crane), the time limit, day or night and the crashes
/// allowed; name the level and save it into a pack. "Try" plays it at once; "Check" lets the scripted player play it
/// in a process of its own and tells whether it can be won, and in what time.
/// </summary>
public sealed class LevelEditorScreen : Behaviour
{
    /// <summary>Half the width of the map shown, in metres about the map's centre.</summary>
    public const float MapHalfSize = 205f;
    private const float MapFrame = 600f;

    public enum Tool { Start, Finish }

    public MapPoints map = null!;
    public Camera? mapCamera;
    public RectTransform frame = null!;
    public NameDialog names = null!;

    /// <summary>Back to the level list (showing the pack saved into, if any).</summary>
    public Action<string?>? close;

    /// <summary>After a try-out, the level list is back (the menu flow showed the mode choice): the editor takes its place.</summary>
    public Action? comeBack;

    /// <summary>The level being made.</summary>
    public LevelDesign draft { get; private set; } = new();

    /// <summary>Where the next save goes: a pack of the player's, or a new one (not yet written).</summary>
    public LevelPack target { get; private set; } = new();

    /// <summary>The level of <see cref="target"/> the draft replaces when saved; null to add it.</summary>
    public PackLevel? editing { get; private set; }

    public Tool tool { get; private set; } = Tool.Start;

    /// <summary>The check running or last run.</summary>
    public LevelCheckProcess? check { get; private set; }

    /// <summary>A try-out is being played: the list comes back to the editor afterwards.</summary>
    public bool tryingOut { get; private set; }

    /// <summary>What the last action came to ("Saved into ...", why it could not be done).</summary>
    public string notice { get; private set; } = "";

    // Widgets, set by the builder.
    internal Text nameText = null!, packText = null!, authorText = null!, placesText = null!, routeText = null!;
    internal Text timeText = null!, crashText = null!, logsText = null!, statusText = null!, checkText = null!;
    internal Image checkBar = null!;
    internal Button startTool = null!, finishTool = null!, saveButton = null!, tryButton = null!, checkButton = null!;
    internal Button[] jobButtons = [], cargoButtons = [], dayButtons = [];
    internal SceneObject cargoRow = null!, logsRow = null!;
    internal RectTransform markers = null!;

    private readonly List<(int number, Image image, Text label)> _places = [];
    private readonly List<(int number, Image image, Text label)> _checkPoints = [];
    private List<LevelPack> _packs = [];

    private static readonly int[] TimeSteps = [0, 60, 90, 120, 150, 180, 240, 300, 360, 420, 480, 540, 600, 720, 900, 1200, 1500, 1800, 2400, 3000, 3600];

    // ---- opening and closing ----

    /// <summary>Opens the editor on a level of a pack (a shipped one is copied into a pack of the player's), or on a new level.</summary>
    public void Open(LevelPack? pack, PackLevel? level)
    {
        _packs = LevelPacks.FromFolder(LevelPacks.Folder, map).Where(p => !p.unreadable).ToList();
        draft = level?.design?.Copy() ?? NewLevel();
        editing = pack is { shipped: false, unreadable: false } ? level : null;
        target = pack is { shipped: false, unreadable: false } ? _packs.FirstOrDefault(p => p.id == pack.id) ?? pack : _packs.FirstOrDefault() ?? NewPack();
        if (editing != null && target != pack) editing = target.levels.FirstOrDefault(l => l.number == editing.number);
        notice = pack is { shipped: true } ? $"A copy of \"{draft.name}\" from the game's pack: it is saved into a pack of yours." : "";
        tool = draft.start.Length == 0 ? Tool.Start : Tool.Finish;
        tryingOut = false;
        _kept = Kept(draft);
        _leaveUnsaved = false;
        sceneObject.SetActive(true);
        Refresh();
    }

    /// <summary>Comes back after a try-out, with the level as it was.</summary>
    public void Reopen()
    {
        tryingOut = false;
        sceneObject.SetActive(true);
        Refresh();
    }

    /// <summary>
    /// Back to the level list. A level changed since it was opened or saved is not lost on one press: the first says
    /// so, a second leaves it.
    /// </summary>
    public void Close()
    {
        if (unsaved && !_leaveUnsaved)
        {
            _leaveUnsaved = true;
            notice = "Not saved yet: SAVE (Enter) keeps it; Esc again leaves it unsaved.";
            Refresh();
            return;
        }
        check?.Cancel();
        sceneObject.SetActive(false);
        AudioMaster.instance?.ButtonClick();
        close?.Invoke(target.path != null && File.Exists(target.path) ? target.id : null);
    }

    private LevelDesign NewLevel() => new() { name = "", start = "" };

    // The level as last opened or saved, to tell whether leaving would lose something.
    private string _kept = "";
    private bool _leaveUnsaved;

    /// <summary>The level differs from what was opened or last saved.</summary>
    public bool unsaved => Kept(draft) != _kept;

    private static string Kept(LevelDesign d) => $"{d.name.Trim()}|{d.Fingerprint()}|{d.tutorial}";

    private static LevelPack NewPack() => new() { name = "My levels", author = "Player" };

    public override void OnEnable() => mapCamera?.sceneObject.SetActive(true);

    public override void OnDisable()
    {
        mapCamera?.sceneObject.SetActive(false);
        if (!tryingOut) check?.Cancel();
    }

    public override void OnDestroy()
    {
        GameMaster.onGameStateChange -= AfterTryOut;
        check?.Cancel();
    }

    // ---- editing ----

    /// <summary>A click on a place of the map: it becomes the start or the finish, as the tool says.</summary>
    public void PickPlace(int number)
    {
        var place = map.Place(number);
        if (place == null) return;
        if (tool == Tool.Start)
        {
            draft.start = place.name;
            if (draft.finish == place.name) draft.finish = null;
            if (!draft.loadLogs) tool = Tool.Finish;
        }
        else
        {
            if (draft.loadLogs) return;
            draft.finish = place.name;
            if (draft.start == place.name) draft.start = "";
        }
        Changed();
    }

    /// <summary>A click on a checkpoint: onto the end of the route, or off it when it is on it.</summary>
    public void PickCheckPoint(int number)
    {
        if (draft.loadLogs) return;
        if (!draft.checkPoints.Remove(number))
        {
            if (draft.checkPoints.Count >= LevelDesign.MaxRouteLength) return;
            draft.checkPoints.Add(number);
        }
        Changed();
    }

    public void SetTool(Tool t)
    {
        tool = t;
        Refresh();
    }

    public void UndoCheckPoint()
    {
        if (draft.checkPoints.Count == 0) return;
        draft.checkPoints.RemoveAt(draft.checkPoints.Count - 1);
        Changed();
    }

    public void ClearRoute()
    {
        draft.checkPoints.Clear();
        Changed();
    }

    /// <summary>The job: 0 a delivery, 1 cargo to haul on the way, 2 logs to load with the crane.</summary>
    public void SetJob(int job)
    {
        draft.loadLogs = job == 2;
        draft.enableCargo = job == 1;
        if (draft.loadLogs)
        {
            if (draft.logsCount < 1) draft.logsCount = 3;
            draft.checkPoints.Clear();
            draft.finish = null;
            tool = Tool.Start;
        }
        else draft.logsCount = 0;
        Changed();
    }

    public int job => draft.loadLogs ? 2 : draft.enableCargo ? 1 : 0;

    public void SetCargo(LevelSettings.CargoType type)
    {
        draft.cargoType = type;
        Changed();
    }

    public void StepLogs(int step)
    {
        draft.logsCount = Math.Clamp(draft.logsCount + step, 1, LevelDesign.MaxLogs);
        Changed();
    }

    public void StepTime(int step)
    {
        int i = Array.FindIndex(TimeSteps, s => s >= draft.timeLimit);
        if (i < 0) i = TimeSteps.Length - 1;
        if (TimeSteps[i] != draft.timeLimit && step < 0) i++;
        draft.timeLimit = TimeSteps[Math.Clamp(i + step, 0, TimeSteps.Length - 1)];
        Changed();
    }

    public void StepCrashes(int step)
    {
        int n = draft.enableCrashes ? draft.crashCount : 0;
        n = Math.Clamp(n + step, 0, 10);
        draft.enableCrashes = n > 0;
        draft.crashCount = n;
        Changed();
    }

    public void SetNight(bool night)
    {
        draft.night = night;
        Changed();
    }

    public void Rename() => names.Open("NAME THE LEVEL", draft.name, n =>
    {
        draft.name = n;
        Changed();
    });

    public void RenamePack() => names.Open(target.path == null ? "NAME THE NEW PACK" : "NAME THE PACK", target.name, n =>
    {
        target.name = n;
        Refresh();
    });

    public void RenameAuthor() => names.Open("WHO MADE THE PACK", target.author, n =>
    {
        target.author = n;
        Refresh();
    });

    /// <summary>The next pack to save into: the player's packs in turn, then a new one.</summary>
    public void NextPack(int step)
    {
        var choices = _packs.Where(p => p.levels.Count < LevelPack.MaxLevels || p == target).Append(_packs.Contains(target) ? NewPack() : target).ToList();
        int i = Math.Max(0, choices.IndexOf(target));
        target = choices[(i + step + choices.Count) % choices.Count];
        editing = null;
        Refresh();
    }

    private void Changed()
    {
        notice = "";
        _leaveUnsaved = false;
        Refresh();
    }

    /// <summary>What keeps the level from being played (its name aside): the draft's problems but for its name.</summary>
    public List<string> PlayProblems() => draft.Problems(map).Where(p => !p.StartsWith("name:", StringComparison.Ordinal)).ToList();

    /// <summary>What keeps the level from being saved into the pack chosen.</summary>
    public List<string> SaveProblems()
    {
        var others = target.levels.Where(l => l != editing).Select(l => l.name);
        var p = draft.Problems(map, others);
        if (editing == null && target.levels.Count >= LevelPack.MaxLevels) p.Add($"levels: the pack \"{target.name}\" is full ({LevelPack.MaxLevels} levels); choose another");
        return p;
    }

    // ---- save, try, check ----

    /// <summary>Saves the level into the pack chosen (a new pack is made as a file of its own). False, with the reason shown, when it cannot be.</summary>
    public bool Save()
    {
        AudioMaster.instance?.ButtonClick();
        var problems = SaveProblems();
        if (problems.Count > 0)
        {
            notice = "Not saved: " + Words(problems[0]);
            Refresh();
            return false;
        }
        bool isNew = target.path == null;
        if (isNew)
        {
            target.path = LevelPacks.NewPackPath(target.name);
            target.id = Path.GetFileName(target.path);
        }
        var design = draft.Copy();
        design.name = design.name.Trim();
        if (editing != null)
        {
            editing.design = design;
            editing.settings = design.ToSettings(map);
            editing.problems.Clear();
            editing.raw = null;
        }
        else
        {
            editing = new PackLevel { number = target.levels.Count + 1, design = design, settings = design.ToSettings(map) };
            target.levels.Add(editing);
        }
        if (!LevelPacks.Save(target))
        {
            notice = $"Not saved: {target.where} could not be written (see the log).";
            if (isNew) target.path = null;
            Refresh();
            return false;
        }
        if (isNew) _packs.Add(target);
        _kept = Kept(draft);
        notice = $"Saved into \"{target.name}\" ({target.where}).";
        EngineLog.Info($"Level editor: \"{design.name}\" saved as level {editing.number} of {target.where}.");
        Refresh();
        return true;
    }

    /// <summary>Plays the level at once, as it is, through the same flow as any level; it pays nothing and records nothing.</summary>
    public void Try()
    {
        var problems = PlayProblems();
        if (problems.Count > 0)
        {
            notice = "Cannot be tried yet: " + Words(problems[0]);
            Refresh();
            return;
        }
        var design = draft.Copy();
        if (design.name.Trim().Length == 0) design.name = "Try-out";
        var pack = new LevelPack { id = "", name = "Try-out", author = target.author };
        var level = new PackLevel { number = 1, design = design, settings = design.ToSettings(map) };
        pack.levels.Add(level);
        var data = instance;
        data.gameMode = GameModes.CAREER;
        data.customLevel = new PlayedCustomLevel(pack, level, tryout: true);
        tryingOut = true;
        sceneObject.SetActive(false);
        // Heard after the menu flow, which listens from the start: it shows the mode choice, the editor follows.
        GameMaster.onGameStateChange -= AfterTryOut;
        GameMaster.onGameStateChange += AfterTryOut;
        LevelButton.Choose(data);
    }

    private void AfterTryOut(object state)
    {
        if (state is not GameMaster.GameState.LevelsMenu) return;
        GameMaster.onGameStateChange -= AfterTryOut;
        if (!Alive(this) || !tryingOut) return;
        comeBack?.Invoke();
        Reopen();
    }

    /// <summary>Lets the scripted player play the level headless in a process of its own; the result comes in as it plays.</summary>
    public void Check()
    {
        AudioMaster.instance?.ButtonClick();
        if (check is { stage: LevelCheckProcess.Stage.Running })
        {
            check.Cancel();
            Refresh();
            return;
        }
        var problems = PlayProblems();
        if (problems.Count > 0)
        {
            notice = "Cannot be checked yet: " + Words(problems[0]);
            Refresh();
            return;
        }
        check = LevelCheckProcess.Start(draft, map, out string whyNot);
        notice = check == null ? "Cannot be checked: " + whyNot : "";
        Refresh();
    }

    public override void Update()
    {
        if (check is not { stage: LevelCheckProcess.Stage.Running } running) return;
        running.Update();
        if (running.stage == LevelCheckProcess.Stage.Running)
        {
            checkBar.fillAmount = running.progress;
            checkText.text = $"Checking: the machine is playing the level ({running.progress * 100f:0} %).";
            return;
        }
        // The result is the draft's only while it is the level that was sent.
        if (running.result is { } r && draft.Fingerprint() == running.fingerprint)
        {
            draft.parTime = r.parTime;
            draft.checkedMark = r.checkedMark;
        }
        Refresh();
    }

    /// <summary>What to do next, in the editor's words, for what keeps the level from being saved.</summary>
    private List<string> Advice(List<string> problems)
    {
        // What is missing is said as what to do; what is there but wrong, as the file's message says it.
        var missing = new List<(string field, string advice)>();
        if (draft.start.Length == 0) missing.Add(("start:", "Pick the start: choose START, then click a place on the map."));
        if (!draft.loadLogs && draft.finish == null) missing.Add(("finish:", "Pick the finish: choose FINISH, then click a place on the map."));
        if (!draft.loadLogs && draft.checkPoints.Count == 0) missing.Add(("checkPoints:", "Click the checkpoints on the map, in the order to drive them."));
        if (draft.name.Trim().Length == 0) missing.Add(("name:", "Name the level: RENAME (F2)."));
        return missing.Select(m => m.advice)
            .Concat(problems.Where(p => !missing.Any(m => p.StartsWith(m.field, StringComparison.Ordinal))).Select(Words))
            .ToList();
    }

    /// <summary>A problem in the player's words: the message without the field's name in front.</summary>
    private static string Words(string problem)
    {
        int colon = problem.IndexOf(": ", StringComparison.Ordinal);
        string s = colon > 0 && !problem[..colon].Contains(' ') ? problem[(colon + 2)..] : problem;
        return s.Length > 0 ? char.ToUpperInvariant(s[0]) + s[1..] : s;
    }

    // ---- the display ----

    public void Refresh()
    {
        if (_places.Count == 0) BuildMarkers();
        nameText.text = draft.name.Trim().Length > 0 ? draft.name : "(no name yet)";
        packText.text = target.path == null ? $"{target.name} (a new pack)" : $"{target.name} ({target.where}, {target.levels.Count} level{(target.levels.Count == 1 ? "" : "s")})";
        authorText.text = target.author.Length > 0 ? target.author : "(nobody yet)";
        string Title(string? name) => map.Place(name)?.title ?? "?";
        placesText.text = draft.loadLogs
            ? $"start: {(draft.start.Length > 0 ? Title(draft.start) : "none yet")} (the log piles: camp, clearing)"
            : $"start: {(draft.start.Length > 0 ? Title(draft.start) : "none yet")} · finish: {(draft.finish != null ? Title(draft.finish) : "none yet")}";
        routeText.text = draft.loadLogs ? "no route: the job is loading"
            : draft.checkPoints.Count == 0 ? "no checkpoints yet: click them on the map in order"
            : $"{draft.checkPoints.Count} checkpoint{(draft.checkPoints.Count == 1 ? "" : "s")}: {string.Join(", ", draft.checkPoints)}";
        Highlight(startTool, tool == Tool.Start);
        Highlight(finishTool, tool == Tool.Finish);
        finishTool.interactable = !draft.loadLogs;
        for (int i = 0; i < jobButtons.Length; i++) Highlight(jobButtons[i], job == i);
        cargoRow.SetActive(draft.enableCargo);
        logsRow.SetActive(draft.loadLogs);
        for (int i = 0; i < cargoButtons.Length; i++) Highlight(cargoButtons[i], (int)draft.cargoType == i);
        logsText.text = $"{draft.logsCount} log{(draft.logsCount == 1 ? "" : "s")}";
        timeText.text = draft.timeLimit > 0 ? UIMaster.FormatTime(draft.timeLimit) : "no limit";
        crashText.text = draft.enableCrashes ? (draft.crashCount == 1 ? "the first crash ends it" : $"{draft.crashCount} crashes end it") : "not counted";
        Highlight(dayButtons[0], !draft.night);
        Highlight(dayButtons[1], draft.night);

        var problems = SaveProblems();
        statusText.text = notice.Length > 0 ? notice
            : problems.Count == 0 ? (draft.isChecked ? "Ready, and proven winnable. Try it, or save it." : "Ready: try it, check it, save it.")
            : string.Join("\n", Advice(problems).Take(2));
        statusText.color = notice.StartsWith("Not", StringComparison.Ordinal) || notice.StartsWith("Cannot", StringComparison.Ordinal) || (notice.Length == 0 && problems.Count > 0)
            ? UiTheme.bad : UiTheme.text;
        bool playable = PlayProblems().Count == 0;
        tryButton.interactable = playable;
        bool running = check is { stage: LevelCheckProcess.Stage.Running };
        checkButton.interactable = playable || running;
        if (checkButton.transform.Find("Label")?.sceneObject.GetComponent<Text>() is { } label) label.text = running ? "STOP" : "CHECK";
        saveButton.interactable = problems.Count == 0;
        checkBar.fillAmount = running ? check!.progress : draft.isChecked ? 1f : 0f;
        checkBar.color = draft.isChecked ? UiTheme.good : UiTheme.accent;
        checkText.text = running ? $"Checking: the machine is playing the level ({check!.progress * 100f:0} %)."
            : draft.isChecked ? $"Checked: the machine won it in {LevelDesign.TimeText(draft.parTime!.Value)}, the par time."
            : check is { } c && c.fingerprint == draft.Fingerprint() ? c.message
            : "Not checked: Check lets the machine play it.";
        UpdateMarkers();
    }

    private static void Highlight(Button b, bool on)
    {
        if (b.targetGraphic is Image img)
        {
            img.color = on ? UiTheme.accent : UiTheme.button;
            img.gradientBottom = (on ? UiTheme.accent : UiTheme.button) * 0.86f;
        }
        foreach (var t in b.GetComponentsInChildren<Text>())
            if (t.name == "Label") t.color = on ? UiTheme.onAccent : UiTheme.text;
        foreach (var i in b.GetComponentsInChildren<Image>())
            if (i.name == "Icon") i.color = on ? UiTheme.onAccent : UiTheme.text;
    }

    /// <summary>Where a point of the world lies on the map frame, in the frame's units from its centre.</summary>
    public static Vector2 OnFrame(Vector3 world) => new(world.X / MapHalfSize * (MapFrame / 2f), world.Z / MapHalfSize * (MapFrame / 2f));

    private void BuildMarkers()
    {
        var gm = GameMaster.instance;
        if (gm == null) return;
        for (int i = 0; i < gm.spawnPoints.Length; i++)
        {
            int number = i + 1;
            var place = map.Place(number);
            if (place == null) continue;
            var at = OnFrame(gm.spawnPoints[i].position);
            var b = Marker(markers.transform, $"Place_{place.name}", 40f, at, () => PickPlace(number), out var image);
            // The name on a dark tag, readable on snow and sand alike.
            var tag = Widgets.Image(markers.transform, $"PlaceName_{place.name}", new Color(0.05f, 0.07f, 0.06f, 0.7f), 8f);
            tag.raycastTarget = false;
            tag.At(Anchor.Center, at.X, at.Y - 32f, 10f + 8f * place.title.Length, 20);
            var label = Widgets.Label(tag.transform, "Text", place.title, 13f, FontWeight.Bold, TextAnchor.MiddleCenter);
            label.wrap = false;
            label.raycastTarget = false;
            _places.Add((number, image, b.GetComponentInChildren<Text>()!));
        }
        foreach (var cp in gm.checkPoints.OrderBy(c => c.ind))
        {
            int ind = cp.ind;
            var b = Marker(markers.transform, $"CheckPoint_{ind}", 26f, OnFrame(cp.transform.position), () => PickCheckPoint(ind), out var image);
            _checkPoints.Add((ind, image, b.GetComponentInChildren<Text>()!));
        }
    }

    private static Button Marker(Transform parent, string name, float size, Vector2 at, Action onClick, out Image image)
    {
        image = Widgets.Image(parent, name, UiTheme.panelSolid, size / 2f);
        image.outlineWidth = 2f;
        image.outlineColor = Color.white;
        image.At(Anchor.Center, at.X, at.Y, size, size);
        var img = image;
        var b = image.sceneObject.AddComponent<Button>(x => x.targetGraphic = img);
        b.onClick.AddListener(onClick);
        var t = Widgets.Label(image.transform, "Label", "", size * 0.5f, FontWeight.Bold, TextAnchor.MiddleCenter);
        t.wrap = false;
        t.raycastTarget = false;
        return b;
    }

    private void UpdateMarkers()
    {
        foreach (var (number, image, label) in _places)
        {
            string name = map.Place(number)!.name;
            bool start = draft.start == name, finish = !draft.loadLogs && draft.finish == name;
            image.color = start ? UiTheme.good : finish ? UiTheme.accent : UiTheme.panelSolid;
            label.text = start ? "S" : finish ? "F" : "";
            label.color = finish ? UiTheme.onAccent : Color.white;
        }
        foreach (var (number, image, label) in _checkPoints)
        {
            int order = draft.checkPoints.IndexOf(number);
            image.color = order >= 0 ? UiTheme.accent : new Color(0.1f, 0.12f, 0.11f, 0.75f);
            image.outlineColor = order >= 0 ? Color.white : new Color(1, 1, 1, 0.55f);
            label.text = order >= 0 ? (order + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.color = order >= 0 ? UiTheme.onAccent : new Color(1, 1, 1, 0.6f);
            label.fontSize = order >= 0 ? 14f : 11f;
            image.sceneObject.SetActive(!draft.loadLogs);
        }
    }

    public override void LateUpdate()
    {
        if (mapCamera == null || Screen.width <= 0 || Screen.height <= 0) return;
        var r = frame.screenRect;
        float inset = 3f * (frame.canvas?.scaleFactor ?? 1f);
        mapCamera.rect = new Vector4((r.x + inset) / Screen.width, (r.y + inset) / Screen.height,
            MathF.Max(1f, r.width - 2 * inset) / Screen.width, MathF.Max(1f, r.height - 2 * inset) / Screen.height);
    }

    // ---- building ----

    /// <summary>
    /// A dark layer over the screen but for <paramref name="frame"/>: four pieces around it, so the map drawn in the
    /// frame is not darkened (the interface is drawn over the cameras' pictures).
    /// </summary>
    private static void Surround(RectTransform frame, Color color)
    {
        const float far = 4000f;
        foreach (var (name, min, max, pivot, size) in new[]
                 {
                     ("Above", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(far, far)),
                     ("Below", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(far, far)),
                     ("LeftOf", new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0.5f), new Vector2(far, 0)),
                     ("RightOf", new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(far, 0)),
                 })
        {
            var piece = Widgets.Image(frame.transform, name, color);
            piece.raycastTarget = true;
            var r = piece.rectTransform;
            r.anchorMin = min;
            r.anchorMax = max;
            r.pivot = pivot;
            r.anchoredPosition = Vector2.Zero;
            r.sizeDelta = size;
        }
    }

    /// <summary>
    /// Builds the editor under <paramref name="canvas"/>, hidden until opened: the map seen through
    /// <paramref name="mapCamera"/> (looking straight down on the map's centre), the settings, and a name dialog of
    /// its own. <paramref name="close"/> goes back to the level list.
    /// </summary>
    public static LevelEditorScreen Build(Transform canvas, Camera? mapCamera, MapPoints map, Action<string?> close, Action? comeBack = null)
    {
        var root = Widgets.Group(canvas, "LevelEditor");
        root.sceneObject.SetActive(false);
        var t = root.transform;
        LevelEditorScreen e = null!;

        // The map: a frame the map camera draws into, the markers over it.
        // See-through: the map camera draws the map in the frame's place, the interface over it.
        var frame = Widgets.Image(t, "Map", Color.clear, 12f);
        frame.outlineWidth = 3f;
        frame.outlineColor = UiTheme.buttonEdge;
        frame.At(Anchor.BottomLeft, 24, 24, MapFrame, MapFrame);
        Surround(frame.rectTransform, Color.FromBytes(8, 11, 10, 235));
        var markers = Widgets.Group(frame.transform, "Markers");
        markers.Place(Anchor.Center, Vector2.Zero, new Vector2(MapFrame, MapFrame));

        // Over the dark around the map: the title, the way back, the hint.
        Ui.Title(t, "LEVEL EDITOR").At(Anchor.Top, 0, -18, 600, 50);
        Ui.IconButton(t, "BackButton", Icon.ArrowLeft, () => e.Close(), Key.Escape, keyHint: "Esc").At(Anchor.TopLeft, 24, -20, 64, 64);
        Ui.Body(t, "Hint", "Click a place on the map for the START or the FINISH (the tool chosen), and the checkpoints in the order to drive them.", 14f)
            .At(Anchor.Top, 0, -72, 1100, 20);

        // The settings beside it.
        var panel = Widgets.Panel(t, "Settings", UiTheme.panelSolid, 14f);
        panel.At(Anchor.BottomRight, -24, 24, 612, MapFrame);
        var p = panel.transform;
        float y = -14f;
        const float step = 42f;
        Transform Row(string caption)
        {
            var row = Widgets.Group(p, caption + "Row");
            row.Place(Anchor.StretchTop, new Vector2(0, y), new Vector2(-28, 40));
            var c = Widgets.Label(row.transform, "Caption", caption, 13f, FontWeight.SemiBold, TextAnchor.MiddleLeft, UiTheme.textDim);
            c.wrap = false;
            c.At(Anchor.Left, 0, 0, 96, 40);
            y -= step;
            return row.transform;
        }
        Text Value(Transform row, float x, float width, float size = 17f)
        {
            var v = Widgets.Label(row, "Value", "", size, FontWeight.SemiBold, TextAnchor.MiddleLeft);
            v.wrap = false;
            v.shrinkToFit = true;
            v.minFontSize = 10f;
            v.At(Anchor.Left, x, 0, width, 40);
            return v;
        }
        Button Small(Transform row, string name, string? label, Icon? icon, Action onClick, Key key, float right, float width, string? hint = null)
        {
            var b = Widgets.Button(row, name, label, icon, onClick, ButtonStyle.Normal, 14f);
            b.hotkey = key;
            // An icon alone stands at the left, out of the way of its key's tag.
            if (label == null) b.transform.Find("Icon")?.sceneObject.GetComponent<Image>()?.rectTransform.Place(Anchor.StretchLeft, new Vector2(6, 0), new Vector2(30, -12));
            if (key != Key.None || hint != null) Ui.KeyTag(b.transform, hint ?? Ui.KeyName(key));
            b.At(Anchor.Right, right, 0, width, 38);
            return b;
        }

        var nameRow = Row("NAME");
        var nameText = Value(nameRow, 96, 360, 20f);
        Small(nameRow, "RenameButton", "RENAME", GameIcons.Pencil, () => e.Rename(), Key.F2, 0, 140);
        var packRow = Row("PACK");
        var packText = Value(packRow, 96, 260);
        Small(packRow, "PackNameButton", null, GameIcons.Pencil, () => e.RenamePack(), Key.F3, -164, 64);
        Small(packRow, "PrevPackButton", null, Icon.ArrowLeft, () => e.NextPack(-1), Key.PageUp, -82, 78, "PgUp");
        Small(packRow, "NextPackButton", null, Icon.ArrowRight, () => e.NextPack(1), Key.PageDown, 0, 78, "PgDn");
        var authorRow = Row("AUTHOR");
        var authorText = Value(authorRow, 96, 360);
        Small(authorRow, "AuthorButton", "RENAME", GameIcons.Pencil, () => e.RenameAuthor(), Key.F4, 0, 140);
        var placeRow = Row("PLACES");
        var placesText = Value(placeRow, 96, 250, 15f);
        var startTool = Small(placeRow, "StartTool", "START", null, () => e.SetTool(Tool.Start), Key.S, -124, 120);
        var finishTool = Small(placeRow, "FinishTool", "FINISH", GameIcons.Flag, () => e.SetTool(Tool.Finish), Key.F, 0, 120);
        var routeRow = Row("ROUTE");
        var routeText = Value(routeRow, 96, 250, 15f);
        Small(routeRow, "UndoButton", "UNDO", Icon.ArrowLeft, () => e.UndoCheckPoint(), Key.Z, -124, 120);
        Small(routeRow, "ClearRouteButton", "CLEAR", Icon.Close, () => e.ClearRoute(), Key.X, 0, 120);
        var jobRow = Row("JOB");
        var jobs = new[]
        {
            Small(jobRow, "DeliveryButton", "DELIVERY", GameIcons.Truck, () => e.SetJob(0), Key.D1, -336, 164),
            Small(jobRow, "CargoButton", "CARGO", GameIcons.Log, () => e.SetJob(1), Key.D2, -168, 164),
            Small(jobRow, "LoadLogsButton", "LOGS", GameIcons.Crane, () => e.SetJob(2), Key.D3, 0, 164),
        };
        float extraY = y;
        var cargoRowT = Row("CARGO");
        var cargo = new[]
        {
            Small(cargoRowT, "FullLoadButton", "FULL LOAD", null, () => e.SetCargo(LevelSettings.CargoType.LOGS), Key.D4, -336, 164),
            Small(cargoRowT, "BarrelsButton", "BARRELS", null, () => e.SetCargo(LevelSettings.CargoType.BARRELS), Key.D5, -168, 164),
            Small(cargoRowT, "PartLoadButton", "PART LOAD", null, () => e.SetCargo(LevelSettings.CargoType.LOGSNOFULL), Key.D6, 0, 164),
        };
        y = extraY; // the logs row takes the cargo row's place: one of them shows
        var logsRowT = Row("LOGS");
        var logsText = Value(logsRowT, 96, 200);
        Small(logsRowT, "FewerLogsButton", null, Icon.Minus, () => e.StepLogs(-1), Key.D4, -70, 64);
        Small(logsRowT, "MoreLogsButton", null, Icon.Plus, () => e.StepLogs(1), Key.D5, 0, 64);
        var timeRow = Row("TIME");
        var timeText = Value(timeRow, 96, 250);
        Small(timeRow, "LessTimeButton", null, Icon.Minus, () => e.StepTime(-1), Key.Minus, -70, 64, "-");
        Small(timeRow, "MoreTimeButton", null, Icon.Plus, () => e.StepTime(1), Key.Equal, 0, 64, "=");
        var crashRow = Row("CRASHES");
        var crashText = Value(crashRow, 96, 250);
        Small(crashRow, "FewerCrashesButton", null, Icon.Minus, () => e.StepCrashes(-1), Key.LeftBracket, -70, 64, "[");
        Small(crashRow, "MoreCrashesButton", null, Icon.Plus, () => e.StepCrashes(1), Key.RightBracket, 0, 64, "]");
        var dayRow = Row("TIME OF DAY");
        var days = new[]
        {
            Small(dayRow, "DayButton", "DAY", null, () => e.SetNight(false), Key.D, -168, 164),
            Small(dayRow, "NightButton", "NIGHT", null, () => e.SetNight(true), Key.N, 0, 164),
        };

        var status = Widgets.Label(p, "Status", "", 15f, FontWeight.SemiBold, TextAnchor.UpperLeft);
        status.shrinkToFit = true;
        status.minFontSize = 10f;
        status.At(Anchor.Top, 0, y - 4, 560, 42);
        var bar = Widgets.ProgressBar(p, "CheckBar", UiTheme.accent, 10f);
        bar.rectTransform.Place(Anchor.Bottom, new Vector2(0, 84), new Vector2(560, 10));
        var checkText = Ui.Body(p, "CheckText", "", 14f, alignment: TextAnchor.MiddleLeft).At(Anchor.Bottom, 0, 94, 560, 24);
        var tryButton = Ui.Button(p, "TryButton", "TRY", Icon.Play, () => e.Try(), Key.T).At(Anchor.Bottom, -190, 18, 176, 56);
        var checkButton = Ui.Button(p, "CheckButton", "CHECK", Icon.Check, () => e.Check(), Key.C).At(Anchor.Bottom, 0, 18, 176, 56);
        var saveButton = Ui.Button(p, "SaveButton", "SAVE", Icon.Star, () => e.Save(), Key.Enter, ButtonStyle.Accent).At(Anchor.Bottom, 190, 18, 176, 56);
        var names = NameDialog.Build();
        e = root.sceneObject.AddComponent<LevelEditorScreen>(x =>
        {
            x.map = map;
            x.mapCamera = mapCamera;
            x.frame = frame.rectTransform;
            x.names = names;
            x.close = close;
            x.comeBack = comeBack;
            x.markers = markers;
            x.nameText = nameText;
            x.packText = packText;
            x.authorText = authorText;
            x.placesText = placesText;
            x.routeText = routeText;
            x.timeText = timeText;
            x.crashText = crashText;
            x.logsText = logsText;
            x.statusText = status;
            x.checkText = checkText;
            x.checkBar = bar;
            x.startTool = startTool;
            x.finishTool = finishTool;
            x.saveButton = saveButton;
            x.tryButton = tryButton;
            x.checkButton = checkButton;
            x.jobButtons = jobs;
            x.cargoButtons = cargo;
            x.dayButtons = days;
            x.cargoRow = cargoRowT.sceneObject;
            x.logsRow = logsRowT.sceneObject;
        });
        return e;
    }
}
