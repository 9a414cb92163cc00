using System.Collections;
using System.Numerics;
using Assets.Source.Audio;
using Assets.Source.DataControl.GameData;
using Assets.Source.Utilities;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Engine.UI;
using Assets.Source.Misc;
using Loghaul.Game.Data;
using Loghaul.Game.LevelPlay;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Assets.Source.Masters;

/// <summary>Listener of <see cref="GameMaster.onGameStateChange"/>: receives the new <see cref="GameMaster.GameState"/>, boxed.</summary>
public delegate void onGameMaster(object state);

/// <summary>
/// Runs level play: owns the game state and announces every change, sets up a run for the current mode (a career
/// level or free ride), counts the run down frame by frame (time limit, crash cool-down, fall sampling, free-ride
/// log respawns and adverts), watches the truck for roll-overs and fatal crashes, and ends the run with a win or a
/// loss, paying and saving a career win. Every other part of the game reaches the run through <see cref="instance"/>.
/// </summary>
public class GameMaster : Behaviour, ISingleton
{
    public enum GameState
    {
        StartMenu = 0,
        GameTutorial = 1,
        LevelsMenu = 2,
        Play = 3,
        Pause = 4,
        Win = 5,
        Lose = 6,
        LevelTutorial = 7,
        ShowAd = 8,
        StartLevel = 9,
        ShowAdStart = 10,
    }

    /// <summary>What ended a lost run.</summary>
    public enum LoseReason
    {
        None,
        TimeUp,
        TooManyCrashes,
        HardCrash,
        Fall,
        RolledOver,
        CargoLost,
    }

    public const string NoListenersWarning = "No listeners found for event 'onGameStateChange'";

    /// <summary>Seconds the truck must stand still, with the crane still, before a due free-ride advert shows.</summary>
    public const float AdvertRestSeconds = 1f;

    /// <summary>Speed in km/h below which the truck counts as standing still for a free-ride advert.</summary>
    public const float AdvertRestSpeed = 1f;

    /// <summary>Money paid for each piece of cargo dropped into a free-ride finish zone.</summary>
    public const int FreerideCargoPrice = 100;

    /// <summary>The trailer's place behind the truck at every spawn.</summary>
    public static readonly Vector3 TrailerLocalPosition = new(0f, 0f, -6.09f);

    /// <summary>Free ride starts on the fifth spawn point; it and the seventh buy no cargo.</summary>
    public const int FreerideStartPoint = 4;
    public const int FreerideNoFinishPoint = 6;

    public static GameMaster instance = null!;

    public static event onGameMaster? onGameStateChange;

    public float defaultEngineTorque = 3000f;
    public float defaultBrakeTorque = 5000f;
    public float fallDelta = 0.15f;
    public float crashSpeedLimit = 50f;
    public float crashTimeout = 1f;
    public Transform[] spawnPoints = [];
    public CheckPoint[] checkPoints = [];
    public SceneObject playerCarGO = null!;
    public SceneObject? explosionGO;
    public LevelSettings.CargoType cargoType = LevelSettings.CargoType.LOGS;
    public Transform cargoSpawnPoint = null!;
    public Transform[] freerideCargoSpawnPoints = [];
    public float freerideSpawnLogsTimeout = 300f;
    public SceneObject? topCollider;
    public Template? logsPrefab;
    public Template? logsNoFullPrefab;
    public Template? logFreeridePrefab;
    public Template? barrelsPrefab;
    public SceneObject? trailer;
    public GameState gameState = GameState.Pause;
    public bool countTime;
    public float timer;
    public int crashCounter;
    public int crashLimit;
    public Transform? target;
    public bool diffLock;
    public bool lowGear;
    public float lgMaxSpeed = 15f;
    public float lgTorque = 5000f;
    public float grip = 1f;
    private float _crashTimeout;
    private float fallTime = 0.2f;
    private float _fallTimer;
    private float oldPosY;
    private bool carIsRolling;
    private float defMaxSpeed;
    private float defTorque;
    public bool enableCrashes;
    public bool loadLogs;
    private bool enableCargo;
    private SceneObject? cargo;
    private float _spawnLogsTimer;
    private int logsCount;
    public LevelSettings? ls;
    private Transform? finishTransform;
    private float adTimer = 240f;
    private float _adTime;
    private float _restTime;

