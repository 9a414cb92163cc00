using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.Monetization.Sdk;

/// <summary>
/// A banner of the SDK: a strip at the top or bottom centre of the screen with one house advert. It is created
/// hidden, filled when the network answers, and shown, hidden or destroyed by the SDK's banner calls.
/// </summary>
public sealed class HouseAdBanner : Behaviour
{
    internal Text? titleText;
    internal Text? bodyText;
    internal Image? stripImage;

    public string adUnitId { get; private set; } = "";
    public AdBannerPosition position { get; private set; }

    /// <summary>The advert shown, once the network answered.</summary>
    public AdCreative? creative { get; private set; }

    /// <summary>True while the banner is asked to be on screen.</summary>
    public bool isShown { get; private set; }

    internal static HouseAdBanner Create(string adUnitId, AdBannerPosition position)
    {
        var root = new SceneObject("HouseAdBanner");
        SceneObject.DontDestroyOnLoad(root);
        var banner = root.AddComponent<HouseAdBanner>(b =>
        {
            b.adUnitId = adUnitId;
            b.position = position;
            HouseAdLayout.BuildBanner(b);
        });
        root.SetActive(false);
        return banner;
    }

    internal void Fill(AdCreative c)
    {
        creative = c;
        HouseAdLayout.FillBanner(this);
        sceneObject.SetActive(isShown);
    }

    internal void Show()
    {
        isShown = true;
        sceneObject.SetActive(creative != null);
    }

    internal void Hide()
    {
        isShown = false;
        sceneObject.SetActive(false);
    }
}
