using Loghaul.Engine;
using Loghaul.Game.Autoplay;
using Loghaul.Game.Crane;
using Loghaul.Game.Monetization;
using Loghaul.Game.World;

namespace Loghaul.Game;

/// <summary>The game's scenes, registered with the engine by name.</summary>
public static class GameScenes
{
    /// <summary>The main scene: the forest map with the truck, the menus and the HUD.</summary>
    public const string World = "world";

    /// <summary>The game's store identifier, by which the cross-promotion lists name it.</summary>
    public const string ApplicationIdentifier = "com.loghaul.truck";

    /// <summary>
    /// Registers the game with the engine: its identifier, every scene builder, and the game's actions at their default
    /// bindings.
    /// </summary>
    public static void RegisterAll()
    {
        Platform.ApplicationIdentifier = ApplicationIdentifier;
        Actions.bindings = Settings.GameActions.Defaults();
        // The crane's point-and-load assist is worked by the scripted player's crane operator.
        PointAndLoad.operatorFor = crane => new CraneOperator(crane);
        SceneManager.Register(World, WorldScene.Build);
        SceneManager.Register(Legacy.LegacyScenes.Menu, Legacy.LegacyScenes.BuildMenu);
        SceneManager.Register(Legacy.LegacyScenes.Game, Legacy.LegacyScenes.BuildGame);
        SceneManager.Register(AdsScene.Name, AdsScene.Build);
    }
}
