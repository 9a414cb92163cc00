namespace Loghaul.Game.Audio.Clips;

/// <summary>
/// Maps engine revs onto the engine loops of <see cref="SoundBank.EngineLoop"/>. Each loop was rendered at
/// one speed; at any revs the two loops around it play together, each re-pitched by revs / its own speed and
/// blended with equal power on a logarithmic rev scale. No loop is ever pitched further than the gap to its
/// neighbour (at most ×1.54), so the fixed body resonances barely move and the tone stays a diesel's.
/// </summary>
public static class EngineSoundMap
{
    /// <summary>Revs below this are played as this (a stalling engine still sounds like one).</summary>
    public const float MinRpm = 400f;

    /// <summary>Revs above this are played as this.</summary>
    public const float MaxRpm = 2800f;

    private static readonly float[] Rpm = [650f, 1000f, 1500f, 2200f];
    private static readonly float[] Load = [0.15f, 0.35f, 0.6f, 0.9f];

    public static int layerCount => Rpm.Length;

    /// <summary>The engine speed at which loop <paramref name="layer"/> was rendered.</summary>
    public static float LayerRpm(int layer) => Rpm[layer];

    internal static float LayerLoad(int layer) => Load[layer];

    /// <summary>Fills <paramref name="mix"/> (one entry per layer) for the given revs.</summary>
    public static void Evaluate(float rpm, Span<EngineLayerMix> mix)
    {
        if (mix.Length < Rpm.Length) throw new ArgumentException($"needs room for {Rpm.Length} layers", nameof(mix));
        float r = float.IsFinite(rpm) ? Math.Clamp(rpm, MinRpm, MaxRpm) : Rpm[0];
        for (int i = 0; i < Rpm.Length; i++) mix[i] = new EngineLayerMix(0f, r / Rpm[i]);

        if (r <= Rpm[0]) { mix[0] = mix[0] with { volume = 1f }; return; }
        int last = Rpm.Length - 1;
        if (r >= Rpm[last]) { mix[last] = mix[last] with { volume = 1f }; return; }

        int lo = 0;
        while (r > Rpm[lo + 1]) lo++;
        float u = MathF.Log(r / Rpm[lo]) / MathF.Log(Rpm[lo + 1] / Rpm[lo]);
        mix[lo] = mix[lo] with { volume = MathF.Cos(0.5f * MathF.PI * u) };
        mix[lo + 1] = mix[lo + 1] with { volume = MathF.Sin(0.5f * MathF.PI * u) };
    }
}
