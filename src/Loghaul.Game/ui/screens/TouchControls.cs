using System.Numerics;
using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// The on-screen controls of a screen, for play with the mouse or by touch, shown only while that is how the player
/// plays: they come up at once when a pointer is pressed or moved (a press on a faded control works it too), and fade
/// away <see cref="ShowFor"/> seconds after it was last used, leaving the view to keyboard and gamepad play. Faded,
/// they let pointers that only hover through, and their buttons still answer the keys and the gamepad.
/// <para>A part of them (<see cref="avoiding"/>) turns see-through while the point the player works on (the ground
/// under the crane's grab) lies behind it on the screen, unless a pointer is working it.</para>
/// </summary>
public sealed class TouchControls : Behaviour
{
    /// <summary>Seconds of real time without the pointer before the controls fade.</summary>
    public const float ShowFor = 5f;

    /// <summary>Seconds the controls take to come up, and to fade.</summary>
    public const float FadeIn = 0.12f, FadeOut = 0.6f;

    /// <summary>How much of a part lying over <see cref="avoid"/> still shows.</summary>
    public const float SeeThrough = 0.25f;

    /// <summary>Screen pixels kept clear around <see cref="avoid"/>.</summary>
    public const float AvoidMargin = 60f;

    /// <summary>The group faded as a whole.</summary>
    public CanvasGroup? group;

    /// <summary>What shows in their place while they are faded (a strip of keys), faded the other way.</summary>
    public CanvasGroup? instead;

    /// <summary>Parts that turn see-through over the point to keep clear.</summary>
    public CanvasGroup[] avoiding = [];

    /// <summary>The world point to keep clear (null while there is none).</summary>
    public Func<Vector3?>? avoid;

    /// <summary>How far the controls are up, 0 (faded) to 1.</summary>
    public float shown { get; private set; }

    /// <summary>True while the pointer is the way the player plays (the controls are up or coming up).</summary>
    public static bool pointerInUse => Time.unscaledTimeAsDouble - Input.pointerUsedAt < ShowFor;

    public override void OnEnable()
    {
        // A screen shown again starts as it should be, without a fade from where it was left.
        shown = pointerInUse ? 1f : 0f;
        Apply();
        Input.PointerUsed += TakePointers;
    }

    public override void OnDisable() => Input.PointerUsed -= TakePointers;

    /// <summary>The pointer is used: the controls take it at once, so a press on a faded control works it.</summary>
    private void TakePointers()
    {
        if (group != null) group.blocksRaycasts = true;
    }

    public override void LateUpdate()
    {
        float target = pointerInUse ? 1f : 0f;
        float rate = Time.unscaledDeltaTime / (target > shown ? FadeIn : FadeOut);
        shown = target > shown ? MathF.Min(target, shown + rate) : MathF.Max(target, shown - rate);
        Apply();
        KeepClear();
    }

    private void Apply()
    {
        if (instead != null) instead.alpha = 1f - shown;
        if (group == null) return;
        group.alpha = shown;
        // Coming up they take pointers at once (the press that follows a move lands); fading, only while still mostly
        // seen. Their buttons keep working from the keys and the gamepad all along.
        group.blocksRaycasts = pointerInUse || shown > 0.5f;
    }

    private void KeepClear()
    {
        if (avoiding.Length == 0) return;
        var point = avoid?.Invoke();
        var camera = Camera.main;
        Vector2? screen = point is Vector3 p && camera != null && camera.WorldToScreenPoint(p) is var s && s.Z > 0 ? new Vector2(s.X, s.Y) : null;
        foreach (var part in avoiding)
        {
            if (part == null) continue;
            bool behind = screen is Vector2 at && !Held(part) && Covers(part, at);
            float goal = behind ? SeeThrough : 1f;
            part.alpha += (goal - part.alpha) * Math.Clamp(Time.unscaledDeltaTime * 8f, 0f, 1f);
        }
    }

    /// <summary>True when the part's rectangle on the screen, with the margin, holds the point.</summary>
    private static bool Covers(CanvasGroup part, Vector2 at)
    {
        var r = part.GetComponent<RectTransform>()?.screenRect;
        return r is Rect rect && at.X >= rect.x - AvoidMargin && at.X <= rect.x + rect.width + AvoidMargin
               && at.Y >= rect.y - AvoidMargin && at.Y <= rect.y + rect.height + AvoidMargin;
    }

    /// <summary>True while a pointer holds a widget of the part.</summary>
    private static bool Held(CanvasGroup part)
    {
        var events = EventSystem.current;
        if (events == null) return false;
        foreach (var p in events.pointers)
            for (var t = p.pointerPress?.transform ?? p.pointerDrag?.transform; t != null; t = t.parent)
                if (t == part.transform) return true;
        return false;
    }
}

/// <summary>
/// Widgets that make room for the touch controls: each moves by its offset as the controls come up (in proportion to
/// how far they are up), and back as they fade.
/// </summary>
public sealed class TouchLayout : Behaviour
{
    public TouchControls? touch;
    public (RectTransform widget, Vector2 offset)[] moves = [];
    private Vector2[]? _home;
    private float _placedAt = float.NaN;

    public override void LateUpdate()
    {
        if (touch == null || touch.shown == _placedAt) return;
        _placedAt = touch.shown;
        _home ??= [.. moves.Select(m => m.widget.anchoredPosition)];
        for (int i = 0; i < moves.Length; i++)
            moves[i].widget.anchoredPosition = _home[i] + moves[i].offset * touch.shown;
    }
}
