using System.Numerics;

namespace Loghaul.Engine.UI;

/// <summary>Vertical metrics of the UI typeface (Open Sans), in em.</summary>
public static class FontMetrics
{
    /// <summary>From the top of a line to the baseline.</summary>
    public const float Ascent = 1.0688f;

    /// <summary>From the baseline to the bottom of a line.</summary>
    public const float Descent = 0.2930f;

    /// <summary>The height of one line (ascent plus descent).</summary>
    public const float LineHeight = Ascent + Descent;
}

/// <summary>Measures text: the desktop measures with the loaded font, headless runs use <see cref="EstimatedTextMeasurer"/>.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of <paramref name="text"/> (one line) at an em size of <paramref name="fontSize"/>.</summary>
    float Width(ReadOnlySpan<char> text, float fontSize, FontWeight weight);
}

/// <summary>The measurer text layout uses; the desktop host installs one that asks the real font.</summary>
public static class TextMetrics
{
    private static ITextMeasurer? _measurer;

    public static ITextMeasurer measurer
    {
        get => _measurer ?? EstimatedTextMeasurer.Instance;
        set => _measurer = value;
    }

    public static float Width(ReadOnlySpan<char> text, float fontSize, FontWeight weight = FontWeight.Regular) =>
        measurer.Width(text, fontSize, weight);
}

/// <summary>
/// Measures with the advance widths of the UI typeface's printable ASCII characters (taken from the font files), so
/// layout without a window comes within a pixel or two of the drawn text. Other characters count as an average glyph.
/// </summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    // Advance widths in em of the characters 32..126 for each weight.
    private static readonly float[] Regular =
    [
        0.260f, 0.264f, 0.398f, 0.646f, 0.572f, 0.827f, 0.729f, 0.219f, 0.295f, 0.295f, 0.551f, 0.572f, 0.259f, 0.322f, 0.263f, 0.367f,
        0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.263f, 0.263f, 0.572f, 0.572f, 0.572f, 0.432f,
        0.896f, 0.632f, 0.646f, 0.630f, 0.726f, 0.556f, 0.516f, 0.727f, 0.737f, 0.279f, 0.269f, 0.612f, 0.522f, 0.899f, 0.753f, 0.778f,
        0.602f, 0.778f, 0.617f, 0.548f, 0.551f, 0.729f, 0.596f, 0.923f, 0.578f, 0.559f, 0.572f, 0.327f, 0.367f, 0.327f, 0.572f, 0.438f,
        0.277f, 0.556f, 0.612f, 0.479f, 0.612f, 0.562f, 0.336f, 0.543f, 0.613f, 0.252f, 0.252f, 0.525f, 0.252f, 0.926f, 0.613f, 0.602f,
        0.612f, 0.612f, 0.409f, 0.477f, 0.356f, 0.613f, 0.500f, 0.775f, 0.523f, 0.501f, 0.469f, 0.375f, 0.549f, 0.375f, 0.572f,
    ];

    private static readonly float[] SemiBold =
    [
        0.260f, 0.275f, 0.436f, 0.646f, 0.572f, 0.864f, 0.739f, 0.243f, 0.317f, 0.317f, 0.548f, 0.572f, 0.272f, 0.322f, 0.274f, 0.390f,
        0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.274f, 0.274f, 0.572f, 0.572f, 0.572f, 0.455f,
        0.897f, 0.661f, 0.659f, 0.634f, 0.733f, 0.558f, 0.533f, 0.726f, 0.751f, 0.305f, 0.300f, 0.638f, 0.543f, 0.921f, 0.783f, 0.787f,
        0.615f, 0.787f, 0.639f, 0.550f, 0.565f, 0.743f, 0.623f, 0.945f, 0.623f, 0.592f, 0.576f, 0.329f, 0.390f, 0.329f, 0.572f, 0.425f,
        0.320f, 0.580f, 0.623f, 0.497f, 0.623f, 0.576f, 0.362f, 0.554f, 0.635f, 0.279f, 0.279f, 0.573f, 0.279f, 0.954f, 0.635f, 0.610f,
        0.623f, 0.623f, 0.432f, 0.487f, 0.396f, 0.635f, 0.534f, 0.815f, 0.551f, 0.535f, 0.479f, 0.385f, 0.550f, 0.385f, 0.572f,
    ];

    private static readonly float[] Bold =
    [
        0.260f, 0.286f, 0.472f, 0.646f, 0.572f, 0.901f, 0.750f, 0.266f, 0.339f, 0.339f, 0.545f, 0.572f, 0.285f, 0.322f, 0.285f, 0.413f,
        0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.572f, 0.285f, 0.285f, 0.572f, 0.572f, 0.572f, 0.477f,
        0.897f, 0.690f, 0.672f, 0.637f, 0.740f, 0.560f, 0.549f, 0.724f, 0.765f, 0.331f, 0.331f, 0.664f, 0.565f, 0.943f, 0.813f, 0.796f,
        0.628f, 0.796f, 0.660f, 0.551f, 0.579f, 0.756f, 0.650f, 0.967f, 0.667f, 0.624f, 0.579f, 0.331f, 0.413f, 0.331f, 0.572f, 0.411f,
        0.362f, 0.604f, 0.633f, 0.514f, 0.633f, 0.591f, 0.387f, 0.565f, 0.657f, 0.305f, 0.305f, 0.620f, 0.305f, 0.982f, 0.657f, 0.619f,
        0.633f, 0.633f, 0.454f, 0.497f, 0.434f, 0.657f, 0.569f, 0.856f, 0.578f, 0.569f, 0.488f, 0.394f, 0.551f, 0.394f, 0.572f,
    ];

    public float Width(ReadOnlySpan<char> text, float fontSize, FontWeight weight)
    {
        var table = weight switch { FontWeight.Bold => Bold, FontWeight.SemiBold => SemiBold, _ => Regular };
        float em = 0;
        foreach (var ch in text)
        {
            if (ch >= 32 && ch <= 126) em += table[ch - 32];
            else if (ch == '\u2014') em += 1.0f;          // em dash
            else if (ch == '\u2013') em += 0.5f;          // en dash
            else if (ch == '\u2026') em += 0.78f;         // ellipsis
            else if (ch == '\u00A0') em += table[0];      // no-break space
            else if (ch >= 0x20) em += table['o' - 32];  // an average lower-case glyph
        }
        return em * fontSize;
    }
}

