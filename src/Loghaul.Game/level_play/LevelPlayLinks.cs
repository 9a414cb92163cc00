using Loghaul.Engine;

namespace Loghaul.Game.LevelPlay;

// What level play asks of the HUD manager, the crane, the camera views and the rescue service. Each is an interface
// that the owning component implements; level play finds the implementer in the scene and calls it, and goes on
// without it when the scene has none, so a scene that is missing a part (a test fixture, a stripped-down map) still
// plays. The parts sit in folders above level play; these interfaces let it reach them without depending on them.

/// <summary>The in-level display as level play drives it.</summary>
public interface ILevelHud
{
    /// <summary>Shows the crash count as "crashNum / limit".</summary>
    void CountCrashes(int crashNum, int limit);

    /// <summary>Fills the win screen with the bonus and requests the win state.</summary>
    void UpdateWinScreen(int bonus);

    /// <summary>Releases the on-screen controls and requests the lose state.</summary>
    void UpdateLoseScreen();

    /// <summary>True while the crane control panel is shown.</summary>
    bool cranePanelActive { get; }

    /// <summary>Shows or hides the button that switches to crane work.</summary>
    void SetCraneButtonActive(bool active);

    /// <summary>Puts the gear selector back to its first position.</summary>
    void ResetGearSelector();
}


/// <summary>The game camera's views of the truck.</summary>
public interface ICameraViews
{
    /// <summary>Back to the first view, the chase view.</summary>
    void DefaultCamera();
}

/// <summary>The free-ride rescue service's record of where it can put the truck back.</summary>
public interface IRescueRecord
{
    /// <summary>Forgets the recorded point: no rescue is possible until the truck passes the next rescue point.</summary>
    void ClearRescuePoint();
}

/// <summary>The truck's loader crane poses.</summary>
public interface ICranePoses
{
    /// <summary>Folds the crane into its transport pose.</summary>
    void ReleaseUp();

    /// <summary>Opens the crane into its loading pose.</summary>
    void ReleaseAll();
}

/// <summary>
/// Finds the implementer of one of the interfaces above in the scene and keeps it while it lives. A miss is looked up
/// again at most once a second, so a scene without the part pays nothing per frame.
/// </summary>
internal sealed class LinkCache<T> where T : class
{
    private const double RetryAfter = 1.0;

    private T? _found;
    private double _missedAt = double.NegativeInfinity;

    public T? Get()
    {
        if (_found is Component c && Component.Alive(c)) return _found;
        _found = null;
        double now = Time.unscaledTimeAsDouble;
        if (now - _missedAt < RetryAfter && now >= _missedAt) return null;
        _found = SceneObject.FindObjectOfType<T>(includeInactive: true);
        _missedAt = _found == null ? now : double.NegativeInfinity;
        return _found;
    }

    /// <summary>Forgets a miss, so the next <see cref="Get"/> looks again (a run start, when parts may have arrived).</summary>
    public void Refresh() => _missedAt = double.NegativeInfinity;
}
