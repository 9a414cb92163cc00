/*
 * Builds the whole playable scene from a layout in one pass, with the helpers each adding one
 * group of objects under the root and handing back what the WorldMap has to remember. The steps
 * depend on each other: the buildings yield the footprints that keep trees off them, the log areas
 * must exist before piles go into them, and the rig must stand before the crane and the cameras
 * are made from it. Heights come from the layout's terrain, so props moved off their place's
 * centre are set on the ground again. Meshes go through a static cache that outlives a single
 * build.
 */
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.Crane;

namespace Loghaul.Game.World;

/// <summary>
/// Turns a <see cref="ForestLayout"/> into scene objects under one root, "World": the ground with its collider, the
/// roads, the lake, the forest, the buildings of the places, the numbered spawn points, checkpoints, log-pile areas,
/// rescue points, zones, the rig, the sun and the cameras. Returns the <see cref="WorldMap"/> on the root.
/// </summary>
public static class WorldBuilder
{
    public const string WorldRootName = "World";

    /// <summary>Name of a finish marker under its spawn point.</summary>
    public const string ArrowName = "ArrowGO";

    /// <summary>Where the sun stands: behind the usual chase view of the yard, about 45 degrees up.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.55f, 1.05f, 0.45f));

    /// <summary>
    /// Call it with a finished layout: places, roads, terrain and zones are only read here. Besides
    /// the returned map it sets two static values, the sun in RenderSettings and the ground lookup
    /// of ParticleEmitter, so a second build replaces both with its own.
    /// </summary>
    public static WorldMap Build(ForestLayout map)
    {
        // Declared with using, the batch stays open until the method returns, so the rig, the
        // cameras and the piles are also created inside it.
        using var batch = Scene.Batch();
        var root = new SceneObject(WorldRootName);
        var world = root.AddComponent<WorldMap>();
        world.layout = map;
        var r = root.transform;

        Ground(r, map);
        // The footprints come back from the buildings step because several positions are only
        // worked out there, from the free side of a place; the forest can't know them earlier.
        var props = Places(r, map);
        Forest(r, map, props);
        world.spawnPoints = SpawnPoints(r, map);
        (world.checkPoints, world.checkPointNumbers) = CheckPoints(r, map);
        world.logAreas = LogAreas(r, map);
        world.rescuePoints = RescuePoints(r, map);
        (world.snowZones, world.mudZones) = Zones(r, map);
        world.nightLights = NightLights(r, map);
        world.sun = Sun(r);

        // The rig waits at the camp, where free ride starts.
        world.rig = RigBuilder.Build(r, map.Place(MapLayout.Camp).spawn);
        // The crane is built onto the truck, mount and body that RigBuilder has just returned, so
        // it can't move above that call.
        CraneModel.Build(world.rig.truck, world.rig.craneMount, world.rig.truckBody);
        (world.gameCamera, world.menuCamera, world.roadsideCamera) = Cameras(r, map, world.rig);

        // The piles lie ready in their areas, as a refill would put them.
        foreach (var area in world.logAreas) PlacePile(area);

        // A static delegate bound to this map's terrain: it keeps that terrain reachable and
        // answers with its heights until another build assigns a new one.
        ParticleEmitter.groundHeight = map.terrain.SampleHeight;
        return world;
    }

    /// <summary>Puts a fresh pile into an area the way the game's refill does, under the area's grandparent.</summary>
    public static SceneObject PlacePile(LogArea area)
    {
        // The pile is parented twice on purpose. Under the area, spawnPos and spawnRot are read in
        // the area's own frame; the second SetParent keeps the world pose and moves the pile up
        // two levels, which for the areas built here is the World root. The area's transform must
        // therefore have a parent.
        var sp = area.transform;
        var pile = CargoTemplates.LogPile.Instantiate(sp.position, sp.rotation);
        pile.transform.SetParent(sp, true);
        pile.transform.localPosition = area.spawnPos;
        pile.transform.localEulerAngles = area.spawnRot;
        pile.transform.SetParent(sp.parent!.parent, true);
        return pile;
    }

