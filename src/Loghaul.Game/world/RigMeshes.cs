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

        // Cab: the lower body, the glasshouse over it with the driver's place inside, grille, bumper, lamps, mirrors.
        b.AddBox(new Vector3(0, 2.0f, 5.55f), new Vector3(2.5f, 1.5f, 2.3f), I, Palette.Cab);
        Glasshouse(b);
        b.AddBox(new Vector3(0, 3.62f, 5.45f), new Vector3(2.3f, 0.16f, 2.0f), I, Palette.Shade(Palette.Cab, 0.85f));
        foreach (float x in new[] { -1.235f, 1.235f })
            b.AddBox(new Vector3(x * 1.12f, 2.9f, 6.45f), new Vector3(0.08f, 0.5f, 0.22f), I, Palette.Chassis);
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

    // The glasshouse: the cab's upper part between the top of the body and the roof, open at its windows.
    private const float CabHalfWidth = 1.23f, CabWall = 0.06f, GlassBottom = 2.75f, CabTop = 3.55f;
    private const float CabRearZ = 4.4f, CabFrontZ = 6.6f;
    private const float ScreenHalfWidth = 1.12f, ScreenTop = 3.425f;
    private const float SideWindowRearZ = 5.2f, SideWindowFrontZ = 6.48f, SideWindowTop = 3.375f;

    /// <summary>
    /// The windows' panes: one-sided, facing out, so that from outside they are the cab's dark glass and from the
    /// driver's seat the road shows through them. A mesh of its own, drawn without a shadow, so the sun comes in.
    /// </summary>
    public static Mesh CabGlass => _glass ??= BuildCabGlass();

    private static Mesh? _glass;

    /// <summary>Pillars, rails, roof and rear wall as solid pieces (seen from outside and from the seat alike), and the dashboard with the wheel.</summary>
    private static void Glasshouse(MeshBuilder b)
    {
        float w = CabHalfWidth, midY = (GlassBottom + CabTop) / 2, height = CabTop - GlassBottom;
        b.AddBox(new Vector3(0, midY, CabRearZ + CabWall / 2), new Vector3(2 * w, height, CabWall), I, Palette.Cab);
        b.AddBox(new Vector3(0, CabTop - 0.04f, (CabRearZ + CabFrontZ) / 2), new Vector3(2 * w, 0.08f, CabFrontZ - CabRearZ), I, Palette.Cab);
        // The headlining under the roof.
        b.AddBox(new Vector3(0, CabTop - 0.085f, (CabRearZ + CabFrontZ) / 2), new Vector3(2 * w - 2 * CabWall, 0.01f, CabFrontZ - CabRearZ - CabWall),
            I, Palette.Interior);
        b.AddBox(new Vector3(0, (ScreenTop + CabTop) / 2, CabFrontZ - CabWall / 2), new Vector3(2 * ScreenHalfWidth, CabTop - ScreenTop, CabWall), I, Palette.Cab);
        foreach (float s in new[] { -1f, 1f })
        {
            float x = s * (w - CabWall / 2);
            // The side wall behind the door window, the rail above it, and the corner pillar between it and the windscreen.
            b.AddBox(new Vector3(x, midY, (CabRearZ + SideWindowRearZ) / 2), new Vector3(CabWall, height, SideWindowRearZ - CabRearZ), I, Palette.Cab);
            b.AddBox(new Vector3(x, (SideWindowTop + CabTop) / 2, (SideWindowRearZ + SideWindowFrontZ) / 2),
                new Vector3(CabWall, CabTop - SideWindowTop, SideWindowFrontZ - SideWindowRearZ), I, Palette.Cab);
            float pillarWidth = w - ScreenHalfWidth;
            b.AddBox(new Vector3(s * (ScreenHalfWidth + pillarWidth / 2), midY, (SideWindowFrontZ + CabFrontZ) / 2),
                new Vector3(pillarWidth, height, CabFrontZ - SideWindowFrontZ), I, Palette.Cab);
        }
        // The dashboard along the foot of the windscreen, the instrument hood before the driver, and the steering wheel.
        const float dashTop = GlassBottom + 0.05f;
        b.AddBox(new Vector3(0, dashTop - 0.025f, 6.27f), new Vector3(2 * ScreenHalfWidth, 0.05f, 0.66f), I, Palette.Interior);
        var driver = DriverEye;
        b.AddBox(new Vector3(driver.X, dashTop + 0.025f, 6.42f), new Vector3(0.46f, 0.05f, 0.2f), I, Palette.Shade(Palette.Interior, 0.6f));
        var hub = new Vector3(driver.X, 2.74f, 6.26f);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.55f);
        const int pieces = 14;
        const float rim = 0.22f;
        for (int k = 0; k < pieces; k++)
        {
            var round = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * MathF.Tau / pieces);
            var at = hub + Vector3.Transform(new Vector3(rim, 0, 0), tilt * round);
            b.AddBox(at, new Vector3(0.04f, 2 * rim * MathF.Sin(MathF.PI / pieces) + 0.01f, 0.04f), tilt * round, Palette.Tyre);
        }
        b.AddCylinder(hub, Vector3.Transform(new Vector3(0, 0, 0.05f), tilt), 0.06f, 10, Palette.Tyre, Palette.Chrome);
    }

    private static Mesh BuildCabGlass()
    {
        var b = new MeshBuilder();
        float z = CabFrontZ + 0.005f, sx = ScreenHalfWidth;
        b.AddQuad(new Vector3(-sx, GlassBottom, z), new Vector3(sx, GlassBottom, z), new Vector3(sx, ScreenTop, z), new Vector3(-sx, ScreenTop, z),
            Palette.Glass, Vector3.UnitZ);
        foreach (float s in new[] { -1f, 1f })
        {
            float x = s * (CabHalfWidth + 0.005f);
            b.AddQuad(new Vector3(x, GlassBottom, SideWindowRearZ), new Vector3(x, GlassBottom, SideWindowFrontZ),
                new Vector3(x, SideWindowTop, SideWindowFrontZ), new Vector3(x, SideWindowTop, SideWindowRearZ), Palette.Glass, new Vector3(s, 0, 0));
        }
        return b.ToMesh("CabGlass");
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
