using System.Collections;

namespace Loghaul.Engine.Tweening;

/// <summary>
/// One value animated from where it stands to a goal over seconds of scaled time (so a paused game, time scale 0,
/// holds it). A tween belongs to a behaviour (the thing it animates) and runs as one of its routines: it stops when
/// that behaviour's object is deactivated or destroyed. It reads the start value when it is made, writes the value
/// once per frame, writes the goal exactly at the end and then calls its completion callback. Tweens on the same
/// value are independent: each writes in turn, and the one started last has the last word in a frame.
/// </summary>
public sealed class Tween
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _from;
    private Action? _onComplete;
    private Routine? _routine;

    internal Tween(Behaviour owner, Func<float> getter, Action<float> setter, float to, float duration)
    {
        this.owner = owner;
        _getter = getter;
        _setter = setter;
        _from = getter();
        this.to = to;
        this.duration = Math.Max(0f, duration);
    }

    /// <summary>The behaviour whose routine runs the tween.</summary>
    public Behaviour owner { get; }

    /// <summary>The value the tween started from.</summary>
    public float from => _from;

    public float to { get; }

    /// <summary>Seconds of scaled time from start to goal.</summary>
    public float duration { get; }

    /// <summary>Scaled seconds run so far.</summary>
    public float elapsed { get; private set; }

    public Ease ease { get; private set; } = Easing.Default;

    /// <summary>True from the start until the goal is written or the tween is killed.</summary>
    public bool isPlaying => _routine is { isRunning: true };

    /// <summary>True once the goal has been written (the callback has been called).</summary>
    public bool isComplete { get; private set; }

    /// <summary>Sets the easing curve (before the tween's first frame, or it changes the rest of the way).</summary>
    public Tween SetEase(Ease e)
    {
        ease = e;
        return this;
    }

    /// <summary>Sets what is called once the goal is written.</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Stops the tween where it is; the completion callback is not called.</summary>
    public void Kill()
    {
        if (_routine != null) owner.StopRoutine(_routine);
    }

    /// <summary>Makes a tween of any value of <paramref name="owner"/> and starts it.</summary>
    public static Tween To(Behaviour owner, Func<float> getter, Action<float> setter, float to, float duration)
    {
        var t = new Tween(owner, getter, setter, to, duration);
        t._routine = owner.StartRoutine(t.Run());
        return t;
    }

    private IEnumerator Run()
    {
        // The first frame's time is counted from the frame after the start, so a tween made mid-frame (a physics
        // step, a button) does not jump ahead by the time that passed before it existed.
        yield return null;
        while (true)
        {
            elapsed += Time.deltaTime;
            if (elapsed >= duration)
            {
                _setter(to);
                isComplete = true;
                _onComplete?.Invoke();
                yield break;
            }
            float k = Easing.Evaluate(ease, duration > 0f ? elapsed / duration : 1f);
            _setter(_from + (to - _from) * k);
            yield return null;
        }
    }
}
