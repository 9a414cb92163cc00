using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Game.Tests.Crane;

public class ManipulatorTests : GameTest
{
    private readonly Manipulator _m;
    private readonly ManipulatorScrollbar _boom1, _boom2, _grab;

    public ManipulatorTests()
    {
        var truck = new SceneObject("Truck");
        var mount = new SceneObject("CraneMount", truck.transform);
        var parts = CraneModel.BuildParts(mount.transform);
        _boom1 = new SceneObject("Boom1Slider").AddComponent<ManipulatorScrollbar>();
        _boom2 = new SceneObject("Boom2Slider").AddComponent<ManipulatorScrollbar>();
        _grab = new SceneObject("GrabSlider").AddComponent<ManipulatorScrollbar>();
        _m = truck.AddComponent<Manipulator>(m =>
        {
            m.sensitivity = 1f;
            m.rotTransform = parts.column;
            m.unit1 = parts.boom1;
            m.unit2 = parts.boom2;
            m.unit3 = parts.rotator;
            m.unit4_top = parts.upperHalf;
            m.unit4_bottom = parts.lowerHalf;
            m.unit1Scroll = _boom1;
            m.unit2Scroll = _boom2;
            m.unit4Scroll = _grab;
        });
    }

    private static float LocalX(Transform t) => t.localEulerAngles.X;

    /// <summary>A reading in [0, 360) as a signed angle in (-180, 180].</summary>
    private static float Signed(float a) => a > 180f ? a - 360f : a;

    private void Hold(ManipulatorScrollbar s, float value)
    {
        s.pressed = true;
        s.value = value;
    }

    private void Drive(int frames, float dt = 0.05f)
    {
        for (int i = 0; i < frames; i++) _m.Step(dt);
    }

    [Fact]
    public void Poses_read_back_in_the_engine_convention()
    {
        _m.ReleaseAll();
        var boom2 = _m.unit2!.localEulerAngles;
        Assert.Equal(56.5f, boom2.X, 2);
        Assert.Equal(180f, boom2.Y, 2);
        Assert.Equal(180f, boom2.Z, 2);
        Assert.Equal(44.7f, LocalX(_m.unit1!), 2);
        Assert.Equal(30f, LocalX(_m.unit4_top!), 2);
        Assert.Equal(-34f, Signed(LocalX(_m.unit4_bottom!)), 2);

        _m.rotTransform!.localEulerAngles = new Vector3(0, 77, 0);
        _m.ReleaseUp();
        Assert.Equal(Quaternion.Identity, _m.rotTransform.localRotation);
        Assert.Equal(0f, LocalX(_m.unit1!), 2);
        Assert.Equal(20.9f, LocalX(_m.unit3!), 2);
        Assert.Equal(-4f, Signed(LocalX(_m.unit4_bottom!)), 2);
    }

