/*
 * Checks how cameras are found, ordered and projected, using cameras built by MakeCamera on scene
 * objects of their own. Camera.main and Camera.allCameras are static lookups over the live scene,
 * so these tests change tags, active state and enabled flags and then ask again. The projection
 * and view tests use a camera that looks along +Z until it is turned.
 */
using System.Numerics;

namespace Loghaul.Engine.Tests.Rendering;

public class CameraTests : EngineTest
{
    private static Camera MakeCamera(string name, string tag = "Untagged", float depth = 0)
    {
        var o = new SceneObject(name) { tag = tag };
        return o.AddComponent<Camera>(c => c.depth = depth);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_on_an_active_object_tagged_MainCamera()
    {
        var menu = MakeCamera("menu", "MainCamera");
        var game = MakeCamera("game");
        Assert.Same(menu, Camera.main);

        // The menu hands over to the game camera the way the screens switch them.
        menu.sceneObject.SetActive(false);
        // The object is already inactive here; clearing its tag as well leaves the game camera as
        // the sole holder of MainCamera.
        menu.tag = "Untagged";
        Assert.Null(Camera.main);
        game.tag = "MainCamera";
        Assert.Same(game, Camera.main);

        game.enabled = false;
        Assert.Null(Camera.main);
        game.enabled = true;
        SceneObject.Destroy(game.sceneObject);
        // The lookup is checked after a whole frame, which gives the destruction time to take
        // effect.
        GameLoop.Frame(0.02f);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void All_cameras_come_in_drawing_order()
    {
        var a = MakeCamera("a", depth: 1);
        var b = MakeCamera("b", depth: -1);
        var c = MakeCamera("c", depth: 1);
        var hidden = MakeCamera("hidden", depth: 0);
        hidden.enabled = false;
        // Lower depth comes first. Cameras a and c share depth 1 and keep the order they were made
        // in, and the disabled one is left out although its depth lies between the others.
        Assert.Equal(new[] { b, a, c }, Camera.allCameras);
    }

    [Fact]
    public void Points_land_on_the_screen_where_a_player_expects_them()
    {
        var cam = MakeCamera("cam");
        cam.transform.position = new Vector3(0, 2, -10);
        Screen.SetSize(1280, 720);

        var ahead = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        // Half of 1280 by 720 is (640, 360). Z is not a pixel value but the distance ahead of the
        // camera: 0 - (-10) = 10.
        Assert.Equal(640, ahead.X, 0.01f);
        Assert.Equal(360, ahead.Y, 0.01f);
        Assert.Equal(10, ahead.Z, 1e-3f);

        // +X is the player's right and +Y is up: the frame is not mirrored on screen.
        var right = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 3, 0));
        Assert.True(right.X > 640);
        // Screen Y grows downward, so a higher point in the world has a smaller Y.
        Assert.True(up.Y < 360);

        // Turned 90 degrees to the right, the camera looks along +X.
        cam.transform.eulerAngles = new Vector3(0, 90, 0);
        var east = cam.WorldToScreenPoint(new Vector3(20, 2, -10));
        Assert.Equal(640, east.X, 0.01f);
        Assert.Equal(20, east.Z, 1e-3f);
        // A point behind the camera is told by its negative Z, so callers must look at Z before
        // they use X and Y.
        Assert.True(cam.WorldToScreenPoint(new Vector3(-5, 2, -10)).Z < 0);
    }

    [Fact]
    public void The_view_test_keeps_what_is_ahead_and_drops_what_is_behind_or_beyond_the_far_plane()
    {
        var cam = MakeCamera("cam");
        cam.farClipPlane = 100;
        var unit = new Vector3(1, 1, 1);
        Assert.True(cam.CanSee(new Bounds(new Vector3(0, 0, 10), unit)));
        Assert.True(cam.CanSee(new Bounds(new Vector3(0, 0, -1), new Vector3(4, 4, 4)))); // straddles the camera
        Assert.False(cam.CanSee(new Bounds(new Vector3(0, 0, -10), unit)));
        Assert.False(cam.CanSee(new Bounds(new Vector3(0, 0, 150), unit)));
        // At 10 ahead and 60 to the side, the box lies about 80 degrees off the view axis, so a
        // side plane has to reject it.
        Assert.False(cam.CanSee(new Bounds(new Vector3(60, 0, 10), unit)));
    }
}
