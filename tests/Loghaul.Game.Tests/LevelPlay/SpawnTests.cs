/*
 * Checks what starting a run does to the truck, the map and the rules, and how the low gear and
 * differential lock toggles change the truck. Most tests put the level data, upgrades or truck
 * into a known condition before f.Start, because the start is what reads or resets them. Several
 * start a second run on the same game to show that nothing of the first one is left over. Spawn
 * points and checkpoints are numbered from 1 in a level but held in arrays from 0, so start 3 is
 * spawnPoints[2].
 */
using System.Numerics;
using Assets.Source.Misc;
using Loghaul.Engine;
using static Assets.Source.DataControl.GameData.DataContainer;
using static Loghaul.Game.Tests.LevelPlay.LevelFixture;
using GameState = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.LevelPlay;

/// <summary>Spawning the truck for a run and tuning it.</summary>
public class SpawnTests : LevelPlayTest
{
    [Fact]
    public void A_career_spawn_places_the_truck_sets_the_rules_and_lights_the_first_route_checkpoint()
    {
        var f = Build(Level(start: 3, finish: 6, route: [4, 2], crashes: true, crashCount: 4, timeLimit: 90));
        // Pushes the trailer out of place first, so its position after the start proves that the
        // spawn put it back behind the truck.
        f.master.trailer!.transform.localPosition = new Vector3(5f, 1f, 0f);
        f.Start();

        var truck = f.master.playerCarGO.transform;
        Assert.Equal(f.master.spawnPoints[2].position, truck.position);
        Assert.True(f.master.playerCarGO.activeSelf);
        Assert.Equal(new Vector3(0f, 0f, -6.09f), f.master.trailer.transform.localPosition);
        Assert.Equal((4, 0, true), (f.master.crashLimit, f.master.crashCounter, f.master.countTime));
        Assert.Equal(90f - 0.02f, f.master.timer, 4); // one frame has run
        Assert.Contains("crashes 0 / 4", f.hud.calls);
        // Only checkpoint 4, the first of the route, is lit; checkpoint 2 stays dark although it
        // comes later in the same route.
        Assert.Equal([false, false, false, true, false], f.master.checkPoints.Select(c => c.sceneObject.activeSelf));
        Assert.Same(f.CheckPoint(4).transform, f.master.target);
        Assert.NotNull(f.master.spawnPoints[5].sceneObject.GetComponent<FinishContainer>());
        Assert.True(f.truck.canControl);
        Assert.True(f.truck.engineRunning);
        Assert.Equal(GameState.Play, State);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Free_ride_after_a_timed_level_has_no_limit_and_finish_zones_on_all_but_the_fifth_and_seventh_point()
    {
        var f = Build(Level(finish: 2, timeLimit: 30, crashes: true, crashCount: 2));
        // The timed level runs first so that its limit, crash counting and finish point are there
        // for free ride to clear.
        f.Start();
        f.Start(GameModes.FREERIDE);

        Assert.False(f.master.countTime);
        Assert.False(f.master.enableCrashes);
        Assert.False(f.master.loadLogs);
        var zones = f.master.spawnPoints.Select(sp => sp.sceneObject.GetComponent<FinishContainer>() != null).ToArray();
        Assert.Equal([true, true, true, true, false, true, false], zones);
        // Free ride starts at the fifth point, which is one of the two without a finish zone.
        Assert.Equal(f.master.spawnPoints[4].position, f.master.playerCarGO.transform.position);
        Assert.All(f.master.checkPoints, c => Assert.False(c.sceneObject.activeSelf));

        // Twice the earlier level's limit of 30 s, so a timer left running would have lost the
        // run.
        Run(60f);
        Assert.Equal(GameState.Play, State);
    }

    [Fact]
    public void A_new_run_removes_the_last_runs_finish_zones_and_hides_their_markers()
    {
        var f = Build(Level(finish: 2), Level(finish: 3));
        f.Start();
        var arrow = f.master.spawnPoints[1].Find("ArrowGO")!.sceneObject;
        Assert.True(arrow.activeSelf);

        f.Start(level: 1);

        Assert.False(arrow.activeSelf);
        Assert.Null(f.master.spawnPoints[1].sceneObject.GetComponent<FinishContainer>());
        Assert.NotNull(f.master.spawnPoints[2].sceneObject.GetComponent<FinishContainer>());
    }

    /// <summary>
    /// With cargo the collider is still up after 1.85 s and gone after 2.1 s. Without cargo it is
    /// never raised, and the test returns before the seconds are used.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 2.05f)]
    public void The_top_collider_stands_about_two_seconds_in_levels_with_cargo_only(bool cargo, float seconds)
    {
        var f = Build(Level(cargo: cargo));
        f.Start();

        Assert.Equal(cargo, f.master.topCollider!.activeSelf);
        if (!cargo) return;
        Run(seconds - 0.2f);
        Assert.True(f.master.topCollider.activeSelf);
        Run(0.25f);
        Assert.False(f.master.topCollider.activeSelf);
    }

    [Theory]
    [InlineData(false, "loading", true)]
    [InlineData(true, "transport", false)]
    public void A_level_with_cargo_folds_the_crane_and_hides_its_button(bool cargo, string pose, bool craneButton)
    {
        var f = Build(Level(cargo: cargo));
        f.Start();

        Assert.Equal((pose, craneButton, 1), (f.crane.pose, f.hud.craneButtonActive, f.hud.gearResets));
    }

    /// <summary>
    /// Torque and braking grow by 5 % of their base per level, and grip by 0.01 per tire level from
    /// 0.9. For example, engine 1 gives 3000 x 1.05 = 3150, brakes 3 give 5000 x 1.15 = 5750 and
    /// tires 10 give 0.9 + 0.1 = 1.0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 3000f, 5000f, 0.9f)]
    [InlineData(4, 0, 0, 3600f, 5000f, 0.9f)]
    [InlineData(1, 3, 10, 3150f, 5750f, 1.0f)]
    [InlineData(20, 20, 5, 6000f, 10000f, 0.95f)]
    public void Upgrades_add_five_percent_torque_per_level_and_a_hundredth_of_grip(int engine, int brakes, int tires,
        float torque, float brake, float grip)
    {
        var f = Build(Level());
        f.data.upgradesData = new UpgradesData { engine = engine, brakes = brakes, tires = tires };
        f.Start();

        Assert.Equal(torque, f.truck.engineTorque, 3);
        Assert.Equal(brake, f.truck.brakeTorque, 3);
        Assert.Equal(grip, f.master.grip, 5);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void Low_gear_holds_first_gear_unless_reversing_and_restores_the_truck_exactly(bool reverse, int gearAfter)
    {
        var f = Build(Level());
        f.Start();
        // These values are set after the start and differ from the untuned ones, so the second
        // call must bring back what the truck had when low gear was engaged, not a default.
        f.truck.engineTorque = 3450f;
        f.truck.maxSpeed = 58.5f;
        f.truck.currentGear = 2;
        f.truck.reverseGear = reverse;

        // The first call engages low gear. Going forward it drops the truck from gear 2 to 0,
        // while in reverse the gear is left alone.
        f.master.LowGear();
        Assert.Equal((true, gearAfter, false, 5000f, 15f),
            (f.master.lowGear, f.truck.currentGear, f.truck.automaticGear, f.truck.engineTorque, f.truck.maxSpeed));

        f.master.LowGear();
        Assert.Equal((false, true, 3450f, 58.5f),
            (f.master.lowGear, f.truck.automaticGear, f.truck.engineTorque, f.truck.maxSpeed));
    }

    [Fact]
    public void Switching_one_toggle_off_turns_the_automatic_gearbox_back_on_while_the_other_stays_engaged()
    {
        var f = Build(Level());
        f.Start();

        f.master.DiffLock();
        f.master.LowGear();
        Assert.Equal((true, false), (f.truck.differentialLock, f.truck.automaticGear));

        // The toggles share one automatic gearbox flag and do not count each other: releasing low
        // gear sets it to true although the differential lock is still engaged.
        f.master.LowGear();
        Assert.Equal((true, true, true), (f.master.diffLock, f.truck.differentialLock, f.truck.automaticGear));

        f.master.DiffLock();
        Assert.Equal((false, false, true), (f.master.diffLock, f.truck.differentialLock, f.truck.automaticGear));
    }

    [Fact]
    public void A_run_starts_with_the_truck_in_gear_zero_and_centred_steering()
    {
        var f = Build(Level());
        // Leaves the truck as an interrupted drive might: in third gear, in the middle of a shift
        // and steering. The start has to clear all three.
        f.truck.currentGear = 3;
        f.truck.changingGear = true;
        f.truck.steerInput = -0.7f;

        f.Start();

        Assert.Equal((0, false, 0f), (f.truck.currentGear, f.truck.changingGear, f.truck.steerInput));
    }

    /// <summary>
    /// The map has seven spawn points numbered from 1, so 0, 8 and 9 name none. The error must say
    /// which end of the level is wrong, and the run must still be playable.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "its start is spawn point 0")]
    [InlineData(8, 2, "its start is spawn point 8")]
    [InlineData(1, 9, "its finish is spawn point 9")]
    public void A_level_naming_a_spawn_point_the_map_lacks_logs_an_error_and_still_starts(int start, int finish, string message)
    {
        var f = Build(Level(start: start, finish: finish));

        f.Start();

        Assert.Contains(Errors, e => e.Contains(message));
        Assert.Equal(GameState.Play, State);
        Assert.True(f.master.playerCarGO.activeSelf);
    }
}
