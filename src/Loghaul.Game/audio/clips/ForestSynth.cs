namespace Loghaul.Game.Audio.Clips;

/// <summary>
/// The forest around the roads, as a long loop: wind in the trees (a low rush and a brighter rustle of leaves,
/// both swelling with slow gusts) and, by day, a few birds, or by night a field of crickets.
/// The gusts are a sum of slow sines that fit the loop a whole number of times, so the wind's rise and fall joins
/// end to start exactly; the noise under it is rendered past the end and crossfaded back in, and the birds and
/// crickets are added circularly, so a call that falls across the end rings on into the start.
/// </summary>
internal static class ForestSynth
{
    public static float[] RenderDay(ulong seed, float seconds = 24f) => Render(seed, seconds, night: false);

    public static float[] RenderNight(ulong seed, float seconds = 24f) => Render(seed, seconds, night: true);

    private static float[] Render(ulong seed, float seconds, bool night)
    {
        var rng = new Rng(seed);
        int length = Synth.Samples(seconds);
        float[] gust = Gusts(ref rng, length);
        float[] loop = Wind(ref rng, gust, length, night ? 0.55f : 1f);
        if (night) AddCrickets(loop, ref rng, seconds);
        else AddBirds(loop, ref rng, seconds);
        return loop;
    }

    /// <summary>
    /// The wind's strength from 0 (a lull) to 1 (a gust), one value a sample, exactly periodic over the loop:
    /// sines of 2 to 9 cycles a loop (one every 3 to 12 s at 24 s) with random phases, squared towards the lulls.
    /// </summary>
    private static float[] Gusts(ref Rng rng, int length)
    {
        const int first = 2, last = 9;
        var amp = new double[last + 1];
        var phase = new double[last + 1];
        for (int k = first; k <= last; k++)
        {
            amp[k] = rng.Range(0.5f, 1f) / Math.Sqrt(k);
            phase[k] = 2 * Math.PI * rng.Uni();
        }
        var g = new float[length];
        float min = float.MaxValue, max = float.MinValue;
        for (int n = 0; n < length; n++)
        {
            double t = n / (double)length, v = 0;
            for (int k = first; k <= last; k++) v += amp[k] * Math.Sin(2 * Math.PI * k * t + phase[k]);
            g[n] = (float)v;
            min = MathF.Min(min, g[n]);
            max = MathF.Max(max, g[n]);
        }
        for (int n = 0; n < length; n++)
        {
            float u = (g[n] - min) / Math.Max(1e-6f, max - min);
            g[n] = u * u * (3f - 2f * u);   // smoothstep: longer lulls and gusts, quick swells between
        }
        return g;
    }

    /// <summary>
    /// The wind over the gust curve: a rush of noise through a low-pass that opens from about 250 to 900 Hz as it
    /// blows, and leaves: noise band-passed around 3 kHz, fluttering at a few hertz, that only stirs in the gusts.
    /// </summary>
    private static float[] Wind(ref Rng rng, float[] gust, int length, float level)
    {
        int fade = Synth.Samples(1.5), preroll = Synth.Samples(1.0);
        int total = preroll + length + fade;
        var x = new float[total];
        var rush = new Svf(400f, 0.6f);
        var body = new OnePole(120f);
        var leavesHp = new OnePole(1200f);
        var leaves = new Svf(3000f, 0.8f);
        var flutter1 = new OnePole(6f);
        var flutter2 = new OnePole(6f);
        var dc = new OnePole(20f);
        for (int i = 0; i < total; i++)
        {
            // The gust curve is periodic over the loop: sample i of the render lies at loop position i - preroll.
            int p = ((i - preroll) % length + length) % length;
            float g = gust[p];
            rush.Set(250f + 650f * g, 0.6f);
            rush.Run(rng.Bi());
            float low = body.Lp(rng.Bi());
            leaves.Set(2600f + 900f * g, 0.8f);
            leaves.Run(leavesHp.Hp(rng.Bi()));
            float flutter = flutter2.Lp(flutter1.Lp(rng.Bi())) * 60f;   // about ±1 at its peaks
            float stir = g * g * Math.Clamp(0.6f + flutter, 0f, 1.6f);
            float y = (0.25f + 0.75f * g) * rush.Low + 0.6f * low + 0.35f * stir * leaves.Band;
            x[i] = level * dc.Hp(y);
        }
        return Synth.CrossfadeLoop(x.AsSpan(preroll), length, fade);
    }

