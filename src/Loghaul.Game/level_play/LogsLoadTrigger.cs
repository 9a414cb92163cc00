using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.Audio;

/// <summary>
/// The volume over the truck's load bed that counts logs: every piece of cargo landing in it makes the fall sound,
/// and in a log-loading level each one entering or leaving is counted.
/// </summary>
public class LogsLoadTrigger : Behaviour
{
    public AudioClip? fallSound;
    private AudioSource? source;

    /// <summary>The source the fall sound plays on.</summary>
    internal AudioSource? fallSource => source;

    public override void Start()
    {
        source = sceneObject.AddComponent<AudioSource>();
    }

    public override void OnTriggerEnter(Collider other)
    {
        // A piece removed in this frame (the last run's load, cleared at a level start while the truck already
        // stands in the new place) is not a log put on the bed.
        if (!other.CompareTag("Cargo") || !SceneObject.Alive(other.sceneObject)) return;
        source?.PlayOneShot(fallSound);
        if (GameMaster.instance.loadLogs) GameMaster.instance.AddLog();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Cargo") && GameMaster.instance.loadLogs) GameMaster.instance.RemoveLog();
    }
}
