using System.Numerics;

namespace Loghaul.Engine;

/// <summary>Colour conversions for lighting maths.</summary>
public static class ColorLight
{
    /// <summary>The colour channels as linear light, from the display's sRGB.</summary>
    public static Vector3 Linear(this Color c) => new(ToLinear(c.r), ToLinear(c.g), ToLinear(c.b));

    /// <summary>Red, green and blue as a vector.</summary>
    public static Vector3 Rgb(this Color c) => new(c.r, c.g, c.b);

    public static float ToLinear(float srgb) => MathF.Pow(Math.Clamp(srgb, 0f, 1f), 2.2f);
}
