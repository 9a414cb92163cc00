/*
 * Checks what the driving and crane screens show for the input in use. Most tests start a level
 * through UiFixture, feed a scripted pointer or set the truck's values, run frames or seconds, and
 * then read alphas and texts. Waits are built from the TouchControls constants, so they follow
 * when those change. The last test needs no level: it builds a small canvas and camera of its own.
 */
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Settings;
using Loghaul.Game.UI;
using Loghaul.Game.UI.Screens;

namespace Loghaul.Game.Tests.UI;

/// <summary>The HUD by the input in use: the view to itself with keys and a gamepad, the touch controls with the pointer.</summary>
[Collection(UiSceneCollection.Name)]
public class TouchHudTests : GameTest
{
    private readonly ScriptedPointers _pointers = new();

    /// <summary>
    /// Hovers without pressing, then runs a frame so that TouchControls can compare the new
    /// position with the old.
    /// </summary>
    private void MoveMouse(float x, float y)
    {
        _pointers.Hover(Pointers.MouseId, new Vector2(x, y));
        HeadlessHost.RunFrames(1);
    }

    [Fact]
    public void With_keys_the_view_holds_only_the_readouts_and_the_touch_controls_come_with_the_pointer_and_fade_after_it()
    {
        Pointers.Source = _pointers;
        using var f = new UiFixture();
        f.PlayFirstLevel();
        HeadlessHost.RunFrames(2);
        var touch = f.g.hud.touch;
        var group = touch.group!;
        Assert.Equal((0f, false), (group.alpha, group.blocksRaycasts));
        // Works in one direction only: a listed readout may be missing, but nothing outside the
        // list may be active. Touch and DriveMode are left out of the count, and Dashboard alone
        // is required.
        var onView = f.g.hud.screen.transform.children.Select(c => c.sceneObject)
            .Where(o => o.activeSelf && o.name is not ("Touch" or "DriveMode")).Select(o => o.name).ToHashSet();
        Assert.Subset(new HashSet<string> { "TimerPanel", "CrashPanel", "Objective", "Minimap", "Money", "Dashboard" }, onView);
        Assert.Contains("Dashboard", onView);

        // A small bump of the mouse is not use; a real move brings the controls up, taking pointers at once.
        MoveMouse(600, 300);
        // This moves 3 by 1, about 3 units, and must not count. The next move is 57 by 19, about
        // 60, and must.
        MoveMouse(603, 301);
        Assert.False(group.blocksRaycasts);
        MoveMouse(660, 320);
        Assert.True(group.blocksRaycasts);
        HeadlessHost.RunSeconds(TouchControls.FadeIn + 0.05f);
        Assert.Equal(1f, group.alpha);

        // The two waits sit either side of the end: half a second short of ShowFor the controls
        // are still full, and once ShowFor and FadeOut have both passed they are gone and let
        // pointers through.
        HeadlessHost.RunSeconds(TouchControls.ShowFor - 0.5f);
        Assert.Equal(1f, group.alpha);
        HeadlessHost.RunSeconds(0.5f + TouchControls.FadeOut + 0.1f);
        Assert.Equal((0f, false), (group.alpha, group.blocksRaycasts));

        // Held still on the gas pedal, the pointer is in use all along.
        var gas = f.g.hud.gasPedal.GetComponent<RectTransform>()!.screenCenter;
        MoveMouse(gas.X, gas.Y);
        _pointers.Press(Pointers.MouseId, gas);
        // Twice ShowFor without any movement would hide the controls, so it is the held press that
        // keeps them up.
        HeadlessHost.RunSeconds(TouchControls.ShowFor * 2);
        Assert.Equal(1f, group.alpha);
        Assert.True(f.g.hud.gasPedal.pressed);
        _pointers.Release(Pointers.MouseId);
    }

    [Fact]
    public void Every_button_of_the_driving_and_crane_screens_keeps_its_key_tag()
    {
        using var f = new UiFixture();
        HeadlessHost.RunFrames(1);
        // Inactive buttons are included, so one that is hidden at the moment still needs its tag.
        foreach (var screen in new[] { f.g.hud.screen, f.g.craneHud.screen })
            foreach (var b in screen.GetComponentsInChildren<Button>(includeInactive: true))
            {
                // The tag may sit in either of two places, a KeyTag with a Text inside or a plain
                // Key child. Finding neither fails just as an empty text does.
                var tag = (b.transform.Find("KeyTag/Text") ?? b.transform.Find("Key"))?.sceneObject.GetComponent<Text>();
                Assert.True(tag is { text.Length: > 0 }, $"{b.name} on {screen.name} has no key written on it");
            }
    }

    /// <summary>
    /// Gears count from 0 and are shown from 1, so 3 reads D4. Reverse wins over low gear when both
    /// are set, and either one hides the number.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, "D1")]
    [InlineData(false, false, 3, "D4")]
    [InlineData(true, false, 0, "R")]
    [InlineData(false, true, 0, "L")]
    [InlineData(true, true, 0, "R")]
    public void The_ring_names_the_gear_with_its_direction(bool reverse, bool low, int gear, string shown) =>
        Assert.Equal(shown, Dashboard.GearName(reverse, low, gear));

