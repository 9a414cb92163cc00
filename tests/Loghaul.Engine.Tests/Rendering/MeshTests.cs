/*
 * Checks mesh building and processing on pure data, so the class needs no engine set-up. Shapes
 * are judged by geometry rather than by stored arrays: signed volume and edge cross products show
 * which way triangles face. Split and Tiles are checked for losing no triangles while keeping
 * within their limits, and the detail chain for which mesh it picks at a distance. Bad input has
 * to be refused by the Mesh constructor.
 */
using System.Numerics;

namespace Loghaul.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>Signed volume of a closed mesh: positive when every triangle faces outward.</summary>
    private static float SignedVolume(Mesh m)
    {
        // Each triangle forms a tetrahedron with the origin, whose signed volume is the triple
        // product divided by 6. On a closed mesh the parts outside the shape cancel, so the
        // position of the origin does not matter. The sum is kept in double to limit rounding.
        double v = 0;
        var p = m.vertices;
        var i = m.indices;
        for (int t = 0; t < i.Length; t += 3)
            v += Vector3.Dot(p[i[t]], Vector3.Cross(p[i[t + 1]], p[i[t + 2]]));
        return (float)(v / 6.0);
    }

    /// <summary>
    /// Exact volumes: 24 for the box, about 1.571 for the cylinder, about 3.142 for the cone, and 1
    /// for the unit box, which neither turning nor moving may change.
    /// </summary>
    public static TheoryData<string, float> ClosedShapes => new()
    {
        { "box", 2f * 3f * 4f },
        { "cylinder", MathF.PI * 0.5f * 0.5f * 2f },
        { "cone", MathF.PI * 1f * 1f * 3f / 3f },
        { "rotated box", 1f },
    };

    /// <summary>
    /// Any name without its own arm becomes the rotated box, so a new row in ClosedShapes needs an
    /// arm here too.
    /// </summary>
    private static Mesh Shape(string name) => name switch
    {
        "box" => Mesh.Box(new Vector3(2, 3, 4), Color.white),
        "cylinder" => Mesh.Cylinder(0.5f, 2f, 48, Color.white),
        "cone" => Mesh.Cone(1f, 3f, 48, Color.white),
        _ => new MeshBuilder().AddBox(new Vector3(5, 1, -2), Vector3.One, Euler.ToQuaternion(new Vector3(30, 45, 10)), Color.white).ToMesh(),
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outward_and_enclose_their_volume(string shape, float volume)
    {
        var m = Shape(shape);
        // The 1 % tolerance is there for the round shapes: a 48-sided polygon covers about 0.3 %
        // less than its circle. An inward-facing mesh would give a negative volume and fail.
        Assert.Equal(volume, SignedVolume(m), volume * 0.01f);
        // Each normal points to the same side as the front of its triangles.
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            int a = m.indices[t], b = m.indices[t + 1], c = m.indices[t + 2];
            // The cross product of two edges points out of the triangle's front. Its length
            // depends on the area, so just the sign of the dot product counts; a triangle with no
            // area gives 0 and fails.
            var face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            Assert.True(Vector3.Dot(face, m.normals[a] + m.normals[b] + m.normals[c]) > 0, $"{shape}: triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void Merging_moves_parts_and_a_mirroring_transform_keeps_them_facing_out()
    {
        var box = Mesh.Box(Vector3.One, Color.FromBytes(200, 100, 50));
        var merged = Mesh.Merge([
            (box, Matrix4x4.CreateTranslation(10, 0, 0)),
            (box, Matrix4x4.CreateScale(-2, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0)),
        ]);
        // A box has 4 vertices for each of its 6 faces, because corners cannot share a normal. Two
        // boxes make 48.
        Assert.Equal(48, merged.vertexCount);
        // The mirrored copy has volume 2. If Merge did not reverse its winding it would count as
        // -2, and the sum would be -1 instead of 3.
        Assert.Equal(1f + 2f, SignedVolume(merged), 3);
        // The scale applies before the translation: x from -0.5 to 0.5 becomes -1 to 1, then -11
        // to -9.
        Assert.Equal(new Vector3(-11, -0.5f, -0.5f), merged.bounds.min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), merged.bounds.max);
        // The mirrored copy's +X face now looks down -X.
        int i = Array.FindIndex(merged.vertices, v => v.X < -10.9f);
        Assert.True(merged.normals[i].X is < -0.99f or > -0.01f);
        // The second part is stretched by 2 in x, so normals have to be brought back to length 1
        // after the transform.
        Assert.All(merged.normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void A_grid_faces_up_in_the_physics_winding()
    {
        var g = Mesh.Grid(3, 3, (x, z) => new Vector3(x, 0, z), (_, _) => Color.white);
        // 3 by 3 is the number of points, not cells: 2 x 2 cells with two triangles each make 8.
        Assert.Equal(8, g.triangleCount);
        for (int t = 0; t < g.indices.Length; t += 3)
        {
            var v = g.vertices;
            var i = g.indices;
            Assert.True(Vector3.Cross(v[i[t + 1]] - v[i[t]], v[i[t + 2]] - v[i[t]]).Y > 0);
        }
        Assert.All(g.normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    /// <summary>
    /// The last row has 10 x 10 = 100 vertices and a limit of exactly 100, so the limit is
    /// inclusive and the mesh comes back as the same object. The 400 vertices of the second row
    /// need several pieces of at most 50.
    /// </summary>
    [Theory]
    [InlineData(300, 300, Mesh.MaxVerticesPerPiece)]
    [InlineData(20, 20, 50)]
    [InlineData(10, 10, 100)]
    public void Splitting_keeps_every_triangle_and_each_piece_fits(int nx, int nz, int max)
    {
        // The uneven height and the colour changing along x make neighbouring vertices differ, so
        // a wrongly mapped corner shows up.
        var g = Mesh.Grid(nx, nz, (x, z) => new Vector3(x, MathF.Sin(x * 0.3f) * z * 0.01f, z), (x, _) => Color.FromBytes((byte)(x % 256), 0, 0));
        var pieces = g.Split(max);
        Assert.All(pieces, p => Assert.True(p.vertexCount <= max));
        Assert.Equal(g.triangleCount, pieces.Sum(p => p.triangleCount));
        if (g.vertexCount <= max) Assert.Same(g, Assert.Single(pieces));
        // The triangles come back in order with the same corners, colours and normals.
        int t = 0;
        foreach (var p in pieces)
            for (int k = 0; k < p.indices.Length; k++, t++)
            {
                // The counter t runs on across pieces through the source indices, while each piece
                // numbers its vertices from 0. The indices therefore differ, and only the values
                // they lead to can be compared.
                int src = g.indices[t], dst = p.indices[k];
                Assert.Equal(g.vertices[src], p.vertices[dst]);
                Assert.Equal(g.colors[src], p.colors[dst]);
                Assert.Equal(g.normals[src], p.normals[dst]);
            }
    }

    [Fact]
    public void Tiles_cover_the_mesh_in_separate_squares()
    {
        // 101 points a side, 2 apart, make a map 200 units square with 100 x 100 x 2 = 20,000
        // triangles.
        var g = Mesh.Grid(101, 101, (x, z) => new Vector3(x * 2f, 0, z * 2f), (_, _) => Color.white);
        var tiles = g.Tiles(2000);
        Assert.Equal(g.triangleCount, tiles.Sum(t => t.triangleCount));
        // The argument of Tiles is a target rather than a hard limit: a tile may hold up to twice
        // as many, but none may be empty.
        Assert.All(tiles, t => Assert.InRange(t.triangleCount, 1, 2000 * 2));
        Assert.InRange(tiles.Length, 10, 40);
        // Tiles are small squares of the map, not long strips.
        Assert.All(tiles, t => Assert.True(t.bounds.size.X < 80 && t.bounds.size.Z < 80, $"{t.name}: {t.bounds}"));
        var small = Mesh.Box(Vector3.One, Color.white);
        Assert.Same(small, Assert.Single(small.Tiles(2000)));
    }

    /// <summary>
    /// The switch distance belongs to the coarser mesh: 59.9 still draws the tree and 60 draws the
    /// next one. Too many steps, such as 9, stop at the end of the chain, and 0 steps give the tree
    /// itself from distance 0.
    /// </summary>
    public static TheoryData<float, string, int, string, float> Details => new()
    {
        // distance, the mesh drawn there, steps asked down the chain, the mesh they reach, from what distance
        { 0f, "tree", 1, "far", 60f },
        { 59.9f, "tree", 2, "farthest", 150f },
        { 60f, "far", 3, "farthest", 150f },
        { 149f, "far", 0, "tree", 0f },
        { 150f, "farthest", 2, "farthest", 150f },
        { 5000f, "farthest", 9, "farthest", 150f },
    };

    [Theory]
    [MemberData(nameof(Details))]
    public void The_stand_in_drawn_follows_the_chain_as_far_as_the_distance_reaches(float distance, string drawn, int steps, string reached, float from)
    {
        var farthest = Mesh.Box(Vector3.One, Color.white);
        farthest.name = "farthest";
        var far = Mesh.Box(Vector3.One, Color.white);
        far.name = "far";
        far.lod = farthest;
        // The distance is stored on the finer mesh and says when its lod takes over, so
        // CoarserFrom has to read it from the mesh before the one reached.
        far.lodDistance = 150f;
        var tree = Mesh.Cone(1f, 4f, 7, Color.white);
        tree.name = "tree";
        tree.lod = far;
        tree.lodDistance = 60f;

        Assert.Equal(drawn, tree.Detail(distance).name);
        // What the renderer merges for far ground cells: a number of steps down, and where that starts to be drawn.
        Assert.Equal(reached, tree.Coarser(steps).name);
        Assert.Equal(from, tree.CoarserFrom(steps));
        // The end of the chain draws itself at any distance.
        Assert.Same(farthest, farthest.Detail(distance));
    }

    [Fact]
    public void Bad_arrays_are_refused_with_a_clear_message()
    {
        var v = new Vector3[3];
        // With 3 vertices the valid indices are 0 to 2, so 3 is just past the end. The message has
        // to carry the mesh name so that the faulty model can be found.
        var ex = Assert.Throws<ArgumentException>(() => new Mesh(v, new Vector3[3], new Color[3], [0, 1, 3], "wheel"));
        Assert.Contains("wheel", ex.Message);
        Assert.Throws<ArgumentException>(() => new Mesh(v, new Vector3[2], new Color[3], [0, 1, 2]));
        // Two indices do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => new Mesh(v, new Vector3[3], new Color[3], [0, 1]));
    }
}
