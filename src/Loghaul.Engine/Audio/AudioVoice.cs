namespace Loghaul.Engine.Audio;

/// <summary>A handle to one playing sound in the <see cref="AudioMixer"/>. The default value is no voice.</summary>
public readonly record struct AudioVoice(int slot, int generation)
{
    /// <summary>
    /// False for the default handle (no voice); a valid handle may still belong to a voice that has ended.
    /// </summary>
    public bool isValid => generation != 0;
}
