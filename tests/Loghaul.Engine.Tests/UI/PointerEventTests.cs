/*
 * Follows input from a scripted finger, mouse or key through canvases and widgets to the handlers
 * that react. CentreButton puts a button in the middle of the screen and returns two logs that can
 * differ: the pointer events the Recorder hears on the object, and the names added by onClick.
 * Tests drive the pointers step by step with Frame in between, or use Tap for a whole press and
 * release. Several vary what lies between finger and button: sort order, disabled canvases,
 * groups, siblings, scale and rotation.
 */
using System.Numerics;
using Loghaul.Engine.UI;

namespace Loghaul.Engine.Tests.UI;

public class PointerEventTests : UiTest
{
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>A 200×100 button in the middle of the screen with a recorder beside it.</summary>
    private (Button button, Recorder rec, List<string> clicks) CentreButton(Transform parent, string name = "b")
    {
        // On a 1280 by 720 screen the button covers x 540 to 740 and y 310 to 410, which the
        // coordinates in the tests rely on.
        var b = Widgets.Button(parent, name, "OK").At(Anchor.Center, 0, 0, 200, 100);
        var rec = b.sceneObject.AddComponent<Recorder>();
        var clicks = new List<string>();
        b.onClick.AddListener(() => clicks.Add(name));
        return (b, rec, clicks);
    }

    [Theory]
    [InlineData(700, 380, new[] { "enter", "down", "up", "click", "exit" })] // released inside
    [InlineData(900, 360, new[] { "enter", "down", "exit", "up" })]          // dragged off, released outside: no click
    public void A_press_goes_down_and_up_and_clicks_only_when_released_over_the_button(float releaseX, float releaseY, string[] expected)
    {
        // Leaving the button does not cut it off from the release: "up" still arrives after
        // "exit", but no click follows. When released inside, the lifted finger leaves the button
        // afterwards, so "exit" comes last.
        var (_, rec, clicks) = CentreButton(Widgets.Canvas("c").transform);
        pointers.Press(1, Centre);
        Frame();
        pointers.MoveTo(1, releaseX, releaseY);
        Frame();
        pointers.Release(1);
        Frame();
        Assert.Equal(expected, rec.events);
        Assert.Equal(expected.Contains("click") ? 1 : 0, clicks.Count);
    }

    [Fact]
    public void A_non_interactable_button_does_not_click_but_its_object_still_hears_the_pointer()
    {
        var (b, rec, clicks) = CentreButton(Widgets.Canvas("c").transform);
        // The flag stops onClick and the pressed state, not the dispatch of events: the Recorder
        // still logs "click" while the clicks list stays empty.
        b.interactable = false;
        Tap(Centre);
        Assert.Empty(clicks);
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, rec.events);
        Assert.False(b.isPressed);

        b.interactable = true;
        Tap(Centre);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_canvas_group_that_is_not_interactable_locks_the_buttons_beneath_it()
    {
        var canvas = Widgets.Canvas("c");
        canvas.sceneObject.AddComponent<CanvasGroup>().interactable = false;
        var (b, _, clicks) = CentreButton(canvas.transform);
        Tap(Centre);
        Assert.Empty(clicks);
        // The button's own interactable flag was left alone, so the Disabled state comes from the
        // group on the canvas above it.
        Assert.Equal(SelectionState.Disabled, b.currentState);
    }

    [Theory]
    [InlineData(true, true, "top")]
    [InlineData(false, true, "bottom")]   // a disabled canvas receives nothing: the press falls through
    [InlineData(true, false, "top")]
    [InlineData(false, false, "")]
    public void The_topmost_shown_canvas_takes_the_pointer(bool topEnabled, bool bottomEnabled, string expected)
    {
        var bottom = Widgets.Canvas("bottom", sortOrder: 0);
        var top = Widgets.Canvas("top", sortOrder: 5);
        var clicks = new List<string>();
        var (_, topRec, topClicks) = CentreButton(top.transform, "top");
        var (_, bottomRec, bottomClicks) = CentreButton(bottom.transform, "bottom");
        top.enabled = topEnabled;
        bottom.enabled = bottomEnabled;
        Tap(Centre);
        // One tap may click one button at most, so joining both logs gives a single name, or
        // nothing when both canvases are off.
        Assert.Equal(expected, string.Concat(topClicks.Concat(bottomClicks)));
        if (!topEnabled) Assert.Empty(topRec.events);
        if (!bottomEnabled || topEnabled) Assert.Empty(bottomRec.events);
    }

