namespace Loghaul.Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the main camera. Sources with a spatial blend above 0 are heard from
/// here: quieter with distance and panned towards their side. When several listeners are enabled the one
/// enabled last is used; with none, every source plays as if beside the ears.
/// </summary>
public sealed class AudioListener : Behaviour
{
    public override void OnEnable() => AudioSystem.AddListener(this);

    public override void OnDisable() => AudioSystem.RemoveListener(this);
}
