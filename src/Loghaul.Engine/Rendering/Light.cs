namespace Loghaul.Engine;

public enum LightType
{
    /// <summary>Light from far away along the transform's forward axis (the sun or the moon).</summary>
    Directional = 0,

    /// <summary>A cone of light from the transform's position along its forward axis (a headlamp).</summary>
    Spot = 1,

    /// <summary>Light in every direction from the transform's position (a lantern, a flash).</summary>
    Point = 2,
}

/// <summary>
/// A light. The scene's sun is <see cref="RenderSettings.sun"/> (or the first directional light); its
/// <see cref="intensity"/> sets the time of day (1 day, 0.2 night). Spot and point lights light what lies within
/// <see cref="range"/> metres; the renderer takes the strongest few near the camera. Lights that should shine only
/// at night live under the scene's night-lights object, which the day cycle activates at night.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Point;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;

    /// <summary>Reach of a spot or point light in metres.</summary>
    public float range { get; set; } = 10f;

    /// <summary>Full opening angle of a spot light's cone, in degrees.</summary>
    public float spotAngle { get; set; } = 30f;

    /// <summary>Full angle of the spot's bright core, in degrees (the light fades from here to <see cref="spotAngle"/>).</summary>
    public float innerSpotAngle { get; set; } = 15f;

    /// <summary>A directional light with shadows casts them from the renderers that cast shadows.</summary>
    public bool shadows { get; set; } = true;

    public override void Awake() => RenderWorld.Add(this);
    public override void OnDestroy() => RenderWorld.Remove(this);
}
