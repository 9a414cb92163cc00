/*
 * Plays one free ride through the real menus and scene objects, and after each event that should
 * save compares the file with the expected state. The steps form a chain: the cash left by one is
 * the starting sum of the next, so they cannot be reordered or removed without changing the later
 * sums.
 */
using Assets.Source.Masters;
using Assets.Source.Misc;
using Assets.Source.Utilities;
using Loghaul.Engine;
using Loghaul.Game.Tests.UI;
using Loghaul.Game.World;
using static Assets.Source.DataControl.GameData.DataContainer;
using State = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.Data;

/// <summary>
/// Progress reaches the save file when it happens, not at the next win or when the game closes: after each event the
/// file on disk is read back.
/// </summary>
[Collection(UiSceneCollection.Name)]
public class ProgressOnDiskTests : GameTest
{
    /// <summary>
    /// Deserialises the file anew on each call, so a value that changed only in memory does not
    /// show up.
    /// </summary>
    private static GameDataObject Saved() => DataSerializer.ReadFromBinaryFile<GameDataObject>(SaveFilePath);

    [Fact]
    public void The_steering_choice_free_ride_sales_rescues_and_workshop_purchases_are_saved_as_they_happen()
    {
        using var f = new UiFixture();
        var rescue = EnvironmentScene.BuildRescue();
        HeadlessHost.RunFrames(1);
        f.g.startMenu.playButton.onClick.Invoke();
        f.data.showMainTutorial = false;
        f.data.userCash = 5000; // in memory only, until one of the events below saves it

        f.g.modeMenu.freerideButton.onClick.Invoke();
        Assert.Contains("ChooseSteeringScreen", f.Shown());
        // The first save of the run: it writes the cash set in memory along with the steering
        // choice.
        f.g.steering.arrowsChoice.onClick.Invoke();
        Assert.Equal((ControlTypes.ARROW, 5000), (Saved().controlType, Saved().userCash));

        f.RunUntil(State.LevelTutorial);
        for (int i = 0; i < f.data.freerideTutorialMessages.Length; i++) f.g.tutorial.nextButton.onClick.Invoke();
        Assert.Equal(State.Play, f.state);

        var zone = f.gm.spawnPoints.Select(s => s.sceneObject.GetComponent<FinishContainer>()).First(z => z != null)!;
        var log = new SceneObject("Log") { tag = "Cargo" };
        log.AddComponent<Rigidbody>(b => b.isKinematic = true);
        // Calls the trigger handler directly, so the sale does not depend on physics moving the
        // log into the zone.
        zone.OnTriggerEnter(log.AddComponent<BoxCollider>());
        Assert.Equal(5000 + GameMaster.FreerideCargoPrice, Saved().userCash);

        rescue.AddPlayerPosintion();
        rescue.ShowPopup();
        rescue.CallBtnClick();
        int afterRescue = 5000 + GameMaster.FreerideCargoPrice - rescue.rescuePrice;
        Assert.Equal(afterRescue, f.data.userCash);
        Assert.Equal(afterRescue, Saved().userCash);

        f.g.upgrades.screen.SetActive(true);
        f.g.upgrades.engineBuy.onClick.Invoke();
        var saved = Saved();
        Assert.Equal(1, saved.upgradesData!.engine);
        // Prices are indexed by the level bought, so the first engine upgrade costs prices[1].
        Assert.Equal(afterRescue - f.g.upgrades.master.prices[1], saved.userCash);
        Assert.Empty(Errors);
    }
}