    /// <summary>What ended the last lost run (<see cref="LoseReason.None"/> while a run goes on or was won).</summary>
    public LoseReason loseReason { get; private set; }

    /// <summary>Game seconds the run has been in play: the time a win is recorded with.</summary>
    public float runTime { get; private set; }

    /// <summary>The times of the last won run (its time, the best before it, the par time); null before the first win.</summary>
    public WinTimes? lastWin { get; private set; }
    public bool inSnow;
    /// <summary>The zone of <see cref="inSnow"/> is snow, not mud: its sprays are white and it throws no dirt on the screen.</summary>
    public bool zoneIsSnow;
    public Image? DirtImage;
    public AudioSource? MudAudioSource;
    public AudioSource? SplashAudioSource;
    public AudioSource? playerHydraulic;

    // The parts of the game level play calls; found in the scene, absent in a scene that lacks them.
    private readonly LinkCache<ILevelHud> _hud = new();
    private readonly LinkCache<IRescueRecord> _rescue = new();
    private ITruckControls? _truckControls;

    // A log-loading win is started once per run (further logs at the goal would pay the bonus again).
    private bool _logsWinStarted;

    // Where the scene put the truck: the menus show it standing there.
    private Vector3 _menuPosition;
    private Quaternion _menuRotation = Quaternion.Identity;

    /// <summary>Logs counted in the load bed in this run.</summary>
    public int loadedLogs => logsCount;

    /// <summary>The level cargo currently on the truck, if any.</summary>
    public SceneObject? levelCargo => cargo;

    /// <summary>The truck's vehicle controller as level play uses it.</summary>
    public ITruckControls? truckControls => _truckControls ??= TruckControls.For(playerCarGO);

    public override void Awake()
    {
        instance = this;
        ConnectVehicle();
        if (playerCarGO != null) (_menuPosition, _menuRotation) = (playerCarGO.transform.position, playerCarGO.transform.rotation);
        if (DataContainer.instance is { } data)
        {
            if (data.IsFirstStart("first")) data.resetAllToInitialValues();
        }
        else if (!Prefs.HasKey("first"))
        {
            Prefs.SetInt("first", 0);
            EngineLog.Warning("GameMaster: no data container is registered yet, so the first-start reset was skipped.");
        }
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null!;
    }

    public void singleton() => Singletons.Claim(ref instance, this);

    // ---- the state machine ----

    /// <summary>The only way to change the state. A request for the current state does nothing.</summary>
    public void ChangeGameState(GameState state)
    {
        if (state == gameState) return;
        gameState = state;
        if (state == GameState.Lose)
        {
            Lose();
        }
        else if (state == GameState.Win)
        {
            ResetCamera();
            WinCareer();
        }
        SendGameState(state);
    }

    private void SendGameState(GameState state)
    {
        var listeners = onGameStateChange;
        if (listeners == null)
        {
            EngineLog.Warning(NoListenersWarning);
            return;
        }
        listeners(state);
    }

    private void WinCareer()
    {
        playerCarGO.SetActive(false);
        var data = DataContainer.instance;
        if (data.customLevel is { } custom)
        {
            // A custom level is the player's own: it pays nothing and leaves the career and its save file alone.
            lastWin = RecordWin(custom);
            _hud.Get()?.UpdateWinScreen(0);
        }
        else
        {
            var levels = data.levelSettings;
            int current = data.currentLevel;
            levels[current].state = LevelSettings.LevelState.Clear;
            if (current < levels.Length - 1 && levels[current + 1].state == LevelSettings.LevelState.Close)
                levels[current + 1].state = LevelSettings.LevelState.Open;
            int bonus = ls?.bonus ?? 0;
            data.AddCash(bonus);
            var records = LevelRecords.current;
            float? best = records.CareerBest(current + 1);
            records.WinCareer(current + 1, runTime);
            lastWin = new WinTimes(runTime, best, ParTimes.Career(current + 1));
            _hud.Get()?.UpdateWinScreen(bonus);
            data.saveContainer();
        }
        if (Alive(AudioMaster.instance)) AudioMaster.instance.PlayLevelComplete();
    }

