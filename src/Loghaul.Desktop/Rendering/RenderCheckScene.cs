/*
 * Builds a fixed test scene out of engine objects and keeps hold of its sun, camera and headlamp
 * group so that it can be switched between day and night. The road's course and the ground height
 * are plain functions of position, and the ground mesh, trees, truck and log pile are all placed
 * through them, so a change to either moves everything together. Build must run before SetNight,
 * which works on the three objects Build stored. The truck is placed before the camera, because
 * the camera's position is worked out in the truck's own frame.
 */
using System.Numerics;
using Loghaul.Engine;
using EColor = Loghaul.Engine.Color;

namespace Loghaul.Desktop.Rendering;

/// <summary>
/// A small forest clearing for checking the renderer on its own: rolling ground with a gravel road, a few hundred
/// trees sharing two meshes, a truck-sized block with a cab, lamps and exhaust, a log pile, and a sun. Built by
/// the window test and the benchmark (<c>loghaul --scene render-check</c>); <see cref="SetNight"/> switches it to night with the headlamps on.
/// </summary>
public static class RenderCheckScene
{
    public const string Name = "render-check";

    /// <summary>
    /// Null until Build has run; SetNight skips whichever of these three is missing.
    /// </summary>
    public static Light? sun { get; private set; }
    public static Camera? camera { get; private set; }
    public static SceneObject? lamps { get; private set; }

    /// <summary>
    /// Broad hills swing up to 7 either way and finer ripples up to 1, taking the noise as 0 to 1
    /// and centring it on zero.
    /// </summary>
    private static float Height(float x, float z) =>
        (Mathf.PerlinNoise(x * 0.018f + 3.1f, z * 0.018f + 7.7f) - 0.5f) * 14f + (Mathf.PerlinNoise(x * 0.07f, z * 0.07f) - 0.5f) * 2f;

    /// <summary>
    /// The road sways up to 18 to either side of x = 0, and one full bend takes about 524 along z,
    /// longer than the ground itself.
    /// </summary>
    private static float RoadX(float z) => MathF.Sin(z * 0.012f) * 18f;