    /// <summary>
    /// The group keeps its default pose, and children added through Place are given world poses, so
    /// a group only orders the hierarchy.
    /// </summary>
    private static SceneObject Group(Transform parent, string name)
    {
        var go = new SceneObject(name, parent);
        return go;
    }

    /// <summary>
    /// The pose is in world space whatever the parent is. The bunk posts rely on this: their
    /// parent, the log area, is pitched to look at the ground, yet they stand upright.
    /// </summary>
    private static SceneObject Place(Transform parent, string name, Vector3 position, Quaternion rotation)
    {
        var go = new SceneObject(name, parent);
        go.transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    /// <summary>
    /// The mesh is often one from the shared cache and then belongs to many renderers, so editing
    /// it in place would change all of them. Emission above zero is used for the finish arrows and
    /// the gates.
    /// </summary>
    private static MeshRenderer Draw(SceneObject go, Mesh mesh, bool shadows = true, float emission = 0f)
    {
        return go.AddComponent<MeshRenderer>(m =>
        {
            m.mesh = mesh;
            m.castShadows = shadows;
            m.emission = emission;
        });
    }

    /// <summary>
    /// Size and centre are in the object's own frame, so the box turns with it. A box 7 high with
    /// its centre at 2.5 reaches from 1 m below the object to 6 m above, which lets it still catch
    /// a truck where the ground dips.
    /// </summary>
    private static BoxCollider Trigger(SceneObject go, Vector3 size, Vector3 centre) =>
        go.AddComponent<BoxCollider>(c =>
        {
            c.size = size;
            c.center = centre;
            c.isTrigger = true;
        });

    // ---- ground, roads, lake ----

    private static void Ground(Transform root, ForestLayout map)
    {
        var terrain = new SceneObject("Terrain", root);
        // The terrain object sits at the map's corner, not its centre, because collider sample [0,
        // 0] lies at (-HalfSize, -HalfSize).
        terrain.transform.position = new Vector3(-TerrainMap.HalfSize, 0, -TerrainMap.HalfSize);
        // The sun stands higher than the ground ever rises towards it (a test keeps it so), so the ground throws no
        // shadow worth drawing: it still receives the trees' and the truck's.
        foreach (var chunk in WorldMeshes.TerrainChunks(map)) Draw(new SceneObject("Ground", terrain.transform), chunk, shadows: false);
        // The collider wants a two-dimensional grid with the Z index first. With 221 samples 2 m
        // apart, sample 110 lies at -220 + 220 = 0, the map's centre. Swapping the indices would
        // mirror the solid ground across the X = Z diagonal, away from the drawn one.
        int n = TerrainMap.Resolution;
        var grid = new float[n, n];
        for (int iz = 0; iz < n; iz++)
            for (int ix = 0; ix < n; ix++)
                grid[iz, ix] = map.terrain.HeightAt(ix, iz);
        terrain.AddComponent<TerrainCollider>(c =>
        {
            c.heights = grid;
            c.cellSize = TerrainMap.Spacing;
        });

        // Roads and lake hang from the root, not from the shifted terrain object, and get a
        // renderer only; the collider added above is the terrain's.
        Draw(new SceneObject("Roads", root), WorldMeshes.Roads(map), shadows: false);
        Draw(new SceneObject("Lake", root), WorldMeshes.Water(map), shadows: false);
    }

    // ---- buildings and props at the places ----

    private static readonly Dictionary<string, Mesh> SharedMeshes = [];

    /// <summary>
    /// Makes a mesh on the first request for its key and returns that same mesh from then on, also
    /// in later builds. The key must name everything the mesh depends on: with a changed size under
    /// an old key, make would not run and the old mesh would come back.
    /// </summary>
    private static Mesh Shared(string key, Func<Mesh> make)
    {
        if (!SharedMeshes.TryGetValue(key, out var m)) SharedMeshes[key] = m = make();
        return m;
    }

    /// <summary>A plan direction from a place that points away from all of its roads.</summary>
    private static Vector3 FreeSide(RoadNode node)
    {
        // Takes each road's bearing from its tenth point away from the place rather than the
        // nearest, so a bend right at the pad counts less. Of 30 points that is index 10 if the
        // road starts here and index 19 if it ends here; shorter roads use their far end. The node
        // needs at least one road, since Min throws on an empty sequence.
        var dirs = node.edges.Select(e =>
        {
            var far = e.from == node ? e.points[Math.Min(10, e.points.Length - 1)] : e.points[Math.Max(0, e.points.Length - 11)];
            return MathF.Atan2(far.Z - node.position.Z, far.X - node.position.X);
        }).ToArray();
        // Tries 72 bearings, 5 degrees apart, and keeps the one whose nearest road is furthest off
        // in angle; the first wins a tie. With roads at 0 and 90 degrees it picks 225, which is
        // 135 from both. Starting the gap at -1 makes the first bearing always count.
        float best = 0f, bestGap = -1f;
        for (int k = 0; k < 72; k++)
        {
            float a = k * MathF.Tau / 72;
            float gap = dirs.Min(d => MathF.Abs(Mathf.DeltaAngle(a * Mathf.Rad2Deg, d * Mathf.Rad2Deg)));
            if (gap > bestGap) { bestGap = gap; best = a; }
        }
        // Cosine and sine give a vector of unit length, which the callers need because they
        // multiply it by distances in metres.
        return new Vector3(MathF.Cos(best), 0, MathF.Sin(best));
    }

    /// <summary>Builds the places' buildings; returns their plan footprints (centre, radius) for keeping trees off them.</summary>
    private static List<(Vector2 at, float radius)> Places(Transform root, ForestLayout map)
    {
        var group = Group(root, "Buildings").transform;
        var used = new List<(Vector2, float)>();
        // Sets a building out_ metres beyond the pad's edge in direction side, and along metres
        // sideways. Side must be a flat unit vector. A colliderSize of zero gives a prop without a
        // collider, as for the rails. The footprint is a separate radius, used only to keep plants
        // away.
        void Prop(string name, RoadNode node, Vector3 side, float along, float out_, Mesh mesh, Vector3 colliderSize, float footprint, float turn = 0f)
        {
            var right = new Vector3(-side.Z, 0, side.X);
            var p = node.position + side * (node.padRadius + out_) + right * along;
            // The height is taken at the final spot, not at the pad, as the ground has begun to
            // blend away there. The 5 cm sink hides small gaps under the base.
            p.Y = map.terrain.SampleHeight(p.X, p.Z) - 0.05f;
            // The yaw turns the prop's +Z axis back towards the pad. A turn of a quarter circle
            // then lays +Z along right, so a long building stands parallel to the pad's edge.
            var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-side.X, -side.Z) + turn);
            var go = Place(group, name, p, facing);
            Draw(go, mesh);
            if (colliderSize != Vector3.Zero)
                go.AddComponent<BoxCollider>(c =>
                {
                    // Half the height as the centre puts the box's bottom at the prop's origin.
                    c.size = colliderSize;
                    c.center = new Vector3(0, colliderSize.Y / 2, 0);
                });
            used.Add((new Vector2(p.X, p.Z), footprint));
        }

