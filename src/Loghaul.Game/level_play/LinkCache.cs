using Loghaul.Engine;

namespace Loghaul.Game.LevelPlay;

/// <summary>
/// Finds the implementer of one of level play's seams in the scene (<see cref="ILevelHud"/>, <see cref="ICranePoses"/>,
/// <see cref="ICameraViews"/>, <see cref="IRescueRecord"/>) and keeps it while it lives. Level play goes on without the
/// part when the scene has none, so a scene missing a part (a test fixture, a stripped-down map) still plays; the parts
/// sit in folders above level play, and the seams let it reach them without depending on them. A miss is looked up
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
