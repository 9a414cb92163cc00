namespace Loghaul.Engine;

/// <summary>
/// Runs the game loop at a fixed frame time with no window: tests, benchmarks and <c>loghaul --headless</c>.
/// </summary>
public static class HeadlessHost
{
    /// <summary>Frame time of headless runs: one physics step per frame.</summary>
    public const float DefaultFrameTime = Time.FixedStep;

    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> real seconds, stopping early when the game
    /// asked to quit.
    /// </summary>
    public static void RunFrames(int frames, float frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < frames && !GameLoop.QuitRequested; i++) GameLoop.Frame(frameTime);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> ran; returns whether it held.</summary>
    public static bool RunUntil(Func<bool> condition, int maxFrames, float frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (GameLoop.QuitRequested) return false;
            GameLoop.Frame(frameTime);
        }
        return condition();
    }

    /// <summary>Runs for <paramref name="seconds"/> of real (unscaled) frame time.</summary>
    public static void RunSeconds(float seconds, float frameTime = DefaultFrameTime) =>
        RunFrames((int)MathF.Ceiling(seconds / frameTime - 1e-4f), frameTime);
}