        // A rail fence along the yard's edge on one side, section by section, leaving out what would stand on a road.
        void Fence(RoadNode node, Vector3 side, float out_, float from, float to)
        {
            var right = new Vector3(-side.Z, 0, side.X);
            // This yaw maps local +X, the section's long axis, onto right, so that sections follow
            // each other in a line.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-right.Z, right.X));
            // Only whole sections go in; the small tolerance keeps the last one when the summed
            // steps end a rounding error beyond to.
            for (float along = from; along + WorldMeshes.FenceLength <= to + 1e-3f; along += WorldMeshes.FenceLength)
            {
                // A section is placed by its middle, hence the half length added to its start.
                var p = node.position + side * (node.padRadius + out_) + right * (along + WorldMeshes.FenceLength / 2);
                // A skipped section still uses up its length, so the gap is a road opening and the
                // rest of the fence stays in step.
                if (map.roads.IsDrivable(p.X, p.Z, 2f)) continue;
                p.Y = map.terrain.SampleHeight(p.X, p.Z);
                FenceSection(group, p, turn);
                used.Add((new Vector2(p.X, p.Z), 2f));
            }
        }

        var camp = map.Place(MapLayout.Camp).node;
        // The camp's side is a fixed direction, not one from FreeSide, and is normalised because
        // Prop and Fence scale it by metres.
        var campSide = Vector3.Normalize(new Vector3(-0.3f, 0, 1f));
        Prop("Cabin", camp, campSide, -6f, 5f, Shared("Cabin", () => WorldMeshes.House(new Vector3(5f, 3f, 7f), Palette.Plank, Palette.Roof)),
            new Vector3(5.6f, 4.5f, 7.6f), 6f, MathF.PI / 2);
        Prop("TimberStack", camp, campSide, 6f, 3f, Shared("Timber", WorldMeshes.TimberStack), new Vector3(4.8f, 1.6f, 3.1f), 4f);
        Fence(camp, campSide, 1.2f, -12f, 0f);

