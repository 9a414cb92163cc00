namespace Loghaul.Game.LevelPlay;

/// <summary>The truck's loader crane poses.</summary>
public interface ICranePoses
{
    /// <summary>Folds the crane into its transport pose.</summary>
    void ReleaseUp();

    /// <summary>Opens the crane into its loading pose.</summary>
    void ReleaseAll();
}
