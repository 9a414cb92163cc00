namespace Loghaul.Game.LevelPlay;

/// <summary>
/// The truck's vehicle controller as level play uses it: the values a run start writes, the toggles of the HUD and
/// the readings of the crash watch. <see cref="TruckControls"/> adapts the engine's vehicle controller to it.
/// </summary>
public interface ITruckControls
{
    /// <summary>The player's input reaches the truck.</summary>
    bool canControl { get; set; }

    bool engineRunning { get; }

    /// <summary>Starts a stopped engine, stops a running one.</summary>
    void StartStopEngine();

    /// <summary>Speed reading in km/h.</summary>
    float speed { get; }

    /// <summary>Speed in km/h the truck had when it hit something: the speed reading before the collision's physics step.</summary>
    float impactSpeed { get; }

    float engineTorque { get; set; }
    float brakeTorque { get; set; }

    /// <summary>Top speed in km/h.</summary>
    float maxSpeed { get; set; }

    int currentGear { get; set; }
    bool changingGear { get; set; }
    float steerInput { get; set; }
    bool automaticGear { get; set; }
    bool reverseGear { get; }
    bool differentialLock { get; set; }
}
