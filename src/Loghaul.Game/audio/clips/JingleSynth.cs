namespace Loghaul.Game.Audio.Clips;

/// <summary>The two result jingles: a bright rising arpeggio for a won level, a sagging descent for a lost one.</summary>
internal static class JingleSynth
{
    /// <summary>C5 E5 G5 C6 plucked 110 ms apart, with a soft C major pad swelling under the last note.</summary>
    public static float[] RenderComplete()
    {
        var x = new float[Synth.Samples(1.8)];
        int[] notes = [72, 76, 79, 84];
        int step = Synth.Samples(0.110);
        for (int i = 0; i < notes.Length; i++)
            Synth.AddPluck(x, i * step, Synth.Midi(notes[i]), i == notes.Length - 1 ? 1f : 0.8f, 0.55f, i == notes.Length - 1 ? 0.9f : 0.45f);

        // The pad: C4 E4 G4 C5 as soft additive tones, fading in under the last note and out at the end.
        int padStart = 3 * step;
        int padLen = x.Length - padStart;
        int[] pad = [60, 64, 67, 72];
        for (int n = 0; n < padLen; n++)
        {
            float t = n / (float)Synth.Rate;
            float env = (1f - MathF.Exp(-t / 0.08f)) * MathF.Exp(-t / 0.7f);
            double sum = 0;
            foreach (int note in pad)
            {
                double f = Synth.Midi(note);
                for (int k = 1; k <= 4; k++) sum += Math.Sin(2 * Math.PI * f * k * t) / (k * k);
            }
            x[padStart + n] += 0.12f * env * (float)sum;
        }
        return x;
    }

    /// <summary>G4 F♯4 F4 E4, 260 ms each, on a soft square; the last note sags 80 cents with a 5 Hz vibrato.</summary>
    public static float[] RenderFail()
    {
        var x = new float[Synth.Samples(1.7)];
        int[] notes = [67, 66, 65, 64];
        int noteLen = Synth.Samples(0.260);
        double phase = 0;
        for (int n = 0; n < x.Length; n++)
        {
            int i = Math.Min(notes.Length - 1, n / noteLen);
            double tn = (n - i * noteLen) / (double)Synth.Rate;     // time within the note
            double f = Synth.Midi(notes[i]);
            // Legato: every note starts and ends at 0.75 and swells in between, so the joins are smooth.
            double env = 0.75 + 0.25 * (1 - Math.Exp(-tn / 0.010)) * Math.Exp(-tn / 0.080);
            if (i == notes.Length - 1)
            {
                double sag = 80 * Math.Min(1, tn / 0.9);
                double vibrato = 18 * Math.Min(1, tn / 0.3) * Math.Sin(2 * Math.PI * 5 * tn);
                f *= Math.Pow(2, -(sag + vibrato) / 1200);
                env = 0.75 * Math.Exp(-tn / 0.5);
            }
            if (i == 0) env *= Math.Min(1, tn / 0.012);
            double sum = 0;
            for (int k = 1; k * f < 6_000; k += 2) sum += Math.Sin(k * phase) / (0.5 * k * k + 0.5);
            x[n] = (float)(env * sum);
            phase += 2 * Math.PI * f / Synth.Rate;
            if (phase > 2 * Math.PI) phase -= 2 * Math.PI;
        }
        return x;
    }
}
