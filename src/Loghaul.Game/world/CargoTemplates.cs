using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Game.World;

/// <summary>
/// Loose cargo and the templates that place it: single logs, the log pile of a spawn area, the full and the partial
/// load and the barrels that a level puts on the truck's bed. Every piece is a body of its own tagged "Cargo", with
/// a <see cref="Log"/> component so a new run clears it away.
/// </summary>
public static class CargoTemplates
{
    /// <summary>A log's mass in tonnes (a 5 m spruce log about 0.58 m thick).</summary>
    public const float LogMass = 0.5f;

    public const float BarrelMass = 0.2f;

    /// <summary>Sides of a log's collision prism: round enough to roll off a heap, flat enough to stop on the bed.</summary>
    public const int LogSides = 12;

    /// <summary>Logs hold on by friction; the bed and the grab are grippier still (the higher of two surfaces counts).</summary>
    public static readonly PhysicsMaterial Bark = new("Bark", 0.6f);

    public static readonly PhysicsMaterial Steel = new("Steel", 0.5f);

    private static readonly Dictionary<(int, int), Mesh> LogMeshes = [];
    private static Mesh? _barrelBlue, _barrelRed;

    /// <summary>
    /// A log lying along its local X axis, centred on its origin, as a new scene object under
    /// <paramref name="parent"/> at a local pose.
    /// </summary>
    public static SceneObject CreateLog(Transform? parent, Vector3 localPosition, Quaternion localRotation, float radius, float length, float tint = 1f)
    {
        var go = new SceneObject("Log", parent) { tag = "Cargo" };
        go.transform.localPosition = localPosition;
        go.transform.localRotation = localRotation;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = LogMesh(radius, length);
            r.color = new Color(tint, tint, tint);
        });
        go.AddComponent<ConvexCollider>(c =>
        {
            c.points = ConvexCollider.Prism(LogSides, radius, length).Select(p => new Vector3(p.Y, p.X, p.Z)).ToArray();
            c.material = Bark;
        });
        go.AddComponent<Rigidbody>(b =>
        {
            b.mass = LogMass * (radius * radius * length) / (0.29f * 0.29f * 4.8f);
            b.drag = 0f;
            b.angularDrag = 0.1f;
        });
        go.AddComponent<Log>();
        return go;
    }

    /// <summary>The shared mesh for a log size (sizes are rounded to centimetres so copies share one mesh).</summary>
    public static Mesh LogMesh(float radius, float length)
    {
        var key = ((int)MathF.Round(radius * 100), (int)MathF.Round(length * 100));
        if (!LogMeshes.TryGetValue(key, out var mesh))
        {
            float r = key.Item1 / 100f, l = key.Item2 / 100f;
            mesh = new MeshBuilder()
                .AddCylinder(new Vector3(-l / 2, 0, 0), new Vector3(l, 0, 0), r, LogSides, Palette.LogBark, Palette.LogEnd, Palette.LogEndRim)
                .ToMesh($"Log{key.Item1}x{key.Item2}");
            LogMeshes[key] = mesh;
        }
        return mesh;
    }

    /// <summary>
    /// Positions of logs of <paramref name="radius"/> stacked in rows (the bottom row first), each log resting in the
    /// groove of the two below. Returns (across, up) offsets from the stack's foot.
    /// </summary>
    public static IEnumerable<(float across, float up)> Stack(int[] rows, float radius, float gap = 0.015f)
    {
        float pitch = 2 * radius + gap;
        float rise = MathF.Sqrt(MathF.Pow(2 * radius + 0.01f, 2) - MathF.Pow(pitch / 2, 2));
        for (int row = 0; row < rows.Length; row++)
            for (int i = 0; i < rows[row]; i++)
                yield return ((i - (rows[row] - 1) / 2f) * pitch, radius + 0.005f + row * rise);
    }

    /// <summary>The pile of a log spawn area: 4-3-2 logs lying along the pile's X axis, its foot at the origin.</summary>
    public static readonly Template LogPile = new("LogPile", () =>
    {
        var root = new SceneObject("LogPile");
        int k = 0;
        foreach (var (across, up) in Stack([4, 3, 2], 0.29f))
        {
            float length = 4.6f + 0.4f * WorldMeshes.Hash(k, 7);
            float shift = (WorldMeshes.Hash(k, 3) - 0.5f) * 0.3f;
            CreateLog(root.transform, new Vector3(shift, up, across), Quaternion.Identity, 0.29f, length, 0.85f + 0.3f * WorldMeshes.Hash(k, 11));
            k++;
        }
        return root;
    });

    /// <summary>A full load for the truck's bed: 4-3-2 logs along the truck, on the bed's floor at the origin.</summary>
    public static readonly Template FullLoad = new("LogsFull", () => LoadOnBed("LogsFull", [4, 3, 2]));

    /// <summary>A partial load: one row of four logs and one on top.</summary>
    public static readonly Template PartialLoad = new("LogsNoFull", () => LoadOnBed("LogsNoFull", [4, 1]));

    private static SceneObject LoadOnBed(string name, int[] rows)
    {
        var root = new SceneObject(name);
        var alongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        int k = 0;
        foreach (var (across, up) in Stack(rows, 0.27f))
        {
            float length = 4.5f + 0.3f * WorldMeshes.Hash(k, 5);
            CreateLog(root.transform, new Vector3(across, up, 0), alongZ, 0.27f, length, 0.85f + 0.3f * WorldMeshes.Hash(k, 13));
            k++;
        }
        return root;
    }

    /// <summary>Eight oil barrels standing in two rows along the bed.</summary>
    public static readonly Template Barrels = new("Barrels", () =>
    {
        var root = new SceneObject("Barrels");
        for (int i = 0; i < 8; i++)
        {
            float x = (i % 2 == 0 ? -0.5f : 0.5f), z = (i / 2 - 1.5f) * 0.68f;
            var go = new SceneObject("Barrel", root.transform) { tag = "Cargo" };
            go.transform.localPosition = new Vector3(x, 0.46f, z);
            go.AddComponent<MeshRenderer>(r => r.mesh = BarrelMesh(i % 3 == 0));
            go.AddComponent<CylinderCollider>(c =>
            {
                c.radius = 0.29f;
                c.height = 0.88f;
                c.direction = ColliderAxis.Y;
                c.material = Steel;
            });
            go.AddComponent<Rigidbody>(b => b.mass = BarrelMass);
            go.AddComponent<Log>();
        }
        return root;
    });

    private static Mesh BarrelMesh(bool red)
    {
        ref var cached = ref red ? ref _barrelRed : ref _barrelBlue;
        if (cached != null) return cached;
        var paint = red ? Palette.BarrelRed : Palette.BarrelBlue;
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, -0.44f, 0), new Vector3(0, 0.88f, 0), 0.29f, 14, paint, Palette.Steel);
        foreach (float y in new[] { -0.15f, 0.15f })
            b.AddCylinder(new Vector3(0, y - 0.02f, 0), new Vector3(0, 0.04f, 0), 0.3f, 14, Palette.Shade(paint, 0.7f), Palette.Steel);
        cached = b.ToMesh(red ? "BarrelRed" : "BarrelBlue");
        return cached;
    }
}
