using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Loghaul.Engine;

/// <summary>
/// Key-value preferences (int, float, string) kept in "prefs.json" in the private data folder. Every change is
/// written at once, atomically. A damaged file is set aside as "prefs.json.damaged", logged, and the game starts
/// with empty preferences.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";
    private const long MaxFileBytes = 1 << 20;

    private enum Kind { Int, Float, String }

    private static Dictionary<string, (Kind kind, string value)>? _values;

    private static Dictionary<string, (Kind kind, string value)> Values => _values ??= Load();

    private static string FilePath => Path.Combine(Platform.DataFolder, FileName);

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.kind == Kind.Int && int.TryParse(v.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)
            ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.kind == Kind.Float && float.TryParse(v.value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
            ? f : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.value : defaultValue;

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    public static void SetString(string key, string value) => Set(key, Kind.String, value);

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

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
        try
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (key, (kind, value)) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    w.WritePropertyName(key);
                    w.WriteStartObject();
                    w.WriteString("type", kind.ToString().ToLowerInvariant());
                    w.WriteString("value", value);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            Platform.WriteFileAtomically(FilePath, buffer.ToArray());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Preferences could not be written to {FilePath}: {ex.Message}");
        }
    }

    /// <summary>Forgets the in-memory values so the next read loads the file again (after the data folder moved).</summary>
    internal static void Reload() => _values = null;

    private static Dictionary<string, (Kind, string)> Load()
    {
        var result = new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path)) return result;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) throw new InvalidDataException($"the file is {info.Length} bytes, more than preferences ever take");
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var type = p.Value.GetProperty("type").GetString();
                var value = p.Value.GetProperty("value").GetString() ?? "";
                Kind kind = type switch
                {
                    "int" => Kind.Int,
                    "float" => Kind.Float,
                    "string" => Kind.String,
                    _ => throw new InvalidDataException($"unknown type '{type}' for '{p.Name}'"),
                };
                result[p.Name] = (kind, value);
            }
            return result;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException or IOException or DecoderFallbackException)
        {
            EngineLog.Warning($"The preferences file {path} is damaged ({ex.Message}); starting with empty preferences. The old file is kept as {FileName}.damaged.");
            try { File.Move(path, path + ".damaged", overwrite: true); }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException) { }
            return new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
        }
    }
}
