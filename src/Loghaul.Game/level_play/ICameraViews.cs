namespace Loghaul.Game.LevelPlay;

/// <summary>The game camera's views of the truck.</summary>
public interface ICameraViews
{
    /// <summary>Back to the first view, the chase view.</summary>
    void DefaultCamera();
}
