/*
 * Checks the built world scene for the objects, tags, triggers and placements that play relies on.
 * The constructor loads the scene and keeps its WorldMap in _map, which the tests then read, some
 * adding piles or cargo or running physics first. WorldSceneCollection, defined here, groups the
 * test classes that load or simulate worlds so that they run one at a time.
 */
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.World;

namespace Loghaul.Game.Tests.World;

/// <summary>
/// The test classes work on static state such as WorldMap.Current and the physics world, so running
/// them side by side would let one replace another's scene.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldSceneCollection
{
    public const string Name = "World scene";
}

/// <summary>The built main scene: what the level play, the rescue service and the cameras look for in it.</summary>
[Collection(WorldSceneCollection.Name)]
public class WorldMapTests : GameTest
{
    private readonly WorldMap _map;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one loads the scene afresh and
    /// cargo placed by one is not left for the next.
    /// </summary>
    public WorldMapTests()
    {
        SceneManager.LoadScene(GameScenes.World);
        _map = WorldMap.Current ?? throw new InvalidOperationException("The main scene has no map.");
    }

    [Fact]
    public void Numbered_spawn_points_are_trigger_volumes_with_a_hidden_arrow_marker()
    {
        Assert.Equal(MapLayout.SpawnPointCount, _map.spawnPoints.Length);
        // Spawn points are numbered from 1, in the object names as well as in the lookups.
        for (int n = 1; n <= MapLayout.SpawnPointCount; n++)
        {
            var sp = _map.SpawnPoint(n);
            Assert.StartsWith($"SpawnPoint_{n}_", sp.name);
            Assert.Contains(sp.sceneObject.GetComponents<BoxCollider>(), c => c.isTrigger);
            var arrow = sp.Find(WorldBuilder.ArrowName);
            Assert.NotNull(arrow);
            Assert.Same(sp, arrow.parent);
            Assert.False(arrow.sceneObject.activeSelf);
            Assert.True(arrow.position.Y > sp.position.Y + 4f, "the marker hangs above the cab");
            var place = _map.layout.Place(n);
            // Heights are flattened out, so only the distance on the map counts: the spawn point
            // must lie within its node's pad.
            Assert.True(Vector3.Distance(place.node.position with { Y = 0 }, sp.position with { Y = 0 }) < place.node.padRadius);
        }
    }

    [Fact]
    public void Checkpoints_log_areas_rescue_points_and_zones_are_in_place()
    {
        // Compares the whole sequence, so a missing, repeated or out-of-order number fails.
        Assert.Equal(Enumerable.Range(1, MapLayout.CheckPointCount), _map.checkPointNumbers);
        foreach (var cp in _map.checkPoints)
            Assert.Contains(cp.GetComponents<BoxCollider>(), c => c.isTrigger);

        Assert.Equal(MapLayout.LogPileAreaCount, _map.logAreas.Length);
        foreach (var a in _map.logAreas)
        {
            Assert.True(a.area.isTrigger);
            // PlacePile hangs a new pile under the area's grandparent, so both levels above the
            // area have to exist.
            Assert.NotNull(a.transform.parent?.parent);
            // The refill sweeps along the area's forward axis: straight into the ground, never across the map.
            Assert.True(a.transform.forward.Y < -0.999f, $"{a.transform.name} looks along {a.transform.forward}");
        }

        var rescue = _map.rescuePoints.transform;
        Assert.True(rescue.childCount >= _map.roads.edges.Count);
        foreach (var rp in rescue.children)
            Assert.Contains(rp.sceneObject.GetComponents<BoxCollider>(), c => c.isTrigger);
        Assert.NotEmpty(_map.snowZones);
        Assert.NotEmpty(_map.mudZones);
    }

    [Fact]
    public void A_refilled_pile_lies_inside_its_area_on_the_ground()
    {
        foreach (var area in _map.logAreas)
        {
            var pile = WorldBuilder.PlacePile(area);
            Assert.Same(area.transform.parent!.parent, pile.transform.parent);
            var logs = pile.GetComponentsInChildren<ConvexCollider>();
            Assert.Equal(9, logs.Length);
            // The area's frame has its origin at the centre here, so a log's origin is inside when
            // each local coordinate is at most half the size.
            var half = area.area.size / 2;
            foreach (var log in logs)
            {
                var local = area.transform.InverseTransformPoint(log.transform.position);
                Assert.True(MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z,
                    $"a log of {area.transform.name} lies outside the area at {local}");
                Assert.Equal("Cargo", log.tag);
                Assert.NotNull(log.attachedRigidbody);
            }
            float ground = _map.terrain.SampleHeight(pile.transform.position.X, pile.transform.position.Z);
            // The last argument is a number of decimal places, so the heights are compared after
            // rounding to 0.1 m.
            Assert.Equal(ground, pile.transform.position.Y, 1);
        }
    }

    [Fact]
    public void The_truck_carries_its_bed_volumes_mounts_and_a_trailer_at_the_hitch()
    {
        var rig = _map.rig;
        Assert.Equal("Player", rig.truck.tag);
        foreach (var c in rig.truck.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            // The trailer is a child of the truck, so the search also returns colliders that
            // belong to other bodies; only those of the truck's own body need the player tag.
            if (c.attachedRigidbody != rig.truckBody) continue;
            Assert.True(c.isTrigger || c.CompareTag("Player"), $"{c.name}'s solid collider is not tagged as the player's");
        }
        var cargoBox = rig.cargoSpawnPoint.sceneObject.GetComponent<BoxCollider>();
        Assert.NotNull(cargoBox);
        Assert.True(cargoBox.isTrigger);
        Assert.False(rig.topCollider.activeSelf);
        Assert.False(rig.explosion.activeSelf);
        Assert.Same(rig.truck.transform, rig.trailer.transform.parent);
        Assert.Equal(new Vector3(0, 0, -6.09f), rig.trailer.transform.localPosition);
        Assert.True(Vector3.Distance(rig.truckHitch.position, rig.trailerHitch.position) < 1e-3f);
        Assert.Equal(6, rig.truckWheels.Length);
        foreach (var mount in new[] { rig.cockpitMount, rig.wheelMount, rig.camLeft, rig.camRight, rig.camUnderCockpit, rig.camLoggerHand, rig.camFromTop, rig.craneMount })
            Assert.True(mount.IsChildOf(rig.truck.transform), $"{mount.name} does not ride on the truck");
    }

