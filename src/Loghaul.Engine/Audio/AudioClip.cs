namespace Loghaul.Engine.Audio;

/// <summary>
/// A piece of mono sound held in memory as float samples in [-1, 1]. Clips are immutable once made,
/// so the mixer may read them from the audio thread while the game thread holds them too.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The lowest sample rate a clip may have, in Hz.</summary>
    public const int MinSampleRate = 8_000;

    /// <summary>The highest sample rate a clip may have, in Hz.</summary>
    public const int MaxSampleRate = 192_000;

    private readonly float[] _samples;

    /// <param name="name">A name for logs and tools.</param>
    /// <param name="samples">Mono samples; copied, and each one clamped to [-1, 1] (a NaN becomes 0).</param>
    /// <param name="sampleRate">Samples per second.</param>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"sample rate must lie in {MinSampleRate}..{MaxSampleRate} Hz");
        this.name = name;
        this.sampleRate = sampleRate;
        _samples = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            _samples[i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        }
    }

    /// <summary>The clip's name, for logs and tools.</summary>
    public string name { get; }

    /// <summary>Samples per second.</summary>
    public int sampleRate { get; }

    /// <summary>Number of samples (frames: the clip is mono).</summary>
    public int sampleCount => _samples.Length;

    /// <summary>Length in seconds.</summary>
    public float length => _samples.Length / (float)sampleRate;

    /// <summary>The clip's samples, each in [-1, 1], read-only.</summary>
    public ReadOnlySpan<float> samples => _samples;

    internal float[] data => _samples;

    /// <summary>The samples as 16-bit PCM, rounded and clamped.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[_samples.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(_samples[i] * 32767f), -32768f, 32767f);
        return pcm;
    }

    /// <summary>The clip as a 16-bit mono RIFF/WAVE file, for listening to it outside the game.</summary>
    public byte[] ToWav()
    {
        short[] pcm = ToPcm16();
        int dataBytes = pcm.Length * 2;
        using var stream = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);            // PCM
        w.Write((short)1);            // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);      // bytes per second
        w.Write((short)2);            // block align
        w.Write((short)16);           // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short s in pcm) w.Write(s);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>The clip's name, length and sample rate, for logs.</summary>
    public override string ToString() => $"{name} ({length:0.###} s at {sampleRate} Hz)";
}
