/*
 * Checks how truck contacts change a level: logs counted on the bed, cargo lost, pieces sold,
 * checkpoints passed and the finish reached. Each test builds levels with LevelFixture, starts a
 * run, calls the trigger methods directly with colliders from Piece, and reads the master's state,
 * cash or target. Some results arrive late, so Run advances the game past the delay, often
 * stopping just short of it first to pin the moment down. Triggers and watches are fetched or
 * created after Start, since a new run clears what the last one left.
 */
using Assets.Source.Misc;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using static Assets.Source.DataControl.GameData.DataContainer;
using static Loghaul.Game.Tests.LevelPlay.LevelFixture;
using GameState = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.LevelPlay;

/// <summary>Log counting, level cargo, free-ride sales and the route, with contacts reported by hand.</summary>
public class CargoAndRouteTests : LevelPlayTest
{
    /// <summary>
    /// Contacts are reported by hand, so the piece needs no position; its tag and its collider are
    /// what the triggers receive. Without a parent it is not part of the truck.
    /// </summary>
    private static Collider Piece(string tag, Transform? parent = null)
    {
        var obj = new SceneObject(tag + "Piece", parent) { tag = tag };
        return obj.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The trigger hangs on the player truck, so a test calls this after Start, and again for a
    /// second run.
    /// </summary>
    private static LogsLoadTrigger LoadTrigger(LevelFixture f) =>
        new SceneObject("LoadBed", f.master.playerCarGO.transform)
            .AddComponent<LogsLoadTrigger>(t => t.fallSound = new AudioClip("thud", new float[11025], 22050));

    [Fact]
    public void The_goal_log_wins_one_second_later_and_further_logs_start_no_second_win()
    {
        var f = Build(Level(loadLogs: true, logs: 5, bonus: 600), Level(state: LevelSettings.LevelState.Close));
        f.Start();
        var bed = LoadTrigger(f);
        Run(0.1f);

        // Four logs of five must not win however long they lie there; the two seconds outlast the
        // delay that follows the goal.
        for (int i = 0; i < 4; i++) bed.OnTriggerEnter(Piece("Cargo"));
        Run(2f);
        Assert.Equal((4, GameState.Play), (f.master.loadedLogs, State));

        bed.OnTriggerEnter(Piece("Cargo"));
        // A component marked for destruction may still be found until it is removed, so one that
        // is pending counts as gone. Dropping the watch with the goal log means a log rolling off
        // cannot lose the level during the wait.
        Assert.Null(f.master.cargoSpawnPoint.sceneObject.GetComponent<CargoCollider>() is { isDestroyPending: false } c ? c : null);
        Run(0.9f);
        // The extra log lands 0.9 s into the wait and must not restart it: the win is due by 1.05
        // s, whereas a restarted wait would end at about 1.9 s.
        bed.OnTriggerEnter(Piece("Cargo"));
        Assert.Equal(GameState.Play, State);
        Run(0.15f);
        Assert.Equal(GameState.Win, State);
        Assert.Equal(1, f.interstitials);

        // The loading screen before the next level runs at full time scale: nothing is paid or cleared twice.
        Time.timeScale = 1f;
        f.master.ChangeGameState(GameState.ShowAdStart);
        Run(3f);
        Assert.Equal(600, f.data.userCash);
        Assert.Equal(1, f.interstitials);
        Assert.Equal("complete", f.jingle);
        // A second win from the sixth log would come about 0.85 s into these three seconds and
        // leave the jingle only some 2.15 s along.
        Assert.True(f.jingleTime > 2.8f, $"the win jingle restarted ({f.jingleTime:F2} s in)");
        Assert.Equal(GameState.ShowAdStart, State);
    }

    [Fact]
    public void Logs_leaving_the_bed_lower_the_count_but_never_below_zero_and_free_ride_only_plays_the_sound()
    {
        var f = Build(Level(loadLogs: true, logs: 3));
        f.Start();
        var bed = LoadTrigger(f);
        Run(0.1f);
        var log = Piece("Cargo");

        // The count goes 1, 0 and stays at 0 on the second exit. The untagged piece is not counted
        // either.
        bed.OnTriggerEnter(log);
        bed.OnTriggerExit(log);
        bed.OnTriggerExit(log);
        bed.OnTriggerEnter(Piece("Untagged"));
        Assert.Equal(0, f.master.loadedLogs);
        Assert.True(bed.fallSource!.isPlaying); // the sound plays in every mode

        // In free ride the same contact leaves loadedLogs at 0, since there is no goal to count
        // towards.
        f.Start(GameModes.FREERIDE);
        bed = LoadTrigger(f);
        Run(0.1f);
        bed.OnTriggerEnter(Piece("Cargo"));
        Assert.Equal(0, f.master.loadedLogs);
        Assert.True(bed.fallSource!.isPlaying);
    }

    [Fact]
    public void Each_cargo_collider_entering_counts_so_a_piece_with_two_counts_twice()
    {
        var f = Build(Level(loadLogs: true, logs: 2));
        f.Start();
        var bed = LoadTrigger(f);
        Run(0.1f);
        var piece = Piece("Cargo");
        // The half is a child with its own tagged collider. Two contacts reach the goal of 2 with
        // one piece, unlike free-ride sales, which go by piece.
        var second = new SceneObject("Half", piece.transform) { tag = "Cargo" }.AddComponent<BoxCollider>();

        bed.OnTriggerEnter(piece);
        bed.OnTriggerEnter(second);
        Run(1.1f);

        Assert.Equal(GameState.Win, State);
    }

    [Fact]
    public void Level_cargo_is_placed_after_a_second_and_losing_it_loses_the_level_once()
    {
        var f = Build(Level(cargo: true, cargoType: LevelSettings.CargoType.BARRELS));
        f.Start();
        Assert.Null(f.master.levelCargo);
        // Cargo is missing right after Start and present at 1.05 s, so code that reads levelCargo
        // must allow for null during the first second.
        Run(1.05f);
        var cargo = f.master.levelCargo!;
        Assert.Equal("Barrels", cargo.name);
        Assert.Same(f.master.cargoSpawnPoint, cargo.transform.parent);
        var watch = f.master.cargoSpawnPoint.sceneObject.GetComponent<CargoCollider>()!;

        // Gathered before the loss, so the count of four does not depend on what losing does to
        // the cargo.
        var pieces = cargo.GetComponentsInChildren<Log>();
        watch.OnTriggerExit(Piece("Cargo"));
        watch.OnTriggerExit(Piece("Cargo"));
        // The loss falls between 0.6 s and 0.75 s after the first exit. The second exit must not
        // add another Lose event.
        Run(0.6f);
        Assert.Equal(GameState.Play, State);
        Run(0.15f);
        Assert.Equal(GameState.Lose, State);
        Assert.Equal(1, f.events.Count(e => e == GameState.Lose));
        Assert.Equal(4, pieces.Length);
    }

    [Fact]
    public void Cargo_lost_after_the_run_was_won_changes_nothing()
    {
        var f = Build(Level(cargo: true, bonus: 10));
        f.Start();
        Run(1.05f);
        var watch = f.master.cargoSpawnPoint.sceneObject.GetComponent<CargoCollider>()!;

        // The exit starts the delayed loss and the win overtakes it. One second is longer than the
        // 0.75 s by which the loss would have come, so the state must be checked again when the
        // delay ends.
        watch.OnTriggerExit(Piece("Cargo"));
        f.master.ChangeGameState(GameState.Win);
        Run(1f);

        Assert.Equal(GameState.Win, State);
        Assert.Equal("complete", f.jingle);
    }

    [Fact]
    public void A_new_run_drops_the_cargo_watch_an_earlier_log_loading_level_left_on_the_bed()
    {
        var f = Build(Level(loadLogs: true, logs: 9), Level(cargo: false));
        f.Start();
        // Proves that the first level did leave a watch; without this the final check would pass
        // even if none had ever been added.
        Assert.NotNull(f.master.cargoSpawnPoint.sceneObject.GetComponent<CargoCollider>());

        f.Start(level: 1);

        // Left in place, it would lose this level, which has no level cargo, when a stray log bounced off the bed.
        Assert.Null(f.master.cargoSpawnPoint.sceneObject.GetComponent<CargoCollider>());
    }

    [Fact]
    public void In_free_ride_cargo_leaving_the_truck_loses_nothing()
    {
        var f = Build(Level());
        f.Start(GameModes.FREERIDE);
        // Added by hand so that the exit has a watch to reach, and the mode alone decides that
        // nothing is lost.
        var watch = f.master.cargoSpawnPoint.sceneObject.AddComponent<CargoCollider>();

        watch.OnTriggerExit(Piece("Cargo"));
        Run(1f);

        Assert.Equal(GameState.Play, State);
    }

    [Fact]
    public void A_new_run_removes_logs_left_on_the_inactive_truck()
    {
        var f = Build(Level(loadLogs: true, logs: 9), Level(loadLogs: true, logs: 9));
        f.Start();
        var onBed = Piece("Cargo", f.master.playerCarGO.transform);
        onBed.sceneObject.AddComponent<Log>();
        // This piece has no Log component, so the clean-up cannot rely on that component alone to
        // find what to remove.
        var barrel = Piece("Cargo", f.master.playerCarGO.transform);
        f.master.ChangeGameState(GameState.Lose);
        // The lost run has switched the truck off, so a search that skips inactive objects would
        // miss both pieces. The truck itself must survive.
        Assert.False(f.master.playerCarGO.activeSelf);

        f.Start(level: 1);

        Assert.True(onBed.sceneObject.isDestroyed);
        Assert.True(barrel.sceneObject.isDestroyed);
        Assert.False(f.master.playerCarGO.isDestroyed);
    }

    [Fact]
    public void Free_ride_sells_each_piece_once_for_100_and_removes_it()
    {
        var f = Build(Level());
        f.data.userCash = 20;
        f.Start(GameModes.FREERIDE);
        var zoneA = f.master.spawnPoints[0].sceneObject.GetComponent<FinishContainer>()!;
        var zoneB = f.master.spawnPoints[1].sceneObject.GetComponent<FinishContainer>()!;

        var logs = Enumerable.Range(0, 5).Select(_ => Piece("Cargo")).ToArray();
        foreach (var log in logs) zoneA.OnTriggerEnter(log);
        var twoColliders = Piece("Cargo");
        twoColliders.sceneObject.AddComponent<Log>();
        // The half enters one zone and its parent the other, yet the pair is one sale: the zones
        // must agree on the piece, not on the collider.
        var half = new SceneObject("Half", twoColliders.transform) { tag = "Cargo" }.AddComponent<BoxCollider>();
        zoneA.OnTriggerEnter(half);
        zoneB.OnTriggerEnter(twoColliders);
        // The truck entering a zone is neither sold nor a win in this mode.
        zoneA.OnTriggerEnter(f.master.playerCarGO.AddComponent<BoxCollider>());
        Run(0.04f);

        // Five logs and the two-collider piece make six sales at 100 each, on top of the 20 held
        // at the start: 620 in all.
        Assert.Equal(20 + 600, f.data.userCash);
        Assert.All(logs, l => Assert.True(l.sceneObject.isDestroyed));
        Assert.True(twoColliders.sceneObject.isDestroyed);
        Assert.Equal(GameState.Play, State);
    }

    [Fact]
    public void In_a_career_level_only_the_truck_wins_at_the_finish_even_without_the_checkpoints()
    {
        var f = Build(Level(finish: 4, route: [1, 2, 3], bonus: 45));
        f.Start();
        // Finish numbers count from 1 and spawnPoints from 0, so finish 4 is index 3. No
        // checkpoint of the route is visited before the truck arrives.
        var zone = f.master.spawnPoints[3].sceneObject.GetComponent<FinishContainer>()!;

        zone.OnTriggerEnter(Piece("Cargo"));
        Run(0.04f);
        Assert.Equal(GameState.Play, State);

        zone.OnTriggerEnter(f.master.playerCarGO.AddComponent<BoxCollider>());
        // Unlike the log goal, the finish wins within the contact itself, so no Run stands between
        // the two.
        Assert.Equal(GameState.Win, State);
        Assert.Equal(45, f.data.userCash);
        Assert.False(zone.arrow!.activeSelf);
    }

    [Fact]
    public void The_route_3_1_2_shows_one_checkpoint_at_a_time_and_then_aims_at_the_finish()
    {
        var f = Build(Level(finish: 5, route: [3, 1, 2]));
        f.Start();
        var truck = f.master.playerCarGO.AddComponent<BoxCollider>();
        // Reads the active checkpoints afresh at each call and gives their ind, the number the
        // route uses.
        int[] Shown() => f.master.checkPoints.Where(c => c.sceneObject.activeSelf).Select(c => c.ind).ToArray();

        Assert.Equal([3], Shown());
        // Cargo touching the checkpoint must not advance the route; only the truck does.
        f.CheckPoint(3).OnTriggerEnter(Piece("Cargo"));
        Assert.Equal([3], Shown());
        f.CheckPoint(3).OnTriggerEnter(truck);
        Assert.Equal([1], Shown());
        Assert.Same(f.CheckPoint(1).transform, f.master.target);
        f.CheckPoint(1).OnTriggerEnter(truck);
        Assert.Equal([2], Shown());
        Assert.Same(f.CheckPoint(2).transform, f.master.target);
        f.CheckPoint(2).OnTriggerEnter(truck);
        Assert.Empty(Shown());
        Assert.Same(f.master.spawnPoints[4], f.master.target);
    }

    [Fact]
    public void A_checkpoint_off_the_route_only_hides_itself()
    {
        var f = Build(Level(route: [2, 3]));
        f.Start();
        // Checkpoint 5 is not on the route, so it is switched on by hand to be touched. The target
        // must stay on the first stop, 2.
        f.CheckPoint(5).sceneObject.SetActive(true);

        f.CheckPoint(5).OnTriggerEnter(f.master.playerCarGO.AddComponent<BoxCollider>());

        Assert.False(f.CheckPoint(5).sceneObject.activeSelf);
        Assert.Same(f.CheckPoint(2).transform, f.master.target);
    }

    [Theory]
    [InlineData(GameModes.CAREER, true)]
    [InlineData(GameModes.FREERIDE, false)]
    public void The_marker_bobs_above_its_rest_height_in_career_and_stands_still_in_free_ride(GameModes mode, bool bobs)
    {
        var f = Build(Level(finish: 2));
        f.Start(mode);
        var arrow = f.master.spawnPoints[1].Find("ArrowGO")!;
        // The marker's height is measured from defPos, so 0 means at rest wherever the zone
        // stands.
        float rest = f.master.spawnPoints[1].sceneObject.GetComponent<FinishContainer>()!.defPos.Y;
        var heights = new List<float>();

        // 150 frames of 1/60 s cover 2.5 s in fixed steps, which keeps the sampled heights the
        // same on every machine.
        for (int i = 0; i < 150; i++) { HeadlessHost.RunFrames(1, 1f / 60f); heights.Add(arrow.position.Y - rest); }

        if (!bobs)
        {
            Assert.All(heights, h => Assert.Equal(0f, h, 5));
            return;
        }
        Assert.InRange(heights.Max(), 0.26f, 0.3f);
        Assert.InRange(heights.Min(), -0.05f, 0f);
        // Skipping 60 samples leaves out the first second, so a marker that rose once and then
        // stopped at rest would fail.
        Assert.True(heights.Skip(60).Max() > 0.25f); // it keeps bobbing
    }
}
