using Loghaul.Engine;
using Loghaul.Game.Monetization;
using Loghaul.Game.Monetization.Sdk;
using State = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.UI;

/// <summary>The house adverts at every point the game shows one, through the menus as a player meets them.</summary>
[Collection(UiSceneCollection.Name)]
public class AdvertFlowTests : GameTest
{
    private int _completions;

    private void Heard() => _completions++;

    public AdvertFlowTests()
    {
        AdSdk.Reset();
        OrvelAdsManager.ResetStatics();
    }

    public override void Dispose()
    {
        OrvelAdsManager.InterstitialCompleted -= Heard;
        AdSdk.Reset();
        OrvelAdsManager.ResetStatics();
        base.Dispose();
    }

    /// <summary>A house advert is up and stays up (however long) until it is closed after its delay; then one completion.</summary>
    private void CloseTheAdvert(UiFixture f, State waiting)
    {
        int before = _completions;
        HeadlessHost.RunFrames(2);
        var ads = OrvelAdsManager.Instance!;
        Assert.True(ads.isHouseAdShown, $"no house advert in {f.state}");
        HeadlessHost.RunSeconds(OrvelAdsManager.InterstitialWaitTimeout + 2f);
        Assert.True(ads.isHouseAdShown);
        Assert.Equal(waiting, f.state);
        ads.houseAd!.Close();
        HeadlessHost.RunFrames(3);
        Assert.False(OrvelAdsManager.IsShowingAd);
        Assert.Equal(before + 1, _completions);
    }

    [Fact]
    public void Every_interstitial_point_shows_a_house_advert_that_completes_once_and_the_game_goes_on_when_it_is_closed()
    {
        MonetizationObjects.CreateAdsManager(MonetizationObjects.GameAdsValues());
        OrvelAdsManager.InterstitialCompleted += Heard;
        using var f = new UiFixture();
        f.OpenCareer();

        // Before a level.
        f.g.levelsMenu.levelButtons[0].LoadLevel();
        CloseTheAdvert(f, State.ShowAdStart);
        Assert.Equal(State.LevelTutorial, f.state);
        f.g.tutorial.nextButton.onClick.Invoke();
        Assert.Equal(State.Play, f.state);

        // After a loss: the lose screen stays.
        f.gm.ChangeGameState(State.Lose);
        CloseTheAdvert(f, State.Lose);
        Assert.Equal(["LoseScreen"], f.Shown());

        // A restart.
        f.g.lose.restartButton.onClick.Invoke();
        CloseTheAdvert(f, State.ShowAd);
        f.RunUntil(State.Play);

        // After a log-loading win: the win screen stays.
        f.data.currentLevel = f.data.levelSettings.ToList().FindIndex(l => l.loadLogs);
        f.g.ui.Restart(); // the run starts again, now on a log-loading level
        CloseTheAdvert(f, State.ShowAd);
        f.RunUntil(State.Play);
        for (int i = 0; i < f.data.levelSettings[f.data.currentLevel].logsCount; i++) f.gm.AddLog();
        HeadlessHost.RunSeconds(1.1f);
        CloseTheAdvert(f, State.Win);
        Assert.Equal(["WinScreen"], f.Shown());
        Assert.Empty(Errors);
    }
}
