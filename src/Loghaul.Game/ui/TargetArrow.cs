using System.Numerics;
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;

/// <summary>A 3D arrow over the truck that turns to point at the next checkpoint or the finish of a drive.</summary>
public class TargetArrow : Behaviour
{
    private Transform? target;
    private MeshRenderer? mr;

    public override void Start() => mr = GetComponentInChildren<MeshRenderer>(includeInactive: true);

    public override void Update()
    {
        var gm = GameMaster.instance;
        if (gm == null || gm.gameState != GameMaster.GameState.Play) return;
        bool drive = DataContainer.instance.gameMode == DataContainer.GameModes.CAREER && gm.ls is { loadLogs: false };
        if (!drive)
        {
            if (mr != null && mr.enabled) mr.enabled = false;
            return;
        }
        if (mr != null && !mr.enabled) mr.enabled = true;
        if (target != gm.target) target = gm.target;
        if (target == null) return;
        transform.rotation = Heading(transform.position, target.position);
    }

    /// <summary>The rotation about the vertical alone that turns forward (+Z) horizontally towards <paramref name="to"/>.</summary>
    public static Quaternion Heading(Vector3 from, Vector3 to)
    {
        var d = to - from;
        if (d.X * d.X + d.Z * d.Z < 1e-12f) return Quaternion.Identity;
        float yaw = MathF.Atan2(d.X, d.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
