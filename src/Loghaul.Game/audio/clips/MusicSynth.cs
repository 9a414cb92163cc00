namespace Loghaul.Game.Audio.Clips;

/// <summary>
/// The two music loops. Every note is added at its position modulo the loop's length, so the tails of the last
/// bar ring on into the first, and the echo runs over the loop four times with only the last pass kept:
/// the loop has no seam to hear.
/// </summary>
internal static class MusicSynth
{
    /// <summary>A calm 16-bar loop at 80 bpm (exactly 48 s): a soft pad, a plucked arpeggio with an echo, and a bass.</summary>
    public static float[] RenderMenu()
    {
        const int beat = 33_075;                       // 80 bpm
        const int bars = 16, chordBars = 2;
        int length = beat * 4 * bars;                  // 2,116,800 samples
        int[][] pad =
        [
            [55, 59, 60, 64], [55, 57, 60, 64], [53, 57, 60, 64], [55, 59, 62, 64],
            [52, 55, 59, 62], [55, 57, 60, 64], [53, 57, 60, 62], [55, 60, 62, 67],
        ];
        int[][] arp =
        [
            [60, 64, 67, 71, 72], [57, 60, 64, 67, 69], [65, 69, 72, 76, 77], [55, 59, 62, 64, 67],
            [64, 67, 71, 74, 76], [57, 60, 64, 67, 69], [62, 65, 69, 72, 74], [55, 60, 62, 67, 72],
        ];
        int[] bass = [36, 45, 41, 43, 40, 45, 38, 43];
        int[] pattern = [0, 1, 2, 3, 4, 3, 2, 1];

        var padBus = new float[length];
        var arpBus = new float[length];
        var bassBus = new float[length];
        int chordLen = beat * 4 * chordBars;
        // The pad is the slowest part: render it on another core while the plucks are added here.
        var padTask = Task.Run(() =>
        {
            for (int c = 0; c < pad.Length; c++)
                foreach (int note in pad[c]) AddPadNote(padBus, c * chordLen, chordLen, Synth.Midi(note), 1.2, 2.0);
        });
        for (int c = 0; c < pad.Length; c++)
        {
            for (int bar = 0; bar < chordBars; bar++)
            {
                int barStart = c * chordLen + bar * beat * 4;
                Synth.AddPluck(bassBus, barStart, Synth.Midi(bass[c]), 1f, 0.3f, 0.8f, wrap: true);
                Synth.AddPluck(bassBus, barStart + 2 * beat, Synth.Midi(bass[c]), 0.8f, 0.3f, 0.8f, wrap: true);
            }
            for (int e = 0; e < 8 * chordBars; e++)
            {
                int eighth = (c * chordBars * 8) + e;
                if (eighth >= bars * 4 && e % 8 == 7) continue;   // the second half breathes: a rest on every eighth eighth
                int start = c * chordLen + (int)Math.Round(e * beat / 2.0);
                float accent = e % 2 == 0 ? 1f : 0.75f;
                Synth.AddPluck(arpBus, start, Synth.Midi(arp[c][pattern[e % 8]]), accent, 0.5f, 0.5f, wrap: true);
            }
        }

        float[] echo = EchoCircular(arpBus, (int)Math.Round(beat * 0.75), 0.4f, 2500f);
        padTask.Wait();
        var x = new float[length];
        for (int n = 0; n < length; n++)
            x[n] = 0.22f * padBus[n] + 0.30f * arpBus[n] + 0.12f * echo[n] + 0.50f * bassBus[n];
        return x;
    }

    /// <summary>A livelier 16-bar loop at 100 bpm (exactly 38.4 s) for driving: pad, arpeggio, pulsing bass, kick and shaker.</summary>
    public static float[] RenderLevel(ulong seed)
    {
        const int beat = 26_460;                       // 100 bpm
        const int bars = 16, chordBars = 2;
        int length = beat * 4 * bars;                  // 1,693,440 samples
        int[][] pad =
        [
            [57, 60, 64, 69], [57, 60, 65, 69], [55, 60, 64, 67], [55, 59, 62, 67],
            [57, 60, 64, 69], [57, 60, 65, 69], [55, 59, 62, 67], [56, 59, 64, 68],
        ];
        int[][] arp =
        [
            [57, 60, 64, 69, 72], [53, 57, 60, 65, 69], [55, 60, 64, 67, 72], [55, 59, 62, 67, 71],
            [57, 60, 64, 69, 72], [53, 57, 60, 65, 69], [55, 59, 62, 67, 71], [52, 56, 59, 64, 68],
        ];
        int[] bass = [45, 41, 48, 43, 45, 41, 43, 40];
        int[] pattern = [0, 2, 1, 3, 2, 4, 3, 1];
        var rng = new Rng(seed);

        var padBus = new float[length];
        var arpBus = new float[length];
        var bassBus = new float[length];
        var drumBus = new float[length];
        int chordLen = beat * 4 * chordBars;
        int eighthLen = beat / 2;
        var padTask = Task.Run(() =>
        {
            for (int c = 0; c < pad.Length; c++)
                foreach (int note in pad[c]) AddPadNote(padBus, c * chordLen, chordLen, Synth.Midi(note), 0.6, 1.2);
        });
        for (int c = 0; c < pad.Length; c++)
        {
            for (int e = 0; e < 8 * chordBars; e++)
            {
                int start = c * chordLen + e * eighthLen;
                int bassNote = bass[c] + (e % 4 == 2 ? 12 : 0);
                Synth.AddPluck(bassBus, start, Synth.Midi(bassNote), e % 2 == 0 ? 1f : 0.7f, 0.35f, 0.25f, wrap: true);
                Synth.AddPluck(arpBus, start, Synth.Midi(arp[c][pattern[e % 8]]), e % 2 == 0 ? 1f : 0.7f, 0.45f, 0.35f, wrap: true);
                if (e % 4 == 0) AddKick(drumBus, start, 1f);
                if (e % 2 == 1) AddShaker(drumBus, start, 0.35f, ref rng);
            }
        }

        float[] echo = EchoCircular(arpBus, (int)Math.Round(beat * 0.75), 0.35f, 2500f);
        padTask.Wait();
        var x = new float[length];
        for (int n = 0; n < length; n++)
            x[n] = 0.16f * padBus[n] + 0.26f * arpBus[n] + 0.10f * echo[n] + 0.42f * bassBus[n] + 0.35f * drumBus[n];
        return x;
    }

