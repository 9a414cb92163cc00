/*
 * Mixes two calls of Hit into one 1.4 s buffer, the second 160 ms later, tuned 10 % higher and
 * scaled by the bounce level. Hit only adds to the buffer, so its layers and the first hit's tail
 * overlap. Both calls advance one generator passed by ref, so reordering the draws changes the
 * sound for a given seed.
 */
namespace Loghaul.Game.Audio.Clips;

/// <summary>
/// A log landing on the steel bed: a low body thump with a falling pitch, three short wooden modes, a ringing
/// bed, a contact click, and one smaller bounce.
/// </summary>
internal static class ThudSynth
{
    public static float[] Render(ulong seed, float massHz = 62f, float hardness = 0.5f, float bedRing = 0.25f, float bounce = 0.35f)
    {
        var x = new float[Synth.Samples(1.4)];
        var rng = new Rng(seed);
        Hit(x, 0, 1f, 1f, massHz, hardness, bedRing, ref rng);
        Hit(x, Synth.Samples(0.160), bounce, 1.1f, massHz, hardness, bedRing, ref rng);
        return x;
    }

    private static void Hit(float[] x, int start, float level, float tune, float massHz, float hardness, float bedRing, ref Rng rng)
    {
        // Body: a sine whose pitch starts 60 % high and settles within ~15 ms.
        double phase = 0;
        for (int n = start; n < x.Length; n++)
        {
            double t = (n - start) / (double)Synth.Rate;
            double env = Math.Exp(-t / 0.130);
            if (env < 1e-5) break;
            double f = massHz * tune * (1 + 0.6 * Math.Exp(-t / 0.015));
            x[n] += (float)(level * env * Math.Sin(phase));
            // Summing the phase keeps the sine continuous while f falls, from 99.2 Hz towards 62
            // Hz at the default mass and a tune of 1.
            phase += 2 * Math.PI * f / Synth.Rate;
        }

        ReadOnlySpan<double> wood = [185, 410, 655];
        ReadOnlySpan<double> woodTau = [0.070, 0.045, 0.030];
        ReadOnlySpan<float> woodAmp = [0.45f, 0.25f, 0.15f];
        for (int i = 0; i < wood.Length; i++)
            Synth.AddMode(x, start, wood[i] * tune, level * woodAmp[i], woodTau[i], rng.Uni() * 2 * Math.PI);

        // A bedRing of 0.25 makes the scale factor 1, so the strongest ring mode gets 0.12 of the
        // level; 0.5 doubles that.
        ReadOnlySpan<double> ring = [520, 1340, 2210, 3470];
        ReadOnlySpan<double> ringTau = [0.350, 0.270, 0.200, 0.140];
        ReadOnlySpan<float> ringAmp = [1.0f, 0.8f, 0.6f, 0.4f];
        for (int i = 0; i < ring.Length; i++)
            Synth.AddMode(x, start, ring[i] * tune, level * 0.12f * (bedRing / 0.25f) * ringAmp[i], ringTau[i], rng.Uni() * 2 * Math.PI);

        var click = new Svf(1500f + 3000f * hardness, 1.2f);
        // Five decay constants of 2.5 ms, so the noise has faded to about 0.7 % at the cut.
        int clickLen = Synth.Samples(0.0125);
        for (int n = 0; n < clickLen && start + n < x.Length; n++)
        {
            float env = MathF.Exp(-n / (0.0025f * Synth.Rate));
            click.Run(rng.Bi() * env);
            x[start + n] += level * 0.6f * click.Band;
        }
    }
}
