/*
 * Adapts a VehicleController to ITruckControls by forwarding each member straight to it, so the
 * wrapper holds no driving state of its own; callers obtain controls through For, which prefers a
 * component that implements the interface itself.
 */
using Loghaul.Engine;

namespace Loghaul.Game.LevelPlay;

/// <summary>The engine's vehicle controller seen as the truck's controls.</summary>
public sealed class TruckControls(VehicleController vehicle) : ITruckControls
{
    /// <summary>
    /// The initializer reads the constructor parameter, while the members below read this property,
    /// which hides the parameter of the same name.
    /// </summary>
    public VehicleController vehicle { get; } = vehicle;

    /// <summary>
    /// The controls of <paramref name="truck"/>: a component of the truck that offers them itself, else its vehicle
    /// controller; null when it has neither.
    /// </summary>
    public static ITruckControls? For(SceneObject? truck)
    {
        if (truck == null) return null;
        // Checked first, so a truck carrying both kinds of component is driven through its own
        // controls and its controller is not wrapped.
        if (truck.GetComponent<ITruckControls>() is { } own) return own;
        var controller = truck.GetComponent<VehicleController>();
        // Each call that gets here makes a new wrapper: two results for one truck are different
        // objects sharing one controller, so compare their vehicle, not the references.
        return controller == null ? null : new TruckControls(controller);
    }

    public bool canControl { get => vehicle.canControl; set => vehicle.canControl = value; }
    public bool engineRunning => vehicle.engineRunning;
    public void StartStopEngine() => vehicle.StartStopEngine();
    public float speed => vehicle.speed;
    public float impactSpeed => vehicle.impactSpeed;
    public float engineTorque { get => vehicle.engineTorque; set => vehicle.engineTorque = value; }
    public float brakeTorque { get => vehicle.brakeTorque; set => vehicle.brakeTorque = value; }
    public float maxSpeed { get => vehicle.maxSpeed; set => vehicle.maxSpeed = value; }
    public int currentGear { get => vehicle.currentGear; set => vehicle.currentGear = value; }
    public bool changingGear { get => vehicle.changingGear; set => vehicle.changingGear = value; }
    public float steerInput { get => vehicle.steerInput; set => vehicle.steerInput = value; }
    public bool automaticGear { get => vehicle.automaticGear; set => vehicle.automaticGear = value; }
    public bool reverseGear => vehicle.reverseGear;
    public bool differentialLock { get => vehicle.differentialLock; set => vehicle.differentialLock = value; }
}