    [Fact]
    public void The_ring_reads_speed_gear_engine_speed_and_the_low_gear_and_diff_lock()
    {
        using var f = new UiFixture();
        f.PlayFirstLevel();
        var ring = f.g.hud.dashboard;
        // Chosen so that formatting shows: -12.4 loses its sign and fraction and reads 12, and
        // 1437 reads 1450, the nearest multiple of 50. Revs of 0.95 must also turn the ring to the
        // theme's bad colour.
        f.truck.speed = -12.4f;
        f.truck.rpm = 1437f;
        f.truck.revs = 0.95f;
        f.truck.reverseGear = true;
        f.gm.DiffLock();
        HeadlessHost.RunFrames(1);
        Assert.Equal(("12", "R", "1450 rpm", "DIFF"), (ring.speedText!.text, ring.gearText!.text, ring.rpmText!.text, ring.statusText!.text));
        Assert.Equal(0.95f, ring.revsRing!.fillAmount);
        Assert.Equal(UiTheme.bad, ring.revsRing.color);
    }

    [Fact]
    public void In_crane_work_the_keys_strip_names_the_keys_as_bound_and_gives_way_to_the_sticks_and_sliders_with_the_pointer()
    {
        Pointers.Source = _pointers;
        using var f = new UiFixture();
        f.PlayFirstLevel();
        f.g.craneSwitch.CraneWork();
        HeadlessHost.RunFrames(2);
        var crane = f.g.craneHud;
        var strip = crane.touch.instead!;
        // The strip and the touch group stand in for each other, so their alphas are checked as a
        // pair: 1 and 0 here, swapped after the pointer moves.
        Assert.Equal((1f, 0f), (strip.alpha, crane.touch.group!.alpha));
        Assert.Equal(KeyWords.Expand(CraneScreen.KeyStripText), crane.keyStrip.text);
        Assert.StartsWith("A / D column", crane.keyStrip.text);
        // Rebinds only the left key of the column, so one frame later the strip must read J / D
        // instead of A / D, without the screen being opened again.
        Actions.bindings.Bind(GameActions.CraneColumnLeft, 0, InputBinding.Of(Key.J));
        HeadlessHost.RunFrames(1);
        Assert.StartsWith("J / D column", crane.keyStrip.text);

        MoveMouse(600, 300);
        MoveMouse(680, 340);
        HeadlessHost.RunSeconds(TouchControls.FadeIn + 0.05f);
        Assert.Equal((0f, 1f), (strip.alpha, crane.touch.group.alpha));
        Assert.True(crane.panel.activeInHierarchy); // the crane's sounds and controls go on as before
    }

    [Fact]
    public void A_part_of_the_controls_over_the_point_to_keep_clear_turns_see_through_unless_it_is_being_worked()
    {
        Pointers.Source = _pointers;
        Input.NotePointerUse();
        var cam = new SceneObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var canvas = Widgets.Canvas("Hud", 0);
        var controls = Widgets.Group(canvas.transform, "Touch");
        controls.Fill();
        var left = Widgets.Panel(controls.transform, "Left").At(Anchor.BottomLeft, 0, 0, 400, 300);
        var right = Widgets.Panel(controls.transform, "Right").At(Anchor.BottomRight, 0, 0, 400, 300);
        var stick = Widgets.Joystick(left.transform, "Stick", "H", "V", 120f);
        // Each part has its own CanvasGroup, so it can turn see-through without changing the other
        // part or the group around both.
        var parts = new[] { left.sceneObject.AddComponent<CanvasGroup>(), right.sceneObject.AddComponent<CanvasGroup>() };
        // A point low on the left of the view, 20 m ahead.
        var point = new Vector3(-10f, -5f, 20f);
        controls.sceneObject.AddComponent<TouchControls>(t =>
        {
            t.group = controls.sceneObject.AddComponent<CanvasGroup>();
            t.avoiding = parts;
            t.avoid = () => point;
        });
        HeadlessHost.RunFrames(1);
        // Checks the setup before the behaviour: the point must fall inside the left part, 400
        // wide and 300 high in the bottom corner. Screen Y grows downwards, hence the comparison
        // with the height less 300.
        var at = cam.WorldToScreenPoint(point);
        Assert.True(at.X < 400 && at.Y > Screen.height - 300, $"the point shows at {at}, not behind the left part");

        HeadlessHost.RunSeconds(1f);
        // A second is enough for the alpha to settle within 0.02 of SeeThrough. The right part
        // does not cover the point and stays at 1.
        Assert.InRange(parts[0].alpha, TouchControls.SeeThrough, TouchControls.SeeThrough + 0.02f);
        Assert.Equal(1f, parts[1].alpha);

        var s = stick.GetComponent<RectTransform>()!.screenCenter;
        // The point has not moved, so only the press on the stick inside the left part can bring
        // that part back.
        _pointers.Press(7, s);
        HeadlessHost.RunSeconds(1f);
        Assert.True(parts[0].alpha > 0.98f, "the part being worked stays fully shown");
        _pointers.Release(7);
    }
}
