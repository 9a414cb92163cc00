namespace Loghaul.Engine;

/// <summary>
/// What there is to draw: every mesh renderer, camera, light, lens flare and particle emitter that has had its
/// creation call and has not been destroyed, in creation order. The renderer filters by enabled and active itself.
/// </summary>
public static class RenderWorld
{
    private static readonly List<MeshRenderer> RendererList = [];
    private static readonly List<Camera> CameraList = [];
    private static readonly List<Light> LightList = [];
    private static readonly List<LensFlare> FlareList = [];
    private static readonly List<ParticleEmitter> EmitterList = [];

    public static IReadOnlyList<MeshRenderer> renderers => RendererList;
    public static IReadOnlyList<Camera> cameras => CameraList;
    public static IReadOnlyList<Light> lights => LightList;
    public static IReadOnlyList<LensFlare> flares => FlareList;
    public static IReadOnlyList<ParticleEmitter> emitters => EmitterList;

    /// <summary>Counts additions and removals of mesh renderers, so the renderer can rebuild its draw lists when it moved.</summary>
    public static int renderersVersion { get; private set; }

    internal static void Add(MeshRenderer r) { RendererList.Add(r); renderersVersion++; }
    internal static void Remove(MeshRenderer r) { if (RendererList.Remove(r)) renderersVersion++; }
    internal static void Add(Camera c) => CameraList.Add(c);
    internal static void Remove(Camera c) => CameraList.Remove(c);
    internal static void Add(Light l) => LightList.Add(l);
    internal static void Remove(Light l) => LightList.Remove(l);
    internal static void Add(LensFlare f) => FlareList.Add(f);
    internal static void Remove(LensFlare f) => FlareList.Remove(f);
    internal static void Add(ParticleEmitter e) => EmitterList.Add(e);
    internal static void Remove(ParticleEmitter e) => EmitterList.Remove(e);

    /// <summary>Forgets every registered component and the scene-wide look (tests start from here).</summary>
    internal static void Reset()
    {
        RenderSettings.Reset();
        ScreenCapture.Reset();
        Clear();
    }

    private static void Clear()
    {
        RendererList.Clear();
        CameraList.Clear();
        LightList.Clear();
        FlareList.Clear();
        EmitterList.Clear();
        renderersVersion++;
    }
}
