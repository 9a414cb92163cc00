using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.Audio;
using Loghaul.Game.Audio.Clips;
using Loghaul.Game.Crane;
using Loghaul.Game.LevelPlay;
using Loghaul.Game.Settings;
using static Loghaul.Game.World.RigLayout;

namespace Loghaul.Game.World;

/// <summary>The scene objects of the rig that other parts of the game reach for.</summary>
public sealed class RigParts
{
    public required SceneObject truck { get; init; }
    public required SceneObject trailer { get; init; }
    public required Rigidbody truckBody { get; init; }
    public required Rigidbody trailerBody { get; init; }
    public required VehicleController controller { get; init; }
    public required TrailerHitch hitch { get; init; }

    /// <summary>Where level cargo is put on the bed; carries the trigger volume around it.</summary>
    public required Transform cargoSpawnPoint { get; init; }

    /// <summary>The bed's carrying volume (cargo inside rides with the truck).</summary>
    public required SceneObject logTrigger { get; init; }

    /// <summary>The bed's counting volume, a little inside the stakes.</summary>
    public required SceneObject logsLoadTrigger { get; init; }

    /// <summary>The trailer's carrying volume.</summary>
    public required SceneObject trailerLogTrigger { get; init; }

    /// <summary>A lid over the bed that keeps freshly placed cargo in while it settles (inactive until then).</summary>
    public required SceneObject topCollider { get; init; }

    /// <summary>The explosion shown when the truck is wrecked (inactive until then).</summary>
    public required SceneObject explosion { get; init; }

    /// <summary>Where the crane's column stands; the crane is built onto it.</summary>
    public required Transform craneMount { get; init; }

    public required Transform truckHitch { get; init; }
    public required Transform trailerHitch { get; init; }

    /// <summary>Truck wheels: front pair, then the two driven rear axles (left, right each).</summary>
    public required Transform[] truckWheels { get; init; }

    public required Transform[] trailerWheels { get; init; }

    /// <summary>The headlamps (off until the player switches them on).</summary>
    public required Light[] headLamps { get; init; }

    /// <summary>Exhaust emitters: the stack first, then the ones by the rear wheels that throw mud in a mud zone.</summary>
    public required ParticleEmitter[] exhausts { get; init; }

    // Camera view mount points.
    public required Transform cockpitMount { get; init; }
    public required Transform wheelMount { get; init; }
    public required Transform camLeft { get; init; }
    public required Transform camRight { get; init; }
    public required Transform camUnderCockpit { get; init; }
    public required Transform camLoggerHand { get; init; }
    public required Transform camFromTop { get; init; }
}

/// <summary>
/// Builds the truck with its trailer: bodies and colliders, the load bed's volumes, the top collider, the explosion,
/// the crane's mount, the camera mounts, lamps and exhausts. The driving itself comes from the vehicle controller
/// that the scene adds to the truck.
/// </summary>
public static class RigBuilder
{
    public const string PlayerTag = "Player";

    /// <summary>The bed's floor: grippy, so loads ride by friction.</summary>
    public static readonly PhysicsMaterial BedSurface = new("Bed", 0.8f);

