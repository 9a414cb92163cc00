namespace Loghaul.Engine.Audio;

/// <summary>
/// Plays sound from its scene object. It has one clip of its own (<see cref="Play"/>, <see cref="Stop"/>,
/// optionally looping) and any number of overlapping one-shots (<see cref="PlayOneShot"/>), which play to
/// their end without replacing the clip. Sound goes on while the time scale is 0: it runs on real time.
/// A source whose object is deactivated, or that is disabled or destroyed, falls silent.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private AudioGroup _group;
    private float _spatialBlend;
    private AudioVoice _voice;
    private readonly List<(AudioVoice voice, float scale)> _oneShots = [];
    internal bool registered;

    /// <summary>The source's own clip. Changing it stops what the source's own clip was playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopOwnVoice();
            _clip = value;
        }
    }

    /// <summary>Whether the source's own clip starts over when it ends.</summary>
    public bool loop
    {
        get => _loop;
        set { _loop = value; Refresh(); }
    }

    /// <summary>Linear volume from 0 (silent) to 1.</summary>
    public float volume
    {
        get => _volume;
        set { _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; Refresh(); }
    }

    /// <summary>Playback rate: 2 plays an octave higher and twice as fast. Kept within 0..8.</summary>
    public float pitch
    {
        get => _pitch;
        set { _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 8f) : 1f; Refresh(); }
    }

    /// <summary>Silences the source while it goes on playing.</summary>
    public bool mute
    {
        get => _mute;
        set { _mute = value; Refresh(); }
    }

    /// <summary>The volume group; <see cref="AudioSystem.musicVolume"/> or <see cref="AudioSystem.effectsVolume"/> applies.</summary>
    public AudioGroup group
    {
        get => _group;
        set { _group = value; Refresh(); }
    }

    /// <summary>Starts the clip when the source is enabled (also when it is created on an active object).</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>0 plays the same everywhere; 1 is heard from the listener, with distance and side.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set { _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; Refresh(); }
    }

    /// <summary>Within this distance (metres) a spatial source is at full volume.</summary>
    public float minDistance { get; set; } = 1f;

    /// <summary>Beyond this distance a spatial source gets no quieter.</summary>
    public float maxDistance { get; set; } = 500f;

    /// <summary>True while the source's own clip or any of its one-shots is sounding.</summary>
    public bool isPlaying
    {
        get
        {
            var mixer = AudioSystem.mixer;
            if (mixer.IsPlaying(_voice)) return true;
            foreach (var (voice, _) in _oneShots)
                if (mixer.IsPlaying(voice)) return true;
            return false;
        }
    }

    /// <summary>Position in seconds within the source's own clip.</summary>
    public float time
    {
        get => (float)AudioSystem.mixer.GetTime(_voice);
        set => AudioSystem.mixer.SetTime(_voice, value);
    }

    private bool canPlay => !isDestroyed && !isDestroyPending && enabled && sceneObject.activeInHierarchy;

    /// <summary>Plays the source's own clip from its start (restarting it if it is playing).</summary>
    public void Play()
    {
        StopOwnVoice();
        if (_clip is null || !canPlay) return;
        var (gain, pan) = AudioSystem.GainAndPan(this);
        _voice = AudioSystem.mixer.Play(_clip, _loop, gain * _volume, _pitch, pan);
        if (!_voice.isValid) AudioSystem.ReportNoVoice(_clip);
        AudioSystem.Register(this);
    }

    /// <summary>Stops the source's own clip and its one-shots.</summary>
    public void Stop()
    {
        StopOwnVoice();
        foreach (var (voice, _) in _oneShots) AudioSystem.mixer.Stop(voice);
        _oneShots.Clear();
    }

    /// <summary>
    /// Plays <paramref name="oneShot"/> once at <paramref name="volumeScale"/> × the source's volume, on top of
    /// whatever the source plays: quick repeats overlap instead of cutting each other off.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !canPlay) return;
        float scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 4f) : 0f;
        var (gain, pan) = AudioSystem.GainAndPan(this);
        var voice = AudioSystem.mixer.Play(oneShot, false, gain * _volume * scale, _pitch, pan);
        if (!voice.isValid) { AudioSystem.ReportNoVoice(oneShot); return; }
        _oneShots.Add((voice, scale));
        AudioSystem.Register(this);
    }

    /// <summary>Starts the clip when <see cref="playOnAwake"/> is set.</summary>
    public override void OnEnable()
    {
        if (playOnAwake && _clip is not null) Play();
    }

    /// <summary>Stops everything the source plays.</summary>
    public override void OnDisable() => Stop();

    /// <summary>Stops everything the source plays.</summary>
    public override void OnDestroy() => Stop();

    /// <summary>Pushes volume, pitch, side and loop to the mixer; drops voices that ended. Returns whether anything still sounds.</summary>
    internal bool Refresh()
    {
        var mixer = AudioSystem.mixer;
        bool own = mixer.IsPlaying(_voice);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!mixer.IsPlaying(_oneShots[i].voice)) _oneShots.RemoveAt(i);
        if (!own && _oneShots.Count == 0) return false;
        var (gain, pan) = AudioSystem.GainAndPan(this);
        if (own) mixer.Set(_voice, gain * _volume, _pitch, pan, _loop);
        foreach (var (voice, scale) in _oneShots) mixer.Set(voice, gain * _volume * scale, _pitch, pan, false);
        return true;
    }

    private void StopOwnVoice()
    {
        AudioSystem.mixer.Stop(_voice);
        _voice = default;
    }
}
