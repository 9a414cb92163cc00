using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Data;

/// <summary>
/// One level a player made, as its pack file and the level editor hold it: the same design fields as a career
/// level, with its places named and its route as checkpoint numbers, plus what the scripted player found
/// (<see cref="parTime"/>, <see cref="checkedMark"/>). <see cref="Problems"/> checks it against the map;
/// <see cref="ToSettings"/> turns a sound one into the settings level play runs.
/// </summary>
public sealed class LevelDesign
{
    public const int MaxNameLength = 40;
    public const int MaxTutorialLength = 600;
    public const int MaxTimeLimit = 3600;
    public const int MaxLogs = 8;
    public const int MaxCrashes = 99;
    public const int MaxRouteLength = 30;

    public string name = "";
    public string start = "";
    public string? finish;
    public List<int> checkPoints = [];
    public bool loadLogs;
    public int logsCount;
    public bool enableCargo;
    public LevelSettings.CargoType cargoType;
    public int timeLimit;
    public bool night;
    public bool enableCrashes;
    public int crashCount;

    /// <summary>The page shown before the level; without one the level describes itself (<see cref="Describe"/>).</summary>
    public string? tutorial;

    /// <summary>The scripted player's time on the level, in game seconds: the time to beat.</summary>
    public float? parTime;

    /// <summary>The <see cref="Fingerprint"/> the level had when the scripted player won it; it no longer matches once the level changes.</summary>
    public string? checkedMark;

    /// <summary>Proven winnable as it stands: won by the scripted player since its last change.</summary>
    public bool isChecked => parTime != null && checkedMark != null && checkedMark == Fingerprint();

    public LevelDesign Copy()
    {
        var c = (LevelDesign)MemberwiseClone();
        c.checkPoints = [.. checkPoints];
        return c;
    }

