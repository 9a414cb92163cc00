using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Engine.UI;
using Loghaul.Game;
using Loghaul.Game.UI;

/// <summary>
/// Mud thrown onto the screen in a mud zone. The dirt picture holds a few splats, a fifth of the screen at most and
/// never over the minimap's corner; a splash fades them in, then out, and the screen stays clear a while before the
/// next, so driving on through the mud never keeps the view covered. While the big map is open the dirt stays off it.
/// </summary>
public sealed class ScreenDirt : Behaviour
{
    /// <summary>Seconds the dirt takes to come, and to clear again.</summary>
    public const float FadeIn = 0.2f, FadeOut = 2f;

    /// <summary>Seconds of clear screen after a splash before the next one may come.</summary>
    public const float Quiet = 3f;

    /// <summary>The part of the picture splats keep out of, as fractions of its width and height from the top right: the minimap's corner.</summary>
    public const float MinimapCornerWidth = 0.34f, MinimapCornerHeight = 0.46f;

    public Image? image;

    /// <summary>The splat pictures; each splash shows one of them. Made on the first splash when none are set.</summary>
    public Sprite[]? pictures;

    private double _nextAllowed = double.NegativeInfinity;

    public override void Awake() => image ??= GetComponent<Image>();

    /// <summary>Starts a splash unless one is under way or has only just cleared; plays <paramref name="sound"/> when the dirt is full.</summary>
    public bool Splash(AudioSource? sound)
    {
        if (image == null || Time.timeAsDouble < _nextAllowed) return false;
        _nextAllowed = Time.timeAsDouble + FadeIn + FadeOut + Quiet;
        var shown = PickPicture(image);
        Tween.Fade(shown, 1f, FadeIn).OnComplete(() =>
        {
            Tween.Fade(shown, 0f, FadeOut, Ease.InCirc);
            sound?.Play();
        });
        return true;
    }

    /// <summary>Shows a splat picture at full and leaves it there: for looking at the dirt (screen previews).</summary>
    public void Hold()
    {
        if (image == null) return;
        PickPicture(image).opacity = 1f;
        _nextAllowed = double.PositiveInfinity;
    }

    private Image PickPicture(Image on)
    {
        pictures ??= EnvironmentScene.DirtSprites();
        if (pictures.Length > 0) on.sprite = pictures[Rand.Range(0, pictures.Length)];
        return on;
    }

    public override void LateUpdate()
    {
        if (image != null) image.enabled = !MinimapView.largeShown;
    }
}
