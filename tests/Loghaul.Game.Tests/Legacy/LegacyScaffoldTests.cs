/*
 * Runs the legacy menu and game scenes headlessly to check level unlocking, star storage, state
 * changes and keyboard play. A test seeds Prefs, opens a scene through OpenMenu or OpenGame, acts
 * on the manager found there, and reads back its fields, Prefs, the log or the file on disk.
 * Seeding comes before opening, so the scene starts from the stored progress. Scene changes need
 * frames to run, and a manager taken before a change belongs to the old scene, so tests look it up
 * again.
 */
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Legacy;
using Loghaul.Game.Tests.Monetization;

namespace Loghaul.Game.Tests.Legacy;

/// <summary>
/// Prefs, SceneManager, Time and Input are static, so a test running alongside would change them
/// under this one. DisableParallelization keeps the collection from running beside the others.
/// </summary>
[CollectionDefinition(nameof(LegacyCollection), DisableParallelization = true)]
public sealed class LegacyCollection;

[Collection(nameof(LegacyCollection))]
public class LegacyScaffoldTests : GameTest
{
    /// <summary>
    /// The frame between loading and lookup lets the new scene run once before a test reads it. A
    /// scene without a manager yields null here, which fails in the caller.
    /// </summary>
    private static MenuManager OpenMenu()
    {
        SceneManager.LoadScene(LegacyScenes.Menu);
        HeadlessHost.RunFrames(1);
        return SceneObject.FindObjectOfType<MenuManager>()!;
    }

    private static GameManager OpenGame()
    {
        SceneManager.LoadScene(LegacyScenes.Game);
        HeadlessHost.RunFrames(1);
        return SceneObject.FindObjectOfType<GameManager>()!;
    }

    /// <summary>
    /// Takes the picture of the child named Image, not the button's own Image, which carries the
    /// blocked background that Looks compares separately.
    /// </summary>
    private static Sprite? StarsOf(Button b) => b.transform.Find("Image")!.sceneObject.GetComponent<Image>()!.sprite;
    private static bool NumberShown(Button b) => b.transform.Find("Text")!.sceneObject.GetComponent<Text>()!.enabled;

    /// <summary>What each level button shows: "next", "won N", "locked" or "?" for a look that matches none.</summary>
    private static string[] Looks(MenuManager m) => m.lvlButton.Select(b =>
    {
        var s = StarsOf(b);
        // A locked button must show three signs together: star[4], no number and the blocked
        // background. star[4] with its number shown falls through with i = 4 and gives "?", as
        // does a sprite outside the array, with i = -1. A next level and a level won without stars
        // both read "stars 0".
        if (s == m.star[4] && !NumberShown(b) && b.GetComponent<Image>()!.sprite == m.blocked) return "locked";
        int i = Array.IndexOf(m.star, s);
        return NumberShown(b) && i is >= 0 and <= 3 ? $"stars {i}" : "?";
    }).ToArray();

