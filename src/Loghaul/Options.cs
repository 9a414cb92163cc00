/*
 * Turns the command line into an Options object and builds the help text from the same table.
 * Parse finds each argument's row in Table, takes a value from behind '=' or from the next
 * argument, and calls the row's Apply, which converts the text, often through a helper further
 * down, and writes a field. An unknown name, a missing or refused value, or a clashing pair throws
 * OptionException, so the caller never gets a half-filled object back. HelpText walks the same
 * rows by section, so a new option needs a field and a row, and its help line follows from the
 * row.
 */
using System.Globalization;

namespace Loghaul;

/// <summary>The command line of the game.</summary>
public sealed class Options
{
    public bool Help;
    public bool Headless;
    /// <summary>
    /// The nullable fields stay null until their option is given, so a reader can tell "not asked
    /// for" from any real value.
    /// </summary>
    public float? Seconds;
    public int? Frames;
    public string? DataDir;
    public int? Seed;
    /// <summary>
    /// Written by --scene, --classic-game and --ads-test alike, so when several are given the last
    /// one on the command line decides.
    /// </summary>
    public string Scene = "world";
    public bool Windowed;
    public bool Fullscreen;
    public (int W, int H)? Resolution;
    public string? ScreenshotPath;
    public bool Night;
    public float? RenderScale;
    public string? Screen;
    /// <summary>
    /// Kept as text, since the number of levels is known only once the game data is loaded.
    /// AutoplayRun.Levels turns such text into 0-based levels: "3" becomes [2], and with ten levels
    /// "11" becomes null.
    /// </summary>
    public string? Autoplay;
    public bool KeyboardOnly;
    /// <summary>
    /// Seconds to fly, or null when no benchmark is wanted; the bare option stores 30.
    /// </summary>
    public float? Benchmark;
    public string LogLevel = "info";
    public string? ExportSoundsDir;
    public bool PlaceholderAds;
    public string? CheckLevels;
    public bool CheckProgress;
    public string? WriteParTimes;

    /// <summary>Where an option is listed in the help: among the player's options, or with the test scenes.</summary>
    private enum Section { Player, Testing }

    /// <summary>
    /// An Arg of null makes the option a flag, and Parse then leaves the next argument alone.
    /// Otherwise Arg is the placeholder shown in the help and in the "needs a value" message. Apply
    /// can receive null only from a flag or from a row with OptionalArg, so other rows may rely on
    /// having text.
    /// </summary>
    private sealed record OptionDef(string Name, string? Arg, string Help, Action<Options, string?> Apply, bool OptionalArg = false,
        Section Section = Section.Player);

    /// <summary>The scenes for testing that open only with an option of their own (not with --scene).</summary>
    private static readonly (string scene, string option)[] TestScenes =
    [
        (Game.Legacy.LegacyScenes.Menu, "--classic-game"),
        (Game.Legacy.LegacyScenes.Game, "--classic-game"),
        (Game.Monetization.AdsScene.Name, "--ads-test"),
    ];

    /// <summary>True for a scene that --scene opens (every registered scene but the test scenes of their own options).</summary>
    public static bool OpensWithScene(string scene) => !TestScenes.Any(t => t.scene == scene);

    /// <summary>
    /// Refuses the scenes that have an option of their own and names that option in the message.
    /// Other names pass unchecked, in the exact case typed.
    /// </summary>
    private static string CheckedScene(string? v)
    {
        foreach (var (scene, option) in TestScenes)
            if (string.Equals(v, scene, StringComparison.Ordinal))
                throw new OptionException($"the scene '{v}' is a test scene: it opens with {option}");
        // Not null here: --scene takes a required value, so Parse has already thrown when there
        // was none.
        return v!;
    }