    // pose, slider, part, limit the part settles at (signed degrees)
    public static TheoryData<string, string, float, string, float> Limits => new()
    {
        { "loading", "boom1", 0f, "boom1", -25f },
        { "loading", "boom1", 1f, "boom1", 44.7f },
        { "loading", "boom2", 0f, "boom2", -60f },
        { "loading", "grab", 0f, "upper", 0f },
        { "loading", "grab", 0f, "lower", -4f },
        { "loading", "grab", 1f, "upper", 30f },
        { "loading", "grab", 1f, "lower", -34f },
        { "transport", "boom1", 0f, "boom1", -69.7f },
        { "transport", "boom1", 1f, "boom1", 0f },
        { "transport", "grab", 0f, "lower", 26f },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Sliders_move_each_joint_to_the_limits_of_the_last_pose(string pose, string slider, float value, string part, float limit)
    {
        if (pose == "loading") _m.ReleaseAll(); else _m.ReleaseUp();
        var s = slider switch { "boom1" => _boom1, "boom2" => _boom2, _ => _grab };
        var t = part switch { "boom1" => _m.unit1!, "boom2" => _m.unit2!, "upper" => _m.unit4_top!, _ => _m.unit4_bottom! };
        Hold(s, value);
        Drive(400);
        Assert.Equal(limit, Signed(LocalX(t)), 0.5f);
    }

    [Fact]
    public void The_second_boom_past_90_degrees_keeps_moving_the_same_way_within_its_range()
    {
        _m.ReleaseAll(); // the boom stands at 123.5°, which reads back flipped as 56.5
        var direction = Vector3.Transform(Vector3.UnitZ, _m.unit2!.localRotation);
        Hold(_boom2, 0f);
        float lastPitch = MathF.Atan2(-direction.Y, direction.Z) * Mathf.Rad2Deg;
        bool crossed = false;
        for (int i = 0; i < 200; i++)
        {
            _m.Step(0.05f);
            var d = Vector3.Transform(Vector3.UnitZ, _m.unit2.localRotation);
            // The boom's physical angle about X, continuous through ±90.
            float pitch = MathF.Atan2(-d.Y, d.Z) * Mathf.Rad2Deg;
            Assert.True(pitch <= lastPitch + 1e-3f, $"step {i}: {lastPitch} -> {pitch}");
            Assert.InRange(pitch, -60.5f, 123.6f);
            crossed |= pitch < 90f;
            lastPitch = pitch;
        }
        Assert.True(crossed);
        Assert.Equal(-60f, lastPitch, 0.5f);
    }

    // Frame times and sensitivities a player meets: small steps used to end within a hair of 90°, where the
    // boom's Euler reading loses its fold, and stall there.
    [Theory]
    [InlineData(0.02f, 0.7f)]
    [InlineData(1f / 60f, 0.7f)]
    [InlineData(0.05f, 1f)]
    public void The_second_boom_rises_through_90_degrees_to_its_top_and_comes_back(float dt, float sensitivity)
    {
        _m.sensitivity = sensitivity;
        _m.ReleaseAll();
        float Pitch()
        {
            var d = Vector3.Transform(Vector3.UnitZ, _m.unit2!.localRotation);
            return MathF.Atan2(-d.Y, d.Z) * Mathf.Rad2Deg;
        }
        Hold(_boom2, 0f);
        Drive(600, dt);
        Assert.Equal(-60f, Pitch(), 1f);
        Hold(_boom2, 1f);
        Drive(1200, dt);
        Assert.Equal(123.5f, Pitch(), 1f);
        Hold(_boom2, 0f);
        Drive(1200, dt);
        Assert.Equal(-60f, Pitch(), 1f);
    }

    [Fact]
    public void The_rotator_turns_the_grab_round_without_limit_and_keeps_it_hanging()
    {
        _m.ReleaseAll();
        var before = _m.unit3!.eulerAngles;
        Input.SetAxis("RotationHandHor", 1f);
        Drive(200, 0.05f); // 10 s at 30° a second
        Input.SetAxis("RotationHandHor", 0f);
        var after = _m.unit3.eulerAngles;
        Assert.Equal(Mathf.DeltaAngle(0, before.Y + 300f), Mathf.DeltaAngle(0, after.Y), 1);
        Assert.Equal(before.X, after.X, 1);
        Assert.Equal(before.Z, after.Z, 1);
        Input.SetAxis("RotationHandHor", -1f);
        Drive(100, 0.05f);
        Input.SetAxis("RotationHandHor", 0f);
        Assert.Equal(Mathf.DeltaAngle(0, before.Y + 150f), Mathf.DeltaAngle(0, _m.unit3.eulerAngles.Y), 1);
    }

    [Fact]
    public void The_column_turns_30_degrees_per_second_without_limit_and_a_resting_stick_moves_nothing()
    {
        _m.ReleaseAll();
        Input.SetAxis("RotationStickHor", 0.2f); // any deflection: the same rate
        _m.Step(1f);
        Assert.Equal(30f, _m.rotTransform!.localEulerAngles.Y, 2);
        _m.Step(1f);
        Assert.Equal(60f, _m.rotTransform.localEulerAngles.Y, 2);
        Input.SetAxis("RotationStickHor", 0f);
        _m.Step(1f);
        Assert.Equal(60f, _m.rotTransform.localEulerAngles.Y, 2);
        Assert.False(_m.movedThisStep);
        _m.rotTransform.localEulerAngles = new Vector3(0, 45, 0);
        Input.SetAxis("RotationStickHor", -1f);
        for (int i = 0; i < 3; i++) _m.Step(1f);
        Assert.Equal(315f, _m.rotTransform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void A_slider_at_its_centre_moves_nothing_and_a_computed_zero_is_not_applied()
    {
        _m.ReleaseAll();
        var before = _m.unit1!.localRotation;
        Hold(_boom1, 0.5f);
        Drive(10);
        Assert.Equal(before, _m.unit1.localRotation);
        Assert.False(_m.movedThisStep);

        // The column at 30° with the stick to the left and a whole second of frame: the computed angle is exactly 0,
        // so the column keeps its rotation that frame and no sound starts.
        _m.rotTransform!.localEulerAngles = new Vector3(0, 30, 0);
        Input.SetAxis("RotationStickHor", -1f);
        _m.Step(1f);
        Assert.Equal(30f, _m.rotTransform.localEulerAngles.Y, 3);
        Assert.False(_m.movedThisStep);
    }

    [Theory]
    // reading, slider, expected after one full step (signed)
    [InlineData(340f, 0f, -25f)] // reads as -20: down approaches -25 (335)
    [InlineData(340f, 1f, 44.7f)] // up passes through 0 towards the upper limit, never the long way round
    [InlineData(10f, 0f, -25f)]
    public void Readings_are_taken_within_the_window_from_the_lower_limit(float reading, float slider, float expected)
    {
        _m.ReleaseAll();
        _m.unit1!.localEulerAngles = new Vector3(reading, 0, 0);
        Hold(_boom1, slider);
        _m.sensitivity = 0.5f;
        _m.Step(1f); // halfway to the limit
        float start = Signed(reading);
        Assert.Equal((start + expected) / 2f, Signed(LocalX(_m.unit1)), 0.05f);
    }

    [Fact]
    public void The_rotator_keeps_its_pitch_and_roll_while_the_booms_move()
    {
        _m.ReleaseAll();
        var before = _m.unit3!.eulerAngles;
        Hold(_boom1, 0f);
        Hold(_boom2, 0f);
        Drive(20);
        _boom1.pressed = _boom2.pressed = false;
        _m.Step(0.05f); // the rotator is levelled at the start of each step, before the booms move
        var after = _m.unit3.eulerAngles;
        Assert.Equal(before.X, after.X, 1);
        Assert.Equal(before.Z, after.Z, 1);
    }

    [Fact]
    public void Released_sliders_spring_back_and_keep_their_last_reading()
    {
        var bar = _grab.sceneObject.AddComponent<Loghaul.Engine.UI.Scrollbar>();
        _grab.OnPointerDown(null!);
        bar.value = 0.9f;
        _grab.Update();
        Assert.Equal(0.9f, _grab.value);
        _grab.OnPointerUp(null!);
        Assert.False(_grab.pressed);
        Assert.Equal(0.5f, bar.value);
        Assert.Equal(0.9f, _grab.value);
    }
}
