/*
 * Plays the game's main scene headless and checks the two forest loops against the game state, the
 * level's time of day and the fall of night in a free ride. The constructor loads the scene anew
 * for each test and picks up the master objects; Start then brings the game into play, and the
 * tests read volumes and playback from the ForestAmbience component.
 */
using Assets.Source.Audio;
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Game.Tests.World;
using Loghaul.Game.World;
using GameState = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.Audio;

/// <summary>The forest's ambience in the main scene: which forest a level hears, and when the menu flow plays it.</summary>
[Collection(WorldSceneCollection.Name)]
public class ForestAmbienceTests : GameTest
{
    private readonly GameMaster _master;
    private readonly DataContainer _data;
    private readonly ForestAmbience _forest;

    public ForestAmbienceTests()
    {
        SceneManager.LoadScene(GameScenes.World);
        // One frame runs before the instances are read, which gives the loaded scene's objects a
        // chance to start up.
        HeadlessHost.RunFrames(1);
        _master = GameMaster.instance;
        _data = DataContainer.instance;
        _forest = SceneObject.Find(ForestAmbience.ObjectName)!.GetComponent<ForestAmbience>()!;
    }

    /// <summary>
    /// Mode and level have to be set before the state change, since starting the level is what uses
    /// them. The closing assertion stops a test early if play was not reached within two frames.
    /// </summary>
    private void Start(DataContainer.GameModes mode, int level = 0)
    {
        _data.gameMode = mode;
        _data.currentLevel = level;
        _master.ChangeGameState(GameState.StartLevel);
        HeadlessHost.RunFrames(2);
        Assert.Equal(GameState.Play, _master.gameState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_hears_the_forest_of_its_time_of_day_and_the_start_menu_silences_it(bool nightLevel)
    {
        var sources = AudioMaster.instance.basesAudios;
        Assert.Equal([_forest.day, _forest.night], sources);
        Assert.All(sources, s => Assert.True(s.loop && s.spatialBlend == 0f && s.clip != null));
        Assert.All(sources, s => Assert.False(s.isPlaying));

        // Picks the first level with the wanted time of day; the settings must hold at least one
        // of each, or the index would be -1.
        Start(DataContainer.GameModes.CAREER, Array.FindIndex(_data.levelSettings, l => l.night == nightLevel));
        Assert.All(sources, s => Assert.True(s.isPlaying));
        var (heard, quiet) = nightLevel ? (_forest.night, _forest.day) : (_forest.day, _forest.night);
        Assert.Equal(_forest.level, heard.volume, 1e-3f);
        Assert.Equal(0f, quiet.volume);

        _master.ChangeGameState(GameState.StartMenu);
        Assert.All(sources, s => Assert.False(s.isPlaying));
    }

    [Fact]
    public void A_free_ride_turns_from_the_day_forest_to_the_night_forest_gradually()
    {
        Start(DataContainer.GameModes.FREERIDE);
        Assert.Equal(0f, _forest.nightBlend);
        SceneObject.FindObjectOfType<DayTimeMaster>()!.NightOn(false);
        // Halfway through the crossfade the blend should be near 0.5. The wide range leaves room
        // for its curve and for frame timing.
        HeadlessHost.RunSeconds(ForestAmbience.CrossfadeSeconds / 2);
        Assert.InRange(_forest.nightBlend, 0.3f, 0.7f);
        Assert.True(_forest.day.volume > 0f && _forest.night.volume > 0f);
        // Together with the first half this makes one and a half crossfades, so the blend must
        // have ended and stopped at exactly 1.
        HeadlessHost.RunSeconds(ForestAmbience.CrossfadeSeconds);
        Assert.Equal(1f, _forest.nightBlend);
        Assert.Equal(0f, _forest.day.volume, 1e-6f);
        Assert.Equal(_forest.level, _forest.night.volume, 1e-3f);
    }
}
