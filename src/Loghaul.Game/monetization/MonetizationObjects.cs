using Loghaul.Engine;
using Loghaul.Game.Ads;

namespace Loghaul.Game;

/// <summary>Builds the monetization objects that scenes place: the ads manager with its placeholder advertisement.</summary>
public static class MonetizationObjects
{
    /// <summary>
    /// The ads manager's object: "OrvelAdsManager" with the placeholder advertisement "AdCanvas" (a message text
    /// "FakeMessageText" and a close button "CloseButton"), hidden until an advert is shown.
    /// </summary>
    public static OrvelAdsManager CreateAdsManager(OrvelAdsManager.SceneValues values)
    {
        using (Scene.Batch())
        {
            var root = new SceneObject("OrvelAdsManager");
            var canvas = new SceneObject("AdCanvas", root.transform);
            new SceneObject("FakeMessageText", canvas.transform);
            new SceneObject("CloseButton", canvas.transform);
            return root.AddComponent<OrvelAdsManager>(m => m.Configure(values));
        }
    }

    /// <summary>The scene values of the game's ads manager: house ad units, the SDK on, no banner.</summary>
    public static OrvelAdsManager.SceneValues GameAdsValues() => new()
    {
        isDebugAds = false,
        isNeedBanner = false,
        interstitialId = "loghaul-interstitial",
        rewardedId = "loghaul-rewarded",
        bannerId = "loghaul-banner",
        bannerPosition = AdBannerPosition.BottomCenter,
        isUsedAdSdk = true,
    };
}
