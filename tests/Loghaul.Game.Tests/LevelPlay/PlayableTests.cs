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
        return (GameMaster.instance, DataContainer.instance, WorldMap.Current!);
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
        Assert.True(File.Exists(DataContainer.SaveFilePath));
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
