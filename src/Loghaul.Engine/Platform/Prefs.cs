using System.Globalization;
using System.Text.Json;

namespace Loghaul.Engine;

/// <summary>
/// Key-value preferences (int, float, string) kept in "prefs.json" in the private data folder. Every change is
/// written at once, atomically. The file is read through the data folder's guard (<see cref="DataFile"/>): a damaged
/// file is set aside as a dated "prefs.json.damaged-..." copy and the game starts with empty preferences; an entry
/// the game cannot use is left out with a warning (the file as it was is kept aside too); a file that cannot be read
/// at all is left as it is and never written over.
/// </summary>
public static class Prefs
{
    /// <summary>The preferences file's name in the data folder.</summary>
    public const string FileName = "prefs.json";
    private const long MaxFileBytes = 1 << 20;

    private enum Kind { Int, Float, String }

    private static Dictionary<string, (Kind kind, string value)>? _values;
    private static DataFile? _file;

    private static Dictionary<string, (Kind kind, string value)> Values => _values ??= Load();

    private static string FilePath => Path.Combine(Platform.DataFolder, FileName);

    /// <summary>What reading the preferences file came to (missing, loaded, damaged, refused).</summary>
    public static DataFileState fileState
    {
        get
        {
            _ = Values;
            return _file!.state;
        }
    }

    /// <summary>
    /// The whole number stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or
    /// it was stored as another type.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.kind == Kind.Int && int.TryParse(v.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)
            ? i : defaultValue;

    /// <summary>
    /// The number stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it was
    /// stored as another type.
    /// </summary>
    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.kind == Kind.Float && float.TryParse(v.value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
            ? f : defaultValue;

    /// <summary>
    /// The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it was
    /// stored as another type.
    /// </summary>
    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.value : defaultValue;

    /// <summary>Stores a whole number under <paramref name="key"/> and writes the file.</summary>
    public static void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stores a number under <paramref name="key"/> (exactly, as it reads back) and writes the file.</summary>
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>Stores a text under <paramref name="key"/> and writes the file.</summary>
    public static void SetString(string key, string value) => Set(key, Kind.String, value);

    /// <summary>True when something of any type is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>
    /// Removes what is stored under <paramref name="key"/> and writes the file when there was something.
    /// </summary>
    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    /// <summary>Removes every preference and writes the empty file.</summary>
    public static void DeleteAll()
    {
        Values.Clear();
        Save();
    }

    private static void Set(string key, Kind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = (kind, value);
        Save();
    }

    /// <summary>Writes the preferences now; failures are logged and the values stay in memory.</summary>
    public static void Save()
    {
        var values = Values;
        if (!_file!.CheckWritable()) return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, (kind, value)) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(key);
                w.WriteStartObject();
                w.WriteString("type", kind.ToString().ToLowerInvariant());
                w.WriteString("value", value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        _file.Write(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    /// <summary>Forgets the in-memory values so the next read loads the file again (after the data folder moved).</summary>
    internal static void Reload()
    {
        _values = null;
        _file = null;
    }

    private static Dictionary<string, (Kind, string)> Load()
    {
        _file = new DataFile(FilePath, "the preferences file", MaxFileBytes);
        var skipped = new List<string>();
        if (!_file.TryLoad(bytes => Parse(bytes, skipped), out var values))
            return new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
        if (skipped.Count > 0)
            _file.KeepCopy($"{skipped.Count} entries the game cannot use are left out: {string.Join("; ", skipped)}");
        return values;
    }

    /// <summary>
    /// The preferences in a file's bytes. Anything that is not one JSON object (duplicate keys included) fails; an
    /// entry that is not a typed value the game knows is left out and named in <paramref name="skipped"/>.
    /// </summary>
    private static Dictionary<string, (Kind, string)> Parse(byte[] bytes, List<string> skipped)
    {
        var result = new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(DataFile.WithoutByteOrderMark(bytes), new JsonDocumentOptions { AllowDuplicateProperties = false });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (Entry(p.Value) is { } entry) result[p.Name] = entry;
            else skipped.Add($"'{p.Name}' is {p.Value.GetRawText()}");
        }
        return result;
    }

    private static (Kind, string)? Entry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("value", out var value) || value.ValueKind != JsonValueKind.String)
            return null;
        Kind? kind = type.GetString() switch
        {
            "int" => Kind.Int,
            "float" => Kind.Float,
            "string" => Kind.String,
            _ => null,
        };
        return kind is { } k ? (k, value.GetString()!) : null;
    }
}