    /// <summary>Records a custom level's win (a try-out from the editor is not recorded) and gives its times.</summary>
    private WinTimes RecordWin(PlayedCustomLevel custom)
    {
        var design = custom.level.design!;
        float? par = design.isChecked ? design.parTime : null;
        if (custom.tryout) return new WinTimes(runTime, null, par);
        var records = LevelRecords.current;
        float? best = records.CustomRecord(custom.pack.id, custom.level.name)?.best;
        records.WinCustom(custom.pack.id, custom.level.name, runTime);
        return new WinTimes(runTime, best, par);
    }

    private void Lose()
    {
        ResetCamera();
        playerCarGO.SetActive(false);
        if (Alive(AudioMaster.instance)) AudioMaster.instance.PlayLevelFailed();
        _hud.Get()?.UpdateLoseScreen();
        Time.timeScale = 0f;
        ShowInterstitial();
    }

    private static void ShowInterstitial()
    {
        var ads = OrvelAdsManager.Instance;
        if (Alive(ads)) ads!.ShowInterstitial();
    }

    private static void ResetCamera()
    {
        var camera = SceneObject.FindWithTag("MainCamera");
        camera?.GetComponent<ICameraViews>()?.DefaultCamera();
    }

    /// <summary>Adds a listener of state changes.</summary>
    public static void Subscribe(onGameMaster listener) => onGameStateChange += listener;

    /// <summary>Removes a listener of state changes.</summary>
    public static void Unsubscribe(onGameMaster listener) => onGameStateChange -= listener;

    // ---- the level loop ----

    public override void Update()
    {
        var hydraulic = playerHydraulic;
        if (hydraulic != null)
        {
            bool craneHidden = _hud.Get() is not { cranePanelActive: true };
            if ((playerCarGO.activeSelf && hydraulic.isPlaying && gameState != GameState.Play) || craneHidden)
                hydraulic.Stop();
        }

        if (gameState != GameState.Play) return;

        var controls = truckControls;
        if (controls != null && !controls.engineRunning) controls.StartStopEngine();

        var mode = DataContainer.instance.gameMode;
        float dt = Time.deltaTime;
        runTime += dt;

        _spawnLogsTimer -= dt;
        if (_spawnLogsTimer < 0f && mode == GameModes.FREERIDE) SpawnLogs();

        // A due free-ride advert waits for a quiet moment: the truck standing and the crane still for a second.
        bool quiet = (truckControls?.speed ?? 0f) < AdvertRestSpeed && playerHydraulic is not { isPlaying: true };
        _restTime = quiet ? _restTime + dt : 0f;
        if (_adTime < 0f && mode == GameModes.FREERIDE && _restTime >= AdvertRestSeconds)
        {
            StartRoutine(PlayAdvert());
            _adTime = adTimer;
        }
        _adTime -= dt;

        _crashTimeout -= dt;
        timer -= dt;
        _fallTimer -= dt;

        if (countTime && timer < 0f)
        {
            loseReason = LoseReason.TimeUp;
            ChangeGameState(GameState.Lose);
            Time.timeScale = 0f;
        }

        if (_fallTimer < 0f)
        {
            oldPosY = playerCarGO.transform.position.Y;
            _fallTimer = fallTime;
        }

        float roll = playerCarGO.transform.eulerAngles.Z;
        if (roll > 60f && roll < 300f && !carIsRolling && mode == GameModes.CAREER)
        {
            carIsRolling = true;
            loseReason = LoseReason.RolledOver;
            StartRoutine(ExplodeCar());
        }
    }

