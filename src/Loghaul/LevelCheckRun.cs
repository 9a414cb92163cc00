using Loghaul.Engine;
using Loghaul.Game.Autoplay;
using Loghaul.Game.Data;
using Loghaul.Game.World;

namespace Loghaul;

/// <summary>
/// <c>--check-levels FILE</c>: the scripted player plays every level of a level pack, headless, in a fresh data
/// folder, walking the level list's custom tab as a player would. One line per level: won and the game time, or
/// the reason of the loss, or why the level cannot be played at all. The time of each win is the level's par time;
/// a won level is marked checked in FILE, a lost one loses its mark, so a pack whose levels all won is marked
/// checked. The exit code is 0 only when every level won.
/// </summary>
internal static class LevelCheckRun
{
    /// <summary>The line a progress report starts with (with <c>--check-progress</c>): "progress 42 %".</summary>
    public const string ProgressLine = "progress ";

    /// <summary>Reads the pack to check; null with <paramref name="problem"/> when there is nothing to play.</summary>
    public static LevelPack? Read(string file, out string problem)
    {
        problem = "";
        string path = Path.GetFullPath(file);
        if (!File.Exists(path))
        {
            problem = $"there is no level pack '{file}'";
            return null;
        }
        var pack = LevelPacks.ReadFile(path, MapLayout.Points);
        if (pack.unreadable)
        {
            problem = $"the level pack '{file}' cannot be checked: {string.Join("; ", pack.problems)}";
            return null;
        }
        return pack;
    }

    /// <summary>Puts the pack into the data folder's level packs, where the level list finds it.</summary>
    public static void Install(LevelPack pack)
    {
        Directory.CreateDirectory(LevelPacks.Folder);
        File.Copy(pack.path!, Path.Combine(LevelPacks.Folder, pack.id), overwrite: true);
    }

    /// <summary>Plays the pack's levels in the scene just loaded, writes what was found into the pack's file, and returns the exit code.</summary>
    public static int Run(LevelPack pack, bool progress, Action<string> print)
    {
        foreach (var level in pack.levels.Where(l => !l.playable))
            print($"{level.label}: cannot be played: {string.Join("; ", level.problems)}");
        var numbers = pack.levels.Where(l => l.playable).Select(l => l.number).ToArray();
        var results = new List<AutoPlayer.LevelResult>();
        if (numbers.Length > 0)
        {
            var player = AutoplayRun.AttachCustom(pack.id, numbers, r => print(Describe(pack, r)));
            int shown = -1;
            HeadlessHost.RunUntil(() =>
            {
                if (progress && (int)(player.progress * 100) is var percent && percent >= shown + 2)
                {
                    shown = percent;
                    print($"{ProgressLine}{percent} %");
                }
                return player.finished;
            }, maxFrames: 50 * 60 * 60 * numbers.Length);
            results.AddRange(player.results);
            GameLoop.Quit();
        }

        foreach (var r in results)
        {
            var design = pack.levels[r.number - 1].design!;
            if (r.won && design.parTime is float old && ParTimes.Drifted(old, r.gameSeconds))
                print($"{pack.levels[r.number - 1].label}: its par time was {LevelDesign.TimeText(old)}, the scripted player now takes {LevelDesign.TimeText(r.gameSeconds)}");
            design.parTime = r.won ? r.gameSeconds : null;
            design.checkedMark = r.won ? design.Fingerprint() : null;
        }
        bool written = results.Count == 0 || LevelPacks.Save(pack);
        int won = results.Count(r => r.won);
        int all = pack.levels.Count;
        string verdict = pack.isChecked ? "the pack is marked checked" : "the pack is not marked checked";
        print(won == all
            ? $"check-levels: all {all} level{(all == 1 ? "" : "s")} of \"{pack.name}\" won; {verdict}"
            : $"check-levels: {won} of {all} levels of \"{pack.name}\" won ({all - won} not winnable as {(all - won == 1 ? "it stands" : "they stand")}); {verdict}");
        if (!written) print($"check-levels: the results could not be written into {pack.path}");
        return won == all && all > 0 && written ? 0 : 1;
    }

    private static string Describe(LevelPack pack, AutoPlayer.LevelResult r)
    {
        string label = pack.levels[r.number - 1].label;
        return r.won ? $"{label}: win in {r.gameSeconds:0} s" : $"{label}: loss ({r.reason}) after {r.gameSeconds:0} s: not winnable";
    }
}
