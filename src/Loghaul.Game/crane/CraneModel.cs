using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Game.Crane;

/// <summary>
/// Builds the truck's loader crane on its mount: a slewing column, the first boom, the second boom, the rotator and
/// the two halves of the grab, as a hierarchy of transforms with their pivots where a knuckle-boom loader has them.
/// At zero angles the first boom lies back over the bed and the second folds back over it (the transport pose); the
/// loading pose raises the first boom and swings the second out behind. The grab is a cradle of curved tines on each
/// half; closed, the two halves ring a log without squeezing it, so it is lifted by geometry and carried by friction.
/// </summary>
public static class CraneModel
{
    public const float ColumnHeight = 2.2f;
    public const float Boom1Length = 4.0f;
    public const float Boom2Length = 4.2f;

    /// <summary>The second boom's pivot stands this far above the first boom's axis, so folded it lies on top of it.</summary>
    public const float Boom2Rise = 0.42f;

    /// <summary>The rotator hangs this far below the tip of the second boom.</summary>
    public const float RotatorDrop = 0.35f;

    /// <summary>The grab's hinges sit this far below the rotator.</summary>
    public const float HingeDrop = 0.45f;

    /// <summary>Half the distance between the two hinges, along the grab's closing direction.</summary>
    public const float HingeHalfSpacing = 0.15f;

    /// <summary>The cradle: tines on an arc of this radius around a point this far below the hinges.</summary>
    public const float CradleRadius = 0.40f, CradleDrop = 0.65f, TineThickness = 0.08f;

    /// <summary>The two tines of a half stand this far either side of the grab's centre, along the log.</summary>
    public const float TineOffset = 0.3f, TineWidth = 0.16f;

    /// <summary>The lower half is built 4° past its hinge so that it closes at the pose's angles.</summary>
    public const float LowerHalfOffset = 4f;

    /// <summary>
    /// The first boom is raked up by this much on the column, so that at its highest setting it stands nearly upright
    /// and the grab can come in over the bed at stake height.
    /// </summary>
    public const float Boom1Rake = 40f;

    /// <summary>In the loading pose the rotator stands pitched by this much; the grab head is built level against it.</summary>
    public const float LoadingPoseRotatorPitch = Boom1Rake + 44.7f + 123.5f - 153f;

    public const string Tag = "Manipulator";

    private static readonly Color Yellow = Color.FromBytes(232, 178, 32);
    private static readonly Color Steel = Color.FromBytes(70, 74, 80);
    private static readonly Color Hose = Color.FromBytes(30, 30, 32);
    private static readonly Color Chrome = Color.FromBytes(190, 194, 198);

    private static readonly PhysicsMaterial GrabSteel = new("Grab", friction: 0.8f);

    /// <summary>A box of a crane part's body, in the part's own frame.</summary>
    public readonly record struct BoxSpec(Vector3 center, Quaternion rotation, Vector3 size, PhysicsMaterial? material);

    /// <summary>The parts of a built crane, with the boxes each part's body is made of.</summary>
    public sealed record Parts(Transform column, Transform boom1, Transform boom2, Transform rotator, Transform upperHalf,
        Transform lowerHalf, IReadOnlyDictionary<Transform, List<BoxSpec>> boxes);

    /// <summary>
    /// Builds the crane on <paramref name="mount"/> and puts a <see cref="Manipulator"/> on the truck's object, linked
    /// to the parts, in its loading pose. The parts that can touch a log get bodies that follow them.
    /// </summary>
    public static Manipulator Build(SceneObject truck, Transform mount, Rigidbody? truckBody, float sensitivity = 0.7f)
    {
        var parts = BuildParts(mount);
        var m = Attach(truck, parts, sensitivity);
        var bodies = new Dictionary<Transform, Rigidbody>();
        foreach (var (part, boxes) in parts.boxes)
            bodies[part] = AttachBody(part, boxes, truckBody);
        var assist = truck.AddComponent<GrabAssist>(g =>
        {
            g.crane = m;
            g.head = bodies[parts.rotator];
            g.upperHalf = bodies[parts.upperHalf];
            g.lowerHalf = bodies[parts.lowerHalf];
        });
        truck.AddComponent<GrabMarker>(g =>
        {
            g.crane = m;
            g.assist = assist;
        });
        truck.AddComponent<CraneKeys>(k => k.crane = m);
        truck.AddComponent<PointAndLoad>(p => p.crane = m);
        m.ReleaseAll();
        return m;
    }

