/*
 * Checks how bodies move and how they keep in step with their transforms. The simulation writes a
 * body's pose to its transform, while a transform set in code is taken over by the body at the
 * next step, so tests run a step after such a change before they look at the result.
 * RigidbodyTests covers forces, teleports, kinematic bodies and hierarchy; the smaller classes
 * cover display between steps, poses that are not numbers and a change of parent during sleep.
 * Expected values follow from tonnes, kilonewtons, metres and a step of 0.02 s.
 */
using System.Numerics;
using static Loghaul.Engine.Tests.Physics.PhysicsFixtures;

namespace Loghaul.Engine.Tests.Physics;

[Collection("Physics")]
public class RigidbodyTests : EngineTest
{
    [Fact]
    public void A_log_comes_to_rest_at_its_radius_and_the_transform_follows()
    {
        Floor();
        var log = Log(new Vector3(0, 1.5f, 0), radius: 0.3f, length: 5f);
        Seconds(4f);
        Assert.InRange(log.transform.position.Y, 0.27f, 0.32f);
        // Still lying along X (a swapped height/radius would stand it up or make it a disc).
        Assert.True(MathF.Abs(log.transform.right.Y) < 0.05f, $"log axis {log.transform.right}");
        Assert.True(log.GetComponent<Rigidbody>()!.velocity.Length() < 0.05f);
    }

    // A pile refilled on the spot: the old logs are destroyed (gone at the end of the frame) and new ones put in
    // their place before the next physics step. The old bodies must not take part in that step.
    [Fact]
    public void A_body_destroyed_before_a_step_does_not_collide_with_what_takes_its_place()
    {
        Floor();
        // Both logs are created at the same pose. If the old body were still in the step, the two
        // would overlap completely and the solver would push them apart, which the speed check
        // would show.
        var old = Log(new Vector3(0, 0.3f, 0));
        Seconds(1f);
        SceneObject.Destroy(old);
        var fresh = Log(new Vector3(0, 0.3f, 0)).GetComponent<Rigidbody>()!;
        Steps(5);
        Assert.True(fresh.velocity.Length() < 0.5f, $"the new log was thrown at {fresh.velocity.Length()} m/s");
        // The last argument is a float and therefore a tolerance in metres, not a number of
        // decimal places.
        Assert.Equal(0.3f, fresh.transform.position.Y, 0.05f);
    }

    [Fact]
    public void Mass_is_in_tonnes_and_an_impulse_changes_velocity_by_impulse_over_mass()
    {
        var o = Crate(new Vector3(0, 10, 0), Vector3.One, mass: 4f);
        var rb = o.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        Steps(1);
        // 8 / 4 = 2 m/s, and it can be read at once without a step in between.
        rb.AddImpulse(new Vector3(8, 0, 0)); // kN·s on 4 t
        Assert.Equal(2f, rb.velocity.X, 3);
        // VelocityChange leaves the mass out: 1 stays 1 m/s even on 4 t.
        rb.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        Assert.Equal(1f, rb.velocity.Z, 3);
    }

    [Fact]
    public void A_force_acts_over_one_step()
    {
        var o = Crate(new Vector3(0, 10, 0), Vector3.One, mass: 2f);
        var rb = o.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        Steps(1);
        rb.AddForce(new Vector3(100, 0, 0)); // 100 kN on 2 t for 0.02 s -> 1 m/s
        Steps(1);
        Assert.Equal(1f, rb.velocity.X, 2);
        // Three more steps without a new force leave the speed as it was. A force that was not
        // cleared after its step would have added 1 m/s in each of them.
        Steps(3);
        Assert.Equal(1f, rb.velocity.X, 2);
    }

