using System.Numerics;

namespace Loghaul.Engine;

/// <summary>What a camera shows where nothing is drawn.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky: a gradient from the horizon to the zenith, with the sun (or the moon and stars at night).</summary>
    Skybox = 1,

    /// <summary>The camera's <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor = 2,

    /// <summary>Keeps what earlier cameras drew and clears only the depth (an overlay view).</summary>
    Depth = 3,

    /// <summary>Clears nothing.</summary>
    Nothing = 4,
}

/// <summary>
/// A view of the scene from its object's transform, looking along +Z with +Y up. Every enabled camera on an active
/// object is drawn each frame, in the order of <see cref="depth"/> (lower first), into its <see cref="rect"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.5f;
    public float farClipPlane { get; set; } = 1200f;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = Color.FromBytes(10, 14, 26);

    /// <summary>Drawing order: cameras with a lower depth are drawn first.</summary>
    public float depth { get; set; }

    /// <summary>A top-down map view: orthographic, <see cref="orthographicSize"/> metres from the centre to the top edge.</summary>
    public bool orthographic { get; set; }

    public float orthographicSize { get; set; } = 50f;

    /// <summary>Where on the screen the view goes, as fractions (x, y from the top-left, width, height).</summary>
    public Vector4 rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Layers this camera draws: bit n for layer n (all by default).</summary>
    public int cullingMask { get; set; } = ~0;

    /// <summary>Width over height of the view as last drawn (the screen's until then).</summary>
    public float aspect
    {
        get
        {
            float w = rect.Z * Screen.width, h = rect.W * Screen.height;
            return h > 0 && w > 0 ? w / h : Screen.aspect;
        }
    }

    /// <summary>The pixel rectangle of this view on the screen (x, y from the top-left, width, height).</summary>
    public (int x, int y, int w, int h) pixelRect
    {
        get
        {
            int x = (int)MathF.Round(rect.X * Screen.width), y = (int)MathF.Round(rect.Y * Screen.height);
            int w = Math.Max(1, (int)MathF.Round(rect.Z * Screen.width)), h = Math.Max(1, (int)MathF.Round(rect.W * Screen.height));
            return (x, y, w, h);
        }
    }

    public override void Awake() => RenderWorld.Add(this);
    public override void OnDestroy() => RenderWorld.Remove(this);

    /// <summary>
    /// The main camera: the first enabled camera on an active object tagged "MainCamera", or null.
    /// </summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in RenderWorld.cameras)
                if (c.isActiveAndEnabled && c.sceneObject.tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>Every enabled camera on an active object, in drawing order (by depth, then creation).</summary>
    public static Camera[] allCameras
    {
        get
        {
            var list = new List<Camera>();
            GetAllCameras(list);
            return list.ToArray();
        }
    }

    /// <summary>Fills <paramref name="into"/> with <see cref="allCameras"/> without allocating (the renderer asks every frame).</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in RenderWorld.cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            // Insertion after every camera of the same or a lower depth keeps creation order among equals.
            int i = into.Count;
            while (i > 0 && into[i - 1].depth > c.depth) i--;
            into.Insert(i, c);
        }
    }

    public static int allCamerasCount => allCameras.Length;

    /// <summary>
    /// World to eye space in System.Numerics layout (row vectors), in the right-handed eye space the GPU expects:
    /// x right, y up, looking down −z. This is where the game's left-handed frame is mirrored.
    /// </summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateTranslation(-t.position)
                   * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.rotation))
                   * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>Eye space to clip space (OpenGL depth −1..1) in System.Numerics layout, for a view of <paramref name="viewAspect"/>.</summary>
    public Matrix4x4 ProjectionMatrix(float viewAspect)
    {
        float n = Math.Max(0.01f, nearClipPlane), f = Math.Max(n + 0.01f, farClipPlane);
        if (orthographic)
        {
            float h = orthographicSize, w = h * viewAspect;
            return new Matrix4x4(
                1 / w, 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, -2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float k = 1f / MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4(
            k / viewAspect, 0, 0, 0,
            0, k, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    /// <summary>
    /// Where a world point appears: x, y in pixels from the screen's top-left, z the distance in front of the
    /// camera in metres (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var eye = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(eye, 1), ProjectionMatrix(aspect));
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        var (px, py, pw, ph) = pixelRect;
        float sx = px + (clip.X / w * 0.5f + 0.5f) * pw;
        float sy = py + (0.5f - clip.Y / w * 0.5f) * ph;
        return new Vector3(sx, sy, -eye.Z);
    }

    /// <summary>True when a world box can be seen by this camera (a cheap frustum test for culling).</summary>
    public bool CanSee(in Bounds worldBounds) => Frustum.From(worldToCameraMatrix * ProjectionMatrix(aspect)).Intersects(worldBounds);
}

/// <summary>The six planes of a view, for culling boxes.</summary>
public readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    private Frustum(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f)
    {
        _l = l; _r = r; _b = b; _t = t; _n = n; _f = f;
    }

    /// <summary>The planes of a world-to-clip matrix in System.Numerics layout with OpenGL depth.</summary>
    public static Frustum From(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3);
    }

    public bool Intersects(in Bounds b)
    {
        return Inside(_l, b) && Inside(_r, b) && Inside(_b, b) && Inside(_t, b) && Inside(_n, b) && Inside(_f, b);
    }

    private static bool Inside(Vector4 p, in Bounds b)
    {
        var c = b.center;
        var e = b.extents;
        float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
        float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
        return d + r >= 0;
    }
}