/// <summary>One laid-out line: its text and where it starts, in units from the rectangle's upper-left corner (+Y down).</summary>
public readonly record struct TextLine(string text, float x, float y, float width);

/// <summary>Lines of a text placed in a rectangle, and the font size they use (smaller than asked when shrunk to fit).</summary>
public sealed record TextLayoutResult(IReadOnlyList<TextLine> lines, float fontSize, float width, float height, float lineHeight)
{
    /// <summary>Offsets every line for an alignment inside a rectangle of <paramref name="size"/>.</summary>
    public IEnumerable<TextLine> Aligned(TextAnchor anchor, Vector2 size)
    {
        int col = (int)anchor % 3, row = (int)anchor / 3;
        float top = row switch { 0 => 0, 1 => (size.Y - height) * 0.5f, _ => size.Y - height };
        foreach (var l in lines)
        {
            float x = col switch { 0 => 0, 1 => (size.X - l.width) * 0.5f, _ => size.X - l.width };
            yield return l with { x = x, y = top + l.y };
        }
    }
}

/// <summary>Breaks text into lines that fit a width, with the measurer of <see cref="TextMetrics"/>.</summary>
public static class TextLayout
{
    public static float LineHeight(float fontSize, float lineSpacing = 1f) => fontSize * FontMetrics.LineHeight * lineSpacing;

    /// <summary>
    /// Lays out <paramref name="text"/> in a box of <paramref name="size"/>. With <paramref name="minFontSize"/> below
    /// <paramref name="fontSize"/> the size steps down until the lines fit the box (or the minimum is reached).
    /// Lines are left-aligned at x = 0; <see cref="TextLayoutResult.Aligned"/> places them.
    /// </summary>
    public static TextLayoutResult Compute(string text, Vector2 size, float fontSize, FontWeight weight, bool wrap,
        float lineSpacing, float minFontSize)
    {
        float fs = MathF.Max(1f, fontSize);
        float min = MathF.Max(1f, MathF.Min(minFontSize, fs));
        while (true)
        {
            var r = ComputeAt(text, size, fs, weight, wrap, lineSpacing);
            if (fs <= min || (r.width <= size.X + 0.01f && r.height <= size.Y + 0.01f)) return r;
            fs = MathF.Max(min, MathF.Floor(fs * 0.92f));
        }
    }

    private static TextLayoutResult ComputeAt(string text, Vector2 size, float fs, FontWeight weight, bool wrap, float spacing)
    {
        var m = TextMetrics.measurer;
        float lh = LineHeight(fs, spacing);
        var lines = new List<TextLine>();
        float widest = 0;
        void Add(string s)
        {
            float w = m.Width(s, fs, weight);
            lines.Add(new TextLine(s, 0, lines.Count * lh, w));
            widest = MathF.Max(widest, w);
        }
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || m.Width(paragraph, fs, weight) <= size.X) { Add(paragraph); continue; }
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && m.Width(candidate, fs, weight) > size.X)
                {
                    Add(line);
                    line = word;
                }
                else line = candidate;
                // A single word wider than the box is broken between characters.
                while (m.Width(line, fs, weight) > size.X && line.Length > 1)
                {
                    int cut = line.Length - 1;
                    while (cut > 1 && m.Width(line.AsSpan(0, cut), fs, weight) > size.X) cut--;
                    Add(line[..cut]);
                    line = line[cut..];
                }
            }
            Add(line);
        }
        return new TextLayoutResult(lines, fs, widest, lines.Count * lh, lh);
    }
}
