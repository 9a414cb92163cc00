using System.Collections;
using System.Numerics;
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.World;
using EngineLog = Loghaul.Engine.Log;

/// <summary>
/// A scripted player. It walks the menus with the pointer (start menu, mode choice, level list, steering choice,
/// adverts, tutorial pages), then plays the level through the same controls a person uses: the gamepad for driving,
/// the HUD's crane button, and the crane's sticks and sliders. It never moves the truck, a log or the game state.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>Career levels to play, 0-based, in order.</summary>
    public int[] levels = [];

    /// <summary>
    /// Playing a single level: when the level list first shows, the levels before it are recorded as cleared, as a
    /// player who got that far would have them (the first-start handling resets progress before that).
    /// </summary>
    public bool startsMidCareer;
    private bool _careerPrepared;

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
        new Driver(Game.playerCarGO.GetComponent<VehicleController>()!, _pad).Release();
        _pad.ReleaseAll();

        float took = Time.time - started;
        if (State == GameMaster.GameState.Win) Report(index, true, "", took);
        else Report(index, false, State == GameMaster.GameState.Lose ? LossReason(ls, took)
            : _lossReason.Length > 0 ? _lossReason : "ran out of patience", took);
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
        if (Game.ls!.enableCargo)
        {
            // Loose cargo on the bed: slow through the bends.
            driver.cruise = 26f;
            driver.bendSpeed = 10f;
        }
        // The finish is where the arrow points once the checkpoints are done; follow the road to the finish place.
        var finish = Game.spawnPoints[Game.ls!.finishPointNum - 1].position;
        driver.Follow(RouteTo(finish));
        // The road leaves behind the truck: back round first, as a driver with a trailer does on a pad.
        if (MathF.Abs(driver.AngleToRoute()) > 110f) yield return BackRound(driver);
        float nextNote = Time.time + 30f;
        float stuckSince = float.NaN;
        bool lowForClimb = false;
        while (!driver.arrived)
        {
            // Low gear for the steep pulls, as the tutorial tells a player, and back out of it once the road levels.
            float grade = driver.GradeAhead();
            if (!Game.lowGear && grade > SteepGrade && Find("LowOffButton") is { } lowOn)
            {
                EngineLog.Info($"autoplay: low gear for a {grade * 100f:0} % climb");
                yield return Click(lowOn);
                lowForClimb = Game.lowGear;
            }
            else if (lowForClimb && Game.lowGear && grade < SteepGrade / 3f && Find("LowOnButton") is { } lowOff)
            {
                yield return Click(lowOff);
                lowForClimb = Game.lowGear;
            }
            driver.speedLimit = Game.lowGear ? MathF.Max(4f, Game.lgMaxSpeed - 3f) : float.PositiveInfinity;
            driver.Tick();
            // Stuck with the throttle down (mud, a steep pull with a load): low gear and the differential lock, as
            // the tutorial tells a player.
            bool pushing = _pad.state.gamepadAxes[(int)GamepadAxis.RightTrigger] > -0.5f;
            if (pushing && Truck.speed < 1.5f)
            {
                if (float.IsNaN(stuckSince)) stuckSince = Time.time;
                else if (Time.time - stuckSince > 3f)
                {
                    stuckSince = float.NaN;
                    if (!Game.lowGear && Find("LowOffButton") is { } low) yield return Click(low);
                    if (!Game.diffLock && Find("DiffLockOffButton") is { } diff) yield return Click(diff);
                }
            }
            else stuckSince = float.NaN;
            if (Time.time >= nextNote)
            {
                nextNote += 30f;
                EngineLog.Info($"autoplay: driving, {driver.remaining:0} m to go, {Truck.speed:0} km/h at {Truck.transform.position}");
            }
            yield return null;
        }
        driver.Tick();
    }

    /// <summary>A climb steeper than this (rise over run, over the next 25 m) is taken in low gear: the pass road reaches about 10 %.</summary>
    private const float SteepGrade = 0.08f;

    /// <summary>
    /// Reverses with the wheel turned away from the road until the road lies within reach of a forward turn, then
    /// stops and selects forward again: the gear selector's button, the triggers and the stick, nothing else.
    /// </summary>
    private IEnumerator BackRound(Driver driver)
    {
        var gear = Find("GearButton");
        if (gear == null) yield break;
        yield return Click(gear); // reverse
        float until = Time.time + 25f;
        var start = Truck.transform.position;
        while (Time.time < until && MathF.Abs(driver.AngleToRoute()) > 55f && HorizontalDistance(start, Truck.transform.position) < 14f)
        {
            // Backing up, the tail swings the way the wheel is turned: turn it away from the road's side.
            float side = MathF.Sign(driver.AngleToRoute());
            driver.Manual(-side, Truck.speed < 6f ? 0.6f : 0f, 0f);
            yield return null;
        }
        while (Truck.speed > 0.5f && Time.time < until + 5f)
        {
            driver.Manual(0f, 0f, 1f);
            yield return null;
        }
        driver.Release();
        if (Find("GearButton") is { } forward) yield return Click(forward); // forward again
    }

    // ---- crane work ----

    private IEnumerator LoadLogs(int goal)
    {
        var crane = Game.playerCarGO.GetComponent<Manipulator>()!;
        var op = new CraneOperator(crane);
        var driver = new Driver(Truck, _pad);
        // Logs given up on (out of reach after a move, or missed twice), and the misses so far per log.
        var skipped = new HashSet<Transform>();
        var misses = new Dictionary<Transform, int>();

        while (Game.loadedLogs < goal)
        {
            var log = NearestLoose(crane, skipped);
            if (log == null)
            {
                _lossReason = "no log left to load";
                yield break;
            }
            if (HorizontalDistance(log.position, crane.rotTransform!.position) > MaxReach)
            {
                var (ahead, aside) = Offset(crane, log.position);
                if (MathF.Abs(aside) is > 2.4f and < MaxReach - 0.5f && MathF.Abs(ahead) < 25f)
                {
                    // The log lies beside the truck's line: pull forward or back along it until the column is level.
                    EngineLog.Info($"autoplay: moving {ahead:0.0} m along the line for the log at {log.position}");
                    yield return Shuffle(driver, ahead);
                }
                else
                {
                    var (spot, approach) = ParkingFor(log, PileCentre(log));
                    // A stop close by but off the truck's line cannot be steered onto: back up first to get room.
                    var local = Truck.transform.InverseTransformPoint(spot);
                    if (local.Z < RoomToLineUp && HorizontalDistance(spot, Truck.transform.position) < 40f)
                    {
                        EngineLog.Info($"autoplay: backing up {RoomToLineUp - local.Z:0.0} m to line up with {spot}");
                        yield return Shuffle(driver, -(RoomToLineUp - local.Z));
                        (spot, approach) = ParkingFor(log, PileCentre(log));
                    }
                    EngineLog.Info($"autoplay: driving to {spot} beside the log at {log.position}");
                    yield return Drive(driver, spot, approach);
                }
                if (HorizontalDistance(log.position, crane.rotTransform!.position) > MaxReach)
                {
                    EngineLog.Info($"autoplay: the log at {log.position} is still out of reach from {Truck.transform.position}; trying another");
                    skipped.Add(log);
                }
                continue;
            }
            EngineLog.Info($"autoplay: loading the log at {log.position}, {HorizontalDistance(log.position, crane.rotTransform!.position):0.0} m from the crane");

            yield return ToCrane();
            int before = Game.loadedLogs;
            yield return LoadOne(op, log);
            if (Game.loadedLogs <= before && SceneObject.Alive(log.sceneObject) && !OnTruck(Game.playerCarGO.transform, log.position))
            {
                misses[log] = misses.GetValueOrDefault(log) + 1;
                if (misses[log] >= 2) skipped.Add(log);
            }
            if (Game.loadedLogs >= goal) break;
            if (NearestLoose(crane, skipped) is { } next && HorizontalDistance(next.position, crane.rotTransform!.position) > MaxReach)
                yield return ToDriving();
        }
    }

    /// <summary>A point's offset from the crane's column: metres ahead along the truck and to its right.</summary>
    private (float ahead, float aside) Offset(Manipulator crane, Vector3 p)
    {
        var forward = Truck.transform.forward with { Y = 0 };
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var d = p - crane.rotTransform!.position;
        return (Vector3.Dot(d, forward), Vector3.Dot(d, right));
    }

    /// <summary>
    /// Drives straight ahead (or backs up, with the gear selector, for a negative distance) by some metres at a
    /// crawl, then stops: the move a crane driver makes from one end of a pile to the other.
    /// </summary>
    private IEnumerator Shuffle(Driver driver, float metres)
    {
        yield return ToDriving();
        bool back = metres < 0f;
        if (back && Find("GearButton") is { } reverse) yield return Click(reverse);
        var start = Truck.transform.position;
        float until = Time.time + 30f;
        while (HorizontalDistance(start, Truck.transform.position) < MathF.Abs(metres) - 0.4f && Time.time < until)
        {
            driver.Manual(0f, Truck.speed < 5f ? 0.45f : 0f, 0f);
            yield return null;
        }
        while (Truck.speed > 0.3f && Time.time < until + 5f)
        {
            driver.Manual(0f, 0f, 1f);
            yield return null;
        }
        driver.Release();
        if (back && Find("GearButton") is { } forward) yield return Click(forward);
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    /// <summary>
    /// The next loose log (not on the truck) to pick: among those within reach, the one on top of its pile (the grab
    /// closes round it without digging into the logs below); else the nearest.
    /// </summary>
    private Transform? NearestLoose(Manipulator crane, HashSet<Transform>? skipped = null)
    {
        var truck = Game.playerCarGO.transform;
        var column = crane.rotTransform!.position;
        var loose = SceneObject.FindObjectsOfType<Log>()
            .Select(l => l.transform)
            .Where(t => !OnTruck(truck, t.position) && t.position.Y > -5f && skipped?.Contains(t) != true)
            .ToList();
        // A log that fell against the rig is picked last: the grab would reach down past the load to it.
        var clear = loose.Where(t => !AgainstRig(truck, t.position)).ToList();
        if (clear.Count > 0) loose = clear;
        var reachable = loose.Where(t => HorizontalDistance(t.position, column) <= MaxReach && HorizontalDistance(t.position, column) > 2.2f).ToList();
        if (reachable.Count > 0)
            return reachable.MaxBy(t => t.position.Y - HorizontalDistance(t.position, column) * 0.05f);
        return loose.MinBy(t => HorizontalDistance(t.position, column));
    }

    private static bool AgainstRig(Transform truck, Vector3 p)
    {
        var l = truck.InverseTransformPoint(p);
        return MathF.Abs(l.X) < 2.8f && l.Z > -14f && l.Z < 8f;
    }

    private static bool OnTruck(Transform truck, Vector3 p)
    {
        var l = truck.InverseTransformPoint(p);
        // Anywhere on the rig: the bed, the trailer behind it, the cab and the crane's foot in front.
        return MathF.Abs(l.X) < 1.8f && l.Z > -13f && l.Z < 8f && l.Y > 0.6f;
    }

    /// <summary>Distance from the crane's column to the middle of a pile the grab works comfortably.</summary>
    public const float WorkingReach = 4.3f;

    /// <summary>The farthest a log may lie from the column for the grab to reach it.</summary>
    public const float MaxReach = 6.3f;

    /// <summary>The middle of the logs lying within a few metres of <paramref name="log"/> (its pile).</summary>
    private Vector3 PileCentre(Transform log)
    {
        var truck = Game.playerCarGO.transform;
        var pile = SceneObject.FindObjectsOfType<Log>().Select(l => l.transform.position)
            .Where(p => HorizontalDistance(p, log.position) < 4f && !OnTruck(truck, p)).ToList();
        if (pile.Count == 0) return log.position;
        var c = Vector3.Zero;
        foreach (var p in pile) c += p;
        return c / pile.Count;
    }

    /// <summary>
    /// Where the truck stops to load from a pile: keeping the way it faces, with the pile's middle
    /// <see cref="WorkingReach"/> to the side of the crane's column and level with it; and a point some way behind
    /// that stop to line up from (the stop itself when that point lies behind the truck).
    /// </summary>
    private (Vector3 stop, Vector3 approach) ParkingFor(Transform log, Vector3 centre)
    {
        var here = Truck.transform.position;
        var forward = Truck.transform.forward with { Y = 0 };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        float lateral = Vector3.Dot(centre - here, right);
        float side = lateral >= 0 ? 1f : -1f;
        var column = centre - right * (side * WorkingReach);
        var stop = column - forward * 3.9f;
        var approach = stop - forward * 10f;
        if (Vector3.Dot(approach - here, forward) < 2f) approach = stop;
        return (stop with { Y = centre.Y }, approach with { Y = centre.Y });
    }

    /// <summary>How far ahead a stop beside a pile must lie for the truck to steer onto its line, in metres.</summary>
    private const float RoomToLineUp = 14f;

    private IEnumerator Drive(Driver driver, Vector3 goal, Vector3 approach)
    {
        yield return ToDriving();
        // Parking beside a pile: stop on the spot, not just near it.
        float radius = driver.arriveRadius;
        driver.arriveRadius = 1.2f;
        // Short moves on open ground go straight; longer ones follow the roads.
        var route = HorizontalDistance(approach, Truck.transform.position) < 40f
            ? new List<Vector3> { Truck.transform.position, approach }
            : RouteTo(approach);
        if (HorizontalDistance(goal, route[^1]) > 0.5f) route.Add(goal);
        driver.Follow(route);
        EngineLog.Info($"autoplay: route {string.Join(" ", route.Select(p => $"({p.X:0},{p.Z:0})"))} from ({Truck.transform.position.X:0},{Truck.transform.position.Z:0}) facing {Truck.transform.forward}");
        float until = Time.time + 90f;
        // Give up when the truck has made no headway for a while (pushing into a pile or a tree).
        float best = float.PositiveInfinity, progressed = Time.time;
        while (!driver.arrived && Time.time < until && Time.time - progressed < 10f)
        {
            driver.Tick();
            if (driver.remaining < best - 0.5f)
            {
                best = driver.remaining;
                progressed = Time.time;
            }
            yield return null;
        }
        driver.arriveRadius = radius;
        EngineLog.Info($"autoplay: drive ended at ({Truck.transform.position.X:0.0},{Truck.transform.position.Z:0.0}), {driver.remaining:0.0} m left, arrived {driver.arrived}");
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
        var body = Game.playerCarGO.GetComponent<Rigidbody>();
        if (UIMaster.instance?.CraneUI is not { activeInHierarchy: true } && body is { isKinematic: false }) yield break;
        // The grab up and clear of the load first: the truck moves off under it.
        if (Game.playerCarGO.GetComponent<Manipulator>() is { } crane) yield return new CraneOperator(crane).Stow();
        var b = Find("DriveButton");
        if (b != null) yield return Click(b);
        else EngineLog.Warning("autoplay: the crane screen has no DRIVE button to press");
        yield return new WaitForSeconds(0.5f);
    }

    /// <summary>
    /// Where the logs go on the bed, in the order they come: metres to the right of the middle and the height of the
    /// log's underside above the floor. Three side by side, two in their grooves, three more on top, all below the
    /// stakes' tops.
    /// </summary>
    private static readonly (float across, float rest)[] BedSlots =
    [
        (-0.7f, 0f), (0f, 0f), (0.7f, 0f),
        (-0.35f, 0.49f), (0.35f, 0.49f),
        (0f, 0.98f), (-0.75f, 0.85f), (0.75f, 0.85f),
    ];

    /// <summary>One log from the ground onto the bed: over it, down, close, up, over the bed, down, open.</summary>
    private IEnumerator LoadOne(CraneOperator op, Transform log)
    {
        var truck = Game.playerCarGO.transform;
        int before = Game.loadedLogs;
        float along = op.GrabYawFor(LogAxis(log), log.position);
        yield return op.Grab(close: false, seconds: 1f);
        yield return op.MoveTo(log.position + new Vector3(0, 2.2f, 0), along, safeUp: SwingHeight);
        var grip = log.position + new Vector3(0, -LogRadius + CraneOperator.GripHeight, 0);
        yield return op.MoveTo(grip, along);
        yield return op.Settle(grip);
        yield return op.Grab(close: true);
        // Lift a little first and see that the log comes with the grab; else let go and try again later.
        float y0 = log.position.Y;
        yield return op.Settle(grip + new Vector3(0, 0.6f, 0), tolerance: 0.1f, timeout: 3f);
        if (!op.holding || log.position.Y < y0 + 0.3f)
        {
            yield return op.Grab(close: false, seconds: 1.5f);
            yield return op.Settle(grip + new Vector3(0, 1.5f, 0), tolerance: 0.2f, timeout: 3f);
            yield break;
        }
        // Lay the logs along the bed, side by side and then in the grooves, dropping each from a little above its
        // place so the opening grab does not sweep the others off. A log the jaws took askew is turned straight.
        var (across, rest) = BedSlots[Math.Min(Game.loadedLogs, BedSlots.Length - 1)];
        var drop = new Vector3(across, RigLayout.BedFloorY + rest + 0.6f, 0.5f);
        var bed = truck.TransformPoint(drop + new Vector3(0, CraneOperator.GripHeight, 0));
        float offset = op.HeldOffset(LogAxis(log));
        yield return op.MoveTo(bed, op.GrabYawFor(truck.forward, bed, offset), safeUp: SwingHeight);
        yield return op.Settle(bed);
        yield return op.Grab(close: false, seconds: 1.5f);
        yield return op.Raise(SwingHeight);
        float until = Time.time + 3f;
        while (Game.loadedLogs == before && Time.time < until) yield return null;
        EngineLog.Info($"autoplay: {(Game.loadedLogs > before ? "loaded" : "missed")} the log, now at {log.position}; {Game.loadedLogs} on the bed");
    }

    /// <summary>A log lies along its X axis.</summary>
    private static Vector3 LogAxis(Transform log) => log.TransformDirection(Vector3.UnitX);

    private const float LogRadius = 0.3f;

    /// <summary>Height of the hinges above the crane's mount while the grab swings: a log hanging below clears the stakes.</summary>
    private const float SwingHeight = 3.2f;
}
