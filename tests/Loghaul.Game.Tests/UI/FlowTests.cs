/*
 * Plays the game's state flow from the start menu through tutorials, play, results and pause, and
 * checks the screens, camera, time scale and saved data at each stop. UiFixture supplies the
 * scene: f.g reaches the screens and their buttons, f.gm changes the state, f.Shown() gives the
 * visible screens and f.states the states passed through, in order. Button clicks take effect at
 * once and are checked without running a frame, while the advert states ShowAdStart and ShowAd
 * need frames to pass, which is what RunUntil is for. Pause, Win and Lose stand at time scale 0,
 * and the buttons that lead on from them must bring it back to 1.
 */
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.Monetization;
using Loghaul.Game.UI;
using static Assets.Source.DataControl.GameData.DataContainer;
using State = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.UI;

/// <summary>The menu flow played through the buttons, headless, from the start menu to the end of a run and on.</summary>
[Collection(UiSceneCollection.Name)]
public class FlowTests : GameTest
{
    [Fact]
    public void The_first_run_asks_for_the_steering_then_shows_the_main_tutorial_then_the_level_message_then_plays()
    {
        using var f = new UiFixture();
        HeadlessHost.RunFrames(1);
        Assert.Equal(State.StartMenu, f.state);
        Assert.Equal(["UIStartMenu"], f.Shown());
        Assert.Same(f.views.menuCamera, Camera.main);

        // A sum other than zero makes the first-run reset visible: the play button takes 999 down
        // to 0, writes the FirstRun key and switches on both first-run questions.
        f.data.userCash = 999;
        f.g.startMenu.playButton.onClick.Invoke();
        Assert.Equal(State.LevelsMenu, f.state);
        Assert.Equal(["ChangeModeMenu"], f.Shown());
        Assert.True(Prefs.HasKey("FirstRun"));
        Assert.Equal(0, f.data.userCash);
        Assert.True(f.data.showControlsSetup && f.data.showMainTutorial);

        f.g.modeMenu.careerButton.onClick.Invoke();
        Assert.Equal(["UILevelsMenu"], f.Shown());
        Assert.False(f.g.levelsMenu.levelButtons[1].GetComponent<Engine.UI.Button>()!.interactable);

        // While showControlsSetup is set, loading a level only opens the steering choice, and the
        // state stays LevelsMenu. The choice itself then carries the load on to ShowAdStart.
        f.g.levelsMenu.levelButtons[0].LoadLevel();
        Assert.Equal(State.LevelsMenu, f.state);
        Assert.Contains("ChooseSteeringScreen", f.Shown());

        f.g.steering.arrowsChoice.onClick.Invoke();
        Assert.Equal(ControlTypes.ARROW, f.data.controlType);
        Assert.DoesNotContain("ChooseSteeringScreen", f.Shown());
        Assert.Equal(State.ShowAdStart, f.state);
        Assert.Equal(["LoadingScreen"], f.Shown());

        f.RunUntil(State.GameTutorial);
        var tutorial = f.g.tutorial.tutor;
        Assert.Equal(f.data.gameTutorialMessages, tutorial.tutText);
        Assert.Equal(KeyWords.Expand(f.data.gameTutorialMessages[0]), tutorial.textField!.text);
        Assert.Equal(["UIGame", "TutorialScreen"], f.Shown());
        Assert.Same(f.views.menuCamera, Camera.main);

        // Message 0 is already on screen when the tutorial opens, so the loop starts at 1. With
        // three messages, two clicks reach the last one and the click after the loop leaves the
        // tutorial.
        for (int i = 1; i < f.data.gameTutorialMessages.Length; i++)
        {
            f.g.tutorial.nextButton.onClick.Invoke();
            Assert.Equal(KeyWords.Expand(f.data.gameTutorialMessages[i]), tutorial.textField.text);
        }
        f.g.tutorial.nextButton.onClick.Invoke();
        Assert.Equal(State.LevelTutorial, f.state);
        Assert.Equal(KeyWords.Expand(f.data.levelSettings[0].tutorial), tutorial.textField.text);
        // The same tutor object shows both the main tutorial and the level message; nextState
        // tells it where the last click leads.
        Assert.Equal(State.StartLevel, tutorial.nextState);

        f.g.tutorial.nextButton.onClick.Invoke();
        Assert.Equal(State.Play, f.state);
        Assert.Equal(["UIGame"], f.Shown());
        Assert.Same(f.views.gameCamera, Camera.main);
        Assert.True(f.truck.sceneObject.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // The arrows scheme chosen on the way shows the arrows and no wheel.
        Assert.False(f.g.hud.wheel.sceneObject.activeSelf);
        Assert.True(f.g.hud.leftArrow.sceneObject.activeSelf);
        // LevelTutorial stands here twice: with showMainTutorial set, its first entry gives way to
        // GameTutorial, and the end of the main tutorial enters it again for the level's own
        // message.
        Assert.Equal([State.StartMenu, State.LevelsMenu, State.ShowAdStart, State.LevelTutorial, State.GameTutorial, State.LevelTutorial, State.StartLevel, State.Play], f.states);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_career_win_pays_the_bonus_and_the_next_level_follows_with_its_own_message()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        int bonus = f.data.levelSettings[0].bonus;

        f.gm.ChangeGameState(State.Win);
        Assert.Equal(["WinScreen"], f.Shown());
        Assert.Equal(bonus.ToString(), f.g.win.bonusText.text);
        Assert.Equal(bonus, f.data.userCash);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(f.g.win.nextLevelButton.interactable);
        // The win itself opens the following level, before the next button is touched.
        Assert.Equal(LevelSettings.LevelState.Open, f.data.levelSettings[1].state);

        f.g.win.nextLevelButton.onClick.Invoke();
        Assert.Equal(1, f.data.currentLevel);
        Assert.Equal(State.ShowAdStart, f.state);
        // The win stopped the clock, so the next button has to start it again as it enters the
        // advert state.
        Assert.Equal(1f, Time.timeScale);
        f.RunUntil(State.LevelTutorial);
        Assert.Equal(KeyWords.Expand(f.data.levelSettings[1].tutorial), f.g.tutorial.tutor.textField!.text);
        f.g.tutorial.nextButton.onClick.Invoke();
        Assert.Equal(State.Play, f.state);
        Assert.Equal(1, f.data.currentLevel);
    }

    [Fact]
    public void On_the_last_level_the_next_button_is_off_and_next_level_plays_the_same_level_again()
    {
        using var f = new UiFixture();
        HeadlessHost.RunFrames(1);
        int last = f.data.levelSettings.Length - 1;
        // Level and mode are set by hand and StartLevel is entered directly, which reaches the
        // last level without clearing those before it.
        f.data.currentLevel = last;
        f.data.gameMode = GameModes.CAREER;
        f.gm.ChangeGameState(State.StartLevel);
        f.gm.ChangeGameState(State.Win);
        Assert.False(f.g.win.nextLevelButton.interactable);
        // Called on the UI directly because the button is not interactable. The index must stay at
        // last: one step further would point past the end of levelSettings.
        f.g.ui.NextLevel();
        Assert.Equal(last, f.data.currentLevel);
        Assert.Equal(State.ShowAdStart, f.state);
    }

    [Fact]
    public void A_restart_after_a_loss_goes_through_the_advert_straight_to_a_new_run()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        f.gm.ChangeGameState(State.Lose);
        Assert.Equal(["LoseScreen"], f.Shown());
        Assert.Equal(0f, Time.timeScale);
        Assert.False(f.truck.sceneObject.activeSelf);

        // Emptied so that the list compared below holds the restart alone. A restart goes through
        // ShowAd and not ShowAdStart, and no LevelTutorial comes between it and the new run.
        f.states.Clear();
        f.g.lose.restartButton.onClick.Invoke();
        Assert.Equal(["LoadingScreen"], f.Shown());
        Assert.Equal(1f, Time.timeScale);
        f.RunUntil(State.Play);
        Assert.Equal([State.ShowAd, State.StartLevel, State.Play], f.states);
        Assert.True(f.truck.sceneObject.activeSelf);
    }

