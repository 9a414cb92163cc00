namespace Loghaul.Engine.Audio;

/// <summary>
/// The backend of headless runs and of machines without a sound device: nothing is heard, but the mixer's
/// time moves on with the frame time, so a clip that does not loop ends when it would have ended aloud.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private AudioMixer? _mixer;
    private double _pendingFrames;

    /// <inheritdoc/>
    public string name => "silent";

    /// <inheritdoc/>
    public bool isAudible => false;

    /// <inheritdoc/>
    public void Attach(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        _mixer = mixer;
        _pendingFrames = 0;
    }

    /// <summary>
    /// Moves the mixer's time on by <paramref name="unscaledDeltaTime"/>, so clips end when they would have ended
    /// aloud.
    /// </summary>
    public void Update(float unscaledDeltaTime)
    {
        if (_mixer is null || !(unscaledDeltaTime > 0f)) return;
        _pendingFrames += unscaledDeltaTime * (double)AudioMixer.OutputRate;
        int frames = (int)_pendingFrames;
        _pendingFrames -= frames;
        _mixer.Advance(frames);
    }

    /// <summary>Lets go of the mixer; the backend stops moving its time.</summary>
    public void Dispose() => _mixer = null;
}
