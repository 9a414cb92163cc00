using System.Numerics;

namespace Loghaul.Game.World;

/// <summary>
/// The rig's dimensions, in each vehicle's own frame: +Z forward, +Y up, the origin on the ground below the centre of
/// the truck's rear tandem (the trailer's: below the centre of its axle pair). The trailer stands at
/// <see cref="TrailerOffset"/> from the truck, where the two hitch points meet.
/// </summary>
public static class RigLayout
{
    // ---- truck: a 12 t 6x4 with a bed behind the crane ----
    public const float TruckMass = 12f;
    public const float WheelRadius = 0.55f;
    public const float SuspensionTravel = 0.25f;
    public const float FrontAxleZ = 5.275f;
    public const float RearAxleSpacing = 1.35f;
    public const float FrontTrack = 2.0f;
    public const float RearTrack = 1.9f;

    /// <summary>Centre of mass: 1.11 m up, half the weight on the front axle.</summary>
    public static readonly Vector3 TruckCenterOfMass = new(0f, 1.11f, 2.69f);

    /// <summary>Top of the bed's floor and its extent along the truck.</summary>
    public const float BedFloorY = 1.5f, BedFrontZ = 3.3f, BedRearZ = -1.9f, BedWidth = 2.5f;
    public static float BedLength => BedFrontZ - BedRearZ;
    public static Vector3 BedCentre => new(0f, BedFloorY, (BedFrontZ + BedRearZ) / 2);

    /// <summary>How far the headboard reaches back from the bed's front end.</summary>
    public const float HeadboardDepth = 0.28f;

    /// <summary>Level cargo is put this far behind the bed's centre, clear of the headboard.</summary>
    public const float CargoSetBack = 0.1f;

    /// <summary>Stake tops above the bed's floor, and the stakes' positions along the truck.</summary>
    public const float StakeHeight = 1.8f;
    public static readonly float[] TruckStakesZ = [2.9f, 0.7f, -1.5f];

    /// <summary>Where the crane's column stands, between the cab and the bed's headboard.</summary>
    public static readonly Vector3 CraneMount = new(0f, 1.45f, 3.9f);

    /// <summary>The driver's eyes in the left-hand seat: over the dashboard, a metre behind the windscreen.</summary>
    public static readonly Vector3 DriverEye = new(-0.55f, 3.1f, 5.6f);

    /// <summary>How far the driver looks down from level, degrees: the road ahead over the dashboard.</summary>
    public const float DriverLookDown = 1f;

    public static readonly Vector3 TruckHitchPoint = new(0f, 0.9f, -2.2f);

    // ---- trailer: a 4 t centre-axle trailer ----
    public const float TrailerMass = 4f;

    /// <summary>The trailer's axles travel further than the truck's, so its light end keeps its wheels on the ground over bumps.</summary>
    public const float TrailerSuspensionTravel = 0.35f;

    /// <summary>The trailer's local position on the truck (its parent) at every spawn.</summary>
    public static readonly Vector3 TrailerOffset = new(0f, 0f, -6.09f);

    public static readonly Vector3 TrailerHitchPoint = TruckHitchPoint - TrailerOffset;

    /// <summary>How far the trailer swings from the truck's heading, and rolls against it, before the hitch stops it (degrees).</summary>
    public const float HitchSwingLimit = 60f, HitchRollLimit = 15f;
    public static readonly Vector3 TrailerCenterOfMass = new(0f, 0.95f, 0.6f);
    public const float TrailerAxleSpacing = 1.3f;
    public const float TrailerTrack = 1.9f;
    public const float TrailerFloorY = 1.35f, TrailerFrontZ = 2.5f, TrailerRearZ = -3.0f;
    public static float TrailerLength => TrailerFrontZ - TrailerRearZ;
    public static Vector3 TrailerBedCentre => new(0f, TrailerFloorY, (TrailerFrontZ + TrailerRearZ) / 2);
    public static readonly float[] TrailerStakesZ = [2.1f, 0.5f, -1.1f, -2.7f];

    /// <summary>Wheel centres of the truck at rest, front pair first, then the two rear axles (left, right).</summary>
    public static IEnumerable<(string name, Vector3 centre, bool front, bool driven)> TruckWheels()
    {
        float y = WheelRadius;
        yield return ("Wheel_FL", new(-FrontTrack / 2, y, FrontAxleZ), true, false);
        yield return ("Wheel_FR", new(FrontTrack / 2, y, FrontAxleZ), true, false);
        yield return ("Wheel_ML", new(-RearTrack / 2, y, RearAxleSpacing / 2), false, true);
        yield return ("Wheel_MR", new(RearTrack / 2, y, RearAxleSpacing / 2), false, true);
        yield return ("Wheel_RL", new(-RearTrack / 2, y, -RearAxleSpacing / 2), false, true);
        yield return ("Wheel_RR", new(RearTrack / 2, y, -RearAxleSpacing / 2), false, true);
    }

    public static IEnumerable<(string name, Vector3 centre)> TrailerWheels()
    {
        float y = WheelRadius;
        yield return ("Wheel_FL", new(-TrailerTrack / 2, y, TrailerAxleSpacing / 2));
        yield return ("Wheel_FR", new(TrailerTrack / 2, y, TrailerAxleSpacing / 2));
        yield return ("Wheel_RL", new(-TrailerTrack / 2, y, -TrailerAxleSpacing / 2));
        yield return ("Wheel_RR", new(TrailerTrack / 2, y, -TrailerAxleSpacing / 2));
    }
}
