/*
 * Checks how OrvelAdsManager.WaitForInterstitial behaves when a scene's routine waits on it.
 * LoadingScreen runs the wait and records in wentOn and wentOnFrame how often, and in which frame,
 * its callback ran. Each test sets up one advert situation, calls Begin, steps the engine through
 * HeadlessHost and compares those two fields. The timeout is read when the routine asks for the
 * wait, so a test that changes it does so before Begin.
 */
using System.Collections;
using Loghaul.Engine;
using Loghaul.Game.Monetization.Sdk;

namespace Loghaul.Game.Tests.Monetization;

/// <summary>A loading screen: waits for an interstitial inside its own routine and counts how often it goes on.</summary>
public sealed class LoadingScreen : Behaviour
{
    public int wentOn;
    /// <summary>
    /// -1 stands for "has not gone on", so it cannot be mistaken for a frame in which the callback
    /// ran.
    /// </summary>
    public long wentOnFrame = -1;
    public float timeout = OrvelAdsManager.InterstitialWaitTimeout;

    public void Begin() => StartRoutine(WaitForAd());

    private IEnumerator WaitForAd()
    {
        yield return OrvelAdsManager.WaitForInterstitial(() =>
        {
            wentOn++;
            wentOnFrame = Time.frameCount;
        }, timeout);
    }
}

public class InterstitialWaitTests : MonetizationTest
{
    private static LoadingScreen Screen() => new SceneObject("Loading").AddComponent<LoadingScreen>();

    [Fact]
    public void A_wait_goes_on_once_on_the_completion_and_ignores_later_ones()
    {
        AdSdk.Network = new ScriptedAdNetwork { Immediate = (_, _) => ScriptedAdNetwork.Card() };
        var m = CreateStartedManager();
        var screen = Screen();
        screen.Begin();
        HeadlessHost.RunSeconds(OrvelAdsManager.InterstitialWaitTimeout * 2);
        Assert.Equal(0, screen.wentOn); // the advert is up: the timeout does not run

        AdSdk.ShowingAd!.Close();
        HeadlessHost.RunFrames(2);
        Assert.Equal(1, screen.wentOn);

        // A second show and close raises another completion, and the run then passes two more
        // timeouts. A count still at 1 shows that neither a late completion nor a leftover timer
        // calls the callback again.
        m.ShowInterstitial();
        AdSdk.ShowingAd!.Close();
        HeadlessHost.RunSeconds(OrvelAdsManager.InterstitialWaitTimeout * 2);
        Assert.Equal(1, screen.wentOn);
    }

    [Fact]
    public void A_wait_for_an_advert_that_cannot_be_shown_goes_on_the_next_frame()
    {
        // The key is set but the network answers every request with Offline, so no advert loads.
        // CreateStartedManager would fail its own assertion here, because it waits for loaded
        // adverts.
        System.Environment.SetEnvironmentVariable(AdSdkSettings.KeyVariable, TestKey);
        AdSdk.Network = new ScriptedAdNetwork { Immediate = (_, _) => ScriptedAdNetwork.Offline };
        CreateManager();
        Frame();
        var screen = Screen();
        screen.Begin();
        // Read after Begin with no frame run in between: if Begin ran in frame 100, the callback
        // must run in frame 101. Running three frames also leaves room for an unwanted second call
        // to show up.
        long began = Time.frameCount;
        HeadlessHost.RunFrames(3);
        Assert.Equal(1, screen.wentOn);
        Assert.Equal(began + 1, screen.wentOnFrame);
    }

    [Fact]
    public void A_wait_for_a_house_advert_goes_on_once_when_it_is_closed_however_long_it_stays_up()
    {
        var m = CreateManager(isUsedAdSdk: false);
        Frame();
        var screen = Screen();
        screen.Begin();
        HeadlessHost.RunSeconds(OrvelAdsManager.InterstitialWaitTimeout * 2);
        Assert.Equal(0, screen.wentOn);
        m.houseAd!.Close();
        HeadlessHost.RunFrames(3);
        Assert.Equal(1, screen.wentOn);
    }

    [Fact]
    public void A_wait_that_hears_no_completion_times_out_in_real_time_while_the_game_is_stopped_and_unsubscribes()
    {
        // The placeholder raises its first completion inside the show, before the wait subscribes; a scene that then
        // hides the placeholder without its close button leaves the wait with nothing to hear.
        var m = CreateManager(isUsedAdSdk: false, isDebugAds: true);
        Frame();
        var screen = Screen();
        screen.timeout = 2f;
        // With game time at a standstill, only a timeout counted in real time can end this wait.
        // At 1.9 s of the 2 s it must still hold; at 1.9 + 0.2 = 2.1 s it must have gone on.
        Time.timeScale = 0f;
        screen.Begin();
        Assert.True(m.isFakeAdShown);
        m.transform.Find("AdCanvas")!.sceneObject.SetActive(false);

        HeadlessHost.RunSeconds(1.9f);
        Assert.Equal(0, screen.wentOn);
        HeadlessHost.RunSeconds(0.2f);
        Assert.Equal(1, screen.wentOn);
        Assert.Contains(Log.Messages(LogLevel.Warning), w => w.Contains("No interstitial completion"));

        // Closing the placeholder after the timeout must not reach the callback again, which is
        // how the test sees that the wait has unsubscribed.
        m.CloseFakeAd();
        HeadlessHost.RunFrames(3);
        Assert.Equal(1, screen.wentOn);
    }

    [Fact]
    public void Without_an_ads_manager_a_wait_goes_on_one_frame_later()
    {
        var screen = Screen();
        Frame();
        screen.Begin();
        long began = Time.frameCount;
        HeadlessHost.RunFrames(3);
        Assert.Equal(1, screen.wentOn);
        Assert.Equal(began + 1, screen.wentOnFrame);
    }
}
