using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Monetization;

/// <summary>
/// A banner for the company's other apps. It fetches a short list from a server (one app a line: the address of a
/// picture, then the app's store identifier, then optionally its identifier in the other store, separated by ',' or
/// ';'), drops this app, picks one entry at random, downloads its picture and shows it; a tap opens the app's store
/// page. The banner shows only when both downloads succeeded and the picture decoded; anything else is logged and
/// leaves it hidden. With no server address it reads the list shipped with the game instead, whose pictures are
/// shipped beside it (<see cref="ShippedPromo"/>): nothing is downloaded then.
/// </summary>
public partial class CrossPromoBanner : Behaviour
{
    /// <summary>One app of the list.</summary>
    public struct CrossGame
    {
        public string img;
        public string bundle;
        public string iosId;

        /// <summary>The app's store page.</summary>
        public readonly string GetUrl() => string.Format(CultureInfo.InvariantCulture, "market://details?id={0}", bundle);
    }

    /// <summary>The platform whose store the list's identifiers belong to.</summary>
    public const string StorePlatform = "android";

    /// <summary>Seconds waited before fetching when <see cref="delay"/> is 0 or less.</summary>
    public const float DefaultDelay = 0.15f;

    /// <summary>The largest list accepted.</summary>
    public const int MaxListBytes = 64 * 1024;

    /// <summary>The most entries kept from a list.</summary>
    public const int MaxEntries = 256;

    /// <summary>The largest picture accepted.</summary>
    public const int MaxPictureBytes = 4 * 1024 * 1024;

    public bool showOnStart;
    public bool onceShow;
    public float delay;
    public bool removeThisApp;
    public string bannerServerURL = "";
    protected string bannerAppURL = "";
    public Image? uiBannerImg;
    public List<CrossGame> tempBase = [];
    private Routine? _routine;

    /// <summary>True while the list being read is the shipped one (its pictures are shipped names, not addresses).</summary>
    private bool _shipped;

    /// <summary>True when the banner reads the list shipped with the game (no server address is set).</summary>
    public bool usesShippedList => string.IsNullOrEmpty(bannerServerURL);

    /// <summary>The picture on show, once a banner is up.</summary>
    public DecodedPicture? shownPicture { get; private set; }

    private bool _shown;

    /// <summary>The nearest canvas at or above the banner; the banner shows by enabling it.</summary>
    public Canvas? CanvasBanner => GetComponentInParent<Canvas>();

    /// <summary>True while the banner is up.</summary>
    public bool isBannerShown => _shown && (CanvasBanner?.enabled ?? true);

    /// <summary>The store link of the app on show (empty until a banner is shown).</summary>
    public string appUrl => bannerAppURL;

    public override void Start()
    {
        bool show = true;
        if (CrossPromoData.isCrossShowed) show = !onceShow;
        else if (onceShow) CrossPromoData.isCrossShowed = true;

        if (showOnStart && show) Show();
        else delay = -1f;
    }

    /// <summary>Starts fetching and showing the banner.</summary>
    public void Show() => _routine = StartRoutine(ShowBanner());

    /// <summary>True while the banner is being fetched.</summary>
    public bool isFetching => _routine?.isRunning ?? false;

    /// <summary>How many times this banner has asked the server for the list (once a show, after the delay).</summary>
    public int listsAsked { get; private set; }