    [Fact]
    public void Setting_a_transform_in_code_teleports_its_body_and_the_bodies_beneath_it()
    {
        Floor();
        var truck = Crate(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 6), mass: 10f, name: "truck");
        // The truck's top is at 1, so a log of radius 0.3 centred at 1.3 lies right on it.
        var cargo = Log(new Vector3(0, 1.3f, 0));
        cargo.transform.SetParent(truck.transform, true);
        Seconds(2f);
        // The local position is taken after settling, as the place on the truck that the log has
        // to keep.
        var before = cargo.transform.localPosition;

        // One call moves and turns the truck by 1 radian, and the log is not touched in code. If
        // its body were left behind, the log would end up some 20 m away in the truck's frame.
        truck.transform.SetPositionAndRotation(new Vector3(20, 0.5f, 5), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        Steps(1);
        Assert.True(Vector3.Distance(truck.transform.position, new Vector3(20, 0.5f, 5)) < 0.05f);
        Assert.True(Vector3.Distance(cargo.transform.localPosition, before) < 0.05f,
            $"cargo stayed on the truck: {cargo.transform.localPosition} vs {before}");
        // Another second of simulation shows that the log was put down at rest on the truck and
        // does not slide or get thrown off.
        Seconds(1f);
        Assert.True(Vector3.Distance(cargo.transform.localPosition, before) < 0.1f);
    }

    /// <summary>
    /// The counterpart to the teleport above: a parent moved by the simulation leaves a child that
    /// has its own body where it is in the world, although the child's transform hangs beneath it.
    /// </summary>
    [Fact]
    public void A_bodys_own_motion_does_not_drag_the_bodies_beneath_it()
    {
        var carrier = Crate(new Vector3(0, 5, 0), Vector3.One, name: "carrier");
        var rider = Ball(new Vector3(0, 5, 10), name: "rider");
        rider.transform.SetParent(carrier.transform, true);
        carrier.GetComponent<Rigidbody>()!.useGravity = false;
        rider.GetComponent<Rigidbody>()!.useGravity = false;
        Steps(1);
        carrier.GetComponent<Rigidbody>()!.velocity = new Vector3(5, 0, 0);
        Seconds(1f);
        // At 5 m/s for 1 s the carrier covers about 5 m. Without this check the test would also
        // pass if nothing had moved.
        Assert.True(carrier.transform.position.X > 4.5f);
        Assert.True(MathF.Abs(rider.transform.position.X) < 0.01f, $"rider at {rider.transform.position}");
    }

    [Fact]
    public void A_kinematic_platform_moved_by_its_transform_carries_a_crate_by_friction()
    {
        var platform = Crate(new Vector3(0, 0.25f, 0), new Vector3(6, 0.5f, 6), mass: 10f, name: "platform");
        var rb = platform.GetComponent<Rigidbody>()!;
        rb.isKinematic = true;
        // The platform's top is at 0.5, so the crate centred at 1.0 starts in contact with it.
        var crate = Crate(new Vector3(0, 1.0f, 0), Vector3.One, name: "crate");
        Seconds(1f);
        for (int i = 0; i < 100; i++) // 2 m/s for 2 s
        {
            // 2 m/s * 0.02 s = 0.04 m a step, and 100 steps make the 4 m checked below.
            platform.transform.position += new Vector3(2f * Time.FixedStep, 0, 0);
            Steps(1);
        }
        Assert.InRange(platform.transform.position.X, 3.9f, 4.1f);
        // The crate may slip a little while it gathers speed, hence 0.4 m; a crate left behind
        // would trail by about 4 m.
        Assert.True(MathF.Abs(crate.transform.position.X - platform.transform.position.X) < 0.4f,
            $"crate {crate.transform.position.X}, platform {platform.transform.position.X}");
        // Read right after the last driven step, with no idle step between, so the drive speed
        // must not linger in velocity.
        Assert.InRange(rb.velocity.X, -0.01f, 0.01f); // stops once no longer moved
    }

