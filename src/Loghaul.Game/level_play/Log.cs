using Loghaul.Engine;

/// <summary>
/// A loose log. It lets its body fall asleep early, so resting logs settle quickly, and marks the logs a new run
/// clears away.
/// </summary>
/// <remarks>
/// NOTE: this class sits in the global namespace, so in the game's code the simple name <c>Log</c> means this component,
/// not the engine's log. Write <c>Loghaul.Engine.Log</c> (or <c>Engine.Log</c> inside <c>Loghaul.Game</c>), or alias it,
/// to write to the log.
/// </remarks>
public class Log : Behaviour
{
    /// <summary>Mass-normalised kinetic energy below which a log may sleep.</summary>
    public const float SleepThreshold = 0.1f;

    private Rigidbody? rigid;

    public override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        if (rigid != null) rigid.sleepThreshold = SleepThreshold;
    }
}
