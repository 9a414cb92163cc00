using Loghaul.Engine;

/// <summary>
/// A loose log. It lets its body fall asleep early, so resting logs settle quickly, and marks the logs a new run
/// clears away.
/// </summary>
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
