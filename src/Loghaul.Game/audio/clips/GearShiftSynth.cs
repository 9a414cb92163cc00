/*
 * Adds every layer into one buffer, so the second clunk and the air overlap the ringing of what
 * came before. A single generator feeds both clunks and then the hiss, so reordering these steps
 * changes the sound a seed gives.
 */
namespace Loghaul.Game.Audio.Clips;

/// <summary>A gear change: two mechanical clunks 70 ms apart, then a puff of air from the shift valve.</summary>
internal static class GearShiftSynth
{
    public static float[] Render(ulong seed)
    {
        var x = new float[Synth.Samples(1.0)];
        var rng = new Rng(seed);
        Clunk(x, 0, 1f, ref rng);
        Clunk(x, Synth.Samples(0.070), 0.5f, ref rng);

        int hissStart = Synth.Samples(0.150);
        var hp = new OnePole(1500f);
        var bp = new Svf(4500f, 0.9f);
        for (int n = hissStart; n < x.Length; n++)
        {
            float t = (n - hissStart) / (float)Synth.Rate;
            // The 4 ms rise starts the noise from zero, avoiding a click; the 220 ms decay then
            // takes over.
            float env = (1f - MathF.Exp(-t / 0.004f)) * MathF.Exp(-t / 0.220f);
            bp.Run(hp.Hp(rng.Bi()));
            x[n] += 0.45f * env * bp.Band;
        }
        return x;
    }

    private static void Clunk(float[] x, int start, float level, ref Rng rng)
    {
        double phase = 0;
        for (int n = start; n < x.Length; n++)
        {
            double t = (n - start) / (double)Synth.Rate;
            double env = Math.Exp(-t / 0.045);
            // Reached about 0.52 s in (0.045 × ln 100000).
            if (env < 1e-5) break;
            x[n] += (float)(level * env * Math.Sin(phase));
            // Summing phase keeps the sine continuous while its pitch falls from 105 towards 70
            // Hz.
            phase += 2 * Math.PI * (70 + 35 * Math.Exp(-t / 0.030)) / Synth.Rate;
        }
        Synth.AddMode(x, start, 1450, level * 0.35f, 0.025, rng.Uni() * 2 * Math.PI);
        Synth.AddMode(x, start, 2930, level * 0.25f, 0.018, rng.Uni() * 2 * Math.PI);
        int clickLen = Synth.Samples(0.002);
        for (int n = 0; n < clickLen && start + n < x.Length; n++)
            x[start + n] += level * 0.4f * rng.Bi() * (1f - n / (float)clickLen);
    }
}