    /// <summary>Counts a crash of the truck (called by its vehicle controller) and destroys the truck when it is fatal.</summary>
    public void AddCrash()
    {
        if (_crashTimeout > 0f || !enableCrashes) return;
        _crashTimeout = crashTimeout;
        crashCounter += 1;
        _hud.Get()?.CountCrashes(crashCounter, crashLimit);

        // The speed it hit with: after the step that reported the collision the solver has already stopped it.
        float speed = truckControls?.impactSpeed ?? 0f;
        var reason = crashCounter >= crashLimit ? LoseReason.TooManyCrashes
            : oldPosY - playerCarGO.transform.position.Y >= fallDelta ? LoseReason.Fall
            : speed > crashSpeedLimit ? LoseReason.HardCrash
            : LoseReason.None;
        if (reason != LoseReason.None && gameState == GameState.Play)
        {
            loseReason = reason;
            StartRoutine(ExplodeCar());
        }
    }

    private IEnumerator ExplodeCar()
    {
        gameState = GameState.Pause; // silent: the explosion is not a pause the player asked for
        if (explosionGO != null)
        {
            if (!explosionGO.transform.IsChildOf(playerCarGO.transform))
                explosionGO.transform.position = playerCarGO.transform.position;
            explosionGO.SetActive(true);
        }
        yield return new WaitForSeconds(0.7f);
        // Only while the explosion's pause still stands: a run that was left or restarted meanwhile is not lost.
        if (gameState == GameState.Pause) ChangeGameState(GameState.Lose);
    }

    /// <summary>
    /// A free-ride advert in play: the game holds still (time scale 0) while it is up and goes on when it is over,
    /// unless the run has left play meanwhile.
    /// </summary>
    private IEnumerator PlayAdvert()
    {
        Time.timeScale = 0f;
        yield return OrvelAdsManager.WaitForInterstitial(() =>
        {
            if (gameState == GameState.Play && Time.timeScale == 0f) Time.timeScale = 1f;
        });
    }

    private void invokeKost() => StopTruck();

    private void StopTruck()
    {
        var body = playerCarGO.GetComponent<Rigidbody>();
        if (body != null) body.velocity = Vector3.Zero;
    }

    private static void SetKinematic(SceneObject obj, bool kinematic)
    {
        var body = obj.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = kinematic;
    }

    private static bool HasOwnBody(SceneObject obj) => obj.GetComponent<Rigidbody>() != null;

    // ---- starting a run ----

    /// <summary>
    /// Gives the truck's vehicle controller the game's rules (grip, snow, the low-gear cap, crash reports), unless
    /// it already has its own, and forgets the cached controls so a controller added since is found.
    /// </summary>
    private void ConnectVehicle()
    {
        _truckControls = null;
        var vehicle = playerCarGO?.GetComponent<VehicleController>();
        if (vehicle != null) vehicle.rules ??= new TruckRules();
    }

    /// <summary>Sets up and starts a run of the current mode: a career level or free ride.</summary>
    public void StartGame()
    {
        ConnectVehicle();
        StopTruck();
        Invoke(nameof(invokeKost), 0.1f);
        Invoke(nameof(invokeKost), 0.2f);
        Invoke(nameof(invokeKost), 0.3f);
        Invoke(nameof(invokeKost), 0.5f);
        Invoke(nameof(invokeKost), 0.7f);

        RemoveLeftoverCargo();
        loseReason = LoseReason.None;
        runTime = 0f;
        _restTime = 0f;
        logsCount = 0;
        _logsWinStarted = false;
        _hud.Refresh();
        _rescue.Refresh();
        _rescue.Get()?.ClearRescuePoint();
        // A run that ended inside a snow or mud zone must not start the next one on snow grip; a zone the truck
        // really starts in reports it again within a physics step.
        inSnow = false;
        zoneIsSnow = false;

        Time.timeScale = 0f;
        ChangeGameState(GameState.Play);

        RemoveFinishZones();

        playerCarGO.SetActive(false);
        var controls = truckControls;
        if (controls != null)
        {
            controls.currentGear = 0;
            controls.changingGear = false;
            controls.steerInput = 0f;
        }

        if (DataContainer.instance.gameMode == GameModes.CAREER) SpawnCar();
        else SpawnCarFreeride();
        // The fall watch starts from the new start place: a height sampled in the last run (maybe on a hill far
        // above this start) would make the first bump of this run look like a deadly fall.
        oldPosY = playerCarGO.transform.position.Y;
        _fallTimer = fallTime;

        UpdateCarUpgrades();

        SetCranePose(transport: enableCargo);
        var hud = _hud.Get();
        hud?.SetCraneButtonActive(!enableCargo);
        hud?.ResetGearSelector();

        Time.timeScale = 1f;
        SetKinematic(playerCarGO, false);
        if (trailer != null) SetKinematic(trailer, false);
    }

