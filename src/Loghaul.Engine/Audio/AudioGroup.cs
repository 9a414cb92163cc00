namespace Loghaul.Engine.Audio;

/// <summary>The volume group a source plays in; each group has its own volume under the master volume.</summary>
public enum AudioGroup
{
    /// <summary>Sound effects and interface sounds.</summary>
    Effects,

    /// <summary>Background music.</summary>
    Music,
}