    public IEnumerator ShowBanner()
    {
        string platform = StorePlatform;
        yield return new WaitForSeconds(delay > 0f ? delay : DefaultDelay);

        string text;
        if (usesShippedList) text = ShippedPromo.ListText;
        else
        {
            string listUrl;
            try { listUrl = string.Format(CultureInfo.InvariantCulture, bannerServerURL, Uri.EscapeDataString(GetCompanyName()), platform); }
            catch (FormatException)
            {
                EngineLog.Warning($"The cross-promotion server address '{bannerServerURL}' is not a valid address pattern; no banner.");
                yield break;
            }
            listsAsked++;
            var listDownload = WebDownload.GetAsync(listUrl, MaxListBytes);
            yield return new WaitForTask(listDownload);
            var list = listDownload.Result;
            if (!list.ok)
            {
                WebDownload.LogFailure("The cross-promotion list", listUrl, list);
                yield break;
            }
            text = list.text;
        }
        if (text.Length == 0) yield break;

        _shipped = usesShippedList;
        Init(text);
        _shipped = false;
        if (tempBase.Count == 0)
        {
            EngineLog.Info("The cross-promotion list has no other app to show; no banner.");
            yield break;
        }
        var entry = tempBase[Rand.Range(0, tempBase.Count)];
        DownloadResult picture;
        if (usesShippedList) picture = new DownloadResult(true, ShippedPromo.PictureBytes(entry.img) ?? [], "");
        else
        {
            var pictureDownload = WebDownload.GetAsync(entry.img, MaxPictureBytes);
            yield return new WaitForTask(pictureDownload);
            picture = pictureDownload.Result;
            if (!picture.ok)
            {
                WebDownload.LogFailure("The cross-promotion picture", entry.img, picture);
                yield break;
            }
        }
        // Decoding a large picture takes a while: it runs beside the game, not in a frame.
        var decoding = Task.Run(() => (picture: PictureDecoder.Decode(picture.bytes, out var reason), reason));
        yield return new WaitForTask(decoding);
        var (decoded, error) = decoding.Result;
        if (decoded == null)
        {
            EngineLog.Warning($"The cross-promotion picture from {entry.img} is not usable: {error}; no banner.");
            yield break;
        }
        Display(decoded);
        bannerAppURL = entry.GetUrl();
    }

    private void Display(DecodedPicture picture)
    {
        shownPicture = picture;
        if (uiBannerImg != null) uiBannerImg.sprite = Sprite.FromPixels("CrossPromo", picture.Width, picture.Height, picture.Rgba);
        var canvas = CanvasBanner;
        if (canvas != null) canvas.enabled = true;
        _shown = true;
    }

    /// <summary>The banner's tap: opens the app's store page and hides the banner.</summary>
    public void BtnBanner()
    {
        EngineLog.Info("OPEN " + bannerAppURL);
        if (bannerAppURL.Length > 0) Platform.OpenUrl(bannerAppURL);
        var canvas = CanvasBanner;
        if (canvas != null) canvas.enabled = false;
        _shown = false;
    }

    /// <summary>
    /// Reads the list into a new <see cref="tempBase"/>, then drops this app. Lines split at every CR and LF (empty
    /// lines skipped), fields at every ',' and ';'. A line with fewer than two fields, a picture address that is not
    /// http or https, or a store identifier that is not a valid application identifier is skipped and logged.
    /// </summary>
    public void Init(string _txtFile)
    {
        var list = new List<CrossGame>();
        int skipped = 0;
        foreach (var line in (_txtFile ?? "").Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = line.Split([';', ',']);
            bool picture = _shipped ? ShippedPromo.HasPicture(fields[0]) : WebDownload.IsWebAddress(fields[0]);
            if (fields.Length < 2 || !picture || !IsApplicationId(fields[1]))
            {
                skipped++;
                continue;
            }
            if (list.Count == MaxEntries)
            {
                skipped++;
                continue;
            }
            list.Add(new CrossGame { img = fields[0], bundle = fields[1], iosId = fields.Length > 2 ? fields[2] : "" });
        }
        if (skipped > 0) EngineLog.Warning($"The cross-promotion list has {skipped} line(s) that are not a picture address and an app identifier; they are skipped.");
        tempBase = list;
        RemoveThis();
    }

    /// <summary>Drops the first entry whose store identifier is this app's identifier in lower case (compared as written).</summary>
    public void RemoveThis()
    {
        if (!removeThisApp) return;
        var self = Platform.ApplicationIdentifier.ToLowerInvariant();
        int i = tempBase.FindIndex(g => string.Equals(g.bundle, self, StringComparison.Ordinal));
        if (i >= 0) tempBase.RemoveAt(i);
    }

    /// <summary>The second dot-separated part of the application identifier (b for a.b.c), or empty when there is none.</summary>
    public string GetCompanyName()
    {
        var parts = Platform.ApplicationIdentifier.Split('.');
        return parts.Length >= 2 ? parts[1] : "";
    }

    /// <summary>True for a store identifier: two or more dot-separated names of letters, digits and '_', each starting with a letter.</summary>
    public static bool IsApplicationId(string? id) => id != null && id.Length <= 255 && ApplicationIdPattern().IsMatch(id);

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+\z", RegexOptions.CultureInvariant)]
    private static partial Regex ApplicationIdPattern();
}
