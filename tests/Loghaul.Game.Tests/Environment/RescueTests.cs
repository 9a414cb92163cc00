/*
 * Checks that passing a rescue point records the truck, trailer and logs on the bed, and that a
 * paid call puts them back. Build sets up a free-ride level with a bed collider, rescue master,
 * rescue point and player collider. Tests pose objects, let a frame pass through Settle where a
 * bed query must see them, and call the point's OnTriggerEnter by hand. ShowPopup then freezes
 * time until CallBtnClick charges and restores, or CancelBtnClick leaves everything as it is. The
 * recorded state is shared through respInfo and cleared when a level starts.
 */
using System.Numerics;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Game.Tests.LevelPlay;
using Loghaul.Game.World;
using static Assets.Source.DataControl.GameData.DataContainer;
using static Loghaul.Game.Tests.LevelPlay.LevelFixture;

namespace Loghaul.Game.Tests.Outdoors;

/// <summary>
/// The rescue service on the level-play fixture with real physics queries: a load bed with a box collider, logs as
/// kinematic cargo bodies, rescue points reported through their trigger hook.
/// </summary>
public class RescueTests : LevelPlayTest
{
    /// <summary>The load bed's collider: 2 × 2 × 6 m, so the query box reaches 3 m across the truck and 1 m along it.</summary>
    private static readonly Vector3 BedSize = new(2f, 2f, 6f);

    private sealed record Scene(LevelFixture f, RescueMaster rescue, RescueCheckPoint point, Collider player);

    private Scene Build()
    {
        var f = Build(Level());
        // The bed collider gives the query its size. It is a trigger, so it does not push the logs
        // placed inside it.
        f.master.cargoSpawnPoint.sceneObject.AddComponent<BoxCollider>(c => { c.size = BedSize; c.isTrigger = true; });
        var rescue = EnvironmentScene.BuildRescue();
        var point = new SceneObject("RescuePoint").AddComponent<RescueCheckPoint>();
        // The collider hangs under the truck and carries the Player tag, which the rescue point
        // needs to accept it.
        var player = new SceneObject("Chassis", f.master.playerCarGO.transform) { tag = "Player" }.AddComponent<BoxCollider>();
        // The new components get one frame to start before the level does, because starting a
        // level also resets the rescue record.
        HeadlessHost.RunFrames(1);
        f.Start(GameModes.FREERIDE);
        return new Scene(f, rescue, point, player);
    }

    private static SceneObject LogAt(string name, Vector3 position)
    {
        var log = new SceneObject(name) { tag = "Cargo" };
        log.transform.position = position;
        log.AddComponent<BoxCollider>(c => c.size = new Vector3(0.4f, 0.4f, 0.4f));
        // Kinematic bodies are not moved by gravity or contacts, so each log keeps exactly the
        // pose a test gives it and can be compared to the millimetre.
        log.AddComponent<Rigidbody>(b => b.isKinematic = true);
        return log;
    }

    /// <summary>
    /// Yaw is in degrees about the vertical axis; pitch and roll are set to zero, so an earlier
    /// tilt does not survive.
    /// </summary>
    private static void Place(SceneObject go, Vector3 position, float yaw = 0f) =>
        go.transform.SetPositionAndRotation(position, Euler.ToQuaternion(new Vector3(0f, yaw, 0f)));

