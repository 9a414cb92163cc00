using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Monetization.Sdk;

namespace Loghaul.Game.Monetization;

/// <summary>Builds the monetization objects that scenes place: the ads manager, its test panel and the cross-promotion banner.</summary>
public static class MonetizationObjects
{
    /// <summary>Canvas order of the placeholder advertisement: above every game screen.</summary>
    public const int PlaceholderSortOrder = 1800;

    /// <summary>
    /// Whether the game's ads manager shows the placeholder advertisement instead of real adverts: off unless asked
    /// for (the command line's <c>--placeholder-ads</c>), whatever the build.
    /// </summary>
    public static bool placeholderAds;

    /// <summary>
    /// The ads manager's object: "OrvelAdsManager" with the placeholder advertisement "AdCanvas" (a full-screen modal
    /// canvas with the message text "FakeMessageText" and the button "CloseButton", which Esc, Enter, Backspace and
    /// the gamepad's B work too), hidden until an advert is shown.
    /// </summary>
    public static OrvelAdsManager CreateAdsManager(OrvelAdsManager.SceneValues values)
    {
        using (Scene.Batch())
        {
            var root = new SceneObject("OrvelAdsManager");
            var canvas = Widgets.Canvas("AdCanvas", PlaceholderSortOrder, root.transform);
            canvas.modal = true;
            var t = canvas.transform;
            Widgets.Image(t, "Scrim", UiTheme.scrim);
            var panel = Widgets.Panel(t, "Panel", UiTheme.panelSolid).At(Anchor.Center, 0, 0, 720, 400);
            Widgets.Label(panel.transform, "Caption", "Advertisement (placeholder)", UiTheme.BodySize, FontWeight.SemiBold, color: UiTheme.textDim)
                .At(Anchor.Top, 0, -30, 600, 40);
            Widgets.Label(panel.transform, "FakeMessageText", "", UiTheme.TitleSize, FontWeight.Bold).At(Anchor.Center, 0, 0, 640, 90);
            Widgets.Button(panel.transform, "CloseButton", "Close", Icon.Close, style: ButtonStyle.Accent).At(Anchor.Bottom, 0, 36, 220, 64);
            var keys = canvas.sceneObject.AddComponent<AdvertCloseKeys>();
            var manager = root.AddComponent<OrvelAdsManager>(m => m.Configure(values));
            keys.close = manager.CloseFakeAd;
            return manager;
        }
    }

    /// <summary>
    /// The scene values of the game's ads manager: the SDK on (it starts only with a key; without one the manager's
    /// house adverts show), no banner, and the placeholder only when asked for.
    /// </summary>
    public static OrvelAdsManager.SceneValues GameAdsValues() => new()
    {
        isDebugAds = placeholderAds,
        isNeedBanner = false,
        interstitialId = "loghaul-interstitial",
        rewardedId = "loghaul-rewarded",
        bannerId = "loghaul-banner",
        bannerPosition = AdBannerPosition.BottomCenter,
        isUsedAdSdk = true,
    };

    /// <summary>The test panel: six buttons bound to the ads manager and a line showing whether a rewarded advert is ready.</summary>
    public static OrvelAdsTest CreateAdsTestPanel(Transform? parent = null)
    {
        using (Scene.Batch())
        {
            var canvas = Widgets.Canvas("AdsTestCanvas", 10, parent);
            var t = canvas.transform;
            var panel = Widgets.Panel(t, "Panel").At(Anchor.Left, 40, 0, 320, 560);
            Button B(string name, string label, int row) =>
                Widgets.Button(panel.transform, name, label).At(Anchor.Top, 0, -24 - row * 76, 280, 64);
            var load = B("LoadInter", "Load interstitial", 0);
            var show = B("ShowInter", "Show interstitial", 1);
            var loadReward = B("LoadReward", "Load rewarded", 2);
            var showReward = B("ShowReward", "Show rewarded", 3);
            var loadBanner = B("LoadBanner", "Load banner", 4);
            var showBanner = B("ShowBanner", "Show banner", 5);
            var inter = Widgets.Label(panel.transform, "IsAvailableInter", "", UiTheme.LabelSize).At(Anchor.Bottom, 0, 40, 280, 24);
            var reward = Widgets.Label(panel.transform, "IsAvailableRew", "", UiTheme.LabelSize).At(Anchor.Bottom, 0, 14, 280, 24);
            return canvas.sceneObject.AddComponent<OrvelAdsTest>(p =>
            {
                p.loadInterButton = load;
                p.showInterButton = show;
                p.loadRewardButton = loadReward;
                p.showRewardButton = showReward;
                p.loadBannerButton = loadBanner;
                p.showBanner = showBanner;
                p.isAvailableInterstitialText = inter;
                p.isAvailableRewardedText = reward;
            });
        }
    }

    /// <summary>
    /// A cross-promotion banner in a canvas of its own (under <paramref name="parent"/>, a screen it shows and hides
    /// with), kept disabled until a banner is ready: a tappable picture at the bottom right that asks
    /// <paramref name="serverUrl"/> (a pattern with {0} for the company and {1} for the platform), or reads the list
    /// shipped with the game when that is empty.
    /// </summary>
    public static CrossPromoBanner CreateCrossPromoBanner(string serverUrl, bool showOnStart = true, bool onceShow = true, float delay = 0f, Transform? parent = null)
    {
        using (Scene.Batch())
        {
            var canvas = Widgets.Canvas("CrossPromoCanvas", 20, parent);
            var image = Widgets.Image(canvas.transform, "Banner", Color.white, 10f).At(Anchor.BottomRight, -24, 24, 320, 160);
            image.preserveAspect = true;
            var button = image.sceneObject.AddComponent<Button>(b => b.targetGraphic = image);
            var banner = image.sceneObject.AddComponent<CrossPromoBanner>(b =>
            {
                b.showOnStart = showOnStart;
                b.onceShow = onceShow;
                b.delay = delay;
                b.removeThisApp = true;
                b.bannerServerURL = serverUrl;
                b.uiBannerImg = image;
            });
            button.onClick.AddListener(banner.BtnBanner);
            canvas.enabled = false;
            return banner;
        }
    }
}
