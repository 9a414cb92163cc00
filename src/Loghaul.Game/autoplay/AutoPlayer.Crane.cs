using System.Collections;
using System.Numerics;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Game.Crane;
using Loghaul.Game.Settings;

namespace Loghaul.Game.Autoplay;

/// <summary>The scripted player at the crane: picking logs from the piles, parking beside them and laying the load on the bed.</summary>
public sealed partial class AutoPlayer
{
    private IEnumerator LoadLogs(int goal)
    {
        var crane = Game.playerCarGO.GetComponent<Manipulator>()!;
        var op = new CraneOperator(crane);
        var keyOp = keyboardOnly ? new KeyCraneOperator(crane, crane.GetComponent<GrabMarker>()!, Hands) : null;
        var driver = new Driver(Truck, _pad) { keys = keyboardOnly ? Hands : null };
        // Logs given up on (out of reach after a move, or missed twice), and the misses so far per log.
        var skipped = new HashSet<Transform>();
        var misses = new Dictionary<Transform, int>();

        while (Game.loadedLogs < goal)
        {
            _levelProgress = Math.Clamp(Game.loadedLogs / (float)goal, 0f, 0.99f);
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
            yield return keyOp != null ? LoadOneByKeys(keyOp, log) : LoadOne(op, log);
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
        if (back) yield return Gear();
        var start = Truck.transform.position;
        float until = Time.time + 30f;
        while (HorizontalDistance(start, Truck.transform.position) < MathF.Abs(metres) - 0.4f && Time.time < until)
        {
            driver.Manual(0f, Truck.speed < 5f ? 0.45f : 0f, 0f);
            yield return null;
        }
        yield return BrakeToStop(driver, 0.3f, until + 5f);
        if (back) yield return Gear();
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

    private static bool OnTruck(Transform truck, Vector3 p) => CraneOperator.OnTruck(truck, p);

    /// <summary>Distance from the crane's column to the middle of a pile the grab works comfortably.</summary>
    public const float WorkingReach = 4.3f;

    /// <summary>The farthest a log may lie from the column for the grab to reach it.</summary>
    public const float MaxReach = CraneOperator.MaxReach;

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

    /// <summary>The gear selector, forward to reverse or back: the HUD's button, or its key.</summary>
    private IEnumerator Gear()
    {
        if (keyboardOnly) yield return TapKey(GameActions.GearReverse);
        else if (Find("GearButton") is { } b) yield return Click(b);
    }

    private IEnumerator ToCrane()
    {
        if (UIMaster.instance?.CraneUI is { activeInHierarchy: true }) yield break;
        if (keyboardOnly)
        {
            yield return TapKey(GameActions.ModeSwitch);
            yield return new WaitForSeconds(0.5f);
            yield break;
        }
        var b = Find("CraneButton");
        if (b != null) yield return Click(b);
        yield return new WaitForSeconds(0.5f);
    }

    private IEnumerator ToDriving()
    {
        var body = Game.playerCarGO.GetComponent<Rigidbody>();
        if (UIMaster.instance?.CraneUI is not { activeInHierarchy: true } && body is { isKinematic: false }) yield break;
        if (keyboardOnly)
        {
            // Switching to driving stows the crane by itself.
            yield return TapKey(GameActions.ModeSwitch);
            yield return new WaitForSeconds(0.5f);
            yield break;
        }
        // The grab up and clear of the load first: the truck moves off under it.
        if (Game.playerCarGO.GetComponent<Manipulator>() is { } crane) yield return new CraneOperator(crane).Stow();
        var b = Find("DriveButton");
        if (b != null) yield return Click(b);
        else EngineLog.Warning("autoplay: the crane screen has no DRIVE button to press");
        yield return new WaitForSeconds(0.5f);
    }

    /// <summary>One log from the ground onto the bed, then a wait to see it counted.</summary>
    private IEnumerator LoadOne(CraneOperator op, Transform log)
    {
        int before = Game.loadedLogs;
        yield return op.LoadOnBed(log, Game.playerCarGO.transform);
        float until = Time.time + 3f;
        while (Game.loadedLogs == before && Time.time < until) yield return null;
        EngineLog.Info($"autoplay: {(Game.loadedLogs > before ? "loaded" : "missed")} the log, now at {log.position}; {Game.loadedLogs} on the bed");
    }

    private static Vector3 LogAxis(Transform log) => CraneOperator.LogAxis(log);

    private const float LogRadius = CraneOperator.LogRadius;
}
