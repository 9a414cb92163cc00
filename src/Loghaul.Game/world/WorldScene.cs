using Assets.Source.DataControl.Master;
using Loghaul.Engine;
using Loghaul.Game.Data;

namespace Loghaul.Game;

/// <summary>Builds the main scene.</summary>
public static class WorldScene
{
    public static void Build()
    {
        // The data owner comes first: every other manager reads the loaded game data at its creation.
        new SceneObject("DataMaster").AddComponent<DataMaster>(m => m.dataContainers = [GameDataAsset.Load()]);

        new SceneObject("World");
    }
}
