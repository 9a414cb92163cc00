using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.World;

namespace Loghaul.Game.Tests.World;

/// <summary>
/// How the game's rig handles with its weight: what tips it over and what does not, how the trailer rides bumps, how
/// the load changes pulling away and stopping, and how the body leans on its springs.
/// </summary>
[Collection(WorldSceneCollection.Name)]
public class RigHandlingTests : GameTest
{
    public enum Steering { KeyTap, KeyHeld, FullLock }

    /// <summary>The truck's (or the trailer's) roll as the game's roll-over watch reads it.</summary>
    private static bool RolledOver(Transform t)
    {
        float roll = t.eulerAngles.Z;
        return roll > 60f && roll < 300f;
    }

    [Theory]
    // steering, speed km/h, cross slope (degrees, rising to the right), loaded, tips over
    [InlineData(Steering.KeyTap, 30f, 0f, false, false)]
    [InlineData(Steering.KeyTap, 30f, 0f, true, false)]
    [InlineData(Steering.KeyTap, 50f, 0f, true, false)]
    [InlineData(Steering.KeyHeld, 40f, 0f, true, false)]
    [InlineData(Steering.FullLock, 40f, 0f, true, false)]
    [InlineData(Steering.FullLock, 55f, 0f, true, false)]
    [InlineData(Steering.FullLock, 40f, 12f, true, false)]
    [InlineData(Steering.FullLock, 40f, 22f, true, true)]
    public void A_turn_tips_the_rig_only_at_speed_on_a_side_slope(Steering steering, float kmh, float slope, bool loaded, bool tips)
    {
        float rise = MathF.Tan(slope * Mathf.Deg2Rad);
        var r = RigOnGround.Build((x, _) => rise * x, new Vector3(0, 0, -180f), loaded: loaded);
        r.ReachSpeed(kmh);

        // Then a turn to the right, up the slope, so the turn's pull and the slope both lean the rig to the left.
        float keySteer = 0f, turning = 0f;
        r.drive = v =>
        {
            turning += Time.fixedDeltaTime;
            float keys = steering == Steering.KeyTap ? (turning < 0.8f ? 1f : 0f) : 1f;
            keySteer = KeySteering.Step(keySteer, keys, Time.fixedDeltaTime, v.forwardSpeed, 1f);
            float steer = steering == Steering.FullLock ? 1f : keySteer;
            return new VehicleIntents(v.speed < kmh ? 1f : 0f, v.speed > kmh + 3f ? 0.4f : 0f, 0, steer);
        };
        bool tipped = false;
        float worstLean = 0f;
        for (int i = 0; i < 8 * 50 && !tipped; i++)
        {
            HeadlessHost.RunFrames(1);
            tipped = RolledOver(r.truck) || RolledOver(r.rig.trailer.transform);
            worstLean = MathF.Max(worstLean, MathF.Acos(Math.Clamp(r.truck.up.Y, -1f, 1f)) * Mathf.Rad2Deg - slope);
        }
        Assert.True(tipped == tips, $"{steering} at {kmh} km/h on {slope}°: tipped {tipped}, leaned {worstLean:F1}° beyond the slope");
    }

    public enum Bump { Kerb, Hump }

    [Theory]
    // shape, height m, speed km/h, longest time (s) with all four trailer wheels off the ground
    [InlineData(Bump.Kerb, 0.15f, 20f, 0f)]
    [InlineData(Bump.Kerb, 0.15f, 40f, 0f)]
    [InlineData(Bump.Hump, 0.15f, 20f, 0f)]
    [InlineData(Bump.Hump, 0.15f, 40f, 0.05f)]
    [InlineData(Bump.Kerb, 0.3f, 20f, 0.2f)]
    [InlineData(Bump.Kerb, 0.3f, 40f, 0.2f)]
    [InlineData(Bump.Hump, 0.3f, 20f, 0.05f)]
    public void The_loaded_trailer_rides_a_bump_lower_than_its_wheel_and_stays_on_the_ground(Bump bump, float height, float kmh, float airborne)
    {
        // A kerb is a solid block across the way; a hump a smooth rise of the ground 3 m long.
        Func<float, float, float> ground = bump == Bump.Kerb ? (_, _) => 0f
            : (_, z) => MathF.Abs(z) < 1.5f ? height * 0.5f * (1f + MathF.Cos(z / 1.5f * MathF.PI)) : 0f;
        var r = RigOnGround.Build(ground, new Vector3(0, 0, -120f), loaded: true);
        if (bump == Bump.Kerb)
        {
            var kerb = new SceneObject("Kerb");
            kerb.transform.position = new Vector3(0, height / 2, 0);
            kerb.AddComponent<BoxCollider>(c => c.size = new Vector3(8f, height, 0.6f));
        }
        r.drive = v => RigOnGround.Straight(v, kmh);
        var trailer = r.rig.trailer.transform;
        Assert.True(HeadlessHost.RunUntil(() => r.truck.position.Z > -30f, 60 * 50));
        float rest = trailer.position.Y, rise = 0f, air = 0f, longest = 0f;
        var wheels = r.rig.trailer.GetComponentsInChildren<Wheel>();
        while (trailer.position.Z < 25f && r.truck.position.Z < 60f)
        {
            HeadlessHost.RunFrames(1);
            rise = MathF.Max(rise, trailer.position.Y - rest);
            air = wheels.All(w => !w.isGrounded) ? air + Time.fixedDeltaTime : 0f;
            longest = MathF.Max(longest, air);
        }
        Assert.True(longest <= airborne + 1e-4f, $"the trailer's wheels all left the ground for {longest:F2} s");
        Assert.True(rise < height + 0.05f, $"the trailer rose {rise:F2} m over a {height} m {bump}");
    }

