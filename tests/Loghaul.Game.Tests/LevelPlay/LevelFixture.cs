using System.Numerics;
using Assets.Source.Audio;
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Game.Monetization;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Tests.LevelPlay;

/// <summary>
/// A small level-play scene without physics: seven spawn points 100 m apart (each with its "ArrowGO" marker), the
/// checkpoints 1 to 5, a truck with a hand-set controller, its trailer and cargo place, the top collider and the
/// explosion, a recording HUD, sounds and adverts, and a data container with the given career levels.
/// Triggers are reported by calling the components' hooks with tagged colliders.
/// </summary>
internal sealed class LevelFixture
{
    public readonly DataContainer data;
    public readonly GameMaster master;
    public readonly FakeTruck truck;
    public readonly RecordingHud hud;
    public readonly AudioMaster audio;
    public readonly AudioClip completeClip = new("complete", new float[22050 * 5], 22050);
    public readonly AudioClip failedClip = new("failed", new float[22050 * 5], 22050);
    public readonly RecordingCrane crane;
    public readonly SceneObject map;
    public readonly List<GameMaster.GameState> events = [];

    public LevelFixture(params LevelSettings[] levels)
    {
        // The first-start reset has happened on an earlier run.
        Prefs.SetInt("first", 0);
        data = new DataContainer
        {
            currentLevel = 0,
            gameMode = GameModes.CAREER,
            upgradesData = new UpgradesData(),
            gameTutorialMessages = [],
            freerideTutorialMessages = [],
            levelSettings = levels.Length > 0 ? levels : [Level()],
        };
        data.initializeContainer();

        map = new SceneObject("Map");
        var (spawns, checkPoints) = TestMap.Build(map.transform, 5);

        var truckGO = new SceneObject("Truck", map.transform) { tag = "Player" };
        truck = truckGO.AddComponent<FakeTruck>();
        crane = truckGO.AddComponent<RecordingCrane>();
        var cargoPoint = new SceneObject("CargoSpawnPoint", truckGO.transform);
        cargoPoint.transform.localPosition = new Vector3(0f, 1.5f, -2f);
        var trailer = new SceneObject("Trailer", truckGO.transform);
        var top = new SceneObject("TopCollider", truckGO.transform);
        var explosion = new SceneObject("Explosion", map.transform);
        explosion.SetActive(false);

        var ui = new SceneObject("UI");
        hud = ui.AddComponent<RecordingHud>();
        var result = ui.AddComponent<AudioSource>(s => s.playOnAwake = false);
        audio = ui.AddComponent<AudioMaster>(a =>
        {
            a.levelCompleteClip = completeClip;
            a.levelFailedClip = failedClip;
            a.levelResultSource = result;
        });
        MonetizationObjects.CreateAdsManager(new OrvelAdsManager.SceneValues());
        OrvelAdsManager.InterstitialCompleted += CountInterstitial;
        closer = ui.AddComponent<AdvertCloser>();

        master = new SceneObject("GameMaster").AddComponent<GameMaster>(m =>
        {
            m.spawnPoints = spawns;
            m.checkPoints = checkPoints;
            m.playerCarGO = truckGO;
            m.explosionGO = explosion;
            m.cargoSpawnPoint = cargoPoint.transform;
            m.topCollider = top;
            m.trailer = trailer;
            m.logsPrefab = CargoTemplate("Logs", 3);
            m.logsNoFullPrefab = CargoTemplate("LogsNoFull", 2);
            m.barrelsPrefab = CargoTemplate("Barrels", 4);
        });
        GameMaster.onGameStateChange += Record;
    }

    /// <summary>Interstitials the ads manager has finished.</summary>
    public int interstitials;

    /// <summary>Closes every advert the frame after it shows, as a quick player would (tests of the adverts turn it off).</summary>
    public readonly AdvertCloser closer;

    /// <summary>True while an advert covers the screen.</summary>
    public static bool advertUp => OrvelAdsManager.IsShowingAd;

    private void Record(object state) => events.Add((GameMaster.GameState)state);

    private void CountInterstitial() => interstitials++;

    /// <summary>Stops listening (the events are static and outlive the scene).</summary>
    public void Detach()
    {
        GameMaster.onGameStateChange -= Record;
        OrvelAdsManager.InterstitialCompleted -= CountInterstitial;
    }

    /// <summary>A template of <paramref name="pieces"/> cargo pieces under one root.</summary>
    public static Template CargoTemplate(string name, int pieces) => new(name, () =>
    {
        var root = new SceneObject(name);
        for (int i = 0; i < pieces; i++)
        {
            var piece = new SceneObject($"{name}{i}", root.transform) { tag = "Cargo" };
            piece.AddComponent<Log>();
        }
        return root;
    });

    public static LevelSettings Level(int start = 1, int finish = 2, int[]? route = null, bool loadLogs = false,
        int logs = 0, bool cargo = false, LevelSettings.CargoType cargoType = LevelSettings.CargoType.LOGS,
        bool crashes = false, int crashCount = 0, int timeLimit = 0, int bonus = 100,
        LevelSettings.LevelState state = LevelSettings.LevelState.Open) => new()
        {
            state = state,
            enableCrashes = crashes,
            crashCount = crashCount,
            loadLogs = loadLogs,
            logsCount = logs,
            enableCargo = cargo,
            cargoType = cargoType,
            startPointNum = start,
            finishPointNum = finish,
            bonus = bonus,
            timeLimit = timeLimit,
            checkPoints = route ?? [1],
            tutorial = "",
        };

    /// <summary>Starts a run of the current mode as the menu flow does, and runs one frame.</summary>
    public void Start(GameModes mode = GameModes.CAREER, int level = 0)
    {
        data.gameMode = mode;
        data.currentLevel = level;
        master.ChangeGameState(GameMaster.GameState.StartLevel);
        master.StartGame();
        HeadlessHost.RunFrames(1);
    }

    public CheckPoint CheckPoint(int ind) => master.checkPoints.Single(c => c.ind == ind);

    /// <summary>The result jingle now sounding, or null.</summary>
    public string? jingle => audio.levelResultSource is { isPlaying: true } s ? s.clip?.name : null;

    /// <summary>Seconds the result jingle has played (it restarts from 0 when played again).</summary>
    public float jingleTime => audio.levelResultSource!.time;

    /// <summary>Runs frames of 0.02 s for <paramref name="seconds"/> of frame time.</summary>
    public static void Run(float seconds) => HeadlessHost.RunSeconds(seconds);
}

/// <summary>Takes any advert off the screen in the frame after it shows, while <see cref="on"/>.</summary>
internal sealed class AdvertCloser : Behaviour
{
    public bool on = true;

    public override void Update()
    {
        if (on && OrvelAdsManager.IsShowingAd) OrvelAdsManager.Instance?.CloseShownAdvert();
    }
}
