using Loghaul.Engine;

namespace Loghaul.Game.Settings;

/// <summary>
/// A graphics preset, applied live: how many of the forest's trees are drawn (the trees that are not drawn still
/// stand in the way), how thick the haze is, and how fine the sun's shadow is.
/// </summary>
public static class GraphicsQuality
{
    private const float BaseFogDay = 0.0032f, BaseFogNight = 0.0055f;

    /// <summary>The preset applied last.</summary>
    public static GraphicsPreset preset { get; private set; } = GraphicsPreset.High;

    /// <summary>The share of trees drawn under a preset.</summary>
    public static float TreeShare(GraphicsPreset p) => p switch { GraphicsPreset.Low => 1f / 3f, GraphicsPreset.Medium => 2f / 3f, _ => 1f };

    /// <summary>The haze's density as a multiple of the clear air of the high preset.</summary>
    public static float Haze(GraphicsPreset p) => p switch { GraphicsPreset.Low => 2.2f, GraphicsPreset.Medium => 1.4f, _ => 1f };

    /// <summary>The side of the shadow map under a preset in texels; 0 is no shadows.</summary>
    public static int ShadowResolution(GraphicsPreset p) => p switch { GraphicsPreset.Low => 0, GraphicsPreset.Medium => 1024, _ => 2048 };

    public static void Apply(GraphicsPreset p)
    {
        preset = p;
        RenderSettings.fogDensityDay = BaseFogDay * Haze(p);
        RenderSettings.fogDensityNight = BaseFogNight * Haze(p);
        RenderSettings.shadowResolution = ShadowResolution(p);
        ApplyTrees();
    }

    /// <summary>Shows or hides the trees of the scene for the current preset (the world calls it again once built).</summary>
    public static void ApplyTrees()
    {
        var forest = SceneObject.Find("Forest");
        if (forest == null) return;
        float share = TreeShare(preset);
        int i = 0;
        foreach (var t in forest.transform.children)
        {
            // A fixed pattern (every third tree, or two of three) thins the forest evenly.
            bool drawn = share >= 1f || (share > 0.5f ? i % 3 != 2 : i % 3 == 0);
            i++;
            foreach (var r in t.sceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.enabled = drawn;
        }
    }
}