    /// <summary>
    /// The order of the rows is their order in the help, within each section. Names must be unique,
    /// because the lookup stops at the first match.
    /// </summary>
    private static readonly OptionDef[] Table =
    [
        new("--help", null, "show this help and exit", (o, _) => o.Help = true),
        new("--headless", null, "run without a window (tests, servers, CI)", (o, _) => o.Headless = true),
        new("--seconds", "N", $"with --headless: stop after N seconds of game time (at most {MaxSeconds:0})", (o, v) => o.Seconds = PositiveFloat(v, "--seconds", MaxSeconds)),
        new("--frames", "N", "stop after N frames (with --screenshot: the frame that is saved)", (o, v) => o.Frames = PositiveInt(v, "--frames")),
        new("--data-dir", "PATH", "keep the save file, preferences and log in PATH (also: LOGHAUL_DATA_DIR)", (o, v) => o.DataDir = v),
        new("--seed", "N", "seed the random numbers so a run can be repeated", (o, v) => o.Seed = Int(v, "--seed")),
        new("--scene", "NAME", "start in a check scene instead of the game (\"render-check\", \"ui-check\")", (o, v) => o.Scene = CheckedScene(v), Section: Section.Testing),
        new("--classic-game", null, "open the classic level game, a small numbered-level game with stars kept apart from the career", (o, _) => o.Scene = Game.Legacy.LegacyScenes.Menu, Section: Section.Testing),
        new("--ads-test", null, "open the advert test panel: load and show each kind of advert by hand", (o, _) => o.Scene = Game.Monetization.AdsScene.Name, Section: Section.Testing),
        new("--placeholder-ads", null, "show a placeholder advertisement wherever an advert would show", (o, _) => o.PlaceholderAds = true, Section: Section.Testing),
        new("--windowed", null, "open in a window", (o, _) => o.Windowed = true),
        new("--fullscreen", null, "open fullscreen", (o, _) => o.Fullscreen = true),
        new("--resolution", "WxH", "window size, for example 1280x720", (o, v) => o.Resolution = Size(v)),
        new("--screenshot", "PATH", "render, write a PNG to PATH and exit", (o, v) => o.ScreenshotPath = v),
        new("--render-scale", "F", "draw the 3D scene at F (0.25 to 1) of the window's resolution (0.75 when drawn in software)",
            (o, v) => o.RenderScale = PositiveFloat(v, "--render-scale") is var f && f is >= 0.25f and <= 1f ? f : throw new OptionException($"--render-scale needs a number from 0.25 to 1, not '{v}'")),
        new("--night", null, "show the scene at night with the lamps on (for a look or a screenshot)", (o, _) => o.Night = true),
        new("--screen", "NAME", "open a screen in a fresh data folder (unless --data-dir): " + Game.Autoplay.ScreenPreview.Names, (o, v) => o.Screen = v),
        new("--autoplay", "N|all", "let the scripted player play career level N, or all levels", (o, v) => o.Autoplay = LevelChoice(v)),
        new("--keyboard-only", null, "with --autoplay: the scripted player plays by the keys alone, with a person's limits", (o, _) => o.KeyboardOnly = true),
        new("--check-levels", "FILE", "let the scripted player play every level of the level pack FILE, headless; print per level won and the game time, or why not; mark the pack checked in FILE when all won (exit code 0)", (o, v) => o.CheckLevels = v),
        new("--check-progress", null, "with --check-levels: print how far the check is, as lines \"progress N %\"", (o, _) => o.CheckProgress = true, Section: Section.Testing),
        new("--write-par-times", "FILE", "let the scripted player play the whole career, headless, and write its times into FILE as the career's par times", (o, v) => o.WriteParTimes = v, Section: Section.Testing),
        new("--benchmark", "[SECONDS]", "fly a fixed path over the free-ride map with the truck driving, print the average frame time, the 1 % low and the settings, and exit (30 s unless told)", (o, v) => o.Benchmark = v == null ? 30f : PositiveFloat(v, "--benchmark", MaxSeconds), OptionalArg: true),
        new("--log-level", "info|warning|error", "lowest level printed to the console", (o, v) => o.LogLevel = LogLevelName(v)),
        new("--export-sounds", "DIR", "write every sound of the game as a WAV file into DIR and exit", (o, v) => o.ExportSoundsDir = v),
    ];

    /// <summary>Longest run <c>--seconds</c> and <c>--benchmark</c> take: a little over eleven days of game time.</summary>
    public const float MaxSeconds = 1_000_000f;

