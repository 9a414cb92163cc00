namespace Loghaul.Game.Audio.Clips;

/// <summary>
/// Metal crumpling: 28 inharmonic modes spread log-uniformly from 180 Hz to 7 kHz (the low ones ring longer),
/// a low boom gliding down, a burst of noise, and debris ticks thinning out, finished with a soft saturation.
/// </summary>
internal static class CrashSynth
{
    public static float[] Render(ulong seed)
    {
        var x = new float[Synth.Samples(2.2)];
        var rng = new Rng(seed);

        const int modes = 28;
        for (int k = 0; k < modes; k++)
        {
            double u = k / (double)(modes - 1);
            double f = 180 * Math.Pow(7000.0 / 180.0, u) * (1 + 0.03 * rng.Bi());
            float amp = (float)(1 / Math.Sqrt(f / 180));
            double tau = 1.0 * Math.Pow(0.12, u) * (1 + 0.15 * rng.Bi());
            int onset = (int)(rng.Uni() * Synth.Samples(0.012));
            Synth.AddMode(x, onset, f, amp * 0.35f, tau, rng.Uni() * 2 * Math.PI);
        }

        double phase = 0;
        var burstLp = new OnePole(5000f);
        var debrisBp = new Svf(3200f, 5f);
        for (int n = 0; n < x.Length; n++)
        {
            double t = n / (double)Synth.Rate;
            double boomEnv = Math.Exp(-t / 0.220);
            x[n] += (float)(1.2 * boomEnv * Math.Sin(phase));
            phase += 2 * Math.PI * 48 * (1 + 0.5 * Math.Exp(-t / 0.08)) / Synth.Rate;

            x[n] += 0.9f * MathF.Exp(-(float)t / 0.050f) * burstLp.Lp(rng.Bi());

            double debrisRate = 900 * Math.Exp(-t / 0.180);
            float impulse = rng.Uni() < debrisRate / Synth.Rate ? rng.Range(0.3f, 1f) * (rng.Bi() < 0 ? -1 : 1) : 0f;
            debrisBp.Run(impulse);
            x[n] += 6f * debrisBp.Band;
        }

        Synth.NormalizePeak(x, 0f);
        float norm = MathF.Tanh(1.6f);
        foreach (ref float v in x.AsSpan()) v = MathF.Tanh(1.6f * v) / norm;
        return x;
    }
}