    /// <summary>
    /// The crane in the pose a run starts with: the transport pose, or the loading pose with the column turned
    /// straight ahead (the loading pose alone leaves the column where the last run swung it).
    /// </summary>
    private void SetCranePose(bool transport)
    {
        var crane = playerCarGO.GetComponentInChildren<ICranePoses>(includeInactive: true);
        if (crane == null) return;
        crane.ReleaseUp();
        if (!transport) crane.ReleaseAll();
    }

    /// <summary>Takes away the finish zones of the last run, their arrows back at rest and hidden.</summary>
    private void RemoveFinishZones()
    {
        foreach (var sp in spawnPoints)
        {
            var finish = sp.sceneObject.GetComponent<FinishContainer>();
            if (finish == null) continue;
            finish.ResetArrow();
            SceneObject.Destroy(finish);
        }
    }

    /// <summary>
    /// Puts the truck back where the scene had it, as the menus show it: at rest, the trailer behind it, no cargo,
    /// the crane in its loading pose, and nothing of the last run about it (its explosion, its finish zones). The run
    /// is over: the routines it left waiting (cargo still to be placed, a win or loss to come) stop.
    /// </summary>
    public void ParkTruck()
    {
        StopAllRoutines();
        RemoveTruckCargo();
        RemoveLevelCargo();
        RemoveFinishZones();
        explosionGO?.SetActive(false);
        topCollider?.SetActive(false);
        PlaceTrailer();
        playerCarGO.transform.SetPositionAndRotation(_menuPosition, _menuRotation);
        playerCarGO.SetActive(true);
        SetKinematic(playerCarGO, false);
        StopTruck();
        if (trailer != null)
        {
            SetKinematic(trailer, false);
            if (trailer.GetComponent<Rigidbody>() is { } trailerBody) trailerBody.velocity = Vector3.Zero;
        }
        SetCranePose(transport: false);
    }

    /// <summary>
    /// Removes the logs of the previous run: every log on an active object, and every log or cargo piece riding in
    /// the truck's own hierarchy, which is inactive after a win, a loss or the main menu.
    /// </summary>
    private void RemoveLeftoverCargo()
    {
        foreach (var log in SceneObject.FindObjectsOfType<Log>())
            SceneObject.Destroy(log.sceneObject);
        RemoveTruckCargo();
    }

    /// <summary>Removes every log and cargo piece riding in the truck's and the trailer's hierarchies.</summary>
    private void RemoveTruckCargo()
    {
        foreach (var root in TruckRoots())
        {
            foreach (var log in root.GetComponentsInChildren<Log>(includeInactive: true))
                SceneObject.Destroy(log.sceneObject);
            foreach (var collider in root.GetComponentsInChildren<Collider>(includeInactive: true))
                if (collider.CompareTag("Cargo")) SceneObject.Destroy(CargoPiece(collider));
        }
    }

    private IEnumerable<SceneObject> TruckRoots()
    {
        yield return playerCarGO;
        if (trailer != null && !trailer.transform.IsChildOf(playerCarGO.transform)) yield return trailer;
    }

