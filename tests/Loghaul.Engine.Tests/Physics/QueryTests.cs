/*
 * Checks what the physics world answers to sweeps, overlaps and rays, and that terrain is solid
 * where something needs it. A test builds its scene, runs steps where bodies must settle or a
 * change must reach the physics world, and compares the answers with distances worked out from the
 * geometry. QueryTests covers the general queries, GroundRayTests the reuse of one GroundQuery
 * over many rays, and TerrainPieceTests a grid too large to be held whole in the broad phase. The
 * three classes share the Physics collection because they use the same static scene.
 */
using System.Numerics;
using static Loghaul.Engine.Tests.Physics.PhysicsFixtures;

namespace Loghaul.Engine.Tests.Physics;

[Collection("Physics")]
public class QueryTests : EngineTest
{
    private static SceneObject[] LogsAlongX(bool sleeping)
    {
        Floor();
        var logs = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            // Logs across the sweep (along Z), 3 m apart.
            logs[i] = new SceneObject($"log{i}") { tag = "Cargo" };
            // Centres lie at x 0, 3, 6, 9 and 12, and at a height equal to the radius, so the logs
            // start out touching the floor instead of falling onto it.
            logs[i].transform.position = new Vector3(3 * i, 0.3f, 0);
            logs[i].AddComponent<CylinderCollider>(c => { c.radius = 0.3f; c.height = 4f; c.direction = ColliderAxis.Z; });
            logs[i].AddComponent<Rigidbody>(r => r.mass = 0.5f);
        }
        // Three seconds at rest are enough for the bodies to fall asleep; the sweep has to find
        // them in that state too.
        if (sleeping) Seconds(3f);
        return logs;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_sweep_returns_every_hit_nearest_first_with_initial_overlaps_at_distance_zero(bool sleeping)
    {
        var logs = LogsAlongX(sleeping);
        // The second vector is half extents: the box spans x -0.45 to 0.05 and already overlaps
        // log0, which reaches from -0.3 to 0.3. Its front face has 10 m to go, to x 10.05, so
        // log4, whose near side is at 11.7, is out of reach.
        var hits = Engine.Physics.BoxCastAll(new Vector3(-0.2f, 0.5f, 0), new Vector3(0.25f, 0.25f, 0.25f), Vector3.UnitX,
            Quaternion.Identity, 10f);
        var names = hits.Where(h => h.collider.name != "floor").Select(h => h.collider.name).ToArray();
        Assert.Equal(new[] { "log0", "log1", "log2", "log3" }, names);
        // ToDictionary throws on a repeated key, so this also proves that a collider is reported
        // no more than once.
        var byName = hits.ToDictionary(h => h.collider.name);
        Assert.Equal(0f, byName["log0"].distance);
        // The near side of log1 is at 3 - 0.3 = 2.7 and the front face starts at 0.05, which gives
        // 2.65; for log3 it is 8.7 - 0.05 = 8.65. The ranges leave room for settling.
        Assert.InRange(byName["log1"].distance, 2.3f, 2.8f);
        Assert.InRange(byName["log3"].distance, 8.3f, 8.8f);
        Assert.Same(logs[1].GetComponent<Rigidbody>(), byName["log1"].rigidbody);
        Assert.True(hits.Select(h => h.distance).SequenceEqual(hits.Select(h => h.distance).Order()));
    }

