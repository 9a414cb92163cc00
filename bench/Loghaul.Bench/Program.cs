namespace Loghaul.Bench;

/// <summary>
/// Runs one benchmark chosen by the first argument (<c>dotnet run -c Release --project bench/Loghaul.Bench -- save</c>);
/// the remaining arguments go to it. Every benchmark prints ratios measured side by side in the same run.
/// </summary>
public static class Program
{
    private static readonly SortedDictionary<string, (string About, Func<string[], int> Run)> Benchmarks =
        new(StringComparer.OrdinalIgnoreCase)
        {
            ["audio"] = ("the game's sound mixer on a busy moment against a plain sum of the same clips", AudioBench.Run),
            ["physics"] = ("one physics step of the free-ride world against a bare Jitter2 world with the same bodies, and headless play speed", PhysicsBench.Run),
            ["render"] = ("the benchmark flight's frame time for each graphics preset, renderer options side by side, and the renderer against bare raylib", RenderBench.Run),
            ["save"] = ("the save-file writer and reader against the platform's binary formatter", SaveBench.Run),
            ["startup"] = ("seconds from launch to the start menu's first frame, with an earlier start's data folder and with none", StartupBench.Run),
        };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Benchmarks.TryGetValue(args[0], out var bench))
            return bench.Run(args[1..]);

        if (args.Length > 0 && args[0] is not ("-h" or "--help"))
            Console.Error.WriteLine($"Unknown benchmark '{args[0]}'.");
        Console.WriteLine("Usage: Loghaul.Bench <benchmark> [options]");
        foreach (var (name, (about, _)) in Benchmarks)
            Console.WriteLine($"  {name,-10} {about}");
        return args.Length > 0 && args[0] is "-h" or "--help" ? 0 : 2;
    }
}