    /// <summary>
    /// The whole piece a cargo collider belongs to: the nearest object at or above it that carries its own body or a
    /// log component, short of the truck and the trailer; the collider's own object when there is none.
    /// </summary>
    internal SceneObject CargoPiece(Collider collider)
    {
        for (var t = collider.transform; t != null; t = t.parent)
        {
            var obj = t.sceneObject;
            if (obj == playerCarGO || obj == trailer) break;
            if (obj.GetComponent<Log>() != null || HasOwnBody(obj)) return obj;
        }
        return collider.sceneObject;
    }

    // ---- spawning (career and free ride) ----

    /// <summary>Places the truck for the current career level and sets the run's rules.</summary>
    public void SpawnCar()
    {
        StopAllRoutines();
        var data = DataContainer.instance;
        ls = data.playedLevel;
        enableCargo = ls.enableCargo;
        enableCrashes = ls.enableCrashes;
        loadLogs = ls.loadLogs;

        PlaceTrailer();
        RemoveLevelCargo();
        explosionGO?.SetActive(false);

        var start = SpawnPoint(ls.startPointNum, "start") ?? spawnPoints[0];
        playerCarGO.transform.SetPositionAndRotation(start.position, start.rotation);
        playerCarGO.SetActive(true);

        if (loadLogs)
        {
            SpawnLogs();
            cargoSpawnPoint.sceneObject.AddComponent<CargoCollider>();
            foreach (var cp in checkPoints) cp.sceneObject.SetActive(false);
        }
        else
        {
            finishTransform = SpawnPoint(ls.finishPointNum, "finish");
            finishTransform?.sceneObject.AddComponent<FinishContainer>();
            foreach (var cp in checkPoints) cp.sceneObject.SetActive(false);
            int first = ls.checkPoints.Length > 0 ? ls.checkPoints[0] : int.MinValue;
            foreach (var cp in checkPoints)
            {
                if (cp.ind != first) continue;
                cp.sceneObject.SetActive(true);
                target = cp.transform;
            }
        }

        crashLimit = ls.crashCount;
        countTime = ls.timeLimit > 0;
        crashCounter = 0;
        _crashTimeout = 0f;
        timer = ls.timeLimit;
        _hud.Get()?.CountCrashes(0, crashLimit);

        var controls = truckControls;
        if (controls != null)
        {
            controls.canControl = true;
            if (!controls.engineRunning) controls.StartStopEngine();
        }
        carIsRolling = false;

        if (enableCargo)
        {
            topCollider?.SetActive(true);
            StartRoutine(SpawnCargo());
        }
        else
        {
            topCollider?.SetActive(false);
        }
    }

    /// <summary>Places the truck for free ride: no level cargo, crash counting, time limit or log counting.</summary>
    public void SpawnCarFreeride()
    {
        _adTime = adTimer;
        StopAllRoutines();
        enableCargo = false;
        enableCrashes = false;
        countTime = false;
        loadLogs = false;
        explosionGO?.SetActive(false);
        PlaceTrailer();
        RemoveLevelCargo();
        if (topCollider != null && topCollider.activeSelf) topCollider.SetActive(false);

        for (int i = 0; i < spawnPoints.Length; i++)
            if (i != FreerideStartPoint && i != FreerideNoFinishPoint)
                spawnPoints[i].sceneObject.AddComponent<FinishContainer>();

        var start = spawnPoints[Math.Min(FreerideStartPoint, spawnPoints.Length - 1)];
        playerCarGO.transform.SetPositionAndRotation(start.position, start.rotation);
        playerCarGO.SetActive(true);

        foreach (var cp in checkPoints) cp.sceneObject.SetActive(false);

        _crashTimeout = 0f;
        if (truckControls is { } controls) controls.canControl = true;
        carIsRolling = false;

        SpawnLogs();
    }

