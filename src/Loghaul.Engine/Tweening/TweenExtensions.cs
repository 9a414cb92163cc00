using Loghaul.Engine.UI;

namespace Loghaul.Engine.Tweening;

/// <summary>Tweens of the things the game animates.</summary>
public static class TweenExtensions
{
    /// <summary>Fades a widget's opacity to <paramref name="to"/> (0..1) over <paramref name="duration"/> scaled seconds.</summary>
    public static Tween FadeTo(this Graphic graphic, float to, float duration) =>
        Tween.To(graphic, () => graphic.opacity, v => graphic.opacity = v, Math.Clamp(to, 0f, 1f), duration);
}
