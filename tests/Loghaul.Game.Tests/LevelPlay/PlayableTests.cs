using System.Numerics;
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Game.Tests.World;
using Loghaul.Game.World;
using static Assets.Source.DataControl.GameData.DataContainer;
using GameState = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.LevelPlay;

/// <summary>Runs on the real map, the real rig and real physics, driven only from outside as a player would.</summary>
public class PlayableTests : LevelPlayTest
{
    private static (GameMaster master, DataContainer data, WorldMap world) LoadWorld()
    {
        SceneManager.LoadScene(GameScenes.World);
        HeadlessHost.RunFrames(1);
        return (GameMaster.instance, instance, WorldMap.Current!);
    }

    /// <summary>Picks the mode and level and requests the start, as the tutorial's close button does; the menu flow starts the run.</summary>
    private static void StartRun(GameMaster master, DataContainer data, GameModes mode, int level = 0)
    {
        data.gameMode = mode;
        data.currentLevel = level;
        master.ChangeGameState(GameState.StartLevel);
        HeadlessHost.RunFrames(1);
        Assert.Equal(GameState.Play, master.gameState);
    }

    private static int LevelWhere(DataContainer data, Func<LevelSettings, bool> which) =>
        Array.FindIndex(data.levelSettings, l => which(l));

    [Fact]
    public void A_drive_to_finish_level_is_won_by_driving_through_the_checkpoints_to_the_finish()
    {
        var (master, data, world) = LoadWorld();
        int level = LevelWhere(data, l => !l.loadLogs && !l.enableCargo && l.timeLimit == 0 && !l.night);
        var ls = data.levelSettings[level];
        int cash = data.userCash;
        StartRun(master, data, GameModes.CAREER, level);
        var route = world.roads.RoutePoints(world.layout.Place(ls.startPointNum).node, world.layout.Place(ls.finishPointNum).node)!;
        world.rig.controller.input = new RouteDriver(route);

        // Each checkpoint the truck drives through hides itself and hands the arrow on to the next.
        var passed = new List<int>();
        var aimedAt = master.target;
        float length = 0f;
        for (int i = 1; i < route.Count; i++) length += Vector3.Distance(route[i], route[i - 1]);
        bool won = HeadlessHost.RunUntil(() =>
        {
            if (master.target != aimedAt)
            {
                passed.Add(aimedAt!.sceneObject.GetComponent<CheckPoint>()!.ind);
                Assert.False(aimedAt.sceneObject.activeSelf);
                aimedAt = master.target;
            }
            return master.gameState != GameState.Play;
        }, (int)((length / (12f / 3.6f) + 20f) / Time.fixedDeltaTime));

        Assert.True(won, $"the truck did not reach the finish; it stands at {master.playerCarGO.transform.position}");
        Assert.Equal(GameState.Win, master.gameState);
        Assert.Equal(ls.checkPoints, passed);
        Assert.Equal(cash + ls.bonus, data.userCash);
        Assert.Equal(LevelSettings.LevelState.Clear, ls.state);
        Assert.Empty(Errors);
    }

    private sealed class Coasting : IVehicleInput
    {
        public VehicleIntents Read(VehicleController vehicle) => default;
    }