    /// <summary>
    /// One pad voice: three band-limited saws detuned by ±6 cents, their harmonics rolled off above ~1.2 kHz,
    /// played from a one-period table; a raised-cosine attack, and a release after the chord ends. Added circularly.
    /// </summary>
    private static void AddPadNote(float[] x, int start, int hold, double freq, double attackSeconds, double releaseSeconds)
    {
        const int tableSize = PadTableSize;
        float[] table = PadTable(freq);

        int attack = Synth.Samples(attackSeconds), release = Synth.Samples(releaseSeconds);
        int total = hold + release;
        var envelope = new float[total];
        for (int n = 0; n < total; n++)
        {
            double env = n < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * n / attack) : 1.0;
            if (n >= hold) env *= 0.5 + 0.5 * Math.Cos(Math.PI * (n - hold) / release);
            envelope[n] = (float)(env / 3);
        }
        ReadOnlySpan<double> detune = [1.0, Math.Pow(2, 6 / 1200.0), Math.Pow(2, -6 / 1200.0)];
        ReadOnlySpan<double> startPhase = [0.0, 0.37, 0.71];
        for (int v = 0; v < detune.Length; v++)
        {
            double inc = freq * detune[v] / Synth.Rate * tableSize;
            double pos = startPhase[v] * tableSize;
            int i = start % x.Length;
            for (int n = 0; n < total; n++, i++)
            {
                if (i == x.Length) i = 0;
                float env = envelope[n];
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                x[i] += env * (table[i0] + (table[i0 + 1] - table[i0]) * frac);
                pos += inc;
                if (pos >= tableSize) pos -= tableSize;
            }
        }
    }

    private const int PadTableSize = 4096;
    private static readonly float[] SineTable = Enumerable.Range(0, PadTableSize).Select(i => (float)Math.Sin(2 * Math.PI * i / PadTableSize)).ToArray();

    /// <summary>One period of the pad's band-limited saw at <paramref name="freq"/> (one extra sample for interpolation).</summary>
    private static float[] PadTable(double freq)
    {
        var table = new float[PadTableSize + 1];
        for (int k = 1; k * freq < 8_000; k++)
        {
            float w = (float)(1.0 / k / Math.Sqrt(1 + Math.Pow(k * freq / 1200, 4)));
            if (w < 1e-4f) break;
            for (int i = 0; i < PadTableSize; i++) table[i] += w * SineTable[(k * i) & (PadTableSize - 1)];
        }
        table[PadTableSize] = table[0];
        return table;
    }

    private static void AddKick(float[] x, int start, float level)
    {
        double phase = 0;
        int len = Synth.Samples(0.35);
        for (int n = 0; n < len; n++)
        {
            double t = n / (double)Synth.Rate;
            double env = Math.Exp(-t / 0.090) * Math.Min(1.0, n / 20.0);
            x[(start + n) % x.Length] += (float)(level * env * Math.Sin(phase));
            phase += 2 * Math.PI * (50 + 70 * Math.Exp(-t / 0.025)) / Synth.Rate;
        }
    }

    private static void AddShaker(float[] x, int start, float level, ref Rng rng)
    {
        var hp = new Svf(7000f, 0.8f);
        int len = Synth.Samples(0.08);
        for (int n = 0; n < len; n++)
        {
            float t = n / (float)Synth.Rate;
            float env = (1f - MathF.Exp(-t / 0.004f)) * MathF.Exp(-t / 0.025f);
            hp.Run(rng.Bi());
            x[(start + n) % x.Length] += level * env * hp.High;
        }
    }

    /// <summary>
    /// A feedback echo (its repeats darkened by a low-pass) run four times round a circular signal; returns the
    /// wet signal of the last pass, which is the echo's periodic steady state.
    /// </summary>
    private static float[] EchoCircular(float[] dry, int delay, float feedback, float dampHz)
    {
        var ring = new float[delay];
        var damp = new OnePole(dampHz);
        var wet = new float[dry.Length];
        long t = 0;
        for (int pass = 0; pass < 4; pass++)
        {
            for (int n = 0; n < dry.Length; n++, t++)
            {
                int idx = (int)(t % delay);
                float e = ring[idx];
                ring[idx] = dry[n] + feedback * damp.Lp(e);
                if (pass == 3) wet[n] = e;
            }
        }
        return wet;
    }
}
