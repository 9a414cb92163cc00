namespace Loghaul.Engine;

/// <summary>
/// What the player can do, by name. Keys, gamepad buttons, sticks and triggers are bound to these in
/// <see cref="InputBindings"/>, and the game reads only these through <see cref="Actions"/>.
/// </summary>
public enum InputAction
{
    Throttle,
    BrakeReverse,
    SteerLeft,
    SteerRight,
    Handbrake,
    Horn,
    Headlamps,
    Camera,
    GearReverse,
    LowGear,
    DiffLock,
    Map,
    Rescue,
    ModeSwitch,
    CraneColumnLeft,
    CraneColumnRight,
    BoomOneUp,
    BoomOneDown,
    BoomTwoUp,
    BoomTwoDown,
    RotatorLeft,
    RotatorRight,
    GrabClose,
    GrabOpen,
    CraneStow,
    CraneNextLog,
    Pause,
    Help,
    Screenshot,
    Fullscreen,
}

/// <summary>When an action is in use: two actions of groups that are in use at the same time must not share a binding.</summary>
public enum ActionGroup
{
    /// <summary>Works everywhere (pause, help, screenshot).</summary>
    Common,

    /// <summary>While driving.</summary>
    Driving,

    /// <summary>While the crane works.</summary>
    Crane,
}

/// <summary>The player-facing name and group of each action.</summary>
public static class InputActions
{
    public static readonly InputAction[] All = Enum.GetValues<InputAction>();

    public static string Label(InputAction a) => a switch
    {
        InputAction.Throttle => "Throttle",
        InputAction.BrakeReverse => "Brake and reverse",
        InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right",
        InputAction.Handbrake => "Handbrake",
        InputAction.Horn => "Horn (held)",
        InputAction.Headlamps => "Headlamps",
        InputAction.Camera => "Camera views",
        InputAction.GearReverse => "Reverse gear selector",
        InputAction.LowGear => "Low gear",
        InputAction.DiffLock => "Diff lock",
        InputAction.Map => "Big map",
        InputAction.Rescue => "Rescue (free ride)",
        InputAction.ModeSwitch => "Crane work / driving",
        InputAction.CraneColumnLeft => "Crane column left",
        InputAction.CraneColumnRight => "Crane column right",
        InputAction.BoomOneUp => "First boom up",
        InputAction.BoomOneDown => "First boom down",
        InputAction.BoomTwoUp => "Second boom up",
        InputAction.BoomTwoDown => "Second boom down",
        InputAction.RotatorLeft => "Rotator left",
        InputAction.RotatorRight => "Rotator right",
        InputAction.GrabClose => "Grab close",
        InputAction.GrabOpen => "Grab open",
        InputAction.CraneStow => "Stow the crane",
        InputAction.CraneNextLog => "Next log (point and load)",
        InputAction.Pause => "Pause / resume",
        InputAction.Help => "Help",
        InputAction.Screenshot => "Screenshot",
        InputAction.Fullscreen => "Fullscreen",
        _ => a.ToString(),
    };

    public static ActionGroup Group(InputAction a) => a switch
    {
        InputAction.ModeSwitch or InputAction.Camera or InputAction.Pause or InputAction.Help
            or InputAction.Screenshot or InputAction.Fullscreen => ActionGroup.Common,
        >= InputAction.CraneColumnLeft and <= InputAction.CraneNextLog => ActionGroup.Crane,
        _ => ActionGroup.Driving,
    };

    /// <summary>True when the two groups are in use at the same time.</summary>
    public static bool Overlap(ActionGroup a, ActionGroup b) => a == b || a == ActionGroup.Common || b == ActionGroup.Common;
}
