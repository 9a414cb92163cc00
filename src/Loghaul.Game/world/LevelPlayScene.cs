using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Game.Audio.Clips;

namespace Loghaul.Game.World;

/// <summary>
/// Puts level play into the built map: the checkpoint, spawn-area and load-bed components on the map's objects, and
/// the game master linked to the spawn points, checkpoints, log areas, the rig and the cargo templates.
/// </summary>
public static class LevelPlayScene
{
    public const string GameMasterName = "GameMaster";

    public static GameMaster Wire(WorldMap world)
    {
        using var batch = Scene.Batch();

        var checkPoints = new CheckPoint[world.checkPoints.Length];
        for (int i = 0; i < checkPoints.Length; i++)
        {
            int ind = world.checkPointNumbers[i];
            checkPoints[i] = world.checkPoints[i].AddComponent<CheckPoint>(c => c.ind = ind);
        }

        foreach (var area in world.logAreas)
            area.transform.sceneObject.AddComponent<LogsSpawnPoint>(s =>
            {
                s.spawnPos = area.spawnPos;
                s.spawnRot = area.spawnRot;
            });

        var rig = world.rig;
        var hydraulic = CraneHydraulics(rig.truck);
        rig.logTrigger.AddComponent<LogTrigger>();
        rig.trailerLogTrigger.AddComponent<LogTrigger>();
        rig.logsLoadTrigger.AddComponent<LogsLoadTrigger>(t => t.fallSound = SoundBank.LogThud());

        return new SceneObject(GameMasterName).AddComponent<GameMaster>(m =>
        {
            m.spawnPoints = world.spawnPoints;
            m.checkPoints = checkPoints;
            m.playerCarGO = rig.truck;
            m.explosionGO = rig.explosion;
            m.cargoSpawnPoint = rig.cargoSpawnPoint;
            m.freerideCargoSpawnPoints = world.logAreas.Select(a => a.transform).ToArray();
            m.topCollider = rig.topCollider;
            m.logsPrefab = world.fullLoad;
            m.logsNoFullPrefab = world.partialLoad;
            m.logFreeridePrefab = world.logPile;
            m.barrelsPrefab = world.barrels;
            m.trailer = rig.trailer;
            m.playerHydraulic = hydraulic;
        });
    }

    /// <summary>
    /// The crane's hydraulics sound, which the game master also stops when the crane panel is hidden: the crane's own
    /// source, or a looping one made for it on the truck when the crane has none yet.
    /// </summary>
    private static AudioSource? CraneHydraulics(SceneObject truck)
    {
        var crane = truck.GetComponent<Manipulator>();
        if (crane == null) return null;
        crane.hydSound ??= truck.AddComponent<AudioSource>(s =>
        {
            s.clip = SoundBank.Hydraulics();
            s.loop = true;
            s.playOnAwake = false;
            s.spatialBlend = 1f;
        });
        return crane.hydSound;
    }
}
