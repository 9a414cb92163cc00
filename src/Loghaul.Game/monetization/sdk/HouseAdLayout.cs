/*
 * Builds and updates the widgets of the full-screen advert and of the banner strip, while the
 * state stays in the view or banner passed in. HouseAdView.Open sets its fields and then calls
 * BuildCard, which stores the countdown label and the close button back in the view;
 * UpdateCountdown later switches between those two as time runs down. HouseAdBanner.Create calls
 * BuildBanner, which leaves the texts empty, and FillBanner writes them once a creative has
 * arrived.
 */
using System.Globalization;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;

namespace Loghaul.Game.Monetization.Sdk;

/// <summary>The look of the SDK's adverts: the full-screen card and the banner strip, drawn above every game screen.</summary>
internal static class HouseAdLayout
{
    /// <summary>Canvas order of the full-screen card: above the game's screens and the placeholder advertisement.</summary>
    public const int CardSortOrder = 2000;

    /// <summary>Canvas order of banners: above the game's screens, below full-screen adverts.</summary>
    public const int BannerSortOrder = 1500;

    private static Color ColorOf(AdCreative c) => Color.FromBytes(c.Color.R, c.Color.G, c.Color.B);

    /// <summary>
    /// Needs the view's creative, format and countdown set beforehand, because the colours, the
    /// choice of layout and the first countdown text are read from them here.
    /// </summary>
    internal static void BuildCard(HouseAdView view)
    {
        var canvas = view.sceneObject.AddComponent<RectTransform>().Fill();
        // Modal: while the card is up, the keys reach only the card, never the game behind it.
        view.sceneObject.AddComponent<Canvas>(c => { c.sortOrder = CardSortOrder; c.modal = true; });
        var root = canvas.transform;
        var c = view.creative;

        // The backdrop takes every pointer, so nothing behind the advert can be touched.
        Widgets.Image(root, "Backdrop", ColorOf(c) * 0.55f);
        // The picture layout needs 80 units more height: 560 with a picture, 480 with the truck
        // icon.
        var card = Widgets.Panel(root, "Card", ColorOf(c)).At(Anchor.Center, 0, 0, 860, c.Picture != null ? 560 : 480);
        card.gradientBottom = ColorOf(c) * 0.7f;
        var t = card.transform;
        var badge = Widgets.Image(t, "Badge", UiTheme.accent, 6f).At(Anchor.TopLeft, 24, -20, 44, 26);
        Widgets.Label(badge.transform, "Text", "AD", UiTheme.LabelSize, FontWeight.Bold, color: UiTheme.onAccent);
        if (c.Picture is { } p)
        {
            // The title's own picture, which opens its store page.
            var picture = Widgets.Image(t, "Picture", Color.white, 10f).At(Anchor.Top, 0, -60, 640, 320);
            picture.sprite = Sprite.FromPixels("HouseAd-" + c.Id, p.Width, p.Height, p.Rgba);
            picture.preserveAspect = true;
            // Without a link the picture gets no button and stays a plain image. A click only
            // opens the page; it neither closes the advert nor changes the countdown.
            if (c.Link.Length > 0)
                picture.sceneObject.AddComponent<Button>(b => { b.targetGraphic = picture; b.pressedScale = 0.98f; })
                    .onClick.AddListener(() => Platform.OpenUrl(c.Link));
            Widgets.Label(t, "Title", c.Title, UiTheme.TitleSize, FontWeight.Bold).At(Anchor.Bottom, 0, 100, 760, 56);
            var line = Widgets.Label(t, "Body", c.Body, UiTheme.HeadingSize, color: UiTheme.text).At(Anchor.Bottom, 0, 58, 760, 36);
            line.shrinkToFit = true;
        }
        else
        {
            Widgets.Icon(t, "Icon", GameIcons.Truck, UiTheme.text).At(Anchor.Top, 0, -60, 96, 96);
            Widgets.Label(t, "Title", c.Title, UiTheme.TitleSize, FontWeight.Bold).At(Anchor.Center, 0, 20, 760, 70);
            var body = Widgets.Label(t, "Body", c.Body, UiTheme.HeadingSize, color: UiTheme.text).At(Anchor.Center, 0, -60, 720, 90);
            body.wrap = true;
        }
        Widgets.Label(t, "Footer", "A Loghaul house advert", UiTheme.LabelSize, color: UiTheme.textDim).At(Anchor.Bottom, 0, 22, 600, 30);

        // Shares the top right corner with the close button below; UpdateCountdown keeps just one
        // of the two visible.
        view.countdownText = Widgets.Label(root, "Countdown", "", UiTheme.BodySize, FontWeight.SemiBold).At(Anchor.TopRight, -30, -30, 220, 48);
        view.closeButton = Widgets.Button(root, "CloseButton", icon: Icon.Close, onClick: view.Close).At(Anchor.TopRight, -30, -30, 64, 64);
        var hint = Widgets.Label(view.closeButton.transform, "Key", "Esc", 12f, FontWeight.SemiBold, TextAnchor.LowerCenter, UiTheme.textDim);
        hint.rectTransform.Fill(2, 2, 2, 4);
        // The larger inset of 20 leaves room for the key hint under the cross: in the 64 by 64
        // button the icon gets 40 by 36.
        view.closeButton.transform.Find("Icon")?.sceneObject.GetComponent<Image>()?.rectTransform.Fill(12, 8, 12, 20);
        // The keys go through the same Close as the button, so a key released while the countdown
        // runs does nothing.
        view.sceneObject.AddComponent<AdvertCloseKeys>(k => k.close = view.Close);
        // Must come after both fields are assigned: UpdateCountdown skips null widgets, so an
        // earlier call would leave the empty label and the close button showing together.
        UpdateCountdown(view);
    }

