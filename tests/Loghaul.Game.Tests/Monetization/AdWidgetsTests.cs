/*
 * Drives the advert widgets through their scene objects: it finds buttons and texts by name,
 * clicks or presses keys, runs frames and then checks both the widget and the event the manager
 * raises. Network adverts come from a scripted network that answers at once, while the placeholder
 * and the house advert are reached by switching the SDK off. Input, network and the manager's
 * events are static, so a test installs its source or network before it creates the objects that
 * use them. Closing is mostly followed by a few frames, because completion and destruction can
 * arrive later than the call.
 */
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Monetization.Sdk;
using Loghaul.Game.Monetization;
using Loghaul.Game.Settings;

namespace Loghaul.Game.Tests.Monetization;

/// <summary>The visible parts: the placeholder, the SDK's card and banner, the test panel and the scene that holds them.</summary>
public class AdWidgetsTests : MonetizationTest
{
    private static Button ButtonUnder(Transform root, string name) => root.FindDeep(name)!.sceneObject.GetComponent<Button>()!;

    [Fact]
    public void The_placeholder_shows_its_message_and_its_close_button_ends_the_interstitial()
    {
        var m = CreateManager(isUsedAdSdk: false, isDebugAds: true);
        Frame();
        var canvas = m.transform.Find("AdCanvas")!.sceneObject;
        Assert.False(canvas.activeSelf);

        m.ShowInterstitial();
        // Subscribing after the show leaves out the completion the placeholder raises while it is
        // being shown, so the single count below belongs to the close button.
        int completed = 0;
        void Heard() => completed++;
        OrvelAdsManager.InterstitialCompleted += Heard;
        Assert.True(canvas.activeSelf);
        Assert.Equal("Interstitial", canvas.transform.FindDeep("FakeMessageText")!.sceneObject.GetComponent<Text>()!.text);

        ButtonUnder(canvas.transform, "CloseButton").OnPointerClick(null!);
        Assert.False(canvas.activeSelf);
        Assert.Equal(1, completed);
        OrvelAdsManager.InterstitialCompleted -= Heard;
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_scene_without_an_event_system_is_reported_and_the_manager_carries_on()
    {
        var o = new SceneObject("Bare");
        // The manager finds its canvas child here, but nothing in the scene provides an
        // EventSystem.
        new SceneObject("AdCanvas", o.transform);
        var m = o.AddComponent<OrvelAdsManager>();
        Frame();
        Assert.Contains("It seems that the scene doesn't have EventSystem.", Errors);
        Assert.Same(m, OrvelAdsManager.Instance);
        var (heard, before) = (0, 0);
        OrvelAdsManager.InterstitialCompleted += () => heard++;
        m.ShowInterstitial();
        // Copied at once to prove that the show itself completes nothing; the later count of one
        // must then come from closing the house advert.
        before = heard;
        // A house advert ignores Close until its delay has passed, so the test waits a tenth of a
        // second longer.
        HeadlessHost.RunSeconds(OrvelAdsManager.HouseCloseDelay + 0.1f);
        m.houseAd!.Close();
        HeadlessHost.RunFrames(2);
        Assert.Equal((0, 1), (before, heard));
    }

    [Fact]
    public void The_rewarded_card_offers_its_close_button_only_after_the_countdown()
    {
        AdSdk.Network = new ScriptedAdNetwork { Immediate = (_, _) => ScriptedAdNetwork.Card() };
        var m = CreateStartedManager();
        m.ShowRewarded();
        var card = AdSdk.ShowingAd!;
        var close = card.transform.Find("CloseButton")!.sceneObject;
        var countdown = card.transform.Find("Countdown")!.sceneObject.GetComponent<Text>()!;
        Assert.Same(card, AdSdk.ShowingAd);
        Assert.Equal(AdFormat.Rewarded, card.format);
        Assert.False(close.activeSelf);
        // The text rounds to whole seconds, so before any frame has run it still shows the full
        // countdown.
        Assert.Equal($"Reward in {AdSdk.RewardedCountdownSeconds:0}", countdown.text);
        // The card must sort above the placeholder canvas, or it could be covered by it.
        Assert.True(card.GetComponent<Canvas>()!.sortOrder > MonetizationObjects.PlaceholderSortOrder);

        HeadlessHost.RunSeconds(AdSdk.RewardedCountdownSeconds + 0.1f);
        Assert.True(close.activeSelf);
        Assert.False(countdown.enabled);
        close.GetComponent<Button>()!.OnPointerClick(null!);
        HeadlessHost.RunFrames(2);
        Assert.False(AdSdk.IsShowingAd);
        Assert.True(card.sceneObject.isDestroyed);
    }

    [Fact]
    public void A_card_survives_a_scene_load_and_closing_it_afterwards_still_ends_the_advert()
    {
        AdSdk.Network = new ScriptedAdNetwork { Immediate = (_, _) => ScriptedAdNetwork.Card("house-crane") };
        var m = CreateStartedManager();
        int completed = 0;
        OrvelAdsManager.InterstitialCompleted += () => completed++;
        m.ShowInterstitial();
        // The card has to outlive the scene that was current when it opened; otherwise the advert
        // could never be closed and whoever waits for the completion would hang.
        SceneManager.LoadScene(Game.Legacy.LegacyScenes.Menu);
        Frame();
        Assert.True(AdSdk.IsShowingAd);
        AdSdk.ShowingAd!.Close();
        HeadlessHost.RunFrames(2);
        Assert.Equal(1, completed);
    }

    public static TheoryData<string, string> CloseInputs()
    {
        var rows = new TheoryData<string, string>();
        // Two adverts times five inputs make ten rows. All but "pad B" are names of Key members
        // and are parsed as such by the test.
        foreach (var advert in new[] { "placeholder", "house" })
            foreach (var key in new[] { "Escape", "Enter", "KpEnter", "Backspace", "pad B" })
                rows.Add(advert, key);
        return rows;
    }

    /// <summary>Puts an advert of the kind on screen, ready to close; returns whether it is still up.</summary>
    private static Func<bool> ShowAdvert(string advert)
    {
        // With the SDK off, the debug flag alone picks the advert: set gives the placeholder,
        // clear gives the house advert.
        var m = CreateManager(isUsedAdSdk: false, isDebugAds: advert == "placeholder");
        Frame();
        m.ShowInterstitial();
        if (advert == "house") HeadlessHost.RunSeconds(OrvelAdsManager.HouseCloseDelay + 0.1f);
        // The flags are read on each call of the returned function, so a test can ask again after
        // every step.
        return () => m.isFakeAdShown || m.isHouseAdShown;
    }

    [Theory]
    [MemberData(nameof(CloseInputs))]
    public void Any_advert_closes_on_the_release_of_a_close_key_pressed_while_it_is_up_but_not_of_one_held_from_before(string advert, string key)
    {
        var input = new ScriptedInput();
        input.state.gamepadConnected = true;
        Input.Source = input;
        void Hold() { if (key == "pad B") input.Hold(GamepadButton.B); else input.Hold(Enum.Parse<Key>(key)); }
        void Let() { if (key == "pad B") input.Release(GamepadButton.B); else input.Release(Enum.Parse<Key>(key)); }

        Hold(); // held from before the advert came up (the key that started the level)
        Frame();
        var shown = ShowAdvert(advert);
        int completed = 0;
        OrvelAdsManager.InterstitialCompleted += () => completed++;
        // This release belongs to a press the advert never saw. If it counted, the key that
        // started a level would dismiss the advert at once.
        Let();
        HeadlessHost.RunFrames(3);
        Assert.True(shown());

        Hold();
        HeadlessHost.RunFrames(3);
        Assert.True(shown()); // taken on release, as a click is
        Let();
        HeadlessHost.RunFrames(3);
        Assert.False(shown());
        Assert.Equal(1, completed);
    }

    [Fact]
    public void While_an_advert_is_up_its_keys_reach_nothing_behind_it_and_afterwards_they_do_again()
    {
        var input = new ScriptedInput();
        Input.Source = input;
        var behind = Widgets.Canvas("Game", 0);
        int clicks = 0;
        var button = Widgets.Button(behind.transform, "TryAgain", "TRY AGAIN", onClick: () => clicks++);
        // The button behind listens to the same key that closes the advert, so a leaked release
        // would show up as a click.
        button.hotkey = Key.Enter;
        var shown = ShowAdvert("house");

        input.Hold(Key.Enter);
        // Two close keys are held together, one bound to the button and one to the pause action,
        // to test both routes past the advert.
        input.Hold(Key.Escape);
        HeadlessHost.RunFrames(2);
        Assert.Equal(0f, Actions.Value(GameActions.Pause));
        Assert.False(EventSystem.TakesKeys(button));
        input.Release(Key.Enter);
        input.Release(Key.Escape);
        HeadlessHost.RunFrames(2);
        Assert.False(shown());
        // The release that closed the advert must be used up by it, even though the button is
        // reachable again by now.
        Assert.Equal(0, clicks);

        // Escape stays down from here on; only Enter is released, since the button reacts to the
        // release while the pause action reads the held key.
        input.Hold(Key.Escape);
        Frame();
        Assert.Equal(1f, Actions.Value(GameActions.Pause));
        input.Hold(Key.Enter);
        Frame();
        input.Release(Key.Enter);
        Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_banner_shows_the_network_s_advert_where_it_was_placed()
    {
        AdSdk.Network = new ScriptedAdNetwork { Immediate = (_, _) => ScriptedAdNetwork.Card() };
        CreateStartedManager();
        AdSdk.CreateBanner("top", AdBannerPosition.TopCenter);
        AdSdk.ShowBanner("top");
        Frame();
        var banner = AdSdk.BannerOf("top")!;
        Assert.True(banner.sceneObject.activeSelf);
        Assert.Equal("Title", banner.transform.FindDeep("Title")!.sceneObject.GetComponent<Text>()!.text);
        var strip = banner.transform.Find("Strip")!.sceneObject.GetComponent<RectTransform>()!;
        // An x of 0.5 is the middle and a y of 1 the top edge, which is what TopCenter asks for.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 1f), strip.anchorMin);

        AdSdk.HideBanner("top");
        Assert.False(banner.sceneObject.activeSelf);
        // The banner is shown again first, so destruction is tested on a visible banner and not on
        // a hidden one.
        AdSdk.ShowBanner("top");
        AdSdk.DestroyBanner("top");
        Frame();
        Assert.True(banner.sceneObject.isDestroyed);
    }

    [Fact]
    public void The_test_panel_works_the_manager_and_shows_whether_a_rewarded_advert_is_ready()
    {
        AdSdk.Network = new ScriptedAdNetwork { Immediate = (_, _) => ScriptedAdNetwork.Card() };
        // No manager exists yet: the panel has to warn and keep running instead of failing on the
        // missing instance.
        var panel = MonetizationObjects.CreateAdsTestPanel();
        Frame();
        Assert.Contains(Log.Messages(LogLevel.Warning), w => w.Contains("no ads manager"));
        SceneObject.Destroy(panel.sceneObject);

        var m = CreateStartedManager();
        panel = MonetizationObjects.CreateAdsTestPanel();
        HeadlessHost.RunFrames(2);
        Assert.Equal("IsAvailableRew = True", panel.isAvailableRewardedText!.text);

        panel.showRewardButton!.onClick.Invoke();
        Frame();
        // Showing uses up the loaded rewarded advert, so the text must flip while the card is
        // still up. The interstitial is held separately and stays available.
        Assert.Equal("IsAvailableRew = False", panel.isAvailableRewardedText.text);
        Assert.Equal(AdFormat.Rewarded, AdSdk.ShowingAd!.format);
        Assert.True(m.IsAvailableInterstitialAds);
    }

    [Theory]
    [InlineData(AdsScene.Name)]
    [InlineData(Game.Legacy.LegacyScenes.Menu)]
    [InlineData(Game.Legacy.LegacyScenes.Game)]
    public void The_scenes_run_without_errors(string scene)
    {
        SceneManager.LoadScene(scene);
        // Three seconds give delayed work, such as timed loads and banners, a chance to log an
        // error too.
        HeadlessHost.RunSeconds(3f);
        Assert.Empty(Errors);
    }
}
