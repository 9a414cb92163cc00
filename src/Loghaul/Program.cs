using System.Diagnostics;
using Loghaul.Engine;
using Loghaul.Game;

namespace Loghaul;

// The simple name Log means the game's log component; this file writes to the engine's log.
using Log = Loghaul.Engine.Log;

public static class Program
{
    public static int Main(string[] args)
    {
        Options options;
        try { options = Options.Parse(args); }
        catch (OptionException ex)
        {
            Console.Error.WriteLine($"loghaul: {ex.Message}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.HelpText());
            return 0;
        }

        Log.ConsoleLevel = options.LogLevel switch
        {
            "error" => LogLevel.Error,
            "warning" or "warn" => LogLevel.Warning,
            _ => LogLevel.Info,
        };
        if (options.ExportSoundsDir != null) return ExportSounds(options.ExportSoundsDir);
        if (options.DataDir != null) Platform.UseDataFolder(options.DataDir);
        Log.OpenFile(Path.Combine(Platform.DataFolder, "loghaul.log"));
        if (options.Seed is int seed) Rand.Seed(seed);
        GameScenes.RegisterAll();
        if (!SceneManager.IsRegistered(options.Scene))
        {
            Console.Error.WriteLine($"loghaul: there is no scene '{options.Scene}' (scenes: {string.Join(", ", SceneManager.RegisteredNames)})");
            return 2;
        }

        try
        {
            return options.Headless ? RunHeadless(options) : RunDesktop(options);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static int RunHeadless(Options options)
    {
        using var log = Log.Capture();
        var clock = Stopwatch.StartNew();
        SceneManager.LoadScene(options.Scene);
        float seconds = options.Seconds ?? 10f;
        if (options.Frames is int frames) HeadlessHost.RunFrames(frames);
        else HeadlessHost.RunUntil(() => Time.time >= seconds - 1e-4f, (int)(seconds / HeadlessHost.DefaultFrameTime) * 4 + 10);
        double gameSeconds = Time.timeAsDouble;
        long frameCount = Time.frameCount, steps = Time.stepCount;
        GameLoop.Quit();
        int warnings = log.Messages(LogLevel.Warning).Count(), errors = log.Messages(LogLevel.Error).Count();
        Console.WriteLine($"headless: scene {options.Scene}, {gameSeconds:0.0} s of game time, {frameCount} frames, {steps} physics steps, " +
                          $"{warnings} warnings, {errors} errors, {clock.Elapsed.TotalSeconds:0.0} s real");
        return errors == 0 ? 0 : 1;
    }

    /// <summary>Writes every generated sound as a 16-bit WAV file, for listening to them outside the game.</summary>
    private static int ExportSounds(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            Loghaul.Game.Audio.SoundBank.Preload();
            foreach (var clip in Loghaul.Game.Audio.SoundBank.All())
            {
                string path = Path.Combine(dir, clip.name + ".wav");
                File.WriteAllBytes(path, clip.ToWav());
                Console.WriteLine($"{path}  {clip.length:0.00} s");
            }
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"loghaul: could not write the sounds into {dir}: {ex.Message}");
            return 1;
        }
    }

    private static int RunDesktop(Options options)
    {
        Console.Error.WriteLine("loghaul: the desktop window is not part of this build yet; run with --headless.");
        return 1;
    }
}
