using System.Collections.Concurrent;
using Loghaul.Engine;

namespace Loghaul.Game.Monetization.Sdk;

/// <summary>
/// The game's ad SDK. It is started once with a key, then loads, shows and reports interstitial and rewarded adverts
/// by ad unit, and creates, shows and destroys banners. Every call is fire-and-forget: results come back through the
/// events below, always on the main thread, delivered at the start of a frame after the call that caused them (never
/// inside the call itself). Adverts come from <see cref="Network"/> and are shown by the SDK's own full-screen card.
/// </summary>
public static class AdSdk
{
    /// <summary>Length of a well-formed SDK key.</summary>
    public const int SdkKeyLength = 86;

    private enum State { Off, Starting, Ready }

    /// <summary>One ad unit of one format: at most one request in flight and at most one loaded advert.</summary>
    private sealed class Slot
    {
        public bool loading;
        public AdCreative? loaded;
        public CancellationTokenSource? cancel;
    }

    private static readonly ConcurrentQueue<(int generation, Action deliver)> Results = new();
    private static readonly Dictionary<(AdFormat, string), Slot> Slots = [];
    private static readonly Dictionary<string, HouseAdBanner> Banners = new(StringComparer.Ordinal);
    private static State _state;
    private static string _sdkKey = "";
    private static int _generation;
    private static HouseAdView? _showing;

    /// <summary>Where adverts come from; the house network unless a test or another build sets one.</summary>
    public static IAdNetwork Network { get; set; } = new HouseAdNetwork();

    /// <summary>How long a load may wait for the network before it fails as a network error.</summary>
    public static TimeSpan LoadTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Seconds a rewarded advert runs before the reward is earned and it can be closed.</summary>
    public static float RewardedCountdownSeconds { get; set; } = 5f;

    // ---- results ----

    public static event Action<AdSdkConfiguration>? OnSdkInitializedEvent;

    public static event Action<string>? OnInterstitialLoadedEvent;
    public static event Action<string, AdError>? OnInterstitialLoadFailedEvent;
    public static event Action<string>? OnInterstitialDisplayedEvent;
    public static event Action<string, AdError>? OnInterstitialAdFailedToDisplayEvent;
    public static event Action<string>? OnInterstitialHiddenEvent;

    public static event Action<string>? OnRewardedAdLoadedEvent;
    public static event Action<string, AdError>? OnRewardedAdLoadFailedEvent;
    public static event Action<string>? OnRewardedAdDisplayedEvent;
    public static event Action<string, AdError>? OnRewardedAdFailedToDisplayEvent;
    public static event Action<string>? OnRewardedAdHiddenEvent;
    public static event Action<string, AdReward>? OnRewardedAdReceivedRewardEvent;

    // ---- state ----

    /// <summary>True once the SDK has reported that it is initialised.</summary>
    public static bool IsInitialized => _state == State.Ready;

    /// <summary>True once the SDK was started with a well-formed key (it may still be starting up).</summary>
    public static bool IsStarted => _state != State.Off;

    /// <summary>True while a full-screen advert of the SDK is on screen.</summary>
    public static bool IsShowingAd => _showing != null && SceneObject.Alive(_showing.sceneObject);

    /// <summary>The full-screen advert on screen, or null.</summary>
    public static HouseAdView? ShowingAd => IsShowingAd ? _showing : null;

    /// <summary>True for a key of the SDK's form: 86 letters, digits, hyphens and underscores.</summary>
    public static bool IsWellFormedKey(string? key) =>
        key != null && key.Length == SdkKeyLength && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');

    public static void SetSdkKey(string key) => _sdkKey = key ?? "";

    /// <summary>
    /// Starts the SDK. With a well-formed key it reports <see cref="OnSdkInitializedEvent"/> on a later frame; without
    /// one it logs why and stays off, so loads and shows fail with <see cref="AdErrorCode.NotInitialized"/>.
    /// </summary>
    public static void InitializeSdk()
    {
        if (_state != State.Off) return;
        if (!IsWellFormedKey(_sdkKey))
        {
            // No key is the usual case on the desktop: worth a line, not a warning. A key that is wrong is a mistake.
            if (_sdkKey.Length == 0)
                EngineLog.Info($"Ad SDK: no SDK key is set (environment variable {AdSdkSettings.KeyVariable} or \"{AdSdkSettings.FileName}\" in the data folder); the SDK stays off and the game shows its house adverts.");
            else
                EngineLog.Warning($"Ad SDK: the SDK key is not valid (it needs {SdkKeyLength} letters, digits, '-' or '_'); the SDK stays off and the game shows its house adverts.");
            return;
        }
        _state = State.Starting;
        var config = new AdSdkConfiguration(_sdkKey[..8], Network.Name);
        Post(() =>
        {
            _state = State.Ready;
            EngineLog.Info($"Ad SDK: ready (network {config.NetworkName}).");
            Raise(OnSdkInitializedEvent, config);
        });
    }

    // ---- interstitial and rewarded adverts ----

