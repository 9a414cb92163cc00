using System.Collections.Concurrent;
using Loghaul.Engine;
using Loghaul.Game.Monetization.Sdk;

namespace Loghaul.Game.Monetization;

/// <summary>
/// The company's other titles, shipped with the game: a cross-promotion list in the banner's format, one title a
/// line as "picture;app id;other store id;name;line" (the banner reads the first three fields and ignores the rest),
/// where each picture is the name of a PNG shipped beside the list (made by tools/Loghaul.PromoArt). The banner shows
/// them when the settings name no list address of their own, and the ads manager's house adverts show them when no
/// ad network is configured.
/// </summary>
public static class ShippedPromo
{
    private const string Prefix = "Loghaul.Game.promo.";

    /// <summary>The shipped list's resource name.</summary>
    public const string ListResource = Prefix + "list.txt";

    /// <summary>One title of the shipped list.</summary>
    public sealed record Title(string picture, string bundle, string name, string line)
    {
        /// <summary>The title's store page.</summary>
        public string storeLink => new CrossPromoBanner.CrossGame { bundle = bundle }.GetUrl();
    }

    private static string? _list;
    private static Title[]? _titles;
    private static readonly ConcurrentDictionary<string, DecodedPicture?> Pictures = new(StringComparer.Ordinal);

    /// <summary>The shipped list as text (empty, with an error logged, when the build lacks it).</summary>
    public static string ListText => _list ??= ReadList();

    /// <summary>The titles of the shipped list other than this game, in the list's order.</summary>
    public static IReadOnlyList<Title> Titles => _titles ??= ParseTitles(ListText);

    private static string ReadList()
    {
        using var stream = typeof(ShippedPromo).Assembly.GetManifestResourceStream(ListResource);
        if (stream == null)
        {
            EngineLog.Error($"The shipped cross-promotion list '{ListResource}' is missing from the build.");
            return "";
        }
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static Title[] ParseTitles(string text)
    {
        var self = Platform.ApplicationIdentifier.ToLowerInvariant();
        var list = new List<Title>();
        foreach (var line in text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split([';', ',']);
            if (f.Length < 5 || !HasPicture(f[0]) || !CrossPromoBanner.IsApplicationId(f[1]))
            {
                EngineLog.Warning($"The shipped cross-promotion list has a line that is not a picture, an app id, a name and a line: '{line}'.");
                continue;
            }
            if (f[1] != self) list.Add(new Title(f[0], f[1], f[3].Trim(), f[4].Trim()));
        }
        return [.. list];
    }

    /// <summary>True when <paramref name="name"/> is a picture shipped with the list.</summary>
    public static bool HasPicture(string? name) =>
        !string.IsNullOrEmpty(name) && name.EndsWith(".png", StringComparison.Ordinal)
        && typeof(ShippedPromo).Assembly.GetManifestResourceInfo(Prefix + name) != null;

    /// <summary>The bytes of a shipped picture, or null when there is none of that name.</summary>
    public static byte[]? PictureBytes(string name)
    {
        if (!HasPicture(name)) return null;
        using var stream = typeof(ShippedPromo).Assembly.GetManifestResourceStream(Prefix + name)!;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>A shipped picture decoded (once; later calls share it), or null with a warning when it cannot be.</summary>
    public static DecodedPicture? Picture(string name) => Pictures.GetOrAdd(name, n =>
    {
        var bytes = PictureBytes(n);
        return bytes == null ? null : PictureDecoder.Decode(bytes, out var error) ?? Warn(n, error);
    });

    private static DecodedPicture? Warn(string name, string error)
    {
        EngineLog.Warning($"The shipped promotion picture '{name}' is not usable: {error}.");
        return null;
    }

    private static int _next;

    /// <summary>
    /// The next house advert: the shipped titles in turn, each as a card with its picture, name and line, coloured
    /// after its picture, whose picture opens the title's store page. Null when the list holds no other title.
    /// </summary>
    public static AdCreative? NextAdvert()
    {
        var titles = Titles;
        if (titles.Count == 0) return null;
        int i = Interlocked.Increment(ref _next) - 1;
        var t = titles[(int)((uint)i % (uint)titles.Count)];
        var picture = Picture(t.picture);
        return new AdCreative(t.bundle, t.name, t.line, picture == null ? ((byte)40, (byte)60, (byte)48) : CardColour(picture), picture, t.storeLink);
    }

    /// <summary>The picture's average colour, darkened so white text reads on it.</summary>
    private static (byte, byte, byte) CardColour(DecodedPicture p)
    {
        long r = 0, g = 0, b = 0;
        int n = 0;
        for (int i = 0; i < p.Rgba.Length; i += 4 * 7, n++)
        {
            r += p.Rgba[i];
            g += p.Rgba[i + 1];
            b += p.Rgba[i + 2];
        }
        n = Math.Max(1, n);
        const double k = 0.45;
        return ((byte)(r / n * k), (byte)(g / n * k), (byte)(b / n * k));
    }
}
