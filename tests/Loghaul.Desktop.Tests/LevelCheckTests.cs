/*
 * Runs the game's level check on a JSON file in a temporary folder and judges the exit code, the
 * printed report and what the run wrote back into the file. The first test passes the same file
 * through twice: it edits the JSON that the first run left behind, so the second run starts from
 * levels that may already carry a mark. Exit code 0 stands for a pack won in full, 1 for a pack
 * with a level not won, and 2 for a file that cannot be read as a pack.
 */
using System.Text.Json.Nodes;

namespace Loghaul.Desktop.Tests;

/// <summary>
/// <c>--check-levels</c>: the scripted player plays a level pack headless and says per level whether it can be won;
/// only a pack whose every level it won is marked checked.
/// </summary>
public sealed class LevelCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives every test its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "loghaul-check-tests", Guid.NewGuid().ToString("N"));

    public LevelCheckTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// One level for each outcome: lost, won and unplayable. Their order matters, because the test
    /// indexes them 0 to 2 while the report counts them from 1.
    /// </summary>
    private const string Pack = """
        {
          "name": "Proof",
          "author": "Tests",
          "levels": [
            { "name": "Too quick", "start": "Camp", "finish": "Village", "checkPoints": [3, 4], "timeLimit": 5 },
            { "name": "Crane", "start": "Camp", "loadLogs": true, "logsCount": 1 },
            { "name": "Nowhere", "start": "Atlantis", "finish": "Village", "checkPoints": [3] }
          ]
        }
        """;

    [Fact]
    public void A_level_that_cannot_be_won_is_reported_and_keeps_the_pack_unchecked_until_it_is_mended()
    {
        string file = Path.Combine(_dir, "proof.json");
        File.WriteAllText(file, Pack);

        var (exit, output) = GameProcess.Run(null, environment: null, "--check-levels", file, "--log-level", "error");

        Assert.True(exit == 1, output);
        Assert.Contains("level 1 \"Too quick\": loss (time ran out) after 5 s: not winnable", output);
        Assert.Matches("level 2 \"Crane\": win in \\d+ s", output);
        Assert.Contains("level 3 \"Nowhere\": cannot be played: start: \"Atlantis\" is not a place on the map", output);
        Assert.Contains("1 of 3 levels of \"Proof\" won", output);
        Assert.Contains("the pack is not marked checked", output);
        // The run saves results per level, so the won level has its mark and par time even though
        // the pack as a whole failed.
        var root = JsonNode.Parse(File.ReadAllText(file))!;
        var levels = root["levels"]!.AsArray();
        Assert.Null(levels[0]!["checked"]);
        Assert.Null(levels[0]!["parTime"]);
        Assert.NotNull(levels[1]!["checked"]);
        Assert.InRange(levels[1]!["parTime"]!.GetValue<double>(), 5, 600);
        Assert.Equal("Atlantis", levels[2]!["start"]!.GetValue<string>()); // a level that cannot be played is kept as it was

        // Mended (no limit, a real place), the pack is proven winnable and marked checked.
        levels[0]!["timeLimit"] = 0;
        levels[2]!["start"] = "Sawmill";
        levels[2]!["checkPoints"] = new JsonArray(7, 6, 5, 3, 4);
        // Writing the same tree back keeps the mark the first run gave to level 2.
        File.WriteAllText(file, root.ToJsonString());

        (exit, output) = GameProcess.Run(null, environment: null, "--check-levels", file, "--log-level", "error", "--check-progress");

        Assert.True(exit == 0, output);
        Assert.Contains("all 3 levels of \"Proof\" won; the pack is marked checked", output);
        Assert.Contains("progress ", output);
        levels = JsonNode.Parse(File.ReadAllText(file))!["levels"]!.AsArray();
        Assert.All(levels, l => Assert.NotNull(l!["checked"]));
    }

    [Fact]
    public void A_file_that_holds_no_pack_is_a_bad_command_line()
    {
        string file = Path.Combine(_dir, "notes.json");
        File.WriteAllText(file, "these are notes, not a pack");

        var (exit, output) = GameProcess.Run(null, environment: null, "--check-levels", file);

        // Code 2 keeps unusable input apart from code 1, where the pack was read but not won.
        Assert.Equal(2, exit);
        Assert.StartsWith("loghaul: the level pack", output.Trim());
        Assert.Contains("not readable JSON", output);
        Assert.Equal("these are notes, not a pack", File.ReadAllText(file));
    }
}