    [Theory]
    [InlineData(0.3f, 10, true)]   // 15 m/s, in steps of 0.3 m: driven
    [InlineData(3f, 1, false)]     // one jump of 3 m: a teleport
    public void A_kinematic_body_set_a_short_way_off_is_driven_there_and_a_jump_is_a_teleport(float stride, int strides, bool driven)
    {
        // The crate's front face is half a metre ahead of its centre. Driven to x 3 it reaches 3.5
        // and sweeps the probe from 1.5 to about 3.7. With a jump it lands on 2.5 to 3.5, clear of
        // the probe, whose far side is at 1.7.
        var o = Crate(new Vector3(0, 5, 0), Vector3.One);
        o.GetComponent<Rigidbody>()!.isKinematic = true;
        var probe = Ball(new Vector3(1.5f, 5, 0), radius: 0.2f, name: "probe"); // in the crate's path
        probe.GetComponent<Rigidbody>()!.useGravity = false;
        Steps(1);
        for (int i = 1; i <= strides; i++)
        {
            o.transform.position = new Vector3(stride * i, 5, 0);
            Steps(1);
        }
        // Both cases end at x 3, so the difference in what happens to the probe comes from the way
        // there.
        Assert.Equal(stride * strides, o.transform.position.X, 3);
        float moved = probe.transform.position.X - 1.5f;
        if (driven) Assert.True(moved > 1f, $"probe pushed {moved:F2} m");
        else Assert.True(MathF.Abs(moved) < 0.01f, $"probe moved {moved:F2} m");
    }

    [Fact]
    public void Kinematic_switching_holds_a_body_still_and_releases_it()
    {
        Floor();
        var o = Crate(new Vector3(0, 5, 0), Vector3.One);
        var rb = o.GetComponent<Rigidbody>()!;
        Seconds(0.5f);
        // Half a second of free fall gives about 4.9 m/s and 1.2 m of drop, so the crate is still
        // high above the floor when it is frozen.
        Assert.True(rb.velocity.Y < -3f);
        rb.isKinematic = true;
        float y = o.transform.position.Y;
        Seconds(0.5f);
        Assert.Equal(y, o.transform.position.Y, 4);
        Assert.Equal(Vector3.Zero, rb.velocity);
        // After the release the crate must fall again from where it was held and come to rest at
        // half its height.
        rb.isKinematic = false;
        Seconds(2f);
        Assert.InRange(o.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_collider_on_a_child_moves_with_its_transform()
    {
        var truck = Crate(new Vector3(0, 2, 0), new Vector3(2, 1, 6), mass: 10f, name: "truck");
        truck.GetComponent<Rigidbody>()!.isKinematic = true;
        var arm = new SceneObject("arm", truck.transform);
        arm.transform.localPosition = new Vector3(0, 2, 0);
        arm.AddComponent<BoxCollider>(b => b.size = new Vector3(0.5f, 0.5f, 4f));
        Steps(1);
        // The arm is at y 2 + 2 = 4, and the truck's top is at 2.5, so a level ray at y 4 can meet
        // just the arm. The hit names the arm's collider but the truck's body.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 4, 20), -Vector3.UnitZ, out var hit, 50));
        Assert.Same(arm.GetComponent<BoxCollider>(), hit.collider);
        Assert.Same(truck.GetComponent<Rigidbody>(), hit.rigidbody);

        arm.transform.localPosition = new Vector3(5, 2, 0);
        Steps(1);
        // The old place must be empty as well; a collider that was copied instead of moved would
        // still be hit here.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 4, 20), -Vector3.UnitZ, out _, 50));
        Assert.True(Engine.Physics.Raycast(new Vector3(5, 4, 20), -Vector3.UnitZ, out hit, 50));
        // The arm is 4 m long, so its near face is at z 2 and the ray from z 20 travels 18 m.
        Assert.Equal(20f - 2f, hit.distance, 2);
    }

    [Fact]
    public void Deactivating_an_object_takes_its_body_out_and_reactivating_brings_it_back()
    {
        Floor();
        var o = Crate(new Vector3(0, 0.5f, 0), Vector3.One);
        Steps(1);
        o.SetActive(false);
        Steps(1);
        // From y 5 the ray ends at 0.8: below the crate's top at 1 but above the floor, so a miss
        // means that the crate itself is gone.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 4.2f));
        // The transform is moved while the object is inactive, when it has no body in the
        // simulation.
        o.transform.position = new Vector3(0, 3, 0);
        o.SetActive(true);
        Steps(1);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10));
        Assert.Same(o.GetComponent<BoxCollider>(), hit.collider);
    }
}

