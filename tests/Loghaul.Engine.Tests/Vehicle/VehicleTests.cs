/*
 * Runs a simulated truck on generated ground and checks its springs, speed limits, differential
 * lock and tyre stiffness. The driving tests lay the ground, build a rig on it, set the driver's
 * intents or the controller's fields, step simulated time and then read speeds, wheels and
 * positions back. Two theories call static functions of VehicleController on bare wheels, with no
 * time stepped. Both classes belong to the "Physics" collection, so xUnit does not run their tests
 * in parallel with each other.
 */
using System.Numerics;
using static Loghaul.Engine.Tests.Physics.PhysicsFixtures;

namespace Loghaul.Engine.Tests.Vehicle;

[Collection("Physics")]
public class VehicleTests : EngineTest
{
    [Fact]
    public void A_parked_truck_settles_on_its_springs_without_creeping_and_falls_asleep()
    {
        Ground.Flat();
        var rig = Rig.Build(Vector3.Zero, withTrailer: true);
        // The rig first drops onto its springs. Taking the start position after that makes the
        // 0.002 limit measure creeping alone, not the settling.
        Seconds(3f);
        var start = rig.truck.transform.position;
        Seconds(10f);
        Assert.True(Vector3.Distance(start, rig.truck.transform.position) < 0.002f, $"drifted {Vector3.Distance(start, rig.truck.transform.position)}");
        Assert.True(rig.body.IsSleeping(), "parked rig sleeps");
        // Static sag: about half the travel under the truck's own weight.
        foreach (var w in rig.controller.wheels)
            Assert.InRange(w.compression, 0.08f, 0.17f);
        Assert.True(rig.hitch!.gap < 0.005f);
    }

    [Fact]
    public void A_truck_down_on_its_chassis_is_lifted_back_onto_its_wheels()
    {
        Ground.Flat();
        var rig = Rig.Build(Vector3.Zero);
        Seconds(2f);
        float rideHeight = rig.truck.transform.position.Y;
        rig.controller.enabled = false; // no wheels: the chassis comes down on the ground
        // A sleeping body is not simulated, so it is woken to make sure it falls once the wheels
        // no longer hold it up.
        rig.body.WakeUp();
        Seconds(2f);
        // Proves that the chassis really came down. Without this the final height check would also
        // pass for a truck that had never moved.
        Assert.True(rig.truck.transform.position.Y < rideHeight - 0.3f);
        rig.controller.enabled = true;
        rig.body.WakeUp();
        Seconds(4f);
        Assert.InRange(rig.truck.transform.position.Y, rideHeight - 0.03f, rideHeight + 0.03f);
        Assert.All(rig.controller.wheels, w => Assert.True(w.isGrounded));
    }

    [Theory]
    [InlineData(60f, 55f, 61f)]
    [InlineData(25f, 22f, 26f)]
    public void Full_throttle_reaches_the_maximum_speed_and_no_more(float maxSpeed, float low, float high)
    {
        Ground.Flat(length: 800f, cell: 4f);
        // Starts near one end to leave room: forty seconds at 60 km/h cover about 667 m, which
        // takes the truck from z = -380 to no further than about z = 290.
        var rig = Rig.Build(new Vector3(0, 0, -380f));
        rig.controller.maxSpeed = maxSpeed;
        rig.driver.intents = new VehicleIntents(1, 0, 0, 0);
        Seconds(40f);
        Assert.InRange(rig.speedKmh, low, high);
        // Both rows have a limit above 15, so in both the automatic gearbox must have left gear 0.
        Assert.True(rig.controller.currentGear > 0 || maxSpeed < 15f);
    }

