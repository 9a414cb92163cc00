/*
 * Builds short sine clips and measures what the mixer makes of them. A test plays a clip, pulls
 * interleaved stereo frames out through one of the render helpers, and reduces them to peaks, a
 * crossing count or a largest step.
 */
using Loghaul.Engine.Audio;

namespace Loghaul.Engine.Tests.Audio;

/// <summary>Small clips for the audio tests. Sines start at zero, so the mixer gives them no fade-in.</summary>
internal static class TestClips
{
    public static AudioClip Sine(double hz, float amp, double seconds, int rate = AudioMixer.OutputRate, string name = "sine")
    {
        var x = new float[(int)Math.Round(seconds * rate)];
        for (int i = 0; i < x.Length; i++) x[i] = amp * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return new AudioClip(name, x, rate);
    }

    /// <summary>Renders <paramref name="frames"/> frames and returns the left channel.</summary>
    public static float[] RenderLeft(AudioMixer mixer, int frames)
    {
        var buf = new float[frames * AudioMixer.Channels];
        mixer.Render(buf);
        var left = new float[frames];
        // Frame i has its left sample at 2 * i and its right one just after, which holds only
        // while Channels is 2.
        for (int i = 0; i < frames; i++) left[i] = buf[2 * i];
        return left;
    }

    public static (float left, float right) RenderPeaks(AudioMixer mixer, int frames)
    {
        var buf = new float[frames * AudioMixer.Channels];
        mixer.Render(buf);
        float l = 0, r = 0;
        for (int i = 0; i < frames; i++)
        {
            l = MathF.Max(l, MathF.Abs(buf[2 * i]));
            r = MathF.Max(r, MathF.Abs(buf[2 * i + 1]));
        }
        return (l, r);
    }

    /// <summary>
    /// Zero counts as positive: 0 to -0.1 is a crossing, 0 to 0.1 is not.
    /// </summary>
    public static int ZeroCrossings(ReadOnlySpan<float> x)
    {
        int n = 0;
        for (int i = 1; i < x.Length; i++)
            if ((x[i - 1] < 0f) != (x[i] < 0f)) n++;
        return n;
    }

    /// <summary>
    /// A click shows up as one large jump between neighbours; fewer than two samples give 0.
    /// </summary>
    public static float MaxStep(ReadOnlySpan<float> x)
    {
        float m = 0;
        for (int i = 1; i < x.Length; i++) m = MathF.Max(m, MathF.Abs(x[i] - x[i - 1]));
        return m;
    }
}