[Collection("Physics")]
public class FrameRateTests : EngineTest
{
    /// <summary>
    /// With steps of 0.02 s and frames of 1/60 s, one frame in six contains no step. Without
    /// extrapolation the ball moves 0.12 m in a frame with a step and 0 in one without, so the
    /// worst error is 0.1 m, just under the 0.11 allowed. With extrapolation it advances by nearly
    /// 0.1 m each time.
    /// </summary>
    [Theory]
    [InlineData(true, 0.002f)]
    [InlineData(false, 0.11f)]
    public void At_60_frames_a_second_moving_bodies_are_shown_where_they_are_by_the_frames_time(bool extrapolate, float worstAllowed)
    {
        var ball = Ball(new Vector3(0, 10, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        PhysicsWorld.Current.extrapolate = extrapolate;
        HeadlessHost.RunFrames(1, 1f / 60f);
        rb.velocity = new Vector3(6, 0, 0);
        // Three frames go by before measuring, so that the start of the motion is not counted as
        // an error.
        HeadlessHost.RunFrames(3, 1f / 60f);
        // Moving steadily, the ball should advance the same 0.1 m every frame.
        float last = ball.transform.position.X, worst = 0;
        for (int i = 0; i < 120; i++)
        {
            HeadlessHost.RunFrames(1, 1f / 60f);
            float x = ball.transform.position.X;
            worst = MathF.Max(worst, MathF.Abs(x - last - 0.1f));
            last = x;
        }
        Assert.True(worst <= worstAllowed, $"off by up to {worst:F4} m");
        // The lower limit for the plain case shows that the test can see the stepping that
        // extrapolation hides.
        if (extrapolate) Assert.True(worst < 0.01f);
        else Assert.True(worst > 0.05f, "without it the 50 Hz steps show");
    }
}

[Collection("Physics")]
public class BadPoseTests : EngineTest
{
    [Fact]
    public void A_pose_that_is_not_a_number_is_refused_with_a_log_line_and_the_body_goes_on()
    {
        using var log = EngineLog.Capture();
        Floor();
        var box = Crate(new Vector3(0, 3, 0), Vector3.One);
        // The crate is already falling when the bad pose arrives, so the test also shows that its
        // motion survives.
        Steps(5);
        box.transform.position = new Vector3(float.NaN, 0, 0);
        Steps(1);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("not a number"));
        // The NaN must be gone from the transform too, not just kept out of the simulation.
        Assert.True(float.IsFinite(box.transform.position.X));
        Seconds(2f);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
    }
}

[Collection("Physics")]
public class ReparentTests : EngineTest
{
    [Fact]
    public void Re_parenting_a_resting_body_keeping_its_pose_leaves_it_resting()
    {
        // The carrier has neither body nor collider, so changing the parent is the one thing that
        // could disturb the log.
        Floor();
        var carrier = new SceneObject("carrier");
        var log = Log(new Vector3(0, 0.4f, 0));
        Seconds(3f);
        Assert.True(log.GetComponent<Rigidbody>()!.IsSleeping());
        var before = log.transform.position;
        log.transform.SetParent(carrier.transform, true);
        Steps(5);
        Assert.True(log.GetComponent<Rigidbody>()!.IsSleeping(), "not woken by a change of parent");
        // The asleep check alone would miss a log that was shifted without being woken, so its
        // place is compared as well.
        Assert.True(Vector3.Distance(before, log.transform.position) < 1e-4f);
    }
}
