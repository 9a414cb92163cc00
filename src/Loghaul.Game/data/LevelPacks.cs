using System.Text;
using Loghaul.Engine;

namespace Loghaul.Game.Data;

/// <summary>
/// Finds and reads the level packs: the ones that ship inside the game, then every "*.json" in the data folder's
/// "levels" folder, in name order. Each file is read through the game's guarded read; a pack that cannot be read, or
/// a level that is wrong, is logged (which field of which level, and why) and listed with its problems, and never
/// keeps the other packs or levels from loading. The game never sets a player's pack aside or writes over one it
/// could not read.
/// </summary>
public static class LevelPacks
{
    public const string FolderName = "levels";

    /// <summary>Most pack files read from the folder; the rest are named in the log and left alone.</summary>
    public const int MaxPacks = 40;

    /// <summary>Most problems of one pack written to the log; the level list shows them all.</summary>
    private const int MaxLoggedProblems = 12;

    private const string ShippedPrefix = "Loghaul.Game.levels.";

    /// <summary>The data folder's level-pack folder.</summary>
    public static string Folder => Path.Combine(Platform.DataFolder, FolderName);

    /// <summary>Every pack: the shipped ones first, then the player's.</summary>
    public static List<LevelPack> LoadAll(MapPoints map)
    {
        var packs = Shipped(map);
        packs.AddRange(FromFolder(Folder, map));
        return packs;
    }

    /// <summary>The packs that ship inside the game (resources "levels/NAME.json" of the game library).</summary>
    public static List<LevelPack> Shipped(MapPoints map)
    {
        var asm = typeof(LevelPacks).Assembly;
        var packs = new List<LevelPack>();
        foreach (string res in asm.GetManifestResourceNames().Where(r => r.StartsWith(ShippedPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = asm.GetManifestResourceStream(res)!;
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            string name = Path.GetFileNameWithoutExtension(res[ShippedPrefix.Length..]);
            var pack = LevelPackFormat.Read(buffer.ToArray(), "game/" + name, null, name, map);
            Report(pack);
            packs.Add(pack);
        }
        return packs;
    }

    /// <summary>The packs in <paramref name="folder"/>; a missing folder has none, one that cannot be listed is logged.</summary>
    public static List<LevelPack> FromFolder(string folder, MapPoints map)
    {
        var packs = new List<LevelPack>();
        string[] files;
        try
        {
            if (!Directory.Exists(folder)) return packs;
            files = Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning($"The level-pack folder {folder} cannot be listed ({ex.Message}); no custom levels are shown.");
            return packs;
        }
        if (files.Length > MaxPacks)
            EngineLog.Warning($"The level-pack folder {folder} holds {files.Length} packs; the first {MaxPacks} are read, " +
                              $"the rest left alone: {string.Join(", ", files.Skip(MaxPacks).Select(Path.GetFileName))}.");
        foreach (string file in files.Take(MaxPacks))
        {
            var pack = ReadFile(file, map);
            Report(pack);
            packs.Add(pack);
        }
        return packs;
    }

    /// <summary>One pack file, read through the guarded read; what keeps it from being read becomes its problem.</summary>
    public static LevelPack ReadFile(string file, MapPoints map)
    {
        string fallback = Path.GetFileNameWithoutExtension(file);
        var outcome = DataFile.Read(file, LevelPack.MaxFileBytes, out var bytes, out string problem);
        if (outcome == DataFile.ReadOutcome.Read)
            return LevelPackFormat.Read(bytes, Path.GetFileName(file), file, fallback, map);
        var pack = new LevelPack { id = Path.GetFileName(file), path = file, name = fallback, unreadable = true };
        pack.problems.Add(outcome == DataFile.ReadOutcome.Missing ? "the file is gone" : $"the file cannot be read: {problem}");
        return pack;
    }

    /// <summary>Writes a pack to its file at once and whole (a crash leaves the old file). False, logged, when it could not be written.</summary>
    public static bool Save(LevelPack pack)
    {
        if (pack.path == null || pack.unreadable)
        {
            EngineLog.Warning($"The level pack \"{pack.name}\" is not written: {(pack.path == null ? "it ships with the game" : "its file could not be read, and what is there would be lost")}.");
            return false;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(pack.path)!);
            Platform.WriteFileAtomically(pack.path, LevelPackFormat.Write(pack));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The level pack \"{pack.name}\" could not be written to {pack.path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// A file in the pack folder for a new pack called <paramref name="name"/>: its letters and digits, joined by
    /// dashes (never a path of the player's making), numbered when taken.
    /// </summary>
    public static string NewPackPath(string name)
    {
        var slug = new StringBuilder();
        foreach (char c in name.ToLowerInvariant())
        {
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9') slug.Append(c);
            else if (slug.Length > 0 && slug[^1] != '-') slug.Append('-');
            if (slug.Length >= 32) break;
        }
        string stem = slug.ToString().Trim('-');
        if (stem.Length == 0) stem = "my-levels";
        string path = Path.Combine(Folder, stem + ".json");
        for (int n = 2; File.Exists(path) || Directory.Exists(path); n++)
            path = Path.Combine(Folder, $"{stem}-{n}.json");
        return path;
    }

    // What was last logged of each pack: the list is read again each time it is shown, and says it once.
    private static readonly Dictionary<string, string> Reported = new(StringComparer.Ordinal);

    private static void Report(LevelPack pack)
    {
        var all = pack.AllProblems().ToList();
        string said = $"{pack.name}|{pack.levels.Count}|{pack.isChecked}|{string.Join("|", all)}";
        lock (Reported)
        {
            if (Reported.TryGetValue(pack.path ?? pack.id, out string? before) && before == said) return;
            Reported[pack.path ?? pack.id] = said;
        }
        if (all.Count == 0)
        {
            EngineLog.Info($"Level pack \"{pack.name}\" ({pack.where}): {pack.levels.Count} level{(pack.levels.Count == 1 ? "" : "s")}{(pack.isChecked ? ", checked" : "")}.");
            return;
        }
        int bad = pack.levels.Count(l => !l.playable);
        EngineLog.Warning($"Level pack \"{pack.name}\" ({pack.where}): {(pack.unreadable ? "not read" : $"{pack.levels.Count - bad} of {pack.levels.Count} levels can be played")}; " +
                          $"{all.Count} problem{(all.Count == 1 ? "" : "s")}:");
        foreach (string p in all.Take(MaxLoggedProblems)) EngineLog.Warning($"  {pack.where}: {p}");
        if (all.Count > MaxLoggedProblems) EngineLog.Warning($"  {pack.where}: and {all.Count - MaxLoggedProblems} more, shown on the level list.");
    }
}
