namespace Loghaul.Engine.UI;

/// <summary>Easing curves: how a tween's progress follows the elapsed fraction of its time.</summary>
public enum Ease
{
    Linear,
    /// <summary>Starts fast and slows down (the default).</summary>
    OutQuad,
    InQuad,
    InOutQuad,
    /// <summary>1 − √(1 − t²): starts slowly and ends fast.</summary>
    InCirc,
    OutCirc,
}

/// <summary>
/// A value animated over time: an image's opacity, a widget's position. Tweens run on scaled time after the late
/// per-frame hooks, so a pause (time scale 0) holds them; several tweens on one target all run, the last one started
/// writing last. A tween stops quietly when its target leaves the scene, or when it is killed.
/// </summary>
public sealed class Tween
{
    private readonly Func<bool> _alive;
    private readonly Action<float> _apply;
    private Action? _onComplete;
    private float _elapsed;

    private Tween(float duration, Ease ease, Func<bool> alive, Action<float> apply)
    {
        this.duration = MathF.Max(0f, duration);
        this.ease = ease;
        _alive = alive;
        _apply = apply;
    }

    public float duration { get; }
    public Ease ease { get; }
    public bool isPlaying { get; private set; } = true;
    public bool isComplete { get; private set; }

    /// <summary>Fades a graphic's opacity from its current value to <paramref name="to"/>.</summary>
    public static Tween Fade(Graphic graphic, float to, float duration, Ease ease = Ease.OutQuad)
    {
        float from = graphic.opacity;
        return Start(new Tween(duration, ease, () => Component.Alive(graphic), p => graphic.opacity = from + (to - from) * p));
    }

    /// <summary>Fades a canvas group's alpha from its current value to <paramref name="to"/>.</summary>
    public static Tween Fade(CanvasGroup group, float to, float duration, Ease ease = Ease.OutQuad)
    {
        float from = group.alpha;
        return Start(new Tween(duration, ease, () => Component.Alive(group), p => group.alpha = from + (to - from) * p));
    }

    /// <summary>Animates any value: <paramref name="apply"/> receives the eased progress from 0 to 1.</summary>
    public static Tween Custom(float duration, Action<float> apply, Ease ease = Ease.OutQuad, Component? owner = null) =>
        Start(new Tween(duration, ease, owner == null ? () => true : () => Component.Alive(owner), apply));

    /// <summary>Calls <paramref name="action"/> once when the tween has run to its end.</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Stops the tween where it is; its completion is not called.</summary>
    public void Kill() => isPlaying = false;

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
            Ease.InCirc => 1 - MathF.Sqrt(1 - t * t),
            Ease.OutCirc => MathF.Sqrt(1 - (1 - t) * (1 - t)),
            _ => 1 - (1 - t) * (1 - t),
        };
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; false once finished or stopped.</summary>
    internal bool Advance(float dt)
    {
        if (!isPlaying) return false;
        if (!_alive())
        {
            isPlaying = false;
            return false;
        }
        _elapsed += dt;
        // A whole number of frames summed in floats can fall a hair short of the duration: count that as the end.
        float t = duration <= 0 || _elapsed >= duration - 1e-4f ? 1f : _elapsed / duration;
        _apply(Evaluate(ease, t));
        if (t < 1f) return true;
        isPlaying = false;
        isComplete = true;
        try { _onComplete?.Invoke(); }
        catch (Exception ex) { EngineLog.Error($"A tween's completion threw: {ex}"); }
        return false;
    }

    private static Tween Start(Tween tween)
    {
        TweenRunner.Add(tween);
        return tween;
    }
}

/// <summary>Runs the live tweens once per frame; it lives on a hidden object made when the first tween starts.</summary>
internal sealed class TweenRunner : Behaviour
{
    private static TweenRunner? _instance;
    private readonly List<Tween> _tweens = [];

    internal static void Add(Tween tween)
    {
        if (_instance == null || !Alive(_instance))
        {
            var o = new SceneObject("Tweens");
            _instance = o.AddComponent<TweenRunner>();
        }
        _instance._tweens.Add(tween);
    }

    public override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        var live = _tweens.ToArray();
        _tweens.Clear();
        foreach (var t in live)
            if (t.Advance(dt)) _tweens.Add(t);
        // Tweens started by a completion were added to the list meanwhile and stay.
    }

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
