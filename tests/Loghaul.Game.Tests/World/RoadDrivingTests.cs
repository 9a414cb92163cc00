/*
 * Joins the road legs between the listed spawn points into one polyline, sets the truck on its
 * first point and lets a RouteDriver follow it in the loaded world scene. While the rig runs, the
 * stop condition also gathers the measurements: points off the road, worst tilt and worst hitch
 * gap. The assertions after the run judge those totals, so a brief fault midway still fails the
 * tour.
 */
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.World;

namespace Loghaul.Game.Tests.World;

/// <summary>
/// The rig drives every road of the map, in three tours that start from spawn points, and keeps to the carriageway.
/// </summary>
[Collection(WorldSceneCollection.Name)]
public class RoadDrivingTests : GameTest
{
    [Theory]
    [InlineData(new[] { MapLayout.Camp, MapLayout.Clearing })]
    [InlineData(new[] { MapLayout.Camp, MapLayout.Village, MapLayout.LakeLanding, MapLayout.PassSummit })]
    [InlineData(new[] { MapLayout.PassSummit, MapLayout.RailYard, MapLayout.Sawmill, MapLayout.Camp })]
    public void The_rig_drives_the_roads_between_spawn_points(int[] places)
    {
        SceneManager.LoadScene(GameScenes.World);
        var map = WorldMap.Current!;
        var rig = map.rig;
        var route = new List<Vector3>();
        for (int i = 1; i < places.Length; i++)
        {
            var leg = map.roads.RoutePoints(map.layout.Place(places[i - 1]).node, map.layout.Place(places[i]).node)!;
            // Each later leg begins at the node where the one before ended, so its first point is
            // dropped to avoid a doubled point.
            route.AddRange(i == 1 ? leg : leg.Skip(1));
        }
        var heading = route[6] - route[0];
        rig.truck.transform.SetPositionAndRotation(route[0], Transform.LookRotation(heading with { Y = 0 }, Vector3.UnitY));
        var driver = new RouteDriver(route);
        rig.controller.input = driver;

        float length = 0f;
        for (int i = 1; i < route.Count; i++) length += Vector3.Distance(route[i], route[i - 1]);
        // Time for an average of 15 km/h plus 15 s to spare: a 1000 m tour gets 240 + 15 = 255 s.
        float allowed = length / (15f / 3.6f) + 15f;
        float worstTilt = 1f, worstGap = 0f;
        int offRoad = 0;
        string firstOff = "";
        bool arrived = HeadlessHost.RunUntil(() =>
        {
            // The front axle and the trailer's axles stay on the carriageway or a pad (a metre of verge allowed).
            foreach (var p in new[] { rig.truck.transform.TransformPoint(new Vector3(0, 0, RigLayout.FrontAxleZ)), rig.trailer.transform.position })
                if (!map.roads.IsDrivable(p.X, p.Z, 1f)) { if (offRoad++ % 20 == 0) firstOff += $" {p}"; }
            // The Y of the unit up vector is the cosine of the tilt: 1 is upright, and the 0.9
            // limit below is about 26 degrees.
            worstTilt = MathF.Min(worstTilt, rig.truck.transform.up.Y);
            worstGap = MathF.Max(worstGap, rig.hitch.gap);
            return driver.arrived;
        }, (int)(allowed / Time.fixedDeltaTime));

        Assert.True(arrived, $"the rig got stuck at {rig.truck.transform.position} on the way to spawn point {places[^1]}");
        Assert.True(offRoad == 0, $"the rig left the road for {offRoad} steps (up to {driver.maxOffset:F1} m off the centre line) at{firstOff}");
        Assert.True(worstTilt > 0.9f, $"the truck tilted to up.y = {worstTilt:F2}");
        Assert.True(rig.hitch.isCoupled && worstGap < 0.05f, $"the hitch gave {worstGap:F3} m");
        Assert.True(Vector3.Distance(rig.trailer.transform.position, rig.truck.transform.TransformPoint(RigLayout.TrailerOffset)) < 8f);
    }
}
