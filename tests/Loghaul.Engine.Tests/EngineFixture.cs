namespace Loghaul.Engine.Tests;

/// <summary>Gives each test a fresh engine and a private data folder, and cleans both up afterwards.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "loghaul-tests", Guid.NewGuid().ToString("N"));

    protected EngineTest()
    {
        EngineLog.ConsoleEnabled = false;
        GameLoop.Reset();
        Platform.UseDataFolder(DataDir);
    }

    public virtual void Dispose()
    {
        GameLoop.Reset();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Measures what a piece of work allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes one run of <paramref name="work"/> allocated over a few runs. The runtime itself now and then
    /// allocates a few kilobytes on the calling thread (tiered compilation swapping in optimised code), which a single
    /// run would blame on the work; work that really allocates does so every run.
    /// </summary>
    public static long Least(Action work, int runs = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
