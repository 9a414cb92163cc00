using System.Collections;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Monetization;
using Loghaul.Game.Monetization.Sdk;

/// <summary>
/// The one place where the game talks to the ad SDK. It lives on a scene object of its own that survives scene loads,
/// starts the SDK, keeps one interstitial and one rewarded advert loaded (loading again after every show and every
/// failure) and tells the game through three static events when an advert is over. With no ad network configured
/// (the SDK not in use, or no SDK key set) it serves house adverts of its own: the company's other titles shipped
/// with the game, on a full-screen card whose close button comes after <see cref="HouseCloseDelay"/>. When asked
/// (<c>isDebugAds</c>) it shows a placeholder advertisement instead of any of these.
/// <para>
/// Timing of <see cref="InterstitialCompleted"/>: an interstitial that is shown (the SDK's or a house advert) raises
/// it once, when it is closed. One that cannot be shown (nothing loaded yet, offline, the display failed, another
/// advert on screen) is treated as over: the event is raised one frame after <see cref="ShowInterstitial"/> returned,
/// never inside it, so a caller that subscribes right after the show still hears it. The placeholder advertisement
/// raises it at once inside the show and again when it is closed. <see cref="WaitForInterstitial"/> wraps all of
/// this for a loading screen.
/// </para>
/// </summary>
public class OrvelAdsManager : Behaviour
{
    /// <summary>Banner places by number; kept for scenes that name them this way.</summary>
    public enum BannerPositionEnum { BottomCenter = 0, TopCenter = 1 }

    /// <summary>The values a scene gives the manager.</summary>
    public sealed class SceneValues
    {
        public bool isDebugAds;
        public bool isNeedBanner;
        public string interstitialId = "";
        public string rewardedId = "";
        public string bannerId = "";
        public AdBannerPosition bannerPosition = AdBannerPosition.BottomCenter;
        public bool isUsedAdSdk;
    }

    /// <summary>Seconds of real time, while no advert is on screen, after which <see cref="WaitForInterstitial"/> stops waiting.</summary>
    public const float InterstitialWaitTimeout = 8f;

    /// <summary>Seconds before a failed load is tried again.</summary>
    public const float LoadRetryDelay = 3f;

    /// <summary>Seconds between <see cref="ShowBanner"/> and the banner.</summary>
    public const float BannerDelay = 2f;

    /// <summary>Seconds of real time before a house interstitial can be closed.</summary>
    public const float HouseCloseDelay = 3f;

    /// <summary>Seconds of real time a house rewarded advert runs before its reward is earned and it can be closed.</summary>
    public const float HouseRewardSeconds = 5f;

    private bool isDebugAds;
    private bool isNeedBanner;
    private string interstitialId = "";
    private string rewardedId = "";
    private string bannerId = "";
    private AdBannerPosition bannerPosition = AdBannerPosition.BottomCenter;
    private bool isUsedAdSdk;
    private SceneObject? adCanvasGO;
    private Button? fakeAdevertButton;
    private Text? fakeAdevertText;
    private string _fakeMessage = "";
    private HouseAdView? _house;

    private bool _duplicate;
    private bool _interstitialHandlersOn;
    private bool _rewardedHandlersOn;
    private Action<AdSdkConfiguration>? _onSdkInitialized;

    public static OrvelAdsManager? Instance;

    /// <summary>Raised when the SDK reports that the player earned the reward of a rewarded advert.</summary>
    public static event Action? IncentivizedComplited;

    /// <summary>Raised when a rewarded advert is over (closed, or it could not be shown), whether or not the reward was earned.</summary>
    public static event Action? IncentivizedIncomplited;

    /// <summary>Raised when an interstitial is over: closed, shown as the placeholder, or not shown at all (see the class notes).</summary>
    public static event Action? InterstitialCompleted;

    /// <summary>Sets the scene's values; call it from the builder before the creation call runs.</summary>
    public void Configure(SceneValues values)
    {
        isDebugAds = values.isDebugAds;
        isNeedBanner = values.isNeedBanner;
        interstitialId = values.interstitialId ?? "";
        rewardedId = values.rewardedId ?? "";
        bannerId = values.bannerId ?? "";
        bannerPosition = values.bannerPosition;
        isUsedAdSdk = values.isUsedAdSdk;
    }

    // ---- readiness ----

    public static bool IsAvailableRewarded => Alive(Instance) && Instance!.IsAvailableRewardedAds;
    public bool IsAvailableRewardedAds => AdSdk.IsRewardedAdReady(rewardedId);
    public static bool IsAvailableInterstitial => Alive(Instance) && Instance!.IsAvailableInterstitialAds;
    public bool IsAvailableInterstitialAds => AdSdk.IsInterstitialReady(interstitialId);

