using System.Numerics;
using static Loghaul.Engine.Tests.Physics.PhysicsFixtures;

namespace Loghaul.Engine.Tests.Vehicle;

/// <summary>The pedals' change of direction, the automatic gearbox on climbs, and the steering's limit at speed.</summary>
[Collection("Physics")]
public class DrivetrainTests : EngineTest
{
    /// <summary>One stretch of pedal work: throttle and brake held for some seconds.</summary>
    public readonly record struct Pedals(float throttle, float brake, float seconds);

    public static TheoryData<string, Pedals[], bool, float, float> ReverseCases => new()
    {
        // name, the pedal work from a standstill, reverse engaged at the end, slowest and fastest forward km/h then
        { "a short press of the brake only holds", [new(0, 1, 0.2f), new(0, 0, 1f)], false, -0.5f, 0.5f },
        { "holding the brake backs up", [new(0, 1, 4f)], true, -15.5f, -4f },
        { "the throttle while backing brakes the truck", [new(0, 1, 4f), new(1, 0, 0.6f)], true, -8f, -0.5f },
        { "the throttle at a standstill in reverse drives forward", [new(0, 1, 4f), new(1, 0, 5f)], false, 4f, 30f },
        { "braking from speed stops first, then backs up", [new(1, 0, 4f), new(0, 1, 6f)], true, -15.5f, -1f },
        { "letting go in reverse coasts to a hold, still in reverse", [new(0, 1, 3f), new(0, 0, 10f)], true, -0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(ReverseCases))]
    public void The_brake_held_at_a_standstill_engages_reverse_and_the_throttle_takes_it_out(
        string name, Pedals[] work, bool reverse, float slowest, float fastest)
    {
        Ground.Flat(length: 300f);
        var rig = Rig.Build(Vector3.Zero);
        Seconds(1f);
        foreach (var p in work)
        {
            rig.driver.intents = new VehicleIntents(p.throttle, p.brake, 0, 0);
            Seconds(p.seconds);
        }
        var c = rig.controller;
        Assert.True(c.reverseGear == reverse, $"{name}: reverse {c.reverseGear}");
        Assert.True(c.pedalReverse == reverse, $"{name}: the pedals swapped {c.pedalReverse}");
        Assert.InRange(c.forwardSpeed, slowest, fastest);
    }

    [Fact]
    public void Reverse_chosen_with_the_selector_keeps_the_pedals_as_they_are()
    {
        Ground.Flat(length: 300f);
        var rig = Rig.Build(Vector3.Zero);
        var c = rig.controller;
        c.reverseGear = true;
        c.automaticGear = false;
        // The brake held at a standstill only holds the truck.
        rig.driver.intents = new VehicleIntents(0, 1, 0, 0);
        Seconds(2f);
        Assert.False(c.pedalReverse);
        Assert.InRange(c.forwardSpeed, -0.5f, 0.5f);
        // The throttle drives backwards.
        rig.driver.intents = new VehicleIntents(1, 0, 0, 0);
        Seconds(3f);
        Assert.True(c.reverseGear);
        Assert.True(c.forwardSpeed < -4f, $"at {c.forwardSpeed:F1} km/h");
        // Taken out with the selector, the brake pedal reverses again at the next standstill.
        c.reverseGear = false;
        c.automaticGear = true;
        rig.driver.intents = new VehicleIntents(0, 1, 0, 0);
        Seconds(5f);
        Assert.True(c.pedalReverse);
    }

    [Theory]
    // grade, trailer mass (t), slowest km/h reached within 20 s of full throttle from a standstill
    [InlineData(0.10f, 4f, 18f)]
    [InlineData(0.15f, 4f, 12f)]
    [InlineData(0.15f, 14f, 8f)]
    [InlineData(0.20f, 4f, 9f)]
    [InlineData(0.25f, 4f, 5f)]
    public void Full_throttle_pulls_the_rig_up_a_grade_and_the_gearbox_does_not_hunt(float grade, float trailerMass, float atLeast)
    {
        Ground.Flat(width: 60f, length: 400f, cell: 2f, height: (_, z) => grade * z);
        float pitch = MathF.Atan(grade) * Mathf.Rad2Deg;
        var rig = Rig.Build(new Vector3(0, grade * -150f, -150f), withTrailer: true, pitchDegrees: pitch, trailerMass: trailerMass);
        Seconds(2f);
        rig.driver.intents = new VehicleIntents(1, 0, 0, 0);
        var c = rig.controller;
        int shifts = 0, gear = c.currentGear;
        float z0 = rig.truck.transform.position.Z;
        for (int i = 0; i < 20 * 50; i++)
        {
            Steps(1);
            if (c.currentGear != gear) { shifts++; gear = c.currentGear; }
        }
        Assert.True(c.speed >= atLeast, $"{c.speed:F1} km/h in gear {c.currentGear + 1} on {grade:P0} after {rig.truck.transform.position.Z - z0:F0} m");
        Assert.True(shifts <= 3, $"{shifts} gear changes on a steady climb");
        Assert.False(c.reverseGear);
    }

    [Theory]
    // speed km/h: full lock held keeps the sideways pull within the limit, and a slow truck still turns tight
    [InlineData(10f)]
    [InlineData(30f)]
    [InlineData(50f)]
    public void Full_lock_at_speed_pulls_sideways_no_harder_than_the_limit(float kmh)
    {
        Ground.Flat(width: 400f, length: 400f, cell: 4f);
        var rig = Rig.Build(new Vector3(0, 0, -150f));
        var c = rig.controller;
        bool turning = false;
        rig.driver.driver = v => new VehicleIntents(v.speed < kmh ? 1f : 0f, v.speed > kmh + 2f ? 0.3f : 0f, 0, turning ? 1f : 0f);
        Assert.True(HeadlessHost.RunUntil(() => c.speed > kmh - 0.5f, 60 * 50));
        turning = true;
        float worst = 0f, tightest = float.PositiveInfinity;
        for (int i = 0; i < 6 * 50; i++)
        {
            Steps(1);
            float v = rig.body.velocity.Length(), yaw = MathF.Abs(rig.body.angularVelocity.Y);
            worst = MathF.Max(worst, v * yaw);
            if (yaw > 1e-3f) tightest = MathF.Min(tightest, v / yaw);
        }
        Assert.True(worst <= c.maxLateralAcceleration * 1.1f, $"pulled {worst:F2} m/s² at {kmh} km/h");
        // At walking pace the lock is not cut: the truck turns about as tight as its geometry allows.
        if (kmh <= 10f) Assert.True(tightest < 11f, $"turned no tighter than {tightest:F1} m at walking pace");
    }
}
