/*
 * Supplies the fixed set of actions that the input tests bind, press and compare. The actions are
 * shared static objects, while each call to Defaults wraps them in a new table, so a test may
 * rebind its own table freely.
 */
namespace Loghaul.Engine.Tests.InputTests;

/// <summary>A small game's actions for the engine's tests: walking about, building with the same keys, and a menu.</summary>
internal static class TestActions
{
    public static readonly ActionGroup Walking = new("Walking");
    public static readonly ActionGroup Building = new("Building");

    public static readonly InputAction Forward = new("Forward", "Forward", Walking, [Key.W, Key.Up], InputBinding.Trigger(GamepadAxis.RightTrigger));
    public static readonly InputAction Back = new("Back", "Back", Walking, [Key.S, Key.Down], InputBinding.Trigger(GamepadAxis.LeftTrigger));
    public static readonly InputAction Left = new("Left", "Left", Walking, [Key.A, Key.Left], InputBinding.Stick(GamepadAxis.LeftX, -1));
    public static readonly InputAction Right = new("Right", "Right", Walking, [Key.D, Key.Right], InputBinding.Stick(GamepadAxis.LeftX, 1));
    public static readonly InputAction Brake = new("Brake", "Brake", Walking, [Key.Space], InputBinding.Of(GamepadButton.A));
    public static readonly InputAction Shout = new("Shout", "Shout", Walking, [Key.H], InputBinding.Of(GamepadButton.LeftStick));
    /// <summary>
    /// Has the same key and stick direction as Left but sits in the other group, which the conflict
    /// tests rely on.
    /// </summary>
    public static readonly InputAction BuildLeft = new("BuildLeft", "Build left", Building, [Key.A], InputBinding.Stick(GamepadAxis.LeftX, -1));
    public static readonly InputAction Look = new("Look", "Look around", ActionGroup.Common, [Key.C], InputBinding.Of(GamepadButton.DpadUp));
    public static readonly InputAction Menu = new("Menu", "Menu", ActionGroup.Common, [Key.Escape], InputBinding.Of(GamepadButton.Start));

    /// <summary>
    /// Must stay below the actions: static fields are set in textual order, and an action declared
    /// later would be null here. Forward has to stay first, as a test compares index 0.
    /// </summary>
    public static readonly InputAction[] All = [Forward, Back, Left, Right, Brake, Shout, BuildLeft, Look, Menu];

    public static readonly DrivingActions Driving = new(Forward, Back, Left, Right, Brake);

    public static InputBindings Defaults() => new(All);
}
