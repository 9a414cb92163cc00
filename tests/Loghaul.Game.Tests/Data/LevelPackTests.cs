/*
 * Turns level pack JSON into packs and back through LevelPackFormat and LevelPacks, and checks the
 * levels, problems and marks that come out. Most tests build their text from Good and Pack, pass
 * it through Read against the one shared Map, then look at each level's playable flag, settings
 * and problems. Two tests send a pack through Write and Read again, to show what survives on disk.
 * The last two work in the real pack folder, which they create first: one loads several files
 * together, the other picks names for new files.
 */
using System.Text;
using Loghaul.Engine;
using Loghaul.Game.Data;
using Loghaul.Game.World;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Tests.Data;

/// <summary>Level pack files: read field by field against the map, written back in the same form.</summary>
public class LevelPackTests : GameTest
{
    /// <summary>
    /// Place names and checkpoint numbers are checked against this map, so the expected messages
    /// hold only for its points: it knows "Camp" and "Village" but has no checkpoint 0 or 19.
    /// </summary>
    private static readonly MapPoints Map = MapLayout.Points;

    /// <summary>
    /// A delivery without faults. Tests that need several rename it by replacing "Good" with its
    /// quotes included, because two levels of the same name in one pack are a problem in
    /// themselves.
    /// </summary>
    private const string Good = """{ "name": "Good", "start": "Camp", "finish": "Village", "checkPoints": [3, 4] }""";

    /// <summary>
    /// Parses text as if it were the bytes of a file called test.json; nothing touches the disk.
    /// </summary>
    private static LevelPack Read(string json) => LevelPackFormat.Read(Encoding.UTF8.GetBytes(json), "test.json", null, "test", Map);

    /// <summary>
    /// Wraps level texts in a pack that has a name and an author, so that any problem found comes
    /// from the levels. With the doubled dollar sign, single braces are plain JSON and only double
    /// braces insert a value.
    /// </summary>
    private static string Pack(params string[] levels) => $$"""{ "name": "P", "author": "A", "levels": [{{string.Join(",", levels)}}] }""";

    /// <summary>
    /// Sends one delivery and one log-loading level through Write and Read. The two kinds need
    /// different fields, so between them they show that neither is reported as faulty for what only
    /// the other must have.
    /// </summary>
    [Fact]
    public void A_pack_written_and_read_again_has_the_same_levels_and_what_the_check_found()
    {
        // The quotes in the name and the non-ASCII letter in the tutorial must survive JSON
        // escaping and UTF-8 encoding, so both texts are compared in full after reading.
        var delivery = new LevelDesign
        {
            name = "Barrels \"up\" to the pass, slowly",
            start = "LakeLanding",
            finish = "PassSummit",
            checkPoints = [11, 12, 13],
            enableCargo = true,
            cargoType = LevelSettings.CargoType.BARRELS,
            timeLimit = 480,
            night = true,
            enableCrashes = true,
            crashCount = 3,
            tutorial = "Täglich: keep them on.",
        };
        // Par time comes back rounded to one decimal: 93.26 is read as 93.3 below. It plays no
        // part in the fingerprint, so the rounding does not undo the check mark.
        delivery.parTime = 93.26f;
        // Must come after the fields that decide winning are set, since the mark is the
        // fingerprint of the level as it stands now; a later change to the route or the time limit
        // would make it stale.
        delivery.checkedMark = delivery.Fingerprint();
        var logs = new LevelDesign { name = "Camp pile", start = "Camp", loadLogs = true, logsCount = 5 };
        var pack = new LevelPack { name = "Mine", author = "Me" };
        // The number is worked out before the level is added, so the count of 0 gives level 1 and
        // the count of 1 gives level 2.
        foreach (var d in new[] { delivery, logs })
            pack.levels.Add(new PackLevel { number = pack.levels.Count + 1, design = d, settings = d.ToSettings(Map) });

        var back = LevelPackFormat.Read(LevelPackFormat.Write(pack), "mine.json", null, "mine", Map);

        Assert.Empty(back.AllProblems());
        Assert.Equal(("Mine", "Me"), (back.name, back.author));
        Assert.Equal(2, back.levels.Count);
        var d1 = back.levels[0].design!;
        Assert.Equal(delivery.name, d1.name);
        Assert.Equal(delivery.tutorial, d1.tutorial);
        // Equal fingerprints show in one comparison that what decides winning was not altered by
        // the trip through JSON.
        Assert.Equal(delivery.Fingerprint(), d1.Fingerprint());
        Assert.Equal(93.3f, d1.parTime!.Value, 3);
        Assert.True(d1.isChecked);
        Assert.True(back.levels[0].playable);
        var s = back.levels[0].settings!;
        // The bonus is 0 because a level design has no such field: a pack that gives one is told
        // so in the field test below.
        Assert.Equal((MapLayout.LakeLanding, MapLayout.PassSummit, 480, 3, 0), (s.startPointNum, s.finishPointNum, s.timeLimit, s.crashCount, s.bonus));
        Assert.Equal([11, 12, 13], s.checkPoints);
        Assert.Equal(LevelSettings.CargoType.BARRELS, s.cargoType);
        Assert.Equal(delivery.tutorial, s.tutorial);
        var s2 = back.levels[1].settings!;
        Assert.True(s2.loadLogs);
        Assert.Equal(5, s2.logsCount);
        Assert.Contains("Load 5 logs", s2.tutorial); // no page given: the level describes itself
        Assert.False(back.levels[1].design!.isChecked);
        // The delivery is checked and the log level is not, and one unchecked level is enough to
        // leave the whole pack unchecked.
        Assert.False(back.isChecked);
    }

