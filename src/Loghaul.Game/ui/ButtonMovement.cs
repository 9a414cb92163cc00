using System.Numerics;
using Loghaul.Engine;
using Loghaul.Engine.UI;

/// <summary>Moves a button down while it is held, and back when it is released.</summary>
public class ButtonMovement : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Vector2 pressedOffset = new(0f, -3f);

    public void OnPointerDown(PointerEventData e) => transform.position += new Vector3(pressedOffset.X, pressedOffset.Y, 0f);

    public void OnPointerUp(PointerEventData e) => transform.position -= new Vector3(pressedOffset.X, pressedOffset.Y, 0f);
}
