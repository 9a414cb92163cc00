using Loghaul.Engine;

namespace Loghaul.Game.UI;

/// <summary>
/// The switches of the truck's vehicle controller that the in-level display sets: which steering scheme the truck
/// listens to, the gearbox mode picked with the gear selector, the on-screen steering and the on-screen pedals.
/// </summary>
public interface IDriverControls
{
    /// <summary>Steer with the on-screen wheel.</summary>
    bool wheelSteering { get; set; }

    /// <summary>Steer by tilting the device (on the desktop, the mouse or a stick stands in for the tilt).</summary>
    bool tiltSteering { get; set; }

    bool automaticGear { get; set; }
    bool reverseGear { get; set; }

    /// <summary>A gear change is under way.</summary>
    bool changingGear { get; set; }

    /// <summary>Steering from the on-screen wheel or arrows, -1 (left) to 1 (right).</summary>
    float screenSteer { get; set; }

    /// <summary>The steering the truck applies now, from every source, -1 to 1.</summary>
    float steerInput { get; }

    /// <summary>The on-screen pedals the truck reads.</summary>
    PedalControl[] pedals { get; set; }

    /// <summary>Readings for the dashboard: speed in km/h, the gear (0 first), engine revs as 0 (idle) to 1 (the
    /// limit), and how far the throttle and brake are pressed from every source (0 to 1).</summary>
    float speed { get; }
    int currentGear { get; }
    float revs { get; }

    /// <summary>Engine speed in revolutions a minute (0 with the engine off).</summary>
    float rpm { get; }

    float throttle { get; }
    float brake { get; }
}

/// <summary>Finds the driver's switches on a truck: a component that offers them, or its vehicle controller.</summary>
public static class DriverControls
{
    public static IDriverControls? For(SceneObject? truck)
    {
        if (truck == null) return null;
        var own = truck.GetComponent<IDriverControls>();
        if (own != null) return own;
        var vc = truck.GetComponent<VehicleController>();
        return vc == null ? null : new VehicleSwitches(vc);
    }

    private sealed class VehicleSwitches(VehicleController vc) : IDriverControls
    {
        public bool wheelSteering { get => vc.steeringWheelControl; set => vc.steeringWheelControl = value; }
        public bool tiltSteering { get => vc.tiltSteering; set => vc.tiltSteering = value; }
        public bool automaticGear { get => vc.automaticGear; set => vc.automaticGear = value; }
        public bool reverseGear { get => vc.reverseGear; set => vc.reverseGear = value; }
        public bool changingGear { get => vc.changingGear; set => vc.changingGear = value; }
        public float screenSteer { get => vc.screenSteer; set => vc.screenSteer = value; }
        public float steerInput => vc.steerInput;
        public PedalControl[] pedals { get => vc.pedals; set => vc.pedals = value; }
        public float speed => vc.speed;
        public int currentGear => vc.currentGear;
        public float revs => vc.maxRpm > vc.idleRpm ? Math.Clamp((vc.engineRpm - vc.idleRpm) / (vc.maxRpm - vc.idleRpm), 0f, 1f) : 0f;
        public float rpm => vc.engineRpm;
        public float throttle => vc.throttlePedal;
        public float brake => vc.brakePedal;
    }
}
