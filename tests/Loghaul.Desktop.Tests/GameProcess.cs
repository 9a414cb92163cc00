using System.Diagnostics;
using StbImageSharp;

namespace Loghaul.Desktop.Tests;

/// <summary>Runs the built game in its window and reads back the pictures it wrote.</summary>
internal static class GameProcess
{
    /// <summary>True when a window can be opened (the CI starts Xvfb; a plain terminal without a display cannot).</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The game's program next to this test's build (same configuration).</summary>
    public static string GameDll
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Loghaul.slnx"))) dir = dir.Parent;
            if (dir == null) throw new InvalidOperationException("The repository root (Loghaul.slnx) is not above the test's folder.");
            return Path.Combine(dir.FullName, "src", "Loghaul", "bin", config, "net10.0", "loghaul.dll");
        }
    }

    /// <summary>Runs the game with <paramref name="args"/>; returns the exit code and everything it printed.</summary>
    public static (int exit, string output) Run(string dataDir, params string[] args) => Run(dataDir, null, args);

    /// <summary>
    /// The same, with <paramref name="environment"/> adjusting the game's environment variables first; with no
    /// <paramref name="dataDir"/> the command line is passed exactly as given.
    /// </summary>
    public static (int exit, string output) Run(string? dataDir, Action<IDictionary<string, string?>>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (dataDir != null)
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataDir);
        }
        environment?.Invoke(psi.Environment);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not finish within three minutes.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static ImageResult ReadPng(string path)
    {
        using var f = File.OpenRead(path);
        return ImageResult.FromStream(f, ColorComponents.RedGreenBlue);
    }
}

/// <summary>Brightness figures of a picture (0..255 luminance).</summary>
internal readonly record struct PictureStats(double mean, double spread, double brightest, int distinctColours)
{
    /// <summary>Figures over the part of the picture between fractions <paramref name="x0"/>..<paramref name="x1"/> and <paramref name="y0"/>..<paramref name="y1"/> (from the top).</summary>
    public static PictureStats Of(ImageResult img, float x0 = 0, float x1 = 1, float y0 = 0, float y1 = 1)
    {
        int ax = (int)(x0 * img.Width), bx = (int)(x1 * img.Width), ay = (int)(y0 * img.Height), by = (int)(y1 * img.Height);
        double sum = 0, sq = 0, max = 0;
        long n = 0;
        var colours = new HashSet<int>();
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++)
            {
                int i = (y * img.Width + x) * 3;
                byte r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                double l = 0.2126 * r + 0.7152 * g + 0.0722 * b;
                sum += l;
                sq += l * l;
                max = Math.Max(max, l);
                n++;
                if (colours.Count < 100_000) colours.Add((r >> 2) << 12 | (g >> 2) << 6 | (b >> 2));
            }
        double mean = sum / n;
        return new PictureStats(mean, Math.Sqrt(Math.Max(0, sq / n - mean * mean)), max, colours.Count);
    }
}
