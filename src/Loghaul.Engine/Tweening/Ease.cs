namespace Loghaul.Engine.Tweening;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    /// <summary>Quadratic ease-out: quick at first, settling gently (every tween's easing unless told otherwise).</summary>
    OutQuad = 0,

    /// <summary>Even progress.</summary>
    Linear = 1,

    /// <summary>Quadratic ease-in: slow at first.</summary>
    InQuad = 2,

    /// <summary>Quadratic ease-in and ease-out.</summary>
    InOutQuad = 3,

    /// <summary>Circular ease-in: 1 − √(1 − t²), barely moving at first and finishing steeply.</summary>
    InCirc = 4,

    /// <summary>Circular ease-out: √(1 − (1 − t)²).</summary>
    OutCirc = 5,
}

/// <summary>The easing curves: progress from 0 to 1 for an elapsed fraction from 0 to 1.</summary>
public static class Easing
{
    /// <summary>The easing a tween gets when none is set.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>Progress at elapsed fraction <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
            Ease.InCirc => 1f - MathF.Sqrt(1f - t * t),
            Ease.OutCirc => MathF.Sqrt(1f - (1f - t) * (1f - t)),
            _ => 1f - (1f - t) * (1f - t),
        };
    }
}