    /// <summary>Spawn point <paramref name="number"/> (counting from 1), or null with an error logged when the map has none.</summary>
    private Transform? SpawnPoint(int number, string role)
    {
        if (number >= 1 && number <= spawnPoints.Length) return spawnPoints[number - 1];
        var data = DataContainer.instance;
        string level = data.customLevel is { } c ? $"Custom level \"{c.level.name}\"" : $"Career level {data.currentLevel + 1}";
        EngineLog.Error($"{level}: its {role} is spawn point {number}, " +
                        $"but the map has spawn points 1 to {spawnPoints.Length}." +
                        (role == "start" ? " The truck starts on spawn point 1." : " The level has no finish zone."));
        return null;
    }

    private void PlaceTrailer()
    {
        if (trailer == null) return;
        trailer.transform.localPosition = TrailerLocalPosition;
        trailer.transform.localRotation = Quaternion.Identity;
    }

    private void RemoveLevelCargo()
    {
        if (cargo != null) SceneObject.Destroy(cargo);
        foreach (var child in cargoSpawnPoint.children.ToArray())
            SceneObject.Destroy(child.sceneObject);
        // The cargo watch of an earlier run goes too: left in place, it would lose a later level without level
        // cargo as soon as a stray log bounced out of the bed.
        foreach (var watch in cargoSpawnPoint.sceneObject.GetComponents<CargoCollider>())
            SceneObject.Destroy(watch);
    }

    /// <summary>Turns the player's upgrade levels into the truck's engine torque, brake torque and tyre grip.</summary>
    public void UpdateCarUpgrades()
    {
        var upgrades = DataContainer.instance.upgradesData;
        var controls = truckControls;
        if (controls != null)
        {
            controls.engineTorque = defaultEngineTorque + defaultEngineTorque * upgrades.engine / 20f;
            controls.brakeTorque = defaultBrakeTorque + defaultBrakeTorque * upgrades.brakes / 20f;
        }
        grip = upgrades.tires * 0.01f + 0.9f;
    }

    /// <summary>Toggles low gear: first gear held, more torque, a low top speed.</summary>
    public void LowGear()
    {
        var controls = truckControls;
        if (controls == null) return;
        if (lowGear)
        {
            controls.automaticGear = true;
            controls.engineTorque = defTorque;
            controls.maxSpeed = defMaxSpeed;
            lowGear = false;
        }
        else
        {
            defMaxSpeed = controls.maxSpeed;
            defTorque = controls.engineTorque;
            if (!controls.reverseGear) controls.currentGear = 0;
            controls.automaticGear = false;
            controls.engineTorque = lgTorque;
            controls.maxSpeed = lgMaxSpeed;
            lowGear = true;
        }
    }

    /// <summary>Toggles the differential lock.</summary>
    public void DiffLock()
    {
        var controls = truckControls;
        if (controls == null) return;
        if (diffLock)
        {
            controls.automaticGear = true;
            controls.differentialLock = false;
            diffLock = false;
        }
        else
        {
            controls.automaticGear = false;
            controls.differentialLock = true;
            diffLock = true;
        }
    }

    private IEnumerator DisableTopCollider()
    {
        yield return new WaitForSeconds(1f);
        topCollider?.SetActive(false);
    }

    // ---- cargo ----

    /// <summary>Clears every log-pile area and puts a fresh pile in each.</summary>
    public void SpawnLogs()
    {
        _spawnLogsTimer = freerideSpawnLogsTimeout;
        // Every area is cleared before any pile is placed: a later area's sweep runs on without limit and would
        // otherwise take the pile just put at an earlier one.
        foreach (var sp in freerideCargoSpawnPoints) ClearLogArea(sp);
        foreach (var sp in freerideCargoSpawnPoints) PlaceLogPile(sp);
    }

    /// <summary>
    /// Removes the cargo in a log-pile area: a box the size of the area's collider, swept along the area's forward
    /// direction without limit, takes every cargo collider it touches (including those already inside it).
    /// </summary>
    private static void ClearLogArea(Transform sp)
    {
        var area = sp.sceneObject.GetComponent<BoxCollider>();
        if (area == null)
        {
            EngineLog.Warning($"Log-pile area '{sp.name}' has no box collider, so it is not cleared before a refill.");
            return;
        }
        var hits = Physics.BoxCastAll(sp.position, area.size * 0.5f, sp.forward, sp.rotation);
        foreach (var hit in hits)
            if (hit.collider.CompareTag("Cargo")) SceneObject.Destroy(hit.collider.sceneObject);
    }

