/*
 * Runs opacity tweens on a UI image through the headless loop, where 50 default frames make one
 * second. Each test takes a fresh picture from Picture, starts fades with Tween.Fade and reads the
 * opacity after a counted number of frames.
 */
using Loghaul.Engine.UI;

namespace Loghaul.Engine.Tests.Tweening;

/// <summary>Fades of a picture: in then out on a curve, overlapping fades, and a fade stopped half way.</summary>
public class FadeTests : EngineTest
{
    private static Image Picture()
    {
        var canvas = Widgets.Canvas("Canvas");
        var img = Widgets.Image(canvas.transform, "Dirt", Color.white);
        img.opacity = 0f;
        HeadlessHost.RunFrames(1);
        return img;
    }

    [Fact]
    public void A_fade_in_then_out_with_the_circular_curve_lingers_before_it_clears()
    {
        var img = Picture();
        Tween? fadeOut = null;
        Tween.Fade(img, 1f, 0.2f).OnComplete(() => fadeOut = Tween.Fade(img, 0f, 2f, Ease.InCirc));
        // 0.2 s takes 10 frames; the eleventh leaves room for the callback that starts the second
        // fade.
        HeadlessHost.RunFrames(11);
        Assert.NotNull(fadeOut);
        HeadlessHost.RunFrames(50); // 1 s of 2: the circular ease-in has cleared only 13 %
        // The curve is 1 - sqrt(1 - t x t), which at t = 0.5 gives 1 - 0.866 = 0.134.
        Assert.Equal(1f - 0.134f, img.opacity, 0.02f);
        HeadlessHost.RunFrames(60);
        Assert.Equal(0f, img.opacity);
    }

    [Fact]
    public void Overlapping_fades_each_run_and_the_later_one_writes_last()
    {
        var img = Picture();
        var first = Tween.Fade(img, 1f, 1f, Ease.Linear);
        HeadlessHost.RunFrames(10);
        var second = Tween.Fade(img, 0f, 1f, Ease.Linear);
        HeadlessHost.RunFrames(5);
        Assert.True(first.isPlaying && second.isPlaying);
        // The first fade alone would stand near 0.3 after 15 frames. The second started from about
        // 0.2 and is going down, so a value below 0.2 shows that it wrote last.
        Assert.True(img.opacity < 0.2f, $"the later fade's value stands at the end of the frame ({img.opacity})");
        HeadlessHost.RunFrames(60);
        Assert.True(first.isComplete && second.isComplete);
        Assert.Equal(0f, img.opacity);
    }

    [Fact]
    public void A_killed_fade_stops_where_it_is_without_its_callback()
    {
        var img = Picture();
        bool called = false;
        var tween = Tween.Fade(img, 1f, 1f, Ease.Linear).OnComplete(() => called = true);
        HeadlessHost.RunFrames(10);
        tween.Kill();
        float at = img.opacity;
        // 60 frames are 1.2 s, longer than the whole fade, so a tween that still ran would have
        // changed the opacity and called back.
        HeadlessHost.RunFrames(60);
        Assert.Equal(at, img.opacity);
        Assert.False(called);
    }
}
