namespace Loghaul.Engine;

/// <summary>Per-vehicle chase settings: a camera switcher copies them to the chase view when it views this vehicle.</summary>
public sealed class VehicleCameraSettings : Component
{
    public float distance = 10f;
    public float height = 5f;
}

/// <summary>Marks the cockpit view's mount point in a vehicle; the view looks along the object's forward axis.</summary>
public sealed class CockpitCameraMount : Component;

/// <summary>Marks the wheel view's mount point in a vehicle.</summary>
public sealed class WheelCameraMount : Component;
