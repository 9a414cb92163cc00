using System.Numerics;
using Loghaul.Engine;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Loghaul.Desktop.Rendering;

/// <summary>A game mesh on the GPU: one or more pieces of at most 65,535 vertices each, with their local bounds.</summary>
internal sealed class GpuMesh
{
    public required RlMesh[] pieces;
    public required Bounds[] bounds;
    public required Bounds totalBounds;
    public int version;
    public long lastUsedFrame;
    public int triangles;
}

/// <summary>
/// Uploads game meshes on first use and again when they change, and frees the ones no renderer has drawn for a while.
/// The triangles' order is reversed on the way, because the view mirrors the game's left-handed frame.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its GPU copy is freed.</summary>
    private const int EvictAfterFrames = 600;

    /// <summary>Triangles per tile of a large mesh.</summary>
    private const int TileTriangles = 6000;

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int count => _meshes.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        List<Mesh>? stale = null;
        foreach (var (m, g) in _meshes)
            if (_frame - g.lastUsedFrame > EvictAfterFrames) (stale ??= []).Add(m);
        if (stale == null) return;
        foreach (var m in stale)
        {
            Free(_meshes[m]);
            _meshes.Remove(m);
        }
    }

    public GpuMesh? Get(Mesh mesh)
    {
        if (mesh.vertexCount == 0 || mesh.triangleCount == 0) return null;
        if (_meshes.TryGetValue(mesh, out var g))
        {
            if (g.version != mesh.version)
            {
                Free(g);
                _meshes.Remove(mesh);
            }
            else
            {
                g.lastUsedFrame = _frame;
                return g;
            }
        }
        g = Upload(mesh);
        g.lastUsedFrame = _frame;
        _meshes[mesh] = g;
        return g;
    }

    /// <summary>Puts a mesh on the GPU (tiled or split as needed); the caller frees it with <see cref="Free"/>.</summary>
    internal static GpuMesh Upload(Mesh mesh)
    {
        // Large meshes (the terrain) go up in tiles, so the views and the shadow pass draw only the tiles they see.
        var parts = mesh.triangleCount > TileTriangles * 2 ? mesh.Tiles(TileTriangles) : mesh.Split();
        var pieces = new RlMesh[parts.Length];
        var bounds = new Bounds[parts.Length];
        int tris = 0;
        for (int p = 0; p < parts.Length; p++)
        {
            var src = parts[p];
            pieces[p] = UploadPiece(src.vertices, src.normals, src.colors, src.indices);
            bounds[p] = src.bounds;
            tris += src.triangleCount;
        }
        return new GpuMesh { pieces = pieces, bounds = bounds, totalBounds = mesh.bounds, version = mesh.version, triangles = tris };
    }

    /// <summary>Puts one piece of at most <see cref="Mesh.MaxVerticesPerPiece"/> vertices on the GPU, its triangles turned for the mirrored view.</summary>
    internal static RlMesh UploadPiece(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices)
    {
        var m = new RlMesh(vertices.Length, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        vertices.CopyTo(m.VerticesAs<Vector3>());
        normals.CopyTo(m.NormalsAs<Vector3>());
        var rc = m.ColorsAs<RlColor>();
        for (int i = 0; i < colors.Length; i++)
        {
            var (r, g, b, a) = colors[i].ToBytes();
            rc[i] = new RlColor(r, g, b, a);
        }
        var idx = m.IndicesAs<ushort>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            idx[t] = (ushort)indices[t];
            idx[t + 1] = (ushort)indices[t + 2];
            idx[t + 2] = (ushort)indices[t + 1];
        }
        UploadMesh(ref m, false);
        return m;
    }

    internal static void Free(GpuMesh g)
    {
        foreach (var m in g.pieces) UnloadMesh(m);
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Free(g);
        _meshes.Clear();
    }
}