    [Theory]
    [InlineData(30f, GameState.Play)]
    [InlineData(60f, GameState.Lose)]
    public void A_head_on_crash_into_a_wall_is_fatal_above_the_crash_speed_limit(float kmh, GameState after)
    {
        var (master, data, world) = LoadWorld();
        int level = LevelWhere(data, l => l.enableCrashes && !l.enableCargo && l.crashCount > 1);
        StartRun(master, data, GameModes.CAREER, level);
        HeadlessHost.RunSeconds(1.5f); // the start's hold at rest is over
        world.rig.controller.input = new Coasting();
        var truck = world.truck.transform;
        var wall = new SceneObject("Wall").AddComponent<BoxCollider>(b => b.size = new Vector3(8f, 4f, 1f));
        wall.transform.SetPositionAndRotation(truck.position + truck.forward * 12f + new Vector3(0f, 1.5f, 0f), truck.rotation);
        var velocity = truck.forward * (kmh / 3.6f);
        world.truck.GetComponent<Rigidbody>()!.velocity = velocity;
        world.trailer.GetComponent<Rigidbody>()!.velocity = velocity;

        HeadlessHost.RunSeconds(2f);

        // One crash, far below the level's limit: only the speed at the impact can make it fatal.
        Assert.Equal(1, master.crashCounter);
        Assert.Equal(after, master.gameState);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_log_loading_level_is_won_by_logs_that_fall_into_the_load_bed()
    {
        var (master, data, world) = LoadWorld();
        int level = LevelWhere(data, l => l.loadLogs && l.timeLimit == 0);
        var goal = data.levelSettings[level].logsCount;
        int cash = data.userCash;
        StartRun(master, data, GameModes.CAREER, level);
        HeadlessHost.RunSeconds(3f);
        Assert.Equal(GameState.Play, master.gameState);

        var bed = world.rig.logsLoadTrigger.transform;
        var across = Euler.ToQuaternion(0f, 90f, 0f);
        var logs = new List<SceneObject>();
        for (int i = 0; i < goal; i++)
        {
            var log = CargoTemplates.CreateLog(null, Vector3.Zero, Quaternion.Identity, 0.25f, 4.2f);
            log.transform.SetPositionAndRotation(bed.TransformPoint(new Vector3(0f, 2.5f, 0f)), bed.rotation * across);
            logs.Add(log);
            Assert.True(HeadlessHost.RunUntil(() => master.loadedLogs == i + 1, 150), $"log {i + 1} was not counted");
            HeadlessHost.RunSeconds(0.5f);
        }
        // The logs on the bed ride with the truck.
        Assert.All(logs, l => Assert.Same(world.rig.logTrigger.transform, l.transform.parent));

        Assert.True(HeadlessHost.RunUntil(() => master.gameState == GameState.Win, 100));
        Assert.NotNull(master.playerHydraulic);
        Assert.Same(world.truck.GetComponent<Manipulator>()!.hydSound, master.playerHydraulic);
        Assert.Equal(cash + data.levelSettings[level].bonus, data.userCash);
        Assert.Equal(LevelSettings.LevelState.Clear, data.levelSettings[level].state);
        Assert.True(File.Exists(SaveFilePath));
        Assert.Empty(Errors);
    }

    /// <summary>Closes the advert before the level as soon as it lets the player, as a player does.</summary>
    private static void PassAdvert(GameMaster master) =>
        Assert.True(HeadlessHost.RunUntil(() =>
        {
            if (OrvelAdsManager.Instance?.houseAd is { canClose: true } advert) advert.Close();
            return master.gameState == GameState.LevelTutorial;
        }, 600), $"no level message; the state is {master.gameState}");

    /// <summary>Past the advert, closes the message pages before a run, as the player does, until the run is in play.</summary>
    private static void PassMessages(GameMaster master)
    {
        PassAdvert(master);
        for (int i = 0; i < 20 && master.gameState != GameState.Play; i++)
        {
            UIMaster.instance.CloseTutorial();
            HeadlessHost.RunFrames(1);
        }
        Assert.Equal(GameState.Play, master.gameState);
    }

    /// <summary>Picks a career level as its button in the level list does.</summary>
    private static void StartCareerLevel(GameMaster master, DataContainer data, int level)
    {
        data.gameMode = GameModes.CAREER;
        data.currentLevel = level;
        master.ChangeGameState(GameState.ShowAdStart);
    }

    /// <summary>What a player sees of the last run's driving controls: the rescue button, and low gear and the diff lock lit.</summary>
    private static void AssertFreshControls(GameMaster master, WorldMap world, bool rescue)
    {
        var ui = UIMaster.instance;
        Assert.Equal(rescue, ui.rescueBtn!.activeInHierarchy);
        Assert.Equal((false, false), (master.lowGear, master.diffLock));
        Assert.Equal((false, true), (ui.lowOnButton!.activeInHierarchy, ui.lowOffButton!.activeInHierarchy));
        Assert.Equal((false, true), (ui.diffLockOnButton!.activeInHierarchy, ui.diffLockOffButton!.activeInHierarchy));
        Assert.False(world.rig.controller.differentialLock);
    }

    /// <summary>The column straight ahead and the two booms at their pose's angles, to a tenth of a degree.</summary>
    private static void AssertCranePose(Manipulator crane, float boom1, float boom2)
    {
        foreach (var (part, x) in new[] { (crane.rotTransform!, 0f), (crane.unit1!, boom1), (crane.unit2!, boom2) })
        {
            float cos = MathF.Min(1f, MathF.Abs(Quaternion.Dot(part.localRotation, Euler.ToQuaternion(x, 0f, 0f))));
            Assert.True(2f * MathF.Acos(cos) * Mathf.Rad2Deg < 0.1f, $"{part.name} stands at {part.localEulerAngles}, not ({x}, 0, 0)");
        }
    }

    /// <summary>The crane swung out and the truck driven off, low gear and the diff lock on: a run as a player leaves it.</summary>
    private static void LeaveARunBehind(WorldMap world, Manipulator crane)
    {
        var ui = UIMaster.instance;
        ui.LowGear();
        ui.DiffLock();
        crane.rotTransform!.localEulerAngles = new Vector3(0f, 120f, 0f);
        crane.unit1!.localEulerAngles = new Vector3(10f, 0f, 0f);
        world.truck.transform.position += new Vector3(30f, 0f, 30f);
        HeadlessHost.RunSeconds(1f);
        ui.PauseOn();
        ui.ToMainMenu();
        HeadlessHost.RunFrames(1);
    }

    [Fact]
    public void Nothing_of_a_run_shows_in_the_menus_or_in_the_next_career_level()
    {
        var (master, data, world) = LoadWorld();
        var ui = UIMaster.instance;
        var crane = world.truck.GetComponent<Manipulator>()!;
        var menuPlace = world.truck.transform.position;
        ui.OpenLevelsMenu();
        data.showControlsSetup = false;
        data.showMainTutorial = false;
        ui.StartFreeride();
        PassMessages(master);
        AssertFreshControls(master, world, rescue: true);
        LeaveARunBehind(world, crane);

        // The start menu shows the truck at its place again, as at launch.
        ui.OpenStartMenu();
        HeadlessHost.RunFrames(1);
        Assert.Equal(GameState.StartMenu, master.gameState);
        Assert.True(world.truck.activeInHierarchy);
        Assert.True(Vector3.Distance(menuPlace, world.truck.transform.position) < 0.5f, $"the truck stands at {world.truck.transform.position}");
        AssertCranePose(crane, 44.7f, 123.5f);

        // A career level without cargo: behind its message and in play, nothing of free ride; the crane in the loading pose.
        ui.OpenLevelsMenu();
        StartCareerLevel(master, data, Array.FindIndex(data.levelSettings, l => !l.enableCargo));
        PassAdvert(master);
        AssertFreshControls(master, world, rescue: false);
        PassMessages(master);
        AssertFreshControls(master, world, rescue: false);
        AssertCranePose(crane, 44.7f, 123.5f);

        // Left the same way, the next level with cargo starts with the crane in the transport pose.
        LeaveARunBehind(world, crane);
        StartCareerLevel(master, data, Array.FindIndex(data.levelSettings, l => l.enableCargo));
        PassMessages(master);
        AssertFreshControls(master, world, rescue: false);
        AssertCranePose(crane, 0f, 0f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_log_dropped_into_a_free_ride_finish_zone_is_sold_for_100()
    {
        var (master, data, world) = LoadWorld();
        StartRun(master, data, GameModes.FREERIDE);
        int cash = data.userCash;
        var zone = world.SpawnPoint(MapLayout.Sawmill);

        var log = CargoTemplates.CreateLog(null, Vector3.Zero, Quaternion.Identity, 0.25f, 4.2f);
        log.transform.position = zone.position + new Vector3(0f, 3f, 0f);
        Assert.True(HeadlessHost.RunUntil(() => log.isDestroyed, 200), "the log was not taken at the finish zone");

        Assert.Equal(cash + GameMaster.FreerideCargoPrice, data.userCash);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Free_ride_runs_ten_minutes_of_game_time_without_errors_and_a_finish_zone_does_not_end_it()
    {
        var (master, data, world) = LoadWorld();
        StartRun(master, data, GameModes.FREERIDE);
        // Drive to the village and park in its finish zone, which in free ride buys cargo and does nothing else.
        var route = world.roads.RoutePoints(world.layout.Place(MapLayout.Camp).node, world.layout.Place(MapLayout.Village).node)!;
        var driver = new RouteDriver(route);
        world.rig.controller.input = driver;

        HeadlessHost.RunSeconds(600f, 0.1f);

        Assert.True(driver.arrived);
        Assert.True(Vector3.Distance(master.playerCarGO.transform.position, world.SpawnPoint(MapLayout.Village).position) < 15f);
        Assert.Equal(GameState.Play, master.gameState);
        Assert.True(master.playerCarGO.activeSelf);
        // The piles were refilled at 300 s: every area has logs again.
        foreach (var area in world.logAreas)
            Assert.Contains(SceneObject.FindObjectsOfType<Log>(), l => Vector3.Distance(l.transform.position, area.transform.position) < 8f);
        Assert.Empty(Errors);
    }
}
