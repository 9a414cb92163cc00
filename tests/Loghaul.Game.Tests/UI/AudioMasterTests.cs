/*
 * Checks which audio source plays, and with which clip, as the game moves between menus, levels,
 * pauses and results. Each test builds a UiFixture, brings the game to a state and then reads the
 * sources that the audio object holds for its current camera. Some tests go through buttons and
 * ChangeGameState, so the whole reaction to a state change is covered; others assign gameState
 * directly and then call a single audio method, so that the result comes from that method.
 * BGSource carries the looping music, levelResultSource the jingle of a result, and ambient
 * sources are handed to the fixture from outside.
 */
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using State = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.UI;

/// <summary>The music and interface sounds on the main camera.</summary>
[Collection(UiSceneCollection.Name)]
public class AudioMasterTests : GameTest
{
    [Theory]
    [InlineData(State.Play, false)]
    [InlineData(State.Pause, false)]
    [InlineData(State.Win, false)]
    [InlineData(State.StartMenu, true)]
    [InlineData(State.GameTutorial, true)]
    [InlineData(State.LevelsMenu, true)]
    public void New_sources_start_the_track_of_the_state(State state, bool menuTrack)
    {
        using var f = new UiFixture();
        HeadlessHost.RunFrames(1);
        var audio = f.g.audio;
        // Assigned directly rather than through ChangeGameState, so it is RecreateSources that has
        // to pick the clip from the state it finds.
        f.gm.gameState = state;
        audio.RecreateSources();
        Assert.Same(Camera.main, audio.sourcesCamera);
        // The filter leaves destroyed components out of the count, so sources replaced by the
        // recreation do not add to the four.
        Assert.Equal(4, Camera.main!.GetComponents<AudioSource>().Count(s => Component.Alive(s)));
        Assert.True(audio.BGSource!.isPlaying && audio.BGSource.loop);
        Assert.Same(menuTrack ? audio.menuBGClip : audio.levelBGClip, audio.BGSource.clip);
        Assert.Equal(audio.musicVolume, audio.BGSource.volume);
    }

    [Fact]
    public void The_menu_track_without_sources_builds_them_first()
    {
        using var f = new UiFixture();
        HeadlessHost.RunFrames(1);
        var audio = f.g.audio;
        SceneObject.Destroy(audio.BGSource);
        HeadlessHost.RunFrames(1);
        // In Play a plain recreation picks the level track, so finding the menu clip below shows
        // that PLayMenuBG overrides the choice made from the state.
        f.gm.gameState = State.Play;
        audio.PLayMenuBG();
        Assert.True(Component.Alive(audio.BGSource));
        Assert.Same(audio.menuBGClip, audio.BGSource!.clip);
        Assert.True(audio.BGSource.isPlaying);
    }

    [Fact]
    public void Switching_to_the_game_camera_gives_it_its_own_sources_and_a_new_level_restarts_the_track()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        var audio = f.g.audio;
        Assert.Same(f.views.gameCamera, audio.sourcesCamera);
        Assert.Same(audio.levelBGClip, audio.BGSource!.clip);

        f.gm.ChangeGameState(State.Lose);
        Assert.False(audio.BGSource.isPlaying);
        Assert.True(audio.levelResultSource!.isPlaying);
        Assert.Same(audio.levelFailedClip, audio.levelResultSource.clip);

        f.g.lose.restartButton.onClick.Invoke();
        f.RunUntil(State.Play);
        Assert.False(audio.levelResultSource.isPlaying);
        Assert.True(audio.BGSource.isPlaying);
        // A range and not zero, because playback may already have moved on by the time RunUntil
        // returns.
        Assert.InRange(audio.BGSource.time, 0f, 0.2f);
    }

    [Fact]
    public void Two_quick_clicks_are_both_heard()
    {
        using var f = new UiFixture();
        HeadlessHost.RunFrames(1);
        var audio = f.g.audio;
        // Other voices may already be sounding, so the test compares with a count taken
        // beforehand. The second click comes one frame after the first; a rise of 2 means it took
        // a voice of its own and did not cut the first one short.
        int before = AudioSystem.mixer.activeVoiceCount;
        audio.ButtonClick();
        HeadlessHost.RunFrames(1);
        audio.ButtonClick();
        Assert.Equal(before + 2, AudioSystem.mixer.activeVoiceCount);
    }

    [Fact]
    public void Results_silence_the_ambient_sounds_and_the_music_and_pause_brings_the_ambience_back_without_the_jingle()
    {
        var clip = new AudioClip("wind", new float[44100], 44100);
        var forest = new SceneObject("Forest");
        // With playOnAwake off, the source sounds only once something starts it, so isPlaying
        // after PlayFirstLevel is the work of the level start. The loop keeps the one-second clip
        // from running out before the later checks.
        var ambient = new[] { forest.AddComponent<AudioSource>(s => { s.clip = clip; s.loop = true; s.playOnAwake = false; }) };
        using var f = new UiFixture(ambient: ambient);
        f.PlayFirstLevel();
        Assert.True(ambient[0].isPlaying);

        f.gm.ChangeGameState(State.Lose);
        Assert.False(ambient[0].isPlaying);
        Assert.False(f.g.audio.BGSource!.isPlaying);
        Assert.True(f.g.audio.levelResultSource!.isPlaying);

        // A pause reached from here (as the explosion's silent pause leaves it) plays the ambience and ends the jingle.
        f.gm.ChangeGameState(State.Pause);
        Assert.True(ambient[0].isPlaying);
        Assert.False(f.g.audio.levelResultSource.isPlaying);

        // The mode screen keeps the world's ambience; the start menu silences it.
        f.g.pause.menuButton.onClick.Invoke();
        Assert.True(ambient[0].isPlaying);
        f.g.ui.OpenStartMenu();
        Assert.False(ambient[0].isPlaying);
    }

    [Fact]
    public void The_level_track_plays_once_a_level_starts_behind_its_tutorial()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        var audio = f.g.audio;
        Assert.Same(Camera.main, audio.sourcesCamera);
        Assert.True(audio.BGSource!.isPlaying);
        Assert.Same(audio.levelBGClip, audio.BGSource.clip);

        f.g.hud.pauseButton.onClick.Invoke();
        f.g.pause.menuButton.onClick.Invoke();
        // Leaving for the menu changes the camera and with it the sources, so BGSource has to be
        // read again from audio here; a reference kept from the level would be to the game
        // camera's source.
        Assert.Same(f.views.menuCamera, audio.sourcesCamera);
        Assert.Same(audio.menuBGClip, audio.BGSource!.clip);
        Assert.True(audio.BGSource.isPlaying);
    }
}