    [Fact]
    public void With_nothing_stored_level_one_is_next_and_every_other_level_is_locked()
    {
        var m = OpenMenu();
        var looks = Looks(m);
        Assert.Equal(LegacyScenes.LevelCount, looks.Length);
        Assert.Equal("stars 0", looks[0]);
        Assert.All(looks[1..], l => Assert.Equal("locked", l));
        // A panel is hidden by its position, not by deactivating it, so the position tells which
        // of the two is showing.
        Assert.Equal(MenuManager.HiddenPosition, m.LevelMenu!.anchoredPosition);
        Assert.Equal(Vector2.Zero, m.MainMenu!.anchoredPosition);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Won_levels_show_their_best_stars_the_next_is_open_and_levels_past_the_last_are_locked()
    {
        // Three won levels make the fourth the next one: indexes 0 to 2 show stored stars, index 3
        // shows "stars 0" because it is open, and index 4 onwards is locked.
        Prefs.SetInt("LevelEnded", 3);
        Prefs.SetInt("lvl1", 2);
        Prefs.SetInt("lvl2", 3);
        // level 3 has no stored stars: 0 stars
        var m = OpenMenu();
        Assert.Equal(["stars 2", "stars 3", "stars 0", "stars 0", "locked", "locked"], Looks(m)[..6]);

        // LevelMax outranks progress: LevelEnded is still 3, yet level 3 locks once the last level
        // is 2. The change shows only after UpdateStars redraws the buttons.
        m.playerInfo.LevelMax = 2;
        m.UpdateStars(m.lvlButton.Length);
        Assert.Equal(["stars 2", "stars 3", "locked", "locked"], Looks(m)[..4]);
    }

    [Fact]
    public void A_stored_star_count_out_of_range_leaves_the_button_as_the_scene_built_it()
    {
        Prefs.SetInt("LevelEnded", 2);
        // Seven has no star picture, so the button keeps a sprite that is not in m.star. Level 3,
        // next after two wins, must still be drawn, which shows that the bad value does not stop
        // the later buttons.
        Prefs.SetInt("lvl1", 7);
        var m = OpenMenu();
        Assert.Equal("?", Looks(m)[0]);
        Assert.Equal(-1, Array.IndexOf(m.star, StarsOf(m.lvlButton[0])));
        Assert.Equal("stars 0", Looks(m)[2]);
    }

    /// <summary>The preferences as the file on disk holds them, read apart from the game's own copy in memory.</summary>
    private static int StoredOnDisk(string key)
    {
        // Each preference is an object whose value is held as text, hence the int.Parse. A missing
        // key gives -1, which stays distinct from a stored 0.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Platform.DataFolder, Prefs.FileName)));
        return doc.RootElement.TryGetProperty(key, out var entry) ? int.Parse(entry.GetProperty("value").GetString()!) : -1;
    }

    [Fact]
    public void A_win_is_on_disk_as_soon_as_it_is_won()
    {
        Prefs.SetInt("LevelCurrent", 3);
        Prefs.SetInt("LevelEnded", 2);
        var g = OpenGame();
        g.CollectStar();

        g.FinishLevel();

        // No frame runs and no save is requested after FinishLevel, so the win itself must have
        // written the file. LevelEnded has risen from 2 to 3.
        Assert.Equal((3, 3, 1), (StoredOnDisk("LevelEnded"), StoredOnDisk("LevelCurrent"), StoredOnDisk("lvl3")));
    }

    [Theory]
    [InlineData(-1, 2, 2, true)]   // nothing stored: the result is stored
    [InlineData(3, 1, 3, false)]   // a worse result keeps the best
    [InlineData(2, 2, 2, false)]   // an equal result writes nothing
    [InlineData(1, 3, 3, true)]    // a better result replaces it
    [InlineData(-1, 5, 3, true)]   // more than three is clamped before it is stored and shown
    public void Winning_keeps_the_best_stars_of_the_level(int stored, int star, int expected, bool written)
    {
        Prefs.SetInt("LevelCurrent", 4);
        if (stored >= 0) Prefs.SetInt("lvl4", stored);
        var g = OpenGame();
        // Star is set directly because the case with 5 stars needs a count above the three that
        // can be shown.
        g.playerInfo.Star = star;
        g.ChangeState("Win");
        g.Win();

        Assert.Equal(expected, Prefs.GetInt("lvl4"));
        Assert.Equal(expected, g.GetLevelStar());
        // The stored number alone cannot tell a skipped write from an equal one, so the log line
        // serves as the evidence. The line below expects the raw count, 5 in the last case,
        // although 3 is stored.
        Assert.Equal(written, Log.Messages(LogLevel.Info).Contains($"saved stars: {expected}"));
        Assert.Contains($"Win {star} stars", Log.Messages(LogLevel.Info));
        Assert.False(g.screenGame!.activeSelf);
        Assert.True(g.screenWin!.activeSelf);
        // The win screen shows this run's stars, not the best: with 3 stored and 1 earned it shows
        // star[1], while GetLevelStar returns 3.
        Assert.Same(g.star[Math.Min(star, 3)], g.screenWin.transform.Find("Image")!.sceneObject.GetComponent<Image>()!.sprite);
        Assert.Equal(4, g.playerInfo.LevelEnded);
    }

    [Theory]
    [InlineData("Play", GameManager.GameState.Play, 1f)]
    [InlineData("Pause", GameManager.GameState.Pause, 0f)]
    [InlineData("Win", GameManager.GameState.Win, 0.5f)]
    [InlineData("Lose", GameManager.GameState.Lose, 0.5f)]
    [InlineData("win", GameManager.GameState.Play, 0.5f)]
    public void ChangeState_sets_the_state_and_only_play_and_pause_touch_time(string state, GameManager.GameState expected, float timeScale)
    {
        var g = OpenGame();
        // Half speed is a marker that neither Play nor Pause would set, so finding it afterwards
        // proves that the state left time alone. The lower-case "win" matches no state: Play stays
        // and a warning is logged.
        Time.timeScale = 0.5f;
        g.ChangeState(state);
        Assert.Equal(expected, g.gameState);
        Assert.Equal(timeScale, Time.timeScale);
        Assert.True(g.screenGame!.activeSelf);
        Assert.False(g.screenWin!.activeSelf);
        Assert.Equal(state == "win", Log.Messages(LogLevel.Warning).Contains("STATE NOT FOUND!"));
    }

    [Theory]
    [InlineData(3, false)] // two beyond the last won level
    [InlineData(11, false)] // beyond the last level
    [InlineData(0, false)]
    [InlineData(2, true)]
    [InlineData(1, true)]
    public void A_level_opens_only_when_won_or_next(int level, bool opens)
    {
        // One won level opens levels 1 and 2 only. A refused level must leave LevelCurrent unset,
        // which reads as 0.
        Prefs.SetInt("LevelEnded", 1);
        var m = OpenMenu();
        m.LoadLevel(level);
        HeadlessHost.RunFrames(1);
        Assert.Equal(opens ? LegacyScenes.Game : LegacyScenes.Menu, SceneManager.activeSceneName);
        Assert.Equal(opens ? level : 0, Prefs.GetInt("LevelCurrent"));
    }

    [Fact]
    public void A_level_won_from_the_menu_returns_to_the_level_list_once_with_the_next_level_open()
    {
        var m = OpenMenu();
        m.OpenLevelList();
        bool loadingShown = false;
        new SceneObject("Player").AddComponent<RunInUpdate>().once = () =>
        {
            m.lvlButton[0].onClick.Invoke(); // a tap, inside a frame: the scene changes at its end
            // Read inside the callback, because the menu scene has been replaced by the time
            // RunFrames returns.
            loadingShown = m.textLoading!.GetComponent<Text>()!.enabled;
        };
        HeadlessHost.RunFrames(2);
        Assert.True(loadingShown);
        Assert.Equal(LegacyScenes.Game, SceneManager.activeSceneName);

        var g = SceneObject.FindObjectOfType<GameManager>()!;
        Assert.Equal(1, g.playerInfo.LevelCurrent);
        g.CollectStar();
        g.CollectStar();
        g.FinishLevel();
        Assert.Equal(GameManager.GameState.Win, g.gameState);
        g.LoadMenulLevel();
        HeadlessHost.RunFrames(2);

        m = SceneObject.FindObjectOfType<MenuManager>()!;
        Assert.Equal(LegacyScenes.Menu, SceneManager.activeSceneName);
        Assert.Equal(Vector2.Zero, m.LevelMenu!.anchoredPosition);
        Assert.Equal(MenuManager.HiddenPosition, m.MainMenu!.anchoredPosition);
        // param_level reads 0 once the level list is up, so the next opening of the menu, at the
        // end of this test, lands on the main panel.
        Assert.Equal(0, Prefs.GetInt("param_level"));
        Assert.Equal(["stars 2", "stars 0", "locked"], Looks(m)[..3]);
        // Winning level 1 opens level 2 but does not select it: LevelCurrent stays 1.
        Assert.Equal((1, 1), (Prefs.GetInt("LevelEnded"), Prefs.GetInt("LevelCurrent")));

        m = OpenMenu();
        Assert.Equal(Vector2.Zero, m.MainMenu!.anchoredPosition);
        Assert.Equal(MenuManager.HiddenPosition, m.LevelMenu!.anchoredPosition);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Pausing_stops_time_and_a_lost_level_goes_back_to_the_main_menu_with_the_score_kept()
    {
        Prefs.SetInt("Score", 120);
        var g = OpenGame();
        g.TogglePause();
        Assert.Equal((GameManager.GameState.Pause, 0f, true), (g.gameState, Time.timeScale, g.screenPause!.activeSelf));
        g.GiveUp();
        Assert.Equal(GameManager.GameState.Pause, g.gameState); // nothing to give up while paused
        // Resuming puts time back to 1. Losing leaves the time scale alone, so the menu at the end
        // still runs at 1.
        g.TogglePause();
        g.GiveUp();
        Assert.Equal(GameManager.GameState.Lose, g.gameState);
        Assert.True(g.screenLose!.activeSelf);

        g.LoadMenu();
        HeadlessHost.RunFrames(2);
        var m = SceneObject.FindObjectOfType<MenuManager>()!;
        Assert.Equal(Vector2.Zero, m.MainMenu!.anchoredPosition);
        Assert.Equal((120, 0), (Prefs.GetInt("Score"), Prefs.GetInt("LevelEnded")));
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// The frame after the release lets the game see the key up; without it, two presses of one key
    /// in a row could pass for one long hold.
    /// </summary>
    private static void Press(ScriptedInput keys, Key key)
    {
        keys.Hold(key);
        HeadlessHost.RunFrames(1);
        keys.Release(key);
        HeadlessHost.RunFrames(1);
    }

    [Fact]
    public void A_level_plays_from_the_keyboard_pause_toggles_once_a_press_and_restart_replays_it()
    {
        var keys = new ScriptedInput();
        Input.Source = keys;
        Prefs.SetInt("LevelCurrent", 2);
        Prefs.SetInt("LevelEnded", 1);
        var g = OpenGame();

        Press(keys, Key.P);
        Assert.Equal((GameManager.GameState.Pause, 0f), (g.gameState, Time.timeScale));
        Press(keys, Key.P);
        Assert.Equal((GameManager.GameState.Play, 1f), (g.gameState, Time.timeScale));

        // Each S press collects a star and Enter finishes the level, so two presses store 2 for
        // level 2.
        Press(keys, Key.S);
        Press(keys, Key.S);
        Press(keys, Key.Enter);
        Assert.Equal(GameManager.GameState.Win, g.gameState);
        Assert.Equal(2, Prefs.GetInt("lvl2"));

        Press(keys, Key.R);
        HeadlessHost.RunFrames(1);
        Assert.Equal(LegacyScenes.Game, SceneManager.activeSceneName);
        var again = SceneObject.FindObjectOfType<GameManager>()!;
        // Restarting reloads the scene, so a new manager must exist. It replays level 2 with no
        // stars collected, although the win has already raised LevelEnded from 1 to 2.
        Assert.NotSame(g, again);
        Assert.Equal((2, 2, 0), (again.playerInfo.LevelCurrent, again.playerInfo.LevelEnded, again.playerInfo.Star));
        Assert.Equal(GameManager.GameState.Play, again.gameState);
    }
}