    [Fact]
    public void A_hidden_screen_receives_nothing_and_a_later_sibling_covers_an_earlier_one()
    {
        var canvas = Widgets.Canvas("c");
        var (_, underRec, under) = CentreButton(canvas.transform, "under");
        var (cover, _, over) = CentreButton(canvas.transform, "over");
        Tap(Centre);
        Assert.Equal(new[] { "over" }, over);
        Assert.Empty(under);
        Assert.Empty(underRec.events);

        // With the cover inactive the same tap falls to the earlier sibling, whose log was still
        // empty after the first tap.
        cover.sceneObject.SetActive(false);
        Tap(Centre);
        Assert.Equal(new[] { "under" }, under);
    }

    [Fact]
    public void A_press_on_a_label_reaches_the_button_it_belongs_to()
    {
        var (b, _, clicks) = CentreButton(Widgets.Canvas("c").transform);
        var label = b.sceneObject.transform.Find("Label")!.sceneObject.GetComponent<Text>()!;
        label.raycastTarget = true; // even a label that takes pointers passes them up
        Tap(Centre);
        Assert.Single(clicks);
    }

    [Fact]
    public void Widgets_work_while_the_game_is_paused()
    {
        var (_, _, clicks) = CentreButton(Widgets.Canvas("c").transform);
        // A zero time scale stops scaled time, so the dispatch of pointers must not depend on it.
        Time.timeScale = 0;
        Tap(Centre);
        Assert.Single(clicks);
    }

    [Fact]
    public void Two_fingers_press_two_buttons_at_once_and_each_release_ends_its_own_press()
    {
        var canvas = Widgets.Canvas("c");
        var left = Widgets.Button(canvas.transform, "left", "L").At(Anchor.Left, 20, 0, 100, 100);
        var right = Widgets.Button(canvas.transform, "right", "R").At(Anchor.Right, -20, 0, 100, 100);
        pointers.Press(1, 70, 360);
        pointers.Press(2, 1210, 360);
        Frame();
        Assert.True(left.isPressed && right.isPressed);
        // Pointer 1 stays down and must keep its button pressed, so a press has to be tracked by
        // pointer id.
        pointers.Release(2);
        Frame();
        Assert.True(left.isPressed);
        Assert.False(right.isPressed);
    }

