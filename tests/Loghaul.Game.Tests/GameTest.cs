using Loghaul.Engine;

namespace Loghaul.Game.Tests;

/// <summary>A fresh engine, the game's scenes registered and a private data folder for each test.</summary>
public abstract class GameTest : IDisposable
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "loghaul-tests", Guid.NewGuid().ToString("N"));
    protected readonly LogCapture Log;

    protected GameTest()
    {
        EngineLog.ConsoleEnabled = false;
        GameLoop.Reset();
        Platform.UseDataFolder(DataDir);
        GameScenes.RegisterAll();
        Log = EngineLog.Capture();
    }

    /// <summary>Errors logged so far, for asserting a run was clean.</summary>
    protected string[] Errors => Log.Messages(LogLevel.Error).ToArray();

    public virtual void Dispose()
    {
        GameLoop.Quit();
        GameLoop.Reset();
        Log.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
