/*
 * Drives the rig along a winding road, with and without a trailer, and checks that it arrives,
 * keeps to the line and can stop. The road exists as a formula for its centre line; the ground
 * itself has no edges. A driver function is read by the controller as the simulation runs and
 * returns throttle and steering, so the tests close the loop between the truck's position and its
 * controls. Swapping that function for one that brakes ends the drive.
 */
using System.Numerics;
using static Loghaul.Engine.Tests.Physics.PhysicsFixtures;

namespace Loghaul.Engine.Tests.Vehicle;

[Collection("Physics")]
public class DriveTests : EngineTest
{
    /// <summary>The road's centre line: a gentle S-bend.</summary>
    private static float RoadX(float z) => 4f * MathF.Sin(z / 25f);

    /// <summary>Holds the throttle and steers for a point on the road a few metres ahead.</summary>
    private static VehicleIntents FollowRoad(VehicleController v, float throttle)
    {
        var t = v.transform;
        var p = t.position;
        // The aim point lies 10 m further along world Z rather than along the truck's heading, so
        // this driver suits runs towards +Z.
        float lookZ = p.Z + 10f;
        var aim = new Vector3(RoadX(lookZ), p.Y, lookZ) - p;
        var fwd = t.forward;
        float angle = MathF.Atan2(Vector3.Cross(fwd, aim).Y, Vector3.Dot(fwd, aim)); // + when the aim is to the right
        // The gain of 2.5 reaches full lock at 0.4 rad, about 23 degrees; an aim 0.1 rad to the
        // right gives a steer of 0.25.
        return new VehicleIntents(throttle, 0, 0, Math.Clamp(angle * 2.5f, -1f, 1f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Holding_the_throttle_and_the_road_the_truck_arrives_100_m_away(bool withTrailer)
    {
        Ground.Flat(width: 60f, length: 260f, cell: 2f, height: (x, z) => 0.02f * z); // a 2 % climb
        // The start height follows the same 2 % climb as the ground: -60 m along Z gives -1.2 m.
        var start = new Vector3(RoadX(-60f), -60f * 0.02f, -60f);
        var rig = Rig.Build(start, withTrailer, yawDegrees: 0f);
        float worst = 0f;
        rig.driver.driver = v =>
        {
            // The deviation is sampled whenever the controller reads its input, so a brief swing
            // off the line counts even if the truck ends on it.
            worst = MathF.Max(worst, MathF.Abs(v.transform.position.X - RoadX(v.transform.position.Z)));
            return FollowRoad(v, 0.8f);
        };
        // The goal's height can stay 0 on the climb because Flat drops Y from the distance.
        var goal = new Vector3(RoadX(40f), 0, 40f);
        bool arrived = HeadlessHost.RunUntil(() => Flat(rig.truck.transform.position - goal) < 3f, 60 * 50);
        Assert.True(arrived, $"truck at {rig.truck.transform.position}, {rig.speedKmh:F1} km/h");
        Assert.True(worst < 1.5f, $"left the road by {worst:F2} m");
        if (withTrailer)
        {
            Assert.True(rig.hitch!.isCoupled);
            Assert.True(rig.hitch.gap < 0.01f, $"hitch gap {rig.hitch.gap}");
            // The trailer tracks behind the truck.
            var tp = rig.trailer!.transform.position;
            Assert.True(MathF.Abs(tp.X - RoadX(tp.Z)) < 2f, $"trailer at {tp}");
        }
        // Then brakes to a stop.
        rig.driver.driver = _ => new VehicleIntents(0, 1, 0, 0);
        Assert.True(HeadlessHost.RunUntil(() => rig.speedKmh < 0.5f, 15 * 50), $"still {rig.speedKmh:F1} km/h");
    }

    [Fact]
    public void A_load_of_logs_rides_the_trailer_through_the_bends_and_the_stop()
    {
        Ground.Flat(width: 60f, length: 260f, cell: 2f);
        var start = new Vector3(RoadX(-60f), 0, -60f);
        var rig = Rig.Build(start, withTrailer: true);
        var logs = rig.LoadTrailer();
        Seconds(3f);
        // Positions are kept in the trailer's frame, taken after the logs have had 3 s to settle,
        // so the drive itself does not count as a shift.
        var onBed = logs.Select(l => rig.trailer!.transform.InverseTransformPoint(l.transform.position)).ToArray();
        rig.driver.driver = v => FollowRoad(v, 0.9f);
        var goal = new Vector3(RoadX(60f), 0, 60f);
        Assert.True(HeadlessHost.RunUntil(() => Flat(rig.truck.transform.position - goal) < 3f, 60 * 50));
        // Guards the point of the test: a crawl would not put the load under any strain in the
        // bends or the stop.
        Assert.True(rig.speedKmh > 25f, $"at {rig.speedKmh:F0} km/h");
        rig.driver.driver = _ => new VehicleIntents(0, 1, 0, 0);
        Assert.True(HeadlessHost.RunUntil(() => rig.speedKmh < 0.5f, 15 * 50));
        Seconds(2f);
        float worst = logs.Select((l, i) => Vector3.Distance(rig.trailer!.transform.InverseTransformPoint(l.transform.position), onBed[i])).Max();
        Assert.True(worst < 0.3f, $"a log shifted {worst:F2} m on the bed");
        // The bed's floor is at 1.1 m and a log's radius is 0.27 m, so a centre below 1.1 m means
        // the log has fallen off.
        Assert.All(logs, l => Assert.True(rig.trailer!.transform.InverseTransformPoint(l.transform.position).Y > 1.1f));
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
