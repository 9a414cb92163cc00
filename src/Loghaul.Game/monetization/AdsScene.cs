using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.Monetization;

/// <summary>
/// A scene for trying the adverts by hand (<c>loghaul --ads-test</c>): the ads manager with the SDK started and the
/// test panel. The SDK needs its key in the settings; without one the manager's house adverts show (and with
/// <c>--placeholder-ads</c> the placeholder advertisement).
/// </summary>
public static class AdsScene
{
    public const string Name = "ads";

    public static void Build()
    {
        var canvas = Widgets.Canvas("Backdrop", -10);
        Widgets.Image(canvas.transform, "Background", Color.FromBytes(28, 40, 32));
        Widgets.Label(canvas.transform, "Title", "Adverts", UiTheme.TitleSize, FontWeight.Bold).At(Anchor.Top, 120, -40, 600, 60);
        MonetizationObjects.CreateAdsManager(new OrvelAdsManager.SceneValues
        {
            isDebugAds = MonetizationObjects.placeholderAds,
            isNeedBanner = true,
            interstitialId = "loghaul-interstitial",
            rewardedId = "loghaul-rewarded",
            bannerId = "loghaul-banner",
            isUsedAdSdk = true,
        });
        MonetizationObjects.CreateAdsTestPanel();
    }
}
