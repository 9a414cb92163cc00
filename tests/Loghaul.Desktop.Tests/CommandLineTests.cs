namespace Loghaul.Desktop.Tests;

/// <summary>The command line as a player and a developer meet it: the help, and the test scenes behind options of their own.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "loghaul-cli-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_help_lists_the_test_scenes_apart_after_the_player_s_options()
    {
        var (exit, output) = GameProcess.Run(_dir, "--help");
        Assert.Equal(0, exit);
        int player = output.IndexOf("options:", StringComparison.Ordinal);
        int testing = output.IndexOf("test scenes", StringComparison.Ordinal);
        Assert.True(player >= 0 && testing > player, output);
        foreach (var option in new[] { "--classic-game", "--ads-test", "--placeholder-ads", "--scene NAME" })
            Assert.True(output.IndexOf(option, StringComparison.Ordinal) > testing, $"{option} is not listed with the test scenes:\n{output}");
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
        Assert.Contains(option == "--ads-test" ? "scene ads" : "scene menu", output);
    }
}
