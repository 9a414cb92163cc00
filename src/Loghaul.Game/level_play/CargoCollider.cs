using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;

/// <summary>
/// Watches the level cargo on the truck: the first piece that leaves the volume around it loses a career level
/// (except log-loading levels, where cargo comes and goes).
/// </summary>
public class CargoCollider : Behaviour
{
    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Cargo") || GameMaster.instance.loadLogs
            || DataContainer.instance.gameMode != DataContainer.GameModes.CAREER) return;
        GameMaster.instance.CargoLost();
        SceneObject.Destroy(this);
    }
}