    [Fact]
    public void A_load_makes_the_rig_slower_to_pull_away_and_longer_to_stop()
    {
        var (emptyPull, emptyStop) = PullAndStop(loaded: false);
        GameLoop.Reset();
        GameScenes.RegisterAll();
        var (loadedPull, loadedStop) = PullAndStop(loaded: true);
        Assert.True(loadedPull > emptyPull * 1.1f, $"0 to 30 km/h: {emptyPull:F1} s empty, {loadedPull:F1} s loaded");
        Assert.True(loadedStop > emptyStop * 1.1f, $"stopping from 40 km/h: {emptyStop:F1} m empty, {loadedStop:F1} m loaded");
        // Still a truck that goes and stops: neither takes forever.
        Assert.InRange(loadedPull, 3f, 20f);
        Assert.InRange(loadedStop, 8f, 40f);
    }

    private static (float pull, float stop) PullAndStop(bool loaded)
    {
        var r = RigOnGround.Build((_, _) => 0f, new Vector3(0, 0, -180f), loaded: loaded);
        r.drive = v => RigOnGround.Straight(v, 99f);
        float t0 = Time.time;
        Assert.True(HeadlessHost.RunUntil(() => r.controller.speed >= 30f, 60 * 50));
        float pull = Time.time - t0;
        r.ReachSpeed(40f);
        var from = r.truck.position;
        r.drive = v => RigOnGround.Straight(v, 0f) with { throttle = 0f, brake = 1f };
        Assert.True(HeadlessHost.RunUntil(() => r.controller.speed < 0.5f, 30 * 50));
        return (pull, Vector3.Distance(from, r.truck.position));
    }

    [Fact]
    public void In_a_turn_the_body_leans_on_its_springs()
    {
        var r = RigOnGround.Build((_, _) => 0f, new Vector3(0, 0, -150f), loaded: true);
        r.ReachSpeed(30f);
        r.drive = v => RigOnGround.Straight(v, 30f) with { steer = 1f };
        HeadlessHost.RunSeconds(4f);
        // Turning right, the body leans to the left: its left springs carry more.
        float lean = MathF.Asin(Math.Clamp(r.truck.right.Y, -1f, 1f)) * Mathf.Rad2Deg;
        var wheels = r.rig.controller.wheels;
        float leftSpring = wheels.Where(w => w.left).Average(w => w.compression);
        float rightSpring = wheels.Where(w => !w.left).Average(w => w.compression);
        Assert.InRange(lean, 2f, 8f);
        Assert.True(leftSpring - rightSpring > 0.03f, $"springs left {leftSpring:F3} m, right {rightSpring:F3} m");
    }

    [Theory]
    // steering held (right), backing up: the trailer folds round until the hitch's stop holds it
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Backing_with_the_wheel_turned_the_trailer_folds_only_to_the_hitch_stop(float steer)
    {
        var r = RigOnGround.Build((_, _) => 0f, new Vector3(0, 0, 0f));
        var c = r.controller;
        c.reverseGear = true;
        c.automaticGear = false;
        r.drive = _ => new VehicleIntents(0.6f, 0, 0, steer);
        float worst = 0f;
        var hitch = r.rig.hitch;
        for (int i = 0; i < 20 * 50; i++)
        {
            HeadlessHost.RunFrames(1);
            var a = r.truck.forward with { Y = 0 };
            var b = r.rig.trailer.transform.forward with { Y = 0 };
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * Mathf.Rad2Deg;
            worst = MathF.Max(worst, angle);
        }
        Assert.InRange(worst, RigLayout.HitchSwingLimit - 8f, RigLayout.HitchSwingLimit + 3f);
        Assert.True(hitch.isCoupled && hitch.gap < 0.02f, $"the hitch gave {hitch.gap:F3} m");
    }
}
