using Loghaul.Game.Data;

namespace Loghaul.Game.World;

/// <summary>
/// The numbers that tie the level table to the world map, kept in this one place. The map builder numbers its
/// spawn points and checkpoints from here, and the level table (the game-data resource) names them by the names
/// below, which the data loader turns into these numbers.
/// <list type="bullet">
/// <item>Spawn points are numbered from 1; <c>GameMaster.spawnPoints[n - 1]</c> is spawn point n. Each is a start
/// place and can become a finish zone.</item>
/// <item>Every route checkpoint carries a distinct <c>CheckPoint.ind</c>; a route lists them in driving order. The
/// map places a route's checkpoints along the road from the route's first place to its last.</item>
/// <item>Free ride starts on spawn point 5 (<see cref="Camp"/>); the camp and spawn point 7 (<see cref="Clearing"/>)
/// buy no cargo there. Log-loading levels start at the camp or the clearing, so the log-pile areas lie near those two.</item>
/// </list>
/// </summary>
public static class MapLayout
{
    // Spawn points, one-based, in the order of GameMaster.spawnPoints.
    public const int Sawmill = 1;
    public const int Village = 2;
    public const int LakeLanding = 3;
    public const int PassSummit = 4;
    public const int Camp = 5;
    public const int RailYard = 6;
    public const int Clearing = 7;

    public const int SpawnPointCount = 7;

    /// <summary>Log-pile areas (<c>GameMaster.freerideCargoSpawnPoints</c>): two by the camp, two in the clearing.</summary>
    public const int LogPileAreaCount = 4;

    // Checkpoint numbers (CheckPoint.ind) of each road, in driving order from the first place named to the second.
    public static readonly int[] ClearingToCamp = [1, 2];
    public static readonly int[] CampToVillage = [3, 4];
    public static readonly int[] CampToSawmill = [5, 6, 7];
    public static readonly int[] VillageToLake = [8, 9, 10];
    public static readonly int[] LakeToPass = [11, 12, 13];
    public static readonly int[] PassToRailYard = [14, 15];
    public static readonly int[] SawmillToRailYard = [16, 17, 18];

    /// <summary>Checkpoints are numbered 1 to this, each on exactly one road.</summary>
    public const int CheckPointCount = 18;

    /// <summary>Spawn points by the names the level table uses.</summary>
    public static readonly IReadOnlyDictionary<string, int> SpawnPoints = new Dictionary<string, int>
    {
        [nameof(Sawmill)] = Sawmill,
        [nameof(Village)] = Village,
        [nameof(LakeLanding)] = LakeLanding,
        [nameof(PassSummit)] = PassSummit,
        [nameof(Camp)] = Camp,
        [nameof(RailYard)] = RailYard,
        [nameof(Clearing)] = Clearing,
    };

    /// <summary>Roads by the names the level table uses.</summary>
    public static readonly IReadOnlyDictionary<string, int[]> Roads = new Dictionary<string, int[]>
    {
        [nameof(ClearingToCamp)] = ClearingToCamp,
        [nameof(CampToVillage)] = CampToVillage,
        [nameof(CampToSawmill)] = CampToSawmill,
        [nameof(VillageToLake)] = VillageToLake,
        [nameof(LakeToPass)] = LakeToPass,
        [nameof(PassToRailYard)] = PassToRailYard,
        [nameof(SawmillToRailYard)] = SawmillToRailYard,
    };

    /// <summary>The places and checkpoints a level file may name, with the names the player reads.</summary>
    public static readonly MapPoints Points = new(
    [
        new(Sawmill, nameof(Sawmill), "Sawmill"),
        new(Village, nameof(Village), "Village"),
        new(LakeLanding, nameof(LakeLanding), "Lake landing"),
        new(PassSummit, nameof(PassSummit), "Pass summit"),
        new(Camp, nameof(Camp), "Camp"),
        new(RailYard, nameof(RailYard), "Rail yard"),
        new(Clearing, nameof(Clearing), "Clearing"),
    ], Enumerable.Range(1, CheckPointCount).ToArray());
}
