using Assets.Source.Masters;
using Loghaul.Engine;

namespace Loghaul.Game.LevelPlay;

/// <summary>
/// What the truck's vehicle controller asks of the game: the tyre grip and the grip of the snow and mud zones, the
/// low-gear speed cap, which contacts are never crashes, and where its crashes go (<see cref="GameMaster.AddCrash"/>).
/// Everything is read from the live game master each time.
/// </summary>
public sealed class TruckRules : IVehicleRules
{
    /// <summary>The tyres in a snow or mud zone, whatever their upgrade: 0.6 at a crawl, 0.8 above 15 km/h.</summary>
    public static readonly ZoneGrip SnowGrip = new(slow: 0.6f, fast: 0.8f, fastAboveKmh: 15f);

    private static GameMaster? master => Component.Alive(GameMaster.instance) ? GameMaster.instance : null;

    public float grip => master?.grip ?? 1f;
    public ZoneGrip? zoneGrip => master is { inSnow: true } ? SnowGrip : null;
    public bool lowGear => master?.lowGear ?? false;
    public float lowGearMaxSpeed => master?.lgMaxSpeed ?? float.PositiveInfinity;

    /// <summary>The crane touching anything, or the truck touching cargo, is never a crash.</summary>
    public bool Harmless(Collision collision)
    {
        foreach (var p in collision.contacts)
            if (p.thisCollider.CompareTag("Manipulator") || p.otherCollider.CompareTag("Manipulator")) return true;
        return collision.collider.CompareTag("Cargo");
    }

    public void Crash(VehicleController vehicle, Collision collision) => master?.AddCrash();

    /// <summary>Every physics step after the controller's exhaust handling: the mud sprays of the snow and mud zones.</summary>
    public void AfterExhaust(VehicleController vehicle) => MudEffect.Step(vehicle);
}
