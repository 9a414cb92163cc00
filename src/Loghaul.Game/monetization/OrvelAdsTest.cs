using Loghaul.Engine;
using Loghaul.Engine.UI;

/// <summary>
/// A panel for trying the adverts by hand: each button that is set works one operation of the ads manager, and a line
/// shows whether a rewarded advert is ready.
/// </summary>
public class OrvelAdsTest : Behaviour
{
    public Button? loadInterButton;
    public Button? showInterButton;
    public Button? loadRewardButton;
    public Button? showRewardButton;
    public Button? loadBannerButton;
    public Button? showBanner;
    public Text? isAvailableInterstitialText;
    public Text? isAvailableRewardedText;

    public override void Start()
    {
        var ads = OrvelAdsManager.Instance;
        if (!Alive(ads))
        {
            EngineLog.Warning("The ads test panel found no ads manager; its buttons do nothing.");
            return;
        }
        loadInterButton?.onClick.AddListener(ads!.LoadInterstitialAdsTest);
        showInterButton?.onClick.AddListener(ads!.ShowInterstitial);
        loadRewardButton?.onClick.AddListener(ads!.LoadRewardAdsTest);
        showRewardButton?.onClick.AddListener(ads!.ShowRewarded);
        loadBannerButton?.onClick.AddListener(ads!.LoadBannerAdsTest);
        showBanner?.onClick.AddListener(ads!.ShowBanner);
    }

    public override void Update()
    {
        if (isAvailableRewardedText != null)
            isAvailableRewardedText.text = "IsAvailableRew = " + (OrvelAdsManager.IsAvailableRewarded ? "True" : "False");
    }
}