    /// <summary>True while an advert covers the screen: the SDK's card, a house advert or the placeholder advertisement.</summary>
    public static bool IsShowingAd => AdSdk.IsShowingAd || (Alive(Instance) && (Instance!.isFakeAdShown || Instance.isHouseAdShown));

    /// <summary>The house advert on screen, or null.</summary>
    public HouseAdView? houseAd => _house != null && SceneObject.Alive(_house.sceneObject) ? _house : null;

    /// <summary>True while a house advert of the manager's own is up.</summary>
    public bool isHouseAdShown => houseAd != null;

    /// <summary>
    /// True when the adverts come from an ad network: the SDK is in use and was started with a key. Otherwise the
    /// manager serves its house adverts.
    /// </summary>
    public bool usesAdNetwork => isUsedAdSdk && AdSdk.IsStarted;

    /// <summary>True while the placeholder advertisement is up.</summary>
    public bool isFakeAdShown => adCanvasGO != null && adCanvasGO.activeSelf;

    /// <summary>The placeholder advertisement's message.</summary>
    public string fakeAdvertMessage => _fakeMessage;

    // ---- lifecycle ----

    public override void Awake()
    {
        if (!Alive(Instance))
        {
            SceneObject.DontDestroyOnLoad(sceneObject);
            Instance = this;
        }
        else if (Instance != this)
        {
            _duplicate = true;
            sceneObject.SetActive(false); // its placeholder must not show for the frame before it goes
            SceneObject.Destroy(sceneObject);
            return;
        }

        if (EventSystem.current == null && SceneObject.FindObjectOfType<EventSystem>(includeInactive: true) == null)
            EngineLog.Error("It seems that the scene doesn't have EventSystem.");

        adCanvasGO = transform.Find("AdCanvas")?.sceneObject;
        if (adCanvasGO == null) EngineLog.Warning("The ads manager has no \"AdCanvas\" child; the placeholder advertisement cannot be shown.");
        else
        {
            fakeAdevertText = adCanvasGO.transform.FindDeep("FakeMessageText")?.sceneObject.GetComponent<Text>();
            fakeAdevertButton = adCanvasGO.transform.FindDeep("CloseButton")?.sceneObject.GetComponent<Button>();
            if (fakeAdevertText == null || fakeAdevertButton == null)
                EngineLog.Warning("The placeholder advertisement lacks its \"FakeMessageText\" text or its \"CloseButton\" button.");
            fakeAdevertButton?.onClick.AddListener(CloseFakeAd);
        }
        CloseFakeAd();
    }

    public override void Start()
    {
        if (_duplicate) return;
        if (isUsedAdSdk) InitAdSdk();
    }