    /// <summary>The ground's height with the road cut flat into it.</summary>
    public static float GroundHeight(float x, float z)
    {
        float h = Height(x, z);
        // The road takes the natural height at its own centre for this z, so it is level from side
        // to side yet still follows the hills along its length.
        float road = Height(RoadX(z), z);
        float d = MathF.Abs(x - RoadX(z));
        // Blends from road to hillside by distance along x: up to 4 from the centre is pure road
        // height, 8 is halfway, and from 12 on the natural ground is untouched.
        float k = Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(4f, 12f, d));
        return Mathf.LerpUnclamped(road, h, k);
    }

    public static void Build()
    {
        const int n = 161;
        // 160 cells of 2.5 make the ground 400 wide, so half is 200 and the grid runs from -200 to
        // 200 on both axes.
        const float cell = 2.5f, half = (n - 1) * cell * 0.5f;
        var ground = Mesh.Grid(n, n, (x, z) =>
        {
            float wx = x * cell - half, wz = z * cell - half;
            return new Vector3(wx, GroundHeight(wx, wz), wz);
        }, (x, z) =>
        {
            // This must map grid indices to the world exactly as the height function above does,
            // or the painted road would slide off the flattened strip.
            float wx = x * cell - half, wz = z * cell - half;
            float d = MathF.Abs(wx - RoadX(wz));
            float t = Mathf.PerlinNoise(wx * 0.05f + 11f, wz * 0.05f);
            var grass = EColor.Lerp(EColor.FromBytes(70, 110, 48), EColor.FromBytes(108, 134, 58), t);
            float jitter = 1f + (Mathf.PerlinNoise(wx * 0.6f, wz * 0.6f) - 0.5f) * 0.12f;
            // The bands are tested from the centre outwards, so their order matters: gravel with a
            // darker wheel track between 1.2 and 2.2, then a verge, then soil fading into grass.
            // At d = 5.6 the fade is (5.6 - 4.2) / 2.8 = 0.5.
            if (d < 3.2f) return EColor.FromBytes(146, 128, 100) * (d < 2.2f && d > 1.2f ? 0.8f : 1f);
            if (d < 4.2f) return EColor.FromBytes(98, 96, 66);
            if (d < 7f) return EColor.Lerp(EColor.FromBytes(122, 100, 72), grass, (d - 4.2f) / 2.8f) * jitter;
            return grass * jitter;
        }, "Ground");
        new SceneObject("Ground").AddComponent<MeshRenderer>(r => r.mesh = ground);
        // Emitters get the same height function the ground mesh was built from, so both agree on
        // where the ground is.
        ParticleEmitter.groundHeight = GroundHeight;

        // Trees: a trunk and a canopy of three stacked cones, each one mesh shared by every tree.
        var trunk = Mesh.Cylinder(0.22f, 2.4f, 6, EColor.FromBytes(92, 66, 46));
        var cb = new MeshBuilder();
        // Each cone starts below the tip of the one beneath it: the first spans 1.6 to 5.0, the
        // second 3.5 to 6.4 and the third 5.4 to 7.8, leaving no gaps.
        for (int i = 0; i < 3; i++)
            cb.AddCone(new Vector3(0, 1.6f + i * 1.9f, 0), new Vector3(0, 3.4f - i * 0.5f, 0), 2.1f - i * 0.5f, 7,
                EColor.FromBytes(34, 72, 40), EColor.FromBytes(62, 108, 54));
        var canopy = cb.ToMesh("Canopy");
        // The fixed seed repeats the same forest on each run, which keeps pictures and timings
        // comparable. Adding, removing or reordering a NextDouble call below shifts the trees that
        // follow.
        var rng = new Random(7);
        int trees = 0;
        // Rejected spots use up a try, so the limit of 2000 ends the loop even if 600 trees never
        // fit.
        for (int i = 0; i < 2000 && trees < 600; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * half * 0.95f, z = (float)(rng.NextDouble() * 2 - 1) * half * 0.95f;
            if (MathF.Abs(x - RoadX(z)) < 9f) continue;
            // Keeps a clearing around the truck, the log pile and the camera, so no trunk stands
            // among them or right before the lens.
            if (MathF.Abs(x) < 14 && z > -30 && z < 10) continue;
            float s = 0.8f + (float)rng.NextDouble() * 0.6f;
            var t = new SceneObject("Tree");
            t.transform.position = new Vector3(x, GroundHeight(x, z) - 0.2f, z);
            t.transform.localScale = new Vector3(s);
            t.transform.eulerAngles = new Vector3(0, (float)rng.NextDouble() * 360, 0);
            // The trunk is 2.4 tall and centred on its origin, so raising it by 1.2 puts its foot
            // at the tree's root.
            new SceneObject("Trunk", t.transform).AddComponent<MeshRenderer>(r => r.mesh = trunk).transform.localPosition = new Vector3(0, 1.2f, 0);
            new SceneObject("Canopy", t.transform).AddComponent<MeshRenderer>(r => r.mesh = canopy);
            trees++;
        }

        // A truck-sized block on the road: chassis, cab, a yellow crane column, lamps and exhaust.
        float tz = -8f, tx = RoadX(tz);
        var truck = new SceneObject("Truck");
        // The wheels have radius 0.55 and are centred on local y = 0, so the root sits at axle
        // height above the road.
        truck.transform.position = new Vector3(tx, GroundHeight(tx, tz) + 0.6f, tz);
        truck.transform.eulerAngles = new Vector3(0, 6, 0);
        var tb = new MeshBuilder();
        tb.AddBox(new Vector3(0, 0.3f, 0), new Vector3(2.4f, 0.5f, 9f), Quaternion.Identity, EColor.FromBytes(42, 42, 46));
        tb.AddBox(new Vector3(0, 1.6f, 3.3f), new Vector3(2.5f, 2.1f, 2.2f), Quaternion.Identity, EColor.FromBytes(168, 36, 30));
        tb.AddBox(new Vector3(0, 1.9f, 4.42f), new Vector3(2.2f, 0.9f, 0.05f), Quaternion.Identity, EColor.FromBytes(28, 38, 48));
        tb.AddBox(new Vector3(0, 1.8f, 1.8f), new Vector3(0.5f, 2.6f, 0.5f), Quaternion.Identity, EColor.FromBytes(222, 162, 32));
        tb.AddBox(new Vector3(0, 3.0f, 0.2f), new Vector3(0.35f, 0.35f, 3.6f), Euler.ToQuaternion(new Vector3(12, 0, 0)), EColor.FromBytes(222, 162, 32));
        foreach (float side in new[] { -0.85f, 0.85f })
            tb.AddBox(new Vector3(side, 0.75f, 4.42f), new Vector3(0.4f, 0.22f, 0.06f), Quaternion.Identity, EColor.FromBytes(255, 246, 220, 0));
        foreach (float wz in new[] { 3.2f, -1.5f, -2.9f })
            foreach (float side in new[] { -1.15f, 1.15f })
                tb.AddCylinder(new Vector3(side - 0.18f, 0f, wz), new Vector3(0.36f, 0, 0), 0.55f, 14, EColor.FromBytes(26, 26, 28), EColor.FromBytes(72, 76, 82));
        // Odd layers shift by half the 1.2 spacing: x is -0.6 and 0.6 in layers 0 and 2, but -1.2
        // and 0 in layer 1. The logs end at z = 1.2, short of the crane column.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 2; j++)
                tb.AddCylinder(new Vector3(-0.6f + j * 1.2f - 0.6f * (i % 2), 0.85f + i * 0.5f, -4.2f), new Vector3(0, 0, 5.4f), 0.27f, 10,
                    EColor.FromBytes(104, 76, 50), EColor.FromBytes(226, 196, 150), EColor.FromBytes(170, 132, 88));
        var truckMesh = tb.ToMesh("Truck");
        truck.AddComponent<MeshRenderer>(r => { r.mesh = truckMesh; r.emission = 0f; });

        lamps = new SceneObject("Headlamps", truck.transform);
        foreach (float side in new[] { -0.85f, 0.85f })
        {
            var lamp = new SceneObject("Lamp", lamps.transform);
            lamp.transform.localPosition = new Vector3(side, 0.75f, 4.5f);
            lamp.transform.localEulerAngles = new Vector3(7, 0, 0);
            // Lights and flares start disabled because the scene opens by day; SetNight finds them
            // through their parent, so a new lamp must also hang under it.
            lamp.AddComponent<Light>(l => { l.type = LightType.Spot; l.range = 50; l.intensity = 8; l.spotAngle = 70; l.innerSpotAngle = 30; l.color = EColor.FromBytes(255, 236, 200); l.enabled = false; });
            lamp.AddComponent<LensFlare>(f => { f.brightness = 0.6f; f.enabled = false; });
        }

        var exhaust = new SceneObject("Exhaust", truck.transform);
        exhaust.transform.localPosition = new Vector3(1.05f, 2.9f, 2.2f);
        exhaust.transform.localEulerAngles = new Vector3(-80, 0, 0);
        exhaust.AddComponent<ParticleEmitter>(e =>
        {
            // 25 particles a second living 3 seconds settle at about 75 alive.
            e.rateOverTime = 25; e.startSpeed = 1.2f; e.startSize = 0.4f; e.sizeGrowth = 0.45f; e.startLifetime = 3f;
            e.startColor = EColor.FromBytes(120, 120, 120, 95); e.endColor = EColor.FromBytes(190, 190, 190, 0); e.gravity = -0.05f; e.spread = 12;
        });

        // A log pile beside the road.
        var log = new MeshBuilder().AddCylinder(new Vector3(0, 0, -3f), new Vector3(0, 0, 6f), 0.3f, 10,
            EColor.FromBytes(104, 76, 50), EColor.FromBytes(226, 196, 150), EColor.FromBytes(170, 132, 88)).ToMesh("Log");
        // The added 0.3 is the log's radius, so the bottom row rests on the ground.
        float px = tx - 8f, pz = -14f, py = GroundHeight(px, pz) + 0.3f;
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 4 - row; i++)
            {
                var o = new SceneObject("Log");
                // Rows of 4, 3 and 2 logs stack in the hollows: each row shifts by one radius,
                // 0.3, and rises 0.52, about 0.6 times the sine of 60 degrees.
                o.transform.position = new Vector3(px - 1.8f + i * 0.6f + row * 0.3f, py + row * 0.52f, pz);
                o.transform.eulerAngles = new Vector3(0, 5, 0);
                o.AddComponent<MeshRenderer>(r => r.mesh = log);
            }

        var sunObj = new SceneObject("Sun");
        sunObj.transform.eulerAngles = new Vector3(45, 150, 0);
        sun = sunObj.AddComponent<Light>(l => { l.type = LightType.Directional; l.intensity = 1f; });
        RenderSettings.sun = sun;

        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = truck.transform.TransformPoint(new Vector3(-5f, 6.5f, -16f));
        camObj.transform.LookAt(truck.transform.TransformPoint(new Vector3(0, 1.5f, 8f)));
        // The background colour shows once SetNight selects the solid background; the renderer
        // then also uses it for haze when the lighting gives no fog colour.
        camera = camObj.AddComponent<Camera>(c => { c.fieldOfView = 55; c.backgroundColor = EColor.FromBytes(12, 16, 30); });
    }

    /// <summary>Night as the day cycle shows it: the sun at 0.2, the solid background, the lamps on.</summary>
    public static void SetNight(bool night)
    {
        if (sun != null) sun.intensity = night ? RenderSettings.NightIntensity : RenderSettings.DayIntensity;
        if (camera != null) camera.clearFlags = night ? CameraClearFlags.SolidColor : CameraClearFlags.Skybox;
        if (lamps == null) return;
        foreach (var l in lamps.GetComponentsInChildren<Light>()) l.enabled = night;
        foreach (var f in lamps.GetComponentsInChildren<LensFlare>()) f.enabled = night;
    }
}
