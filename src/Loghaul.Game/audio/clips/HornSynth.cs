namespace Loghaul.Game.Audio.Clips;

/// <summary>
/// A two-tone air horn (300 and 356 Hz, about a minor third), each tone a brassy additive series with a bell
/// formant near 1.3 kHz. One continuous take: an attack with a pitch bend and breath, whole 0.5 s loops, and a
/// release with a droop. Every frequency in the sustained part lies on the 2 Hz grid of the 0.5 s loop and
/// the attack's bend and breath have died out exactly by the loop's start, so the loop repeats seamlessly.
/// </summary>
internal static class HornSynth
{
    public const int AttackSamples = 11_025;   // 250 ms
    public const int LoopSamples = 22_050;     // 500 ms
    public const int ReleaseSamples = 11_025;  // 250 ms

    private static readonly double[] Tone = [300.0, 356.0];
    private static readonly double[] ToneGain = [1.0, 0.8];

    /// <summary>Renders attack, <paramref name="loops"/> loops and release; not yet normalised.</summary>
    public static float[] RenderTake(int loops, ulong seed)
    {
        int sustainEnd = AttackSamples + loops * LoopSamples;
        int total = sustainEnd + ReleaseSamples;
        var x = new float[total];
        var rng = new Rng(seed);
        var breath = new Svf(1800f, 1.5f);

        const double bendCents = -80, bendTau = 0.035, breathTau = 0.05, breathEnd = 0.2;
        double attackEnd = AttackSamples / (double)Synth.Rate;
        double bendFloor = Math.Exp(-attackEnd / bendTau);
        double breathFloor = Math.Exp(-breathEnd / breathTau);
        double attackFloor = Math.Exp(-attackEnd / 0.020);

        // Harmonic amplitudes of each tone.
        var amps = new double[Tone.Length][];
        for (int v = 0; v < Tone.Length; v++)
        {
            int count = (int)(10_000 / Tone[v]);
            amps[v] = new double[count + 1];
            for (int k = 1; k <= count; k++)
            {
                double fk = k * Tone[v];
                double formant = 1 + 2.5 * Math.Exp(-Math.Pow((fk - 1300) / 600, 2));
                double taper = fk <= 7_000 ? 1 : Math.Max(0, (10_000 - fk) / 3_000);
                amps[v][k] = Math.Pow(k, -0.9) * formant * taper * ToneGain[v];
            }
        }

        var cycles = new double[Tone.Length];   // running phase of each fundamental, in cycles
        for (int n = 0; n < total; n++)
        {
            double t = n / (double)Synth.Rate;
            double env, cents;
            if (n < AttackSamples)
            {
                // Shaped to reach exactly 1 (and no bend) when the loop begins.
                env = (1 - Math.Exp(-t / 0.020)) / (1 - attackFloor);
                cents = bendCents * Math.Max(0, (Math.Exp(-t / bendTau) - bendFloor) / (1 - bendFloor));
            }
            else if (n < sustainEnd)
            {
                env = 1;
                cents = 0;
            }
            else
            {
                double tr = (n - sustainEnd) / (double)Synth.Rate;
                env = Math.Exp(-tr / 0.040);
                cents = -60 * (1 - Math.Exp(-tr / 0.060));
            }

            double wobble = Math.Sin(2 * Math.PI * 6 * t) * 0.004;
            double sum = 0;
            for (int v = 0; v < Tone.Length; v++)
            {
                double phase = 2 * Math.PI * cycles[v];
                double dir = v == 0 ? 1 : -1;
                double[] a = amps[v];
                for (int k = 1; k < a.Length; k++)
                    if (a[k] != 0) sum += a[k] * Math.Sin(k * (phase + dir * wobble));
                cycles[v] += Tone[v] * Math.Pow(2, cents / 1200) / Synth.Rate;
                if (cycles[v] >= 1) cycles[v] -= 1;
            }

            double breathEnv = t < breathEnd ? (Math.Exp(-t / breathTau) - breathFloor) / (1 - breathFloor) : 0;
            breath.Run(rng.Bi() * (float)breathEnv);
            x[n] = (float)(env * sum) + 0.6f * breath.Band;
        }
        return x;
    }
}
