using System.Text.Json.Nodes;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Data;

/// <summary>
/// A level pack: a name, an author and levels players made, read from one file (<see cref="LevelPackFormat"/>).
/// A pack that could not be read at all has no levels and says why in <see cref="problems"/>; a level that is
/// wrong keeps its place with its own problems and cannot be played.
/// </summary>
public sealed class LevelPack
{
    /// <summary>Largest pack file read, in bytes.</summary>
    public const long MaxFileBytes = 512 * 1024;

    /// <summary>Most levels a pack holds; the level list shows them all at once.</summary>
    public const int MaxLevels = 14;

    /// <summary>What the progress file knows the pack by: the file's name, or "game/NAME" for a pack that ships with the game.</summary>
    public string id = "";

    /// <summary>Where the pack is read from and written to; null for a pack that ships inside the game.</summary>
    public string? path;

    public string name = "";
    public string author = "";
    public readonly List<PackLevel> levels = [];

    /// <summary>Fields of the file the game does not know, kept as they are when the pack is written again.</summary>
    public readonly List<KeyValuePair<string, JsonNode?>> extra = [];

    /// <summary>What is wrong with the pack itself (its file, its name or author, its level list).</summary>
    public readonly List<string> problems = [];

    /// <summary>The pack could not be read, so it cannot be saved into either (what is there would be lost).</summary>
    public bool unreadable;

    /// <summary>Ships with the game: played and copied from, never written.</summary>
    public bool shipped => path == null;

    /// <summary>Every level is sound and proven winnable as it stands.</summary>
    public bool isChecked => levels.Count > 0 && levels.All(l => l.design != null && l.problems.Count == 0 && l.design.isChecked);

    /// <summary>The file's name for messages: "levels/NAME.json", or the pack's name for a shipped one.</summary>
    public string where => path != null ? Path.Combine(LevelPacks.FolderName, Path.GetFileName(path)) : $"the game's pack \"{name}\"";

    /// <summary>The pack's levels that can be played, in order.</summary>
    public IEnumerable<PackLevel> playable => levels.Where(l => l.playable);

    /// <summary>The level after <paramref name="level"/> that can be played, or null.</summary>
    public PackLevel? NextPlayable(PackLevel level) => levels.Skip(levels.IndexOf(level) + 1).FirstOrDefault(l => l.playable);

    /// <summary>Every problem of the pack and its levels as the log says it: "level 2 "Name": field: what is wrong".</summary>
    public IEnumerable<string> AllProblems() =>
        problems.Concat(levels.SelectMany(l => l.problems.Select(p => $"{l.label}: {p}")));
}

/// <summary>One level of a pack: its design when its fields could be read, what is wrong with it, and the settings it plays with.</summary>
public sealed class PackLevel
{
    /// <summary>Its place in the pack, counted from 1.</summary>
    public int number;

    /// <summary>The design as read; null when the entry is not a level at all (not an object).</summary>
    public LevelDesign? design;

    /// <summary>What is wrong with it, one message per field ("timeLimit: ..."); a level with problems is not played.</summary>
    public readonly List<string> problems = [];

    /// <summary>The settings level play runs; null unless the level is sound.</summary>
    public LevelSettings? settings;

    /// <summary>The entry as the file has it, written back unchanged when the level is not sound.</summary>
    public JsonNode? raw;

    public bool playable => settings != null && problems.Count == 0;

    public string name => design?.name.Trim() is { Length: > 0 } n ? n : $"Level {number}";

    /// <summary>"level 2 "Name"", how messages name it.</summary>
    public string label => design?.name.Trim() is { Length: > 0 } n ? $"level {number} \"{n}\"" : $"level {number}";
}

/// <summary>
/// A custom level chosen to play: the pack and its level. A try-out from the level editor plays an unsaved level;
/// its time is not recorded.
/// </summary>
public sealed record PlayedCustomLevel(LevelPack pack, PackLevel level, bool tryout = false)
{
    public LevelSettings settings => level.settings!;
}