        var village = map.Place(MapLayout.Village).node;
        var vs = FreeSide(village);
        Prop("House_1", village, vs, -10f, 6f, Shared("HouseA", () => WorldMeshes.House(new Vector3(6f, 3.2f, 8f), Palette.Wall, Palette.Roof)),
            new Vector3(6.6f, 5f, 8.6f), 7f, MathF.PI / 2);
        Prop("House_2", village, vs, 4f, 7f, Shared("HouseB", () => WorldMeshes.House(new Vector3(5.5f, 3f, 7f), Palette.WallRed, Palette.RoofTin)),
            new Vector3(6f, 5f, 7.6f), 7f, MathF.PI / 2);
        Fence(village, vs, 2.5f, -14.4f, 9.6f);
        // Turned 1.2 radians, about 69 degrees, round the pad, so the third house stands apart
        // from the row of the other two.
        var vs2 = Vector3.Transform(vs, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f));
        Prop("House_3", village, vs2, 0f, 6f, Shared("HouseC", () => WorldMeshes.House(new Vector3(5f, 2.8f, 6f), Palette.Plank, Palette.Roof)),
            new Vector3(5.6f, 4.5f, 6.6f), 6f, MathF.PI / 2);

        var sawmill = map.Place(MapLayout.Sawmill).node;
        var ss = FreeSide(sawmill);
        Prop("SawShed", sawmill, ss, 0f, 8f, Shared("Shed", () => WorldMeshes.Shed(new Vector3(9f, 4.5f, 14f))), new Vector3(9.5f, 5f, 14.5f), 9f, MathF.PI / 2);
        Prop("TimberStack", sawmill, ss, 11f, 3f, Shared("Timber", WorldMeshes.TimberStack), new Vector3(4.8f, 1.6f, 3.1f), 4f);
        Prop("TimberStack", sawmill, ss, -11f, 3f, Shared("Timber", WorldMeshes.TimberStack), new Vector3(4.8f, 1.6f, 3.1f), 4f);

        var rail = map.Place(MapLayout.RailYard).node;
        var rs = FreeSide(rail);
        Prop("Rails", rail, rs, 0f, 4f, Shared("Rails", () => WorldMeshes.Rails(60f)), Vector3.Zero, 8f, MathF.PI / 2);
        Prop("Wagon", rail, rs, -6f, 4f, Shared("Wagon", WorldMeshes.Wagon), new Vector3(2.8f, 2.8f, 12f), 8f, MathF.PI / 2);
        Prop("Wagon", rail, rs, 8f, 4f, Shared("Wagon", WorldMeshes.Wagon), new Vector3(2.8f, 2.8f, 12f), 8f, MathF.PI / 2);
        // The rails are long but their own footprint is one circle of 8 m at the middle. With the
        // wagons' circles at -6 and 8, these three extend the cleared strip to run from -31 to 27
        // m along the track.
        foreach (float along in new[] { -24f, -12f, 20f })
            used.Add((new Vector2(rail.position.X, rail.position.Z) + new Vector2(rs.X, rs.Z) * (rail.padRadius + 4f)
                      + new Vector2(-rs.Z, rs.X) * along, 7f));

        var lake = map.Place(MapLayout.LakeLanding).node;
        Prop("TimberStack", lake, FreeSide(lake), 0f, 3f, Shared("Timber", WorldMeshes.TimberStack), new Vector3(4.8f, 1.6f, 3.1f), 4f);

        var pass = map.Place(MapLayout.PassSummit).node;
        var ps = FreeSide(pass);
        for (int k = 0; k < 5; k++)
        {
            int shape = k % 4;
            // The yaw swings a stone towards -right while the along offset moves it towards
            // +right, so the two work against each other; changing one alone shifts the spacing of
            // the whole cairn.
            var side = Vector3.Transform(ps, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (k - 2) * 0.1f));
            Prop("Cairn", pass, side, (k - 2) * 1.2f, 2f + (k % 2), Shared($"Rock{shape}", () => WorldMeshes.Rock(shape)), new Vector3(0.9f, 0.7f, 0.9f), 3f);
        }

        var clearing = map.Place(MapLayout.Clearing).node;
        for (int k = 0; k < 9; k++)
        {
            // Nine directions 40 degrees apart, all turned by 0.3 radians. A direction that falls
            // on a road is left out and the others keep their places.
            float a = k * MathF.Tau / 9 + 0.3f;
            var side = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var p2 = new Vector2(clearing.position.X, clearing.position.Z) + new Vector2(side.X, side.Z) * (clearing.padRadius + 3f);
            if (map.roads.IsDrivable(p2.X, p2.Y, 1.5f)) continue;
            Prop("Stump", clearing, side, 0f, 3f + k % 3, Shared("Stump", WorldMeshes.Stump), new Vector3(0.6f, 0.5f, 0.6f), 1.5f);
        }
        return used;
    }

    // ---- forest ----

    private static void Forest(Transform root, ForestLayout map, List<(Vector2 at, float radius)> keepClear)
    {
        var group = Group(root, "Forest").transform;
        var snow = map.zones.Where(z => z.snow).ToArray();
        foreach (var t in map.trees)
        {
            var plan = new Vector2(t.position.X, t.position.Z);
            // Trees stay 1.5 m further from a building than its footprint; the ground cover below
            // may grow right up to it.
            if (keepClear.Any(k => Vector2.Distance(k.at, plan) < k.radius + 1.5f)) continue;
            Tree(group, t, snowy: snow.Any(z => z.Contains(t.position.X, t.position.Z, -3f)));
        }
        var cover = Group(root, "GroundCover").transform;
        foreach (var tf in map.tufts)
        {
            var plan = new Vector2(tf.position.X, tf.position.Z);
            if (keepClear.Any(k => Vector2.Distance(k.at, plan) < k.radius)) continue;
            var go = Place(cover, tf.kind == 0 ? "Grass" : "Bush", tf.position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, tf.yaw * Mathf.Deg2Rad));
            go.transform.localScale = new Vector3(tf.scale);
            int kind = tf.kind;
            // Grass and bushes get no collider, so the truck drives through them.
            Draw(go, Shared($"Tuft{kind}", () => WorldMeshes.Tuft(kind)), shadows: false);
        }
        var rocks = Group(root, "Rocks").transform;
        foreach (var rk in map.rocks) Rock(rocks, rk);
    }

    // ---- props, one of each kind ----

    /// <summary>A tree with a solid trunk: it stops whatever drives into it.</summary>
    public static SceneObject Tree(Transform parent, MapTree t, bool snowy = false)
    {
        var go = Place(parent, "Tree", t.position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, t.yaw * Mathf.Deg2Rad));
        go.transform.localScale = new Vector3(t.scale);
        // The key joins kind and snow, so a snowy birch and a plain one are two meshes, each
        // shared by all trees of its sort.
        Draw(go, Shared($"{t.kind}{snowy}", () => WorldMeshes.Tree(t.kind, snowy)));
        go.AddComponent<CylinderCollider>(c =>
        {
            c.radius = t.kind == TreeKind.Birch ? 0.22f : 0.3f;
            c.height = 4f;
            // Half of the height of 4, so the trunk's cylinder starts at the foot of the tree.
            c.center = new Vector3(0, 2f, 0);
            c.direction = ColliderAxis.Y;
        });
        return go;
    }

    /// <summary>A boulder: solid, like a tree.</summary>
    public static SceneObject Rock(Transform parent, MapRock rk)
    {
        var go = Place(parent, "Rock", rk.position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, rk.yaw * Mathf.Deg2Rad));
        go.transform.localScale = new Vector3(rk.size);
        int shape = rk.shape;
        // The same keys serve the cairn stones on the pass, which is right only as long as both
        // make the mesh from the shape alone.
        Draw(go, Shared($"Rock{shape}", () => WorldMeshes.Rock(shape)));
        go.AddComponent<SphereCollider>(c =>
        {
            c.radius = 0.45f;
            c.center = new Vector3(0, 0.1f, 0);
        });
        return go;
    }

    /// <summary>A bunk post that keeps a pile's bottom row from rolling out; a truck breaks it off.</summary>
    public static SceneObject BunkPost(Transform parent, Vector3 foot, Quaternion rotation)
    {
        var post = Place(parent, "BunkPost", foot, rotation);
        Draw(post, Shared("BunkPost", () => new MeshBuilder()
            .AddBox(new Vector3(0, 0.45f, 0), new Vector3(0.16f, 1.1f, 0.16f), Quaternion.Identity, Palette.PlankDark).ToMesh("BunkPost")));
        // Collider and drawn box share the same numbers and must change together. With its centre
        // at 0.45 and a height of 1.1 the post reaches from 10 cm below its foot to 1 m above.
        post.AddComponent<BoxCollider>(c =>
        {
            c.size = new Vector3(0.16f, 1.1f, 0.16f);
            c.center = new Vector3(0, 0.45f, 0);
        });
        post.AddComponent<BreakableProp>(b => b.mass = 0.05f);
        return post;
    }

    /// <summary>The blue rescue sign on its post, facing along the road; a truck knocks it over.</summary>
    public static SceneObject RescueSign(Transform parent, Vector3 foot, Quaternion rotation)
    {
        var sign = Place(parent, "Sign", foot, rotation);
        Draw(sign, Shared("RescueSign", WorldMeshes.RescueSign));
        sign.AddComponent<BoxCollider>(c =>
        {
            c.size = new Vector3(0.14f, 2.6f, 0.8f);
            c.center = new Vector3(0, 1.3f, 0);
        });
        sign.AddComponent<BreakableProp>(b => b.mass = 0.04f);
        return sign;
    }

    /// <summary>One section of a rail fence, <see cref="WorldMeshes.FenceLength"/> long along its X axis; a truck breaks it.</summary>
    public static SceneObject FenceSection(Transform parent, Vector3 foot, Quaternion rotation)
    {
        var fence = Place(parent, "Fence", foot, rotation);
        Draw(fence, Shared("Fence", WorldMeshes.FenceSection));
        fence.AddComponent<BoxCollider>(c =>
        {
            // The length is the step that Fence uses, so neighbouring colliders meet without a
            // gap.
            c.size = new Vector3(WorldMeshes.FenceLength, 1.2f, 0.14f);
            c.center = new Vector3(0, 0.6f, 0);
        });
        fence.AddComponent<BreakableProp>(b => b.mass = 0.08f);
        return fence;
    }

    // ---- the places the level play uses ----

    private static Transform[] SpawnPoints(Transform root, ForestLayout map)
    {
        // The result follows the order of map.places; a place's number goes into the object's name
        // only, so an index is not a place number.
        var group = Group(root, "SpawnPoints").transform;
        var arrow = Shared("Arrow", WorldMeshes.FinishArrow);
        return map.places.Select(p =>
        {
            var go = Place(group, $"SpawnPoint_{p.number}_{p.name}", p.spawn.position + new Vector3(0, 0.05f, 0), p.spawn.rotation);
            // The finish zone: the pad where the rig stands, from below the ground to above the cab.
            Trigger(go, new Vector3(11f, 7f, 18f), new Vector3(0, 2.5f, -1.2f));
            var marker = new SceneObject(ArrowName, go.transform);
            marker.transform.localPosition = new Vector3(0, 7.5f, 1.5f);
            Draw(marker, arrow, shadows: false, emission: 1.5f);
            // The arrow starts hidden and shows only once it is activated under its spawn point.
            marker.SetActive(false);
            return go.transform;
        }).ToArray();
    }

    /// <summary>
    /// Returns two parallel arrays: the number at index i belongs to the object at index i. Both
    /// are read from map.checkPoints in the same order, so sorting or filtering one means doing the
    /// same to the other.
    /// </summary>
    private static (SceneObject[], int[]) CheckPoints(Transform root, ForestLayout map)
    {
        var group = Group(root, "CheckPoints").transform;
        var objects = map.checkPoints.Select(c =>
        {
            var go = Place(group, $"CheckPoint_{c.ind}", c.pose.position, c.pose.rotation);
            Trigger(go, new Vector3(c.width, 7f, 3f), new Vector3(0, 2.5f, 0));
            var gate = new SceneObject("Gate", go.transform);
            Draw(gate, Shared($"Gate{c.width}", () => WorldMeshes.CheckPointGate(c.width)), emission: 1.2f);
            return go;
        }).ToArray();
        return (objects, map.checkPoints.Select(c => c.ind).ToArray());
    }

    /// <summary>
    /// The log-pile areas. Each area's object looks straight down (its forward axis points into the ground), so the
    /// refill's sweep along it clears only the area and what lies under it; its box collider spans the area and the
    /// pile's height. The pile goes half that height below the object, turned back upright.
    /// </summary>
    private static LogArea[] LogAreas(Transform root, ForestLayout map)
    {
        var group = Group(root, "LogAreas").transform;
        return map.logAreas.Select(a =>
        {
            // Size.Z is the height, because the pitch of 90 degrees points local Z into the
            // ground. For a height of 2 the object hangs 1 m up, its box spans 0 to 2 m, and the
            // pile's local offset (0, 0, 1) leads back down to the ground.
            float half = a.size.Z / 2;
            var go = Place(group, a.name, a.ground.position + new Vector3(0, half, 0),
                Euler.ToQuaternion(90f, a.ground.heading, 0f));
            var box = Trigger(go, a.size, Vector3.Zero);
            // Bunk posts on both sides keep the bottom row from rolling out under the weight of the pile.
            foreach (float across in new[] { -1.27f, 1.27f })
                foreach (float along in new[] { -1.6f, 1.6f })
                {
                    var p = a.ground.position + Vector3.Transform(new Vector3(along, 0, across), a.ground.rotation);
                    // Each post takes its own ground height, since the four corners need not be
                    // level.
                    p.Y = map.terrain.SampleHeight(p.X, p.Z);
                    BunkPost(go.transform, p, a.ground.rotation);
                }
            // The -90 degree pitch cancels the area's own 90, which leaves the pile with the
            // heading alone.
            return new LogArea(go.transform, box, new Vector3(0, 0, half), new Vector3(-90f, 0f, 0f));
        }).ToArray();
    }

    /// <summary>
    /// Returns the group itself, whose children are the points, named from 1 in the layout's order.
    /// </summary>
    private static SceneObject RescuePoints(Transform root, ForestLayout map)
    {
        var group = Group(root, "RescuePoints");
        int i = 1;
        foreach (var rp in map.rescuePoints)
        {
            var go = Place(group.transform, $"RescuePoint_{i++}", rp.pose.position, rp.pose.rotation);
            Trigger(go, new Vector3(rp.width, 7f, 3f), new Vector3(0, 2.5f, 0));
            // The sign stands 1.2 m outside the trigger on its +X side: for a width of 8 that is
            // 5.2 m from the centre. Its height is then replaced by the ground's at that spot.
            var foot = go.transform.TransformPoint(new Vector3(rp.width / 2 + 1.2f, 0, 0));
            RescueSign(go.transform, foot with { Y = map.terrain.SampleHeight(foot.X, foot.Z) }, rp.pose.rotation);
        }
        return group;
    }

    private static (SceneObject[], SceneObject[]) Zones(Transform root, ForestLayout map)
    {
        var group = Group(root, "Zones").transform;
        var snow = new List<SceneObject>();
        var mud = new List<SceneObject>();
        foreach (var z in map.zones)
        {
            var go = Place(group, z.name, z.pose.position, z.pose.rotation);
            // The box starts 2 m below the zone's pose, so a size of 10 reaches from -2 to 8 m and
            // dips in the ground stay inside it.
            Trigger(go, z.size, new Vector3(0, z.size.Y / 2 - 2f, 0));
            (z.snow ? snow : mud).Add(go);
        }
        return (snow.ToArray(), mud.ToArray());
    }

    // ---- light and cameras ----

    private static Light Sun(Transform root)
    {
        var go = new SceneObject("Sun", root);
        // A light shines along its forward axis, so it looks against SunDirection, which points to
        // the sun.
        go.transform.rotation = Transform.LookRotation(-SunDirection, Vector3.UnitY);
        var sun = go.AddComponent<Light>(l =>
        {
            l.type = LightType.Directional;
            l.color = RenderSettings.sunColorDay;
            l.intensity = RenderSettings.DayIntensity;
            l.shadows = true;
        });
        go.AddComponent<LensFlare>(f => f.directional = true);
        RenderSettings.sun = sun;
        return sun;
    }

    /// <summary>Warm lanterns at the inhabited places, shown at night.</summary>
    private static SceneObject NightLights(Transform root, ForestLayout map)
    {
        var group = Group(root, "NightLights");
        foreach (int n in new[] { MapLayout.Camp, MapLayout.Village, MapLayout.Sawmill, MapLayout.RailYard })
        {
            var node = map.Place(n).node;
            // The free side keeps the lantern off the roads; it hangs 4 m above the pad's height,
            // 1 m beyond the edge.
            var side = FreeSide(node);
            var p = node.position + side * (node.padRadius + 1f) + new Vector3(0, 4f, 0);
            var go = Place(group.transform, $"Lantern_{map.Place(n).name}", p, Quaternion.Identity);
            go.AddComponent<Light>(l =>
            {
                l.type = LightType.Point;
                l.color = Color.FromBytes(255, 196, 120);
                l.intensity = 3f;
                l.range = 18f;
                l.shadows = false;
            });
        }
        // The lanterns are switched as one through the group, which starts off.
        group.SetActive(false);
        return group;
    }

    private static (Camera game, Camera menu, Transform roadside) Cameras(Transform root, ForestLayout map, RigParts rig)
    {
        var truck = rig.truck.transform;
        var game = new SceneObject("GameCamera", root) { tag = "MainCamera" };
        // The starting eye is given in the truck's frame, 4 m to the left, 5.5 m up and 13 m
        // behind, so the rig must already stand in its final pose.
        var eye = truck.TransformPoint(new Vector3(-4f, 5.5f, -13f));
        game.transform.SetPositionAndRotation(eye, Transform.LookRotation(truck.TransformPoint(new Vector3(0, 1.8f, 2.5f)) - eye, Vector3.UnitY));
        var gameCam = game.AddComponent<Camera>(c => c.fieldOfView = 60f);
        game.AddComponent<ChaseCamera>(c =>
        {
            c.target = truck;
            // High enough to see the truck over the trailer's stakes.
            c.distance = 16f;
            c.height = 7.5f;
            c.lookHeight = 2.5f;
        });
        game.AddComponent<OrbitCamera>(c =>
        {
            c.target = truck;
            c.distance = 16f;
            // Both controllers sit on the same camera object and would both steer it, so the orbit
            // one starts disabled and the chase one leads.
            c.enabled = false;
        });

        var camp = map.Place(MapLayout.Camp).node.position;
        var menu = new SceneObject("MenuCamera", root);
        var menuEye = camp + new Vector3(22f, 9f, -26f);
        // Overwrites the 9 m from the offset above, so the eye is 9 m over its own ground and not
        // over the camp's.
        menuEye.Y = map.terrain.SampleHeight(menuEye.X, menuEye.Z) + 9f;
        menu.transform.SetPositionAndRotation(menuEye, Transform.LookRotation(camp + new Vector3(-14f, 1f, 4f) - menuEye, Vector3.UnitY));
        var menuCam = menu.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 55f;
            // Disabled here, which leaves the game camera as the enabled one after the build.
            c.enabled = false;
        });

        var stand = new SceneObject("RoadsideCamera", root);
        var standAt = camp + new Vector3(18f, 0, 24f);
        standAt.Y = map.terrain.SampleHeight(standAt.X, standAt.Z) + 4f;
        stand.transform.position = standAt;
        stand.AddComponent<FixedTrackingCamera>();
        // The roadside stand is returned as a transform, as it gets a tracking component here but
        // no Camera of its own.
        return (gameCam, menuCam, stand.transform);
    }
}
