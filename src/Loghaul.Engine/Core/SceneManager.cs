namespace Loghaul.Engine;

/// <summary>
/// Scenes by name. Each scene is built in code by a registered builder; loading one replaces the current scene,
/// keeping the objects marked to survive scene loads.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
    private static string? _pending;

    /// <summary>Name of the scene that was loaded last.</summary>
    public static string? activeSceneName { get; private set; }

    /// <summary>Raised before the old scene's objects are removed.</summary>
    public static event Action<string>? SceneUnloading;

    /// <summary>Raised after a scene was built and its creation calls ran.</summary>
    public static event Action<string>? SceneLoaded;

    /// <summary>Registers (or replaces) the builder that makes the scene <paramref name="name"/> in code.</summary>
    public static void Register(string name, Action builder) => Builders[name] = builder;

    /// <summary>True when a builder is registered under <paramref name="name"/>.</summary>
    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>The names of the registered scenes, in no fixed order.</summary>
    public static IEnumerable<string> RegisteredNames => Builders.Keys;

    /// <summary>
    /// Loads a scene by name: at the end of the current frame when called during one, at once otherwise.
    /// An unknown name is logged and the current scene stays.
    /// </summary>
    public static void LoadScene(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            EngineLog.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return;
        }
        if (GameLoop.InFrame) _pending = name;
        else LoadNow(name);
    }

    internal static void ApplyPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        LoadNow(name);
    }

    private static void LoadNow(string name)
    {
        SceneUnloading?.Invoke(name);
        Scene.Clear(keepSurvivors: true);
        Routines.ClearOrphans();
        activeSceneName = name;
        RenderSettings.Reset();
        using (Scene.Batch()) Builders[name]();
        SceneLoaded?.Invoke(name);
    }

    internal static void ResetState()
    {
        _pending = null;
        activeSceneName = null;
    }
}
