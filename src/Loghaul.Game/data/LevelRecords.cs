using System.Globalization;
using System.Text.Json;
using Loghaul.Engine;

namespace Loghaul.Game.Data;

/// <summary>
/// The player's records beside the save file, in "level-records.json" in the data folder: the best time of each
/// career level (by its number), and of each custom level (by its pack and name) whether it was won and its best
/// time. The save file "GameData.dat" is not touched. Every change is written at once and whole; the file is read
/// through the guarded read, so a damaged one is set aside and the records start afresh.
/// </summary>
public sealed class LevelRecords
{
    public const string FileName = "level-records.json";
    private const long MaxFileBytes = 1 << 20;

    /// <summary>What the file holds of one custom level.</summary>
    public sealed record Custom(bool cleared, float? best);

    private readonly Dictionary<int, float> _career = [];
    private readonly Dictionary<string, Dictionary<string, Custom>> _custom = new(StringComparer.Ordinal);
    private readonly DataFile _file;

    private LevelRecords(string path) => _file = new DataFile(path, "the level records", MaxFileBytes);

    private static LevelRecords? _current;

    /// <summary>The records of the current data folder, read the first time they are asked for there.</summary>
    public static LevelRecords current
    {
        get
        {
            string path = Path.Combine(Platform.DataFolder, FileName);
            if (_current == null || _current._file.path != path)
            {
                _current = new LevelRecords(path);
                _current.Load();
            }
            return _current;
        }
    }

    /// <summary>The best time of career level <paramref name="number"/> (from 1), in game seconds.</summary>
    public float? CareerBest(int number) => _career.TryGetValue(number, out float t) ? t : null;

    public Custom? CustomRecord(string pack, string level) =>
        _custom.TryGetValue(pack, out var levels) && levels.TryGetValue(level, out var r) ? r : null;

    /// <summary>Notes a win of career level <paramref name="number"/> in <paramref name="seconds"/>; true when it is a new best.</summary>
    public bool WinCareer(int number, float seconds)
    {
        if (!Usable(seconds) || CareerBest(number) is float best && best <= seconds) return false;
        _career[number] = seconds;
        Save();
        return true;
    }

    /// <summary>Notes a win of a custom level: it is cleared, and its best time kept; true when the time is a new best.</summary>
    public bool WinCustom(string pack, string level, float seconds)
    {
        var old = CustomRecord(pack, level);
        bool better = Usable(seconds) && (old?.best is not float best || seconds < best);
        if (old is { cleared: true } && !better) return false;
        if (!_custom.TryGetValue(pack, out var levels)) _custom[pack] = levels = new(StringComparer.Ordinal);
        levels[level] = new Custom(true, better ? seconds : old?.best);
        Save();
        return better;
    }

    private static bool Usable(float seconds) => float.IsFinite(seconds) && seconds > 0f;

    private void Load()
    {
        if (!_file.TryLoad(Parse, out var parsed)) return;
        foreach (var (k, v) in parsed._career) _career[k] = v;
        foreach (var (k, v) in parsed._custom) _custom[k] = v;
    }

    private LevelRecords Parse(byte[] bytes)
    {
        var r = new LevelRecords(_file.path);
        using var doc = JsonDocument.Parse(DataFile.WithoutByteOrderMark(bytes));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        if (root.TryGetProperty("career", out var career))
        {
            foreach (var p in career.EnumerateObject())
                if (int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && p.Value.TryGetSingle(out float t) && Usable(t))
                    r._career[n] = t;
        }
        if (root.TryGetProperty("custom", out var custom))
        {
            foreach (var pack in custom.EnumerateObject())
            {
                var levels = new Dictionary<string, Custom>(StringComparer.Ordinal);
                foreach (var level in pack.Value.EnumerateObject())
                {
                    bool cleared = level.Value.TryGetProperty("cleared", out var c) && c.ValueKind == JsonValueKind.True;
                    float? best = level.Value.TryGetProperty("best", out var b) && b.TryGetSingle(out float t) && Usable(t) ? t : null;
                    levels[level.Name] = new Custom(cleared, best);
                }
                r._custom[pack.Name] = levels;
            }
        }
        return r;
    }

    private void Save()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("career");
            foreach (var (n, t) in _career.OrderBy(p => p.Key))
                w.WriteNumber(n.ToString(CultureInfo.InvariantCulture), MathF.Round(t, 2));
            w.WriteEndObject();
            w.WriteStartObject("custom");
            foreach (var (pack, levels) in _custom.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(pack);
                foreach (var (level, r) in levels.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    w.WriteStartObject(level);
                    w.WriteBoolean("cleared", r.cleared);
                    if (r.best is float best) w.WriteNumber("best", MathF.Round(best, 2));
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        _file.Write(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }
}
