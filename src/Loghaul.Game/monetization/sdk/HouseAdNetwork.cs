namespace Loghaul.Game.Ads;

/// <summary>
/// The desktop's ad network: house adverts built into the game, which point the player at parts of the game itself.
/// It needs no connection and fills every request at once, taking the cards in turn.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    private static readonly AdCreative[] Cards =
    [
        new("house-freeride", "Free ride", "No clock, no limits: haul logs across the whole forest.", (46, 94, 52)),
        new("house-upgrades", "Upgrade your truck", "More torque, stronger brakes, better grip on snow and mud.", (150, 92, 30)),
        new("house-crane", "Master the crane", "Stack a full load on the bed without dropping a single log.", (40, 70, 120)),
        new("house-night", "Night shifts", "Dipped or full beam: the career's night levels are waiting.", (30, 30, 60)),
    ];

    private int _next;

    public string Name => "house";

    public Task<AdFill> RequestAsync(AdFormat format, string adUnitId, CancellationToken cancellation)
    {
        int i = Interlocked.Increment(ref _next) - 1;
        return Task.FromResult(AdFill.Of(Cards[(int)((uint)i % Cards.Length)]));
    }
}
