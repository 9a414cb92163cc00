using Loghaul.Engine;

namespace Loghaul.Desktop.Rendering;

/// <summary>
/// Shows a loaded scene at night for a look or a screenshot (<c>loghaul --night</c>): the sun at its night level,
/// the cameras on their solid night background, the scene's night lights on, and every spot lamp lit with its glow.
/// </summary>
public static class NightPreview
{
    /// <summary>Frames after start-up during which the preview is put back, over the game's own first light setup.</summary>
    private const int HoldFrames = 30;

    /// <summary>Applies the night now and keeps it through the first frames, when the game sets its own light.</summary>
    public static void Start()
    {
        Apply();
        int left = HoldFrames;
        void Hold()
        {
            Apply();
            if (--left <= 0) GameLoop.FrameFinishing -= Hold;
        }
        GameLoop.FrameFinishing += Hold;
    }

    public static void Apply()
    {
        var sun = RenderSettings.activeSun;
        if (sun != null) sun.intensity = RenderSettings.NightIntensity;
        foreach (var c in SceneObject.FindObjectsOfType<Camera>(includeInactive: true))
            if (c.clearFlags == CameraClearFlags.Skybox) c.clearFlags = CameraClearFlags.SolidColor;
        foreach (var o in Scene.AllObjects.ToArray())
            if (o.name == "NightLights" && !o.isDestroyed) o.SetActive(true);
        foreach (var l in SceneObject.FindObjectsOfType<Light>())
        {
            if (l.type != LightType.Spot) continue;
            l.enabled = true;
            var flare = l.GetComponent<LensFlare>();
            if (flare != null) flare.enabled = true;
        }
    }
}
