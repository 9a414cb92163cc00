/*
 * Builds a kinematic truck with a bed and a crane, lays logs beside it and checks that they are
 * gripped, carried and dropped under real physics. BuildTruck and SpawnLog make the props. The
 * work itself is written as coroutines over CraneOperator, which a Script component runs while the
 * test steps the game loop and records the fastest log speed. The last test drives the
 * PointAndLoad assist through keys instead. Logs must settle before a test reads their position or
 * axis, because the grip points are worked out from those readings.
 */
using System.Collections;
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.Autoplay;
using Loghaul.Game.Crane;

namespace Loghaul.Game.Tests.Crane;

/// <summary>
/// The crane on a truck held still, worked only through its sticks and sliders: it must lift a log off the ground,
/// swing it over the bed and let it drop there, without flinging it.
/// </summary>
public class CraneGripTests : GameTest
{
    /// <summary>
    /// Bed limits in the truck's own frame, in metres. BuildTruck shapes the bed from them and
    /// OnBed judges by them, so both change together.
    /// </summary>
    private const float BedFloor = 1.5f, BedFront = 3.3f, BedRear = -1.9f, BedHalfWidth = 1.25f;

    /// <summary>
    /// The scripted keys are taken off the static input before the base class tears down, so they
    /// do not reach the next test.
    /// </summary>
    public override void Dispose()
    {
        // The settings a test switched (the point-and-load assist) are read afresh by the next.
        Game.Settings.GameSettings.Forget();
        Input.Source = null;
        base.Dispose();
    }

    /// <summary>
    /// Carries a test's coroutine into the game loop. The tests set body after AddComponent has
    /// returned, so it must be in place before Start runs.
    /// </summary>
    private sealed class Script : Behaviour
    {
        public IEnumerator? body;
        public bool done;