    [Fact]
    public void Low_gear_brakes_with_the_handbrake_above_its_speed()
    {
        Ground.Flat(length: 400f);
        var rig = Rig.Build(new Vector3(0, 0, -150f));
        rig.driver.intents = new VehicleIntents(1, 0, 0, 0);
        Seconds(12f);
        Assert.True(rig.speedKmh > 30f);
        // Low gear is set up by hand while the truck does more than 30 km/h, twice the new limit.
        // The driver's intents stay at full throttle throughout, so the handbrake seen below is
        // not the driver's doing.
        rig.rules.lowGear = true;
        rig.controller.maxSpeed = 15f;
        rig.controller.engineTorque = 5000f;
        rig.controller.automaticGear = false;
        rig.controller.currentGear = 0;
        Steps(2);
        Assert.Equal(1f, rig.controller.handbrakeInput);
        Seconds(6f);
        // The lower bound is loose because braking may carry the speed under the limit. Four
        // seconds later it has to be back at 12 or more.
        Assert.InRange(rig.speedKmh, 5f, 16.5f);
        Seconds(4f);
        Assert.InRange(rig.speedKmh, 12f, 16.5f); // holds at the low-gear limit
    }

    /// <summary>
    /// Each row hides its largest value in another pair: 20 at the front right, 35 at the rear
    /// left, 300 at the extra left. A lock that overlooked one of the pairs would fail a row.
    /// </summary>
    public static TheoryData<float[], float[]> SpinCases => new()
    {
        // front L, R, rear L, R, extra L, R  ->  all wheels take the largest pair value among front, rear, first extra
        { new[] { 10f, 20f, 5f, 7f, 1f, 2f }, new[] { 20f, 20f, 20f, 20f, 20f, 20f } },
        { new[] { 10f, 20f, 35f, 7f, 1f, 2f }, new[] { 35f, 35f, 35f, 35f, 35f, 35f } },
        { new[] { 0f, 0f, 0f, 0f, 300f, 1f }, new[] { 300f, 300f, 300f, 300f, 300f, 300f } },
    };

    [Theory]
    [MemberData(nameof(SpinCases))]
    public void The_differential_lock_turns_every_wheel_to_one_spin(float[] before, float[] after)
    {
        var o = new SceneObject("v");
        var wheels = new List<Wheel>();
        for (int i = 0; i < before.Length; i++)
        {
            var w = new SceneObject($"w{i}", o.transform).AddComponent<Wheel>();
            // Turns the flat index into a position matching the order of the rows: indices 0 to 5
            // give axles 0, 0, 1, 1, 2, 2 with even ones on the left, so index 3 is the rear right
            // wheel.
            w.axle = i / 2;
            w.left = i % 2 == 0;
            w.spinAngle = before[i];
            wheels.Add(w);
        }
        VehicleController.LockSpin(wheels);
        Assert.Equal(after, wheels.Select(w => w.spinAngle).ToArray());
    }

    [Fact]
    public void With_the_lock_on_the_wheels_of_a_turning_truck_spin_alike()
    {
        Ground.Flat();
        var rig = Rig.Build(Vector3.Zero);
        rig.controller.differentialLock = true;
        rig.driver.intents = new VehicleIntents(0.6f, 0, 0, 1f);
        Seconds(4f);
        // Distinct compares the floats exactly, so a single value remains only if the wheels share
        // one spin to the last bit, not just nearly.
        var spins = rig.controller.wheels.Select(w => w.spinAngle).Distinct().ToArray();
        Assert.Single(spins);
        rig.controller.differentialLock = false;
        Seconds(1f);
        Assert.True(rig.controller.wheels.Select(w => w.spinAngle).Distinct().Count() > 1, "an open differential lets them differ");
    }

    /// <summary>
    /// Without a zone the forward stiffness is the grip and the sideways one 1.1 times that, so 0.9
    /// gives 0.9 and 0.99. In the snow zone the 0.9 or 1.0 passed in has no effect: both directions
    /// get 0.6 up to and including 15 km/h and 0.8 above.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0f, 0f, 1.0f, 1.1f)]
    [InlineData(false, 0.9f, 0f, 0.9f, 0.99f)]
    [InlineData(true, 0.9f, 10f, 0.6f, 0.6f)]
    [InlineData(true, 0.9f, 15f, 0.6f, 0.6f)]
    [InlineData(true, 1.0f, 15.1f, 0.8f, 0.8f)]
    public void Tyre_stiffness_comes_from_the_ground_times_grip_or_the_zones_grip(bool snow, float grip, float kmh, float fwd, float side)
    {
        var w = new SceneObject("w").AddComponent<Wheel>();
        var (f, s) = VehicleController.FrictionStiffness(w, null, grip, snow ? TestRules.Snow : null, kmh);
        Assert.Equal(fwd, f, 4);
        Assert.Equal(side, s, 4);
    }

