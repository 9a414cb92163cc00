/*
 * Tests that heavy things stay where they are put: a loaded rig on a 15 % slope, and a stack of
 * loose logs. The slope tests build terrain and start position from the same grade and pitch the
 * rig to match, so it starts with its wheels on the surface instead of dropping onto it. Each test
 * first lets the bodies settle, records positions, waits again and limits the drift between the
 * two. Measuring from the settled state keeps the first sag of springs and contacts out of the
 * result.
 */
using System.Numerics;
using static Loghaul.Engine.Tests.Physics.PhysicsFixtures;

namespace Loghaul.Engine.Tests.Vehicle;

[Collection("Physics")]
public class SlopeAndLoadTests : EngineTest
{
    private const float Grade = 0.15f;
    /// <summary>
    /// A grade of 0.15 is 15 m up for 100 m along, which comes to about 8.5 degrees.
    /// </summary>
    private static readonly float SlopeDegrees = MathF.Atan(Grade) * Mathf.Rad2Deg;

    private static void Slope() => Ground.Flat(width: 60f, length: 300f, cell: 2f, height: (_, z) => Grade * z);

    /// <summary>
    /// Has to use the same height formula as the terrain, or a rig placed here would start buried
    /// or in the air.
    /// </summary>
    private static Vector3 OnSlope(float z) => new(0, Grade * z, z);

    [Theory]
    [InlineData(0f)]     // facing uphill
    [InlineData(180f)]   // facing downhill
    public void A_loaded_rig_parked_on_a_slope_holds_without_creeping(float yaw)
    {
        Slope();
        // Pitch is measured nose up in the rig's own frame, so turning it round by 180 degrees
        // flips the sign.
        float pitch = yaw == 0f ? SlopeDegrees : -SlopeDegrees;
        var rig = Rig.Build(OnSlope(0f), withTrailer: true, yawDegrees: yaw, pitchDegrees: pitch, trailerMass: 14f);
        Seconds(4f);
        var start = rig.truck.transform.position;
        var trailerStart = rig.trailer!.transform.position;
        Seconds(20f);
        Assert.True(Vector3.Distance(start, rig.truck.transform.position) < 0.005f,
            $"truck crept {Vector3.Distance(start, rig.truck.transform.position) * 1000:F1} mm");
        Assert.True(Vector3.Distance(trailerStart, rig.trailer.transform.position) < 0.005f);
        // Sleeping is a stronger demand than a small drift, since it means the solver has brought
        // the truck fully to rest.
        Assert.True(rig.body.IsSleeping());
        // Neither sinks into the ground: the chassis rides on its springs.
        Assert.All(rig.controller.wheels, w => Assert.True(w.isGrounded && w.compression < w.suspensionTravel));
    }

    [Fact]
    public void In_low_gear_the_loaded_rig_climbs_the_slope_then_stops_and_holds_on_it()
    {
        Slope();
        var rig = Rig.Build(OnSlope(-100f), withTrailer: true, pitchDegrees: SlopeDegrees, trailerMass: 14f);
        var c = rig.controller;
        c.engineTorque = 5000f;
        c.maxSpeed = 15f;
        c.automaticGear = false;
        // Gears count from 0, and with automatic gear off the rig stays in this one for the whole
        // climb.
        c.currentGear = 0;
        rig.rules.lowGear = true;
        Seconds(2f);
        rig.driver.intents = new VehicleIntents(1, 0, 0, 0);
        Seconds(20f);
        // The upper bound lies just above the limit of 15 km/h, the lower one shows that 26 t in
        // all still climbs at a steady pace.
        Assert.InRange(rig.speedKmh, 8f, 16.5f);
        Assert.True(rig.truck.transform.position.Z > -80f, $"climbed to {rig.truck.transform.position.Z:F1}");
        Assert.True(rig.hitch!.gap < 0.01f);

        rig.driver.intents = new VehicleIntents(0, 1, 0, 0);
        Assert.True(HeadlessHost.RunUntil(() => rig.speedKmh < 0.3f, 10 * 50));
        rig.driver.intents = default; // foot off the brake: the tyres hold the rig
        // The wait lets the rig rock back on its springs after the brake is released, so the next
        // 5 s measure rolling alone.
        Seconds(1f);
        float z = rig.truck.transform.position.Z;
        Seconds(5f);
        Assert.True(MathF.Abs(rig.truck.transform.position.Z - z) < 0.02f, $"rolled {rig.truck.transform.position.Z - z:F3} m");
    }

    [Fact]
    public void A_pile_of_logs_settles_and_stays_put()
    {
        Ground.Flat(width: 40f, length: 40f, cell: 2f);
        foreach (float z in new[] { -1.6f, 1.6f })
            foreach (float x in new[] { -1.5f, 1.5f })
            {
                var post = new SceneObject("post");
                post.transform.position = new Vector3(x, 0.5f, z);
                post.AddComponent<BoxCollider>(b => b.size = new Vector3(0.16f, 1f, 0.16f));
            }
        var logs = new List<SceneObject>();
        int[] rows = [4, 3, 2];
        float r = 0.29f, pitch = 2 * r + 0.02f;
        for (int row = 0; row < rows.Length; row++)
            for (int i = 0; i < rows[row]; i++)
            {
                var log = new SceneObject("log") { tag = "Cargo" };
                // Rows differ by one log, so centring each row shifts it by half a pitch into the
                // hollows below. With a pitch of 0.6 m the rows start at 0.30, 0.83 and 1.36 m;
                // the factor 0.88 leaves neighbours about 0.61 m apart against a diameter of 0.58,
                // so none overlap at the start.
                log.transform.position = new Vector3(0, r + 0.01f + row * pitch * 0.88f, (i - (rows[row] - 1) / 2f) * pitch);
                log.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // along X
                log.AddComponent<ConvexCollider>(cc => cc.points = ConvexCollider.Prism(12, r, 4.8f));
                log.AddComponent<Rigidbody>(b => { b.mass = 0.5f; b.angularDrag = 0.1f; });
                logs.Add(log);
            }
        Seconds(5f);
        var settled = logs.Select(l => l.transform.position).ToArray();
        Seconds(10f);
        float worst = logs.Select((l, i) => Vector3.Distance(l.transform.position, settled[i])).Max();
        Assert.True(worst < 0.01f, $"a log crept {worst * 100:F1} cm");
        Assert.All(logs, l => Assert.True(l.GetComponent<Rigidbody>()!.IsSleeping()));
        // The second row starts at 0.83 m, so a centre above 1.0 m can only belong to a log still
        // lying on the third.
        Assert.True(logs.Max(l => l.transform.position.Y) > 1.0f, "the pile still stands three rows high");
    }
}