    [Fact]
    public void Two_points_with_two_logs_then_one_put_each_log_back_at_its_latest_recorded_pose()
    {
        var s = Build();
        var truck = s.f.master.playerCarGO;
        var trailer = s.f.master.trailer!;

        // First point: the truck faces +Z at the origin; the query box stands 1.872 m to its left in world X.
        Place(truck, Vector3.Zero);
        trailer.transform.localPosition = new Vector3(0f, 0f, -6f);
        // The box is centred at x = -1.872 and reaches 3 m in X and 1 m in Z. Both (0 and 0.5 m
        // off centre) and FirstOnly (1.372 and 0.5 m) are inside, while FarEnd, 2.5 m off in Z, is
        // outside even with its 0.2 m half size.
        var both = LogAt("Both", new Vector3(-1.872f, 1.9f, 0.5f));
        var firstOnly = LogAt("FirstOnly", new Vector3(-0.5f, 1.9f, -0.5f));
        var farEnd = LogAt("FarEnd", new Vector3(-1.872f, 1.9f, 2.5f)); // on a long bed, beyond the box
        Settle();
        s.point.OnTriggerEnter(s.player);
        Assert.True(s.rescue.respInfo.canSpawn);
        Assert.Equal(["Both", "FirstOnly"], s.rescue.respInfo.logsInfo.Select(l => l.logGO.name).Order());

        // Second point: the truck turned to face +X; the box turns with the heading plus a quarter turn.
        Place(truck, new Vector3(50f, 0f, 10f), 90f);
        trailer.transform.localPosition = new Vector3(0.3f, 0f, -6f);
        trailer.transform.localRotation = Euler.ToQuaternion(new Vector3(0f, 12f, 0f));
        // The offset stays in world X, so the box centre is 50 - 1.872 = 48.128. With the truck at
        // 90 degrees the 3 m reach now lies along Z, so a log 2.5 m from the centre at z = 12.5 is
        // inside. Had the box not turned, this log would be missed.
        var bothAtSecond = new Vector3(48.128f, 1.9f, 12.5f);
        both.transform.SetPositionAndRotation(bothAtSecond, Euler.ToQuaternion(new Vector3(0f, 30f, 0f)));
        // Moves the log well away from the second box, so that its only record remains the one
        // from the first point.
        firstOnly.transform.position = new Vector3(-40f, 1f, 0f);
        Settle();
        s.point.OnTriggerEnter(s.player);
        // Records add up across points: two from the first and one from the second. Both is listed
        // twice, and its later pose has to win on restore.
        Assert.Equal(3, s.rescue.respInfo.logsInfo.Count);

        // Stuck somewhere else with everything scattered.
        Place(truck, new Vector3(200f, 3f, 200f), 200f);
        trailer.transform.localPosition = new Vector3(2f, 1f, -4f);
        both.transform.position = new Vector3(300f, 0f, 0f);
        firstOnly.transform.position = new Vector3(310f, 0f, 0f);
        // This log was never recorded, so the rescue must leave it wherever it lies.
        var farEndLeft = new Vector3(320f, 0f, 0f);
        farEnd.transform.position = farEndLeft;
        // Gear and steering are given non-zero values so that the zeros checked after the rescue
        // prove a reset.
        s.f.truck.currentGear = 2;
        s.f.truck.steerInput = 0.7f;
        s.f.data.userCash = 1000;

        // The popup comes first because it stops time; the call must then take 200 from the 1000
        // and set the time scale back to 1.
        s.rescue.ShowPopup();
        s.rescue.CallBtnClick();

        Assert.Equal(800, s.f.data.userCash);
        Assert.Equal(1f, Time.timeScale);
        AssertNear(new Vector3(50f, 0f, 10f), truck.transform.position);
        Assert.Equal(90f, truck.transform.eulerAngles.Y, 0.01f);
        AssertNear(new Vector3(0.3f, 0f, -6f), trailer.transform.localPosition);
        Assert.Equal(12f, trailer.transform.localEulerAngles.Y, 0.01f);
        AssertNear(bothAtSecond, both.transform.position);
        Assert.Equal(30f, both.transform.eulerAngles.Y, 0.01f);
        // Returns to its pose from the first point although the truck itself goes back to the
        // second.
        AssertNear(new Vector3(-0.5f, 1.9f, -0.5f), firstOnly.transform.position);
        AssertNear(farEndLeft, farEnd.transform.position);
        Assert.Equal(0, s.f.truck.currentGear);
        Assert.Equal(0f, s.f.truck.steerInput);
    }

