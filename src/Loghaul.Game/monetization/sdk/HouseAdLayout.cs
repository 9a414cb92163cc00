using Loghaul.Engine;

namespace Loghaul.Game.Ads;

/// <summary>The look of the SDK's adverts: the full-screen card and the banner strip.</summary>
internal static class HouseAdLayout
{
    internal static void BuildCard(HouseAdView view)
    {
        var root = view.transform;
        new SceneObject("Card", root);
        new SceneObject("CloseButton", root);
    }

    internal static void UpdateCountdown(HouseAdView view) { }

    internal static void BuildBanner(HouseAdBanner banner) { }

    internal static void FillBanner(HouseAdBanner banner) { }
}
