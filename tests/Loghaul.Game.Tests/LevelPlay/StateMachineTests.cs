/*
 * Checks the game master's state changes: which side effects each has, in what order listeners
 * hear of them, and what is written to the player's progress. The tests request a state directly
 * through ChangeGameState instead of playing until it is reached. A win pays the bonus, clears the
 * level, may open the next one and saves, while a loss leaves progress alone. The last test builds
 * its own data container and game masters, because it is about what happens when a game master is
 * first created.
 */
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;
using static Assets.Source.DataControl.GameData.DataContainer;
using static Loghaul.Game.Tests.LevelPlay.LevelFixture;
using GameState = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.LevelPlay;

public class StateMachineTests : LevelPlayTest
{
    [Fact]
    public void A_request_for_the_current_state_raises_nothing_and_a_second_win_pays_once()
    {
        var f = Build(Level(bonus: 250), Level(state: LevelSettings.LevelState.Close));
        f.Start();
        // Drops the events raised by the start, so the list compared below holds only what the two
        // win requests raised.
        f.events.Clear();

        f.master.ChangeGameState(GameState.Win);
        f.master.ChangeGameState(GameState.Win);

        Assert.Equal([GameState.Win], f.events);
        Assert.Equal(250, f.data.userCash);
        Assert.Equal("complete", f.jingle);
        Assert.Single(f.hud.calls, c => c.StartsWith("win"));
    }

    [Fact]
    public void Without_listeners_the_state_still_changes_and_a_warning_is_logged()
    {
        var f = Build();
        // Takes the fixture's own listener away, which leaves the state change with nobody to
        // call.
        f.Detach();

        f.master.ChangeGameState(GameState.LevelsMenu);

        Assert.Equal(GameState.LevelsMenu, State);
        Assert.True(Log.Contains(LogLevel.Warning, GameMaster.NoListenersWarning));
    }

    [Fact]
    public void Listeners_get_the_new_state_after_its_side_effects_and_can_leave_while_it_is_raised()
    {
        var f = Build();
        f.Start();
        var seen = new List<(object state, bool truckActive)>();
        onGameMaster? leaving = null;
        // The listener records whether the truck is still active, and false shows that the side
        // effects of Lose came first. It then removes itself during the raise, for which it needs
        // the variable declared beforehand. Both listeners must still be called once.
        leaving = s => { seen.Add((s, f.master.playerCarGO.activeSelf)); GameMaster.onGameStateChange -= leaving; };
        GameMaster.onGameStateChange += leaving;

        f.master.ChangeGameState(GameState.Lose);

        Assert.Equal([((object)GameState.Lose, false)], seen);
        Assert.Contains(GameState.Lose, f.events); // the other listener was still called
    }

    [Fact]
    public void A_loss_records_nothing()
    {
        var f = Build(Level(bonus: 300), Level(state: LevelSettings.LevelState.Close));
        f.Start();

        f.master.ChangeGameState(GameState.Lose);

        Assert.Equal(0, f.data.userCash);
        Assert.Equal(LevelSettings.LevelState.Open, f.data.levelSettings[0].state);
        Assert.Equal(LevelSettings.LevelState.Close, f.data.levelSettings[1].state);
        Assert.False(File.Exists(SaveFilePath));
        Assert.Equal(0f, Time.timeScale);
        Assert.False(f.master.playerCarGO.activeSelf);
        // The advert is up as soon as the state changes. It is counted only once closed, so the
        // jingle and the count are read two frames later.
        Assert.True(advertUp);
        HeadlessHost.RunFrames(2);
        Assert.Equal(("failed", 1), (f.jingle, f.interstitials));
        Assert.Equal("lose", f.hud.calls[^1]);
        Assert.Equal(GameMaster.LoseReason.None, f.master.loseReason); // lost by request, not by the run
    }

    /// <summary>
    /// Only a closed successor changes. An open one stays open, and a cleared one must not fall
    /// back to open. The bonus is added to the cash already there: 50 + 400 = 450.
    /// </summary>
    [Theory]
    [InlineData(LevelSettings.LevelState.Close, LevelSettings.LevelState.Open)]
    [InlineData(LevelSettings.LevelState.Open, LevelSettings.LevelState.Open)]
    [InlineData(LevelSettings.LevelState.Clear, LevelSettings.LevelState.Clear)]
    public void A_win_clears_the_level_pays_saves_and_opens_a_closed_successor_only(
        LevelSettings.LevelState successor, LevelSettings.LevelState expected)
    {
        var f = Build(Level(bonus: 400), Level(state: successor));
        f.data.userCash = 50;
        f.Start();

        f.master.ChangeGameState(GameState.Win);

        Assert.Equal(LevelSettings.LevelState.Clear, f.data.levelSettings[0].state);
        Assert.Equal(expected, f.data.levelSettings[1].state);
        Assert.Equal(450, f.data.userCash);
        Assert.True(File.Exists(SaveFilePath));
        Assert.False(f.master.playerCarGO.activeSelf);
    }

    /// <summary>
    /// The level won is the last in the list, so there is no successor to look up. The win must
    /// still clear it and pay 70.
    /// </summary>
    [Fact]
    public void Winning_the_last_level_clears_it_and_opens_nothing()
    {
        var f = Build(Level(state: LevelSettings.LevelState.Clear), Level(bonus: 70));
        f.Start(level: 1);

        f.master.ChangeGameState(GameState.Win);

        Assert.Equal([LevelSettings.LevelState.Clear, LevelSettings.LevelState.Clear], f.data.levelSettings.Select(l => l.state));
        Assert.Equal(70, f.data.userCash);
    }

    [Fact]
    public void The_first_start_resets_progress_once()
    {
        // Without this key the next game master takes itself for the first start and resets
        // progress.
        Prefs.DeleteKey("first");
        var data = new DataContainer
        {
            upgradesData = new UpgradesData { engine = 3 },
            userCash = 900,
            currentLevel = 1,
            levelSettings = [Level(state: LevelSettings.LevelState.Clear), Level(state: LevelSettings.LevelState.Clear)],
        };
        // The container must be initialised before a game master is added, because the reset acts
        // on it while the component is being created.
        data.initializeContainer();
        new SceneObject("GM").AddComponent<GameMaster>(m => m.playerCarGO = new SceneObject("Truck"));

        Assert.Equal((0, 0, 0), (data.userCash, data.currentLevel, data.upgradesData.engine));
        Assert.Equal([LevelSettings.LevelState.Open, LevelSettings.LevelState.Close], data.levelSettings.Select(l => l.state));
        Assert.True(Prefs.HasKey("first"));

        // The key now exists, so a second game master must leave the cash at 5.
        data.userCash = 5;
        new SceneObject("GM2").AddComponent<GameMaster>(m => m.playerCarGO = new SceneObject("Truck2"));
        Assert.Equal(5, data.userCash);
    }
}
