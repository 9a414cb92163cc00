/*
 * Declares the game's input actions as static fields, each with its settings name, label, group,
 * default keys and gamepad binding. The groups let driving and crane work reuse the same keys,
 * while actions in the common group need bindings that clash with neither. Static fields
 * initialise from top to bottom, so the groups must stand above the actions, and the actions above
 * All and Truck, or nulls would be captured. Defaults builds a new binding table from All, and
 * ControlsTable walks the same array to write the README's table, so a changed label or default
 * changes that table too.
 */
using Loghaul.Engine;

namespace Loghaul.Game.Settings;

/// <summary>
/// Everything the player can do in the game, with the name the settings file keeps its bindings under, the name the
/// player reads, when it is in use, and its default keys and gamepad binding. A new action is declared here and
/// listed in <see cref="All"/>; it then has bindings, a row in the controls screen's page that lists it, and a key
/// name wherever a label follows it.
/// </summary>
public static class GameActions
{
    /// <summary>While driving.</summary>
    public static readonly ActionGroup Driving = new("Driving");

    /// <summary>While the crane works.</summary>
    public static readonly ActionGroup CraneWork = new("Crane");

    /// <summary>
    /// The first string keys the saved bindings, so renaming it cuts them off from the action; the
    /// second is only the label and may change. Both keys appear in the controls table, joined with
    /// "or".
    /// </summary>
    public static readonly InputAction Throttle = new("Throttle", "Throttle", Driving, [Key.W, Key.Up], InputBinding.Trigger(GamepadAxis.RightTrigger));
    public static readonly InputAction BrakeReverse = new("BrakeReverse", "Brake and reverse", Driving, [Key.S, Key.Down], InputBinding.Trigger(GamepadAxis.LeftTrigger));
    /// <summary>
    /// Steering left and right are two actions on one stick axis: -1 takes its left half and 1 its
    /// right half.
    /// </summary>
    public static readonly InputAction SteerLeft = new("SteerLeft", "Steer left", Driving, [Key.A, Key.Left], InputBinding.Stick(GamepadAxis.LeftX, -1));
    public static readonly InputAction SteerRight = new("SteerRight", "Steer right", Driving, [Key.D, Key.Right], InputBinding.Stick(GamepadAxis.LeftX, 1));
    /// <summary>
    /// Space also closes the grab in crane work; the different groups keep the two apart.
    /// </summary>
    public static readonly InputAction Handbrake = new("Handbrake", "Handbrake", Driving, [Key.Space], InputBinding.Of(GamepadButton.A));
    public static readonly InputAction Horn = new("Horn", "Horn (held)", Driving, [Key.H], InputBinding.Of(GamepadButton.LeftStick));
    public static readonly InputAction Headlamps = new("Headlamps", "Headlamps", Driving, [Key.L], InputBinding.Of(GamepadButton.DpadRight));
    /// <summary>
    /// Common, so C and the D-pad's up must stay unused in both the driving and the crane group.
    /// </summary>
    public static readonly InputAction Camera = new("Camera", "Camera views", ActionGroup.Common, [Key.C], InputBinding.Of(GamepadButton.DpadUp));
    /// <summary>
    /// R also raises the second boom in crane work.
    /// </summary>
    public static readonly InputAction GearReverse = new("GearReverse", "Reverse gear selector", Driving, [Key.R], InputBinding.Of(GamepadButton.X));
    public static readonly InputAction LowGear = new("LowGear", "Low gear", Driving, [Key.G], InputBinding.Of(GamepadButton.LeftBumper));
    public static readonly InputAction DiffLock = new("DiffLock", "Diff lock", Driving, [Key.X], InputBinding.Of(GamepadButton.RightBumper));
    public static readonly InputAction Map = new("Map", "Big map", Driving, [Key.M], InputBinding.Of(GamepadButton.DpadDown));
    /// <summary>
    /// F also lowers the second boom in crane work.
    /// </summary>
    public static readonly InputAction Rescue = new("Rescue", "Rescue (free ride)", Driving, [Key.F], InputBinding.Of(GamepadButton.DpadLeft));
    /// <summary>
    /// Common because it has to work from both sides: from driving into crane work and back again.
    /// </summary>
    public static readonly InputAction ModeSwitch = new("ModeSwitch", "Crane work / driving", ActionGroup.Common, [Key.Tab], InputBinding.Of(GamepadButton.Y));
    /// <summary>
    /// The crane actions from here on take over driving keys: A and D with the left stick's X axis
    /// steer the truck in the other group. ControlsTable adds "(crane work)" to these labels so the
    /// rows can be told apart.
    /// </summary>
    public static readonly InputAction CraneColumnLeft = new("CraneColumnLeft", "Crane column left", CraneWork, [Key.A], InputBinding.Stick(GamepadAxis.LeftX, -1));
    public static readonly InputAction CraneColumnRight = new("CraneColumnRight", "Crane column right", CraneWork, [Key.D], InputBinding.Stick(GamepadAxis.LeftX, 1));
    /// <summary>
    /// On the vertical stick axes -1 goes with the up action and 1 with the down action, here and
    /// for the second boom.
    /// </summary>
    public static readonly InputAction BoomOneUp = new("BoomOneUp", "First boom up", CraneWork, [Key.W], InputBinding.Stick(GamepadAxis.LeftY, -1));
    public static readonly InputAction BoomOneDown = new("BoomOneDown", "First boom down", CraneWork, [Key.S], InputBinding.Stick(GamepadAxis.LeftY, 1));
    public static readonly InputAction BoomTwoUp = new("BoomTwoUp", "Second boom up", CraneWork, [Key.R], InputBinding.Stick(GamepadAxis.RightY, -1));
    public static readonly InputAction BoomTwoDown = new("BoomTwoDown", "Second boom down", CraneWork, [Key.F], InputBinding.Stick(GamepadAxis.RightY, 1));
    /// <summary>
    /// Uses the right stick's X axis, whose Y axis moves the second boom, so one stick drives both
    /// movements.
    /// </summary>
    public static readonly InputAction RotatorLeft = new("RotatorLeft", "Rotator left", CraneWork, [Key.Q], InputBinding.Stick(GamepadAxis.RightX, -1));
    public static readonly InputAction RotatorRight = new("RotatorRight", "Rotator right", CraneWork, [Key.E], InputBinding.Stick(GamepadAxis.RightX, 1));
    /// <summary>
    /// The triggers are throttle and brake while driving; here the right one closes the grab and
    /// the left one opens it.
    /// </summary>
    public static readonly InputAction GrabClose = new("GrabClose", "Grab close", CraneWork, [Key.Space], InputBinding.Trigger(GamepadAxis.RightTrigger));
    public static readonly InputAction GrabOpen = new("GrabOpen", "Grab open", CraneWork, [Key.LeftShift], InputBinding.Trigger(GamepadAxis.LeftTrigger));
    /// <summary>
    /// The D-pad's down opens the big map while driving, so only the key T is new here.
    /// </summary>
    public static readonly InputAction CraneStow = new("CraneStow", "Stow the crane", CraneWork, [Key.T], InputBinding.Of(GamepadButton.DpadDown));
    /// <summary>
    /// Shares the D-pad's right with the headlamps of the driving group.
    /// </summary>
    public static readonly InputAction CraneNextLog = new("CraneNextLog", "Next log (point and load)", CraneWork, [Key.N], InputBinding.Of(GamepadButton.DpadRight));
    public static readonly InputAction Pause = new("Pause", "Pause / resume", ActionGroup.Common, [Key.Escape], InputBinding.Of(GamepadButton.Start));
    public static readonly InputAction Help = new("Help", "Help", ActionGroup.Common, [Key.F1], InputBinding.Of(GamepadButton.Back));
    /// <summary>
    /// No gamepad binding by default, and likewise for Fullscreen below; only the keyboard triggers
    /// them until one is assigned.
    /// </summary>
    public static readonly InputAction Screenshot = new("Screenshot", "Screenshot", ActionGroup.Common, [Key.F12], InputBinding.None);
    /// <summary>
    /// Alt+Enter is not a binding of this action; ControlsTable lists it in a fixed row of its own.
    /// </summary>
    public static readonly InputAction Fullscreen = new("Fullscreen", "Fullscreen", ActionGroup.Common, [Key.F11], InputBinding.None);

    /// <summary>Every action, in the order the controls table and the settings file list them.</summary>
    public static readonly InputAction[] All =
    [
        Throttle, BrakeReverse, SteerLeft, SteerRight, Handbrake, Horn, Headlamps, Camera, GearReverse, LowGear, DiffLock, Map,
        Rescue, ModeSwitch, CraneColumnLeft, CraneColumnRight, BoomOneUp, BoomOneDown, BoomTwoUp, BoomTwoDown, RotatorLeft,
        RotatorRight, GrabClose, GrabOpen, CraneStow, CraneNextLog, Pause, Help, Screenshot, Fullscreen,
    ];

    /// <summary>The actions the truck is driven with.</summary>
    public static readonly DrivingActions Truck = new(Throttle, BrakeReverse, SteerLeft, SteerRight, Handbrake);

    /// <summary>A table of every action at its default bindings.</summary>
    public static InputBindings Defaults() => new(All);
}
