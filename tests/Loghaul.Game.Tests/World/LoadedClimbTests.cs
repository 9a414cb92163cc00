using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.World;

namespace Loghaul.Game.Tests.World;

/// <summary>The steepest road of the map, climbed uphill by the rig with a full load in low gear.</summary>
[Collection(WorldSceneCollection.Name)]
public class LoadedClimbTests : GameTest
{
    [Fact]
    public void A_loaded_rig_climbs_the_steepest_road_in_low_gear_and_keeps_its_load()
    {
        SceneManager.LoadScene(GameScenes.World);
        var map = WorldMap.Current!;
        var rig = map.rig;
        var road = map.roads.edges.MaxBy(e => e.MaxGrade())!;
        var route = road.points.ToList();
        if (route[0].Y > route[^1].Y) route.Reverse();
        rig.truck.transform.SetPositionAndRotation(route[0], Transform.LookRotation((route[6] - route[0]) with { Y = 0 }, Vector3.UnitY));
        HeadlessHost.RunFrames(1);

        var spawn = rig.cargoSpawnPoint;
        var load = map.fullLoad.Instantiate(spawn.position, spawn.rotation, spawn);
        var logs = load.GetComponentsInChildren<Rigidbody>();
        HeadlessHost.RunSeconds(2f);

        // Low gear as the HUD's switch sets it: first gear held, more torque, 15 km/h at most.
        var c = rig.controller;
        c.automaticGear = false;
        c.currentGear = 0;
        c.engineTorque = 5000f;
        c.maxSpeed = 15f;
        var driver = new RouteDriver(route, cruiseKmh: 14f);
        c.input = driver;
        bool arrived = HeadlessHost.RunUntil(() => driver.arrived, (int)(road.length / (8f / 3.6f) / Time.fixedDeltaTime));

        Assert.True(arrived, $"the loaded rig stalled at {rig.truck.transform.position}");
        var box = spawn.sceneObject.GetComponent<BoxCollider>()!;
        int kept = logs.Count(l =>
        {
            var p = spawn.InverseTransformPoint(l.transform.position) - box.center;
            return MathF.Abs(p.X) < box.size.X / 2 && MathF.Abs(p.Y) < box.size.Y / 2 && MathF.Abs(p.Z) < box.size.Z / 2;
        });
        Assert.Equal(logs.Length, kept);
    }
}
