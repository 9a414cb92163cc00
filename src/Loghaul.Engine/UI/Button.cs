using System.Numerics;

namespace Loghaul.Engine.UI;

/// <summary>
/// A push button: a click (press and release on it) while it is interactable calls <see cref="onClick"/>.
/// A <see cref="hotkey"/> works it from the keyboard, pressed while the key is held and clicked on release.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public WidgetEvent onClick { get; } = new();

    /// <summary>A key that works the button while it is shown (<see cref="Key.None"/> for none).</summary>
    public Key hotkey { get; set; }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

/// <summary>Extensions that make building widgets in code short.</summary>
public static class WidgetBuilding
{
    /// <summary>Pins and places a widget's rectangle (see <see cref="RectTransform.Place"/>) and returns the widget.</summary>
    public static T At<T>(this T widget, Anchor anchor, Vector2 position, Vector2 size) where T : Component
    {
        (widget.GetComponent<RectTransform>() ?? widget.sceneObject.AddComponent<RectTransform>()).Place(anchor, position, size);
        return widget;
    }

    public static T At<T>(this T widget, Anchor anchor, float x, float y, float width, float height) where T : Component =>
        widget.At(anchor, new Vector2(x, y), new Vector2(width, height));

    /// <summary>Makes a widget fill its parent with margins and returns it.</summary>
    public static T Filling<T>(this T widget, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : Component
    {
        (widget.GetComponent<RectTransform>() ?? widget.sceneObject.AddComponent<RectTransform>()).Fill(left, top, right, bottom);
        return widget;
    }
}