    [Fact]
    public void Only_the_truck_records_and_a_piece_gone_since_is_skipped()
    {
        var s = Build();
        // A log passing through the same hook must not count as the truck, so nothing is recorded
        // and no rescue becomes possible.
        var cargoCollider = LogAt("Passing", new Vector3(0f, 0f, 30f)).GetComponent<Collider>()!;
        s.point.OnTriggerEnter(cargoCollider);
        Assert.False(s.rescue.respInfo.canSpawn);

        Place(s.f.master.playerCarGO, Vector3.Zero);
        // The three 0.4 m logs stand at least 0.67 m apart in X, so they do not overlap, and all
        // are well within the 3 m reach.
        var kept = LogAt("Kept", new Vector3(-1.872f, 1.9f, 0f));
        var gone = LogAt("Gone", new Vector3(-1.2f, 1.9f, 0f));
        var hidden = LogAt("Hidden", new Vector3(-2.6f, 1.9f, 0f));
        Settle();
        s.point.OnTriggerEnter(s.player);
        Assert.Equal(3, s.rescue.respInfo.logsInfo.Count);
        // The frame after Destroy lets the removal take effect, so the record holds a reference to
        // an object that is really gone when the respawn walks the list.
        SceneObject.Destroy(gone);
        HeadlessHost.RunFrames(1);
        // An inactive log is skipped like a destroyed one: it stays at x = 90, while the active
        // log moved away in the same manner is brought back.
        hidden.SetActive(false);
        hidden.transform.position = new Vector3(90f, 0f, 0f);
        kept.transform.position = new Vector3(80f, 0f, 0f);

        s.rescue.RespawnPlayer();

        AssertNear(new Vector3(-1.872f, 1.9f, 0f), kept.transform.position);
        AssertNear(new Vector3(90f, 0f, 0f), hidden.transform.position);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// 200 and 199 sit on either side of the price. Where no point has been passed, that reason is
    /// shown whatever the cash, so the last row, which lacks both, does not mention money.
    /// </summary>
    public static TheoryData<int, bool, bool, string?> PopupCases => new()
    {
        // cash, a rescue point passed -> call button enabled, and the reason shown beside it when it is not
        { 200, true, true, null },
        { 199, true, false, "1 more needed" },
        { 5000, false, false, "No rescue point passed yet" },
        { 0, false, false, "No rescue point passed yet" },
    };

    [Theory]
    [MemberData(nameof(PopupCases))]
    public void The_call_button_needs_the_price_and_a_passed_point_and_says_which_is_missing(int cash, bool passed, bool enabled, string? reason)
    {
        var s = Build();
        s.f.data.userCash = cash;
        // No log is needed: passing a point with an empty bed is enough to make a rescue possible.
        if (passed) s.point.OnTriggerEnter(s.player);
        s.rescue.ShowPopup();
        // Frames still run while the popup holds the time scale at 0, so the interface can update
        // before it is read.
        HeadlessHost.RunFrames(1);
        Assert.Equal(enabled, s.rescue.callButton!.interactable);
        var why = s.rescue.rescuePopup!.transform.FindDeep("CallButtonReason")!.sceneObject.GetComponent<Engine.UI.Text>()!;
        Assert.Equal(reason != null, why.enabled);
        // Only the beginning is compared, which leaves the rest of the sentence free to change.
        if (reason != null) Assert.StartsWith(reason, why.text);
        Assert.True(s.rescue.rescuePopup!.activeSelf);
        Assert.Equal("200", s.rescue.rescuePriceText!.text);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void Paying_exactly_the_price_leaves_no_money()
    {
        var s = Build();
        s.f.data.userCash = 200;
        s.point.OnTriggerEnter(s.player);
        s.rescue.ShowPopup();
        s.rescue.CallBtnClick();
        Assert.Equal(0, s.f.data.userCash);
        Assert.False(s.rescue.rescuePopup!.activeSelf);
    }

    [Fact]
    public void A_cancelled_popup_freezes_the_game_until_cancel_and_charges_nothing()
    {
        var s = Build();
        var truck = s.f.master.playerCarGO;
        Place(truck, Vector3.Zero);
        s.point.OnTriggerEnter(s.player);
        // Moves the truck away from the recorded origin, so that an unwanted respawn on cancel
        // would show as a jump from x = 70 back to 0.
        Place(truck, new Vector3(70f, 0f, 0f));
        s.f.data.userCash = 900;

        s.rescue.ShowPopup();
        // The clock must be exactly equal after 50 frames, with no tolerance: even one small time
        // step would mean that the game runs on behind the popup.
        double before = Time.timeAsDouble;
        HeadlessHost.RunFrames(50);
        Assert.Equal(before, Time.timeAsDouble);
        Assert.Equal(0f, Time.timeScale);

        s.rescue.CancelBtnClick();
        Assert.False(s.rescue.rescuePopup!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(900, s.f.data.userCash);
        AssertNear(new Vector3(70f, 0f, 0f), truck.transform.position);
    }

    [Fact]
    public void A_level_restart_forgets_the_rescue_point_whatever_the_money()
    {
        var s = Build();
        s.point.OnTriggerEnter(s.player);
        // Places the log at the truck's position plus the query offset, the middle of the box, so
        // that the second pass records a log and the restart has a list to empty.
        LogAt("OnBed", s.f.master.playerCarGO.transform.position + RescueMaster.BedQueryOffset);
        Settle();
        s.point.OnTriggerEnter(s.player);
        Assert.NotEmpty(s.rescue.respInfo.logsInfo);
        // With far more than the price in hand, a disabled button can only be due to the forgotten
        // point.
        s.f.data.userCash = 100000;

        s.f.Start(GameModes.FREERIDE);
        s.rescue.ShowPopup();

        Assert.False(s.rescue.callButton!.interactable);
        Assert.False(s.rescue.respInfo.canSpawn);
        Assert.Empty(s.rescue.respInfo.logsInfo);
        Assert.Equal(Vector3.Zero, s.rescue.respInfo.playerPos);
        // Closes the popup so that the time scale does not stay at 0 when the test ends.
        s.rescue.CancelBtnClick();
    }

    /// <summary>Runs a frame, so poses set in code reach the physics (as they have when a trigger reports the truck).</summary>
    private static void Settle() => HeadlessHost.RunFrames(1);

    /// <summary>
    /// Compares by distance, one millimetre by default. A position containing NaN fails too,
    /// because a comparison with NaN is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, was {actual}");
}
