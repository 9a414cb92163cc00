/*
 * Pins down how RectTransform turns anchors, offsets, pivots and rotation into rectangles on
 * screen. Most tests place widgets on a canvas, some after resizing the screen, and compare
 * screenRect with expected numbers; the offset test needs no canvas and checks the properties
 * alone. Layout Y points up while screen Y points down, so signs flip between the inputs and the
 * expected values.
 */
using System.Numerics;
using Loghaul.Engine.UI;

namespace Loghaul.Engine.Tests.UI;

public class LayoutTests : UiTest
{
    private static Image Box(Transform parent, Anchor anchor, Vector2 pos, Vector2 size) =>
        Widgets.Image(parent, "box", Color.white).At(anchor, pos, size);

    /// <summary>
    /// Columns are screen width and height, anchor, then the expected x, y, width and height. In
    /// the first row x is 1280 - 20 - 100 = 1160.
    /// </summary>
    public static TheoryData<int, int, Anchor, float, float, float, float> ScreenRects => new()
    {
        // At the reference size a unit is a pixel; +Y in the layout is up, on screen down.
        { 1280, 720, Anchor.TopRight, 1160, 20, 100, 50 },
        { 1280, 720, Anchor.BottomLeft, 20, 650, 100, 50 },
        { 1280, 720, Anchor.Center, 590, 335, 100, 50 },
        // Twice the size in both directions: everything doubles.
        { 2560, 1440, Anchor.TopRight, 2320, 40, 200, 100 },
        // Wider than the reference: the scale is the geometric mean of the two ratios (√2), and corners stay corners.
        { 2560, 720, Anchor.TopRight, 2560 - 120 * 1.41421f, 20 * 1.41421f, 100 * 1.41421f, 50 * 1.41421f },
    };

    [Theory]
    [MemberData(nameof(ScreenRects))]
    public void Anchored_widgets_land_where_their_anchor_says_at_any_screen_size(int sw, int sh, Anchor anchor, float x, float y, float w, float h)
    {
        Screen.SetSize(sw, sh);
        var canvas = Widgets.Canvas("c");
        // Offsets point inwards from each corner by 20 units.
        var (min, _, _) = RectTransform.Presets(anchor);
        // The anchor's minimum tells the side: 1 is right or top and needs a negative offset, 0 is
        // left or bottom and needs a positive one, and the middle gets none. TopRight becomes
        // (-20, -20).
        var inwards = new Vector2(min.X == 1 ? -20 : min.X == 0 ? 20 : 0, min.Y == 1 ? -20 : min.Y == 0 ? 20 : 0);
        var r = Box(canvas.transform, anchor, inwards, new Vector2(100, 50)).rectTransform.screenRect;
        Assert.Equal(x, r.x, 0.05f);
        Assert.Equal(y, r.y, 0.05f);
        Assert.Equal(w, r.width, 0.05f);
        Assert.Equal(h, r.height, 0.05f);
    }

    [Fact]
    public void Stretched_children_follow_their_parent_and_margins()
    {
        var canvas = Widgets.Canvas("c");
        var panel = Box(canvas.transform, Anchor.TopLeft, new Vector2(100, -100), new Vector2(400, 200));
        // Margins run left, top, right, bottom: the panel spans (100, 100) to (500, 300), so x is
        // 100 + 10 and the width 400 - 10 - 30 = 360.
        var inner = Widgets.Image(panel.transform, "inner", Color.white).Filling(10, 20, 30, 40);
        // On a stretched axis the size adds to the parent's: 400 - 20 = 380 wide, with 10 left
        // free at either side.
        var bar = Widgets.Image(panel.transform, "bar", Color.white).At(Anchor.StretchBottom, new Vector2(0, 0), new Vector2(-20, 8));
        Assert.Equal(new Rect(110, 120, 360, 140), inner.rectTransform.screenRect);
        Assert.Equal(new Rect(110, 292, 380, 8), bar.rectTransform.screenRect);
    }

    [Fact]
    public void Offset_properties_describe_the_same_rectangle_as_position_and_size()
    {
        var rt = new SceneObject("r").AddComponent<RectTransform>();
        rt.pivot = new Vector2(0.25f, 0.75f);
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(110, 70);
        Assert.Equal(new Vector2(100, 50), rt.sizeDelta);
        // The position is where the pivot lies: 10 + 0.25 × 100 = 35 and 20 + 0.75 × 50 = 57.5.
        Assert.Equal(new Vector2(35, 57.5f), rt.anchoredPosition);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
    }

    [Fact]
    public void Moving_the_transform_nudges_the_widget_in_canvas_units()
    {
        Screen.SetSize(2560, 1440);
        var canvas = Widgets.Canvas("c");
        var box = Box(canvas.transform, Anchor.Center, Vector2.Zero, new Vector2(100, 100));
        var before = box.rectTransform.screenRect;
        box.transform.position += new Vector3(0, -3, 0); // how a pressed button moves down
        var after = box.rectTransform.screenRect;
        Assert.Equal(before.y + 6, after.y, 0.01f); // 3 units at a scale of 2, downwards on screen
        Assert.Equal(before.x, after.x, 0.01f);
    }

    [Fact]
    public void Rotation_turns_the_rectangle_about_its_pivot_counter_clockwise()
    {
        var canvas = Widgets.Canvas("c");
        var bar = Box(canvas.transform, Anchor.Center, Vector2.Zero, new Vector2(200, 20));
        bar.rectTransform.pivot = new Vector2(0, 0.5f); // the bar's left end sits at the centre of the screen
        bar.rectTransform.localAngle = 90;
        var r = bar.rectTransform.screenRect;
        // Turned upright, the bar reaches from y = 360 up to 160, and screenRect bounds the turned
        // shape. Rounding absorbs the float error of the rotation.
        Assert.Equal(new Rect(630, 160, 20, 200), new Rect(MathF.Round(r.x), MathF.Round(r.y), MathF.Round(r.width), MathF.Round(r.height)));
        Assert.True(bar.rectTransform.ContainsScreenPoint(new Vector2(640, 200)));
        // This point would lie inside the bar if it were not turned, so the hit test must respect
        // the angle.
        Assert.False(bar.rectTransform.ContainsScreenPoint(new Vector2(740, 360)));
    }
}
