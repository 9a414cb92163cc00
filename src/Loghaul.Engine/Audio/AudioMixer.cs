namespace Loghaul.Engine.Audio;

/// <summary>
/// The software mixer every sound of the game goes through: a fixed pool of voices, each playing one clip
/// with its own gain, pitch (resampled by linear interpolation), stereo balance and loop flag, summed into
/// interleaved stereo at <see cref="OutputRate"/> and kept below full scale by a peak limiter.
/// <para>
/// The game thread starts, changes and stops voices; an output (<see cref="IAudioBackend"/>) pulls samples
/// with <see cref="Render"/> from its own thread, or only moves time on with <see cref="Advance"/> when
/// nothing can be heard. Both sides meet under one short lock, as a sound device lock does: the game
/// thread holds it for a few field writes, the output for one block of mixing.
/// </para>
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The output's sample rate in Hz.</summary>
    public const int OutputRate = 44_100;

    /// <summary>Output channels, interleaved left then right.</summary>
    public const int Channels = 2;

    /// <summary>
    /// Voices that can sound at once; when all are busy a new sound takes the oldest one-shot's voice, and none when
    /// all loop.
    /// </summary>
    public const int MaxVoices = 64;

    /// <summary>The limiter keeps every output sample at or below this (−1 dBFS).</summary>
    public const float LimiterCeiling = 0.8912509f;

    private const float StartFadeSeconds = 0.002f;
    private const float StopFadeSeconds = 0.005f;
    private const float SmoothSeconds = 0.005f;
    private const float LimiterReleaseSeconds = 0.150f;

    private static readonly float SmoothCoef = 1f - MathF.Exp(-1f / (SmoothSeconds * OutputRate));
    private static readonly float StartFadeStep = 1f / (StartFadeSeconds * OutputRate);
    private static readonly float StopFadeStep = 1f / (StopFadeSeconds * OutputRate);
    private static readonly float LimiterRelease = MathF.Exp(-1f / (LimiterReleaseSeconds * OutputRate));

    private struct Voice
    {
        public AudioClip? clip;
        public int generation;
        public bool active;
        public bool stopping;
        public bool loop;
        public double position;          // in clip samples
        public float gain, targetGain;
        public float pan, targetPan;
        public float pitch, targetPitch;
        public float fade;               // start/stop envelope, 0..1
        public long order;               // start order, for stealing the oldest one-shot
    }

    private readonly object _gate = new();
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _nextGeneration = 1;
    private long _nextOrder;
    private float _limiterEnvelope;

    /// <summary>Voices that are playing (voices fading out after a stop included).</summary>
    public int activeVoiceCount
    {
        get
        {
            lock (_gate)
            {
                int n = 0;
                foreach (ref readonly Voice v in _voices.AsSpan()) if (v.active) n++;
                return n;
            }
        }
    }

    /// <summary>
    /// Starts a clip. <paramref name="gain"/> is the final linear gain (0 is silence), <paramref name="pitch"/> the
    /// playback-rate factor (0..8), <paramref name="pan"/> the balance from −1 (left) to 1 (right).
    /// Returns no voice for an empty clip, or when every voice is busy with a loop.
    /// When all voices are busy, the oldest one-shot gives its voice up.
    /// </summary>
    public AudioVoice Play(AudioClip clip, bool loop, float gain, float pitch, float pan = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.sampleCount == 0) return default;
        lock (_gate)
        {
            int slot = FindSlot();
            if (slot < 0) return default;
            int generation = _nextGeneration++;
            if (_nextGeneration == 0) _nextGeneration = 1;
            float g = SafeGain(gain), p = SafePitch(pitch), b = SafePan(pan);
            // A clip that starts away from zero gets a 2 ms fade-in so it does not click.
            bool softStart = MathF.Abs(clip.data[0]) > 1e-3f;
            _voices[slot] = new Voice
            {
                clip = clip,
                generation = generation,
                active = true,
                loop = loop,
                gain = g,
                targetGain = g,
                pan = b,
                targetPan = b,
                pitch = p,
                targetPitch = p,
                fade = softStart ? 0f : 1f,
                order = _nextOrder++,
            };
            return new AudioVoice(slot, generation);
        }
    }

    /// <summary>Changes a playing voice; the change is smoothed (5 ms time constant) and lands exactly within about 40 ms.</summary>
    public void Set(AudioVoice voice, float gain, float pitch, float pan, bool loop)
    {
        lock (_gate)
        {
            if (!IsLive(voice)) return;
            ref Voice v = ref _voices[voice.slot];
            v.targetGain = SafeGain(gain);
            v.targetPitch = SafePitch(pitch);
            v.targetPan = SafePan(pan);
            v.loop = loop;
        }
    }

    /// <summary>Stops a voice: it stops counting as playing at once and fades out over 5 ms.</summary>
    public void Stop(AudioVoice voice)
    {
        lock (_gate)
        {
            if (!IsLive(voice)) return;
            _voices[voice.slot].stopping = true;
        }
    }

    /// <summary>Stops every voice at once, without a fade.</summary>
    public void StopAll()
    {
        lock (_gate)
        {
            for (int i = 0; i < _voices.Length; i++) _voices[i] = default;
        }
    }

    /// <summary>
    /// True while <paramref name="voice"/> plays, fading out after a stop included; false for a handle whose voice
    /// ended.
    /// </summary>
    public bool IsPlaying(AudioVoice voice)
    {
        lock (_gate) return IsLive(voice);
    }

    /// <summary>Playback position in seconds of the clip, or 0 for a voice that is not playing.</summary>
    public double GetTime(AudioVoice voice)
    {
        lock (_gate)
        {
            if (!IsLive(voice)) return 0;
            ref Voice v = ref _voices[voice.slot];
            return v.position / v.clip!.sampleRate;
        }
    }

    /// <summary>
    /// Moves a playing voice to <paramref name="seconds"/> into its clip (limited to the clip); a voice that is not
    /// playing is left.
    /// </summary>
    public void SetTime(AudioVoice voice, double seconds)
    {
        lock (_gate)
        {
            if (!IsLive(voice)) return;
            ref Voice v = ref _voices[voice.slot];
            double max = v.clip!.sampleCount - 1;
            v.position = double.IsFinite(seconds) ? Math.Clamp(seconds * v.clip.sampleRate, 0, max) : 0;
        }
    }

    /// <summary>
    /// Mixes the next <c>output.Length / 2</c> frames into <paramref name="output"/> (interleaved left, right),
    /// overwriting it. Allocates nothing.
    /// </summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / Channels;
        lock (_gate)
        {
            for (int i = 0; i < _voices.Length; i++)
                if (_voices[i].active) MixVoice(ref _voices[i], output, frames);
            Limit(output, frames);
        }
    }

    /// <summary>Moves every voice on by <paramref name="frames"/> output frames without producing sound.</summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        lock (_gate)
        {
            for (int i = 0; i < _voices.Length; i++)
            {
                ref Voice v = ref _voices[i];
                if (!v.active) continue;
                if (v.stopping) { v = default; continue; }
                v.gain = v.targetGain; v.pan = v.targetPan; v.pitch = v.targetPitch; v.fade = 1f;
                double step = v.pitch * (double)v.clip!.sampleRate / OutputRate;
                v.position += step * frames;
                Wrap(ref v);
            }
            _limiterEnvelope = 0f;
        }
    }

    private bool IsLive(AudioVoice voice) =>
        voice.isValid && (uint)voice.slot < MaxVoices &&
        _voices[voice.slot].active && !_voices[voice.slot].stopping &&
        _voices[voice.slot].generation == voice.generation;

    private int FindSlot()
    {
        int oldest = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref Voice v = ref _voices[i];
            if (!v.active) return i;
            if (v.stopping) return i;
            if (!v.loop && (oldest < 0 || v.order < _voices[oldest].order)) oldest = i;
        }
        return oldest;
    }

    private static void Wrap(ref Voice v)
    {
        int n = v.clip!.sampleCount;
        if (v.position < n) return;
        if (v.loop) v.position %= n;
        else v = default;
    }

    private static void MixVoice(ref Voice v, Span<float> output, int frames)
    {
        float[] d = v.clip!.data;
        int n = d.Length;
        double rate = (double)v.clip.sampleRate / OutputRate;

        // A voice held at exactly zero gain contributes exactly nothing: it only keeps time.
        if (v.gain == 0f && v.targetGain == 0f && !v.stopping)
        {
            v.pitch = v.targetPitch; v.pan = v.targetPan; v.fade = 1f;
            v.position += v.pitch * rate * frames;
            Wrap(ref v);
            return;
        }

        for (int f = 0; f < frames; f++)
        {
            v.gain = Smooth(v.gain, v.targetGain);
            v.pan = Smooth(v.pan, v.targetPan);
            v.pitch = Smooth(v.pitch, v.targetPitch);
            if (v.stopping)
            {
                v.fade -= StopFadeStep;
                if (v.fade <= 0f) { v = default; return; }
            }
            else if (v.fade < 1f)
            {
                v.fade = MathF.Min(1f, v.fade + StartFadeStep);
            }

            int i0 = (int)v.position;
            float frac = (float)(v.position - i0);
            float a = d[i0];
            float b = i0 + 1 < n ? d[i0 + 1] : v.loop ? d[0] : 0f;
            float s = (a + (b - a) * frac) * v.gain * v.fade;
            output[2 * f] += v.pan > 0f ? s * (1f - v.pan) : s;
            output[2 * f + 1] += v.pan < 0f ? s * (1f + v.pan) : s;

            v.position += v.pitch * rate;
            if (v.position >= n)
            {
                if (!v.loop) { v = default; return; }
                v.position %= n;
            }
        }
    }

    private static float Smooth(float value, float target)
    {
        float next = value + (target - value) * SmoothCoef;
        return MathF.Abs(target - next) < 2e-4f ? target : next;   // lands exactly (−74 dB below full change)
    }

    private void Limit(Span<float> output, int frames)
    {
        float env = _limiterEnvelope;
        for (int f = 0; f < frames; f++)
        {
            float l = output[2 * f], r = output[2 * f + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            env = MathF.Max(peak, env * LimiterRelease);
            if (env > LimiterCeiling)
            {
                float g = LimiterCeiling / env;
                output[2 * f] = l * g;
                output[2 * f + 1] = r * g;
            }
        }
        _limiterEnvelope = env;
    }

    private static float SafeGain(float g) => float.IsFinite(g) ? Math.Clamp(g, 0f, 4f) : 0f;
    private static float SafePitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0f, 8f) : 1f;
    private static float SafePan(float p) => float.IsFinite(p) ? Math.Clamp(p, -1f, 1f) : 0f;
}
