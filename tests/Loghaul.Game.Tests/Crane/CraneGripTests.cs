using System.Collections;
using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Game.Tests.Crane;

/// <summary>
/// The crane on a truck held still, worked only through its sticks and sliders: it must lift a log off the ground,
/// swing it over the bed and let it drop there, without flinging it.
/// </summary>
public class CraneGripTests : GameTest
{
    private const float BedFloor = 1.5f, BedFront = 3.3f, BedRear = -1.9f, BedHalfWidth = 1.25f;

    private sealed class Script : Behaviour
    {
        public IEnumerator? body;
        public bool done;

        public override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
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

    private (Manipulator crane, SceneObject truck) BuildTruck()
    {
        var truck = new SceneObject("Truck") { tag = "Player" };
        var body = truck.AddComponent<Rigidbody>(rb =>
        {
            rb.mass = 12f;
            rb.isKinematic = true;
        });
        Box("Chassis", new Vector3(0, 0.9f, 1.5f), new Vector3(2.4f, 1.2f, 9f), truck.transform);
        Box("Floor", new Vector3(0, BedFloor - 0.1f, (BedFront + BedRear) / 2), new Vector3(2.5f, 0.2f, BedFront - BedRear), truck.transform);
        Box("Headboard", new Vector3(0, BedFloor + 1f, BedFront + 0.05f), new Vector3(2.5f, 2f, 0.1f), truck.transform);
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

    private static Rigidbody SpawnLog(Vector3 centre, float yawDegrees)
    {
        var log = new SceneObject("Log") { tag = "Cargo" };
        log.transform.SetPositionAndRotation(centre, Euler.ToQuaternion(0, yawDegrees, 0) * Euler.ToQuaternion(0, 0, -90));
        log.AddComponent<ConvexCollider>(c =>
        {
            c.points = ConvexCollider.Prism(12, 0.3f, 4.5f);
            c.material = new PhysicsMaterial("Log", 0.5f);
        });
        return log.AddComponent<Rigidbody>(rb => rb.mass = 0.5f);
    }

    private static bool OnBed(Transform truck, Vector3 world)
    {
        var p = truck.InverseTransformPoint(world);
        return MathF.Abs(p.X) < BedHalfWidth && p.Z > BedRear && p.Z < BedFront && p.Y > BedFloor && p.Y < BedFloor + 1.2f;
    }

    [Fact]
    public void The_sticks_and_sliders_lift_a_log_from_the_ground_onto_the_bed()
    {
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
        void Note(string what) => trace.Add($"{Time.time:0.0}s {what}: hinge {op.hingeCentre}, yaw {op.columnYaw:0.0}, a1 {op.boom1Angle:0.0}, a2 {op.boom2Angle:0.0}, grab {op.grabYaw:0.0}, log {log.transform.position}");
        IEnumerator Work()
        {
            var logAxis = log.transform.TransformDirection(Vector3.UnitY);
            var above = log.transform.position + new Vector3(0, 2.2f, 0);
            Note("start");
            yield return op.Grab(close: false, seconds: 1f);
            Note($"aim {above} -> {op.Aim(above)}");
            float along = op.GrabYawFor(logAxis, above);
            yield return op.MoveTo(above, along);
            Note("above");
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
            lifted = log.transform.position.Y > BedFloor;
            yield return op.Grab(close: false);
            yield return op.MoveTo(bed + new Vector3(0, 1.5f, 0), null);
            yield return new WaitForSeconds(3f);
        }

        var script = new SceneObject("Operator").AddComponent<Script>();
        script.body = Work();
        for (int frame = 0; frame < 50 * 240 && !script.done; frame++)
        {
            GameLoop.Frame(0.02f);
            float v = log.velocity.Length();
            if (v > maxSpeed) { maxSpeed = v; if (v > 5f) Note($"fast {v:0.0}"); }
        }

        Assert.True(script.done, "the operator did not finish");
        Assert.True(lifted, $"the log was not carried over the bed:\n{string.Join("\n", trace)}");
        Assert.True(OnBed(truck.transform, log.transform.position), $"the log is not on the bed: {truck.transform.InverseTransformPoint(log.transform.position)}");
        Assert.True(maxSpeed < 10f, $"the log was flung at {maxSpeed} m/s\n{string.Join("\n", trace)}");
        Assert.Empty(Errors);
    }
}
