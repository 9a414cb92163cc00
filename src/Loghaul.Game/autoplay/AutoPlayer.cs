using System.Collections;
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.UI.Screens;

namespace Loghaul.Game.Autoplay;

/// <summary>
/// A scripted player. It walks the menus with the pointer (start menu, mode choice, level list, steering choice,
/// adverts, tutorial pages), then plays the level through the same controls a person uses: the gamepad for driving,
/// the HUD's crane button, and the crane's sticks and sliders. It never moves the truck, a log or the game state.
/// </summary>
public sealed partial class AutoPlayer : Behaviour
{
    /// <summary>Career levels to play, 0-based, in order.</summary>
    public int[] levels = [];

    /// <summary>The custom pack whose levels <see cref="customLevels"/> names (its id on the level list's custom tab).</summary>
    public string? customPack;

    /// <summary>Levels of <see cref="customPack"/> to play after the career levels, by their number in the pack (from 1).</summary>
    public int[] customLevels = [];

    /// <summary>Levels to play in all.</summary>
    public int jobCount => levels.Length + customLevels.Length;

    /// <summary>How far the run is, 0 to 1: levels done, and the share of the level in play (the way driven or the logs loaded).</summary>
    public float progress => jobCount == 0 ? 1f : Math.Clamp((results.Count + _levelProgress) / jobCount, 0f, 1f);
    private float _levelProgress;

    /// <summary>
    /// Playing a single level: when the level list first shows, the levels before it are recorded as cleared, as a
    /// player who got that far would have them (the first-start handling resets progress before that).
    /// </summary>
    public bool startsMidCareer;
    private bool _careerPrepared;

    /// <summary>Seconds (real time) the player stays on a level's result screen, so someone watching sees it.</summary>
    public float resultPause = 0.5f;

    /// <summary>Game seconds a level may take before the player gives up on it.</summary>
    public float levelTimeout = 1500f;

    public readonly List<LevelResult> results = [];
    public bool finished { get; private set; }

    /// <summary>Called with each result as it comes in (the command line prints it).</summary>
    public Action<LevelResult>? reported;

    /// <summary>A level played: its number (in the career, or in its pack) and name, won or why not, and the game seconds it took.</summary>
    public sealed record LevelResult(int number, bool won, string reason, float gameSeconds, string name = "");

    /// <summary>A level to play: a career level (0-based) or a custom level of a pack (by its number).</summary>
    private sealed record Target(int career, string? pack = null, int packLevel = 0)
    {
        public int number => pack == null ? career + 1 : packLevel;
    }

    private readonly ScriptedInput _pad = new();
    private readonly ScriptedPointers _pointers = new();
    private string _lossReason = "";

    private static GameMaster Game => GameMaster.instance;
    private static GameMaster.GameState State => GameMaster.instance.gameState;

    public override void Start()
    {
        Input.Source = _pad;
        Pointers.Source = _pointers;
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        foreach (int level in levels)
            yield return PlayLevel(new Target(level));
        foreach (int level in customLevels)
            yield return PlayLevel(new Target(-1, customPack, level));
        finished = true;
    }

    // ---- the pointer ----

    /// <summary>Clicks a button as a mouse would: down on its centre, then up a frame later.</summary>
    private IEnumerator Click(Button b)
    {
        var at = b.GetComponent<RectTransform>()!.screenCenter;
        EngineLog.Info($"autoplay: pressing {b.name} at {at} in {State} (interactable {b.interactable}, over it: {EventSystem.current?.IsPointerOverWidget()})");
        _pointers.MoveTo(Pointers.MouseId, at);
        yield return null;
        _pointers.Press(Pointers.MouseId, at);
        yield return null;
        yield return null;
        _pointers.Release(Pointers.MouseId);
        yield return null;
        yield return null;
    }

    /// <summary>The live, pressable buttons with one of the given names, the last built first (it lies on top).</summary>
    private static Button? Find(params string[] names)
    {
        Button? found = null;
        foreach (var b in SceneObject.FindObjectsOfType<Button>())
            if (b.interactable && b.isActiveAndEnabled && names.Contains(b.name)) found = b;
        return found;
    }

    private static Button? FindUnder(SceneObject? root)
    {
        if (root == null || !root.activeInHierarchy) return null;
        return root.GetComponentsInChildren<Button>().FirstOrDefault(b => b.interactable && b.isActiveAndEnabled);
    }

    // ---- one level ----

