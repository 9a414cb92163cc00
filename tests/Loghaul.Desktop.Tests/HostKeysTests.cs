using System.Collections.Concurrent;
using System.Diagnostics;

namespace Loghaul.Desktop.Tests;

/// <summary>
/// Presses the host's own keys in a running window with xdotool (installed by .ci/run): F12 writes a screenshot into
/// the data folder, F11 and Alt+Enter toggle fullscreen, and Esc does not close the game; and a key tap or a click
/// that begins and ends between two frames is not lost.
/// </summary>
public sealed class HostKeysTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "loghaul-key-tests", Guid.NewGuid().ToString("N"));
    private readonly BlockingCollection<string> _lines = [];
    private Process? _game;

    public void Dispose()
    {
        if (_game is { HasExited: false }) _game.Kill(entireProcessTree: true);
        _game?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static bool HasXdotool =>
        Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xdotool"))) == true;

    private void Start(string scene = "render-check", string resolution = "800x600")
    {
        Assert.SkipUnless(GameProcess.HasDisplay && HasXdotool, "Needs a display and xdotool (see .ci/run).");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--scene", scene, "--resolution", resolution, "--windowed", "--data-dir", _dir }) psi.ArgumentList.Add(a);
        _game = Process.Start(psi)!;
        _game.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Add(e.Data); };
        _game.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Add(e.Data); };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
        WaitFor("First frame drawn");
    }

    private string WaitFor(string fragment)
    {
        var seen = new List<string>();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            if (_lines.TryTake(out var line, 250))
            {
                seen.Add(line);
                if (line.Contains(fragment, StringComparison.Ordinal)) return line;
            }
            else if (_game!.HasExited) break;
        }
        Assert.Fail($"The game never said '{fragment}'. It said:\n{string.Join('\n', seen)}");
        return "";
    }

    private static void Press(string keys) => Xdotool("keydown", keys, "sleep", "0.5", "keyup", keys);

    /// <summary>Runs xdotool on the game's window, focused first.</summary>
    private static void Xdotool(params string[] then)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "search", "--sync", "--name", "Loghaul", "windowfocus", "--sync" }.Concat(then)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(30_000), "xdotool hung");
    }

    /// <summary>The display's size as "W×H".</summary>
    private static string DisplaySize()
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add("getdisplaygeometry");
        using var p = Process.Start(psi)!;
        var wh = p.StandardOutput.ReadToEnd().Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        p.WaitForExit();
        return $"{wh[0]}×{wh[1]}";
    }

    [Fact]
    public void F12_shoots_into_the_data_folder_and_F11_and_Alt_Enter_toggle_fullscreen_while_Esc_keeps_the_game_open()
    {
        Start();
        Press("F12");
        var written = WaitFor("Screenshot written");
        var shots = Directory.GetFiles(Path.Combine(_dir, "screenshots"), "*.png");
        Assert.Single(shots);
        Assert.Contains(shots[0], written);
        Assert.True(new FileInfo(shots[0]).Length > 10_000);

        Press("F11");
        Assert.Contains("Fullscreen on", WaitFor("Fullscreen"));
        Press("F12");
        Assert.Contains($"({DisplaySize()})", WaitFor("Screenshot written")); // the whole screen
        Press("alt+Return");
        Assert.Contains("Fullscreen off", WaitFor("Fullscreen"));

        Press("Escape");
        Press("F12");
        Assert.Contains("(800×600)", WaitFor("Screenshot written"));
        Assert.False(_game!.HasExited, "Esc closed the game");
    }

    [Fact]
    public void A_key_tap_and_a_click_made_and_let_go_between_two_frames_still_work()
    {
        Start("world", "1280x720");
        // xdotool sends the press and the release at once: both fall between two looks at the devices.
        Xdotool("key", "F12");
        WaitFor("Screenshot written");
        // The start menu's QUIT button (its centre at 244, 532 in a 1280×720 window).
        Xdotool("mousemove", "--window", "%1", "244", "532", "sleep", "1", "click", "1");
        Assert.True(_game!.WaitForExit(30_000), "the quick click on QUIT was lost");
        Assert.Equal(0, _game.ExitCode);
    }
}
