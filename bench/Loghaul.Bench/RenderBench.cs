using System.Diagnostics;
using Loghaul.Desktop;
using Loghaul.Desktop.Rendering;
using Loghaul.Engine;
using Loghaul.Game;
using Loghaul.Game.Benchmark;
using Loghaul.Game.Settings;

namespace Loghaul.Bench;

/// <summary>
/// The drawing cost of the game's benchmark flight (free ride, the truck driving, the camera circling the map) in a
/// window (under Xvfb on a machine without a screen), in one run:
/// <list type="bullet">
/// <item>each graphics preset flies the whole circuit in turn, as <c>loghaul --benchmark</c> does, the first again
/// at the end to show the run's drift;</item>
/// <item>renderer options take turns frame by frame along one flight, so a busy machine slows every row alike;</item>
/// <item>the renderer takes turns with a replay of its own raylib calls made through raylib alone (<see cref="BareRaylib"/>):
/// the difference is the renderer's own work.</item>
/// </list>
/// Each row gives the wall-clock frame time and 1 % low, and the CPU time of the whole process and of the main
/// thread per frame (a software GPU shades on worker threads, so the CPU time shows the work even when other
/// programs stretch the wall-clock time). <c>render [--seconds N] [--resolution WxH] [--only flights|turns|bare]</c>.
/// </summary>
public static class RenderBench
{
    /// <summary>One way of drawing, applied for a whole flight or for single frames.</summary>
    private sealed record Setup(string name, Action<SceneRenderer> apply);

    private static Setup Preset(GraphicsPreset p, string suffix = "") =>
        new($"preset {p.ToString().ToLowerInvariant()}{suffix}", _ =>
        {
            GameSettings.current.graphics = p;
            GameSettings.current.Apply();
        });

    /// <summary>Setups that rebuild what is drawn (the forest thinned, cells merged), each for a whole flight.</summary>
    private static readonly Setup[] Flights =
    [
        Preset(GraphicsPreset.High, " (the default)"),
        Preset(GraphicsPreset.Medium),
        Preset(GraphicsPreset.Low),
        new("default, nothing merged", r => r.merging = false),
        Preset(GraphicsPreset.High, " (again)"),
    ];

    /// <summary>Options of the renderer that can change from one frame to the next, at the default preset.</summary>
    private static readonly Setup[] Turns =
    [
        new("as the game draws", _ => { }),
        new("no shadows", r => r.shadows = false),
        new("shadow filtered in the shader", r => r.shadowCompare = false),
        new("shadow map 1024", r => r.shadowResolution = 1024),
        new("no HUD", _ => DesktopHost.OverlaysDrawn = false),
        new("no 3D scene", _ => DesktopHost.SceneDrawn = false),
        new("neither", _ => DesktopHost.SceneDrawn = DesktopHost.OverlaysDrawn = false),
        new("as the game draws (again)", _ => { }),
    ];

    /// <summary>What one frame cost.</summary>
    private readonly record struct Sample(double wallMs, double cpuMs, double mainMs, long allocated, long drawAllocated, int triangles, int calls, double drawMs);

