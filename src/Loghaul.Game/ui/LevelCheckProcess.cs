using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Loghaul.Engine;
using Loghaul.Game.Data;

namespace Loghaul.Game.UI;

/// <summary>
/// The level editor's check: the game's own program started again as a child process, headless, with
/// <c>--check-levels</c> on a file that holds the level being edited, so the scripted player plays it in a scene of
/// its own while this one goes on. Its arguments are a list handed to the program, never a command line for a shell.
/// Its progress and its result come back as lines on its output; what it found is read back from the file.
/// </summary>
public sealed class LevelCheckProcess : IDisposable
{
    /// <summary>How to start the game's program: the file to run and the arguments before the game's own (the game's library when run by the dotnet host). Set by the program at start; without it there is no check.</summary>
    public static (string program, string[] leading)? command;

    public enum Stage { Running, Won, Lost, Failed }

    public Stage stage { get; private set; } = Stage.Running;

    /// <summary>How far the scripted player is, 0 to 1.</summary>
    public float progress { get; private set; }

    /// <summary>What the check found, in the player's words (the reason of a loss, a failure).</summary>
    public string message { get; private set; } = "";

    /// <summary>The level as the check left it: its par time and check mark when it was won.</summary>
    public LevelDesign? result { get; private set; }

    /// <summary>The level as it was sent; the result holds for the draft only while it still has this fingerprint.</summary>
    public readonly string fingerprint;

    private readonly Process _process;
    private readonly string _file;
    private readonly MapPoints _map;
    private readonly ConcurrentQueue<string> _lines = new();
    private string _lastError = "";
    private string? _levelLine;

    private LevelCheckProcess(Process process, string file, MapPoints map, string fingerprint)
    {
        _process = process;
        _file = file;
        _map = map;
        this.fingerprint = fingerprint;
    }

    /// <summary>The file the check plays, in the temporary folder: a pack of the one level.</summary>
    private static string TemporaryFile() => Path.Combine(Path.GetTempPath(), $"loghaul-level-check-{Guid.NewGuid():N}.json");

    /// <summary>Starts checking <paramref name="level"/>; null with <paramref name="whyNot"/> when it cannot be started.</summary>
    public static LevelCheckProcess? Start(LevelDesign level, MapPoints map, out string whyNot)
    {
        whyNot = "";
        if (command is not (string program, string[] leading))
        {
            whyNot = "the check needs the game's program, which did not say where it is";
            return null;
        }
        string file = TemporaryFile();
        var pack = new LevelPack { name = "Check", author = "Level editor", path = file };
        // The name decides nothing about winning: a level not named yet is checked under a name of the check's.
        var sent = level.Copy();
        if (sent.name.Trim().Length == 0) sent.name = "Level check";
        pack.levels.Add(new PackLevel { number = 1, design = sent, settings = sent.ToSettings(map) });
        try
        {
            File.WriteAllBytes(file, LevelPackFormat.Write(pack));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            whyNot = $"the level could not be written for the check: {ex.Message}";
            return null;
        }
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (string a in leading) start.ArgumentList.Add(a);
        foreach (string a in new[] { "--check-levels", file, "--check-progress", "--log-level", "error" }) start.ArgumentList.Add(a);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Delete(file);
            whyNot = $"the game's program could not be started for the check: {ex.Message}";
            return null;
        }
        if (process == null)
        {
            Delete(file);
            whyNot = "the game's program could not be started for the check";
            return null;
        }
        var check = new LevelCheckProcess(process, file, map, level.Fingerprint());
        process.OutputDataReceived += (_, e) => { if (e.Data != null) check._lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) check._lastError = e.Data; };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        EngineLog.Info($"Level check started (process {process.Id}) on {file}.");
        return check;
    }

    /// <summary>Takes in what the check said since the last call; once it has ended, its result. Call once a frame.</summary>
    public void Update()
    {
        if (stage != Stage.Running) return;
        while (_lines.TryDequeue(out string? line)) Take(line);
        if (!_process.HasExited) return;
        _process.WaitForExit(); // the last lines of its output
        while (_lines.TryDequeue(out string? line)) Take(line);
        Finish(_process.ExitCode);
    }

    private void Take(string line)
    {
        if (line.StartsWith("progress ", StringComparison.Ordinal)
            && float.TryParse(line["progress ".Length..].TrimEnd('%', ' '), NumberStyles.Float, CultureInfo.InvariantCulture, out float percent))
            progress = Math.Clamp(percent / 100f, 0f, 1f);
        else if (line.StartsWith("level 1", StringComparison.Ordinal))
            _levelLine = line;
    }

    private void Finish(int exitCode)
    {
        progress = 1f;
        var pack = LevelPacks.ReadFile(_file, _map);
        result = pack.levels.FirstOrDefault()?.design;
        if (exitCode == 0 && result is { isChecked: true })
        {
            stage = Stage.Won;
            message = $"Won by the machine in {LevelDesign.TimeText(result.parTime!.Value)}: that is the par time to beat.";
        }
        else if (_levelLine is { } line && line.Contains(": loss (", StringComparison.Ordinal))
        {
            stage = Stage.Lost;
            int from = line.IndexOf(": loss (", StringComparison.Ordinal) + ": loss (".Length;
            int to = line.IndexOf(')', from);
            string reason = to > from ? line[from..to] : "it lost";
            message = $"Not winnable as it stands: the machine lost ({reason}).";
        }
        else
        {
            stage = Stage.Failed;
            message = $"The check did not finish (exit code {exitCode}){(_lastError.Length > 0 ? ": " + _lastError : ".")}";
        }
        EngineLog.Info($"Level check ended: {message}");
        Delete(_file);
        _process.Dispose();
    }

    /// <summary>Stops a check still running (its process and what it started), and cleans up.</summary>
    public void Cancel()
    {
        if (stage != Stage.Running) return;
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        stage = Stage.Failed;
        message = "The check was stopped.";
        Delete(_file);
        _process.Dispose();
    }

    public void Dispose() => Cancel();

    /// <summary>Waits for the check's process to end, at most <paramref name="time"/> (its result is taken in by the next <see cref="Update"/>).</summary>
    public bool WaitForExit(TimeSpan time) => stage != Stage.Running || _process.WaitForExit(time);

    private static void Delete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