    public static void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);
    public static void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);

    public static bool IsInterstitialReady(string adUnitId) => IsReady(AdFormat.Interstitial, adUnitId);
    public static bool IsRewardedAdReady(string adUnitId) => IsReady(AdFormat.Rewarded, adUnitId);

    public static void ShowInterstitial(string adUnitId) => Show(AdFormat.Interstitial, adUnitId);
    public static void ShowRewardedAd(string adUnitId) => Show(AdFormat.Rewarded, adUnitId);

    private static bool IsReady(AdFormat format, string adUnitId) =>
        IsInitialized && Slots.TryGetValue((format, adUnitId ?? ""), out var s) && s.loaded != null;

    private static void Load(AdFormat format, string adUnitId)
    {
        adUnitId ??= "";
        if (!IsInitialized)
        {
            PostLoadFailed(format, adUnitId, new AdError(AdErrorCode.NotInitialized, "the SDK is not initialised"));
            return;
        }
        if (adUnitId.Length == 0)
        {
            PostLoadFailed(format, adUnitId, new AdError(AdErrorCode.InvalidAdUnit, "the ad unit identifier is empty"));
            return;
        }
        var slot = SlotOf(format, adUnitId);
        if (slot.loading) return; // the request in flight will answer
        if (slot.loaded != null)
        {
            Post(() => RaiseLoaded(format, adUnitId));
            return;
        }
        slot.loading = true;
        slot.cancel = new CancellationTokenSource();
        int generation = _generation;
        Task<AdFill> request;
        try { request = Network.RequestAsync(format, adUnitId, slot.cancel.Token).WaitAsync(LoadTimeout); }
        catch (Exception ex) { request = Task.FromException<AdFill>(ex); }
        request.ContinueWith(t =>
        {
            var fill = t.Status == TaskStatus.RanToCompletion
                ? t.Result
                : AdFill.Failed(AdErrorCode.NetworkError, t.Exception?.GetBaseException() switch
                {
                    TimeoutException => "the network did not answer in time",
                    Exception e => e.Message,
                    null => "the request was cancelled",
                });
            Results.Enqueue((generation, () => LoadDone(format, adUnitId, slot, fill)));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        AttachPump();
    }

    private static void LoadDone(AdFormat format, string adUnitId, Slot slot, AdFill fill)
    {
        slot.loading = false;
        if (fill.Creative == null) slot.cancel?.Cancel(); // a request that timed out stops
        slot.cancel?.Dispose();
        slot.cancel = null;
        if (fill.Creative != null)
        {
            slot.loaded = fill.Creative;
            RaiseLoaded(format, adUnitId);
        }
        else
        {
            var error = fill.Error.Code == 0 ? new AdError(AdErrorCode.NoFill, "no advert") : fill.Error;
            RaiseLoadFailed(format, adUnitId, error);
        }
    }

    private static void Show(AdFormat format, string adUnitId)
    {
        adUnitId ??= "";
        AdError? error = null;
        Slot? slot = null;
        if (!IsInitialized) error = new AdError(AdErrorCode.NotInitialized, "the SDK is not initialised");
        else if (IsShowingAd) error = new AdError(AdErrorCode.AlreadyShowing, "another advert is on screen");
        else if (!Slots.TryGetValue((format, adUnitId), out slot) || slot.loaded == null)
            error = new AdError(AdErrorCode.NotReady, "no advert is loaded for this ad unit");
        if (error is AdError e)
        {
            Post(() => RaiseDisplayFailed(format, adUnitId, e));
            return;
        }
        var creative = slot!.loaded!;
        slot.loaded = null; // an advert is shown once
        try
        {
            _showing = HouseAdView.Open(format, adUnitId, creative, format == AdFormat.Rewarded ? RewardedCountdownSeconds : 0f,
                onRewardEarned: () => Post(() => Raise(OnRewardedAdReceivedRewardEvent, adUnitId, new AdReward("reward", 1))),
                onClosed: view => Post(() =>
                {
                    if (_showing == view) _showing = null;
                    if (format == AdFormat.Rewarded) Raise(OnRewardedAdHiddenEvent, adUnitId);
                    else Raise(OnInterstitialHiddenEvent, adUnitId);
                }));
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            EngineLog.Error($"Ad SDK: the advert could not be put on screen: {ex.Message}");
            Post(() => RaiseDisplayFailed(format, adUnitId, new AdError(AdErrorCode.DisplayFailed, ex.Message)));
            return;
        }
        Post(() =>
        {
            if (format == AdFormat.Rewarded) Raise(OnRewardedAdDisplayedEvent, adUnitId);
            else Raise(OnInterstitialDisplayedEvent, adUnitId);
        });
    }

    // ---- banners ----

    /// <summary>Creates a hidden banner for an ad unit at a position; <see cref="ShowBanner"/> puts it on screen.</summary>
    public static void CreateBanner(string adUnitId, AdBannerPosition position)
    {
        adUnitId ??= "";
        if (!IsInitialized)
        {
            EngineLog.Warning($"Ad SDK: banner '{adUnitId}' not created: the SDK is not initialised.");
            return;
        }
        if (adUnitId.Length == 0 || Banners.ContainsKey(adUnitId)) return;
        var banner = HouseAdBanner.Create(adUnitId, position);
        Banners[adUnitId] = banner;
        int generation = _generation;
        Task<AdFill> request;
        try { request = Network.RequestAsync(AdFormat.Banner, adUnitId, CancellationToken.None); }
        catch (Exception ex) { request = Task.FromException<AdFill>(ex); }
        request.ContinueWith(t =>
        {
            var creative = t.Status == TaskStatus.RanToCompletion ? t.Result.Creative : null;
            Results.Enqueue((generation, () =>
            {
                if (creative != null && Component.Alive(banner)) banner.Fill(creative);
            }
            ));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        AttachPump();
    }

    public static void ShowBanner(string adUnitId)
    {
        if (Banners.TryGetValue(adUnitId ?? "", out var b) && Component.Alive(b)) b.Show();
    }

    public static void HideBanner(string adUnitId)
    {
        if (Banners.TryGetValue(adUnitId ?? "", out var b) && Component.Alive(b)) b.Hide();
    }

    public static void DestroyBanner(string adUnitId)
    {
        if (!Banners.Remove(adUnitId ?? "", out var b)) return;
        if (Component.Alive(b)) SceneObject.Destroy(b.sceneObject);
    }

    /// <summary>The banner of an ad unit, or null.</summary>
    public static HouseAdBanner? BannerOf(string adUnitId) =>
        Banners.TryGetValue(adUnitId ?? "", out var b) && Component.Alive(b) ? b : null;

    // ---- delivery on the main thread ----

    private static Slot SlotOf(AdFormat format, string adUnitId)
    {
        if (!Slots.TryGetValue((format, adUnitId), out var s)) Slots[(format, adUnitId)] = s = new Slot();
        return s;
    }

    private static void Post(Action deliver)
    {
        Results.Enqueue((_generation, deliver));
        AttachPump();
    }

    /// <summary>Hooks the delivery into the frame. Re-attaching is harmless, and survives a reset of the loop.</summary>
    private static void AttachPump()
    {
        GameLoop.FrameStarted -= Pump;
        GameLoop.FrameStarted += Pump;
    }

    /// <summary>Delivers the results that are waiting, in the order they arrived. Runs at the start of each frame.</summary>
    internal static void Pump()
    {
        // Results posted while delivering wait for the next frame.
        int count = Results.Count;
        for (int i = 0; i < count && Results.TryDequeue(out var r); i++)
        {
            if (r.generation != _generation) continue;
            try { r.deliver(); }
            catch (Exception ex) { EngineLog.Error($"Ad SDK: a result handler threw: {ex}"); }
        }
    }

    private static void PostLoadFailed(AdFormat format, string adUnitId, AdError error) =>
        Post(() => RaiseLoadFailed(format, adUnitId, error));

    private static void RaiseLoaded(AdFormat format, string id)
    {
        if (format == AdFormat.Rewarded) Raise(OnRewardedAdLoadedEvent, id);
        else Raise(OnInterstitialLoadedEvent, id);
    }

    private static void RaiseLoadFailed(AdFormat format, string id, AdError error)
    {
        if (format == AdFormat.Rewarded) Raise(OnRewardedAdLoadFailedEvent, id, error);
        else Raise(OnInterstitialLoadFailedEvent, id, error);
    }

    private static void RaiseDisplayFailed(AdFormat format, string id, AdError error)
    {
        if (format == AdFormat.Rewarded) Raise(OnRewardedAdFailedToDisplayEvent, id, error);
        else Raise(OnInterstitialAdFailedToDisplayEvent, id, error);
    }

    private static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T>)h)(arg); }
            catch (Exception ex) { EngineLog.Error($"Ad SDK: a result handler threw: {ex}"); }
        }
    }

    private static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T1, T2>)h)(a, b); }
            catch (Exception ex) { EngineLog.Error($"Ad SDK: a result handler threw: {ex}"); }
        }
    }

    /// <summary>Stops the SDK and forgets every handler, advert and pending result (tests start from here).</summary>
    internal static void Reset()
    {
        _generation++;
        while (Results.TryDequeue(out _)) { }
        foreach (var s in Slots.Values) s.cancel?.Cancel();
        Slots.Clear();
        Banners.Clear();
        _showing = null;
        _state = State.Off;
        _sdkKey = "";
        Network = new HouseAdNetwork();
        RewardedCountdownSeconds = 5f;
        LoadTimeout = TimeSpan.FromSeconds(15);
        OnSdkInitializedEvent = null;
        OnInterstitialLoadedEvent = null;
        OnInterstitialLoadFailedEvent = null;
        OnInterstitialDisplayedEvent = null;
        OnInterstitialAdFailedToDisplayEvent = null;
        OnInterstitialHiddenEvent = null;
        OnRewardedAdLoadedEvent = null;
        OnRewardedAdLoadFailedEvent = null;
        OnRewardedAdDisplayedEvent = null;
        OnRewardedAdFailedToDisplayEvent = null;
        OnRewardedAdHiddenEvent = null;
        OnRewardedAdReceivedRewardEvent = null;
        GameLoop.FrameStarted -= Pump;
    }
}
