namespace Loghaul.Game.Audio.Clips;

/// <summary>
/// A trapezoidal state-variable filter. It stays stable while the cutoff sweeps; after <see cref="Run"/>,
/// <see cref="Low"/>, <see cref="Band"/> (unity gain at the cutoff) and <see cref="High"/> hold the outputs.
/// </summary>
internal struct Svf
{
    private float _g, _k, _a1, _a2, _a3, _ic1, _ic2;
    public float Low, Band, High;

    public Svf(float cutoffHz, float q) : this() => Set(cutoffHz, q);

    public void Set(float cutoffHz, float q)
    {
        _g = MathF.Tan(MathF.PI * Math.Min(cutoffHz, Synth.Rate * 0.49f) / Synth.Rate);
        _k = 1f / q;
        _a1 = 1f / (1f + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    public void Run(float v0)
    {
        float v3 = v0 - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2;
        Band = _k * v1;
        High = v0 - _k * v1 - v2;
    }
}
