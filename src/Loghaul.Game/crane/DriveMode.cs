using Assets.Source.Masters;
using Loghaul.Engine;

/// <summary>Driving again: enabling this component releases the truck and then the trailer, when the truck is out.</summary>
public class DriveMode : Behaviour
{
    public override void OnEnable()
    {
        var gm = GameMaster.instance;
        if (gm == null || gm.playerCarGO == null || !gm.playerCarGO.activeSelf) return;
        CraneMode.SetKinematic(gm.playerCarGO, false);
        CraneMode.SetKinematic(gm.trailer, false);
    }
}
