using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Game.World;

/// <summary>A log-pile spawn area: its object (with the box collider outlining it) and where a fresh pile goes.</summary>
public sealed record LogArea(Transform transform, BoxCollider area, Vector3 spawnPos, Vector3 spawnRot);

/// <summary>
/// The built map as the game's code reaches it: the numbered spawn points, the checkpoints, the log-pile areas, the
/// rescue points' parent, the snow and mud zones, the rig and its parts, the cargo templates, the sun and the
/// cameras. It sits on the map's root object; <see cref="Current"/> finds it in the live scene.
/// </summary>
public sealed class WorldMap : Component
{
    public ForestLayout layout { get; internal set; } = null!;
    public RoadNetwork roads => layout.roads;
    public TerrainMap terrain => layout.terrain;

    /// <summary>The spawn points in number order: spawn point n is <c>spawnPoints[n - 1]</c>.</summary>
    public Transform[] spawnPoints { get; internal set; } = [];

    /// <summary>Every route checkpoint's object, in the order of their numbers.</summary>
    public SceneObject[] checkPoints { get; internal set; } = [];

    /// <summary>The number (<c>ind</c>) of each entry of <see cref="checkPoints"/>.</summary>
    public int[] checkPointNumbers { get; internal set; } = [];

    public LogArea[] logAreas { get; internal set; } = [];

    /// <summary>The object that holds every rescue point (switched on in free ride only).</summary>
    public SceneObject rescuePoints { get; internal set; } = null!;

    public SceneObject[] snowZones { get; internal set; } = [];
    public SceneObject[] mudZones { get; internal set; } = [];

    public RigParts rig { get; internal set; } = null!;
    public SceneObject truck => rig.truck;
    public SceneObject trailer => rig.trailer;

    /// <summary>Lights and glows that exist only at night (lanterns at the places); inactive by day.</summary>
    public SceneObject nightLights { get; internal set; } = null!;

    public Light sun { get; internal set; } = null!;

    /// <summary>The camera that follows the truck in play (tagged "MainCamera").</summary>
    public Camera gameCamera { get; internal set; } = null!;

    /// <summary>The camera behind the menus, looking over the camp.</summary>
    public Camera menuCamera { get; internal set; } = null!;

    /// <summary>The fixed roadside camera's stand in the camp.</summary>
    public Transform roadsideCamera { get; internal set; } = null!;

    public Template logPile => CargoTemplates.LogPile;
    public Template fullLoad => CargoTemplates.FullLoad;
    public Template partialLoad => CargoTemplates.PartialLoad;
    public Template barrels => CargoTemplates.Barrels;

    /// <summary>Spawn point <paramref name="number"/> (counting from 1).</summary>
    public Transform SpawnPoint(int number) => spawnPoints[number - 1];

    /// <summary>The checkpoint with number <paramref name="ind"/>, or null.</summary>
    public SceneObject? CheckPoint(int ind)
    {
        int i = Array.IndexOf(checkPointNumbers, ind);
        return i < 0 ? null : checkPoints[i];
    }

    /// <summary>The map of the live scene, or null when none is built.</summary>
    public static WorldMap? Current => SceneObject.FindObjectOfType<WorldMap>(includeInactive: true);
}
