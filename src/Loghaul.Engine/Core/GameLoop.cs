namespace Loghaul.Engine;

/// <summary>The physics of a scene as the loop sees it: one fixed step, including its trigger and contact reports.</summary>
public interface IPhysicsScene
{
    /// <summary>Advances the simulation by one fixed step and reports triggers and contacts.</summary>
    void Step(float dt);
}

/// <summary>
/// One frame, in order:
/// 1. input is sampled;
/// 2. for each whole physics step of accumulated scaled time: per-step hooks, the physics step (with its trigger
///    and contact reports), routines waiting for the step;
/// 3. first-frame calls of behaviours enabled since the last frame;
/// 4. per-frame hooks;
/// 5. routines resume, then delayed calls that are due fire;
/// 6. late per-frame hooks (cameras follow here);
/// 7. drawing (desktop host only), then routines waiting for the end of the frame;
/// 8. destroyed objects are removed, and a requested scene load happens.
/// </summary>
public static class GameLoop
{
    /// <summary>The most physics steps one frame may run; a longer backlog is dropped.</summary>
    public const int MaxStepsPerFrame = 5;

    private static double _accumulator;

    /// <summary>The current scene's physics, set by the physics layer when a scene is built.</summary>
    public static IPhysicsScene? Physics { get; set; }

    /// <summary>Draws the frame; set by the desktop host.</summary>
    public static Action? Draw { get; set; }

    /// <summary>Hooks that run at the very start of each frame, after input is sampled (UI event handling).</summary>
    public static event Action? FrameStarted;

    /// <summary>Hooks that run after the late per-frame hooks, before drawing (UI layout, audio, renderer sync).</summary>
    public static event Action? FrameFinishing;

    /// <summary>Hooks that run at the start of each physics step, before its per-step callbacks.</summary>
    public static event Action? StepStarting;

    /// <summary>Hooks that run once a frame's physics steps are done, before the first-frame and per-frame calls.</summary>
    public static event Action? StepsFinished;

    /// <summary>Scaled seconds gathered towards the next physics step (from 0 up to one step).</summary>
    public static float stepRemainder => (float)_accumulator;

    /// <summary>True while a frame is running.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Set when the game asked to quit.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Runs one frame of <paramref name="realDt"/> real seconds.</summary>
    public static void Frame(float realDt)
    {
        InFrame = true;
        try
        {
            Time.BeginFrame(realDt);
            Input.Sample();
            FrameStarted?.Invoke();

            _accumulator += Time.deltaTime;
            int steps = 0;
            while (_accumulator >= Time.FixedStep - 1e-6 && steps < MaxStepsPerFrame)
            {
                Step();
                _accumulator -= Time.FixedStep;
                steps++;
            }
            if (steps == MaxStepsPerFrame && _accumulator > Time.FixedStep) _accumulator = 0;
            StepsFinished?.Invoke();

            Scene.RunStarts();
            Scene.RunHook(Scene.FrameHook.Update);
            Routines.ResumeFrame();
            DelayedCalls.FireDue();
            Scene.RunHook(Scene.FrameHook.LateUpdate);
            FrameFinishing?.Invoke();
            Audio.AudioSystem.Update(Time.unscaledDeltaTime);

            Draw?.Invoke();
            Routines.ResumeEndOfFrame();
            Scene.FlushDestroyed();
        }
        finally
        {
            InFrame = false;
        }
        SceneManager.ApplyPendingLoad();
    }

    private static void Step()
    {
        Time.BeginStep();
        try
        {
            StepStarting?.Invoke();
            Scene.RunHook(Scene.FrameHook.FixedUpdate);
            Physics?.Step(Time.FixedStep);
        }
        finally
        {
            Time.EndStep();
        }
        Routines.ResumeAfterStep();
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public static void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every behaviour the application quits, then tears the scene down (disable and destroy hooks run).</summary>
    public static void Quit()
    {
        Scene.QuitAll();
        Routines.Clear();
        DelayedCalls.Clear();
    }

    /// <summary>Forgets everything: the scene, routines, delayed calls, time and input. Tests start from here.</summary>
    public static void Reset()
    {
        Scene.Clear(keepSurvivors: false);
        Routines.Clear();
        DelayedCalls.Clear();
        Time.Reset();
        Input.Reset();
        RenderWorld.Reset();
        Screen.Reset();
        UI.Pointers.Reset();
        Audio.AudioSystem.Reset();
        SceneManager.ResetState();
        _accumulator = 0;
        Physics = null;
        Draw = null;
        FrameStarted = null;
        StepStarting = null;
        StepsFinished = null;
        FrameFinishing = null;
        QuitRequested = false;
    }
}
