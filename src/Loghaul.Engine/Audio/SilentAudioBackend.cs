namespace Loghaul.Engine.Audio;

/// <summary>
/// The backend of headless runs and of machines without a sound device: nothing is heard, but the mixer's
/// time moves on with the frame time, so a clip that does not loop ends when it would have ended aloud.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private AudioMixer? _mixer;
    private double _pendingFrames;

    public string name => "silent";

    public bool isAudible => false;

    public void Attach(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        _mixer = mixer;
        _pendingFrames = 0;
    }

    public void Update(float unscaledDeltaTime)
    {
        if (_mixer is null || !(unscaledDeltaTime > 0f)) return;
        _pendingFrames += unscaledDeltaTime * (double)AudioMixer.OutputRate;
        int frames = (int)_pendingFrames;
        _pendingFrames -= frames;
        _mixer.Advance(frames);
    }

    public void Dispose() => _mixer = null;
}
