namespace Loghaul.Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the main camera. Sources with a spatial blend above 0 are heard from
/// here: quieter with distance and panned towards their side. When several listeners are enabled the one
/// enabled last is used; with none, every source plays as if beside the ears.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Makes this the listener the scene is heard from.</summary>
    public override void OnEnable() => AudioSystem.AddListener(this);

    /// <summary>Hands the ears back to the listener enabled before this one, if any.</summary>
    public override void OnDisable() => AudioSystem.RemoveListener(this);
}
