using System.Diagnostics;
using Loghaul.Desktop;
using Loghaul.Desktop.Rendering;
using Loghaul.Engine;
using Loghaul.Game;
using Loghaul.Game.Autoplay;
using Loghaul.Game.Monetization;

namespace Loghaul;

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

        EngineLog.ConsoleLevel = options.LogLevel switch
        {
            "error" => LogLevel.Error,
            "warning" or "warn" => LogLevel.Warning,
            _ => LogLevel.Info,
        };
        if (options.ExportSoundsDir != null) return ExportSounds(options.ExportSoundsDir);
        // The map is made on a worker while the window opens (nothing of it depends on the options below).
        if (options.Scene == GameScenes.World) Game.World.WorldScene.Prepare();
        bool freshData = false, throwaway = false;
        string? playerSettings = null;
        if (options.Benchmark != null)
        {
            if (options.Headless)
            {
                Console.Error.WriteLine("loghaul: --benchmark measures drawing and needs a window; leave out --headless.");
                return 2;
            }
            if (options.DataDir == null)
            {
                // The benchmark plays in a fresh folder with the player's settings, and leaves their save alone.
                playerSettings = Path.Combine(Platform.DefaultDataFolder(), Game.Settings.GameSettings.FileName);
                options.DataDir = Path.Combine(Path.GetTempPath(), "loghaul-benchmark-" + Guid.NewGuid().ToString("N"));
                freshData = true;
            }
        }
        if (options.Screen != null)
        {
            if (!ScreenPreview.IsKnown(options.Screen))
            {
                Console.Error.WriteLine($"loghaul: there is no screen '{options.Screen}' (screens: {ScreenPreview.Names})");
                return 2;
            }
            if (options.DataDir == null)
            {
                // A look at a screen starts from a fresh game, and leaves the player's own save alone.
                options.DataDir = Path.Combine(Path.GetTempPath(), "loghaul-screen-" + Guid.NewGuid().ToString("N"));
                freshData = true;
            }
        }
        Game.Data.LevelPack? checkPack = null;
        if (options.CheckLevels != null)
        {
            if (options.Autoplay != null || options.WriteParTimes != null)
            {
                Console.Error.WriteLine("loghaul: --check-levels plays a level pack; leave out --autoplay and --write-par-times.");
                return 2;
            }
            checkPack = LevelCheckRun.Read(options.CheckLevels, out string why);
            if (checkPack == null)
            {
                Console.Error.WriteLine($"loghaul: {why}");
                return 2;
            }
            // The check plays in a fresh data folder of its own, headless, and leaves the player's alone.
            options.Headless = true;
            options.DataDir = Path.Combine(Path.GetTempPath(), "loghaul-check-" + Guid.NewGuid().ToString("N"));
            freshData = true;
        }
        if (options.WriteParTimes != null)
        {
            options.Headless = true;
            options.Autoplay ??= "all";
            if (options.Autoplay != "all")
            {
                Console.Error.WriteLine("loghaul: --write-par-times plays the whole career; leave out --autoplay or give it all.");
                return 2;
            }
        }
        if (options.Autoplay != null)
        {
            int levels = Game.World.GameDataAsset.Load().levelSettings.Length;
            if (AutoplayRun.Levels(options.Autoplay, levels) == null)
            {
                Console.Error.WriteLine($"loghaul: --autoplay needs a level number from 1 to {levels}, or all, not '{options.Autoplay}'");
                return 2;
            }
            // The scripted player starts from a fresh game and leaves the player's own save alone.
            if (options.DataDir == null)
            {
                options.DataDir = Path.Combine(Path.GetTempPath(), "loghaul-autoplay-" + Guid.NewGuid().ToString("N"));
                throwaway = true;
                freshData = options.WriteParTimes != null;
            }
        }
        if (UseDataFolder(options.DataDir) is string problem)
        {
            Console.Error.WriteLine($"loghaul: {problem}");
            return 2;
        }
        if (!freshData && !throwaway)
        {
            // The runtime notes which methods a start compiles, in the data folder, and compiles them on other cores
            // ahead of need at the next start.
            System.Runtime.ProfileOptimization.SetProfileRoot(Platform.DataFolder);
            System.Runtime.ProfileOptimization.StartProfile("startup.jit");
        }
        if (playerSettings != null && File.Exists(playerSettings))
        {
            try { File.Copy(playerSettings, Path.Combine(Platform.DataFolder, Game.Settings.GameSettings.FileName), overwrite: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"loghaul: the benchmark uses the default settings: {ex.Message}"); }
        }
        EngineLog.OpenFile(Path.Combine(Platform.DataFolder, "loghaul.log"));
        // The sounds are made on workers while the window opens, and kept in the data folder for the next start (not
        // in a folder made for this run alone).
        Game.Audio.Clips.SoundBank.CacheIn(freshData || throwaway ? null : Path.Combine(Platform.DataFolder, "sounds"));
        Game.Audio.Clips.SoundBank.StartPreload();
        if (options.Seed is int seed) Rand.Seed(seed);
        else if (options.Autoplay != null || checkPack != null) Rand.Seed(1);
        if (checkPack != null) LevelCheckRun.Install(checkPack);
        GameScenes.RegisterAll();
        MonetizationObjects.placeholderAds = options.PlaceholderAds;
        if (options.Screen is string screen)
        {
            void OpenScreen(string _)
            {
                SceneManager.SceneLoaded -= OpenScreen;
                ScreenPreview.Open(screen, showProgress: freshData);
            }
            SceneManager.SceneLoaded += OpenScreen;
        }
        SceneManager.Register(RenderCheckScene.Name, RenderCheckScene.Build);
        SceneManager.Register(Desktop.UI.UiCheckScene.Name, Desktop.UI.UiCheckScene.Build);
        if (!SceneManager.IsRegistered(options.Scene))
        {
            Console.Error.WriteLine($"loghaul: there is no scene '{options.Scene}' (scenes: {string.Join(", ", SceneManager.RegisteredNames.Where(Options.OpensWithScene))})");
            return 2;
        }

        try
        {
            return options.Headless ? RunHeadless(options, checkPack) : RunDesktop(options);
        }
        finally
        {
            EngineLog.CloseFile();
            if (freshData) DeleteQuietly(options.DataDir!);
        }
    }

    /// <summary>
    /// Makes <paramref name="dir"/> (or, when null, the folder <c>LOGHAUL_DATA_DIR</c> or the desktop gives) the data
    /// folder, and checks that the game can write there. Returns why not, or null.
    /// </summary>
    private static string? UseDataFolder(string? dir)
    {
        string from = dir != null ? "--data-dir" : Environment.GetEnvironmentVariable(Platform.DataDirVariable) is { Length: > 0 } ? Platform.DataDirVariable : "the default data folder";
        string path = dir ?? Platform.DefaultDataFolder();
        try
        {
            Platform.UseDataFolder(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the data folder '{path}' ({from}) cannot be used: {ex.Message}";
        }
        return Platform.WhyNotWritable(Platform.DataFolder) is string why
            ? $"the data folder '{path}' ({from}) cannot be written: {why}"
            : null;
    }

    /// <summary>Removes the throwaway data folder of a look at a screen.</summary>
    private static void DeleteQuietly(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static int RunHeadless(Options options, Game.Data.LevelPack? checkPack)
    {
        using var log = EngineLog.Capture();
        var clock = Stopwatch.StartNew();
        SceneManager.LoadScene(options.Scene);
        if (checkPack != null) return LevelCheckRun.Run(checkPack, options.CheckProgress, Console.WriteLine);
        if (options.Autoplay is string autoplay)
        {
            var player = AutoplayRun.Attach(autoplay, Console.WriteLine, keyboardOnly: options.KeyboardOnly);
            double built = clock.Elapsed.TotalSeconds;
            // Game time runs one physics step per frame, as fast as the machine allows; the speed is counted from
            // the first frame, the scene's build before it is timed apart.
            var play = Stopwatch.StartNew();
            long bytes = GC.GetTotalAllocatedBytes(precise: false);
            long firstFrame = Time.frameCount;
            HeadlessHost.RunUntil(() => player.finished, maxFrames: 50 * 60 * 60 * player.levels.Length);
            play.Stop();
            double game = Time.unscaledTimeAsDouble, real = play.Elapsed.TotalSeconds;
            double perFrame = (GC.GetTotalAllocatedBytes(precise: false) - bytes) / (double)Math.Max(1, Time.frameCount - firstFrame);
            int code = AutoplayRun.ExitCode(player);
            GameLoop.Quit();
            if (options.WriteParTimes is string parFile) code = WriteParTimes(parFile, player, code);
            Console.WriteLine($"autoplay: {player.results.Count(r => r.won)} of {player.levels.Length} levels won, {game:0} s of play in {real:0.0} s " +
                              $"({game / Math.Max(1e-3, real):0}x real time), {perFrame / 1024:0.0} KB allocated a frame; scene built in {built:0.00} s before");
            return code;
        }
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

    /// <summary>Writes the career's par times from a run over the whole career, only when every level was won.</summary>
    private static int WriteParTimes(string file, AutoPlayer player, int code)
    {
        if (code != 0)
        {
            Console.Error.WriteLine($"loghaul: the par times are not written: the scripted player did not win every level.");
            return code;
        }
        try
        {
            File.WriteAllText(file, Game.Data.ParTimes.Write(player.results.OrderBy(r => r.number).Select(r => r.gameSeconds)));
            Console.WriteLine($"par times written to {file}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"loghaul: the par times could not be written to {file}: {ex.Message}");
            return 1;
        }
    }

    /// <summary>Writes every generated sound as a 16-bit WAV file, for listening to them outside the game.</summary>
    private static int ExportSounds(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            Game.Audio.Clips.SoundBank.Preload();
            foreach (var clip in Game.Audio.Clips.SoundBank.All())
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
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine("loghaul: there is no display to open a window on; run with --headless, or under xvfb-run.");
            return 1;
        }
        var settings = Game.Settings.GameSettings.current;
        var desktop = new DesktopOptions
        {
            // The command line wins over the settings file.
            fullscreen = options.Fullscreen || (!options.Windowed && settings.fullscreen),
            frames = options.Frames,
            renderScale = options.RenderScale,
            vsync = settings.vsync,
            width = settings.windowWidth,
            height = settings.windowHeight,
            fullscreenAction = Game.Settings.GameActions.Fullscreen,
            screenshotAction = Game.Settings.GameActions.Screenshot,
        };
        if (options.Resolution is (int w, int h)) (desktop.width, desktop.height) = (w, h);
        var window = new SettingsWindow(desktop);
        Game.Settings.GameSettings.Applied += window.Apply;
        // The scripted player in the window plays as it does headless, one physics step at most per frame, in slow
        // motion where the machine cannot draw fifty frames a second.
        if (options.Autoplay != null) desktop.maxFrameTime = Time.FixedStep;
        if (options.ScreenshotPath != null)
        {
            desktop.screenshotPath = Path.GetFullPath(options.ScreenshotPath);
            desktop.frames ??= 60;
            desktop.vsync = false;
        }
        Game.Benchmark.BenchmarkFlight? bench = null;
        if (options.Benchmark is float benchSeconds)
        {
            desktop.vsync = false;
            desktop.frames = null;
        }
        Desktop.UI.DesktopUi.Install();
        AutoPlayer? player = null;
        int code = DesktopHost.Run(desktop, () =>
        {
            SceneManager.LoadScene(options.Scene);
            if (options.Night) NightPreview.Start();
            if (options.Benchmark is float s) bench = Game.Benchmark.BenchmarkFlight.Attach(s);
            // Watching the scripted player: it plays in the window and the game closes when it is done.
            if (options.Autoplay is string autoplay) player = AutoplayRun.Attach(autoplay, Console.WriteLine, watched: true, keyboardOnly: options.KeyboardOnly);
        }, _ =>
        {
            if (bench != null && bench.finished && window.describe == null) window.describe = window.Describe();
            if (player is { finished: true }) GameLoop.RequestQuit();
        });
        if (player != null)
        {
            Console.WriteLine($"autoplay: {player.results.Count(r => r.won)} of {player.levels.Length} levels won");
            return AutoplayRun.ExitCode(player);
        }
        Game.Settings.GameSettings.Applied -= window.Apply;
        if (bench != null)
        {
            if (!bench.finished)
            {
                Console.Error.WriteLine("loghaul: the benchmark did not finish (the window was closed).");
                return 1;
            }
            Console.WriteLine(bench.Report());
            Console.WriteLine("settings: " + window.describe);
        }
        return code;
    }

    /// <summary>The window's part of the settings: fullscreen, size and vsync as they change.</summary>
    private sealed class SettingsWindow(DesktopOptions opened)
    {
        private bool _fullscreen = opened.fullscreen, _vsync = opened.vsync;
        private (int, int) _size = (opened.width, opened.height);
        public string? describe;

        public void Apply(Game.Settings.GameSettings s)
        {
            if (!DesktopHost.IsOpen) return;
            // Only what the player changed is applied: the window opened as the command line asked.
            if (s.fullscreen != _fullscreen) DesktopHost.SetFullscreen(_fullscreen = s.fullscreen);
            if ((s.windowWidth, s.windowHeight) != _size) DesktopHost.SetWindowSize((_size = (s.windowWidth, s.windowHeight)).Item1, s.windowHeight);
            if (s.vsync != _vsync) DesktopHost.SetVsync(_vsync = s.vsync);
        }

        public string Describe()
        {
            var s = Game.Settings.GameSettings.current;
            var r = DesktopHost.Renderer;
            return $"{Raylib_cs.Raylib.GetRenderWidth()}×{Raylib_cs.Raylib.GetRenderHeight()}{(DesktopHost.IsFullscreen ? " fullscreen" : " windowed")}, vsync off, " +
                   $"preset {s.graphics.ToString().ToLowerInvariant()}, shadows {(r is { shadowsDrawn: int res } ? $"on ({res})" : "off")}, " +
                   $"render scale {r?.renderScale ?? 1f:0.##}, UI scale {s.uiScale:0.##}, GPU {DesktopHost.GpuName ?? "unknown"}";
        }
    }
}
