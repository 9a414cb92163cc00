using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Desktop.Rendering;

/// <summary>How a renderer asks to be drawn; a change of any of it sends a merged renderer back to being drawn alone.</summary>
internal readonly record struct Look(Color color, float emission, bool shadows, int layer, float depthBias);

/// <summary>What the renderer remembers of one mesh renderer from frame to frame.</summary>
internal sealed class RendererSlot(MeshRenderer renderer)
{
    public readonly MeshRenderer renderer = renderer;
    public Mesh? mesh;
    public int meshVersion, transformVersion;
    public Matrix4x4 world;

    /// <summary>The world box around the mesh.</summary>
    public Bounds bounds;

    public Look look;

    /// <summary>Placed once: a later change of place or look means it moves.</summary>
    public bool seen;

    /// <summary>Drawn as it is every frame and never merged: it moved, changed, or rides on a rigid body.</summary>
    public bool movable;

    /// <summary>Its mesh is shared by enough renderers to be drawn instanced, with the instances' brightness variation.</summary>
    public bool tinted;

    public int stillFrames;

    /// <summary>The ground cell it is gathered into once it stood still (see <see cref="StaticBatches"/>).</summary>
    public StaticBatches.Cell? cell;

    public long sweep;
}

/// <summary>A renderer drawn on its own this frame, with the GPU copy of its mesh.</summary>
internal readonly record struct DrawItem(RendererSlot slot, GpuMesh gpu);

/// <summary>
/// The renderer's memory of every mesh renderer: its world matrix (worked out again only when its transform changed)
/// and its <see cref="StaticBatches"/> cell. A renderer that has stood still a few frames and is not part of anything
/// that moves joins a cell; one that moves or changes afterwards leaves it and is drawn on its own for good.
/// </summary>
internal sealed class RendererSlots : IDisposable
{
    /// <summary>Frames a renderer must stand still before it is merged.</summary>
    public const int StillFrames = 8;

    /// <summary>Meshes larger than this (the terrain) are drawn on their own, tile by tile.</summary>
    public const int MaxMergedTriangles = 4000;

    private readonly Dictionary<MeshRenderer, RendererSlot> _byRenderer = new(ReferenceEqualityComparer.Instance);
    private readonly List<RendererSlot> _slots = [];
    private readonly Dictionary<Mesh, int> _shares = new(ReferenceEqualityComparer.Instance);
    private int _version = -1;
    private long _sweep;
    private bool _recount;

    public readonly StaticBatches batches = new();

    /// <summary>Merge still renderers (the bench compares without).</summary>
    public bool merging = true;

    public int count => _slots.Count;

    /// <summary>Brings every slot up to date and fills <paramref name="items"/> with the visible renderers, each with the GPU copy of its mesh.</summary>
    public void Update(GpuMeshCache cache, List<DrawItem> items)
    {
        if (RenderWorld.renderersVersion != _version) Sync();
        if (!merging && batches.members > 0) batches.Clear();
        items.Clear();
        foreach (var s in _slots)
        {
            var r = s.renderer;
            if (!r.isVisible)
            {
                batches.Remove(s);
                s.stillFrames = 0;
                continue;
            }
            var mesh = r.mesh!;
            var look = new Look(r.color, r.emission, r.castShadows, r.sceneObject.layer, r.depthBias);
            int tv = r.transform.version;
            if (!s.seen || tv != s.transformVersion || mesh != s.mesh || mesh.version != s.meshVersion || look != s.look)
            {
                if (s.seen)
                {
                    s.movable = true;
                    batches.Remove(s);
                }
                if (mesh != s.mesh) _recount = true;
                s.seen = true;
                s.transformVersion = tv;
                s.mesh = mesh;
                s.meshVersion = mesh.version;
                s.look = look;
                s.world = r.transform.localToWorldMatrix;
                s.bounds = mesh.bounds.Transformed(s.world);
                s.stillFrames = 0;
            }
            if (merging && s.cell == null && !s.movable && ++s.stillFrames >= StillFrames)
            {
                if (Mergeable(s)) batches.Add(s);
                else s.movable = true;
            }
            var gpu = cache.Get(mesh);
            if (gpu != null) items.Add(new DrawItem(s, gpu));
        }
        if (_recount) Recount();
    }

    private static bool Mergeable(RendererSlot s) =>
        s.look.depthBias == 0f && s.mesh!.triangleCount <= MaxMergedTriangles && s.renderer.GetComponentInParent<Rigidbody>() == null;

    /// <summary>Adds slots for new renderers and drops those of destroyed ones, keeping the world's drawing order.</summary>
    private void Sync()
    {
        _version = RenderWorld.renderersVersion;
        _sweep++;
        _slots.Clear();
        foreach (var r in RenderWorld.renderers)
        {
            if (!_byRenderer.TryGetValue(r, out var s)) _byRenderer[r] = s = new RendererSlot(r);
            s.sweep = _sweep;
            _slots.Add(s);
        }
        if (_byRenderer.Count != _slots.Count)
        {
            foreach (var (r, s) in _byRenderer)
            {
                if (s.sweep == _sweep) continue;
                batches.Remove(s);
                _byRenderer.Remove(r);
            }
        }
        _recount = true;
    }

    /// <summary>Counts how many renderers share each mesh: the shared ones get the instanced brightness variation.</summary>
    private void Recount()
    {
        _recount = false;
        _shares.Clear();
        foreach (var s in _slots)
            if (s.renderer.mesh is Mesh m) _shares[m] = _shares.GetValueOrDefault(m) + 1;
        foreach (var s in _slots)
            s.tinted = s.renderer.mesh is Mesh m && _shares[m] >= SceneRenderer.InstanceThreshold;
    }

    public void Dispose()
    {
        batches.Dispose();
        _slots.Clear();
        _byRenderer.Clear();
    }
}
