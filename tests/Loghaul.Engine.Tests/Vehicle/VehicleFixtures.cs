using System.Numerics;
using Loghaul.Engine.Audio;

namespace Loghaul.Engine.Tests.Vehicle;

/// <summary>A 12 t six-wheeled truck (6x4) with an optional 4 t centre-axle trailer, and ground to drive on.</summary>
internal sealed class Rig
{
    public required SceneObject truck;
    public required VehicleController controller;
    public required Rigidbody body;
    public SceneObject? trailer;
    public TrailerHitch? hitch;
    public readonly ScriptedIntents driver = new();
    public readonly TestRules rules = new();

    public const float WheelRadius = 0.55f;

    /// <param name="at"></param>

    /// <param name="withTrailer"></param>
    /// <param name="yawDegrees"></param>    /// <param name="pitchDegrees">Nose up (positive) to stand aligned on a slope.</param>
    /// <param name="trailerMass">4 t empty; more stands for a load.</param>
    public static Rig Build(Vector3 at, bool withTrailer = false, float yawDegrees = 0f, float pitchDegrees = 0f, float trailerMass = 4f)
    {
        // The batch stays open until Build returns, so the truck, its input and rules and the
        // trailer are all created inside it.
        using var batch = Scene.Batch();
        var truck = new SceneObject("truck") { tag = "Player" };
        // The right-hand rotation acts first: the truck pitches about its own side axis and is
        // then turned by the yaw. The minus sign is needed because a positive turn about X would
        // push the nose down.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * Mathf.Deg2Rad)
                  * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitchDegrees * Mathf.Deg2Rad);
        // The origin is at hub height, so it is lifted by one wheel radius along the tilted up
        // axis, which leaves the tyres touching the slope through the given point.
        truck.transform.SetPositionAndRotation(at + Vector3.Transform(new Vector3(0, WheelRadius, 0), rot), rot);
        var body = truck.AddComponent<Rigidbody>(r => { r.mass = 12f; r.centerOfMass = new Vector3(0, 0.6f, 0.6f); });
        Box(truck, "chassis", new Vector3(0, 0.7f, -0.5f), new Vector3(2.4f, 0.8f, 8f));
        Box(truck, "cab", new Vector3(0, 1.9f, 2.6f), new Vector3(2.4f, 1.6f, 2f));
        var c = truck.AddComponent<VehicleController>();
        // Axles are listed as z, steered, driven, handbrake: the front one steers, and the two
        // rear ones drive and take the handbrake.
        Wheels(truck, [(3.0f, true, false, false), (-1.7f, false, true, true), (-2.85f, false, true, true)]);

        var rig = new Rig { truck = truck, controller = c, body = body };
        c.input = rig.driver;
        c.rules = rig.rules;
        c.crashSounds = [new AudioClip("crash", new float[800], 8000)];

        if (withTrailer)
        {
            // As a child with no rotation of its own, the trailer starts lined up with the truck
            // at any yaw and pitch, but it carries its own rigid body.
            var t = new SceneObject("trailer", truck.transform);
            // With the hitch point 1.5 m ahead of the trailer's origin, the coupling lies at z =
            // -4.59 in the truck's frame, 9 cm behind the chassis, whose rear face is at -4.5.
            t.transform.localPosition = new Vector3(0, 0, -6.09f);
            t.AddComponent<Rigidbody>(r => { r.mass = trailerMass; r.centerOfMass = new Vector3(0, 0.9f, -2.2f); });
            Box(t, "bed", new Vector3(0, 0.95f, -2.5f), new Vector3(2.4f, 0.3f, 6f));
            Box(t, "drawbar", new Vector3(0, 0.9f, 0.9f), new Vector3(0.3f, 0.3f, 1.2f));
            Wheels(t, [(-2.8f, false, false, false), (-4.0f, false, false, false)]);
            // The search starts at the trailer, so the truck's springs keep their own setting. The
            // factor does not depend on the trailer mass passed in.
            foreach (var w in t.GetComponentsInChildren<Wheel>()) w.loadFactor = 2.5f; // sprung for a load
            // Stakes taller than a load, and a headboard, so logs ride on the bed.
            foreach (float z in new[] { 0.2f, -2.0f, -4.2f, -5.3f })
                foreach (float x in new[] { -1.15f, 1.15f })
                    Box(t, "stake", new Vector3(x, 2.1f, z), new Vector3(0.1f, 2.0f, 0.1f));
            Box(t, "headboard", new Vector3(0, 2.1f, 0.45f), new Vector3(2.4f, 2.0f, 0.1f));
            rig.trailer = t;
            // The hitch point is the front end of the drawbar, which reaches from 0.3 to 1.5 m.
            rig.hitch = t.AddComponent<TrailerHitch>(h => h.hitchPoint = new Vector3(0, 0.9f, 1.5f));
        }
        return rig;
    }

    private static void Box(SceneObject parent, string name, Vector3 centre, Vector3 size)
    {
        // The tag is copied from the parent, so the chassis and cab carry the truck's "Player"
        // tag.
        var o = new SceneObject(name, parent.transform) { tag = parent.tag };
        o.transform.localPosition = centre;
        o.AddComponent<BoxCollider>(b => b.size = size);
    }

    private static void Wheels(SceneObject parent, (float z, bool steered, bool driven, bool handbrake)[] axles)
    {
        // Every axle gets a left and a right wheel 1 m from the centre line, both sharing that
        // axle's settings.
        foreach (var (z, steered, driven, handbrake) in axles)
            foreach (float x in new[] { -1.0f, 1.0f })
            {
                var w = new SceneObject(x < 0 ? "wheelL" : "wheelR", parent.transform);
                w.transform.localPosition = new Vector3(x, 0, z);
                new SceneObject("tyre", w.transform);
                w.AddComponent<Wheel>(wh =>
                {
                    wh.radius = WheelRadius;
                    wh.steered = steered;
                    wh.driven = driven;
                    wh.handbrake = handbrake;
                });
            }
    }

    public float speedKmh => controller.speed;

    /// <summary>Stacks 4-3-2 logs along the trailer's bed (its floor is 1.1 m up in the trailer's frame).</summary>
    public List<SceneObject> LoadTrailer()
    {
        var logs = new List<SceneObject>();
        // The pitch of 0.56 m is one diameter plus a 2 cm gap, which keeps logs in a row from
        // starting inside one another.
        float r = 0.27f, pitch = 2 * r + 0.02f;
        int[] rows = [4, 3, 2];
        for (int row = 0; row < rows.Length; row++)
            for (int i = 0; i < rows[row]; i++)
            {
                var log = new SceneObject("log") { tag = "Cargo" };
                // Placement goes through the trailer's frame, so the load fits at any position or
                // slope, and it fails if the rig was built without a trailer. The rows start at
                // 1.39, 1.88 and 2.38 m; the half-pitch shift between rows leaves centres about
                // 0.57 m apart against a diameter of 0.54.
                log.transform.position = trailer!.transform.TransformPoint(
                    new Vector3((i - (rows[row] - 1) / 2f) * pitch, 1.1f + r + 0.02f + row * pitch * 0.88f, -2.5f));
                // The prism's length runs along Y; a quarter turn about X lays it along the
                // trailer before the trailer's own rotation is applied.
                log.transform.rotation = trailer.transform.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                log.AddComponent<ConvexCollider>(c => { c.points = ConvexCollider.Prism(12, r, 4.5f); c.material = new PhysicsMaterial("bark", 0.6f); });
                // Logs are free bodies and not children of the trailer, so friction and the stakes
                // have to carry them. Nine at 0.5 t add 4.5 t to the bed.
                log.AddComponent<Rigidbody>(b => { b.mass = 0.5f; b.angularDrag = 0.1f; });
                logs.Add(log);
            }
        return logs;
    }
}

