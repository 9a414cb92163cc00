using System.Numerics;
using Loghaul.Engine;
using static Raylib_cs.Raylib;
using Camera3D = Raylib_cs.Camera3D;
using CameraProjection = Raylib_cs.CameraProjection;
using Material = Raylib_cs.Material;
using MaterialMapIndex = Raylib_cs.MaterialMapIndex;
using RenderTexture2D = Raylib_cs.RenderTexture2D;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using Shader = Raylib_cs.Shader;
using ShaderUniformDataType = Raylib_cs.ShaderUniformDataType;
using Texture2D = Raylib_cs.Texture2D;

namespace Loghaul.Desktop.Rendering;

/// <summary>Counts of the last drawn frame, for the benchmark and the log.</summary>
public struct RenderStats
{
    public int cameras, hiddenCameras, drawCalls, instancedDraws, triangles, renderers, merged, cells, culled, particles, lights, flares;
    public bool shadows;

    /// <summary>Milliseconds spent issuing the frame's drawing (the GPU may finish later).</summary>
    public double milliseconds;
}

/// <summary>
/// Draws every enabled camera's view of the scene: the lit meshes, the sun's shadow, up to eight spot and point lights,
/// distance haze, the sky, particles and lens flares. Renderers that stand still are merged by ground cell
/// (<see cref="StaticBatches"/>); the others are instanced where they share a mesh. Opaque things go from near to far
/// and the sky last, so a software GPU shades few pixels twice. Must be created, used and disposed on the window's
/// thread, between the window's opening and closing.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShadowUnit = 10;

    /// <summary>Renderers sharing a mesh are drawn instanced from this many in view.</summary>
    internal const int InstanceThreshold = 4;

    /// <summary>Brightness variation between the instances of a shared mesh (±half of it).</summary>
    internal const float InstanceTint = 0.34f;

    /// <summary>Cells a frame may merge (the rest are drawn member by member until their turn).</summary>
    private const int MergesPerFrame = 3;

    private readonly GpuMeshCache _cache = new();
    private readonly RendererSlots _slots = new();
    private readonly LitPrograms _programs = new();
    private readonly Shader _sky, _depth, _depthInstanced;
    private Material _skyMat, _depthMat, _depthInstMat;
    private readonly RlMesh _skyMesh;
    private readonly Texture2D _soft;
    private RenderTexture2D _shadowRt;
    private RenderTexture2D _sceneRt;
    private bool _sceneRtReady;
    private bool _shadowReady;
    private int _shadowRes;
    private bool? _compareOn;

    private readonly List<Camera> _cameras = [];
    private readonly List<DrawItem> _items = [];
    private readonly Dictionary<GroupKey, List<RendererSlot>> _groups = [];
    private readonly List<GroupKey> _emptyGroups = [];
    private readonly Stack<List<RendererSlot>> _spareLists = [];
    private readonly List<(Single first, List<RendererSlot> group, Vector3 eye)> _singles = [];
    private readonly List<Single> _biased = [];
    private readonly List<Chunk> _chunks = [];
    private readonly List<Light> _lights = [];
    private readonly List<SpriteQuad> _sprites = [];
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];
    private int _merges;
    private float _shadowTexel;

    // The view being drawn: the sun's shadow box, and the programs with and without the shadow.
    private Frustum _lightFrustum;
    private bool _viewShadowed;
    private LitPrograms.Pair _withShadow = null!, _withoutShadow = null!;

    /// <summary>Draw the sun's shadow where the scene asks for it (on by default; the bench compares without).</summary>
    public bool shadows { get; set; } = true;

    /// <summary>Side of the square shadow map in texels; unset, the scene's choice (<see cref="RenderSettings.shadowResolution"/>).</summary>
    public int? shadowResolution { get; set; }

    /// <summary>The side of the shadow map drawn now, or null when there are no shadows.</summary>
    public int? shadowsDrawn => shadows && (shadowResolution ?? RenderSettings.shadowResolution) is int r && r > 0 ? Math.Clamp(r, 256, 8192) : null;

    /// <summary>Half-width of the shadowed square around the view's focus, in metres.</summary>
    public float shadowRadius { get; set; } = 45f;

    /// <summary>
    /// Filter the shadow's edge with four comparing fetches of the map (on by default where the driver lets the map
    /// compare) rather than nine comparisons in the shader.
    /// </summary>
    public bool shadowCompare { get; set; } = true;

    /// <summary>Merge renderers that stand still by ground cell (on by default; the bench compares without).</summary>
    public bool merging
    {
        get => _slots.merging;
        set => _slots.merging = value;
    }

    /// <summary>
    /// Resolution of the 3D picture as a fraction of the window's (0.25..1); below 1 the scene is drawn smaller and
    /// stretched, which saves most of the cost on software GPUs. The overlays are always drawn at full size.
    /// </summary>
    public float renderScale { get; set; } = 1f;

    /// <summary>Exposure of the tone curve.</summary>
    public float exposure { get; set; } = 1.25f;

    /// <summary>Scales spot and point lights into the shader's units; tuned so headlamps light the road at night.</summary>
    public float lampScale { get; set; } = 0.8f;

    public RenderStats lastStats { get; private set; }

    /// <summary>When set, every raylib call of the next frames is kept in it as well (the render bench replays them).</summary>
    public DrawLog? recording { get; set; }

    /// <summary>A mesh drawn on its own: one renderer, or one tile of a large mesh; shadowed when it reaches into the sun's shadow.</summary>
    private readonly record struct Single(RendererSlot slot, GpuMesh gpu, int piece, bool shadowed);

    /// <summary>Something far-reaching drawn in distance order: a merged cell's mesh, or one tile of a large mesh.</summary>
    private readonly record struct Chunk(float distance, GpuMesh? merged, float emission, Single tile);

    /// <summary>Renderers drawn alike: one mesh, one look, in or out of the sun's shadow.</summary>
    private readonly record struct GroupKey(GpuMesh gpu, Color color, float emission, bool shadowed);

    /// <summary>The programs of one pass: the depth programs of the shadow pass, or the lit ones of a view.</summary>
    private readonly record struct Kit(Material plain, Material instanced, LitPrograms.Pair? lit);

    private static readonly Comparison<Chunk> NearFirst = (a, b) => a.distance.CompareTo(b.distance);

    private struct SpriteQuad
    {
        public Vector3 center;
        public Vector2 size;
        public RlColor color;
        public bool additive;
        public float distance;
    }

    public SceneRenderer()
    {
        _sky = LoadShaderFromMemory(Shaders.Build(Shaders.SkyVertex, false), Shaders.Build(Shaders.SkyFragment, false));
        _depth = LoadShaderFromMemory(Shaders.Build(Shaders.DepthVertex, false), Shaders.Build(Shaders.DepthFragment, false));
        _depthInstanced = LoadShaderFromMemory(Shaders.Build(Shaders.DepthVertex, true), Shaders.Build(Shaders.DepthFragment, true));
        foreach (var (name, sh) in new[] { ("sky", _sky), ("depth", _depth), ("depth instanced", _depthInstanced) })
            if (sh.Id == Rlgl.GetShaderIdDefault())
                EngineLog.Warning($"Renderer: the {name} shader did not compile on this GPU (it needs OpenGL 3.3); that part draws unlit.");
        LitPrograms.PinInstanceAttribute(_depthInstanced);

        _skyMat = LitPrograms.MaterialWith(_sky);
        _depthMat = LitPrograms.MaterialWith(_depth);
        _depthInstMat = LitPrograms.MaterialWith(_depthInstanced);

        _skyMesh = GenMeshSphere(1f, 16, 24);
        var img = GenImageGradientRadial(64, 64, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _soft = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(_soft, Raylib_cs.TextureFilter.Bilinear);
    }

    // ---- the frame ----

    /// <summary>Draws every enabled camera into the current target of <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    public void Render(int width, int height)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _cache.BeginFrame();
        var stats = new RenderStats();
        var lighting = RenderSettings.Evaluate();
        Camera.GetAllCameras(_cameras);
        stats.cameras = _cameras.Count;
        if (width <= 0 || height <= 0)
        {
            lastStats = stats; // minimised: nothing to draw into
            return;
        }
        if (_cameras.Count == 0)
        {
            ClearBackground(new RlColor(0, 0, 0, 255));
            lastStats = stats;
            return;
        }

        stats.hiddenCameras = ViewPlan.HiddenCameras(_cameras);
        _cameras.RemoveRange(0, stats.hiddenCameras);
        var cameras = _cameras;
        _slots.Update(_cache, _items);
        _merges = MergesPerFrame;
        stats.renderers = _slots.count;
        stats.merged = _slots.batches.members;
        stats.cells = _slots.batches.cells.Count;
        var shadowView = ViewPlan.ShadowView(cameras);

        Matrix4x4 lightVP = Matrix4x4.Identity;
        bool shadowOn = shadowsDrawn is int res && lighting.sunShadows && shadowView != null && PrepareShadowMap(res);
        if (shadowOn)
        {
            lightVP = ShadowPass(shadowView!, lighting, ref stats);
            stats.shadows = true;
        }

        float scale = Math.Clamp(renderScale, 0.25f, 1f);
        if (scale < 0.999f)
        {
            // The scene at a lower resolution, stretched over the window; the overlays stay sharp at full size.
            int sw = Math.Max(1, (int)MathF.Round(width * scale)), sh = Math.Max(1, (int)MathF.Round(height * scale));
            if (!_sceneRtReady || _sceneRt.Texture.Width != sw || _sceneRt.Texture.Height != sh)
            {
                if (_sceneRtReady) UnloadRenderTexture(_sceneRt);
                _sceneRt = LoadRenderTexture(sw, sh);
                SetTextureFilter(_sceneRt.Texture, Raylib_cs.TextureFilter.Bilinear);
                _sceneRtReady = true;
            }
            BeginTextureMode(_sceneRt);
            recording?.Add(new DrawLog.Target(_sceneRt));
            try
            {
                foreach (var cam in cameras)
                    DrawCamera(cam, sw, sh, lighting, shadowOn && cam == shadowView, lightVP, ref stats);
            }
            finally
            {
                EndTextureMode();
                recording?.Add(new DrawLog.EndTarget());
            }
            DrawTexturePro(_sceneRt.Texture, new Raylib_cs.Rectangle(0, 0, sw, -sh), new Raylib_cs.Rectangle(0, 0, width, height),
                Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
            Rlgl.DrawRenderBatchActive();
            recording?.Add(new DrawLog.Stretch(_sceneRt, width, height));
        }
        else
        {
            foreach (var cam in cameras)
                DrawCamera(cam, width, height, lighting, shadowOn && cam == shadowView, lightVP, ref stats);
        }

        Rlgl.Viewport(0, 0, width, height);
        stats.milliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        lastStats = stats;
    }

    // ---- shadows ----

    private bool PrepareShadowMap(int res)
    {
        if (_shadowReady && _shadowRes == res) return true;
        if (_shadowRes == -1) return false; // failed before: stay without shadows
        FreeShadowMap();
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        rt.Texture.Width = res;
        rt.Texture.Height = res;
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Depth.Id = Rlgl.LoadTextureDepth(res, res, false);
        rt.Depth.Width = res;
        rt.Depth.Height = res;
        rt.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            EngineLog.Warning("Renderer: the shadow map's framebuffer is incomplete on this GPU; drawing without shadows.");
            Rlgl.UnloadFramebuffer(rt.Id);
            Rlgl.UnloadTexture(rt.Depth.Id);
            _shadowRes = -1;
            return false;
        }
        _shadowRt = rt;
        _shadowRes = res;
        _shadowReady = true;
        _compareOn = null;
        return true;
    }

    private void FreeShadowMap()
    {
        if (!_shadowReady) return;
        Rlgl.UnloadFramebuffer(_shadowRt.Id);
        Rlgl.UnloadTexture(_shadowRt.Depth.Id);
        _shadowReady = false;
    }

    /// <summary>Binds the shadow map for reading, comparing or not as the lit programs of the frame expect; returns whether it compares.</summary>
    private bool BindShadowMap()
    {
        recording?.Add(new DrawLog.BindTexture(ShadowUnit, _shadowRt.Depth.Id));
        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.EnableTexture(_shadowRt.Depth.Id);
        bool compare = shadowCompare && !GpuInfo.noDepthCompare;
        if (compare != _compareOn)
        {
            // A comparing sampler filters its four texels' results; plain reads take the nearest depth.
            if (compare && !GpuInfo.SetDepthCompare(true)) compare = false;
            else if (!compare) GpuInfo.SetDepthCompare(false);
            int filter = compare ? GpuInfo.Linear : GpuInfo.Nearest;
            Rlgl.TextureParameters(_shadowRt.Depth.Id, GpuInfo.MinFilter, filter);
            Rlgl.TextureParameters(_shadowRt.Depth.Id, GpuInfo.MagFilter, filter);
            Rlgl.EnableTexture(_shadowRt.Depth.Id);
            _compareOn = compare;
        }
        Rlgl.ActiveTextureSlot(0);
        return compare;
    }

    private void UnbindShadowMap()
    {
        recording?.Add(new DrawLog.BindTexture(ShadowUnit, 0));
        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Renders the casters' depth as the sun sees them around the view's focus; returns world to light clip space.</summary>
    private Matrix4x4 ShadowPass(Camera view, in Lighting lighting, ref RenderStats stats)
    {
        var t = view.transform;
        var eye = t.position;
        var focus = eye + t.forward * (shadowRadius * 0.55f);
        var sunDir = lighting.sunDirection;
        var up = MathF.Abs(sunDir.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
        var lightView = Matrix4x4.CreateLookAt(focus + sunDir * 400f, focus, up);
        var fc = Vector3.Transform(focus, lightView);
        float r = shadowRadius, texel = 2 * r / _shadowRes;
        float cx = MathF.Round(fc.X / texel) * texel, cy = MathF.Round(fc.Y / texel) * texel;
        var lightProj = Ortho(cx - r, cx + r, cy - r, cy + r, -fc.Z - 150f, -fc.Z + 150f);
        var lightVP = lightView * lightProj;
        var frustum = _lightFrustum = Frustum.From(lightVP);

        UnbindShadowMap();
        BeginTextureMode(_shadowRt);
        ClearBackground(new RlColor(255, 255, 255, 255));
        BeginMode3D(DummyCamera);
        if (recording != null)
        {
            recording.Add(new DrawLog.Target(_shadowRt));
            recording.Add(new DrawLog.Clear(new RlColor(255, 255, 255, 255), false));
            recording.Add(new DrawLog.Begin3D(0, 0, 0, 0, Matrix4x4.Transpose(lightProj), Matrix4x4.Transpose(lightView)));
            recording.Add(new DrawLog.Culling(false));
        }
        try
        {
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
            Rlgl.DisableBackfaceCulling();
            ClearQueues();
            foreach (var it in _items)
            {
                var s = it.slot;
                if (!s.look.shadows || !frustum.Intersects(s.bounds)) continue;
                if (Detail(it.gpu, s, eye) is GpuMesh gpu) Queue(s, gpu, false, frustum, eye, ref stats);
            }
            var depth = new Kit(_depthMat, _depthInstMat, null);
            FlushGroups(depth, ref stats);
            DrawChunks(depth, frustum, ref stats);
        }
        finally
        {
            // Whatever went wrong, the GPU's state is left as the next draw expects it.
            Rlgl.EnableBackfaceCulling();
            EndMode3D();
            EndTextureMode();
            if (recording != null)
            {
                recording.Add(new DrawLog.Culling(true));
                recording.Add(new DrawLog.End3D());
                recording.Add(new DrawLog.EndTarget());
            }
        }
        _shadowTexel = texel;
        return lightVP;
    }

    /// <summary>An orthographic projection with the GPU's −1..1 depth, in System.Numerics layout.</summary>
    private static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => new(
        2 / (r - l), 0, 0, 0,
        0, 2 / (t - b), 0, 0,
        0, 0, -2 / (f - n), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);

    private static Camera3D DummyCamera => new()
    {
        Position = Vector3.Zero,
        Target = Vector3.UnitZ,
        Up = Vector3.UnitY,
        FovY = 60,
        Projection = CameraProjection.Perspective,
    };

    // ---- one camera ----

    private void DrawCamera(Camera cam, int width, int height, in Lighting lighting, bool shadowOn, Matrix4x4 lightVP, ref RenderStats stats)
    {
        var (px, py, pw, ph) = PixelRect(cam, width, height);
        bool full = px == 0 && py == 0 && pw == width && ph == height;
        float aspect = pw / (float)ph;
        var view = cam.worldToCameraMatrix;
        var proj = cam.ProjectionMatrix(aspect);
        var camPos = cam.transform.position;

        if (!full)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(px, height - py - ph, pw, ph);
            recording?.Add(new DrawLog.Scissor(true, px, height - py - ph, pw, ph));
        }
        var bg = cam.backgroundColor.ToBytes();
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                ClearBackground(new RlColor(bg.r, bg.g, bg.b, (byte)255));
                recording?.Add(new DrawLog.Clear(new RlColor(bg.r, bg.g, bg.b, (byte)255), false));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                GpuInfo.ClearDepth();
                recording?.Add(new DrawLog.Clear(default, true));
                break;
        }

        BeginMode3D(DummyCamera);
        try
        {
            Rlgl.Viewport(px, height - py - ph, pw, ph);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            recording?.Add(new DrawLog.Begin3D(px, height - py - ph, pw, ph, Matrix4x4.Transpose(proj), Matrix4x4.Transpose(view)));
            DrawView(cam, view * proj, camPos, lighting, shadowOn, lightVP, ref stats);
        }
        finally
        {
            // Whatever went wrong, the GPU's state is left as the next draw expects it.
            EndMode3D();
            recording?.Add(new DrawLog.End3D());
            if (!full)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
                recording?.Add(new DrawLog.Scissor(false, 0, 0, 0, 0));
            }
            Rlgl.Viewport(0, 0, width, height);
            recording?.Add(new DrawLog.Viewport(0, 0, width, height));
        }
    }

    /// <summary>The lit meshes of one view, nearest first, then the sky, the particles and the flares.</summary>
    private void DrawView(Camera cam, Matrix4x4 viewProj, Vector3 camPos, in Lighting lighting, bool shadowOn, Matrix4x4 lightVP, ref RenderStats stats)
    {
        var frustum = Frustum.From(viewProj);
        ClearQueues();
        SelectLights(camPos);
        stats.lights = Math.Max(stats.lights, _lights.Count);
        _viewShadowed = shadowOn;
        bool compare = shadowOn && BindShadowMap();
        bool lamps = _lights.Count > 0;
        _withoutShadow = _programs.Get(lamps, false, false);
        _withShadow = shadowOn ? _programs.Get(lamps, true, compare) : _withoutShadow;
        SetFrameUniforms(_withoutShadow, cam, lighting, camPos, lightVP);
        if (shadowOn) SetFrameUniforms(_withShadow, cam, lighting, camPos, lightVP);
        _withoutShadow.plain.program.SetMatrix("viewProj", viewProj);
        _withShadow.plain.program.SetMatrix("viewProj", viewProj);

        int mask = cam.cullingMask;
        foreach (var c in _slots.batches.cells)
        {
            // A cell out of view draws nothing, and neither do its members: they lie inside its box.
            c.drawnMerged = false;
            if ((mask & (1 << (c.layer & 31))) == 0) continue;
            var b = c.bounds;
            if (!frustum.Intersects(b))
            {
                c.drawnMerged = true;
                stats.culled++;
                continue;
            }
            float d = DistanceTo(b, camPos);
            if (!c.TryMerged(d, ref _merges, out var merged)) continue;
            c.drawnMerged = true;
            if (merged != null) _chunks.Add(new Chunk(d, merged, c.emission, new Single(null!, merged, -1, Shadowed(b))));
        }
        foreach (var it in _items)
        {
            var s = it.slot;
            if (s.cell is { drawnMerged: true } || (mask & (1 << (s.look.layer & 31))) == 0) continue;
            if (!frustum.Intersects(s.bounds))
            {
                stats.culled++;
                continue;
            }
            if (Detail(it.gpu, s, camPos) is GpuMesh gpu) Queue(s, gpu, true, frustum, camPos, ref stats);
        }
        var kit = new Kit(default, default, _withoutShadow);
        FlushGroups(kit, ref stats);
        DrawChunks(kit, frustum, ref stats);
        DrawBiased(ref stats);
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(camPos, cam.farClipPlane, ref stats);
        if (shadowOn) UnbindShadowMap();
        DrawSprites(cam, lighting, ref stats);
    }

    /// <summary>Forgets what an earlier pass left queued (only a pass that failed half way leaves anything).</summary>
    private void ClearQueues()
    {
        foreach (var list in _groups.Values) list.Clear();
        _singles.Clear();
        _chunks.Clear();
        _biased.Clear();
    }

    private static (int x, int y, int w, int h) PixelRect(Camera c, int width, int height)
    {
        var r = c.rect;
        int x = Math.Clamp((int)MathF.Round(r.X * width), 0, width - 1);
        int y = Math.Clamp((int)MathF.Round(r.Y * height), 0, height - 1);
        int w = Math.Clamp((int)MathF.Round(r.Z * width), 1, width - x);
        int h = Math.Clamp((int)MathF.Round(r.W * height), 1, height - y);
        return (x, y, w, h);
    }

    /// <summary>Metres from a point to the nearest point of a box (0 inside it).</summary>
    private static float DistanceTo(in Bounds b, Vector3 p) =>
        Vector3.Max(Vector3.Abs(p - b.center) - b.extents, Vector3.Zero).Length();

    /// <summary>The mesh to draw for a renderer seen from <paramref name="eye"/>: its coarser stand-in far away, or none.</summary>
    private GpuMesh? Detail(GpuMesh full, RendererSlot s, Vector3 eye)
    {
        if (s.mesh!.lod == null) return full;
        var m = s.mesh.Detail(DistanceTo(s.bounds, eye));
        return m == s.mesh ? full : _cache.Get(m);
    }

    /// <summary>The pre-tone-curve value that the tone curve turns back into the display colour <paramref name="c"/>.</summary>
    private Vector3 Untonemap(Color c)
    {
        static float One(float v, float e)
        {
            float lin = MathF.Pow(Math.Clamp(v, 0f, 0.995f), 2.2f);
            return -MathF.Log(1f - lin) / e;
        }
        return new Vector3(One(c.r, exposure), One(c.g, exposure), One(c.b, exposure));
    }

    private void SetFrameUniforms(LitPrograms.Pair lit, Camera cam, in Lighting l, Vector3 camPos, Matrix4x4 lightVP)
    {
        var zenith = Untonemap(l.skyZenith);
        var horizon = Untonemap(l.skyHorizon);
        int fogMode = 0;
        var fogColor = Vector3.Zero;
        if (l.fogColor is Color fc) { fogMode = 1; fogColor = Untonemap(fc); }
        else if (cam.clearFlags != CameraClearFlags.Skybox) { fogMode = 1; fogColor = Untonemap(cam.backgroundColor); }

        Span<Vector3> pos = stackalloc Vector3[Shaders.MaxLights];
        Span<Vector3> dir = stackalloc Vector3[Shaders.MaxLights];
        Span<Vector3> col = stackalloc Vector3[Shaders.MaxLights];
        Span<float> range = stackalloc float[Shaders.MaxLights];
        Span<Vector2> cone = stackalloc Vector2[Shaders.MaxLights];
        for (int i = 0; i < _lights.Count; i++)
        {
            var li = _lights[i];
            pos[i] = li.transform.position;
            dir[i] = li.type == LightType.Spot ? li.transform.forward : Vector3.Zero;
            col[i] = li.color.Linear() * li.intensity * lampScale;
            range[i] = MathF.Max(0.1f, li.range);
            float outer = Math.Clamp(li.spotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad;
            float inner = Math.Clamp(Math.Min(li.innerSpotAngle, li.spotAngle - 0.5f), 0f, 179f) * 0.5f * Mathf.Deg2Rad;
            cone[i] = new Vector2(MathF.Cos(outer), MathF.Cos(inner));
        }

        for (int k = 0; k < 2; k++)
        {
            var p = k == 0 ? lit.plain.program : lit.instanced.program;
            p.SetVec3("sunDir", l.sunDirection);
            p.SetVec3("sunColor", l.sunColor);
            p.SetVec3("ambSky", l.ambientSky);
            p.SetVec3("ambGround", l.ambientGround);
            p.SetVec3("skyZenith", zenith);
            p.SetVec3("skyHorizon", horizon);
            p.SetVec3("camPos", camPos);
            p.SetFloat("exposure", exposure);
            p.SetFloat("stars", l.stars);
            p.SetFloat("fogDensity", cam.orthographic ? 0f : l.fogDensity); // a map view from above has no haze
            p.SetInt("fogMode", fogMode);
            p.SetVec3("fogColor", fogColor);
            p.SetFloat("shadowTexel", _shadowTexel);
            p.SetMatrix("lightVP", lightVP);
            if (!lit.lamps) continue;
            p.SetInt("lightCount", _lights.Count);
            p.SetVec3Array("lightPos", pos);
            p.SetVec3Array("lightDir", dir);
            p.SetVec3Array("lightColor", col);
            p.SetFloatArray("lightRange", range);
            p.SetVec2Array("lightCone", cone);
        }
        SetSky(_sky, "sunDir", l.sunDirection);
        SetSky(_sky, "sunColor", l.sunColor);
        SetSky(_sky, "skyZenith", zenith);
        SetSky(_sky, "skyHorizon", horizon);
        SetSky(_sky, "camPos", camPos);
        SetShaderValue(_sky, GetShaderLocation(_sky, "exposure"), exposure, ShaderUniformDataType.Float);
        SetShaderValue(_sky, GetShaderLocation(_sky, "stars"), l.stars, ShaderUniformDataType.Float);
    }

    private static void SetSky(Shader s, string name, Vector3 v) => SetShaderValue(s, GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);

    private void SelectLights(Vector3 camPos) => ViewPlan.PickLights(RenderWorld.lights, camPos, Shaders.MaxLights, _lights);

    private void DrawSky(Vector3 camPos, float far, ref RenderStats stats)
    {
        float radius = MathF.Min(600f, far * 0.9f);
        var m = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(camPos);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        recording?.Add(new DrawLog.Culling(false));
        recording?.Add(new DrawLog.DepthWrites(false));
        DrawOne(_skyMesh, _skyMat, Matrix4x4.Transpose(m));
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        recording?.Add(new DrawLog.DepthWrites(true));
        recording?.Add(new DrawLog.Culling(true));
        stats.drawCalls++;
    }

    // ---- meshes ----

    /// <summary>True when a box in the view reaches into the sun's shadow box: it is drawn with the shadow.</summary>
    private bool Shadowed(in Bounds b) => _viewShadowed && _lightFrustum.Intersects(b);

    /// <summary>
    /// Queues a renderer drawn on its own: grouped with the others of the same mesh and look (instanced when there
    /// are enough), the tiles in view of a large mesh with the chunks drawn in distance order, surfaces laid on
    /// others apart. <paramref name="lit"/> is false for the shadow pass, where only the shape counts.
    /// </summary>
    private void Queue(RendererSlot s, GpuMesh gpu, bool lit, in Frustum frustum, Vector3 eye, ref RenderStats stats)
    {
        var look = s.look;
        if (gpu.pieces.Length > 1 || (lit && look.depthBias != 0f))
        {
            for (int p = 0; p < gpu.pieces.Length; p++)
            {
                var b = gpu.bounds[p].Transformed(s.world);
                if (!frustum.Intersects(b))
                {
                    stats.culled++;
                    continue;
                }
                var tile = new Single(s, gpu, p, lit && Shadowed(b));
                if (lit && look.depthBias != 0f) _biased.Add(tile);
                else _chunks.Add(new Chunk(DistanceTo(b, eye), null, 0f, tile));
            }
            return;
        }
        bool shadowed = lit && Shadowed(s.bounds);
        var key = lit ? new GroupKey(gpu, look.color, look.emission, shadowed) : new GroupKey(gpu, default, 0f, false);
        if (!_groups.TryGetValue(key, out var list)) _groups[key] = list = _spareLists.Count > 0 ? _spareLists.Pop() : [];
        if (list.Count == 0) _singles.Add((new Single(s, gpu, 0, shadowed), list, eye));
        list.Add(s);
    }

    /// <summary>The materials and program of a draw: the pass's own, or for a view the lit ones with or without the shadow.</summary>
    private Kit For(in Kit pass, bool shadowed)
    {
        if (pass.lit == null) return pass;
        var lit = shadowed ? _withShadow : _withoutShadow;
        return new Kit(lit.plain.material, lit.instanced.material, lit);
    }

    /// <summary>
    /// Draws the queued groups instanced where enough share a mesh and a look; the others go one by one to the chunks
    /// drawn in distance order.
    /// </summary>
    private void FlushGroups(in Kit pass, ref RenderStats stats)
    {
        foreach (var (key, list) in _groups)
        {
            if (list.Count == 0)
            {
                _emptyGroups.Add(key);
                continue;
            }
            if (list.Count < InstanceThreshold) continue;
            var kit = For(pass, key.shadowed);
            if (_instanceBuffer.Length < list.Count) _instanceBuffer = new Matrix4x4[Math.Max(list.Count, _instanceBuffer.Length * 2)];
            for (int i = 0; i < list.Count; i++) _instanceBuffer[i] = Matrix4x4.Transpose(list[i].world);
            var material = kit.instanced;
            SetTint(ref material, key.color);
            if (kit.lit != null) SetFloat(kit.lit.instanced.program, "emission", key.emission);
            DrawMeshInstanced(key.gpu.pieces[0], material, _instanceBuffer, list.Count);
            recording?.Add(new DrawLog.Instanced(key.gpu.pieces[0], material, material.Maps[(int)MaterialMapIndex.Albedo].Color, _instanceBuffer[..list.Count]));
            stats.drawCalls++;
            stats.instancedDraws++;
            stats.triangles += key.gpu.triangles * list.Count;
        }
        foreach (var (s, list, eye) in _singles)
        {
            if (list.Count >= InstanceThreshold) continue;
            foreach (var slot in list) _chunks.Add(new Chunk(DistanceTo(slot.bounds, eye), null, 0f, s with { slot = slot }));
        }
        foreach (var list in _groups.Values) list.Clear();
        _singles.Clear();
        if (_emptyGroups.Count > 0)
        {
            // Groups nothing was queued into for a frame are forgotten, so the table does not grow with every mesh seen;
            // their lists serve the next new groups (the camera's distance keeps changing which meshes are drawn).
            foreach (var k in _emptyGroups)
                if (_groups.Remove(k, out var spare)) _spareLists.Push(spare);
            _emptyGroups.Clear();
        }
    }

    private void DrawAlone(GpuMesh gpu, int piece, in Matrix4x4 world, in Look look, in Kit kit, ref RenderStats stats)
    {
        var material = kit.plain;
        if (kit.lit != null)
        {
            SetTint(ref material, look.color);
            SetFloat(kit.lit.plain.program, "emission", look.emission);
        }
        DrawOne(gpu.pieces[piece], material, Matrix4x4.Transpose(world));
        stats.drawCalls++;
        stats.triangles += gpu.pieces[piece].TriangleCount;
    }

    /// <summary>Draws the merged cells and the tiles of large meshes collected for this pass, nearest first.</summary>
    private void DrawChunks(in Kit pass, in Frustum frustum, ref RenderStats stats)
    {
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_chunks).Sort(NearFirst);
        foreach (var c in _chunks)
        {
            var kit = For(pass, c.tile.shadowed);
            if (c.merged is GpuMesh g)
            {
                var material = kit.plain;
                if (kit.lit != null) SetFloat(kit.lit.plain.program, "emission", c.emission);
                SetTint(ref material, Color.white);
                DrawMerged(g, material, frustum, ref stats);
                continue;
            }
            var t = c.tile;
            DrawAlone(t.gpu, t.piece, t.slot.world, t.slot.look, kit, ref stats);
        }
        _chunks.Clear();
    }

    /// <summary>A merged mesh in world space; with several pieces, only those in view.</summary>
    private void DrawMerged(GpuMesh g, Material m, in Frustum frustum, ref RenderStats stats)
    {
        bool tiled = g.pieces.Length > 1;
        for (int p = 0; p < g.pieces.Length; p++)
        {
            if (tiled && !frustum.Intersects(g.bounds[p])) continue;
            DrawOne(g.pieces[p], m, Matrix4x4.Identity);
            stats.drawCalls++;
            stats.triangles += g.pieces[p].TriangleCount;
        }
    }

    /// <summary>Surfaces laid on others (roads on the ground), drawn nearer the camera than they lie.</summary>
    private void DrawBiased(ref RenderStats stats)
    {
        if (_biased.Count == 0) return;
        foreach (var s in _biased)
        {
            var kit = For(new Kit(default, default, _withoutShadow), s.shadowed);
            var program = kit.lit!.plain.program;
            SetFloat(program, "depthBias", s.slot.look.depthBias);
            DrawAlone(s.gpu, s.piece, s.slot.world, s.slot.look, kit, ref stats);
            SetFloat(program, "depthBias", 0f);
        }
        _biased.Clear();
    }

    /// <summary>Draws one mesh (raylib layout transform), kept in the recording when there is one.</summary>
    private void DrawOne(RlMesh mesh, Material material, Matrix4x4 transform)
    {
        DrawMesh(mesh, material, transform);
        recording?.Add(new DrawLog.Mesh(mesh, material, material.Maps[(int)MaterialMapIndex.Albedo].Color, transform));
    }

    /// <summary>Sets a per-draw value of a program, kept in the recording when there is one.</summary>
    private void SetFloat(LitProgram p, string name, float v)
    {
        p.SetFloat(name, v);
        recording?.Add(new DrawLog.Uniform(p.shader, p.Location(name), v));
    }

    private static void SetTint(ref Material m, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        m.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(r, g, b, a);
    }

    // ---- particles and flares ----

    private void DrawSprites(Camera cam, in Lighting l, ref RenderStats stats)
    {
        _sprites.Clear();
        var camPos = cam.transform.position;
        var camFwd = cam.transform.forward;
        // Smoke and dust are lit by the ambient and the sun; glowing particles are not.
        float daylight = Math.Clamp(l.daylight, 0f, 1f);
        float shade = 0.12f + 0.88f * daylight;
        foreach (var e in RenderWorld.emitters)
        {
            if (!e.isActiveAndEnabled || e.particleCount == 0) continue;
            if ((cam.cullingMask & (1 << (e.sceneObject.layer & 31))) == 0) continue;
            foreach (ref readonly var p in e.particles)
            {
                var toP = p.position - camPos;
                float d = Vector3.Dot(toP, camFwd);
                if (d < cam.nearClipPlane) continue;
                float size = e.SizeOf(p);
                if (size <= 0) continue;
                var c = e.ColorOf(p);
                if (!e.additive) c = new Color(c.r * shade, c.g * shade, c.b * shade, c.a);
                var (r, g, b, a) = c.ToBytes();
                if (a == 0) continue;
                _sprites.Add(new SpriteQuad
                {
                    center = p.position,
                    size = new Vector2(size, size),
                    color = new RlColor(r, g, b, a),
                    additive = e.additive,
                    distance = toP.LengthSquared(),
                });
                stats.particles++;
            }
        }
        foreach (var f in RenderWorld.flares)
        {
            if (!f.isActiveAndEnabled || f.brightness <= 0) continue;
            var lamp = f.GetComponent<Light>();
            if (lamp != null && lamp.type == LightType.Directional)
            {
                // The sun's glow sits on the sky in the sun's direction; hills and trees in front hide it.
                if (!lamp.isActiveAndEnabled || Vector3.Dot(l.sunDirection, camFwd) <= 0.05f) continue;
                float far = MathF.Min(500f, cam.farClipPlane * 0.8f);
                var at = camPos + l.sunDirection * far;
                float glow = f.brightness * Math.Clamp(daylight, 0.15f, 1f);
                var (sr, sg, sb, _) = f.color.ToBytes();
                byte sa = (byte)Math.Clamp((int)(110 * glow), 0, 255);
                _sprites.Add(new SpriteQuad { center = at, size = new Vector2(far * 0.22f, far * 0.22f), color = new RlColor(sr, sg, sb, sa), additive = true, distance = far * far });
                stats.flares++;
                continue;
            }
            var pos = f.transform.position;
            var toCam = camPos - pos;
            float dist = toCam.Length();
            if (dist < 0.01f || Vector3.Dot(-toCam, camFwd) < cam.nearClipPlane) continue;
            toCam /= dist;
            float facing = 1f;
            if (f.directional)
            {
                var fwd = lamp != null && lamp.type == LightType.Spot ? lamp.transform.forward : f.transform.forward;
                facing = MathF.Max(0f, Vector3.Dot(fwd, toCam));
                facing *= facing;
            }
            if (facing <= 0.01f) continue;
            // Fainter by day, when the sky outshines the lamp.
            float k = f.brightness * facing * (1f - 0.7f * daylight);
            var center = pos + toCam * 0.4f;
            var (r, g, b, _) = f.color.ToBytes();
            byte a = (byte)Math.Clamp((int)(255 * Math.Min(1f, k * 1.6f)), 0, 255);
            float s = 0.8f + 1.6f * k;
            _sprites.Add(new SpriteQuad { center = center, size = new Vector2(s, s), color = new RlColor(r, g, b, a), additive = true, distance = dist * dist });
            _sprites.Add(new SpriteQuad { center = center, size = new Vector2(s * 3f, s * 0.2f), color = new RlColor(r, g, b, (byte)(a / 2)), additive = true, distance = dist * dist });
            stats.flares++;
        }
        if (_sprites.Count == 0) return;
        _sprites.Sort((x, y) => y.distance.CompareTo(x.distance));

        var right = cam.transform.right;
        var up = cam.transform.up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        recording?.Add(new DrawLog.DepthWrites(false));
        recording?.Add(new DrawLog.Culling(false));
        bool? additive = null;
        int from = 0;
        for (int i = 0; i < _sprites.Count; i++)
        {
            var s = _sprites[i];
            if (additive != s.additive)
            {
                Record(from, i);
                from = i;
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(s.additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                additive = s.additive;
                stats.drawCalls++;
            }
            Quad(s.center, right * (s.size.X * 0.5f), up * (s.size.Y * 0.5f), s.color);
        }
        Record(from, _sprites.Count);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        recording?.Add(new DrawLog.Culling(true));
        recording?.Add(new DrawLog.DepthWrites(true));

        void Record(int first, int end)
        {
            if (recording == null || end <= first) return;
            var corners = new (Vector3, Vector2)[(end - first) * 4];
            var colors = new RlColor[end - first];
            for (int k = first; k < end; k++)
            {
                var q = _sprites[k];
                var (a, b, d, e) = Corners(q.center, right * (q.size.X * 0.5f), up * (q.size.Y * 0.5f));
                int j = (k - first) * 4;
                (corners[j], corners[j + 1], corners[j + 2], corners[j + 3]) = ((a, new(0, 1)), (b, new(1, 1)), (d, new(1, 0)), (e, new(0, 0)));
                colors[k - first] = q.color;
            }
            recording.Add(new DrawLog.Quads(_soft.Id, _sprites[first].additive, corners, colors));
        }
    }

    private static (Vector3, Vector3, Vector3, Vector3) Corners(Vector3 c, Vector3 r, Vector3 u) => (c - r - u, c + r - u, c + r + u, c - r + u);

    private void Quad(Vector3 c, Vector3 r, Vector3 u, RlColor col)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var (a, b, d, e) = Corners(c, r, u);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        _slots.Dispose();
        _cache.Dispose();
        FreeShadowMap();
        if (_sceneRtReady) UnloadRenderTexture(_sceneRt);
        UnloadMesh(_skyMesh);
        UnloadTexture(_soft);
        // The materials' shaders are unloaded here, so the materials themselves are only freed of their maps.
        foreach (var m in new[] { _skyMat, _depthMat, _depthInstMat }) MemFree(m.Maps);
        _programs.Dispose();
        UnloadShader(_sky);
        UnloadShader(_depth);
        UnloadShader(_depthInstanced);
    }
}
