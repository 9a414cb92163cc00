using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Game.Audio.Clips;

namespace Loghaul.Game.Audio;

/// <summary>
/// The truck's engine sound. The vehicle sets <see cref="rpm"/>, <see cref="throttle"/> and
/// <see cref="engineOn"/> every frame; the engine loops play on a child object, blended and re-pitched by
/// <see cref="EngineSoundMap"/>, so the pitch follows the revs.
/// </summary>
public sealed class EngineSound : Behaviour
{
    /// <summary>Engine speed in revolutions per minute.</summary>
    public float rpm = 650f;

    /// <summary>Accelerator position, 0..1: a little louder under load.</summary>
    public float throttle;

    /// <summary>Whether the engine runs; when it does not, the sound stops.</summary>
    public bool engineOn = true;

    /// <summary>Overall volume of the engine, 0..1.</summary>
    public float volume = 0.8f;

    /// <summary>How much the engine is heard from where it is (1) rather than beside the listener (0).</summary>
    public float spatialBlend = 0.5f;

    private readonly EngineLayerMix[] _mix = new EngineLayerMix[EngineSoundMap.layerCount];
    private AudioSource[] _layers = [];

    /// <summary>The sources of the engine loops, idle first.</summary>
    public IReadOnlyList<AudioSource> layers => _layers;

    public override void Awake()
    {
        var holder = new SceneObject("engine sound", transform);
        _layers = new AudioSource[EngineSoundMap.layerCount];
        for (int i = 0; i < _layers.Length; i++)
        {
            var clip = SoundBank.EngineLoop(i);
            _layers[i] = holder.AddComponent<AudioSource>(s =>
            {
                s.playOnAwake = false;
                s.clip = clip;
                s.loop = true;
                s.volume = 0f;
                s.spatialBlend = spatialBlend;
            });
        }
    }

    public override void Update() => Apply();

    public override void OnDisable()
    {
        foreach (var layer in _layers)
            if (Alive(layer)) layer.Stop();
    }

    /// <summary>Sets every loop's volume and pitch from the current revs, starting or stopping them with the engine.</summary>
    public void Apply()
    {
        if (!engineOn)
        {
            foreach (var layer in _layers) if (layer.isPlaying) layer.Stop();
            return;
        }
        EngineSoundMap.Evaluate(rpm, _mix);
        float load = 0.75f + 0.25f * Math.Clamp(float.IsFinite(throttle) ? throttle : 0f, 0f, 1f);
        for (int i = 0; i < _layers.Length; i++)
        {
            var layer = _layers[i];
            layer.volume = volume * load * _mix[i].volume;
            layer.pitch = _mix[i].pitch;
            layer.spatialBlend = spatialBlend;
            // Every loop runs while the engine does, the silent ones at zero gain, so blends never restart a loop.
            if (!layer.isPlaying) layer.Play();
        }
    }
}