    /// <summary>
    /// Each row is one wrong level and the start of the problem it must cause; the match is by
    /// prefix, so a row may stop before the end of a long message. Several rows sit just past a
    /// limit: 3601 seconds, or 0 and 9 logs where 1 to 8 are allowed. The row named "Good" is wrong
    /// only because the level before it already has that name, so the fault falls on the later of
    /// the two.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "X", "start": "Nowhere", "finish": "Village", "checkPoints": [3] }""", "start: \"Nowhere\" is not a place on the map")]
    [InlineData("""{ "name": "X", "finish": "Village", "checkPoints": [3] }""", "start: no start is given")]
    [InlineData("""{ "name": "X", "start": "Camp", "checkPoints": [3] }""", "finish: a delivery needs a finish")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Camp", "checkPoints": [3] }""", "finish: the finish is the start")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Moon", "checkPoints": [3] }""", "finish: \"Moon\" is not a place on the map")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village" }""", "checkPoints: a delivery needs at least one checkpoint")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": [3, 19] }""", "checkPoints: there is no checkpoint 19 on the map")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": [0] }""", "checkPoints: there is no checkpoint 0 on the map")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": [3, 4, 3] }""", "checkPoints: checkpoint 3 is on the route more than once")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": "3, 4" }""", "checkPoints: must be a list of checkpoint numbers")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": [3, "four"] }""", "checkPoints: \"four\" is not a checkpoint number")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": [3], "timeLimit": -5 }""", "timeLimit: -5 s; give 0 for no limit")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": [3], "timeLimit": 3601 }""", "timeLimit: 3601 s")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": [3], "timeLimit": 90.5 }""", "timeLimit: must be a whole number of seconds, not 90.5")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": [3], "timeLimit": "10 min" }""", "timeLimit: must be a whole number of seconds, not \"10 min\"")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": [3], "night": "yes" }""", "night: must be true or false")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": [3], "enableCrashes": true }""", "crashCount: 0 crashes; give 1 to 99")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": [3], "enableCargo": true, "cargoType": "PLANKS" }""", "cargoType: \"PLANKS\" is no cargo; give \"LOGS\", \"BARRELS\", \"LOGSNOFULL\"")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": [3], "enableCargo": true, "cargoType": "1" }""", "cargoType: \"1\" is no cargo")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": [3], "logsCount": 4 }""", "logsCount: only a log-loading level")]
    [InlineData("""{ "name": "X", "start": "Camp", "loadLogs": true, "logsCount": 0 }""", "logsCount: 0 logs to load; give 1 to 8")]
    [InlineData("""{ "name": "X", "start": "Camp", "loadLogs": true, "logsCount": 9 }""", "logsCount: 9 logs to load")]
    [InlineData("""{ "name": "X", "start": "Camp", "loadLogs": true, "logsCount": 3, "checkPoints": [3] }""", "checkPoints: a log-loading level has no route")]
    [InlineData("""{ "name": "X", "start": "Camp", "loadLogs": true, "logsCount": 3, "enableCargo": true }""", "enableCargo: a log-loading level starts with an empty bed")]
    [InlineData("""{ "start": "Camp", "finish": "Village", "checkPoints": [3] }""", "name: the level has no name")]
    [InlineData("""{ "name": "   ", "start": "Camp", "finish": "Village", "checkPoints": [3] }""", "name: the level has no name")]
    [InlineData("""{ "name": "Good", "start": "Camp", "finish": "Village", "checkPoints": [3] }""", "name: another level of the pack is called \"Good\"")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": [3], "timelimit": 60 }""", "timelimit: is not a field of a level; did you mean \"timeLimit\"?")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": [3], "bonus": 500 }""", "bonus: is not a field of a level (its fields: name, start")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "chekPoints": [3] }""", "chekPoints: is not a field of a level; did you mean \"checkPoints\"?")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": [3], "parTime": -1 }""", "parTime: -1 is not a time")]
    [InlineData("""{ "name": "X", "start": "Camp", "finish": "Village", "checkPoints": [3], "parTime": "fast" }""", "parTime: must be a number of seconds")]
    [InlineData("""[ "not", "a", "level" ]""", "the entry is not a level")]
    public void A_wrong_field_is_named_with_its_level_and_the_other_levels_still_load(string level, string message)
    {
        // The wrong level stands between two good ones, to show that reading goes on after it. The
        // third is renamed "Last", or it would be reported as a duplicate of the first.
        var pack = Read(Pack(Good, level, Good.Replace("\"Good\"", "\"Last\"")));

        // A wrong level keeps its place in the list instead of being dropped, so the numbers of
        // the levels after it do not shift.
        Assert.Equal(3, pack.levels.Count);
        var bad = pack.levels[1];
        Assert.False(bad.playable);
        Assert.Null(bad.settings);
        Assert.Contains(bad.problems, p => p.StartsWith(message, StringComparison.Ordinal));
        // The pack's combined list puts the level's number in front, counted from 1, so index 1 is
        // reported as "level 2".
        Assert.Contains(pack.AllProblems(), p => p.StartsWith("level 2", StringComparison.Ordinal) && p.Contains(message));
        Assert.True(pack.levels[0].playable);
        Assert.True(pack.levels[2].playable);
        // Going on from the first level skips the unplayable second and lands on the third.
        Assert.Equal(pack.levels[2], pack.NextPlayable(pack.levels[0]));
        Assert.False(pack.isChecked);
    }

    [Theory]
    [InlineData("""{ "name": "P", "author": "A", "levels": [ """, true, "the file is not readable JSON (line 1)")]
    [InlineData("\n\n{ \"name\": \"P\",, }", true, "the file is not readable JSON (line 3)")]
    [InlineData("""[ 1, 2 ]""", true, "the file holds no pack")]
    [InlineData("""{ "name": "P", "author": "A" }""", true, "levels: the pack has no list of levels")]
    [InlineData("""{ "name": "P", "author": "A", "levels": { } }""", true, "levels: must be a list of levels")]
    [InlineData("""{ "name": "P", "author": "A", "levels": [] }""", false, "levels: the list is empty")]
    [InlineData("""{ "author": "A", "levels": [] }""", false, "name: the pack has no name")]
    [InlineData("""{ "name": "P", "levels": [] }""", false, "author: the pack names no author")]
    [InlineData("""{ "name": "P", "author": 7, "levels": [] }""", false, "author: must be a text in quotes, not 7")]
    [InlineData("""{ "name": "P", "author": "A", "level": [], "levels": [] }""", false, "level: is not a field of a pack; did you mean \"levels\"?")]
    public void What_is_wrong_with_the_pack_itself_is_said_and_an_unreadable_one_is_kept_from_saving(string json, bool unreadable, string message)
    {
        var pack = Read(json);

        Assert.Contains(pack.problems, p => p.StartsWith(message, StringComparison.Ordinal));
        Assert.Equal(unreadable, pack.unreadable);
        // Holds for the rows with an empty list too: having no unchecked level does not make a
        // pack checked.
        Assert.False(pack.isChecked);
    }

    [Fact]
    public void A_pack_holds_at_most_fourteen_levels_and_says_what_it_left_out()
    {
        // Two levels more than fit, each with its own name so that no duplicate is reported. With
        // a maximum of 14 these are L1 to L16, and the message must say that levels 15 to 16 are
        // left out.
        var levels = Enumerable.Range(1, LevelPack.MaxLevels + 2).Select(i => Good.Replace("\"Good\"", $"\"L{i}\"")).ToArray();

        var pack = Read(Pack(levels));

        Assert.Equal(LevelPack.MaxLevels, pack.levels.Count);
        Assert.Contains(pack.problems, p => p.Contains($"levels {LevelPack.MaxLevels + 1} to {LevelPack.MaxLevels + 2} are left out"));
    }

    [Fact]
    public void A_level_that_is_wrong_is_written_back_as_the_file_had_it()
    {
        // Two faults of different kinds: a known field with a value that is not allowed, and a
        // field no level has. Neither fits in a valid design, so they can only survive if the
        // level's own JSON is kept.
        const string bad = """{ "name": "Mine", "start": "Camp", "finish": "Village", "checkPoints": [3], "timeLimit": -5, "note": "keep me" }""";
        var pack = Read(Pack(Good, bad));

        // Writing must use the raw JSON of the wrong level; built from parsed fields, the player's
        // text would be lost on the first save of the pack.
        var again = LevelPackFormat.Read(LevelPackFormat.Write(pack), "test.json", null, "test", Map);

        var kept = again.levels[1];
        // The same problems come up on the second reading, so saving neither hides a fault nor
        // adds one.
        Assert.Equal(pack.levels[1].problems, kept.problems);
        Assert.Equal("keep me", kept.raw!["note"]!.GetValue<string>());
        Assert.Equal(-5, kept.raw!["timeLimit"]!.GetValue<int>());
        Assert.True(again.levels[0].playable);
    }

    /// <summary>
    /// A level counts as checked while its mark matches its present fingerprint. Nothing clears the
    /// mark here: after each change the fingerprint differs, and the old mark no longer fits.
    /// </summary>
    [Fact]
    public void The_check_mark_holds_until_what_decides_winning_changes()
    {
        var d = new LevelDesign { name = "A", start = "Camp", finish = "Village", checkPoints = [3, 4], parTime = 60f };
        d.checkedMark = d.Fingerprint();
        Assert.True(d.isChecked);

        // Its name, page and par time are not what wins or loses it.
        var renamed = d.Copy();
        renamed.name = "B";
        renamed.tutorial = "Go!";
        renamed.parTime = 70f;
        Assert.True(renamed.isChecked);

        // Each change is made to a fresh copy, so that every one must break the mark alone. A new
        // field that affects winning belongs in the fingerprint and in this list.
        foreach (Action<LevelDesign> change in new Action<LevelDesign>[]
                 {
                     x => x.timeLimit = 30, x => x.finish = "Sawmill", x => x.checkPoints.Add(8), x => x.night = true,
                     x => x.enableCrashes = true, x => x.enableCargo = true, x => x.start = "Clearing",
                 })
        {
            var c = d.Copy();
            change(c);
            Assert.False(c.isChecked);
        }
        // One of the changes above added checkpoint 8 to a copy. If Copy shared the list, the
        // route here would be 3, 4, 8.
        Assert.Equal([3, 4], d.checkPoints); // a copy has its own route
        // Having some mark is not enough; it must be the fingerprint of this very level.
        Assert.False(new LevelDesign { name = "A", start = "Camp", finish = "Village", checkPoints = [3], checkedMark = "x" }.isChecked);
    }

    [Fact]
    public void Packs_in_the_folder_load_side_by_side_whatever_is_wrong_with_one_of_them()
    {
        Directory.CreateDirectory(LevelPacks.Folder);
        File.WriteAllText(Path.Combine(LevelPacks.Folder, "a-good.json"), Pack(Good));
        File.WriteAllText(Path.Combine(LevelPacks.Folder, "b-broken.json"), "{ \"name\": ");
        // One byte over the limit, the smallest size that must be refused.
        File.WriteAllBytes(Path.Combine(LevelPacks.Folder, "c-huge.json"), new byte[LevelPack.MaxFileBytes + 1]);
        Directory.CreateDirectory(Path.Combine(LevelPacks.Folder, "d-folder.json")); // not a file: left out
        File.WriteAllText(Path.Combine(LevelPacks.Folder, "notes.txt"), "not a pack");
        // Starts with a byte-order mark, as some editors write, and must load like the first file.
        File.WriteAllText(Path.Combine(LevelPacks.Folder, "e-good.json"), "\uFEFF" + Pack(Good));

        var packs = LevelPacks.FromFolder(LevelPacks.Folder, Map);

        // The id is the file name with its extension, and the packs come in name order. The text
        // file and the folder are left out, while the two bad files still get an entry, so the
        // player can be told about them.
        Assert.Equal(["a-good.json", "b-broken.json", "c-huge.json", "e-good.json"], packs.Select(p => p.id));
        Assert.True(packs[0].levels.Single().playable);
        Assert.True(packs[3].levels.Single().playable);
        Assert.All(packs.Skip(1).Take(2), p => Assert.True(p.unreadable && p.levels.Count == 0 && p.problems.Count == 1));
        Assert.Contains("not readable JSON", packs[1].problems[0]);
        Assert.Equal("b-broken", packs[1].name); // named after its file
        Assert.Contains("cannot be read", packs[2].problems[0]);
        // The player's files stay where they are: a broken pack is not set aside.
        Assert.True(File.Exists(Path.Combine(LevelPacks.Folder, "b-broken.json")));
        Assert.True(Log.Contains(LogLevel.Warning, "levels/b-broken.json"));
        // Save refuses an unreadable pack, because writing the empty one held in memory would
        // replace the player's text; the next line shows that the file is unchanged.
        Assert.False(LevelPacks.Save(packs[1]));
        Assert.Equal("{ \"name\": ", File.ReadAllText(Path.Combine(LevelPacks.Folder, "b-broken.json")));
    }

    /// <summary>
    /// Letters are lowered and each run of other characters becomes one dash, with none left at the
    /// ends: "Ünïcode &amp; spaces!!" gives n-code-spaces, as Ü and ï do not count as letters here.
    /// A name with nothing left, such as "///", falls back to my-levels.
    /// </summary>
    [Theory]
    [InlineData("My Levels", "my-levels.json")]
    [InlineData("../../etc/passwd", "etc-passwd.json")]
    [InlineData("///", "my-levels.json")]
    [InlineData("Ünïcode & spaces!!", "n-code-spaces.json")]
    public void A_new_pack_file_is_named_from_letters_and_digits_alone_inside_the_folder(string name, string file)
    {
        Directory.CreateDirectory(LevelPacks.Folder);
        string path = LevelPacks.NewPackPath(name);

        Assert.Equal(Path.Combine(LevelPacks.Folder, file), path);
        // The path is chosen by what is on disk, so once this file exists the same name must give
        // a path ending in -2 and not the one already taken.
        File.WriteAllText(path, "{}");
        Assert.Equal(Path.Combine(LevelPacks.Folder, Path.GetFileNameWithoutExtension(file) + "-2.json"), LevelPacks.NewPackPath(name));
    }
}
