using System.Numerics;
using Loghaul.Engine.UI;

namespace Loghaul.Engine.Tests.UI;

public class SteeringWheelTests : UiTest
{
    private static readonly Vector2 Centre = new(640, 360);

    private SteeringWheelControl Wheel() =>
        Widgets.SteeringWheel(Widgets.Canvas("c").transform, "wheel", "Steer", 200).At(Anchor.Center, 0, 0, 200, 200);

    /// <summary>Grabs the wheel at its right edge and drags the pointer through the given points.</summary>
    private void Turn(params Vector2[] path)
    {
        pointers.Press(1, Centre + new Vector2(90, 0));
        Frame();
        foreach (var p in path)
        {
            pointers.MoveTo(1, Centre + p);
            Frame();
        }
    }

    [Theory]
    [InlineData(0.5f, new float[] { 0, 90 })]                    // a quarter turn clockwise (down on screen): half right lock
    [InlineData(1f, new float[] { 0, 90, -90, 0 })]              // half a turn: full right lock
    [InlineData(1f, new float[] { 0, 90, -90, 0, 0, -90 })]      // further: held at the lock
    [InlineData(-0.25f, new float[] { 64, -64 })]                // an eighth counter-clockwise: a quarter left
    public void Turning_the_wheel_follows_the_pointer_around_its_centre_up_to_the_lock(float expected, float[] xy)
    {
        var wheel = Wheel();
        var path = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();
        Turn(path);
        Assert.Equal(expected, wheel.value, 0.01f);
        Assert.Equal(expected, Input.GetAxis("Steer"), 0.01f);
        Assert.Equal(0f, Mathf.DeltaAngle(-expected * 180f, wheel.rectTransform.localAngle), 0.5f); // the widget turns with it
    }

    [Fact]
    public void A_released_wheel_turns_back_to_the_centre_even_while_paused()
    {
        var wheel = Wheel();
        Turn(new Vector2(0, 90));
        pointers.Release(1);
        Time.timeScale = 0;
        Frame();
        Assert.InRange(wheel.value, 0.01f, 0.5f);
        Frame(20);
        Assert.Equal(0f, wheel.value);
        Assert.Equal(0f, Input.GetAxis("Steer"));
    }

    [Fact]
    public void Setting_the_rotation_in_code_centres_a_wheel_that_was_left_turned()
    {
        var wheel = Wheel();
        wheel.returnSpeed = 0;
        Turn(new Vector2(0, 90));
        pointers.Release(1);
        Frame();
        Assert.Equal(0.5f, wheel.value, 0.01f);
        wheel.transform.localRotation = Quaternion.Identity; // how the lose screen releases the controls
        Frame();
        Assert.Equal(0f, wheel.value);
        Assert.Equal(0f, Input.GetAxis("Steer"));
    }

    [Fact]
    public void A_wheel_turned_by_code_every_frame_shows_that_turn_and_springs_back_once_left_alone()
    {
        var wheel = Wheel();
        for (int i = 0; i < 10; i++)
        {
            wheel.rectTransform.localAngle = -90f; // keys steering right, shown on the wheel
            Frame();
            Assert.Equal(0.5f, wheel.value, 0.01f);
        }
        Frame(30);
        Assert.Equal(0f, wheel.value);
    }
}
