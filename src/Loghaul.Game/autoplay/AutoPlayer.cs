using System.Collections;
using System.Numerics;
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.World;

/// <summary>
/// A scripted player. It walks the menus with the pointer (start menu, mode choice, level list, steering choice,
/// adverts, tutorial pages), then plays the level through the same controls a person uses: the gamepad for driving,
/// the HUD's crane button, and the crane's sticks and sliders. It never moves the truck, a log or the game state.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>Career levels to play, 0-based, in order.</summary>
    public int[] levels = [];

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
        var work = StartRoutine(ls.loadLogs ? LoadLogs(ls.logsCount) : DriveRoute());
        while (State is GameMaster.GameState.Play or GameMaster.GameState.Pause && Time.time - started < levelTimeout)
            yield return null;
        StopRoutine(work);
        new Driver(Game.playerCarGO.GetComponent<VehicleController>()!, _pad).Release();
        _pad.ReleaseAll();

        float took = Time.time - started;
        if (State == GameMaster.GameState.Win) Report(index, true, "", took);
        else Report(index, false, State == GameMaster.GameState.Lose ? LossReason(ls, took) : "ran out of patience", took);
        // Back to the level list for the next one.
        yield return new WaitForSecondsRealtime(0.5f);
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
                var level = SceneObject.FindObjectsOfType<LevelButton>().FirstOrDefault(l => l.levelNum == index + 1);
                if (level != null && level.sceneObject.activeInHierarchy)
                    return level.GetComponent<Button>() ?? level.GetComponentInChildren<Button>();
                return Find("CareerButton");
            default:
                return null;
        }
    }

    // ---- driving ----

    private WorldMap Map => WorldMap.Current!;
    private VehicleController Truck => Game.playerCarGO.GetComponent<VehicleController>()!;

    /// <summary>The road route from the truck to a point, through the road network.</summary>
    private List<Vector3> RouteTo(Vector3 goal)
    {
        var roads = Map.roads;
        var from = roads.nodes.MinBy(n => Vector3.DistanceSquared(n.position, Truck.transform.position))!;
        var to = roads.nodes.MinBy(n => Vector3.DistanceSquared(n.position, goal))!;
        var points = roads.RoutePoints(from, to) ?? [from.position];
        var route = new List<Vector3> { Truck.transform.position };
        route.AddRange(points.SkipWhile(p => Vector3.Distance(p, Truck.transform.position) < 3f));
        route.Add(goal);
        return route;
    }

    private IEnumerator DriveRoute()
    {
        var driver = new Driver(Truck, _pad);
        // The finish is where the arrow points once the checkpoints are done; follow the road to the finish place.
        var finish = Game.spawnPoints[Game.ls!.finishPointNum - 1].position;
        driver.Follow(RouteTo(finish));
        while (!driver.arrived)
        {
            driver.Tick();
            yield return null;
        }
        driver.Tick();
    }

    // ---- crane work ----

    private IEnumerator LoadLogs(int goal)
    {
        var crane = Game.playerCarGO.GetComponent<Manipulator>()!;
        var op = new CraneOperator(crane);
        var driver = new Driver(Truck, _pad);

        while (Game.loadedLogs < goal)
        {
            // Park beside the nearest pile, with its logs within the grab's reach.
            var log = NearestLoose(crane);
            if (log == null)
            {
                _lossReason = "no log left to load";
                yield break;
            }
            if (HorizontalDistance(log.position, crane.rotTransform!.position) > 6.0f)
            {
                yield return Drive(driver, ParkingSpotFor(log));
                continue;
            }

            yield return ToCrane();
            yield return LoadOne(op, log);
            if (Game.loadedLogs >= goal) break;
            if (NearestLoose(crane) is { } next && HorizontalDistance(next.position, crane.rotTransform!.position) > 6.0f)
                yield return ToDriving();
        }
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    /// <summary>The loose log (not on the truck) nearest the crane.</summary>
    private Transform? NearestLoose(Manipulator crane)
    {
        var truck = Game.playerCarGO.transform;
        return SceneObject.FindObjectsOfType<Log>()
            .Select(l => l.transform)
            .Where(t => !OnTruck(truck, t.position) && t.position.Y > -5f)
            .MinBy(t => HorizontalDistance(t.position, crane.rotTransform!.position));
    }

    private static bool OnTruck(Transform truck, Vector3 p)
    {
        var l = truck.InverseTransformPoint(p);
        return MathF.Abs(l.X) < 1.6f && l.Z > -10f && l.Z < 4f && l.Y > 0.8f;
    }

    /// <summary>A spot on the road beside a log, so that the log lies about 4.5 m to the side of the crane.</summary>
    private Vector3 ParkingSpotFor(Transform log)
    {
        var roads = Map.roads;
        roads.NearestRoad(log.position.X, log.position.Z, out var road, out _, out float along);
        if (road == null) return log.position;
        var (p, dir) = road.PointAt(along);
        // Stop with the crane's column level with the log: the column stands ahead of the truck's origin.
        return p + Vector3.Normalize(dir with { Y = 0 }) * -3.9f;
    }

    private IEnumerator Drive(Driver driver, Vector3 goal)
    {
        yield return ToDriving();
        driver.Follow(RouteTo(goal));
        float until = Time.time + 240f;
        while (!driver.arrived && Time.time < until)
        {
            driver.Tick();
            yield return null;
        }
        // Stand still before the crane takes over.
        while (Truck.speed > 0.3f && Time.time < until)
        {
            driver.Tick();
            yield return null;
        }
        driver.Release();
    }

    private IEnumerator ToCrane()
    {
        if (UIMaster.instance?.CraneUI is { activeInHierarchy: true }) yield break;
        var b = Find("CraneButton");
        if (b != null) yield return Click(b);
        yield return new WaitForSeconds(0.5f);
    }

    private IEnumerator ToDriving()
    {
        if (UIMaster.instance?.CraneUI is not { activeInHierarchy: true }) yield break;
        var b = Find("DriveButton");
        if (b != null) yield return Click(b);
        yield return new WaitForSeconds(0.5f);
    }

    /// <summary>One log from the ground onto the bed: over it, down, close, up, over the bed, down, open.</summary>
    private IEnumerator LoadOne(CraneOperator op, Transform log)
    {
        var truck = Game.playerCarGO.transform;
        int before = Game.loadedLogs;
        var axis = log.TransformDirection(Vector3.UnitY);
        float along = op.GrabYawFor(axis);
        float radius = 0.3f;
        yield return op.Grab(close: false, seconds: 1f);
        yield return op.MoveTo(log.position + new Vector3(0, 2.2f, 0), along, safeUp: 3.2f);
        var grip = log.position + new Vector3(0, -radius + CraneOperator.GripHeight, 0);
        yield return op.MoveTo(grip, along);
        yield return op.Settle(grip);
        yield return op.Grab(close: true);
        var bed = truck.TransformPoint(new Vector3(0, 1.5f + 0.5f + CraneOperator.GripHeight, 0.7f));
        yield return op.MoveTo(bed, op.GrabYawFor(truck.forward), safeUp: 3.2f);
        yield return op.Settle(bed);
        yield return op.Grab(close: false);
        yield return op.MoveTo(bed + new Vector3(0, 1.8f, 0), null);
        float until = Time.time + 3f;
        while (Game.loadedLogs == before && Time.time < until) yield return null;
    }
}
