using System.Numerics;
using Loghaul.Engine;
using static Loghaul.Game.World.RigLayout;

namespace Loghaul.Game.World;

/// <summary>The truck's and the trailer's meshes, in their own frames (see <see cref="RigLayout"/>).</summary>
public static class RigMeshes
{
    private static Mesh? _truck, _trailer, _wheel, _twinWheel;

    /// <summary>Everything of the truck that does not move: cab, chassis, tanks, bed, headboard, stakes and lamps.</summary>
    public static Mesh Truck => _truck ??= BuildTruck();

    public static Mesh Trailer => _trailer ??= BuildTrailer();

    /// <summary>A front wheel centred on its origin, its axle along X.</summary>
    public static Mesh Wheel => _wheel ??= BuildWheel(0.42f);

    /// <summary>A twin rear wheel, wider.</summary>
    public static Mesh TwinWheel => _twinWheel ??= BuildWheel(0.62f);

    private static readonly Quaternion I = Quaternion.Identity;

    private static Mesh BuildTruck()
    {
        var b = new MeshBuilder();
        // Chassis rails, cross members and the rear bumper with the hitch.
        foreach (float x in new[] { -0.45f, 0.45f })
            b.AddBox(new Vector3(x, 1.0f, 2.0f), new Vector3(0.2f, 0.3f, 8.8f), I, Palette.Chassis);
        b.AddBox(new Vector3(0, 0.9f, -2.3f), new Vector3(2.4f, 0.25f, 0.2f), I, Palette.Chassis);
        b.AddBox(TruckHitchPoint + new Vector3(0, 0, 0.05f), new Vector3(0.3f, 0.22f, 0.3f), I, Palette.Steel);

        // Cab: body, roof, windscreen and side windows, grille, bumper, lamps, mirrors.
        b.AddBox(new Vector3(0, 2.0f, 5.55f), new Vector3(2.5f, 1.5f, 2.3f), I, Palette.Cab);
        b.AddBox(new Vector3(0, 3.15f, 5.5f), new Vector3(2.46f, 0.8f, 2.2f), I, Palette.Cab);
        b.AddBox(new Vector3(0, 3.62f, 5.45f), new Vector3(2.3f, 0.16f, 2.0f), I, Palette.Shade(Palette.Cab, 0.85f));
        b.AddBox(new Vector3(0, 3.05f, 6.62f), new Vector3(2.2f, 0.75f, 0.06f), I, Palette.Glass);
        foreach (float x in new[] { -1.235f, 1.235f })
        {
            b.AddBox(new Vector3(x, 3.05f, 5.75f), new Vector3(0.04f, 0.65f, 1.1f), I, Palette.Glass);
            b.AddBox(new Vector3(x * 1.12f, 2.9f, 6.45f), new Vector3(0.08f, 0.5f, 0.22f), I, Palette.Chassis);
        }
        b.AddBox(new Vector3(0, 1.85f, 6.71f), new Vector3(1.6f, 0.9f, 0.06f), I, Palette.Chrome);
        for (int k = 0; k < 4; k++)
            b.AddBox(new Vector3(0, 1.5f + k * 0.22f, 6.75f), new Vector3(1.5f, 0.06f, 0.04f), I, Palette.Chassis);
        b.AddBox(new Vector3(0, 0.95f, 6.75f), new Vector3(2.5f, 0.4f, 0.25f), I, Palette.Steel);
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            b.AddBox(new Vector3(x, 1.25f, 6.8f), new Vector3(0.42f, 0.24f, 0.1f), I, Palette.Chassis);
            b.AddBox(new Vector3(x, 1.25f, 6.86f), new Vector3(0.36f, 0.18f, 0.04f), I, Palette.HeadLamp);
        }
        // Steps below the doors and the fuel and air tanks between the axles.
        foreach (float x in new[] { -1.1f, 1.1f })
        {
            b.AddBox(new Vector3(x, 1.05f, 5.7f), new Vector3(0.35f, 0.08f, 0.6f), I, Palette.Steel);
            b.AddCylinder(new Vector3(x * 0.9f, 0.95f, 2.0f), new Vector3(0, 0, 1.5f), 0.3f, 12, Palette.Chrome, Palette.Steel);
        }
        // Exhaust stack behind the cab.
        b.AddCylinder(new Vector3(1.08f, 1.6f, 4.3f), new Vector3(0, 2.6f, 0), 0.09f, 8, Palette.Chrome, Palette.Chassis);
        // Mudguards over the front and the rear wheels.
        foreach (float x in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(x * 1.0f, 1.25f, FrontAxleZ), new Vector3(0.5f, 0.08f, 1.4f), I, Palette.Chassis);
            b.AddBox(new Vector3(x * 0.95f, 1.28f, 0f), new Vector3(0.7f, 0.08f, 2.9f), I, Palette.Chassis);
        }
        // The crane's pedestal (outrigger housing) between the cab and the bed.
        b.AddBox(CraneMount - new Vector3(0, 0.15f, 0), new Vector3(2.45f, 0.3f, 0.8f), I, Palette.Crane);
        b.AddBox(CraneMount + new Vector3(0, 0.1f, 0), new Vector3(0.9f, 0.2f, 0.9f), I, Palette.Steel);

        Bed(b, BedCentre, BedLength, BedWidth, TruckStakesZ, StakeHeight, headboard: true);
        // Tail lamps.
        foreach (float x in new[] { -1.05f, 1.05f })
            b.AddBox(new Vector3(x, 1.05f, -2.42f), new Vector3(0.3f, 0.14f, 0.05f), I, Palette.TailLamp);
        return b.ToMesh("Truck");
    }

    private static Mesh BuildTrailer()
    {
        var b = new MeshBuilder();
        // Drawbar: an A-frame to the eye at the hitch.
        var eye = TrailerHitchPoint;
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            var from = new Vector3(x, 1.0f, TrailerFrontZ);
            var d = eye - from;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
            b.AddBox((from + eye) / 2, new Vector3(0.14f, 0.16f, new Vector2(d.X, d.Z).Length()), rot, Palette.Chassis);
        }
        b.AddBox(eye, new Vector3(0.26f, 0.2f, 0.3f), I, Palette.Steel);
        foreach (float x in new[] { -0.5f, 0.5f })
            b.AddBox(new Vector3(x, 0.95f, -0.25f), new Vector3(0.18f, 0.28f, TrailerLength), I, Palette.Chassis);
        foreach (float z in new[] { -TrailerAxleSpacing / 2, TrailerAxleSpacing / 2 })
            b.AddBox(new Vector3(0, WheelRadius, z), new Vector3(1.6f, 0.14f, 0.14f), I, Palette.Steel);
        foreach (float x in new[] { -1f, 1f })
            b.AddBox(new Vector3(x * 0.95f, 1.2f, 0f), new Vector3(0.72f, 0.07f, 2.8f), I, Palette.Chassis);
        Bed(b, TrailerBedCentre, TrailerLength, BedWidth, TrailerStakesZ, StakeHeight, headboard: true);
        foreach (float x in new[] { -1.05f, 1.05f })
            b.AddBox(new Vector3(x, 1.0f, TrailerRearZ - 0.05f), new Vector3(0.3f, 0.14f, 0.05f), I, Palette.TailLamp);
        return b.ToMesh("Trailer");
    }

    /// <summary>A bed floor on its frame with side rails, stakes in pairs and a headboard at the front.</summary>
    private static void Bed(MeshBuilder b, Vector3 floorTopCentre, float length, float width, float[] stakesZ, float stakeHeight, bool headboard)
    {
        var c = floorTopCentre;
        b.AddBox(c - new Vector3(0, 0.1f, 0), new Vector3(width, 0.2f, length), I, Palette.Steel);
        for (float z = -length / 2 + 0.3f; z < length / 2; z += 0.6f)
            b.AddBox(c + new Vector3(0, 0.005f, z), new Vector3(width - 0.1f, 0.02f, 0.08f), I, Palette.Shade(Palette.Steel, 1.25f));
        foreach (float x in new[] { -width / 2 + 0.05f, width / 2 - 0.05f })
        {
            b.AddBox(c + new Vector3(x, -0.15f, 0), new Vector3(0.1f, 0.3f, length), I, Palette.Chassis);
            foreach (float z in stakesZ)
                b.AddBox(new Vector3(x * 0.98f, c.Y + stakeHeight / 2, z), new Vector3(0.12f, stakeHeight, 0.12f), I, Palette.Crane);
        }
        if (headboard)
        {
            float zf = c.Z + length / 2 - 0.06f;
            foreach (float x in new[] { -width / 2 + 0.08f, width / 2 - 0.08f })
                b.AddBox(new Vector3(x, c.Y + 1.0f, zf), new Vector3(0.14f, 2.0f, 0.14f), I, Palette.Steel);
            for (int k = 0; k < 5; k++)
                b.AddBox(new Vector3(0, c.Y + 0.2f + k * 0.42f, zf), new Vector3(width - 0.1f, 0.12f, 0.1f), I, Palette.Steel);
            b.AddBox(new Vector3(0, c.Y + 1.0f, zf - 0.02f), new Vector3(width - 0.3f, 1.9f, 0.03f), I, Palette.Shade(Palette.Steel, 0.8f));
        }
    }

    private static Mesh BuildWheel(float width)
    {
        var b = new MeshBuilder();
        var axis = new Vector3(width, 0, 0);
        b.AddCylinder(-axis / 2, axis, WheelRadius, 16, Palette.Tyre, Palette.Shade(Palette.Tyre, 1.2f));
        foreach (float s in new[] { -1f, 1f })
        {
            b.AddCylinder(new Vector3(s * (width / 2 - 0.005f), 0, 0), new Vector3(s * 0.02f, 0, 0), 0.33f, 12, Palette.Chrome, Palette.Chrome);
            b.AddCylinder(new Vector3(s * (width / 2 + 0.01f), 0, 0), new Vector3(s * 0.05f, 0, 0), 0.1f, 8, Palette.Steel, Palette.Steel);
        }
        // Tread blocks make the spin visible.
        for (int k = 0; k < 12; k++)
        {
            float a = k * MathF.Tau / 12;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
            b.AddBox(Vector3.Transform(new Vector3(0, WheelRadius, 0), rot), new Vector3(width * 0.9f, 0.04f, 0.12f), rot, Palette.Shade(Palette.Tyre, 0.7f));
        }
        return b.ToMesh(width > 0.5f ? "TwinWheel" : "Wheel");
    }
}
