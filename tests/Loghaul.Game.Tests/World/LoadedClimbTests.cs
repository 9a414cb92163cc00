/*
 * Puts the rig at the foot of the road with the highest grade, lets a RouteDriver take it to the
 * top, then checks arrival, average speed and, when loaded, that the logs are still on the bed.
 * The driver only steers and sets the pedals; gear, torque and top speed are set on the controller
 * beforehand.
 */
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.World;

namespace Loghaul.Game.Tests.World;

/// <summary>The steepest road of the map, climbed uphill by the rig, empty and with a full load.</summary>
[Collection(WorldSceneCollection.Name)]
public class LoadedClimbTests : GameTest
{
    [Theory]
    // loaded, low gear, slowest average speed over the climb (km/h)
    [InlineData(false, false, 15f)]
    [InlineData(true, false, 12f)]
    [InlineData(true, true, 8f)]
    public void The_rig_climbs_the_steepest_road_in_its_normal_gear_and_keeps_its_load(bool loaded, bool lowGear, float slowest)
    {
        SceneManager.LoadScene(GameScenes.World);
        var map = WorldMap.Current!;
        var rig = map.rig;
        var road = map.roads.edges.MaxBy(e => e.MaxGrade())!;
        var route = road.points.ToList();
        // The points may run downhill, so the copy is turned round to start at the low end; ToList
        // keeps the road's own points unchanged.
        if (route[0].Y > route[^1].Y) route.Reverse();
        rig.truck.transform.SetPositionAndRotation(route[0], Transform.LookRotation((route[6] - route[0]) with { Y = 0 }, Vector3.UnitY));
        HeadlessHost.RunFrames(1);

        var spawn = rig.cargoSpawnPoint;
        var logs = loaded ? map.fullLoad.Instantiate(spawn.position, spawn.rotation, spawn).GetComponentsInChildren<Rigidbody>() : [];
        HeadlessHost.RunSeconds(2f);

        var c = rig.controller;
        if (lowGear)
        {
            // Low gear as the HUD's switch sets it: first gear held, more torque, 15 km/h at most.
            c.automaticGear = false;
            c.currentGear = 0;
            c.engineTorque = 5000f;
            c.maxSpeed = 15f;
        }
        var driver = new RouteDriver(route, cruiseKmh: lowGear ? 14f : 30f);
        c.input = driver;
        float started = Time.time;
        // The time allowed is one and a half times that of the slowest permitted climb: 100 m at
        // 12 km/h takes 30 s, so 45 s. A rig that arrives late within it fails on average speed,
        // not as stalled.
        bool arrived = HeadlessHost.RunUntil(() => driver.arrived, (int)(1.5f * road.length / (slowest / 3.6f) / Time.fixedDeltaTime));

        Assert.True(arrived, $"the rig stalled at {rig.truck.transform.position} in gear {c.currentGear + 1}");
        float average = road.length / (Time.time - started) * 3.6f;
        Assert.True(average >= slowest, $"climbed {road.MaxGrade():P0} at {average:F1} km/h on average");
        var box = spawn.sceneObject.GetComponent<BoxCollider>()!;
        // Log origins are measured in the spawn point's frame, so the truck's position and slope
        // don't matter. With no load, both counts are zero.
        int kept = logs.Count(l =>
        {
            var p = spawn.InverseTransformPoint(l.transform.position) - box.center;
            return MathF.Abs(p.X) < box.size.X / 2 && MathF.Abs(p.Y) < box.size.Y / 2 && MathF.Abs(p.Z) < box.size.Z / 2;
        });
        Assert.Equal(logs.Length, kept);
    }
}
