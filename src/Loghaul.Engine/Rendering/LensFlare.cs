namespace Loghaul.Engine;

/// <summary>
/// A glow drawn over a bright lamp at its object's position. With a spot light on the same object, the glow is
/// strongest when the lamp points at the camera and fades as it turns away.
/// </summary>
public sealed class LensFlare : Behaviour
{
    /// <summary>Size and strength of the glow (0 shows nothing; a headlamp uses about 0.4 to 0.6).</summary>
    public float brightness { get; set; } = 1f;

    public Color color { get; set; } = Color.FromBytes(255, 240, 215);

    /// <summary>Draws the glow only in front of its lamp (within the light's cone when a spot light sits beside it).</summary>
    public bool directional { get; set; } = true;

    public override void Awake() => RenderWorld.Add(this);
    public override void OnDestroy() => RenderWorld.Remove(this);
}