    /// <summary>
    /// Birds: short phrases of two to six chirps, each a whistle gliding over a few hundred hertz between 2.5 and
    /// 6 kHz under a smooth envelope, about one phrase every three seconds, some near and some far.
    /// </summary>
    private static void AddBirds(float[] x, ref Rng rng, float seconds)
    {
        int phrases = (int)(seconds / 3f);
        for (int ph = 0; ph < phrases; ph++)
        {
            int at = (int)(rng.Uni() * x.Length);
            float near = rng.Range(0.25f, 1f);
            float baseHz = rng.Range(2600f, 5200f);
            float glide = rng.Range(-900f, 900f);
            float chirpSeconds = rng.Range(0.04f, 0.11f);
            float gapSeconds = rng.Range(0.05f, 0.14f);
            int chirps = 2 + (int)(rng.Uni() * 5);
            for (int c = 0; c < chirps; c++)
            {
                float f0 = baseHz * rng.Range(0.94f, 1.06f) * (c == chirps - 1 ? 0.85f : 1f);
                float level = 0.22f * near * rng.Range(0.7f, 1f);
                AddChirp(x, at, f0, glide, chirpSeconds * rng.Range(0.85f, 1.15f), level);
                at += Synth.Samples(chirpSeconds + gapSeconds * rng.Range(0.8f, 1.2f));
            }
        }
    }

    /// <summary>One whistle: a sine gliding from f0 by <paramref name="glide"/> Hz under a raised-cosine envelope, with a soft second harmonic.</summary>
    private static void AddChirp(float[] x, int start, float f0, float glide, float seconds, float level)
    {
        int len = Math.Max(2, Synth.Samples(seconds));
        double phase = 0;
        for (int n = 0; n < len; n++)
        {
            float t = n / (float)(len - 1);
            float env = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * t);
            env *= env;
            double f = f0 + glide * t;
            phase += f / Synth.Rate;
            double s = Math.Sin(2 * Math.PI * phase) + 0.15 * Math.Sin(4 * Math.PI * phase);
            x[(start + n) % x.Length] += (float)(level * env * s);
        }
    }

    /// <summary>
    /// Crickets: a handful, each chirping at its own pitch between 4 and 5 kHz in trills of three or four pulses
    /// about 20 ms apart, repeated every half second or so with a little drift, some close and most far.
    /// </summary>
    private static void AddCrickets(float[] x, ref Rng rng, float seconds)
    {
        int crickets = 6;
        for (int k = 0; k < crickets; k++)
        {
            float hz = rng.Range(4000f, 5000f);
            float near = k == 0 ? 1f : rng.Range(0.15f, 0.5f);
            float period = rng.Range(0.4f, 0.8f);
            int pulses = 3 + (int)(rng.Uni() * 2);
            double at = rng.Uni() * period;
            // Each cricket sings in spells with pauses, so the field does not drone.
            float spell = rng.Range(3f, 7f), pause = rng.Range(1f, 4f);
            double spellStart = rng.Uni() * seconds;
            while (at < seconds)
            {
                double intoCycle = ((at - spellStart) % (spell + pause) + (spell + pause)) % (spell + pause);
                if (intoCycle < spell)
                {
                    for (int p = 0; p < pulses; p++)
                        AddPulse(x, Synth.Samples(at + p * 0.021), hz, 0.012f, 0.07f * near);
                }
                at += period * rng.Range(0.93f, 1.07f);
            }
        }
    }

    /// <summary>One stridulation pulse: a pure tone under a raised cosine.</summary>
    private static void AddPulse(float[] x, int start, float hz, float seconds, float level)
    {
        int len = Math.Max(2, Synth.Samples(seconds));
        double w = 2 * Math.PI * hz / Synth.Rate;
        for (int n = 0; n < len; n++)
        {
            float env = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * n / (len - 1));
            x[(start + n) % x.Length] += (float)(level * env * Math.Sin(w * n));
        }
    }
}