    public static RigParts Build(Transform parent, MapPose pose)
    {
        var truck = new SceneObject("Truck", parent) { tag = PlayerTag };
        truck.transform.SetPositionAndRotation(pose.position, pose.rotation);
        var truckBody = truck.AddComponent<Rigidbody>(b =>
        {
            b.mass = TruckMass;
            b.centerOfMass = TruckCenterOfMass;
            b.drag = 0f;
            b.angularDrag = 0.05f;
        });
        Visual(truck.transform, "Body", RigMeshes.Truck);
        Visual(truck.transform, "Glass", RigMeshes.CabGlass).castShadows = false;

        // Solid colliders of the truck, tagged as the player's.
        var colliders = Child(truck.transform, "Colliders", Vector3.Zero, PlayerTag);
        Box(colliders, "Chassis", new Vector3(0, 1.05f, 2.0f), new Vector3(2.0f, 0.55f, 8.8f), PlayerTag);
        Box(colliders, "Cab", new Vector3(0, 2.4f, 5.55f), new Vector3(2.5f, 2.3f, 2.3f), PlayerTag);
        Box(colliders, "Bumper", new Vector3(0, 0.95f, 6.75f), new Vector3(2.5f, 0.4f, 0.3f), PlayerTag);
        var bed = Box(colliders, "Bed", BedCentre - new Vector3(0, 0.15f, 0), new Vector3(BedWidth, 0.3f, BedLength), PlayerTag);
        bed.material = BedSurface;
        // The headboard's face stands a little proud of the folded crane's grab, so a load sliding forward under
        // the brakes rests on the truck and never on the crane.
        Box(colliders, "Headboard", new Vector3(0, BedFloorY + 1.0f, BedFrontZ - HeadboardDepth / 2), new Vector3(BedWidth, 2.0f, HeadboardDepth), PlayerTag);
        foreach (float z in TruckStakesZ)
            foreach (float x in new[] { -1f, 1f })
                Box(colliders, "Stake", new Vector3(x * (BedWidth / 2 - 0.06f), BedFloorY + StakeHeight / 2, z),
                    new Vector3(0.12f, StakeHeight, 0.12f), PlayerTag);

        // The load bed's volumes, on the floor's top centre.
        var loadBed = Child(truck.transform, "LoadBed", BedCentre);
        var logTrigger = Child(loadBed, "LogTrigger", Vector3.Zero);
        Trigger(logTrigger, new Vector3(0, 1.0f, 0), new Vector3(BedWidth - 0.2f, 2.0f, BedLength));
        var loadTrigger = Child(loadBed, "LogsLoadTrigger", Vector3.Zero);
        Trigger(loadTrigger, new Vector3(0, 0.8f, 0), new Vector3(2.2f, 1.6f, BedLength - 0.4f));
        // Above the bed and a little beyond its stakes: the stakes and bunks steer logs let go over it.
        var guide = Child(loadBed, "BedGuide", Vector3.Zero);
        Trigger(guide, new Vector3(0, 2.0f, 0), new Vector3(BedWidth + 1.2f, 4.0f, BedLength + 1.0f));
        guide.sceneObject.AddComponent<BedGuide>(g => g.halfWidth = BedWidth / 2 - 0.45f);
        var cargoSpawn = Child(loadBed, "CargoSpawnPoint", new Vector3(0, 0, -CargoSetBack));
        Trigger(cargoSpawn, new Vector3(0, 1.25f, 0), new Vector3(BedWidth + 0.1f, 2.5f, BedLength + 0.4f));

        var top = Child(truck.transform, "TopCollider", BedCentre + new Vector3(0, 1.75f, 0), PlayerTag);
        Box(top, null, Vector3.Zero, new Vector3(BedWidth, 0.15f, BedLength), PlayerTag);
        top.sceneObject.SetActive(false);

        var explosion = Child(truck.transform, "Explosion", new Vector3(0, 1.8f, 2.5f));
        explosion.sceneObject.AddComponent<Explosion>(e => e.radius = 3.5f);
        explosion.sceneObject.SetActive(false);

        var craneMount = Child(truck.transform, "CraneMount", CraneMount);
        var hitch = Child(truck.transform, "Hitch", TruckHitchPoint);

        var wheels = Child(truck.transform, "Wheels", Vector3.Zero);
        int axle = 0;
        var truckWheels = TruckWheels().Select((w, i) =>
        {
            var t = Wheel(wheels, w.name, w.centre, w.front ? RigMeshes.Wheel : RigMeshes.TwinWheel, w.centre.X > 0);
            axle = i / 2;
            int a = axle;
            t.sceneObject.AddComponent<Wheel>(wh =>
            {
                wh.radius = WheelRadius;
                wh.suspensionTravel = SuspensionTravel;
                wh.steered = w.front;
                wh.driven = w.driven;
                wh.handbrake = !w.front;
                wh.axle = a;
                wh.left = w.centre.X < 0;
                // The rear springs also carry the bed's load and the trailer's tongue.
                wh.loadFactor = w.front ? 1f : 1.35f;
            });
            return t;
        }).ToArray();

        // Lamps: two headlamps pitched a little down, each with a lens flare.
        var lamps = Child(truck.transform, "HeadLights", Vector3.Zero);
        var headLamps = new[] { -0.95f, 0.95f }.Select(x =>
        {
            var t = Child(lamps, x < 0 ? "HeadLamp_L" : "HeadLamp_R", new Vector3(x, 1.25f, 6.95f));
            t.localRotation = Euler.ToQuaternion(7f, 0f, 0f);
            var light = t.sceneObject.AddComponent<Light>(l =>
            {
                l.type = LightType.Spot;
                l.color = Color.FromBytes(255, 236, 200);
                l.intensity = 7f;
                l.range = 14f;
                l.spotAngle = 48f;
                l.innerSpotAngle = 25f;
                l.shadows = false;
                l.enabled = false;
            });
            t.sceneObject.AddComponent<LensFlare>(f => { f.brightness = 0.4f; f.directional = false; f.enabled = false; });
            return light;
        }).ToArray();

        // Exhausts: the stack (pointing up), then two by the rear wheels that the mud effect turns into sprays.
        var exhausts = new List<ParticleEmitter>
        {
            Emitter(truck.transform, "Exhaust", new Vector3(1.08f, 4.25f, 4.3f), Euler.ToQuaternion(-90f, 0f, 0f), smoke: true),
        };
        foreach (var (name, x) in new[] { ("MudSpray_L", -1f), ("MudSpray_R", 1f) })
            exhausts.Add(Emitter(truck.transform, name, new Vector3(x * RearTrack / 2, 0.35f, -RearAxleSpacing / 2 - 0.7f),
                Euler.ToQuaternion(-35f, 180f, 0f), smoke: false));

        // Camera mounts: the view looks along each mount's forward axis.
        var cockpit = Child(truck.transform, "CockpitCamera", DriverEye);
        cockpit.localRotation = Euler.ToQuaternion(DriverLookDown, 0f, 0f);
        var wheelCam = Child(truck.transform, "WheelCamera", new Vector3(-1.55f, 0.85f, 4.3f));
        var camLeft = Mount(truck.transform, "CamLeft", new Vector3(-5.5f, 2.6f, 2.0f), new Vector3(0, 1.6f, 2.0f));
        var camRight = Mount(truck.transform, "CamRight", new Vector3(5.5f, 2.6f, 2.0f), new Vector3(0, 1.6f, 2.0f));
        var camUnder = Child(truck.transform, "CamUnderCockpit", new Vector3(0f, 0.6f, 6.6f));
        camUnder.localRotation = Euler.ToQuaternion(4f, 0f, 0f);
        var camHand = Mount(craneMount, "CamLoggerHand", new Vector3(0.6f, 3.2f, 0.2f), new Vector3(0f, 0.2f, -3.5f));
        var camTop = Mount(truck.transform, "CamFromTop", new Vector3(0f, 16f, -3f), new Vector3(0f, 0f, 1.5f));

        // The trailer rides behind, its hitch eye on the truck's hitch.
        var trailer = new SceneObject("Trailer", truck.transform);
        trailer.transform.localPosition = TrailerOffset;
        trailer.transform.localRotation = Quaternion.Identity;
        var trailerBody = trailer.AddComponent<Rigidbody>(b =>
        {
            b.mass = TrailerMass;
            b.centerOfMass = TrailerCenterOfMass;
            b.drag = 0f;
            b.angularDrag = 0.05f;
        });
        Visual(trailer.transform, "Body", RigMeshes.Trailer);
        var tc = Child(trailer.transform, "Colliders", Vector3.Zero);
        Box(tc, "Frame", new Vector3(0, 0.95f, -0.25f), new Vector3(1.4f, 0.5f, TrailerLength), null);
        Box(tc, "Drawbar", new Vector3(0, 0.95f, (TrailerFrontZ + TrailerHitchPoint.Z) / 2), new Vector3(0.3f, 0.25f, TrailerHitchPoint.Z - TrailerFrontZ), null);
        var tbed = Box(tc, "Bed", TrailerBedCentre - new Vector3(0, 0.15f, 0), new Vector3(BedWidth, 0.3f, TrailerLength), null);
        tbed.material = BedSurface;
        Box(tc, "Headboard", new Vector3(0, TrailerFloorY + 1.0f, TrailerFrontZ - 0.06f), new Vector3(BedWidth, 2.0f, 0.16f), null);
        foreach (float z in TrailerStakesZ)
            foreach (float x in new[] { -1f, 1f })
                Box(tc, "Stake", new Vector3(x * (BedWidth / 2 - 0.06f), TrailerFloorY + StakeHeight / 2, z), new Vector3(0.12f, StakeHeight, 0.12f), null);
        var tLoad = Child(trailer.transform, "LoadBed", TrailerBedCentre);
        var tLogTrigger = Child(tLoad, "LogTrigger", Vector3.Zero);
        Trigger(tLogTrigger, new Vector3(0, 1.0f, 0), new Vector3(BedWidth - 0.2f, 2.0f, TrailerLength));
        var tHitch = Child(trailer.transform, "Hitch", TrailerHitchPoint);
        var tw = Child(trailer.transform, "Wheels", Vector3.Zero);
        var trailerWheels = TrailerWheels().Select((w, i) =>
        {
            var t = Wheel(tw, w.name, w.centre, RigMeshes.TwinWheel, w.centre.X > 0);
            t.sceneObject.AddComponent<Wheel>(wh =>
            {
                wh.radius = WheelRadius;
                wh.suspensionTravel = TrailerSuspensionTravel;
                wh.axle = i / 2;
                wh.left = w.centre.X < 0;
                // Sprung for a part load: the empty trailer still sits well into its travel, so a bump does not
                // lift its wheels off the ground.
                wh.loadFactor = 1.4f;
            });
            return t;
        }).ToArray();
        var coupling = trailer.AddComponent<TrailerHitch>(h =>
        {
            h.hitchPoint = TrailerHitchPoint;
            // The drawbar's stops: it swings round to where it would meet the truck's chassis, and rolls a little.
            h.coneLimit = HitchSwingLimit;
            h.twistLimit = HitchRollLimit;
        });

        var controller = truck.AddComponent<VehicleController>(c =>
        {
            c.input = new StandardVehicleInput(GameActions.Truck);
            // Soft anti-roll bars: the body leans visibly into a turn.
            c.antiRoll = 0.35f;
            c.exhaustEmitters = [.. exhausts];
            c.crashSounds = [SoundBank.Crash()];
        });
        truck.AddComponent<PropBreaker>();
        truck.AddComponent<VehicleCameraSettings>(s => { s.distance = 16f; s.height = 7.5f; });
        cockpit.sceneObject.AddComponent<CockpitCameraMount>();
        wheelCam.sceneObject.AddComponent<WheelCameraMount>();
        var engine = truck.AddComponent<EngineSound>();
        truck.AddComponent<TruckEngineSound>(l => { l.vehicle = controller; l.sound = engine; });

        return new RigParts
        {
            truck = truck,
            trailer = trailer,
            truckBody = truckBody,
            trailerBody = trailerBody,
            controller = controller,
            hitch = coupling,
            cargoSpawnPoint = cargoSpawn,
            logTrigger = logTrigger.sceneObject,
            logsLoadTrigger = loadTrigger.sceneObject,
            trailerLogTrigger = tLogTrigger.sceneObject,
            topCollider = top.sceneObject,
            explosion = explosion.sceneObject,
            craneMount = craneMount,
            truckHitch = hitch,
            trailerHitch = tHitch,
            truckWheels = truckWheels,
            trailerWheels = trailerWheels,
            headLamps = headLamps,
            exhausts = exhausts.ToArray(),
            cockpitMount = cockpit,
            wheelMount = wheelCam,
            camLeft = camLeft,
            camRight = camRight,
            camUnderCockpit = camUnder,
            camLoggerHand = camHand,
            camFromTop = camTop,
        };
    }

