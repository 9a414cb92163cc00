namespace Loghaul.Engine;

/// <summary>
/// The game clock. Frame time is scaled by <see cref="timeScale"/>; at 0 no physics step runs, scaled timers,
/// waits and delayed calls stand still, and unscaled time goes on.
/// </summary>
public static class Time
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>The longest frame the clock accepts; a longer stall is cut so it does not cause a burst of steps.</summary>
    public const float MaximumDeltaTime = 0.1f;

    private static float _timeScale = 1f;
    private static float _deltaTime;
    private static double _time;
    private static double _fixedTime;

    /// <summary>The global time scale (the game uses 0 and 1).</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds of this frame; inside a physics step, the step length.</summary>
    public static float deltaTime => inFixedStep ? fixedDeltaTime : _deltaTime;

    /// <summary>Real seconds of this frame.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Length of one physics step in seconds of scaled time (<see cref="FixedStep"/>).</summary>
    public static float fixedDeltaTime => FixedStep;

    /// <summary>Scaled seconds since start; inside a physics step, the time of that step.</summary>
    public static float time => (float)timeAsDouble;

    /// <summary><see cref="time"/> in double precision, for long runs.</summary>
    public static double timeAsDouble => inFixedStep ? _fixedTime : _time;

    /// <summary>Real seconds since start, the pauses included.</summary>
    public static float unscaledTime => (float)unscaledTimeAsDouble;

    /// <summary><see cref="unscaledTime"/> in double precision, for long runs.</summary>
    public static double unscaledTimeAsDouble { get; private set; }

    /// <summary>Frames run so far; counts from 1 in the first frame.</summary>
    public static long frameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public static long stepCount { get; private set; }

    /// <summary>True while the per-step hooks and the physics step of one step run.</summary>
    public static bool inFixedStep { get; private set; }

    /// <summary>
    /// Whether a wait of <paramref name="length"/> seconds that falls due at <paramref name="due"/> is over at
    /// <paramref name="now"/>. Frame times and wait lengths are single precision, so frames that add up to a wait
    /// exactly in decimal fall a hair short of it in binary (ten frames of 0.02 s come 7.5e-9 s short of 0.2 s) and
    /// the wait would take one frame more. A millionth of the wait, and at least a microsecond, covers that error
    /// many times over and stays far below any frame.
    /// </summary>
    internal static bool IsDue(double now, double due, double length) =>
        now >= due - Math.Max(1e-6, Math.Abs(length) * 1e-6);

    internal static void BeginFrame(float realDt)
    {
        if (float.IsNaN(realDt) || realDt < 0f) realDt = 0f;
        unscaledDeltaTime = realDt;
        unscaledTimeAsDouble += realDt;
        _deltaTime = Math.Min(realDt, MaximumDeltaTime) * _timeScale;
        _time += _deltaTime;
        frameCount++;
    }

    internal static void BeginStep()
    {
        inFixedStep = true;
        _fixedTime += FixedStep;
        stepCount++;
    }

    internal static void EndStep() => inFixedStep = false;

    internal static void Reset()
    {
        _timeScale = 1f;
        _deltaTime = 0f;
        _time = 0;
        _fixedTime = 0;
        unscaledDeltaTime = 0f;
        unscaledTimeAsDouble = 0;
        frameCount = 0;
        stepCount = 0;
        inFixedStep = false;
    }
}
