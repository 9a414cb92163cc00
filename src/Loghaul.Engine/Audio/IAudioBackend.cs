namespace Loghaul.Engine.Audio;

/// <summary>
/// Where the mixed sound goes: a sound device, or nowhere. A backend takes samples from the
/// <see cref="AudioMixer"/> it is attached to, or at least moves its time on, so that clips end on time
/// either way.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for the log ("silent", "raylib").</summary>
    string name { get; }

    /// <summary>True when the sound reaches a device someone could hear.</summary>
    bool isAudible { get; }

    /// <summary>Connects the backend to the mixer it plays. Called once, before the first update.</summary>
    void Attach(AudioMixer mixer);

    /// <summary>Called once a frame on the game thread with the unscaled frame time in seconds.</summary>
    void Update(float unscaledDeltaTime);
}
