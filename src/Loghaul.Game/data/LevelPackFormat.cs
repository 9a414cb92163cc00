/*
 * Turns the bytes of a level pack into a LevelPack and back into JSON text. Read parses the bytes,
 * takes the pack's own fields, then hands each list entry to ReadLevel, which fills a LevelDesign
 * through the small typed readers and lets LevelDesign.Problems judge it against the map. Those
 * readers report into a problem list passed to them and return a default, so one bad field doesn't
 * hide the next. Write builds its text by hand and picks, level by level, between the design and
 * the raw entry that ReadLevel kept. No state is held between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Loghaul.Engine;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Data;

/// <summary>
/// A level pack's file: readable JSON with the pack's "name", "author" and "levels", each level with the fields of
/// <see cref="LevelDesign"/> under the same names. Reading never fails: whatever is wrong is said, field by field,
/// in the pack's and the levels' problems, and the sound levels still load. Writing gives the same form back, with a
/// level that is not sound written as the file had it.
/// </summary>
public static class LevelPackFormat
{
    /// <summary>
    /// Comments are dropped while parsing, so they don't come back when the pack is written.
    /// Nesting deeper than 16 raises a JsonException and makes the pack unreadable.
    /// </summary>
    private static readonly JsonDocumentOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 };

    private static readonly JsonSerializerOptions Strings = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Copies the encoder from Strings, so it must stay below it: static fields are initialized in
    /// the order they are written.
    /// </summary>
    private static readonly JsonSerializerOptions Indented = new(Strings) { WriteIndented = true };

    /// <summary>The fields of a level, as a file spells them.</summary>
    public static readonly string[] LevelFields =
    [
        "name", "start", "finish", "checkPoints", "loadLogs", "logsCount", "enableCargo", "cargoType", "timeLimit",
        "night", "enableCrashes", "crashCount", "tutorial", "parTime", "checked",
    ];

    private static readonly string[] PackFields = ["name", "author", "levels"];

    /// <summary>Reads a pack from the file's bytes; <paramref name="fallbackName"/> names a pack that gives no name.</summary>
    public static LevelPack Read(byte[] bytes, string id, string? path, string fallbackName, MapPoints map)
    {
        var pack = new LevelPack { id = id, path = path, name = fallbackName };
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(DataFile.WithoutByteOrderMark(bytes).Span, documentOptions: Reading);
        }
        catch (JsonException e)
        {
            pack.unreadable = true;
            pack.problems.Add($"the file is not readable JSON{(e.LineNumber is long line ? $" (line {line + 1})" : "")}: {FirstSentence(e.Message)}");
            return pack;
        }
        // A file holding just the JSON word null parses to a null node and ends here too.
        if (root is not JsonObject top)
        {
            pack.unreadable = true;
            pack.problems.Add("the file holds no pack: it must be one object with \"name\", \"author\" and \"levels\"");
            return pack;
        }

        foreach (var (key, value) in top)
        {
            // Unknown fields are both reported and kept. The clone has no parent node, so it
            // doesn't hang on to the parsed tree.
            if (PackFields.Contains(key)) continue;
            pack.problems.Add(UnknownField(key, "a pack", PackFields));
            pack.extra.Add(new(key, value?.DeepClone()));
        }
        // A name of the wrong type is reported by ReadString, a missing one by the else branch; a
        // null or blank one keeps the fallback name without a message.
        if (ReadString(top, "name", pack.problems) is { } name && name.Trim().Length > 0) pack.name = name.Trim();
        else if (!top.ContainsKey("name")) pack.problems.Add("name: the pack has no name");
        if (ReadString(top, "author", pack.problems) is { } author) pack.author = author.Trim();
        else if (!top.ContainsKey("author")) pack.problems.Add("author: the pack names no author");

        // Without a list the pack counts as unreadable, though its name, author and extra fields
        // have been filled in by now.
        if (top["levels"] is not JsonArray list)
        {
            pack.unreadable = true;
            pack.problems.Add(top.ContainsKey("levels") ? "levels: must be a list of levels" : "levels: the pack has no list of levels");
            return pack;
        }
        if (list.Count == 0) pack.problems.Add("levels: the list is empty");
        // With 16 entries and a limit of 14 the message names levels 15 to 16.
        if (list.Count > LevelPack.MaxLevels)
            pack.problems.Add($"levels: a pack holds at most {LevelPack.MaxLevels} levels; levels {LevelPack.MaxLevels + 1} to {list.Count} are left out");
        // Holds the trimmed names of the levels read so far, sound or not, so of two levels with
        // the same name the later one gets the problem.
        var names = new List<string>();
        for (int i = 0; i < Math.Min(list.Count, LevelPack.MaxLevels); i++)
        {
            var level = ReadLevel(list[i], i + 1, map, names);
            pack.levels.Add(level);
            if (level.design?.name.Trim() is { Length: > 0 } n) names.Add(n);
        }
        return pack;
    }

    /// <summary>
    /// Reads one entry. The design is set whenever the entry is an object, even with faulty fields;
    /// the settings are set only when no problem at all was found.
    /// </summary>
    private static PackLevel ReadLevel(JsonNode? node, int number, MapPoints map, List<string> earlierNames)
    {
        var level = new PackLevel { number = number, raw = node?.DeepClone() };
        if (node is not JsonObject o)
        {
            level.problems.Add("the entry is not a level: each level is an object of fields");
            return level;
        }
        var d = new LevelDesign();
        var p = level.problems;
        foreach (var (key, _) in o)
            if (!LevelFields.Contains(key)) p.Add(UnknownField(key, "a level", LevelFields));

        // A field of the wrong type falls back to its default, which LevelDesign.Problems may then
        // report as well: "start": 5 gives both "must be a text in quotes" and "no start is
        // given".
        d.name = ReadString(o, "name", p) ?? "";
        d.start = ReadString(o, "start", p) ?? "";
        d.finish = ReadString(o, "finish", p);
        d.checkPoints = ReadNumbers(o, "checkPoints", p);
        d.loadLogs = ReadBool(o, "loadLogs", p);
        d.logsCount = ReadInt(o, "logsCount", p, "a whole number of logs");
        d.enableCargo = ReadBool(o, "enableCargo", p);
        d.cargoType = ReadCargo(o, p);
        d.timeLimit = ReadInt(o, "timeLimit", p, "a whole number of seconds");
        d.night = ReadBool(o, "night", p);
        d.enableCrashes = ReadBool(o, "enableCrashes", p);
        d.crashCount = ReadInt(o, "crashCount", p, "a whole number of crashes");
        d.tutorial = ReadString(o, "tutorial", p);
        d.checkedMark = ReadString(o, "checked", p);
        // Read apart from the other numbers because a missing par time must stay null, not 0. A
        // value too large for a float, such as 1e300, becomes infinity and is caught by
        // LevelDesign.Problems.
        if (o["parTime"] is { } par)
        {
            if (par is JsonValue v && v.TryGetValue(out double seconds)) d.parTime = (float)seconds;
            else p.Add($"parTime: must be a number of seconds, not {Shown(par)}");
        }
        level.design = d;
        p.AddRange(d.Problems(map, earlierNames));
        // The list also holds the unknown fields and type errors from above, so a single
        // misspelled field name keeps the level from being played.
        if (p.Count == 0) level.settings = d.ToSettings(map);
        return level;
    }

    private static string? ReadString(JsonObject o, string field, List<string> problems)
    {
        var n = o[field];
        // The indexer gives null both for a missing field and for a JSON null, so the two are
        // treated alike; the other readers do the same.
        if (n == null) return null;
        if (n is JsonValue v && v.TryGetValue(out string? s)) return s;
        problems.Add($"{field}: must be a text in quotes, not {Shown(n)}");
        return null;
    }

    private static bool ReadBool(JsonObject o, string field, List<string> problems)
    {
        var n = o[field];
        if (n == null) return false;
        if (n is JsonValue v && v.TryGetValue(out bool b)) return b;
        problems.Add($"{field}: must be true or false, not {Shown(n)}");
        return false;
    }

    private static int ReadInt(JsonObject o, string field, List<string> problems, string what)
    {
        var n = o[field];
        if (n == null) return 0;
        // Fails for fractions and for numbers outside the int range, so 2.5 and 3000000000 are
        // reported, not rounded or wrapped.
        if (n is JsonValue v && v.TryGetValue(out int i)) return i;
        problems.Add($"{field}: must be {what}, not {Shown(n)}");
        return 0;
    }

    private static List<int> ReadNumbers(JsonObject o, string field, List<string> problems)
    {
        var n = o[field];
        if (n == null) return [];
        if (n is not JsonArray a)
        {
            problems.Add($"{field}: must be a list of checkpoint numbers such as [3, 4], not {Shown(n)}");
            return [];
        }
        var list = new List<int>();
        foreach (var e in a)
        {
            // A bad element is skipped and the rest are kept; the message alone already makes the
            // level unsound, so the shortened route isn't played.
            if (e is JsonValue v && v.TryGetValue(out int i)) list.Add(i);
            else problems.Add($"{field}: {Shown(e)} is not a checkpoint number");
        }
        return list;
    }

    private static LevelSettings.CargoType ReadCargo(JsonObject o, List<string> problems)
    {
        var n = o["cargoType"];
        if (n == null) return LevelSettings.CargoType.LOGS;
        // Enum.TryParse also accepts numbers in text form, so "1" and "-1" are turned away by
        // their first character. Case counts: "LOGS" is taken, "logs" is reported.
        if (n is JsonValue v && v.TryGetValue(out string? s) && s is { Length: > 0 } && !char.IsDigit(s[0]) && s[0] != '-'
            && Enum.TryParse(s, ignoreCase: false, out LevelSettings.CargoType type) && Enum.IsDefined(type))
            return type;
        problems.Add($"cargoType: {Shown(n)} is no cargo; give \"{string.Join("\", \"", Enum.GetNames<LevelSettings.CargoType>())}\"");
        return LevelSettings.CargoType.LOGS;
    }

    private static string UnknownField(string key, string of, string[] fields)
    {
        // Case is ignored here but not in the field check, so "TimeLimit" is unknown yet has
        // distance 0 to "timeLimit". "nigth" is two changes from "night" and still gets the hint;
        // beyond two, all fields are listed.
        string? near = fields.MinBy(f => Distance(f.ToLowerInvariant(), key.ToLowerInvariant()));
        if (near != null && Distance(near.ToLowerInvariant(), key.ToLowerInvariant()) > 2) near = null;
        return near != null
            ? $"{key}: is not a field of {of}; did you mean \"{near}\"?"
            : $"{key}: is not a field of {of} (its fields: {string.Join(", ", fields)})";
    }

    /// <summary>How many letters must change to turn one name into the other (a typing slip is one or two).</summary>
    private static int Distance(string a, string b)
    {
        // One row of the edit-distance table, reused for each letter of a. row[j] is the cost of
        // turning the letters of a handled so far into the first j letters of b, at the start
        // simply j insertions.
        var row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                // Takes the cheapest of deleting, inserting and replacing. diagonal is the
                // previous row's value at j - 1, which has been overwritten by now and so is
                // carried along in above. For "ab" and "b" the row goes from [0, 1] to [1, 1] to
                // [2, 1]: distance 1.
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    /// <summary>A value as the message quotes it, cut short when long.</summary>
    private static string Shown(JsonNode? n)
    {
        string s = n?.ToJsonString(Strings) ?? "null";
        // 37 characters and three dots make exactly the limit of 40.
        return s.Length > 40 ? s[..37] + "..." : s;
    }

    private static string FirstSentence(string message)
    {
        // The parser appends its position to the message, which Read already gives as a line. Path
        // is looked for first because it stands before LineNumber when both are there.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    // ---- writing ----

    /// <summary>The pack's file: its name, author and levels, one field a line, a level that is not sound as it was read.</summary>
    public static byte[] Write(LevelPack pack)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"name\": {Quote(pack.name)},\n");
        sb.Append($"  \"author\": {Quote(pack.author)},\n");
        // Each line can end in a comma because "levels" always follows. Indent shifts all lines of
        // a nested value, and TrimStart takes the shift off the first, which stands behind its
        // key.
        foreach (var (key, value) in pack.extra)
            sb.Append($"  {Quote(key)}: {Indent(value?.ToJsonString(Indented) ?? "null", "  ").TrimStart()},\n");
        sb.Append("  \"levels\": [");
        for (int i = 0; i < pack.levels.Count; i++)
        {
            var l = pack.levels[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            // The design is written only for a playable level or one without a raw entry. For an
            // unsound level read from a file, changes to the design don't reach the output while
            // raw is set.
            if (l.design != null && (l.playable || l.raw == null)) WriteLevel(sb, l.design);
            else sb.Append(Indent(l.raw?.ToJsonString(Indented) ?? "null", "    "));
        }
        sb.Append(pack.levels.Count > 0 ? "\n  ]\n}\n" : "]\n}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Null fields are left out, so they read back as null. A field added here must also be in
    /// LevelFields and ReadLevel, or reading reports it as unknown.
    /// </summary>
    private static void WriteLevel(StringBuilder sb, LevelDesign d)
    {
        var f = new List<string>
        {
            $"\"name\": {Quote(d.name.Trim())}",
            $"\"start\": {Quote(d.start)}",
        };
        if (d.finish != null) f.Add($"\"finish\": {Quote(d.finish)}");
        f.Add($"\"checkPoints\": [{string.Join(", ", d.checkPoints)}]");
        f.Add($"\"loadLogs\": {Bool(d.loadLogs)}");
        f.Add($"\"logsCount\": {d.logsCount}");
        f.Add($"\"enableCargo\": {Bool(d.enableCargo)}");
        f.Add($"\"cargoType\": \"{d.cargoType}\"");
        f.Add($"\"timeLimit\": {d.timeLimit}");
        f.Add($"\"night\": {Bool(d.night)}");
        f.Add($"\"enableCrashes\": {Bool(d.enableCrashes)}");
        f.Add($"\"crashCount\": {d.crashCount}");
        if (d.tutorial != null) f.Add($"\"tutorial\": {Quote(d.tutorial)}");
        // The invariant culture keeps the decimal point that JSON needs: 83.46 is written as 83.5.
        // Rounding doesn't undo the level's check, since the fingerprint leaves the par time out.
        if (d.parTime is float par) f.Add($"\"parTime\": {MathF.Round(par, 1).ToString("0.0", CultureInfo.InvariantCulture)}");
        if (d.checkedMark != null) f.Add($"\"checked\": {Quote(d.checkedMark)}");
        sb.Append("    {\n");
        sb.Append(string.Join(",\n", f.Select(x => "      " + x)));
        sb.Append("\n    }");
    }

    private static string Quote(string s) => JsonSerializer.Serialize(s, Strings);

    private static string Bool(bool b) => b ? "true" : "false";

    /// <summary>
    /// Line breaks inside JSON strings are escaped, so only layout breaks are shifted and no text
    /// value changes.
    /// </summary>
    private static string Indent(string text, string by) => by + text.Replace("\n", "\n" + by);
}
