using System.Numerics;

namespace Loghaul.Engine.Audio;

/// <summary>
/// The audio of the game: the one <see cref="AudioMixer"/>, the output it plays through, the master and group
/// volumes, and the current <see cref="AudioListener"/>. The game loop calls <see cref="Update"/> once a frame,
/// after the late per-frame hooks, with the real frame time (sound does not stop at time scale 0).
/// Until a host sets a device backend the output is silent, and time still runs.
/// </summary>
public static class AudioSystem
{
    private static readonly List<AudioSource> Sources = [];
    private static readonly List<AudioListener> Listeners = [];
    private static float _master = 1f, _music = 1f, _effects = 1f;
    private static int _refusedVoices;
    private static bool _toldNoListener;

    static AudioSystem()
    {
        backend = new SilentAudioBackend();
        backend.Attach(mixer);
    }

    /// <summary>The one mixer every source plays through; a backend pulls its samples.</summary>
    public static AudioMixer mixer { get; } = new();

    /// <summary>Where the sound goes now.</summary>
    public static IAudioBackend backend { get; private set; }

    /// <summary>The player's master volume, linear 0..1. At 0 nothing is heard at all.</summary>
    public static float masterVolume
    {
        get => _master;
        set { _master = Volume(value); RefreshAll(); }
    }

    /// <summary>Volume of the <see cref="AudioGroup.Music"/> group, linear 0..1.</summary>
    public static float musicVolume
    {
        get => _music;
        set { _music = Volume(value); RefreshAll(); }
    }

    /// <summary>Volume of the <see cref="AudioGroup.Effects"/> group, linear 0..1.</summary>
    public static float effectsVolume
    {
        get => _effects;
        set { _effects = Volume(value); RefreshAll(); }
    }

    /// <summary>The listener sources are heard from, or null when the scene has none.</summary>
    public static AudioListener? listener => Listeners.Count > 0 ? Listeners[^1] : null;

    /// <summary>
    /// Maps a volume slider's position (0..1) to a linear volume, so equal slider steps sound like equal steps.
    /// The bottom of the slider is a true zero.
    /// </summary>
    public static float SliderToVolume(float slider) => float.IsFinite(slider) && slider > 0f ? MathF.Min(1f, slider * slider) : 0f;

    internal static float GroupVolume(AudioGroup group) => group == AudioGroup.Music ? _music : _effects;

    /// <summary>Switches the output. The old backend is disposed; what plays goes on through the new one.</summary>
    public static void UseBackend(IAudioBackend newBackend)
    {
        ArgumentNullException.ThrowIfNull(newBackend);
        if (ReferenceEquals(newBackend, backend)) return;
        var old = backend;
        newBackend.Attach(mixer);
        backend = newBackend;
        old.Dispose();
        EngineLog.Info($"Audio: output is {newBackend.name}{(newBackend.isAudible ? "" : " (nothing is heard)")}.");
    }

    /// <summary>Closes a device backend and goes on silently (the application quits).</summary>
    public static void Shutdown()
    {
        if (backend is SilentAudioBackend) return;
        var old = backend;
        backend = new SilentAudioBackend();
        backend.Attach(mixer);
        old.Dispose();
    }

    /// <summary>Once a frame: follows the listener and the sources, then lets the output move time on.</summary>
    public static void Update(float unscaledDeltaTime)
    {
        for (int i = Sources.Count - 1; i >= 0; i--)
        {
            var s = Sources[i];
            if (!s.Refresh())
            {
                s.registered = false;
                Sources.RemoveAt(i);
            }
        }
        backend.Update(unscaledDeltaTime);
    }

    /// <summary>Stops every sound and puts the volumes back to full; the backend stays. Used when the engine is reset.</summary>
    public static void Reset()
    {
        foreach (var s in Sources) s.registered = false;
        Sources.Clear();
        Listeners.Clear();
        mixer.StopAll();
        _master = _music = _effects = 1f;
        _refusedVoices = 0;
        _toldNoListener = false;
    }

    internal static void Register(AudioSource source)
    {
        if (source.registered) return;
        source.registered = true;
        Sources.Add(source);
    }

    internal static void AddListener(AudioListener l)
    {
        Listeners.Remove(l);
        Listeners.Add(l);
        if (Listeners.Count == 2) EngineLog.Info("Audio: more than one listener is enabled; the last one enabled is used.");
    }

    internal static void RemoveListener(AudioListener l) => Listeners.Remove(l);

    internal static void ReportNoVoice(AudioClip clip)
    {
        if (_refusedVoices++ % 100 == 0)
            EngineLog.Warning($"Audio: all {AudioMixer.MaxVoices} voices are busy with loops; \"{clip.name}\" was not played ({_refusedVoices} so far).");
    }

    /// <summary>
    /// The gain of a source before its own volume (master × group × distance, or exactly 0 when muted) and its
    /// balance from the listener.
    /// </summary>
    internal static (float gain, float pan) GainAndPan(AudioSource s)
    {
        if (s.mute) return (0f, 0f);
        float gain = _master * GroupVolume(s.group);
        if (gain == 0f || s.spatialBlend <= 0f) return (gain, 0f);
        var l = listener;
        if (l is null)
        {
            if (!_toldNoListener)
            {
                _toldNoListener = true;
                EngineLog.Info("Audio: no listener in the scene; spatial sounds play as if beside it.");
            }
            return (gain, 0f);
        }
        Vector3 offset = s.transform.position - l.transform.position;
        float distance = offset.Length();
        float min = MathF.Max(0.01f, s.minDistance), max = MathF.Max(min, s.maxDistance);
        float rolloff = min / Math.Clamp(distance, min, max);
        float side = distance > 1e-4f ? Vector3.Dot(offset / distance, l.transform.right) : 0f;
        float blend = s.spatialBlend;
        return (gain * (1f - blend + blend * rolloff), 0.7f * blend * Math.Clamp(side, -1f, 1f));
    }

    private static void RefreshAll()
    {
        foreach (var s in Sources) s.Refresh();
    }

    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
