using System.Collections;
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.World;

namespace Loghaul.Game.Autoplay;

/// <summary>The scripted player at the wheel: routes on the road network, low gear on the climbs, backing round.</summary>
public sealed partial class AutoPlayer
{
    private WorldMap Map => WorldMap.Current!;
    private VehicleController Truck => Game.playerCarGO.GetComponent<VehicleController>()!;

    /// <summary>The road route from the truck to a point, through the road network.</summary>
    private List<Vector3> RouteTo(Vector3 goal) => RouteBetween(Truck.transform.position, goal);

    /// <summary>The road route from <paramref name="from"/> to <paramref name="goal"/>, through the place nearest each end.</summary>
    private List<Vector3> RouteBetween(Vector3 from, Vector3 goal)
    {
        var roads = Map.roads;
        var start = roads.nodes.MinBy(n => Vector3.DistanceSquared(n.position, from))!;
        var end = roads.nodes.MinBy(n => Vector3.DistanceSquared(n.position, goal))!;
        var route = new List<Vector3> { from };
        route.AddRange((roads.RoutePoints(start, end) ?? [start.position]).SkipWhile(p => Vector3.Distance(p, from) < 3f));
        route.Add(goal);
        return route;
    }

    /// <summary>A checkpoint farther than this from the planned way is driven by on purpose, in metres.</summary>
    private const float OffTheWay = 20f;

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
        // The arrow's target is watched on the way: a checkpoint that the road there does not pass is gone by first.
        var finish = Game.spawnPoints[Game.ls!.finishPointNum - 1].position;
        driver.Follow(RouteTo(finish));
        Transform? checkedTarget = null;
        // The road leaves behind the truck: back round first, as a driver with a trailer does on a pad.
        if (MathF.Abs(driver.AngleToRoute()) > 110f) yield return BackRound(driver);
        float nextNote = Time.time + 30f;
        float length = driver.remaining;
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
            if (Game.target is { } target && target != checkedTarget)
            {
                checkedTarget = target;
                if (driver.DistanceToRoute(target.position) > OffTheWay)
                {
                    EngineLog.Info($"autoplay: the next checkpoint at {target.position} lies off the way; going by it");
                    var via = RouteTo(target.position);
                    via.AddRange(RouteBetween(target.position, finish).Skip(1));
                    driver.Follow(via);
                }
            }
            driver.speedLimit = Game.lowGear ? MathF.Max(4f, Game.lgMaxSpeed - 3f) : float.PositiveInfinity;
            driver.Tick();
            if (length > 0f && float.IsFinite(length)) _levelProgress = Math.Clamp(1f - driver.remaining / length, 0f, 0.99f);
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
        yield return BrakeToStop(driver, 0.5f, until + 5f);
        if (Find("GearButton") is { } forward) yield return Click(forward); // forward again
    }

    /// <summary>Brakes hard until the truck is down to <paramref name="slowest"/> km/h or the time is up, then lets go.</summary>
    private IEnumerator BrakeToStop(Driver driver, float slowest, float until)
    {
        while (Truck.speed > slowest && Time.time < until)
        {
            driver.Manual(0f, 0f, 1f);
            yield return null;
        }
        driver.Release();
    }
}
