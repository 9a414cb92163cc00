using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Game.Crane;

/// <summary>
/// Shows a player where the grab is while they work the crane: a ring on whatever lies under the grab (the ground, a
/// log, the bed), a line from the grab's tips down to it whose length is the grab's height, and, when closing now
/// would take a log, that log lit up and the ring turned green. Ring, line and light glow, so they read by day and
/// at night alike. Everything a person-like operator may know of the grab comes from here.
/// </summary>
public class GrabMarker : Behaviour
{
    public Manipulator? crane;
    public GrabAssist? assist;

    /// <summary>The ring's colour, and its colour when the jaws would take a log.</summary>
    public static readonly Color Idle = Color.FromBytes(255, 214, 64), Ready = Color.FromBytes(70, 235, 110);

    /// <summary>How brightly a log the jaws would take is lit.</summary>
    public const float LogGlow = 0.45f;

    /// <summary>The ray that finds what lies under the grab starts this far below its hinges (under the closed tips).</summary>
    public const float TipDepth = 1.1f;

    private MeshRenderer? _ring, _line;

    /// <summary>True while the marker is shown (in crane work, over something within reach of the ray).</summary>
    public bool shown { get; private set; }

    /// <summary>Where the ring lies: the point under the grab.</summary>
    public Vector3 point { get; private set; }

    /// <summary>How high the grab's tips are above the ring, metres (the line's length).</summary>
    public float height { get; private set; }

    /// <summary>The log the jaws would take if closed now (lit up), or null.</summary>
    public Transform? highlighted => assist?.catchable?.transform;

    public override void Awake()
    {
        _ring = Part("GrabMarkerRing", RingMesh());
        _line = Part("GrabMarkerLine", LineMesh());
    }

    private MeshRenderer Part(string name, Mesh mesh)
    {
        // Not under the truck: the marker lies in the world, wherever the grab is.
        var o = new SceneObject(name);
        return o.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.castShadows = false;
            r.emission = 1f;
            r.color = Idle;
            r.enabled = false;
        });
    }

    public override void OnDisable() => Hide();

    public override void OnDestroy()
    {
        Hide();
        if (_ring != null) SceneObject.Destroy(_ring.sceneObject);
        if (_line != null) SceneObject.Destroy(_line.sceneObject);
    }

    public override void LateUpdate()
    {
        if (crane?.unit4_top is not { parent: { } head } top || crane.unit4_bottom is not { } bottom || !crane.CranePanelShown())
        {
            Hide();
            return;
        }
        var tips = (top.position + bottom.position) / 2f - head.up * TipDepth;
        if (!Physics.Raycast(tips, -Vector3.UnitY, out var hit, 60f, assist?.held))
        {
            Hide();
            return;
        }
        shown = true;
        point = hit.point;
        height = hit.distance;
        var catchable = assist?.catchable;
        var colour = catchable != null ? Ready : Idle;

        var ring = _ring!;
        ring.enabled = true;
        ring.color = colour;
        var normal = hit.normal.LengthSquared() > 0.5f ? Vector3.Normalize(hit.normal) : Vector3.UnitY;
        ring.transform.SetPositionAndRotation(hit.point + normal * 0.04f, FromUp(normal));

        var line = _line!;
        line.enabled = height > 0.15f;
        line.color = colour;
        line.transform.position = hit.point;
        line.transform.rotation = Quaternion.Identity;
        line.transform.localScale = new Vector3(1f, MathF.Max(height, 0.01f), 1f);

        Glow.Set(this, catchable?.GetComponent<MeshRenderer>(), LogGlow);
    }

    private void Hide()
    {
        shown = false;
        if (_ring != null && Alive(_ring)) _ring.enabled = false;
        if (_line != null && Alive(_line)) _line.enabled = false;
        Glow.Clear(this);
    }

    private static Quaternion FromUp(Vector3 up)
    {
        var axis = Vector3.Cross(Vector3.UnitY, up);
        float s = axis.Length();
        if (s < 1e-5f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / s, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, up), -1f, 1f)));
    }

    /// <summary>A flat ring in the XZ plane: 0.45 m across its middle, with a dark rim so it reads on pale ground.</summary>
    private static Mesh RingMesh()
    {
        var b = new MeshBuilder();
        const int n = 24;
        void Band(float r0, float r1, float y, Color c)
        {
            for (int i = 0; i < n; i++)
            {
                float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
                Vector3 P(float r, float a) => new(r * MathF.Cos(a), y, r * MathF.Sin(a));
                b.AddQuad(P(r0, a0), P(r1, a0), P(r1, a1), P(r0, a1), c, Vector3.UnitY);
            }
        }
        Band(0.36f, 0.46f, 0f, Color.white);
        Band(0.46f, 0.50f, -0.005f, Color.FromBytes(30, 30, 30));
        // A dot in the middle marks the very point under the grab.
        Band(0f, 0.07f, 0f, Color.white);
        return b.ToMesh("GrabMarkerRing");
    }

    /// <summary>A thin upright post one metre high from its foot, scaled to the grab's height.</summary>
    private static Mesh LineMesh()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(0.035f, 1f, 0.035f), Quaternion.Identity, Color.white);
        return b.ToMesh("GrabMarkerLine");
    }
}