    [Fact]
    public void Free_ride_shows_its_messages_and_a_hud_without_timer_or_crashes_but_with_the_rescue()
    {
        using var f = new UiFixture();
        HeadlessHost.RunFrames(1);
        f.g.startMenu.playButton.onClick.Invoke();
        // These must be cleared after the play button, since on a first run that click sets both.
        // Left on, they would bring the steering choice and the main tutorial in before the free
        // ride messages.
        f.data.showControlsSetup = false;
        f.data.showMainTutorial = false;
        f.g.modeMenu.freerideButton.onClick.Invoke();
        Assert.Equal(GameModes.FREERIDE, f.data.gameMode);
        Assert.Equal(State.ShowAdStart, f.state);
        f.RunUntil(State.LevelTutorial);
        Assert.Equal(f.data.freerideTutorialMessages, f.g.tutorial.tutor.tutText);
        // One click for each message: the first is already showing, so all but the last click turn
        // a page and the last one starts play.
        for (int i = 0; i < f.data.freerideTutorialMessages.Length; i++) f.g.tutorial.nextButton.onClick.Invoke();
        Assert.Equal(State.Play, f.state);
        HeadlessHost.RunFrames(2);

        // The readout's parent is the panel that gets hidden, so the check is on the panel and not
        // on the text.
        Assert.False(f.g.hud.timerText.transform.parent!.sceneObject.activeSelf);
        Assert.False(f.g.hud.crashText.transform.parent!.sceneObject.activeSelf);
        Assert.True(f.g.ui.rescueBtn!.activeSelf);
    }