    private void PlaceLogPile(Transform sp)
    {
        if (logFreeridePrefab == null)
        {
            EngineLog.Warning("GameMaster: no log-pile template is set, so the log areas stay empty.");
            return;
        }
        var spawn = sp.sceneObject.GetComponent<LogsSpawnPoint>();
        var pile = SceneObject.Instantiate(logFreeridePrefab, sp.position, sp.rotation);
        pile.transform.SetParent(sp, true);
        if (spawn != null)
        {
            pile.transform.localPosition = spawn.spawnPos;
            pile.transform.localEulerAngles = spawn.spawnRot;
        }
        var grandparent = sp.parent?.parent;
        pile.transform.SetParent(grandparent, true);
    }

    private IEnumerator SpawnCargo()
    {
        yield return new WaitForSeconds(1f);
        cargoType = ls!.cargoType;
        var template = cargoType switch
        {
            LevelSettings.CargoType.BARRELS => barrelsPrefab,
            LevelSettings.CargoType.LOGSNOFULL => logsNoFullPrefab,
            _ => logsPrefab,
        };
        if (template == null)
        {
            EngineLog.Warning($"GameMaster: no template for cargo {cargoType}, so the truck starts empty.");
            yield break;
        }
        cargo = SceneObject.Instantiate(template, cargoSpawnPoint.position, cargoSpawnPoint.rotation);
        cargo.transform.SetParent(cargoSpawnPoint, true);
        StartRoutine(DisableTopCollider());
        cargoSpawnPoint.sceneObject.AddComponent<CargoCollider>();
    }

    /// <summary>Counts one more log in the load bed; the run is won when the level's goal is reached.</summary>
    public void AddLog()
    {
        logsCount += 1;
        if (ls != null && logsCount >= ls.logsCount && !_logsWinStarted)
        {
            _logsWinStarted = true;
            StartRoutine(LogsWin());
        }
    }

    /// <summary>Counts one log less in the load bed, never below none.</summary>
    public void RemoveLog() => logsCount = Math.Max(logsCount - 1, 0);

    private IEnumerator LogsWin()
    {
        var watch = cargoSpawnPoint.sceneObject.GetComponent<CargoCollider>();
        if (watch != null) SceneObject.Destroy(watch);
        yield return new WaitForSeconds(1f);
        // The run may have ended meanwhile (lost, left, or the loading screen of the next level running at full
        // time scale); only a run still in play is won.
        if (gameState != GameState.Play) yield break;
        ChangeGameState(GameState.Win);
        ShowInterstitial();
    }

    /// <summary>The level cargo fell off the truck: the run is lost 0.7 s later.</summary>
    public void CargoLost()
    {
        if (gameState == GameState.Play) StartRoutine(LostCargo());
    }

    private IEnumerator LostCargo()
    {
        yield return new WaitForSeconds(0.7f);
        if (gameState != GameState.Play) yield break;
        loseReason = LoseReason.CargoLost;
        ChangeGameState(GameState.Lose);
    }

    // ---- the route ----

    /// <summary>The truck entered <paramref name="oldCP"/>: hide it and show the next checkpoint, or aim at the finish.</summary>
    public void NextCheckPoint(CheckPoint oldCP)
    {
        oldCP.sceneObject.SetActive(false);
        if (ls == null) return;
        var route = ls.checkPoints;
        int n = route.Length;
        for (int i = 0; i < n; i++)
        {
            if (route[i] != oldCP.ind) continue;
            if (i + 1 == n)
            {
                target = finishTransform;
                continue;
            }
            foreach (var c in checkPoints)
            {
                if (c.ind != route[i + 1]) continue;
                target = c.transform;
                c.sceneObject.SetActive(true);
            }
        }
    }
}
