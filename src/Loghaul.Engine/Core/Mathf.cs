using System.Numerics;

namespace Loghaul.Engine;

/// <summary>Float maths the game uses everywhere: clamps, interpolation, angles and 2D Perlin noise.</summary>
public static class Mathf
{
    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Multiply radians by this to get degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary><paramref name="v"/> limited to [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    /// <summary><paramref name="v"/> limited to [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;

    /// <summary><paramref name="v"/> limited to [0, 1].</summary>
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);

    /// <summary>
    /// The value a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>, with
    /// <paramref name="t"/> limited to [0, 1].
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>
    /// The value a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>;
    /// <paramref name="t"/> outside [0, 1] extrapolates.
    /// </summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Where <paramref name="v"/> lies between <paramref name="a"/> (0) and <paramref name="b"/> (1), limited to
    /// [0, 1]; 0 when the two are equal.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>
    /// <paramref name="current"/> moved towards <paramref name="target"/> by at most <paramref name="maxDelta"/>, never
    /// past it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Wraps <paramref name="t"/> into [0, length).</summary>
    public static float Repeat(float t, float length)
    {
        float r = t - MathF.Floor(t / length) * length;
        return r >= length ? 0f : r;
    }

    /// <summary>Shortest signed difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// The angle in degrees a fraction <paramref name="t"/> (limited to [0, 1]) of the way from <paramref name="a"/> to
    /// <paramref name="b"/> along the shorter way round.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>
    /// From <paramref name="from"/> to <paramref name="to"/> along a curve that starts and ends with zero slope,
    /// <paramref name="t"/> limited to [0, 1].
    /// </summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>
    /// The point a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>, with
    /// <paramref name="t"/> limited to [0, 1].
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    /// <summary>
    /// <paramref name="current"/> moved in a straight line towards <paramref name="target"/> by at most
    /// <paramref name="maxDelta"/>, never past it.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }

    /// <summary>
    /// Smooth 2D Perlin noise with values about 0 to 1 (0.5 at integer lattice points).
    /// The permutation is fixed, so the same coordinates always give the same value.
    /// </summary>
    public static float PerlinNoise(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float xf = x - xi, yf = y - yi;
        int X = xi & 255, Y = yi & 255;
        float u = Fade(xf), v = Fade(yf);
        int aa = Perm[Perm[X] + Y], ab = Perm[Perm[X] + Y + 1];
        int ba = Perm[Perm[X + 1] + Y], bb = Perm[Perm[X + 1] + Y + 1];
        float x1 = LerpUnclamped(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = LerpUnclamped(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = LerpUnclamped(x1, x2, v); // about -0.7 .. 0.7
        return Clamp01(n * 0.7071f + 0.5f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static readonly int[] Perm = BuildPermutation();

    private static int[] BuildPermutation()
    {
        var p = new int[256];
        for (int i = 0; i < 256; i++) p[i] = i;
        var rng = new Random(1337);
        for (int i = 255; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        var perm = new int[512];
        for (int i = 0; i < 512; i++) perm[i] = p[i & 255];
        return perm;
    }
}

/// <summary>Uniform random values for game code; seedable so runs can be repeated.</summary>
public static class Rand
{
    private static Random _rng = new();

    /// <summary>Restarts the sequence from a seed (the <c>--seed</c> option).</summary>
    public static void Seed(int seed) => _rng = new Random(seed);

    /// <summary>A uniform value in [0, 1].</summary>
    public static float Value => (float)_rng.NextDouble();

    /// <summary>A uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform int in [min, max) (max excluded), like array indices.</summary>
    public static int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);
}