    [Fact]
    public void Overlap_and_ray_queries_see_solid_colliders_and_triggers_only_when_asked()
    {
        LogsAlongX(false);
        var zone = Trigger(new Vector3(3, 1, 0), new Vector3(1, 1, 1));
        // The box spans x 2 to 4 and y 0 to 1. Its underside just touches the top of the floor,
        // which counts as an overlap, while log0 ends at x 0.3 and log2 begins at 5.7.
        var found = Engine.Physics.OverlapBox(new Vector3(3, 0.5f, 0), new Vector3(1, 0.5f, 1), Quaternion.Identity)
            .Select(c => c.name).Order().ToArray();
        Assert.Equal(new[] { "floor", "log1" }, found);
        var withZones = Engine.Physics.OverlapBox(new Vector3(3, 0.5f, 0), new Vector3(1, 0.5f, 1), Quaternion.Identity, includeTriggers: true);
        Assert.Contains(zone.GetComponent<BoxCollider>(), withZones);

        Assert.True(Engine.Physics.Raycast(new Vector3(6, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("log2", hit.collider.name);
        // The top of a resting log is two radii, 0.6 m, above the floor. The ray starts at 5 and
        // so travels 4.4 m, which is why the same ray limited to 4 m below finds nothing.
        Assert.Equal(5f - 0.6f, hit.distance, 2);
        Assert.True(hit.normal.Y > 0.99f);
        Assert.False(Engine.Physics.Raycast(new Vector3(6, 5, 0), -Vector3.UnitY, out _, 4f));
        // The argument hit.rigidbody is read before the call overwrites hit, so the ray skips the
        // log found above and goes on to the floor.
        Assert.True(Engine.Physics.Raycast(new Vector3(6, 5, 0), -Vector3.UnitY, out hit, 10f, ignore: hit.rigidbody));
        Assert.Equal("floor", hit.collider.name);
    }

    [Fact]
    public void A_terrain_grid_is_solid_and_rays_on_its_grid_lines_still_hit()
    {
        // The first index of the heights is z and the second x. With 21 samples 1 m apart and the
        // corner at -10, the grid covers -10 to 10 on both axes.
        var t = new SceneObject("terrain");
        t.transform.position = new Vector3(-10, 0, -10);
        var h = new float[21, 21];
        for (int z = 0; z <= 20; z++)
            for (int x = 0; x <= 20; x++)
                h[z, x] = 0.1f * x; // a 10 % slope rising to +X
        var tc = t.AddComponent<TerrainCollider>(c => { c.heights = h; c.cellSize = 1f; });
        int hits = 0;
        for (int z = -5; z <= 5; z++)
            for (int x = -5; x <= 5; x++)
                if (Engine.Physics.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit, 20f)
                    && MathF.Abs(hit.point.Y - tc.SampleHeight(new Vector3(x, 0, z))!.Value) < 0.01f) hits++;
        // Every ray here passes exactly through a vertex of the mesh.
        Assert.Equal(121, hits);
        // World x 0 is column 10 of the grid, so the height is 0.1 * 10 = 1. A point beyond the
        // grid has no height and gives null, not zero.
        Assert.Equal(1.0f, tc.SampleHeight(new Vector3(0, 0, 0))!.Value, 3);
        Assert.Null(tc.SampleHeight(new Vector3(50, 0, 0)));

        var ball = Ball(new Vector3(0.3f, 3, 0.3f));
        Seconds(1.5f);
        // The height is sampled under the ball's present place, since it may roll down the slope.
        // A radius of 0.5 less 0.1 of tolerance gives the 0.4.
        Assert.True(ball.transform.position.Y > tc.SampleHeight(ball.transform.position)!.Value + 0.4f, "rests on the slope, not in it");
    }

    [Fact]
    public void Bounds_and_the_attached_body_follow_the_hierarchy()
    {
        var parent = Crate(new Vector3(0, 5, 0), Vector3.One, name: "parent");
        var child = new SceneObject("child", parent.transform);
        child.transform.localPosition = new Vector3(3, 0, 0);
        var box = child.AddComponent<BoxCollider>(b => b.size = new Vector3(2, 2, 2));
        // The child has no body of its own, so its collider belongs to the body of its parent.
        Assert.Same(parent.GetComponent<Rigidbody>(), box.attachedRigidbody);
        var b = box.bounds;
        Assert.Equal(new Vector3(3, 5, 0), b.center);
        Assert.Equal(2f, b.size.X, 3);
        // Passing true keeps the world pose, so the box stays where it is and just loses its
        // parent; the attachment is read again after a step.
        child.transform.SetParent(null, true);
        Steps(1);
        Assert.Null(box.attachedRigidbody);
    }
}

[Collection("Physics")]
public class GroundRayTests : EngineTest
{
    /// <summary>A flat terrain at y 0 with a 1 m static block on it at the origin, and rays down onto the block.</summary>
    private static (PhysicsWorld world, SceneObject block) Yard()
    {
        var t = new SceneObject("terrain");
        t.transform.position = new Vector3(-50, 0, -50);
        // The heights are all zero, and 101 samples 1 m apart from -50 reach to 50. The block is
        // centred at 0.5, so its top is at 1.
        t.AddComponent<TerrainCollider>(c => { c.heights = new float[101, 101]; c.cellSize = 1f; });
        var block = new SceneObject("block");
        block.transform.position = new Vector3(0, 0.5f, 0);
        block.AddComponent<BoxCollider>();
        Steps(1);
        return (PhysicsWorld.Current, block);
    }

    /// <summary>
    /// A miss gives NaN, which equals no expected height and would also spoil a sum, so a lost ray
    /// can't pass unnoticed.
    /// </summary>
    private static float Down(PhysicsWorld w, GroundQuery q, float x) =>
        w.GroundRay(q, new Vector3(x, 3, 0.01f), -Vector3.UnitY, 5f, out var hit) ? hit.point.Y : float.NaN;

    public enum Change { None, Moved, Removed, Added }

    /// <summary>What the rays were gathered on changes between steps; the next step's rays see the change.</summary>
    [Theory]
    [InlineData(Change.None, 1f)]
    [InlineData(Change.Moved, 0f)]
    [InlineData(Change.Removed, 0f)]
    [InlineData(Change.Added, 2f)]
    public void Ground_rays_see_static_colliders_near_them_as_they_are(Change change, float groundAt)
    {
        var (w, block) = Yard();
        var q = new GroundQuery();
        // This first ray makes q gather the block before the change. The same q is used
        // afterwards, so an answer from outdated colliders would still be 1.
        Assert.Equal(1f, Down(w, q, 0f), 3);
        switch (change)
        {
            case Change.Moved: block.transform.position = new Vector3(20, 0.5f, 0); break;
            case Change.Removed: SceneObject.Destroy(block); break;
            case Change.Added:
                // The added 1 m box is centred at 1.5 and its top is at 2, still below the ray's
                // start at 3.
                var top = new SceneObject("top");
                top.transform.position = new Vector3(0, 1.5f, 0);
                top.AddComponent<BoxCollider>();
                break;
        }
        Steps(1);
        Assert.Equal(groundAt, Down(w, q, 0f), 3);
        // At x 5 the ray passes well clear of the block, whose side is at 0.5, so it must find the
        // terrain in each of the cases.
        Assert.Equal("terrain", w.GroundRay(q, new Vector3(5, 3, 0.01f), -Vector3.UnitY, 5f, out var beside) ? beside.collider.name : "");
    }

    [Fact]
    public void Rays_at_a_few_places_keep_what_was_gathered_and_rays_allocate_nothing()
    {
        var (w, _) = Yard();
        var q = new GroundQuery();
        // A truck's wheels and its trailer's, 15 m apart, every substep.
        for (int i = 0; i < 10; i++) { Down(w, q, 0f); Down(w, q, 15f); }
        float sum = 0;
        long allocated = Allocations.Least(() =>
        {
            // The total is reset inside the delegate so that it covers one run, however many times
            // the delegate is run.
            sum = 0;
            for (int i = 0; i < 200; i++) sum += Down(w, q, 0.2f * (i % 3)) + Down(w, q, 15f);
            // The general ray too (cameras cast it every frame).
            for (int i = 0; i < 100; i++) Engine.Physics.Raycast(new Vector3(0, 3, 0.01f), -Vector3.UnitY, out _, 5f);
        });
        Assert.Equal(0, allocated);
        // One gathering for each of the two places: shifts of 0.2 and 0.4 m around the first are
        // answered from what is already held.
        Assert.Equal(2, q.gathers);
        // The rays near the origin land on the block at 1 and those at x 15 on the terrain at 0,
        // so 200 rounds add up to 200. This shows that the rays measured did hit.
        Assert.Equal(200f, sum, 2);
    }
}

[Collection("Physics")]
public class TerrainPieceTests : EngineTest
{
    public enum Reach { BodyMadeThere, SleeperPutThere, Query }

    /// <summary>
    /// A 400 m grid whose triangles go into the broad phase only near bodies and queries: whatever reaches a far
    /// corner finds solid ground there.
    /// </summary>
    [Theory]
    [InlineData(Reach.BodyMadeThere)]
    [InlineData(Reach.SleeperPutThere)]
    [InlineData(Reach.Query)]
    public void Far_terrain_is_solid_for_whatever_reaches_it(Reach reach)
    {
        var t = new SceneObject("terrain");
        t.transform.position = new Vector3(-200, 0, -200);
        // 201 samples 2 m apart span 400 m, from -200 to 200, so the point tried below lies inside
        // the grid but far from the crate at the origin.
        var tc = t.AddComponent<TerrainCollider>(c => { c.heights = new float[201, 201]; c.cellSize = 2f; });
        var box = Crate(new Vector3(0, 0.5f, 0), Vector3.One);
        Seconds(3f);
        // The crate has to be asleep here, otherwise the SleeperPutThere case would be moving an
        // awake body.
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping());
        var far = new Vector3(170.3f, 0, -150.7f);
        switch (reach)
        {
            case Reach.BodyMadeThere: box = Crate(far + new Vector3(0, 2, 0), Vector3.One, name: "far"); break;
            case Reach.SleeperPutThere: box.transform.position = far + new Vector3(0, 2, 0); break;
            default:
                Assert.Contains(tc, Engine.Physics.OverlapBox(far, new Vector3(1, 0.2f, 1), Quaternion.Identity));
                // The sweep covers 40 m and passes over the far point, which is 30 m from its
                // start.
                Assert.Contains(Engine.Physics.BoxCastAll(far + new Vector3(-30, 0.1f, 0), new Vector3(0.5f), Vector3.UnitX, Quaternion.Identity, 40f),
                    h => h.collider == tc);
                // No step has run since the queries, so the queries themselves must have brought
                // the terrain in.
                return;
        }
        Seconds(2f);
        // The crate starts 2 m above the ground and comes to rest at half its height. In the
        // BodyMadeThere case box now refers to the new far crate, not to the one at the origin.
        Assert.Equal(0.5f, box.transform.position.Y, 1);
    }
}
