using System.Collections;

namespace Loghaul.Engine;

/// <summary>Waits for seconds of scaled time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>Length of the wait in seconds of scaled time.</summary>
    public float seconds { get; } = seconds;
}

/// <summary>Waits for seconds of unscaled time (goes on while the game is paused).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>Length of the wait in real seconds.</summary>
    public float seconds { get; } = seconds;
}

/// <summary>Waits for the next physics step.</summary>
public sealed class WaitForNextStep
{
    /// <summary>The one shared wait; yield it from any routine.</summary>
    public static readonly WaitForNextStep Instance = new();
}

/// <summary>Waits until the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>The one shared wait; yield it from any routine.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>The condition; the routine resumes in the first frame it returns true.</summary>
    public Func<bool> condition { get; } = condition;
}

/// <summary>Waits for a task to finish, such as a download; its result is read after the wait.</summary>
public sealed class WaitForTask(Task task)
{
    /// <summary>The task waited for.</summary>
    public Task task { get; } = task;
}

/// <summary>A running resumable routine. It belongs to the behaviour that started it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? wait;
    internal double resumeAt;
    internal double waitLength;
    internal long waitStamp;

    internal Routine(Behaviour owner) => this.owner = owner;

    /// <summary>
    /// The behaviour that started the routine; its routines stop when it is destroyed or its object deactivated.
    /// </summary>
    public Behaviour owner { get; }

    /// <summary>True until the routine finished, threw, or was stopped.</summary>
    public bool isRunning { get; internal set; } = true;
}

/// <summary>The scheduler of resumable routines.</summary>
internal static class Routines
{
    private static readonly List<Routine> All = [];

    internal static int Count => All.Count;

    internal static Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner);
        r.stack.Push(body);
        if (owner.isDestroyed || !owner.sceneObject.activeInHierarchy)
        {
            EngineLog.Warning($"Routine could not be started because '{owner.name}' is inactive.");
            r.isRunning = false;
            return r;
        }
        All.Add(r);
        Advance(r);
        return r;
    }

    internal static void Stop(Routine? r)
    {
        if (r == null) return;
        r.isRunning = false;
        All.Remove(r);
    }

    internal static void StopAll(Behaviour owner)
    {
        for (int i = All.Count - 1; i >= 0; i--)
        {
            if (All[i].owner != owner) continue;
            All[i].isRunning = false;
            All.RemoveAt(i);
        }
    }

    /// <summary>Drops routines whose owner has left the scene.</summary>
    internal static void ClearOrphans() => All.RemoveAll(r => r.owner.isDestroyed);

    internal static void Clear()
    {
        foreach (var r in All) r.isRunning = false;
        All.Clear();
    }

    private static void Advance(Routine r)
    {
        while (r.isRunning)
        {
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                EngineLog.Error($"Routine of {r.owner.GetType().Name} on '{r.owner.name}' threw: {ex}");
                Stop(r);
                return;
            }
            if (!r.isRunning) return; // the routine stopped itself or its owner
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Stop(r); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { r.stack.Push(nested); continue; }
            r.wait = y;
            r.waitStamp = y is WaitForNextStep ? Time.stepCount : Time.frameCount;
            r.waitLength = y switch
            {
                WaitForSeconds s => s.seconds,
                WaitForSecondsRealtime s => s.seconds,
                _ => 0,
            };
            r.resumeAt = (y is WaitForSecondsRealtime ? Time.unscaledTimeAsDouble : Time.timeAsDouble) + r.waitLength;
            return;
        }
    }

    private static bool ReadyInFrame(Routine r) => r.wait switch
    {
        null => true,
        WaitForSeconds => Time.IsDue(Time.timeAsDouble, r.resumeAt, r.waitLength),
        WaitForSecondsRealtime => Time.IsDue(Time.unscaledTimeAsDouble, r.resumeAt, r.waitLength),
        WaitUntil u => u.condition(),
        WaitForTask t => t.task.IsCompleted,
        Routine other => !other.isRunning,
        WaitForNextStep or WaitForEndOfFrame => false,
        _ => true, // any other value waits one frame
    };

    /// <summary>Resumes routines whose frame waits are over (once per frame, after the per-frame hooks).</summary>
    internal static void ResumeFrame()
    {
        var pass = BeginPass(out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var r = pass[i];
                if (!r.isRunning || r.waitStamp >= Time.frameCount) continue;
                bool ready;
                try { ready = ReadyInFrame(r); }
                catch (Exception ex)
                {
                    EngineLog.Error($"Wait condition of {r.owner.GetType().Name} threw: {ex}");
                    Stop(r);
                    continue;
                }
                if (ready) Advance(r);
            }
        }
        finally { EndPass(pass, n); }
    }

    internal static void ResumeAfterStep()
    {
        var pass = BeginPass(out int n);
        try
        {
            for (int i = 0; i < n; i++)
                if (pass[i] is { isRunning: true, wait: WaitForNextStep } r && r.waitStamp < Time.stepCount) Advance(r);
        }
        finally { EndPass(pass, n); }
    }

    internal static void ResumeEndOfFrame()
    {
        var pass = BeginPass(out int n);
        try
        {
            for (int i = 0; i < n; i++)
                if (pass[i] is { isRunning: true, wait: WaitForEndOfFrame } r) Advance(r);
        }
        finally { EndPass(pass, n); }
    }

    private static Routine[] _passBuffer = [];
    private static bool _inPass;

    /// <summary>
    /// The routines as a pass over them starts: routines started during the pass wait for the next one. The copy
    /// is kept from frame to frame; a pass inside a pass gets a copy of its own.
    /// </summary>
    private static Routine[] BeginPass(out int count)
    {
        count = All.Count;
        if (_inPass) return All.ToArray();
        if (_passBuffer.Length < count) _passBuffer = new Routine[Math.Max(count, 2 * _passBuffer.Length)];
        All.CopyTo(_passBuffer);
        _inPass = true;
        return _passBuffer;
    }

    private static void EndPass(Routine[] pass, int count)
    {
        if (!ReferenceEquals(pass, _passBuffer)) return;
        Array.Clear(pass, 0, count); // holds no finished routine alive
        _inPass = false;
    }
}
