using Assets.Source.Masters;
using Loghaul.Engine;

/// <summary>
/// A volume over the truck's load bed: cargo that enters it rides with the truck (it becomes a child of the bed), and
/// cargo that leaves it goes back under the truck's parent.
/// </summary>
public class LogTrigger : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Cargo")) other.transform.SetParent(transform, true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Cargo")) other.transform.SetParent(GameMaster.instance.playerCarGO.transform.parent, true);
    }
}