    /// <summary>Puts a <see cref="Manipulator"/> on <paramref name="truck"/>, linked to the crane's parts.</summary>
    public static Manipulator Attach(SceneObject truck, Parts parts, float sensitivity = 1f) =>
        truck.AddComponent<Manipulator>(c =>
        {
            c.sensitivity = sensitivity;
            c.rotTransform = parts.column;
            c.unit1 = parts.boom1;
            c.unit2 = parts.boom2;
            c.unit3 = parts.rotator;
            c.unit4_top = parts.upperHalf;
            c.unit4_bottom = parts.lowerHalf;
        });

    /// <summary>The transforms and meshes of the crane, without bodies (the pose rules need nothing more).</summary>
    public static Parts BuildParts(Transform mount)
    {
        var boxes = new Dictionary<Transform, List<BoxSpec>>();
        void Box(Transform part, Vector3 center, Vector3 size, Quaternion? rotation = null, PhysicsMaterial? material = null)
        {
            if (!boxes.TryGetValue(part, out var list)) boxes[part] = list = [];
            list.Add(new BoxSpec(center, rotation ?? Quaternion.Identity, size, material));
        }

        var column = Part(mount, "CraneColumn", Vector3.Zero);
        Render(column, ColumnMesh());

        var shoulder = Part(column, "Boom1Base", new Vector3(0, ColumnHeight, 0));
        shoulder.localRotation = Euler.ToQuaternion(Boom1Rake, 0, 0);
        var boom1 = Part(shoulder, "Boom1", Vector3.Zero);
        Render(boom1, BoomMesh(Boom1Length, 0.34f, 0.42f, towardsBack: true));

        var boom2 = Part(boom1, "Boom2", new Vector3(0, Boom2Rise, -Boom1Length));
        Render(boom2, BoomMesh(Boom2Length, 0.28f, 0.34f, towardsBack: false));

        var rotator = Part(boom2, "Rotator", new Vector3(0, -0.05f, Boom2Length));
        var head = Part(rotator, "GrabHead", new Vector3(0, -RotatorDrop, 0));
        head.localRotation = Euler.ToQuaternion(-LoadingPoseRotatorPitch, 0, 0);
        Render(head, HeadMesh());

        var upper = Part(head, "GrabUpper", new Vector3(0, -HingeDrop, -HingeHalfSpacing));
        var upperShape = Part(upper, "Tines", Vector3.Zero);
        Render(upperShape, JawMesh(side: -1));
        JawBoxes(upper, upperShape, side: -1, Box);

        var lower = Part(head, "GrabLower", new Vector3(0, -HingeDrop, HingeHalfSpacing));
        var lowerShape = Part(lower, "Tines", Vector3.Zero);
        lowerShape.localRotation = Euler.ToQuaternion(LowerHalfOffset, 0, 0);
        Render(lowerShape, JawMesh(side: +1));
        JawBoxes(lower, lowerShape, side: +1, Box);

        // The booms, the column and the head push logs aside; they never count as crashes.
        Box(column, new Vector3(0, ColumnHeight / 2, 0), new Vector3(0.5f, ColumnHeight, 0.5f));
        Box(boom1, new Vector3(0, 0, -Boom1Length / 2), new Vector3(0.36f, 0.44f, Boom1Length));
        Box(boom2, new Vector3(0, 0, Boom2Length / 2), new Vector3(0.3f, 0.36f, Boom2Length));
        Box(rotator, Vector3.Transform(new Vector3(0, -0.2f, 0), head.localRotation) + head.localPosition,
            new Vector3(0.8f, 0.4f, 0.45f), head.localRotation);

        return new Parts(column, boom1, boom2, rotator, upper, lower, boxes);
    }

