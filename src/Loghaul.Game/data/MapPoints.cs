namespace Loghaul.Game.Data;

/// <summary>A place of the map a level can start or finish at: its spawn-point number, the name files use, and the name the player reads.</summary>
public sealed record MapPlaceName(int number, string name, string title);

/// <summary>
/// What a level file may name on the map: the places (spawn points) by name and the route checkpoints by number. The
/// map gives it (<c>MapLayout.Points</c>); the level-pack reader checks every level against it.
/// </summary>
public sealed class MapPoints(IReadOnlyList<MapPlaceName> places, IReadOnlyList<int> checkPoints)
{
    public IReadOnlyList<MapPlaceName> places { get; } = places;
    public IReadOnlyList<int> checkPoints { get; } = checkPoints;

    public MapPlaceName? Place(string? name) => places.FirstOrDefault(p => p.name == name);

    public MapPlaceName? Place(int number) => places.FirstOrDefault(p => p.number == number);

    public bool HasCheckPoint(int number) => checkPoints.Contains(number);

    /// <summary>The place names, for a message that lists what may be given.</summary>
    public string PlaceList => string.Join(", ", places.Select(p => p.name));
}
