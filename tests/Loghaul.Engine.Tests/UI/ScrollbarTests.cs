using Loghaul.Engine.UI;

namespace Loghaul.Engine.Tests.UI;

public class ScrollbarTests : UiTest
{
    // A vertical bar in the middle of the screen: its sliding area runs from y = 475 (bottom) to 245 (top),
    // 230 pixels, and a handle of a quarter of that leaves 172.5 pixels of travel.
    private const float Bottom = 475, Top = 245, Travel = 172.5f, HandleHalf = 28.75f;

    private Scrollbar Bar(ScrollbarDirection dir = ScrollbarDirection.BottomToTop, List<float>? changes = null)
    {
        var s = Widgets.Scrollbar(Widgets.Canvas("c").transform, "bar", dir, 0.25f).At(Anchor.Center, 0, 0, 56, 240);
        if (changes != null) s.onValueChanged.AddListener(changes.Add);
        return s;
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.6f, 1f)]    // dragged past the end: held at the end
    [InlineData(-0.4f, 0f)]   // dragged below the start
    public void Dragging_the_handle_moves_the_value_with_it_and_clamps_at_the_ends(float travelled, float expected)
    {
        var changes = new List<float>();
        var s = Bar(changes: changes);
        float grabY = Bottom - HandleHalf + 6; // a little below the handle's centre: the grab point is kept
        pointers.Press(1, 640, grabY);
        Frame();
        Assert.Equal(0f, s.value);
        pointers.MoveTo(1, 640, grabY - travelled * Travel);
        Frame();
        Assert.Equal(expected, s.value, 0.001f);
        pointers.Release(1);
        Frame();
        Assert.Equal(expected, s.value, 0.001f);
        Assert.Equal(expected == 0f ? 0 : 1, changes.Count);
        // The handle shows the value.
        float handleTop = s.handleRect!.screenRect.y;
        Assert.Equal(Top + (1 - expected) * Travel, handleTop, 0.01f);
    }

    [Fact]
    public void Pressing_the_track_brings_the_handle_under_the_pointer()
    {
        var s = Bar(ScrollbarDirection.TopToBottom);
        // Top to bottom: value 0 has the handle at the top. A press near the bottom end jumps there.
        pointers.Press(1, 640, Bottom - 10);
        Frame();
        Assert.Equal(1f, s.value);
        pointers.MoveTo(1, 640, Top + HandleHalf + Travel * 0.25f);
        Frame();
        Assert.Equal(0.25f, s.value, 0.001f);
    }

    [Theory]
    [InlineData(0.5f, 0f)]   // a tie rounds to even: the first position
    [InlineData(0.51f, 1f)]
    [InlineData(0.49f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Values_set_in_code_are_clamped_and_snapped_to_the_steps(float set, float expected)
    {
        var s = Bar();
        s.numberOfSteps = 2;
        s.value = set;
        Assert.Equal(expected, s.value);
    }

    [Fact]
    public void Only_a_change_calls_the_listeners_and_code_can_set_silently()
    {
        var changes = new List<float>();
        var s = Bar(changes: changes);
        s.value = 0.3f;
        s.value = 0.3f;
        s.SetValueWithoutNotify(0.8f);
        s.value = 0.8f;
        s.value = 0f;
        Assert.Equal(new[] { 0.3f, 0f }, changes);
    }

    [Fact]
    public void A_non_interactable_scrollbar_ignores_the_pointer()
    {
        var s = Bar();
        s.interactable = false;
        pointers.Press(1, 640, Top + 5);
        Frame();
        pointers.MoveTo(1, 640, Top + 50);
        Frame();
        Assert.Equal(0f, s.value);
    }

    /// <summary>A spring-return slider like the crane's: it puts the value back to the middle on release.</summary>
    private sealed class SpringBack : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public bool pressed;
        public void OnPointerDown(PointerEventData e) => pressed = true;
        public void OnPointerUp(PointerEventData e)
        {
            pressed = false;
            GetComponent<Scrollbar>()!.value = 0.5f;
        }
    }

    [Fact]
    public void A_component_beside_the_scrollbar_hears_the_press_and_its_reset_on_release_holds()
    {
        var s = Bar();
        s.value = 0.5f;
        var spring = s.sceneObject.AddComponent<SpringBack>();
        float centre = Bottom - HandleHalf - Travel * 0.5f;
        pointers.Press(1, 640, centre);
        Frame();
        Assert.True(spring.pressed);
        pointers.MoveTo(1, 640, centre - 40);
        Frame();
        Assert.True(s.value > 0.7f);
        pointers.MoveTo(1, 640, centre - 60);
        pointers.Release(1);
        Frame();
        Assert.False(spring.pressed);
        Assert.Equal(0.5f, s.value);
    }
}