    private static Transform Child(Transform parent, string name, Vector3 localPosition, string? tag = null)
    {
        var go = new SceneObject(name, parent);
        if (tag != null) go.tag = tag;
        go.transform.localPosition = localPosition;
        return go.transform;
    }

    /// <summary>A mount at a local point whose forward axis looks at another local point of the same parent.</summary>
    private static Transform Mount(Transform parent, string name, Vector3 at, Vector3 lookAt)
    {
        var t = Child(parent, name, at);
        t.localRotation = Transform.LookRotation(lookAt - at, Vector3.UnitY);
        return t;
    }

    private static MeshRenderer Visual(Transform parent, string name, Mesh mesh)
    {
        var go = new SceneObject(name, parent);
        return go.AddComponent<MeshRenderer>(r => r.mesh = mesh);
    }

    /// <summary>A solid box collider, on its own child object when <paramref name="name"/> is given.</summary>
    private static BoxCollider Box(Transform parent, string? name, Vector3 centre, Vector3 size, string? tag)
    {
        var host = parent.sceneObject;
        var offset = centre;
        if (name != null)
        {
            host = new SceneObject(name, parent);
            if (tag != null) host.tag = tag;
            host.transform.localPosition = centre;
            offset = Vector3.Zero;
        }
        return host.AddComponent<BoxCollider>(c =>
        {
            c.size = size;
            c.center = offset;
        });
    }

