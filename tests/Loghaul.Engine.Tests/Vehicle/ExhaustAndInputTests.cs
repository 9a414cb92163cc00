/*
 * Covers the controller's exhaust, the engine switch, the reverse speed limit and the standard
 * input mapping. The exhaust cases use a weightless body without wheels, so the speed a test sets
 * is not disturbed by ground or gravity. The engine and reverse tests need a full rig on terrain,
 * while the input test reads the controls directly and needs no drivetrain. Input state is changed
 * first and a step run after it before the result is read.
 */
using System.Numerics;
using Loghaul.Engine.Tests.InputTests;
using static Loghaul.Engine.Tests.Physics.PhysicsFixtures;

namespace Loghaul.Engine.Tests.Vehicle;

[Collection("Physics")]
public class ExhaustAndInputTests : EngineTest
{
    /// <summary>A controller on a floating body whose speed the test sets, with three exhaust emitters.</summary>
    private static (VehicleController v, Rigidbody body, TestRules rules, ScriptedIntents driver) Floating()
    {
        var o = new SceneObject("truck");
        o.transform.position = new Vector3(0, 50, 0);
        o.AddComponent<BoxCollider>();
        var body = o.AddComponent<Rigidbody>(r => { r.mass = 10f; r.useGravity = false; });
        var v = o.AddComponent<VehicleController>();
        var rules = new TestRules();
        var driver = new ScriptedIntents();
        v.rules = rules;
        v.input = driver;
        for (int i = 0; i < 3; i++)
            v.exhaustEmitters.Add(new SceneObject($"exhaust{i}", o.transform).AddComponent<ParticleEmitter>(e => e.emitting = false));
        return (v, body, rules, driver);
    }

    /// <summary>
    /// The rows sit close to the limits: 29.9 km/h still smokes and 30 does not, and a throttle of
    /// 0.06 already gives the full rate. A rate of -1 marks a row where the emitter values are not
    /// checked. With the engine running the hook runs even when the exhaust is off.
    /// </summary>
    [Theory]
    // engine, km/h, throttle -> emitting, rate, start speed, start size, hook ran
    [InlineData(true, 10f, 1f, true, 25f, 5f, 5f, true)]
    [InlineData(true, 10f, 0f, true, 5f, 1f, 3f, true)]
    [InlineData(true, 29.9f, 0.06f, true, 25f, 5f, 5f, true)]
    [InlineData(true, 30f, 1f, false, -1f, -1f, -1f, true)]
    [InlineData(false, 10f, 1f, false, -1f, -1f, -1f, false)]
    public void The_exhaust_follows_speed_and_throttle_and_the_game_hook_runs_after_it(
        bool engine, float kmh, float throttle, bool emitting, float rate, float speed, float size, bool hook)
    {
        var (v, body, rules, driver) = Floating();
        v.engineRunning = engine;
        driver.intents = new VehicleIntents(throttle, 0, 0, 0);
        // The first step runs at a standstill; the speed is set after it, and the second step is
        // the one under test.
        Steps(1);
        // Velocity is in m/s, so 10 km/h becomes about 2.78.
        body.velocity = new Vector3(0, 0, kmh / 3.6f);
        Steps(1);
        foreach (var e in v.exhaustEmitters)
        {
            Assert.Equal(emitting, e.emitting);
            if (rate < 0) continue;
            Assert.Equal(rate, e.rateOverTime);
            Assert.Equal(speed, e.startSpeed);
            Assert.Equal(size, e.startSize);
        }
        Assert.Equal(hook, rules.afterExhaustCalls > 0);
    }

    [Fact]
    public void Starting_and_stopping_the_engine_toggles_it_and_a_stopped_engine_does_not_drive()
    {
        Ground.Flat();
        var rig = Rig.Build(Vector3.Zero);
        Assert.True(rig.controller.engineRunning);
        rig.controller.StartStopEngine();
        Assert.False(rig.controller.engineRunning);
        rig.driver.intents = new VehicleIntents(1, 0, 0, 0);
        Seconds(3f);
        Assert.True(rig.speedKmh < 0.5f);
        Assert.Equal(0f, rig.controller.engineRpm);
        // The throttle intent from above is still held, so restarting the engine alone must set
        // the truck moving.
        rig.controller.StartStopEngine();
        Seconds(3f);
        Assert.True(rig.speedKmh > 5f);
        Assert.True(rig.controller.engineRpm > rig.controller.idleRpm);
    }

    [Fact]
    public void Reverse_gear_drives_backwards_up_to_its_own_top_speed()
    {
        Ground.Flat(length: 300f);
        var rig = Rig.Build(Vector3.Zero);
        rig.controller.reverseGear = true;
        // With automatic gear off, reverse counts as chosen by hand, and the throttle pedal drives
        // backwards instead of swapping roles with the brake.
        rig.controller.automaticGear = false;
        rig.driver.intents = new VehicleIntents(1, 0, 0, 0);
        Seconds(15f);
        // Forward speed is negative in reverse; the range allows 1 km/h over the limit and 2 km/h
        // short of it.
        Assert.InRange(rig.controller.forwardSpeed, -rig.controller.maxReverseSpeed - 1f, -rig.controller.maxReverseSpeed + 2f);
    }

    [Fact]
    public void The_standard_controls_mix_keys_pedals_and_the_chosen_steering()
    {
        var o = new SceneObject("truck");
        var v = o.AddComponent<VehicleController>();
        var gas = new SceneObject("gas").AddComponent<PedalControl>(p => p.role = PedalRole.Throttle);
        var brake = new SceneObject("brake").AddComponent<PedalControl>(p => p.role = PedalRole.Brake);
        v.pedals = [gas, brake];
        var input = new ScriptedInput();
        Input.Source = input;
        Actions.bindings = TestActions.Defaults();
        var controls = new StandardVehicleInput(TestActions.Driving);

        input.Hold(Key.W);
        Steps(1);
        Assert.Equal(1f, controls.Read(v).throttle);
        // The key has to be let go, or its full throttle would hide the pedal's gradual travel
        // below.
        input.ReleaseAll();

        gas.pressed = true;
        Steps(5); // 0.1 s at 3 travels per second
        Assert.InRange(controls.Read(v).throttle, 0.25f, 0.35f);
        // Another 0.4 s brings the total to 0.5 s, or 1.5 travels, which must stop at 1.
        Steps(20);
        Assert.Equal(1f, controls.Read(v).throttle);
        gas.pressed = false;
        brake.pressed = true;
        // One second gives the released throttle pedal time to return fully to 0 while the brake
        // goes down.
        Steps(50);
        var read = controls.Read(v);
        Assert.Equal(0f, read.throttle);
        Assert.True(read.brake > 0f);

        v.screenSteer = -0.6f;
        Assert.Equal(-0.6f, controls.Read(v).steer, 3);
        v.tiltSteering = true;
        input.state.acceleration = new Vector3(0.25f, -1f, 0);
        // The on-screen value of -0.6 stays set, so reading +0.5 shows that tilt takes over rather
        // than being added.
        Steps(1);
        Assert.Equal(0.5f, controls.Read(v).steer, 3); // tilt replaces the on-screen wheel
    }
}