        public override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            // Waits for the whole nested routine, so done turns true only after its last step. A
            // routine that never ends leaves done false, and the callers' frame limits turn that
            // into a failed assertion.
            yield return body;
            done = true;
        }
    }

    private static SceneObject Box(string name, Vector3 centre, Vector3 size, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = centre;
        o.AddComponent<BoxCollider>(b => b.size = size);
        return o;
    }

    /// <summary>
    /// The truck is kinematic, so neither the crane's reach nor a log's weight can move it and its
    /// frame stays fixed through a test.
    /// </summary>
    private (Manipulator crane, SceneObject truck) BuildTruck()
    {
        var truck = new SceneObject("Truck") { tag = "Player" };
        var body = truck.AddComponent<Rigidbody>(rb =>
        {
            rb.mass = 12f;
            rb.isKinematic = true;
        });
        Box("Chassis", new Vector3(0, 0.9f, 1.5f), new Vector3(2.4f, 1.2f, 9f), truck.transform);
        // The centre sits half the 0.2 m thickness below BedFloor, so the top face lies exactly at
        // BedFloor. The length is 3.3 + 1.9 = 5.2 m, room for a 4.5 m log.
        Box("Floor", new Vector3(0, BedFloor - 0.1f, (BedFront + BedRear) / 2), new Vector3(2.5f, 0.2f, BedFront - BedRear), truck.transform);
        Box("Headboard", new Vector3(0, BedFloor + 1f, BedFront + 0.05f), new Vector3(2.5f, 2f, 0.1f), truck.transform);
        // Three pairs of stakes. Each is 0.1 m wide and centred 0.05 m outside BedHalfWidth, so
        // its inner face stands right on the limit that OnBed uses.
        foreach (float z in new[] { 2.9f, 0.7f, -1.5f })
            foreach (float x in new[] { -BedHalfWidth - 0.05f, BedHalfWidth + 0.05f })
                Box("Stake", new Vector3(x, BedFloor + 0.9f, z), new Vector3(0.1f, 1.8f, 0.12f), truck.transform);
        var mount = new SceneObject("CraneMount", truck.transform);
        mount.transform.localPosition = new Vector3(0, 1.45f, 3.9f);
        var crane = CraneModel.Build(truck, mount.transform, body);
        using (Scene.Batch())
        {
            var sliders = new[] { "Boom1", "Boom2", "Grab" }.Select(n => new SceneObject($"{n}Slider").AddComponent<ManipulatorScrollbar>()).ToArray();
            crane.unit1Scroll = sliders[0];
            crane.unit2Scroll = sliders[1];
            crane.unit4Scroll = sliders[2];
        }
        return (crane, truck);
    }

    /// <summary>
    /// The prism's length runs along its local Y. The right-hand rotation applies first and lays it
    /// along X, then the yaw turns it about the vertical. A yaw of 90 therefore lays the log along
    /// world Z, parallel to the truck.
    /// </summary>
    private static Rigidbody SpawnLog(Vector3 centre, float yawDegrees)
    {
        var log = new SceneObject("Log") { tag = "Cargo" };
        log.transform.SetPositionAndRotation(centre, Euler.ToQuaternion(0, yawDegrees, 0) * Euler.ToQuaternion(0, 0, -90));
        log.AddComponent<ConvexCollider>(c =>
        {
            c.points = ConvexCollider.Prism(12, 0.3f, 4.5f);
            c.material = new PhysicsMaterial("Log", 0.5f);
        });
        var body = log.AddComponent<Rigidbody>(rb => rb.mass = 0.5f);
        log.AddComponent<Log>();
        return body;
    }

    /// <summary>
    /// Judges the log's centre alone, in the truck's frame. The height must be between 1.5 and 2.7
    /// m, so a log still hanging high over the bed does not count, nor does one lying on the
    /// ground.
    /// </summary>
    private static bool OnBed(Transform truck, Vector3 world)
    {
        var p = truck.InverseTransformPoint(world);
        return MathF.Abs(p.X) < BedHalfWidth && p.Z > BedRear && p.Z < BedFront && p.Y > BedFloor && p.Y < BedFloor + 1.2f;
    }

    [Fact]
    public void The_sticks_and_sliders_lift_a_log_from_the_ground_onto_the_bed()
    {
        // The ground box is 1 m thick and centred at -0.5, so its surface is at height 0 and a log
        // of radius 0.3 spawned at 0.3 just touches it.
        SceneManager.Register("crane-yard", () =>
        {
            Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        });
        SceneManager.LoadScene("crane-yard");
        var (crane, truck) = BuildTruck();
        var log = SpawnLog(new Vector3(-5.2f, 0.3f, 1.2f), 90f);
        HeadlessHost.RunSeconds(1.5f); // the log settles on the ground

        var op = new CraneOperator(crane);
        float maxSpeed = 0f;
        bool lifted = false;
        var trace = new List<string>();
        // The trace is printed only when an assertion fails, to show which stage of the work went
        // wrong.
        void Note(string what) => trace.Add($"{Time.time:0.0}s {what}: hinge {op.hingeCentre}, yaw {op.columnYaw:0.0}, a1 {op.boom1Angle:0.0}, a2 {op.boom2Angle:0.0}, grab {op.grabYaw:0.0}, log {log.transform.position}");
        IEnumerator Work()
        {
            // Read inside the routine, which starts after the settling time, so the axis is that
            // of the log at rest.
            var logAxis = log.transform.TransformDirection(Vector3.UnitY);
            var above = log.transform.position + new Vector3(0, 2.2f, 0);
            Note("start");
            yield return op.Grab(close: false, seconds: 1f);
            Note($"aim {above} -> {op.Aim(above)}");
            // The same grab yaw serves for the approach and the descent, so the jaws are already
            // lined up with the log before they come down around it.
            float along = op.GrabYawFor(logAxis, above);
            yield return op.MoveTo(above, along);
            Note("above");
            // Subtracting the 0.3 m radius gives the log's underside, and GripHeight is measured
            // up from there.
            var grip = log.transform.position + new Vector3(0, -0.3f + CraneOperator.GripHeight, 0);
            yield return op.MoveTo(grip, along);
            yield return op.Settle(grip);
            Note($"lowered to {grip}");
            yield return op.Grab(close: true);
            Note("closed");
            var bed = truck.transform.TransformPoint(new Vector3(0, BedFloor + 0.25f + CraneOperator.GripHeight, 0.6f));
            yield return op.MoveTo(bed, op.GrabYawFor(truck.transform.forward, bed), safeUp: 3.0f);
            yield return op.Settle(bed);
            Note("over bed");
            // Sampled before the grab opens. It shows that the log was carried up by the jaws,
            // while the OnBed check at the end shows where it came to rest.
            lifted = log.transform.position.Y > BedFloor;
            yield return op.Grab(close: false);
            // The open grab rises 1.5 m clear of the log, then 3 s pass so the log is at rest when
            // its place is judged.
            yield return op.MoveTo(bed + new Vector3(0, 1.5f, 0), null);
            yield return new WaitForSeconds(3f);
        }

        var script = new SceneObject("Operator").AddComponent<Script>();
        script.body = Work();
        // Steps of 0.02 s make 50 frames a second, so the limit is 240 s of game time.
        for (int frame = 0; frame < 50 * 240 && !script.done; frame++)
        {
            GameLoop.Frame(0.02f);
            float v = log.velocity.Length();
            // A note is added only for a new top speed above 5 m/s, which keeps the trace short
            // while still showing what led up to a fling.
            if (v > maxSpeed) { maxSpeed = v; if (v > 5f) Note($"fast {v:0.0}"); }
        }

        Assert.True(script.done, "the operator did not finish");
        Assert.True(lifted, $"the log was not carried over the bed:\n{string.Join("\n", trace)}");
        Assert.True(OnBed(truck.transform, log.transform.position), $"the log is not on the bed: {truck.transform.InverseTransformPoint(log.transform.position)}");
        Assert.True(maxSpeed < 10f, $"the log was flung at {maxSpeed} m/s\n{string.Join("\n", trace)}");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each case, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> Trace = [];

    private void LoadYard()
    {
        SceneManager.Register("crane-yard", () =>
        {
            Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        });
        SceneManager.LoadScene("crane-yard");
    }

    /// <summary>Runs a routine of the operator to its end (or the frame limit), watching the fastest any log went.</summary>
    private static float Run(IEnumerator work, IEnumerable<Rigidbody> logs, int maxFrames = 50 * 120)
    {
        var script = new SceneObject("Operator").AddComponent<Script>();
        script.body = work;
        float fastest = 0f;
        for (int frame = 0; frame < maxFrames && !script.done; frame++)
        {
            GameLoop.Frame(0.02f);
            foreach (var l in logs) fastest = MathF.Max(fastest, l.velocity.Length());
        }
        Assert.True(script.done, "the operator did not finish");
        // A test calls this several times in a row, so the finished operator is removed before the
        // next one is made.
        SceneObject.Destroy(script.sceneObject);
        return fastest;
    }

    // where the log lies, its turn from the jaws' line (degrees), how far along it from its middle the grab closes
    // (a third of its 4.5 m is 1.5 m), and how far beside it (0: over it)
    public static TheoryData<string, float, float, float> Grips => new()
    {
        { "ground", 0f, 0f, 0f },
        { "ground", 30f, 0f, 0f },
        { "ground", -30f, 1.5f, 0f },
        { "ground", 15f, -1.5f, 0f },
        { "pile", 0f, 0f, 0f },
        { "pile", 30f, 1.5f, 0f },
        { "pile", -20f, -1.5f, 0f },
        { "ground", 0f, 0f, 1.0f },
        { "pile", 0f, 0f, 1.0f },
    };

    /// <summary>
    /// Each case grips at an offset and a turn from the settled log. Cases beside the log end after
    /// checking that it was not taken. The others go on to lift, swing and release it, and the top
    /// speed is carried through all the stages.
    /// </summary>
    [Theory]
    [MemberData(nameof(Grips))]
    public void Closing_with_the_log_between_the_jaws_takes_it_holds_it_at_full_rate_and_lets_it_fall_on_opening(
        string lying, float turn, float along, float beside)
    {
        LoadYard();
        var (crane, _) = BuildTruck();
        var at = new Vector3(-5.2f, 0.3f, 1.2f);
        var logs = new List<Rigidbody>();
        Rigidbody target;
        if (lying == "pile")
        {
            // Two logs side by side, chocked so they cannot roll apart, and the one to take in the groove on top.
            foreach (float x in new[] { -0.61f, 0.61f })
            {
                // x / 2 puts the lower logs' centres 0.61 m apart, just over two radii of 0.3 m,
                // so they do not overlap when they spawn.
                logs.Add(SpawnLog(at + new Vector3(x / 2f, 0, 0), 90f));
                Box("Chock", new Vector3(at.X + x * 1.5f, 0.15f, at.Z), new Vector3(0.3f, 0.3f, 4f));
            }
            // Resting in the groove, the top log's centre is √(0.6² - 0.305²) ≈ 0.517 m above the
            // others. Spawning it at 0.53 m leaves a small drop instead of an overlap that physics
            // would push apart.
            target = SpawnLog(at + new Vector3(0, 0.53f, 0), 90f);
            logs.Add(target);
        }
        else
        {
            target = SpawnLog(at, 90f);
            logs.Add(target);
        }
        HeadlessHost.RunSeconds(1.5f); // the logs settle

        var op = new CraneOperator(crane);
        var assist = crane.GetComponent<GrabAssist>()!;
        var axis = target.transform.TransformDirection(LogShape.Of(target)!.axis);
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis));
        var centre = target.transform.position;
        // Starts at the log's centre, shifts along and across it, then drops by the radius to the
        // underside before adding GripHeight. The height therefore also fits a log on top of the
        // pile.
        var grip = centre + axis * along + across * beside + new Vector3(0, -LogShape.Of(target)!.radius + CraneOperator.GripHeight, 0);
        var jaws = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * Mathf.Deg2Rad);
        float grabYaw = op.GrabYawFor(Vector3.Transform(axis, jaws), grip);
        IEnumerator Close()
        {
            yield return op.Grab(close: false, seconds: 1f);
            yield return op.MoveTo(grip + new Vector3(0, 2f, 0), grabYaw);
            Trace.Add($"above: log {target.transform.position}, hinge {op.hingeCentre}, grab yaw {op.grabYaw} for {grabYaw}");
            // Down until the jaws would take the log, as the highlight tells a player.
            bool Ready() => beside == 0f && op.WouldTake(target.transform);
            // For the cases beside the log Ready is always false, so nothing ends the descent
            // early and the grab closes at the full depth next to it.
            yield return op.MoveTo(grip, grabYaw, stop: Ready);
            yield return op.Settle(grip, stop: Ready);
            Trace.Add($"lowered: log {target.transform.position}, hinge {op.hingeCentre}, would take {op.WouldTake(target.transform)}");
            yield return op.Grab(close: true);
        }
        float fastest = Run(Close(), logs);
        if (beside != 0f)
        {
            // Beside a log on the ground there is nothing to take; beside the top of a pile, another log may be.
            Assert.NotSame(target, assist.held);
            if (lying == "ground") Assert.Null(assist.held);
            Assert.True(target.transform.position.Y < centre.Y + 0.2f, "a grab closed beside the log lifted it");
            return;
        }
        Assert.True(target == assist.held, $"not held: log from {centre} now at {target.transform.position}, hinge {op.hingeCentre}, grip {grip}, " +
            string.Join("\n", Trace));

        // Lift, then swing and raise at full rate and stop dead: the log stays where the jaws hold it.
        var head = crane.unit4_top!.parent!;
        // The lift comes before the swing so that the log is clear of the ground, or of the pile,
        // when the column turns.
        IEnumerator Lift() { yield return op.Settle(grip + new Vector3(0, 1.2f, 0), tolerance: 0.1f, timeout: 3f); }
        fastest = MathF.Max(fastest, Run(Lift(), logs));
        // Measured in the frame of the upper jaw's parent, which moves with the crane. Whatever
        // the swing does, this point changes only if the log shifts in the grab.
        var heldAt = head.InverseTransformPoint(target.transform.position);
        IEnumerator Swing()
        {
            Input.SetAxis("RotationStickHor", 1f);
            yield return new WaitForSeconds(3f);
            // Going from full one way to full the other without a pause is the hardest jerk the
            // stick can give.
            Input.SetAxis("RotationStickHor", -1f);
            yield return new WaitForSeconds(0.5f);
            Input.SetAxis("RotationStickHor", 0f);
            var s = crane.unit1Scroll!;
            s.OnPointerDown(null!);
            s.value = 1f;
            yield return new WaitForSeconds(1f);
            s.OnPointerUp(null!);
            yield return new WaitForSeconds(0.5f);
        }
        fastest = MathF.Max(fastest, Run(Swing(), logs));
        Assert.Same(target, assist.held);
        Assert.True(Vector3.Distance(heldAt, head.InverseTransformPoint(target.transform.position)) < 0.05f, "the log slipped in the jaws");

        // The lift aimed 1.2 m up, so a released log has well over the required 0.5 m to fall
        // within the 1.5 s of opening.
        float heldY = target.transform.position.Y;
        fastest = MathF.Max(fastest, Run(op.Grab(close: false, seconds: 1.5f), logs));
        Assert.Null(assist.held);
        Assert.True(target.transform.position.Y < heldY - 0.5f, "the log did not fall when the grab opened");
        Assert.True(fastest < 10f, $"a log was flung at {fastest:0.0} m/s");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Both cases begin with one key press that chooses a log and, after a delay, starts the crane.
    /// One case then interrupts it with a crane key, the other lets it finish.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Point_and_load_takes_the_nearest_log_in_reach_onto_the_bed_and_a_crane_key_takes_the_crane_back(bool takeBack)
    {
        LoadYard();
        var (crane, truck) = BuildTruck();
        // Measured level from the crane's mount, this log is about 5.8 m away and the other about
        // 8.8 m, so the choice between them is clear.
        var near = SpawnLog(new Vector3(-5.0f, 0.3f, 1.0f), 90f);
        var far = SpawnLog(new Vector3(-6.0f, 0.3f, -2.5f), 90f);
        var panel = new SceneObject("CranePanel");
        crane.cranePanel = panel;
        var keys = new ScriptedInput();
        Input.Source = keys;
        Game.Settings.GameSettings.current.cranePointAndLoad = true;
        HeadlessHost.RunSeconds(1f);
        var assist = truck.GetComponent<PointAndLoad>()!;

        keys.Hold(Key.N);
        HeadlessHost.RunFrames(2);
        keys.Release(Key.N);
        Assert.Same(near.transform, assist.chosen);
        Assert.True(near.GetComponent<MeshRenderer>() is null || near.GetComponent<MeshRenderer>()!.emission > 0f);
        // Choosing and working are separate stages: the log is chosen at once, but work starts
        // only after ChooseDelay. The extra 0.2 s steps past that boundary.
        HeadlessHost.RunSeconds(PointAndLoad.ChooseDelay + 0.2f);
        Assert.True(assist.working);

        if (takeBack)
        {
            // Gives the assist 3 s of work, so the key interrupts a crane already under way.
            HeadlessHost.RunSeconds(3f);
            keys.Hold(Key.W);
            HeadlessHost.RunFrames(2);
            Assert.False(assist.working);
            Assert.Null(assist.chosen);
            keys.Release(Key.W);
            HeadlessHost.RunFrames(2);
            // A slider left pressed would keep driving its joint after the player has taken over.
            Assert.False(crane.unit2Scroll!.pressed || crane.unit4Scroll!.pressed);
            return;
        }
        Assert.True(HeadlessHost.RunUntil(() => !assist.working, 50 * 90, 0.02f), "the crane did not finish");
        HeadlessHost.RunSeconds(2f);
        Assert.True(OnBed(truck.transform, near.transform.position), $"the log is not on the bed: {truck.transform.InverseTransformPoint(near.transform.position)}");
        Assert.False(OnBed(truck.transform, far.transform.position));
        Assert.Empty(Errors);
    }
}
