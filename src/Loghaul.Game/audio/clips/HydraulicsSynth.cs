namespace Loghaul.Game.Audio.Clips;

/// <summary>
/// The crane's hydraulics: a gear pump's whine at its tooth-mesh rate (1,500 rpm × 11 teeth ≈ 275 Hz, rising
/// with flow) that wanders by about 1 %, a faint electric motor tone, oil hiss and a low rumble.
/// Rendered past the loop's end and crossfaded back into its start.
/// </summary>
internal static class HydraulicsSynth
{
    public static float[] RenderLoop(float flow, ulong seed, float seconds = 3f, float fadeSeconds = 0.2f)
    {
        var rng = new Rng(seed);
        int length = Synth.Samples(seconds), fade = Synth.Samples(fadeSeconds), preroll = Synth.Samples(0.5);
        int total = preroll + length + fade;

        // Slow pitch wander: 2 Hz low-passed noise scaled to ±1.
        var wander = new float[total];
        var wanderLp1 = new OnePole(2f);
        var wanderLp2 = new OnePole(2f);
        for (int n = 0; n < total; n++) wander[n] = wanderLp2.Lp(wanderLp1.Lp(rng.Bi()));
        float wanderPeak = Synth.Peak(wander);
        if (wanderPeak > 0) Synth.Scale(wander, 1f / wanderPeak);

        double mesh = 1500.0 / 60.0 * 11.0 * (1 + 0.05 * flow);
        var hissHp = new OnePole(1500f);
        var hissBp = new Svf(4200f, 0.7f);
        var rumbleLp1 = new OnePole(90f);
        var rumbleLp2 = new OnePole(90f);
        float hissGain = 0.1f + 1.4f * flow;

        var x = new float[total];
        double phase = 0, motor = 0;
        for (int n = 0; n < total; n++)
        {
            double f = mesh * (1 + 0.01 * wander[n]);
            phase += f / Synth.Rate;
            motor += 1100.0 * (1 + 0.004 * wander[n]) / Synth.Rate;
            phase -= Math.Floor(phase);
            motor -= Math.Floor(motor);
            double p = 2 * Math.PI * phase;
            float whine = (float)(Math.Sin(p) + 0.45 * Math.Sin(2 * p) + 0.25 * Math.Sin(3 * p));
            float motorTone = 0.06f * MathF.Sin(2f * MathF.PI * (float)motor);
            hissBp.Run(hissHp.Hp(rng.Bi()));
            float rumble = rumbleLp2.Lp(rumbleLp1.Lp(rng.Bi()));
            x[n] = 0.35f * (0.6f + 0.4f * flow) * whine + motorTone + hissGain * 0.5f * hissBp.Band + 9f * rumble;
        }

        float[] loop = Synth.CrossfadeLoop(x.AsSpan(preroll), length, fade);
        return loop;
    }
}