    internal static void UpdateCountdown(HouseAdView view)
    {
        bool counting = view.countdown > 0f;
        if (view.countdownText != null)
        {
            view.countdownText.enabled = counting;
            // Rounds up, so 4.2 seconds reads 5 and 0.3 reads 1; a 0 is written only when the
            // label is already disabled.
            string left = MathF.Ceiling(view.countdown).ToString(CultureInfo.InvariantCulture);
            view.countdownText.text = (view.format == AdFormat.Rewarded ? "Reward in " : "Close in ") + left;
        }
        view.closeButton?.sceneObject.SetActive(!counting);
    }

    /// <summary>
    /// Reads the banner's position, which must be set before the call. Unlike the card, this canvas
    /// is not made modal.
    /// </summary>
    internal static void BuildBanner(HouseAdBanner banner)
    {
        var rt = banner.sceneObject.AddComponent<RectTransform>().Fill();
        banner.sceneObject.AddComponent<Canvas>(c => c.sortOrder = BannerSortOrder);
        var anchor = banner.position == AdBannerPosition.TopCenter ? Anchor.Top : Anchor.Bottom;
        // The offset changes sign with the edge, so the strip sits 6 units inside the screen at
        // the top as well as at the bottom.
        var strip = Widgets.Panel(rt.transform, "Strip", UiTheme.panelSolid, 8f).At(anchor, 0, anchor == Anchor.Top ? -6 : 6, 728, 90);
        strip.raycastTarget = true;
        Widgets.Label(strip.transform, "Badge", "AD", UiTheme.LabelSize, FontWeight.Bold, color: UiTheme.accent).At(Anchor.Left, 14, 0, 40, 26);
        banner.titleText = Widgets.Label(strip.transform, "Title", "", UiTheme.HeadingSize, FontWeight.Bold, TextAnchor.MiddleLeft).At(Anchor.TopLeft, 64, -8, 640, 38);
        banner.bodyText = Widgets.Label(strip.transform, "Body", "", UiTheme.LabelSize, FontWeight.Regular, TextAnchor.MiddleLeft, UiTheme.textDim)
            .At(Anchor.BottomLeft, 64, 10, 640, 30);
        banner.stripImage = strip;
    }

    /// <summary>
    /// Does nothing until the banner has a creative. It overwrites texts and colour in place, so a
    /// later fill replaces the earlier advert without rebuilding the strip.
    /// </summary>
    internal static void FillBanner(HouseAdBanner banner)
    {
        var c = banner.creative;
        if (c == null) return;
        if (banner.titleText != null) banner.titleText.text = c.Title;
        if (banner.bodyText != null) banner.bodyText.text = c.Body;
        if (banner.stripImage != null) banner.stripImage.color = ColorOf(c);
    }
}
