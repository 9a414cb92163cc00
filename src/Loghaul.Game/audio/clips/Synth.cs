namespace Loghaul.Game.Audio.Clips;

/// <summary>Building blocks shared by the game's sound recipes. Everything works in float at 44.1 kHz, mono.</summary>
internal static class Synth
{
    public const int Rate = 44_100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static float DbToGain(float db) => MathF.Pow(10f, db / 20f);

    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0f;
        foreach (float v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Scales <paramref name="x"/> so its sample peak is <paramref name="targetDb"/> dBFS.</summary>
    public static void NormalizePeak(Span<float> x, float targetDb)
    {
        float peak = Peak(x);
        if (peak <= 0f) return;
        float g = DbToGain(targetDb) / peak;
        foreach (ref float v in x) v *= g;
    }

    public static void Scale(Span<float> x, float g)
    {
        foreach (ref float v in x) v *= g;
    }

    /// <summary>A short fade-in and a raised-cosine fade-out, so a one-shot starts and ends at exactly zero.</summary>
    public static void FadeEdges(Span<float> x, float fadeInSeconds = 0.0002f, float fadeOutSeconds = 0.04f)
    {
        int fin = Math.Min(x.Length, Math.Max(1, Samples(fadeInSeconds)));
        for (int i = 0; i < fin; i++) x[i] *= i / (float)fin;
        int fout = Math.Min(x.Length, Math.Max(1, Samples(fadeOutSeconds)));
        for (int i = 0; i < fout; i++)
        {
            float t = i / (float)(fout - 1 == 0 ? 1 : fout - 1);   // 0 .. 1 over the fade; the last sample is 0
            x[x.Length - fout + i] *= 0.5f + 0.5f * MathF.Cos(MathF.PI * t);
        }
    }

    /// <summary>
    /// Turns a render of <c>length + fade</c> samples into a loop of <paramref name="length"/> samples whose end
    /// runs on into its start: the first <paramref name="fade"/> samples blend the run-on tail in. Equal power
    /// suits noise-like material, equal gain material whose head and tail are alike.
    /// </summary>
    public static float[] CrossfadeLoop(ReadOnlySpan<float> src, int length, int fade, bool equalPower = true)
    {
        if (src.Length < length + fade) throw new ArgumentException("the render must run on past the loop by the fade length", nameof(src));
        var loop = src[..length].ToArray();
        for (int n = 0; n < fade; n++)
        {
            float t = n / (float)fade;
            float gin = equalPower ? MathF.Sin(0.5f * MathF.PI * t) : t;
            float gout = equalPower ? MathF.Cos(0.5f * MathF.PI * t) : 1f - t;
            loop[n] = src[n] * gin + src[length + n] * gout;
        }
        return loop;
    }

    /// <summary>Adds a decaying sine (one mode of a struck object) starting at sample <paramref name="start"/>.</summary>
    public static void AddMode(Span<float> x, int start, double freq, float amp, double tau, double phase = 0)
    {
        if (amp == 0f || start >= x.Length) return;
        // A rotating phasor with its decay folded in: one complex multiply a sample.
        double w = 2 * Math.PI * freq / Rate, r = Math.Exp(-1.0 / (tau * Rate));
        double c = r * Math.Cos(w), s = r * Math.Sin(w);
        double re = Math.Cos(phase) * amp, im = Math.Sin(phase) * amp;
        int end = Math.Min(x.Length, start + (int)Math.Min(int.MaxValue / 2, Math.Ceiling(tau * Rate * Math.Log(Math.Max(1e-9, Math.Abs(amp)) / 1e-6))));
        for (int n = Math.Max(0, start); n < end; n++)
        {
            x[n] += (float)im;
            double nre = re * c - im * s;
            im = re * s + im * c;
            re = nre;
        }
    }

    /// <summary>
    /// Adds a plucked note: harmonic k has amplitude <c>bright^(k-1)/k</c> and dies away at
    /// <c>(1 + 0.7(k-1))/decay</c> per second, after a 3 ms attack. Each harmonic is an exact sine, so the note
    /// is in tune at every pitch. With <paramref name="wrap"/> the note is added circularly (music loops).
    /// </summary>
    public static void AddPluck(Span<float> x, int start, double freq, float amp, float bright, float decay, bool wrap = false, float maxSeconds = 4f)
    {
        int attack = Samples(0.003);
        for (int k = 1; k <= 24; k++)
        {
            double f = freq * k;
            if (f > 9_000) break;
            double a = amp * Math.Pow(bright, k - 1) / k * Math.Clamp((9_000 - f) / 2_000, 0, 1);
            if (a < 1e-4 * amp) break;
            double rate = (1 + 0.7 * (k - 1)) / decay;
            int len = (int)Math.Min(maxSeconds * Rate, Math.Log(a / (1e-4 * amp)) / rate * Rate);
            double w = 2 * Math.PI * f / Rate, r = Math.Exp(-rate / Rate);
            double c = r * Math.Cos(w), s = r * Math.Sin(w);
            double re = a, im = 0;
            int fadeOut = Math.Min(len, Samples(0.02));
            if (!wrap) len = Math.Min(len, x.Length - start);
            int i = wrap ? start % x.Length : start;
            for (int n = 0; n < len; n++, i++)
            {
                if (i == x.Length) i = 0;
                double env = n < attack ? n / (double)attack : n >= len - fadeOut ? (len - n) / (double)fadeOut : 1.0;
                x[i] += (float)(im * env);
                double nre = re * c - im * s;
                im = re * s + im * c;
                re = nre;
            }
        }
    }

    /// <summary>Frequency of a note given in semitones from A4 (440 Hz).</summary>
    public static double Note(int semitonesFromA4) => 440.0 * Math.Pow(2, semitonesFromA4 / 12.0);

    /// <summary>Frequency of a MIDI note number (60 is middle C).</summary>
    public static double Midi(int note) => Note(note - 69);
}
