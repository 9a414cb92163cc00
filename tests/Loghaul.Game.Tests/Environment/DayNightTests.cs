using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Game.Tests.LevelPlay;
using static Assets.Source.DataControl.GameData.DataContainer;
using static Loghaul.Game.Tests.LevelPlay.LevelFixture;

namespace Loghaul.Game.Tests.Outdoors;

/// <summary>Day and night on the level-play fixture: a sun, the game camera and a night-lights object.</summary>
public class DayNightTests : LevelPlayTest
{
    private sealed record Scene(LevelFixture f, DayTimeMaster day, Light sun, Camera cam, SceneObject nightLights);

    private Scene BuildDay(params LevelSettings[] levels)
    {
        var f = Build(levels);
        var sun = new SceneObject("Sun").AddComponent<Light>(l => l.type = LightType.Directional);
        var cam = new SceneObject("GameCamera").AddComponent<Camera>();
        var night = new SceneObject("NightLights");
        night.SetActive(false);
        var day = new SceneObject("DayTimeMaster").AddComponent<DayTimeMaster>(d =>
        {
            d.directLight = sun;
            d.cam = cam;
            d.nightLights = night;
        });
        HeadlessHost.RunFrames(1);
        return new Scene(f, day, sun, cam, night);
    }

    private static LevelSettings NightLevel() { var l = Level(); l.night = true; return l; }

    private static void AssertNight(Scene s, bool night)
    {
        Assert.Equal(night ? 0.2f : 1f, s.sun.intensity, 1e-5f);
        Assert.Equal(night ? CameraClearFlags.SolidColor : CameraClearFlags.Skybox, s.cam.clearFlags);
        Assert.Equal(night, s.nightLights.activeSelf);
        Assert.Equal(night, s.day.nightNow);
    }

    [Fact]
    public void Career_levels_show_their_light_at_once_and_free_ride_starts_in_daylight()
    {
        var s = BuildDay(NightLevel(), Level());
        s.f.Start(GameModes.CAREER, 0);
        AssertNight(s, true);
        Assert.False(s.day.autoChange);

        s.f.Start(GameModes.CAREER, 1);
        AssertNight(s, false);

        s.f.Start(GameModes.CAREER, 0);
        AssertNight(s, true);
        s.f.Start(GameModes.FREERIDE);
        AssertNight(s, false);
        Assert.True(s.day.autoChange);
    }

    /// <summary>Steps frame by frame and returns the time of the first frame at which <paramref name="until"/> holds.</summary>
    private static double RunUntil(Func<bool> until, double limit)
    {
        double end = Time.timeAsDouble + limit;
        while (!until() && Time.timeAsDouble < end) HeadlessHost.RunFrames(1);
        Assert.True(until(), "the expected light change did not come");
        return Time.timeAsDouble;
    }

    [Fact]
    public void Free_ride_fades_to_night_after_the_period_and_back_to_day_a_period_later()
    {
        var s = BuildDay(NightLevel());
        s.f.Start(GameModes.FREERIDE);
        double play = Time.timeAsDouble;
        AssertNight(s, false);
        // Each 0.2 s wait of a fade is ten frames exactly, so 40 steps take 8 s to the frame.
        const double frame = 0.021;
        // The period is counted down in single precision, which drifts by a fraction of a second over 900 s.
        const double drift = 0.5;

        // The fade to night starts 900 s into the ride and takes its first step 0.2 s later, above day level.
        double first = RunUntil(() => s.sun.intensity != 1f, 1000);
        Assert.InRange(first - play, 900.2 - drift, 900.2 + drift);
        Assert.Equal(1.40f, s.sun.intensity, 1e-4f);
        Assert.True(s.day.nightNow);
        Assert.Equal(CameraClearFlags.Skybox, s.cam.clearFlags);

        // The sky gives way to the night colour and the night lights appear as the light passes 0.60, 8 s on.
        double dark = RunUntil(() => s.cam.clearFlags == CameraClearFlags.SolidColor, 20);
        Assert.InRange(dark - first, 8.0 - frame, 8.0 + frame);
        Assert.Equal(0.60f, s.sun.intensity, 1e-4f);
        Assert.True(s.nightLights.activeSelf);

        HeadlessHost.RunSeconds(6f);
        Assert.Equal(0.22f, s.sun.intensity, 1e-4f);

        // A paused game holds the clock.
        float left = s.day.timer;
        Time.timeScale = 0f;
        HeadlessHost.RunFrames(200);
        Assert.Equal(left, s.day.timer);
        Time.timeScale = 1f;

        // Back to day one period after the fade to night began.
        double dawn = RunUntil(() => MathF.Abs(s.sun.intensity - 0.20f) < 1e-4f, 1000);
        Assert.InRange(dawn - first, 900.0 - drift, 900.0 + drift);
        Assert.False(s.day.nightNow);
        double sky = RunUntil(() => s.cam.clearFlags == CameraClearFlags.Skybox, 20);
        Assert.Equal(1.00f, s.sun.intensity, 1e-4f);
        Assert.InRange(sky - dawn, 8.0 - frame, 8.0 + frame);
        Assert.False(s.nightLights.activeSelf);
        HeadlessHost.RunSeconds(6f);
        Assert.Equal(1.38f, s.sun.intensity, 1e-4f);
    }

    [Fact]
    public void A_night_career_level_started_during_a_fade_to_day_stays_night()
    {
        var s = BuildDay(NightLevel());
        s.day.changeTimeout = 15f;
        s.f.Start(GameModes.FREERIDE);
        // Night falls, then the fade back to day begins.
        RunUntil(() => s.day.nightNow, 20);
        RunUntil(() => !s.day.nightNow, 20);
        HeadlessHost.RunSeconds(1f);
        Assert.InRange(s.sun.intensity, 0.25f, 0.35f);

        s.f.Start(GameModes.CAREER, 0);
        HeadlessHost.RunSeconds(13f);
        AssertNight(s, true);
    }

    [Fact]
    public void A_scene_that_starts_with_automatic_change_fades_on_its_first_frame_even_in_the_menus()
    {
        var f = Build(Level());
        var sun = new SceneObject("Sun").AddComponent<Light>(l => l.type = LightType.Directional);
        var day = new SceneObject("DayTimeMaster").AddComponent<DayTimeMaster>(d => { d.directLight = sun; d.autoChange = true; });
        HeadlessHost.RunFrames(1);
        Assert.True(day.nightNow);
        Assert.Equal(900f, day.timer, 0.05f);
        HeadlessHost.RunSeconds(0.25f);
        Assert.Equal(1.40f, sun.intensity, 1e-4f);
        Assert.NotEqual(GameMaster.GameState.Play, f.master.gameState);
    }
}
