/*
 * Holds a colour as four floats and does the arithmetic, blending and conversions on it. Nothing
 * is clamped when a colour is built or combined, so channels may leave 0 to 1 on the way; the
 * limits are applied only on conversion to linear light or bytes. Arithmetic works on the stored
 * display values, not on linear light.
 */
using System.Globalization;
using System.Numerics;

namespace Loghaul.Engine;

/// <summary>A colour with red, green, blue and opacity from 0 to 1, as the display shows it (sRGB).</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>A colour from 0..255 channel values.</summary>
    public static Color Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);
    public static Color gray => new(0.5f, 0.5f, 0.5f);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f);

    /// <summary>The same colour with another opacity.</summary>
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Scales the colour channels, keeping the opacity.</summary>
    public readonly Color Scaled(float k) => new(r * k, g * k, b * k, a);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Without the clamp, a t of 1.5 would run past y instead of stopping there.
        t = Mathf.Clamp01(t);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Scales the opacity too, unlike Scaled: opaque white times 0.5 has opacity 0.5.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    /// <summary>
    /// MeshBuilder.AddMesh tints with this, so a tint's opacity below 1 also lowers the vertex
    /// opacity, which Mesh reads as emissive.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public readonly Vector4 ToVector4() => new(r, g, b, a);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    public readonly Vector3 rgb => new(r, g, b);

    /// <summary>The colour channels as linear light (for lighting maths), from the display's sRGB.</summary>
    public readonly Vector3 Linear() => new(ToLinear(r), ToLinear(g), ToLinear(b));

    /// <summary>
    /// A plain 2.2 power approximates the sRGB curve, so 0.5 gives about 0.218. Clamping comes
    /// first because a negative base would give NaN.
    /// </summary>
    public static float ToLinear(float srgb) => MathF.Pow(Math.Clamp(srgb, 0f, 1f), 2.2f);

    /// <summary>Channel values 0..255, clamped and rounded.</summary>
    public readonly (byte r, byte g, byte b, byte a) ToBytes() => (Byte(r), Byte(g), Byte(b), Byte(a));

    /// <summary>
    /// Rounds before clamping, so 0.5 becomes 128 and 1.2 (306) becomes 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Compares exactly, without tolerance: 0.5 and 128/255 differ although both convert to byte
    /// 128.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
