namespace Loghaul.Desktop.Tests;

/// <summary>
/// The game's sound output in a real window: with a sound device it plays through raylib, without one it says so
/// once and runs on silently. The game runs as a child process, so a crash in the sound library would show as
/// a failed exit, not take the test run down.
/// </summary>
public sealed class AudioWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "loghaul-audio-tests", Guid.NewGuid().ToString("N"));

    public AudioWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public enum Device { AlsaNull, None }

    [Theory]
    [InlineData(Device.AlsaNull, "Audio: output is raylib.")]
    [InlineData(Device.None, "Audio: no sound device found")]
    public void The_window_opens_its_sound_output_or_runs_silent(Device device, string logLine)
    {
        Assert.SkipUnless(GameProcess.HasDisplay, "No display: the window tests run under xvfb-run (see .ci/run).");
        if (device == Device.None)
            Assert.SkipWhen(Directory.Exists("/dev/snd") || !OperatingSystem.IsLinux(), "This machine has a sound card.");

        var (exit, output) = Run(device, "--scene", "render-check", "--screenshot", Path.Combine(_dir, "shot.png"), "--frames", "30");
        Assert.True(exit == 0, $"The game exited with {exit}:\n{output}");
        Assert.Equal(1, Count(output, logLine));
        Assert.Equal(0, Count(output, "[error]"));
        if (device == Device.None) Assert.Equal(1, Count(output, "runs silent"));
    }

    private (int exit, string output) Run(Device device, params string[] args) =>
        GameProcess.Run(Path.Combine(_dir, "data"), env =>
        {
            env.Remove("ALSA_CONFIG_PATH");
            env.Remove("PULSE_SERVER");
            env.Remove("XDG_RUNTIME_DIR");
            if (device == Device.AlsaNull) env["ALSA_CONFIG_PATH"] = NullAlsaConfig();
        }, args);

    /// <summary>An ALSA configuration whose default device swallows the sound (no card needed).</summary>
    private string NullAlsaConfig()
    {
        string path = Path.Combine(_dir, "alsa-null.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return path;
    }

    private static int Count(string text, string fragment)
    {
        int n = 0;
        for (int i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = text.IndexOf(fragment, i + fragment.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
