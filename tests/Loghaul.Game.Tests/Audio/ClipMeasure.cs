namespace Loghaul.Game.Tests.Audio;

/// <summary>Measurements on rendered sound, the same ones we check our clips with by hand.</summary>
internal static class ClipMeasure
{
    public static float PeakDb(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (float v in x) p = MathF.Max(p, MathF.Abs(v));
        return 20f * MathF.Log10(p);
    }

    public static double RmsDb(ReadOnlySpan<float> x)
    {
        double sq = 0;
        foreach (float v in x) sq += v * v;
        return 10 * Math.Log10(sq / x.Length);
    }

    public static double Mean(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (float v in x) s += v;
        return s / x.Length;
    }

    /// <summary>
    /// The loop seam against the clip itself: the step and the second difference across end→start, each divided
    /// by the 99.9th percentile of the same quantity inside the clip. Below 1 the seam looks like any other sample.
    /// </summary>
    public static (float step, float curve) SeamRatios(ReadOnlySpan<float> x)
    {
        var d1 = new float[x.Length - 1];
        var d2 = new float[x.Length - 2];
        for (int i = 0; i < d1.Length; i++) d1[i] = MathF.Abs(x[i + 1] - x[i]);
        for (int i = 0; i < d2.Length; i++) d2[i] = MathF.Abs(x[i + 2] - 2 * x[i + 1] + x[i]);
        Array.Sort(d1);
        Array.Sort(d2);
        float p1 = d1[(int)(d1.Length * 0.999)], p2 = d2[(int)(d2.Length * 0.999)];
        return (MathF.Abs(x[0] - x[^1]) / p1, MathF.Abs(x[1] - 2 * x[0] + x[^1]) / p2);
    }

    /// <summary>Power of <paramref name="x"/> at one frequency (Goertzel), Hann-windowed.</summary>
    public static double PowerAt(ReadOnlySpan<float> x, double hz, int rate = 44_100)
    {
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1));
            double s0 = x[i] * win + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }

    /// <summary>
    /// Onsets of the clatter burst that each firing of a diesel makes: the envelope of the band above 1.5 kHz
    /// rising through 30 % of its maximum after having fallen below 15 %. Good for firing rates up to ~70 Hz.
    /// </summary>
    public static List<int> FiringOnsets(ReadOnlySpan<float> x, int rate = 44_100)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * 1500f / rate), b = 1f - MathF.Exp(-2f * MathF.PI * 300f / rate);
        float y1 = 0, y2 = 0, e = 0;
        var env = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            y1 += a * (x[i] - y1);
            float h = x[i] - y1;
            y2 += a * (h - y2);
            e += b * (MathF.Abs(h - y2) - e);
            env[i] = e;
        }
        float max = env.Max();
        var onsets = new List<int>();
        bool above = false;
        for (int i = 0; i < env.Length; i++)
        {
            if (!above && env[i] > 0.30f * max) { above = true; onsets.Add(i); }
            else if (above && env[i] < 0.15f * max) above = false;
        }
        return onsets;
    }
}
