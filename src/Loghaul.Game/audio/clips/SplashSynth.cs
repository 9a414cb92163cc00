namespace Loghaul.Game.Audio.Clips;

/// <summary>
/// A wheel throwing up mud: noise through a low-pass whose cutoff falls, made to gurgle by slow random
/// amplitude changes, over a low thump, with a handful of rising bubbles scattered after it.
/// </summary>
internal static class SplashSynth
{
    public static float[] Render(ulong seed)
    {
        var x = new float[Synth.Samples(0.9)];
        var rng = new Rng(seed);
        var lp = new Svf(4000f, 0.8f);
        var gurgle = new OnePole(25f);
        var gurgle2 = new OnePole(25f);

        // The gurgle: 25 Hz low-passed noise, scaled to swing the level between about 0.2 and 1.8.
        var mod = new float[x.Length];
        for (int n = 0; n < x.Length; n++) mod[n] = gurgle2.Lp(gurgle.Lp(rng.Bi()));
        float modPeak = Synth.Peak(mod);
        for (int n = 0; n < x.Length; n++)
        {
            float t = n / (float)Synth.Rate;
            lp.Set(500f + 3500f * MathF.Exp(-t / 0.120f), 0.8f);
            lp.Run(rng.Bi());
            float am = 1f + 0.8f * (modPeak > 0 ? mod[n] / modPeak : 0f);
            x[n] += lp.Low * am * MathF.Exp(-t / 0.160f);
        }
        Synth.AddMode(x, 0, 85, 0.8f, 0.060);
        AddBubbles(x, ref rng, 10, 0.060f, 0.560f, 0.25f);
        return x;
    }

    /// <summary>Adds bubbles: short sines whose pitch rises, f0 (1 + 8t), each with its own start, pitch and decay.</summary>
    public static void AddBubbles(Span<float> x, ref Rng rng, int count, float from, float to, float amp, bool wrap = false)
    {
        for (int b = 0; b < count; b++)
        {
            int start = Synth.Samples(rng.Range(from, to));
            double f0 = rng.Range(250f, 875f);
            double tau = rng.Range(0.012f, 0.037f);
            float a = amp * rng.Range(0.6f, 1f);
            int len = (int)(tau * 6 * Synth.Rate);
            for (int n = 0; n < len; n++)
            {
                double t = n / (double)Synth.Rate;
                int i = start + n;
                if (wrap) i %= x.Length;
                else if (i >= x.Length) break;
                double env = Math.Exp(-t / tau) * Math.Min(1.0, n / 22.0);
                x[i] += (float)(a * env * Math.Sin(2 * Math.PI * f0 * (t + 4 * t * t)));
            }
        }
    }
}
