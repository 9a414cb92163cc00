/*
 * Checks the tweens that change an image's opacity as frames pass: the easing curves by
 * themselves, a fade-in whose completion starts a fade-out, and a fade whose image is destroyed
 * midway.
 */
using Loghaul.Engine.UI;

namespace Loghaul.Engine.Tests.UI;

public class TweenTests : UiTest
{
    private static Image Dirt()
    {
        var img = Widgets.Image(Widgets.Canvas("c").transform, "dirt", Color.white);
        img.opacity = 0;
        return img;
    }

    /// <summary>
    /// InCirc at 1.4 would take the root of 1 - 1.96, a negative number, so the time has to be
    /// clamped before the curve is applied.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]   // 1 − √(1 − 0.36)
    [InlineData(Ease.InCirc, 1.4f, 1f)]     // past the end: held at the end
    public void Curves_map_elapsed_time_to_progress(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Tween.Evaluate(ease, t), 0.0001f);

    [Fact]
    public void A_fade_in_then_out_follows_scaled_time_and_holds_while_paused()
    {
        var img = Dirt();
        var done = new List<string>();
        Tween.Fade(img, 1f, 0.2f).OnComplete(() =>
        {
            done.Add("in");
            Tween.Fade(img, 0f, 2f, Ease.InCirc).OnComplete(() => done.Add("out"));
        });
        Frame(5); // 0.1 s
        Assert.Equal(0.75f, img.opacity, 0.01f);
        Frame(5);
        // The exact 1 also requires that the fade-out, started by this completion, does not move
        // the opacity in the same frame.
        Assert.Equal(1f, img.opacity);
        Assert.Equal(new[] { "in" }, done);

        Time.timeScale = 0;
        Frame(50);
        Assert.Equal(1f, img.opacity);
        Time.timeScale = 1;
        Frame(60); // 1.2 s of the 2 s fade-out: 1 − (1 − √(1 − 0.36))
        Assert.Equal(0.8f, img.opacity, 0.01f);
        Frame(40);
        Assert.Equal(0f, img.opacity);
        Assert.Equal(new[] { "in", "out" }, done);
    }

    [Fact]
    public void A_tween_whose_image_is_gone_stops_quietly()
    {
        var img = Dirt();
        var t = Tween.Fade(img, 1f, 1f).OnComplete(() => Assert.Fail("completed after the image was destroyed"));
        Frame(10);
        SceneObject.Destroy(img.sceneObject);
        Frame(60);
        // By now 1.4 s have passed on a 1 s tween. It must have stopped without counting as
        // complete, so the two flags are separate states.
        Assert.False(t.isPlaying);
        Assert.False(t.isComplete);
    }
}