    public override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        if (_onSdkInitialized != null) AdSdk.OnSdkInitializedEvent -= _onSdkInitialized;
        UnregisterInterstitialHandlers();
        UnregisterRewardedHandlers();
    }

    // ---- SDK start ----

    public void InitAdSdk()
    {
        _onSdkInitialized ??= _ =>
        {
            InitializeInterstitial();
            InitializeRewarded();
        };
        AdSdk.OnSdkInitializedEvent -= _onSdkInitialized;
        if (AdSdk.IsInitialized)
        {
            // Started by an earlier manager that is gone: its report will not come again.
            InitializeInterstitial();
            InitializeRewarded();
            return;
        }
        AdSdk.OnSdkInitializedEvent += _onSdkInitialized;
        AdSdk.SetSdkKey(AdSdkSettings.ReadSdkKey());
        AdSdk.InitializeSdk();
    }

    public void InitializeInterstitial()
    {
        UnregisterInterstitialHandlers();
        AdSdk.OnInterstitialLoadedEvent += OnInterstitialLoadedEvent;
        AdSdk.OnInterstitialLoadFailedEvent += OnInterstitialFailedEvent;
        AdSdk.OnInterstitialAdFailedToDisplayEvent += InterstitialFailedToDisplayEvent;
        AdSdk.OnInterstitialHiddenEvent += OnInterstitialDismissedEvent;
        _interstitialHandlersOn = true;
        LoadInterstitial();
    }

    public void InitializeRewarded()
    {
        UnregisterRewardedHandlers();
        AdSdk.OnRewardedAdLoadedEvent += OnRewardedAdLoadedEvent;
        AdSdk.OnRewardedAdLoadFailedEvent += OnRewardedAdFailedEvent;
        AdSdk.OnRewardedAdFailedToDisplayEvent += OnRewardedAdFailedToDisplayEvent;
        AdSdk.OnRewardedAdDisplayedEvent += OnRewardedAdDisplayedEvent;
        AdSdk.OnRewardedAdHiddenEvent += OnRewardedAdDismissedEvent;
        AdSdk.OnRewardedAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
        _rewardedHandlersOn = true;
        LoadRewardedAd();
    }

    private void UnregisterInterstitialHandlers()
    {
        AdSdk.OnInterstitialLoadedEvent -= OnInterstitialLoadedEvent;
        AdSdk.OnInterstitialLoadFailedEvent -= OnInterstitialFailedEvent;
        AdSdk.OnInterstitialAdFailedToDisplayEvent -= InterstitialFailedToDisplayEvent;
        AdSdk.OnInterstitialHiddenEvent -= OnInterstitialDismissedEvent;
        _interstitialHandlersOn = false;
    }

    private void UnregisterRewardedHandlers()
    {
        AdSdk.OnRewardedAdLoadedEvent -= OnRewardedAdLoadedEvent;
        AdSdk.OnRewardedAdLoadFailedEvent -= OnRewardedAdFailedEvent;
        AdSdk.OnRewardedAdFailedToDisplayEvent -= OnRewardedAdFailedToDisplayEvent;
        AdSdk.OnRewardedAdDisplayedEvent -= OnRewardedAdDisplayedEvent;
        AdSdk.OnRewardedAdHiddenEvent -= OnRewardedAdDismissedEvent;
        AdSdk.OnRewardedAdReceivedRewardEvent -= OnRewardedAdReceivedRewardEvent;
        _rewardedHandlersOn = false;
    }

    public void LoadInterstitial() => AdSdk.LoadInterstitial(interstitialId);
    public void LoadRewardedAd() => AdSdk.LoadRewardedAd(rewardedId);

    // ---- SDK results ----

    private void OnInterstitialLoadedEvent(string adUnitId) { }

    private void OnInterstitialFailedEvent(string adUnitId, AdError error) => Invoke(nameof(LoadInterstitial), LoadRetryDelay);

    private void InterstitialFailedToDisplayEvent(string adUnitId, AdError error)
    {
        LoadInterstitial();
        EngineLog.Info($"Interstitial not shown ({error.Code}); the game goes on.");
        Raise(InterstitialCompleted);
    }

    private void OnInterstitialDismissedEvent(string adUnitId)
    {
        Raise(InterstitialCompleted);
        LoadInterstitial();
    }

    private void OnRewardedAdLoadedEvent(string adUnitId) { }

    private void OnRewardedAdFailedEvent(string adUnitId, AdError error) => Invoke(nameof(LoadRewardedAd), LoadRetryDelay);

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error)
    {
        LoadRewardedAd();
        EngineLog.Info($"Rewarded advert not shown ({error.Code}).");
        Raise(IncentivizedIncomplited);
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId) { }

    private void OnRewardedAdDismissedEvent(string adUnitId)
    {
        Raise(IncentivizedIncomplited);
        LoadRewardedAd();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward)
    {
        Raise(IncentivizedComplited);
        LoadRewardedAd();
    }

    // ---- showing adverts ----

    /// <summary>
    /// Shows an interstitial: the placeholder advertisement when asked for (raising the completion at once and again on
    /// closing), else the ad network's advert, else a house advert. Whatever happens, the completion follows.
    /// </summary>
    public void ShowInterstitial()
    {
        if (_duplicate) return;
        if (isDebugAds)
        {
            ShowFakeAd("Interstitial");
            Raise(InterstitialCompleted);
            return;
        }
        if (!usesAdNetwork)
        {
            ShowHouseAd(AdFormat.Interstitial);
            return;
        }
        AdSdk.ShowInterstitial(interstitialId);
        if (!_interstitialHandlersOn)
        {
            // The SDK's answer reaches no handler of ours until it is started: the advert is over as it stands.
            EngineLog.Info("Interstitial not shown: the ad SDK is not started yet; the game goes on.");
            RaiseNextFrame(() => Raise(InterstitialCompleted));
        }
    }

    /// <summary>Shows a rewarded advert: the placeholder advertisement when asked for, else the ad network's advert, else a house advert.</summary>
    public void ShowRewarded()
    {
        if (_duplicate) return;
        if (isDebugAds)
        {
            ShowFakeAd("Incentivized");
            return;
        }
        if (!usesAdNetwork)
        {
            ShowHouseAd(AdFormat.Rewarded);
            return;
        }
        AdSdk.ShowRewardedAd(rewardedId);
        if (!_rewardedHandlersOn)
        {
            EngineLog.Info("Rewarded advert not shown: the ad SDK is not started yet.");
            RaiseNextFrame(() => Raise(IncentivizedIncomplited));
        }
    }

    /// <summary>
    /// Puts a house advert on screen: the next of the shipped titles, closable after <see cref="HouseCloseDelay"/>
    /// (a rewarded one after <see cref="HouseRewardSeconds"/>, earning its reward then). Closing it raises the format's
    /// events once. With another advert on screen, or no title to show, the advert is over at once (next frame).
    /// </summary>
    private void ShowHouseAd(AdFormat format)
    {
        Action over = format == AdFormat.Rewarded ? () => Raise(IncentivizedIncomplited) : () => Raise(InterstitialCompleted);
        var creative = IsShowingAd ? null : ShippedPromo.NextAdvert();
        if (creative == null)
        {
            EngineLog.Info(IsShowingAd ? "House advert not shown: another advert is on screen." : "House advert not shown: no title is shipped.");
            RaiseNextFrame(over);
            return;
        }
        _house = HouseAdView.Open(format, format == AdFormat.Rewarded ? rewardedId : interstitialId, creative,
            format == AdFormat.Rewarded ? HouseRewardSeconds : HouseCloseDelay,
            onRewardEarned: () => Raise(IncentivizedComplited),
            onClosed: view =>
            {
                if (_house == view) _house = null;
                over();
            });
    }

    /// <summary>
    /// Takes whatever advert is up off the screen at once, as if the player had closed it (its close delay is not
    /// waited for): for previews and tools that look past the adverts, never for play.
    /// </summary>
    public void CloseShownAdvert()
    {
        if (isFakeAdShown) CloseFakeAd();
        if (houseAd is { } house) SceneObject.Destroy(house.sceneObject);
        if (AdSdk.ShowingAd is { } card) SceneObject.Destroy(card.sceneObject);
    }

    public void ShowBanner()
    {
        if (isNeedBanner) Invoke(nameof(CreateBanner), BannerDelay);
    }

    public void CreateBanner()
    {
        AdSdk.CreateBanner(bannerId, bannerPosition);
        AdSdk.ShowBanner(bannerId);
    }

    public void HideBanner() => AdSdk.DestroyBanner(bannerId);

    public void ShowFakeAd(string message)
    {
        _fakeMessage = message ?? "";
        if (fakeAdevertText != null) fakeAdevertText.text = _fakeMessage;
        adCanvasGO?.SetActive(true);
    }

    public void CloseFakeAd()
    {
        adCanvasGO?.SetActive(false);
        Raise(InterstitialCompleted);
    }

    // ---- test panel operations ----

    public void LoadInterstitialAdsTest()
    {
        if (isUsedAdSdk) LoadInterstitial();
    }

    public void LoadRewardAdsTest()
    {
        if (isUsedAdSdk) LoadRewardedAd();
    }

    public void LoadBannerAdsTest() { }

    // ---- helpers ----

    private void RaiseNextFrame(Action raise)
    {
        if (isActiveAndEnabled) StartRoutine(NextFrame(raise));
        else raise(); // no frame hooks on an inactive object: better at once than never
    }

    private static IEnumerator NextFrame(Action raise)
    {
        yield return null;
        raise();
    }

    /// <summary>Calls the handlers in the order they subscribed; one that throws is logged and the rest still run.</summary>
    private static void Raise(Action? handlers)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception ex) { EngineLog.Error($"An advert completion handler threw: {ex}"); }
        }
    }

    /// <summary>Forgets the manager and every subscriber (tests start from here).</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        IncentivizedComplited = null;
        IncentivizedIncomplited = null;
        InterstitialCompleted = null;
    }

    /// <summary>
    /// A loading screen's wait for an interstitial, to run inside the caller's routine
    /// (<c>yield return OrvelAdsManager.WaitForInterstitial(next)</c>). It shows an interstitial, subscribes to
    /// <see cref="InterstitialCompleted"/> after the show returned, and calls <paramref name="onOver"/> exactly once:
    /// on the first completion, or when <paramref name="timeoutSeconds"/> of real time have passed without an advert
    /// on screen (time while an advert is up does not count). Either way it unsubscribes. Without an ads manager it
    /// goes on one frame later. A completion comes one frame after the show at the earliest, except for the debug
    /// placeholder, whose completion comes when it is closed.
    /// </summary>
    public static IEnumerator WaitForInterstitial(Action onOver, float timeoutSeconds = InterstitialWaitTimeout)
    {
        ArgumentNullException.ThrowIfNull(onOver);
        bool done = false;
        Action? handler = null;
        handler = () =>
        {
            if (done) return;
            done = true;
            InterstitialCompleted -= handler;
            onOver();
        };

        bool hasManager = Alive(Instance);
        if (hasManager) Instance!.ShowInterstitial();
        else EngineLog.Warning("There is no ads manager; going on without an interstitial.");
        InterstitialCompleted += handler;
        if (!hasManager)
        {
            yield return null;
            handler();
            yield break;
        }

        double waited = 0;
        while (!done)
        {
            yield return null;
            if (done) break;
            if (!IsShowingAd) waited += Time.unscaledDeltaTime;
            if (waited >= timeoutSeconds)
            {
                EngineLog.Warning($"No interstitial completion after {timeoutSeconds:0.#} s; going on.");
                handler();
            }
        }
    }
}
