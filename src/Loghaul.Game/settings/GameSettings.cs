using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Engine.UI;
using EngineLog = Loghaul.Engine.Log;

namespace Loghaul.Game.Settings;

/// <summary>The graphics presets: each sets the shadows, how many trees are drawn, and the haze.</summary>
public enum GraphicsPreset { Low, Medium, High }

/// <summary>
/// The player's settings, kept in "settings.json" in the data folder as plain, readable JSON. Every value that is
/// missing, damaged or out of range falls back to its default with a warning in the log; a file that cannot be
/// read at all is set aside as "settings.json.damaged" and the defaults are used. Changes are applied at once
/// (<see cref="Apply"/>) and written when the settings screen closes (<see cref="Save"/>).
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    private const long MaxFileBytes = 256 * 1024;

    /// <summary>Window sizes the settings screen offers.</summary>
    public static readonly (int w, int h)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>UI scales the settings screen offers.</summary>
    public static readonly float[] UiScales = [0.75f, 0.85f, 1f, 1.15f, 1.3f, 1.5f];

    public int musicVolume = 60;
    public int effectsVolume = 80;
    public bool fullscreen;
    public int windowWidth = 1280;
    public int windowHeight = 720;
    public bool vsync = true;
    public GraphicsPreset graphics = GraphicsPreset.High;
    public float uiScale = 1f;
    public float steeringSensitivity = 1f;
    public float stickDeadZone = Actions.DefaultStickDeadZone;
    public bool pauseOnFocusLoss = true;

    /// <summary>The crane's first-time hint has been shown.</summary>
    public bool craneHintShown;

    /// <summary>The crane's point-and-load assist: a log clicked (or chosen with the next-log key) is loaded by the crane itself.</summary>
    public bool cranePointAndLoad;

    public readonly InputBindings bindings = new();

    /// <summary>The settings in use (loaded from the data folder on first use).</summary>
    public static GameSettings current
    {
        get
        {
            // Settings belong to a data folder: another folder (a test, --data-dir) reads its own.
            if (_current == null || _folder != Platform.DataFolder)
            {
                _folder = Platform.DataFolder;
                _current = Load();
            }
            return _current;
        }
    }

    private static GameSettings? _current;
    private static string? _folder;

    /// <summary>Raised after <see cref="Apply"/>: the window applies its part (size, fullscreen, vsync, shadows).</summary>
    public static event Action<GameSettings>? Applied;

    private static string FilePath => Path.Combine(Platform.DataFolder, FileName);

    /// <summary>The settings are read again from disk on next use (a restart, in tests).</summary>
    public static void Forget() => _current = null;

    /// <summary>One line per preset, for the settings screen.</summary>
    public static string Explain(GraphicsPreset p) => p switch
    {
        GraphicsPreset.Low => "No shadows, a third of the trees, thick haze: for slow or software graphics.",
        GraphicsPreset.Medium => "Soft shadows, two thirds of the trees, light haze.",
        _ => "Sharp shadows, every tree, clear air to the far hills.",
    };

    /// <summary>Reads the settings file; anything wrong in it is logged and falls back to the default.</summary>
    public static GameSettings Load()
    {
        var s = new GameSettings();
        var path = FilePath;
        if (!File.Exists(path)) return s;
        JsonObject? root;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) throw new InvalidDataException($"the file is {info.Length} bytes, more than settings ever need");
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                   ?? throw new InvalidDataException("the file does not hold a JSON object");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            EngineLog.Warning($"Settings: {path} cannot be read ({ex.Message}); using the defaults.");
            try { File.Move(path, path + ".damaged", overwrite: true); }
            catch (Exception mv) when (mv is IOException or UnauthorizedAccessException) { EngineLog.Warning($"Settings: could not set the damaged file aside: {mv.Message}"); }
            return s;
        }
        s.Read(root);
        return s;
    }

    private void Read(JsonObject root)
    {
        var known = new HashSet<string>(StringComparer.Ordinal)
        {
            "version", "musicVolume", "effectsVolume", "fullscreen", "windowWidth", "windowHeight", "vsync", "graphics",
            "uiScale", "steeringSensitivity", "stickDeadZone", "pauseOnFocusLoss", "craneHintShown", "cranePointAndLoad", "bindings",
        };
        foreach (var (key, _) in root)
            if (!known.Contains(key)) Warn($"unknown setting '{key}' is ignored");

        musicVolume = Int(root, "musicVolume", musicVolume, 0, 100);
        effectsVolume = Int(root, "effectsVolume", effectsVolume, 0, 100);
        fullscreen = Bool(root, "fullscreen", fullscreen);
        windowWidth = Int(root, "windowWidth", windowWidth, 320, 16384);
        windowHeight = Int(root, "windowHeight", windowHeight, 240, 16384);
        vsync = Bool(root, "vsync", vsync);
        if (root["graphics"] is JsonNode g)
        {
            if (g is JsonValue gv && gv.TryGetValue(out string? name) && Enum.TryParse<GraphicsPreset>(name, true, out var p) && Enum.IsDefined(p)) graphics = p;
            else Warn($"graphics '{g.ToJsonString()}' is not low, medium or high; using {graphics.ToString().ToLowerInvariant()}");
        }
        uiScale = Float(root, "uiScale", uiScale, 0.5f, 2f);
        steeringSensitivity = Float(root, "steeringSensitivity", steeringSensitivity, 0.25f, 2f);
        stickDeadZone = Float(root, "stickDeadZone", stickDeadZone, 0f, 0.6f);
        pauseOnFocusLoss = Bool(root, "pauseOnFocusLoss", pauseOnFocusLoss);
        craneHintShown = Bool(root, "craneHintShown", craneHintShown);
        cranePointAndLoad = Bool(root, "cranePointAndLoad", cranePointAndLoad);

        if (root["bindings"] is JsonNode bn)
        {
            if (bn is not JsonObject bo) Warn("bindings are not a table of actions; using the default controls");
            else
            {
                var text = new Dictionary<string, string[]>(StringComparer.Ordinal);
                foreach (var (action, node) in bo)
                {
                    if (node is JsonArray arr && arr.All(n => n is JsonValue v && v.TryGetValue(out string? _)))
                        text[action] = arr.Select(n => n!.GetValue<string>()).ToArray();
                    else Warn($"the bindings of '{action}' are not a list of names; it keeps its default");
                }
                foreach (var problem in bindings.FromText(text)) Warn($"bindings: {problem}; it keeps its default");
            }
        }
    }

    private static void Warn(string what) => EngineLog.Warning($"Settings: {what}.");

    private static int Int(JsonObject o, string key, int fallback, int min, int max)
    {
        if (o[key] is not JsonNode n) return fallback;
        if (n is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) && d >= min && d <= max && d == Math.Floor(d)) return (int)d;
        Warn($"{key} {n.ToJsonString()} is not a whole number from {min} to {max}; using {fallback}");
        return fallback;
    }

    private static float Float(JsonObject o, string key, float fallback, float min, float max)
    {
        if (o[key] is not JsonNode n) return fallback;
        if (n is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) && d >= min && d <= max) return (float)d;
        Warn($"{key} {n.ToJsonString()} is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private static bool Bool(JsonObject o, string key, bool fallback)
    {
        if (o[key] is not JsonNode n) return fallback;
        if (n is JsonValue v && v.TryGetValue(out bool b)) return b;
        Warn($"{key} {n.ToJsonString()} is not true or false; using {(fallback ? "true" : "false")}");
        return fallback;
    }

    /// <summary>The settings as the file holds them.</summary>
    public string ToJson()
    {
        var bindingsNode = new JsonObject();
        foreach (var (action, list) in bindings.ToText()) bindingsNode[action] = new JsonArray(list.Select(x => (JsonNode?)JsonValue.Create(x)).ToArray());
        var root = new JsonObject
        {
            ["version"] = 1,
            ["musicVolume"] = musicVolume,
            ["effectsVolume"] = effectsVolume,
            ["fullscreen"] = fullscreen,
            ["windowWidth"] = windowWidth,
            ["windowHeight"] = windowHeight,
            ["vsync"] = vsync,
            ["graphics"] = graphics.ToString().ToLowerInvariant(),
            ["uiScale"] = Math.Round(uiScale, 3),
            ["steeringSensitivity"] = Math.Round(steeringSensitivity, 3),
            ["stickDeadZone"] = Math.Round(stickDeadZone, 3),
            ["pauseOnFocusLoss"] = pauseOnFocusLoss,
            ["craneHintShown"] = craneHintShown,
            ["cranePointAndLoad"] = cranePointAndLoad,
            ["bindings"] = bindingsNode,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Writes the file now (atomically); a failure is logged and the settings stay in use.</summary>
    public bool Save()
    {
        try
        {
            Platform.WriteFileAtomically(FilePath, System.Text.Encoding.UTF8.GetBytes(ToJson()));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Settings: could not write {FilePath}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Puts the settings into effect: volumes, controls, UI scale, the graphics preset, and the window's part.</summary>
    public void Apply()
    {
        AudioSystem.musicVolume = AudioSystem.SliderToVolume(musicVolume / 100f);
        AudioSystem.effectsVolume = AudioSystem.SliderToVolume(effectsVolume / 100f);
        if (Actions.bindings != bindings) Actions.bindings = bindings;
        Actions.stickDeadZone = stickDeadZone;
        KeySteering.sensitivity = steeringSensitivity;
        Canvas.userScale = uiScale;
        GraphicsQuality.Apply(graphics);
        Applied?.Invoke(this);
    }
}
