using Assets.Source.Masters;
using Loghaul.Engine;

/// <summary>Crane work: enabling this component holds the truck and then the trailer still (kinematic bodies).</summary>
public class CraneMode : Behaviour
{
    public override void OnEnable()
    {
        var gm = GameMaster.instance;
        if (gm == null) return;
        SetKinematic(gm.playerCarGO, true);
        SetKinematic(gm.trailer, true);
    }

    internal static void SetKinematic(SceneObject? obj, bool kinematic)
    {
        var rb = obj?.GetComponent<Rigidbody>();
        if (rb != null) rb.isKinematic = kinematic;
    }
}
