/*
 * Checks single display pieces in the scene they work in, since their behaviour hangs on the level
 * data, the game state and the frame loop. The tests build a UiFixture, bring the game to the
 * screen or state they need, change one input and run a frame or two before reading the result.
 * Touches and keys come from scripted sources put into the static Pointers.Source and
 * Input.Source. Where a piece reads level data as its screen opens, that data is set first.
 */
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Engine.UI;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Tests.UI;

/// <summary>The small HUD pieces: level buttons, pressed offsets, the horn, the target arrow, the money.</summary>
[Collection(UiSceneCollection.Name)]
public class WidgetTests : GameTest
{
    /// <summary>
    /// Gives the widget's centre on the screen, the place where a scripted pointer has to press to
    /// hit it.
    /// </summary>
    private static Vector2 Center(Component c) => c.GetComponent<RectTransform>()!.screenCenter;

    /// <summary>
    /// Index 4 is the button numbered 5. A cleared level counts as open, and openLevelForTest opens
    /// even a closed one. State and flag are set before the screen is activated.
    /// </summary>
    [Theory]
    [InlineData(LevelSettings.LevelState.Open, false, true)]
    [InlineData(LevelSettings.LevelState.Clear, false, true)]
    [InlineData(LevelSettings.LevelState.Close, false, false)]
    [InlineData(LevelSettings.LevelState.Close, true, true)]
    public void A_level_button_shows_its_number_when_open_and_a_lock_when_closed(LevelSettings.LevelState state, bool forTest, bool open)
    {
        using var f = new UiFixture();
        var lb = f.g.levelsMenu.levelButtons[4];
        f.data.levelSettings[4].state = state;
        lb.openLevelForTest = forTest;
        f.g.levelsMenu.screen.SetActive(true);

        Assert.Equal(open ? "5" : "", lb.lvlText!.text);
        Assert.Equal(!open, lb.lockGO!.activeSelf);
        Assert.Equal(open, lb.GetComponent<Button>()!.interactable);
        Assert.Equal(open ? new Vector2(0, -3) : Vector2.Zero, lb.GetComponent<ButtonMovement>()!.pressedOffset);
    }

    /// <summary>
    /// A closed level has a pressed offset of zero, so pressing it must not move it; an open one
    /// goes down by 3 and returns to its exact start after the release.
    /// </summary>
    [Theory]
    [InlineData(LevelSettings.LevelState.Open, -3f)]
    [InlineData(LevelSettings.LevelState.Close, 0f)]
    public void A_pressed_level_button_moves_down_by_its_offset_and_back(LevelSettings.LevelState state, float dy)
    {
        using var f = new UiFixture();
        HeadlessHost.RunFrames(1);
        f.g.startMenu.playButton.onClick.Invoke();
        f.data.levelSettings[0].state = state;
        f.g.modeMenu.careerButton.onClick.Invoke();
        var lb = f.g.levelsMenu.levelButtons[0];
        var pointers = new ScriptedPointers();
        Pointers.Source = pointers;
        var start = lb.transform.position;

        pointers.Press(1, Center(lb));
        HeadlessHost.RunFrames(1);
        Assert.Equal(start.Y + dy, lb.transform.position.Y, 4);
        pointers.Release(1);
        HeadlessHost.RunFrames(2);
        Assert.Equal(start, lb.transform.position);
    }

    [Fact]
    public void The_horn_sounds_while_held_starts_again_past_the_clip_and_stops_on_release()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        var source = f.g.hud.horn.GetComponent<AudioSource>()!;
        // 4410 samples at 44100 per second last 0.1 s, so after the half second below a single run
        // of the clip would be long over, and a source still playing has been started again.
        source.clip = new AudioClip("beep", new float[4410], 44100); // 0.1 s
        var pointers = new ScriptedPointers();
        Pointers.Source = pointers;

        pointers.Press(1, Center(f.g.hud.horn));
        HeadlessHost.RunFrames(1);
        Assert.True(source.isPlaying);
        HeadlessHost.RunSeconds(0.5f);
        Assert.True(source.isPlaying, "held past the clip's end, the horn plays again");

