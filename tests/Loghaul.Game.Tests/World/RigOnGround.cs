using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.Crane;
using Loghaul.Game.World;

namespace Loghaul.Game.Tests.World;

/// <summary>
/// The game's own rig (truck, crane, trailer), built on a small ground of a given shape instead of the map, with a
/// driver function and the grip of stock tyres.
/// </summary>
internal sealed class RigOnGround
{
    public required RigParts rig;
    public readonly Rules rules = new();
    public Func<VehicleController, VehicleIntents> drive = _ => default;

    public VehicleController controller => rig.controller;
    public Transform truck => rig.truck.transform;

    /// <summary>Builds the ground (heights by x, z) and the rig standing on it at <paramref name="at"/>, heading <paramref name="heading"/> degrees.</summary>
    public static RigOnGround Build(Func<float, float, float> height, Vector3 at, float heading = 0f, bool loaded = false,
        float width = 200f, float length = 400f)
    {
        // The same run every time, as the scripted player's.
        PhysicsWorld.Current.deterministic = true;
        PhysicsWorld.Current.multiThreaded = false;
        using (Scene.Batch())
        {
            const float cell = 2f;
            var ground = new SceneObject("Ground");
            int nx = (int)(width / cell) + 1, nz = (int)(length / cell) + 1;
            ground.transform.position = new Vector3(-width / 2, 0, -length / 2);
            var h = new float[nz, nx];
            for (int z = 0; z < nz; z++)
                for (int x = 0; x < nx; x++) h[z, x] = height(-width / 2 + x * cell, -length / 2 + z * cell);
            ground.AddComponent<TerrainCollider>(t => { t.heights = h; t.cellSize = cell; });
        }

        // Stand the rig on the ground's slope, as a spawn on it does.
        var forward = new Vector3(MathF.Sin(heading * Mathf.Deg2Rad), 0, MathF.Cos(heading * Mathf.Deg2Rad));
        var right = new Vector3(forward.Z, 0, -forward.X);
        Vector3 On(Vector3 p) => p with { Y = height(p.X, p.Z) };
        var along = Vector3.Normalize(On(at + forward * 3) - On(at - forward * 3));
        var across = On(at + right * 2) - On(at - right * 2);
        var up = Vector3.Normalize(Vector3.Cross(along, across));
        if (up.Y < 0) up = -up;
        RigParts rig;
        using (Scene.Batch())
        {
            rig = RigBuilder.Build(new SceneObject("Rig").transform, new MapPose(On(at), heading));
            rig.truck.transform.SetPositionAndRotation(On(at) + up * 0.02f, Transform.LookRotation(along, up));
        }
        CraneModel.Build(rig.truck, rig.craneMount, rig.truckBody).ReleaseUp();

        var result = new RigOnGround { rig = rig };
        rig.controller.rules = result.rules;
        rig.controller.input = new Driver(result);
        HeadlessHost.RunFrames(1);
        if (loaded) CargoTemplates.FullLoad.Instantiate(rig.cargoSpawnPoint.position, rig.cargoSpawnPoint.rotation, rig.cargoSpawnPoint);
        HeadlessHost.RunSeconds(1.5f);
        return result;
    }

    /// <summary>Steers to keep heading along +Z on a line x = <paramref name="x"/>, holding a speed.</summary>
    public static VehicleIntents Straight(VehicleController v, float kmh, float x = 0f)
    {
        var f = v.transform.forward;
        float yawError = MathF.Atan2(f.X, f.Z);
        float steer = Math.Clamp(-yawError * 3f - (v.transform.position.X - x) * 0.3f, -1f, 1f);
        return new VehicleIntents(v.speed < kmh ? 1f : 0f, v.speed > kmh + 3f ? 0.4f : 0f, 0, steer);
    }

    /// <summary>Drives straight until the truck holds <paramref name="kmh"/>.</summary>
    public void ReachSpeed(float kmh)
    {
        drive = v => Straight(v, kmh);
        Assert.True(HeadlessHost.RunUntil(() => controller.speed >= kmh - 0.5f, 60 * 50), $"never reached {kmh} km/h");
    }

    /// <summary>The stock tyres' grip and nothing else of the game's rules.</summary>
    internal sealed class Rules : IVehicleRules
    {
        public float grip { get; set; } = 0.9f;
        public ZoneGrip? zoneGrip => null;
        public bool lowGear { get; set; }
        public float lowGearMaxSpeed { get; set; } = 15f;
        public Action? crashed;
        public bool Harmless(Collision collision) => new Game.LevelPlay.TruckRules().Harmless(collision);
        public void Crash(VehicleController vehicle, Collision collision) => crashed?.Invoke();
        public void AfterExhaust(VehicleController vehicle) { }
    }

    private sealed class Driver(RigOnGround owner) : IVehicleInput
    {
        public VehicleIntents Read(VehicleController vehicle) => owner.drive(vehicle);
    }
}
