namespace Loghaul.Game.Audio.Clips;

/// <summary>
/// A six-cylinder four-stroke diesel, rendered as a seamless loop at one engine speed.
/// Each firing is a 3.2 ms raised-cosine pulse with its own level and period jitter; two fixed body
/// resonances, a tone filter, a clatter burst per firing and intake noise colour it.
/// <para>
/// The loop is exactly periodic: a whole number of engine cycles, jitter and noise taken from tables of the
/// loop's length, the firing rate solved so the jittered firings fill the loop to the sample, and the filters
/// run over three repeats of the input so only their periodic steady state is kept.
/// </para>
/// </summary>
internal static class EngineSynth
{
    public const float IdleRpm = 650f;
    public const float MaxRpm = 2200f;

    /// <summary>Fixed level of the engine bed; not normalised, so the loops keep their relative loudness.</summary>
    public const float MasterGain = 0.25f;

    private static readonly float[] CylinderGain = [1.00f, 0.91f, 1.06f, 0.95f, 1.03f, 0.88f];

    /// <param name="rpm">Engine speed.</param>
    /// <param name="load">0 (coasting) to 1 (full throttle).</param>
    /// <param name="seed"></param>
    /// <param name="seconds">About how long the loop is; it is rounded to whole engine cycles.</param>
    public static float[] RenderLoop(float rpm, float load, ulong seed, float seconds = 2f)
    {
        var rng = new Rng(seed);
        float rpmNorm = Math.Clamp((rpm - IdleRpm) / (MaxRpm - IdleRpm), 0f, 1f);
        double baseFiring = rpm / 20.0;                        // six cylinders, one firing every two revolutions each

        int firings = Math.Max(6, (int)Math.Round(seconds * baseFiring / 6) * 6);
        var rate = new double[firings];
        var amp = new float[firings];
        double sumInv = 0;
        for (int i = 0; i < firings; i++)
        {
            rate[i] = 1 + 0.012 * rng.Bi();
            amp[i] = CylinderGain[i % 6] * (1 + 0.10f * rng.Bi());
            sumInv += 1 / rate[i];
        }
        int length = (int)Math.Round(Synth.Rate / baseFiring * sumInv);
        double firing = Synth.Rate * sumInv / length;            // exact rate: the firings add up to the loop

        var starts = new double[firings + 1];
        for (int i = 0; i < firings; i++) starts[i + 1] = starts[i] + Synth.Rate / (firing * rate[i]);

        // One period of the excitation, written in closed form so it repeats exactly.
        var pulse = new float[length];
        var clatterIn = new float[length];
        var intakeIn = new float[length];
        float width = Math.Clamp(0.0032f * (float)firing, 0.05f, 0.5f);
        float pulseGain = MathF.Sqrt(0.3f / width);
        int f = 0;
        for (int n = 0; n < length; n++)
        {
            while (f < firings - 1 && n >= starts[f + 1]) f++;
            double t = n - starts[f];
            float p = (float)(t * firing * rate[f] / Synth.Rate);
            pulse[n] = p < width ? (0.5f - 0.5f * MathF.Cos(2f * MathF.PI * p / width)) * amp[f] * pulseGain : 0f;
            clatterIn[n] = rng.Bi() * amp[f] * MathF.Pow(0.9965f, (float)t);
            intakeIn[n] = rng.Bi();
        }

        var body1 = new Svf(120f, 1.2f);
        var body2 = new Svf(380f, 2.5f);
        var tone = new OnePole(500f + 900f * rpmNorm + 600f * load);
        var clatter = new Svf(2600f, 1.4f);
        var intake = new OnePole(700f);
        var dc = new OnePole(15f);
        float clatterGain = 0.6f + 0.9f * load;
        float intakeGain = 0.15f + 0.35f * rpmNorm;
        float level = MasterGain * (0.40f + 0.35f * rpmNorm + 0.25f * load);

        var output = new float[length];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int n = 0; n < length; n++)
            {
                body1.Run(pulse[n]);
                body2.Run(pulse[n]);
                clatter.Run(clatterIn[n]);
                float y = tone.Lp(pulse[n] + 1.6f * body1.Band + 0.7f * body2.Band)
                          + clatterGain * clatter.Band
                          + intakeGain * intake.Lp(intakeIn[n]);
                output[n] = level * dc.Hp(y);
            }
        }
        return output;
    }
}
