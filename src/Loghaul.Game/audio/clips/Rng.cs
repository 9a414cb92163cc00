namespace Loghaul.Game.Audio.Clips;

/// <summary>A small deterministic noise source (xorshift64): the same seed renders the same sound every build.</summary>
internal struct Rng
{
    private ulong _s;

    public Rng(ulong seed) => _s = seed * 0x9E3779B97F4A7C15UL | 1UL;

    public uint Next()
    {
        _s ^= _s << 13;
        _s ^= _s >> 7;
        _s ^= _s << 17;
        return (uint)(_s >> 32);
    }

    /// <summary>White noise in [-1, 1).</summary>
    public float Bi() => Next() * (2f / 4294967296f) - 1f;

    /// <summary>Uniform in [0, 1).</summary>
    public float Uni() => Next() * (1f / 4294967296f);

    public float Range(float min, float max) => min + (max - min) * Uni();
}
