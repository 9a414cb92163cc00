/*
 * Builds predictable game data for the save tests and carries it through the save format in
 * memory. Level values are computed from the level's index, so neighbouring levels differ, and a
 * design seed shifts the bonus, the tutorial and the time limit of odd levels. Progress lays
 * player state over such a table; Bytes and Read then pass the object through GameDataWriter and
 * GameDataReader with no file involved.
 */
using Assets.Source.DataControl.GameData;
using Loghaul.Game.Data;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Tests.Data;

/// <summary>Small game-data values for the save tests.</summary>
internal static class SaveFixtures
{
    /// <summary>A level table of <paramref name="count"/> levels whose design values differ from level to level.</summary>
    public static LevelSettings[] Levels(int count, int designSeed = 0) =>
        Enumerable.Range(0, count).Select(i => new LevelSettings
        {
            state = i == 0 ? LevelSettings.LevelState.Open : LevelSettings.LevelState.Close,
            night = i % 2 == 1,
            enableCrashes = i % 3 == 0,
            crashCount = 3 + i,
            loadLogs = i % 2 == 0,
            logsCount = 3 + i % 6,
            enableCargo = i % 2 == 1,
            cargoType = (LevelSettings.CargoType)(i % 3),
            startPointNum = 1 + i % 7,
            finishPointNum = 1 + (i + 3) % 7,
            bonus = 500 + 100 * i + designSeed,
            timeLimit = i % 2 == 0 ? 0 : 300 + i + designSeed,
            checkPoints = [1 + i, 2 + i, 3 + i],
            tutorial = $"Level {i + 1}: do the job. ({designSeed})",
        }).ToArray();

    /// <summary>A container as the asset would hold it, with <paramref name="levels"/> levels.</summary>
    public static DataContainer Container(int levels, int designSeed = 0) => new()
    {
        firstRun = true,
        currentLevel = 0,
        showControlsSetup = true,
        showMainTutorial = true,
        userCash = 0,
        gameMode = GameModes.CAREER,
        controlType = ControlTypes.WHEEL,
        upgradesData = new UpgradesData(),
        gameTutorialMessages = ["page one", "page two"],
        freerideTutorialMessages = ["free ride page"],
        levelSettings = Levels(levels, designSeed),
    };

    /// <summary>Saved progress: some levels cleared, money, upgrades and a steering choice.</summary>
    public static GameDataObject Progress(int levels)
    {
        // With seed 7000 level 0 has a bonus of 7500, against 500 in a table of the default seed,
        // so saved design values can be told from a container's.
        var table = Levels(levels, designSeed: 7000);
        // Four levels become Clear, Clear, Open, Close; a single level is just Clear.
        for (int i = 0; i < table.Length; i++)
            table[i].state = i < 2 ? LevelSettings.LevelState.Clear : i == 2 ? LevelSettings.LevelState.Open : LevelSettings.LevelState.Close;
        // The current level is capped at the last index: 14 levels give 2, one level gives 0, and
        // an empty table would give -1.
        return new GameDataObject(false, Math.Min(2, levels - 1), 12345, GameModes.FREERIDE, ControlTypes.GYRO,
            new UpgradesData { engine = 3, brakes = 1, tires = 2 }, ["dropped"], ["dropped"], table);
    }

    public static byte[] Bytes(GameDataObject data)
    {
        var ms = new MemoryStream();
        GameDataWriter.Write(ms, data);
        return ms.ToArray();
    }

    public static GameDataObject Read(byte[] bytes) => GameDataReader.Read(new ArraySegment<byte>(bytes));
}
