namespace Loghaul.Engine.UI;

/// <summary>
/// A picture for an image: either pixels held in memory (a downloaded banner, a picture made in code) or an icon,
/// which is drawn from vector shapes at any size.
/// </summary>
public sealed class Sprite
{
    /// <summary>The largest width or height accepted, in pixels.</summary>
    public const int MaxSize = 8192;

    private static readonly Dictionary<Icon, Sprite> IconSprites = [];
    private byte[]? _pixels;

    private Sprite(string name, Icon? icon)
    {
        this.name = name;
        this.icon = icon;
    }

    public string name { get; }

    /// <summary>The icon this sprite draws, or null for a pixel sprite.</summary>
    public Icon? icon { get; }

    /// <summary>Width in pixels (1 for an icon, which is square).</summary>
    public int width { get; private set; } = 1;

    public int height { get; private set; } = 1;

    /// <summary>Width over height.</summary>
    public float aspect => (float)width / height;

    /// <summary>RGBA bytes, rows from top to bottom; null for an icon.</summary>
    public ReadOnlySpan<byte> pixels => _pixels;

    public bool hasPixels => _pixels != null;

    /// <summary>Counts changes of the pixels, so the renderer knows when to upload them again.</summary>
    public int version { get; private set; }

    /// <summary>A sprite from RGBA pixels (4 bytes a pixel, rows from top to bottom). The bytes are copied.</summary>
    public static Sprite FromPixels(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var s = new Sprite(name, null);
        s.SetPixels(width, height, rgba);
        return s;
    }

    /// <summary>The shared sprite of an icon.</summary>
    public static Sprite FromIcon(Icon icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        lock (IconSprites)
        {
            if (!IconSprites.TryGetValue(icon, out var s)) IconSprites[icon] = s = new Sprite(icon.name, icon);
            return s;
        }
    }

    /// <summary>Replaces the pixels of a pixel sprite.</summary>
    public void SetPixels(int w, int h, ReadOnlySpan<byte> rgba)
    {
        if (icon != null) throw new InvalidOperationException($"The icon sprite '{name}' has no pixels to set.");
        if (w < 1 || h < 1 || w > MaxSize || h > MaxSize)
            throw new ArgumentException($"A sprite must be 1 to {MaxSize} pixels wide and high, not {w}×{h}.");
        if (rgba.Length != (long)w * h * 4)
            throw new ArgumentException($"A {w}×{h} sprite needs {w * h * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        _pixels = rgba.ToArray();
        width = w;
        height = h;
        version++;
    }

    /// <summary>A one-colour sprite, handy as a stand-in and in tests.</summary>
    public static Sprite Solid(string name, int w, int h, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }
        return FromPixels(name, w, h, px);
    }

    public override string ToString() => icon != null ? $"Sprite(icon {icon})" : $"Sprite({name}, {width}×{height})";
}
