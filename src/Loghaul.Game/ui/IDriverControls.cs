namespace Loghaul.Game.UI;

/// <summary>
/// The switches of the truck's vehicle controller that the in-level display sets: which steering scheme the truck
/// listens to and the gearbox mode picked with the gear selector. The truck's controller offers them on its object.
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
}
