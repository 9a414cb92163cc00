namespace Loghaul.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> at its object's transform, lit by the sun and the lamps, its vertex colours multiplied
/// by <see cref="color"/>. Renderers that share one mesh are drawn together (instanced), so share meshes between
/// copies (trees, logs, stakes) instead of building one each.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh { get; set; }

    /// <summary>Tint multiplied with the vertex colours (white leaves them as they are).</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>A hidden renderer draws nothing; its object and components go on.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>Throws a shadow from the sun (on by default; thin ground cover can turn it off).</summary>
    public bool castShadows { get; set; } = true;

    /// <summary>
    /// Glow of the mesh's emissive parts (vertices with an opacity below 1, such as lamp lenses), as a multiple of
    /// their colour: 0 leaves them unlit like the rest.
    /// </summary>
    public float emission { get; set; }

    /// <summary>
    /// Metres the surface is drawn nearer the camera than it lies, so a ribbon laid on the ground (a road, a
    /// marking) always shows over the ground it follows instead of flickering through it. 0 for ordinary meshes.
    /// </summary>
    public float depthBias { get; set; }

    /// <summary>True when the renderer would be drawn: enabled, with a mesh, on an active object.</summary>
    public bool isVisible => enabled && mesh != null && !isDestroyed && sceneObject.activeInHierarchy;

    public override void Awake() => RenderWorld.Add(this);
    public override void OnDestroy() => RenderWorld.Remove(this);
}