        pointers.Release(1);
        HeadlessHost.RunFrames(1);
        Assert.False(source.isPlaying);
    }

    /// <summary>
    /// The target lies 10 away in both X and Z, so the level direction is (10, 0, 10) / √200, about
    /// (0.707, 0, 0.707). The height difference must drop out: with it, forward would tilt and its
    /// X and Z would shrink.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(7f)]
    [InlineData(-30f)]
    public void The_target_arrow_turns_level_towards_the_target_whatever_the_height(float height)
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        var arrowGO = new SceneObject("Arrow");
        arrowGO.transform.position = new Vector3(5, 2, 5);
        new SceneObject("Mesh", arrowGO.transform).AddComponent<MeshRenderer>(r => r.mesh = Mesh.Box(Vector3.One, Color.white));
        arrowGO.AddComponent<TargetArrow>();
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(15, 2 + height, 15);
        // The arrow is given no target of its own; it takes the one the game master holds.
        f.gm.target = target.transform;
        HeadlessHost.RunFrames(2);

        var fwd = arrowGO.transform.forward;
        Assert.Equal(0f, fwd.Y, 4);
        Assert.Equal(MathF.Sqrt(0.5f), fwd.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), fwd.Z, 4);
        Assert.True(arrowGO.GetComponentInChildren<MeshRenderer>()!.enabled);

        // Free ride has no delivery to point at, so the arrow's mesh is hidden while its object
        // stays.
        f.data.gameMode = GameModes.FREERIDE;
        HeadlessHost.RunFrames(1);
        Assert.False(arrowGO.GetComponentInChildren<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void The_money_display_follows_a_change_within_a_frame_also_while_the_game_stands_still()
    {
        using var f = new UiFixture();
        HeadlessHost.RunFrames(1);
        var text = f.g.startMenu.screen.transform.Find("Money/Amount")!.sceneObject.GetComponent<Text>()!;
        Assert.Equal(f.data.userCash.ToString(), text.text);
        // At a time scale of zero, anything that waits on scaled time stands still, so the new
        // amount has to be picked up by the frame itself.
        Time.timeScale = 0f;
        f.data.userCash = 4321;
        HeadlessHost.RunFrames(1);
        Assert.Equal("4321", text.text);
    }

    /// <summary>
    /// The marker keeps the truck's X and Z and floats 10 above it: a truck at height 4 gives 14.
    /// </summary>
    [Fact]
    public void The_minimap_marker_follows_the_truck_only_in_play()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        f.truck.transform.position = new Vector3(30, 4, -8);
        HeadlessHost.RunFrames(1);
        var point = f.views.minimap.carPoint!;
        Assert.Equal(new Vector3(30, 14, -8), point.position);

        // Once paused, the marker must hold its last place; if it still followed, it would move to
        // (0, 10, 0).
        f.g.hud.pauseButton.onClick.Invoke();
        f.truck.transform.position = new Vector3(0, 0, 0);
        HeadlessHost.RunFrames(1);
        Assert.Equal(new Vector3(30, 14, -8), point.position);
    }

    /// <summary>
    /// D1 stands for the first job, which is open, and D2 for the second, which is still locked
    /// here. A start shows as ShowAdStart among the states the fixture has recorded, so it is found
    /// even if the game has moved on to a later state.
    /// </summary>
    [Theory]
    [InlineData(Key.D1, true)]
    [InlineData(Key.D2, false)]
    public void A_number_key_picks_an_open_job_from_the_list_and_not_a_locked_one(Key key, bool starts)
    {
        using var f = new UiFixture();
        HeadlessHost.RunFrames(1);
        f.g.startMenu.playButton.onClick.Invoke();
        f.data.showControlsSetup = false;
        f.g.modeMenu.careerButton.onClick.Invoke();
        HeadlessHost.RunFrames(1);
        var keys = new ScriptedInput();
        Input.Source = keys;
        keys.Hold(key);
        HeadlessHost.RunFrames(1);
        keys.ReleaseAll();
        HeadlessHost.RunFrames(1);
        Assert.Equal(starts, f.states.Contains(Assets.Source.Masters.GameMaster.GameState.ShowAdStart));
    }
}
