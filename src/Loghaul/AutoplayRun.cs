using Assets.Source.DataControl.GameData;
using Loghaul.Engine;
using Loghaul.Game.Autoplay;

namespace Loghaul;

/// <summary>
/// <c>--autoplay N|all</c>: the scripted player plays career level N (1-based), or every level in order from a fresh
/// data folder, and one line per level is printed: its number, win or loss, the reason of a loss and the game time.
/// </summary>
internal static class AutoplayRun
{
    /// <summary>The 0-based levels to play, or null when the value is neither a level number nor "all".</summary>
    public static int[]? Levels(string value, int levelCount)
    {
        if (value.Equals("all", StringComparison.OrdinalIgnoreCase)) return Enumerable.Range(0, levelCount).ToArray();
        return int.TryParse(value, out int n) && n >= 1 && n <= levelCount ? [n - 1] : null;
    }

    /// <summary>Adds the scripted player to the scene once it is built.</summary>
    public static AutoPlayer Attach(string value, Action<string> print, bool watched = false, bool keyboardOnly = false)
    {
        var data = DataContainer.instance;
        int[]? levels = Levels(value, data.levelSettings.Length)
            ?? throw new OptionException($"--autoplay needs a level number from 1 to {data.levelSettings.Length}, or all");
        var player = Add(p =>
        {
            p.levels = levels;
            p.startsMidCareer = levels.Length == 1;
            p.keyboardOnly = keyboardOnly;
            // In the window the win or loss stays up a little, for whoever watches.
            if (watched) p.resultPause = 3f;
        });
        string by = keyboardOnly ? " (keyboard only)" : "";
        // The par times are the full scripted player's: a run by the keys alone is not held to them.
        player.reported = r =>
        {
            print(r.won
                ? $"level {r.number}{by}: win in {r.gameSeconds:0} s"
                : $"level {r.number}{by}: loss ({r.reason}) after {r.gameSeconds:0} s");
            if (!keyboardOnly && Drift(r) is { } drift) print(drift);
        };
        return player;
    }

    /// <summary>Adds the scripted player to play levels <paramref name="numbers"/> of the custom pack <paramref name="pack"/>.</summary>
    public static AutoPlayer AttachCustom(string pack, int[] numbers, Action<AutoPlayer.LevelResult> report)
    {
        var player = Add(p =>
        {
            p.customPack = pack;
            p.customLevels = numbers;
            p.resultPause = 0.1f;
        });
        player.reported = report;
        return player;
    }

    private static AutoPlayer Add(Action<AutoPlayer> setUp)
    {
        // The same run every time: a deterministic solver on one thread (the random numbers are seeded by the caller).
        PhysicsWorld.Current.deterministic = true;
        PhysicsWorld.Current.multiThreaded = false;
        var player = new SceneObject("AutoPlayer").AddComponent(setUp);
        SceneObject.DontDestroyOnLoad(player.sceneObject);
        return player;
    }

    /// <summary>
    /// A warning after a win whose time has drifted from the level's par time (the truck's driving or the crane
    /// changed since the par times were written), with the command that writes them again; null otherwise.
    /// </summary>
    public static string? Drift(AutoPlayer.LevelResult r) =>
        r.won && Game.Data.ParTimes.Career(r.number) is float par && Game.Data.ParTimes.Drifted(par, r.gameSeconds)
            ? $"warning: level {r.number} took {r.gameSeconds:0} s, its par time is {par:0} s; write the par times again: {Game.Data.ParTimes.Command}"
            : null;

    /// <summary>Exit code of a finished run: 0 only when every level played was won.</summary>
    public static int ExitCode(AutoPlayer player) =>
        player.finished && player.results.Count == player.levels.Length && player.results.All(r => r.won) ? 0 : 1;
}