    /// <summary>Where a half's tine segment i of n stands, in its hinge's frame: on the cradle arc, 4° to 150° from straight down.</summary>
    public static (Vector3 centre, Quaternion rotation, float length) TineSegment(int i, int n, int side)
    {
        const float from = 4f * Mathf.Deg2Rad, to = 150f * Mathf.Deg2Rad;
        float a0 = from + (to - from) * i / n, a1 = from + (to - from) * (i + 1) / n;
        // The arc's centre lies midway between the hinges, below them; side -1 is the half behind (negative Z).
        var c = new Vector3(0, -CradleDrop, -side * HingeHalfSpacing);
        Vector3 P(float a) => c + CradleRadius * new Vector3(0, -MathF.Cos(a), side * MathF.Sin(a));
        var p0 = P(a0);
        var p1 = P(a1);
        var mid = (p0 + p1) / 2;
        var dir = Vector3.Normalize(p1 - p0);
        // A segment's length runs along local Z, turned into the arc's tangent.
        float pitch = MathF.Atan2(-dir.Y, dir.Z);
        return (mid, Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch), Vector3.Distance(p0, p1) + 0.01f);
    }

    private const int Segments = 8;

    /// <summary>The tines and back plate of one half, as boxes of the half's body (the tines sit on a child turned by its offset).</summary>
    private static void JawBoxes(Transform half, Transform tines, int side, Action<Transform, Vector3, Vector3, Quaternion?, PhysicsMaterial?> box)
    {
        var offset = tines.localRotation;
        for (int i = 0; i < Segments; i++)
        {
            var (centre, rot, len) = TineSegment(i, Segments, side);
            foreach (float x in new[] { -TineOffset, TineOffset })
                box(half, Vector3.Transform(centre + new Vector3(x, 0, 0), offset), new Vector3(TineWidth, TineThickness, len), offset * rot, GrabSteel);
        }
        var (plateCentre, plateRot, plateLen) = BackPlate(side);
        box(half, Vector3.Transform(plateCentre, offset), new Vector3(2 * TineOffset + TineWidth, TineThickness, plateLen), offset * plateRot, GrabSteel);
    }

    /// <summary>The plate from the top of a half's arc up to its hinge, across the grab's whole width.</summary>
    private static (Vector3 centre, Quaternion rotation, float length) BackPlate(int side)
    {
        var (top, _, _) = TineSegment(Segments - 1, Segments, side);
        var topEnd = top + new Vector3(0, 0.05f, 0);
        var d = -topEnd;
        return (topEnd / 2, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(-d.Y, d.Z)), d.Length());
    }

    private static Rigidbody AttachBody(Transform part, List<BoxSpec> boxes, Rigidbody? truckBody)
    {
        var proxyObj = new SceneObject($"{part.name}Body") { tag = Tag };
        proxyObj.transform.SetPositionAndRotation(part.position, part.rotation);
        var proxy = proxyObj.AddComponent<Rigidbody>(rb =>
        {
            rb.mass = 0.5f;
            rb.isKinematic = true;
            rb.useGravity = false;
            rb.sleepThreshold = 0f; // a sleeping crane part would start moving a step late and fling what it holds
        });
        foreach (var box in boxes)
        {
            var at = new SceneObject($"{part.name}Box", proxyObj.transform) { tag = Tag };
            at.transform.localPosition = box.center;
            at.transform.localRotation = box.rotation;
            at.AddComponent<BoxCollider>(b =>
            {
                b.size = box.size;
                b.material = box.material;
            });
        }
        part.sceneObject.AddComponent<CranePartBody>(f =>
        {
            f.proxy = proxy;
            f.carrier = truckBody;
        });
        return proxy;
    }

    // ---- meshes ----

    private static Transform Part(Transform parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent) { tag = Tag };
        o.transform.localPosition = localPosition;
        return o.transform;
    }


    private static void Render(Transform t, Mesh mesh) => t.sceneObject.AddComponent<MeshRenderer>(r => r.mesh = mesh);

    private static Mesh ColumnMesh()
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0, 0), new Vector3(0, 0.35f, 0), 0.45f, 12, Steel, Steel);
        b.AddCylinder(new Vector3(0, 0.35f, 0), new Vector3(0, ColumnHeight - 0.35f, 0), 0.24f, 12, Yellow, Yellow);
        b.AddBox(new Vector3(0, ColumnHeight, 0), new Vector3(0.55f, 0.42f, 0.5f), Quaternion.Identity, Yellow);
        // The operator's seat and control post beside the column.
        b.AddBox(new Vector3(0.55f, 0.55f, 0.1f), new Vector3(0.45f, 0.1f, 0.45f), Quaternion.Identity, Hose);
        b.AddBox(new Vector3(0.55f, 0.85f, -0.1f), new Vector3(0.45f, 0.5f, 0.08f), Quaternion.Identity, Hose);
        b.AddBox(new Vector3(0.3f, 0.9f, 0.3f), new Vector3(0.05f, 0.6f, 0.05f), Quaternion.Identity, Chrome);
        return b.ToMesh("CraneColumn");
    }

    private static Mesh BoomMesh(float length, float width, float height, bool towardsBack)
    {
        var b = new MeshBuilder();
        float s = towardsBack ? -1 : 1;
        b.AddBox(new Vector3(0, 0, s * length / 2), new Vector3(width, height, length), Quaternion.Identity, Yellow);
        // Hydraulic cylinder along the top of the boom, and the hose run.
        b.AddCylinder(new Vector3(0, height * 0.5f + 0.08f, s * 0.2f), new Vector3(0, 0, s * (length * 0.55f)), 0.07f, 8, Steel, Steel);
        b.AddCylinder(new Vector3(0, height * 0.5f + 0.08f, s * (length * 0.6f)), new Vector3(0, 0, s * (length * 0.3f)), 0.04f, 8, Chrome, Chrome);
        b.AddBox(new Vector3(width * 0.5f + 0.03f, 0, s * length / 2), new Vector3(0.04f, 0.04f, length * 0.9f), Quaternion.Identity, Hose);
        b.AddCylinder(new Vector3(-width * 0.5f - 0.02f, 0, 0), new Vector3(width + 0.04f, 0, 0), height * 0.42f, 10, Steel, Steel);
        return b.ToMesh("Boom");
    }

    private static Mesh HeadMesh()
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, RotatorDrop, 0), new Vector3(0, -0.2f, 0), 0.08f, 8, Steel, Steel);
        b.AddCylinder(new Vector3(0, 0.1f, 0), new Vector3(0, -0.2f, 0), 0.16f, 12, Hose, Hose);
        b.AddBox(new Vector3(0, -0.25f, 0), new Vector3(0.8f, 0.3f, 0.42f), Quaternion.Identity, Yellow);
        b.AddCylinder(new Vector3(-0.42f, -HingeDrop, -HingeHalfSpacing), new Vector3(0.84f, 0, 0), 0.05f, 8, Chrome, Chrome);
        b.AddCylinder(new Vector3(-0.42f, -HingeDrop, HingeHalfSpacing), new Vector3(0.84f, 0, 0), 0.05f, 8, Chrome, Chrome);
        return b.ToMesh("GrabHead");
    }

    private static Mesh JawMesh(int side)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < Segments; i++)
        {
            var (c, rot, len) = TineSegment(i, Segments, side);
            foreach (float x in new[] { -TineOffset, TineOffset })
                b.AddBox(c + new Vector3(x, 0, 0), new Vector3(TineWidth, TineThickness, len), rot, Yellow);
        }
        var (plateCentre, plateRot, plateLen) = BackPlate(side);
        b.AddBox(plateCentre, new Vector3(2 * TineOffset + TineWidth, TineThickness, plateLen), plateRot, Steel);
        return b.ToMesh("GrabHalf");
    }
}
