/*
 * Each test starts the built game as a child process through GameProcess.Run and judges it by its
 * exit code, its printed text and, in some tests, whether loghaul.log appeared in the data folder.
 * xUnit creates a new instance for every test case, so the constructor gives each case its own
 * temporary folder and Dispose removes it. BadLines supplies the rows for the bad command line
 * theory, where a Folder value picks the data folder and the row's arguments follow a short
 * headless run's.
 */
namespace Loghaul.Desktop.Tests;

/// <summary>
/// The command line as a player and a developer meet it: the help, the test scenes behind options of their own, and
/// bad command lines and data folders, each of which ends in one clear line and exit code 2, never in a stack trace,
/// and before anything is run or written.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "loghaul-cli-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// An ordinary file, used where a folder is expected: creating a directory at it or below it
    /// fails.
    /// </summary>
    private readonly string _file;

    public CommandLineTests()
    {
        Directory.CreateDirectory(_dir);
        _file = Path.Combine(_dir, "a-file");
        File.WriteAllText(_file, "not a folder");
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException must not fail a test that has
        // already passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_help_lists_the_test_scenes_apart_after_the_player_s_options()
    {
        var (exit, output) = GameProcess.Run(_dir, "--help");
        Assert.Equal(0, exit);
        // IndexOf gives -1 for missing text, so the assertion below proves that both headings
        // exist as well as their order.
        int player = output.IndexOf("options:", StringComparison.Ordinal);
        int testing = output.IndexOf("test scenes", StringComparison.Ordinal);
        Assert.True(player >= 0 && testing > player, output);
        foreach (var option in new[] { "--classic-game", "--ads-test", "--placeholder-ads", "--scene NAME" })
            Assert.True(output.IndexOf(option, StringComparison.Ordinal) > testing, $"{option} is not listed with the test scenes:\n{output}");
        // The pattern "is var f" always matches and only names the position; the range check after
        // it decides the result.
        Assert.True(output.IndexOf("--fullscreen", StringComparison.Ordinal) is var f && f > player && f < testing);
    }

    [Theory]
    [InlineData("menu", "--classic-game")]
    [InlineData("game", "--classic-game")]
    [InlineData("ads", "--ads-test")]
    public void A_test_scene_opens_only_with_its_own_option(string scene, string option)
    {
        var (exit, output) = GameProcess.Run(_dir, "--scene", scene, "--headless", "--frames", "5");
        Assert.Equal(2, exit);
        Assert.Contains(option, output);

        (exit, output) = GameProcess.Run(_dir, option, "--headless", "--frames", "5");
        Assert.Equal(0, exit);
        // The headless summary names the scene that was loaded. --classic-game starts at the menu,
        // so the "game" row expects "scene menu" too.
        Assert.Contains(option == "--ads-test" ? "scene ads" : "scene menu", output);
    }

    /// <summary>Where the data folder would be: a good folder, or a place that cannot hold one.</summary>
    public enum Folder { Good, AtAFile, UnderAFile, Empty, NotWritable, TooLong, VariableAtAFile }

    public static TheoryData<string, string[], Folder> BadLines() => new()
    {
        { "a level past the last", ["--autoplay", "999"], Folder.Good },
        { "level 0", ["--autoplay", "0"], Folder.Good },
        { "a negative level", ["--autoplay=-1"], Folder.Good },
        { "a level that is no number", ["--autoplay", "abc"], Folder.Good },
        { "a level with a fraction", ["--autoplay", "1.5"], Folder.Good },
        { "more seconds than a run takes", ["--seconds", "11000000"], Folder.Good },
        { "no seconds", ["--seconds", "0"], Folder.Good },
        { "seconds that are no number", ["--seconds", "NaN"], Folder.Good },
        { "an unknown log level", ["--log-level", "nosuch"], Folder.Good },
        { "a level pack that is not there", ["--check-levels", "/no/such/pack.json"], Folder.Good },
        { "a level pack and the career at once", ["--check-levels", "/no/such/pack.json", "--autoplay", "all"], Folder.Good },
        { "the data folder at a file", [], Folder.AtAFile },
        { "the data folder under a file", [], Folder.UnderAFile },
        { "an empty data folder", [], Folder.Empty },
        { "a data folder the game may not write", [], Folder.NotWritable },
        { "a data folder path too long", [], Folder.TooLong },
        { "LOGHAUL_DATA_DIR at a file", [], Folder.VariableAtAFile },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_command_line_gets_one_clear_line_and_exit_code_2(string what, string[] args, Folder folder)
    {
        // Null makes GameProcess.Run leave out --data-dir, so LOGHAUL_DATA_DIR decides; the empty
        // string is still passed as an argument. TooLong joins 20 names of 250 characters into
        // 5019, past Linux's 4096 limit for a path although each name is within the 255 allowed.
        string? dir = folder switch
        {
            Folder.Good => Path.Combine(_dir, "data"),
            Folder.AtAFile => _file,
            Folder.UnderAFile => Path.Combine(_file, "data"),
            Folder.Empty => "",
            Folder.NotWritable => "/proc/loghaul-data",
            Folder.TooLong => Path.Combine(_dir, string.Join("/", Enumerable.Repeat(new string('d', 250), 20))),
            _ => null,
        };
        var (exit, output) = GameProcess.Run(dir, env =>
        {
            if (folder == Folder.VariableAtAFile) env["LOGHAUL_DATA_DIR"] = _file;
        }, ["--headless", "--frames", "1", .. args]);

        // The output holds stdout followed by stderr, so a stack trace or a stray line on either
        // breaks the count of one.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(exit == 2, $"{what}: exit {exit}\n{output}");
        Assert.True(lines.Length == 1 && lines[0].StartsWith("loghaul: ", StringComparison.Ordinal), $"{what}: printed\n{output}");
        // The log is opened only after the options and the data folder are accepted, so in the
        // Good rows its absence shows that the game stopped before that.
        Assert.False(File.Exists(Path.Combine(_dir, "data", "loghaul.log")), $"{what}: the game ran");
    }

    [Fact]
    public void A_good_command_line_runs()
    {
        var (exit, output) = GameProcess.Run(Path.Combine(_dir, "data"), ["--headless", "--frames", "1", "--log-level", "error"]);

        Assert.True(exit == 0, output);
        // This is the same path the bad command lines must leave empty, so it also confirms that
        // their check looks where the log is written.
        Assert.True(File.Exists(Path.Combine(_dir, "data", "loghaul.log")));
    }
}
