/*
 * Checks how an on-screen stick turns pointer positions into values on two named input axes. The
 * tests build sticks through the Stick helper, script fingers on the inherited pointers object,
 * run Frame so the UI picks them up, and read the result with Input.GetAxis. Scripted moves are
 * followed by a Frame before the axes are read, while hiding a stick must clear its axis at once.
 */
using System.Numerics;
using Loghaul.Engine.UI;

namespace Loghaul.Engine.Tests.UI;

public class JoystickTests : UiTest
{
    // A 200-pixel stick centred at (300, 400) on screen.
    private static readonly Vector2 Centre = new(300, 400);

    /// <summary>
    /// The top-left corner goes 100 pixels left of and above the centre, with Y negated because
    /// layout Y points up: centre (300, 400) gives the offset (200, -300). The dead zone is zeroed
    /// so that an axis reads pixels divided by the radius of 100, clamped.
    /// </summary>
    private static Joystick Stick(Canvas canvas, string h, string v, Vector2 centre)
    {
        var j = Widgets.Joystick(canvas.transform, "stick" + h, h, v, 200).At(Anchor.TopLeft, centre.X - 100, -(centre.Y - 100), 200, 200);
        j.deadZone = 0;
        return j;
    }

    [Theory]
    [InlineData(100, 0, 1, 0)]        // to the right edge
    [InlineData(0, -50, 0, 0.5f)]     // half-way up (screen +Y is down)
    [InlineData(300, 0, 1, 0)]        // far beyond the edge: full deflection, no more
    [InlineData(200, 200, 0.7071f, -0.7071f)] // diagonal beyond the edge: clamped to a length of 1
    public void Dragging_feeds_the_axes_with_the_deflection(float dx, float dy, float h, float v)
    {
        var j = Stick(Widgets.Canvas("c"), "RotationStickHor", "RotationStickVer", Centre);
        pointers.Press(1, Centre);
        Frame();
        pointers.MoveTo(1, Centre + new Vector2(dx, dy));
        Frame();
        Assert.Equal(h, Input.GetAxis("RotationStickHor"), 0.001f);
        Assert.Equal(v, Input.GetAxis("RotationStickVer"), 0.001f);
        Assert.True(j.isHeld);
    }

    [Fact]
    public void Releasing_springs_the_stick_back_and_the_axes_read_zero()
    {
        var j = Stick(Widgets.Canvas("c"), "RotationHandHor", "RotationHandVer", Centre);
        // The press itself lands off centre, so it must deflect the stick without any move: 60 of
        // 100 pixels gives 0.6.
        pointers.Press(1, Centre + new Vector2(60, -30));
        Frame();
        Assert.Equal(0.6f, Input.GetAxis("RotationHandHor"), 0.001f);
        Assert.NotEqual(Vector2.Zero, j.handle!.anchoredPosition);
        pointers.Release(1);
        Frame();
        Assert.Equal(0f, Input.GetAxis("RotationHandHor"));
        Assert.Equal(0f, Input.GetAxis("RotationHandVer"));
        Assert.Equal(Vector2.Zero, j.handle.anchoredPosition);
        Assert.False(j.isHeld);
    }

    [Fact]
    public void Hiding_a_held_stick_releases_it()
    {
        var canvas = Widgets.Canvas("c");
        var j = Stick(canvas, "RotationStickHor", "RotationStickVer", Centre);
        pointers.Press(1, Centre + new Vector2(-80, 0));
        Frame();
        Assert.Equal(-0.8f, Input.GetAxis("RotationStickHor"), 0.001f);
        // No Frame runs between hiding and the next assert, so deactivation itself has to zero the
        // axis.
        j.sceneObject.SetActive(false);
        Assert.Equal(0f, Input.GetAxis("RotationStickHor"));
        // Pointer 1 is still down here; its move must not bring the hidden stick's axis back to
        // life.
        pointers.MoveTo(1, Centre + new Vector2(-100, 0));
        Frame();
        Assert.Equal(0f, Input.GetAxis("RotationStickHor"));
    }

    [Fact]
    public void Two_thumbs_work_two_sticks_and_each_follows_only_its_own_pointer()
    {
        var canvas = Widgets.Canvas("c");
        var left = Stick(canvas, "RotationStickHor", "RotationStickVer", Centre);
        var right = Stick(canvas, "RotationHandHor", "RotationHandVer", new Vector2(980, 400));
        pointers.Press(1, Centre);
        pointers.Press(2, new Vector2(980, 400));
        Frame();
        pointers.MoveTo(1, Centre + new Vector2(0, -100));
        pointers.MoveTo(2, new Vector2(1080, 400));
        Frame();
        Assert.Equal((0f, 1f, 1f, 0f), (Input.GetAxis("RotationStickHor"), Input.GetAxis("RotationStickVer"),
            Input.GetAxis("RotationHandHor"), Input.GetAxis("RotationHandVer")));
        // The left thumb slides over the right stick: the right stick keeps following its own thumb.
        pointers.MoveTo(1, new Vector2(940, 400));
        Frame();
        Assert.Equal(1f, Input.GetAxis("RotationHandHor"), 0.001f);
        Assert.Equal(1f, left.value.X, 0.001f);
        Assert.True(right.isHeld);
    }

    [Fact]
    public void Small_deflections_inside_the_dead_zone_read_zero()
    {
        var j = Stick(Widgets.Canvas("c"), "H", "V", Centre);
        // Beyond the dead zone the range is stretched to start from zero: 15 pixels is 0.15, under
        // 0.2, and reads 0; 60 pixels gives (0.6 - 0.2) / (1 - 0.2) = 0.5.
        j.deadZone = 0.2f;
        pointers.Press(1, Centre + new Vector2(15, 0));
        Frame();
        Assert.Equal(0f, Input.GetAxis("H"));
        pointers.MoveTo(1, Centre + new Vector2(60, 0));
        Frame();
        Assert.Equal(0.5f, Input.GetAxis("H"), 0.001f);
    }
}
