/*
 * Checks what the renderer decides before it draws: which cameras can be skipped, which one
 * shadows follow, which lamps get the limited light slots, and how the night preview overrides a
 * day scene. The helpers create components on new scene objects, and these turn up in the engine's
 * global lists, Camera.allCameras and RenderWorld.lights, which the tests hand to ViewPlan.
 * Because that state is shared, both classes reset the game loop before and after each test.
 */
using System.Numerics;
using Loghaul.Desktop.Rendering;
using Loghaul.Engine;

namespace Loghaul.Desktop.Tests;

/// <summary>The renderer's per-frame choices, on a headless scene (no window).</summary>
public sealed class ViewPlanTests : IDisposable
{
    /// <summary>
    /// The reset comes first so that cameras or lights left by an earlier test cannot change the
    /// counts and the order checked here.
    /// </summary>
    public ViewPlanTests()
    {
        EngineLog.ConsoleEnabled = false;
        GameLoop.Reset();
    }

    public void Dispose() => GameLoop.Reset();

    /// <summary>
    /// A null rect stands for the full screen, since a Vector4 other than the default cannot be a
    /// default argument. The order is x, y, width, height: the map's (0.8, 0, 0.2, 0.3) starts at
    /// 0.8 and ends at the edge, 0.8 + 0.2 = 1.
    /// </summary>
    private static Camera Cam(string name, float depth, Vector4? rect = null, CameraClearFlags clear = CameraClearFlags.Skybox, bool ortho = false) =>
        new SceneObject(name).AddComponent<Camera>(c =>
        {
            c.depth = depth;
            c.rect = rect ?? new Vector4(0, 0, 1, 1);
            c.clearFlags = clear;
            c.orthographic = ortho;
        });

    [Fact]
    public void A_later_full_screen_camera_hides_the_ones_before_it_but_a_corner_map_does_not()
    {
        var menu = Cam("menu", 0);
        var game = Cam("game", 0);
        var map = Cam("map", 5, new Vector4(0.8f, 0, 0.2f, 0.3f), CameraClearFlags.SolidColor, ortho: true);
        // Sorted by depth, and cameras of equal depth (menu and game, both 0) stay in the order
        // they were created.
        Assert.Equal(new[] { menu, game, map }, Camera.allCameras);
        // The result is the number of cameras at the front of the list that need no drawing: here
        // 1, the menu, which the game camera paints over.
        Assert.Equal(1, ViewPlan.HiddenCameras(Camera.allCameras));
        Assert.Same(game, ViewPlan.ShadowView(Camera.allCameras[1..]));

        // A camera that keeps what was drawn (an overlay view) hides nothing.
        game.clearFlags = CameraClearFlags.Depth;
        Assert.Equal(0, ViewPlan.HiddenCameras(Camera.allCameras));
        Assert.NotNull(menu);
    }

    private static Light Lamp(string name, Vector3 at, float intensity, float range, LightType type = LightType.Point) =>
        new SceneObject(name) { transform = { position = at } }.AddComponent<Light>(l =>
        {
            l.type = type;
            l.intensity = intensity;
            l.range = range;
        });

    [Fact]
    public void With_more_lamps_than_the_shader_takes_the_headlamps_by_the_camera_win_over_far_lanterns()
    {
        // The lanterns stand at x = 200 to 290 with a range of 18, so none of them reaches the
        // view point at the origin, while the headlamps are about 5 away with a range of 50.
        var lanterns = Enumerable.Range(0, 10).Select(i => Lamp($"lantern{i}", new Vector3(200 + i * 10, 4, 0), 3, 18)).ToList();
        var left = Lamp("left", new Vector3(-0.8f, 1, 5), 8, 50, LightType.Spot);
        var right = Lamp("right", new Vector3(0.8f, 1, 5), 8, 50, LightType.Spot);
        var off = Lamp("off", new Vector3(0, 1, 0), 8, 50);
        // This lamp is the nearest of all, 1 unit from the view point, so only its disabled state
        // can keep it out.
        off.enabled = false;
        var picked = new List<Light>();

        ViewPlan.PickLights(RenderWorld.lights, Vector3.Zero, 8, picked);
        Assert.Equal(8, picked.Count);
        Assert.Contains(left, picked);
        Assert.Contains(right, picked);
        Assert.DoesNotContain(off, picked);
        // Of the lanterns, the nearest ones are kept.
        Assert.Contains(lanterns[0], picked);
        // The two headlamps take 2 of the 8 slots, which leaves 6 for 10 lanterns, so the farthest
        // one has to drop out.
        Assert.DoesNotContain(lanterns[9], picked);

        // Few enough lamps all light the view, however far.
        ViewPlan.PickLights(lanterns.Take(3).ToList(), Vector3.Zero, 8, picked);
        // The list still held 8 lights from the call before, so a count of 3 also shows that
        // PickLights empties it first.
        Assert.Equal(3, picked.Count);
    }
}

public sealed class NightPreviewTests : IDisposable
{
    public NightPreviewTests()
    {
        EngineLog.ConsoleEnabled = false;
        GameLoop.Reset();
    }

    public void Dispose() => GameLoop.Reset();

    [Fact]
    public void The_night_preview_dims_the_sun_darkens_the_sky_and_lights_the_lamps_and_holds_over_the_games_first_frames()
    {
        var sun = new SceneObject("Sun").AddComponent<Light>(l => l.type = LightType.Directional);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var night = new SceneObject("NightLights");
        var lantern = new SceneObject("Lantern", night.transform).AddComponent<Light>();
        // The lantern itself stays enabled and is dark only through its parent, so the preview has
        // to activate the group; the lamp and its flare below are disabled one by one instead.
        night.SetActive(false);
        var lamp = new SceneObject("Lamp").AddComponent<Light>(l => { l.type = LightType.Spot; l.enabled = false; });
        var glow = lamp.sceneObject.AddComponent<LensFlare>(f => f.enabled = false);
        // The game's own start-up sets day on its first frame.
        var daySetter = new SceneObject("Day").AddComponent<DayOnFirstFrame>(d => d.sun = sun);

        // Started before any frame has run, so the day setter acts after it and sets the sun back
        // to 1; the night values must win again within the three frames.
        NightPreview.Start();
        HeadlessHost.RunFrames(3);

        // Without this the test could pass merely because nothing had tried to bring the day back.
        Assert.True(daySetter.ran);
        Assert.Equal(RenderSettings.NightIntensity, sun.intensity);
        Assert.Equal(CameraClearFlags.SolidColor, cam.clearFlags);
        Assert.True(lantern.isActiveAndEnabled);
        Assert.True(lamp.enabled && glow.enabled);
        Assert.True(RenderSettings.Evaluate().daylight < 0.01f);
    }

    private sealed class DayOnFirstFrame : Behaviour
    {
        public Light? sun;
        public bool ran;

        public override void Start()
        {
            sun!.intensity = 1f;
            ran = true;
        }
    }
}
