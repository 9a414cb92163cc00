namespace Loghaul.Game.Audio.Clips;

/// <summary>
/// Tyres churning through mud, as a loop: a wet, slowly changing low-passed rush, squelches a few times a
/// second, and scattered bubbles. Rendered circularly where events fall across the end, then crossfaded.
/// </summary>
internal static class MudSynth
{
    public static float[] RenderLoop(ulong seed, float seconds = 3f, float fadeSeconds = 0.2f)
    {
        var rng = new Rng(seed);
        int length = Synth.Samples(seconds), fade = Synth.Samples(fadeSeconds), preroll = Synth.Samples(0.3);
        int total = preroll + length + fade;
        var x = new float[total];

        // The rush: noise through a low-pass whose cutoff drifts between about 300 and 1,100 Hz.
        var drift1 = new OnePole(1.5f);
        var drift2 = new OnePole(1.5f);
        var wobble1 = new OnePole(12f);
        var wobble2 = new OnePole(12f);
        var drift = new float[total];
        var wobble = new float[total];
        for (int n = 0; n < total; n++)
        {
            drift[n] = drift2.Lp(drift1.Lp(rng.Bi()));
            wobble[n] = wobble2.Lp(wobble1.Lp(rng.Bi()));
        }
        float dp = Synth.Peak(drift), wp = Synth.Peak(wobble);
        var rush = new Svf(600f, 0.9f);
        for (int n = 0; n < total; n++)
        {
            float d = dp > 0 ? drift[n] / dp : 0f;
            rush.Set(700f + 400f * d, 0.9f);
            rush.Run(rng.Bi());
            float am = 1f + 0.7f * (wp > 0 ? wobble[n] / wp : 0f);
            x[n] = 0.5f * rush.Low * am;
        }

        // Squelches: short bursts whose cutoff falls, about three a second.
        int squelches = (int)(seconds * 3);
        for (int s = 0; s < squelches; s++)
        {
            int start = preroll + (int)(rng.Uni() * length);
            float level = rng.Range(0.5f, 1f);
            var lp = new Svf(2000f, 1.1f);
            int len = Synth.Samples(0.35);
            for (int n = 0; n < len && start + n < total; n++)
            {
                float t = n / (float)Synth.Rate;
                lp.Set(300f + 1800f * MathF.Exp(-t / 0.060f), 1.1f);
                lp.Run(rng.Bi());
                float env = (1f - MathF.Exp(-t / 0.006f)) * MathF.Exp(-t / 0.080f);
                x[start + n] += level * env * lp.Low * 1.6f;
            }
        }

        SplashSynth.AddBubbles(x.AsSpan(preroll, length + fade), ref rng, (int)(seconds * 5), 0f, seconds, 0.12f);
        return Synth.CrossfadeLoop(x.AsSpan(preroll), length, fade);
    }
}
