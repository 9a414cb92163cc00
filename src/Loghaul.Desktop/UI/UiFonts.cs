using Loghaul.Engine;
using Loghaul.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loghaul.Desktop.UI;

/// <summary>
/// The UI typeface (Open Sans, shipped next to the program under fonts/) loaded at each pixel size the UI draws at,
/// with the characters the game prints: Latin-1 and a few typographic marks ("—", "–", "…", "°", "×", "−", quotes, "€").
/// A missing font file is logged once and raylib's built-in font is used instead. Needs the window's GL context.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    private const int MaxLoaded = 48;
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<(FontWeight, int), (Font font, long used)> _fonts = [];
    private readonly HashSet<FontWeight> _missing = [];
    private long _clock;

    /// <summary>The folder the font files are read from.</summary>
    public string folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "fonts");

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2009, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2212]);
        return [.. list];
    }

    private static string FileName(FontWeight w) => w switch
    {
        FontWeight.Bold => "OpenSans-Bold.ttf",
        FontWeight.SemiBold => "OpenSans-SemiBold.ttf",
        _ => "OpenSans-Regular.ttf",
    };

    /// <summary>The font whose lines are <paramref name="pixelSize"/> pixels tall (raylib's size).</summary>
    public Font Get(FontWeight weight, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 6, 240);
        var key = (weight, pixelSize);
        _clock++;
        if (_fonts.TryGetValue(key, out var entry))
        {
            _fonts[key] = (entry.font, _clock);
            return entry.font;
        }
        if (_missing.Contains(weight)) return GetFontDefault();
        var path = Path.Combine(folder, FileName(weight));
        if (!File.Exists(path))
        {
            EngineLog.Warning($"UI font '{path}' is missing; text is drawn with the built-in pixel font.");
            _missing.Add(weight);
            return GetFontDefault();
        }
        var font = LoadFontEx(path, pixelSize, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            EngineLog.Warning($"UI font '{path}' could not be loaded; text is drawn with the built-in pixel font.");
            _missing.Add(weight);
            return GetFontDefault();
        }
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (_fonts.Count >= MaxLoaded) Evict();
        _fonts[key] = (font, _clock);
        return font;
    }

    private void Evict()
    {
        var oldest = _fonts.MinBy(kv => kv.Value.used);
        UnloadFont(oldest.Value.font);
        _fonts.Remove(oldest.Key);
    }

    public void Dispose()
    {
        foreach (var (font, _) in _fonts.Values) UnloadFont(font);
        _fonts.Clear();
    }
}

/// <summary>
/// Measures text with the loaded font at the pixel size it is drawn at, so layout matches the picture exactly. The
/// overlay sets <see cref="pixelScale"/> (pixels per canvas unit) before it lays a text out.
/// </summary>
internal sealed class RaylibTextMeasurer(UiFonts fonts) : ITextMeasurer
{
    public float pixelScale { get; set; } = 1f;

    public static int PixelSize(float emSize, float pixelScale) => Math.Max(1, (int)MathF.Round(emSize * FontMetrics.LineHeight * pixelScale));

    public float Width(ReadOnlySpan<char> text, float fontSize, FontWeight weight)
    {
        if (text.Length == 0) return 0;
        int px = PixelSize(fontSize, pixelScale);
        var font = fonts.Get(weight, px);
        var size = MeasureTextEx(font, text.ToString(), font.BaseSize, 0);
        // The font is drawn at its own size; convert its pixels back to canvas units at the size asked for.
        return size.X * (fontSize * FontMetrics.LineHeight / font.BaseSize);
    }
}
