namespace Loghaul.Game.Audio.Clips;

/// <summary>A one-pole filter: 6 dB per octave low-pass, and its complement as a high-pass (a DC blocker at 10-20 Hz).</summary>
internal struct OnePole
{
    private float _a, _y;

    public OnePole(float cutoffHz) { _a = 0; _y = 0; SetCutoff(cutoffHz); }

    public void SetCutoff(float cutoffHz) => _a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Synth.Rate);

    public float Lp(float x) => _y += _a * (x - _y);

    public float Hp(float x) => x - Lp(x);
}