    [Fact]
    public void Pause_stops_the_game_and_resume_goes_on()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        f.g.hud.pauseButton.onClick.Invoke();
        Assert.Equal(State.Pause, f.state);
        Assert.Equal(["PauseScreen"], f.Shown());
        Assert.Equal(0f, Time.timeScale);
        Assert.Same(f.views.gameCamera, Camera.main);

        f.g.pause.resumeButton.onClick.Invoke();
        Assert.Equal(State.Play, f.state);
        Assert.Equal(["UIGame"], f.Shown());
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Pausing_while_the_truck_explodes_does_nothing_and_the_loss_still_comes()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        // The explosion's silent pause: the state is Pause with no screen change.
        f.gm.gameState = State.Pause;
        // The state is already Pause, so the button has nothing to do. An ordinary pause would set
        // the time scale to 0 and show PauseScreen; here the clock keeps running and the driving
        // display stays.
        f.g.hud.pauseButton.onClick.Invoke();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(["UIGame"], f.Shown());
        f.gm.ChangeGameState(State.Lose);
        Assert.Equal(["LoseScreen"], f.Shown());
    }

    [Fact]
    public void The_crane_button_swaps_the_driving_hud_for_the_crane_screen_and_drive_brings_it_back()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        Assert.False(f.g.ui.CraneUI!.activeInHierarchy);
        f.g.hud.craneButton.onClick.Invoke();
        Assert.Equal(["UIGameCrane"], f.Shown());
        Assert.True(f.g.ui.CraneUI.activeInHierarchy);

        f.g.craneHud.driveButton.onClick.Invoke();
        Assert.Equal(["UIGame"], f.Shown());
        Assert.False(f.g.ui.CraneUI.activeInHierarchy);
    }

    [Fact]
    public void Leaving_to_the_menu_parks_the_truck_where_the_menus_show_it_and_shows_the_mode_choice()
    {
        using var f = new UiFixture();
        // Taken before the level starts, as the place where the menus show the truck. The truck is
        // moved well away from it below, so the equality at the end can only come from the
        // parking.
        var place = f.truck.transform.position;
        f.PlayFirstLevel();
        f.truck.transform.position += new Vector3(20f, 0f, 40f);
        f.g.hud.pauseButton.onClick.Invoke();
        f.g.pause.menuButton.onClick.Invoke();
        Assert.Equal(State.LevelsMenu, f.state);
        Assert.Equal(["ChangeModeMenu"], f.Shown());
        Assert.True(f.truck.sceneObject.activeSelf);
        Assert.Equal(place, f.truck.transform.position);
        Assert.Same(f.views.menuCamera, Camera.main);
    }

    [Fact]
    public void The_game_tutorial_state_changes_no_screen()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        // Entered straight from Play, without the LevelTutorial state that precedes it on the
        // first run; the driving display alone must remain.
        f.gm.ChangeGameState(State.GameTutorial);
        Assert.Equal(["UIGame"], f.Shown());
    }

    [Fact]
    public void With_the_first_run_behind_the_mode_screen_changes_no_data()
    {
        // The presence of the key is what counts, not its value: 0 is enough to mark the first run
        // as done. It has to be written before the play button is clicked, which is when the reset
        // would come.
        Prefs.SetInt("FirstRun", 0);
        using var f = new UiFixture();
        HeadlessHost.RunFrames(1);
        f.data.userCash = 700;
        // Set against the mark on purpose, so that the click is seen to turn it off while cash,
        // levels and the steering question stay as they are.
        f.data.firstRun = true;
        f.data.showControlsSetup = false;
        f.data.levelSettings[2].state = LevelSettings.LevelState.Clear;
        f.g.startMenu.playButton.onClick.Invoke();
        Assert.False(f.data.firstRun);
        Assert.Equal(700, f.data.userCash);
        Assert.False(f.data.showControlsSetup);
        Assert.Equal(LevelSettings.LevelState.Clear, f.data.levelSettings[2].state);
    }

    [Fact]
    public void The_loading_screen_stays_while_the_advert_is_up_and_the_level_follows_its_close()
    {
        var ads = MonetizationObjects.CreateAdsManager(new OrvelAdsManager.SceneValues { isDebugAds = true });
        using var f = new UiFixture();
        f.OpenCareer();
        f.g.levelsMenu.levelButtons[0].LoadLevel();
        // A full second passes with the advert up, to show that waiting alone does not move the
        // state on. The close below does so at once, without another frame.
        HeadlessHost.RunSeconds(1f);
        Assert.True(ads.isFakeAdShown);
        Assert.Equal(State.ShowAdStart, f.state);
        Assert.Equal(["LoadingScreen"], f.Shown());

        ads.CloseFakeAd();
        Assert.Equal(State.LevelTutorial, f.state);
        // The advert after a loss finds no wait pending and changes nothing.
        f.g.tutorial.nextButton.onClick.Invoke();
        f.gm.ChangeGameState(State.Lose);
        ads.CloseFakeAd();
        Assert.Equal(State.Lose, f.state);
    }
}
