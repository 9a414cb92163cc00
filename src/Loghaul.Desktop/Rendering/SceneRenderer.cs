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
using ShaderLocationIndex = Raylib_cs.ShaderLocationIndex;
using ShaderUniformDataType = Raylib_cs.ShaderUniformDataType;
using Texture2D = Raylib_cs.Texture2D;

namespace Loghaul.Desktop.Rendering;

/// <summary>Counts of the last drawn frame, for the benchmark and the log.</summary>
public struct RenderStats
{
    public int cameras, hiddenCameras, drawCalls, instancedDraws, triangles, renderers, culled, particles, lights, flares;
    public bool shadows;

    /// <summary>Milliseconds spent issuing the frame's drawing (the GPU may finish later).</summary>
    public double milliseconds;
}

/// <summary>
/// Draws every enabled camera's view of the scene: the sky, the lit meshes (instanced where renderers share a
/// mesh), the sun's shadow, up to eight spot and point lights, distance haze, particles and lens flares. Must be
/// created, used and disposed on the window's thread, between the window's opening and closing.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShadowUnit = 10;
    private const int InstanceThreshold = 4;

    private readonly GpuMeshCache _cache = new();
    private readonly LitProgram _lit, _litInstanced;
    private readonly Shader _sky, _depth, _depthInstanced;
    private Material _litMat, _litInstMat, _skyMat, _depthMat, _depthInstMat;
    private readonly RlMesh _skyMesh;
    private readonly Texture2D _soft;
    private RenderTexture2D _shadowRt;
    private RenderTexture2D _sceneRt;
    private bool _sceneRtReady;
    private bool _shadowReady;
    private int _shadowRes;

    private readonly List<DrawItem> _items = [];
    private readonly Dictionary<(GpuMesh, Color, float), List<Matrix4x4>> _groups = [];
    private readonly List<(Color color, float emission, GpuMesh gpu, Matrix4x4 world, float bias)> _biased = [];
    private readonly List<(Color color, float emission, GpuMesh gpu, Matrix4x4 world)> _singles = [];
    private readonly List<Light> _lights = [];
    private readonly List<SpriteQuad> _sprites = [];
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];

    /// <summary>Draw the sun's shadow (on by default; the benchmark compares without).</summary>
    public bool shadows { get; set; } = true;

    /// <summary>Side of the square shadow map in texels.</summary>
    public int shadowResolution { get; set; } = 2048;

    /// <summary>Half-width of the shadowed square around the view's focus, in metres.</summary>
    public float shadowRadius { get; set; } = 45f;

    /// <summary>Draw renderers that share a mesh in one instanced call (on by default).</summary>
    public bool instancing { get; set; } = true;

    /// <summary>
    /// Resolution of the 3D picture as a fraction of the window's (0.25..1); below 1 the scene is drawn smaller and
    /// stretched, which saves most of the cost on software GPUs. The overlays are always drawn at full size.
    /// </summary>
    public float renderScale { get; set; } = 1f;

    /// <summary>
    /// Work out the haze colour for every pixel (the default) or only at the vertices. Software GPUs shade vertices
    /// on the calling thread and pixels on all cores, so per pixel measured faster there; the benchmark compares both.
    /// </summary>
    public bool hazePerPixel { get; set; } = true;

    /// <summary>Exposure of the tone curve.</summary>
    public float exposure { get; set; } = 1.25f;

    /// <summary>Scales spot and point lights into the shader's units; tuned so headlamps light the road at night.</summary>
    public float lampScale { get; set; } = 0.8f;

    public RenderStats lastStats { get; private set; }

    private struct DrawItem
    {
        public MeshRenderer renderer;
        public GpuMesh gpu;
        public Matrix4x4 world;
        public Bounds bounds;
    }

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
        _lit = new LitProgram(LoadShaderFromMemory(Shaders.Build(Shaders.LitVertex, false), Shaders.Build(Shaders.LitFragment, false)));
        _litInstanced = new LitProgram(LoadShaderFromMemory(Shaders.Build(Shaders.LitVertex, true), Shaders.Build(Shaders.LitFragment, true)));
        _sky = LoadShaderFromMemory(Shaders.Build(Shaders.SkyVertex, false), Shaders.Build(Shaders.SkyFragment, false));
        _depth = LoadShaderFromMemory(Shaders.Build(Shaders.DepthVertex, false), Shaders.Build(Shaders.DepthFragment, false));
        _depthInstanced = LoadShaderFromMemory(Shaders.Build(Shaders.DepthVertex, true), Shaders.Build(Shaders.DepthFragment, true));
        foreach (var (name, sh) in new[] { ("lit", _lit.shader), ("lit instanced", _litInstanced.shader), ("sky", _sky), ("depth", _depth), ("depth instanced", _depthInstanced) })
            if (sh.Id == Rlgl.GetShaderIdDefault())
                EngineLog.Warning($"Renderer: the {name} shader did not compile on this GPU (it needs OpenGL 3.3); that part draws unlit.");
        PinInstanceAttribute(_litInstanced.shader);
        PinInstanceAttribute(_depthInstanced);

        _litMat = MaterialWith(_lit.shader);
        _litInstMat = MaterialWith(_litInstanced.shader);
        _skyMat = MaterialWith(_sky);
        _depthMat = MaterialWith(_depth);
        _depthInstMat = MaterialWith(_depthInstanced);
        _lit.SetInt("shadowMap", ShadowUnit);
        _litInstanced.SetInt("shadowMap", ShadowUnit);
        _litInstanced.SetFloat("tintAmount", 0.34f);
        _lit.SetFloat("tintAmount", 0f);

        _skyMesh = GenMeshSphere(1f, 16, 24);
        var img = GenImageGradientRadial(64, 64, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _soft = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(_soft, Raylib_cs.TextureFilter.Bilinear);
    }

    private static void PinInstanceAttribute(Shader s)
    {
        int loc = GetShaderLocationAttrib(s, "instanceTransform");
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = loc;
        if (loc != 12) EngineLog.Warning($"Renderer: the instance attribute landed at slot {loc}, not 12; instanced meshes may draw wrongly.");
    }

    private static Material MaterialWith(Shader s)
    {
        var m = LoadMaterialDefault();
        m.Shader = s;
        return m;
    }

    // ---- the frame ----

    /// <summary>Draws every enabled camera into the current target of <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    public void Render(int width, int height)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _cache.BeginFrame();
        var stats = new RenderStats();
        var lighting = RenderSettings.Evaluate();
        var cameras = Camera.allCameras;
        stats.cameras = cameras.Length;
        if (width <= 0 || height <= 0)
        {
            lastStats = stats; // minimised: nothing to draw into
            return;
        }
        if (cameras.Length == 0)
        {
            ClearBackground(new RlColor(0, 0, 0, 255));
            lastStats = stats;
            return;
        }

        cameras = ViewPlan.VisibleCameras(cameras, out stats.hiddenCameras);
        CollectRenderers(ref stats);
        var shadowView = ViewPlan.ShadowView(cameras);

        Matrix4x4 lightVP = Matrix4x4.Identity;
        bool shadowOn = shadows && lighting.sunShadows && shadowView != null && PrepareShadowMap();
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
            foreach (var cam in cameras)
                DrawCamera(cam, sw, sh, lighting, shadowOn && cam == shadowView, lightVP, ref stats);
            EndTextureMode();
            DrawTexturePro(_sceneRt.Texture, new Raylib_cs.Rectangle(0, 0, sw, -sh), new Raylib_cs.Rectangle(0, 0, width, height),
                Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
            Rlgl.DrawRenderBatchActive();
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

    private void CollectRenderers(ref RenderStats stats)
    {
        _items.Clear();
        foreach (var r in RenderWorld.renderers)
        {
            if (!r.isVisible) continue;
            var gpu = _cache.Get(r.mesh!);
            if (gpu == null) continue;
            var world = r.transform.localToWorldMatrix;
            _items.Add(new DrawItem { renderer = r, gpu = gpu, world = world, bounds = gpu.totalBounds.Transformed(world) });
        }
        stats.renderers = _items.Count;
    }

    // ---- shadows ----

    private bool PrepareShadowMap()
    {
        int res = Math.Clamp(shadowResolution, 256, 8192);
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
        return true;
    }

    private void FreeShadowMap()
    {
        if (!_shadowReady) return;
        Rlgl.UnloadFramebuffer(_shadowRt.Id);
        Rlgl.UnloadTexture(_shadowRt.Depth.Id);
        _shadowReady = false;
    }

    /// <summary>Renders the casters' depth as the sun sees them around the view's focus; returns world to light clip space.</summary>
    private Matrix4x4 ShadowPass(Camera view, in Lighting lighting, ref RenderStats stats)
    {
        var t = view.transform;
        var focus = t.position + t.forward * (shadowRadius * 0.55f);
        var sunDir = lighting.sunDirection;
        var up = MathF.Abs(sunDir.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
        var lightView = Matrix4x4.CreateLookAt(focus + sunDir * 400f, focus, up);
        var fc = Vector3.Transform(focus, lightView);
        float r = shadowRadius, texel = 2 * r / _shadowRes;
        float cx = MathF.Round(fc.X / texel) * texel, cy = MathF.Round(fc.Y / texel) * texel;
        var lightProj = Ortho(cx - r, cx + r, cy - r, cy + r, -fc.Z - 150f, -fc.Z + 150f);
        var lightVP = lightView * lightProj;
        var frustum = Frustum.From(lightVP);

        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);

        BeginTextureMode(_shadowRt);
        ClearBackground(new RlColor(255, 255, 255, 255));
        BeginMode3D(DummyCamera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        Rlgl.DisableBackfaceCulling();
        _groups.Clear();
        _singles.Clear();
        foreach (var it in _items)
        {
            if (!it.renderer.castShadows || !frustum.Intersects(it.bounds)) continue;
            Queue(it, default, 0);
        }
        Flush(_depthMat, _depthInstMat, null, frustum, ref stats);
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
        EndTextureMode();

        _lit.SetFloat("shadowTexel", texel);
        _litInstanced.SetFloat("shadowTexel", texel);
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
        var frustum = Frustum.From(view * proj);
        var camPos = cam.transform.position;

        if (!full)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(px, height - py - ph, pw, ph);
        }
        var bg = cam.backgroundColor.ToBytes();
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                ClearBackground(new RlColor(bg.r, bg.g, bg.b, (byte)255));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                GpuInfo.ClearDepth();
                break;
        }

        BeginMode3D(DummyCamera);
        Rlgl.Viewport(px, height - py - ph, pw, ph);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        SetFrameUniforms(cam, lighting, camPos, shadowOn, lightVP, ref stats);
        _lit.SetMatrix("viewProj", view * proj);
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(camPos, cam.farClipPlane, ref stats);

        if (shadowOn)
        {
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.EnableTexture(_shadowRt.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }

        _groups.Clear();
        _singles.Clear();
        foreach (var it in _items)
        {
            if ((cam.cullingMask & (1 << (it.renderer.sceneObject.layer & 31))) == 0) continue;
            if (!frustum.Intersects(it.bounds))
            {
                stats.culled++;
                continue;
            }
            Queue(it, it.renderer.color, it.renderer.emission, lit: true);
        }
        Flush(_litMat, _litInstMat, (_lit, _litInstanced), frustum, ref stats);

        if (shadowOn)
        {
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        DrawSprites(cam, lighting, ref stats);
        EndMode3D();
        if (!full)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        Rlgl.Viewport(0, 0, width, height);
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

    private void SetFrameUniforms(Camera cam, in Lighting l, Vector3 camPos, bool shadowOn, Matrix4x4 lightVP, ref RenderStats stats)
    {
        SelectLights(camPos);
        stats.lights = Math.Max(stats.lights, _lights.Count);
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

        foreach (var p in new[] { _lit, _litInstanced })
        {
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
            p.SetInt("hazePerPixel", hazePerPixel ? 1 : 0);
            p.SetVec3("fogColor", fogColor);
            p.SetFloat("shadowOn", shadowOn ? 1f : 0f);
            p.SetMatrix("lightVP", lightVP);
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
        DrawMesh(_skyMesh, _skyMat, Matrix4x4.Transpose(m));
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        stats.drawCalls++;
    }

    // ---- meshes ----

    private void Queue(in DrawItem it, Color color, float emission, bool lit = false)
    {
        if (lit && it.renderer.depthBias != 0f)
        {
            _biased.Add((color, emission, it.gpu, it.world, it.renderer.depthBias));
            return;
        }
        if (instancing)
        {
            var key = (it.gpu, color, emission);
            if (!_groups.TryGetValue(key, out var list)) _groups[key] = list = [];
            list.Add(it.world);
        }
        else _singles.Add((color, emission, it.gpu, it.world));
    }

    private void Flush(Material plain, Material instanced, (LitProgram plain, LitProgram instanced)? lit, in Frustum frustum, ref RenderStats stats)
    {
        foreach (var ((gpu, color, emission), list) in _groups)
        {
            if (list.Count < InstanceThreshold)
            {
                foreach (var w in list) _singles.Add((color, emission, gpu, w));
                continue;
            }
            if (_instanceBuffer.Length < list.Count) _instanceBuffer = new Matrix4x4[Math.Max(list.Count, _instanceBuffer.Length * 2)];
            for (int i = 0; i < list.Count; i++) _instanceBuffer[i] = Matrix4x4.Transpose(list[i]);
            SetTint(ref instanced, color);
            lit?.instanced.SetFloat("emission", emission);
            foreach (var piece in gpu.pieces)
            {
                DrawMeshInstanced(piece, instanced, _instanceBuffer, list.Count);
                stats.drawCalls++;
                stats.instancedDraws++;
            }
            stats.triangles += gpu.triangles * list.Count;
        }
        foreach (var (color, emission, gpu, world) in _singles)
        {
            SetTint(ref plain, color);
            lit?.plain.SetFloat("emission", emission);
            var rw = Matrix4x4.Transpose(world);
            bool tiled = gpu.pieces.Length > 1;
            for (int p = 0; p < gpu.pieces.Length; p++)
            {
                if (tiled && !frustum.Intersects(gpu.bounds[p].Transformed(world)))
                {
                    stats.culled++;
                    continue;
                }
                DrawMesh(gpu.pieces[p], plain, rw);
                stats.drawCalls++;
                stats.triangles += gpu.pieces[p].TriangleCount;
            }
        }
        _groups.Clear();
        _singles.Clear();
        if (lit is var (plainLit, _) && _biased.Count > 0)
        {
            foreach (var (color, emission, gpu, world, bias) in _biased)
            {
                SetTint(ref plain, color);
                plainLit.SetFloat("emission", emission);
                plainLit.SetFloat("depthBias", bias);
                var rw = Matrix4x4.Transpose(world);
                foreach (var piece in gpu.pieces)
                {
                    DrawMesh(piece, plain, rw);
                    stats.drawCalls++;
                }
                stats.triangles += gpu.triangles;
            }
            plainLit.SetFloat("depthBias", 0f);
        }
        _biased.Clear();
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
        bool? additive = null;
        foreach (var s in _sprites)
        {
            if (additive != s.additive)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(s.additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                additive = s.additive;
                stats.drawCalls++;
            }
            Quad(s.center, right * (s.size.X * 0.5f), up * (s.size.Y * 0.5f), s.color);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void Quad(Vector3 c, Vector3 r, Vector3 u, RlColor col)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var a = c - r - u; var b = c + r - u; var d = c + r + u; var e = c - r + u;
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        _cache.Dispose();
        FreeShadowMap();
        if (_sceneRtReady) UnloadRenderTexture(_sceneRt);
        UnloadMesh(_skyMesh);
        UnloadTexture(_soft);
        // The materials' shaders are unloaded here, so the materials themselves are only freed of their maps.
        foreach (var m in new[] { _litMat, _litInstMat, _skyMat, _depthMat, _depthInstMat }) MemFree(m.Maps);
        UnloadShader(_lit.shader);
        UnloadShader(_litInstanced.shader);
        UnloadShader(_sky);
        UnloadShader(_depth);
        UnloadShader(_depthInstanced);
    }
}

/// <summary>A lit program with its uniform locations looked up once.</summary>
internal sealed unsafe class LitProgram(Shader shader)
{
    public readonly Shader shader = shader;
    private readonly Dictionary<string, int> _locs = [];

    private int Loc(string name)
    {
        if (!_locs.TryGetValue(name, out int loc)) _locs[name] = loc = GetShaderLocation(shader, name);
        return loc;
    }

    public void SetFloat(string n, float v) => SetShaderValue(shader, Loc(n), v, ShaderUniformDataType.Float);
    public void SetInt(string n, int v) => SetShaderValue(shader, Loc(n), v, ShaderUniformDataType.Int);
    public void SetVec3(string n, Vector3 v) => SetShaderValue(shader, Loc(n), v, ShaderUniformDataType.Vec3);
    public void SetMatrix(string n, Matrix4x4 numerics) => SetShaderValueMatrix(shader, Loc(n), Matrix4x4.Transpose(numerics));

    public void SetVec3Array(string n, ReadOnlySpan<Vector3> v)
    {
        fixed (Vector3* p = v) SetShaderValueV(shader, Loc(n), p, ShaderUniformDataType.Vec3, v.Length);
    }

    public void SetVec2Array(string n, ReadOnlySpan<Vector2> v)
    {
        fixed (Vector2* p = v) SetShaderValueV(shader, Loc(n), p, ShaderUniformDataType.Vec2, v.Length);
    }

    public void SetFloatArray(string n, ReadOnlySpan<float> v)
    {
        fixed (float* p = v) SetShaderValueV(shader, Loc(n), p, ShaderUniformDataType.Float, v.Length);
    }
}
