/*
 * Checks how the look of a scene follows from its sun, and where screenshots are to be written.
 * RenderSettings.Evaluate works out colours and daylight from the active sun each time it is
 * called, so the tests change the light and evaluate again. The settings are static, which is why
 * one test loads two scenes to see them reset. ScreenCapture queues paths, and TakePending hands
 * them over.
 */
using System.Numerics;

namespace Loghaul.Engine.Tests.Rendering;

public class RenderSettingsTests : EngineTest
{
    private static Light Sun(float intensity)
    {
        var o = new SceneObject("sun");
        o.transform.eulerAngles = new Vector3(45, 30, 0);
        return o.AddComponent<Light>(l => { l.type = LightType.Directional; l.intensity = intensity; });
    }

    [Fact]
    public void Night_is_darker_than_day_in_every_light_and_shows_stars()
    {
        var sun = Sun(1f);
        var day = RenderSettings.Evaluate();
        // Only the intensity changes between the two evaluations. The comparisons also need the
        // first result to keep its own values after the second call.
        sun.intensity = 0.2f;
        var night = RenderSettings.Evaluate();

        Assert.Equal(1f, day.daylight, 3);
        Assert.Equal(0f, night.daylight, 3);
        Assert.True(night.sunColor.Length() < day.sunColor.Length() * 0.1f);
        Assert.True(night.ambientSky.Length() < day.ambientSky.Length() * 0.5f);
        Assert.True(night.skyZenith.Rgb().Length() < day.skyZenith.Rgb().Length() * 0.3f);
        Assert.Equal(0f, day.stars);
        Assert.Equal(1f, night.stars);
        // The light comes from where the sun's transform points away from.
        Assert.True(Vector3.Distance(-sun.transform.forward, day.sunDirection) < 1e-5f);
        // A sun pitched down by 45 degrees stands at a height of sin 45 = 0.707, just above this
        // bound.
        Assert.True(day.sunDirection.Y > 0.7f);
    }

    [Theory]
    [InlineData(0.2f, 0.6f)]
    [InlineData(0.6f, 1.0f)]
    [InlineData(1.0f, 1.4f)]
    public void A_fade_brightens_steadily(float lower, float higher)
    {
        // The last row goes beyond the full-day intensity of 1, so neither the sun colour nor the
        // daylight may level off there.
        var sun = Sun(lower);
        var a = RenderSettings.Evaluate();
        sun.intensity = higher;
        var b = RenderSettings.Evaluate();
        Assert.True(b.sunColor.Length() > a.sunColor.Length());
        Assert.True(b.daylight > a.daylight);
    }

    [Fact]
    public void The_sun_is_the_set_light_or_else_the_first_directional_one()
    {
        var lamp = new SceneObject("lamp").AddComponent<Light>(l => l.type = LightType.Spot);
        // A spot light does not count as a sun, even when it is the only light in the scene.
        Assert.Null(RenderSettings.activeSun);
        var first = Sun(1);
        var second = Sun(0.2f);
        Assert.Same(first, RenderSettings.activeSun);
        RenderSettings.sun = second;
        Assert.Same(second, RenderSettings.activeSun);
        second.enabled = false;
        // A sun that is set but disabled gives no sun at all; it does not fall back to the first
        // light. The fallback returns once the set light is destroyed.
        Assert.Null(RenderSettings.activeSun);
        SceneObject.Destroy(second.sceneObject);
        GameLoop.Frame(0.02f);
        Assert.Same(first, RenderSettings.activeSun);
        Assert.NotNull(lamp);
    }

    [Fact]
    public void A_new_scene_starts_with_the_default_look()
    {
        SceneManager.Register("look-a", () => { RenderSettings.fogDensityDay = 0.05f; RenderSettings.sun = Sun(1); });
        // This scene sets nothing, so the values seen after loading it come from the reset.
        SceneManager.Register("look-b", () => { });
        SceneManager.LoadScene("look-a");
        // The reset must come before the scene's own set-up runs, or this value would be lost.
        Assert.Equal(0.05f, RenderSettings.fogDensityDay);
        SceneManager.LoadScene("look-b");
        // This is the default density, so a change to the default has to be made here as well.
        Assert.Equal(0.0032f, RenderSettings.fogDensityDay);
        Assert.Null(RenderSettings.sun);
    }
}

public class ScreenCaptureTests : EngineTest
{
    [Fact]
    public void Screenshots_go_into_the_data_folder_or_to_the_full_given_path()
    {
        var own = ScreenCapture.Capture();
        Assert.Equal(Path.Combine(DataDir, "screenshots"), Path.GetDirectoryName(own));
        Assert.EndsWith(".png", own);

        // A relative path is made absolute here, because the window library would drop its folder.
        var relative = ScreenCapture.Capture(Path.Combine("shots", "a.png"));
        Assert.True(Path.IsPathRooted(relative));
        Assert.Equal(Path.GetFullPath(Path.Combine("shots", "a.png")), relative);

        Assert.True(ScreenCapture.pending);
        // Paths come out in the order they were asked for, and taking them empties the queue, so
        // no screenshot is handed over twice.
        Assert.Equal(new[] { own, relative }, ScreenCapture.TakePending());
        Assert.False(ScreenCapture.pending);
    }
}
