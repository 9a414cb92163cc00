using Assets.Source.DataControl.Master;
using Loghaul.Engine;
using Loghaul.Game.Monetization;
using Loghaul.Game.UI.Screens;

namespace Loghaul.Game.World;

/// <summary>Builds the main scene.</summary>
public static class WorldScene
{
    private static readonly Lazy<ForestLayout> LayoutOnce = new(() => ForestLayout.Create());

    /// <summary>The forest map's layout; it is the same every time, so it is made once.</summary>
    public static ForestLayout Layout => LayoutOnce.Value;

    /// <summary>
    /// Makes the map's layout and its ground meshes on a worker and returns at once: the game starts it at launch, so
    /// they are ready, or nearly, when the scene is built after the window opens.
    /// </summary>
    public static Task Prepare() => Task.Run(() => WorldMeshes.TerrainChunks(Layout));

    public static void Build()
    {
        // The data owner comes first: every other manager reads the loaded game data at its creation.
        new SceneObject("DataMaster").AddComponent<DataMaster>(m => m.dataContainers = [GameDataAsset.Load()]);

        // The ads manager: it survives later scene loads and starts the ad SDK before the first frame.
        MonetizationObjects.CreateAdsManager(MonetizationObjects.GameAdsValues());

        var world = WorldBuilder.Build(Layout);
        LevelPlayScene.Wire(world);

        // The views of the world (the game and menu cameras, the minimap rig, the arrow over the cab), and the display:
        // menus, HUD and result screens over the map, with the music and the interface sounds, and the forest's
        // ambience, which the menu flow plays during a level and silences on the menus.
        var ambience = ForestAmbience.Build();
        var views = WorldViews.Build(world.gameCamera, world.menuCamera);
        var display = GameUi.Build(new GameUiLinks
        {
            gameCamera = views.gameCamera,
            menuCamera = views.menuCamera,
            minimapCamera = views.minimapCamera,
            ambientSounds = ambience,
            levelMap = MapLayout.Points,
        });
        display.LinkTruck(world.truck);
        views.FollowTruck(world.truck);

        // Rescue, day and night, headlamps, snow and mud, camera views.
        EnvironmentScene.Wire(world);
    }
}
