using System.Numerics;
using Material = Raylib_cs.Material;
using RenderTexture2D = Raylib_cs.RenderTexture2D;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using Shader = Raylib_cs.Shader;

namespace Loghaul.Desktop.Rendering;

/// <summary>
/// Every raylib call the renderer made for one frame, kept while <see cref="SceneRenderer.recording"/> is set, so the
/// render bench can make the same calls through raylib alone and compare: what the renderer costs on top of raylib
/// is its own work (walking the scene, culling, choosing detail, grouping). Meshes and textures are the renderer's
/// own and stay valid until it next changes them; matrices and instance lists are copied.
/// </summary>
public sealed class DrawLog
{
    /// <summary>One call, or one group of calls raylib makes in a row.</summary>
    public abstract record Step;

    /// <summary>Render into a texture from here to <see cref="EndTarget"/>.</summary>
    public sealed record Target(RenderTexture2D texture) : Step;

    public sealed record EndTarget : Step;

    /// <summary>Draw only inside a rectangle of the target (the batch drawn first), or everywhere again.</summary>
    public sealed record Scissor(bool on, int x, int y, int width, int height) : Step;

    /// <summary>Clear to a colour; with <c>depthOnly</c> only the depth.</summary>
    public sealed record Clear(RlColor color, bool depthOnly) : Step;

    /// <summary>Begin a 3D view: its pixels (none given: the target's) and its matrices, in raylib layout.</summary>
    public sealed record Begin3D(int x, int y, int width, int height, Matrix4x4 projection, Matrix4x4 modelView) : Step;

    public sealed record End3D : Step;

    /// <summary>The pixels drawn into.</summary>
    public sealed record Viewport(int x, int y, int width, int height) : Step;

    /// <summary>Faces of both windings drawn, or only the front ones.</summary>
    public sealed record Culling(bool on) : Step;

    /// <summary>Depth written, or only tested.</summary>
    public sealed record DepthWrites(bool on) : Step;

    /// <summary>A texture bound for reading on a unit (0: unbound).</summary>
    public sealed record BindTexture(int unit, uint id) : Step;

    /// <summary>A float uniform set on a program.</summary>
    public sealed record Uniform(Shader shader, int location, float value) : Step;

    /// <summary>A mesh through a material tinted <c>color</c>, moved by <c>transform</c> (raylib layout).</summary>
    public sealed record Mesh(RlMesh mesh, Material material, RlColor color, Matrix4x4 transform) : Step;

    /// <summary>A mesh drawn once for each transform (raylib layout).</summary>
    public sealed record Instanced(RlMesh mesh, Material material, RlColor color, Matrix4x4[] transforms) : Step;

    /// <summary>Textured quads in one batch, blended additively or by alpha: four corners with their texture coordinates and a colour each.</summary>
    public sealed record Quads(uint texture, bool additive, (Vector3 p, Vector2 uv)[] corners, RlColor[] colors) : Step;

    /// <summary>A texture's picture stretched over the window, upside down as render targets are (a reduced render scale).</summary>
    public sealed record Stretch(RenderTexture2D texture, int width, int height) : Step;

    public readonly List<Step> steps = [];

    public void Add(Step s) => steps.Add(s);
}