    /// <summary>Options that parse but whose feature is still being built; <c>--help</c> leaves them out.</summary>
    public static readonly HashSet<string> Hidden = new(StringComparer.Ordinal);

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits at the first '=' only, so a value may hold more of them: "--data-dir=a=b"
            // gives the name "--data-dir" and the value "a=b".
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            // Names match in exact case. A stray word that no option took as its value ends up
            // here too, and the message quotes the argument as typed, with any "=value" part.
            var def = Array.Find(Table, s => s.Name == a) ?? throw new OptionException($"unknown option '{args[i]}' (see --help)");
            string? value = inline;
            if (def.Arg != null && value == null)
            {
                // Only a leading "--" marks the next argument as an option, so "--seed -5" reads
                // -5, while "--benchmark --night" leaves the benchmark without a value. A value
                // that itself starts with "--" has to be given with '='.
                bool hasNext = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
                // Moving i on keeps the loop from reading the value again as an option.
                if (hasNext) value = args[++i];
                else if (!def.OptionalArg) throw new OptionException($"{def.Name} needs a value: {def.Arg}");
            }
            // Options apply from left to right, so a repeated one overwrites the earlier value:
            // "--seed 1 --seed 2" leaves 2.
            def.Apply(o, value);
        }
        // Checked after the loop, so the pair is refused in either order.
        if (o.Windowed && o.Fullscreen) throw new OptionException("--windowed and --fullscreen exclude each other");
        return o;
    }

    public static string HelpText()
    {
        var lines = new List<string>
        {
            "Loghaul: drive a logging truck, load logs with its crane, haul them home.",
            "",
            "usage: loghaul [options]",
            "",
        };
        void List(Section section)
        {
            foreach (var s in Table.Where(s => s.Section == section && !Hidden.Contains(s.Name)))
            {
                var left = s.Arg == null ? s.Name : $"{s.Name} {s.Arg}";
                // The left column is padded to 30 characters, which "--log-level
                // info|warning|error" fills exactly; a longer entry would push its help text out
                // of line.
                lines.Add($"  {left,-30} {s.Help}");
            }
        }
        lines.Add("options:");
        List(Section.Player);
        lines.Add("");
        lines.Add("test scenes and test modes (for developers; not part of the game):");
        List(Section.Testing);
        lines.Add("");
        lines.Add("environment:");
        lines.Add($"  {"LOGHAUL_AD_SDK_KEY",-30} the ad SDK's key (else \"sdkKey\" in ads.json in the data folder); without it the game shows its own house adverts");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same on every system, and exponents work: "1e3"
    /// is 1000. Null, zero, negative numbers, NaN and infinity are refused. The limit appears in
    /// the message only when the caller sets one.
    /// </summary>
    private static float PositiveFloat(string? v, string name, float max = float.MaxValue) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0 && float.IsFinite(f) && f <= max
            ? f : throw new OptionException(max < float.MaxValue
                ? $"{name} needs a positive number of at most {max.ToString(CultureInfo.InvariantCulture)}, not '{v}'"
                : $"{name} needs a positive number, not '{v}'");

    /// <summary>"all" or a level number from 1; whether the number names a level is checked against the level table.</summary>
    private static string LevelChoice(string? v) =>
        v != null && (v.Equals("all", StringComparison.OrdinalIgnoreCase) || int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1)
            ? v : throw new OptionException($"--autoplay needs a level number or all, not '{v}'");

    /// <summary>
    /// Case is ignored and the result is lower case, but "warn" stays "warn", so code that reads
    /// LogLevel has to know both spellings.
    /// </summary>
    private static string LogLevelName(string? v) => v?.ToLowerInvariant() switch
    {
        "info" or "warning" or "warn" or "error" => v.ToLowerInvariant(),
        _ => throw new OptionException($"--log-level needs info, warning or error, not '{v}'"),
    };

    /// <summary>
    /// Text too large for an int fails to parse and gets the same message as zero or a word.
    /// </summary>
    private static int PositiveInt(string? v, string name) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new OptionException($"{name} needs a positive whole number, not '{v}'");

    /// <summary>
    /// Zero and negative numbers are allowed here, unlike in PositiveInt.
    /// </summary>
    private static int Int(string? v, string name) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n : throw new OptionException($"{name} needs a whole number, not '{v}'");

    private static (int, int) Size(string? v)
    {
        // Lower case first, so "1280X720" works as well. Exactly two parts are required: "1280"
        // gives one and "1x2x3" three, and both are refused, as is any side above 16384.
        var parts = (v ?? "").ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w >= 320 && h >= 240 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new OptionException($"--resolution needs WIDTHxHEIGHT, at least 320x240, not '{v}'");
    }
}

/// <summary>
/// Its message is worded for the person who typed the command. AutoplayRun.Attach throws it as
/// well, after parsing, when a level number is beyond the level table.
/// </summary>
public sealed class OptionException(string message) : Exception(message);
