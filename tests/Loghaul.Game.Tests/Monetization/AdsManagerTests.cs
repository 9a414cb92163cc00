/*
 * Pins down when the ads manager reports that an advert is over, which callers wait for before
 * they go on. A test sets the static switches first (network, key variable, build flag), then
 * creates a manager, runs frames and compares the events heard with the ones expected. A scripted
 * network answers at once, later, from another thread or not at all, which leads the manager to a
 * network advert, a retry or an immediate completion; with the SDK off or without a usable key it
 * shows a placeholder or a house advert instead. Setting the time scale to zero separates waits in
 * game time from those in real time. The events are static, so handlers are attached at a
 * deliberate point, before or after the show.
 */
using Loghaul.Engine;
using Loghaul.Game.Monetization;
using Loghaul.Game.Monetization.Sdk;

namespace Loghaul.Game.Tests.Monetization;

/// <summary>Runs an action once, in its per-frame call, as game code would.</summary>
public sealed class RunInUpdate : Behaviour
{
    public Action? once;

    public override void Update()
    {
        // The field is cleared before the call, so an action that sets it again is kept for the
        // next frame instead of being wiped, and one that throws is not repeated.
        var a = once;
        once = null;
        a?.Invoke();
    }
}

public class AdsManagerTests : MonetizationTest
{
    /// <summary>
    /// Shows an interstitial from a per-frame call and subscribes right after the show returns, as the loading screen
    /// does; returns the frame of the show and the frames of every completion heard in the next 10 s.
    /// </summary>
    private static (long showFrame, List<long> completions) ShowAndListen(OrvelAdsManager m, float seconds = 10f)
    {
        var completions = new List<long>();
        // Stays at -1 if the caller's update never ran, which no real frame number would match.
        long showFrame = -1;
        void Heard() => completions.Add(Time.frameCount);
        var caller = new SceneObject("Caller").AddComponent<RunInUpdate>();
        caller.once = () =>
        {
            showFrame = Time.frameCount;
            m.ShowInterstitial();
            // Subscribing only now means a completion raised inside ShowInterstitial is missed.
            // The list therefore shows what a caller that shows first and listens afterwards would
            // really receive.
            OrvelAdsManager.InterstitialCompleted += Heard;
        };
        HeadlessHost.RunSeconds(seconds);
        // The event is static and would otherwise keep calling this handler in later tests.
        OrvelAdsManager.InterstitialCompleted -= Heard;
        return (showFrame, completions);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void The_placeholder_shows_only_when_asked_for_whatever_the_build(bool isDebugAds, bool debugBuild, bool placeholder)
    {
        // The four rows cross both flags, and the expected value equals isDebugAds in each, so the
        // build flag must have no influence.
        Platform.IsDebugBuild = debugBuild;
        var m = CreateManager(isUsedAdSdk: false, isDebugAds: isDebugAds);
        Frame();
        m.ShowInterstitial();
        Assert.Equal(placeholder, m.isFakeAdShown);
        Assert.Equal(!placeholder, m.isHouseAdShown);
    }

    [Fact]
    public void The_placeholder_completes_at_once_and_again_on_closing_and_a_late_subscriber_hears_only_the_close()
    {
        var m = CreateManager(isUsedAdSdk: false, isDebugAds: true);
        Frame();
        int early = 0, late = 0;
        void Early() => early++;
        void Late() => late++;
        OrvelAdsManager.InterstitialCompleted += Early;

        m.ShowInterstitial();
        OrvelAdsManager.InterstitialCompleted += Late;
        Assert.True(m.isFakeAdShown);
        Assert.Equal("Interstitial", m.fakeAdvertMessage);
        // The early handler hears the completion raised during the show; the late one was added
        // after it and has heard nothing.
        Assert.Equal((1, 0), (early, late));

        HeadlessHost.RunSeconds(1f);
        // A second of waiting adds nothing: the placeholder does not time out, and its next
        // completion comes from closing.
        Assert.Equal((1, 0), (early, late));
        m.CloseFakeAd();
        Assert.False(m.isFakeAdShown);
        // Closing raises the event once more for both handlers, giving 1 + 1 for the early one and
        // 0 + 1 for the late one.
        Assert.Equal((2, 1), (early, late));
        OrvelAdsManager.InterstitialCompleted -= Early;
        OrvelAdsManager.InterstitialCompleted -= Late;
    }

    [Fact]
    public void The_rewarded_placeholder_raises_no_rewarded_event_and_closing_it_completes_an_interstitial()
    {
        var m = CreateManager(isUsedAdSdk: false, isDebugAds: true);
        Frame();
        var heard = new List<string>();
        // The three handlers write into one list, so the comparison covers which events came and
        // in what order.
        Action inter = () => heard.Add("interstitial"), got = () => heard.Add("reward"), over = () => heard.Add("rewarded over");
        OrvelAdsManager.InterstitialCompleted += inter;
        OrvelAdsManager.IncentivizedComplited += got;
        OrvelAdsManager.IncentivizedIncomplited += over;

        m.ShowRewarded();
        HeadlessHost.RunFrames(5);
        Assert.Equal("Incentivized", m.fakeAdvertMessage);
        Assert.Empty(heard);
        m.CloseFakeAd();
        // The placeholder has one close path whatever it was opened for. Code that waits for a
        // rewarded event gets none here.
        Assert.Equal(["interstitial"], heard);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_leaves_the_first_in_charge()
    {
        var first = CreateManager(isUsedAdSdk: false);
        Frame();
        var second = CreateManager(isUsedAdSdk: false);
        // The duplicate is switched off before its first frame, so it cannot act beside the first
        // manager; the actual destruction follows with the next frame.
        Assert.False(second.sceneObject.activeInHierarchy);
        Frame();

        Assert.Same(first, OrvelAdsManager.Instance);
        Assert.True(second.sceneObject.isDestroyed);
        Assert.True(SceneObject.Alive(first.sceneObject));
        Assert.True(first.sceneObject.survivesSceneLoad);
    }

    [Fact]
    public void A_manager_that_replaces_a_destroyed_one_takes_over_the_started_sdk()
    {
        AdSdk.Network = new ScriptedAdNetwork { Immediate = (_, _) => ScriptedAdNetwork.Card() };
        var first = CreateStartedManager();
        first.ShowInterstitial();
        // The first manager is destroyed right after the close, with no frame between, so the SDK
        // may still have the end of that advert to deal with when the second one arrives.
        AdSdk.ShowingAd!.Close();
        SceneObject.Destroy(first.sceneObject);
        Frame();

        var second = CreateManager();
        // The SDK was started by the first manager. A successor that waited for a fresh start
        // signal would never get an advert loaded.
        Assert.True(HeadlessHost.RunUntil(() => second.IsAvailableInterstitialAds, 10));
        int completed = 0;
        OrvelAdsManager.InterstitialCompleted += () => completed++;
        second.ShowInterstitial();
        HeadlessHost.RunFrames(3);
        Assert.Equal(0, completed); // the advert is up
        AdSdk.ShowingAd!.Close();
        HeadlessHost.RunFrames(2);
        // Exactly one completion shows that the new manager listens to the SDK and that no handler
        // of the destroyed one answers as well.
        Assert.Equal(1, completed);
    }

    [Fact]
    public void The_manager_survives_a_scene_load()
    {
        var m = CreateManager(isUsedAdSdk: false);
        Frame();
        SceneManager.LoadScene(GameScenes.World);
        Frame();
        Assert.Same(m, OrvelAdsManager.Instance);
        Assert.True(SceneObject.Alive(m.sceneObject));
    }

    public static TheoryData<string> NotShownStates => ["nothing loaded yet", "offline", "another advert on screen"];

    [Theory]
    [MemberData(nameof(NotShownStates))]
    public void An_interstitial_that_cannot_be_shown_completes_once_on_the_next_frame(string state)
    {
        var network = new ScriptedAdNetwork { Immediate = (_, _) => ScriptedAdNetwork.Card() };
        AdSdk.Network = network;
        OrvelAdsManager m;
        switch (state)
        {
            case "nothing loaded yet":
                // Without an immediate answer the request stays pending, so the manager has
                // neither an advert nor a failure.
                network.Immediate = null;
                System.Environment.SetEnvironmentVariable(AdSdkSettings.KeyVariable, TestKey);
                m = CreateManager();
                break;
            case "offline":
                network.Immediate = (_, _) => ScriptedAdNetwork.Offline;
                System.Environment.SetEnvironmentVariable(AdSdkSettings.KeyVariable, TestKey);
                m = CreateManager();
                break;
            default:
                m = CreateStartedManager();
                // The rewarded card occupies the screen while a loaded interstitial waits behind
                // it.
                m.ShowRewarded();
                break;
        }
        HeadlessHost.RunFrames(3);
        // Makes sure the states differ as meant: in the last one an interstitial is loaded and
        // only the occupied screen prevents it, in the other two there is none.
        Assert.Equal(state == "another advert on screen", m.IsAvailableInterstitialAds);

        var (showFrame, completions) = ShowAndListen(m);

        // Shown in frame 12, say, the list must be [13]. The one-frame delay lets a caller that
        // subscribes after the show still hear the completion, and a single entry over ten seconds
        // excludes a second one.
        Assert.Equal([showFrame + 1], completions);
        // A network that is in use but cannot deliver leads to no house advert; that one is
        // reserved for running without a network.
        Assert.False(m.isHouseAdShown);
        Assert.Empty(Errors);
    }

    public static TheoryData<string> NoNetworkStates => ["sdk off", "no key", "bad key"];

    [Theory]
    [MemberData(nameof(NoNetworkStates))]
    public void Without_an_ad_network_a_house_advert_shows_a_shipped_title_and_completes_once_when_closed_after_its_delay(string state)
    {
        // 85 characters plus "!" keep the required length of 86, so the key is refused for its
        // last character alone.
        if (state == "bad key") System.Environment.SetEnvironmentVariable(AdSdkSettings.KeyVariable, TestKey[..85] + "!");
        var m = CreateManager(isUsedAdSdk: state != "sdk off");
        Frame();
        Assert.False(m.usesAdNetwork);
        int completed = 0;
        void Heard() => completed++;
        m.ShowInterstitial();
        // Subscribed after the show, as a real caller does. A house advert completes only on
        // closing, so nothing is lost.
        OrvelAdsManager.InterstitialCompleted += Heard;

        var card = m.houseAd!;
        Assert.True(OrvelAdsManager.IsShowingAd);
        Assert.Contains(ShippedPromo.Titles, t => t.name == card.creative.Title && t.bundle == card.creative.Id);
        // The game must not advertise itself.
        Assert.NotEqual(GameScenes.ApplicationIdentifier, card.creative.Id);
        Assert.NotNull(card.creative.Picture);
        // Stops 0.2 s short of the delay, where Close has to be ignored; the 0.3 s further down
        // then lead 0.1 s past it.
        HeadlessHost.RunSeconds(OrvelAdsManager.HouseCloseDelay - 0.2f);
        card.Close();
        Assert.True(m.isHouseAdShown); // not yet
        Assert.Equal(0, completed);

        HeadlessHost.RunSeconds(0.3f);
        card.Close();
        HeadlessHost.RunFrames(3);
        Assert.False(OrvelAdsManager.IsShowingAd);
        Assert.Equal(1, completed);
        Assert.Empty(Errors);
        if (state == "no key") Assert.Contains(Log.Messages(LogLevel.Info), w => w.Contains("SDK stays off"));
        if (state == "bad key") Assert.Contains(Log.Messages(LogLevel.Warning), w => w.Contains("not valid"));
        OrvelAdsManager.InterstitialCompleted -= Heard;
    }

    [Fact]
    public void House_adverts_take_the_shipped_titles_in_turn_and_a_rewarded_one_pays_after_its_countdown()
    {
        var m = CreateManager(isUsedAdSdk: false);
        Frame();
        var seen = new List<string>();
        for (int i = 0; i < ShippedPromo.Titles.Count; i++)
        {
            m.ShowInterstitial();
            seen.Add(m.houseAd!.creative.Id);
            // This closes the advert without waiting for the house delay, unlike calling Close on
            // the card.
            m.CloseShownAdvert();
            HeadlessHost.RunFrames(2);
        }
        // Both lists are sorted, so the starting title is left open, but a title repeated or
        // skipped within one round makes them differ.
        Assert.Equal(ShippedPromo.Titles.Select(t => t.bundle).Order(), seen.Order());

        var heard = new List<string>();
        Action got = () => heard.Add("reward"), over = () => heard.Add("over"), inter = () => heard.Add("interstitial");
        OrvelAdsManager.IncentivizedComplited += got;
        OrvelAdsManager.IncentivizedIncomplited += over;
        OrvelAdsManager.InterstitialCompleted += inter;
        // With game time frozen the reward still has to come, so the countdown runs in real time,
        // as games often pause behind an advert.
        Time.timeScale = 0f;
        m.ShowRewarded();
        var card = m.houseAd!;
        // Half a second before the end nothing may be paid; the next 0.6 s pass the end by 0.1 s.
        HeadlessHost.RunSeconds(OrvelAdsManager.HouseRewardSeconds - 0.5f);
        Assert.Empty(heard);
        HeadlessHost.RunSeconds(0.6f);
        card.Close();
        HeadlessHost.RunFrames(2);
        // The reward comes before the end of the advert, and the interstitial event stays out,
        // unlike with the rewarded placeholder.
        Assert.Equal(["reward", "over"], heard);
    }

    [Fact]
    public void A_shown_interstitial_completes_when_closed_and_the_next_one_is_loaded()
    {
        var network = new ScriptedAdNetwork { Immediate = (_, _) => ScriptedAdNetwork.Card() };
        AdSdk.Network = network;
        var m = CreateStartedManager();
        int completed = 0;
        void Heard() => completed++;

        m.ShowInterstitial();
        OrvelAdsManager.InterstitialCompleted += Heard;
        HeadlessHost.RunSeconds(3f);
        Assert.True(OrvelAdsManager.IsShowingAd);
        Assert.Equal(AdFormat.Interstitial, AdSdk.ShowingAd!.format);
        // Three seconds on screen complete nothing by themselves: only closing does, so the caller
        // stays waiting behind the advert.
        Assert.Equal(0, completed);

        AdSdk.ShowingAd.Close();
        HeadlessHost.RunFrames(2);
        Assert.Equal(1, completed);
        Assert.False(OrvelAdsManager.IsShowingAd);
        Assert.True(m.IsAvailableInterstitialAds);
        // One request fetched the advert just shown and one replaced it after the close.
        Assert.Equal(2, network.Requests.Count(r => r.format == AdFormat.Interstitial));
        OrvelAdsManager.InterstitialCompleted -= Heard;
    }

    [Fact]
    public void A_rewarded_advert_counts_down_in_real_time_then_raises_both_rewarded_events_in_order()
    {
        AdSdk.Network = new ScriptedAdNetwork { Immediate = (_, _) => ScriptedAdNetwork.Card() };
        var m = CreateStartedManager();
        var heard = new List<string>();
        Action got = () => heard.Add("reward"), over = () => heard.Add("over");
        OrvelAdsManager.IncentivizedComplited += got;
        OrvelAdsManager.IncentivizedIncomplited += over;
        Time.timeScale = 0f;

        m.ShowRewarded();
        // One second of the countdown is left, so the Close below must be refused and the advert
        // must stay up.
        HeadlessHost.RunSeconds(AdSdk.RewardedCountdownSeconds - 1f);
        var card = AdSdk.ShowingAd!;
        Assert.False(card.canClose);
        card.Close();
        Assert.True(OrvelAdsManager.IsShowingAd);

        HeadlessHost.RunSeconds(1.1f);
        Assert.True(card.canClose);
        // The reward is raised as the countdown ends, while the card is still open. A player who
        // leaves the card up has already earned it.
        Assert.Equal(["reward"], heard);
        card.Close();
        HeadlessHost.RunFrames(2);
        // Closing adds the second event. It follows a paid reward too, so it marks the end of the
        // advert and not a lost reward.
        Assert.Equal(["reward", "over"], heard);
        Assert.True(m.IsAvailableRewardedAds);
    }

    [Fact]
    public void A_failed_load_is_retried_every_three_seconds_of_game_time()
    {
        var network = new ScriptedAdNetwork { Immediate = (_, _) => ScriptedAdNetwork.Offline };
        AdSdk.Network = network;
        System.Environment.SetEnvironmentVariable(AdSdkSettings.KeyVariable, TestKey);
        CreateManager();
        HeadlessHost.RunSeconds(10f);
        var times = network.Requests.Where(r => r.format == AdFormat.Interstitial).Select(r => r.time).ToArray();
        // Requests at about 0, 3, 6 and 9 seconds make four in a run of ten.
        Assert.Equal(4, times.Length);
        // A retry can only start on a frame, so the gap may exceed three seconds slightly; the
        // lower bound allows for rounding.
        for (int i = 1; i < times.Length; i++) Assert.InRange(times[i] - times[i - 1], 2.99, 3.05);

        // With game time stopped the retry timer stands still, and the count must remain at four.
        Time.timeScale = 0f;
        HeadlessHost.RunSeconds(10f);
        Assert.Equal(4, network.Requests.Count(r => r.format == AdFormat.Interstitial));
    }

    [Fact]
    public void A_load_the_network_never_answers_fails_after_the_load_timeout_and_is_tried_again()
    {
        // No immediate answer is scripted and none is given later, so only the timeout can end
        // these loads.
        var network = new ScriptedAdNetwork();
        AdSdk.Network = network;
        AdSdk.LoadTimeout = TimeSpan.FromMilliseconds(50);
        System.Environment.SetEnvironmentVariable(AdSdkSettings.KeyVariable, TestKey);
        var failures = new List<AdErrorCode>();
        AdSdk.OnInterstitialLoadFailedEvent += (_, e) => failures.Add(e.Code);
        CreateManager();
        // Waits for the first interstitial and the first rewarded request, so that the timeout is
        // already running.
        Assert.True(HeadlessHost.RunUntil(() => network.Requests.Count == 2, 10));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The load timeout runs in real time while frames here pass faster than that. Sleeping
        // lets it expire, the frames deliver the failure, and five seconds cap the wait.
        while (failures.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(10);
            Frame();
        }
        Assert.Equal([AdErrorCode.NetworkError], failures);
        HeadlessHost.RunSeconds(OrvelAdsManager.LoadRetryDelay + 0.1f);
        // The first request and one retry: a timed-out load is handled like any other failure.
        Assert.Equal(2, network.Requests.Count(r => r.format == AdFormat.Interstitial));
    }

    [Fact]
    public void Results_of_a_network_answering_on_another_thread_arrive_on_the_main_thread()
    {
        var network = new ScriptedAdNetwork();
        AdSdk.Network = network;
        System.Environment.SetEnvironmentVariable(AdSdkSettings.KeyVariable, TestKey);
        int mainThread = System.Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // The handler records the thread it is called on, not the one the answer was given on.
        AdSdk.OnInterstitialLoadedEvent += _ => threads.Add(System.Environment.CurrentManagedThreadId);
        var m = CreateManager();
        Assert.True(HeadlessHost.RunUntil(() => network.PendingCount == 2, 10));

        // Both pending requests are answered from a pool thread, so the SDK has to carry the
        // results over to the frame loop.
        var answer = Task.Run(() =>
        {
            network.Answer(ScriptedAdNetwork.Card());
            network.Answer(ScriptedAdNetwork.Card());
        }, TestContext.Current.CancellationToken);
        // The limit is large because frames run without waiting, while the task needs real time to
        // be scheduled.
        Assert.True(HeadlessHost.RunUntil(() => answer.IsCompleted && m.IsAvailableInterstitialAds, 100000));
        // One entry, since the event covers interstitials only and the other answer went to the
        // rewarded request.
        Assert.Equal([mainThread], threads);
    }

    [Fact]
    public void The_banner_comes_two_seconds_of_game_time_after_it_is_asked_for_and_only_when_wanted()
    {
        AdSdk.Network = new ScriptedAdNetwork { Immediate = (_, _) => ScriptedAdNetwork.Card() };
        System.Environment.SetEnvironmentVariable(AdSdkSettings.KeyVariable, TestKey);
        var unwanted = CreateManager(isNeedBanner: false);
        HeadlessHost.RunFrames(3);
        unwanted.ShowBanner();
        // Three seconds exceed the two-second delay, so a missing banner means it was refused and
        // not merely late.
        HeadlessHost.RunSeconds(3f);
        Assert.Null(AdSdk.BannerOf("banner"));
        // The first manager must be gone before the next is created, or the newcomer would be
        // removed as a duplicate.
        SceneObject.Destroy(unwanted.sceneObject);
        Frame();

        var m = CreateManager(isNeedBanner: true);
        HeadlessHost.RunFrames(3);
        Time.timeScale = 0f;
        m.ShowBanner();
        // Five seconds with game time stopped do not count towards the delay. Afterwards 1.9 s is
        // still too early and 1.9 + 0.2 = 2.1 s is enough.
        HeadlessHost.RunSeconds(5f);
        Assert.Null(AdSdk.BannerOf("banner"));
        Time.timeScale = 1f;
        HeadlessHost.RunSeconds(1.9f);
        Assert.Null(AdSdk.BannerOf("banner"));
        HeadlessHost.RunSeconds(0.2f);
        var banner = AdSdk.BannerOf("banner");
        Assert.NotNull(banner);
        Assert.True(banner.sceneObject.activeSelf);

        m.HideBanner();
        Frame();
        // Hiding through the manager removes the banner altogether, whereas AdSdk.HideBanner only
        // deactivates it.
        Assert.Null(AdSdk.BannerOf("banner"));
    }

    [Fact]
    public void The_test_loaders_load_only_with_the_sdk_in_use_and_the_banner_loader_never()
    {
        // Even a network that fails each load records the request, so an empty list proves that
        // nothing was asked for.
        var network = new ScriptedAdNetwork { Immediate = (_, _) => ScriptedAdNetwork.Offline };
        AdSdk.Network = network;
        var m = CreateManager(isUsedAdSdk: false);
        Frame();
        m.LoadInterstitialAdsTest();
        m.LoadRewardAdsTest();
        m.LoadBannerAdsTest();
        HeadlessHost.RunFrames(5);
        Assert.Empty(network.Requests);
        Assert.Empty(Log.Messages(LogLevel.Warning));
    }
}