    /// <summary>
    /// A short mark of what decides whether the level can be won (not its name, page or par time): the places, the
    /// route, the job, the cargo, the limits and the time of day.
    /// </summary>
    public string Fingerprint()
    {
        var s = string.Join("|",
            start, loadLogs ? "" : finish ?? "", string.Join(",", checkPoints), loadLogs, logsCount, enableCargo,
            enableCargo ? cargoType.ToString() : "", timeLimit, night, enableCrashes, enableCrashes ? crashCount : 0);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(s)))[..16];
    }

    /// <summary>
    /// Everything wrong with the level, one message per field, each starting with the field's name as the file spells
    /// it. <paramref name="otherNames"/> are the names of the pack's other levels (a name is used once).
    /// </summary>
    public List<string> Problems(MapPoints map, IEnumerable<string>? otherNames = null)
    {
        var p = new List<string>();
        string trimmed = name.Trim();
        if (trimmed.Length == 0) p.Add("name: the level has no name");
        else if (trimmed.Length > MaxNameLength) p.Add($"name: {trimmed.Length} characters is too long; at most {MaxNameLength}");
        else if (otherNames != null && otherNames.Contains(trimmed, StringComparer.OrdinalIgnoreCase))
            p.Add($"name: another level of the pack is called \"{trimmed}\"");

        if (start.Length == 0) p.Add($"start: no start is given; name one of the map's places ({map.PlaceList})");
        else if (map.Place(start) == null) p.Add($"start: \"{start}\" is not a place on the map ({map.PlaceList})");

        if (loadLogs)
        {
            if (logsCount < 1 || logsCount > MaxLogs) p.Add($"logsCount: {logsCount} logs to load; give 1 to {MaxLogs}");
            if (checkPoints.Count > 0) p.Add("checkPoints: a log-loading level has no route; leave the list empty");
            if (enableCargo) p.Add("enableCargo: a log-loading level starts with an empty bed (with cargo on it the crane stays folded)");
            if (finish != null && map.Place(finish) == null) p.Add($"finish: \"{finish}\" is not a place on the map ({map.PlaceList})");
        }
        else
        {
            if (string.IsNullOrEmpty(finish)) p.Add($"finish: a delivery needs a finish; name one of the map's places ({map.PlaceList})");
            else if (map.Place(finish) == null) p.Add($"finish: \"{finish}\" is not a place on the map ({map.PlaceList})");
            else if (finish == start) p.Add("finish: the finish is the start; a delivery ends somewhere else");
            if (checkPoints.Count == 0) p.Add("checkPoints: a delivery needs at least one checkpoint on its route");
            else if (checkPoints.Count > MaxRouteLength) p.Add($"checkPoints: {checkPoints.Count} checkpoints; a route has at most {MaxRouteLength}");
            foreach (int cp in checkPoints.Where(cp => !map.HasCheckPoint(cp)).Distinct())
                p.Add($"checkPoints: there is no checkpoint {cp} on the map (they are numbered {map.checkPoints.Min()} to {map.checkPoints.Max()})");
            foreach (int cp in checkPoints.GroupBy(c => c).Where(g => g.Count() > 1).Select(g => g.Key))
                p.Add($"checkPoints: checkpoint {cp} is on the route more than once");
            if (logsCount != 0) p.Add("logsCount: only a log-loading level (\"loadLogs\": true) counts logs; give 0");
        }
        if (timeLimit < 0 || timeLimit > MaxTimeLimit) p.Add($"timeLimit: {timeLimit} s; give 0 for no limit, or 1 to {MaxTimeLimit} seconds");
        if (enableCrashes && (crashCount < 1 || crashCount > MaxCrashes)) p.Add($"crashCount: {crashCount} crashes; give 1 to {MaxCrashes}");
        if (tutorial != null && tutorial.Length > MaxTutorialLength) p.Add($"tutorial: {tutorial.Length} characters is too long; at most {MaxTutorialLength}");
        if (parTime is float par && (!float.IsFinite(par) || par <= 0f)) p.Add($"parTime: {par.ToString(CultureInfo.InvariantCulture)} is not a time; leave it to the level check");
        return p;
    }

    /// <summary>The settings level play runs for a sound level (open; no bonus: a custom level pays nothing).</summary>
    public LevelSettings ToSettings(MapPoints map) => new()
    {
        state = LevelSettings.LevelState.Open,
        night = night,
        enableCrashes = enableCrashes,
        crashCount = enableCrashes ? crashCount : 0,
        loadLogs = loadLogs,
        logsCount = loadLogs ? logsCount : 0,
        enableCargo = enableCargo,
        cargoType = cargoType,
        startPointNum = map.Place(start)?.number ?? 1,
        finishPointNum = finish != null ? map.Place(finish)?.number ?? 0 : 0,
        bonus = 0,
        timeLimit = timeLimit,
        checkPoints = loadLogs ? [] : [.. checkPoints],
        tutorial = string.IsNullOrWhiteSpace(tutorial) ? Describe(map) : tutorial,
    };

    /// <summary>What the level asks, in the words of a level's page: where to go or what to load, with what, against what.</summary>
    public string Describe(MapPoints map)
    {
        string Title(string? place) => map.Place(place) is { } p ? "the " + p.title.ToLowerInvariant() : place ?? "?";
        var sb = new StringBuilder();
        if (loadLogs)
        {
            sb.Append($"Load {logsCount} log{(logsCount == 1 ? "" : "s")} onto the truck with the crane ({{ModeSwitch}}), starting at {Title(start)}.");
        }
        else
        {
            string with = !enableCargo ? "" : cargoType switch
            {
                LevelSettings.CargoType.BARRELS => " with barrels on the bed; keep them on",
                LevelSettings.CargoType.LOGSNOFULL => " with a part load of logs; keep it on",
                _ => " with a full load of logs; keep it on",
            };
            sb.Append($"Drive from {Title(start)} to {Title(finish)}{with}. Follow the green arrow through {checkPoints.Count} checkpoint{(checkPoints.Count == 1 ? "" : "s")}.");
        }
        if (timeLimit > 0) sb.Append($" You have {TimeText(timeLimit)}.");
        if (enableCrashes) sb.Append(crashCount == 1 ? " The first crash ends the run." : $" {crashCount} crashes end the run.");
        if (night) sb.Append(" It is night: {Headlamps} works the headlamps.");
        if (parTime is float par) sb.Append($" The machine did it in {TimeText(par)}: beat it.");
        return sb.ToString();
    }

    /// <summary>A time for the player: "45 s", "2:05" or "1:02:05".</summary>
    public static string TimeText(float seconds)
    {
        int s = (int)MathF.Round(seconds);
        if (s < 60) return $"{s} s";
        return s < 3600 ? $"{s / 60}:{s % 60:00}" : $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}";
    }
}
