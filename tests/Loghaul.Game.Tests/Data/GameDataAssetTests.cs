/*
 * Checks that the game-data asset fits the map and the game's rules, and that the parser refuses a
 * broken one. The first tests read the loaded levels and compare their places and checkpoints with
 * MapLayout. The last one takes a small good asset, spoils one piece of its text per case and
 * expects InvalidDataException.
 */
using Loghaul.Game.World;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Tests.Data;

/// <summary>The shipped game-data asset: a playable career on the map as laid out.</summary>
public class GameDataAssetTests
{
    /// <summary>
    /// Loaded once and shared by the tests, which must therefore only read it.
    /// </summary>
    private static readonly LevelSettings[] Levels = GameDataAsset.Load().levelSettings;

    [Fact]
    public void The_career_uses_every_kind_of_level()
    {
        Assert.True(Levels.Length >= 12, $"{Levels.Length} levels");
        Assert.Equal(LevelSettings.LevelState.Open, Levels[0].state);
        Assert.All(Levels.Skip(1), l => Assert.Equal(LevelSettings.LevelState.Close, l.state));

        var drives = Levels.Where(l => !l.loadLogs).ToArray();
        var loading = Levels.Where(l => l.loadLogs).ToArray();
        Assert.NotEmpty(drives);
        Assert.All(loading, l => Assert.InRange(l.logsCount, 3, 8));
        // The range check above keeps each count within 3 to 8; the minimum and maximum show that
        // both ends are really used.
        Assert.Equal(3, loading.Min(l => l.logsCount));
        Assert.Equal(8, loading.Max(l => l.logsCount));
        // Duplicates are dropped and the rest sorted, so equality means that each cargo type is
        // hauled by at least one drive.
        Assert.Equal(Enum.GetValues<LevelSettings.CargoType>(),
            drives.Where(l => l.enableCargo).Select(l => l.cargoType).Distinct().Order());
        Assert.Contains(drives, l => !l.enableCargo);
        Assert.Contains(Levels, l => l.night);
        Assert.Contains(Levels, l => l.timeLimit > 0);
        Assert.Contains(Levels, l => l.enableCrashes && l.crashCount > 0);
        Assert.All(Levels, l => Assert.False(l.enableCrashes && l.crashCount <= 0));
        Assert.All(Levels, l => Assert.True(l.bonus > 0));
    }

    [Fact]
    public void Every_level_starts_finishes_and_routes_on_the_map()
    {
        for (int i = 0; i < Levels.Length; i++)
        {
            var l = Levels[i];
            string at = $"level {i + 1}";
            Assert.InRange(l.startPointNum, 1, MapLayout.SpawnPointCount);
            if (l.loadLogs)
            {
                // A loading level must start at one of these two places. It skips the finish and
                // route checks, which apply to drives only.
                Assert.True(l.startPointNum is MapLayout.Camp or MapLayout.Clearing, $"{at} loads logs away from the piles");
                continue;
            }
            Assert.InRange(l.finishPointNum, 1, MapLayout.SpawnPointCount);
            Assert.NotEqual(l.startPointNum, l.finishPointNum);
            Assert.NotEmpty(l.checkPoints);
            Assert.All(l.checkPoints, cp => Assert.InRange(cp, 1, MapLayout.CheckPointCount));
            // The counts differ if a route names the same checkpoint twice.
            Assert.Equal(l.checkPoints.Length, l.checkPoints.Distinct().Count());
        }
    }

    [Fact]
    public void Each_checkpoint_lies_on_exactly_one_road()
    {
        // Joins the checkpoint lists of the roads and sorts them. Equality with 1, 2, 3 and so on
        // rules out gaps and repeats at once: a checkpoint on two roads would appear twice and
        // shift the rest.
        var all = MapLayout.Roads.Values.SelectMany(r => r).Order().ToArray();

        Assert.Equal(Enumerable.Range(1, MapLayout.CheckPointCount), all);
    }

    [Fact]
    public void Every_level_and_tutorial_page_has_text()
    {
        var c = GameDataAsset.Load();

        Assert.NotEmpty(c.gameTutorialMessages);
        Assert.NotEmpty(c.freerideTutorialMessages);
        Assert.All(c.gameTutorialMessages.Concat(c.freerideTutorialMessages).Concat(c.levelSettings.Select(l => l.tutorial)),
            page => Assert.False(string.IsNullOrWhiteSpace(page)));
        Assert.NotNull(c.upgradesData);
    }

    /// <summary>
    /// The cases below search this text for exact pieces, spaces included, so a change of layout
    /// here can break them.
    /// </summary>
    private const string OneLevel = """
        { "upgradesData": { "engine": 0, "brakes": 0, "tires": 0 },
          "levelSettings": [ { "state": "Open", "start": "Camp", "finish": "Village", "route": ["CampToVillage"], "tutorial": "Go." } ] }
        """;

    /// <summary>
    /// Quotes are part of the search text: "Village" with both quotes matches the finish but not
    /// the end of "CampToVillage". The "no levels" case empties levelSettings and hands the old
    /// array to a field x, which keeps the JSON well formed.
    /// </summary>
    [Theory]
    [InlineData("a road the map lacks", "\"CampToVillage\"", "\"CampToMoon\"")]
    [InlineData("a place the map lacks", "\"Village\"", "\"Moon\"")]
    [InlineData("a drive without a route", "[\"CampToVillage\"]", "[]")]
    [InlineData("a drive without a finish", "\"finish\": \"Village\",", "")]
    [InlineData("no levels", "[ { \"state\"", "[ ], \"x\": [ { \"state\"")]
    [InlineData("a misspelt field", "\"tutorial\"", "\"tutorail\"")]
    [InlineData("an unknown cargo", "\"state\": \"Open\"", "\"state\": \"Open\", \"cargoType\": \"SAND\"")]
    [InlineData("no upgrade record", "\"upgradesData\": { \"engine\": 0, \"brakes\": 0, \"tires\": 0 },", "")]
    public void A_broken_asset_is_refused_with_a_reason(string what, string find, string replace)
    {
        Assert.Single(GameDataAsset.Parse(OneLevel).levelSettings); // the fixture itself is good
        // Replace returns the text unchanged when nothing matches, so this names a stale search
        // text as the cause instead of a wrongly accepted asset.
        Assert.Contains(find, OneLevel);

        var e = Record.Exception(() => GameDataAsset.Parse(OneLevel.Replace(find, replace)));

        Assert.True(e is InvalidDataException, $"{what}: {e?.GetType().Name ?? "accepted"}");
    }
}
