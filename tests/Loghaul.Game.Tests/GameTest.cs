using Loghaul.Engine;

namespace Loghaul.Game.Tests;

/// <summary>A fresh engine, the game's scenes registered and a private data folder for each test.</summary>
public abstract class GameTest : IDisposable
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "loghaul-tests", Guid.NewGuid().ToString("N"));
    protected readonly LogCapture Log;
    private readonly bool _debugBuild = Platform.IsDebugBuild;

    protected GameTest()
    {
        Engine.Log.ConsoleEnabled = false;
        // The game as a player gets it, whichever configuration the tests were built in: a debug build shows
        // placeholder adverts that finish at other moments. Tests of the placeholder ask for it themselves.
        Platform.IsDebugBuild = false;
        GameLoop.Reset();
        Platform.UseDataFolder(DataDir);
        GameScenes.RegisterAll();
        Log = Engine.Log.Capture();
    }

    /// <summary>Errors logged so far, for asserting a run was clean.</summary>
    protected string[] Errors => Log.Messages(LogLevel.Error).ToArray();

    public virtual void Dispose()
    {
        GameLoop.Quit();
        GameLoop.Reset();
        Log.Dispose();
        Platform.IsDebugBuild = _debugBuild;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
