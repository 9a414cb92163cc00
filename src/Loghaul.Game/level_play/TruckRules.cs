using Assets.Source.Masters;
using Loghaul.Engine;

namespace Loghaul.Game.LevelPlay;

/// <summary>
/// What the truck's vehicle controller asks of the game: the tyre grip and the snow flag, the low-gear speed cap, and
/// where its crashes go (<see cref="GameMaster.AddCrash"/>). Everything is read from the live game master each time.
/// </summary>
public sealed class TruckRules : IVehicleRules
{
    private static GameMaster? master => Component.Alive(GameMaster.instance) ? GameMaster.instance : null;

    public float grip => master?.grip ?? 1f;
    public bool inSnow => master?.inSnow ?? false;
    public bool lowGear => master?.lowGear ?? false;
    public float lowGearMaxSpeed => master?.lgMaxSpeed ?? float.PositiveInfinity;

    public void Crash(VehicleController vehicle, Collision collision) => master?.AddCrash();

    /// <summary>Every physics step after the controller's exhaust handling: the mud sprays of the snow and mud zones.</summary>
    public void AfterExhaust(VehicleController vehicle) => MudEffect.Step(vehicle);
}
