using Loghaul.Engine;
using Loghaul.Game.Audio;

namespace Loghaul.Game.World;

/// <summary>Feeds the truck's engine revs, throttle and on/off state to its engine sound every frame.</summary>
public sealed class TruckEngineSound : Behaviour
{
    public VehicleController? vehicle;
    public EngineSound? sound;

    public override void Update()
    {
        if (vehicle == null || sound == null) return;
        sound.engineOn = vehicle.engineRunning;
        sound.rpm = vehicle.engineRpm;
        sound.throttle = vehicle.throttleInput;
    }
}