    public static int Run(string[] args)
    {
        float seconds = 20f;
        int width = 1280, height = 720;
        string only = "";
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && float.TryParse(args[++i], out var s) && s >= 2) seconds = s;
            else if (args[i] == "--only" && i + 1 < args.Length && args[i + 1] is "flights" or "turns" or "bare") only = args[++i];
            else if (args[i] == "--resolution" && i + 1 < args.Length && args[i + 1].Split('x') is [var ws, var hs]
                     && int.TryParse(ws, out width) && int.TryParse(hs, out height) && width >= 320 && height >= 240) i++;
            else
            {
                Console.Error.WriteLine($"render: unknown option '{args[i]}' (options: --seconds N, --resolution WxH, --only flights|turns|bare)");
                return 2;
            }
        }
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine("render: needs a display; run under xvfb-run -a.");
            return 1;
        }
        EngineLog.ConsoleLevel = LogLevel.Warning;
        string folder = Path.Combine(Path.GetTempPath(), "loghaul-bench-render-" + Environment.ProcessId);
        Platform.UseDataFolder(folder);
        GameScenes.RegisterAll();

        BenchmarkFlight? flight = null;
        IEnumerator<int>? script = null;
        var flights = Flights.Select(_ => new List<Sample>()).ToArray();
        var turns = Turns.Select(_ => new List<Sample>()).ToArray();
        List<Sample> ours = [], bare = [];
        Sample last = default;
        long stamp = 0;
        double cpu = 0, main = 0;
        long allocated = 0;

        IEnumerator<int> Script()
        {
            while (!flight!.flying) yield return 0;
            var renderer = DesktopHost.Renderer!;
            var defaults = SceneRendererOptions.Of(renderer);
            var preset = GameSettings.current.graphics;
            // A longer warm-up than the game's: what a setup rebuilds (the forest's cells) is ready before measuring.
            flight.warmup = 4f;
            for (int k = 0; k < Flights.Length && only is "" or "flights"; k++)
            {
                Flights[k].apply(renderer);
                flight.Restart(seconds);
                while (!flight.measuring) yield return 0;
                while (!flight.finished)
                {
                    yield return 0;
                    flights[k].Add(last);
                }
                defaults.ApplyTo(renderer);
                GameSettings.current.graphics = preset;
                GameSettings.current.Apply();
            }
            if (only == "flights")
            {
                GameLoop.RequestQuit();
                yield break;
            }
            // Every option sees the whole circuit: it takes its turn every few frames all the way round.
            flight.Restart(seconds * Turns.Length);
            while (!flight.measuring) yield return 0;
            for (int frame = 0; !flight.finished && only != "bare"; frame++)
            {
                int k = frame % Turns.Length;
                defaults.ApplyTo(renderer);
                DesktopHost.SceneDrawn = DesktopHost.OverlaysDrawn = true;
                Turns[k].apply(renderer);
                yield return 0;
                turns[k].Add(last);
            }
            defaults.ApplyTo(renderer);
            DesktopHost.SceneDrawn = DesktopHost.OverlaysDrawn = true;

            // The renderer against raylib alone: a frame as the game draws it, one recorded, and that one's calls
            // made again through raylib (BareRaylib), in turn; the scene only, without the HUD.
            DesktopHost.OverlaysDrawn = false;
            flight.Restart(seconds * 3);
            while (!flight.measuring) yield return 0;
            DrawLog? log = null;
            for (int frame = 0; !flight.finished; frame++)
            {
                int k = frame % 3;
                renderer.recording = null;
                DesktopHost.SceneInstead = null;
                if (k == 1) renderer.recording = log = new DrawLog();
                else if (k == 2 && log is DrawLog recorded) DesktopHost.SceneInstead = (_, _) => BareRaylib.Replay(recorded);
                yield return 0;
                if (k == 0) ours.Add(last);
                else if (k == 2) bare.Add(last);
            }
            renderer.recording = null;
            DesktopHost.SceneInstead = null;
            DesktopHost.OverlaysDrawn = true;
            GameLoop.RequestQuit();
        }

        Desktop.UI.DesktopUi.Install(); // the HUD over the view, as in the game
        int exit;
        try
        {
            exit = DesktopHost.Run(new DesktopOptions { width = width, height = height, vsync = false }, () =>
            {
                SceneManager.LoadScene(GameScenes.World);
                flight = BenchmarkFlight.Attach(seconds);
                flight.quitWhenDone = false;
                script = Script();
            }, _ =>
            {
                long now = Stopwatch.GetTimestamp();
                double c = CpuClock.Process(), m = CpuClock.CurrentThread();
                long a = GC.GetTotalAllocatedBytes();
                var st = DesktopHost.Renderer?.lastStats ?? default;
                last = new Sample(Stopwatch.GetElapsedTime(stamp, now).TotalMilliseconds, c - cpu, m - main, a - allocated,
                    DesktopHost.LastDrawAllocatedBytes, st.triangles, st.drawCalls, DesktopHost.LastDrawMilliseconds);
                (stamp, cpu, main, allocated) = (now, c, m, a);
                script?.MoveNext();
            });
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        if (exit != 0) return exit;

        Console.WriteLine($"render: the benchmark flight at {width}×{height}, vsync off, the scene at {DesktopHost.SoftwareRenderScale} scale " +
                          $"on a software GPU; load average {CpuClock.LoadAverage()}");
        if (only is "" or "flights")
        {
            Console.WriteLine($"Whole flights of {seconds:0} s each, one after the other:");
            Print(Flights, flights);
        }
        if (only is "" or "turns")
        {
            Console.WriteLine($"Options taking turns frame by frame along one flight ({seconds:0} s each):");
            Print(Turns, turns);
        }
        if (only is "" or "bare" && ours.Count > 0 && bare.Count > 0)
        {
            Console.WriteLine($"The renderer against the same raylib calls made bare, taking turns ({seconds:0} s each, the scene only):");
            Print([new("the renderer", _ => { }), new("bare raylib", _ => { })], [ours, bare]);
            double o = ours.Average(x => x.drawMs), b = bare.Average(x => x.drawMs);
            Console.WriteLine($"  drawing a frame: the renderer {o:0.0} ms, bare raylib {b:0.0} ms: {o / b:0.00}× (the renderer's own work on top of raylib's)");
        }
        Console.WriteLine("CPU ms: CPU time of every thread per frame; main ms: the main thread's (the game, and the GPU driver's");
        Console.WriteLine("vertex work); KB: managed memory allocated per frame, the game's included.");
        return 0;
    }

    private static void Print(Setup[] setups, List<Sample>[] rows)
    {
        Console.WriteLine($"  {"setup",-34} {"frames",6} {"avg ms",7} {"1% low",7} {"vs first",8} {"CPU ms",7} {"vs first",8} {"main ms",7} {"draw ms",7} {"KB",6} {"draw KB",7} {"tris k",6} {"calls",5}");
        var (baseAvg, baseCpu) = (0.0, 0.0);
        for (int i = 0; i < setups.Length; i++)
        {
            var r = rows[i];
            if (r.Count == 0) continue;
            var (avg, low) = BenchmarkFlight.Summarise(r.Select(x => x.wallMs).ToList());
            double cpuAvg = r.Average(x => x.cpuMs), mainAvg = r.Average(x => x.mainMs), kb = r.Average(x => x.allocated) / 1024.0;
            if (i == 0) (baseAvg, baseCpu) = (avg, cpuAvg);
            Console.WriteLine($"  {setups[i].name,-34} {r.Count,6} {avg,7:0.0} {low,7:0.0} {avg / baseAvg,7:0.00}× {cpuAvg,7:0.0} {cpuAvg / baseCpu,7:0.00}× {mainAvg,7:0.0} {r.Average(x => x.drawMs),7:0.0} {kb,6:0.0} {r.Average(x => x.drawAllocated) / 1024.0,7:0.0} {r.Average(x => x.triangles) / 1000,6:0} {r.Average(x => x.calls),5:0}");
        }
    }
}

/// <summary>The renderer's choices of how to draw, kept to put them back between the bench's setups.</summary>
internal readonly record struct SceneRendererOptions(bool shadows, int? shadowResolution, float renderScale, bool shadowCompare, bool merging)
{
    public static SceneRendererOptions Of(SceneRenderer r) => new(r.shadows, r.shadowResolution, r.renderScale, r.shadowCompare, r.merging);

    public void ApplyTo(SceneRenderer r)
    {
        r.shadows = shadows;
        r.shadowResolution = shadowResolution;
        r.renderScale = renderScale;
        r.shadowCompare = shadowCompare;
        r.merging = merging;
    }
}
