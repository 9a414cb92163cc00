using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Engine.UI;
using Loghaul.Game.Monetization;

namespace Loghaul.Game.Settings;

/// <summary>The graphics presets: each sets the shadows, how many trees are drawn, and the haze.</summary>
public enum GraphicsPreset { Low, Medium, High }

/// <summary>
/// The player's settings, kept in "settings.json" in the data folder as plain, readable JSON. Every value that is
/// missing, damaged or out of range falls back to its default with a warning in the log; a file that is not JSON is
/// set aside as a dated "settings.json.damaged-..." copy and the defaults are used. Changes are applied at once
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

    /// <summary>
    /// Where the cross-promotion banner fetches its list: an http or https address, in which {0} stands for the
    /// company and {1} for the platform. Empty (the default): the list shipped with the game.
    /// </summary>
    public string crossPromoListUrl = "";

    public readonly InputBindings bindings = GameActions.Defaults();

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

    /// <summary>
    /// Reads the settings file through the data folder's guard; anything wrong in it is logged and falls back to the
    /// default. A file that is not JSON (duplicate keys included) is set aside as a damaged copy and the defaults are
    /// used; a file that cannot be read at all is left as it is, and <see cref="Save"/> does not write over it.
    /// </summary>
    public static GameSettings Load()
    {
        var file = new DataFile(FilePath, "the settings file", MaxFileBytes);
        var s = file.TryLoad(Parse, out var loaded) ? loaded : new GameSettings();
        s._file = file;
        return s;
    }

    private DataFile? _file;

    private static GameSettings Parse(byte[] bytes)
    {
        var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, AllowDuplicateProperties = false };
        var root = JsonNode.Parse(DataFile.WithoutByteOrderMark(bytes).Span, documentOptions: options) as JsonObject
                   ?? throw new InvalidDataException("the file does not hold a JSON object");
        var s = new GameSettings();
        s.Read(root);
        return s;
    }

    private void Read(JsonObject root)
    {
        var known = new HashSet<string>(StringComparer.Ordinal)
        {
            "version", "musicVolume", "effectsVolume", "fullscreen", "windowWidth", "windowHeight", "vsync", "graphics",
            "uiScale", "steeringSensitivity", "stickDeadZone", "pauseOnFocusLoss", "craneHintShown", "cranePointAndLoad", "crossPromoListUrl", "bindings",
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
        if (root["crossPromoListUrl"] is JsonNode u)
        {
            if (u is JsonValue uv && uv.TryGetValue(out string? url) && (url.Length == 0 || IsListAddress(url))) crossPromoListUrl = url;
            else Warn($"crossPromoListUrl {u.ToJsonString()} is not an http or https address; the shipped list is used");
        }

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

    /// <summary>True for an http or https address, once its {0} and {1} are filled in.</summary>
    private static bool IsListAddress(string pattern)
    {
        try { return WebDownload.IsWebAddress(string.Format(CultureInfo.InvariantCulture, pattern, "company", "platform")); }
        catch (FormatException) { return false; }
    }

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
            ["crossPromoListUrl"] = crossPromoListUrl,
            ["bindings"] = bindingsNode,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Writes the file now (atomically); a failure is logged and the settings stay in use. A settings file that was
    /// there but could not be read is not written over.
    /// </summary>
    public bool Save()
    {
        _file ??= new DataFile(FilePath, "the settings file", MaxFileBytes);
        return _file.Write(System.Text.Encoding.UTF8.GetBytes(ToJson()));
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
