using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.Autoplay;
using Loghaul.Game.World;

namespace Loghaul.Game.Tests.Autoplay;

/// <summary>The scripted driver takes the real truck and trailer along the map's roads with the gamepad alone.</summary>
public class DriverTests : GameTest
{
    [Theory]
    [InlineData(MapLayout.Camp, MapLayout.Clearing)]
    [InlineData(MapLayout.Camp, MapLayout.Sawmill)]
    public void The_driver_follows_the_road_from_one_place_to_another(int from, int to)
    {
        SceneManager.LoadScene(GameScenes.World);
        var map = WorldMap.Current!;
        var start = map.layout.Place(from);
        var goal = map.layout.Place(to);
        var truck = map.truck.GetComponent<VehicleController>()!;
        var pad = new ScriptedInput();
        Input.Source = pad;
        HeadlessHost.RunSeconds(1f);

        var route = map.roads.RoutePoints(start.node, goal.node)!;
        var driver = new Driver(truck, pad);
        driver.Follow(route);
        int offRoadFrames = 0;
        bool reached = HeadlessHost.RunUntil(() =>
        {
            driver.Tick();
            var p = truck.transform.position;
            // The truck's centre stays on the road or a pad (a wheel may run on the verge).
            if (!map.roads.IsDrivable(p.X, p.Z, margin: 1.0f)) offRoadFrames++;
            return driver.arrived;
        }, maxFrames: 50 * 400);

        var end = truck.transform.position;
        Assert.True(reached, $"stopped {driver.remaining:0} m short at {end}");
        Assert.True(Vector3.Distance(end with { Y = 0 }, goal.node.position with { Y = 0 }) < 8f);
        Assert.True(offRoadFrames == 0, $"off the road for {offRoadFrames} frames");
        Assert.Empty(Errors);
    }
}
