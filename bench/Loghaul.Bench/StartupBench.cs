using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Loghaul.Desktop;

namespace Loghaul.Bench;

/// <summary>
/// How soon the start menu's first frame is drawn after the game is launched, read from the game's own log line:
/// starts with the data folder of an earlier start (the sounds and the start-up profile kept there) taking turns with
/// starts from an empty folder, so a busy machine slows both alike. Needs the game built:
/// <c>startup [--runs N] [--game PATH]</c> (the Release build under src/Loghaul unless told).
/// </summary>
public static partial class StartupBench
{
    [GeneratedRegex(@"First frame drawn, ([0-9.]+) s after launch \(([0-9.]+) s after the window opened\)")]
    private static partial Regex FirstFrame();

    public static int Run(string[] args)
    {
        int runs = 7;
        string? game = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out int r) && r > 0) runs = r;
            else if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
            else
            {
                Console.Error.WriteLine($"startup: unknown option '{args[i]}' (options: --runs N, --game PATH)");
                return 2;
            }
        }
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine("startup: needs a display; run under xvfb-run -a.");
            return 1;
        }
        game ??= FindGame();
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine("startup: the game is not built; build it first (dotnet build -c Release src/Loghaul) or pass --game PATH.");
            return 1;
        }

        string kept = TempFolder();
        try
        {
            // The start that fills the folder, not counted.
            if (Launch(game, kept) == null) return 1;
            var later = new List<(double launch, double window)>();
            var first = new List<(double launch, double window)>();
            for (int i = 0; i < runs; i++)
            {
                if (Launch(game, kept) is { } k) later.Add(k);
                string fresh = TempFolder();
                try
                {
                    if (Launch(game, fresh) is { } f) first.Add(f);
                }
                finally { Directory.Delete(fresh, recursive: true); }
            }
            Console.WriteLine($"startup: {game}, {runs} starts of each kind taking turns; load average {CpuClock.LoadAverage()}");
            Console.WriteLine($"  {"",-36} {"median s",9} {"fastest",8} {"slowest",8} {"window s",9}");
            Print("with the folder of an earlier start", later);
            Print("from an empty data folder", first);
            if (later.Count > 0 && first.Count > 0)
                Console.WriteLine($"  an earlier start's folder makes the first frame come {Median(first, x => x.launch) / Median(later, x => x.launch):0.00}× sooner");
            Console.WriteLine("  (seconds from launch to the start menu's first frame; window s: to the window's opening)");
            return later.Count == runs && first.Count == runs ? 0 : 1;
        }
        finally
        {
            Directory.Delete(kept, recursive: true);
        }
    }

    private static void Print(string what, List<(double launch, double window)> r)
    {
        if (r.Count == 0) return;
        var s = r.Select(x => x.launch).Order().ToArray();
        Console.WriteLine($"  {what,-36} {Median(r, x => x.launch),9:0.00} {s[0],8:0.00} {s[^1],8:0.00} {Median(r, x => x.window),9:0.00}");
    }

    private static double Median<T>(List<T> r, Func<T, double> f)
    {
        var s = r.Select(f).Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>Runs the game for one frame in <paramref name="folder"/>; the seconds to its first frame and to its window, or null.</summary>
    private static (double launch, double window)? Launch(string game, string folder)
    {
        bool dll = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(dll ? "dotnet" : game) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (dll) psi.ArgumentList.Add(game);
        foreach (var a in new[] { "--data-dir", folder, "--frames", "1", "--windowed", "--log-level", "info" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var m = FirstFrame().Match(output + err.Result);
        if (p.ExitCode != 0 || !m.Success)
        {
            Console.Error.WriteLine($"startup: the game did not draw its first frame (exit code {p.ExitCode}).");
            return null;
        }
        double launch = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return (launch, launch - double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    private static string TempFolder()
    {
        string d = Path.Combine(Path.GetTempPath(), "loghaul-bench-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>The Release build of the game in this repository (the apphost, else the dll).</summary>
    private static string? FindGame()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Loghaul.slnx"))) dir = dir.Parent;
        if (dir == null) return null;
        string bin = Path.Combine(dir.FullName, "src", "Loghaul", "bin", "Release", "net10.0");
        string host = Path.Combine(bin, OperatingSystem.IsWindows() ? "loghaul.exe" : "loghaul");
        return File.Exists(host) ? host : Path.Combine(bin, "loghaul.dll");
    }
}
