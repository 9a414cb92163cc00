using System.Collections;
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;

/// <summary>
/// A scripted player. It walks the menus with the pointer (start menu, mode choice, level list, steering choice,
/// adverts, tutorial pages), then plays the level through the same controls a person uses: the gamepad for driving,
/// the HUD's crane button, and the crane's sticks and sliders. It never moves the truck, a log or the game state.
/// </summary>
public sealed partial class AutoPlayer : Behaviour
{
    /// <summary>Career levels to play, 0-based, in order.</summary>
    public int[] levels = [];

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

    public sealed record LevelResult(int number, bool won, string reason, float gameSeconds);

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
            yield return PlayLevel(level);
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

    private IEnumerator PlayLevel(int index)
    {
        _lossReason = "";
        float menuDeadline = Time.unscaledTime + 120f;
        // Walk the menus until the run is in play.
        while (State != GameMaster.GameState.Play || !Component.Alive(Game) || Game.ls != DataContainer.instance.levelSettings[index])
        {
            if (Time.unscaledTime > menuDeadline)
            {
                Report(index, false, "could not reach the level through the menus", 0f);
                yield break;
            }
            var button = NextMenuButton(index);
            if (button != null) yield return Click(button);
            else yield return new WaitForSecondsRealtime(0.1f);
        }

        float started = Time.time;
        var ls = Game.ls!;
        EngineLog.Info($"autoplay: level {index + 1} in play, {Game.loadedLogs} logs counted, truck at {Game.playerCarGO.transform.position}");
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
        new Driver(Game.playerCarGO.GetComponent<VehicleController>()!, _pad).Release();
        _pad.ReleaseAll();

        float took = Time.time - started;
        if (State == GameMaster.GameState.Win) Report(index, true, "", took);
        else Report(index, false, State == GameMaster.GameState.Lose ? LossReason(ls, took)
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

    private void Report(int index, bool won, string reason, float seconds)
    {
        var r = new LevelResult(index + 1, won, reason, seconds);
        results.Add(r);
        reported?.Invoke(r);
    }

    /// <summary>What the player presses next on the way into level <paramref name="index"/>.</summary>
    private Button? NextMenuButton(int index)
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
                if (startsMidCareer && !_careerPrepared) PrepareCareer(index);
                var level = SceneObject.FindObjectsOfType<LevelButton>().FirstOrDefault(l => l.levelNum == index + 1);
                if (level != null && level.sceneObject.activeInHierarchy)
                    return level.GetComponent<Button>() ?? level.GetComponentInChildren<Button>();
                return Find("CareerButton");
            default:
                return null;
        }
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
