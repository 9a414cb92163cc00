using System.Diagnostics;
using Loghaul.Desktop;
using Loghaul.Desktop.Rendering;
using Loghaul.Engine;
using Loghaul.Game;

namespace Loghaul.Bench;

/// <summary>
/// Frames per second of the world view in a 1280×720 window (under Xvfb on a machine without a screen), with the
/// spread of frame times, for several renderer settings measured one after another in the same window:
/// <c>render [--frames N] [--scene world|render-check] [--screen freeride|crane|start|...] [--resolution WxH]</c>.
/// </summary>
public static class RenderBench
{
    private sealed record Setup(string name, bool shadows, bool instancing, bool night, float scale = 1f, bool hazePerPixel = true);

    private static readonly Setup[] Setups =
    [
        new("day, shadows, instanced", true, true, false),
        new("day, no shadows", false, true, false),
        new("day, shadows, one draw per renderer", true, false, false),
        new("day, shadows, scene at 0.75 scale", true, true, false, 0.75f),
        new("day, shadows, haze only at vertices", true, true, false, 1f, false),
        new("day, shadows, instanced (again)", true, true, false),
        new("night, headlamps, shadows", true, true, true),
    ];

    public static int Run(string[] args)
    {
        int frames = 300, width = 1280, height = 720;
        string? scene = null, screen = "freeride";
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var f) && f > 10) frames = f;
            else if (args[i] == "--scene" && i + 1 < args.Length) scene = args[++i];
            else if (args[i] == "--screen" && i + 1 < args.Length) screen = args[++i];
            else if (args[i] == "--resolution" && i + 1 < args.Length && args[i + 1].Split('x') is [var ws, var hs]
                     && int.TryParse(ws, out width) && int.TryParse(hs, out height) && width >= 320 && height >= 240) i++;
            else
            {
                Console.Error.WriteLine($"render: unknown option '{args[i]}' (options: --frames N, --scene NAME, --screen NAME, --resolution WxH)");
                return 2;
            }
        }
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine("render: needs a display; run under xvfb-run -a.");
            return 1;
        }
        EngineLog.ConsoleLevel = LogLevel.Warning;
        Platform.UseDataFolder(Path.Combine(Path.GetTempPath(), "loghaul-bench-render"));
        GameScenes.RegisterAll();
        SceneManager.Register(RenderCheckScene.Name, RenderCheckScene.Build);

        const int warmup = 60;
        var times = new List<double>[Setups.Length];
        var drawMs = new List<double>[Setups.Length];
        var sceneMs = new List<double>[Setups.Length];
        var uiMs = new List<double>[Setups.Length];
        var last = new RenderStats[Setups.Length];
        for (int i = 0; i < times.Length; i++) (times[i], drawMs[i], sceneMs[i], uiMs[i]) = (new List<double>(frames), new List<double>(frames), new List<double>(frames), new List<double>(frames));
        int total = warmup + Setups.Length * (warmup / 2 + frames);
        var clock = new Stopwatch();
        string shown = "";
        int current = -1;

        void Apply(Setup s)
        {
            var r = DesktopHost.Renderer!;
            r.shadows = s.shadows;
            r.instancing = s.instancing;
            r.renderScale = s.scale;
            r.hazePerPixel = s.hazePerPixel;
            SetNight(s.night);
        }

        Desktop.UI.DesktopUi.Install(); // the HUD over the view, as in the game
        int exit = DesktopHost.Run(new DesktopOptions { width = width, height = height, vsync = false, frames = total }, () =>
        {
            shown = scene ?? GameScenes.World;
            SceneManager.LoadScene(shown);
            if (shown == GameScenes.World && Game.Autoplay.ScreenPreview.IsKnown(screen))
            {
                // The world as a player sees it while driving; the warm-up frames play the way there.
                Game.Autoplay.ScreenPreview.Open(screen, showProgress: false);
                shown = $"{shown}, screen '{screen}'";
            }
            else if (scene == null && Camera.main == null)
            {
                // The map has no view yet: measure the renderer's own forest clearing instead.
                shown = RenderCheckScene.Name;
                SceneManager.LoadScene(shown);
            }
        }, frame =>
        {
            double ms = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            int f = frame - warmup;
            if (f < 0) return;
            int block = warmup / 2 + frames;
            int idx = f / block, inBlock = f % block;
            if (idx >= Setups.Length) return;
            if (idx != current)
            {
                current = idx;
                Apply(Setups[idx]);
                return;
            }
            if (inBlock <= warmup / 2) return;
            times[idx].Add(ms);
            last[idx] = DesktopHost.Renderer!.lastStats;
            drawMs[idx].Add(DesktopHost.LastDrawMilliseconds);
            sceneMs[idx].Add(last[idx].milliseconds);
            uiMs[idx].Add(DesktopHost.LastOverlayMilliseconds);
        });
        if (exit != 0) return exit;

        Console.WriteLine($"render: scene '{shown}', {width}×{height}, {frames} frames per setup after a warm-up, vsync off");
        Console.WriteLine($"{"setup",-38} {"fps",7} {"median ms",10} {"p5 ms",7} {"p95 ms",7} {"max ms",7} {"vs first",9} {"draw ms",8} {"3D ms",6} {"UI ms",6} {"calls",6} {"tris k",7} {"meshes",7} {"lights",6} {"sprites",7}");
        double baseMedian = 0;
        for (int i = 0; i < Setups.Length; i++)
        {
            var t = times[i].OrderBy(x => x).ToArray();
            if (t.Length == 0) continue;
            double median = t[t.Length / 2], p5 = t[(int)(t.Length * 0.05)], p95 = t[(int)(t.Length * 0.95)], max = t[^1];
            if (i == 0) baseMedian = median;
            Console.WriteLine($"{Setups[i].name,-38} {1000 / median,7:0.0} {median,10:0.00} {p5,7:0.00} {p95,7:0.00} {max,7:0.00} {median / baseMedian,8:0.00}× {Median(drawMs[i]),8:0.00} {Median(sceneMs[i]),6:0.0} {Median(uiMs[i]),6:0.0} {last[i].drawCalls,6} {last[i].triangles / 1000,7} {last[i].renderers,7} {last[i].lights,6} {last[i].particles + last[i].flares,7}");
        }
        Console.WriteLine("draw ms: drawing and presenting the frame; 3D ms: issuing the 3D views; UI ms: the HUD overlay. A software GPU");
        Console.WriteLine("finishes queued 3D work late, so part of the 3D cost can show under UI or in the present. Compare rows, not runs.");
        return 0;
    }

    private static double Median(List<double> v) => v.Count == 0 ? 0 : v.OrderBy(x => x).ElementAt(v.Count / 2);

    /// <summary>Night the way the game's day cycle shows it, or day.</summary>
    private static void SetNight(bool night)
    {
        if (RenderCheckScene.sun != null && Component.Alive(RenderCheckScene.sun))
        {
            RenderCheckScene.SetNight(night);
            return;
        }
        var sun = RenderSettings.activeSun;
        if (sun != null) sun.intensity = night ? RenderSettings.NightIntensity : RenderSettings.DayIntensity;
        var cam = Camera.main;
        if (cam != null) cam.clearFlags = night ? CameraClearFlags.SolidColor : CameraClearFlags.Skybox;
    }
}
