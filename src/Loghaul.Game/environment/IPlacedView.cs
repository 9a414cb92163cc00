namespace Loghaul.Game.Environment;

/// <summary>
/// A view of the game camera that another part of the game places, such as the crane operator's view: the switcher
/// shows it as view <see cref="CameraSwitcher.CraneViewIndex"/> while it is available, and takes it off for any other.
/// </summary>
public interface IPlacedView
{
    /// <summary>True when the view can be shown now.</summary>
    bool available { get; }

    /// <summary>True while the view places the camera.</summary>
    bool engaged { get; set; }
}
