/*
 * Drives the real truck rig along a road of the loaded world map to test zones and rescue points
 * together. Load brings up the scene and starts play in the wanted mode, MuddyRoad picks a road on
 * which a rescue point comes before a mud zone, and PlaceOnRoad sets the truck at its start. A
 * RouteDriver then replaces the controller's input and steers along the route while frames are
 * stepped. Free ride must record the point and later return the truck to it; a career level must
 * record nothing.
 */
using System.Numerics;
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Game.Tests.LevelPlay;
using Loghaul.Game.Tests.World;
using Loghaul.Game.World;
using static Assets.Source.DataControl.GameData.DataContainer;
using GameState = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.Outdoors;

/// <summary>The environment on the real map with the real rig, driven along a road as a player would.</summary>
public class MapTests : LevelPlayTest
{
    private static (GameMaster gm, DataContainer data, WorldMap world) Load(GameModes mode)
    {
        SceneManager.LoadScene(GameScenes.World);
        HeadlessHost.RunFrames(1);
        var data = instance;
        data.gameMode = mode;
        // Takes the first level without logs, cargo or crashes, so no such task interferes with
        // the drive. FindIndex gives -1 if the table has none.
        data.currentLevel = Array.FindIndex(data.levelSettings, l => !l.loadLogs && !l.enableCargo && !l.enableCrashes);
        GameMaster.instance.ChangeGameState(GameState.StartLevel);
        HeadlessHost.RunFrames(1);
        Assert.Equal(GameState.Play, GameMaster.instance.gameState);
        return (GameMaster.instance, data, WorldMap.Current!);
    }

    /// <summary>The road with a rescue point that runs through a mud zone, from its start to just past the zone.</summary>
    private static (List<Vector3> route, MapRescuePoint rescue, MapZone zone) MuddyRoad(ForestLayout map)
    {
        foreach (var z in map.zones.Where(z => !z.snow))
            foreach (var rp in map.rescuePoints)
            {
                var pts = rp.road.points;
                // Zones are tested on X and Z only, so the road's height plays no part.
                int inZone = Array.FindIndex(pts, p => z.Contains(p.X, p.Z));
                if (inZone < 0) continue;
                int rescueAt = Enumerable.Range(0, pts.Length).MinBy(i => Vector3.Distance(pts[i], rp.pose.position));
                // The truck starts at point 0 and must pass the rescue point before the mud, so
                // the point may not lie beyond the zone's first road point, nor within the first
                // six points.
                if (rescueAt > inZone || rescueAt < 6) continue;
                // Runs eight points past the zone, or to the road's end: with the last zone point
                // at 40, a road of 60 points ends at 48 and one of 45 at 44.
                int end = Math.Min(pts.Length - 1, Array.FindLastIndex(pts, p => z.Contains(p.X, p.Z)) + 8);
                return (pts[..(end + 1)].ToList(), rp, z);
            }
        throw new InvalidOperationException("The map has no road with a rescue point before a mud zone.");
    }

    private static void PlaceOnRoad(SceneObject truck, List<Vector3> route)
    {
        // The heading spans three points and is levelled, so the truck starts upright. MuddyRoad's
        // routes have at least seven points, so index 3 exists.
        var dir = route[3] - route[0];
        dir.Y = 0;
        truck.transform.SetPositionAndRotation(route[0] + Vector3.UnitY * 0.6f, Transform.LookRotation(Vector3.Normalize(dir), Vector3.UnitY));
    }

    [Fact]
    public void Free_ride_through_a_rescue_point_and_a_mud_zone_records_the_point_throws_mud_and_rescues_back()
    {
        var (gm, data, world) = Load(GameModes.FREERIDE);
        var (route, rescuePoint, zone) = MuddyRoad(world.layout);
        var truck = world.truck;
        PlaceOnRoad(truck, route);
        HeadlessHost.RunFrames(2);
        var driver = new RouteDriver(route, 25f);
        world.rig.controller.input = driver;

        // These flags latch during the drive, because the route ends beyond the zone and the
        // effects may be over on arrival.
        bool sawSnow = false, sawSprays = false, sawMudSound = false;
        bool arrived = HeadlessHost.RunUntil(() =>
        {
            sawSnow |= gm.inSnow;
            sawSprays |= world.rig.exhausts.Skip(1).Any(e => e.emitting && e.startSize is 0.5f or 0.7f);
            sawMudSound |= gm.MudAudioSource is { isPlaying: true };
            return driver.arrived;
        }, 60 * 50);
        Assert.True(arrived, "the truck reached the end of the muddy stretch");
        Assert.True(sawSnow && sawSprays && sawMudSound, $"mud: zone {sawSnow}, sprays {sawSprays}, sound {sawMudSound}");

        var rescue = RescueMaster.instance;
        Assert.True(rescue.respInfo.canSpawn);
        // Heights are dropped from both positions, so only the distance along the ground counts.
        Assert.True(Vector3.Distance(rescue.respInfo.playerPos with { Y = 0 }, rescuePoint.pose.position with { Y = 0 }) < 12f);

        // Stuck far away: the rescue puts the rig back where the point recorded it (its speed is left as it was).
        Assert.True(HeadlessHost.RunUntil(() => world.rig.controller.speed < 0.3f, 10 * 50), "the truck stops");
        truck.transform.position += new Vector3(0f, 0f, 40f);
        // Exactly the price: enough to enable the call button, and a balance of 0 afterwards
        // proves that the full price was taken.
        data.userCash = rescue.rescuePrice;
        rescue.ShowPopup();
        Assert.True(rescue.callButton!.interactable);
        rescue.CallBtnClick();
        Assert.Equal(0, data.userCash);
        Assert.True(Vector3.Distance(rescue.respInfo.playerPos, truck.transform.position) < 1e-3f);
        HeadlessHost.RunSeconds(2f);
        // The first check is tight because no frame has run since the call; this one allows for
        // movement over two seconds of simulation.
        Assert.True(Vector3.Distance(rescue.respInfo.playerPos, truck.transform.position) < 1.5f, "the rig stays where it was put");
        Assert.Empty(Errors);
    }

    [Fact]
    public void In_a_career_level_the_rescue_points_are_off_and_nothing_is_recorded()
    {
        var (gm, _, world) = Load(GameModes.CAREER);
        Assert.False(world.rescuePoints.activeSelf);
        // The same kind of route as in free ride, past a rescue point that would otherwise be
        // recorded.
        var (route, _, _) = MuddyRoad(world.layout);
        PlaceOnRoad(world.truck, route);
        HeadlessHost.RunFrames(2);
        var driver = new RouteDriver(route, 25f);
        world.rig.controller.input = driver;
        // The result is not asserted, since the level may leave Play before the truck arrives;
        // nothing may be recorded either way.
        HeadlessHost.RunUntil(() => driver.arrived || gm.gameState != GameState.Play, 60 * 50);
        Assert.False(RescueMaster.instance.respInfo.canSpawn);
    }
}
