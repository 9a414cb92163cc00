using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Desktop.Rendering;

/// <summary>The renderer's choices for a frame that need no GPU: which cameras to draw, which view casts the shadow, which lamps light it.</summary>
public static class ViewPlan
{
    /// <summary>
    /// How many cameras at the start of the drawing order are not worth drawing: a camera that fills the screen and
    /// clears it hides every camera drawn before it.
    /// </summary>
    public static int HiddenCameras(IReadOnlyList<Camera> drawOrder)
    {
        for (int i = drawOrder.Count - 1; i > 0; i--)
        {
            var c = drawOrder[i];
            if (c.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor && c.rect is { X: <= 0, Y: <= 0, Z: >= 1, W: >= 1 })
                return i;
        }
        return 0;
    }

    /// <summary>The view the sun's shadow follows: the biggest perspective view, of equal ones the last drawn (on top).</summary>
    public static Camera? ShadowView(IReadOnlyList<Camera> cameras)
    {
        Camera? best = null;
        foreach (var c in cameras)
            if (!c.orthographic && (best == null || c.rect.Z * c.rect.W >= best.rect.Z * best.rect.W)) best = c;
        return best;
    }

    /// <summary>
    /// The spot and point lights that light the view from <paramref name="eye"/>: every lit one when there are no
    /// more than <paramref name="max"/>, else the strongest near the eye (intensity × reach, fading with the
    /// distance beyond the light's range).
    /// </summary>
    public static void PickLights(IReadOnlyList<Light> lights, Vector3 eye, int max, List<Light> into)
    {
        into.Clear();
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Directional && l.isActiveAndEnabled && l.intensity > 0 && l.range > 0)
                into.Add(l);
        }
        if (into.Count <= max) return;
        var scored = into.Select(l => (l, score: Score(l, eye))).OrderByDescending(p => p.score).Take(max).Select(p => p.l).ToArray();
        into.Clear();
        into.AddRange(scored);
    }

    private static float Score(Light l, Vector3 eye)
    {
        float d = MathF.Max(0f, Vector3.Distance(l.transform.position, eye) - l.range);
        return l.intensity * l.range / (1f + d * d * 0.01f);
    }
}
