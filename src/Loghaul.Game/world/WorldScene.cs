using Loghaul.Engine;

namespace Loghaul.Game;

/// <summary>Builds the main scene.</summary>
public static class WorldScene
{
    public static void Build()
    {
        new SceneObject("World");
    }
}
