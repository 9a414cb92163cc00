using Assets.Source.DataControl.GameData;
using Assets.Source.DataControl.Master;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Game.Tests.LevelPlay;
using Loghaul.Game.UI;
using Loghaul.Game.UI.Screens;
using Loghaul.Game.World;

namespace Loghaul.Game.Tests.UI;

/// <summary>Display tests build scenes with the static managers: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiSceneCollection
{
    public const string Name = "UI scenes";
}

/// <summary>A truck controller whose switches the display sets and a test reads, with the driver's controls too.</summary>
internal sealed class TestTruck : FakeTruck, IDriverControls
{
    public bool wheelSteering { get; set; }
    public bool tiltSteering { get; set; }
    public float screenSteer { get; set; }
    public PedalControl[] pedals { get; set; } = [];
    public float revs { get; set; }
    public float rpm { get; set; }
    public float throttle { get; set; }
    public float brake { get; set; }
}

/// <summary>
/// The game's display over a small level-play scene without physics: the data asset's levels, seven spawn points
/// in a row, the checkpoints of the routes, a truck with a hand-set controller, and the whole display built as in
/// the game. No ads manager: every advert wait goes on one frame later.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public readonly DataContainer data;
    public readonly GameMaster gm;
    public readonly TestTruck truck;
    public readonly GameUi g;
    public readonly WorldViews views;
    public readonly List<GameMaster.GameState> states = [];

    public UiFixture(bool firstStartDone = true, Engine.Audio.AudioSource[]? ambient = null)
    {
        if (firstStartDone) Prefs.SetInt("first", 0);
        var dm = new SceneObject("DataMaster").AddComponent<DataMaster>(m => m.dataContainers = [GameDataAsset.Load()]);
        _ = dm;
        data = DataContainer.instance;

        var map = new SceneObject("Map");
        var (spawns, checkPoints) = TestMap.Build(map.transform, 18);
        var truckGO = new SceneObject("Truck", map.transform) { tag = "Player" };
        truck = truckGO.AddComponent<TestTruck>();
        var cargoPoint = new SceneObject("CargoSpawnPoint", truckGO.transform);
        var trailer = new SceneObject("Trailer", truckGO.transform);

        gm = new SceneObject("GameMaster").AddComponent<GameMaster>(m =>
        {
            m.spawnPoints = spawns;
            m.checkPoints = checkPoints;
            m.playerCarGO = truckGO;
            m.cargoSpawnPoint = cargoPoint.transform;
            m.trailer = trailer;
        });

        // Listening before the menu flow does, the record has the states in the order they were requested.
        GameMaster.onGameStateChange += Record;
        using (Scene.Batch())
        {
            views = WorldViews.Build();
            g = GameUi.Build(new GameUiLinks
            {
                gameCamera = views.gameCamera,
                menuCamera = views.menuCamera,
                minimapCamera = views.minimapCamera,
                ambientSounds = ambient ?? [],
                levelMap = MapLayout.Points,
            });
        }
        g.LinkTruck(truckGO);
        views.FollowTruck(truckGO);
    }

    private void Record(object s) => states.Add((GameMaster.GameState)s);

    /// <summary>Stops listening to the game's state changes (the event is static and outlives the scene).</summary>
    public void Dispose() => GameMaster.onGameStateChange -= Record;

    public GameMaster.GameState state => gm.gameState;

    /// <summary>Runs frames until the state is <paramref name="wanted"/>; fails after two seconds of frames.</summary>
    public void RunUntil(GameMaster.GameState wanted)
    {
        Assert.True(HeadlessHost.RunUntil(() => gm.gameState == wanted, 100), $"the state stayed {gm.gameState}, not {wanted}");
    }

    /// <summary>The screens shown now, by name.</summary>
    public string[] Shown() => g.screens.Where(s => s.activeSelf).Select(s => s.name).ToArray();

    /// <summary>From the start menu to the career level list, the first run's questions answered.</summary>
    public void OpenCareer()
    {
        HeadlessHost.RunFrames(1);
        g.startMenu.playButton.onClick.Invoke();
        data.showControlsSetup = false;
        data.showMainTutorial = false;
        g.modeMenu.careerButton.onClick.Invoke();
    }

    /// <summary>From the start menu to the first career level in play, past the first run's questions.</summary>
    public void PlayFirstLevel()
    {
        OpenCareer();
        g.levelsMenu.levelButtons[0].LoadLevel();
        RunUntil(GameMaster.GameState.LevelTutorial);
        g.tutorial.nextButton.onClick.Invoke();
        RunUntil(GameMaster.GameState.Play);
    }
}