    private IEnumerator PlayLevel(Target target)
    {
        _lossReason = "";
        _levelProgress = 0f;
        float menuDeadline = Time.unscaledTime + 120f;
        // Walk the menus until the run is in play.
        while (State != GameMaster.GameState.Play || !Alive(Game) || !InPlay(target))
        {
            if (Time.unscaledTime > menuDeadline)
            {
                Report(target, false, "could not reach the level through the menus", 0f);
                yield break;
            }
            var button = NextMenuButton(target);
            if (button != null) yield return Click(button);
            else yield return new WaitForSecondsRealtime(0.1f);
        }

        float started = Time.time;
        var ls = Game.ls!;
        EngineLog.Info($"autoplay: level {target.number}{(target.pack != null ? $" of {target.pack}" : "")} in play, {Game.loadedLogs} logs counted, truck at {Game.playerCarGO.transform.position}");
        var work = StartRoutine(ls.loadLogs ? LoadLogs(ls.logsCount) : DriveRoute());
        // Play until the run ends; a job that ends without a win waits a little for the win that follows the last log.
        float workEnded = float.NaN;
        while (State is GameMaster.GameState.Play or GameMaster.GameState.Pause && Time.time - started < levelTimeout)
        {
            if (!work.isRunning && float.IsNaN(workEnded)) workEnded = Time.time;
            if (!float.IsNaN(workEnded) && Time.time - workEnded > 5f) break;
            yield return null;
        }
        StopRoutine(work);
        // Hands off every control, the crane's too: the next run starts from rest.
        if (Game.playerCarGO.GetComponent<Manipulator>() is { } crane) new CraneOperator(crane).LetGo();
        _hands?.LetGoAll();
        new Driver(Game.playerCarGO.GetComponent<VehicleController>()!, _pad).Release();
        _pad.ReleaseAll();

        float took = Time.time - started;
        // A win is timed as the game times the player's: the seconds the run was in play.
        if (State == GameMaster.GameState.Win) Report(target, true, "", Game.runTime);
        else Report(target, false, State == GameMaster.GameState.Lose ? LossReason(ls, took)
            : _lossReason.Length > 0 ? _lossReason : "ran out of patience", took);
        // A moment on the result screen, then back to the level list for the next one.
        yield return new WaitForSecondsRealtime(resultPause);
    }

    private string LossReason(DataContainer.LevelSettings ls, float took)
    {
        if (_lossReason.Length > 0) return _lossReason;
        if (Game.countTime && Game.timer < 0) return "time ran out";
        if (ls.enableCargo && Game.levelCargo == null) return "cargo lost";
        if (ls.enableCrashes && Game.crashCounter >= Game.crashLimit) return "too many crashes";
        return $"truck wrecked or cargo lost after {took:0} s";
    }

    private void Report(Target target, bool won, string reason, float seconds)
    {
        string name = target.pack == null ? "" : DataContainer.instance.customLevel is { } c && c.pack.id == target.pack && c.level.number == target.packLevel
            ? c.level.name : "";
        var r = new LevelResult(target.number, won, reason, seconds, name);
        _levelProgress = 0f;
        results.Add(r);
        reported?.Invoke(r);
    }

    /// <summary>True when the run in play is the one of <paramref name="target"/>.</summary>
    private static bool InPlay(Target target)
    {
        var data = DataContainer.instance;
        if (target.pack == null) return data.customLevel == null && Game.ls == data.levelSettings[target.career];
        return data.customLevel is { tryout: false } c && c.pack.id == target.pack && c.level.number == target.packLevel && Game.ls == c.settings;
    }

    /// <summary>What the player presses next on the way into <paramref name="target"/>.</summary>
    private Button? NextMenuButton(Target target)
    {
        // An advert or a popup on top comes first.
        var close = Find("CloseButton", "Close");
        if (close != null && close.GetComponentInParent<Canvas>() is { } c && c.sortOrder >= 100) return close;
        var ui = UIMaster.instance;
        if (ui?.chooseSteeringScreen is { activeInHierarchy: true } steering) return FindUnder(steering);
        switch (State)
        {
            case GameMaster.GameState.GameTutorial:
            case GameMaster.GameState.LevelTutorial:
                return Find("NextButton");
            case GameMaster.GameState.StartMenu:
                return Find("PlayButton");
            case GameMaster.GameState.Win:
            case GameMaster.GameState.Lose:
                return Find("LevelsButton");
            case GameMaster.GameState.Pause:
                return Find("ResumeButton");
            case GameMaster.GameState.Play:
                // In another run: leave it through the pause screen.
                return Find("PauseButton");
            case GameMaster.GameState.LevelsMenu:
                if (target.pack != null) return CustomLevelButtonFor(target);
                if (startsMidCareer && !_careerPrepared) PrepareCareer(target.career);
                var level = SceneObject.FindObjectsOfType<LevelButton>().FirstOrDefault(l => l.levelNum == target.number);
                if (level != null && level.sceneObject.activeInHierarchy)
                    return level.GetComponent<Button>() ?? level.GetComponentInChildren<Button>();
                // On the list's custom tab the career's tiles are hidden: back to the career tab.
                return Find("CareerTab") ?? Find("CareerButton");
            default:
                return null;
        }
    }

    /// <summary>On the level list: the custom tab, the pack's page, then the level's tile.</summary>
    private static Button? CustomLevelButtonFor(Target target)
    {
        var tile = SceneObject.FindObjectsOfType<CustomLevelButton>().FirstOrDefault(b => b.pack.id == target.pack && b.level.number == target.packLevel);
        if (tile != null && tile.sceneObject.activeInHierarchy) return tile.GetComponent<Button>();
        if (Find("CustomTab") is not { } customTab) return Find("CareerButton");
        return SceneObject.FindObjectOfType<CustomLevelsPanel>() == null ? customTab : Find("NextPackButton");
    }

    private void PrepareCareer(int index)
    {
        _careerPrepared = true;
        var levels = DataContainer.instance.levelSettings;
        for (int i = 0; i < index; i++) levels[i].state = DataContainer.LevelSettings.LevelState.Clear;
        if (levels[index].state == DataContainer.LevelSettings.LevelState.Close) levels[index].state = DataContainer.LevelSettings.LevelState.Open;
        foreach (var button in SceneObject.FindObjectsOfType<LevelButton>(includeInactive: true)) button.Refresh();
    }
}
