using Loghaul.Engine;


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
