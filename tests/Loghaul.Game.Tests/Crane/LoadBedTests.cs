using System.Numerics;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Game.World;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Tests.Crane;

/// <summary>
/// The truck's load bed, held still on flat ground with real physics: logs let go over it must come to rest between
/// the stakes and along the bed, stack in layers, and be counted as they lie.
/// </summary>
public class LoadBedTests : GameTest
{
    private (RigParts rig, GameMaster master) Yard()
    {
        SceneManager.Register("bed-yard", () =>
        {
            var ground = new SceneObject("Ground");
            ground.transform.localPosition = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(b => b.size = new Vector3(80, 1, 80));
        });
        SceneManager.LoadScene("bed-yard");
        var rig = RigBuilder.Build(new SceneObject("Map").transform, new MapPose(new Vector3(0, 0.6f, 0), 0f));
        rig.truckBody.isKinematic = true;
        rig.trailerBody.isKinematic = true;
        rig.logsLoadTrigger.AddComponent<LogsLoadTrigger>();
        var master = new SceneObject("GameMaster").AddComponent<GameMaster>(m =>
        {
            m.playerCarGO = rig.truck;
            m.trailer = rig.trailer;
            m.loadLogs = true;
            m.ls = new LevelSettings { logsCount = 99 };
        });
        HeadlessHost.RunSeconds(0.5f);
        return (rig, master);
    }

    /// <summary>A log of the piles' size let go at a point of the truck's frame, turned by a yaw from the bed's line.</summary>
    private static Rigidbody LetGo(RigParts rig, float across, float height, float along, float yaw)
    {
        var truck = rig.truck.transform;
        var at = truck.TransformPoint(new Vector3(across, RigLayout.BedFloorY + height, along));
        // Logs lie along their X axis: a yaw of 0 lines them up with the truck (its Z).
        var rot = truck.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, (90f + yaw) * Mathf.Deg2Rad);
        return CargoTemplates.CreateLog(null, at, rot, 0.29f, 4.8f).GetComponent<Rigidbody>()!;
    }

    /// <summary>Where a log lies in the truck's frame, and how far its axis stands from the bed's line (0..90 degrees).</summary>
    private static (Vector3 local, float skew) Lie(RigParts rig, Rigidbody log)
    {
        var truck = rig.truck.transform;
        var local = truck.InverseTransformPoint(log.transform.position);
        var axis = truck.InverseTransformDirection(log.transform.TransformDirection(Vector3.UnitX));
        float skew = MathF.Acos(Math.Clamp(MathF.Abs(axis.Z) / new Vector2(axis.X, axis.Z).Length(), 0f, 1f)) * Mathf.Rad2Deg;
        return (local, skew);
    }

    private static bool BetweenTheStakes(Vector3 local) =>
        MathF.Abs(local.X) < RigLayout.BedWidth / 2 - 0.12f && local.Y > RigLayout.BedFloorY && local.Y < RigLayout.BedFloorY + RigLayout.StakeHeight
        && local.Z > RigLayout.BedRearZ - 1.5f && local.Z < RigLayout.BedFrontZ;

    // metres right of the bed's middle, yaw from the bed's line (degrees), height of the log's middle above the floor
    public static TheoryData<float, float, float> Drops => new()
    {
        { 0f, 0f, 2.4f },
        { 0.4f, 0f, 2.4f },
        { 0f, 15f, 2.4f },
        { -0.3f, -20f, 2.6f },
        { 0f, 30f, 2.6f },
        { 0.3f, -30f, 2.6f },
        { -0.4f, 30f, 3.0f },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_log_let_go_within_30_degrees_of_the_bed_comes_to_rest_between_the_stakes_along_the_bed(float across, float yaw, float height)
    {
        var (rig, master) = Yard();
        var log = LetGo(rig, across, height, 0.5f, yaw);
        HeadlessHost.RunSeconds(6f);
        var (local, skew) = Lie(rig, log);
        Assert.True(BetweenTheStakes(local), $"the log came to rest at {local}");
        Assert.True(skew < 12f, $"the log lies {skew:0} degrees across the bed");
        Assert.Equal(1, master.loadedLogs);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Logs_stack_in_layers_on_the_bed_and_the_count_matches_what_lies_there()
    {
        var (rig, master) = Yard();
        var logs = new List<Rigidbody>();
        // Let go one after another over the bed, a little askew, as a player lays a load.
        (float across, float yaw)[] drops = [(-0.6f, 5f), (0.6f, -8f), (0f, 12f), (-0.3f, -5f), (0.3f, 10f), (0f, -12f), (-0.5f, 20f)];
        foreach (var (across, yaw) in drops)
        {
            logs.Add(LetGo(rig, across, 2.9f, 0.5f, yaw));
            HeadlessHost.RunSeconds(2.5f);
        }
        HeadlessHost.RunSeconds(4f);
        var lying = logs.Select(l => Lie(rig, l)).ToList();
        Assert.All(lying, l => Assert.True(BetweenTheStakes(l.local) && l.skew < 12f, $"a log lies at {l.local}, {l.skew:0} degrees askew"));
        Assert.Contains(lying, l => l.local.Y > RigLayout.BedFloorY + 0.75f); // a second layer
        Assert.Equal(logs.Count, master.loadedLogs);
    }
}