    [Theory]
    [InlineData("logsFull", 9)]
    [InlineData("logsPartial", 5)]
    [InlineData("barrels", 8)]
    public void Level_cargo_fits_inside_the_bed_volume(string which, int pieces)
    {
        // Any name other than the two log loads selects the barrels.
        var template = which switch { "logsFull" => _map.fullLoad, "logsPartial" => _map.partialLoad, _ => _map.barrels };
        var spawn = _map.rig.cargoSpawnPoint;
        var cargo = template.Instantiate(spawn.position, spawn.rotation, spawn);
        var box = spawn.sceneObject.GetComponent<BoxCollider>()!;
        var bodies = cargo.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(pieces, bodies.Length);
        foreach (var b in bodies)
        {
            // The box may be offset from the spawn point, so its centre is subtracted before
            // comparing with half its size.
            var local = spawn.InverseTransformPoint(b.transform.position) - box.center;
            Assert.True(MathF.Abs(local.X) < box.size.X / 2 && MathF.Abs(local.Y) < box.size.Y / 2 && MathF.Abs(local.Z) < box.size.Z / 2,
                $"a piece lies outside the bed volume at {local}");
            Assert.Equal("Cargo", b.tag);
        }
    }

    [Fact]
    public void Nothing_solid_but_the_ground_stands_on_the_roads_or_the_pads()
    {
        HeadlessHost.RunFrames(1);
        var blocked = new List<string>();
        void Probe(Vector3 ground, Vector3 forward, float halfWidth, string where)
        {
            var rot = Transform.LookRotation(forward, Vector3.UnitY);
            // With a half height of 1.6 m around a centre 2.2 m up, the probe covers 0.6 to 3.8 m
            // above the ground, so low kerbs and bumps are not reported.
            var centre = ground + new Vector3(0, 2.2f, 0);
            foreach (var c in Physics.OverlapBox(centre, new Vector3(halfWidth, 1.6f, 1.5f), rot))
            {
                // Bunk posts are let through by name, as they give way to the truck; cargo and the
                // rig's own parts are also expected here.
                if (c is TerrainCollider || c.name == "BunkPost" || c.CompareTag("Cargo") || c.CompareTag("Player") || c.CompareTag("Manipulator") || c.attachedRigidbody == _map.rig.trailerBody) continue;
                blocked.Add($"{c.name} ({c.GetType().Name}) at {where}");
            }
        }
        // Probes are 3 m long and set every 2.5 m, so neighbours overlap and leave no gap along
        // the road. Their width stops 0.2 m short of each edge, so things standing right at the
        // roadside don't count.
        foreach (var road in _map.roads.edges)
            for (float d = 0; d <= road.length; d += 2.5f)
            {
                var (p, dir) = road.PointAt(d);
                Probe(p, dir with { Y = 0 }, road.width / 2 - 0.2f, $"{road.name} {d:F0} m");
            }
        // Pads are sampled in rings 3 m apart, 16 probes to a ring. A pad of radius 10 m gets
        // rings at 0, 3 and 6 m, which keeps the probes off its rim.
        foreach (var node in _map.roads.nodes)
            for (float r = 0; r < node.padRadius - 2f; r += 3f)
                for (float a = 0; a < MathF.Tau; a += 0.4f)
                {
                    var p = node.position + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * r;
                    // The ring is laid out level at the node's height, so each point is set back
                    // on the terrain before probing.
                    p.Y = _map.terrain.SampleHeight(p.X, p.Z);
                    Probe(p, Vector3.UnitZ, 1.2f, $"{node.name} pad");
                }
        // One object can be hit by several probes, so repeated lines are merged and the message
        // stops at 20.
        Assert.True(blocked.Count == 0, string.Join("\n", blocked.Distinct().Take(20)));
    }

    [Fact]
    public void Logs_rest_in_their_piles_without_creeping()
    {
        var logs = SceneObject.FindObjectsOfType<ConvexCollider>().Where(c => c.CompareTag("Cargo")).Select(c => c.transform).ToArray();
        // Nine logs to each area, and no other convex cargo in the scene; a changed pile size must
        // be changed here too.
        Assert.Equal(MapLayout.LogPileAreaCount * 9, logs.Length);
        var start = logs.Select(l => l.position).ToArray();
        HeadlessHost.RunSeconds(3f);
        // Splits the motion in two: up to 12 cm is allowed while the logs settle in the first 3 s,
        // but only 1 cm in the 10 s after. Measuring from the start alone would hide a slow creep
        // within the settling allowance.
        var settled = logs.Select(l => l.position).ToArray();
        HeadlessHost.RunSeconds(10f);
        for (int i = 0; i < logs.Length; i++)
        {
            Assert.True(Vector3.Distance(start[i], settled[i]) < 0.12f, $"log {i} moved {Vector3.Distance(start[i], settled[i]):F3} m while settling");
            Assert.True(Vector3.Distance(settled[i], logs[i].position) < 0.01f, $"log {i} crept {Vector3.Distance(settled[i], logs[i].position):F4} m");
        }
    }
}