    [Fact]
    public void A_finger_that_vanishes_counts_as_released()
    {
        var (b, rec, clicks) = CentreButton(Widgets.Canvas("c").transform);
        pointers.Press(1, Centre);
        Frame();
        // Remove takes the pointer away without a Release. Its last position was over the button,
        // so the full sequence is expected, click included.
        pointers.Remove(1);
        Frame();
        Assert.False(b.isPressed);
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, rec.events);
        Assert.Single(clicks);
    }

    [Fact]
    public void The_mouse_hovers_and_highlights_without_pressing()
    {
        var (b, rec, _) = CentreButton(Widgets.Canvas("c").transform);
        pointers.Hover(0, Centre);
        Frame();
        Assert.Equal(SelectionState.Highlighted, b.currentState);
        // The point (10, 10) is outside the button, so the highlight has to go and "exit" follows;
        // without a press there is no "down" or "up".
        pointers.Hover(0, new Vector2(10, 10));
        Frame();
        Assert.Equal(new[] { "enter", "exit" }, rec.events);
        Assert.Equal(SelectionState.Normal, b.currentState);
    }

    [Fact]
    public void A_hotkey_holds_the_button_down_while_the_key_is_held_and_clicks_on_release()
    {
        var input = new ScriptedInput();
        Input.Source = input;
        var (b, rec, clicks) = CentreButton(Widgets.Canvas("c").transform);
        b.hotkey = Key.H;
        input.Hold(Key.H);
        // Three held frames must give one "down", not three. No pointer is involved, so "enter"
        // and "exit" are missing from the log.
        Frame(3);
        Assert.True(b.isPressed);
        Assert.Empty(clicks);
        input.Release(Key.H);
        Frame();
        Assert.Equal(new[] { "down", "up", "click" }, rec.events);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_listener_that_throws_does_not_stop_the_others()
    {
        var (b, _, clicks) = CentreButton(Widgets.Canvas("c").transform);
        // The throwing listener sits between two that log, so "after" shows that the calls carry
        // on past the exception.
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => clicks.Add("after"));
        Tap(Centre);
        Assert.Equal(new[] { "b", "after" }, clicks);
    }

    [Fact]
    public void An_event_trigger_reports_presses_and_releases_of_any_widget()
    {
        var img = Widgets.Image(Widgets.Canvas("c").transform, "pad", Color.white).At(Anchor.Center, 0, 0, 100, 100);
        var trigger = img.sceneObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        trigger.onPointerDown.AddListener(e => log.Add($"down {e.pointerId}"));
        trigger.onPointerUp.AddListener(e => log.Add($"up {e.pointerId}"));
        Tap(Centre, id: 7);
        Assert.Equal(new[] { "down 7", "up 7" }, log);
    }

    [Theory]
    [InlineData(1280, 720, 0f, 1170, 40, true)]
    [InlineData(1280, 720, 0f, 1150, 40, false)]   // just left of the button
    [InlineData(2560, 1440, 0f, 2330, 130, true)]  // twice the size: the button is twice as big and as far in
    [InlineData(2560, 1440, 0f, 1170, 40, false)]  // where it was at 720p there is nothing now
    [InlineData(1280, 720, 90f, 1270, 90, true)]   // turned a quarter counter-clockwise about its top-right pivot: it hangs down from there
    [InlineData(1280, 720, 90f, 1170, 40, false)]
    public void Pointers_hit_buttons_as_they_are_laid_out_scaled_and_turned(int sw, int sh, float angle, float x, float y, bool clicks)
    {
        Screen.SetSize(sw, sh);
        // At 1280 by 720 the button covers x 1160 to 1260 and y 20 to 70; doubling the screen
        // gives 2320 to 2520 and 40 to 140. A quarter turn about the corner (1260, 20) moves it to
        // x 1260 to 1310 and y 20 to 120, so (1270, 90) hits and (1170, 40) misses.
        var b = Widgets.Button(Widgets.Canvas("c").transform, "b", "OK").At(Anchor.TopRight, -20, -20, 100, 50);
        b.rectTransform.localAngle = angle;
        int n = 0;
        b.onClick.AddListener(() => n++);
        Tap(new Vector2(x, y));
        Assert.Equal(clicks ? 1 : 0, n);
    }

    [Fact]
    public void A_group_that_does_not_block_pointers_lets_them_through_to_what_lies_behind()
    {
        var canvas = Widgets.Canvas("c");
        var (_, _, under) = CentreButton(canvas.transform, "under");
        var veil = Widgets.Image(canvas.transform, "veil", UiTheme.scrim); // fills the screen, on top
        Tap(Centre);
        Assert.Empty(under);
        // Until now the veil swallowed the tap although nothing on it reacts. Once its group stops
        // blocking, the tap goes on to the button.
        veil.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Tap(Centre);
        Assert.Single(under);
    }

    [Fact]
    public void A_canvas_inside_another_shows_only_while_both_are_enabled_and_sorts_by_its_own_order()
    {
        var outer = Widgets.Canvas("outer", sortOrder: 0);
        var inner = Widgets.Canvas("inner", sortOrder: 10, parent: outer.transform);
        var sibling = Widgets.Canvas("sibling", sortOrder: 5);
        var (_, _, innerClicks) = CentreButton(inner.transform, "inner");
        var (_, _, siblingClicks) = CentreButton(sibling.transform, "sibling");
        Tap(Centre);
        Assert.Equal(new[] { "inner" }, innerClicks);
        // The inner canvas stays enabled itself, yet switching off its parent must hide it, so the
        // second tap goes to the sibling. Before that, inner's order of 10 beat the sibling's 5
        // even though its parent has 0.
        outer.enabled = false;
        Tap(Centre);
        Assert.Equal(new[] { "sibling" }, siblingClicks);
        Assert.Single(innerClicks);
    }
}
