namespace Loghaul.Game.Audio.Clips;

/// <summary>The interface click: a short 2.2 kHz ping over a sub-millisecond tick.</summary>
internal static class ClickSynth
{
    public static float[] Render(ulong seed)
    {
        var x = new float[Synth.Samples(0.040)];
        var rng = new Rng(seed);
        Synth.AddMode(x, 0, 2200, 1f, 0.006);
        var hp = new OnePole(3000f);
        int tick = Synth.Samples(0.0008);
        for (int n = 0; n < tick; n++) x[n] += 0.5f * hp.Hp(rng.Bi()) * (1f - n / (float)tick);
        return x;
    }
}