/// <summary>Driver intents set by the test, or computed each step by a function.</summary>
internal sealed class ScriptedIntents : IVehicleInput
{
    public VehicleIntents intents;
    public Func<VehicleController, VehicleIntents>? driver;
    /// <summary>
    /// A driver function takes precedence over the fixed intents, which apply again once it is set
    /// back to null.
    /// </summary>
    public VehicleIntents Read(VehicleController vehicle) => driver?.Invoke(vehicle) ?? intents;
}

internal sealed class TestRules : IVehicleRules
{
    /// <summary>A zone's grip for the tests: 0.6 up to 15 km/h, 0.8 above.</summary>
    public static readonly ZoneGrip Snow = new(0.6f, 0.8f, 15f);

    public float grip { get; set; } = 1f;
    public ZoneGrip? zoneGrip { get; set; }
    public bool lowGear { get; set; }
    public float lowGearMaxSpeed { get; set; } = 15f;
    /// <summary>
    /// By default no collision is harmless, so a test has to opt in to having one ignored.
    /// </summary>
    public Func<Collision, bool> harmless = _ => false;
    public readonly List<Collision> crashes = [];
    public int afterExhaustCalls;
    public bool Harmless(Collision collision) => harmless(collision);
    /// <summary>
    /// The collision is kept as received, letting a test look at its contacts and velocity after
    /// the run.
    /// </summary>
    public void Crash(VehicleController vehicle, Collision collision) => crashes.Add(collision);
    public void AfterExhaust(VehicleController vehicle) => afterExhaustCalls++;
}

internal static class Ground
{
    /// <summary>A flat grid of <paramref name="width"/> by <paramref name="length"/> metres in cells of <paramref name="cell"/> metres, centred on the origin at height 0.</summary>
    public static TerrainCollider Flat(float width = 80f, float length = 240f, float cell = 2f, Func<float, float, float>? height = null)
    {
        var o = new SceneObject("terrain");
        // One more sample than cells is needed to close the far edge: 80 m in 2 m cells gives 41
        // samples. The cast drops a partial cell, so sizes should be multiples of the cell.
        int nx = (int)(width / cell) + 1, nz = (int)(length / cell) + 1;
        // Samples run from the object's corner towards +X and +Z, so moving it back by half of
        // each side centres the grid on the origin.
        o.transform.position = new Vector3(-width / 2, 0, -length / 2);
        // Rows run along Z and columns along X. New entries are 0, which is the flat ground when
        // no height function is given; otherwise the function receives centred coordinates, so
        // index 0 on an 80 m side asks for -40.
        var h = new float[nz, nx];
        if (height != null)
            for (int z = 0; z < nz; z++)
                for (int x = 0; x < nx; x++) h[z, x] = height(-width / 2 + x * cell, -length / 2 + z * cell);
        return o.AddComponent<TerrainCollider>(t => { t.heights = h; t.cellSize = cell; });
    }
}
