using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.Crane;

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
        _m = CraneModel.Attach(truck, parts);
        _m.unit1Scroll = _boom1;
        _m.unit2Scroll = _boom2;
        _m.unit4Scroll = _grab;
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

    /// <summary>The signed angle a joint stands at: the column's and the rotator's headings, the others' pitch.</summary>
    private float Angle(string joint) => joint switch
    {
        "column" => Signed(_m.rotTransform!.localEulerAngles.Y),
        "rotator" => Signed(_m.unit3!.eulerAngles.Y),
        "boom1" => Signed(LocalX(_m.unit1!)),
        "boom2" => Manipulator.SecondBoomAngle(_m.unit2!),
        _ => Signed(LocalX(_m.unit4_top!)),
    };

    /// <summary>Pushes one joint's control to <paramref name="push"/> (-1..1); 0 lets it go.</summary>
    private void Push(string joint, float push)
    {
        switch (joint)
        {
            case "column": Input.SetAxis("RotationStickHor", push); break;
            case "rotator": Input.SetAxis("RotationHandHor", push); break;
            default:
                var s = joint switch { "boom1" => _boom1, "boom2" => _boom2, _ => _grab };
                if (push == 0f) s.pressed = false;
                else Hold(s, 0.5f + 0.5f * push);
                break;
        }
    }

    // joint, push, where it starts (signed degrees, clear of its limits), full rate in degrees per second
    public static TheoryData<string, float, float, float> Rates => new()
    {
        { "column", 1f, 0f, Manipulator.StickRate },
        { "column", -0.5f, 0f, Manipulator.StickRate },
        { "rotator", 0.25f, 0f, Manipulator.StickRate },
        { "rotator", -1f, 0f, Manipulator.StickRate },
        { "boom1", 1f, -10f, Manipulator.Boom1Rate },
        { "boom1", -0.5f, 30f, Manipulator.Boom1Rate },
        { "boom2", -1f, 100f, Manipulator.Boom2Rate },
        { "boom2", 0.5f, 0f, Manipulator.Boom2Rate }, // through 90°, where the reading folds
        { "grab", -1f, 30f, Manipulator.GrabRate },
        { "grab", 0.3f, 0f, Manipulator.GrabRate },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Each_joint_moves_at_a_steady_rate_in_proportion_to_its_push_after_a_short_ramp(string joint, float push, float from, float rate)
    {
        _m.ReleaseAll();
        switch (joint)
        {
            case "boom1": _m.unit1!.localEulerAngles = new Vector3(from, 0, 0); break;
            case "boom2": _m.unit2!.localEulerAngles = new Vector3(from, 0, 0); break;
            case "grab": _m.unit4_top!.localEulerAngles = new Vector3(from, 0, 0); break;
        }
        const float dt = 0.01f;
        Push(joint, push);
        float start = Angle(joint);
        Drive(5, dt); // 0.05 s: still gathering speed
        float early = Mathf.DeltaAngle(start, Angle(joint));
        Assert.True(MathF.Sign(early) == MathF.Sign(push) && MathF.Abs(early) < 0.8f * MathF.Abs(push) * rate * 0.05f, $"moved {early} at once");
        Drive(5, dt);
        Drive(15, dt); // past the ramp
        float a = Angle(joint);
        Drive(20, dt);
        float steady = Mathf.DeltaAngle(a, Angle(joint)) / 0.2f;
        Assert.Equal(push * rate, steady, 0.02f * rate);

        // Let go: the joint runs down over the ramp, coasting no more than half the ramp's time at the rate it had.
        Push(joint, 0f);
        float released = Angle(joint);
        Drive(21, dt);
        float coast = Mathf.DeltaAngle(released, Angle(joint));
        Assert.True(MathF.Sign(coast) == MathF.Sign(push) && MathF.Abs(coast) <= MathF.Abs(push) * rate * Hydraulics.RampTime / 2 + 0.05f, $"coasted {coast}");
        float rest = Angle(joint);
        Drive(10, dt);
        Assert.Equal(rest, Angle(joint), 3);
        Assert.False(_m.movedThisStep);
    }

    // pose, slider, push, part, limit the part comes to rest on (signed degrees)
    public static TheoryData<string, string, float, string, float> Limits => new()
    {
        { "loading", "boom1", -1f, "boom1", -25f },
        { "loading", "boom1", 1f, "boom1", 44.7f },
        { "loading", "boom2", -1f, "boom2", -60f },
        { "loading", "boom2", 1f, "boom2", 123.5f },
        { "loading", "grab", -1f, "upper", 0f },
        { "loading", "grab", -1f, "lower", -4f },
        { "loading", "grab", 1f, "upper", 30f },
        { "loading", "grab", 1f, "lower", -34f },
        { "transport", "boom1", -0.4f, "boom1", -69.7f },
        { "transport", "boom1", 1f, "boom1", 0f },
        { "transport", "grab", -1f, "lower", 26f },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Each_joint_brakes_to_rest_on_the_limits_of_the_last_pose_and_never_passes_them(string pose, string slider, float push, string part, float limit)
    {
        if (pose == "loading") _m.ReleaseAll(); else _m.ReleaseUp();
        // Start away from the limit the push runs to, so the joint gathers speed first.
        if (slider == "boom2") _m.unit2!.localEulerAngles = new Vector3(push > 0 ? 20f : 60f, 0, 0);
        if (slider == "boom1" && pose == "loading") _m.unit1!.localEulerAngles = new Vector3(10f, 0, 0);
        Func<float> angle = part switch
        {
            "boom1" => () => Signed(LocalX(_m.unit1!)),
            "boom2" => () => Manipulator.SecondBoomAngle(_m.unit2!),
            "upper" => () => Signed(LocalX(_m.unit4_top!)),
            _ => () => Signed(LocalX(_m.unit4_bottom!)),
        };
        Push(slider, push);
        float last = angle(), lastStep = 0f, fastest = 0f;
        for (int i = 0; i < 2000; i++)
        {
            _m.Step(0.01f);
            float now = angle(), step = MathF.Abs(now - last);
            Assert.True(MathF.Abs(now - limit) <= MathF.Abs(last - limit) + 1e-3f, $"step {i}: moved away from the limit, {last} -> {now}");
            fastest = MathF.Max(fastest, step);
            // Coming in to rest, each step is no longer than the one before by more than the ramp allows.
            if (step < lastStep) Assert.True(lastStep - step < fastest * 0.2f, $"step {i}: stopped abruptly, {lastStep} -> {step}");
            last = now;
            lastStep = step;
        }
        Assert.Equal(limit, last, 0.01f);
        Assert.False(_m.movedThisStep);
    }

    [Fact]
    public void The_rotator_turns_the_grab_round_without_limit_and_keeps_it_hanging()
    {
        _m.ReleaseAll();
        var before = _m.unit3!.eulerAngles;
        Input.SetAxis("RotationHandHor", 1f);
        Drive(200, 0.05f); // 10 s at 30° a second
        Input.SetAxis("RotationHandHor", 0f);
        Drive(10, 0.05f); // the ramp's time lost at the start comes back as it runs down
        var after = _m.unit3.eulerAngles;
        Assert.Equal(Mathf.DeltaAngle(0, before.Y + 300f), Mathf.DeltaAngle(0, after.Y), 0);
        Assert.Equal(before.X, after.X, 1);
        Assert.Equal(before.Z, after.Z, 1);
    }

    [Fact]
    public void A_slider_at_its_centre_moves_nothing_and_the_effort_follows_the_fastest_joint()
    {
        _m.ReleaseAll();
        var before = _m.unit1!.localRotation;
        Hold(_boom1, 0.5f);
        Drive(10);
        Assert.Equal(before, _m.unit1.localRotation);
        Assert.False(_m.movedThisStep);
        Assert.Equal(0f, _m.effort);

        Input.SetAxis("RotationStickHor", 0.5f);
        Drive(10);
        Assert.Equal(0.5f, _m.effort, 2);
        Hold(_boom2, 0f);
        Drive(10);
        Assert.Equal(1f, _m.effort, 2);
        Assert.True(_m.movedThisStep);
    }

    [Theory]
    // reading, push, after one second (signed): the reading in [0, 360) is taken as the angle nearest the range
    [InlineData(340f, -1f, -25f)] // reads as -20: down comes to rest on -25 (335)
    [InlineData(340f, 1f, -20f + Manipulator.Boom1Rate * 0.9f)] // up passes through 0, never the long way round
    [InlineData(10f, -1f, 10f - Manipulator.Boom1Rate * 0.9f)]
    public void Readings_are_taken_within_the_window_from_the_lower_limit(float reading, float push, float expected)
    {
        _m.ReleaseAll();
        _m.unit1!.localEulerAngles = new Vector3(reading, 0, 0);
        Hold(_boom1, 0.5f + 0.5f * push);
        Drive(100, 0.01f);
        Assert.Equal(expected, Signed(LocalX(_m.unit1)), 0.3f);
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
        Drive(10); // the booms run down to rest; the rotator is levelled at the start of each step, before they move
        var after = _m.unit3.eulerAngles;
        Assert.Equal(before.X, after.X, 1);
        Assert.Equal(before.Z, after.Z, 1);
    }

    // where the column stands when the stowing starts (degrees), and whether a control is touched halfway
    [Theory]
    [InlineData(0f, false)]
    [InlineData(120f, false)]
    [InlineData(-75f, false)]
    [InlineData(150f, true)]
    public void Stowing_folds_the_crane_into_its_transport_pose_without_sweeping_the_bed_and_a_control_takes_it_back(float column, bool touch)
    {
        _m.ReleaseAll();
        _m.rotTransform!.localEulerAngles = new Vector3(0, column, 0);
        _m.Stow();
        Assert.True(_m.stowing);
        // The bed lies behind the crane's column: from 0.6 m to 5.8 m back, up to its stakes' tops 1.85 m above the mount.
        bool overTheLoad = false;
        for (int i = 0; i < 3000 && _m.stowing; i++)
        {
            _m.Step(0.02f);
            var tips = (_m.unit4_top!.position + _m.unit4_bottom!.position) / 2f - Vector3.UnitY * 1.1f;
            overTheLoad |= MathF.Abs(tips.X) < 1.25f && tips.Z < -0.6f && tips.Z > -5.8f && tips.Y < 1.85f + 0.6f;
            if (touch && i == 200)
            {
                Hold(_boom1, 1f);
                _m.Step(0.02f);
                Assert.False(_m.stowing);
                return;
            }
        }
        Assert.False(_m.stowing, "the stowing did not finish");
        Assert.False(overTheLoad, "the grab swept low across the bed");
        Assert.Equal(0f, Signed(_m.rotTransform.localEulerAngles.Y), 1f);
        Assert.Equal(0f, Signed(LocalX(_m.unit1!)), 1f);
        Assert.Equal(0f, Manipulator.SecondBoomAngle(_m.unit2!), 1f);
        // The jaws lie along the truck.
        var jaws = _m.unit4_top!.parent!.right;
        Assert.True(MathF.Abs(jaws.Z) > 0.98f, $"the jaws lie across the truck: {jaws}");
    }

    [Fact]
    public void Leaving_crane_work_stows_the_crane()
    {
        var panel = new SceneObject("CranePanel");
        _m.cranePanel = panel;
        _m.ReleaseAll();
        _m.Step(0.02f);
        Assert.False(_m.stowing);
        panel.SetActive(false);
        _m.Step(0.02f);
        Assert.True(_m.stowing);
    }

    [Fact]
    public void Released_sliders_spring_back_and_keep_their_last_reading()
    {
        var bar = _grab.sceneObject.AddComponent<Engine.UI.Scrollbar>();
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
