using Loghaul.Engine;

namespace Loghaul.Game.LevelPlay;

/// <summary>Finds the truck's controls: a component of the truck that offers them itself.</summary>
public static class TruckControls
{
    public static ITruckControls? For(SceneObject? truck)
    {
        if (truck == null) return null;
        return truck.GetComponent<ITruckControls>();
    }
}