    [Fact]
    public void A_zones_grip_sets_the_wheels_stiffness_while_driving_and_leaving_restores_it()
    {
        Ground.Flat(length: 400f);
        var rig = Rig.Build(new Vector3(0, 0, -150f));
        rig.rules.grip = 0.9f;
        rig.driver.intents = new VehicleIntents(1, 0, 0, 0);
        Seconds(8f);
        Assert.True(rig.speedKmh > 15f);
        Assert.All(rig.controller.wheels, w => Assert.Equal(0.9f, w.forwardFrictionStiffness, 3));
        rig.rules.zoneGrip = TestRules.Snow;
        Steps(1);
        Assert.All(rig.controller.wheels, w => Assert.Equal(0.8f, w.forwardFrictionStiffness, 3));
        rig.driver.intents = new VehicleIntents(0, 1, 0, 0);
        Assert.True(HeadlessHost.RunUntil(() => rig.speedKmh <= 15f, 1000));
        // The loop stops as soon as the speed is 15 or less; one more step lets the wheels take
        // the stiffness for that speed.
        Steps(1);
        Assert.All(rig.controller.wheels, w => Assert.Equal(0.6f, w.sidewaysFrictionStiffness, 3));
        rig.rules.zoneGrip = null;
        Steps(1);
        Assert.All(rig.controller.wheels, w => Assert.Equal(0.99f, w.sidewaysFrictionStiffness, 3));
    }
}

[Collection("Physics")]
public class DifferentialTests : EngineTest
{
    private const float Grade = 0.2f; // radians
    private static float SpeedAfter(bool locked)
    {
        // Ice under the left wheels, gravel under the right ones, up a grade steep enough that the two wheels on the
        // gravel only climb it with the torque the open differential sends to the spinning ones.
        foreach (var (x, friction) in new[] { (-10f, 0.03f), (10f, 0.6f) })
        {
            var g = new SceneObject(x < 0 ? "ice" : "gravel");
            // Both slabs tilt about the X axis and rise towards +Z. Being 20 wide and centred at x
            // = -10 and 10, they meet at x = 0, under the middle of the truck, which puts its left
            // wheels on ice and its right ones on gravel.
            g.transform.SetPositionAndRotation(new Vector3(x, -0.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Grade));
            g.AddComponent<BoxCollider>(b => { b.size = new Vector3(20, 1, 200); b.material = new PhysicsMaterial("ground", friction); });
        }
        var rig = Rig.Build(new Vector3(0, 0.05f, 0), pitchDegrees: Grade * Mathf.Rad2Deg);
        rig.controller.differentialLock = locked;
        // With no automatic shifting, a difference between the two runs comes from the lock and
        // not from the gears chosen.
        rig.controller.automaticGear = false;
        Seconds(1f);
        rig.driver.intents = new VehicleIntents(1, 0, 0, 0);
        Seconds(4f);
        float v = rig.controller.forwardSpeed;
        // The test calls this method twice, so the loop is reset to keep the first run out of the
        // second. The speed is read before that, while the rig is still in use.
        GameLoop.Reset();
        return v;
    }

    [Fact]
    public void A_locked_differential_pulls_harder_when_one_side_stands_on_ice()
    {
        float open = SpeedAfter(false), locked = SpeedAfter(true);
        Assert.True(locked > open + 1f, $"locked {locked:F1} km/h, open {open:F1} km/h");
    }
}