    private static void Trigger(Transform on, Vector3 centre, Vector3 size) =>
        on.sceneObject.AddComponent<BoxCollider>(c =>
        {
            c.size = size;
            c.center = centre;
            c.isTrigger = true;
        });

    private static Transform Wheel(Transform parent, string name, Vector3 centre, Mesh mesh, bool right)
    {
        var t = Child(parent, name, centre);
        var vis = new SceneObject(name + "_Mesh", t);
        // The mesh is symmetric about its axle, so the right side uses the same one turned round.
        if (right) vis.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        vis.AddComponent<MeshRenderer>(r => r.mesh = mesh);
        return t;
    }

    private static ParticleEmitter Emitter(Transform parent, string name, Vector3 at, Quaternion rotation, bool smoke)
    {
        var t = Child(parent, name, at);
        t.localRotation = rotation;
        return t.sceneObject.AddComponent<ParticleEmitter>(e =>
        {
            if (smoke)
            {
                e.rateOverTime = 5f;
                e.startSpeed = 1f;
                e.startSize = 3f;
                e.sizeGrowth = 4.5f;
                e.startLifetime = 3f;
                e.startColor = Color.FromBytes(110, 110, 110, 95);
                e.endColor = Color.FromBytes(190, 190, 190, 0);
                e.gravity = -0.05f;
                e.spread = 12f;
                // The exhaust settings run to sizes of a few units; a tenth makes them a pipe's puffs.
                e.scale = 0.1f;
            }
            else
            {
                e.emitting = false;
                e.rateOverTime = 25f;
                e.startSpeed = 4f;
                e.startSize = 0.5f;
                e.startLifetime = 2f;
                e.startColor = MudEffect.MudSpray;
                e.endColor = MudEffect.MudSpray with { a = 0f };
                e.gravity = 1f;
                e.spread = 25f;
                e.collideWithGround = true;
            }
        });
    }
}
