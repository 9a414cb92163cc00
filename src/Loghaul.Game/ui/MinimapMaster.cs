using System.Numerics;
using Assets.Source.Masters;
using Loghaul.Engine;

/// <summary>Keeps the minimap's marker (and the minimap camera that hangs from it) above the truck while a level runs.</summary>
public class MinimapMaster : Behaviour
{
    public Transform? carPoint;

    public override void Update()
    {
        var gm = GameMaster.instance;
        if (gm == null || gm.gameState != GameMaster.GameState.Play || carPoint == null || gm.playerCarGO == null) return;
        carPoint.position = gm.playerCarGO.transform.position + new Vector3(0f, 10f, 0f);
    }
}
