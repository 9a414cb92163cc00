using Loghaul.Engine;
using Loghaul.Game.Monetization;
using Loghaul.Game.Monetization.Sdk;

namespace Loghaul.Game.Tests.Monetization;

[CollectionDefinition(nameof(MonetizationCollection), DisableParallelization = true)]
public sealed class MonetizationCollection;

/// <summary>A fresh engine with the ad SDK stopped, no ads manager and no debug-build diversion of adverts.</summary>
[Collection(nameof(MonetizationCollection))]
public abstract class MonetizationTest : GameTest
{
    /// <summary>A key of the SDK's form, made up for the tests.</summary>
    protected static readonly string TestKey = new string('k', 40) + "-" + new string('7', 44) + "_";

    private readonly bool _debugBuild = Platform.IsDebugBuild;
    private readonly string? _keyVariable = System.Environment.GetEnvironmentVariable(AdSdkSettings.KeyVariable);

    protected MonetizationTest()
    {
        AdSdk.Reset();
        OrvelAdsManager.ResetStatics();
        Platform.IsDebugBuild = false;
        System.Environment.SetEnvironmentVariable(AdSdkSettings.KeyVariable, null);
    }

    public override void Dispose()
    {
        AdSdk.Reset();
        OrvelAdsManager.ResetStatics();
        Platform.IsDebugBuild = _debugBuild;
        System.Environment.SetEnvironmentVariable(AdSdkSettings.KeyVariable, _keyVariable);
        base.Dispose();
    }

    protected static OrvelAdsManager CreateManager(bool isUsedAdSdk = true, bool isDebugAds = false, bool isNeedBanner = false) =>
        MonetizationObjects.CreateAdsManager(new OrvelAdsManager.SceneValues
        {
            isDebugAds = isDebugAds,
            isNeedBanner = isNeedBanner,
            interstitialId = "inter",
            rewardedId = "reward",
            bannerId = "banner",
            isUsedAdSdk = isUsedAdSdk,
        });

    /// <summary>A manager with the SDK started from a configured key, run until its first adverts are loaded.</summary>
    protected static OrvelAdsManager CreateStartedManager()
    {
        System.Environment.SetEnvironmentVariable(AdSdkSettings.KeyVariable, TestKey);
        var m = CreateManager();
        Assert.True(HeadlessHost.RunUntil(() => m.IsAvailableInterstitialAds && m.IsAvailableRewardedAds, 10));
        return m;
    }

    protected static void Frame() => HeadlessHost.RunFrames(1);
}

/// <summary>An ad network whose answers a test decides: at once, or later through <see cref="Answer"/>.</summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    private readonly Queue<TaskCompletionSource<AdFill>> _pending = new();

    /// <summary>The answer given at once; null leaves requests pending until <see cref="Answer"/>.</summary>
    public Func<AdFormat, string, AdFill>? Immediate { get; set; }

    public List<(AdFormat format, string adUnitId, double time)> Requests { get; } = [];

    public string Name => "scripted";

    public Task<AdFill> RequestAsync(AdFormat format, string adUnitId, CancellationToken cancellation)
    {
        Requests.Add((format, adUnitId, Time.timeAsDouble));
        if (Immediate != null) return Task.FromResult(Immediate(format, adUnitId));
        var tcs = new TaskCompletionSource<AdFill>();
        _pending.Enqueue(tcs);
        return tcs.Task;
    }

    public int PendingCount => _pending.Count;

    /// <summary>Answers the oldest pending request.</summary>
    public void Answer(AdFill fill) => _pending.Dequeue().SetResult(fill);

    public static AdFill Card(string id = "card") => AdFill.Of(new AdCreative(id, "Title", "Body", (10, 20, 30)));

    public static readonly AdFill Offline = AdFill.Failed(AdErrorCode.NetworkError, "offline");
}
