/*
 * Checks the career list from the keyboard in two ways: the hint text for a given number of
 * levels, and a walk over the tiles with the arrow keys and Enter. The walk sets the level states
 * by hand before the list is opened, then follows LevelFocus.index and the game state after each
 * tap.
 */
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.UI.Screens;
using static Assets.Source.DataControl.GameData.DataContainer;
using State = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.UI;

/// <summary>The career level list worked with the keys: its hint, the ring the arrow keys move, and the locked jobs.</summary>
[Collection(UiSceneCollection.Name)]
public class LevelListTests : GameTest
{
    /// <summary>
    /// Ten is the edge: the digits 1 to 9 and 0 reach ten levels, so the hint says "reach all" only
    /// above that, as with 14.
    /// </summary>
    [Theory]
    [InlineData(5, "press its number (1 to 5)", false)]
    [InlineData(10, "press its number (1 to 9, 0 for 10)", false)]
    [InlineData(14, "press its number (1 to 9, 0 for 10)", true)]
    public void The_hint_names_the_keys_that_reach_the_levels_there_are(int count, string numbers, bool allByArrows)
    {
        var hint = LevelsScreen.KeysHint(count);
        Assert.Contains(numbers, hint);
        Assert.Equal(allByArrows, hint.Contains($"reach all {count}"));
        Assert.Contains("arrow keys", hint);
    }

    private readonly ScriptedInput _input = new();

    /// <summary>
    /// Press and release take a frame each, so repeated taps of Right count one by one.
    /// </summary>
    private void Tap(Key key)
    {
        _input.Hold(key);
        HeadlessHost.RunFrames(1);
        _input.Release(key);
        HeadlessHost.RunFrames(1);
    }

    [Fact]
    public void The_arrow_keys_reach_every_job_and_Enter_opens_an_open_one_while_a_locked_one_says_what_opens_it()
    {
        Input.Source = _input;
        using var f = new UiFixture();
        HeadlessHost.RunFrames(1);
        f.g.startMenu.playButton.onClick.Invoke();
        f.data.showControlsSetup = false;
        f.data.showMainTutorial = false;
        var levels = f.data.levelSettings;
        // The first two jobs are cleared, the last is locked and those between are open. The ring
        // therefore starts at index 2, the first job not yet cleared.
        for (int i = 0; i < levels.Length; i++)
            levels[i].state = i < 2 ? LevelSettings.LevelState.Clear : i == levels.Length - 1 ? LevelSettings.LevelState.Close : LevelSettings.LevelState.Open;
        f.g.modeMenu.careerButton.onClick.Invoke();
        HeadlessHost.RunFrames(2);
        Assert.Contains($"reach all {levels.Length}", f.g.levelsMenu.screen.transform.Find("Career/Subtitle")!.sceneObject.GetComponent<Text>()!.text);
        var focus = f.g.levelsMenu.screen.GetComponentInChildren<LevelFocus>()!;
        Assert.Equal(2, focus.index); // the next job to do

        // Left goes from index 2 to 1, and Down adds one row's worth of tiles.
        Tap(Key.Left);
        Tap(Key.Down);
        Assert.Equal(1 + LevelsScreen.PerRow, focus.index);
        // More presses than there are tiles left: Right carries on over the end of a row and stops
        // at the last tile without wrapping round.
        for (int i = 0; i < 20; i++) Tap(Key.Right);
        Assert.Equal(levels.Length - 1, focus.index);
        Tap(Key.Down); // nothing below the last row
        Assert.Equal(levels.Length - 1, focus.index);

        // The last job is still locked: Enter opens nothing and the tile says what opens it.
        Tap(Key.Enter);
        Assert.Equal(State.LevelsMenu, f.state);
        // The text counts jobs from 1: with 14 levels the last tile has index 13, is job 14 and
        // asks for job 13.
        var reason = f.g.levelsMenu.levelButtons[^1].transform.parent!.Find("ButtonReason")!.sceneObject.GetComponent<Text>()!;
        Assert.True(reason.enabled);
        Assert.Equal($"Clear job {levels.Length - 1} first", reason.text);

        Tap(Key.Left);
        Tap(Key.Enter);
        // Looks through the states passed so far, because the flow may already have moved on from
        // ShowAdStart.
        Assert.Contains(State.ShowAdStart, f.states);
        Assert.Equal(levels.Length - 2, f.data.currentLevel);
    }
}
